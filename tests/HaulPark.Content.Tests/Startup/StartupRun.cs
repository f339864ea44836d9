using HaulPark.Engine.Core;
using HaulPark.Engine.Device;
using HaulPark.Engine.Storage;
using HaulPark.Engine.Ui;
using HaulPark.Game.State;

namespace HaulPark.Content.Tests.Startup;

/// <summary>Launches share the game's class-wide fields (the splash count, the sound service), so they take turns.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LaunchCollection
{
    public const string Name = "Game launches";
}

/// <summary>Remembers the pages the game asked to open instead of starting a browser.</summary>
internal sealed class RecordingOpener : IUrlOpener
{
    public List<Uri> Opened { get; } = [];
    public void Open(Uri address) => Opened.Add(address);
}

/// <summary>
/// A fresh launch of the whole game in the headless loop: class-wide fields at launch values, an
/// empty in-memory store, the real build list, opened on build index 0.
/// </summary>
internal sealed class StartupRun : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly IDisposable _logSink;

    /// <param name="online">What the machine's network looks like to the services; never the real machine's.</param>
    public StartupRun(bool online = false)
    {
        GameRun.Begin();
        Store = new MemorySettingsStore();
        Rt = new Runtime(new RuntimeOptions { Settings = Store, RethrowScriptErrors = true });
        WebBrowser.Of(Rt).Opener = Browser;
        DeviceServices.Install(Rt, new DeviceOptions { Online = online });
        _logSink = Rt.AddLogSink((_, text) => Logs.Add(text));
        GameContent.Register(Rt.Scenes);
        Rt.Scenes.SceneLoaded += s => Loads.Add((s.Name, s.BuildIndex, Rt.Time.FrameCount));
        Rt.Scenes.LoadNow(0);
    }

    public Runtime Rt { get; }
    public MemorySettingsStore Store { get; }
    public RecordingOpener Browser { get; } = new();
    public List<string> Logs { get; } = [];

    /// <summary>Scene loads: name, build index, and the frame at whose end it happened (0: before the first frame).</summary>
    public List<(string Name, int Index, long Frame)> Loads { get; } = [];

    public long FrameCount => Rt.Time.FrameCount;
    public string ActiveScene => Rt.Scenes.ActiveScene.Name;

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Rt.Frame(Frame);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds (at most <paramref name="limit"/> frames).</summary>
    public void FramesUntil(Func<bool> done, int limit = 5000)
    {
        for (var i = 0; i < limit && !done(); i++) Rt.Frame(Frame);
        Assert.True(done(), $"still waiting after {limit} frames, in scene {ActiveScene}");
    }

    public static T Find<T>(string objectName) where T : Component
        => (GameObject.Find(objectName) ?? throw new InvalidOperationException($"no active object '{objectName}'")).GetComponent<T>()
           ?? throw new InvalidOperationException($"'{objectName}' has no {typeof(T).Name}");

    /// <summary>Presses a button the way a player's click does; it must be usable.</summary>
    public static void Click(string buttonName) => Assert.True(Find<Button>(buttonName).Press(), $"{buttonName} could not be pressed");

    public void Dispose()
    {
        _logSink.Dispose();
        Rt.Dispose();
    }
}
