using System.Numerics;
using HaulPark.Engine.Audio;
using HaulPark.Engine.Core;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Vehicles;
using HaulPark.Game.Level;
using HaulPark.Game.Objectives.Transport;
using HaulPark.Game.State;
using HaulPark.Game.Tests.Level;

namespace HaulPark.Game.Tests.Objectives;

/// <summary>
/// Dresses a transport level scene the way the scene author does: a park point on every vehicle
/// (on only for the level's first), its engine sounds, the resting places, the gameplay camera,
/// the loading plank's two states, and on bikes a headlamp and police lights. Waiting vehicles
/// keep their controller off until handed over.
/// </summary>
internal static class TransportRig
{
    public const string Audio = "All Audio Sources";

    /// <summary>The rig for car or bike transport level <paramref name="level"/>, dressed and opened (the first level's instructions closed).</summary>
    public static LevelRig Open(GameMode mode, int level, bool successImage = true)
    {
        var first = First(mode, level);
        var rig = new LevelRig(mode, level, dress: s =>
        {
            if (mode == Modes.CarTransport) DressCar(s, first, successImage);
            else DressBike(s, first, successImage);
        }).Open();
        if (level == 0) rig.Manager.closeinstpanal();
        return rig;
    }

    public static int First(GameMode mode, int level) => mode == Modes.CarTransport
        ? (level is >= 0 and < 20 ? GameController_23.FirstVehicle[level] : 0)
        : (level is >= 0 and < 20 ? GameManagerBike_23.FirstVehicle[level].Vehicle : 0);

    private static void DressCar(LevelRig s, int first, bool successImage)
    {
        var hud = (UiManager_23)s.Hud;
        var manager = (GameController_23)s.Manager;
        if (successImage) hud.SuccessImage = new GameObject("SuccessImage");
        manager.Inner_Camera = new GameObject("InnerCamera");
        manager.Inner_Camera.AddComponent<Camera>().Enabled = false;
        manager.BackGroundMusic = new GameObject("Music").AddComponent<AudioSource>();
        manager.ParkedPosition = Enumerable.Range(0, 6).Select(k =>
        {
            var rest = new GameObject($"Rest{k}");
            rest.Transform.Position = new Vector3(-50f - 5f * k, 2f, 7f);
            rest.Transform.EulerAngles = new Vector3(0f, 10f * (k + 1), 0f);
            return rest;
        }).ToList();
        var props = new GameObject("LevelObjects").AddComponent<levelobjects>();
        props.plank1 = new GameObject("Plank1");
        props.plank2 = new GameObject("Plank2");
        props.plank2.SetActive(false);
        for (var n = 0; n < s.Manager.vehicles.Count; n++)
        {
            var v = s.Vehicle(n);
            // Part 1 shows once the vehicle has parked.
            v.Transform.GetChild(1).GameObject.SetActive(false);
            new GameObject(Audio, v.Transform);
            v.AddComponent<ParkingPointCollider>().Enabled = n == first;
            v.GetComponent<VehicleController>()!.Enabled = n == first;
        }
    }

    private static void DressBike(LevelRig s, int first, bool successImage)
    {
        var hud = (UiHandlerBike_23)s.Hud;
        if (successImage) hud.SuccessImage = new GameObject("SuccessImage");
        for (var n = 0; n < s.Manager.vehicles.Count; n++)
        {
            var v = s.Vehicle(n);
            new GameObject(Audio, v.Transform);
            var detector = new GameObject($"Detector{n}", v.Transform);
            detector.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
            detector.AddComponent<ParkingPointColliderBike>().Enabled = n == first;
            if (v.GetComponent<VehicleController>() is { } car)
            {
                car.Enabled = n == first;
                continue;
            }
            new GameObject($"Headlamp{n}", v.Transform).AddComponent<Light>().Enabled = n == first;
            if (n < 8) v.AddComponent<PoliceLights>();
        }
    }

    // ---- parking ---------------------------------------------------------------------------

    /// <summary>A car transport spot: a trigger volume tagged "ParkPoint".</summary>
    public static GameObject CarSpot() => Volumes.Trigger("ParkPoint");

    /// <summary>Drives the car into a fresh spot (it is frozen there) and returns the spot.</summary>
    public static GameObject ParkCar(this LevelRig rig, GameObject vehicle)
    {
        var spot = CarSpot();
        rig.Enter(vehicle, spot);
        return spot;
    }

    private static int _bikeSpots;

    /// <summary>A bike transport spot: a thin pad tagged "ParkPoint" on an empty stretch.</summary>
    public static GameObject BikeSpot(Vector3? at = null)
    {
        var spot = new GameObject($"BikeSpot{_bikeSpots}") { Tag = "ParkPoint" };
        spot.Transform.Position = at ?? new Vector3(300f + 20f * (_bikeSpots++ % 30), 0f, -300f);
        var box = spot.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(3f, 0.2f, 5f);
        return spot;
    }

    /// <summary>Puts the vehicle over the pad (its detector 1.6 m above it) and lets the detector look.</summary>
    public static void RideOnto(this LevelRig rig, GameObject vehicle, GameObject pad, float height = 0.6f)
    {
        vehicle.Transform.Position = pad.Transform.Position + new Vector3(0f, height, 0f);
        rig.Frames(2);
    }

    /// <summary>Parks the mode's vehicle in play on a fresh spot.</summary>
    public static void ParkNow(this LevelRig rig, GameObject vehicle)
    {
        if (rig.Mode == Modes.CarTransport) rig.ParkCar(vehicle);
        else rig.RideOnto(vehicle, BikeSpot());
    }

    public static bool Kinematic(GameObject vehicle) => vehicle.GetComponent<Rigidbody>()!.IsKinematic;

    public static GameObject AudioOf(GameObject vehicle) => vehicle.Transform.Find(Audio)!.GameObject;

    public static Camera InnerCamera(LevelRig s) => ((GameController_23)s.Manager).Inner_Camera!.GetComponent<Camera>()!;
}
