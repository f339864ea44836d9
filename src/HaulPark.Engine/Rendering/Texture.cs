namespace HaulPark.Engine.Rendering;

/// <summary>
/// A picture in memory, RGBA 8 bits per channel, row 0 at the top. Procedural art writes pixels and
/// calls <see cref="Apply"/>; the renderer re-uploads on a new version.
/// </summary>
public sealed class Texture
{
    private static int _nextId;

    public Texture(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a size");
        Width = width;
        Height = height;
        Name = name;
        Pixels = new byte[width * height * 4];
    }

    public int Id { get; } = Interlocked.Increment(ref _nextId);
    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public int Version { get; private set; }
    /// <summary>Bilinear filtering (false: nearest, for crisp pixel art).</summary>
    public bool Smooth { get; set; } = true;
    public bool Repeat { get; set; } = true;

    public Color GetPixel(int x, int y)
    {
        var i = Index(x, y);
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var i = Index(x, y);
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    /// <summary>
    /// Texture coordinates (v=0 at the bottom) to the nearest pixel: wrapped for a repeating
    /// texture (tiled roads, scrolling belts), clamped to the edge otherwise.
    /// </summary>
    public Color Sample(float u, float v)
    {
        if (!float.IsFinite(u)) u = 0f;
        if (!float.IsFinite(v)) v = 0f;
        if (Repeat)
        {
            u -= MathF.Floor(u);
            v -= MathF.Floor(v);
        }
        var x = Math.Clamp((int)MathF.Floor(u * Width), 0, Width - 1);
        var y = Math.Clamp((int)MathF.Floor((1f - v) * Height), 0, Height - 1);
        return GetPixel(x, y);
    }

    public void Fill(Color c)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
                SetPixel(x, y, c);
    }

    public void Apply() => Version++;

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside {Width}x{Height}");
        return (y * Width + x) * 4;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>A picture for the UI: a texture, or part of one.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, string? name = null)
    {
        Texture = texture;
        Name = name ?? texture.Name;
        Region = new Core.Rect(0, 0, texture.Width, texture.Height);
    }

    public string Name { get; set; }
    public Texture Texture { get; }
    /// <summary>Pixel region of the texture (origin top-left).</summary>
    public Core.Rect Region { get; set; }
    /// <summary>Nine-slice border in pixels (left, top, right, bottom) for stretchable panels.</summary>
    public (float L, float T, float R, float B) Border { get; set; }
}
