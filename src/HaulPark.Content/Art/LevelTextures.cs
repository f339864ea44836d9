using HaulPark.Engine.Rendering;

namespace HaulPark.Content.Art;

/// <summary>
/// The surfaces of the levels, painted once per run: tarmac with its grit and patches, the grass
/// round the car parks, snow with wind ripples, the forest floor, desert sand, and the concrete and
/// brick of the fences. Every picture tiles seamlessly.
/// </summary>
public static class LevelTextures
{
    private const int N = 256;

    public static Texture Tarmac => MenuArt.Cached("lvl-tarmac", () => Noise("Tarmac", new Color(0.25f, 0.26f, 0.28f), 0.07f, 3,
        (x, y, c) =>
        {
            // Darker patches where the surface was mended, and light grit.
            var patch = Smooth(x, y, 5, 11);
            if (patch > 0.78f) c = MenuPalette.Shade(c, 0.93f);
            return Hash(x * 31 + y * 977) > 0.985f ? MenuPalette.Shade(c, 1.35f) : c;
        }));

    public static Texture Concrete => MenuArt.Cached("lvl-concrete", () => Noise("Concrete", new Color(0.62f, 0.61f, 0.58f), 0.06f, 5,
        (x, y, c) => x % 128 < 2 || y % 128 < 2 ? MenuPalette.Shade(c, 0.75f) : c));

    public static Texture Grass => MenuArt.Cached("lvl-grass", () => Noise("Grass", new Color(0.3f, 0.52f, 0.22f), 0.12f, 7,
        (x, y, c) => Hash(x * 13 + y * 7919) > 0.93f ? new Color(c.R * 0.8f, c.G * 1.15f, c.B * 0.8f) : c));

    public static Texture Snow => MenuArt.Cached("lvl-snow", () => Noise("Snow", new Color(0.9f, 0.93f, 0.98f), 0.05f, 9,
        (x, y, c) =>
        {
            var ripple = 0.5f + 0.5f * MathF.Sin((x + 14 * Smooth(x, y, 8, 4)) * MathF.Tau / 64f);
            return MenuPalette.Shade(c, 0.94f + 0.06f * ripple) with { B = Math.Min(1f, c.B * (1.0f + 0.03f * ripple)) };
        }));

    public static Texture ForestFloor => MenuArt.Cached("lvl-forest", () => Noise("ForestFloor", new Color(0.3f, 0.4f, 0.2f), 0.14f, 13,
        (x, y, c) =>
        {
            var dirt = Smooth(x, y, 6, 21);
            if (dirt > 0.6f) c = Mix(c, new Color(0.4f, 0.3f, 0.18f), Math.Min(1f, (dirt - 0.6f) * 4f));
            return Hash(x * 17 + y * 3571) > 0.97f ? new Color(0.55f, 0.42f, 0.2f) : c;
        }));

    public static Texture Sand => MenuArt.Cached("lvl-sand", () => Noise("Sand", new Color(0.84f, 0.7f, 0.5f), 0.06f, 17,
        (x, y, c) =>
        {
            var dune = 0.5f + 0.5f * MathF.Sin((y + 20 * Smooth(x, y, 5, 8)) * MathF.Tau / 64f);
            return MenuPalette.Shade(c, 0.92f + 0.1f * dune);
        }));

    public static Texture Dirt => MenuArt.Cached("lvl-dirt", () => Noise("Dirt", new Color(0.45f, 0.34f, 0.24f), 0.12f, 19, (x, y, c) => c));

    public static Texture Brick => MenuArt.Cached("lvl-brick", () =>
    {
        var t = new Texture(N, N, "Brick");
        for (var y = 0; y < N; y++)
        for (var x = 0; x < N; x++)
        {
            var row = y / 32;
            var bx = (x + (row % 2) * 32) % 64;
            var mortar = y % 32 < 3 || bx < 3;
            var k = 0.85f + 0.3f * Hash((x + (row % 2) * 32) / 64 * 131 + row * 71);
            var c = mortar ? new Color(0.72f, 0.7f, 0.66f) : MenuPalette.Shade(new Color(0.62f, 0.3f, 0.22f), k * (0.95f + 0.1f * Hash(x * 7 + y * 13)));
            t.SetPixel(x, y, c);
        }
        t.Apply();
        return t;
    });

    /// <summary>The face of a block of flats: rows of windows, some lit, on painted render.</summary>
    public static Texture Facade => MenuArt.Cached("lvl-facade", () =>
    {
        var t = new Texture(N, N, "Facade");
        for (var y = 0; y < N; y++)
        for (var x = 0; x < N; x++)
        {
            var wx = x % 64;
            var wy = y % 64;
            var window = wx is > 12 and < 52 && wy is > 14 and < 50;
            var lit = Hash(x / 64 * 37 + y / 64 * 101) > 0.6f;
            Color c = window
                ? (lit ? new Color(1f, 0.88f, 0.6f) : new Color(0.22f, 0.3f, 0.4f))
                : new Color(0.86f, 0.84f, 0.8f);
            if (window && (wx == 32 || wy == 32)) c = new Color(0.3f, 0.3f, 0.32f);
            t.SetPixel(x, y, MenuPalette.Shade(c, 0.96f + 0.04f * Hash(x * 3 + y * 5)));
        }
        t.Apply();
        return t;
    });

    /// <summary>Still water: deep blue with soft highlights.</summary>
    public static Texture Water => MenuArt.Cached("lvl-water", () => Noise("Water", new Color(0.12f, 0.38f, 0.6f), 0.05f, 23,
        (x, y, c) =>
        {
            var wave = 0.5f + 0.5f * MathF.Sin((x + y * 0.5f + 18 * Smooth(x, y, 8, 2)) * MathF.Tau / 32f);
            return Mix(c, new Color(0.5f, 0.75f, 0.9f), wave * wave * wave * 0.35f);
        }));

    /// <summary>The dark rock face of a drop.</summary>
    public static Texture Chasm => MenuArt.Cached("lvl-chasm", () => Noise("Chasm", new Color(0.2f, 0.17f, 0.15f), 0.2f, 29, (x, y, c) => c));

    /// <summary>Hazard stripes (diagonal yellow and black) for kerbs and gate posts.</summary>
    public static Texture Hazard => MenuArt.Cached("lvl-hazard", () =>
    {
        var t = new Texture(64, 64, "Hazard");
        for (var y = 0; y < 64; y++)
        for (var x = 0; x < 64; x++)
            t.SetPixel(x, y, (x + y) % 32 < 16 ? new Color(0.98f, 0.78f, 0.1f) : new Color(0.1f, 0.1f, 0.1f));
        t.Apply();
        return t;
    });

    /// <summary>A tiling picture of base colour with fine grain, a softer mottle and a touch of its own.</summary>
    private static Texture Noise(string name, Color baseColor, float amount, int seed, Func<int, int, Color, Color> detail)
    {
        var t = new Texture(N, N, name);
        for (var y = 0; y < N; y++)
        for (var x = 0; x < N; x++)
        {
            var grain = Hash(x * 73856093 ^ y * 19349663 ^ seed) - 0.5f;
            var mottle = Smooth(x, y, 16, seed) - 0.5f;
            var k = 1f + amount * (grain * 0.9f + mottle * 0.9f);
            var c = MenuPalette.Shade(baseColor, k);
            t.SetPixel(x, y, detail(x, y, c));
        }
        t.Apply();
        return t;
    }

    private static Color Mix(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A);

    /// <summary>
    /// Value noise over the picture, 0..1, on a lattice of <paramref name="cells"/> squares across it;
    /// the lattice wraps with the picture so the tiles meet without a seam.
    /// </summary>
    private static float Smooth(int x, int y, int cells, int seed)
    {
        var u = x * cells / (float)N;
        var v = y * cells / (float)N;
        var x0 = (int)MathF.Floor(u);
        var y0 = (int)MathF.Floor(v);
        var fx = u - x0;
        var fy = v - y0;
        float L(int i, int j) => Hash(Mod(i, cells) * 92821 + Mod(j, cells) * 68917 + seed * 7);
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        var a = L(x0, y0) + (L(x0 + 1, y0) - L(x0, y0)) * fx;
        var b = L(x0, y0 + 1) + (L(x0 + 1, y0 + 1) - L(x0, y0 + 1)) * fx;
        return a + (b - a) * fy;
    }

    private static int Mod(int a, int m) => ((a % m) + m) % m;

    internal static float Hash(int n) => MenuBackdrops.Hash(n);
}
