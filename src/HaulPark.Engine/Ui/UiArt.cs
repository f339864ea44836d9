using HaulPark.Engine.Rendering;

namespace HaulPark.Engine.Ui;

/// <summary>
/// Pictures for menus and the HUD made in code (the game ships no image files): rounded panels
/// with a gradient and a rim, ready to nine-slice to any size, discs for badges and dials, and
/// soft vertical gradients for backdrops. Edges are smoothed over one pixel.
/// </summary>
public static class UiArt
{
    /// <summary>
    /// A rounded panel to stretch with <see cref="ImageType.Sliced"/>: corners of
    /// <paramref name="radius"/> pixels, a top-to-bottom gradient, an optional rim.
    /// </summary>
    public static Sprite RoundedPanel(int radius, Color top, Color bottom, Color? rim = null, int rimWidth = 0, string name = "Panel")
    {
        radius = Math.Clamp(radius, 1, 256);
        var w = 2 * radius + 8;
        var h = 2 * radius + 64; // a tall middle keeps the gradient smooth when stretched
        var tex = new Texture(w, h, name) { Repeat = false };
        for (var y = 0; y < h; y++)
        {
            var fill = Color.Lerp(top, bottom, (y + 0.5f) / h);
            for (var x = 0; x < w; x++)
            {
                var d = RoundedDistance(x + 0.5f, y + 0.5f, w, h, radius);
                var coverage = Math.Clamp(0.5f - d, 0f, 1f);
                var c = fill;
                if (rim is { } r && rimWidth > 0)
                    c = Color.Lerp(fill, r, Math.Clamp(d + rimWidth + 0.5f, 0f, 1f));
                tex.SetPixel(x, y, c with { A = c.A * coverage });
            }
        }
        tex.Apply();
        var border = radius + 2;
        return new Sprite(tex, name) { Border = (border, border, border, border) };
    }

    /// <summary>A filled disc (badges, the handle of a slider, dials).</summary>
    public static Sprite Disc(int diameter, Color color, Color? rim = null, int rimWidth = 0, string name = "Disc")
    {
        diameter = Math.Clamp(diameter, 2, 1024);
        var tex = new Texture(diameter, diameter, name) { Repeat = false };
        var r = diameter / 2f;
        for (var y = 0; y < diameter; y++)
            for (var x = 0; x < diameter; x++)
            {
                var d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r)) - r;
                var c = color;
                if (rim is { } rc && rimWidth > 0) c = Color.Lerp(color, rc, Math.Clamp(d + rimWidth + 0.5f, 0f, 1f));
                tex.SetPixel(x, y, c with { A = c.A * Math.Clamp(0.5f - d, 0f, 1f) });
            }
        tex.Apply();
        return new Sprite(tex, name);
    }

    /// <summary>A vertical gradient (sky-like backdrops, dimming strips).</summary>
    public static Sprite VerticalGradient(Color top, Color bottom, int height = 256, string name = "Gradient")
    {
        var tex = new Texture(4, Math.Max(2, height), name) { Repeat = false };
        for (var y = 0; y < tex.Height; y++)
        {
            var c = Color.Lerp(top, bottom, y / (tex.Height - 1f));
            for (var x = 0; x < 4; x++) tex.SetPixel(x, y, c);
        }
        tex.Apply();
        return new Sprite(tex, name);
    }

    /// <summary>Signed distance to a rounded rectangle's edge (negative inside).</summary>
    private static float RoundedDistance(float x, float y, float w, float h, float r)
    {
        var qx = MathF.Abs(x - w / 2) - (w / 2 - r);
        var qy = MathF.Abs(y - h / 2) - (h / 2 - r);
        var ox = MathF.Max(qx, 0);
        var oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }
}
