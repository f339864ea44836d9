namespace HaulPark.Engine.Core;

/// <summary>
/// Moves on whenever something the UI's layout is made of may have changed: an object switched
/// on or off, a component added, enabled, disabled or destroyed, a parent or sibling order
/// changed, a scene's roots changed, a rect transform's, canvas's or canvas group's settings or a
/// UI object's local position or scale written. The pointer and key pass keeps the flattened tree
/// while it stands still, so a frame where nothing in the HUD moved does not lay it out again.
/// Shared by every loop of the process (tests run several at once): a change in one only makes
/// the others lay out once more.
/// </summary>
internal static class LayoutStamp
{
    private static long _now;

    public static long Now => Volatile.Read(ref _now);

    public static void Bump() => Interlocked.Increment(ref _now);

    /// <summary>Writes a layout setting, moving the stamp only when the value is new (the HUD writes many unchanged each frame).</summary>
    public static void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Bump();
    }
}
