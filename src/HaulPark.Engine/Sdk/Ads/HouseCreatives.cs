using HaulPark.Engine.Rendering;

namespace HaulPark.Engine.Sdk.Ads;

/// <summary>One house advert: what it shows (a play mode of the game itself), its colours and its line.</summary>
public sealed record HouseCreative(string Mode, string Headline, string CallToAction, Color Sky, Color Ground, Color Vehicle, HouseVehicle Shape);

public enum HouseVehicle
{
    Truck,
    Bike,
    Car,
    Quad,
    Ship,
}

/// <summary>
/// The house network's adverts, which the game hands over (its own modes). Pictures are painted by
/// code: a sky, a road and the advert's vehicle, at the size the ad needs; the words are laid over
/// as labels.
/// </summary>
public static class HouseCreatives
{
    /// <summary>What the network shows when the game has given it no adverts of its own.</summary>
    public static readonly HouseCreative Plain = new("House", "HOUSE AD", "Your advert here", new(0.55f, 0.7f, 0.85f), new(0.35f, 0.4f, 0.35f), new(0.8f, 0.8f, 0.82f), HouseVehicle.Car);

    private static readonly Dictionary<(string, int, int), Lazy<Texture>> Cache = [];
    private static readonly object Gate = new();

    /// <summary>
    /// The creative's picture at <paramref name="width"/> × <paramref name="height"/> pixels
    /// (cached; each painted once, by whichever thread asks first, the others waiting for that
    /// one alone). The cache is locked only to look a picture up: held while painting, a full-screen
    /// advert painted beside the loop kept a banner's picture, painted already, from the loop.
    /// </summary>
    public static Texture Picture(HouseCreative c, int width, int height)
    {
        width = Math.Clamp(width, 8, 1024);
        height = Math.Clamp(height, 8, 1024);
        Lazy<Texture>? picture;
        lock (Gate)
        {
            if (!Cache.TryGetValue((c.Mode, width, height), out picture))
                Cache[(c.Mode, width, height)] = picture = Painted(c, width, height);
        }
        return picture.Value;
    }

    private static Lazy<Texture> Painted(HouseCreative c, int w, int h) => new(() => Paint(c, w, h), LazyThreadSafetyMode.ExecutionAndPublication);

    private static Texture Paint(HouseCreative c, int w, int h)
    {
        var p = new Painter(new Texture(w, h, "HouseAd_" + c.Mode));
        var horizon = (int)(h * 0.62f);
        for (var y = 0; y < h; y++)
        {
            var row = y < horizon
                ? Color.Lerp(c.Sky, Color.White, 0.55f * y / horizon)
                : Color.Lerp(c.Ground, Color.Black, 0.25f * (y - horizon) / Math.Max(1, h - horizon));
            p.Rect(0, y, w, 1, row);
        }
        // A road across the ground with its dashed middle line.
        var roadTop = horizon + (h - horizon) / 4;
        var roadH = Math.Max(2, (h - horizon) / 2);
        p.Rect(0, roadTop, w, roadH, new Color(0.22f, 0.22f, 0.24f));
        for (var x = 0; x < w; x += Math.Max(8, w / 12))
            p.Rect(x, roadTop + roadH / 2, Math.Max(3, w / 28), Math.Max(1, roadH / 10), new Color(0.95f, 0.95f, 0.9f));
        // A sun, then the mode's vehicle standing on the road.
        var unit = Math.Min(w, h * 2f) / 10f;
        p.Circle(w * 0.85f, h * 0.2f, unit * 0.7f, new Color(1f, 0.95f, 0.6f));
        var baseY = roadTop + roadH * 0.55f;
        var cx = w * 0.7f;
        switch (c.Shape)
        {
            case HouseVehicle.Ship: Ship(p, cx, baseY, unit, c.Vehicle); break;
            case HouseVehicle.Bike: Bike(p, cx, baseY, unit, c.Vehicle); break;
            case HouseVehicle.Quad: Quad(p, cx, baseY, unit, c.Vehicle); break;
            default: Car(p, cx, baseY, unit, c.Vehicle); break;
        }
        p.Texture.Apply();
        return p.Texture;
    }

    private static void Car(Painter p, float cx, float y, float u, Color body)
    {
        p.Rect(cx - 2.2f * u, y - 1.4f * u, 4.4f * u, 0.9f * u, body);
        p.Rect(cx - 1.2f * u, y - 2.1f * u, 2.4f * u, 0.8f * u, Color.Lerp(body, Color.Black, 0.15f));
        p.Rect(cx - 1.0f * u, y - 1.95f * u, 0.9f * u, 0.55f * u, new Color(0.7f, 0.85f, 0.95f));
        p.Rect(cx + 0.1f * u, y - 1.95f * u, 0.9f * u, 0.55f * u, new Color(0.7f, 0.85f, 0.95f));
        Wheel(p, cx - 1.3f * u, y - 0.45f * u, 0.5f * u);
        Wheel(p, cx + 1.3f * u, y - 0.45f * u, 0.5f * u);
    }

    private static void Bike(Painter p, float cx, float y, float u, Color body)
    {
        Wheel(p, cx - 1.2f * u, y - 0.6f * u, 0.6f * u);
        Wheel(p, cx + 1.2f * u, y - 0.6f * u, 0.6f * u);
        p.Rect(cx - 1.0f * u, y - 1.5f * u, 2.0f * u, 0.55f * u, body);
        p.Rect(cx + 0.8f * u, y - 2.0f * u, 0.25f * u, 0.8f * u, new Color(0.2f, 0.2f, 0.2f));
        // The rider: leaning over the tank with hands on the bars.
        var suit = new Color(0.15f, 0.15f, 0.2f);
        p.Rect(cx - 0.5f * u, y - 2.3f * u, 0.6f * u, 0.9f * u, suit);
        p.Rect(cx + 0.1f * u, y - 2.2f * u, 0.75f * u, 0.22f * u, suit);
        p.Circle(cx - 0.15f * u, y - 2.65f * u, 0.38f * u, new Color(0.9f, 0.15f, 0.15f));
    }

    private static void Quad(Painter p, float cx, float y, float u, Color body)
    {
        Wheel(p, cx - 1.3f * u, y - 0.6f * u, 0.65f * u);
        Wheel(p, cx + 1.3f * u, y - 0.6f * u, 0.65f * u);
        p.Rect(cx - 1.6f * u, y - 1.6f * u, 3.2f * u, 0.6f * u, body);
        p.Rect(cx - 0.4f * u, y - 2.0f * u, 0.9f * u, 0.45f * u, new Color(0.15f, 0.15f, 0.15f));
    }

    private static void Ship(Painter p, float cx, float y, float u, Color body)
    {
        p.Rect(cx - 3.0f * u, y - 1.2f * u, 6.0f * u, 1.0f * u, new Color(0.2f, 0.25f, 0.35f));
        p.Rect(cx - 2.6f * u, y - 0.2f * u, 5.2f * u, 0.3f * u, new Color(0.75f, 0.1f, 0.1f));
        p.Rect(cx + 1.4f * u, y - 2.4f * u, 1.2f * u, 1.2f * u, Color.White);
        // Cars waiting on deck.
        p.Rect(cx - 2.4f * u, y - 1.7f * u, 1.1f * u, 0.5f * u, body);
        p.Rect(cx - 1.0f * u, y - 1.7f * u, 1.1f * u, 0.5f * u, new Color(0.95f, 0.8f, 0.1f));
        p.Rect(cx + 0.4f * u, y - 1.7f * u, 0.8f * u, 0.5f * u, new Color(0.2f, 0.6f, 0.9f));
    }

    private static void Wheel(Painter p, float x, float y, float r)
    {
        p.Circle(x, y, r, new Color(0.08f, 0.08f, 0.08f));
        p.Circle(x, y, r * 0.45f, new Color(0.7f, 0.7f, 0.72f));
    }

    /// <summary>Minimal raster helpers over a texture (row 0 at the top), clipped to the picture.</summary>
    private readonly struct Painter(Texture texture)
    {
        public Texture Texture { get; } = texture;

        public void Rect(float x, float y, float w, float h, Color c)
        {
            var x0 = Math.Max(0, (int)x);
            var y0 = Math.Max(0, (int)y);
            var x1 = Math.Min(Texture.Width, (int)MathF.Ceiling(x + w));
            var y1 = Math.Min(Texture.Height, (int)MathF.Ceiling(y + h));
            for (var yy = y0; yy < y1; yy++)
                for (var xx = x0; xx < x1; xx++)
                    Texture.SetPixel(xx, yy, c);
        }

        public void Circle(float cx, float cy, float r, Color c)
        {
            var x0 = Math.Max(0, (int)(cx - r));
            var y0 = Math.Max(0, (int)(cy - r));
            var x1 = Math.Min(Texture.Width, (int)MathF.Ceiling(cx + r));
            var y1 = Math.Min(Texture.Height, (int)MathF.Ceiling(cy + r));
            for (var yy = y0; yy < y1; yy++)
                for (var xx = x0; xx < x1; xx++)
                {
                    var dx = xx + 0.5f - cx;
                    var dy = yy + 0.5f - cy;
                    if (dx * dx + dy * dy <= r * r) Texture.SetPixel(xx, yy, c);
                }
        }
    }
}
