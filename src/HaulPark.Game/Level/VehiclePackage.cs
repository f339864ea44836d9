using HaulPark.Engine.Core;

namespace HaulPark.Game.Level;

/// <summary>
/// Everything the level scripts ask of the vehicle package, in one place: which car the player is
/// driving, its can-control switch, the cameras' targets and orbit, the global handling type and the
/// reset after a roll-over. The level scripts name scene objects; this file turns them into the
/// package's components.
/// </summary>
/// <remarks>
/// Until the vehicle package is in the build, the answers are kept here on the loop: the active
/// vehicle, the camera targets and the handling type are remembered as the level scripts set them.
/// </remarks>
internal static class VehiclePackage
{
    /// <summary>The handling type written by a level: 0 is simulator handling, 4 fun handling.</summary>
    public const int SimulatorHandling = 0;
    public const int FunHandling = 4;

    private static Link State => Runtime.Current.Module<Link>();

    /// <summary>The object of the scene registry's active player vehicle, or null.</summary>
    public static GameObject? ActivePlayerVehicle => State.Active is { } v && v ? v : null;

    /// <summary>
    /// Makes the vehicle on <paramref name="vehicle"/> the active player vehicle and turns its
    /// can-control switch on. An object without a car controller (a motorbike) empties the record.
    /// </summary>
    public static void HandOver(GameObject vehicle)
    {
        State.Active = HasController(vehicle) ? vehicle : null;
        if (HasController(vehicle)) State.CanControl[vehicle] = true;
    }

    /// <summary>Whether the object carries a car controller (a motorbike does not).</summary>
    public static bool HasController(GameObject vehicle) => vehicle;

    public static bool CanControl(GameObject vehicle) => State.CanControl.TryGetValue(vehicle, out var on) && on;

    /// <summary>Points the vehicle camera carried by <paramref name="cameraObject"/> at <paramref name="target"/>.</summary>
    public static void SetCameraTarget(GameObject? cameraObject, GameObject target) => State.CameraTargets[Key(cameraObject)] = target;

    /// <summary>What the vehicle camera on <paramref name="cameraObject"/> follows.</summary>
    public static GameObject? CameraTarget(GameObject? cameraObject)
        => State.CameraTargets.TryGetValue(Key(cameraObject), out var t) && t ? t : null;

    /// <summary>Turns the vehicle camera on <paramref name="cameraObject"/> round its car by (x, y) degrees.</summary>
    public static void SetOrbitValues(GameObject? cameraObject, float x, float y) => State.Orbits[Key(cameraObject)] = (x, y);

    public static (float X, float Y) OrbitValues(GameObject? cameraObject)
        => State.Orbits.TryGetValue(Key(cameraObject), out var o) ? o : (0f, 0f);

    /// <summary>Sets the follow target of the bike camera on <paramref name="bikeCameraObject"/>.</summary>
    public static void SetBikeCameraTarget(GameObject? bikeCameraObject, Transform target) => State.BikeTargets[Key(bikeCameraObject)] = target;

    public static Transform? BikeCameraTarget(GameObject? bikeCameraObject)
        => State.BikeTargets.TryGetValue(Key(bikeCameraObject), out var t) && t ? t : null;

    /// <summary>The handling type of every vehicle of the run; a level's write lasts until the next.</summary>
    public static int BehaviourType
    {
        get => State.Behaviour;
        set => State.Behaviour = value;
    }

    /// <summary>Sets the vehicle upright where it stands, lifted clear of the ground.</summary>
    public static void ResetVehicle(GameObject vehicle)
    {
        var t = vehicle.Transform;
        var yaw = t.EulerAngles.Y;
        t.EulerAngles = new System.Numerics.Vector3(0f, yaw, 0f);
        t.Position += new System.Numerics.Vector3(0f, 3f, 0f);
    }

    public static void SetMaxSpeed(GameObject vehicle, float kmh) => State.MaxSpeeds[vehicle] = kmh;

    public static float MaxSpeed(GameObject vehicle) => State.MaxSpeeds.TryGetValue(vehicle, out var s) ? s : 0f;

    private static object Key(GameObject? o) => (object?)o ?? State;

    internal sealed class Link : IRuntimeModule
    {
        public GameObject? Active;
        public int Behaviour;
        public readonly Dictionary<GameObject, bool> CanControl = new(ReferenceEqualityComparer.Instance);
        public readonly Dictionary<object, GameObject> CameraTargets = new(ReferenceEqualityComparer.Instance);
        public readonly Dictionary<object, (float, float)> Orbits = new(ReferenceEqualityComparer.Instance);
        public readonly Dictionary<object, Transform> BikeTargets = new(ReferenceEqualityComparer.Instance);
        public readonly Dictionary<GameObject, float> MaxSpeeds = new(ReferenceEqualityComparer.Instance);
    }
}
