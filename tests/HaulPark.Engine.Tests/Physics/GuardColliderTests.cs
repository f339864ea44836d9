/*
 * Checks which solids a cylinder on a falling or driven body collides with when its SkipsFloors,
 * SkipsMeshes and EntersTriggers settings vary. Drum builds that body with a ContactRecorder, and
 * the tests place it above or beside an obstacle in a PhysicsFixture, run frames and judge by
 * where it ends up, and in some cases by the recorded calls. Flags are set before the first frame
 * runs.
 */
using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Geometry;

namespace HaulPark.Engine.Tests.Physics;

/// <summary>The solid parts that keep a vehicle's wheels out of things: what they meet and what they let be.</summary>
public class GuardColliderTests
{
    /// <summary>A falling drum (a wheel guard, axis across) with the given leave-alone flags.</summary>
    private static GameObject Drum(Vector3 at, bool skipsFloors, bool skipsMeshes)
    {
        // Direction 0 lays the cylinder along X, so it meets floors and walls ahead along Z with
        // its round side, 0.3 m from the centre. EntersTriggers is off for every drum made here.
        var go = new GameObject("Drum");
        go.Transform.Position = at;
        go.AddComponent<Rigidbody>().Mass = 10f;
        var c = go.AddComponent<CylinderCollider>();
        c.Direction = 0;
        c.Radius = 0.3f;
        c.Height = 0.25f;
        c.SkipsFloors = skipsFloors;
        c.SkipsMeshes = skipsMeshes;
        c.EntersTriggers = false;
        go.AddComponent<ContactRecorder>();
        return go;
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    public void A_drum_that_skips_floors_falls_through_the_road_and_one_that_does_not_lands_on_it(bool skipsFloors, bool skipsMeshes, bool lands)
    {
        using var f = new PhysicsFixture();
        // Floor() does not set FloorOnly, so SkipsFloors has to work on an ordinary box lying
        // under the drum too.
        PhysicsFixture.Floor();
        var drum = Drum(new Vector3(0, 1f, 0), skipsFloors, skipsMeshes);
        f.Frames(90);
        // A drum that lands rests with its centre near 0.3. One that falls for the full 1.5 s ends
        // near y = -10, so 0.2 separates the two clearly.
        Assert.Equal(lands, drum.Transform.Position.Y > 0.2f);
    }

    [Fact]
    public void A_drum_that_skips_floors_still_stops_at_a_wall()
    {
        using var f = new PhysicsFixture();
        PhysicsFixture.Box("Wall", new Vector3(0, 0, -3f), new Vector3(4, 4, 0.3f));
        var drum = Drum(Vector3.Zero, skipsFloors: true, skipsMeshes: true);
        var rb = drum.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        // Without gravity the drum flies straight at the wall. It has 2.55 m to go before
        // touching, which takes about 0.13 s, and the rest of the second tests that it stays out.
        // The limit of -2.58 grants 3 cm of overlap.
        rb.Velocity = new Vector3(0, 0, -20f);
        f.Frames(60);
        // The wall's near face is at z = -2.85; the drum's front may touch it, not pass it.
        Assert.InRange(drum.Transform.Position.Z, -2.85f + 0.3f - 0.03f, 0f);
        Assert.Contains("collision-enter Wall", drum.GetComponent<ContactRecorder>()!.Calls);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_drum_that_skips_floors_is_never_paired_with_a_floor_only_slab(bool floorOnly, bool stops)
    {
        using var f = new PhysicsFixture();
        var slab = PhysicsFixture.Box("Slab", new Vector3(0, 0, -3f), new Vector3(4, 4, 0.3f));
        slab.GetComponent<BoxCollider>()!.FloorOnly = floorOnly;
        var drum = Drum(Vector3.Zero, skipsFloors: true, skipsMeshes: true);
        var rb = drum.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        // At 5 m/s the drum meets the slab after about 0.5 s. If nothing stops it, it is near z =
        // -5 at the end, far past the face at -2.85; otherwise it stays near -2.55.
        rb.Velocity = new Vector3(0, 0, -5f);
        f.Frames(60);
        // Driven at its side: a slab that is floor-only is not there for the drum at all.
        Assert.Equal(stops, drum.Transform.Position.Z > -2.85f);
        Assert.Equal(stops, drum.GetComponent<ContactRecorder>()!.Calls.Contains("collision-enter Slab"));
    }

    [Fact]
    public void A_drum_that_skips_meshes_falls_through_a_mesh_ground_and_enters_no_trigger()
    {
        using var f = new PhysicsFixture();
        var ground = new GameObject("MeshGround");
        ground.AddComponent<MeshCollider>().Mesh = new MeshBuilder().Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20)).Build("ground");
        var volume = PhysicsFixture.Box("Volume", new Vector3(0, 0.5f, 0), new Vector3(3, 1, 3), trigger: true);
        var seen = volume.AddComponent<ContactRecorder>();
        // SkipsFloors is off, so only SkipsMeshes can let the drum through the ground, whose top
        // is at y = 0. On its way it falls right through the volume between 0 and 1, which makes
        // the missing entry meaningful.
        var drum = Drum(new Vector3(0, 1.5f, 0), skipsFloors: false, skipsMeshes: true);
        f.Frames(90);
        Assert.True(drum.Transform.Position.Y < -0.5f, $"the drum stands on the mesh at {drum.Transform.Position}");
        Assert.DoesNotContain(seen.Calls, c => c.StartsWith("trigger-enter", StringComparison.Ordinal));
    }
}
