using System.Numerics;
using HaulPark.Engine.Core;
using Color = HaulPark.Engine.Core.Color;
using System.Text.Json.Serialization;

namespace HaulPark.Game.Levels;

/// <summary>
/// One level as its data file describes it. Positions are metres on the ground plane (x to the
/// right, z towards the viewer of the top-down map, y up); headings are degrees, 0 looking along
/// -z, positive turning left (counter-clockwise seen from above).
/// </summary>
public sealed record LevelData
{
    /// <summary>The level folder of its mode in the mode table (<see cref="HaulPark.Game.State.GameMode.LevelFolder"/>).</summary>
    public required string Mode { get; init; }

    /// <summary>The number the player sees, 1-based; the file for index i holds number i + 1.</summary>
    public required int Number { get; init; }

    public string Name { get; init; } = "";

    /// <summary>Look of the ground and props: "city", "harbour", "snow", "forest", "desert".</summary>
    public string Environment { get; init; } = "city";

    /// <summary>Size of the playable ground (x, z); walls fence it in.</summary>
    public Size2 Ground { get; init; } = new(80, 80);

    public required Pose Start { get; init; }
    public required Spot Target { get; init; }
    public List<Obstacle> Obstacles { get; init; } = [];
    public List<Barrier> Barriers { get; init; } = [];
    public List<Pickup> Pickups { get; init; } = [];
    public List<Zone> FailZones { get; init; } = [];
    public List<Ramp> Ramps { get; init; } = [];
    public List<Hill> Hills { get; init; } = [];
    public List<Decor> Decor { get; init; } = [];

    /// <summary>Painted lines on the ground: bay edges, lane marks, arrows' shafts.</summary>
    public List<Line> Paint { get; init; } = [];

    /// <summary>Which of the four skies the level is lit by where the level itself chooses (bike parking).</summary>
    public int Sky { get; init; }

    /// <summary>
    /// The transport modes' carrier, vehicle chain and route pieces. In those levels
    /// <see cref="Start"/> is the first vehicle's start and <see cref="Target"/> its spot on the carrier.
    /// </summary>
    public TransportPlan? Transport { get; init; }
}

public sealed record Size2(float X, float Z);

public sealed record Pose(float X, float Z, float Heading);

/// <summary>
/// The marked spot to park in: its centre, the heading of a vehicle parked nose-in and the size of
/// the painted bay. <paramref name="Stop"/> says where the detector sits: "end" across the closed
/// end ahead of the heading (a vehicle is caught once it is all the way in, whichever way it came),
/// "side" along the right-hand side (a kerb: parallel parking), "centre" in the middle (offroad
/// finish areas).
/// </summary>
public sealed record Spot(float X, float Z, float Heading, float Width, float Length, string Stop = "end");

/// <summary>
/// A solid obstacle ("Hurdles"): parked car, cone, barrel, wall, block, rock, log. Width runs across
/// the heading, length along it; a size left at 0 takes the kind's usual size.
/// </summary>
public sealed record Obstacle(string Kind, float X, float Z, float Heading = 0, float Width = 0, float Length = 0, float Height = 0)
{
    /// <summary>Usual width, length and height of each kind, metres.</summary>
    public static (float W, float L, float H) DefaultSize(string kind) => kind switch
    {
        "car" => (1.8f, 4.2f, 1.45f),
        "bus" => (2.5f, 10f, 3.1f),
        "truck" => (2.4f, 7f, 3f),
        "cone" => (0.45f, 0.45f, 0.75f),
        "barrel" => (0.65f, 0.65f, 0.95f),
        "crate" => (1.1f, 1.1f, 1.1f),
        "block" => (1f, 2f, 0.8f),
        "wall" => (0.3f, 4f, 1.1f),
        "rock" => (1.6f, 1.6f, 1.3f),
        "log" => (0.55f, 4f, 0.55f),
        _ => (1f, 1f, 1f),
    };

    /// <summary>The size it is built at: its own where given, the kind's where not.</summary>
    public (float W, float L, float H) Size
    {
        get
        {
            var d = DefaultSize(Kind);
            return (Width > 0 ? Width : d.W, Length > 0 ? Length : d.L, Height > 0 ? Height : d.H);
        }
    }
}

/// <summary>
/// A gate bar the player must not touch ("barrier" trigger). The bar lies across
/// <paramref name="Heading"/> (the way traffic passes through it), <paramref name="Width"/> long;
/// a moving one slides to and fro.
/// </summary>
public sealed record Barrier(float X, float Z, float Heading, float Width, Motion? Moving = null);

/// <summary>Back-and-forth movement by (Dx, Dz) metres and back again over one period of seconds.</summary>
public sealed record Motion(float Dx, float Dz, float Period);

/// <summary>Something to collect: "coin", "health", "gift".</summary>
public sealed record Pickup(string Kind, float X, float Z);

/// <summary>An area that loses the level at once: "water", "cliff".</summary>
public sealed record Zone(string Kind, float X, float Z, float Width, float Length, float Heading = 0);

/// <summary>A hump to drive over along its heading: up a third of its length, level, down again.</summary>
public sealed record Ramp(float X, float Z, float Heading, float Width, float Length, float Height);

public sealed record Hill(float X, float Z, float Radius, float Height);

/// <summary>Scenery with no rules: "tree", "pine", "cactus", "lamp", "building", "bush", "rock".</summary>
public sealed record Decor(string Kind, float X, float Z, float Heading = 0, float Scale = 1)
{
    /// <summary>Everything but bushes stops a vehicle.</summary>
    public bool Solid => Kind is not "bush";

    /// <summary>Radius of the solid part on the ground, metres.</summary>
    public float Radius => Scale * Kind switch
    {
        "tree" => 0.45f,
        "pine" => 0.4f,
        "cactus" => 0.35f,
        "lamp" => 0.2f,
        "building" => 5f,
        "house" => 4f,
        "rock" => 1.1f,
        "fence" => 0.15f,
        "snowman" => 0.6f,
        "container" => 3f,
        "crate" => 0.7f,
        _ => 0.3f,
    };
}

/// <summary>A painted stripe from (X1, Z1) to (X2, Z2): "white" or "yellow".</summary>
public sealed record Line(float X1, float Z1, float X2, float Z2, string Color = "white", float Width = 0.15f);

/// <summary>A mode's countdowns: ten durations in whole seconds, by the last digit of the level index.</summary>
public sealed record ModeDurations
{
    public required string Mode { get; init; }

    [JsonPropertyName("timeToCompleteLevels")]
    public required List<int> TimeToCompleteLevels { get; init; }
}
