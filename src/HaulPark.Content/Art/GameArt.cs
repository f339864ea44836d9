/*
 * Paints two 1280 by 720 pictures with Skia drawing calls and hands them out as sprites. A Lazy
 * holds each one, so the first read of its property runs the painter on the reading thread and
 * later reads return the same sprite. Each painter works from back to front on one canvas, because
 * later shapes cover earlier ones, and turns the result into a Texture before the canvas is
 * disposed. The smaller painting methods are given a ground or deck line and subtract from it to
 * go up, since y grows downwards.
 */
using HaulPark.Engine.Rendering;
using SkiaSharp;
using static HaulPark.Content.Art.Skia;

namespace HaulPark.Content.Art;

/// <summary>
/// The game's two splash pictures, painted by code the first time a scene asks for them and kept
/// for the rest of the run: the studio mark and the title art (also the loading screen's backdrop).
/// </summary>
public static class GameArt
{
    /// <summary>
    /// Many positions below are fixed pixels, such as the sun at 980, 430, so a new size here would
    /// not scale or recentre the whole composition.
    /// </summary>
    public const int Width = 1280;
    public const int Height = 720;
    public const string StudioName = "KERBSIDE GAMES";
    public const string Title = "HAUL & PARK";
    public const string StudioLine = "DRIVE · LOAD · PARK";
    public const string TitleLine = "TRANSPORT · PARKING · OFFROAD";

    /// <summary>
    /// The painters run only when Value is read, by which time the static fields further down,
    /// Amber and Ink, are set. Simultaneous first readers wait for a single painting, and an
    /// exception from a painter is kept and thrown again on later reads.
    /// </summary>
    private static readonly Lazy<Sprite> Studio = new(() => new Sprite(PaintStudioMark(), "StudioMark"));
    private static readonly Lazy<Sprite> TitleSprite = new(() => new Sprite(PaintTitleArt(), "TitleArt"));

    public static Sprite StudioMark => Studio.Value;
    public static Sprite TitleArt => TitleSprite.Value;

    /// <summary>True once the title art is painted: asking for it then does not wait.</summary>
    public static bool TitleArtReady => TitleSprite.IsValueCreated;

    private static readonly Color Amber = new(1f, 0.68f, 0.12f);
    private static readonly Color Ink = new(0.07f, 0.07f, 0.09f);

    /// <summary>A steering wheel in amber over charcoal, the studio's name beneath.</summary>
    internal static Texture PaintStudioMark()
    {
        using var p = new SkiaPicture(Width, Height);
        var c = p.Canvas;
        VerticalGradient(p, (0f, new Color(0.13f, 0.14f, 0.17f)), (1f, new Color(0.06f, 0.06f, 0.08f)));
        Glow(c, Width / 2f, 300, 420, new Color(0.25f, 0.22f, 0.18f, 0.6f));
        // Darkening the backdrop comes before the wheel and the lettering so that they keep their
        // full brightness.
        Vignette(p, 0.5f);

        var (cx, cy) = (Width / 2f, 290f);
        Glow(c, cx, cy, 220, Amber.WithAlpha(0.25f));
        // The wheel casts a soft shadow on the backdrop.
        using (var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 110), Style = SKPaintStyle.Stroke, StrokeWidth = 26, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8) })
            c.DrawCircle(cx + 4, cy + 8, 120, shadow);
        // A stroke is centred on its circle, so 26 pixels at radius 120 cover radii 107 to 133.
        // The thinner shine runs along the middle of that band.
        using (var rim = Stroke(Amber, 26)) c.DrawCircle(cx, cy, 120, rim);
        using (var shine = Stroke(new Color(1f, 0.85f, 0.45f, 0.6f), 6)) c.DrawCircle(cx, cy, 120, shine);
        // Three spokes: left, right and down, like a road car's wheel.
        using (var amber = Fill(Amber))
        {
            // The bar and the downward spoke reach 112 pixels from the centre, past the rim's
            // inner edge at 107, so they join it. A larger rim radius needs longer spokes.
            c.DrawRoundRect(cx - 112, cy - 11, 224, 22, 11, 11, amber);
            using var spoke = Polygon((cx - 13, cy), (cx + 13, cy), (cx + 17, cy + 112), (cx - 17, cy + 112));
            c.DrawPath(spoke, amber);
            // Concentric discs go from largest to smallest; in another order the larger ones would
            // hide the rest.
            c.DrawCircle(cx, cy, 38, amber);
            using (var hub = Fill(new Color(0.16f, 0.15f, 0.15f))) c.DrawCircle(cx, cy, 24, hub);
            c.DrawCircle(cx, cy, 9, amber);
            c.DrawRoundRect(cx - 170, 550, 340, 5, 2.5f, 2.5f, amber);
        }

        using (var white = Fill(Color.White)) ArtFonts.DrawCentered(c, StudioName, cx, 470, 54, white, spacing: 11);
        using (var grey = Fill(new Color(0.7f, 0.7f, 0.72f))) ArtFonts.DrawCentered(c, StudioLine, cx, 580, 20, grey, spacing: 5);
        return p.ToTexture("StudioMark");
    }

    /// <summary>Sunset over the hills, a car carrier on the road, a parking sign, and the title.</summary>
    internal static Texture PaintTitleArt()
    {
        using var p = new SkiaPicture(Width, Height);
        var c = p.Canvas;
        VerticalGradient(p,
            (0f, new Color(0.10f, 0.22f, 0.48f)),
            (0.42f, new Color(0.55f, 0.45f, 0.62f)),
            (0.66f, new Color(1f, 0.62f, 0.32f)),
            (0.72f, new Color(1f, 0.78f, 0.45f)));
        Glow(c, 980, 420, 380, new Color(1f, 0.85f, 0.5f, 0.55f));
        using (var sun = Fill(new Color(1f, 0.93f, 0.7f))) c.DrawCircle(980, 430, 80, sun);

        // Fills the area under a ridge line, where top gives the ridge's y for an x. Call it for
        // the farthest hills first, as each layer covers the one behind.
        void Hills(Func<float, float> top, Color colour)
        {
            using var path = Below(Width, Height, top);
            using var paint = Fill(colour);
            c.DrawPath(path, paint);
        }
        // The ridge stays between 389 and 501. At x = 980 it lies near 433, close to the sun's
        // centre at 430, so about half the disc shows above it.
        Hills(x => 445 - 38 * MathF.Sin(x * 0.006f + 1.3f) - 18 * MathF.Sin(x * 0.017f + 0.4f), new Color(0.42f, 0.36f, 0.55f));
        Hills(x => 490 - 26 * MathF.Sin(x * 0.009f + 2.1f) - 10 * MathF.Sin(x * 0.031f), new Color(0.2f, 0.34f, 0.36f));
        // The ridge before this one never drops below 526, so this flat ground at 540 leaves a
        // strip of it visible everywhere.
        Hills(_ => 540, new Color(0.16f, 0.22f, 0.2f));

        // The road with its kerb and dashed centre line.
        using (var road = Fill(new Color(0.2f, 0.21f, 0.23f))) c.DrawRect(-10, 575, Width + 20, 100, road);
        // Spans 568 to 577 and so overlaps the road's top edge at 575, leaving no seam. The extra
        // 10 pixels at either side keep the ends out of the picture.
        using (var kerb = Fill(new Color(0.75f, 0.75f, 0.72f))) c.DrawRect(-10, 568, Width + 20, 9, kerb);
        // Dashes of 60 pixels repeat every 110, leaving gaps of 50. Starting at -20 lets the left
        // edge of the picture cut the first one.
        using (var dash = Fill(new Color(0.95f, 0.85f, 0.35f)))
            for (var x = -20f; x < Width; x += 110f) c.DrawRoundRect(x, 622, 60, 7, 3, 3, dash);
        using (var verge = Fill(new Color(0.12f, 0.16f, 0.14f))) c.DrawRect(-10, 675, Width + 20, 60, verge);

        PaintCarrier(c, 140, 604);
        PaintParkingSign(c, 1130, 604);

        // The title: a soft shadow, a dark outline, then the letters shaded gold to orange.
        const float top = 40, cap = 132, spacing = 6, room = 1160;
        using (var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 115), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6) })
        {
            // Save and Restore confine the offset to the shadow; without them everything drawn
            // afterwards would shift too.
            c.Save();
            c.Translate(8, 10);
            ArtFonts.DrawCentered(c, Title, Width / 2f, top, cap, shadow, spacing, room);
            c.Restore();
        }
        // Half of the 22 pixel stroke falls inside the letters, and the gold fill drawn next
        // covers it, leaving about 11 pixels outside. The passes must share the same position,
        // size, spacing and room, or fill and outline drift apart.
        using (var outline = Stroke(Ink, 22)) ArtFonts.DrawCentered(c, Title, Width / 2f, top, cap, outline, spacing, room);
        using (var gold = Vertical(top, top + cap, new Color(1f, 0.88f, 0.3f), new Color(1f, 0.52f, 0.08f)))
            ArtFonts.DrawCentered(c, Title, Width / 2f, top, cap, gold, spacing, room);

        using (var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 100), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3) })
        {
            c.Save();
            c.Translate(3, 4);
            ArtFonts.DrawCentered(c, TitleLine, Width / 2f, 205, 32, shadow, spacing: 6);
            c.Restore();
        }
        using (var white = Fill(Color.White)) ArtFonts.DrawCentered(c, TitleLine, Width / 2f, 205, 32, white, spacing: 6);
        return p.ToTexture("TitleArt");
    }

    /// <summary>A cab-over truck pulling a two-deck trailer with one car on top; <paramref name="road"/> is the wheels' ground line.</summary>
    private static void PaintCarrier(SKCanvas c, float x, float road)
    {
        var body = new Color(0.85f, 0.16f, 0.12f);
        var dark = new Color(0.1f, 0.1f, 0.12f);
        using var steel = Fill(new Color(0.32f, 0.34f, 0.38f));

        // A shadow on the road under the whole rig.
        using (var shade = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 90), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6) })
            c.DrawOval(x + 400, road + 2, 460, 10, shade);

        // Trailer: two decks on posts, ramp down at the back.
        c.DrawRoundRect(x, road - 60, 620, 16, 3, 3, steel);
        c.DrawRoundRect(x + 40, road - 150, 560, 12, 3, 3, steel);
        // Posts stand at offsets 60, 190, 320, 450 and 580; the last needs the inclusive
        // comparison. They end at road - 54, inside the lower deck.
        for (var px = x + 60; px <= x + 580; px += 130) c.DrawRect(px, road - 150, 10, 96, steel);
        using (var ramp = Polygon((x - 70, road - 8), (x, road - 60), (x, road - 44), (x - 70, road + 2))) c.DrawPath(ramp, steel);
        // Two cars ride on the upper deck and one on the lower. A car is 170 wide, so the upper
        // pair at 120 and 330 leaves a gap of 40.
        PaintCar(c, x + 120, road - 150, new Color(0.1f, 0.5f, 0.85f));
        PaintCar(c, x + 330, road - 150, new Color(0.96f, 0.96f, 0.94f));
        PaintCar(c, x + 170, road - 60, new Color(0.2f, 0.7f, 0.35f));

        // Cab with its window, grille and lamp.
        var cab = x + 640;
        // The trailer ends at cab - 20, so this coupling bridges the gap and runs on under the
        // cab, which is painted over it.
        c.DrawRect(cab - 20, road - 50, 40, 14, steel);
        using (var paint = Vertical(road - 190, road - 40, Color.Lerp(body, Color.White, 0.12f), Color.Lerp(body, Color.Black, 0.15f)))
            c.DrawRoundRect(cab, road - 190, 150, 150, 16, 16, paint);
        using (var glass = Vertical(road - 175, road - 113, new Color(0.7f, 0.86f, 0.96f), new Color(0.45f, 0.66f, 0.84f)))
            c.DrawRoundRect(cab + 70, road - 175, 68, 62, 8, 8, glass);
        using (var grille = Fill(new Color(0.65f, 0.1f, 0.08f))) c.DrawRect(cab + 10, road - 100, 130, 8, grille);
        using (var lamp = Fill(new Color(1f, 0.95f, 0.7f))) c.DrawRoundRect(cab + 132, road - 78, 14, 22, 4, 4, lamp);
        using (var bumper = Fill(dark)) c.DrawRoundRect(cab - 4, road - 40, 160, 14, 4, 4, bumper);

        // Wheels come last to sit in front of the decks and bumper. The centre is one radius above
        // the road, so both 28s must change together.
        foreach (var wx in new[] { x + 40, x + 110, x + 520, x + 580, cab + 40, cab + 115 })
            PaintWheel(c, wx, road - 28, 28);
    }

    /// <summary>A small car standing on a deck at height <paramref name="deck"/>.</summary>
    private static void PaintCar(SKCanvas c, float x, float deck, Color colour)
    {
        // The roof goes first because the body, starting at deck - 34, covers its lower edge at
        // deck - 30 and the bottoms of the windows.
        using (var shade = Fill(Color.Lerp(colour, Color.Black, 0.3f)))
        using (var roof = Polygon((x + 35, deck - 52), (x + 125, deck - 52), (x + 150, deck - 30), (x + 15, deck - 30)))
            c.DrawPath(roof, shade);
        using (var glass = Fill(new Color(0.6f, 0.8f, 0.95f)))
        {
            // The two panes stop at x + 80 and restart at x + 86, so the roof colour shows between
            // them as a pillar.
            using var front = Polygon((x + 42, deck - 47), (x + 80, deck - 47), (x + 80, deck - 32), (x + 28, deck - 32));
            using var back = Polygon((x + 86, deck - 47), (x + 120, deck - 47), (x + 140, deck - 32), (x + 86, deck - 32));
            c.DrawPath(front, glass);
            c.DrawPath(back, glass);
        }
        using (var paint = Vertical(deck - 34, deck - 8, Color.Lerp(colour, Color.White, 0.15f), Color.Lerp(colour, Color.Black, 0.12f)))
            c.DrawRoundRect(x, deck - 34, 170, 26, 10, 10, paint);
        using (var lamp = Fill(new Color(1f, 0.95f, 0.7f))) c.DrawRoundRect(x + 158, deck - 28, 10, 7, 3, 3, lamp);
        PaintWheel(c, x + 36, deck - 9, 13);
        PaintWheel(c, x + 134, deck - 9, 13);
    }

    /// <summary>
    /// Takes the wheel's centre, not its ground point. Rim and hub scale with r: a radius of 28
    /// gives a rim of 14 and a hub of about 5.
    /// </summary>
    private static void PaintWheel(SKCanvas c, float cx, float cy, float r)
    {
        using (var tyre = Fill(new Color(0.08f, 0.08f, 0.09f))) c.DrawCircle(cx, cy, r, tyre);
        using (var rim = Fill(new Color(0.7f, 0.72f, 0.75f))) c.DrawCircle(cx, cy, r * 0.5f, rim);
        using (var hub = Fill(new Color(0.3f, 0.3f, 0.32f))) c.DrawCircle(cx, cy, r * 0.18f, hub);
    }

    /// <summary>The blue parking sign on its post.</summary>
    private static void PaintParkingSign(SKCanvas c, float x, float ground)
    {
        using (var post = Fill(new Color(0.6f, 0.62f, 0.66f))) c.DrawRect(x - 5, ground - 190, 10, 190, post);
        using (var white = Fill(Color.White))
        {
            // The plate's bottom meets the post's top at ground - 190. The blue panel is inset by
            // 6 on each side, which leaves the white border, and the letter reuses the white paint
            // on top.
            c.DrawRoundRect(x - 50, ground - 290, 100, 100, 15, 15, white);
            using (var blue = Fill(new Color(0.08f, 0.33f, 0.75f))) c.DrawRoundRect(x - 44, ground - 284, 88, 88, 11, 11, blue);
            ArtFonts.DrawCentered(c, "P", x, ground - 272, 64, white);
        }
    }
}
