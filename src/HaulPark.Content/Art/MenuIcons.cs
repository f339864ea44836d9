/*
 * Draws the white menu pictograms and keeps each one for later use. Get looks in a shared
 * dictionary under a lock and calls Draw when the icon is not there yet. Draw runs one case of a
 * large switch on an empty raster and turns the result into a texture. Within a case the order
 * matters: cuts remove what is already painted, and shapes painted afterwards fill the space
 * again. StarPoints supplies the outline of the star and can be used by other drawing code in the
 * assembly.
 */
using HaulPark.Engine.Rendering;

namespace HaulPark.Content.Art;

/// <summary>The menus' pictograms.</summary>
public enum MenuIcon
{
    /// <summary>
    /// A new name also needs a case in MenuIcons.Draw. The switch there has no default, so an icon
    /// without one comes out as an empty picture and is kept like that.
    /// </summary>
    Play, Gear, Garage, Power, Shield, Lock, Back, Home, ArrowLeft, ArrowRight, Speaker, Music,
    Monitor, Fullscreen, Steering, Paint, Wheel, Door, Bulb, Snow, Tree, Sun, Star, Flag, Car, Bike,
    Truck, Check, Trophy, Modes, Minus, Plus,
}

/// <summary>
/// White pictograms on a clear background, drawn once per run; buttons tint them. Shapes are laid
/// out on a unit square so each icon reads the same at any size.
/// </summary>
public static class MenuIcons
{
    /// <summary>
    /// Pixels along each side. Nearly all shapes are fractions of it, but a few corner radii are
    /// plain pixels and do not grow with it.
    /// </summary>
    private const int Size = 128;
    /// <summary>
    /// Read and written only while Gate is held, because a Dictionary does not allow a write
    /// alongside other access.
    /// </summary>
    private static readonly Dictionary<MenuIcon, Texture> Cache = [];
    private static readonly object Gate = new();

    /// <summary>
    /// Returns the same texture for an icon on each call, so callers share it.
    /// </summary>
    public static Texture Get(MenuIcon icon)
    {
        // The lock also covers the drawing, so two threads asking for the same new icon cannot
        // both draw it; a request for another icon waits meanwhile.
        lock (Gate)
        {
            // Draw finishes before the entry is stored, so an exception leaves nothing behind and
            // the next call tries again.
            if (!Cache.TryGetValue(icon, out var t)) Cache[icon] = t = Draw(icon);
            return t;
        }
    }

    private static Texture Draw(MenuIcon icon)
    {
        var r = new MenuRaster(Size, Size);
        var w = Color.White;
        // A float copy of the size, so that a fraction times S is a pixel position: 0.5 is 64. The
        // y axis grows downwards.
        const float S = Size;
        switch (icon)
        {
            case MenuIcon.Play:
                r.Polygon(w, (0.34f * S, 0.2f * S), (0.34f * S, 0.8f * S), (0.82f * S, 0.5f * S));
                break;
            case MenuIcon.Gear:
                // Eight thick spokes, 45 degrees apart, reach 0.36 from the centre. The disc of
                // 0.3 then covers their inner parts, and the ends left over are the teeth.
                for (var k = 0; k < 8; k++)
                {
                    var a = k * MathF.Tau / 8;
                    var (c, s) = (MathF.Cos(a), MathF.Sin(a));
                    r.Line(0.5f * S, 0.5f * S, (0.5f + c * 0.36f) * S, (0.5f + s * 0.36f) * S, 0.16f * S, w);
                }
                r.Circle(0.5f * S, 0.5f * S, 0.3f * S, w);
                // The hole has to be cut last, or the spokes and the disc would fill it.
                r.CutCircle(0.5f * S, 0.5f * S, 0.12f * S);
                break;
            case MenuIcon.Garage:
                r.Polygon(w, (0.08f * S, 0.42f * S), (0.5f * S, 0.12f * S), (0.92f * S, 0.42f * S), (0.92f * S, 0.88f * S), (0.08f * S, 0.88f * S));
                r.CutRect(0.22f * S, 0.48f * S, 0.56f * S, 0.4f * S, 3);
                // The slats are painted into the opening just cut. They run from 0.52 to 0.84,
                // inside the opening's 0.48 to 0.88, so clear gaps remain around them.
                for (var k = 0; k < 4; k++) r.RoundRect(0.25f * S, (0.52f + k * 0.09f) * S, 0.5f * S, 0.05f * S, 2, w);
                break;
            case MenuIcon.Power:
                r.Ring(0.5f * S, 0.54f * S, 0.3f * S, 0.1f * S, w);
                // Opens the ring at the top before the bar is drawn; in the other order the cut
                // would take the bar too. The gap is 0.24 wide and the bar 0.1, which leaves 0.07,
                // about 9 pixels, on each side.
                r.CutRect(0.38f * S, 0.08f * S, 0.24f * S, 0.3f * S);
                r.Line(0.5f * S, 0.14f * S, 0.5f * S, 0.5f * S, 0.1f * S, w);
                break;
            case MenuIcon.Shield:
                r.Polygon(w, (0.5f * S, 0.08f * S), (0.86f * S, 0.2f * S), (0.82f * S, 0.56f * S), (0.5f * S, 0.92f * S), (0.18f * S, 0.56f * S), (0.14f * S, 0.2f * S));
                // The two cuts share the point (0.45, 0.63), which makes them one tick.
                r.CutLine(0.32f * S, 0.5f * S, 0.45f * S, 0.63f * S, 0.09f * S);
                r.CutLine(0.45f * S, 0.63f * S, 0.7f * S, 0.36f * S, 0.09f * S);
                break;
            case MenuIcon.Lock:
                r.Ring(0.5f * S, 0.42f * S, 0.19f * S, 0.09f * S, w);
                // The body starts at the height of the ring's centre, so it hides the lower half
                // and the upper half remains as the shackle.
                r.RoundRect(0.2f * S, 0.42f * S, 0.6f * S, 0.46f * S, 0.08f * S, w);
                r.CutCircle(0.5f * S, 0.6f * S, 0.065f * S);
                r.CutRect(0.47f * S, 0.6f * S, 0.06f * S, 0.16f * S, 2);
                break;
            case MenuIcon.Back:
                r.Line(0.24f * S, 0.5f * S, 0.8f * S, 0.5f * S, 0.11f * S, w);
                r.Polyline(0.11f * S, w, (0.5f * S, 0.24f * S), (0.22f * S, 0.5f * S), (0.5f * S, 0.76f * S));
                break;
            case MenuIcon.Home:
                r.Polygon(w, (0.1f * S, 0.5f * S), (0.5f * S, 0.12f * S), (0.9f * S, 0.5f * S), (0.8f * S, 0.5f * S), (0.8f * S, 0.88f * S), (0.2f * S, 0.88f * S), (0.2f * S, 0.5f * S));
                // The doorway reaches down to 0.9, past the wall's lower edge at 0.88, so no white
                // rim is left under it.
                r.CutRect(0.42f * S, 0.6f * S, 0.16f * S, 0.3f * S, 2);
                break;
            case MenuIcon.ArrowLeft:
                // Mirror image of ArrowRight: each x here is 1 minus the x there, so change both
                // together.
                r.Polyline(0.14f * S, w, (0.64f * S, 0.16f * S), (0.3f * S, 0.5f * S), (0.64f * S, 0.84f * S));
                break;
            case MenuIcon.ArrowRight:
                r.Polyline(0.14f * S, w, (0.36f * S, 0.16f * S), (0.7f * S, 0.5f * S), (0.36f * S, 0.84f * S));
                break;
            case MenuIcon.Speaker:
                r.Ring(0.42f * S, 0.5f * S, 0.2f * S, 0.07f * S, w);
                r.Ring(0.42f * S, 0.5f * S, 0.36f * S, 0.07f * S, w);
                // Keep only the right-hand arcs of the sound waves.
                r.Cut(0, 0, S, S, (px, py) =>
                {
                    // The angle away from straight right, the same above and below. Where it
                    // exceeds 0.85 radians the returned value is negative and the ring is cut:
                    // straight up gives (0.85 - 1.57) * 32, about -23. The factor brings the angle
                    // to a size in pixels.
                    var ang = MathF.Abs(MathF.Atan2(py - 0.5f * S, px - 0.42f * S));
                    return (0.85f - ang) * 0.25f * S;
                });
                // The speaker itself lies left of the waves' centre for the most part, so it must
                // be drawn after the cut, which would have removed it.
                r.RoundRect(0.08f * S, 0.38f * S, 0.16f * S, 0.24f * S, 3, w);
                r.Polygon(w, (0.22f * S, 0.38f * S), (0.46f * S, 0.18f * S), (0.46f * S, 0.82f * S), (0.22f * S, 0.62f * S));
                break;
            case MenuIcon.Music:
                r.Circle(0.3f * S, 0.74f * S, 0.13f * S, w);
                r.Circle(0.72f * S, 0.66f * S, 0.13f * S, w);
                // Each stem stands just inside the right edge of its note head, 0.41 against 0.43,
                // so the two overlap and join.
                r.Line(0.41f * S, 0.74f * S, 0.41f * S, 0.2f * S, 0.07f * S, w);
                r.Line(0.83f * S, 0.66f * S, 0.83f * S, 0.12f * S, 0.07f * S, w);
                r.Polygon(w, (0.38f * S, 0.16f * S), (0.86f * S, 0.06f * S), (0.86f * S, 0.2f * S), (0.38f * S, 0.3f * S));
                break;
            case MenuIcon.Monitor:
                r.RoundRectOutline(0.1f * S, 0.16f * S, 0.8f * S, 0.54f * S, 0.06f * S, 0.08f * S, w);
                r.Polygon(w, (0.42f * S, 0.7f * S), (0.58f * S, 0.7f * S), (0.62f * S, 0.84f * S), (0.38f * S, 0.84f * S));
                r.RoundRect(0.28f * S, 0.82f * S, 0.44f * S, 0.07f * S, 3, w);
                break;
            case MenuIcon.Fullscreen:
                // Each pair names a corner, 0 for left or top and 1 for right or bottom.
                foreach (var (sx, sy) in new[] { (0f, 0f), (1f, 0f), (0f, 1f), (1f, 1f) })
                {
                    var cx = (0.16f + sx * 0.68f) * S;
                    var cy = (0.16f + sy * 0.68f) * S;
                    // The arms point towards the middle: at the right side the corner is at 0.84
                    // and its arm ends at 0.60.
                    var dx = (sx == 0 ? 1 : -1) * 0.24f * S;
                    var dy = (sy == 0 ? 1 : -1) * 0.24f * S;
                    r.Polyline(0.1f * S, w, (cx + dx, cy), (cx, cy), (cx, cy + dy));
                }
                break;
            case MenuIcon.Steering:
                r.Ring(0.5f * S, 0.5f * S, 0.35f * S, 0.1f * S, w);
                r.Circle(0.5f * S, 0.5f * S, 0.11f * S, w);
                r.Line(0.16f * S, 0.46f * S, 0.84f * S, 0.46f * S, 0.09f * S, w);
                r.Line(0.5f * S, 0.5f * S, 0.5f * S, 0.84f * S, 0.09f * S, w);
                break;
            case MenuIcon.Paint:
                // The triangle is the tip of a drop. Its base at 0.5 is 0.52 wide, almost the
                // circle's width at that height, so the outline passes from one to the other
                // without a step.
                r.Polygon(w, (0.5f * S, 0.08f * S), (0.76f * S, 0.5f * S), (0.24f * S, 0.5f * S));
                r.Circle(0.5f * S, 0.6f * S, 0.27f * S, w);
                r.CutCircle(0.4f * S, 0.62f * S, 0.07f * S);
                break;
            case MenuIcon.Wheel:
                r.Ring(0.5f * S, 0.5f * S, 0.34f * S, 0.14f * S, w);
                r.Circle(0.5f * S, 0.5f * S, 0.1f * S, w);
                for (var k = 0; k < 5; k++)
                {
                    // Subtracting a quarter turn makes the first of the five spokes point straight
                    // up.
                    var a = k * MathF.Tau / 5 - MathF.PI / 2;
                    r.Line(0.5f * S, 0.5f * S, (0.5f + MathF.Cos(a) * 0.3f) * S, (0.5f + MathF.Sin(a) * 0.3f) * S, 0.07f * S, w);
                }
                break;
            case MenuIcon.Door:
                r.Polygon(w, (0.2f * S, 0.2f * S), (0.56f * S, 0.12f * S), (0.84f * S, 0.4f * S), (0.84f * S, 0.88f * S), (0.2f * S, 0.88f * S));
                r.CutRect(0.3f * S, 0.26f * S, 0.44f * S, 0.18f * S, 4);
                r.CutRect(0.56f * S, 0.56f * S, 0.18f * S, 0.06f * S, 2);
                break;
            case MenuIcon.Bulb:
                r.Circle(0.5f * S, 0.4f * S, 0.28f * S, w);
                // Links the glass to the base. It ends at 0.74 and the bars start at 0.77 and
                // 0.86, so thin clear gaps separate them.
                r.Polygon(w, (0.34f * S, 0.56f * S), (0.66f * S, 0.56f * S), (0.62f * S, 0.74f * S), (0.38f * S, 0.74f * S));
                r.RoundRect(0.38f * S, 0.77f * S, 0.24f * S, 0.06f * S, 2, w);
                r.RoundRect(0.41f * S, 0.86f * S, 0.18f * S, 0.06f * S, 2, w);
                break;
            case MenuIcon.Snow:
                // Three lines through the centre, 60 degrees apart, give six arms; the first is
                // upright.
                for (var k = 0; k < 3; k++)
                {
                    var a = k * MathF.PI / 3 + MathF.PI / 2;
                    // Here c and s are half of a line in pixels, not a plain cosine and sine.
                    var (c, s) = (MathF.Cos(a) * 0.38f * S, MathF.Sin(a) * 0.38f * S);
                    r.Line(0.5f * S - c, 0.5f * S - s, 0.5f * S + c, 0.5f * S + s, 0.07f * S, w);
                    foreach (var end in new[] { 1f, -1f })
                    {
                        var (ex, ey) = (0.5f * S + c * 0.55f * end, 0.5f * S + s * 0.55f * end);
                        // Barbs sit 55 percent of the way out and lean outwards. On the opposite
                        // arm that direction is turned by pi; without this its barbs would point
                        // to the centre.
                        var b1 = a + (end > 0 ? 0 : MathF.PI);
                        r.Line(ex, ey, ex + MathF.Cos(b1 + 0.75f) * 0.15f * S, ey + MathF.Sin(b1 + 0.75f) * 0.15f * S, 0.06f * S, w);
                        r.Line(ex, ey, ex + MathF.Cos(b1 - 0.75f) * 0.15f * S, ey + MathF.Sin(b1 - 0.75f) * 0.15f * S, 0.06f * S, w);
                    }
                }
                break;
            case MenuIcon.Tree:
                r.Polygon(w, (0.5f * S, 0.06f * S), (0.76f * S, 0.4f * S), (0.24f * S, 0.4f * S));
                // Each tier's tip lies above the base of the tier before it, so the three merge
                // into one outline.
                r.Polygon(w, (0.5f * S, 0.24f * S), (0.84f * S, 0.64f * S), (0.16f * S, 0.64f * S));
                r.Polygon(w, (0.5f * S, 0.42f * S), (0.9f * S, 0.82f * S), (0.1f * S, 0.82f * S));
                r.RoundRect(0.44f * S, 0.8f * S, 0.12f * S, 0.14f * S, 2, w);
                break;
            case MenuIcon.Sun:
                r.Circle(0.5f * S, 0.5f * S, 0.2f * S, w);
                for (var k = 0; k < 8; k++)
                {
                    var a = k * MathF.Tau / 8;
                    // Rays start at 0.3 while the disc ends at 0.2, which keeps them apart from
                    // it.
                    r.Line((0.5f + MathF.Cos(a) * 0.3f) * S, (0.5f + MathF.Sin(a) * 0.3f) * S,
                        (0.5f + MathF.Cos(a) * 0.42f) * S, (0.5f + MathF.Sin(a) * 0.42f) * S, 0.07f * S, w);
                }
                break;
            case MenuIcon.Star:
                // The centre is a little below the middle because a star reaches less far down
                // than up: the top tip is at 0.09 and the lower tips are near 0.89.
                r.Polygon(w, StarPoints(0.5f * S, 0.53f * S, 0.44f * S, 0.19f * S));
                break;
            case MenuIcon.Flag:
                r.Line(0.24f * S, 0.1f * S, 0.24f * S, 0.92f * S, 0.07f * S, w);
                r.Polygon(w, (0.26f * S, 0.12f * S), (0.5f * S, 0.18f * S), (0.84f * S, 0.12f * S), (0.84f * S, 0.5f * S), (0.5f * S, 0.56f * S), (0.26f * S, 0.5f * S));
                break;
            case MenuIcon.Car:
                r.Polygon(w, (0.06f * S, 0.66f * S), (0.08f * S, 0.5f * S), (0.26f * S, 0.46f * S), (0.38f * S, 0.3f * S), (0.68f * S, 0.3f * S),
                    (0.8f * S, 0.46f * S), (0.94f * S, 0.5f * S), (0.94f * S, 0.66f * S));
                r.CutRect(0.41f * S, 0.35f * S, 0.12f * S, 0.1f * S, 2);
                r.CutRect(0.56f * S, 0.35f * S, 0.1f * S, 0.1f * S, 2);
                // The arches are cut with radius 0.13 and the wheels painted back with 0.09, so a
                // clear ring of about 5 pixels sets each wheel off from the body.
                r.CutCircle(0.27f * S, 0.68f * S, 0.13f * S);
                r.CutCircle(0.73f * S, 0.68f * S, 0.13f * S);
                r.Circle(0.27f * S, 0.68f * S, 0.09f * S, w);
                r.Circle(0.73f * S, 0.68f * S, 0.09f * S, w);
                break;
            case MenuIcon.Bike:
                r.Ring(0.24f * S, 0.66f * S, 0.15f * S, 0.06f * S, w);
                r.Ring(0.76f * S, 0.66f * S, 0.15f * S, 0.06f * S, w);
                r.Polygon(w, (0.3f * S, 0.5f * S), (0.46f * S, 0.4f * S), (0.66f * S, 0.42f * S), (0.58f * S, 0.62f * S), (0.4f * S, 0.62f * S));
                r.Line(0.66f * S, 0.42f * S, 0.76f * S, 0.66f * S, 0.06f * S, w);
                r.Line(0.6f * S, 0.3f * S, 0.7f * S, 0.3f * S, 0.06f * S, w);
                r.Line(0.64f * S, 0.3f * S, 0.68f * S, 0.44f * S, 0.06f * S, w);
                r.RoundRect(0.34f * S, 0.36f * S, 0.18f * S, 0.06f * S, 3, w);
                break;
            case MenuIcon.Truck:
                r.RoundRect(0.06f * S, 0.26f * S, 0.56f * S, 0.4f * S, 4, w);
                r.Polygon(w, (0.64f * S, 0.36f * S), (0.8f * S, 0.36f * S), (0.94f * S, 0.5f * S), (0.94f * S, 0.66f * S), (0.64f * S, 0.66f * S));
                r.CutRect(0.7f * S, 0.4f * S, 0.1f * S, 0.1f * S, 2);
                // As with the car, arches are cut larger than the wheels painted into them, 0.11
                // against 0.075.
                r.CutCircle(0.22f * S, 0.7f * S, 0.11f * S);
                r.CutCircle(0.78f * S, 0.7f * S, 0.11f * S);
                r.Circle(0.22f * S, 0.7f * S, 0.075f * S, w);
                r.Circle(0.78f * S, 0.7f * S, 0.075f * S, w);
                break;
            case MenuIcon.Check:
                r.Polyline(0.13f * S, w, (0.2f * S, 0.52f * S), (0.42f * S, 0.74f * S), (0.82f * S, 0.28f * S));
                break;
            case MenuIcon.Trophy:
                r.Polygon(w, (0.26f * S, 0.12f * S), (0.74f * S, 0.12f * S), (0.7f * S, 0.42f * S), (0.5f * S, 0.58f * S), (0.3f * S, 0.42f * S));
                // The handles are rings centred on the upper corners of the cup's sides, so their
                // inner parts merge into the white cup and the outer parts stand out.
                r.Ring(0.26f * S, 0.28f * S, 0.12f * S, 0.05f * S, w);
                r.Ring(0.74f * S, 0.28f * S, 0.12f * S, 0.05f * S, w);
                r.RoundRect(0.45f * S, 0.55f * S, 0.1f * S, 0.18f * S, 2, w);
                r.RoundRect(0.3f * S, 0.74f * S, 0.4f * S, 0.12f * S, 3, w);
                break;
            case MenuIcon.Minus:
                r.Line(0.24f * S, 0.5f * S, 0.76f * S, 0.5f * S, 0.13f * S, w);
                break;
            case MenuIcon.Plus:
                // The same bar as in Minus, so the two buttons look alike; keep them equal.
                r.Line(0.24f * S, 0.5f * S, 0.76f * S, 0.5f * S, 0.13f * S, w);
                r.Line(0.5f * S, 0.24f * S, 0.5f * S, 0.76f * S, 0.13f * S, w);
                break;
            case MenuIcon.Modes:
                // The remainder gives the column and the whole-number division the row, so k = 3
                // is the lower right square, from 0.53 to 0.88.
                for (var k = 0; k < 4; k++)
                    r.RoundRect((0.12f + (k % 2) * 0.41f) * S, (0.12f + (k / 2) * 0.41f) * S, 0.35f * S, 0.35f * S, 0.08f * S, w);
                break;
        }
        return r.ToTexture("Icon" + icon);
    }

    /// <summary>
    /// Ten points around (cx, cy) for a five-pointed star, in order along the outline, so they can
    /// go straight to Polygon.
    /// </summary>
    internal static (float X, float Y)[] StarPoints(float cx, float cy, float outer, float inner)
    {
        var pts = new (float, float)[10];
        for (var k = 0; k < 10; k++)
        {
            // Starts at the top and turns 36 degrees per point. Even points use the outer radius
            // and odd ones the inner, so k = 0 is the tip at (cx, cy - outer) and k = 1 the notch
            // after it.
            var a = -MathF.PI / 2 + k * MathF.PI / 5;
            var rr = k % 2 == 0 ? outer : inner;
            pts[k] = (cx + MathF.Cos(a) * rr, cy + MathF.Sin(a) * rr);
        }
        return pts;
    }
}
