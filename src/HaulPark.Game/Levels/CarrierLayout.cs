using System.Numerics;
using HaulPark.Engine.Core;

namespace HaulPark.Game.Levels;

/// <summary>
/// The shape of each carrier in its own frame: the origin is the foot of its loading ramp on the
/// ground, a vehicle drives on facing the carrier's heading (local -Z), and the carrier reaches
/// forward from there. The models, the spots, the sequence volumes and the autopilot's map all
/// take their measures from here.
/// </summary>
public sealed record CarrierLayout(
    string Kind,
    float RampLength,
    float DeckHeight,
    float DeckLength,
    float InnerWidth,
    float CabLength,
    IReadOnlyList<(float X, float Z, float Y)> Spots)
{
    /// <summary>Where the deck begins, on the local Z axis (negative: ahead of the ramp's foot).</summary>
    public float DeckStart => -RampLength;

    public float DeckEnd => -RampLength - DeckLength;

    /// <summary>Length of a spot along the carrier.</summary>
    public const float SpotLength = 5.2f;

    /// <summary>Where a car waits to be loaded by the ramp (its middle), behind the ramp's foot.</summary>
    public const float LoadPointZ = 3.2f;

    /// <summary>Where a car waits in front of the ship while its door opens and the ramp comes out.</summary>
    public const float ShipWaitZ = 5.5f;

    /// <summary>The upper deck of the car-carrier truck, reached by the plank's second state.</summary>
    public const float UpperDeckHeight = 3.2f;
    public const float UpperDeckStartZ = -12.5f;

    /// <summary>Half the width of the ship's stern door and of its ramp.</summary>
    public const float ShipDoorHalfWidth = 2.25f;

    public static readonly CarrierLayout Trailer = new("trailer", 5.5f, 1.1f, 12.5f, 3.2f, 4f,
        [(0, -15.0f, 1.1f), (0, -9.4f, 1.1f)]);

    public static readonly CarrierLayout LowLoader = new("lowloader", 3.4f, 0.6f, 12.5f, 3.4f, 4f,
        [(0, -12.9f, 0.6f), (0, -7.3f, 0.6f)]);

    public static readonly CarrierLayout BoxTruck = new("boxtruck", 5f, 1.2f, 11.5f, 2.8f, 3.6f,
        [(0, -13.6f, 1.2f), (0, -8.2f, 1.2f)]);

    /// <summary>Spot 0 on the lower deck at the front, spot 1 on the upper deck above it.</summary>
    public static readonly CarrierLayout CarTruck = new("cartruck", 5.5f, 1.2f, 16f, 2.9f, 4f,
        [(0, -19.0f, 1.2f), (0, -18.6f, UpperDeckHeight)]);

    /// <summary>The ship: the stern door's hinge at the end of its ramp, a wide car deck, two spots side by side.</summary>
    public static readonly CarrierLayout Ship = new("ship", 7f, 2.0f, 36f, 12f, 8f,
        [(-3f, -27f, 2.0f), (3f, -27f, 2.0f)]);

    public static readonly IReadOnlyDictionary<string, CarrierLayout> ByKind = new Dictionary<string, CarrierLayout>
    {
        ["trailer"] = Trailer,
        ["lowloader"] = LowLoader,
        ["boxtruck"] = BoxTruck,
        ["cartruck"] = CarTruck,
        ["ship"] = Ship,
    };

    /// <summary>A point of the carrier's frame on the level's ground.</summary>
    public static Vector2 ToWorld(Carrier c, float x, float z)
    {
        var r = c.Heading * MathF.PI / 180f;
        var (cos, sin) = (MathF.Cos(r), MathF.Sin(r));
        // Heading turns left from -Z: local +X (right) is (cos, -sin), local +Z (back) is (sin, cos).
        return new Vector2(c.X + x * cos + z * sin, c.Z - x * sin + z * cos);
    }

    /// <summary>
    /// The carrier's solid outline as the autopilot sees it: rails along the ramp and deck, the cab
    /// at the front, the ship's hull. Centre (local), width across, length along.
    /// </summary>
    public IEnumerable<(float X, float Z, float Width, float Length)> Walls()
    {
        var hw = InnerWidth / 2 + 0.15f;
        var len = RampLength + DeckLength;
        if (Kind == "ship")
        {
            foreach (var s in new[] { -1f, 1f })
                yield return (s * (InnerWidth / 2 + 0.6f), DeckStart - DeckLength / 2, 1.2f, DeckLength);
            // The stern on either side of the door, and the ramp's edges.
            foreach (var s in new[] { -1f, 1f })
                yield return (s * (ShipDoorHalfWidth + 0.2f + (InnerWidth / 2 + 1.2f - ShipDoorHalfWidth - 0.2f) / 2), DeckStart - 0.3f,
                    InnerWidth / 2 + 1.2f - ShipDoorHalfWidth - 0.2f, 0.6f);
            foreach (var s in new[] { -1f, 1f }) yield return (s * (ShipDoorHalfWidth + 0.1f), -RampLength / 2, 0.2f, RampLength);
            yield return (0, DeckEnd - CabLength / 2, InnerWidth + 2.4f, CabLength);
            yield break;
        }
        foreach (var s in new[] { -1f, 1f }) yield return (s * hw, -len / 2, 0.2f, len);
        yield return (0, DeckEnd - CabLength / 2, InnerWidth + 0.4f, CabLength);
    }
}
