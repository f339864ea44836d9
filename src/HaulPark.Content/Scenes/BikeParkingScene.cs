using HaulPark.Content.Art;
using HaulPark.Game.Levels;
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
    public static void Build(Scene scene) => Build(scene, null);

    /// <summary>Builds the scene around <paramref name="level"/> instead of the selected level's file (a test's own lot).</summary>
    public static void Build(Scene scene, LevelData? level)
    {
        var parts = LevelScene.Build(scene, Modes.BikeParking, level);

        var manager = new GameObject("GameManager").AddComponent<GameManagerBikeParking_23>();
        LevelScene.Wire(manager, parts);

        var display = new GameObject("UiManager").AddComponent<UiManagerBikeParking_23>();
        LevelScene.Display(display, parts);

        var hits = parts.Vehicle.AddComponent<FailBikeParking>();
        LevelScene.Hits(hits, parts);
        hits.image_stars = [.. parts.Hud.Stars];
        LevelScene.Countdown<TimeControllerBikeParking>(parts.Mode);
    }
}
