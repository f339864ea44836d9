using HaulPark.Engine.Core;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Vehicles;
using HaulPark.Game.Level;
using HaulPark.Game.State;

namespace HaulPark.Game.Objectives.Transport;

/// <summary>
/// The park point of a car transport vehicle. When the car drives into its spot (a trigger volume
/// tagged "ParkPoint") it is frozen there and counted; a second park, or the one park of a
/// single-vehicle level, wins the level 1.2 s later. After the first park the next vehicle of the
/// level is handed to the player 1 s later, by the level's entry in the hand-over table.
/// </summary>
/// <remarks>
/// Scene set-up: put this on the root object of every car transport vehicle (the object with the
/// rigid body and the vehicle controller), enabled on the level's first vehicle and disabled on
/// the vehicles that wait for their turn (the hand-over switches them on). Each vehicle needs the
/// child "All Audio Sources"; children 0, 1 and 7 are the parts the tables switch (0: shown while
/// the vehicle is the player's, 1: shown once it has parked, 7: the part hidden behind the pause
/// panel). The spot is a trigger volume on an object tagged "ParkPoint"; it switches itself off
/// when used.
/// </remarks>
public sealed class ParkingPointCollider : Component, IContactListener
{
    public const float HandOverDelay = 1f;
    public const float WinCheckDelay = 1.2f;
    public const float CameraAngleDelay = 0.7f;

    public static ParkingPointCollider? instance { get => GameRun.One<ParkingPointCollider>(); set => GameRun.SetOne(value); }

    protected override void Awake() => instance = this;

    private static int Level => TransportParks.CarHud is { } h ? h.LevelIndex : 0;

    private static bool WinsAt(int count, int level)
        => count == 2 || (count == 1 && TransportParks.CarSingleVehicleLevels.Contains(level));

    public void OnTriggerEnter(Collider other)
    {
        var spot = other.GameObject;
        if (!spot.CompareTag(TransportParks.ParkPointTag)) return;
        var hud = TransportParks.CarHud;
        // A level already lost (time up, a fail volume) stays lost: parking now changes nothing.
        if (hud is { Result: LevelResult.Lost }) return;
        spot.SetActive(false);
        Log.Info(TransportParks.ParkLog);

        TransportParks.FreezeCar(GameObject);
        var manager = TransportParks.CarManager;
        manager?.CarController?.SetActive(false);

        StaticVariable.count++;
        TransportParks.LogCount();
        var count = StaticVariable.count;
        var level = Level;

        // The winning park settles the level: a time-up in the 1.2 s before the win is not shown.
        if (WinsAt(count, level)) hud?.ClaimWin();
        var final = count == 2 || TransportParks.CarSingleVehicleLevels.Contains(level);
        if (final && hud?.SuccessImage is { } success && success)
        {
            if (manager?.BackGroundMusic is { } music) music.Volume = 0f;
            hud.CompletePannel?.SetActive(true);
        }
        else
        {
            hud?.ParkingImage?.SetActive(true);
        }

        if (level is >= 0 and <= 19 || count == 2) TransportParks.SetChild(VehiclePackage.ActivePlayerVehicle, 1, true);
        if (count == 1) Invoke(nameof(NextCarSelection), HandOverDelay);
        Invoke(nameof(checkAll), WinCheckDelay);
    }

    /// <summary>The next vehicle of the level becomes the player's; the camera and controls come back.</summary>
    public void NextCarSelection()
    {
        var manager = TransportParks.CarManager;
        var hud = TransportParks.CarHud;
        if (HandOverTables.CarEntry(Level) is { } entry && manager is not null) HandOver(entry, manager);

        TransportParks.CameraComponent(manager?.Inner_Camera, true);
        if (GetComponent<CarLoad>() is { } load) load.Camera?.SetActive(false);
        hud?.ParkingImage?.SetActive(false);
        manager?.CarController?.SetActive(true);
    }

    private void HandOver(CarHandOver entry, GameController_23 manager)
    {
        var previous = TransportParks.At(manager.vehicles, entry.P, "vehicles", this);
        if (TransportParks.At(manager.endPositions, entry.P, "endPositions", this) is { } marker)
        {
            marker.SetActive(false);
            Log.Info(TransportParks.EndpointLog + marker.Name);
        }
        if (previous?.GetComponent<ParkingPointCollider>() is { } parked) parked.Enabled = false;
        if (previous is not null)
            foreach (var extra in entry.OnP) Apply(extra, previous, manager);

        var next = TransportParks.At(manager.vehicles, entry.N, "vehicles", this);
        var detector = next?.GetComponent<ParkingPointCollider>();
        if (entry.DetectorFirst && detector is not null) detector.Enabled = true;
        manager.VehicleSelection(entry.N);
        TransportParks.At(manager.endPositions, entry.N, "endPositions", this)?.SetActive(true);
        if (detector is not null) detector.Enabled = true;
        if (entry.EnablesNextController && next?.GetComponent<VehicleController>() is { } controller) controller.Enabled = true;

        if (entry.Planks && levelobjects.instance is { } props && props)
        {
            props.plank1?.SetActive(false);
            props.plank2?.SetActive(true);
        }
        if (entry.CameraAngle) Invoke(nameof(changecamangle1), CameraAngleDelay);
    }

    private void Apply(CarExtra extra, GameObject previous, GameController_23 manager)
    {
        switch (extra.Kind)
        {
            case CarExtraKind.Child0Off:
                TransportParks.SetChild(previous, 0, false);
                break;
            case CarExtraKind.Child7Off:
                TransportParks.SetChild(previous, 7, false);
                break;
            case CarExtraKind.RestAt:
                if (TransportParks.At(manager.ParkedPosition, extra.Slot, "ParkedPosition", this) is { } rest)
                {
                    previous.Transform.Position = rest.Transform.Position;
                    previous.Transform.Rotation = rest.Transform.Rotation;
                }
                break;
            case CarExtraKind.BoxColliderOff:
                if (previous.GetComponent<BoxCollider>() is { } box) box.Enabled = false;
                break;
            case CarExtraKind.ControllerOff:
                if (previous.GetComponent<VehicleController>() is { } controller) controller.Enabled = false;
                break;
            case CarExtraKind.OwnChild0Off:
                TransportParks.SetChild(GameObject, 0, false);
                break;
        }
    }

    /// <summary>The level is won once its vehicles are parked: the display shows the result.</summary>
    public void checkAll()
    {
        var level = Level;
        if (!WinsAt(StaticVariable.count, level)) return;
        var hud = TransportParks.CarHud;
        if (hud is not null && !hud.ClaimWin()) return;
        Time.TimeScale = 1f;
        hud?.SuccessPannel();
        TransportParks.CarManager?.CarController?.SetActive(false);
        StaticVariable.count = 0;
        if (level == 3 && TransportParks.CarManager is { } manager && manager.vehicles.Count > 5)
            TransportParks.SetChild(manager.vehicles[5], 1, false);
        TransportParks.LogWin(level, Keys.UnlockedLevels);
    }

    /// <summary>The vehicle camera swings round to look at the carrier from the side.</summary>
    public void changecamangle1() => VehiclePackage.SetOrbitValues(TransportParks.CarManager?.CarCamera, 50f, -10f);

    /// <summary>Shows the complete panel (for a scene binding).</summary>
    public void victoryfalse() => TransportParks.CarHud?.CompletePannel?.SetActive(true);
}
