using HaulPark.Content.Art;
using HaulPark.Game.Levels;
using HaulPark.Content.Prefabs;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Vehicles;
using HaulPark.Game.Level;
using HaulPark.Game.Objectives;
using HaulPark.Game.Presentation;
using HaulPark.Game.State;

namespace HaulPark.Content.Scenes;

/// <summary>
/// Car parking ("GPParking_KLO"): fifty car parks, the player's hatchback at the start, a marked
/// bay to stop in before the clock runs out, three knocks allowed. The fences' colour band follows
/// the level, five levels to a colour, and the sky is one of four.
/// </summary>
public static class ParkingScene
{
    public static void Build(Scene scene) => Build(scene, null);

    /// <summary>Builds the scene around <paramref name="level"/> instead of the selected level's file (a test's own lot).</summary>
    public static void Build(Scene scene, LevelData? level)
    {
        var parts = LevelScene.Build(scene, Modes.CarParking, level);

        var managerGo = new GameObject("GameManager");
        var manager = managerGo.AddComponent<GameManagerParking_23>();
        LevelScene.Wire(manager, parts);
        manager.SkyBoxes = [.. LevelSkies.CarPark.Select(LevelSkies.Material)];
        var matcher = managerGo.AddComponent<SkyMatcher>();
        matcher.Sun = parts.Sun;
        matcher.Looks.AddRange(LevelSkies.CarPark);

        var paint = managerGo.AddComponent<changematerial>();
        paint.orignalmaterial = parts.Look.Trim;
        paint.grey_material = Colour("Grey", 0.55f, 0.57f, 0.6f);
        paint.green_material = Colour("Green", 0.2f, 0.7f, 0.35f);
        paint.red_material = Colour("Red", 0.85f, 0.18f, 0.16f);
        paint.orange_material = Colour("Orange", 1f, 0.55f, 0.1f);
        paint.pink_material = Colour("Pink", 0.95f, 0.45f, 0.7f);
        paint.black_material = Colour("Black", 0.12f, 0.12f, 0.14f);
        paint.purple_material = Colour("Purple", 0.55f, 0.3f, 0.85f);
        paint.yellow_material = Colour("Yellow", 1f, 0.85f, 0.15f);
        paint.blue_material = Colour("Blue", 0.15f, 0.45f, 0.95f);

        var display = new GameObject("UiHandler").AddComponent<UiHandlerParking_23>();
        LevelScene.Display(display, parts);

        LevelScene.Hits(parts.Vehicle.AddComponent<Fail>(), parts);
        LevelScene.Countdown<TimeControllerParking>(parts.Mode);
    }

    private static Material Colour(string name, float r, float g, float b)
    {
        var m = new Material(Shaders.Standard, name) { Color = new Color(r, g, b) };
        m.SetFloat("_Glossiness", 0.3f);
        return m;
    }
}
