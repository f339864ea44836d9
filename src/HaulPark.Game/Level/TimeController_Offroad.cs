/*
 * Binds the inherited countdown to the offroad display and a separate static latch.
 */
namespace HaulPark.Game.Level;

/// <summary>The offroad countdown.</summary>
public sealed class TimeController_Offroad : LevelTimer
{
    public static bool isTimeOver;

    protected override bool TimeOver
    {
        get => isTimeOver;
        set => isTimeOver = value;
    }

    /// <summary>
    /// With null here, Start takes level 0 and time-up reaches no display.
    /// </summary>
    protected override LevelHud? Hud => UiHandler_Offroad_23.instance is { } h && h ? h : null;
    protected override string? TimesUpLog => null;
}
