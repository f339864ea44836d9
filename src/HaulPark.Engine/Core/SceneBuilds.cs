namespace HaulPark.Engine.Core;

/// <summary>
/// How much scene building one frame may take. The windowed host gives each frame a short slice
/// of wall-clock time, so a scene asked for ahead (a level during the pick's wait, a screen behind
/// an asynchronous load) is built over several frames without one of them standing still.
/// Without a pacer every scene is built in one go at its switch (headless runs, tests).
/// </summary>
public interface IBuildPacer
{
    /// <summary>A slice of building begins now.</summary>
    void BeginSlice();

    /// <summary>True once this frame's slice is used up.</summary>
    bool SliceSpent { get; }
}

/// <summary>What scene builders call between their pieces.</summary>
public static class SceneBuild
{
    /// <summary>
    /// A place where the builder may stop for this frame and go on in the next one: between
    /// pieces (ground, props, vehicle, screen). It does nothing unless the scene is being built
    /// ahead of its switch and the frame's slice is spent. Never call it while holding a lock:
    /// the loop runs frames of the old scene until the builder goes on.
    /// </summary>
    public static void Checkpoint() => SteppedBuild.Checkpoint();

    /// <summary>
    /// Runs <paramref name="work"/> that touches no scene object and reads no setting (painting a level's textures into
    /// their caches) on a pool thread while the loop goes on drawing frames, when the scene is built
    /// ahead; right here otherwise. Returns when it is done; a fault it throws is the builder's.
    /// </summary>
    public static void Offload(Action work) => SteppedBuild.Offload(work);

    /// <summary>
    /// True where scenes are drawn at real time (a window): what a builder paints beside the loop
    /// only to have it ready (<see cref="Warm"/>) is worth painting only there.
    /// </summary>
    public static bool Warms => Runtime.Current.Scenes.Pacer is not null;

    /// <summary>
    /// Starts <paramref name="work"/> that touches no scene object and reads no setting (painting
    /// pictures the player will soon look at into their caches) on a pool thread, and returns at
    /// once; in a headless run it does nothing. Nothing waits for it: whoever asks for a picture
    /// first paints it (or waits for the painting under way), so the work only takes first-time
    /// painting out of the frames that show it.
    /// </summary>
    public static void Warm(Action work)
    {
        if (!Warms) return;
        _ = Task.Run(() =>
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                // The picture is painted (and its fault reported) by the frame that asks for it.
                Log.Warning($"Painting ahead failed: {e.Message}");
            }
        });
    }
}

/// <summary>
/// One scene built ahead of its switch, a slice a frame. The builder runs on a helper thread, but
/// strictly in turns with the loop: the loop hands over, waits until the builder stops at a
/// <see cref="SceneBuild.Checkpoint"/> or ends, and only then goes on, so the scene's objects are
/// never touched by two threads at once. The scene is not active and nothing in it wakes until
/// the switch.
/// </summary>
internal sealed class SteppedBuild
{
    [ThreadStatic] private static SteppedBuild? _running;

    /// <summary>Builders nest deep (a level's props inside its groups inside the scene): a roomy stack.</summary>
    private const int StackBytes = 16 * 1024 * 1024;

    private readonly Runtime _rt;
    private readonly Action<Scene> _build;
    private readonly IBuildPacer _pacer;
    private readonly SemaphoreSlim _go = new(0, 1);
    private readonly SemaphoreSlim _back = new(0, 1);
    private Thread? _thread;
    private volatile bool _cancel;
    private bool _toEnd;

    public SteppedBuild(Runtime rt, Scene scene, Action<Scene> build, IBuildPacer pacer, IReadOnlyDictionary<string, object>? assumed = null)
    {
        _rt = rt;
        Scene = scene;
        _build = build;
        _pacer = pacer;
        Assumed = assumed;
    }

    /// <summary>
    /// Settings the builder reads as these values, not as stored: the switch it is built for
    /// writes them first. The build is good only if the store holds them at the switch.
    /// </summary>
    public IReadOnlyDictionary<string, object>? Assumed { get; }

    public Scene Scene { get; }

    /// <summary>The builder has returned (or failed, or was called off).</summary>
    public bool Done { get; private set; }

    /// <summary>What the builder threw, to be reported at the switch as a failed build is.</summary>
    public Exception? Failure { get; private set; }

    public bool Cancelled { get; private set; }

    /// <summary>Slices run so far (tests look at it).</summary>
    public int Slices { get; private set; }

    /// <summary>
    /// Something the builder may have read changed after it began (a setting written outside
    /// it): the prepared scene no longer matches what a build at the switch would make.
    /// </summary>
    public bool Stale { get; set; }

    /// <summary>
    /// The settings the builder has read so far (on its own thread). Only a write of one of them
    /// by someone else makes the build stale: the ad layer's bookkeeping during the pick's wait
    /// changes nothing the level is built from.
    /// </summary>
    public HashSet<string> KeysRead { get; } = new(StringComparer.Ordinal);

    /// <summary>The helper thread's id while it exists; writes it makes belong to the build.</summary>
    public int WorkerThreadId { get; private set; } = -1;

    /// <summary>Runs the builder on until its slice is spent (or to its end); returns when it has stopped.</summary>
    public void RunSlice(bool toEnd)
    {
        if (Done) return;
        _toEnd = toEnd;
        Slices++;
        _pacer.BeginSlice();
        if (_thread is null)
        {
            _thread = new Thread(Work, StackBytes) { IsBackground = true, Name = $"Scene build {Scene.Name}" };
            _thread.Start();
        }
        else _go.Release();
        _back.Wait();
    }

    /// <summary>Stops the builder where it waits and lets it unwind; what it made is the caller's to remove.</summary>
    public void Cancel()
    {
        if (Done) return;
        _cancel = true;
        if (_thread is null)
        {
            Done = true;
            Cancelled = true;
            return;
        }
        _go.Release();
        _back.Wait();
    }

    private void Work()
    {
        WorkerThreadId = Environment.CurrentManagedThreadId;
        _rt.MakeCurrent();
        _running = this;
        SettingsValues.ReadHere = KeysRead;
        SettingsValues.AssumedHere = Assumed;
        try
        {
            _build(Scene);
        }
        catch (BuildCalledOff)
        {
            Cancelled = true;
        }
        catch (Exception e)
        {
            Failure = e;
        }
        finally
        {
            _running = null;
            SettingsValues.ReadHere = null;
            SettingsValues.AssumedHere = null;
            Done = true;
            _back.Release();
        }
    }

    internal static void Checkpoint()
    {
        var b = _running;
        if (b is null) return;
        if (b._cancel) throw new BuildCalledOff();
        if (b._toEnd || !b._pacer.SliceSpent) return;
        b.Pause();
    }

    internal static void Offload(Action work)
    {
        var b = _running;
        if (b is null || b._toEnd)
        {
            work();
            return;
        }
        var task = Task.Run(work);
        // A frame goes by at each turn until the work is done; a switch that comes first waits for it.
        while (!task.IsCompleted)
        {
            if (b._toEnd)
            {
                task.Wait();
                break;
            }
            b.Pause();
        }
        task.GetAwaiter().GetResult();
    }

    /// <summary>Hands the turn back to the loop until the next slice (on the helper thread).</summary>
    private void Pause()
    {
        _back.Release();
        _go.Wait();
        if (_cancel) throw new BuildCalledOff();
    }

    /// <summary>Unwinds a builder whose scene is no longer wanted.</summary>
    private sealed class BuildCalledOff : Exception
    {
        public BuildCalledOff() : base("the scene build was called off") { }
    }
}
