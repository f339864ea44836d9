/*
 * Places chase, bike and follow cameras near vehicles in a running physics world and checks where
 * they end up. Scene builds the ground, a car and a chase camera aimed at it; the bike and follow
 * tests make their own setup. Each test changes a target, view or obstacle, runs frames so the
 * camera can move, and then compares positions. Cars face −Z, so "behind" means a larger z.
 */
using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Tests.Physics;
using HaulPark.Engine.Vehicles;

namespace HaulPark.Engine.Tests.Vehicles;

public sealed class CameraTests
{
    /// <summary>
    /// The caller takes over the fixture and must dispose it, which the tests do with a using
    /// declaration right after the call.
    /// </summary>
    private static (PhysicsFixture F, VehicleController Car, VehicleCamera Cam) Scene()
    {
        var f = new PhysicsFixture();
        TestVehicles.Ground();
        var car = TestVehicles.Car();
        var camGo = new GameObject("CarCamera");
        camGo.AddComponent<Camera>();
        var cam = camGo.AddComponent<VehicleCamera>();
        cam.SetTarget(car.GameObject);
        return (f, car, cam);
    }

    [Fact]
    public void The_chase_view_sits_behind_and_above_the_car_and_looks_at_it()
    {
        var (f, car, cam) = Scene();
        using var _ = f;
        f.Frames(10);
        var p = cam.Transform.Position;
        Assert.True(p.Z > car.Transform.Position.Z + 5f, "behind a car that faces -Z");
        Assert.True(p.Y > 2f);
        // The aim point is the car's position raised by LookHeight. A dot product above 0.999
        // allows the view direction to be off by roughly 2.5 degrees.
        var toCar = Vector3.Normalize(car.Transform.Position + Vector3.UnitY * cam.LookHeight - p);
        Assert.True(Vector3.Dot(toCar, cam.Transform.Forward) > 0.999f);
    }

    [Fact]
    public void Orbit_values_turn_the_view_round_the_car()
    {
        var (f, car, cam) = Scene();
        using var _ = f;
        cam.SetOrbitValues(90, 0);
        // Two frames are too few to rely on gradual motion, so Snap is called after each change of
        // the orbit values.
        cam.Snap();
        f.Frames(2);
        var p = cam.Transform.Position - car.Transform.Position;
        // A quarter turn moves the camera from the car's rear to its side: the distance shows up
        // in x and almost vanishes in z.
        Assert.True(MathF.Abs(p.X) > 5f && MathF.Abs(p.Z) < 1f, $"quarter way round, at {p}");
        cam.Mode = VehicleCameraMode.Orbit;
        cam.SetOrbitValues(180, 5);
        cam.Snap();
        f.Frames(2);
        p = cam.Transform.Position - car.Transform.Position;
        // Half a turn from behind lands at negative z, in front of the nose.
        Assert.True(p.Z < -5f, $"in front of the car, at {p}");
    }

    [Fact]
    public void A_wall_behind_the_car_keeps_the_camera_in_front_of_it()
    {
        var (f, car, cam) = Scene();
        using var _ = f;
        var wall = new GameObject("Wall");
        // The wall is 0.5 thick around z = 4, so its near face is at 3.75. The chase view normally
        // sits more than 5 behind the car, which would put it beyond the wall.
        wall.Transform.Position = new Vector3(0, 2, 4f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(20, 8, 0.5f);
        // Checked after every frame, because a camera that passes through the wall briefly and
        // then recovers would also be wrong.
        for (var i = 0; i < 60; i++)
        {
            f.Frames(1);
            Assert.True(cam.Transform.Position.Z < 3.75f, $"frame {i}: camera at {cam.Transform.Position} is in or behind the wall");
        }
        Assert.False(HaulPark.Engine.Physics.Physics.Raycast(cam.Transform.Position, Vector3.UnitZ, 0.01f));
    }

    [Fact]
    public void The_camera_follows_the_registry_when_the_player_gets_the_next_car()
    {
        var (f, car, cam) = Scene();
        using var _ = f;
        var next = TestVehicles.Car("Next", new Vector3(30, 0.05f, 0));
        VehicleRegistry.RegisterPlayerVehicle(next);
        // No frame runs and SetTarget is not called, so the camera has to react to the
        // registration itself.
        Assert.Same(next.GameObject, cam.Target);
        Assert.NotSame(car.GameObject, cam.Target);
    }

    [Fact]
    public void The_bike_camera_switches_view_and_jumps_onto_a_new_target()
    {
        using var f = new PhysicsFixture();
        TestVehicles.Ground();
        var a = TestVehicles.Build<BikeController>("BikeA", new Vector3(0, 0.05f, 0), wheels: 2);
        var b = TestVehicles.Build<BikeController>("BikeB", new Vector3(100, 0.05f, 0), wheels: 2);
        var cam = new GameObject("BikeCamera").AddComponent<BikeCamera>();
        cam.SetTarget(a.Transform);
        f.Frames(5);
        var near = Vector3.Distance(cam.Transform.Position, a.Transform.Position);
        // The bikes stand 100 apart and a single frame follows, so being within 8 of the second
        // one rules out a slow glide.
        cam.Target = b.Transform;
        cam.CameraSwitch();
        f.Frames(1);
        Assert.Equal(1, cam.View);
        Assert.True(Vector3.Distance(cam.Transform.Position, b.Transform.Position) < 8f, "at the new bike at once");
        Assert.True(near < 8f);
    }

    [Fact]
    public void The_follow_camera_keeps_its_distance_and_height()
    {
        using var f = new PhysicsFixture();
        var target = new GameObject("Car");
        var cam = new GameObject("StuntCamera").AddComponent<FollowCamera>();
        cam.Target = target.Transform;
        cam.Distance = 20;
        cam.Height = 5;
        // Starts at the wanted height and distance; the 600 frames show that the camera does not
        // drift from them.
        cam.Transform.Position = new Vector3(0, 5, 20);
        f.Frames(600);
        var d = cam.Transform.Position - target.Transform.Position;
        Assert.Equal(5f, d.Y, 1);
        // Distance is measured on the ground plane, without the height; a straight-line length
        // would be about 20.6.
        Assert.Equal(20f, new Vector2(d.X, d.Z).Length(), 1);
    }
}
