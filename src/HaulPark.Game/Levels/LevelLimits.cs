using System.Numerics;
using HaulPark.Engine.Core;

namespace HaulPark.Game.Levels;

/// <summary>
/// The bounds every level file keeps, whatever its mode: how big the file and the ground may be, how
/// many things of each list it may hold, how large each thing may be and where it may stand. A file
/// past any of them is refused by the lint with the reason, so the builders never meet a block 1e30 m
/// long or a hundred thousand trees; and the builders' own loops count steps with
/// <see cref="Steps"/>, so they stay bounded even for a level that never met the lint.
/// </summary>
public static class LevelLimits
{
    /// <summary>The largest shipped file is about 130 kB; ten times that is still a level, more is not.</summary>
    public const int MaxFileChars = 2_000_000;

    /// <summary>Levels nest four deep (level, transport, vehicles, via); anything deeper is not a level.</summary>
    public const int MaxDepth = 16;

    public const float MinGroundSide = 20;

    /// <summary>
    /// The autopilot maps a lot at ten cells a metre: 400 m a side is 16 million cells, some 100 MB
    /// while the map is made. The largest lot shipped is 140 m.
    /// </summary>
    public const float MaxGroundSide = 400;

    /// <summary>Scenery may stand round the lot, this far beyond its fence; everything else stands on the ground.</summary>
    public const float SceneryBorder = 50;

    public const int MaxObstacles = 1000;
    public const int MaxBarriers = 100;
    public const int MaxPickups = 500;
    public const int MaxZones = 100;
    public const int MaxRamps = 100;
    public const int MaxHills = 100;
    public const int MaxDecor = 4000;
    public const int MaxPaint = 1000;
    public const int MaxRoutePieces = 100;
    public const int MaxVehicles = 10;
    public const int MaxWaypoints = 50;

    /// <summary>Longest side of a single obstacle, ramp, gate or piece, metres.</summary>
    public const float MaxPieceSize = 200;

    /// <summary>Tallest obstacle, ramp or hill, metres.</summary>
    public const float MaxHeight = 30;

    /// <summary>Headings are degrees; a few turns either way is a typing habit, more is a slip.</summary>
    public const float MaxHeading = 3600;

    public const float MaxScale = 10;
    public const float MaxPeriod = 600;
    public const int MaxNameLength = 100;

    /// <summary>Fails when <paramref name="items"/> holds more than <paramref name="max"/> entries or a null one.</summary>
    public static void Items<T>(Action<string, string> fail, string path, IReadOnlyList<T?> items, int max) where T : class
    {
        if (items.Count > max) fail(path, $"holds {items.Count} entries; a level holds at most {max}");
        for (var i = 0; i < items.Count; i++)
            if (items[i] is null) fail($"{path}[{i}]", "must be an object, not null");
    }

    /// <summary>Fails unless every value is a finite number.</summary>
    public static void Finite(Action<string, string> fail, string path, params ReadOnlySpan<float> values)
    {
        foreach (var v in values)
            if (!float.IsFinite(v))
            {
                fail(path, "needs finite numbers");
                return;
            }
    }

    /// <summary>Fails unless (x, z) is finite and on the ground, or within <paramref name="border"/> metres beyond its edge.</summary>
    public static void OnGround(Action<string, string> fail, string path, Size2 ground, float x, float z, float border = 0)
    {
        if (!float.IsFinite(x) || !float.IsFinite(z) || MathF.Abs(x) > ground.X / 2 + border || MathF.Abs(z) > ground.Z / 2 + border)
            fail(path, border > 0 ? $"must be a finite point on the ground or within {border} m of it" : "must be a finite point on the ground");
    }

    /// <summary>Fails unless the heading is finite and within a few turns.</summary>
    public static void Heading(Action<string, string> fail, string path, float heading)
    {
        if (!float.IsFinite(heading) || MathF.Abs(heading) > MaxHeading) fail(path, $"a heading must be finite degrees within ±{MaxHeading}");
    }

    /// <summary>Fails unless <paramref name="min"/> ≤ value ≤ <paramref name="max"/> (or above min, when <paramref name="aboveMin"/>).</summary>
    public static void Size(Action<string, string> fail, string path, float value, float min, float max, bool aboveMin = false)
    {
        var low = aboveMin ? value > min : value >= min;
        if (!float.IsFinite(value) || !low || value > max)
            fail(path, aboveMin ? $"must be above {min} and at most {max}" : $"must be {min}..{max}");
    }

    /// <summary>
    /// How many equal steps lay <paramref name="length"/> out at about <paramref name="spacing"/> each:
    /// never fewer than <paramref name="min"/> nor more than <paramref name="max"/>, whatever the
    /// length (zero, negative, NaN, infinite or 1e30).
    /// </summary>
    public static int Steps(float length, float spacing, int min, int max)
    {
        var n = length / spacing;
        if (float.IsNaN(n) || n <= min) return min;
        return n >= max ? max : (int)n;
    }
}
