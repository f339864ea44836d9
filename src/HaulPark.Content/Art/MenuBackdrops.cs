/*
 * Paints the 1280 by 720 pictures behind the menus in code. Each picture property hands
 * MenuArt.Cached a key and a drawing function, which fills a MenuRaster from back to front and
 * turns it into a texture. Later shapes cover earlier ones, so the order of the calls is part of
 * the picture. Scattered details take place, size and tint from Hash, while Car and DrawCarCarrier
 * add vehicles that stand on a given ground line. The card pictures call Hash and Car too, so a
 * change to either shows there as well.
 */
using HaulPark.Engine.Rendering;

namespace HaulPark.Content.Art;

/// <summary>
/// Full-screen pictures behind the menus: the harbour road at dusk behind the main menu, the
/// parking lot seen from above behind the mode and level choice, and the loading screen.
/// </summary>
public static class MenuBackdrops
{
    private const int W = 1280, H = 720;

    /// <summary>Steady pseudo-random 0..1 from a number: the same skyline every run.</summary>
    internal static float Hash(int n)
    {
        // The products are meant to wrap at 32 bits, and a negative n must convert to uint without
        // an exception, whatever overflow setting the project is built with.
        unchecked
        {
            var h = (uint)n * 747796405u + 2891336453u;
            // The top four bits pick the shift, so it ranges from 4 to 19.
            h = ((h >> (int)((h >> 28) + 4u)) ^ h) * 277803737u;
            // The division is done in float, where the largest values round up, so the result can
            // be exactly 1 and not just below it.
            return ((h >> 22) ^ h) / (float)uint.MaxValue;
        }
    }

    /// <summary>Dusk over the harbour: ship at the quay, the city behind, a car carrier on the road.</summary>
    public static Texture MainMenu => MenuArt.Cached("bg-main", () =>
    {
        var r = new MenuRaster(W, H);
        r.VerticalGradient((0f, new Color(0.03f, 0.06f, 0.15f)), (0.38f, new Color(0.1f, 0.2f, 0.42f)),
            (0.56f, new Color(0.72f, 0.38f, 0.32f)), (0.64f, new Color(1f, 0.66f, 0.34f)));
        // Each added offset gives a star a separate number for x, y, radius and alpha. Stars stay
        // in the top 38 percent of the sky, with radius 0.6 to 1.9 and alpha 0.25 to 0.75.
        for (var i = 0; i < 90; i++)
            r.Circle(Hash(i) * W, Hash(i + 500) * H * 0.38f, 0.6f + Hash(i + 900) * 1.3f, new Color(1, 1, 1, 0.25f + Hash(i + 77) * 0.5f));
        r.Glow(W * 0.7f, H * 0.62f, 420, new Color(1f, 0.72f, 0.4f, 0.55f));
        r.Circle(W * 0.7f, H * 0.6f, 46, new Color(1f, 0.9f, 0.66f));

        // Far hills, then the city's towers with lit windows.
        r.FillBelow(x => H * 0.56f - 36 * MathF.Sin(x * 0.006f) - 22 * MathF.Sin(x * 0.017f + 1.3f), new Color(0.26f, 0.22f, 0.4f), new Color(0.2f, 0.16f, 0.3f));
        // Towers start 22 pixels apart but are 18 to 36 wide, so many overlap, and the row runs on
        // past the right edge.
        for (var b = 0; b < 34; b++)
        {
            var bx = 560 + b * 22 + Hash(b) * 10;
            var bh = 40 + Hash(b + 40) * 150;
            var bw = 18 + Hash(b + 80) * 18;
            // Fixes the foot at the waterline, y = 464.4, and lets the height move the top. The
            // body is drawn 4 pixels longer, and the water painted later covers that foot.
            var top = H * 0.645f - bh;
            r.RoundRect(bx, top, bw, bh + 4, 2, new Color(0.09f, 0.1f, 0.2f));
            // Windows sit on a grid of 7 by 10 pixels. The hash of the position decides which are
            // lit, roughly 38 in 100, so moving a tower also changes its lights.
            for (var wy = top + 8; wy < H * 0.63f; wy += 10)
                for (var wx = bx + 4; wx < bx + bw - 4; wx += 7)
                    if (Hash((int)(wx * 13 + wy * 7)) > 0.62f) r.RoundRect(wx, wy, 3, 4, 1, new Color(1f, 0.84f, 0.5f, 0.85f));
        }

        // Harbour water with the sun's reflection.
        r.Shape(0, H * 0.645f, W, H * 0.76f, (_, py) => py < H * 0.645f || py > H * 0.76f ? 1 : -1,
            (_, py) => Color.Lerp(new Color(0.3f, 0.26f, 0.4f), new Color(0.08f, 0.1f, 0.2f), (py - H * 0.645f) / (H * 0.115f)));
        // The strips get narrower and fainter with distance from the sun. From k = 11 they lie
        // below y = 547.2, where the quay painted later hides them.
        for (var k = 0; k < 14; k++)
        {
            var y = H * 0.655f + k * 7.5f;
            var half = 70 - k * 4 + Hash(k) * 20;
            r.RoundRect(W * 0.7f - half, y, half * 2, 2.5f, 1, new Color(1f, 0.8f, 0.5f, 0.5f - k * 0.03f));
        }

        // The cargo ship: hull, containers, bridge, crane.
        var sx = 90f;
        // The parts of the ship are offsets from (sx, sy), so changing these two moves it whole.
        // The hull reaches from 34 pixels above sy to 14 below it, which sets it into the water
        // that begins at y = 464.4.
        var sy = H * 0.655f;
        r.Polygon(new Color(0.1f, 0.1f, 0.17f), (sx, sy - 34), (sx + 470, sy - 34), (sx + 440, sy + 14), (sx + 40, sy + 14));
        r.RoundRect(sx + 20, sy - 30, 430, 6, 2, new Color(0.55f, 0.16f, 0.16f));
        Color[] boxes = [new(0.7f, 0.25f, 0.2f), new(0.18f, 0.4f, 0.62f), new(0.85f, 0.6f, 0.2f), new(0.2f, 0.5f, 0.35f), new(0.5f, 0.52f, 0.58f)];
        // The rows hold 9, 8 and 7 containers, and each higher row starts 8 pixels further right.
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 9 - row; col++)
            {
                // Hash can return exactly 1, which would give index 5 in a list of five; the
                // remainder turns that into 0. The factor 17 is larger than a row is long, so no
                // two containers share a seed.
                var c = MenuPalette.Shade(boxes[(int)(Hash(row * 17 + col) * boxes.Length) % boxes.Length], 0.55f);
                r.RoundRect(sx + 70 + col * 34 + row * 8, sy - 58 - row * 22, 32, 20, 1.5f, c);
            }
        r.RoundRect(sx + 400, sy - 110, 44, 78, 3, new Color(0.12f, 0.12f, 0.2f));
        for (var k = 0; k < 3; k++) r.RoundRect(sx + 406, sy - 100 + k * 14, 32, 5, 1, new Color(1f, 0.85f, 0.55f, 0.8f));
        r.Line(sx + 30, sy - 34, sx + 30, sy - 150, 5, new Color(0.1f, 0.1f, 0.17f));
        r.Line(sx + 30, sy - 150, sx + 170, sy - 120, 4, new Color(0.1f, 0.1f, 0.17f));

        // Quay and road.
        r.Shape(0, H * 0.76f, W, H, (_, py) => py < H * 0.76f ? 1 : -1,
            (_, py) => Color.Lerp(new Color(0.17f, 0.17f, 0.22f), new Color(0.05f, 0.05f, 0.08f), (py - H * 0.76f) / (H * 0.24f)));
        // The kerb straddles the quay's upper edge, from y = 545.8 to 551.8, and hides the seam
        // with the water.
        r.RoundRect(0, H * 0.758f, W, 6, 0, new Color(0.5f, 0.46f, 0.5f));
        for (var k = 0; k < 14; k++) r.RoundRect(k * 100 - 20, H * 0.9f, 56, 6, 3, new Color(1f, 0.86f, 0.4f, 0.75f));

        // The truck must come after the road it stands on and before the vignette, so that the
        // corners darken it with the rest.
        DrawCarCarrier(r, 640, H * 0.86f);
        r.Vignette(0.75f);
        return r.ToTexture("MainMenuBackdrop");
    });

    /// <summary>A car carrier with three cars aboard, wheels on the line y = <paramref name="ground"/>.</summary>
    private static void DrawCarCarrier(MenuRaster r, float x, float ground)
    {
        var dark = new Color(0.06f, 0.07f, 0.1f);
        var rim = new Color(0.55f, 0.58f, 0.66f);
        // Trailer: two decks on a long frame.
        r.RoundRect(x, ground - 40, 420, 10, 3, new Color(0.75f, 0.3f, 0.1f));
        // The decks' top edges are 40 and 104 pixels above the ground. The posts and the cars'
        // standing lines below repeat these heights, so they must change together.
        r.RoundRect(x + 10, ground - 104, 390, 8, 3, new Color(0.75f, 0.3f, 0.1f));
        for (var k = 0; k < 6; k++) r.Line(x + 20 + k * 74, ground - 40, x + 20 + k * 74, ground - 104, 5, new Color(0.5f, 0.2f, 0.08f));
        // Cab.
        r.RoundRect(x + 430, ground - 110, 110, 84, 14, new Color(0.95f, 0.45f, 0.08f), new Color(0.7f, 0.24f, 0.04f));
        r.RoundRect(x + 470, ground - 100, 58, 34, 8, new Color(0.5f, 0.7f, 0.9f), new Color(0.2f, 0.32f, 0.5f));
        r.RoundRect(x + 424, ground - 34, 124, 12, 4, dark);
        // Cars aboard.
        Color[] cars = [new(0.2f, 0.55f, 0.95f), new(0.95f, 0.95f, 0.98f), new(0.9f, 0.2f, 0.25f), new(0.25f, 0.8f, 0.5f)];
        // Two cars stand on each deck: the first two colours below, the last two above. A car is
        // 152 pixels long, so the step of 180 leaves a gap of 28, and the 170 used above leaves
        // 18.
        for (var k = 0; k < 2; k++) Car(r, x + 40 + k * 180, ground - 44, cars[k]);
        for (var k = 0; k < 2; k++) Car(r, x + 60 + k * 170, ground - 108, cars[k + 2]);
        // Wheels.
        foreach (var wx in new[] { x + 40f, x + 90f, x + 330f, x + 380f, x + 460f, x + 520f })
        {
            r.Circle(wx, ground - 14, 17, dark);
            r.Circle(wx, ground - 14, 7, rim);
        }
    }

    /// <summary>A side-view hatchback about 150 pixels long standing on y = <paramref name="deck"/>.</summary>
    internal static void Car(MenuRaster r, float x, float deck, Color body, float scale = 1f)
    {
        // X and Y turn design units into pixels: x runs right from the rear bumper, and y runs up
        // from the deck, hence the minus. At scale 0.6 and deck 234, Y(14) is 225.6.
        float X(float v) => x + v * scale;
        float Y(float v) => deck - v * scale;
        // The blend is 0 at 52 units above the deck and 1 at 8 units, so the roof is light and the
        // sill, at 14, is about 0.86 of the way to the dark tone. The height is divided by the
        // scale, which therefore must not be 0.
        r.Polygon((_, py) => Color.Lerp(Color.Lerp(body, Color.White, 0.25f), MenuPalette.Shade(body, 0.6f), (py - Y(52)) / (44 * scale)),
            (X(0), Y(14)), (X(4), Y(30)), (X(30), Y(36)), (X(52), Y(54)), (X(104), Y(54)), (X(128), Y(36)), (X(150), Y(30)), (X(152), Y(14)));
        r.Polygon(new Color(0.12f, 0.18f, 0.28f), (X(56), Y(50)), (X(78), Y(50)), (X(78), Y(37)), (X(36), Y(37)));
        r.Polygon(new Color(0.12f, 0.18f, 0.28f), (X(84), Y(50)), (X(102), Y(50)), (X(120), Y(37)), (X(84), Y(37)));
        // Tyres go over the body and rims over the tyres. Their centres are 14 units up with
        // radius 13, so they end 1 unit above the deck line.
        r.Circle(X(34), Y(14), 13 * scale, new Color(0.06f, 0.06f, 0.08f));
        r.Circle(X(118), Y(14), 13 * scale, new Color(0.06f, 0.06f, 0.08f));
        r.Circle(X(34), Y(14), 5.5f * scale, new Color(0.7f, 0.72f, 0.78f));
        r.Circle(X(118), Y(14), 5.5f * scale, new Color(0.7f, 0.72f, 0.78f));
        r.RoundRect(X(146), Y(28), 6 * scale, 6 * scale, 2, new Color(1f, 0.92f, 0.6f));
    }

    /// <summary>The parking lot from above: bays, arrows and paint under a dark sky-blue wash.</summary>
    public static Texture Selection => MenuArt.Cached("bg-selection", () =>
    {
        var r = new MenuRaster(W, H);
        r.VerticalGradient((0f, new Color(0.07f, 0.1f, 0.17f)), (1f, new Color(0.1f, 0.12f, 0.17f)));
        // Two rows of slanted bays.
        for (var row = 0; row < 3; row++)
        {
            // The rows start at y = 90, 320 and 550; the last one's yellow line ends at 709, just
            // inside the height of 720.
            var y0 = 90 + row * 230f;
            // The range runs past both sides of the picture, so the slanted lines fill the whole
            // width.
            for (var k = -2; k < 24; k++)
            {
                var bx = k * 70f;
                r.Line(bx, y0, bx + 60, y0 + 150, 4, new Color(1, 1, 1, 0.1f));
            }
            r.RoundRect(0, y0 + 154, W, 5, 2, new Color(1f, 0.85f, 0.3f, 0.12f));
        }
        for (var k = 0; k < 5; k++)
        {
            // Arrows alternate between y = 265 and 495, near the gaps between the rows. The last
            // starts at x = 1170 and ends at 1270, inside the width.
            var ax = 130 + k * 260f;
            var ay = 265 + (k % 2) * 230f;
            r.Polygon(new Color(1, 1, 1, 0.07f), (ax, ay - 16), (ax + 60, ay - 16), (ax + 60, ay - 32), (ax + 100, ay), (ax + 60, ay + 32), (ax + 60, ay + 16), (ax, ay + 16));
        }
        r.Glow(W * 0.5f, H * 0.45f, 700, new Color(0.25f, 0.45f, 0.85f, 0.25f));
        r.Vignette(0.8f);
        return r.ToTexture("SelectionBackdrop");
    });
}
