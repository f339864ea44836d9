using HaulPark.Content.Tests.Startup;
using HaulPark.Engine.Core;
using HaulPark.Engine.Device;
using HaulPark.Engine.Input;
using HaulPark.Engine.Storage;
using HaulPark.Engine.Ui;
using HaulPark.Game.State;

namespace HaulPark.Content.Tests.Menus;

/// <summary>
/// A launch of the real game in the headless loop for the menus: the real build list, an in-memory
/// store (with any progress a test needs written first), offline, and a record of what a trace
/// would show: analytics events, settings writes and scene loads with their game time.
/// </summary>
internal sealed class MenuRun : IDisposable, ITraceSink
{
    public const float Frame = 1f / 60f;

    private readonly IDisposable _logSink;

    public MenuRun(string? startScene = null, params (string Key, int Value)[] progress) : this(new MemorySettingsStore(), startScene, progress)
    {
    }

    /// <summary>A launch over a store an earlier launch left behind.</summary>
    public MenuRun(MemorySettingsStore store, string? startScene, params (string Key, int Value)[] progress)
    {
        GameRun.Begin();
        Store = store;
        foreach (var (k, v) in progress) Store.SetInt(k, v);
        Rt = new Runtime(new RuntimeOptions { Settings = Store, RethrowScriptErrors = true });
        Rt.Trace = this;
        WebBrowser.Of(Rt).Opener = new RecordingOpener();
        DeviceServices.Install(Rt, new DeviceOptions { Online = false });
        _logSink = Rt.AddLogSink((_, text) => Logs.Add(text));
        Store.Written += (key, value) => Settings.Add((key, value, Rt.Time.UnscaledTime));
        GameContent.Register(Rt.Scenes);
        Rt.Scenes.SceneLoaded += s => Loads.Add((s.Name, Rt.Time.UnscaledTime));
        if (startScene is null) Rt.Scenes.LoadNow(0);
        else Rt.Scenes.LoadNow(startScene);
    }

    public Runtime Rt { get; }
    public MemorySettingsStore Store { get; }
    public List<string> Logs { get; } = [];
    public List<(string Name, double Time)> Events { get; } = [];
    public List<(string Key, object Value, double Time)> Settings { get; } = [];
    public List<(string Scene, double Time)> Loads { get; } = [];
    public string ActiveScene => Rt.Scenes.ActiveScene.Name;
    public EventSystem Ui => Rt.EventSystem;

    public void Write(string kind, params (string Key, object? Value)[] fields)
    {
        if (kind == "event") Events.Add(((string)fields[0].Value!, Rt.Time.UnscaledTime));
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Rt.Frame(Frame);
    }

    public void Seconds(float s) => Frames((int)MathF.Round(s * 60));

    public void FramesUntil(Func<bool> done, int limit = 4000)
    {
        for (var i = 0; i < limit && !done(); i++) Rt.Frame(Frame);
        Assert.True(done(), $"still waiting after {limit} frames, in scene {ActiveScene}");
    }

    /// <summary>Runs until the scene has loaded and its first frame (every Start) has run.</summary>
    public void WaitForScene(string name)
    {
        FramesUntil(() => ActiveScene == name);
        Frames(2);
    }

    /// <summary>Presses a button as a click lands: by object name, and it must be usable; then one frame runs.</summary>
    public void Click(string name)
    {
        var b = Ui.FindButton(name);
        Assert.True(b is not null, $"no active button '{name}' in {ActiveScene}");
        Assert.True(b!.Press(), $"'{name}' cannot be pressed ({Ui.WhyNotClickable(name)})");
        Frames(1);
    }

    /// <summary>One key tap: down for a frame, then up.</summary>
    public void Tap(Key key)
    {
        Rt.Input.SetKey(key, true);
        Frames(1);
        Rt.Input.SetKey(key, false);
        Frames(1);
    }

    public void Pad(GamepadButton button)
    {
        Rt.Input.SetGamepadButton(button, true);
        Frames(1);
        Rt.Input.SetGamepadButton(button, false);
        Frames(1);
    }

    /// <summary>Presses the button at <paramref name="path"/> under the object <paramref name="parent"/>.</summary>
    public void Click(string parent, string path)
    {
        var t = Object(parent).Transform.Find(path) ?? throw new InvalidOperationException($"no {parent}/{path}");
        Assert.True(t.GameObject.GetComponent<Button>()!.Press(), $"{parent}/{path} cannot be pressed");
        Frames(1);
    }

    public GameObject Object(string name)
        => Rt.Scenes.AllObjects(includeInactive: true).FirstOrDefault(g => g.Name == name)
           ?? throw new InvalidOperationException($"no object '{name}' in {ActiveScene}");

    public bool Shown(string name) => Object(name).ActiveInHierarchy;

    /// <summary>Whether the object at <paramref name="path"/> under the object <paramref name="parent"/> shows.</summary>
    public bool Shown(string parent, string path)
        => (Object(parent).Transform.Find(path) ?? throw new InvalidOperationException($"no {parent}/{path}")).GameObject.ActiveInHierarchy;

    public void Dispose()
    {
        _logSink.Dispose();
        Rt.Dispose();
    }
}
