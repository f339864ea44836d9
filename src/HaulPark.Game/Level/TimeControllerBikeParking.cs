/*
 * Ties the inherited countdown to the bike parking display and a static latch of its own.
 */
namespace HaulPark.Game.Level;

/// <summary>The bike parking countdown.</summary>
public sealed class TimeControllerBikeParking : LevelTimer
{
    public static bool isTimeOver;

    protected override bool TimeOver
    {
        get => isTimeOver;
        set => isTimeOver = value;
    }

    protected override LevelHud? Hud => UiManagerBikeParking_23.instance is { } h && h ? h : null;
    /// <summary>
    /// Null makes Update skip the time-up log line.
    /// </summary>
    protected override string? TimesUpLog => null;
}
