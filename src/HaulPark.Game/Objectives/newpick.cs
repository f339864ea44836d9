using HaulPark.Engine.Core;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Storage;
using HaulPark.Game.Level;
using HaulPark.Game.State;

// The scenes name this script by its own lower-case name.
#pragma warning disable CS8981

namespace HaulPark.Game.Objectives;

/// <summary>
/// The collector on the player's vehicle: reads the tag of every volume it drives into and reacts.
/// Coins pay 100 into "Cash"; coins, hearts, gifts and markers flash a pop-up and the game
/// manager's effect; camera volumes turn the chase camera; speed volumes make the vehicle heavy for
/// 3 s; the fail volume shows the car transport fail panel.
/// </summary>
public sealed class newpick : Component, IContactListener
{
    public const int CoinValue = 100;
    public const string CoinTag = "coin";
    public const float HeavyMass = 6000f;
    public const float SpeedAfterHeavy = 100f;

    public GameObject? healthimg;
    public GameObject? coinimg;
    public GameObject? Giftimg;

    /// <summary>The marker pop-up ("Rotationpoint" and "CheckPoint" volumes).</summary>
    public GameObject? shipimage;

    /// <summary>The last camera or speed volume entered.</summary>
    public CarSettings? currTrigger;

    /// <summary>The vehicle's mass, kept while a speed volume makes it heavy.</summary>
    public float Mass;

    public void OnTriggerEnter(Collider other)
    {
        var volume = other.GameObject;
        var manager = PickupManager();
        switch (volume.Tag)
        {
            case CoinTag:
                Collect(coinimg, manager?.CoinsPartical, volume);
                Settings.SetInt(Keys.Cash, Settings.GetInt(Keys.Cash) + CoinValue);
                break;
            case "health":
                Collect(healthimg, manager?.HeartPartical, volume);
                break;
            case "Gift":
                Collect(Giftimg, manager?.GiftPartical, volume);
                break;
            case "Rotationpoint":
            case "CheckPoint":
                shipimage?.SetActive(true);
                manager?.ShipParticle?.SetActive(true);
                if (volume.CompareTag("CheckPoint") && manager is GameManagerBike_23 bike) bike.ShipParticle1?.SetActive(true);
                volume.SetActive(false);
                Invoke(nameof(waitoff), 3f);
                Invoke(nameof(particleoff), 2f);
                break;
            case "RightTurn":
            case "LeftTurn":
                volume.SetActive(false);
                break;
            case "SetCamera":
                if (volume.GetComponent<CarSettings>() is not { } view) break;
                currTrigger = view;
                VehiclePackage.SetOrbitValues(manager?.CarCamera, view.OrbitX, view.OrbitY);
                volume.SetActive(false);
                break;
            case "SetSpeed":
                if (volume.GetComponent<CarSettings>() is not { } heavy) break;
                var box = volume.GetComponent<BoxCollider>();
                if (box is not null) box.Enabled = false;
                currTrigger = heavy;
                if (PlayerBody() is { } body)
                {
                    Mass = body.Mass;
                    body.Mass = HeavyMass;
                }
                Invoke(nameof(resetspeed), 3f);
                break;
            case "Fail":
                if (UiManager_23.instance is { } hud && hud)
                {
                    hud.ShowFailPanelOnly();
                    Log.Info("FAILTRIGER");
                }
                break;
        }
    }

    private void Collect(GameObject? popup, GameObject? effect, GameObject volume)
    {
        popup?.SetActive(true);
        effect?.SetActive(true);
        volume.SetActive(false);
        Invoke(nameof(waitoff), 3f);
    }

    /// <summary>
    /// The game manager whose effects the pickups show: car transport, offroad, then bike transport,
    /// the first that exists; none in the parking modes.
    /// </summary>
    private static LevelGameManager? PickupManager()
    {
        if (GameController_23.instance is { } car && car) return car;
        if (GameManager_Offroad_23.instance is { } offroad && offroad) return offroad;
        if (GameManagerBike_23.instance is { } bike && bike) return bike;
        return null;
    }

    private static Rigidbody? PlayerBody() => VehiclePackage.ActivePlayerVehicle?.GetComponent<Rigidbody>();

    /// <summary>Hides all four pop-ups, whichever was shown.</summary>
    public void waitoff()
    {
        healthimg?.SetActive(false);
        coinimg?.SetActive(false);
        Giftimg?.SetActive(false);
        shipimage?.SetActive(false);
    }

    /// <summary>Hides the marker effect.</summary>
    public void particleoff()
    {
        var manager = PickupManager();
        manager?.ShipParticle?.SetActive(false);
        if (manager is GameManagerBike_23 bike) bike.ShipParticle1?.SetActive(false);
    }

    /// <summary>The speed volume's 3 s are over: the vehicle's own mass back, top speed 100, the volume armed again.</summary>
    public void resetspeed()
    {
        if (PlayerBody() is { } body) body.Mass = Mass;
        if (VehiclePackage.ActivePlayerVehicle is { } vehicle) VehiclePackage.SetMaxSpeed(vehicle, SpeedAfterHeavy);
        var box = currTrigger?.GetComponent<BoxCollider>();
        if (box is not null) box.Enabled = true;
    }
}
