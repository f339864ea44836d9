using System.Numerics;
using HaulPark.Engine.Rendering;

namespace HaulPark.Engine.Ui;

/// <summary>
/// The shapes an image is drawn with, worked out without a window so they can be checked:
/// the visible part of a filled bar or dial, the nine pieces of a sliced panel, a picture kept
/// in proportion. Rectangles are screen pixels (origin top-left); texture regions are pixels of
/// the sprite's texture (origin top-left).
/// </summary>
public static class ImageGeometry
{
    /// <summary>A piece to draw: where on screen, and which part of the texture.</summary>
    public readonly record struct Quad(Rect Dest, Rect Source);

    /// <summary>The largest rectangle of the picture's proportions centred in <paramref name="r"/>.</summary>
    public static Rect Fit(Rect r, float pictureW, float pictureH)
    {
        if (pictureW <= 0 || pictureH <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        var k = MathF.Min(r.Width / pictureW, r.Height / pictureH);
        var w = pictureW * k;
        var h = pictureH * k;
        return new Rect(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
    }

    /// <summary>The shown part of a horizontally or vertically filled image and of its source.</summary>
    public static Quad LinearFill(Rect dest, Rect source, FillMethod method, FillOrigin origin, float amount)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (method == FillMethod.Horizontal)
        {
            var fromRight = origin is FillOrigin.End or FillOrigin.Right;
            var w = dest.Width * amount;
            var sw = source.Width * amount;
            return fromRight
                ? new Quad(dest with { X = dest.XMax - w, Width = w }, source with { X = source.XMax - sw, Width = sw })
                : new Quad(dest with { Width = w }, source with { Width = sw });
        }
        // Vertical: "start" is the bottom of the picture, as players read a filling gauge.
        var fromTop = origin is FillOrigin.End;
        var h = dest.Height * amount;
        var sh = source.Height * amount;
        return fromTop
            ? new Quad(dest with { Height = h }, source with { Height = sh })
            : new Quad(dest with { Y = dest.YMax - h, Height = h }, source with { Y = source.YMax - sh, Height = sh });
    }

    /// <summary>
    /// The shown part of a radially filled image as a fan around the centre: points in 0..1 of
    /// the rectangle (x right, y down), the centre first. Empty when nothing shows.
    /// </summary>
    public static List<Vector2> RadialFill(float amount, FillOrigin origin, bool clockwise)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        var pts = new List<Vector2>();
        if (amount <= 0f) return pts;
        // Angles on screen (y down): 0 = right, +90° = down. Clockwise on screen = increasing.
        var start = origin switch
        {
            FillOrigin.Start => MathF.PI / 2,       // bottom
            FillOrigin.End => -MathF.PI / 2,        // top
            FillOrigin.Left => MathF.PI,
            _ => 0f,                                 // right
        };
        var sweep = amount * 2 * MathF.PI * (clockwise ? 1 : -1);
        pts.Add(new Vector2(0.5f, 0.5f));
        pts.Add(OnSquare(start));
        // Every corner passed on the way keeps the outline exact; corners sit at 45° + k·90°.
        var steps = new List<float>();
        for (var k = -8; k <= 8; k++)
        {
            var corner = MathF.PI / 4 + k * MathF.PI / 2;
            var t = (corner - start) / sweep;
            if (t > 1e-5f && t < 1 - 1e-5f) steps.Add(t);
        }
        steps.Sort();
        foreach (var t in steps) pts.Add(OnSquare(start + sweep * t));
        pts.Add(OnSquare(start + sweep));
        return pts;
    }

    /// <summary>Where a ray from the centre at that angle leaves the unit square.</summary>
    private static Vector2 OnSquare(float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var t = 0.5f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return new Vector2(Math.Clamp(0.5f + d.X * t, 0f, 1f), Math.Clamp(0.5f + d.Y * t, 0f, 1f));
    }

    /// <summary>
    /// The nine pieces of a sliced image: corners at their border size (times
    /// <paramref name="pixelScale"/>), edges stretched one way, the centre both ways. Borders
    /// larger than the rectangle shrink in proportion so the corners never overlap.
    /// </summary>
    public static List<Quad> NineSlice(Rect dest, Rect source, (float L, float T, float R, float B) border, float pixelScale, bool fillCenter = true)
    {
        var l = border.L * pixelScale;
        var r = border.R * pixelScale;
        var t = border.T * pixelScale;
        var b = border.B * pixelScale;
        if (l + r > dest.Width && l + r > 0) { var k = dest.Width / (l + r); l *= k; r *= k; }
        if (t + b > dest.Height && t + b > 0) { var k = dest.Height / (t + b); t *= k; b *= k; }

        float[] dx = [dest.X, dest.X + l, dest.XMax - r, dest.XMax];
        float[] dy = [dest.Y, dest.Y + t, dest.YMax - b, dest.YMax];
        float[] sx = [source.X, source.X + border.L, source.XMax - border.R, source.XMax];
        float[] sy = [source.Y, source.Y + border.T, source.YMax - border.B, source.YMax];
        var quads = new List<Quad>(9);
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 3; col++)
            {
                if (!fillCenter && row == 1 && col == 1) continue;
                var d = new Rect(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
                var s = new Rect(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                if (d.Width > 0 && d.Height > 0 && s.Width > 0 && s.Height > 0) quads.Add(new Quad(d, s));
            }
        return quads;
    }

    /// <summary>The pieces an image is drawn with, for the painter (radial fills excepted).</summary>
    public static List<Quad> Quads(Image image, Rect screenRect, float pixelScale)
    {
        var sprite = image.Sprite;
        var source = sprite?.Region ?? new Rect(0, 0, 1, 1);
        var dest = image.PreserveAspect && sprite is not null && image.Type != ImageType.Sliced
            ? Fit(screenRect, source.Width, source.Height)
            : screenRect;
        switch (image.Type)
        {
            case ImageType.Sliced when sprite is not null:
                return NineSlice(dest, source, sprite.Border, pixelScale * image.PixelsPerUnitMultiplier, image.FillCenter);
            case ImageType.Filled when image.FillMethod != FillMethod.Radial360:
                var q = LinearFill(dest, source, image.FillMethod, image.FillOrigin, image.FillAmount);
                return q.Dest.Width > 0 && q.Dest.Height > 0 ? [q] : [];
            default:
                return [new Quad(dest, source)];
        }
    }

    /// <summary>Shoelace area of a polygon (tests check a fan covers the filled share).</summary>
    public static float Area(IReadOnlyList<Vector2> polygon)
    {
        var a = 0f;
        for (var i = 0; i < polygon.Count; i++)
        {
            var p = polygon[i];
            var q = polygon[(i + 1) % polygon.Count];
            a += p.X * q.Y - q.X * p.Y;
        }
        return MathF.Abs(a) / 2;
    }
}
