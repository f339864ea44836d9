namespace HaulPark.Game.Level;

/// <summary>The car parking countdown.</summary>
public sealed class TimeControllerParking : LevelTimer
{
    public static bool isTimeOver;

    protected override bool TimeOver
    {
        get => isTimeOver;
        set => isTimeOver = value;
    }

    protected override LevelHud? Hud => UiHandlerParking_23.instance is { } h && h ? h : null;
}
