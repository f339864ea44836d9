/*
 * Runs the inherited countdown against UiHandlerBike_23, with its own static latch that the base
 * Start clears.
 */
namespace HaulPark.Game.Level;

/// <summary>The bike transport countdown.</summary>
public sealed class TimeControllerBike : LevelTimer
{
    public static bool isTimeOver;

    protected override bool TimeOver
    {
        get => isTimeOver;
        set => isTimeOver = value;
    }

    protected override LevelHud? Hud => UiHandlerBike_23.instance is { } h && h ? h : null;
}
