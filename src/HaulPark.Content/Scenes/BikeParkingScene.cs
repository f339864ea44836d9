using HaulPark.Content.Art;
using HaulPark.Content.Levels;
using HaulPark.Content.Prefabs;
using HaulPark.Engine.Vehicles;
using HaulPark.Game.Level;
using HaulPark.Game.Objectives;
using HaulPark.Game.State;

namespace HaulPark.Content.Scenes;

/// <summary>
/// Bike parking ("GPBikeParking_KLO"): fifty slaloms and narrow lanes for the motorbike, a bay at
/// the end, and three stars on the screen that each knock takes away; the level file picks its sky.
/// </summary>
public static class BikeParkingScene
{
    public const string Name = "GPBikeParking_KLO";
    public const string FileMode = "bikeparking";

    public static readonly HudStyle Style = new("BIKE PARKING",
    [
        "Ride into the glowing bay and stop inside it.",
        "Throttle, brake and lean with the arrows or WASD.",
        "Weave through the cones without touching them.",
        "Each knock costs a star; a fourth knock ends the ride.",
    ], Stars: true, Reset: false, DrivingControlsKind.Bike, Art.MenuIcon.Bike);

    public static void Build(Scene scene) => Build(scene, null);

    /// <summary>Builds the scene around <paramref name="level"/> instead of the selected level's file (a test's own lot).</summary>
    public static void Build(Scene scene, LevelData? level)
    {
        var mode = Modes.BikeParking;
        var index = LevelScene.SelectedLevel(mode);
        var sky = LevelSkies.CarPark[(level ?? LevelScene.Read(FileMode, index))?.Sky is { } s ? ((s % 4) + 4) % 4 : 0];
        var parts = LevelScene.Build(scene, mode, FileMode, LevelScene.Ride.Bike, Style, LevelWorld.SpotKind.BikeParking, sky, level: level);

        var manager = new GameObject("GameManager").AddComponent<GameManagerBikeParking_23>();
        LevelScene.Wire(manager, parts);

        var display = new GameObject("UiManager").AddComponent<UiManagerBikeParking_23>();
        LevelScene.Display(display, parts);
        display.start_effect = parts.Hud.StartEffect;
        display.timebar = parts.Hud.Timer;

        var hits = parts.Vehicle.AddComponent<FailBikeParking>();
        LevelScene.Hits(hits, parts);
        hits.image_stars = [.. parts.Hud.Stars];
        LevelScene.Countdown<TimeControllerBikeParking>(parts, FileMode);
    }
}
