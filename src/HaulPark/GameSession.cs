using HaulPark.Content;
using HaulPark.Engine.Core;
using HaulPark.Engine.Device;
using HaulPark.Engine.Sdk;
using HaulPark.Engine.Vehicles;
using HaulPark.Engine.Storage;
using HaulPark.Game.State;

namespace HaulPark;

/// <summary>
/// One run of the game: the loop with its store, scenes, trace and input script, driven either
/// headless (fixed 1/60 s frames, as fast as the CPU goes) or by the window.
/// </summary>
internal sealed class GameSession : IDisposable
{
    public const float HeadlessFrame = 1f / 60f;

    private readonly List<IDisposable> _owned = [];
    private readonly InputScriptPlayer? _script;
    private readonly TraceWriter? _trace;
    private readonly FramePhaseTrace? _phases;
    private readonly HostOptions _options;

    public GameSession(HostOptions options, ISettingsStore store, string dataDir)
    {
        _options = options;
        DataDir = dataDir;
        var commands = options.Script?.ToList() ?? (options.InputFile is null ? null : InputScript.Parse(options.InputFile));
        // A run is a launch: class-wide game state starts at its initial values, also when
        // several runs share one process (the end-to-end tests).
        Game.State.GameRun.Begin();
        Runtime = new Runtime(new RuntimeOptions
        {
            Seed = options.Seed,
            Settings = store,
            ScreenWidth = options.WindowWidth,
            ScreenHeight = options.WindowHeight,
        });
        _owned.Add(Runtime);
        // Device facts and the stand-in ad, consent and analytics services, as the command line says.
        DeviceServices.Install(Runtime, new DeviceOptions
        {
            Online = options.Online,
            MemoryMb = options.MemoryMb,
            StartTime = DateTime.Now,
        });
        StandInSdks.Install(Runtime, new SdkOptions
        {
            DataFolder = dataDir,
            AdsFill = options.AdsFill,
            AdsLatency = options.AdsLatency,
            Seed = options.Seed,
            Creatives = Modes.Adverts,
        });
        // A headless run has nobody at a browser: pages it would open are logged instead.
        if (options.Headless) Game.State.WebBrowser.Of(Runtime).Opener = new LoggedUrlOpener();
        GameContent.Register(Runtime.Scenes);
        // The saved game is copied aside whenever a menu opens: a store found damaged later
        // falls back to the state the player last saw in the menus.
        Runtime.Scenes.SceneLoaded += scene =>
        {
            if (scene.Name is SceneNames.MainMenu or SceneNames.MainMenu_KLO or SceneNames.CarSelection_KLO) store.Backup();
        };

        if (options.TraceFile is not null)
        {
            _trace = new TraceWriter(Runtime, options.TraceFile);
            _owned.Add(_trace);
            Runtime.Trace = _trace;
            Hook(_trace);
            if (options.TraceFramePhases) Runtime.PhaseClock = _phases = new FramePhaseTrace();
        }

        if (options.AudioOut is not null)
        {
            var recorder = Engine.Audio.WavRecorder.Create(options.AudioOut);
            _owned.Add(recorder);
            Runtime.AddModule(recorder);
        }

        foreach (var s in options.Sets)
        {
            switch (s.Value)
            {
                case int i: store.SetInt(s.Key, i); break;
                case float f: store.SetFloat(s.Key, f); break;
                case string text: store.SetString(s.Key, text); break;
            }
        }

        if (commands is not null) _script = new InputScriptPlayer(commands);
        InputScriptPlayer.AutopilotSwitch = Game.Autopilot.AutopilotDriver.Switch;
    }

    public Runtime Runtime { get; }
    public string DataDir { get; }
    public string? ScriptFailure => _script?.Failure;

    private void Hook(TraceWriter trace)
    {
        var rt = Runtime;
        rt.Scenes.SceneLoaded += scene => trace.Write("scene", ("name", scene.Name), ("index", scene.BuildIndex));
        _owned.Add(rt.AddLogSink((level, text) => trace.Write("log", ("text", text), ("level", level.ToString().ToLowerInvariant()))));
        rt.Settings.Written += (key, value) => trace.Write("setting", ("key", key), ("value", value));
        rt.Time.TimeScaleChanged += v => trace.Write("timescale", ("value", v));
    }

    /// <summary>Loads the first scene: build index 0, or the one --scene names (by name or index).</summary>
    public void Start()
    {
        var scenes = Runtime.Scenes;
        var start = _options.Scene;
        // The menus put the player's quality and fullscreen in force as they open; a scene started
        // straight from the command line opens no menu first, so it is done here, before the scene
        // is built: a stored choice, or a --set of one, holds from the scene's first frame.
        if (start is not null) Game.Menus.MenuPreferences.ApplyStored();
        if (start is null) scenes.LoadNow(0);
        // The command line has checked the name or index against the build list.
        else if (int.TryParse(start, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var index)) scenes.LoadNow(index);
        else scenes.LoadNow(start);
    }

    /// <summary>True while the run should go on (time and frame limits, quit, script failure).</summary>
    public bool KeepRunning()
    {
        if (Runtime.QuitRequested || ScriptFailure is not null) return false;
        if (_options.Frames is { } f && Runtime.Time.FrameCount >= f) return false;
        if (_options.Seconds is { } s && Runtime.Time.UnscaledTime + 1e-9 >= s) return false;
        return true;
    }

    public void BeforeFrame() => _script?.BeforeFrame(Runtime);

    private long _lastFrameEnd = System.Diagnostics.Stopwatch.GetTimestamp();

    public void AfterFrame()
    {
        if (_trace is not null && _phases is not null) _trace.Write("phases", _phases.Fields());
        if (_trace is not null && _options.TraceFrameTimes)
        {
            // Wall-clock time from the end of the last frame to the end of this one: everything the
            // player waits for, drawing and presenting included.
            var now = System.Diagnostics.Stopwatch.GetTimestamp();
            _trace.Write("frametime", ("ms", System.Diagnostics.Stopwatch.GetElapsedTime(_lastFrameEnd, now).TotalMilliseconds));
            _lastFrameEnd = now;
        }
        if (_trace is not null && _options.TraceEvery > 0 && Runtime.Time.FrameCount % _options.TraceEvery == 0
            && PlayerVehicle(Runtime) is { } v)
        {
            var p = v.Transform.Position;
            _trace.Write("vehicle", ("x", p.X), ("y", p.Y), ("z", p.Z), ("speed", v.Speed));
        }
    }

    /// <summary>
    /// The vehicle the player drives: the registry's active car, else (a motorbike has no car
    /// controller) the enabled vehicle tagged "Player".
    /// </summary>
    internal static WheeledVehicle? PlayerVehicle(Runtime rt)
    {
        var registry = rt.FindModule<VehicleRegistry>();
        if (registry is null) return null;
        if (registry.Active is { } car) return car;
        foreach (var v in registry.Vehicles)
            if (v && v.IsActiveAndEnabled && (v.CompareTag("Player") || v.GetComponentInChildren<Engine.Physics.Collider>() is { } c && c.CompareTag("Player")))
                return v;
        return null;
    }

    /// <summary>Runs headless until a limit is reached; returns the exit code.</summary>
    public int RunHeadless()
    {
        while (KeepRunning())
        {
            BeforeFrame();
            Runtime.Frame(HeadlessFrame);
            AfterFrame();
        }
        return ExitCode();
    }

    public int ExitCode()
    {
        if (ScriptFailure is not null)
        {
            Log.Error(ScriptFailure);
            return 3;
        }
        return 0;
    }

    public void Dispose()
    {
        for (var i = _owned.Count - 1; i >= 0; i--) _owned[i].Dispose();
    }
}

/// <summary>Stands in for the browser in headless runs: says which page would have opened.</summary>
internal sealed class LoggedUrlOpener : Game.State.IUrlOpener
{
    public void Open(Uri address) => Log.Info($"Web page (headless, not opened): {address}");
}
