using HaulPark.Engine.Core;
using HaulPark.Engine.Physics;
using HaulPark.Game.Level;

namespace HaulPark.Game.Objectives.Transport;

/// <summary>
/// The first vehicle of a fixed two-vehicle chain in a car transport scene, outside the level
/// tables: when it parks, the parked banner shows, and 7 s later the second vehicle and its spot
/// appear and the vehicle camera turns to it.
/// </summary>
/// <remarks>
/// Scene set-up: on the root object of the first vehicle. <see cref="Nextcar"/> is the second
/// vehicle (inactive until then, carrying <see cref="PakingPointfor2ndVehcile"/>, its controller's
/// can-control switch on so the driving controls reach it); <see cref="Next_ParkingPoint"/> is its
/// spot (inactive until then). The first vehicle's own spot is a trigger volume tagged "ParkPoint".
/// </remarks>
public sealed class PakingPointfor1stVehcile : Component, IContactListener
{
    public const float NextCarDelay = 7f;

    /// <summary>The second vehicle of the chain.</summary>
    public GameObject? Nextcar;

    /// <summary>The second vehicle's spot.</summary>
    public GameObject? Next_ParkingPoint;

    /// <summary>Not used.</summary>
    public GameObject? Cube;

    public void OnTriggerEnter(Collider other)
    {
        var spot = other.GameObject;
        if (!spot.CompareTag(TransportParks.ParkPointTag)) return;
        var hud = TransportParks.CarHud;
        if (hud is { Result: LevelResult.Lost }) return;
        hud?.ParkingImage?.SetActive(true);
        Log.Info(TransportParks.ParkLog);
        TransportParks.FreezeCar(GameObject);
        TransportParks.CarManager?.CarController?.SetActive(false);
        spot.SetActive(false);
        Invoke(nameof(Img_false), NextCarDelay);
    }

    /// <summary>The second vehicle comes into play.</summary>
    public void Img_false()
    {
        TransportParks.CarHud?.ParkingImage?.SetActive(false);
        Nextcar?.SetActive(true);
        Log.Info(TransportParks.ParkLog + "111");
        Next_ParkingPoint?.SetActive(true);
        if (Nextcar is not null) VehiclePackage.SetCameraTarget(TransportParks.CarManager?.CarCamera, Nextcar);
    }

    protected override void OnDisable() => CancelInvoke();
}

/// <summary>
/// The second vehicle of a fixed two-vehicle chain: it gives the player the controls when it
/// appears, and when it parks it settles onto the spot's resting point, shows its effect and wins
/// the level 5 s later.
/// </summary>
/// <remarks>
/// Scene set-up: on the root object of the second vehicle. Its spot is a trigger volume tagged
/// "ParkPoint" whose child 0 has a child 1 (<see cref="Cube"/>): the pose the parked vehicle takes.
/// <see cref="Particles"/> is the effect shown while it waits for the result (inactive at the start).
/// </remarks>
public sealed class PakingPointfor2ndVehcile : Component, IContactListener
{
    public const float SuccessDelay = 5f;

    /// <summary>The effect shown while the parked vehicle waits for the result.</summary>
    public GameObject? Particles;

    /// <summary>The resting pose on the spot, found when parking.</summary>
    public GameObject? Cube;

    protected override void Start()
    {
        var manager = TransportParks.CarManager;
        manager?.CarController?.SetActive(true);
        TransportParks.CameraComponent(manager?.Inner_Camera, true);
    }

    public void OnTriggerEnter(Collider other)
    {
        var spot = other.GameObject;
        if (!spot.CompareTag(TransportParks.ParkPointTag)) return;
        var hud = TransportParks.CarHud;
        // The park settles the level: a time-up in the 5 s wait is not shown; a level already lost stays lost.
        if (hud is not null && !hud.ClaimWin()) return;
        var st = spot.Transform;
        if (st.ChildCount > 0 && st.GetChild(0).ChildCount > 1)
        {
            Cube = st.GetChild(0).GetChild(1).GameObject;
            Transform.Position = Cube.Transform.Position;
            Transform.Rotation = Cube.Transform.Rotation;
        }
        else
        {
            Log.Warning($"PakingPointfor2ndVehcile on '{Name}': spot '{spot.Name}' has no resting point (child 1 of child 0); parked where it stands");
        }
        Log.Info(TransportParks.ParkLog);
        Particles?.SetActive(true);
        TransportParks.FreezeCar(GameObject);
        spot.SetActive(false);
        TransportParks.CarManager?.CarController?.SetActive(false);
        Invoke(nameof(Success), SuccessDelay);
    }

    /// <summary>The chain is delivered: the complete panel and the win.</summary>
    public void Success()
    {
        if (TransportParks.CarHud is { } hud)
        {
            // The chain has no park banner of its own that turns into the result: show the panel here.
            hud.CompletePannel?.SetActive(true);
            Time.TimeScale = 1f;
            hud.SuccessPannel();
        }
        Particles?.SetActive(false);
    }
}
