using HaulPark.Engine.Core;
using System.Collections;
using HaulPark.Testing;

namespace HaulPark.Engine.Tests.Core;

/// <summary>What the components of a test scene did, in order: "Name.Hook" lines.</summary>
public sealed class Journal : IRuntimeModule
{
    public List<string> Lines { get; } = [];

    public void Add(string line) => Lines.Add(line);

    /// <summary>Lines that mention the hook, in order (e.g. every "Awake").</summary>
    public List<string> Of(string hook) => Lines.Where(l => l.EndsWith("." + hook, StringComparison.Ordinal)).ToList();

    public int IndexOf(string line)
    {
        var i = Lines.IndexOf(line);
        Assert.True(i >= 0, $"'{line}' never happened; journal: {string.Join(", ", Lines)}");
        return i;
    }

    public void Clear() => Lines.Clear();
}

/// <summary>
/// A component that writes every hook it receives into the loop's journal and runs whatever a
/// test hands it in Awake / Start / Update, the way a game script would.
/// </summary>
public class Probe : Component
{
    public Action<Probe>? OnAwake;
    public Action<Probe>? OnStart;
    public Action<Probe>? OnUpdate;
    public Action<Probe>? OnLate;
    public Action<Probe>? OnFixed;
    public Action<Probe>? OnGui;
    public Action<Probe>? OnDisabled;
    public Action<Probe>? OnDestroyed;

    /// <summary>A reference a test can point at another object (instantiate remaps it).</summary>
    public EngineObject? Other;

    public int Updates;
    public int Calls;
    /// <summary>Frame numbers in which Ping / Pong ran.</summary>
    public List<long> CallFrames { get; } = [];

    private static Journal J => Runtime.Current.Module<Journal>();
    private void Note(string hook) => J.Add($"{Name}.{hook}");

    protected internal override void Awake() { Note("Awake"); OnAwake?.Invoke(this); }
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() { Note("Start"); OnStart?.Invoke(this); }
    protected internal override void FixedUpdate() { Note("FixedUpdate"); OnFixed?.Invoke(this); }
    protected internal override void Update() { Updates++; Note("Update"); OnUpdate?.Invoke(this); }
    protected internal override void LateUpdate() { Note("LateUpdate"); OnLate?.Invoke(this); }
    protected internal override void OnGUI() { Note("OnGUI"); OnGui?.Invoke(this); }
    protected internal override void OnDisable() { Note("OnDisable"); OnDisabled?.Invoke(this); }
    protected internal override void OnDestroy() { Note("OnDestroy"); OnDestroyed?.Invoke(this); }

    // Operations that delayed calls name, as the game's scripts do.
    public void Ping() { Calls++; CallFrames.Add(Time.FrameCount); Note("Ping"); }
    public void Pong() { Calls++; CallFrames.Add(Time.FrameCount); Note("Pong"); }

    public IEnumerator Ticker()
    {
        while (true)
        {
            Note("Tick");
            yield return null;
        }
    }
}

/// <summary>A component that only overrides Update: the cheapest thing the frame loop walks.</summary>
public sealed class Spinner : Component
{
    public float Angle;
    protected internal override void Update() => Angle += 90f * Time.DeltaTime;
}

/// <summary>
/// A headless game loop with a build list made of lambdas, run at fixed 1/60 s frames (or a step a
/// test chooses), with the journal every probe writes to. Script faults fail the test instead of
/// being logged.
/// </summary>
public sealed class Game : TestHost
{
    public const float Dt = Frame;

    public Game(ulong seed = 1) : base(new TestHostOptions { Seed = seed }) => Journal = Rt.Module<Journal>();

    public Journal Journal { get; }

    public Game Scene(string name, Action<Scene> build)
    {
        Register(name, build);
        return this;
    }

    /// <summary>Registers a scene and loads it at once, as the host does at start-up.</summary>
    public Game Start(Action<Scene> build, string name = "Test")
    {
        Open(build, name);
        return this;
    }

    public void Run(int frames = 1, float dt = Dt)
    {
        for (var i = 0; i < frames; i++) Rt.Frame(dt);
    }

    /// <summary>Runs frames until the condition holds; fails after <paramref name="limit"/> frames.</summary>
    public long RunUntil(Func<bool> done, int limit = 100_000, float dt = Dt)
    {
        for (var i = 0; i < limit; i++)
        {
            Rt.Frame(dt);
            if (done()) return Rt.Time.FrameCount;
        }
        Assert.Fail($"condition not reached in {limit} frames");
        return -1;
    }

    public static Probe Probe(string name, Transform? parent = null, bool active = true)
    {
        var go = new GameObject(name, parent);
        var p = go.AddComponent<Probe>();
        if (!active) go.SetActive(false);
        return p;
    }
}
