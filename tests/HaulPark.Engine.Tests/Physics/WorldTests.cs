/*
 * Exercises ray queries, body behaviour, mesh colliders and drawing between steps against a real
 * physics world. Tests follow one pattern: create a PhysicsFixture, place objects, run frames so
 * that changes reach the world, then query or read positions. The numbers rest on 60 frames a
 * second and physics steps of 0.01 s, so a frame holds one or two steps. Expected distances come
 * from box faces, which lie half a size from the centre.
 */
using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Engine.Physics;
using PhysicsApi = HaulPark.Engine.Physics.Physics;

namespace HaulPark.Engine.Tests.Physics;

/// <summary>
/// Rays are cast through the alias PhysicsApi, because inside this namespace the plain word Physics
/// would mean the namespace and not the class.
/// </summary>
public sealed class RaycastTests
{
    /// <summary>Three walls along +X at 5, 10 (a trigger) and 15 m; a car body around the origin.</summary>
    private static PhysicsFixture Range()
    {
        // The near faces stand at x = 4.5, 9.5 and 14.5, and the car's box covers x from -1 to 1.
        // One frame has run when the fixture is returned; the caller has to dispose it.
        var f = new PhysicsFixture();
        PhysicsFixture.Box("Near", new Vector3(5, 0, 0), new Vector3(1, 4, 4));
        PhysicsFixture.Box("Gate", new Vector3(10, 0, 0), new Vector3(1, 4, 4), trigger: true);
        PhysicsFixture.Box("Far", new Vector3(15, 0, 0), new Vector3(1, 4, 4));
        var car = PhysicsFixture.Box("Car", Vector3.Zero, new Vector3(2, 1, 4), mass: 1000);
        car.GetComponent<Rigidbody>()!.UseGravity = false;
        f.Frames(1);
        return f;
    }

    /// <summary>
    /// The distance is the near face minus the start: 9.5 - 6 = 3.5 for Gate and 14.5 - 11 = 3.5
    /// for Far. Rays from x = 0 start inside the car, which must not count as a hit. The walls
    /// reach up to y = 2, so a ray at 3 clears them, and one from 16 starts behind the last wall.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 100f, "Near", 4.5f)]
    [InlineData(0f, 0f, 4.4f, null, 0f)]      // the wall is just beyond the length
    [InlineData(6f, 0f, 100f, "Gate", 3.5f)]   // trigger volumes are seen
    [InlineData(11f, 0f, 100f, "Far", 3.5f)]
    [InlineData(16f, 0f, 100f, null, 0f)]
    [InlineData(0f, 3f, 100f, null, 0f)]      // passes above every wall
    public void The_nearest_collider_within_the_length_is_hit(float fromX, float fromY, float length, string? expected, float distance)
    {
        using var f = Range();
        var hit = PhysicsApi.Raycast(new Vector3(fromX, fromY, 0), Vector3.UnitX, out var h, length);
        Assert.Equal(expected is not null, hit);
        // After a miss there is no hit to examine, so the remaining checks are for hits alone.
        if (expected is null) return;
        Assert.Equal(expected, h.Collider.Name);
        Assert.Equal(distance, h.Distance, 3);
        Assert.Equal(new Vector3(fromX + distance, fromY, 0).X, h.Point.X, 3);
        // The normal faces back along the ray, out of the wall's near side.
        Assert.Equal(-1f, h.Normal.X, 3);
    }

    [Fact]
    public void A_ray_starting_inside_the_casters_own_body_looks_past_it()
    {
        using var f = Range();
        // From the middle of the car (as a detector on the car would) down the range.
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 0, 0), Vector3.UnitX, out var h, 100f));
        Assert.Equal("Near", h.Collider.Name);
    }

    [Fact]
    public void Triggers_can_be_left_out_and_so_can_a_whole_body()
    {
        using var f = Range();
        // From x = 6 the trigger Gate is nearest, so reaching Far shows that it was passed over.
        Assert.True(PhysicsApi.Raycast(new Vector3(6, 0, 0), Vector3.UnitX, out var h, 100f, QueryTriggerInteraction.Ignore));
        Assert.Equal("Far", h.Collider.Name);

        var car = GameObject.Find("Car")!.GetComponent<Rigidbody>()!;
        // From x = -5 the car's rear face is 4 m ahead. Passing its body as the one to leave out
        // lets the ray reach Near; the same ray without that argument then hits the car, which
        // proves it was in the way.
        Assert.True(PhysicsApi.Raycast(new Vector3(-5, 0, 0), Vector3.UnitX, out h, 100f, QueryTriggerInteraction.Collide, car));
        Assert.Equal("Near", h.Collider.Name);
        Assert.True(PhysicsApi.Raycast(new Vector3(-5, 0, 0), Vector3.UnitX, out h, 100f));
        Assert.Equal("Car", h.Collider.Name);
    }

    [Fact]
    public void A_ramp_stretched_by_its_scale_is_hit_where_it_now_ends()
    {
        using var f = new PhysicsFixture();
        var ramp = PhysicsFixture.Box("Ramp", new Vector3(0, 0.5f, 0), Vector3.One);
        f.Frames(1);
        // The box's top is at y = 1, so a short ray at 1.6 finds nothing. The direction expression
        // comes to plain UnitX.
        Assert.False(PhysicsApi.Raycast(new Vector3(0, 1.6f, 0), Vector3.UnitX * 0 + Vector3.UnitX, 0.1f));
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var h, 10f));
        Assert.Equal(4f, h.Distance, 3);

        // Scaling works about the centre at 0.5, so the top rises to 0.5 + 1.34 = 1.84 and a ray
        // from y = 5 now travels 3.16 m. The frame after it lets the world take up the new size.
        ramp.Transform.LocalScale = new Vector3(1, 2.68f, 1);
        f.Frames(1);
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out h, 10f));
        Assert.Equal(5f - (0.5f + 2.68f / 2f), h.Distance, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_wall_left_standing_for_many_steps_is_hit_where_a_script_then_moves_it(bool byItsParent)
    {
        using var f = new PhysicsFixture();
        var yard = new GameObject("Yard");
        var wall = PhysicsFixture.Box("Wall", new Vector3(5, 0, 0), new Vector3(1, 4, 4));
        // The yard is still at the origin, so the wall stays at x = 5 whichever way parenting
        // treats its position.
        wall.Transform.SetParent(yard.Transform);
        var car = PhysicsFixture.Box("Car", new Vector3(0, 0, -20), Vector3.One, mass: 1000);
        car.GetComponent<Rigidbody>()!.UseGravity = false;
        // Half a second, about 50 steps, in which the wall does not move. The car is far off the
        // ray and merely keeps a movable body in the scene.
        f.Frames(30);
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitX, out var h, 100f));
        Assert.Equal(4.5f, h.Distance, 3);

        // Both branches bring the wall to x = 8 and its face to 7.5. Moving the yard leaves the
        // wall's local position untouched, so the world has to notice a change that came from the
        // parent.
        if (byItsParent) yard.Transform.Position = new Vector3(3, 0, 0);
        else wall.Transform.Position = new Vector3(8, 0, 0);
        f.Frames(1);
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitX, out h, 100f));
        Assert.Equal(7.5f, h.Distance, 3);
    }

    [Fact]
    public void Still_colliders_added_moved_and_taken_away_in_play_are_hit_where_they_are_now()
    {
        using var f = new PhysicsFixture();
        PhysicsFixture.Floor();
        var kerb = PhysicsFixture.Box("Kerb", new Vector3(0, 0.25f, 0), new Vector3(1, 0.5f, 1));
        f.Frames(2);
        // AssertDown casts from 3 m up, so the expected distance is 3 minus the height of the top:
        // 2.5 over the kerb, 3 over the bare floor, 1 over the post.
        AssertDown(f, Vector3.Zero, "Kerb", 2.5f);

        kerb.Transform.Position = new Vector3(4, 0.25f, 0);
        f.Frames(1);
        // The old place is checked as well as the new one, since a stale entry would still report
        // the kerb there.
        AssertDown(f, Vector3.Zero, "Floor", 3f);
        AssertDown(f, new Vector3(4, 0, 0), "Kerb", 2.5f);

        var post = PhysicsFixture.Box("Post", new Vector3(8, 1, 0), new Vector3(0.5f, 2, 0.5f));
        f.Frames(1);
        AssertDown(f, new Vector3(8, 0, 0), "Post", 1f);

        // With the post gone, the ray has to reach the floor beneath it again.
        EngineObject.Destroy(post);
        f.Frames(1);
        AssertDown(f, new Vector3(8, 0, 0), "Floor", 3f);

        // Far out, and farther than the cells over the ground reach: seen all the same.
        PhysicsFixture.Box("Beacon", new Vector3(900, 1, -700), new Vector3(1, 2, 1));
        PhysicsFixture.Box("Outpost", new Vector3(4000, 1, 4000), new Vector3(1, 2, 1));
        f.Frames(1);
        // The floor ends 100 m from the origin, so nothing else lies below these two rays. The
        // last check makes sure that adding far colliders did not disturb the lookup near the
        // origin.
        AssertDown(f, new Vector3(900, 0, -700), "Beacon", 1f);
        AssertDown(f, new Vector3(4000, 0, 4000), "Outpost", 1f);
        AssertDown(f, new Vector3(4, 0, 0), "Kerb", 2.5f);
    }

    /// <summary>A wheel's ray from 3 m above <paramref name="at"/>, answered from the still colliders' cells and through Jitter2's tree alike.</summary>
    private static void AssertDown(PhysicsFixture f, Vector3 at, string expected, float distance)
    {
        // Casts the same ray by both routes and compares the complete hit records, so the two must
        // agree on point and normal as well as on name and distance. RaysThroughTree is put back
        // to false so that later queries in the test use the cells.
        var hits = new List<RaycastHit>();
        foreach (var throughTree in new[] { false, true })
        {
            f.World.RaysThroughTree = throughTree;
            Assert.True(PhysicsApi.Raycast(at + new Vector3(0, 3, 0), -Vector3.UnitY, out var h, 10f), $"nothing under {at} (through the tree: {throughTree})");
            Assert.Equal(expected, h.Collider.Name);
            Assert.Equal(distance, h.Distance, 3);
            hits.Add(h);
        }
        f.World.RaysThroughTree = false;
        Assert.Equal(hits[1], hits[0]);
    }
}

public sealed class BodyTests
{
    [Fact]
    public void A_body_made_kinematic_stops_where_it_is()
    {
        using var f = new PhysicsFixture();
        var car = PhysicsFixture.Box("Car", new Vector3(0, 5, 0), Vector3.One, mass: 1000);
        var rb = car.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.Velocity = new Vector3(10, 0, 0);
        f.Frames(30);
        // Switched while the car is moving at 10 m/s: its speed must drop to zero and the position
        // must stay exactly equal, without a tolerance, for another second.
        rb.IsKinematic = true;
        var at = car.Transform.Position;
        f.Frames(60);
        Assert.Equal(at, car.Transform.Position);
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_pushes_a_crate()
    {
        using var f = new PhysicsFixture();
        PhysicsFixture.Floor();
        var crate = PhysicsFixture.Box("Crate", new Vector3(2, 0.5f, 0), Vector3.One, mass: 10);
        // The pusher's underside is at 0.1, so it does not scrape the floor. Its front starts at x
        // = 0.5 and the crate's near side is at 1.5, so they meet after about 20 frames.
        var pusher = PhysicsFixture.Box("Pusher", new Vector3(0, 0.6f, 0), new Vector3(1, 1, 3), mass: 1000);
        pusher.GetComponent<Rigidbody>()!.IsKinematic = true;
        for (var i = 0; i < 120; i++)
        {
            // Moves 0.05 m a frame, which is 3 m/s and 6 m in total. The front then stands at x =
            // 6.5, so a crate whose centre is beyond that was pushed and not passed through.
            pusher.Transform.Position += new Vector3(0.05f, 0, 0);
            f.Frames(1);
        }
        Assert.Equal(6f, pusher.Transform.Position.X, 3);
        Assert.True(crate.Transform.Position.X > 6.5f, $"pusher {pusher.Transform.Position} the crate was pushed ahead, it is at {crate.Transform.Position}");
    }

    [Fact]
    public void Frozen_position_along_X_and_Z_leaves_only_up_and_down()
    {
        using var f = new PhysicsFixture();
        PhysicsFixture.Floor();
        var car = PhysicsFixture.Box("Car", new Vector3(1, 2, 1), Vector3.One, mass: 1000);
        var rb = car.GetComponent<Rigidbody>()!;
        rb.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ;
        // The impulse would give 5 m/s along both axes, or about 10 m of travel in two seconds
        // without friction, so staying at 1 shows the freeze at work.
        rb.AddForce(new Vector3(5000, 0, -5000), ForceMode.Impulse);
        f.Frames(120);
        Assert.Equal(1f, car.Transform.Position.X, 3);
        Assert.Equal(1f, car.Transform.Position.Z, 3);
        Assert.InRange(car.Transform.Position.Y, 0.45f, 0.55f); // it still fell onto the floor

        // The same push along X has to work once the freeze is lifted, so the constraint must not
        // leave the body stuck.
        rb.Constraints = RigidbodyConstraints.None;
        rb.AddForce(new Vector3(5000, 0, 0), ForceMode.Impulse);
        f.Frames(30);
        Assert.True(car.Transform.Position.X > 1.5f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Velocities_set_directly_keep_frozen_axes_still(bool continuous)
    {
        using var f = new PhysicsFixture();
        var car = PhysicsFixture.Box("Car", Vector3.Zero, new Vector3(2, 1, 4), mass: 1000);
        var rb = car.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.ContinuousCollision = continuous;
        rb.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        f.Frames(1);
        // The setters drop the frozen parts at once: (3, 4, 5) reads back as (3, 0, 5) and (1, 2,
        // 3) as (0, 2, 0), before any step has run. The torque acts on frozen axes alone and must
        // change nothing.
        rb.Velocity = new Vector3(3, 4, 5);
        rb.AngularVelocity = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(3, 0, 5), rb.Velocity);
        Assert.Equal(new Vector3(0, 2, 0), rb.AngularVelocity);
        rb.AddTorque(new Vector3(5000, 0, 5000), ForceMode.Impulse);
        Assert.Equal(new Vector3(0, 2, 0), rb.AngularVelocity);
        f.Frames(30);
        Assert.Equal(0f, car.Transform.Position.Y, 3);
        // Half a second at 3 and 5 m/s gives about 1.5 m and 2.5 m, so the free axes must not be
        // held back.
        Assert.True(car.Transform.Position.X > 1f && car.Transform.Position.Z > 2f, $"it moved to {car.Transform.Position}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_continuous_body_sped_up_just_before_a_thin_wall_still_stops_at_it(bool byForce)
    {
        using var f = new PhysicsFixture();
        PhysicsFixture.Box("Wall", new Vector3(0, 0, 10), new Vector3(10, 10, 0.1f));
        var ball = new GameObject("Ball");
        ball.Transform.Position = new Vector3(0, 0, 9f);
        ball.AddComponent<SphereCollider>().Radius = 0.2f;
        var rb = ball.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.ContinuousCollision = true;
        // The ball rests during these frames, so the speed given afterwards is new to the world.
        // The wall is 0.1 m thick and a step covers 2 m, so without a sweep the ball would jump
        // from z = 9 to 11.
        f.Frames(2);
        // 2 m a step from a metre before the wall: only the sweep of the step that follows sees it.
        if (byForce) rb.AddForce(new Vector3(0, 0, 200f), ForceMode.VelocityChange);
        else rb.Velocity = new Vector3(0, 0, 200f);
        f.Frames(30);
        Assert.True(ball.Transform.Position.Z < 10f, $"the ball went through to {ball.Transform.Position}");
    }

    [Fact]
    public void Frozen_rotation_keeps_the_heading_through_an_off_centre_hit()
    {
        using var f = new PhysicsFixture();
        var car = PhysicsFixture.Box("Car", Vector3.Zero, new Vector3(2, 1, 4), mass: 1000);
        var rb = car.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        f.Frames(1);
        // The push acts 2 m ahead of the centre, so a free body would spin. It also gives 20 m/s,
        // about 10 m in half a second, which shows that freezing rotation leaves movement alone.
        rb.AddForceAtPosition(new Vector3(20000, 0, 0), new Vector3(0, 0, 2), ForceMode.Impulse);
        f.Frames(30);
        // A quaternion and its negative are the same rotation, hence the absolute value; 1 means
        // no turn at all.
        Assert.True(MathF.Abs(Quaternion.Dot(car.Transform.Rotation, Quaternion.Identity)) > 0.99999f);
        Assert.True(car.Transform.Position.X > 5f);
    }

    [Fact]
    public void Mass_change_changes_how_hard_a_push_moves_the_body()
    {
        using var f = new PhysicsFixture();
        var car = PhysicsFixture.Box("Car", Vector3.Zero, Vector3.One, mass: 1500);
        var rb = car.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        f.Frames(1);
        // An impulse changes the velocity at once by impulse over mass, so no frame is needed
        // before reading it. First 1500 / 1500 adds 1 m/s, then 6000 / 6000 adds another. If the
        // old mass still counted, the second push would add 4 and give 5.
        rb.AddForce(new Vector3(1500, 0, 0), ForceMode.Impulse);
        Assert.Equal(1f, rb.Velocity.X, 3);
        rb.Mass = 6000;
        rb.AddForce(new Vector3(6000, 0, 0), ForceMode.Impulse);
        Assert.Equal(2f, rb.Velocity.X, 3);
    }

    [Fact]
    public void Nothing_moves_while_the_game_is_paused()
    {
        using var f = new PhysicsFixture();
        var crate = PhysicsFixture.Box("Crate", new Vector3(0, 10, 0), Vector3.One, mass: 10);
        // With time scale 0 the frames go on but no step may run, so the height is compared
        // exactly. The later count of 30 also shows that the paused second was not saved up and
        // made good afterwards.
        f.Rt.Time.TimeScale = 0f;
        f.Frames(60);
        Assert.Equal(10f, crate.Transform.Position.Y);
        Assert.Equal(0, f.World.StepCount);
        f.Rt.Time.TimeScale = 0.3f;
        f.Frames(60);
        Assert.Equal(30, f.World.StepCount); // 1 s at 0.3 is 0.3 s of steps
    }

    [Fact]
    public void A_copy_made_with_Instantiate_has_a_body_and_collider_of_its_own()
    {
        using var f = new PhysicsFixture();
        PhysicsFixture.Floor();
        var crate = PhysicsFixture.Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One, mass: 10);
        // The original has been simulated for half a second by the time it is copied, so the copy
        // is made from an object already live in the world.
        f.Frames(30);
        var copy = EngineObject.Instantiate(crate, new Vector3(5, 6, 0), Quaternion.Identity);
        f.Frames(120);
        Assert.InRange(copy.Transform.Position.Y, 0.45f, 0.55f); // fell and landed on its own
        Assert.Equal(5f, copy.Transform.Position.X, 1);
        Assert.Equal(0f, crate.Transform.Position.X, 2);        // the original stayed put
        // 2000 / 10 gives the copy about 200 m/s upwards. The original must stay at rest, which it
        // would not if the two shared a body.
        copy.GetComponent<Rigidbody>()!.AddForce(new Vector3(0, 2000, 0), ForceMode.Impulse);
        f.Frames(1);
        Assert.True(copy.GetComponent<Rigidbody>()!.Velocity.Y > 100f);
        Assert.True(crate.GetComponent<Rigidbody>()!.Velocity.Length() < 0.1f);
        // The ray comes down over the original and must name its own collider, not the copy's.
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(crate.GetComponent<BoxCollider>(), hit.Collider);
    }

    /// <summary>
    /// Builds and runs the whole scene from fixed numbers in a fixture of its own, so a second call
    /// starts afresh. The crates are shifted, turned and of unequal mass, and a heavy ball hits
    /// them at 12 m/s; that makes many contacts, where a difference in order would soon show in the
    /// result. Positions are returned crates first, ball last.
    /// </summary>
    private static Vector3[] TumblingStack()
    {
        using var f = new PhysicsFixture();
        PhysicsFixture.Floor();
        var crates = new List<GameObject>();
        for (var i = 0; i < 8; i++)
        {
            var c = PhysicsFixture.Box($"Crate{i}", new Vector3(i * 0.37f, 0.6f + i * 1.05f, i * 0.11f), Vector3.One, mass: 10 + i);
            c.Transform.EulerAngles = new Vector3(i * 7, i * 13, i * 3);
            crates.Add(c);
        }
        var ball = new GameObject("Ball");
        ball.Transform.Position = new Vector3(-6, 1, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.7f;
        var rb = ball.AddComponent<Rigidbody>();
        rb.Mass = 80;
        rb.Velocity = new Vector3(12, 2, 0.3f);
        f.Frames(300);
        return [.. crates.Select(c => c.Transform.Position), ball.Transform.Position];
    }

    [Fact]
    public void Two_identical_runs_end_in_identical_positions()
    {
        var first = TumblingStack();
        var second = TumblingStack();
        // Compares floats exactly, since a tolerance would hide small differences between the
        // runs.
        Assert.Equal(first, second);
        Assert.Contains(first, p => p.Y < 3f); // something really fell over
    }
}

public sealed class MeshColliderTests
{
    /// <summary>A wedge ramp as a static triangle mesh: 10 m long, rising 2 m towards +Z.</summary>
    private static GameObject Wedge()
    {
        var go = new GameObject("Ramp");
        go.AddComponent<MeshCollider>().Mesh = new HaulPark.Engine.Geometry.MeshBuilder()
            .Wedge(new Vector3(0, 0, 0), 4f, 2f, 10f).Build("Wedge");
        return go;
    }

    /// <summary>
    /// The ramp runs from z = -5 to 5 and rises 2 m, so its height is (z + 5) / 5: 0.1 at -4.5, 1
    /// at 0 and 1.5 at 2.5. The ray starts at y = 10 and travels 10 minus that.
    /// </summary>
    [Theory]
    [InlineData(-4.5f, 0.1f)]
    [InlineData(0f, 1f)]
    [InlineData(2.5f, 1.5f)]
    public void A_ray_meets_the_slope_of_a_mesh_ramp_at_its_height(float z, float height)
    {
        using var f = new PhysicsFixture();
        Wedge();
        f.Frames(1);
        Assert.True(PhysicsApi.Raycast(new Vector3(0.7f, 10, z), -Vector3.UnitY, out var hit, 20f));
        Assert.Equal(10f - height, hit.Distance, 2);
        // A slope of 2 in 10 has a normal of about (0, 0.98, -0.20), tilted away from the rising
        // end.
        Assert.True(hit.Normal.Y > 0.9f && hit.Normal.Z < 0f, $"the slope faces up and back, not {hit.Normal}");
    }

    [Fact]
    public void A_crate_dropped_on_a_mesh_floor_comes_to_rest_on_it()
    {
        using var f = new PhysicsFixture();
        var floor = new GameObject("Deck");
        floor.AddComponent<MeshCollider>().Mesh = new HaulPark.Engine.Geometry.MeshBuilder()
            .Plane(Vector3.Zero, 20, 20).Build("Deck");
        // The deck is moved after its mesh is assigned, so the collider has to follow the
        // transform and not the mesh's own coordinates. With the surface at 1.5, the crate's
        // centre settles at 2.
        floor.Transform.Position = new Vector3(0, 1.5f, 0);
        var crate = PhysicsFixture.Box("Crate", new Vector3(0, 4, 0), Vector3.One, mass: 30);
        f.Frames(180);
        Assert.InRange(crate.Transform.Position.Y, 1.95f, 2.05f);
    }
}

public sealed class InterpolationTests
{
    /// <summary>Notes where the car is each time a frame is drawn.</summary>
    private sealed class Recorder(Transform car) : IFrameRenderer
    {
        public List<float> Drawn { get; } = [];
        /// <summary>
        /// Reads the transform during drawing, the moment when an interpolated pose may differ from
        /// the simulated one.
        /// </summary>
        public void Draw(Runtime runtime) => Drawn.Add(car.Position.X);
    }

    /// <summary>
    /// Returns the X drawn in the frames, the transform's X once the last frame is over, and the
    /// body's own centre of mass, which for this evenly shaped box is the true position. The values
    /// are plain floats, so they outlive the fixture.
    /// </summary>
    private static (List<float> Drawn, float After, float Truth) Drive(bool interpolate)
    {
        using var f = new PhysicsFixture();
        var car = PhysicsFixture.Box("Car", Vector3.Zero, Vector3.One, mass: 1000);
        var rb = car.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.Interpolate = interpolate;
        rb.Velocity = new Vector3(10, 0, 0);
        var recorder = new Recorder(car.Transform);
        f.Rt.Renderer = recorder;
        f.Frames(31);
        return (recorder.Drawn, car.Transform.Position.X, rb.WorldCenterOfMass.X);
    }

    [Fact]
    public void A_car_at_speed_is_drawn_moving_evenly_and_left_at_its_true_place()
    {
        var (drawn, after, truth) = Drive(interpolate: true);
        // Takes the distance between neighbouring draws and drops the first two, where the start
        // still shows. An even 10 m/s at 60 frames a second gives about 0.167 m a frame.
        var steps = drawn.Zip(drawn.Skip(1), (a, b) => b - a).Skip(2).ToList();
        Assert.All(steps, d => Assert.InRange(d, 10f / 60f - 0.01f, 10f / 60f + 0.01f));
        Assert.Equal(truth, after, 4); // scripts get the real pose back after the frame

        var (jerky, _, _) = Drive(interpolate: false);
        // Without interpolation a frame shows whole steps of 0.1 m: one step gives 0.1 and two
        // give 0.2, which miss 0.167 by 0.067 and 0.033. Both exceed the 0.03 limit, so the test
        // would notice if the smooth run were smooth for some other reason.
        var raw = jerky.Zip(jerky.Skip(1), (a, b) => b - a).Skip(2).ToList();
        Assert.Contains(raw, d => MathF.Abs(d - 10f / 60f) > 0.03f); // what it looks like without
    }
}
