/*
 * Loads the DriveTest scene in a headless host and plays it by setting keys, then checks where the
 * car, the bike and the camera end up. Load gives each test a fresh host with the same seed, which
 * the caller must dispose. A key stays down until it is set to false, so the order of key changes
 * and frame runs is the script of the drive.
 */
using System.Numerics;
using HaulPark.Content.Scenes;
using HaulPark.Engine.Core;
using HaulPark.Engine.Input;
using HaulPark.Engine.Vehicles;
using HaulPark.Testing;

namespace HaulPark.Content.Tests.Vehicles;

/// <summary>The drive-test scene as a player uses it, through the keyboard.</summary>
public sealed class DriveTestSceneTests
{
    private static TestHost Load()
    {
        var host = new TestHost(new TestHostOptions { Seed = 9 });
        // The scenes have to be registered before one can be loaded by name.
        GameContent.Register(host.Scenes);
        host.Load("DriveTest");
        return host;
    }

    [Fact]
    public void Holding_up_drives_the_car_up_the_ramp_onto_the_deck_with_the_camera_behind()
    {
        using var host = Load();
        var rt = host.Rt;
        var car = GameObject.Find("Car")!;
        var cam = GameObject.Find("Main Camera")!;
        host.Seconds(0.1f);
        Assert.Same(car.GetComponent<VehicleController>(), VehicleRegistry.ActivePlayerVehicle);
        rt.Input.SetKey(Key.Up, true);
        // Driving goes towards -Z, so this holds the gas until 3 m past the foot of the ramp. The
        // 600-frame cap, 10 s, stops a stuck car from hanging the test; the position check further
        // down then fails.
        for (var i = 0; i < 600 && car.Transform.Position.Z > DriveTestScene.RampStartZ - 3f; i++) rt.Frame(1 / 60f);
        // Halfway up the ramp: off the gas, and onto the brake once over the top.
        rt.Input.SetKey(Key.Up, false);
        for (var i = 0; i < 600 && car.Transform.Position.Z > DriveTestScene.RampStartZ - 9f; i++) rt.Frame(1 / 60f);
        rt.Input.SetKey(Key.Down, true);
        host.Seconds(1.5f);
        rt.Input.SetKey(Key.Down, false);
        Assert.True(car.Transform.Position.Z < DriveTestScene.RampStartZ - 9f, $"car at {car.Transform.Position}");
        Assert.InRange(car.Transform.Position.Y, DriveTestScene.DeckHeight - 0.1f, DriveTestScene.DeckHeight + 0.3f);
        // With the car heading for -Z, behind it means a larger Z. The dot product below adds that
        // the camera also looks towards the car and not away from it.
        Assert.True(cam.Transform.Position.Z > car.Transform.Position.Z + 3f, "the chase camera follows behind");
        Assert.True(Vector3.Dot(cam.Transform.Forward, car.Transform.Position - cam.Transform.Position) > 0);
    }

    [Fact]
    public void V_hands_the_controls_to_the_bike_and_the_gate_logs_it_riding_through_once()
    {
        using var host = Load();
        var rt = host.Rt;
        host.Seconds(0.2f);
        rt.Input.SetKey(Key.V, true);
        host.Seconds(0.1f);
        rt.Input.SetKey(Key.V, false);
        Assert.True(GameObject.Find("BikeController") is not null);
        Assert.Null(GameObject.Find("CarController"));
        Assert.Null(VehicleRegistry.ActivePlayerVehicle); // a bike has no car controller
        var bike = GameObject.Find("Bike")!;
        var car = GameObject.Find("Car")!;
        var carAt = car.Transform.Position;
        rt.Input.SetKey(Key.Up, true);
        host.Seconds(5f);
        // The filtered log is compared as a whole list, so a second pass, a missing exit or a
        // wrong order fails as well.
        Assert.Equal(["Drive test gate: Bike entered", "Drive test gate: Bike left"], host.Logs.Where(l => l.StartsWith("Drive test gate", StringComparison.Ordinal)));
        Assert.True(bike.Transform.Position.Z < -12f);
        Assert.True(Vector3.Distance(carAt, car.Transform.Position) < 0.05f, "the car stayed parked");
    }

    /// <summary>
    /// One scripted drive of 6 s: gas throughout, right from 3 s to 4.5 s, then Space to the end.
    /// The positions of the root objects that have a rigidbody are copied into an array before the
    /// host is disposed, in the scene's own order, so two results can be compared index by index.
    /// </summary>
    private static Vector3[] Drive()
    {
        using var host = Load();
        var rt = host.Rt;
        rt.Input.SetKey(Key.Up, true);
        host.Seconds(3f);
        rt.Input.SetKey(Key.Right, true);
        host.Seconds(1.5f);
        rt.Input.SetKey(Key.Right, false);
        rt.Input.SetKey(Key.Space, true);
        host.Seconds(1.5f);
        return [.. rt.Scenes.ActiveScene.RootObjects.Where(g => g.GetComponent<Engine.Physics.Rigidbody>() is not null).Select(g => g.Transform.Position)];
    }

    [Fact]
    public void Two_identical_drives_end_identically()
    {
        var a = Drive();
        var b = Drive();
        // Compares without a tolerance: a difference in the last bit of one coordinate fails.
        Assert.Equal(a, b);
    }
}
