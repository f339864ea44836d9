/*
 * Ends a car parking level: the inherited trigger handler claims the win, measures the pose
 * against any parent bay, then calls Park, which freezes the car and schedules the success report.
 */
using HaulPark.Engine.Physics;
using HaulPark.Game.Level;
using HaulPark.Game.State;

namespace HaulPark.Game.Objectives;

/// <summary>The car parking spot; its own volume switches off once the car is in, so it wins once.</summary>
public sealed class ParkingPointColliderParking : ParkingTarget
{
    public static ParkingPointColliderParking? instance { get => GameRun.One<ParkingPointColliderParking>(); set => GameRun.SetOne(value); }

    /// <summary>
    /// An instance that tests false becomes null here, so the trigger handler's null checks cover
    /// it too.
    /// </summary>
    protected override ParkingGameManager? Manager => GameManagerParking_23.instance is { } m && m ? m : null;
    protected override LevelHud? Hud => UiHandlerParking_23.instance is { } h && h ? h : null;
    protected override GameMode? UnlockMode => Modes.CarParking;

    protected override void Awake() => instance = this;

    protected override void Park(Collider vehicleCollider, ParkingGameManager manager, LevelHud hud)
    {
        var car = PlayerVehicle(manager);
        PartOff(car, 7);
        hud.ParkingImage?.SetActive(true);
        OrbitCameraTakesOver(manager);
        DisableOwnCollider();
        Freeze(car);
        Invoke(nameof(Successfunc), SuccessDelay);
        // Runs at once, not after the 5 s wait; a level outside 0 to 49 records nothing.
        RecordWin(hud.Level);
    }
}
