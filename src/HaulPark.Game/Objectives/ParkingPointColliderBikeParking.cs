using HaulPark.Engine.Physics;
using HaulPark.Game.Level;
using HaulPark.Game.State;

namespace HaulPark.Game.Objectives;

/// <summary>
/// The bike parking spot. The bike's own box collider is switched off once it is in, so the spot
/// cannot win twice; the time bar and pause button go away for the wait.
/// </summary>
public sealed class ParkingPointColliderBikeParking : ParkingTarget
{
    public static ParkingPointColliderBikeParking? instance { get => GameRun.One<ParkingPointColliderBikeParking>(); set => GameRun.SetOne(value); }

    private bool _parked;

    protected override ParkingGameManager? Manager => GameManagerBikeParking_23.instance is { } m && m ? m : null;
    protected override LevelHud? Hud => UiManagerBikeParking_23.instance is { } h && h ? h : null;
    protected override GameMode? UnlockMode => Modes.BikeParking;

    protected override void Awake() => instance = this;

    protected override void Park(Collider vehicleCollider, ParkingGameManager manager, LevelHud hud)
    {
        // Switching the bike's box collider off ends its contact with the spot; the latch keeps a
        // bike built of several tagged colliders from parking twice.
        if (_parked) return;
        _parked = true;
        var box = vehicleCollider.GetComponent<BoxCollider>();
        if (box is not null) box.Enabled = false;
        hud.ParkingImage?.SetActive(true);
        var bike = PlayerVehicle(manager);
        PartOff(bike, 0, 2);
        OrbitCameraTakesOver(manager);
        Freeze(bike);
        if (hud is UiManagerBikeParking_23 display)
        {
            display.timebar?.SetActive(false);
            display.Pause?.SetActive(false);
        }
        Invoke(nameof(Successfunc), SuccessDelay);
        RecordWin(hud.Level);
    }
}
