using HaulPark.Engine.Core;
using HaulPark.Engine.Storage;
using HaulPark.Game.State;
using HaulPark.Engine.Vehicles;

namespace HaulPark.Game.Level;

/// <summary>
/// Everything the level scripts ask of the vehicle package, in one place: which car the player is
/// driving, its can-control switch, the cameras' targets and orbit, the global handling type, the
/// top speed and the reset after a roll-over. The level scripts name scene objects (the object
/// carrying a camera, a vehicle); this turns them into the package's components.
/// </summary>
internal static class VehiclePackage
{
    /// <summary>The handling type written by a level: 0 is simulator handling, 4 fun handling.</summary>
    public const int SimulatorHandling = (int)BehaviorType.Simulator;
    public const int FunHandling = (int)BehaviorType.Fun;

    /// <summary>The object of the scene registry's active player vehicle, or null.</summary>
    public static GameObject? ActivePlayerVehicle => VehicleRegistry.ActivePlayerVehicle?.GameObject;

    /// <summary>
    /// Makes the car controller on <paramref name="vehicle"/> the active player vehicle and turns
    /// its can-control switch on. A motorbike has none: the record is emptied.
    /// </summary>
    public static void HandOver(GameObject vehicle)
    {
        var controller = vehicle.GetComponent<VehicleController>();
        VehicleRegistry.ActivePlayerVehicle = controller;
        if (controller is not null) controller.CanControl = true;
        // The engine note is an effect like any other: it plays at the player's effects volume.
        VehicleSettings.Of(Runtime.Current).EffectsVolume = Settings.GetFloat(Keys.SoundsVolume, Keys.DefaultVolume);
    }

    public static bool CanControl(GameObject vehicle) => vehicle.GetComponent<WheeledVehicle>() is { CanControl: true };

    /// <summary>The vehicle camera carried by <paramref name="cameraObject"/> (or under it), else the scene's.</summary>
    public static VehicleCamera? CameraOn(GameObject? cameraObject)
        => cameraObject?.GetComponentInChildren<VehicleCamera>(includeInactive: true)
           ?? EngineObject.FindObjectOfType<VehicleCamera>(includeInactive: true);

    public static void SetCameraTarget(GameObject? cameraObject, GameObject target) => CameraOn(cameraObject)?.SetTarget(target);

    /// <summary>What the vehicle camera on <paramref name="cameraObject"/> follows.</summary>
    public static GameObject? CameraTarget(GameObject? cameraObject) => CameraOn(cameraObject)?.Target is { } t && t ? t : null;

    /// <summary>Turns the vehicle camera on <paramref name="cameraObject"/> round its car by (x, y) degrees.</summary>
    public static void SetOrbitValues(GameObject? cameraObject, float x, float y) => CameraOn(cameraObject)?.SetOrbitValues(x, y);

    private static BikeCamera? BikeCameraOn(GameObject? bikeCameraObject)
        => bikeCameraObject?.GetComponentInChildren<BikeCamera>(includeInactive: true);

    /// <summary>Sets the follow target of the bike camera on <paramref name="bikeCameraObject"/>.</summary>
    public static void SetBikeCameraTarget(GameObject? bikeCameraObject, Transform target) => BikeCameraOn(bikeCameraObject)?.SetTarget(target);

    /// <summary>The bike camera's next view, jumping straight onto its target.</summary>
    public static void SwitchBikeCamera(GameObject? bikeCameraObject) => BikeCameraOn(bikeCameraObject)?.CameraSwitch();

    public static Transform? BikeCameraTarget(GameObject? bikeCameraObject) => BikeCameraOn(bikeCameraObject)?.Target is { } t && t ? t : null;

    /// <summary>The handling type of every vehicle of the run; a level's write lasts until the next.</summary>
    public static int BehaviourType
    {
        get => VehicleSettings.BehaviorIndex;
        set => VehicleSettings.BehaviorIndex = value;
    }

    /// <summary>Sets the vehicle upright where it stands, lifted clear of the ground.</summary>
    public static void ResetVehicle(GameObject vehicle) => vehicle.GetComponent<VehicleController>()?.ResetVehicleOverride();

    public static void SetMaxSpeed(GameObject vehicle, float kmh)
    {
        if (vehicle.GetComponent<WheeledVehicle>() is { } v) v.MaxSpeed = kmh;
    }
}
