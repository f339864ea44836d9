using HaulPark.Engine.Core;

namespace HaulPark.Backend.Raylib.Ui;

/// <summary>A rectangle of whole pixels: from (X0, Y0) up to, not including, (X1, Y1).</summary>
internal readonly record struct PixelBox(int X0, int Y0, int X1, int Y1)
{
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
}

/// <summary>
/// The union of a layer's drawn rectangles as rectangles that do not overlap. A kept HUD picture
/// is copied (blended) over just these: no pixel is laid on twice, and none of the clear stretches
/// between a HUD's labels and buttons is copied for nothing, as it is when near rectangles are
/// joined into the one rectangle around them.
/// </summary>
internal static class PatchCover
{
    // Working lists, kept: the cover is worked out on the window's thread whenever a picture is repainted.
    private static readonly List<int> Edges = [];
    private static readonly List<(int X0, int X1)> Spans = [];
    private static readonly List<(int X0, int X1)> Row = [];
    private static readonly List<(int X0, int X1, int Y0)> Open = [];
    private static readonly List<(int X0, int X1, int Y0)> StillOpen = [];
    private static readonly Comparer<(int X0, int X1)> ByStart = Comparer<(int X0, int X1)>.Create(static (a, b) => a.X0.CompareTo(b.X0));

    /// <summary>
    /// Adds to <paramref name="into"/> rectangles that together cover exactly the pixels of
    /// <paramref name="boxes"/>, each pixel once. Spans of a row closer than <paramref name="gap"/>
    /// pixels are joined, so a label's letters need not each be a piece of their own (the pixels
    /// between them are then copied too, still once).
    /// </summary>
    public static void Union(ReadOnlySpan<PixelBox> boxes, List<Rect> into, int gap = 0)
    {
        Edges.Clear();
        foreach (var b in boxes)
        {
            if (b.IsEmpty) continue;
            Edges.Add(b.Y0);
            Edges.Add(b.Y1);
        }
        if (Edges.Count == 0) return;
        Edges.Sort();
        // Each edge once: the band below the last one is empty.
        var distinct = 1;
        for (var e = 1; e < Edges.Count; e++)
            if (Edges[e] != Edges[distinct - 1]) Edges[distinct++] = Edges[e];
        Edges.RemoveRange(distinct, Edges.Count - distinct);
        Open.Clear();
        for (var e = 0; e < Edges.Count; e++)
        {
            var y = Edges[e];
            // The spans of the band from y down to the next edge (none past the last one, so every
            // piece still open ends there).
            Row.Clear();
            if (e + 1 < Edges.Count) SpansOfBand(boxes, y, gap);
            CloseChanged(y, into);
        }
    }

    /// <summary>The x spans (joined where they touch, overlap or come within the gap) of the boxes reaching over the row at <paramref name="y"/>.</summary>
    private static void SpansOfBand(ReadOnlySpan<PixelBox> boxes, int y, int gap)
    {
        Spans.Clear();
        foreach (var b in boxes)
            if (!b.IsEmpty && b.Y0 <= y && b.Y1 > y) Spans.Add((b.X0, b.X1));
        Spans.Sort(ByStart);
        foreach (var s in Spans)
        {
            if (Row.Count > 0 && s.X0 <= Row[^1].X1 + gap)
            {
                var last = Row[^1];
                Row[^1] = (last.X0, Math.Max(last.X1, s.X1));
            }
            else Row.Add(s);
        }
    }

    /// <summary>
    /// Pieces open from bands above that the new band continues with the same span stay open; the
    /// rest end at <paramref name="y"/>, and the new band's other spans open pieces of their own.
    /// </summary>
    private static void CloseChanged(int y, List<Rect> into)
    {
        StillOpen.Clear();
        foreach (var o in Open)
        {
            if (Row.Contains((o.X0, o.X1))) StillOpen.Add(o);
            else into.Add(new Rect(o.X0, o.Y0, o.X1 - o.X0, y - o.Y0));
        }
        Open.Clear();
        Open.AddRange(StillOpen);
        foreach (var s in Row)
        {
            var continued = false;
            foreach (var o in StillOpen)
                if (o.X0 == s.X0 && o.X1 == s.X1) { continued = true; break; }
            if (!continued) Open.Add((s.X0, s.X1, y));
        }
    }
}
