using System.Collections.Concurrent;
using HaulPark.Engine.Storage;

namespace HaulPark.Engine.Core;

/// <summary>Something the loop drives besides components: physics, tweens, ad overlays.</summary>
public interface IRuntimeModule
{
    /// <summary>Lower runs first among modules in the same phase.</summary>
    int Order => 0;

    /// <summary>One physics step of <paramref name="dt"/> scaled seconds, after every FixedUpdate.</summary>
    void FixedStep(float dt) { }

    /// <summary>Once per frame, with delayed calls and timed routines (scaled time).</summary>
    void Update(float dt) { }

    /// <summary>Right after LateUpdate, before drawing.</summary>
    void LateUpdate() { }

    /// <summary>The old scene's objects are gone; forget what belonged to them.</summary>
    void SceneUnloaded(Scene scene) { }
}

/// <summary>Draws a frame; the windowed host's renderer, nothing in headless runs.</summary>
public interface IFrameRenderer
{
    /// <summary>The world and the canvases, after LateUpdate.</summary>
    void Draw(Runtime runtime);

    /// <summary>After the GUI pass: paint its commands and present the frame.</summary>
    void Present(Runtime runtime, IReadOnlyList<Ui.GuiCommand> gui) { }
}

public sealed class RuntimeOptions
{
    public ulong Seed { get; init; } = 1;
    public ISettingsStore? Settings { get; init; }
    /// <summary>Tests want a script fault to fail loudly; players want the game to go on.</summary>
    public bool RethrowScriptErrors { get; init; }
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
}

/// <summary>
/// One game loop: scenes, clocks, scheduler, modules and the frame order the game was written
/// against: input → physics steps (FixedUpdate, step, contacts) → Update → delayed calls and
/// routines → LateUpdate → draw → GUI → the scene load asked for during the frame.
/// The loop belongs to the thread that created it; scripts reach it through <see cref="Current"/>.
/// </summary>
public sealed class Runtime : IDisposable
{
    [ThreadStatic] private static Runtime? _current;

    private readonly List<IRuntimeModule> _modules = [];
    private readonly Dictionary<Type, IRuntimeModule> _moduleByType = [];
    private readonly List<(EngineObject Obj, double Due)> _destroyQueue = [];
    private readonly ConcurrentQueue<Action> _mainThreadQueue = new();
    private readonly List<Action<LogLevel, string>> _logSinks = [];
    private double _fixedAccumulator;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        _current = this;
        OwnerThreadId = Environment.CurrentManagedThreadId;
        Time = new GameClock();
        Random = new RandomSource(options.Seed);
        Settings = options.Settings ?? new MemorySettingsStore();
        RethrowScriptErrors = options.RethrowScriptErrors;
        Screen = new ScreenInfo { Width = options.ScreenWidth, Height = options.ScreenHeight };
        Lifecycle = new Lifecycle(this);
        Scheduler = new Scheduler(this);
        Scenes = new SceneManager(this);
        Input = new Input.InputState();
        EventSystem = new Ui.EventSystem();
        AddModule(EventSystem);
    }

    public static Runtime Current => _current ?? throw new InvalidOperationException("no game loop runs on this thread");
    public static Runtime? CurrentOrNull => _current;

    /// <summary>Makes this loop the current one of the calling thread (a host that moved threads).</summary>
    public void MakeCurrent() => _current = this;

    public int OwnerThreadId { get; }
    public GameClock Time { get; }
    public RandomSource Random { get; }
    public ISettingsStore Settings { get; set; }
    public SceneManager Scenes { get; }
    public Input.InputState Input { get; }
    public Ui.EventSystem EventSystem { get; }
    public ScreenInfo Screen { get; }
    public IFrameRenderer? Renderer { get; set; }

    /// <summary>Where a traced run writes its happenings; null when nobody traces.</summary>
    public ITraceSink? Trace { get; set; }
    public bool RethrowScriptErrors { get; set; }
    public bool QuitRequested { get; private set; }
    public List<string> ScriptErrors { get; } = [];
    internal Lifecycle Lifecycle { get; }
    internal Scheduler Scheduler { get; }

    /// <summary>Set by the host: true while the window has focus (headless: always).</summary>
    public bool HasFocus { get; set; } = true;

    public event Action? Quitting;

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Quitting?.Invoke();
    }

    // ---- modules ---------------------------------------------------------------------------

    /// <summary>The loop's module of that type, created on first use.</summary>
    public T Module<T>() where T : class, IRuntimeModule, new()
    {
        if (_moduleByType.TryGetValue(typeof(T), out var m)) return (T)m;
        var created = new T();
        AddModule(created);
        return created;
    }

    public T? FindModule<T>() where T : class, IRuntimeModule
        => _moduleByType.TryGetValue(typeof(T), out var m) ? (T)m : null;

    public void AddModule(IRuntimeModule module)
    {
        _moduleByType[module.GetType()] = module;
        _modules.Add(module);
        _modules.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    // ---- threads ---------------------------------------------------------------------------

    /// <summary>Queues work from any thread; it runs on the game loop at the start of the next frame.</summary>
    public void Post(Action action) => _mainThreadQueue.Enqueue(action);

    public bool IsOnLoopThread => Environment.CurrentManagedThreadId == OwnerThreadId;

    // ---- logging ---------------------------------------------------------------------------

    public IDisposable AddLogSink(Action<LogLevel, string> sink)
    {
        _logSinks.Add(sink);
        return new SinkHandle(this, sink);
    }

    private sealed class SinkHandle(Runtime rt, Action<LogLevel, string> sink) : IDisposable
    {
        public void Dispose() => rt._logSinks.Remove(sink);
    }

    internal void EmitLog(LogLevel level, string text)
    {
        for (var i = 0; i < _logSinks.Count; i++) _logSinks[i](level, text);
    }

    internal void Guard(Component c, string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e) when (!RethrowScriptErrors)
        {
            ReportScriptError(c, what, e);
        }
    }

    internal void ReportScriptError(Component c, string what, Exception e)
    {
        var line = $"{c.GetType().Name}.{what} on '{c.Name}' failed: {e.GetType().Name}: {e.Message}";
        ScriptErrors.Add(line + Environment.NewLine + e.StackTrace);
        Log.Error(line);
    }

    // ---- the frame -------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="unscaledDt"/> real seconds.</summary>
    public void Frame(float unscaledDt)
    {
        MakeCurrent();
        var clock = Time;
        clock.FrameCount++;
        clock.UnscaledDeltaTime = unscaledDt;
        clock.UnscaledTime += unscaledDt;
        var dt = unscaledDt * clock.TimeScale;
        clock.DeltaTime = dt;
        clock.FrameDeltaTime = dt;
        clock.ScaledTime += dt;

        // Work queued from other threads (ad and consent callbacks) joins the loop here.
        while (_mainThreadQueue.TryDequeue(out var work))
        {
            try
            {
                work();
            }
            catch (Exception e) when (!RethrowScriptErrors)
            {
                Log.Error($"Queued callback failed: {e.GetType().Name}: {e.Message}");
            }
        }

        Input.BeginFrame();
        Lifecycle.RunStarts();
        EventSystem.ProcessInput(Input);

        // Physics steps at a fixed 1/100 s of scaled time; none while the game is paused.
        if (dt > 0f)
        {
            _fixedAccumulator = Math.Min(_fixedAccumulator + dt, GameClock.FixedStep * 10);
            while (_fixedAccumulator >= GameClock.FixedStep - 1e-7)
            {
                _fixedAccumulator -= GameClock.FixedStep;
                clock.InFixedStep = true;
                clock.DeltaTime = GameClock.FixedStep;
                clock.FixedTime += GameClock.FixedStep;
                Lifecycle.RunFixedUpdate();
                foreach (var m in _modules) m.FixedStep(GameClock.FixedStep);
                clock.InFixedStep = false;
                clock.DeltaTime = dt;
            }
        }

        Lifecycle.RunStarts();
        Lifecycle.RunUpdate();
        Scheduler.RunDelayedCalls();
        Scheduler.RunRoutines();
        foreach (var m in _modules) m.Update(dt);
        Lifecycle.RunLateUpdate();
        foreach (var m in _modules) m.LateUpdate();

        Renderer?.Draw(this);
        Ui.Gui.BeginPass(this);
        Lifecycle.RunGui();
        Renderer?.Present(this, Ui.Gui.Commands);

        RunDestroyQueue();
        Scenes.EndOfFrame();
        Lifecycle.Compact();
        Input.EndFrame();
    }

    // ---- destruction -----------------------------------------------------------------------

    internal void ScheduleDestroy(EngineObject obj, float delay)
        => _destroyQueue.Add((obj, Time.ScaledTime + Math.Max(0f, delay)));

    private void RunDestroyQueue()
    {
        if (_destroyQueue.Count == 0) return;
        var now = Time.ScaledTime + 1e-7;
        var due = _destroyQueue.Where(d => d.Due <= now).Select(d => d.Obj).ToList();
        _destroyQueue.RemoveAll(d => d.Due <= now);
        foreach (var o in due) DestroyNow(o);
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case GameObject go:
                DestroyTree(go);
                go.Transform.Parent?.RemoveChildForDestroy(go.Transform);
                Scenes.Forget(go);
                break;
            case Transform:
                throw new InvalidOperationException("a transform is destroyed with its object");
            case Component c:
                Lifecycle.Destroyed(c);
                c.GameObject.DetachComponent(c);
                break;
        }
    }

    private void DestroyTree(GameObject go)
    {
        foreach (var child in go.Transform.Children.ToArray()) DestroyTree(child.GameObject);
        foreach (var c in go.ComponentList.ToArray())
            if (c is not Transform) Lifecycle.Destroyed(c);
        go.Transform.IsDestroyed = true;
        go.IsDestroyed = true;
    }

    internal void OnSceneUnloaded(Scene scene)
    {
        foreach (var m in _modules) m.SceneUnloaded(scene);
    }

    public void Dispose()
    {
        if (ReferenceEquals(_current, this)) _current = null;
        foreach (var m in _modules) (m as IDisposable)?.Dispose();
        (Settings as IDisposable)?.Dispose();
    }
}

/// <summary>The window's size in pixels (headless: the size asked for).</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; }
    public int Height { get; set; }
    public bool Fullscreen { get; set; }
    /// <summary>Screen sleep timeout; desktop windows ignore it, kept for the game's calls.</summary>
    public int SleepTimeout { get; set; }
}
