using System.Text.Json.Serialization;

namespace HaulPark.Content.Levels;

/// <summary>
/// One level as its data file describes it. Positions are metres on the ground plane (x to the
/// right, z towards the viewer of the top-down map, y up); headings are degrees, 0 looking along
/// -z, positive turning left (counter-clockwise seen from above).
/// </summary>
public sealed record LevelData
{
    /// <summary>"parking", "bikeparking" or "offroad".</summary>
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
}

public sealed record Size2(float X, float Z);

public sealed record Pose(float X, float Z, float Heading);

/// <summary>The marked spot to park in: its centre, heading and the size of the painted bay.</summary>
public sealed record Spot(float X, float Z, float Heading, float Width, float Length);

/// <summary>A solid obstacle ("Hurdles"): parked car, cone, barrel, wall, block, rock, log.</summary>
public sealed record Obstacle(string Kind, float X, float Z, float Heading = 0, float Width = 0, float Length = 0, float Height = 0);

/// <summary>A gate bar the player must not touch ("barrier" trigger); it may swing or slide.</summary>
public sealed record Barrier(float X, float Z, float Heading, float Width, Motion? Moving = null);

/// <summary>Back-and-forth movement by (Dx, Dz) metres over one period of seconds.</summary>
public sealed record Motion(float Dx, float Dz, float Period);

/// <summary>Something to collect: "coin", "health", "gift".</summary>
public sealed record Pickup(string Kind, float X, float Z);

/// <summary>An area that loses the level at once: "water", "cliff".</summary>
public sealed record Zone(string Kind, float X, float Z, float Width, float Length, float Heading = 0);

public sealed record Ramp(float X, float Z, float Heading, float Width, float Length, float Height);

public sealed record Hill(float X, float Z, float Radius, float Height);

/// <summary>Scenery with no rules: "tree", "pine", "cactus", "lamp", "building", "bush", "rock".</summary>
public sealed record Decor(string Kind, float X, float Z, float Heading = 0, float Scale = 1);

/// <summary>A mode's countdowns: ten durations in whole seconds, by the last digit of the level index.</summary>
public sealed record ModeDurations
{
    public required string Mode { get; init; }

    [JsonPropertyName("timeToCompleteLevels")]
    public required List<int> TimeToCompleteLevels { get; init; }
}
