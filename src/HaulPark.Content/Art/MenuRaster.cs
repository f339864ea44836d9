using HaulPark.Engine.Rendering;
using SkiaSharp;

namespace HaulPark.Content.Art;

/// <summary>
/// The menus' picture painter: a canvas with a transparent background (icons, buttons and card
/// art need one) drawn with Skia — anti-aliased paths, gradients — plus shapes given as a signed
/// distance (negative inside, in pixels) for the odd outline no path describes, each visiting only
/// its own bounding box. Coordinates are pixels, origin top-left, y down.
/// </summary>
internal sealed class MenuRaster
{
    private readonly SKBitmap _bitmap;
    private readonly SKCanvas _canvas;

    public MenuRaster(int width, int height)
    {
        Width = width;
        Height = height;
        _bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        _bitmap.Erase(new SKColor(0, 0, 0, 0));
        _canvas = new SKCanvas(_bitmap);
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Lays <paramref name="c"/> over one pixel with the given coverage.</summary>
    public void Blend(int x, int y, Color c, float coverage)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        BlendAt(_bitmap.GetPixelSpan(), (y * Width + x) * 4, c, coverage);
    }

    // "Over" on premultiplied pixels.
    private static void BlendAt(Span<byte> px, int i, Color c, float coverage)
    {
        var a = Math.Clamp(coverage, 0f, 1f) * c.A;
        if (a <= 0f) return;
        var keep = 1f - a;
        px[i] = (byte)Math.Clamp((int)MathF.Round(c.R * a * 255f + px[i] * keep), 0, 255);
        px[i + 1] = (byte)Math.Clamp((int)MathF.Round(c.G * a * 255f + px[i + 1] * keep), 0, 255);
        px[i + 2] = (byte)Math.Clamp((int)MathF.Round(c.B * a * 255f + px[i + 2] * keep), 0, 255);
        px[i + 3] = (byte)Math.Clamp((int)MathF.Round(a * 255f + px[i + 3] * keep), 0, 255);
    }

    /// <summary>Fills where <paramref name="distance"/> is negative, coloured by <paramref name="paint"/> at each pixel.</summary>
    public void Shape(float x0, float y0, float x1, float y1, Func<float, float, float> distance, Func<float, float, Color> paint)
    {
        var ix0 = Math.Max(0, (int)MathF.Floor(x0) - 1);
        var iy0 = Math.Max(0, (int)MathF.Floor(y0) - 1);
        var ix1 = Math.Min(Width - 1, (int)MathF.Ceiling(x1) + 1);
        var iy1 = Math.Min(Height - 1, (int)MathF.Ceiling(y1) + 1);
        var pixels = _bitmap.GetPixelSpan();
        for (var y = iy0; y <= iy1; y++)
            for (var x = ix0; x <= ix1; x++)
            {
                var px = x + 0.5f;
                var py = y + 0.5f;
                var cover = Math.Clamp(0.5f - distance(px, py), 0f, 1f);
                if (cover > 0f) BlendAt(pixels, (y * Width + x) * 4, paint(px, py), cover);
            }
    }

    public void Shape(float x0, float y0, float x1, float y1, Func<float, float, float> distance, Color c)
        => Shape(x0, y0, x1, y1, distance, (_, _) => c);

    /// <summary>Takes paint away where <paramref name="distance"/> is negative (holes in icons).</summary>
    public void Cut(float x0, float y0, float x1, float y1, Func<float, float, float> distance)
    {
        var ix0 = Math.Max(0, (int)MathF.Floor(x0) - 1);
        var iy0 = Math.Max(0, (int)MathF.Floor(y0) - 1);
        var ix1 = Math.Min(Width - 1, (int)MathF.Ceiling(x1) + 1);
        var iy1 = Math.Min(Height - 1, (int)MathF.Ceiling(y1) + 1);
        var pixels = _bitmap.GetPixelSpan();
        for (var y = iy0; y <= iy1; y++)
            for (var x = ix0; x <= ix1; x++)
            {
                var keep = 1f - Math.Clamp(0.5f - distance(x + 0.5f, y + 0.5f), 0f, 1f);
                if (keep >= 1f) continue;
                var i = (y * Width + x) * 4;
                for (var k = 0; k < 4; k++) pixels[i + k] = (byte)MathF.Round(pixels[i + k] * keep);
            }
    }

    // Holes are drawn as paths that take away what lies under them.
    private static SKPaint Eraser() => new() { IsAntialias = true, BlendMode = SKBlendMode.DstOut, Color = SKColors.Black };

    public void CutCircle(float cx, float cy, float r)
    {
        using var e = Eraser();
        _canvas.DrawCircle(cx, cy, r, e);
    }

    public void CutRect(float x, float y, float w, float h, float r = 0f)
    {
        using var e = Eraser();
        var rr = Radius(r, w, h);
        _canvas.DrawRoundRect(x, y, w, h, rr, rr, e);
    }

    public void CutLine(float ax, float ay, float bx, float by, float thickness)
    {
        using var e = Eraser();
        e.Style = SKPaintStyle.Stroke;
        e.StrokeWidth = thickness;
        e.StrokeCap = SKStrokeCap.Round;
        _canvas.DrawLine(ax, ay, bx, by, e);
    }

    // ---- shapes ----------------------------------------------------------------------------

    private static float Radius(float r, float w, float h) => Math.Max(0f, MathF.Min(r, MathF.Min(w, h) / 2));

    public void RoundRect(float x, float y, float w, float h, float r, Color c)
    {
        using var paint = Skia.Fill(c);
        var rr = Radius(r, w, h);
        _canvas.DrawRoundRect(x, y, w, h, rr, rr, paint);
    }

    /// <summary>A rounded rectangle shaded from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public void RoundRect(float x, float y, float w, float h, float r, Color top, Color bottom)
    {
        using var paint = Skia.Vertical(y, y + h, top, bottom);
        var rr = Radius(r, w, h);
        _canvas.DrawRoundRect(x, y, w, h, rr, rr, paint);
    }

    /// <summary>Only the outline of a rounded rectangle, <paramref name="thickness"/> pixels wide, inside its edge.</summary>
    public void RoundRectOutline(float x, float y, float w, float h, float r, float thickness, Color c)
    {
        using var paint = Skia.Stroke(c, thickness);
        var half = thickness / 2;
        var rr = Math.Max(0f, Radius(r, w, h) - half);
        _canvas.DrawRoundRect(x + half, y + half, w - thickness, h - thickness, rr, rr, paint);
    }

    public void Circle(float cx, float cy, float r, Color c)
    {
        using var paint = Skia.Fill(c);
        _canvas.DrawCircle(cx, cy, r, paint);
    }

    public void Ring(float cx, float cy, float r, float thickness, Color c)
    {
        using var paint = Skia.Stroke(c, thickness);
        _canvas.DrawCircle(cx, cy, r, paint);
    }

    /// <summary>A soft round light fading from <paramref name="c"/> at the centre to nothing at radius r.</summary>
    public void Glow(float cx, float cy, float r, Color c)
    {
        // Strength falls with the square of the way out, as a light's would.
        float[] at = [0f, 0.25f, 0.5f, 0.75f, 1f];
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), r,
                [.. at.Select(t => Skia.Of(c.WithAlpha(c.A * (1 - t) * (1 - t))))], at, SKShaderTileMode.Clamp),
        };
        _canvas.DrawCircle(cx, cy, r, paint);
    }

    /// <summary>A stroke with round ends from a to b.</summary>
    public void Line(float ax, float ay, float bx, float by, float thickness, Color c)
    {
        using var paint = Skia.Stroke(c, thickness);
        _canvas.DrawLine(ax, ay, bx, by, paint);
    }

    /// <summary>A stroke through several points (a road, a track), round at its ends and bends.</summary>
    public void Polyline(float thickness, Color c, params (float X, float Y)[] pts)
    {
        if (pts.Length < 2) return;
        using var builder = new SKPathBuilder();
        builder.MoveTo(pts[0].X, pts[0].Y);
        for (var i = 1; i < pts.Length; i++) builder.LineTo(pts[i].X, pts[i].Y);
        using var path = builder.Detach();
        using var paint = Skia.Stroke(c, thickness);
        _canvas.DrawPath(path, paint);
    }

    /// <summary>Any simple polygon (even-odd inside test), corners in order.</summary>
    public void Polygon(Color c, params (float X, float Y)[] pts)
    {
        if (pts.Length < 3) return;
        using var path = Skia.Polygon(pts);
        path.FillType = SKPathFillType.EvenOdd;
        using var paint = Skia.Fill(c);
        _canvas.DrawPath(path, paint);
    }

    /// <summary>A polygon coloured pixel by pixel by <paramref name="paint"/>.</summary>
    public void Polygon(Func<float, float, Color> paint, params (float X, float Y)[] pts)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var (x, y) in pts)
        {
            x0 = MathF.Min(x0, x); y0 = MathF.Min(y0, y);
            x1 = MathF.Max(x1, x); y1 = MathF.Max(y1, y);
        }
        Shape(x0, y0, x1, y1, (px, py) => PolygonDistance(px, py, pts), paint);
    }

    /// <summary>Everything under the curve y = top(x) to the bottom edge, shaded top to bottom.</summary>
    public void FillBelow(Func<float, float> top, Color upper, Color lower)
    {
        for (var x = 0; x < Width; x++)
        {
            var t = top(x + 0.5f);
            var start = Math.Max(0, (int)MathF.Floor(t));
            for (var y = start; y < Height; y++)
            {
                var cover = Math.Clamp(y + 1 - t, 0f, 1f);
                Blend(x, y, Color.Lerp(upper, lower, (y - t) / Math.Max(1f, Height - t)), cover);
            }
        }
    }

    /// <summary>The whole canvas through colour stops from top (0) to bottom (1).</summary>
    public void VerticalGradient(params (float At, Color Color)[] stops)
    {
        using var paint = new SKPaint
        {
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, Height),
                [.. stops.Select(s => Skia.Of(s.Color))], [.. stops.Select(s => s.At)], SKShaderTileMode.Clamp),
        };
        _canvas.DrawRect(0, 0, Width, Height, paint);
    }

    /// <summary>Darkens the corners so the eye goes to the middle.</summary>
    public void Vignette(float strength)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                var dx = (x + 0.5f) / Width * 2 - 1;
                var dy = (y + 0.5f) / Height * 2 - 1;
                var d = Math.Clamp((dx * dx + dy * dy - 0.35f) / 1.65f, 0f, 1f);
                Blend(x, y, Color.Black, d * strength);
            }
    }

    public static Color GradientAt((float At, Color Color)[] stops, float t)
    {
        if (t <= stops[0].At) return stops[0].Color;
        for (var i = 1; i < stops.Length; i++)
            if (t <= stops[i].At)
                return Color.Lerp(stops[i - 1].Color, stops[i].Color, (t - stops[i - 1].At) / MathF.Max(1e-6f, stops[i].At - stops[i - 1].At));
        return stops[^1].Color;
    }

    // ---- distances -------------------------------------------------------------------------

    public static float RoundRectDistance(float px, float py, float x, float y, float w, float h, float r)
    {
        r = MathF.Min(r, MathF.Min(w, h) / 2);
        var qx = MathF.Abs(px - (x + w / 2)) - (w / 2 - r);
        var qy = MathF.Abs(py - (y + h / 2)) - (h / 2 - r);
        var ox = MathF.Max(qx, 0f);
        var oy = MathF.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    public static float SegmentDistance(float px, float py, float ax, float ay, float bx, float by)
    {
        var (dx, dy) = (bx - ax, by - ay);
        var len2 = dx * dx + dy * dy;
        var t = len2 > 0 ? Math.Clamp(((px - ax) * dx + (py - ay) * dy) / len2, 0f, 1f) : 0f;
        var (ex, ey) = (px - (ax + t * dx), py - (ay + t * dy));
        return MathF.Sqrt(ex * ex + ey * ey);
    }

    public static float PolygonDistance(float px, float py, (float X, float Y)[] pts)
    {
        var inside = false;
        var best = float.MaxValue;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var (a, b) = (pts[j], pts[i]);
            best = MathF.Min(best, SegmentDistance(px, py, a.X, a.Y, b.X, b.Y));
            if ((b.Y > py) != (a.Y > py) && px < (a.X - b.X) * (py - b.Y) / (a.Y - b.Y) + b.X) inside = !inside;
        }
        return inside ? -best : best;
    }

    // ---- result ----------------------------------------------------------------------------

    /// <summary>The picture turned a quarter clockwise: a tall picture made wide.</summary>
    public MenuRaster TurnedClockwise()
    {
        var turned = new MenuRaster(Height, Width);
        var from = _bitmap.GetPixelSpan();
        var to = turned._bitmap.GetPixelSpan();
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                // (x, y) lands at column H-1-y, row x of the turned picture.
                var a = (y * Width + x) * 4;
                var b = (x * Height + (Height - 1 - y)) * 4;
                for (var k = 0; k < 4; k++) to[b + k] = from[a + k];
            }
        return turned;
    }

    public Texture ToTexture(string name, bool smooth = true)
    {
        _canvas.Flush();
        var t = new Texture(Width, Height, name) { Smooth = smooth, Repeat = false };
        var src = _bitmap.GetPixelSpan();
        var dst = t.Pixels;
        for (var i = 0; i < dst.Length; i += 4)
        {
            var a = src[i + 3];
            for (var k = 0; k < 3; k++) dst[i + k] = a is 0 or 255 ? src[i + k] : (byte)Math.Min(255, (src[i + k] * 255 + a / 2) / a);
            dst[i + 3] = a;
        }
        t.Apply();
        return t;
    }
}
