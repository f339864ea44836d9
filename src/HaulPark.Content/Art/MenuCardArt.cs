/*
 * Draws the pictures on the menu cards: large ones for modes and offroad worlds, and small
 * top-down plans for levels. A mode number goes through ArtOf to a text key, and that key chooses
 * both the card's colours and its scene, so the two must know the same keys. Level asks
 * MenuLevelMaps for a plan first and falls back to Generic, which draws one plan per mode through
 * DrawLevel. The small helpers for vehicles, trees and letters draw into the raster of whichever
 * picture calls them. Scenes are built from back to front, and finished textures are held by
 * MenuArt.Cached under keys made from the mode or world number.
 */
using HaulPark.Engine.Rendering;
using HaulPark.Game.State;

namespace HaulPark.Content.Art;

/// <summary>
/// The pictures on the cards: one illustration per mode button, and for level cards a small
/// top-down view of a level's layout. Until the levels' layouts are authored each mode shows its
/// typical ground plan; the picture is asked for by level so the cards need no change later.
/// </summary>
public static class MenuCardArt
{
    /// <summary>The mode's card art key from the mode table; null for a card with no mode behind it.</summary>
    private static string? ArtOf(int mode) => Modes.ByNumber(mode)?.CardArt;

    /// <summary>Mode number to the colours of its card.</summary>
    public static MenuButtonStyle StyleOf(int mode) => ArtOf(mode) switch
    {
        "car-carrier" => MenuButtonStyle.Orange,
        "bike-pickup" => MenuButtonStyle.Blue,
        "car-bays" => MenuButtonStyle.Green,
        "bike-bay" => MenuButtonStyle.Purple,
        "quad-trail" => MenuButtonStyle.Brown,
        _ => MenuButtonStyle.Slate,
    };

    /// <summary>
    /// The size shared by the mode and world cards. Many coordinates below are plain pixels laid
    /// out for it, so a new size needs the scenes redrawn too.
    /// </summary>
    private const int MW = 320, MH = 300;

    /// <summary>The illustration of a mode card (0 for a mode still to come).</summary>
    public static Texture Mode(int mode) => MenuArt.Cached("mode" + mode, () =>
    {
        var r = new MenuRaster(MW, MH);
        // Takes the colours from the same style that StyleOf reports for the mode, so picture and
        // button match.
        var (top, bottom) = MenuArt.Colors(StyleOf(mode));
        r.RoundRect(0, 0, MW, MH, 26, Color.Lerp(top, Color.White, 0.1f), MenuPalette.Shade(bottom, 0.8f));
        r.Glow(MW * 0.7f, MH * 0.25f, 200, new Color(1, 1, 1, 0.22f));
        // The line the scene stands on, y = 234. Most shapes in the side-view scenes are given as
        // heights above it.
        var ground = MH * 0.78f;
        var shadow = new Color(0, 0, 0, 0.22f);
        switch (ArtOf(mode))
        {
            case "car-carrier": // a car climbing the ramp of a car carrier
                // Starts 20 pixels left of the card and is wider and taller than what remains, so
                // the ground reaches the left, right and bottom edges.
                r.RoundRect(-20, ground, MW + 40, MH, 0, new Color(0.12f, 0.12f, 0.18f, 0.55f));
                // The bed's top is 86 pixels above the ground. The ramp's upper end and the first
                // car's standing line use the same 86, so the three must move together.
                r.RoundRect(130, ground - 86, 170, 12, 4, new Color(0.2f, 0.2f, 0.28f));
                r.RoundRect(240, ground - 130, 76, 90, 12, new Color(0.95f, 0.95f, 1f), new Color(0.75f, 0.78f, 0.86f));
                r.RoundRect(262, ground - 120, 46, 30, 6, new Color(0.3f, 0.45f, 0.7f));
                r.Polygon(new Color(0.25f, 0.25f, 0.32f), (20, ground), (140, ground - 86), (150, ground - 74), (44, ground));
                foreach (var wx in new[] { 160f, 210f, 280f }) { r.Circle(wx, ground - 16, 16, MenuPalette.Ink); r.Circle(wx, ground - 16, 6, MenuPalette.Slate); }
                // At scale 0.68 the car is about 103 pixels long, from x = 134 to 237, which just
                // fits in front of the cab at 240.
                MenuBackdrops.Car(r, 134, ground - 86, new Color(0.2f, 0.55f, 0.98f), 0.68f);
                MenuBackdrops.Car(r, 10, ground, new Color(0.95f, 0.95f, 1f), 0.6f);
                break;
            case "bike-pickup": // a motorbike on a pickup's ramp
                r.RoundRect(-20, ground, MW + 40, MH, 0, new Color(0.05f, 0.08f, 0.2f, 0.5f));
                // The outline's low part, 70 pixels above the ground, is the bed, and the cab
                // rises from x = 212. The ramp and the loaded motorbike use the same 70.
                r.Polygon(new Color(0.95f, 0.95f, 1f), (150, ground - 20), (150, ground - 70), (212, ground - 70), (236, ground - 108), (296, ground - 108), (306, ground - 60), (312, ground - 20));
                r.RoundRect(240, ground - 102, 52, 30, 5, new Color(0.3f, 0.45f, 0.7f));
                foreach (var wx in new[] { 180f, 280f }) { r.Circle(wx, ground - 16, 18, MenuPalette.Ink); r.Circle(wx, ground - 16, 7, MenuPalette.Slate); }
                r.Polygon(new Color(0.3f, 0.3f, 0.38f), (30, ground), (150, ground - 70), (156, ground - 58), (52, ground));
                // The wheels span about x = 149 to 206, inside the bed, which runs from 150 to 212
                // but for a pixel at the rear.
                Bike(r, 148, ground - 70, 0.62f, MenuPalette.Orange);
                Bike(r, 20, ground, 0.7f, new Color(0.95f, 0.95f, 1f));
                break;
            case "car-bays": // parking: bays from above and a car sliding into the lit one
                r.RoundRect(20, 40, MW - 40, MH - 70, 18, new Color(0.1f, 0.12f, 0.16f, 0.55f));
                for (var k = 0; k < 5; k++) r.RoundRect(44 + k * 58, 60, 5, 120, 2, new Color(1, 1, 1, 0.85f));
                r.RoundRect(160, 64, 50, 112, 6, new Color(1f, 0.85f, 0.2f, 0.4f));
                r.RoundRect(98, 70, 40, 86, 10, new Color(0.95f, 0.3f, 0.3f));
                r.RoundRect(216, 70, 40, 86, 10, new Color(0.95f, 0.95f, 1f));
                // The car reaches up to about y = 148 while the lit bay ends at 176, so its nose
                // is already inside.
                TopCar(r, 168, 188, new Color(0.2f, 0.6f, 1f), 1.1f);
                r.Circle(262, 232, 26, new Color(0.1f, 0.4f, 0.95f));
                // The box limits where the letter is drawn and must hold the whole of it. PLetter
                // around (262, 232) covers x 251 to 273 and y 215 to 250, so a larger letter needs
                // a larger box.
                r.Shape(246, 214, 280, 250, (px, py) => PLetter(px, py, 262, 232), Color.White);
                break;
            case "bike-bay": // a motorbike in a narrow bay
                r.RoundRect(20, 40, MW - 40, MH - 70, 18, new Color(0.1f, 0.1f, 0.18f, 0.55f));
                for (var k = 0; k < 7; k++) r.RoundRect(40 + k * 40, 60, 4, 110, 2, new Color(1, 1, 1, 0.85f));
                r.RoundRect(164, 64, 36, 102, 5, new Color(1f, 0.85f, 0.2f, 0.45f));
                // Shares the lit bay's centre, x = 182, and waits below it: the bike starts at y =
                // 180 and the bay ends at 166.
                TopBike(r, 182, 210, MenuPalette.Orange);
                TopBike(r, 102, 112, new Color(0.95f, 0.95f, 1f));
                TopBike(r, 262, 112, new Color(0.3f, 0.9f, 0.5f));
                break;
            case "quad-trail": // a quad bike on a hill among pines
                // The function gives the hill's upper edge for each x, here between y = 158 and
                // 230.
                r.FillBelow(x => ground - 40 - 36 * MathF.Sin(x * 0.016f + 0.6f), new Color(0.45f, 0.62f, 0.28f), new Color(0.22f, 0.34f, 0.14f));
                // The pines' feet use the hill's frequency and phase with a smaller swing, so a
                // change to the hill's wave belongs here too. At x = 40 the edge is at about 160
                // and the foot at about 157.
                foreach (var (tx, ts) in new[] { (40f, 1f), (80f, 0.75f), (280f, 0.9f) }) Pine(r, tx, ground - 52 - 26 * MathF.Sin(tx * 0.016f + 0.6f), ts);
                Quad(r, 120, ground - 44, MenuPalette.Gold);
                break;
            default: // still to come
                // Reached when the mode has no art key or a key without a scene above. StyleOf
                // gives such modes the slate colours.
                r.Circle(MW / 2f, MH * 0.44f, 70, new Color(1, 1, 1, 0.14f));
                r.Shape(0, 0, MW, MH, (px, py) => QuestionMark(px, py, MW / 2f, MH * 0.44f), new Color(1, 1, 1, 0.85f));
                break;
        }
        r.RoundRect(0, MH - 8, MW, 8, 4, shadow);
        return r.ToTexture("Mode" + mode);
    });

    /// <summary>The offroad worlds: 1 snow, 2 forest, 3 desert.</summary>
    public static Texture World(int world) => MenuArt.Cached("world" + world, () =>
    {
        var r = new MenuRaster(MW, MH);
        // Any number other than 1 or 2 gets the desert colours. The order in each row is upper
        // sky, lower sky, near ground, far hills, while the third and fourth are easily swapped.
        var (sky, skyLow, near, far) = world switch
        {
            1 => (new Color(0.55f, 0.72f, 0.92f), new Color(0.88f, 0.94f, 1f), new Color(0.95f, 0.97f, 1f), new Color(0.62f, 0.7f, 0.84f)),
            2 => (new Color(0.36f, 0.62f, 0.86f), new Color(0.78f, 0.9f, 0.86f), new Color(0.2f, 0.42f, 0.18f), new Color(0.3f, 0.5f, 0.36f)),
            _ => (new Color(0.95f, 0.62f, 0.3f), new Color(1f, 0.86f, 0.56f), new Color(0.92f, 0.72f, 0.42f), new Color(0.8f, 0.52f, 0.3f)),
        };
        r.RoundRect(0, 0, MW, MH, 26, sky, skyLow);
        // Drawn before the hills so that they can cover it. It needs exactly 3, unlike the desert
        // colours and the cactus, which also serve other numbers.
        if (world == 3) r.Circle(MW * 0.72f, MH * 0.3f, 34, new Color(1f, 0.95f, 0.75f));
        // The absolute value turns the wave into humps with sharp valleys between them, from y =
        // 165 up to 115. Adding the world number shifts the humps, so the worlds do not share one
        // skyline.
        r.FillBelow(x => MH * 0.55f - 50 * MathF.Abs(MathF.Sin(x * 0.012f + world)), far, MenuPalette.Shade(far, 0.85f));
        if (world == 1)
            for (var k = 0; k < 3; k++)
            {
                // The snow caps stand at x = 40, 150 and 260. These are fixed places, not worked
                // out from the hills' wave, so changing that wave does not move them.
                var px = 40 + k * 110f;
                r.Polygon(new Color(1, 1, 1, 0.95f), (px, MH * 0.47f), (px + 36, MH * 0.36f), (px + 72, MH * 0.47f));
            }
        // The near ground is painted after the far hills and the caps and covers their lower
        // parts. Its edge swings between y = 192 and 228.
        r.FillBelow(x => MH * 0.7f - 18 * MathF.Sin(x * 0.02f + world * 2), near, MenuPalette.Shade(near, 0.8f));
        switch (world)
        {
            case 1:
                // Flakes come after the ground so that they also fall in front of it. The offsets
                // 60 and 120 exceed the 40 flakes, so x, y and radius never share a seed.
                for (var k = 0; k < 40; k++) r.Circle(MenuBackdrops.Hash(k) * MW, MenuBackdrops.Hash(k + 60) * MH * 0.9f, 2 + MenuBackdrops.Hash(k + 120) * 2.5f, new Color(1, 1, 1, 0.85f));
                Pine(r, 250, MH * 0.72f, 0.8f);
                break;
            case 2:
                foreach (var (tx, ts) in new[] { (50f, 1.1f), (110f, 0.8f), (230f, 1.2f), (290f, 0.9f) }) Pine(r, tx, MH * 0.74f, ts);
                break;
            default:
                // The cactus is a trunk, a raised arm and a short bar. The bar, from x = 196 to
                // 226, overlaps both the arm and the trunk at 220 and so joins them.
                r.RoundRect(220, MH * 0.5f, 18, 80, 9, new Color(0.3f, 0.55f, 0.25f));
                r.RoundRect(196, MH * 0.56f, 14, 34, 7, new Color(0.3f, 0.55f, 0.25f));
                r.RoundRect(196, MH * 0.62f, 30, 12, 6, new Color(0.3f, 0.55f, 0.25f));
                break;
        }
        r.RoundRect(0, MH - 8, MW, 8, 4, new Color(0, 0, 0, 0.2f));
        return r.ToTexture("World" + world);
    });

    /// <summary>
    /// The size of the level plans. As on the larger cards, many coordinates are plain pixels
    /// chosen for it.
    /// </summary>
    private const int LW = 200, LH = 150;

    /// <summary>
    /// The top-down picture on a level card: the plan of the level from its file where the game has
    /// one, else the mode's typical ground plan.
    /// </summary>
    /// <summary>The plan on a level card; an offroad card takes the colours of the chosen <paramref name="world"/>.</summary>
    public static Texture Level(int mode, int level, string? world = null)
        => MenuLevelMaps.TryDraw(mode, level, world) ?? Generic(mode);

    /// <summary>The mode's typical ground plan, shown until (or instead of) a level's own plan.</summary>
    public static Texture Generic(int mode) => MenuArt.Cached("levelpic" + mode, () => DrawLevel(mode));

    /// <summary>
    /// Uses nothing but the mode, which is why Generic can keep one picture per mode under its key.
    /// Anything that depended on the level would need the level in that key too.
    /// </summary>
    private static Texture DrawLevel(int mode)
    {
        var r = new MenuRaster(LW, LH);
        var asphalt = new Color(0.2f, 0.22f, 0.27f);
        var paint = new Color(1, 1, 1, 0.8f);
        var target = new Color(1f, 0.85f, 0.2f);
        // Kept in a variable because pairs of keys share a case below and are told apart again
        // inside it.
        var art = ArtOf(mode);
        switch (art)
        {
            case "car-carrier": // road to a ship's ramp, the car on its way
            case "bike-pickup": // road to a truck's ramp
                r.RoundRect(0, 0, LW, LH, 16, new Color(0.16f, 0.34f, 0.52f), new Color(0.1f, 0.22f, 0.38f));
                r.RoundRect(0, 90, LW, 60, 0, new Color(0.36f, 0.38f, 0.4f));
                // The road is one thick line that starts at the lower edge and ends near the
                // yellow ramp.
                r.Polyline(26, asphalt, (20, 150), (40, 110), (110, 100), (150, 70));
                if (art == "car-carrier")
                {
                    r.Polygon(new Color(0.85f, 0.86f, 0.9f), (120, 16), (190, 16), (196, 40), (190, 64), (120, 64));
                    r.RoundRect(130, 24, 50, 32, 4, new Color(0.6f, 0.25f, 0.2f));
                }
                else
                {
                    r.RoundRect(124, 24, 64, 36, 5, new Color(0.92f, 0.55f, 0.15f));
                    r.RoundRect(170, 28, 16, 28, 3, new Color(0.3f, 0.45f, 0.7f));
                }
                r.Polygon(target, (132, 62), (156, 62), (162, 82), (138, 82));
                // Each dash lies 28 pixels right of the last and 4 higher, which roughly follows
                // the climb of the road.
                for (var k = 0; k < 4; k++) r.RoundRect(34 + k * 28, 112 - k * 4, 12, 3, 1, paint);
                if (art == "car-carrier") TopCar(r, 34, 128, new Color(0.95f, 0.3f, 0.3f), 0.5f);
                else TopBike(r, 34, 128, new Color(0.95f, 0.95f, 1f), 0.6f);
                break;
            case "car-bays": // a lot with bays, cones and the bay to park in
            case "bike-bay":
                r.RoundRect(0, 0, LW, LH, 16, asphalt, MenuPalette.Shade(asphalt, 0.8f));
                var bays = art == "car-bays" ? 6 : 9;
                // The margins take 20 of the 200 pixels, so six car bays are 30 wide and nine bike
                // bays 20.
                var bw = (LW - 20f) / bays;
                // One line more than there are bays, so that the last bay is closed as well.
                for (var k = 0; k <= bays; k++) r.RoundRect(10 + k * bw, 10, 2.5f, 52, 1, paint);
                // Index of the bay to park in, counted from 0. The highlight, the skipped vehicle
                // and the end of the guide line use it, so they stay together.
                var pick = art == "car-bays" ? 3 : 5;
                // For cars this is 12 + 3 * 30 = 102, with a width of 26, which leaves the painted
                // lines on both sides visible.
                r.RoundRect(12 + pick * bw, 12, bw - 4, 48, 3, target.WithAlpha(0.5f));
                for (var k = 0; k < bays; k++)
                {
                    // Leaves the target free and some other bays empty. With six bays, 1 and 4
                    // stay empty and 3 is the target, so cars stand in 0, 2 and 5.
                    if (k == pick || k % 3 == 1) continue;
                    if (art == "car-bays") r.RoundRect(15 + k * bw, 16, bw - 10, 40, 6, k % 2 == 0 ? new Color(0.3f, 0.55f, 0.95f) : new Color(0.85f, 0.85f, 0.9f));
                    else r.RoundRect(10 + k * bw + bw / 2 - 3, 20, 6, 32, 3, new Color(0.85f, 0.85f, 0.9f));
                }
                foreach (var cx in new[] { 40f, 80f, 120f, 160f }) { r.Circle(cx, 96, 5, new Color(1f, 0.45f, 0.1f)); r.Circle(cx, 96, 2, Color.White); }
                if (art == "car-bays") TopCar(r, 60, 128, new Color(0.95f, 0.3f, 0.3f), 0.5f);
                else TopBike(r, 60, 128, new Color(1f, 0.6f, 0.1f), 0.6f);
                // Leads from the vehicle past the cones to just below the chosen bay. For cars the
                // end is at x = 12 + 90 + 15 = 117.
                r.Polyline(3, new Color(1, 1, 1, 0.5f), (70, 118), (100, 100), (12 + pick * bw + bw / 2, 66));
                break;
            // Takes the quad trail, modes with no key and keys not listed above.
            default: // offroad: a dirt track winding between trees to the flag
                r.RoundRect(0, 0, LW, LH, 16, new Color(0.42f, 0.6f, 0.26f), new Color(0.28f, 0.42f, 0.16f));
                r.Polyline(18, new Color(0.55f, 0.4f, 0.24f), (20, 140), (50, 100), (120, 110), (150, 70), (110, 40), (160, 18));
                // The lighter middle of the track runs over the same points as the wide line
                // before it, so both lists must be changed together.
                r.Polyline(6, new Color(0.68f, 0.52f, 0.32f), (20, 140), (50, 100), (120, 110), (150, 70), (110, 40), (160, 18));
                foreach (var (tx, ty) in new[] { (30f, 40f), (60f, 24f), (90f, 70f), (180f, 90f), (170f, 130f), (70f, 130f) })
                {
                    r.Circle(tx, ty, 11, new Color(0.15f, 0.32f, 0.14f));
                    r.Circle(tx - 3, ty - 3, 6, new Color(0.3f, 0.5f, 0.22f));
                }
                // The pole stands at the end of the track, (160, 18), and the car below is placed
                // at its start, (20, 140).
                r.Line(162, 20, 162, 2, 2.5f, Color.White);
                r.Polygon(target, (163, 3), (180, 7), (163, 12));
                TopCar(r, 22, 138, new Color(1f, 0.8f, 0.2f), 0.45f);
                break;
        }
        return r.ToTexture("LevelPicture" + mode);
    }

    // ---- little vehicles -------------------------------------------------------------------

    /// <summary>A car seen from above, nose up, centred on (cx, cy).</summary>
    private static void TopCar(MenuRaster r, float cx, float cy, Color body, float s = 1f)
    {
        // Every size is multiplied by s and measured from the centre, so the car scales in place.
        // It is 36 by 72 pixels at scale 1 and 18 by 36 at 0.5.
        r.RoundRect(cx - 18 * s, cy - 36 * s, 36 * s, 72 * s, 10 * s, Color.Lerp(body, Color.White, 0.2f), MenuPalette.Shade(body, 0.7f));
        // The deeper window is the windscreen, on the upper side, which is what shows that the
        // nose points up.
        r.RoundRect(cx - 14 * s, cy - 22 * s, 28 * s, 14 * s, 4 * s, new Color(0.12f, 0.18f, 0.28f));
        r.RoundRect(cx - 14 * s, cy + 14 * s, 28 * s, 10 * s, 4 * s, new Color(0.12f, 0.18f, 0.28f));
    }

    /// <summary>
    /// A motorbike from above, nose up and centred on (cx, cy), 60 pixels long at scale 1. The dark
    /// strip is both wheels: the body covers its middle, and the handlebar crosses near the front.
    /// </summary>
    private static void TopBike(MenuRaster r, float cx, float cy, Color body, float s = 1f)
    {
        r.RoundRect(cx - 4 * s, cy - 30 * s, 8 * s, 60 * s, 4 * s, MenuPalette.Ink);
        r.RoundRect(cx - 7 * s, cy - 14 * s, 14 * s, 30 * s, 6 * s, body);
        r.RoundRect(cx - 14 * s, cy - 20 * s, 28 * s, 4 * s, 2 * s, MenuPalette.Ink);
    }

    /// <summary>A side-view motorbike facing right, wheels on y = <paramref name="ground"/>.</summary>
    private static void Bike(MenuRaster r, float x, float ground, float s, Color body)
    {
        // The parameter x is near the rear wheel's left side, not the centre, and the scale comes
        // before the colour, the reverse of TopBike.
        var ink = MenuPalette.Ink;
        r.Ring(x + 16 * s, ground - 14 * s, 14 * s, 6 * s, ink);
        r.Ring(x + 80 * s, ground - 14 * s, 14 * s, 6 * s, ink);
        r.Polygon(body, (x + 26 * s, ground - 30 * s), (x + 46 * s, ground - 44 * s), (x + 68 * s, ground - 42 * s), (x + 62 * s, ground - 22 * s), (x + 36 * s, ground - 20 * s));
        r.RoundRect(x + 24 * s, ground - 48 * s, 26 * s, 8 * s, 4 * s, ink);
        r.Line(x + 68 * s, ground - 42 * s, x + 80 * s, ground - 14 * s, 5 * s, ink);
        r.Line(x + 66 * s, ground - 54 * s, x + 76 * s, ground - 54 * s, 5 * s, ink);
        r.Line(x + 70 * s, ground - 54 * s, x + 68 * s, ground - 42 * s, 5 * s, ink);
    }

    /// <summary>
    /// A side-view quad bike in fixed pixels, without a scale. It takes 126 pixels to the right of
    /// x, from the rear tyre's edge to the front tyre's.
    /// </summary>
    private static void Quad(MenuRaster r, float x, float ground, Color body)
    {
        var ink = MenuPalette.Ink;
        foreach (var wx in new[] { x + 22, x + 104 })
        {
            r.Circle(wx, ground - 20, 22, ink);
            r.Circle(wx, ground - 20, 8, MenuPalette.Slate);
        }
        // The body is painted over the upper part of the tyres, like mudguards; the seat and
        // steering column then stand on its top edge, 56 pixels above the ground.
        r.Polygon(body, (x + 4, ground - 44), (x + 40, ground - 56), (x + 88, ground - 56), (x + 124, ground - 46), (x + 118, ground - 32), (x + 10, ground - 32));
        r.RoundRect(x + 44, ground - 70, 40, 12, 6, ink);
        r.Line(x + 92, ground - 56, x + 98, ground - 80, 6, ink);
        r.Line(x + 88, ground - 82, x + 110, ground - 82, 6, ink);
    }

    /// <summary>
    /// A pine whose trunk is centred on x. It rises 90 * s above baseY, and the trunk goes 2 * s
    /// below, so the foot sinks slightly into the ground.
    /// </summary>
    private static void Pine(MenuRaster r, float x, float baseY, float s)
    {
        var green = new Color(0.12f, 0.3f, 0.14f);
        r.RoundRect(x - 4 * s, baseY - 12 * s, 8 * s, 14 * s, 2, new Color(0.3f, 0.2f, 0.1f));
        r.Polygon(green, (x, baseY - 90 * s), (x + 26 * s, baseY - 40 * s), (x - 26 * s, baseY - 40 * s));
        // The lower tier is wider and starts at 66, above the upper tier's base at 40, so the two
        // join without a gap.
        r.Polygon(green, (x, baseY - 66 * s), (x + 34 * s, baseY - 10 * s), (x - 34 * s, baseY - 10 * s));
    }

    // ---- letters drawn as shapes -----------------------------------------------------------

    private static float PLetter(float px, float py, float cx, float cy)
    {
        // The result is a signed distance for MenuRaster.Shape: negative inside the letter,
        // positive outside. The stem is every point within 4 pixels of an upright segment 7 pixels
        // left of the centre.
        var stem = MenuRaster.SegmentDistance(px, py, cx - 7, cy - 13, cx - 7, cy + 14) - 4;
        // A ring around (cx, cy - 5), with its middle line at radius 7 and 4 pixels to each side,
        // so it reaches from radius 3 to 11.
        var bowl = MathF.Abs(MathF.Sqrt((px - cx) * (px - cx) + (py - cy + 5) * (py - cy + 5)) - 7) - 4;
        // Left of the stem's middle the ring is pushed outside, so just its right-hand part forms
        // the bowl.
        if (px < cx - 7) bowl = MathF.Max(bowl, cx - 7 - px);
        // The smaller distance wins, which joins the two shapes into one.
        return MathF.Min(stem, bowl);
    }

    private static float QuestionMark(float px, float py, float cx, float cy)
    {
        var dx = px - cx;
        var dy = py - (cy - 14);
        // The hook is a ring around (cx, cy - 14) with its middle line at radius 24 and 8 pixels
        // to each side.
        var arc = MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - 24) - 8;
        var ang = MathF.Atan2(dy, dx);
        // With y growing downwards, the angle pi / 2 points straight down. Leaving out 0.6 to 2.3
        // radians opens the ring at the bottom, and the huge value lets the neck and dot decide
        // there.
        if (ang > 0.6f && ang < 2.3f) arc = float.MaxValue;
        // The neck ends at cy + 28 with its rounding and the dot begins at cy + 35, so 7 clear
        // pixels separate them.
        var neck = MenuRaster.SegmentDistance(px, py, cx + 6, cy + 8, cx, cy + 20) - 8;
        var dot = MathF.Sqrt(dx * dx + (py - cy - 44) * (py - cy - 44)) - 9;
        return MathF.Min(MathF.Min(arc, neck), dot);
    }
}
