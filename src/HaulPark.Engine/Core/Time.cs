namespace HaulPark.Engine.Core;

/// <summary>The loop's clocks. Everything the game delays or animates reads the scaled clock.</summary>
public sealed class GameClock
{
    private float _timeScale = 1f;

    public const float FixedStep = 0.01f;

    /// <summary>Scaled seconds of the current frame (of the current physics step inside FixedUpdate).</summary>
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public double ScaledTime { get; internal set; }
    public double UnscaledTime { get; internal set; }
    public double FixedTime { get; internal set; }
    public long FrameCount { get; internal set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>Scaled seconds of the current frame even inside a physics step.</summary>
    public float FrameDeltaTime { get; internal set; }

    /// <summary>
    /// Share of a frame by which a due time may lie ahead of the clock and still count as reached.
    /// Frame times are floats (1/60 s, 1/165 s are not exact), so the clock drifts from the times
    /// the game schedules by a few parts in a hundred million; without this slack a delay that
    /// should end exactly on a frame (the splash's 4 s + 3 s + 4 s) would end one frame late.
    /// </summary>
    internal const double DueSlack = 0.01;

    /// <summary>True once the scaled clock has reached <paramref name="due"/> in this frame.</summary>
    internal bool ScaledReached(double due) => ScaledTime + FrameDeltaTime * DueSlack + 1e-9 >= due;

    /// <summary>True once the unscaled clock has reached <paramref name="due"/> in this frame.</summary>
    internal bool UnscaledReached(double due) => UnscaledTime + UnscaledDeltaTime * DueSlack + 1e-9 >= due;

    public event Action<float>? TimeScaleChanged;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            var v = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
            if (v == _timeScale) return;
            _timeScale = v;
            TimeScaleChanged?.Invoke(v);
        }
    }
}

/// <summary>Script-facing view of the current loop's clock.</summary>
public static class Time
{
    private static GameClock Clock => Runtime.Current.Time;

    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float FixedDeltaTime => GameClock.FixedStep;
    public static float TimeSinceStart => (float)Clock.ScaledTime;
    public static float UnscaledTimeSinceStart => (float)Clock.UnscaledTime;
    public static float FixedTime => (float)Clock.FixedTime;
    public static bool InFixedTimeStep => Clock.InFixedStep;
    public static long FrameCount => Clock.FrameCount;

    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }
}
