using HaulPark.Engine.Core;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Ui;
using HaulPark.Game.Level;
using HaulPark.Game.State;

namespace HaulPark.Game.Objectives;

/// <summary>
/// The marked spot of a parking-type level. When the player's vehicle drives in, the vehicle is
/// frozen where it stands, the driving controls and camera give way to a camera circling the
/// parked vehicle while the parking banner fills, and 5 s later the display is told the level is won.
/// </summary>
public abstract class ParkingTarget : Component, IContactListener
{
    /// <summary>How much of the parking banner fills each frame.</summary>
    public const float FillPerFrame = 0.005f;

    public const float SuccessDelay = 5f;

    protected abstract ParkingGameManager? Manager { get; }
    protected abstract LevelHud? Hud { get; }

    /// <summary>The progress key a win raises here, if this mode records its wins at the target.</summary>
    protected virtual GameMode? UnlockMode => null;

    /// <summary>The banner fills per frame, not per second, while it is up.</summary>
    protected override void Update()
    {
        var banner = Hud?.ParkingImage;
        if (banner is null || !banner || !banner.ActiveInHierarchy) return;
        var image = banner.GetComponent<Image>();
        if (image is not null) image.FillAmount += FillPerFrame;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        if (Manager is not { } manager || Hud is not { } hud) return;
        // A level lost before the vehicle reached its spot stays lost; a park here wins it for good.
        if (!hud.ClaimWin()) return;
        // The vehicle is frozen where it stands: this is the pose the complete panel judges.
        var vehicle = other.AttachedRigidbody?.GameObject ?? other.GameObject;
        GetComponentInParent<ParkingBay>()?.Measure(vehicle.Transform);
        Park(other, manager, hud);
    }

    /// <summary>The mode's parking sequence, once the player's vehicle is in the spot.</summary>
    protected abstract void Park(Collider vehicleCollider, ParkingGameManager manager, LevelHud hud);

    /// <summary>The orbit camera takes over from the driving camera and controls.</summary>
    protected static void OrbitCameraTakesOver(ParkingGameManager manager)
    {
        manager.camrotate?.SetActive(true);
        manager.CarCamera?.SetActive(false);
        manager.CarController?.SetActive(false);
    }

    protected static void Freeze(GameObject? vehicle)
    {
        var body = vehicle?.GetComponent<Rigidbody>();
        if (body is not null) body.IsKinematic = true;
    }

    protected static GameObject? PlayerVehicle(ParkingGameManager manager) => manager.vehicles.Count > 0 ? manager.vehicles[0] : null;

    /// <summary>Switches off a part of the vehicle by its child path (7, or 0 then 2); a missing part is left alone.</summary>
    protected static void PartOff(GameObject? vehicle, params int[] path)
    {
        var t = vehicle?.Transform;
        foreach (var i in path)
        {
            if (t is null || i >= t.ChildCount) return;
            t = t.GetChild(i);
        }
        t?.GameObject.SetActive(false);
    }

    protected void DisableOwnCollider()
    {
        var own = GetComponent<Collider>();
        if (own is not null) own.Enabled = false;
    }

    /// <summary>Every win adds one to the mode's unlock count (a first win stores the level index + 1).</summary>
    protected void RecordWin(int level)
    {
        if (UnlockMode is { } mode && level is >= 0 and <= 49) Progress.CountingIncrement(mode, level);
    }

    public void Successfunc()
    {
        Hud?.SuccessPannel();
        Time.TimeScale = 1f;
        Hud?.ParkingImage?.SetActive(false);
    }
}
