using HaulPark.Game.Levels;
using HaulPark.Content.Prefabs;
using HaulPark.Content.Scenes;
using HaulPark.Engine.Core;
using HaulPark.Engine.Device;
using HaulPark.Engine.Sdk;
using HaulPark.Engine.Sdk.Consent;
using HaulPark.Engine.Storage;
using HaulPark.Engine.Ui;
using HaulPark.Game.State;

namespace HaulPark.Content.Tests.LevelScenes;

/// <summary>
/// One launch of the game straight into a gameplay scene, headless and offline, with the real build
/// list. A test may hand in a level of its own: the scene is then built round that level instead of
/// the selected level's file. Records the events sent and the settings written.
/// </summary>
internal sealed class LevelSceneRig : IDisposable, ITraceSink
{
    public const float Frame = 1f / 60f;

    public LevelSceneRig(string scene, int level, LevelData? own = null, params (string Key, int Value)[] settings)
        : this(scene, level, online: false, own, settings)
    {
    }

    /// <summary>
    /// Online, the services run as the splash puts them in place (the ad manager and its house
    /// network in memory, consent given at an earlier launch), started before the level opens.
    /// </summary>
    public LevelSceneRig(string scene, int level, bool online, LevelData? own = null, params (string Key, int Value)[] settings)
    {
        GameRun.Begin();
        Store = new MemorySettingsStore();
        var mode = ModeOf(scene);
        Store.SetInt(mode.SelectedLevelKey, level);
        foreach (var (k, v) in settings) Store.SetInt(k, v);
        Store.Written += (key, value) => Writes.Add((key, value));
        Rt = new Runtime(new RuntimeOptions { Settings = Store, RethrowScriptErrors = true });
        Rt.Trace = this;
        DeviceServices.Install(Rt, new DeviceOptions { Online = online });
        foreach (var (name, build) in GameContent.BuildList)
        {
            if (name == scene && own is not null) Rt.Scenes.Register(name, s => Builder(scene)(s, own));
            else Rt.Scenes.Register(name, build);
        }
        if (online)
        {
            StandInSdks.Install(Rt, new SdkOptions { AdsLatency = 0.2, Creatives = Modes.Adverts });
            Rt.FindModule<ConsentService>()!.RememberEarlierAnswer(true);
            Rt.Scenes.Register("ServicesBoot", _ => ServicesPrefab.Create());
            Rt.Scenes.LoadNow("ServicesBoot");
            Frames(120);
        }
        Rt.Scenes.SceneLoaded += s => Loads.Add(s.Name);
        Rt.Scenes.LoadNow(scene);
        Frames(1);
    }

    private static Action<Scene, LevelData?> Builder(string scene) => scene switch
    {
        SceneNames.GPParking_KLO => ParkingScene.Build,
        SceneNames.GPBikeParking_KLO => BikeParkingScene.Build,
        _ => OffroadScene.Build,
    };

    public static GameMode ModeOf(string scene) => Modes.ByScene(scene)!;

    public Runtime Rt { get; }
    public MemorySettingsStore Store { get; }
    public List<string> Events { get; } = [];
    public List<string> Loads { get; } = [];
    /// <summary>Calls made on the house ad network ("interstitial.show", "banner.create"...).</summary>
    public List<string> AdCalls { get; } = [];
    public List<(string Key, object Value)> Writes { get; } = [];
    public string ActiveScene => Rt.Scenes.ActiveScene.Name;
    public float TimeScale => Rt.Time.TimeScale;

    public void Write(string kind, params (string Key, object? Value)[] fields)
    {
        if (kind == "event") Events.Add((string)fields[0].Value!);
        else if (kind == "ad") AdCalls.Add((string)fields[0].Value!);
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Rt.Frame(Frame);
    }

    public void Seconds(float s) => Frames((int)MathF.Round(s * 60));

    /// <summary>Runs frames until <paramref name="done"/> holds; false if it never did within the limit.</summary>
    public bool Until(Func<bool> done, float limitSeconds)
    {
        for (var i = 0; i < limitSeconds * 60 && !done(); i++) Rt.Frame(Frame);
        return done();
    }

    public void Click(string name)
    {
        var b = Rt.EventSystem.FindButton(name);
        Assert.True(b is not null, $"no active button '{name}' in {ActiveScene}");
        Assert.True(b!.Press(), $"'{name}' cannot be pressed ({Rt.EventSystem.WhyNotClickable(name)})");
        Frames(1);
    }

    public GameObject Object(string name)
        => Rt.Scenes.AllObjects(includeInactive: true).FirstOrDefault(g => g.Name == name)
           ?? throw new InvalidOperationException($"no object '{name}' in {ActiveScene}");

    public bool Shown(string name) => Object(name).ActiveInHierarchy;

    public T One<T>() where T : Component
        => EngineObject.FindObjectOfType<T>(includeInactive: true) ?? throw new InvalidOperationException($"no {typeof(T).Name} in {ActiveScene}");

    public string Text(string name) => Object(name).GetComponent<Text>()!.Value;

    /// <summary>The text of the label <paramref name="name"/> somewhere under the object <paramref name="under"/>.</summary>
    public string Text(string name, string under)
        => Object(under).GetComponentsInChildren<Text>(includeInactive: true).FirstOrDefault(t => t.Name == name)?.Value
           ?? throw new InvalidOperationException($"no label '{name}' under '{under}'");

    public void Dispose() => Rt.Dispose();
}
