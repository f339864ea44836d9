using HaulPark.Content.Scenes;

namespace HaulPark.Content;

/// <summary>
/// The build list: every scene the game can load, in build-index order. Index 0 is the splash the
/// game opens on and index 1 the loading screen that follows it; the rest are loaded by name.
/// </summary>
public static class GameContent
{
    public static readonly IReadOnlyList<(string Name, Action<Scene> Build)> BuildList =
    [
        ("Splash", SplashScene.Build),
        ("Loading", LoadingScene.Build),
        ("MainMenu", MainMenuScene.Build),
        ("MainMenu_KLO", MainMenuScene.Build),
        ("CarSelection_KLO", SelectionScene.Build),
        ("Showroom", ShowroomScene.Build),
        ("GPCarTransport_KLO", scene => PlaceholderScene.Build(scene, "GPCarTransport_KLO")),
        ("GPBikeTransport_KLO", scene => PlaceholderScene.Build(scene, "GPBikeTransport_KLO")),
        (ParkingScene.Name, ParkingScene.Build),
        (BikeParkingScene.Name, BikeParkingScene.Build),
        (OffroadScene.Name, OffroadScene.Build),
        ("DriveTest", DriveTestScene.Build),
    ];

    /// <summary>Registers the whole build list with a loop's scene manager.</summary>
    public static void Register(SceneManager scenes)
    {
        foreach (var (name, build) in BuildList) scenes.Register(name, build);
        // A run started past the splash still answers F3.
        scenes.SceneLoaded += _ => Prefabs.FrameTimeOverlay.Ensure();
    }
}
