namespace HaulPark.Engine.Vehicles;

/// <summary>
/// The handling values that make one vehicle what it is: its mass, engine power, top speed,
/// brakes, tyre grip and steering lock. A driving prefab applies them to its controller; the
/// garage reads its figures from the same numbers.
/// </summary>
public sealed record VehicleTuning(float MassKg, float EnginePowerW, float MaxSpeedKmh, float BrakeForceRatio, float TyreGrip, float SteerAngle)
{
    /// <summary>Sets the controller's values (the mass belongs to the body and is set with it).</summary>
    public void ApplyTo(WheeledVehicle vehicle)
    {
        vehicle.EnginePower = EnginePowerW;
        vehicle.MaxSpeed = MaxSpeedKmh;
        vehicle.BrakeForceRatio = BrakeForceRatio;
        vehicle.TyreGrip = TyreGrip;
        vehicle.SteerAngle = SteerAngle;
    }
}
