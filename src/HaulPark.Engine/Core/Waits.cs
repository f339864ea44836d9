namespace HaulPark.Engine.Core;

/// <summary>Resume after this many seconds of scaled game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume after this many seconds of unscaled time (runs on while the game is paused).</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume in the first frame in which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Resume next frame (after drawing, in this engine the same as waiting one frame).</summary>
public sealed class WaitForEndOfFrame;

/// <summary>Handle of a running timed routine; yielding it waits for that routine to end.</summary>
public sealed class Coroutine
{
    internal Coroutine(Component owner, string name) { Owner = owner; Name = name; }
    public Component Owner { get; }
    public string Name { get; }
    public bool IsFinished { get; internal set; }
}
