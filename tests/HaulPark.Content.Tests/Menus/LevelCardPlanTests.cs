using HaulPark.Content.Art;
using HaulPark.Game.Levels;
using HaulPark.Content.Scenes;
using HaulPark.Content.Tests.Startup;
using HaulPark.Engine.Core;
using HaulPark.Engine.Rendering;
using HaulPark.Game.State;

namespace HaulPark.Content.Tests.Menus;

/// <summary>
/// The plan on a level card, read as pixels: the ground in its world's colours (an offroad card in
/// the world the player chose for it), and the spot to reach and the vehicle's start big enough
/// to find at the card's size.
/// </summary>
[Collection(LaunchCollection.Name)]
public sealed class LevelCardPlanTests
{
    private enum Hue { Snow, Green, Sand, Tarmac }

    /// <summary>What a pixel of a plan looks like: snow (bright, blue-white, its pines frosted), greenery, sand and scrub, or dark tarmac.</summary>
    private static Hue? Kind(Color c)
    {
        if (c.A < 0.5f) return null;
        var light = (c.R + c.G + c.B) / 3f;
        if (light > 0.62f && c.B >= c.R - 0.02f && c.B >= c.G - 0.02f) return Hue.Snow;
        if (c.G > c.R + 0.08f && c.G > c.B + 0.08f) return Hue.Green;
        if (c.R > c.B + 0.2f && c.G > c.B + 0.12f && c.G > 0.5f && light > 0.45f) return Hue.Sand;
        if (light < 0.36f && MathF.Abs(c.R - c.B) < 0.1f) return Hue.Tarmac;
        return null;
    }

    private static Dictionary<Hue, float> Shares(Texture t)
    {
        var counts = new Dictionary<Hue, int>();
        for (var y = 0; y < t.Height; y++)
            for (var x = 0; x < t.Width; x++)
                if (Kind(t.GetPixel(x, y)) is { } k) counts[k] = counts.GetValueOrDefault(k) + 1;
        float all = t.Width * t.Height;
        return Enum.GetValues<Hue>().ToDictionary(h => h, h => counts.GetValueOrDefault(h) / all);
    }

    private static float Share(Texture t, Func<Color, bool> like)
    {
        var n = 0;
        for (var y = 0; y < t.Height; y++)
            for (var x = 0; x < t.Width; x++)
                if (like(t.GetPixel(x, y))) n++;
        return n / (float)(t.Width * t.Height);
    }

    private static bool Gold(Color c) => c.R > 0.8f && c.G > 0.6f && c.B < 0.4f;
    private static bool StartBlue(Color c) => c.B > 0.8f && c.R < 0.35f && c.G is > 0.45f and < 0.75f;

    public static TheoryData<int, int, string?, string> Looks => new()
    {
        // Every offroad level in the world the player picked, whatever world its file names.
        { 5, 0, "snow", "Snow" }, { 5, 6, "snow", "Snow" }, { 5, 13, "snow", "Snow" },
        { 5, 0, "forest", "Green" }, { 5, 6, "forest", "Green" },
        { 5, 0, "desert", "Sand" }, { 5, 13, "desert", "Sand" },
        { 3, 0, null, "Tarmac" }, { 3, 20, null, "Tarmac" }, { 4, 10, null, "Tarmac" },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void A_plan_wears_its_worlds_colours_and_shows_the_spot_and_the_start(int mode, int level, string? world, string ground)
    {
        var plan = MenuLevelMaps.TryDraw(mode, level, world)!;
        var shares = Shares(plan);
        var want = Enum.Parse<Hue>(ground);
        Assert.True(shares[want] >= 0.3f, $"{ground} covers only {shares[want]:P0} of the plan");
        // The other worlds' ground does not show through: no green snowfields.
        foreach (var other in new[] { Hue.Snow, Hue.Green, Hue.Sand }.Where(h => h != want))
            Assert.True(shares[other] < 0.05f, $"{other} covers {shares[other]:P0} of a {ground} plan");
        // At the card's size (about half the plan's pixels) the spot and the start are still several pixels across.
        Assert.True(Share(plan, Gold) >= 0.004f, $"the spot covers {Share(plan, Gold):P2}");
        Assert.True(Share(plan, StartBlue) >= 0.002f, $"the start covers {Share(plan, StartBlue):P2}");
    }

    [Fact]
    public void The_offroad_cards_take_the_colours_of_the_world_chosen_each_time()
    {
        using var run = new MenuRun(SceneNames.CarSelection_KLO, (Keys.UnlockedLevelsBikeParking, 50));
        run.Frames(2);
        Texture CardPlan()
        {
            run.Frames(10);
            var grid = run.Object(SelectionScene.GridName(5));
            return grid.Transform.Find("Viewport/Content/Level1/Picture")!.GameObject.GetComponent<Engine.Ui.Image>()!.Sprite!.Texture;
        }
        run.Click("mode5");
        run.Click("SNOW");
        Assert.True(Shares(CardPlan())[Hue.Snow] >= 0.3f);
        run.Tap(Engine.Input.Key.Escape);
        if (!run.Shown("DESERT")) run.Click("mode5");
        run.Click("DESERT");
        var desert = Shares(CardPlan());
        Assert.True(desert[Hue.Sand] >= 0.3f && desert[Hue.Snow] < 0.05f);
    }
}
