using System.Numerics;
using HaulPark.Game.Levels;
using HaulPark.Content.Prefabs;
using HaulPark.Engine.Core;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Vehicles;
using Xunit.Abstractions;

namespace HaulPark.Content.Tests.Vehicles;

/// <summary>
/// How deep a vehicle sinks into what it hits: every frame, the deepest point of its chassis box
/// and of its wheels inside the obstacle's box. Obstacles as the levels build them (a parked car
/// side on, a kerb, a wall), each vehicle driven at it at its top speed.
/// </summary>
public sealed class ObstacleDepthTests(ITestOutputHelper output)
{
    /// <summary>Deepest a vehicle may be inside an obstacle on any drawn frame, metres.</summary>
    public const float MostSink = 0.05f;

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var o in new[] { "car", "kerb", "wall" })
            foreach (var v in new[] { "car", "bike", "quad" })
                data.Add(o, v);
        return data;
    }

    /// <summary>The obstacle's box (width across the way, height, depth along it) as the level files give it.</summary>
    private static Vector3 SizeOf(string obstacle) => obstacle switch
    {
        // A parked car in a row, side on to the lane.
        "car" => new Vector3(Obstacle.DefaultSize("car").L, Obstacle.DefaultSize("car").H, Obstacle.DefaultSize("car").W),
        // The car parks' kerbs: blocks a quarter of a metre high.
        "kerb" => new Vector3(20f, 0.25f, 0.4f),
        _ => new Vector3(20f, 0.9f, 0.35f),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_vehicle_at_top_speed_sinks_no_more_than_a_few_centimetres_into_an_obstacle(string obstacle, string vehicle)
    {
        using var rig = new DriveRig();
        var size = SizeOf(obstacle);
        const float face = -40f;
        var block = new GameObject("Obstacle") { Tag = "Hurdles" };
        block.Transform.Position = new Vector3(0, 0, face - size.Z / 2);
        var box = block.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = new Vector3(0, size.Y / 2, 0);
        var v = DriveRig.Vehicle(vehicle);
        rig.Run(0.5f);
        v.Body!.Velocity = new Vector3(0, 0, -v.MaxSpeed / 3.6f);
        v.GasInput = 1f;
        var min = box.Transform.Position + box.Center - size / 2;
        var max = min + size;
        var deepest = 0f;
        var where = "";
        var speedAtFace = 0f;
        rig.Run(3f, () =>
        {
            var (d, part) = Depth(v, min, max);
            if (d > deepest) { deepest = d; where = $"{part} at {rig.Elapsed:0.00} s, {v.Speed:0} km/h"; }
            if (speedAtFace == 0f && v.Transform.Position.Z < face + 6f) speedAtFace = v.Speed;
            return false;
        });
        output.WriteLine($"{vehicle} into {obstacle}: deepest {deepest * 100:0.0} cm ({where}); {speedAtFace:0} km/h near the face, ends at {v.Transform.Position}");
        Assert.True(deepest <= MostSink, $"the {vehicle} sank {deepest * 100:0.0} cm into the {obstacle} ({where})");
    }

    /// <summary>The deepest point of the chassis boxes and the wheels inside the box [min, max], and which part.</summary>
    private static (float Depth, string Part) Depth(WheeledVehicle v, Vector3 min, Vector3 max)
    {
        var deepest = 0f;
        var part = "";
        foreach (var c in v.GetComponentsInChildren<BoxCollider>())
        {
            if (c.IsTrigger) continue;
            var t = c.Transform;
            var half = c.Size / 2;
            const int n = 8;
            for (var i = 0; i <= n; i++)
                for (var j = 0; j <= n; j++)
                    for (var k = 0; k <= n; k++)
                    {
                        // Points on the box's surface only.
                        if (i is not (0 or n) && j is not (0 or n) && k is not (0 or n)) continue;
                        var local = c.Center + new Vector3(half.X * (2f * i / n - 1), half.Y * (2f * j / n - 1), half.Z * (2f * k / n - 1));
                        var d = Inside(t.TransformPoint(local), min, max);
                        if (d > deepest) { deepest = d; part = "chassis"; }
                    }
        }
        foreach (var w in v.Wheels)
        {
            if (w.Visual is null) continue;
            var centre = w.Visual.Position;
            var closest = Vector3.Clamp(centre, min, max);
            var d = closest == centre ? w.Radius + Inside(centre, min, max) : w.Radius - Vector3.Distance(centre, closest);
            if (d > deepest) { deepest = d; part = $"{w.Name} (spring {w.Compression * 100:0} cm in, centre {Vector3.Dot(centre - v.Transform.TransformPoint(w.Mount), v.Transform.Up) * 100:0} cm below its mount)"; }
        }
        return (deepest, part);
    }

    /// <summary>How far inside the box a point is (to its nearest face); 0 outside.</summary>
    private static float Inside(Vector3 p, Vector3 min, Vector3 max)
    {
        if (p.X <= min.X || p.Y <= min.Y || p.Z <= min.Z || p.X >= max.X || p.Y >= max.Y || p.Z >= max.Z) return 0f;
        return MathF.Min(MathF.Min(MathF.Min(p.X - min.X, max.X - p.X), MathF.Min(p.Y - min.Y, max.Y - p.Y)), MathF.Min(p.Z - min.Z, max.Z - p.Z));
    }
}
