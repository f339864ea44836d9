using System.Globalization;
using HaulPark.Engine.Core;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Storage;
using HaulPark.Engine.Vehicles;
using HaulPark.Game.Level;
using HaulPark.Game.State;

namespace HaulPark.Game.Objectives.Transport;

/// <summary>
/// What the park points of both transport modes share: which levels are won by one park, how a
/// parked car is frozen at its spot, the log lines of a win, and safe reads of the numbered lists
/// the scene fills.
/// </summary>
internal static class TransportParks
{
    public const string ParkPointTag = "ParkPoint";
    public const string ParkLog = "yeeeeeeeeeeeeee";
    public const string CountLog = "count= ";
    public const string EndpointLog = "instacne endpoint";

    /// <summary>Car transport levels that one vehicle wins.</summary>
    public static readonly HashSet<int> CarSingleVehicleLevels = [1, 3, 7, 10, 14, 16, 18, 19];

    /// <summary>Bike transport levels that one vehicle wins.</summary>
    public static readonly HashSet<int> BikeSingleVehicleLevels = [1, 3, 7, 10, 14, 16, 18];

    /// <summary>
    /// Freezes a parked car where it stands: its body stops, its controller stops listening, its
    /// engine sounds go quiet.
    /// </summary>
    public static void FreezeCar(GameObject vehicle)
    {
        var body = vehicle.GetComponent<Rigidbody>();
        if (body is not null) body.IsKinematic = true;
        var controller = vehicle.GetComponent<VehicleController>();
        if (controller is not null)
        {
            controller.Enabled = false;
            controller.CanControl = false;
        }
        VehicleAudio(vehicle)?.SetActive(false);
    }

    /// <summary>The vehicle's child "All Audio Sources" (searched through its parts), or null.</summary>
    public static GameObject? VehicleAudio(GameObject vehicle) => FindByName(vehicle.Transform, WheeledVehicle.AudioChildName)?.GameObject;

    private static Transform? FindByName(Transform t, string name)
    {
        for (var i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.GameObject.Name == name) return c;
        }
        for (var i = 0; i < t.ChildCount; i++)
            if (FindByName(t.GetChild(i), name) is { } found) return found;
        return null;
    }

    /// <summary>Switches child <paramref name="index"/> of <paramref name="vehicle"/>; a vehicle without that part is left alone.</summary>
    public static void SetChild(GameObject? vehicle, int index, bool active)
    {
        if (vehicle is null || index >= vehicle.Transform.ChildCount) return;
        vehicle.Transform.GetChild(index).GameObject.SetActive(active);
    }

    /// <summary>Entry <paramref name="index"/> of a list the scene fills; a missing entry is logged and skipped.</summary>
    public static GameObject? At(List<GameObject> list, int index, string listName, Component owner)
    {
        if (index >= 0 && index < list.Count && list[index] is { } item && item) return item;
        Log.Warning($"{owner.GetType().Name} on '{owner.Name}': {listName} has no entry {index}; skipped");
        return null;
    }

    /// <summary>Switches the camera component on <paramref name="cameraObject"/> (the gameplay camera after a hand-over).</summary>
    public static void CameraComponent(GameObject? cameraObject, bool enabled)
    {
        var camera = cameraObject?.GetComponent<Camera>() ?? cameraObject?.GetComponentInChildren<Camera>(includeInactive: true);
        if (camera is not null) camera.Enabled = enabled;
    }

    public static void LogCount() => Log.Info(CountLog + StaticVariable.count.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// The progress lines of a win: levels 0 and 15 print the stored progress, levels 1 and 16 the
    /// progress read as 1 when it was never stored.
    /// </summary>
    public static void LogWin(int level, string progressKey)
    {
        var ci = CultureInfo.InvariantCulture;
        if (level is 0 or 15) Log.Info("Level Index = " + Settings.GetInt(progressKey).ToString(ci));
        else if (level is 1 or 16) Log.Info("lock: " + Settings.GetInt(progressKey, 1).ToString(ci));
    }

    /// <summary>The car transport display, when the scene has one.</summary>
    public static UiManager_23? CarHud => UiManager_23.instance is { } h && h ? h : null;

    public static UiHandlerBike_23? BikeHud => UiHandlerBike_23.instance is { } h && h ? h : null;

    public static GameController_23? CarManager => GameController_23.instance is { } m && m ? m : null;

    public static GameManagerBike_23? BikeManager => GameManagerBike_23.instance is { } m && m ? m : null;

    /// <summary>
    /// The transport game manager of the running scene: car transport first, then bike transport
    /// (whose car levels use the same loading sequences).
    /// </summary>
    public static TransportGameManager? Manager => (TransportGameManager?)CarManager ?? BikeManager;
}
