/*
 * Drives the real vehicle prefabs over obstacles: up a ramp, through a slalom and into a wall,
 * plus a bike standing still. Each test makes a DriveRig, which lays the flat ground, then adds
 * its obstacle and vehicle and runs fixed frames while setting the pedals and steering. Vehicles
 * start near the origin facing -Z, so progress along a course shows as a falling Z.
 */
using System.Numerics;
using HaulPark.Content.Prefabs;
using HaulPark.Engine.Core;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Vehicles;

namespace HaulPark.Content.Tests.Vehicles;

/// <summary>Ramps, slaloms and walls: what the loading sequences and the levels ask of the vehicles.</summary>
public sealed class CourseTests
{
    public const float DeckHeight = 1.5f;

    /// <summary>A 15° ramp rising towards -Z from z = 0 onto a deck <see cref="DeckHeight"/> up.</summary>
    public static float BuildRampAndDeck()
    {
        var angle = 15f * MathF.PI / 180f;
        var length = DeckHeight / MathF.Sin(angle);
        var run = length * MathF.Cos(angle);
        var up = new Vector3(0, MathF.Cos(angle), MathF.Sin(angle));
        var ramp = new GameObject("Ramp");
        ramp.Transform.EulerAngles = new Vector3(15, 0, 0);
        // The box is 0.4 thick, so its centre is moved half of that down along the slope's normal.
        // That puts the top surface, not the middle, on the line from the ground to the deck edge.
        ramp.Transform.Position = new Vector3(0, DeckHeight / 2f, -run / 2f) - up * 0.2f;
        ramp.AddComponent<BoxCollider>().Size = new Vector3(4, 0.4f, length);
        var deck = new GameObject("Deck");
        // The deck box is 2 high and 30 long: centred 1 below DeckHeight and 15 beyond the ramp,
        // its top is level with the ramp's end and its near edge touches it.
        deck.Transform.Position = new Vector3(0, DeckHeight - 1f, -run - 15f);
        deck.AddComponent<BoxCollider>().Size = new Vector3(6, 2, 30);
        return -run;
    }

    [Theory]
    [InlineData("car")]
    [InlineData("quad")]
    public void Gas_at_035_from_standstill_climbs_the_15_degree_ramp_onto_the_deck(string kind)
    {
        using var rig = new DriveRig();
        var top = BuildRampAndDeck();
        var vehicle = kind == "car"
            ? DriveRig.Place<VehicleController>(VehicleCar.Build(), new Vector3(0, 0.05f, 3f))
            : DriveRig.Place<VehicleController>(VehicleQuad.Build(), new Vector3(0, 0.05f, 2f));
        rig.Run(1f);
        vehicle.GasInput = 0.35f;
        var t = rig.RunUntil(() => vehicle.Transform.Position.Z < top - 4f, 25f);
        // RunUntil also returns when its 25 s are up, so the position has to be checked again.
        Assert.True(vehicle.Transform.Position.Z < top - 4f, $"stuck at {vehicle.Transform.Position} after {t:0.0} s");
        Assert.InRange(vehicle.Transform.Position.Y, DeckHeight - 0.1f, DeckHeight + 0.3f);
    }

    [Fact]
    public void A_motorbike_ridden_through_a_slalom_stays_upright_and_leans_into_the_turns()
    {
        using var rig = new DriveRig();
        var bike = rig.Bike();
        // Eight gates 18 m apart, alternately 3 m to either side, from z = -25 to z = -151.
        var gates = Enumerable.Range(0, 8).Select(i => new Vector3(i % 2 == 0 ? 3f : -3f, 0, -25f - 18f * i)).ToArray();
        var next = 0;
        var maxLean = 0f;
        var worstTilt = 0f;
        var worstMiss = 0f;
        rig.Run(45f, () =>
        {
            // A gate counts as passed in the first frame beyond its Z, and the sideways distance
            // at that moment is the miss.
            if (next < gates.Length && bike.Transform.Position.Z < gates[next].Z)
            {
                worstMiss = Math.Max(worstMiss, MathF.Abs(bike.Transform.Position.X - gates[next].X));
                next++;
            }
            var aim = next < gates.Length ? gates[next] : bike.Transform.Position + new Vector3(0, 0, -30);
            var local = bike.Transform.InverseTransformPoint(aim);
            // Steers by the target's sideways offset over its distance ahead: 3 m aside at 18 m
            // gives 3 / 18 * 2.5, about 0.42 of full lock. The floor of 3 m keeps the quotient
            // from blowing up or changing sign as the bike reaches the gate.
            bike.SteerInput = Math.Clamp(local.X / Math.Max(-local.Z, 3f) * 2.5f, -1f, 1f);
            DriveRig.HoldSpeed(bike, 35f);
            maxLean = Math.Max(maxLean, MathF.Abs(bike.Lean));
            // Rounding can push Up.Y just past 1, where Acos gives NaN; the clamp prevents that.
            worstTilt = Math.Max(worstTilt, MathF.Acos(Math.Clamp(bike.Transform.Up.Y, -1f, 1f)) * 180f / MathF.PI);
            return next == gates.Length && bike.Transform.Position.Z < gates[^1].Z - 20f;
        });
        Assert.Equal(gates.Length, next);
        Assert.True(worstMiss < 2f, $"missed a gate by {worstMiss:0.0} m");
        Assert.True(worstTilt < 50f, $"tipped {worstTilt:0.0}°");
        Assert.True(maxLean > 8f, $"it should lean into the turns, leaned at most {maxLean:0.0}°");
        Assert.Equal(2, bike.GroundedWheels);
        Assert.True(bike.Transform.Up.Y > 0.9f);
    }

    [Fact]
    public void A_bike_at_rest_stands_on_its_own()
    {
        using var rig = new DriveRig();
        var bike = rig.Bike();
        rig.Run(5f);
        Assert.True(bike.Transform.Up.Y > 0.995f);
        Assert.Equal(2, bike.GroundedWheels);
    }

    [Theory]
    [InlineData("car")]
    [InlineData("bike")]
    [InlineData("quad")]
    public void No_vehicle_passes_through_a_wall_at_its_top_speed(string kind)
    {
        using var rig = new DriveRig();
        var wall = new GameObject("Wall");
        wall.Transform.Position = new Vector3(0, 1.5f, -40f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(20, 3, 0.3f);
        var v = DriveRig.Vehicle(kind);
        rig.Run(0.5f);
        // Converts km/h to m/s and sets the speed directly, sparing a run-up. At 180 km/h, for
        // example, a vehicle covers 0.83 m per frame, more than the wall's 0.3 m, so checking
        // positions once a frame could miss the wall.
        v.Body!.Velocity = new Vector3(0, 0, -v.MaxSpeed / 3.6f);
        v.GasInput = 1f;
        rig.Run(3f);
        Assert.True(v.Transform.Position.Z > -40f, $"{kind} ended up at {v.Transform.Position}, beyond the wall");
    }
}
