using HaulPark.Game.State;
namespace HaulPark.Game.Level;

/// <summary>The car parking countdown.</summary>
public sealed class TimeControllerParking : LevelTimer
{
    // Kept on the run, so every launch starts from these values.
    private sealed class RunState
    {
        public bool isTimeOver;
    }

    private static RunState ThisRun => GameRun.State<RunState>();

    public static bool isTimeOver { get => ThisRun.isTimeOver; set => ThisRun.isTimeOver = value; }

    protected override bool TimeOver
    {
        get => isTimeOver;
        set => isTimeOver = value;
    }

    protected override LevelHud? Hud => UiHandlerParking_23.instance is { } h && h ? h : null;
}
