/*
 * Runs a drive test in which the V key swaps the player between a car and a bike. The Riding flag
 * is the single state: SwitchVehicle flips it, and Apply derives controls, cameras, CanControl and
 * the registered vehicle from it. The gate logger works apart from this and only reacts to trigger
 * contacts.
 */
using HaulPark.Engine.Core;
using HaulPark.Engine.Input;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Vehicles;

namespace HaulPark.Game.Level;

/// <summary>Writes a line to the log for everything that drives into the gate and out of it.</summary>
public sealed class GateLogger : Component, IContactListener
{
    /// <summary>
    /// Counts entries only: leaving does not lower it, and a collider that comes back is counted
    /// again.
    /// </summary>
    public int Entries { get; private set; }

    public void OnTriggerEnter(Collider other)
    {
        Entries++;
        Log.Info($"Drive test gate: {other.Name} entered");
    }

    public void OnTriggerExit(Collider other) => Log.Info($"Drive test gate: {other.Name} left");
}

/// <summary>Hands the controls, the camera and the registry over between the car and the bike.</summary>
public sealed class DriveTestDirector : Component
{
    public VehicleController? Car { get; set; }
    public BikeController? Bike { get; set; }
    public GameObject? CarControls { get; set; }
    public GameObject? BikeControls { get; set; }
    public VehicleCamera? CarCamera { get; set; }
    public BikeCamera? BikeCamera { get; set; }
    public bool Riding { get; private set; }

    protected override void Start()
    {
        VehicleRegistry.RegisterPlayerVehicle(Car);
        VehicleSettings.BehaviorType = BehaviorType.Simulator;
        // Riding is still false at start unless a switch came first, so this normally hands
        // everything to the car.
        Apply();
    }

    protected override void Update()
    {
        if (Runtime.Current.Input.GetKeyDown(Key.V)) SwitchVehicle();
    }

    public void SwitchVehicle()
    {
        Riding = !Riding;
        Apply();
    }

    private void Apply()
    {
        CarControls?.SetActive(!Riding);
        BikeControls?.SetActive(Riding);
        if (CarCamera is not null) CarCamera.Enabled = !Riding;
        if (BikeCamera is not null)
        {
            BikeCamera.Enabled = Riding;
            // Runs on each hand-over, back to the car as well, after Enabled has its new value.
            BikeCamera.CameraSwitch();
        }
        if (Car is not null) Car.CanControl = !Riding;
        if (Bike is not null) Bike.CanControl = Riding;
        // While riding, null takes the car's place, so readers of the registry no longer get the
        // parked car.
        VehicleRegistry.RegisterPlayerVehicle(Riding ? null : Car);
    }
}
