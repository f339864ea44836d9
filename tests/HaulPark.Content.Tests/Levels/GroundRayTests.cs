using System.Numerics;
using HaulPark.Content.Tests.Startup;
using HaulPark.Engine.Core;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Vehicles;
using HaulPark.Game.Autopilot;

namespace HaulPark.Content.Tests.Levels;

/// <summary>
/// Rays answered from the still colliders' cells hit exactly what rays through Jitter2's tree of
/// every shape hit — the same collider, point, normal and distance to the bit — in real levels:
/// a ground of triangles, a car park of kerbs and boxes, transport yards with their carriers'
/// ramps and the vehicles that move. A wheel's ray that found another triangle, or the same one
/// a rounding apart, would push the car differently and a replay would drift.
/// </summary>
[Collection(LaunchCollection.Name)]
public class GroundRayTests
{
    public static TheoryData<string, int> Levels() => new()
    {
        { "offroad", 12 },
        { "offroad", 19 },
        { "parking", 40 },
        { "bikeparking", 19 },
        { "cartransport", 19 },
        { "biketransport", 19 },
    };

    private readonly record struct Ray(Vector3 Origin, Vector3 Direction, float Length, string What);

    [Theory]
    [MemberData(nameof(Levels))]
    public void Rays_from_the_cells_hit_what_rays_through_the_tree_hit(string mode, int index)
    {
        using var run = new LevelRun(mode, index);
        if (run.Manager.instruction_Panal is { } p && p.ActiveSelf) run.Manager.closeinstpanal();
        // Under way, so the vehicle and what it pushed are somewhere along the drive.
        AutopilotDriver.Switch(true);
        for (var i = 0; i < 240 && !run.Won && !run.Lost; i++) run.Rt.Frame(LevelRun.Frame);
        var world = PhysicsWorld.Of(run.Rt);
        var car = EngineObject.FindObjectsOfType<WheeledVehicle>().Select(v => v.GameObject.GetComponent<Rigidbody>()).FirstOrDefault(rb => rb is not null);

        var rays = Rays();
        var (hits, misses, mismatches) = (0, 0, new List<string>());
        foreach (var ray in rays)
        {
            foreach (var (triggers, ignore) in new[] { (QueryTriggerInteraction.Ignore, car), (QueryTriggerInteraction.Collide, (Rigidbody?)null) })
            {
                world.RaysThroughTree = true;
                var treeFound = world.Raycast(ray.Origin, ray.Direction, out var tree, ray.Length, triggers, ignore);
                world.RaysThroughTree = false;
                var cellsFound = world.Raycast(ray.Origin, ray.Direction, out var cells, ray.Length, triggers, ignore);
                if (treeFound) hits++;
                else misses++;
                if (treeFound == cellsFound && (!treeFound || Same(tree, cells))) continue;
                if (mismatches.Count < 10)
                    mismatches.Add($"{ray.What} from {ray.Origin} along {ray.Direction} ({ray.Length} m): tree {Describe(treeFound, tree)}, cells {Describe(cellsFound, cells)}");
                else break;
            }
        }

        Assert.True(mismatches.Count == 0, $"{mode} {index + 1}, {rays.Count} rays:\n" + string.Join("\n", mismatches));
        Assert.True(hits > rays.Count / 2 && misses > rays.Count / 20, $"{hits} hits and {misses} misses: the rays do not look at the level");
    }

    private static bool Same(RaycastHit a, RaycastHit b) =>
        ReferenceEquals(a.Collider, b.Collider) && a.Point == b.Point && a.Normal == b.Normal && a.Distance.Equals(b.Distance);

    private static string Describe(bool found, RaycastHit h) =>
        found ? $"{h.Collider.GameObject.Name} at {h.Point:R}, normal {h.Normal:R}, {h.Distance:R} m" : "nothing";

    /// <summary>
    /// Wheels' rays straight and a little tilted down onto every corner and edge of the level's
    /// triangles and onto every collider, rays ending a hair short of the surface or exactly on
    /// it, a chase camera's slanting looks, rays up into the sky, and a lattice over the level.
    /// </summary>
    private static List<Ray> Rays()
    {
        var rays = new List<Ray>();
        var tilt = new Vector3(0.013f, 0f, -0.007f);
        void Onto(Vector3 point, string what)
        {
            var from = point + new Vector3(0, 1.2f, 0);
            rays.Add(new Ray(from, -Vector3.UnitY, 2.5f, $"{what}, straight down"));
            var slanted = point + new Vector3(0, 0.9f, 0) + tilt;
            var toward = point - slanted;
            rays.Add(new Ray(slanted, toward, toward.Length() * 1.5f, $"{what}, tilted"));
            // Ending on the surface, or just before it: the tree counts only hits nearer than the end.
            rays.Add(new Ray(from, -Vector3.UnitY, 1.2f, $"{what}, ending on it"));
            rays.Add(new Ray(from, -Vector3.UnitY, 1.1999f, $"{what}, ending short"));
            rays.Add(new Ray(point - new Vector3(0, 0.5f, 0), Vector3.UnitY, 3f, $"{what}, up from below"));
        }

        foreach (var mesh in EngineObject.FindObjectsOfType<MeshCollider>())
        {
            if (mesh.IsTrigger || mesh.Mesh is not { } m) continue;
            var t = mesh.Transform;
            var world = m.Vertices.Select(t.TransformPoint).ToArray();
            for (var i = 0; i + 2 < m.Indices.Length; i += 3)
            {
                var (a, b, c) = (world[m.Indices[i]], world[m.Indices[i + 1]], world[m.Indices[i + 2]]);
                Onto(a, $"{mesh.GameObject.Name} corner");
                Onto((a + b) / 2, $"{mesh.GameObject.Name} edge");
                Onto((a + b + c) / 3, $"{mesh.GameObject.Name} middle");
            }
        }
        var solids = EngineObject.FindObjectsOfType<Collider>().Where(c => !c.IsTrigger).ToList();
        foreach (var c in solids)
        {
            var at = c.Transform.Position;
            Onto(at, c.GameObject.Name);
            // A chase camera looking from behind and above at the thing, and past it.
            for (var k = 0; k < 4; k++)
            {
                var angle = k * MathF.PI / 2 + 0.3f;
                var eye = at + new Vector3(MathF.Cos(angle) * 6f, 2.5f, MathF.Sin(angle) * 6f);
                rays.Add(new Ray(eye, at - eye, 9f, $"{c.GameObject.Name}, a look from {k}"));
            }
            rays.Add(new Ray(at + new Vector3(0, 3, 0), Vector3.UnitY, 50f, $"{c.GameObject.Name}, into the sky"));
        }
        // A lattice over where the colliders are, straight down from well above the ground.
        var min = solids.Aggregate(new Vector3(float.MaxValue), (m, c) => Vector3.Min(m, c.Transform.Position));
        var max = solids.Aggregate(new Vector3(float.MinValue), (m, c) => Vector3.Max(m, c.Transform.Position));
        for (var x = min.X; x <= max.X; x += 1.73f)
            for (var z = min.Z; z <= max.Z; z += 1.91f)
                rays.Add(new Ray(new Vector3(x, max.Y + 3f, z), -Vector3.UnitY, max.Y - min.Y + 6f, "lattice"));
        return rays;
    }
}
