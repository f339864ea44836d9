using System.Numerics;

namespace HaulPark.Engine.Ui;

/// <summary>Where a label's letters land on the screen, as a player reads them, rather than the box they are laid out in.</summary>
public static class TextInk
{
    /// <summary>The label's letters on the screen now, a box a line (pixels, origin top-left).</summary>
    public static IEnumerable<Rect> OnScreen(Text text)
    {
        var rt = text.GetComponent<RectTransform>();
        if (rt is null) return [];
        var screen = Runtime.Current.Screen;
        var box = rt.ScreenRect;
        var scale = UiLayout.PixelScaleOf(rt, screen.Width, screen.Height);
        if (scale.X <= 0 || scale.Y <= 0) return [];
        return Lines(text, new Vector2(box.Width / scale.X, box.Height / scale.Y), new Vector2(box.X, box.Y), scale);
    }

    /// <summary>
    /// The letters of a label laid out in a box of <paramref name="size"/> (its own units) whose
    /// top-left corner is at <paramref name="origin"/> on the screen: a box a line, from just under
    /// the top of the tallest letters to the descenders.
    /// </summary>
    public static IEnumerable<Rect> Lines(Text text, Vector2 size, Vector2 origin, Vector2 pixelScale)
    {
        var layout = text.Layout(size.X, size.Y);
        foreach (var line in layout.Lines)
        {
            if (line.Runs.Count == 0 || line.Text.Trim().Length == 0) continue;
            var x0 = line.Runs.Min(r => r.X);
            var x1 = line.Runs.Max(r => r.X + r.Width);
            var top = line.Runs.Min(r => r.Y + r.Size * 0.1f);
            var bottom = line.Runs.Max(r => r.Y + r.Size * 0.92f);
            yield return new Rect(origin.X + x0 * pixelScale.X, origin.Y + top * pixelScale.Y, (x1 - x0) * pixelScale.X, (bottom - top) * pixelScale.Y);
        }
    }
}
