namespace HaulPark.Game.State;

/// <summary>
/// One run of the game: a launch. The game's scripts share a few class-wide fields — the scenes'
/// <c>instance</c> fields, the run-wide flags in <see cref="Constantss"/>, the delivered-vehicle
/// count, the splash count — and every one of them is kept here, on the current run, behind a
/// class-wide property of the script that names it. A session (the executable's, a test's, the
/// benchmark's) calls <see cref="Begin"/> before it makes its loop, so each run starts like a fresh
/// launch even when several share one process: no remembered splash, no stale <c>instance</c> of a
/// scene long gone. Read-only tables (the mode table, level caches) are not run state and stay.
/// </summary>
/// <remarks>
/// A script keeps its share in a small class of its own with the launch values as initialisers,
/// reached through <see cref="State{T}"/>; a run makes it on first use. The ad network's callbacks
/// may touch the flags off the game loop, so the current run is read and made safely from any thread.
/// </remarks>
public sealed class GameRun
{
    private static GameRun _current = new();
    private static int _kinds;

    private readonly Lock _gate = new();
    private object?[] _states = new object?[Math.Max(Volatile.Read(ref _kinds), 16)];

    private GameRun()
    {
    }

    /// <summary>The run the game is playing now.</summary>
    public static GameRun Current => Volatile.Read(ref _current);

    /// <summary>Starts a new run: every class-wide field of the game is at its launch value again.</summary>
    public static GameRun Begin()
    {
        var run = new GameRun();
        Volatile.Write(ref _current, run);
        return run;
    }

    /// <summary>The current run's share of state of this kind, made with its launch values on first use.</summary>
    public static T State<T>() where T : class, new() => Current.Get<T>();

    /// <summary>The one object of a kind the scripts reach class-wide (a scene's manager, HUD or goal), or null.</summary>
    public static T? One<T>() where T : class => State<Holder<T>>().Value;

    public static void SetOne<T>(T? value) where T : class => State<Holder<T>>().Value = value;

    private T Get<T>() where T : class, new()
    {
        var kind = Kind<T>.Index;
        var states = Volatile.Read(ref _states);
        if (kind < states.Length && states[kind] is T found) return found;
        lock (_gate)
        {
            if (kind >= _states.Length)
            {
                var grown = new object?[Math.Max(kind + 1, _states.Length * 2)];
                _states.CopyTo(grown, 0);
                Volatile.Write(ref _states, grown);
            }
            if (_states[kind] is not T made) _states[kind] = made = new T();
            return made;
        }
    }

    private sealed class Holder<T> where T : class
    {
        public T? Value;
    }

    // Each kind of state gets its own place in every run, numbered once per process.
    private static class Kind<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _kinds) - 1;
    }
}
