using HaulPark.Engine.Rendering;

namespace HaulPark.Content.Art;

/// <summary>
/// The game's two splash pictures, painted by code the first time a scene asks for them and kept
/// for the rest of the run: the studio mark and the title art (also the loading screen's backdrop).
/// </summary>
public static class GameArt
{
    public const int Width = 1280;
    public const int Height = 720;
    public const string StudioName = "KERBSIDE GAMES";
    public const string Title = "HAUL & PARK";

    private static readonly Lazy<Sprite> Studio = new(() => new Sprite(PaintStudioMark(), "StudioMark"));
    private static readonly Lazy<Sprite> TitleSprite = new(() => new Sprite(PaintTitleArt(), "TitleArt"));

    public static Sprite StudioMark => Studio.Value;
    public static Sprite TitleArt => TitleSprite.Value;

    private static readonly Color Amber = new(1f, 0.68f, 0.12f);
    private static readonly Color Ink = new(0.07f, 0.07f, 0.09f);

    /// <summary>A steering wheel in amber over charcoal, the studio's name beneath.</summary>
    internal static Texture PaintStudioMark()
    {
        var p = new Paint(Width, Height);
        p.VerticalGradient((0f, new Color(0.13f, 0.14f, 0.17f)), (1f, new Color(0.06f, 0.06f, 0.08f)));
        p.Glow(Width / 2f, 300, 420, new Color(0.25f, 0.22f, 0.18f, 0.6f));
        p.Vignette(0.5f);

        var (cx, cy) = (Width / 2f, 290f);
        p.Glow(cx, cy, 220, Amber.WithAlpha(0.25f));
        p.Ring(cx, cy, 120, 26, Amber);
        p.Ring(cx, cy, 120, 6, new Color(1f, 0.85f, 0.45f, 0.6f));
        // Three spokes: left, right and down, like a road car's wheel.
        p.FillRect(cx - 112, cy - 11, 224, 22, Amber, 11);
        p.FillConvex(Amber, (cx - 13, cy), (cx + 13, cy), (cx + 17, cy + 112), (cx - 17, cy + 112));
        p.FillCircle(cx, cy, 38, Amber);
        p.FillCircle(cx, cy, 24, new Color(0.16f, 0.15f, 0.15f));
        p.FillCircle(cx, cy, 9, Amber);

        var name = new Mask(Width, Height);
        StrokeFont.DrawCentered(name, StudioName, cx, 470, 9f, 1.05f, spacing: 1.2f);
        p.FillMask(name, Color.White);
        p.FillRect(cx - 170, 550, 340, 5, Amber, 2.5f);
        var tag = new Mask(Width, Height);
        StrokeFont.DrawCentered(tag, "DRIVE · LOAD · PARK", cx, 580, 3.4f, 0.9f, spacing: 1.5f);
        p.FillMask(tag, new Color(0.7f, 0.7f, 0.72f));
        return p.ToTexture("StudioMark");
    }

    /// <summary>Sunset over the hills, a car carrier on the road, a parking sign, and the title.</summary>
    internal static Texture PaintTitleArt()
    {
        var p = new Paint(Width, Height);
        p.VerticalGradient(
            (0f, new Color(0.10f, 0.22f, 0.48f)),
            (0.42f, new Color(0.55f, 0.45f, 0.62f)),
            (0.66f, new Color(1f, 0.62f, 0.32f)),
            (0.72f, new Color(1f, 0.78f, 0.45f)));
        p.Glow(980, 420, 380, new Color(1f, 0.85f, 0.5f, 0.55f));
        p.FillCircle(980, 430, 80, new Color(1f, 0.93f, 0.7f));

        p.FillBelow(x => 445 - 38 * MathF.Sin(x * 0.006f + 1.3f) - 18 * MathF.Sin(x * 0.017f + 0.4f), new Color(0.42f, 0.36f, 0.55f));
        p.FillBelow(x => 490 - 26 * MathF.Sin(x * 0.009f + 2.1f) - 10 * MathF.Sin(x * 0.031f), new Color(0.2f, 0.34f, 0.36f));
        p.FillBelow(_ => 540, new Color(0.16f, 0.22f, 0.2f));

        // The road with its kerb and dashed centre line.
        p.FillRect(-10, 575, Width + 20, 100, new Color(0.2f, 0.21f, 0.23f));
        p.FillRect(-10, 568, Width + 20, 9, new Color(0.75f, 0.75f, 0.72f));
        for (var x = -20f; x < Width; x += 110f) p.FillRect(x, 622, 60, 7, new Color(0.95f, 0.85f, 0.35f), 3);
        p.FillRect(-10, 675, Width + 20, 60, new Color(0.12f, 0.16f, 0.14f));

        PaintCarrier(p, 140, 604);
        PaintParkingSign(p, 1130, 604);

        var title = new Mask(Width, Height);
        StrokeFont.DrawCentered(title, Title, Width / 2f, 48, 19f, 1.3f, spacing: 0.2f);
        p.FillMask(title, new Color(0f, 0f, 0f, 0.45f), 8, 10);
        var outline = new Mask(Width, Height);
        StrokeFont.DrawCentered(outline, Title, Width / 2f, 48, 19f, 1.3f + 0.9f, spacing: 0.2f);
        p.FillMask(outline, Ink);
        p.FillMask(title, new Color(1f, 0.88f, 0.3f), new Color(1f, 0.52f, 0.08f));

        var sub = new Mask(Width, Height);
        StrokeFont.DrawCentered(sub, "TRANSPORT · PARKING · OFFROAD", Width / 2f, 205, 5f, 1.0f, spacing: 1.2f);
        p.FillMask(sub, new Color(0f, 0f, 0f, 0.4f), 3, 4);
        p.FillMask(sub, Color.White);
        return p.ToTexture("TitleArt");
    }

    /// <summary>A cab-over truck pulling a two-deck trailer with one car on top; <paramref name="road"/> is the wheels' ground line.</summary>
    private static void PaintCarrier(Paint p, float x, float road)
    {
        var body = new Color(0.85f, 0.16f, 0.12f);
        var steel = new Color(0.32f, 0.34f, 0.38f);
        var dark = new Color(0.1f, 0.1f, 0.12f);

        // Trailer: two decks on posts, ramp down at the back.
        p.FillRect(x, road - 60, 620, 16, steel, 3);
        p.FillRect(x + 40, road - 150, 560, 12, steel, 3);
        for (var px = x + 60; px <= x + 580; px += 130) p.FillRect(px, road - 150, 10, 96, steel);
        p.FillConvex(steel, (x - 70, road - 8), (x, road - 60), (x, road - 44), (x - 70, road + 2));
        PaintCar(p, x + 120, road - 150, new Color(0.1f, 0.5f, 0.85f));
        PaintCar(p, x + 330, road - 150, new Color(0.96f, 0.96f, 0.94f));
        PaintCar(p, x + 170, road - 60, new Color(0.2f, 0.7f, 0.35f));

        // Cab with its window, grille and lamp.
        var cab = x + 640;
        p.FillRect(cab - 20, road - 50, 40, 14, steel);
        p.FillRect(cab, road - 190, 150, 150, body, 16);
        p.FillRect(cab + 70, road - 175, 68, 62, new Color(0.55f, 0.75f, 0.9f), 8);
        p.FillRect(cab + 10, road - 100, 130, 8, new Color(0.65f, 0.1f, 0.08f));
        p.FillRect(cab + 132, road - 78, 14, 22, new Color(1f, 0.95f, 0.7f), 4);
        p.FillRect(cab - 4, road - 40, 160, 14, dark, 4);

        foreach (var wx in new[] { x + 40, x + 110, x + 520, x + 580, cab + 40, cab + 115 })
            PaintWheel(p, wx, road - 28, 28);
    }

    /// <summary>A small car standing on a deck at height <paramref name="deck"/>.</summary>
    private static void PaintCar(Paint p, float x, float deck, Color c)
    {
        var shade = Color.Lerp(c, Color.Black, 0.3f);
        p.FillConvex(shade, (x + 35, deck - 52), (x + 125, deck - 52), (x + 150, deck - 30), (x + 15, deck - 30));
        p.FillConvex(new Color(0.6f, 0.8f, 0.95f), (x + 42, deck - 47), (x + 80, deck - 47), (x + 80, deck - 32), (x + 28, deck - 32));
        p.FillConvex(new Color(0.6f, 0.8f, 0.95f), (x + 86, deck - 47), (x + 120, deck - 47), (x + 140, deck - 32), (x + 86, deck - 32));
        p.FillRect(x, deck - 34, 170, 26, c, 10);
        p.FillRect(x + 158, deck - 28, 10, 7, new Color(1f, 0.95f, 0.7f), 3);
        PaintWheel(p, x + 36, deck - 9, 13);
        PaintWheel(p, x + 134, deck - 9, 13);
    }

    private static void PaintWheel(Paint p, float cx, float cy, float r)
    {
        p.FillCircle(cx, cy, r, new Color(0.08f, 0.08f, 0.09f));
        p.FillCircle(cx, cy, r * 0.5f, new Color(0.7f, 0.72f, 0.75f));
        p.FillCircle(cx, cy, r * 0.18f, new Color(0.3f, 0.3f, 0.32f));
    }

    /// <summary>The blue parking sign on its post.</summary>
    private static void PaintParkingSign(Paint p, float x, float ground)
    {
        p.FillRect(x - 5, ground - 190, 10, 190, new Color(0.6f, 0.62f, 0.66f));
        p.FillRect(x - 50, ground - 290, 100, 100, Color.White, 15);
        p.FillRect(x - 44, ground - 284, 88, 88, new Color(0.08f, 0.33f, 0.75f), 11);
        var letter = new Mask(Width, Height);
        StrokeFont.DrawCentered(letter, "P", x, ground - 273, 11f, 1.5f);
        p.FillMask(letter, Color.White);
    }
}
