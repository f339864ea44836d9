using HaulPark.Game.Levels;
using HaulPark.Content.Prefabs;
using HaulPark.Content.Scenes;
using HaulPark.Engine.Core;
using HaulPark.Engine.Device;
using HaulPark.Engine.Sdk;
using HaulPark.Engine.Sdk.Consent;
using HaulPark.Game.State;
using HaulPark.Testing;

namespace HaulPark.Content.Tests.LevelScenes;

/// <summary>
/// One launch of the game straight into a gameplay scene, headless and offline, with the real build
/// list. A test may hand in a level of its own: the scene is then built round that level instead of
/// the selected level's file.
/// </summary>
internal sealed class LevelSceneRig : GameHost
{
    public LevelSceneRig(string scene, int level, LevelData? own = null, params (string Key, int Value)[] settings)
        : this(scene, level, online: false, own, settings)
    {
    }

    /// <summary>
    /// Online, the services run as the splash puts them in place (the ad manager and its house
    /// network in memory, consent given at an earlier launch), started before the level opens.
    /// </summary>
    public LevelSceneRig(string scene, int level, bool online, LevelData? own = null, params (string Key, int Value)[] settings) : base(new GameHostOptions
    {
        Settings = [(ModeOf(scene).SelectedLevelKey, level), .. settings.Select(s => (s.Key, (object)s.Value))],
        Device = new DeviceOptions { Online = online },
        Sdks = online ? new SdkOptions { AdsLatency = 0.2 } : null,
        SdkFiles = false,
        BuildList = scenes =>
        {
            foreach (var (name, build) in GameContent.BuildList)
            {
                if (name == scene && own is not null) scenes.Register(name, s => Builder(scene)(s, own));
                else scenes.Register(name, build);
            }
        },
    })
    {
        if (online)
        {
            Module<ConsentService>().RememberEarlierAnswer(true);
            Open(_ => ServicesPrefab.Create(), "ServicesBoot");
            Frames(120);
        }
        Load(scene);
        Frames(1);
    }

    private static Action<Scene, LevelData?> Builder(string scene) => scene switch
    {
        SceneNames.GPParking_KLO => ParkingScene.Build,
        SceneNames.GPBikeParking_KLO => BikeParkingScene.Build,
        _ => OffroadScene.Build,
    };

    public static GameMode ModeOf(string scene) => Modes.ByScene(scene)!;
}
