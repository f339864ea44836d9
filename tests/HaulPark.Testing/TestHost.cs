using System.Globalization;
using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Engine.Input;
using HaulPark.Engine.Storage;
using HaulPark.Engine.Ui;

namespace HaulPark.Testing;

/// <summary>How a test host's loop is made.</summary>
public record TestHostOptions
{
    public ulong Seed { get; init; } = 1;
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;

    /// <summary>A fault in a script fails the test (true) or is logged and the frame goes on, as for a player.</summary>
    public bool RethrowScriptErrors { get; init; } = true;

    /// <summary>The store to run on; without one, a fresh in-memory store.</summary>
    public ISettingsStore? Store { get; init; }

    /// <summary>A real SQLite store in the host's data folder instead of the in-memory one.</summary>
    public bool StoreOnDisk { get; init; }

    /// <summary>Values in the store before the loop is made (an earlier launch's progress); not recorded as writes.</summary>
    public IReadOnlyList<(string Key, object Value)> Settings { get; init; } = [];

    /// <summary>Whether the runtime's own trace (events, ad calls) reaches <see cref="TestHost.Trace"/>.</summary>
    public bool CaptureTrace { get; init; } = true;
}

/// <summary>One line of the trace: its kind and fields, with the frame and unscaled time it was written at.</summary>
public sealed record TraceLine(long Frame, double Time, string Kind, IReadOnlyList<(string Key, object? Value)> Fields)
{
    /// <summary>The value of a field, or null when the line has none of that name.</summary>
    public object? this[string key] => Fields.FirstOrDefault(f => f.Key == key).Value;

    public override string ToString()
        => $"{Frame} {Kind} " + string.Join(' ', Fields.Select(f => f.Key + "=" + Convert.ToString(f.Value, CultureInfo.InvariantCulture)));
}

/// <summary>One scene load: name, build index, the frame at whose end it happened, and the clocks then.</summary>
public sealed record SceneLoad(string Name, int Index, long Frame, double UnscaledTime, double ScaledTime);

/// <summary>
/// A headless game loop for tests, as the executable's headless host runs it: fixed 1/60 s frames,
/// a settings store, the trace caught in memory (log lines, scene loads, settings writes and
/// whatever the loop writes), scenes built by delegates, clicks, keys and finds. Every failure says
/// what it looked for and in which scene.
/// </summary>
public class TestHost : IDisposable, ITraceSink
{
    public const float Frame = 1f / 60f;

    private readonly List<IDisposable> _owned = [];
    private readonly string? _dataDir;
    private bool _disposed;

    public TestHost(TestHostOptions? options = null)
    {
        Options = options ?? new TestHostOptions();
        if (Options.StoreOnDisk) _dataDir = NewDataFolder();
        Store = Options.Store ?? (Options.StoreOnDisk ? new SqliteSettingsStore(_dataDir!) : new MemorySettingsStore());
        if (Store is IDisposable owned && Options.Store is null) _owned.Add(owned);
        foreach (var (key, value) in Options.Settings) Put(Store, key, value);
        Rt = new Runtime(new RuntimeOptions
        {
            Seed = Options.Seed,
            Settings = Store,
            ScreenWidth = Options.ScreenWidth,
            ScreenHeight = Options.ScreenHeight,
            RethrowScriptErrors = Options.RethrowScriptErrors,
        });
        if (Options.CaptureTrace) Rt.Trace = this;
        _owned.Add(Rt.AddLogSink((level, text) =>
        {
            LogLines.Add((Rt.Time.FrameCount, level, text));
            Logs.Add(text);
            Record("log", ("text", text), ("level", level.ToString().ToLowerInvariant()));
        }));
        Store.Written += (key, value) =>
        {
            Writes.Add((key, value, Rt.Time.UnscaledTime));
            Record("setting", ("key", key), ("value", value));
        };
        Rt.Scenes.SceneLoaded += s =>
        {
            Loads.Add(new SceneLoad(s.Name, s.BuildIndex, Rt.Time.FrameCount, Rt.Time.UnscaledTime, Rt.Time.ScaledTime));
            Record("scene", ("name", s.Name), ("index", s.BuildIndex));
        };
    }

    public TestHostOptions Options { get; }
    public Runtime Rt { get; }
    public ISettingsStore Store { get; }

    /// <summary>A folder of this run's own, made on first use and deleted with the host.</summary>
    public string DataDir => _dataDir ?? (_lazyDataDir ??= NewDataFolder());
    private string? _lazyDataDir;

    /// <summary>Every line the trace got, in order.</summary>
    public List<TraceLine> Trace { get; } = [];

    /// <summary>Log lines with the frame they were logged in.</summary>
    public List<(long Frame, LogLevel Level, string Text)> LogLines { get; } = [];

    /// <summary>The text of every log line, in order.</summary>
    public List<string> Logs { get; } = [];

    /// <summary>Every settings write since the host was made: key, value and unscaled time.</summary>
    public List<(string Key, object Value, double Time)> Writes { get; } = [];

    public List<SceneLoad> Loads { get; } = [];

    /// <summary>The names of the analytics events sent, in order.</summary>
    public List<string> Events { get; } = [];

    /// <summary>The calls made on the ad network, in order ("interstitial.show", "banner.create"...).</summary>
    public List<string> AdCalls { get; } = [];

    public IEnumerable<TraceLine> Lines(string kind) => Trace.Where(l => l.Kind == kind);

    public SceneManager Scenes => Rt.Scenes;
    public EventSystem Ui => Rt.EventSystem;
    public string ActiveScene => Rt.Scenes.ActiveScene.Name;
    public long FrameCount => Rt.Time.FrameCount;
    public float TimeScale => Rt.Time.TimeScale;

    public bool Logged(string line) => LogLines.Any(l => l.Text == line);
    public int Count(string line) => LogLines.Count(l => l.Text == line);

    void ITraceSink.Write(string kind, params (string Key, object? Value)[] fields) => Record(kind, fields);

    private void Record(string kind, params (string Key, object? Value)[] fields)
    {
        if (_disposed) return;
        Trace.Add(new TraceLine(Rt.Time.FrameCount, Rt.Time.UnscaledTime, kind, fields));
        if (kind == "event") Events.Add((string)fields[0].Value!);
        else if (kind == "ad") AdCalls.Add((string)fields[0].Value!);
    }

    // ---- scenes ----

    /// <summary>Adds a scene to the build list.</summary>
    public TestHost Register(string name, Action<Scene> build)
    {
        Rt.Scenes.Register(name, build);
        return this;
    }

    /// <summary>Loads a scene of the build list now, by name.</summary>
    public TestHost Load(string name)
    {
        Rt.Scenes.LoadNow(name);
        return this;
    }

    /// <summary>Loads a scene of the build list now, by build index.</summary>
    public TestHost Load(int index)
    {
        Rt.Scenes.LoadNow(index);
        return this;
    }

    /// <summary>A scene made by <paramref name="build"/>, added to the build list and loaded now.</summary>
    public TestHost Open(Action<Scene> build, string name = "Fixture") => Register(name, build).Load(name);

    // ---- time ----

    public void Frames(int n = 1)
    {
        for (var i = 0; i < n; i++) Rt.Frame(Frame);
    }

    /// <summary>Runs whole frames for <paramref name="seconds"/> of unscaled time, rounded to the nearest frame.</summary>
    public void Seconds(double seconds) => Frames((int)Math.Round(seconds * 60));

    /// <summary>Runs frames until <paramref name="done"/> holds; false if it still does not after <paramref name="limitSeconds"/>.</summary>
    public bool Until(Func<bool> done, double limitSeconds)
    {
        for (var i = 0; i < limitSeconds * 60 && !done(); i++) Rt.Frame(Frame);
        return done();
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; fails naming the scene if it never does within <paramref name="limit"/> frames.</summary>
    public void FramesUntil(Func<bool> done, int limit = 5000)
    {
        for (var i = 0; i < limit && !done(); i++) Rt.Frame(Frame);
        if (done()) return;
        var errors = LogLines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        throw new HostException($"still waiting after {limit} frames, in scene {ActiveScene}" + (errors.Count > 0 ? "; errors: " + string.Join(" | ", errors) : ""));
    }

    /// <summary>Runs until the scene has loaded and its first frame (every Start) has run.</summary>
    public void WaitForScene(string name)
    {
        FramesUntil(() => ActiveScene == name);
        Frames(2);
    }

    // ---- input ----

    /// <summary>Presses a button as a click lands: by object name, and it must be usable; then one frame runs.</summary>
    public void Click(string name)
    {
        var b = Ui.FindButton(name) ?? throw new HostException($"no active button '{name}' in {ActiveScene}");
        if (!b.Press()) throw new HostException($"'{name}' cannot be pressed ({Ui.WhyNotClickable(name)})");
        Frames(1);
    }

    /// <summary>Presses the button on the active object of that name, as a click lands on it, without running a frame; it must be usable.</summary>
    public static void Press(string buttonName)
    {
        if (!Find<Button>(buttonName).Press()) throw new HostException($"{buttonName} could not be pressed");
    }

    /// <summary>Presses the button at <paramref name="path"/> under the object <paramref name="parent"/>; then one frame runs.</summary>
    public void Click(string parent, string path)
    {
        var b = At(parent, path).GetComponent<Button>() ?? throw new HostException($"{parent}/{path} is no button");
        if (!b.Press()) throw new HostException($"{parent}/{path} cannot be pressed");
        Frames(1);
    }

    /// <summary>A mouse click at a screen point: the pointer moves there, the button goes down and up, a frame each.</summary>
    public void ClickAt(Vector2 point)
    {
        PointerTo(point);
        MouseDown();
        MouseUp();
    }

    public void PointerTo(Vector2 point)
    {
        Rt.Input.SetPointer(point);
        Frames(1);
    }

    public void MouseDown(int button = 0)
    {
        Rt.Input.SetMouseButton(button, true);
        Frames(1);
    }

    public void MouseUp(int button = 0)
    {
        Rt.Input.SetMouseButton(button, false);
        Frames(1);
    }

    /// <summary>One key tap: down for a frame, then up for a frame.</summary>
    public void Tap(Key key)
    {
        Rt.Input.SetKey(key, true);
        Frames(1);
        Rt.Input.SetKey(key, false);
        Frames(1);
    }

    /// <summary>Holds a key down for <paramref name="seconds"/>, then lets it go.</summary>
    public void Hold(Key key, double seconds)
    {
        Rt.Input.SetKey(key, true);
        Seconds(seconds);
        Rt.Input.SetKey(key, false);
    }

    /// <summary>One tap of the key the player has bound to <paramref name="action"/> now (its first key, else its second).</summary>
    public void Tap(InputAction action) => Tap(KeyOf(action));

    /// <summary>Holds the key bound to <paramref name="action"/> for <paramref name="seconds"/>, then lets it go.</summary>
    public void Hold(InputAction action, double seconds) => Hold(KeyOf(action), seconds);

    private Key KeyOf(InputAction action)
    {
        var b = Rt.Actions.Binding(action);
        var key = b.Key != Key.None ? b.Key : b.AltKey;
        return key != Key.None ? key : throw new HostException($"no key is bound to {action}");
    }

    /// <summary>One pad button press: down for a frame, then up for a frame.</summary>
    public void Pad(GamepadButton button)
    {
        Rt.Input.SetGamepadButton(button, true);
        Frames(1);
        Rt.Input.SetGamepadButton(button, false);
        Frames(1);
    }

    // ---- finding things ----

    /// <summary>The object of that name in any loaded scene, shown or not.</summary>
    public GameObject Object(string name)
        => Rt.Scenes.AllObjects(includeInactive: true).FirstOrDefault(g => g.Name == name)
           ?? throw new HostException($"no object '{name}' in {ActiveScene}");

    /// <summary>The object at <paramref name="path"/> under the object <paramref name="parent"/>.</summary>
    public GameObject At(string parent, string path)
        => (Object(parent).Transform.Find(path) ?? throw new HostException($"no {parent}/{path} in {ActiveScene}")).GameObject;

    public bool Shown(string name) => Object(name).ActiveInHierarchy;

    public bool Shown(string parent, string path) => At(parent, path).ActiveInHierarchy;

    /// <summary>The one component of that type in the loaded scenes, shown or not.</summary>
    public T One<T>() where T : Component
        => EngineObject.FindObjectOfType<T>(includeInactive: true) ?? throw new HostException($"no {typeof(T).Name} in {ActiveScene}");

    /// <summary>The component on the active object of that name.</summary>
    public static T Find<T>(string objectName) where T : Component
        => (GameObject.Find(objectName) ?? throw new HostException($"no active object '{objectName}'")).GetComponent<T>()
           ?? throw new HostException($"'{objectName}' has no {typeof(T).Name}");

    /// <summary>The text of the label on the object <paramref name="name"/>.</summary>
    public string Text(string name) => (Object(name).GetComponent<Text>() ?? throw new HostException($"'{name}' has no label")).Value;

    /// <summary>The text of the label <paramref name="name"/> somewhere under the object <paramref name="under"/>.</summary>
    public string Text(string name, string under)
        => Object(under).GetComponentsInChildren<Text>(includeInactive: true).FirstOrDefault(t => t.Name == name)?.Value
           ?? throw new HostException($"no label '{name}' under '{under}'");

    // ---- the end ----

    public void Dispose()
    {
        if (_disposed) return;
        Dispose(true);
        _disposed = true;
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (!disposing) return;
        // The loop goes first: it may still write to the store and the trace while it closes.
        Rt.Dispose();
        for (var i = _owned.Count - 1; i >= 0; i--) _owned[i].Dispose();
        foreach (var dir in new[] { _dataDir, _lazyDataDir })
        {
            if (dir is null) continue;
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
                // A file still held open (a native library's log) stays behind in the temp folder.
            }
        }
    }

    private static string NewDataFolder() => Directory.CreateTempSubdirectory("haulpark-test-").FullName;

    private static void Put(ISettingsStore store, string key, object value)
    {
        switch (value)
        {
            case int i: store.SetInt(key, i); break;
            case float f: store.SetFloat(key, f); break;
            case string s: store.SetString(key, s); break;
            case bool b: store.SetInt(key, b ? 1 : 0); break;
            default: throw new ArgumentException($"a setting is an int, float or string, not {value.GetType().Name}", nameof(value));
        }
    }
}

/// <summary>A host step that could not be done as asked: the button, object or scene it needed is not there.</summary>
public sealed class HostException : Exception
{
    public HostException(string message) : base(message) { }
    public HostException() { }
    public HostException(string message, Exception inner) : base(message, inner) { }
}
