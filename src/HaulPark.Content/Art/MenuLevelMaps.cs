using HaulPark.Game.Levels;
using HaulPark.Engine.Rendering;
using HaulPark.Game.State;

namespace HaulPark.Content.Art;

/// <summary>
/// A level card's little plan of its level, drawn from the level's own file: the ground in its
/// world's colour, paint, water and cliffs, hills and ramps, the obstacles, the pickups, and the
/// spot to reach lit up, with the player's vehicle where it starts. North (the far end of the
/// ground, -Z) is at the top. Drawn at twice the card's size on a 1080-line screen, and every mark
/// has a least size, so a cone or a coin still reads on a card across the room; an offroad plan
/// takes the colours of the world the player chose for it.
/// </summary>
public static class MenuLevelMaps
{
    public const int Width = 400;
    public const int Height = 300;

    /// <summary>Pixels of the plan per pixel of the 200-wide sketch its least sizes are given in.</summary>
    private const float U = Width / 200f;
    private const float Margin = 6f * U;

    /// <summary>Ground colours (light and shadow) and the colour of the woods of one world.</summary>
    public static (Color Ground, Color Low, Color Trees) Look(string environment) => environment switch
    {
        "forest" => (new Color(0.36f, 0.55f, 0.24f), new Color(0.26f, 0.42f, 0.16f), new Color(0.12f, 0.3f, 0.14f)),
        "snow" => (new Color(0.9f, 0.93f, 0.98f), new Color(0.74f, 0.8f, 0.9f), new Color(0.58f, 0.66f, 0.78f)),
        "desert" => (new Color(0.92f, 0.76f, 0.48f), new Color(0.8f, 0.6f, 0.34f), new Color(0.66f, 0.56f, 0.3f)),
        "harbour" => (new Color(0.33f, 0.35f, 0.39f), new Color(0.26f, 0.28f, 0.31f), new Color(0.16f, 0.38f, 0.16f)),
        _ => (new Color(0.26f, 0.28f, 0.32f), new Color(0.2f, 0.21f, 0.25f), new Color(0.16f, 0.38f, 0.16f)),
    };

    public static bool HasPlan(int mode, int level) => Modes.ByNumber(mode) is { CardShowsPlan: true } m && LevelLibrary.Exists(m, level);

    /// <summary>The plan of that level, in its own world or in <paramref name="world"/>; null when the game ships no file for it or the file cannot be played.</summary>
    public static Texture? TryDraw(int mode, int level, string? world = null)
    {
        if (!HasPlan(mode, level)) return null;
        var m = Modes.ByNumber(mode)!;
        if (LevelLibrary.Problem(m, level) is not null) return null;
        return MenuArt.Cached($"levelmap{mode}-{level}-{world}", () => Draw(LevelLibrary.Get(m, level), mode, world));
    }

    public static Texture Draw(LevelData l, int mode, string? world = null)
    {
        // A long, narrow lot is drawn upright and then turned on its side, so it fills the wide card
        // instead of standing as a thin strip in the middle of it.
        var turn = Tall(l);
        var (Width, Height) = turn ? (MenuLevelMaps.Height, MenuLevelMaps.Width) : (MenuLevelMaps.Width, MenuLevelMaps.Height);
        var r = new MenuRaster(Width, Height);
        // Frame what the player deals with (start, spot, obstacles, paint), not the empty ground round it.
        var (minX, minZ, maxX, maxZ) = Bounds(l, Width, Height);
        var scale = MathF.Min((Width - 2 * Margin) / (maxX - minX), (Height - 2 * Margin) / (maxZ - minZ));
        var (midX, midZ) = ((minX + maxX) / 2, (minZ + maxZ) / 2);
        (float X, float Y) P(float x, float z) => (Width / 2f + (x - midX) * scale, Height / 2f + (z - midZ) * scale);
        float S(float metres, float least) => MathF.Max(least, metres * scale);

        var (ground, groundLow, trees) = Look(world ?? l.Environment);
        r.RoundRect(0, 0, Width, Height, 16 * U, new Color(0.08f, 0.1f, 0.15f));
        var (gx, gy) = P(-l.Ground.X / 2, -l.Ground.Z / 2);
        var (gx2, gy2) = P(l.Ground.X / 2, l.Ground.Z / 2);
        var (left, top, right, bottom) = (MathF.Max(gx, 0), MathF.Max(gy, 0), MathF.Min(gx2, Width), MathF.Min(gy2, Height));
        r.RoundRect(left, top, right - left, bottom - top, 14 * U, ground, groundLow);

        foreach (var h in l.Hills)
        {
            var (x, y) = P(h.X, h.Z);
            r.Glow(x, y, S(h.Radius, 4 * U), MenuPalette.Shade(groundLow, 0.75f).WithAlpha(0.8f));
        }
        foreach (var z in l.FailZones)
            Box(r, P(z.X, z.Z), S(z.Width, 4 * U), S(z.Length, 4 * U), z.Heading,
                z.Kind == "water" ? new Color(0.2f, 0.45f, 0.8f) : new Color(0.12f, 0.1f, 0.09f));
        foreach (var line in l.Paint)
        {
            var (x1, y1) = P(line.X1, line.Z1);
            var (x2, y2) = P(line.X2, line.Z2);
            r.Line(x1, y1, x2, y2, MathF.Max(1.4f * U, line.Width * scale * 2), line.Color == "yellow"
                ? new Color(1f, 0.82f, 0.2f, 0.9f) : new Color(1, 1, 1, 0.75f));
        }
        foreach (var ramp in l.Ramps) Box(r, P(ramp.X, ramp.Z), S(ramp.Width, 5 * U), S(ramp.Length, 6 * U), ramp.Heading, new Color(0.62f, 0.5f, 0.36f));

        if (l.Transport is { } plan) Carrier(r, plan, P, S);

        // The spot to reach, lit so it is the first thing the eye finds.
        var t = l.Target;
        var (tx, ty) = P(t.X, t.Z);
        r.Glow(tx, ty, S(MathF.Max(t.Width, t.Length), 14 * U) * 1.5f, MenuPalette.Gold.WithAlpha(0.6f));
        Box(r, (tx, ty), S(t.Width, 12 * U), S(t.Length, 16 * U), t.Heading, MenuPalette.Gold.WithAlpha(0.9f));

        // Only what stands on the level's ground; the town around it stays off the plan.
        foreach (var d in l.Decor)
            if (MathF.Abs(d.X) < l.Ground.X / 2 && MathF.Abs(d.Z) < l.Ground.Z / 2) Decor(r, d, P(d.X, d.Z), scale, trees);
        foreach (var o in l.Obstacles)
        {
            var (w, len, _) = o.Size;
            var at = P(o.X, o.Z);
            switch (o.Kind)
            {
                case "cone": r.Circle(at.X, at.Y, S(0.45f, 2.6f * U), new Color(1f, 0.45f, 0.1f)); break;
                case "barrel": r.Circle(at.X, at.Y, S(0.4f, 2.8f * U), new Color(0.85f, 0.25f, 0.15f)); break;
                case "rock": r.Circle(at.X, at.Y, S(w / 2, 3.4f * U), new Color(0.5f, 0.48f, 0.46f)); break;
                case "log": Box(r, at, S(w, 2.6f * U), S(len, 6 * U), o.Heading, new Color(0.48f, 0.32f, 0.18f)); break;
                case "car" or "bus" or "truck": Box(r, at, S(w, 5 * U), S(len, 9 * U), o.Heading, CarColor(o.X, o.Z)); break;
                default: Box(r, at, S(w, 2.4f * U), S(len, 2.4f * U), o.Heading, new Color(0.72f, 0.72f, 0.76f)); break;
            }
        }
        foreach (var b in l.Barriers) Box(r, P(b.X, b.Z), S(b.Width, 7 * U), S(0.4f, 2.4f * U), b.Heading, new Color(0.95f, 0.8f, 0.15f));
        foreach (var p in l.Pickups)
        {
            var (x, y) = P(p.X, p.Z);
            r.Circle(x, y, 3.2f * U, p.Kind switch { "health" => new Color(0.3f, 0.9f, 0.4f), "gift" => new Color(0.9f, 0.4f, 0.9f), _ => MenuPalette.Gold });
        }

        // The vehicles waiting their turn, and the route's doors, stunt ramps and arches.
        if (l.Transport is { } chain)
        {
            foreach (var piece in chain.Pieces) Piece(r, piece, P(piece.X, piece.Z), S);
            foreach (var v in chain.Vehicles.Skip(1).Where(v => !v.Hidden))
            {
                var at = P(v.X, v.Z);
                var car = v.IsCar;
                Box(r, at, S(car ? 1.8f : 0.8f, (car ? 7f : 6f) * U), S(car ? 4.2f : 2.2f, (car ? 14f : 13f) * U), v.Heading, new Color(0.95f, 0.6f, 0.15f));
            }
        }

        // The player's vehicle at its start, a car or a bike by the mode.
        var s = l.Start;
        var start = P(s.X, s.Z);
        var bike = l.Transport is { } tr ? !tr.Vehicles[0].IsCar : Modes.ByNumber(mode)?.Ride == Ride.Bike;
        Box(r, start, S(bike ? 0.8f : 1.8f, (bike ? 6f : 7f) * U), S(bike ? 2.2f : 4.2f, (bike ? 13f : 14f) * U), s.Heading, new Color(0.2f, 0.6f, 1f));
        Box(r, start, S(bike ? 0.4f : 1.3f, 2.4f * U), S(bike ? 0.6f : 1.2f, 3.4f * U), s.Heading, Color.White.WithAlpha(0.85f));
        return (turn ? r.TurnedClockwise() : r).ToTexture($"LevelMap{mode}-{l.Number}");
    }

    private const float Room = 5f;

    /// <summary>The carrier from above: its deck, its ramp and its cab (a ship's hull and bridge).</summary>
    private static void Carrier(MenuRaster r, TransportPlan plan, Func<float, float, (float X, float Y)> p, Func<float, float, float> s)
    {
        var c = plan.Carrier;
        if (!CarrierLayout.ByKind.TryGetValue(c.Kind, out var layout)) return;
        (float X, float Y) At(float x, float z)
        {
            var w = CarrierLayout.ToWorld(c, x, z);
            return p(w.X, w.Y);
        }
        var ship = c.Kind == "ship";
        var width = layout.InnerWidth + (ship ? 2.4f : 0.5f);
        var deckMid = (layout.DeckStart + layout.DeckEnd) / 2;
        Box(r, At(0, deckMid), s(width, 6 * U), s(layout.DeckLength, 10 * U), c.Heading, ship ? new Color(0.14f, 0.22f, 0.4f) : new Color(0.35f, 0.37f, 0.42f));
        if (ship) Box(r, At(0, deckMid), s(layout.InnerWidth, 4 * U), s(layout.DeckLength - 1f, 8 * U), c.Heading, new Color(0.4f, 0.44f, 0.42f));
        Box(r, At(0, -layout.RampLength / 2), s(ship ? 4.5f : layout.InnerWidth * 0.9f, 4 * U), s(layout.RampLength, 4 * U), c.Heading, new Color(0.95f, 0.76f, 0.12f));
        var cabColor = ship ? new Color(0.94f, 0.94f, 0.92f) : new Color(0.85f, 0.2f, 0.15f);
        Box(r, At(0, layout.DeckEnd - layout.CabLength / 2), s(width, 5 * U), s(layout.CabLength, 4 * U), c.Heading, cabColor);
    }

    private static void Piece(MenuRaster r, RoutePiece piece, (float X, float Y) at, Func<float, float, float> s)
    {
        switch (piece.Kind)
        {
            case "stunt":
                Box(r, at, s(piece.Width, 5 * U), s(9f, 8 * U), piece.Heading, new Color(1f, 0.55f, 0.1f));
                break;
            case "garage" or "gate" or "sliding":
                Box(r, at, s(piece.Width + 1f, 8 * U), s(0.8f, 2.4f * U), piece.Heading, piece.Kind == "gate" ? new Color(0.95f, 0.2f, 0.15f) : new Color(0.8f, 0.82f, 0.86f));
                break;
            case "boat":
                Box(r, at, s(2.4f, 3 * U), s(6f, 6 * U), piece.Heading, Color.White);
                break;
            case "switch":
                Box(r, at, s(piece.Width, 8 * U), s(1f, 3 * U), piece.Heading, new Color(0.3f, 0.9f, 1f));
                break;
            case "checkpoint":
                Box(r, at, s(piece.Width, 8 * U), s(0.6f, 2 * U), piece.Heading, new Color(0.3f, 1f, 0.45f));
                break;
        }
    }

    /// <summary>Where the play happens: the start, the spot and everything placed between.</summary>
    private static (float MinX, float MinZ, float MaxX, float MaxZ) Extent(LevelData l)
    {
        var xs = new List<float> { l.Start.X, l.Target.X };
        var zs = new List<float> { l.Start.Z, l.Target.Z };
        foreach (var o in l.Obstacles) { xs.Add(o.X); zs.Add(o.Z); }
        foreach (var p in l.Paint) { xs.Add(p.X1); xs.Add(p.X2); zs.Add(p.Z1); zs.Add(p.Z2); }
        foreach (var p in l.Ramps) { xs.Add(p.X); zs.Add(p.Z); }
        foreach (var p in l.Barriers) { xs.Add(p.X); zs.Add(p.Z); }
        foreach (var p in l.Pickups) { xs.Add(p.X); zs.Add(p.Z); }
        if (l.Transport is { } t)
        {
            // The whole carrier and every waiting vehicle belong on the plan.
            foreach (var v in t.Vehicles) { xs.Add(v.X); zs.Add(v.Z); }
            if (CarrierLayout.ByKind.TryGetValue(t.Carrier.Kind, out var layout))
                foreach (var z in new[] { 0f, layout.DeckEnd - layout.CabLength })
                {
                    var w = CarrierLayout.ToWorld(t.Carrier, 0, z);
                    xs.Add(w.X);
                    zs.Add(w.Y);
                }
        }
        return (xs.Min() - Room, zs.Min() - Room, xs.Max() + Room, zs.Max() + Room);
    }

    /// <summary>True for play that runs north-south much further than east-west.</summary>
    public static bool Tall(LevelData l)
    {
        var (minX, minZ, maxX, maxZ) = Extent(l);
        return maxZ - minZ > (maxX - minX) * 1.25f;
    }

    /// <summary>The part of the ground that holds the level's play, with a little room round it, in the picture's proportions.</summary>
    private static (float MinX, float MinZ, float MaxX, float MaxZ) Bounds(LevelData l, int Width, int Height)
    {
        const float Least = 24f;
        var (minX, minZ, maxX, maxZ) = Extent(l);
        // Not so close that a short level becomes a blur of a few shapes; keep the card's proportions.
        var w = MathF.Max(Least, maxX - minX);
        var h = MathF.Max(Least * Height / Width, maxZ - minZ);
        if (w / h < (float)Width / Height) w = h * Width / Height; else h = w * Height / Width;
        var (cx, cz) = ((minX + maxX) / 2, (minZ + maxZ) / 2);
        return (cx - w / 2, cz - h / 2, cx + w / 2, cz + h / 2);
    }

    /// <summary>A rectangle <paramref name="w"/> by <paramref name="len"/> pixels turned by a heading in degrees.</summary>
    private static void Box(MenuRaster r, (float X, float Y) at, float w, float len, float heading, Color c)
    {
        var a = heading * MathF.PI / 180f;
        var (cos, sin) = (MathF.Cos(a), MathF.Sin(a));
        (float, float) Corner(float u, float v) => (at.X + u * cos + v * sin, at.Y - u * sin + v * cos);
        r.Polygon(c, Corner(-w / 2, -len / 2), Corner(w / 2, -len / 2), Corner(w / 2, len / 2), Corner(-w / 2, len / 2));
    }

    private static void Decor(MenuRaster r, Decor d, (float X, float Y) at, float scale, Color trees)
    {
        var rad = MathF.Max(1.2f * U, d.Radius * scale);
        switch (d.Kind)
        {
            case "tree" or "bush":
                r.Circle(at.X, at.Y, MathF.Max(2.2f * U, rad * 1.3f), trees);
                break;
            case "pine":
                r.Circle(at.X, at.Y, MathF.Max(2.2f * U, rad * 1.3f), MenuPalette.Shade(trees, 0.8f));
                break;
            case "building" or "house" or "container":
                Box(r, at, rad * 1.6f, rad * 1.6f, d.Heading, d.Kind == "container" ? new Color(0.6f, 0.25f, 0.2f) : new Color(0.14f, 0.16f, 0.22f));
                break;
            case "lamp":
                r.Circle(at.X, at.Y, 1.6f * U, new Color(1f, 0.9f, 0.6f));
                break;
            default:
                r.Circle(at.X, at.Y, rad, new Color(0.5f, 0.48f, 0.45f));
                break;
        }
    }

    /// <summary>Parked cars in a steady mix of paint colours.</summary>
    private static Color CarColor(float x, float z)
    {
        Color[] paints = [new(0.85f, 0.85f, 0.9f), new(0.25f, 0.45f, 0.85f), new(0.85f, 0.25f, 0.25f), new(0.2f, 0.2f, 0.24f), new(0.85f, 0.7f, 0.2f)];
        return paints[(int)(MenuBackdrops.Hash((int)(x * 13 + z * 7)) * paints.Length) % paints.Length];
    }
}
