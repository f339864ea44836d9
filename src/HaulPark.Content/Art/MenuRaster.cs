using HaulPark.Engine.Rendering;

namespace HaulPark.Content.Art;

/// <summary>
/// The menus' picture painter: a straight-alpha RGBA canvas (icons, buttons and card art need a
/// transparent background) on which shapes are laid with anti-aliased edges. Each shape is given
/// as a signed distance (negative inside, in pixels) and visits only its own bounding box.
/// Coordinates are pixels, origin top-left, y down.
/// </summary>
internal sealed class MenuRaster
{
    private readonly float[] _px;

    public MenuRaster(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Lays <paramref name="c"/> over one pixel with the given coverage.</summary>
    public void Blend(int x, int y, Color c, float coverage)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var a = Math.Clamp(coverage, 0f, 1f) * c.A;
        if (a <= 0f) return;
        var i = (y * Width + x) * 4;
        var da = _px[i + 3];
        var outA = a + da * (1 - a);
        var keep = da * (1 - a) / outA;
        var take = a / outA;
        _px[i] = c.R * take + _px[i] * keep;
        _px[i + 1] = c.G * take + _px[i + 1] * keep;
        _px[i + 2] = c.B * take + _px[i + 2] * keep;
        _px[i + 3] = outA;
    }

    /// <summary>Fills where <paramref name="distance"/> is negative, coloured by <paramref name="paint"/> at each pixel.</summary>
    public void Shape(float x0, float y0, float x1, float y1, Func<float, float, float> distance, Func<float, float, Color> paint)
    {
        var ix0 = Math.Max(0, (int)MathF.Floor(x0) - 1);
        var iy0 = Math.Max(0, (int)MathF.Floor(y0) - 1);
        var ix1 = Math.Min(Width - 1, (int)MathF.Ceiling(x1) + 1);
        var iy1 = Math.Min(Height - 1, (int)MathF.Ceiling(y1) + 1);
        for (var y = iy0; y <= iy1; y++)
            for (var x = ix0; x <= ix1; x++)
            {
                var px = x + 0.5f;
                var py = y + 0.5f;
                var cover = Math.Clamp(0.5f - distance(px, py), 0f, 1f);
                if (cover > 0f) Blend(x, y, paint(px, py), cover);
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
        for (var y = iy0; y <= iy1; y++)
            for (var x = ix0; x <= ix1; x++)
            {
                var cover = Math.Clamp(0.5f - distance(x + 0.5f, y + 0.5f), 0f, 1f);
                _px[(y * Width + x) * 4 + 3] *= 1f - cover;
            }
    }

    public void CutCircle(float cx, float cy, float r)
        => Cut(cx - r, cy - r, cx + r, cy + r, (px, py) => MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy)) - r);

    public void CutRect(float x, float y, float w, float h, float r = 0f)
        => Cut(x, y, x + w, y + h, (px, py) => RoundRectDistance(px, py, x, y, w, h, r));

    public void CutLine(float ax, float ay, float bx, float by, float thickness)
    {
        var h = thickness / 2;
        Cut(MathF.Min(ax, bx) - h, MathF.Min(ay, by) - h, MathF.Max(ax, bx) + h, MathF.Max(ay, by) + h,
            (px, py) => SegmentDistance(px, py, ax, ay, bx, by) - h);
    }

    // ---- shapes ----------------------------------------------------------------------------

    public void RoundRect(float x, float y, float w, float h, float r, Color c)
        => Shape(x, y, x + w, y + h, (px, py) => RoundRectDistance(px, py, x, y, w, h, r), c);

    /// <summary>A rounded rectangle shaded from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public void RoundRect(float x, float y, float w, float h, float r, Color top, Color bottom)
        => Shape(x, y, x + w, y + h, (px, py) => RoundRectDistance(px, py, x, y, w, h, r),
            (_, py) => Color.Lerp(top, bottom, (py - y) / h));

    /// <summary>Only the outline of a rounded rectangle, <paramref name="thickness"/> pixels wide, inside its edge.</summary>
    public void RoundRectOutline(float x, float y, float w, float h, float r, float thickness, Color c)
        => Shape(x, y, x + w, y + h, (px, py) =>
        {
            var d = RoundRectDistance(px, py, x, y, w, h, r);
            return MathF.Abs(d + thickness / 2) - thickness / 2;
        }, c);

    public void Circle(float cx, float cy, float r, Color c)
        => Shape(cx - r, cy - r, cx + r, cy + r, (px, py) => MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy)) - r, c);

    public void Ring(float cx, float cy, float r, float thickness, Color c)
        => Shape(cx - r - thickness, cy - r - thickness, cx + r + thickness, cy + r + thickness,
            (px, py) => MathF.Abs(MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy)) - r) - thickness / 2, c);

    /// <summary>A soft round light fading from <paramref name="c"/> at the centre to nothing at radius r.</summary>
    public void Glow(float cx, float cy, float r, Color c)
        => Shape(cx - r, cy - r, cx + r, cy + r, (px, py) => MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy)) - r,
            (px, py) =>
            {
                var t = 1f - Math.Clamp(MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy)) / r, 0f, 1f);
                return c.WithAlpha(c.A * t * t);
            });

    /// <summary>A stroke with round ends from a to b.</summary>
    public void Line(float ax, float ay, float bx, float by, float thickness, Color c)
    {
        var h = thickness / 2;
        Shape(MathF.Min(ax, bx) - h, MathF.Min(ay, by) - h, MathF.Max(ax, bx) + h, MathF.Max(ay, by) + h,
            (px, py) => SegmentDistance(px, py, ax, ay, bx, by) - h, c);
    }

    /// <summary>A stroke through several points (a road, a track).</summary>
    public void Polyline(float thickness, Color c, params (float X, float Y)[] pts)
    {
        for (var i = 1; i < pts.Length; i++) Line(pts[i - 1].X, pts[i - 1].Y, pts[i].X, pts[i].Y, thickness, c);
    }

    /// <summary>Any simple polygon (even-odd inside test), corners in order.</summary>
    public void Polygon(Color c, params (float X, float Y)[] pts)
        => Polygon((_, _) => c, pts);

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
        for (var y = 0; y < Height; y++)
        {
            var c = GradientAt(stops, (y + 0.5f) / Height);
            for (var x = 0; x < Width; x++) Blend(x, y, c, 1f);
        }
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
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                var from = (y * Width + x) * 4;
                // (x, y) lands at column H-1-y, row x of the turned picture.
                var to = (x * Height + (Height - 1 - y)) * 4;
                for (var k = 0; k < 4; k++) turned._px[to + k] = _px[from + k];
            }
        return turned;
    }

    public Texture ToTexture(string name, bool smooth = true)
    {
        var t = new Texture(Width, Height, name) { Smooth = smooth, Repeat = false };
        var p = t.Pixels;
        for (var i = 0; i < _px.Length; i++) p[i] = (byte)Math.Clamp((int)MathF.Round(_px[i] * 255f), 0, 255);
        t.Apply();
        return t;
    }
}
