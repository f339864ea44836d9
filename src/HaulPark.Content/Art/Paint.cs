using HaulPark.Engine.Rendering;

namespace HaulPark.Content.Art;

/// <summary>
/// A small software painter for the game's procedural pictures: an opaque float RGB canvas with
/// anti-aliased shapes composited over it, turned into a <see cref="Texture"/> at the end. Every
/// shape only visits the pixels of its own bounding box, so a full-screen picture paints in a few
/// tens of milliseconds.
/// </summary>
internal sealed class Paint
{
    private readonly float[] _rgb;

    public Paint(int width, int height)
    {
        Width = width;
        Height = height;
        _rgb = new float[width * height * 3];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Mixes <paramref name="c"/> into one pixel with the given coverage (times the colour's alpha).</summary>
    public void Blend(int x, int y, Color c, float coverage)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var a = Math.Clamp(coverage, 0f, 1f) * c.A;
        if (a <= 0f) return;
        var i = (y * Width + x) * 3;
        _rgb[i] += (c.R - _rgb[i]) * a;
        _rgb[i + 1] += (c.G - _rgb[i + 1]) * a;
        _rgb[i + 2] += (c.B - _rgb[i + 2]) * a;
    }

    public Color Get(int x, int y)
    {
        var i = (y * Width + x) * 3;
        return new Color(_rgb[i], _rgb[i + 1], _rgb[i + 2]);
    }

    /// <summary>Top-to-bottom blend through the given colour stops (position 0..1 of the height).</summary>
    public void VerticalGradient(params (float At, Color Color)[] stops)
    {
        for (var y = 0; y < Height; y++)
        {
            var c = GradientAt(stops, (y + 0.5f) / Height);
            for (var x = 0; x < Width; x++) Blend(x, y, c, 1f);
        }
    }

    internal static Color GradientAt((float At, Color Color)[] stops, float t)
    {
        if (t <= stops[0].At) return stops[0].Color;
        for (var i = 1; i < stops.Length; i++)
            if (t <= stops[i].At)
            {
                var (a, b) = (stops[i - 1], stops[i]);
                return Color.Lerp(a.Color, b.Color, (t - a.At) / Math.Max(1e-6f, b.At - a.At));
            }
        return stops[^1].Color;
    }

    /// <summary>Fills a shape given by a signed distance (negative inside, in pixels) over a box.</summary>
    public void FillDistance(float x0, float y0, float x1, float y1, Func<float, float, float> distance, Color c)
    {
        var (ax, ay, bx, by) = Clip(x0 - 1, y0 - 1, x1 + 1, y1 + 1);
        for (var y = ay; y < by; y++)
            for (var x = ax; x < bx; x++)
            {
                var d = distance(x + 0.5f, y + 0.5f);
                if (d < 0.5f) Blend(x, y, c, 0.5f - d);
            }
    }

    public void FillRect(float x, float y, float w, float h, Color c, float radius = 0f)
        => FillDistance(x, y, x + w, y + h, (px, py) => RoundRectDistance(px, py, x, y, w, h, radius), c);

    public void FillCircle(float cx, float cy, float r, Color c)
        => FillDistance(cx - r, cy - r, cx + r, cy + r, (px, py) => MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy)) - r, c);

    public void Ring(float cx, float cy, float r, float thickness, Color c)
        => FillDistance(cx - r - thickness, cy - r - thickness, cx + r + thickness, cy + r + thickness,
            (px, py) => MathF.Abs(MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy)) - r) - thickness / 2f, c);

    /// <summary>A soft round glow: full strength at the centre, gone at <paramref name="r"/>.</summary>
    public void Glow(float cx, float cy, float r, Color c)
    {
        var (ax, ay, bx, by) = Clip(cx - r, cy - r, cx + r, cy + r);
        for (var y = ay; y < by; y++)
            for (var x = ax; x < bx; x++)
            {
                var d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy)) / r;
                if (d < 1f) Blend(x, y, c, (1f - d) * (1f - d));
            }
    }

    /// <summary>A convex polygon (points in order, either winding).</summary>
    public void FillConvex(Color c, params (float X, float Y)[] pts)
    {
        var area = 0f;
        for (var i = 0; i < pts.Length; i++)
        {
            var (p, q) = (pts[i], pts[(i + 1) % pts.Length]);
            area += p.X * q.Y - q.X * p.Y;
        }
        var sign = area >= 0 ? 1f : -1f;
        var edges = new (float Px, float Py, float Nx, float Ny)[pts.Length];
        for (var i = 0; i < pts.Length; i++)
        {
            var (p, q) = (pts[i], pts[(i + 1) % pts.Length]);
            var (dx, dy) = (q.X - p.X, q.Y - p.Y);
            var len = MathF.Max(1e-6f, MathF.Sqrt(dx * dx + dy * dy));
            // Inward normal, whichever way round the points go.
            edges[i] = (p.X, p.Y, sign * -dy / len, sign * dx / len);
        }
        FillDistance(pts.Min(p => p.X), pts.Min(p => p.Y), pts.Max(p => p.X), pts.Max(p => p.Y), (px, py) =>
        {
            var d = float.MinValue;
            foreach (var e in edges) d = MathF.Max(d, -((px - e.Px) * e.Nx + (py - e.Py) * e.Ny));
            return d;
        }, c);
    }

    /// <summary>Everything below the curve y = <paramref name="top"/>(x), with a smooth edge.</summary>
    public void FillBelow(Func<float, float> top, Color c)
    {
        for (var x = 0; x < Width; x++)
        {
            var edge = top(x + 0.5f);
            var start = Math.Max(0, (int)MathF.Floor(edge));
            if (start >= Height) continue;
            Blend(x, start, c, start + 1 - edge);
            for (var y = start + 1; y < Height; y++) Blend(x, y, c, 1f);
        }
    }

    /// <summary>Darkens towards the corners.</summary>
    public void Vignette(float strength)
    {
        var (cx, cy) = (Width / 2f, Height / 2f);
        var max = MathF.Sqrt(cx * cx + cy * cy);
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                var d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / max;
                Blend(x, y, Color.Black, strength * d * d);
            }
    }

    /// <summary>Paints a coverage mask (text, strokes) in one colour, shifted by an offset.</summary>
    public void FillMask(Mask mask, Color c, int dx = 0, int dy = 0)
    {
        for (var y = mask.Y0; y < mask.Y1; y++)
            for (var x = mask.X0; x < mask.X1; x++)
            {
                var a = mask[x, y];
                if (a > 0f) Blend(x + dx, y + dy, c, a);
            }
    }

    /// <summary>Paints a mask with a vertical two-colour gradient across its own box.</summary>
    public void FillMask(Mask mask, Color top, Color bottom)
    {
        var h = Math.Max(1, mask.Y1 - mask.Y0);
        for (var y = mask.Y0; y < mask.Y1; y++)
        {
            var c = Color.Lerp(top, bottom, (y - mask.Y0) / (float)h);
            for (var x = mask.X0; x < mask.X1; x++)
            {
                var a = mask[x, y];
                if (a > 0f) Blend(x, y, c, a);
            }
        }
    }

    public static float RoundRectDistance(float px, float py, float x, float y, float w, float h, float radius)
    {
        var r = Math.Clamp(radius, 0f, MathF.Min(w, h) / 2f);
        var qx = MathF.Abs(px - (x + w / 2f)) - (w / 2f - r);
        var qy = MathF.Abs(py - (y + h / 2f)) - (h / 2f - r);
        var outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    private (int X0, int Y0, int X1, int Y1) Clip(float x0, float y0, float x1, float y1)
        => (Math.Clamp((int)MathF.Floor(x0), 0, Width), Math.Clamp((int)MathF.Floor(y0), 0, Height),
            Math.Clamp((int)MathF.Ceiling(x1), 0, Width), Math.Clamp((int)MathF.Ceiling(y1), 0, Height));

    public Texture ToTexture(string name)
    {
        var t = new Texture(Width, Height, name) { Repeat = false };
        var px = t.Pixels;
        for (int i = 0, j = 0; i < _rgb.Length; i += 3, j += 4)
        {
            px[j] = ToByte(_rgb[i]);
            px[j + 1] = ToByte(_rgb[i + 1]);
            px[j + 2] = ToByte(_rgb[i + 2]);
            px[j + 3] = 255;
        }
        t.Apply();
        return t;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>A coverage mask (0..1 per pixel) the size of a picture, with the box it was drawn in.</summary>
internal sealed class Mask
{
    private readonly float[] _a;

    public Mask(int width, int height)
    {
        Width = width;
        Height = height;
        _a = new float[width * height];
        X0 = width;
        Y0 = height;
    }

    public int Width { get; }
    public int Height { get; }
    public int X0 { get; private set; }
    public int Y0 { get; private set; }
    public int X1 { get; private set; }
    public int Y1 { get; private set; }

    public float this[int x, int y] => _a[y * Width + x];

    /// <summary>A round-capped line from (ax, ay) to (bx, by) of the given half-width; overlaps merge.</summary>
    public void Stroke(float ax, float ay, float bx, float by, float radius)
    {
        var x0 = Math.Clamp((int)MathF.Floor(MathF.Min(ax, bx) - radius - 1), 0, Width);
        var y0 = Math.Clamp((int)MathF.Floor(MathF.Min(ay, by) - radius - 1), 0, Height);
        var x1 = Math.Clamp((int)MathF.Ceiling(MathF.Max(ax, bx) + radius + 1), 0, Width);
        var y1 = Math.Clamp((int)MathF.Ceiling(MathF.Max(ay, by) + radius + 1), 0, Height);
        var (dx, dy) = (bx - ax, by - ay);
        var len2 = MathF.Max(1e-6f, dx * dx + dy * dy);
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var (px, py) = (x + 0.5f - ax, y + 0.5f - ay);
                var t = Math.Clamp((px * dx + py * dy) / len2, 0f, 1f);
                var (ex, ey) = (px - t * dx, py - t * dy);
                var cover = radius - MathF.Sqrt(ex * ex + ey * ey) + 0.5f;
                if (cover <= 0f) continue;
                ref var a = ref _a[y * Width + x];
                a = MathF.Max(a, MathF.Min(1f, cover));
            }
        if (x0 < x1 && y0 < y1)
        {
            X0 = Math.Min(X0, x0);
            Y0 = Math.Min(Y0, y0);
            X1 = Math.Max(X1, x1);
            Y1 = Math.Max(Y1, y1);
        }
    }
}
