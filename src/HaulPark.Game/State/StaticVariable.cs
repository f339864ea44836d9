using HaulPark.Engine.Core;

namespace HaulPark.Game.State;

/// <summary>
/// Counts the vehicles delivered so far in the running transport level. Class-wide, so it outlives
/// the level's scene: the park points reset it on a win and every way out of an attempt (restart,
/// home, next level, fail, time up) resets it, so it never leaks into the next attempt. A pause keeps it.
/// </summary>
public sealed class StaticVariable : Component
{
    // Kept on the run, so every launch starts from these values.
    private sealed class RunState
    {
        public int count;
    }

    private static RunState ThisRun => GameRun.State<RunState>();

    public static int count { get => ThisRun.count; set => ThisRun.count = value; }
}
