/*
 * Prints handling figures for two behaviour types to the test output and asserts nothing, so it
 * serves for reading numbers rather than guarding them. One car goes through sprint, full stop,
 * tight circle and a half-lock turn at 60 km/h, each phase starting from where and how the last
 * one left it.
 */
using System.Numerics;
using HaulPark.Engine.Vehicles;
using Xunit.Abstractions;
namespace HaulPark.Content.Tests.Vehicles;
public sealed class Diag(ITestOutputHelper o)
{
    [Theory]
    [InlineData(BehaviorType.Simulator)]
    [InlineData(BehaviorType.Fun)]
    public void Numbers(BehaviorType b)
    {
        using var rig = new DriveRig(b);
        var car = rig.Car();
        rig.Run(1f);
        car.GasInput = 1f;
        // The time is capped by the limit: a printed value of about 30 s can mean that 100 km/h
        // was not reached.
        var t = rig.RunUntil(() => car.ForwardSpeed >= 100f, 30f);
        car.GasInput = 0f; car.BrakeInput = 1f;
        var from = car.Transform.Position;
        rig.RunUntil(() => car.Speed < 0.5f, 20f);
        o.WriteLine($"{b}: 0-100 {t:0.00}s stop {Vector3.Distance(from, car.Transform.Position):0.0}m x={car.Transform.Position.X:0.000}");
        car.BrakeInput = 0; car.SteerInput = 1f;
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        var s0 = rig.Seconds;
        rig.Run(40f, () => { DriveRig.HoldSpeed(car, 5f); if (rig.Seconds - s0 > 12f) { var p = car.Transform.Position; minX = Math.Min(minX, p.X); maxX = Math.Max(maxX, p.X); minZ = Math.Min(minZ, p.Z); maxZ = Math.Max(maxZ, p.Z);} return false; });
        o.WriteLine($"circle {maxX - minX:0.00} x {maxZ - minZ:0.00}");
        car.SteerInput = 0.5f;
        rig.Run(15f, () => { DriveRig.HoldSpeed(car, 60f); return false; });
        o.WriteLine($"60 kmh half lock: lean/roll {car.Transform.EulerAngles} speed {car.ForwardSpeed:0.0} slip {string.Join(",", car.Wheels.Select(w => w.LateralSlip.ToString("0.00")))}");
    }
}
