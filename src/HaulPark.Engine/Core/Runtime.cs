using System.Collections.Concurrent;

namespace HaulPark.Engine.Core;

/// <summary>
/// Something the loop drives besides components: input, the UI's event and GUI passes, physics,
/// tweens, ad overlays. The loop knows them only through this interface; each phase below runs
/// every module in <see cref="Order"/>, each under the fault guard.
/// </summary>
public interface IRuntimeModule
{
    /// <summary>Lower runs first among modules in the same phase.</summary>
    int Order => 0;

    /// <summary>First in a frame, after the calls posted from other threads (input takes the frame's state).</summary>
    void FrameBegun() { }

    /// <summary>After the Start of components added since the last frame: the frame's presses reach their handlers.</summary>
    void InputPass() { }

    /// <summary>One physics step of <paramref name="dt"/> scaled seconds, after every FixedUpdate.</summary>
    void FixedStep(float dt) { }

    /// <summary>Once per frame, with delayed calls and timed routines (scaled time).</summary>
    void Update(float dt) { }

    /// <summary>Right after LateUpdate, before drawing.</summary>
    void LateUpdate() { }

    /// <summary>After the world is drawn, before any OnGUI (immediate GUI starts its list).</summary>
    void GuiBegun() { }

    /// <summary>After the frame has been drawn and presented (physics puts interpolated bodies back).</summary>
    void FrameDrawn() { }

    /// <summary>Last in a frame, after destroyed objects went and a scene load asked for happened.</summary>
    void FrameEnded() { }

    /// <summary>The old scene's objects are gone; forget what belonged to them.</summary>
    void SceneUnloaded(Scene scene) { }
}

/// <summary>
/// Told as each phase of a frame ends, to time them one by one (a trace of where frames go); a
/// plain run has none.
/// </summary>
public interface IFramePhaseClock
{
    /// <summary>The loop has begun a frame: what came since the last one ended was the host's.</summary>
    void FrameBegins();

    /// <summary>The phase named <paramref name="name"/> has just ended.</summary>
    void PhaseEnded(string name);
}

/// <summary>Draws a frame; the windowed host's renderer, nothing in headless runs.</summary>
public interface IFrameRenderer
{
    /// <summary>The world and the canvases, after LateUpdate.</summary>
    void Draw(Runtime runtime);

    /// <summary>After the GUI pass: paint what it asked for and present the frame.</summary>
    void Present(Runtime runtime) { }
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
    // Sized so that the first objects a level destroys in play (a coin's map icon) do not grow them.
    private readonly List<(EngineObject Obj, double Due)> _destroyQueue = new(16);
    private readonly List<EngineObject> _destroyNow = new(16);
    private readonly ConcurrentQueue<Action> _mainThreadQueue = new();
    private readonly List<Action<LogLevel, string>> _logSinks = [];
    private double _fixedAccumulator;
    private readonly Lock _faultGate = new();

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
        foreach (var add in StandardModules) AddModule(add(this));
    }

    /// <summary>
    /// What every loop is made with, in this order: the engine's input, bindings and UI passes,
    /// registered once by the layers that own them (see <c>EngineModules</c>).
    /// </summary>
    internal static List<Func<Runtime, IRuntimeModule>> StandardModules { get; } = [];

    public static Runtime Current => _current ?? throw new InvalidOperationException("no game loop runs on this thread");
    public static Runtime? CurrentOrNull => _current;

    /// <summary>Makes this loop the current one of the calling thread (a host that moved threads).</summary>
    public void MakeCurrent() => _current = this;

    public int OwnerThreadId { get; }
    public GameClock Time { get; }
    public RandomSource Random { get; }
    public ISettingsStore Settings { get; set; }
    public SceneManager Scenes { get; }
    public ScreenInfo Screen { get; }
    public IFrameRenderer? Renderer { get; set; }

    /// <summary>Times the frame's phases when set (the renderer adds its passes); null in a plain run.</summary>
    public IFramePhaseClock? PhaseClock { get; set; }

    /// <summary>How many physics steps the current (or last) frame ran.</summary>
    public int FixedStepsThisFrame { get; private set; }

    /// <summary>Where a traced run writes its happenings; null when nobody traces.</summary>
    public ITraceSink? Trace { get; set; }
    public bool RethrowScriptErrors { get; set; }
    public bool QuitRequested { get; private set; }

    /// <summary>Script faults of this run, oldest first (capped: a fault every frame must not eat memory).</summary>
    public List<string> ScriptErrors { get; } = [];

    /// <summary>How many faults were reported in all, including those past the cap of <see cref="ScriptErrors"/>.</summary>
    public int ScriptErrorCount { get; private set; }

    public const int MaxKeptScriptErrors = 200;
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
        // Insert after every module of the same or lower order: stable, and a module added while
        // the modules run (a tween's callback asking for the audio mixer) never moves one that
        // already ran this phase.
        var at = _modules.Count;
        while (at > 0 && _modules[at - 1].Order > module.Order) at--;
        _modules.Insert(at, module);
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

    // ---- the fault guard ---------------------------------------------------------------------

    /// <summary>
    /// The one guard around the game's code wherever the loop runs it — component hooks, modules,
    /// calls posted from other threads, contact callbacks, tween completions, UI operations and
    /// listeners: a fault is reported (see <see cref="ReportFault"/>) and the loop goes on with the
    /// next piece. <paramref name="where"/> names the place, and runs only when it failed. Tests that
    /// ask for <see cref="RethrowScriptErrors"/> get the exception instead.
    /// </summary>
    public bool Guard<TState>(TState state, Action<TState> call, Func<TState, string> where)
    {
        try
        {
            call(state);
            return true;
        }
        catch (Exception e) when (Catches(e))
        {
            ReportFault(where(state), e);
            return false;
        }
    }

    /// <summary>
    /// The guard's filter, for the loops that run thousands of hooks a frame (the per-frame hook
    /// walks, routines, scene builders): they guard in place, with no call of their own per hook —
    /// <c>catch (Exception e) when (rt.Catches(e)) { rt.ReportFault(where, e); }</c> — and so take
    /// the same faults the guard takes and tell them the same way.
    /// </summary>
    public bool Catches(Exception e) => !RethrowScriptErrors;

    /// <summary>Runs <paramref name="action"/> under the fault guard, named <paramref name="where"/> if it fails.</summary>
    public bool Guarded(string where, Action action)
        => Guard((where, action), static s => s.action(), static s => s.where);

    internal void Guard(Component c, string what, Action action)
        => Guard((c, what, action), static s => s.action(), static s => Where(s.c, s.what));

    internal void Guard(Component c, string what, Action<Component> hook)
        => Guard((c, what, hook), static s => s.hook(s.c), static s => Where(s.c, s.what));

    /// <summary>How a component's part in a fault is named: "Type.Hook on 'Object'".</summary>
    internal static string Where(Component c, string what) => $"{c.GetType().Name}.{what} on '{c.Name}'";

    internal void ReportScriptError(Component c, string what, Exception e) => ReportFault(Where(c, what), e);

    /// <summary>
    /// The one place a fault of the game's own code is told: counted, kept with its stack (up to
    /// <see cref="MaxKeptScriptErrors"/>), and logged as "WHERE failed: TYPE: MESSAGE". Past the cap a
    /// fault that repeats every frame is only counted, with a reminder line every thousand.
    /// </summary>
    public void ReportFault(string where, Exception e)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        var line = $"{where} failed: {e.GetType().Name}: {e.Message}";
        string? told;
        // A trace or log sink may fail on an ad callback's thread: the count and the list stay whole.
        lock (_faultGate)
        {
            ScriptErrorCount++;
            if (ScriptErrors.Count < MaxKeptScriptErrors)
            {
                ScriptErrors.Add(line + Environment.NewLine + e.StackTrace);
                told = line;
            }
            else told = ScriptErrorCount % 1000 == 0 ? $"{ScriptErrorCount} faults so far; the latest: {line}" : null;
        }
        if (told is not null) Log.Error(told);
    }

    /// <summary>A misuse found by the engine itself: thrown in tests, logged for players.</summary>
    internal void ScriptFault(Component c, string what, Exception e)
    {
        if (!Catches(e)) throw e;
        ReportScriptError(c, what, e);
    }

    // ---- the frame -------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="unscaledDt"/> real seconds.</summary>
    public void Frame(float unscaledDt)
    {
        MakeCurrent();
        var phases = PhaseClock;
        phases?.FrameBegins();
        // A bad reading from the host's clock must not poison every later due time.
        if (!(unscaledDt >= 0f) || float.IsInfinity(unscaledDt)) unscaledDt = 0f;
        var clock = Time;
        clock.FrameCount++;
        clock.UnscaledDeltaTime = unscaledDt;
        clock.UnscaledTime += unscaledDt;
        var dt = unscaledDt * clock.TimeScale;
        clock.DeltaTime = dt;
        clock.FrameDeltaTime = dt;
        clock.ScaledTime += dt;

        RunPosted();

        RunModules(ModulePhase.FrameBegun, dt);
        phases?.PhaseEnded("begin");
        Lifecycle.RunStarts();
        phases?.PhaseEnded("starts");
        RunModules(ModulePhase.InputPass, dt);
        phases?.PhaseEnded("input");

        // Physics steps at a fixed 1/100 s of scaled time; none while the game is paused.
        FixedStepsThisFrame = 0;
        if (dt > 0f)
        {
            _fixedAccumulator = Math.Min(_fixedAccumulator + dt, GameClock.FixedStep * MaxFixedStepsPerFrame);
            // The same float slack as due times, so 100 steps a second stay 100 at any frame rate.
            while (_fixedAccumulator >= GameClock.FixedStep * (1 - 1e-3))
            {
                _fixedAccumulator -= GameClock.FixedStep;
                clock.InFixedStep = true;
                clock.DeltaTime = GameClock.FixedStep;
                clock.FixedTime += GameClock.FixedStep;
                Lifecycle.RunFixedUpdate();
                RunModules(ModulePhase.FixedStep, GameClock.FixedStep);
                clock.InFixedStep = false;
                clock.DeltaTime = dt;
                FixedStepsThisFrame++;
            }
        }
        phases?.PhaseEnded("physics");

        Lifecycle.RunStarts();
        phases?.PhaseEnded("starts");
        Lifecycle.RunUpdate();
        Scheduler.RunDelayedCalls();
        Scheduler.RunRoutines();
        RunModules(ModulePhase.Update, dt);
        phases?.PhaseEnded("update");
        Lifecycle.RunLateUpdate();
        RunModules(ModulePhase.LateUpdate, dt);
        phases?.PhaseEnded("late");

        Renderer?.Draw(this);
        phases?.PhaseEnded("draw");
        RunModules(ModulePhase.GuiBegun, dt);
        Lifecycle.RunGui();
        phases?.PhaseEnded("gui");
        Renderer?.Present(this);
        phases?.PhaseEnded("present");
        RunModules(ModulePhase.FrameDrawn, dt);

        RunDestroyQueue();
        Scenes.EndOfFrame();
        Lifecycle.Compact();
        RunModules(ModulePhase.FrameEnded, dt);
        phases?.PhaseEnded("end");
    }

    private enum ModulePhase { FrameBegun, InputPass, FixedStep, Update, LateUpdate, GuiBegun, FrameDrawn, FrameEnded }

    /// <summary>One phase of every module, each under the fault guard: a failing ad network or tween list stops only itself.</summary>
    private void RunModules(ModulePhase phase, float dt)
    {
        for (var i = 0; i < _modules.Count; i++)
            Guard((Module: _modules[i], Phase: phase, Dt: dt), static s => RunPhase(s.Module, s.Phase, s.Dt),
                static s => $"{s.Module.GetType().Name}.{s.Phase}");
    }

    private static void RunPhase(IRuntimeModule m, ModulePhase phase, float dt)
    {
        switch (phase)
        {
            case ModulePhase.FrameBegun: m.FrameBegun(); break;
            case ModulePhase.InputPass: m.InputPass(); break;
            case ModulePhase.FixedStep: m.FixedStep(dt); break;
            case ModulePhase.Update: m.Update(dt); break;
            case ModulePhase.LateUpdate: m.LateUpdate(); break;
            case ModulePhase.GuiBegun: m.GuiBegun(); break;
            case ModulePhase.FrameDrawn: m.FrameDrawn(); break;
            default: m.FrameEnded(); break;
        }
    }

    /// <summary>How far the loop is into the next physics step, 0..1 (for drawing moving bodies smoothly).</summary>
    public float FixedStepFraction => (float)Math.Clamp(_fixedAccumulator / GameClock.FixedStep, 0.0, 1.0);

    /// <summary>A long hitch (loading, a dragged window) runs at most this many physics steps.</summary>
    public const int MaxFixedStepsPerFrame = 10;

    /// <summary>
    /// Work queued from other threads (ad and consent callbacks) joins the loop here. Only what
    /// was queued before the frame began runs now: a callback that queues another (an SDK that
    /// polls) waits for the next frame instead of holding this one forever.
    /// </summary>
    private void RunPosted()
    {
        for (var n = _mainThreadQueue.Count; n > 0 && _mainThreadQueue.TryDequeue(out var work); n--)
            Guard(work, static w => w(), static _ => "Queued callback");
    }

    // ---- destruction -----------------------------------------------------------------------

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (obj is Transform)
        {
            Log.Error($"Destroying the transform of '{obj.Name}' is not allowed; destroy its object instead");
            return;
        }
        _destroyQueue.Add((obj, Time.ScaledTime + (float.IsFinite(delay) ? Math.Max(0f, delay) : 0f)));
    }

    internal void RunDestroyQueue()
    {
        if (_destroyQueue.Count == 0) return;
        var due = _destroyNow;
        var kept = 0;
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            var d = _destroyQueue[i];
            if (Time.ScaledReached(d.Due)) due.Add(d.Obj);
            else _destroyQueue[kept++] = d;
        }
        _destroyQueue.RemoveRange(kept, _destroyQueue.Count - kept);
        try
        {
            // OnDestroy may destroy more; what it asks for waits for the next frame's end.
            for (var i = 0; i < due.Count; i++) DestroyNow(due[i]);
        }
        finally
        {
            due.Clear();
        }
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
                Log.Error($"Destroying the transform of '{obj.Name}' is not allowed; destroy its object instead");
                return;
            case Component c:
                Lifecycle.Destroyed(c);
                c.GameObject.DetachComponent(c);
                break;
        }
    }

    private void DestroyTree(GameObject go)
    {
        // By index: whatever an OnDestroy adds to the dying branch goes with it.
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) DestroyTree(children[i].GameObject);
        var comps = go.ComponentList;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is not Transform) Lifecycle.Destroyed(comps[i]);
        go.Transform.IsDestroyed = true;
        go.IsDestroyed = true;
        LayoutStamp.Bump();
    }

    internal void OnSceneUnloaded(Scene scene)
    {
        for (var i = 0; i < _modules.Count; i++) _modules[i].SceneUnloaded(scene);
    }

    public void Dispose()
    {
        // A scene still being built ahead lets its helper thread go.
        Scenes.DiscardPrepared();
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
