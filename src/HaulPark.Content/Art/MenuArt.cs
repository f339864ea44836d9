using HaulPark.Engine.Rendering;

namespace HaulPark.Content.Art;

/// <summary>The colour families of the menus' buttons.</summary>
public enum MenuButtonStyle
{
    Orange, Blue, Green, Red, Purple, Brown, Slate, Glass,
}

/// <summary>
/// Stretchable pieces of the menus: glossy buttons, card frames, the current-level frame, glows and
/// the showroom palette. Each is drawn once per run and shared; buttons and frames are nine-sliced.
/// </summary>
public static class MenuArt
{
    // One lazy picture per key: a screen built ahead may paint a big backdrop on a pool thread
    // while the loop asks for a button it already has, and must not wait on it.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<Texture>> Cache = new();

    internal static Texture Cached(string key, Func<Texture> draw)
    {
        if (Cache.TryGetValue(key, out var made)) return made.Value;
        return Cache.GetOrAdd(key, _ => new Lazy<Texture>(draw, LazyThreadSafetyMode.ExecutionAndPublication)).Value;
    }

    /// <summary>Whether the picture under <paramref name="key"/> has been painted (not just asked for).</summary>
    internal static bool IsPainted(string key) => Cache.TryGetValue(key, out var made) && made.IsValueCreated;

    /// <summary>Corner size of the button texture, in texture pixels, for nine-slicing.</summary>
    public const int ButtonBorder = 40;

    public static (Color Top, Color Bottom) Colors(MenuButtonStyle style) => style switch
    {
        MenuButtonStyle.Orange => (new Color(1f, 0.7f, 0.18f), MenuPalette.OrangeDeep),
        MenuButtonStyle.Blue => (new Color(0.3f, 0.66f, 1f), MenuPalette.BlueDeep),
        MenuButtonStyle.Green => (new Color(0.4f, 0.9f, 0.5f), MenuPalette.GreenDeep),
        MenuButtonStyle.Red => (new Color(1f, 0.45f, 0.42f), MenuPalette.RedDeep),
        MenuButtonStyle.Purple => (new Color(0.72f, 0.5f, 1f), MenuPalette.PurpleDeep),
        MenuButtonStyle.Brown => (new Color(0.9f, 0.64f, 0.32f), MenuPalette.BrownDeep),
        MenuButtonStyle.Slate => (new Color(0.5f, 0.56f, 0.68f), MenuPalette.SlateDeep),
        _ => (new Color(1f, 1f, 1f, 0.2f), new Color(1f, 1f, 1f, 0.06f)),
    };

    /// <summary>A raised, glossy rounded button face with a darker lip underneath.</summary>
    public static Texture Button(MenuButtonStyle style) => Cached("button" + style, () =>
    {
        const int W = 256, H = 128, R = 36;
        var (top, bottom) = Colors(style);
        var r = new MenuRaster(W, H);
        if (style == MenuButtonStyle.Glass)
        {
            r.RoundRect(2, 2, W - 4, H - 4, R, top, bottom);
            r.RoundRectOutline(2, 2, W - 4, H - 4, R, 3, new Color(1, 1, 1, 0.45f));
            return r.ToTexture("ButtonGlass");
        }
        r.RoundRect(4, 14, W - 8, H - 16, R, new Color(0, 0, 0, 0.35f));             // drop shadow
        r.RoundRect(4, 8, W - 8, H - 14, R, MenuPalette.Shade(bottom, 0.7f));         // lip
        r.RoundRect(4, 2, W - 8, H - 16, R, top, bottom);                             // face
        r.RoundRect(14, 8, W - 28, (H - 16) * 0.42f, R - 10, new Color(1, 1, 1, 0.26f), new Color(1, 1, 1, 0.04f));
        r.RoundRectOutline(4, 2, W - 8, H - 16, R, 2.5f, new Color(1, 1, 1, 0.32f));
        return r.ToTexture("Button" + style);
    });

    /// <summary>Corner size of the card frame, for nine-slicing.</summary>
    public const int CardBorder = 44;

    /// <summary>The frame of a level or mode card: a dark rounded face with a soft rim.</summary>
    public static Texture CardFrame => Cached("cardframe", () =>
    {
        const int W = 256, H = 320, R = 34;
        var r = new MenuRaster(W, H);
        r.RoundRect(6, 12, W - 12, H - 14, R, new Color(0, 0, 0, 0.4f));
        r.RoundRect(6, 6, W - 12, H - 14, R, new Color(0.17f, 0.25f, 0.4f), new Color(0.07f, 0.11f, 0.2f));
        r.RoundRectOutline(6, 6, W - 12, H - 14, R, 3, new Color(1, 1, 1, 0.22f));
        return r.ToTexture("CardFrame");
    });

    /// <summary>The glowing gold frame laid over the card of the level to play next.</summary>
    public static Texture CurrentFrame => Cached("currentframe", () =>
    {
        const int W = 256, H = 320, R = 38;
        var r = new MenuRaster(W, H);
        for (var k = 0; k < 6; k++)
            r.RoundRectOutline(k * 2, k * 2, W - k * 4, H - k * 4, R, 3, MenuPalette.Gold.WithAlpha(0.06f + k * 0.05f));
        r.RoundRectOutline(12, 12, W - 24, H - 24, R - 8, 7, MenuPalette.Gold);
        return r.ToTexture("CurrentFrame");
    });

    /// <summary>A soft round glow (mode highlights, sun).</summary>
    public static Texture Glow => Cached("glow", () =>
    {
        var r = new MenuRaster(256, 256);
        r.Glow(128, 128, 128, new Color(1f, 0.85f, 0.35f, 0.95f));
        r.Glow(128, 128, 60, new Color(1f, 0.97f, 0.8f, 0.6f));
        return r.ToTexture("Glow");
    });

    /// <summary>A small rounded tag ("PLAY", "NEW", "COMING SOON").</summary>
    public static Texture Tag(Color c) => Cached("tag" + c, () =>
    {
        var r = new MenuRaster(128, 48);
        r.RoundRect(2, 2, 124, 44, 22, Color.Lerp(c, Color.White, 0.25f), c);
        return r.ToTexture("Tag");
    });

    /// <summary>Clear in the middle, solid towards the edges and corners: the knock's flash round the screen.</summary>
    public static Texture Vignette => Cached("vignette", () =>
    {
        var r = new MenuRaster(128, 128);
        r.Shape(0, 0, 128, 128, (_, _) => -1, (px, py) =>
        {
            var nx = MathF.Abs(px / 64f - 1f);
            var ny = MathF.Abs(py / 64f - 1f);
            // A rounded square: the flash hugs the straight edges of the window, not an oval.
            var d = MathF.Pow(MathF.Pow(nx, 4f) + MathF.Pow(ny, 4f), 0.25f);
            var t = Math.Clamp((d - 0.68f) / 0.32f, 0f, 1f);
            return new Color(1, 1, 1, t * t * (3f - 2f * t));
        });
        return r.ToTexture("Vignette");
    });

    /// <summary>Horizontal fade for headers and strips: solid in the middle, clear at both ends.</summary>
    public static Texture Fade => Cached("fade", () =>
    {
        var r = new MenuRaster(256, 8);
        r.Shape(0, 0, 256, 8, (_, _) => -1, (px, _) =>
        {
            var t = 1f - MathF.Abs(px / 128f - 1f);
            return new Color(1, 1, 1, MathF.Min(1f, t * 2.2f));
        });
        return r.ToTexture("Fade");
    });

    /// <summary>
    /// The showroom palette: hues from left to right, light at the top through the pure colour to dark
    /// at the bottom, and a strip of greys on the right. Its pixels are read back when painting.
    /// </summary>
    public static Texture Palette(int width = 240, int height = 170)
    {
        var t = new Texture(width, height, "Palette") { Smooth = false, Repeat = false };
        var greys = width / 8;
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var v = y / (float)(height - 1);
                Color c;
                if (x >= width - greys) c = new Color(1 - v, 1 - v, 1 - v);
                else
                {
                    var hue = x / (float)(width - greys);
                    var pure = Hue(hue);
                    c = v < 0.5f ? Color.Lerp(Color.White, pure, v * 2f) : Color.Lerp(pure, new Color(0.04f, 0.04f, 0.05f), (v - 0.5f) * 2f);
                }
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    public static Color Hue(float h)
    {
        h = (h % 1f + 1f) % 1f * 6f;
        var x = 1f - MathF.Abs(h % 2f - 1f);
        return (int)h switch
        {
            0 => new Color(1, x, 0),
            1 => new Color(x, 1, 0),
            2 => new Color(0, 1, x),
            3 => new Color(0, x, 1),
            4 => new Color(x, 0, 1),
            _ => new Color(1, 0, x),
        };
    }
}
