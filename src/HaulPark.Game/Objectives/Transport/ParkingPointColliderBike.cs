using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Vehicles;
using HaulPark.Game.Level;
using HaulPark.Game.State;

namespace HaulPark.Game.Objectives.Transport;

/// <summary>
/// The park detector of a bike transport vehicle, bike or car. Every frame it looks 3 m straight
/// down; when the first thing below is a spot tagged "ParkPoint", the vehicle is held there and
/// counted, the level is checked for its win at once, and 2 s later the next vehicle of the level
/// is handed over by the level's entry in the hand-over table.
/// </summary>
/// <remarks>
/// Scene set-up: put this on a child object of every bike transport vehicle (the detector), placed
/// above the vehicle's floor so that the spot is the first thing below it (the vehicle's own
/// colliders are looked past). Enable it on the level's first vehicle only; the hand-over enables
/// the next one. The spot is a collider (a trigger is fine) on an object tagged "ParkPoint", thin
/// and flat on the carrier's deck: the detector must stand above it, not inside it. Child 0 of the
/// detector's parent is the part switched off at the park (the marker over the vehicle); child 5
/// of a car is switched off when its turn ends in level indices 17 and 19. A motorbike's first light
/// component is its headlamp, and police bikes carry the package's police-light flasher.
/// </remarks>
public sealed class ParkingPointColliderBike : Component
{
    public const float RayLength = 3f;
    public const float HandOverDelay = 2f;

    public static ParkingPointColliderBike? instance { get => GameRun.One<ParkingPointColliderBike>(); set => GameRun.SetOne(value); }

    protected override void Awake() => instance = this;

    private static int Level => TransportParks.BikeHud is { } h ? h.LevelIndexBike : 0;

    protected override void Update()
    {
        var own = GetComponentInParent<Rigidbody>();
        if (!Physics.Raycast(Transform.Position, -Vector3.UnitY, out var hit, RayLength, QueryTriggerInteraction.Collide, own)) return;
        if (!hit.Collider.CompareTag(TransportParks.ParkPointTag)) return;
        var hud = TransportParks.BikeHud;
        // A level already lost stays lost: parking now changes nothing.
        if (hud is { Result: LevelResult.Lost }) return;

        TransportParks.SetChild(Transform.Parent?.GameObject, 0, false);
        if (own is not null) own.IsKinematic = true;
        hit.Collider.Enabled = false;

        StaticVariable.count++;
        TransportParks.LogCount();
        var count = StaticVariable.count;
        var final = count == 2 || TransportParks.BikeSingleVehicleLevels.Contains(Level);
        if (final && hud?.SuccessImage is { } success && success)
        {
            TransportParks.BikeManager?.BikeController?.SetActive(false);
            hud.Pause?.SetActive(false);
            hud.timebar?.SetActive(false);
            hud.CompletePannel?.SetActive(true);
        }
        else
        {
            hud?.ParkingImage?.SetActive(true);
        }
        if (count >= 1) Invoke(nameof(NextCarSelection), HandOverDelay);
        checkalll();
    }

    /// <summary>The next vehicle of the level becomes the player's.</summary>
    public void NextCarSelection()
    {
        var level = Level;
        if (HandOverTables.BikeEntry(level) is not { } entry || TransportParks.BikeManager is not { } manager) return;
        if (TransportParks.At(manager.endPositions, entry.P, "endPositions", this) is { } marker)
        {
            marker.SetActive(false);
            Log.Info(TransportParks.EndpointLog + marker.Name);
        }
        var previous = TransportParks.At(manager.vehicles, entry.P, "vehicles", this);
        var next = TransportParks.At(manager.vehicles, entry.N, "vehicles", this);
        if (Detector(previous) is { } parked) parked.Enabled = false;
        if (entry.Motorbike) BikeHandOver(entry, manager, previous, next);
        else CarHandOver(entry, manager, previous, next);
    }

    private void BikeHandOver(BikeHandOver entry, GameManagerBike_23 manager, GameObject? previous, GameObject? next)
    {
        if (Headlamp(previous) is { } lamp) lamp.Enabled = false;
        if (entry.PoliceLightsOff && previous?.GetComponentInChildren<PoliceLights>(includeInactive: true) is { } flasher) flasher.Enabled = false;
        if (!entry.SelectLast) Select(entry.N, manager);
        if (Detector(next) is { } detector) detector.Enabled = true;
        if (Headlamp(next) is { } nextLamp) nextLamp.Enabled = true;
        if (next is not null) VehiclePackage.SetBikeCameraTarget(manager.BikeCamera, next.Transform);
        VehiclePackage.SwitchBikeCamera(manager.BikeCamera);
        imgfalse();
        if (entry.SelectLast) Select(entry.N, manager);
    }

    private void CarHandOver(BikeHandOver entry, GameManagerBike_23 manager, GameObject? previous, GameObject? next)
    {
        if (entry.Child5Off) TransportParks.SetChild(previous, 5, false);
        if (entry.ParentChild0Back) TransportParks.SetChild(Transform.Parent?.GameObject, 0, true);
        Select(entry.N, manager);
        if (Detector(next) is { } detector) detector.Enabled = true;
        if (entry.EnablesNextController && next?.GetComponent<VehicleController>() is { } controller) controller.Enabled = true;
        if (entry.HidesBanner) imgfalse();
    }

    private void Select(int n, GameManagerBike_23 manager)
    {
        manager.VehicleSelection(n);
        TransportParks.At(manager.endPositions, n, "endPositions", this)?.SetActive(true);
    }

    private static ParkingPointColliderBike? Detector(GameObject? vehicle) => vehicle?.GetComponentInChildren<ParkingPointColliderBike>(includeInactive: true);

    private static Light? Headlamp(GameObject? vehicle) => vehicle?.GetComponentInChildren<Light>(includeInactive: true);

    /// <summary>The level is won once its vehicles are parked: the display shows the result and the progress moves on.</summary>
    public void checkalll()
    {
        var level = Level;
        var count = StaticVariable.count;
        var wins = (count == 2 && level is >= 0 and <= 19) || (count == 1 && TransportParks.BikeSingleVehicleLevels.Contains(level));
        if (!wins) return;
        var hud = TransportParks.BikeHud;
        if (hud is not null && !hud.ClaimWin()) return;
        Time.TimeScale = 1f;
        hud?.SuccessPannel();
        var manager = TransportParks.BikeManager;
        (level == 0 ? manager?.BikeController : manager?.CarController)?.SetActive(false);
        Progress.CountingIncrement(Modes.BikeTransport, level);
        StaticVariable.count = 0;
        TransportParks.LogWin(level, Keys.UnlockedLevelsBike);
    }

    /// <summary>Hides the parking banner.</summary>
    public void imgfalse() => TransportParks.BikeHud?.ParkingImage?.SetActive(false);

    /// <summary>Shows the complete panel (for a scene binding).</summary>
    public void victoryfalse1() => TransportParks.BikeHud?.CompletePannel?.SetActive(true);
}
