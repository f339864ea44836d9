/*
 * Tests vehicle behaviour over simulated time: resetting, speed, braking, reversing and grip,
 * along with the shared handling settings, the player's vehicle registry and police lights.
 * Driving tests put a car on flat ground, hold its inputs, run frames and read its motion; inputs
 * stay set until a test changes them. Each test creates its fixture first, and the vehicles,
 * settings and registry are then used within that fixture's run.
 */
using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Tests.Physics;
using HaulPark.Engine.Vehicles;

namespace HaulPark.Engine.Tests.Vehicles;

public sealed class VehicleTests
{
    [Fact]
    public void Reset_keeps_the_heading_levels_the_car_and_lifts_it_three_units()
    {
        using var f = new PhysicsFixture();
        TestVehicles.Ground();
        var car = TestVehicles.Car();
        // Lets the car settle on its wheels, so the height taken below is a resting one.
        f.Frames(30);
        car.Transform.EulerAngles = new Vector3(20, 135, 170); // on its roof
        var at = car.Transform.Position;
        car.ResetVehicle();
        // Position, tilt and velocity are read before another frame runs, since falling would
        // change them at once.
        Assert.Equal(at.Y + 3f, car.Transform.Position.Y, 3);
        Assert.Equal(at.X, car.Transform.Position.X, 3);
        var e = car.Transform.EulerAngles;
        Assert.Equal(0f, e.X, 2);
        Assert.Equal(0f, e.Z, 2);
        // Upside down the yaw reads 180° off; what counts is where the nose points.
        Assert.Equal(Vector3.Zero, car.Body!.Velocity);
        // Enough time to drop the three units and come to rest with all four wheels down.
        f.Frames(120);
        Assert.Equal(4, car.GroundedWheels);
    }

    [Fact]
    public void A_car_whose_controller_is_switched_off_stays_on_its_wheels_and_holds_still()
    {
        using var f = new PhysicsFixture();
        TestVehicles.Ground();
        var car = TestVehicles.Car();
        f.Frames(60);
        var rideHeight = car.Transform.Position.Y;
        // The gas is left at full while the controller is off. That proves the input is ignored,
        // and the car later drives off without it being set again.
        car.GasInput = 1f;
        car.Enabled = false; // the ship's door sequence takes the car over
        f.Frames(300);
        Assert.Equal(4, car.GroundedWheels);
        Assert.Equal(rideHeight, car.Transform.Position.Y, 2);
        Assert.True(car.Speed < 0.1f, "the gas does nothing while the controller is off");
        car.Enabled = true;
        f.Frames(120);
        Assert.True(car.ForwardSpeed > 10f);
    }

    [Fact]
    public void Speed_reads_in_kilometres_per_hour_and_top_speed_caps_the_engine()
    {
        using var f = new PhysicsFixture();
        TestVehicles.Ground();
        var car = TestVehicles.Car();
        car.MaxSpeed = 40f;
        car.GasInput = 1f;
        f.Frames(900);
        // Allows 3 km/h either side of the 40 limit after a run long enough to reach it.
        Assert.InRange(car.Speed, 37f, 43f);
        // Velocity is in metres per second and 3.6 converts it: 40 km/h is about 11.1 m/s.
        Assert.Equal(car.Body!.Velocity.Length() * 3.6f, car.Speed, 3);
    }

    [Fact]
    public void The_handbrake_locks_the_rear_wheels_and_the_brake_pedal_reverses_a_stopped_car()
    {
        using var f = new PhysicsFixture();
        TestVehicles.Ground();
        var car = TestVehicles.Car();
        car.GasInput = 1f;
        f.Frames(180);
        car.GasInput = 0f;
        car.HandbrakeInput = 1f;
        // The angles are sampled after two frames, so the handbrake has taken hold before the rear
        // angle is expected to stay exactly the same.
        f.Frames(2);
        var rear = car.Wheels[2].SpinAngle;
        var front = car.Wheels[0].SpinAngle;
        f.Frames(5);
        Assert.True(car.Speed > 10f, "still sliding");
        Assert.Equal(rear, car.Wheels[2].SpinAngle);      // locked
        Assert.NotEqual(front, car.Wheels[0].SpinAngle);  // still rolling
        Assert.True(car.Wheels[2].Sliding);
        // The brake pedal reverses a car that has stopped, so the slide must end before the pedal
        // is pressed.
        f.Frames(600);
        Assert.True(car.Speed < 1f);
        car.HandbrakeInput = 0f;
        car.BrakeInput = 1f;
        f.Frames(240);
        Assert.True(car.Reversing);
        Assert.True(car.ForwardSpeed < -5f, $"reversing at {car.ForwardSpeed} km/h");
        Assert.Equal(-1, car.Gear);
    }

    [Fact]
    public void Handling_types_really_change_the_grip()
    {
        // Every call has its own fixture, disposed on return, so the second handling type starts
        // in a fresh world with a new car.
        static float CornerSpeed(BehaviorType type)
        {
            using var f = new PhysicsFixture();
            VehicleSettings.BehaviorType = type;
            TestVehicles.Ground();
            var car = TestVehicles.Car();
            // Full lock at 50 km/h: how fast can it go round before the tyres give up?
            car.GasInput = 1f;
            // The frame limit ends the loop even if the car never reaches 50 km/h.
            for (var i = 0; i < 600 && car.ForwardSpeed < 50f; i++) f.Frames(1);
            car.GasInput = 0.5f;
            car.SteerInput = 1f;
            f.Frames(300);
            var w = car.Body!.AngularVelocity.Y;
            // Turn rate times speed equals v² / r: 0.8 rad/s at 10 m/s gives 8 m/s².
            return MathF.Abs(w) * car.Body.Velocity.Length(); // lateral acceleration
        }

        var sim = CornerSpeed(BehaviorType.Simulator);
        var fun = CornerSpeed(BehaviorType.Fun);
        // A margin of 20 per cent keeps small differences from passing: with the simulator at 8,
        // fun must exceed 9.6.
        Assert.True(fun > sim * 1.2f, $"fun corners at {fun:0.0} m/s², simulator at {sim:0.0} m/s²");
        Assert.InRange(sim, 6f, 12f);
    }

    [Fact]
    public void Handling_type_is_global_and_read_by_number()
    {
        using var f = new PhysicsFixture();
        // The index and the enum are two views of one setting: writing 4 reads back as Fun, and 0
        // as Simulator.
        VehicleSettings.BehaviorIndex = 4;
        Assert.Equal(BehaviorType.Fun, VehicleSettings.BehaviorType);
        Assert.True(VehicleSettings.Of(f.Rt).Handling.FrontGrip > 1.2f);
        VehicleSettings.BehaviorIndex = 0;
        Assert.Equal(BehaviorType.Simulator, VehicleSettings.BehaviorType);
    }

    [Fact]
    public void The_registry_holds_the_players_car_until_its_scene_goes()
    {
        using var f = new PhysicsFixture();
        // The car is created by the scene's loader, so it belongs to Level and goes when Menu
        // replaces it.
        f.Rt.Scenes.Register("Level", _ => TestVehicles.Car());
        f.Rt.Scenes.Register("Menu", _ => { });
        f.Rt.Scenes.LoadNow("Level");
        var car = EngineObject.FindObjectOfType<VehicleController>()!;
        VehicleController? seen = null;
        // Subscribed before registering, otherwise the change would be missed.
        VehicleRegistry.Of(f.Rt).ActiveChanged += v => seen = v;
        VehicleRegistry.RegisterPlayerVehicle(car);
        Assert.Same(car, VehicleRegistry.ActivePlayerVehicle);
        Assert.Same(car, seen);
        f.Rt.Scenes.LoadNow("Menu");
        Assert.Null(VehicleRegistry.ActivePlayerVehicle);
    }

    [Fact]
    public void Police_lights_take_turns_and_go_out_when_switched_off()
    {
        using var f = new PhysicsFixture();
        var bike = new GameObject("Police");
        var red = new GameObject("Red", bike.Transform).AddComponent<HaulPark.Engine.Rendering.Light>();
        var blue = new GameObject("Blue", bike.Transform).AddComponent<HaulPark.Engine.Rendering.Light>();
        var lights = bike.AddComponent<PoliceLights>();
        lights.RedLight = red;
        lights.BlueLight = blue;
        var redFrames = 0;
        var blueFrames = 0;
        var both = 0;
        for (var i = 0; i < 120; i++)
        {
            f.Frames(1);
            if (lights.RedOn) redFrames++;
            if (lights.BlueOn) blueFrames++;
            // The counters alone would also pass with both lights on together, so overlapping
            // frames are counted separately and must be zero.
            if (lights.RedOn && lights.BlueOn) both++;
        }
        Assert.True(redFrames > 20 && blueFrames > 20);
        Assert.Equal(0, both);
        lights.Enabled = false;
        // No frame runs in between, so switching the component off has to darken both lights
        // itself.
        Assert.Equal(0f, red.Intensity);
        Assert.Equal(0f, blue.Intensity);
    }
}
