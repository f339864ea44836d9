using HaulPark.Engine.Core;

namespace HaulPark.Game.Objectives;

/// <summary>
/// One short buzz of the device when the player hits something. A desktop has nothing to buzz,
/// so each one is counted on the loop and written to the trace, where tests and bug reports see it.
/// </summary>
public sealed class Vibration : IRuntimeModule
{
    public int Count { get; private set; }

    public static void Vibrate()
    {
        var rt = Runtime.Current;
        rt.Module<Vibration>().Count++;
        rt.Trace?.Write("vibrate");
    }
}
