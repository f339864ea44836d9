/*
 * Ends an offroad level through the inherited trigger handler, but leaves UnlockMode null and does
 * not call RecordWin, so Park itself stores no progress.
 */
using HaulPark.Engine.Physics;
using HaulPark.Game.Level;
using HaulPark.Game.State;

namespace HaulPark.Game.Objectives;

/// <summary>The offroad finish spot; the offroad display records the win itself.</summary>
public sealed class ParkingPoint_Offroad : ParkingTarget
{
    public static ParkingPoint_Offroad? instance { get => GameRun.One<ParkingPoint_Offroad>(); set => GameRun.SetOne(value); }

    protected override ParkingGameManager? Manager => GameManager_Offroad_23.instance is { } m && m ? m : null;
    protected override LevelHud? Hud => UiHandler_Offroad_23.instance is { } h && h ? h : null;

    protected override void Awake() => instance = this;

    protected override void Park(Collider vehicleCollider, ParkingGameManager manager, LevelHud hud)
    {
        var vehicle = PlayerVehicle(manager);
        // Index 7 is the eighth child; with fewer children, or an empty vehicles list, nothing is
        // switched off.
        PartOff(vehicle, 7);
        hud.ParkingImage?.SetActive(true);
        OrbitCameraTakesOver(manager);
        Freeze(vehicle);
        DisableOwnCollider();
        // Successfunc tells the display 5 s later, then hides the banner shown above.
        Invoke(nameof(Successfunc), SuccessDelay);
    }
}
