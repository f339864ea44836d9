/*
 * Supplies the inherited countdown with a static time-up latch and the UiManager_23 display whose
 * level picks the duration.
 */
namespace HaulPark.Game.Level;

/// <summary>The car transport countdown.</summary>
public sealed class TimeController : LevelTimer
{
    public static bool isTimeOver;

    protected override bool TimeOver
    {
        get => isTimeOver;
        set => isTimeOver = value;
    }

    protected override LevelHud? Hud => UiManager_23.instance is { } h && h ? h : null;
}
