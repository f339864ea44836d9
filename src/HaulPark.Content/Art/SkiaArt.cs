using HaulPark.Engine.Device;
using HaulPark.Engine.Rendering;
using SkiaSharp;

namespace HaulPark.Content.Art;

/// <summary>
/// A picture drawn with Skia (anti-aliased paths, gradients, blurred shadows, real lettering) and
/// handed to the game as an ordinary texture. Coordinates are pixels, origin top-left, y down.
/// </summary>
internal sealed class SkiaPicture : IDisposable
{
    private readonly SKBitmap _bitmap;

    public SkiaPicture(int width, int height)
    {
        _bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        _bitmap.Erase(new SKColor(0, 0, 0, 0));
        Canvas = new SKCanvas(_bitmap);
    }

    public SKCanvas Canvas { get; }
    public int Width => _bitmap.Width;
    public int Height => _bitmap.Height;

    /// <summary>The picture as a texture (straight alpha, row 0 at the top).</summary>
    public Texture ToTexture(string name)
    {
        Canvas.Flush();
        var t = new Texture(Width, Height, name) { Smooth = true, Repeat = false };
        var src = _bitmap.GetPixelSpan();
        var dst = t.Pixels;
        for (var i = 0; i < dst.Length; i += 4)
        {
            var a = src[i + 3];
            if (a is 0 or 255)
            {
                dst[i] = src[i];
                dst[i + 1] = src[i + 1];
                dst[i + 2] = src[i + 2];
            }
            else
            {
                dst[i] = (byte)Math.Min(255, src[i] * 255 / a);
                dst[i + 1] = (byte)Math.Min(255, src[i + 1] * 255 / a);
                dst[i + 2] = (byte)Math.Min(255, src[i + 2] * 255 / a);
            }
            dst[i + 3] = a;
        }
        t.Apply();
        return t;
    }

    public void Dispose()
    {
        Canvas.Dispose();
        _bitmap.Dispose();
    }
}

/// <summary>Small helpers for drawing the game's pictures with Skia in the game's colours.</summary>
internal static class Skia
{
    public static SKColor Of(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    public static SKPaint Fill(Color c) => new() { IsAntialias = true, Color = Of(c), Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(Color c, float width, SKStrokeCap cap = SKStrokeCap.Round)
        => new() { IsAntialias = true, Color = Of(c), Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = cap, StrokeJoin = SKStrokeJoin.Round };

    /// <summary>Paint shaded from <paramref name="top"/> at y0 to <paramref name="bottom"/> at y1.</summary>
    public static SKPaint Vertical(float y0, float y1, Color top, Color bottom) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(0, y0), new SKPoint(0, y1), [Of(top), Of(bottom)], SKShaderTileMode.Clamp),
    };

    /// <summary>The whole picture through colour stops from top (0) to bottom (1).</summary>
    public static void VerticalGradient(SkiaPicture p, params (float At, Color Color)[] stops)
    {
        using var paint = new SKPaint
        {
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, p.Height),
                [.. stops.Select(s => Of(s.Color))], [.. stops.Select(s => s.At)], SKShaderTileMode.Clamp),
        };
        p.Canvas.DrawRect(0, 0, p.Width, p.Height, paint);
    }

    /// <summary>A soft round light: full strength at the centre, fading to nothing at radius r.</summary>
    public static void Glow(SKCanvas c, float cx, float cy, float r, Color colour)
    {
        var clear = colour.WithAlpha(0f);
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), r,
                [Of(colour), Of(colour.WithAlpha(colour.A * 0.25f)), Of(clear)], [0f, 0.5f, 1f], SKShaderTileMode.Clamp),
        };
        c.DrawCircle(cx, cy, r, paint);
    }

    /// <summary>Darkens the corners so the eye goes to the middle.</summary>
    public static void Vignette(SkiaPicture p, float strength)
    {
        var r = MathF.Sqrt(p.Width * p.Width + p.Height * p.Height) / 2f;
        using var paint = new SKPaint
        {
            Shader = SKShader.CreateRadialGradient(new SKPoint(p.Width / 2f, p.Height / 2f), r,
                // Clear black, not Skia's clear white, or the fade would lighten on its way out.
                [new SKColor(0, 0, 0, 0), new SKColor(0, 0, 0, 0), new SKColor(0, 0, 0, (byte)(255 * Math.Clamp(strength, 0f, 1f)))],
                [0f, 0.45f, 1f], SKShaderTileMode.Clamp),
        };
        p.Canvas.DrawRect(0, 0, p.Width, p.Height, paint);
    }

    public static SKPath Polygon(params (float X, float Y)[] pts)
    {
        using var path = new SKPathBuilder();
        path.MoveTo(pts[0].X, pts[0].Y);
        for (var i = 1; i < pts.Length; i++) path.LineTo(pts[i].X, pts[i].Y);
        path.Close();
        return path.Detach();
    }

    /// <summary>Everything under the curve y = top(x) to the bottom edge.</summary>
    public static SKPath Below(float width, float height, Func<float, float> top)
    {
        using var path = new SKPathBuilder();
        path.MoveTo(-2, height + 2);
        for (var x = -2f; x <= width + 2; x += 4f) path.LineTo(x, top(x));
        path.LineTo(width + 2, height + 2);
        path.Close();
        return path.Detach();
    }
}

/// <summary>
/// The lettering of the generated pictures: the system's bold sans (fontconfig), the same family
/// the interface text uses. Without one, Skia's own default face.
/// </summary>
internal static class ArtFonts
{
    private static readonly Lazy<SKTypeface> BoldFace = new(Load);

    public static SKTypeface Bold => BoldFace.Value;

    /// <summary>True when every character of <paramref name="text"/> has a glyph in the lettering.</summary>
    public static bool CanDraw(string text)
    {
        using var font = new SKFont(Bold, 12);
        return font.ContainsGlyphs(text.Replace(" ", "", StringComparison.Ordinal));
    }

    private static SKTypeface Load()
    {
        var file = SystemFonts.File("sans:bold") ?? SystemFonts.File("sans");
        if (file is not null && SKTypeface.FromFile(file) is { } face) return face;
        Log.Warning("Generated pictures use Skia's default face: fontconfig (fc-match) found no TrueType or OpenType sans font");
        return SKTypeface.Default;
    }

    /// <summary>
    /// Draws <paramref name="text"/> centred on <paramref name="centerX"/> with its capitals' tops at
    /// <paramref name="top"/> and <paramref name="capHeight"/> tall, <paramref name="spacing"/> extra
    /// pixels between letters.
    /// </summary>
    public static void DrawCentered(SKCanvas canvas, string text, float centerX, float top, float capHeight, SKPaint paint, float spacing = 0f, float maxWidth = float.MaxValue)
    {
        var width = Measure(text, capHeight, spacing);
        // A word too wide for its room is set smaller, standing on the same baseline.
        var scale = width > maxWidth ? maxWidth / width : 1f;
        using var font = FontFor(capHeight * scale);
        spacing *= scale;
        top += capHeight * (1f - scale);
        capHeight *= scale;
        var widths = new float[text.Length];
        var total = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            widths[i] = font.MeasureText(text.AsSpan(i, 1));
            total += widths[i] + (i + 1 < text.Length ? spacing : 0f);
        }
        var x = centerX - total / 2f;
        var baseline = top + capHeight;
        for (var i = 0; i < text.Length; i++)
        {
            canvas.DrawText(text[i].ToString(), x, baseline, SKTextAlign.Left, font, paint);
            x += widths[i] + spacing;
        }
    }

    /// <summary>Width of <paramref name="text"/> set with capitals <paramref name="capHeight"/> tall.</summary>
    public static float Measure(string text, float capHeight, float spacing = 0f)
    {
        using var font = FontFor(capHeight);
        var total = 0f;
        for (var i = 0; i < text.Length; i++) total += font.MeasureText(text.AsSpan(i, 1)) + (i + 1 < text.Length ? spacing : 0f);
        return total;
    }

    /// <summary>A font whose capitals stand <paramref name="capHeight"/> pixels tall.</summary>
    public static SKFont FontFor(float capHeight)
    {
        var font = new SKFont(Bold, 100f) { Subpixel = true, Edging = SKFontEdging.Antialias };
        var cap = font.Metrics.CapHeight;
        font.Size = cap > 0 ? 100f * capHeight / cap : capHeight * 1.4f;
        return font;
    }
}
