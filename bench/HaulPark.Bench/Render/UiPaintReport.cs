/*
 * Turns the running counters of UiPainter into averages per measured frame. Begin copies the
 * counters when the warm-up ends, End adds what they gained since then to a sum, and Print divides
 * that sum by the frames. One instance serves all rounds, so each round needs its own Begin before
 * its End, and Print comes last.
 */
using System.Diagnostics;
using System.Globalization;
using HaulPark.Backend.Raylib.Ui;

namespace HaulPark.Bench.Render;

/// <summary>
/// Where the UI painter's time goes on the loop thread, and how much of the window its kept
/// pictures were copied over, per measured frame: the painter's own counters, read at the start
/// and end of each round's measured frames.
/// </summary>
internal sealed class UiPaintReport
{
    private UiPainter.PaintStats _sum;
    private UiPainter.PaintStats _from;
    private int _frames;
    private long _windowPixels;

    public void Begin() => _from = UiPainter.Stats;

    /// <summary>
    /// The frames passed in must be those painted since Begin, as Print divides by them. A counter
    /// at 500 then and 1700 now adds 1200.
    /// </summary>
    public void End(int frames, int width, int height)
    {
        var now = UiPainter.Stats;
        _sum.Paints += now.Paints - _from.Paints;
        _sum.TotalTicks += now.TotalTicks - _from.TotalTicks;
        _sum.TreeTicks += now.TreeTicks - _from.TreeTicks;
        _sum.SignTicks += now.SignTicks - _from.SignTicks;
        _sum.LiveTicks += now.LiveTicks - _from.LiveTicks;
        _sum.RepaintTicks += now.RepaintTicks - _from.RepaintTicks;
        _sum.TextTicks += now.TextTicks - _from.TextTicks;
        _sum.LayersCopied += now.LayersCopied - _from.LayersCopied;
        _sum.LayersLive += now.LayersLive - _from.LayersLive;
        _sum.Repaints += now.Repaints - _from.Repaints;
        _sum.Patches += now.Patches - _from.Patches;
        _sum.PixelsCopied += now.PixelsCopied - _from.PixelsCopied;
        _sum.PixelsUnder += now.PixelsUnder - _from.PixelsUnder;
        _frames += frames;
        // Overwritten, not summed: the share in Print assumes one window size for all rounds. The
        // cast widens before multiplying.
        _windowPixels = (long)width * height;
    }

    public void Print()
    {
        // Without a finished round there is nothing to divide by.
        if (_frames == 0) return;
        var f = (double)_frames;
        // With a Frequency of 1e9, 1.2e9 ticks over 600 frames give 2 ms.
        double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / f;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv,
            $"UI painter per frame (loop thread): {Ms(_sum.TotalTicks):F3} ms in all; tree {Ms(_sum.TreeTicks):F3}, signing {Ms(_sum.SignTicks):F3}, painting as it is {Ms(_sum.LiveTicks):F3}, repainting pictures {Ms(_sum.RepaintTicks):F3}; of these, text {Ms(_sum.TextTicks):F3}"));
        // The share is copied pixels per frame over window pixels: 460,800 of 1280x720 is half.
        Console.WriteLine(string.Create(inv,
            $"  layers copied {_sum.LayersCopied / f:F2}, painted as they are {_sum.LayersLive / f:F2}, repainted {_sum.Repaints / f:F3}; {_sum.Patches / f:F1} patches over {_sum.PixelsCopied / f:N0} px ({_sum.PixelsCopied / f / _windowPixels:P1} of the window), blended; {_sum.PixelsUnder / f:N0} px laid over the world in its copy"));
    }
}
