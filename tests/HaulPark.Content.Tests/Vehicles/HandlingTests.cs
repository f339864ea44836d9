/*
 * Measures the car's sprint, braking distance, turning circle, straight running and standstill on
 * flat ground under DriveRig's default Simulator handling. Each test builds its own rig and car,
 * sets the pedals or lets HoldSpeed work them between frames, and compares distances or times with
 * a range. The car starts at the origin facing -Z, so X is its sideways offset until it turns.
 */
using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Vehicles;

namespace HaulPark.Content.Tests.Vehicles;

/// <summary>The car as the simulator handling drives it: the numbers the levels are timed for.</summary>
public sealed class HandlingTests
{
    [Fact]
    public void Full_throttle_takes_the_car_from_rest_to_100_kmh_in_7_to_15_seconds()
    {
        using var rig = new DriveRig();
        var car = rig.Car();
        rig.Run(1f); // settle on the springs
        car.GasInput = 1f;
        // If 100 km/h is never reached, this returns about 30 s, which the range below rejects.
        var t = rig.RunUntil(() => car.ForwardSpeed >= 100f, 30f);
        Assert.InRange(t, 7f, 15f);
    }

    [Fact]
    public void A_full_stop_from_100_kmh_takes_30_to_50_metres()
    {
        using var rig = new DriveRig();
        var car = rig.Car();
        car.GasInput = 1f;
        rig.RunUntil(() => car.ForwardSpeed >= 100f, 30f);
        car.GasInput = 0f;
        car.BrakeInput = 1f;
        var from = car.Transform.Position;
        rig.RunUntil(() => car.Speed < 0.5f, 20f);
        var distance = Vector3.Distance(from, car.Transform.Position);
        // From 27.8 m/s, 30 to 50 m means an average deceleration of roughly 12.9 down to 7.7
        // m/s².
        Assert.InRange(distance, 30f, 50f);
        Assert.True(MathF.Abs(car.Transform.Position.X) < 0.5f, $"the car stopped straight, not {car.Transform.Position.X} m aside");
    }

    [Fact]
    public void At_walking_pace_on_full_lock_the_car_turns_a_circle_of_8_to_13_metres()
    {
        using var rig = new DriveRig();
        var car = rig.Car();
        car.SteerInput = 1f;
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        rig.Run(40f, () =>
        {
            DriveRig.HoldSpeed(car, 5f);
            // The first 12 s are left out so that the start does not widen the measured extents.
            // The other 28 s at 5 km/h cover about 39 m, just over one lap of a 12 m circle.
            if (rig.Elapsed > 12f)
            {
                var p = car.Transform.Position;
                minX = Math.Min(minX, p.X); maxX = Math.Max(maxX, p.X);
                minZ = Math.Min(minZ, p.Z); maxZ = Math.Max(maxZ, p.Z);
            }
            return false;
        });
        var diameter = (maxX - minX + maxZ - minZ) / 2f;
        Assert.InRange(diameter, 8f, 13f);
        // The diameter is the mean of both extents, so this lets them differ by at most 1 m: 10.0
        // by 10.6 passes, 10.0 by 11.2 does not.
        Assert.InRange(maxX - minX, diameter - 0.5f, diameter + 0.5f); // a circle, not a spiral
    }

    [Fact]
    public void Driving_straight_for_10_seconds_drifts_less_than_30_centimetres()
    {
        using var rig = new DriveRig();
        var car = rig.Car();
        rig.Run(8f, () => { DriveRig.HoldSpeed(car, 60f); return false; });
        var start = car.Transform.Position;
        // Drift is measured against the heading at this moment, so a slight turn during the run-up
        // does not count.
        var heading = CameraRig.FlatForward(car.Transform);
        rig.Run(10f, () => { DriveRig.HoldSpeed(car, 60f); return false; });
        var travelled = car.Transform.Position - start;
        // The cross product of heading and up points to the car's side; projecting the journey
        // onto it leaves the sideways part.
        var sideways = MathF.Abs(Vector3.Dot(travelled, Vector3.Cross(heading, Vector3.UnitY)));
        // Ten seconds at 60 km/h is about 167 m. Without this check a car that stood still would
        // pass the drift test.
        Assert.True(travelled.Length() > 150f, "it really drove");
        Assert.True(sideways < 0.3f, $"drifted {sideways:0.000} m sideways");
    }

    [Fact]
    public void A_car_left_alone_does_not_creep()
    {
        using var rig = new DriveRig();
        var car = rig.Car();
        // Lets the car settle on its springs first, so that movement is not taken for creeping.
        rig.Run(2f);
        var at = car.Transform.Position;
        rig.Run(10f);
        Assert.True(Vector3.Distance(at, car.Transform.Position) < 0.01f, $"crept {Vector3.Distance(at, car.Transform.Position)} m");
        Assert.Equal(4, car.GroundedWheels);
    }
}
