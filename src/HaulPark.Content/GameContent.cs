using HaulPark.Game.Levels;
using HaulPark.Content.Scenes;
using HaulPark.Game.Level;
using HaulPark.Game.State;

namespace HaulPark.Content;

/// <summary>
/// The build list: every scene the game can load, in build-index order. Index 0 is the splash the
/// game opens on and index 1 the loading screen that follows it; the rest are loaded by name. The
/// gameplay scenes follow the mode table, each built by its mode's scene builder.
/// </summary>
public static class GameContent
{
    /// <summary>Each mode's scene builder, by mode number; a mode without one opens a placeholder.</summary>
    public static readonly IReadOnlyDictionary<int, Action<Scene>> ModeScenes = new Dictionary<int, Action<Scene>>
    {
        [Modes.CarTransportNumber] = CarTransportScene.Build,
        [Modes.BikeTransportNumber] = BikeTransportScene.Build,
        [Modes.CarParkingNumber] = ParkingScene.Build,
        [Modes.BikeParkingNumber] = BikeParkingScene.Build,
        [Modes.OffroadNumber] = OffroadScene.Build,
    };

    public static readonly IReadOnlyList<(string Name, Action<Scene> Build)> BuildList =
    [
        (SceneNames.Splash, SplashScene.Build),
        (SceneNames.Loading, LoadingScene.Build),
        (SceneNames.MainMenu, MainMenuScene.Build),
        (SceneNames.MainMenu_KLO, MainMenuScene.Build),
        (SceneNames.CarSelection_KLO, SelectionScene.Build),
        (SceneNames.Showroom, ShowroomScene.Build),
        .. Modes.All.Select(m => (m.GameplayScene, BuilderOf(m))),
        (SceneNames.DriveTest, DriveTestScene.Build),
    ];

    private static Action<Scene> BuilderOf(GameMode mode)
        => ModeScenes.TryGetValue(mode.Number, out var build) ? build : scene => PlaceholderScene.Build(scene, mode.GameplayScene);

    /// <summary>Registers the whole build list with a loop's scene manager, and lets the game ask whether a level can be played.</summary>
    public static void Register(SceneManager scenes)
    {
        foreach (var (name, build) in BuildList) scenes.Register(name, build);
        // A run started past the splash still answers F3.
        scenes.SceneLoaded += _ => Prefabs.FrameTimeOverlay.Ensure();
        LevelRefusals.Check = (mode, level) =>
            LevelLibrary.Exists(mode, level) ? LevelLibrary.Problem(mode, level)?.Message : null;
        LeaveFailedScenes(scenes);
    }

    /// <summary>
    /// A gameplay scene whose builder failed (the loop has logged the fault and opened it empty)
    /// sends the player back to the mode's level grid with the reason, like a level that cannot be played.
    /// </summary>
    public static void LeaveFailedScenes(SceneManager scenes) => scenes.SceneFailed += (scene, e) =>
    {
        if (Modes.ByScene(scene.Name) is not { } mode) return;
        var level = Engine.Storage.Settings.GetInt(mode.SelectedLevelKey);
        LevelRefusals.ReturnToGrid(mode, level, $"the level could not be built ({e.GetType().Name}: {e.Message})");
    };
}
