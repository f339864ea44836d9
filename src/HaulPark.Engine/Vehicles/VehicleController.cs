namespace HaulPark.Engine.Vehicles;

/// <summary>
/// The car controller of the vehicle package: four (or more) wheels, speed-sensitive steering on the
/// front axle, a handbrake that locks the rear wheels. The level scripts reach it as "the vehicle
/// controller component" of a car; motorbikes do not have one.
/// </summary>
public sealed class VehicleController : WheeledVehicle
{
}
