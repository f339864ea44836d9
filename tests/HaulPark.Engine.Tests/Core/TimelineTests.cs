using HaulPark.Engine.Core;

namespace HaulPark.Engine.Tests.Core;

/// <summary>
/// The splash screen is a chain of delayed calls (4 s, 3 s, 4 s) and the loading screen waits on
/// it: a frame lost to rounding would show up in every run's trace. Frame times are floats, so
/// the clock must not let their rounding move a due time past the frame it falls on.
/// </summary>
public class TimelineTests
{
    private sealed class SplashChain : Component
    {
        public readonly List<long> Frames = [];
        public float First = 4f, Second = 3f, Third = 4f;

        protected internal override void Awake() => Invoke(nameof(companyimagefadein), First);
        private void companyimagefadein() { Frames.Add(Time.FrameCount); Invoke(nameof(load_gameimage), Second); }
        private void load_gameimage() { Frames.Add(Time.FrameCount); Invoke(nameof(gameimagefadein), Third); }
        private void gameimagefadein() => Frames.Add(Time.FrameCount);
    }

    [Theory]
    // frames per second, time scale, frames already run before the splash (clock far from zero)
    [InlineData(60, 1f, 0)]
    [InlineData(60, 1f, 36_000)]
    [InlineData(60, 0.3f, 0)]
    [InlineData(60, 0.6f, 7_777)]
    [InlineData(60, 0.1f, 0)]
    [InlineData(30, 1f, 0)]
    [InlineData(144, 1f, 0)]
    [InlineData(144, 0.3f, 1_000)]
    [InlineData(120, 0.75f, 0)]
    [InlineData(165, 1f, 0)]
    [InlineData(165, 0.5f, 36_000)]
    [InlineData(165, 1.5f, 0)]
    public void The_splash_chain_lands_on_the_frame_of_its_due_time(int fps, float scale, int warmUp)
    {
        using var game = new Game();
        game.Scene("Warm", _ => { }).Scene("Splash", _ => new GameObject("Splash").AddComponent<SplashChain>());
        game.Scenes.LoadNow("Warm");
        var dt = 1f / fps;
        Time.TimeScale = scale;
        game.Run(warmUp, dt);
        game.Scenes.LoadScene("Splash");
        game.Run(1, dt);
        var start = game.FrameCount;
        var chain = GameObject.Find("Splash")!.GetComponent<SplashChain>()!;

        game.Run((int)Math.Ceiling(12 * fps / scale), dt);

        var perSecond = fps / (double)scale;
        long[] expected = [(long)Math.Round(4 * perSecond), (long)Math.Round(7 * perSecond), (long)Math.Round(11 * perSecond)];
        Assert.Equal(expected, chain.Frames.Select(f => f - start));
    }

    [Fact]
    public void At_sixty_frames_a_second_the_splash_ends_on_frame_660()
    {
        using var game = new Game();
        game.Scene("Splash", _ => new GameObject("Splash").AddComponent<SplashChain>())
            .Scene("Loading", _ => { });
        game.Scenes.LoadNow("Splash");
        var chain = GameObject.Find("Splash")!.GetComponent<SplashChain>()!;
        game.Run(700);
        Assert.Equal([240L, 420L, 660L], chain.Frames);
    }

    [Fact]
    public void Waits_of_a_routine_land_on_the_frame_of_their_due_time()
    {
        using var game = new Game();
        Probe p = null!;
        game.Start(_ => p = Game.Probe("Loader"));
        Time.TimeScale = 0.3f;
        var frames = new List<long>();
        p.StartCoroutine(Steps());
        game.Run(3000);
        Assert.Equal([800L, 1400L, 2200L], frames);

        System.Collections.IEnumerator Steps()
        {
            yield return new WaitForSeconds(4f);
            frames.Add(Time.FrameCount);
            yield return new WaitForSeconds(3f);
            frames.Add(Time.FrameCount);
            yield return new WaitForSeconds(4f);
            frames.Add(Time.FrameCount);
        }
    }
}
