using HaulPark.Engine.Core;
using HaulPark.Engine.Rendering;

namespace HaulPark.Game.Level;

/// <summary>
/// Turns a gameplay scene into the selected level when the scene starts: switches on the level's
/// object group, puts the player's vehicle in place and hands it over, points the camera at it and
/// shows the timer and the pause button. The first level of a mode opens frozen behind its
/// instruction panel until the player closes it.
/// </summary>
public abstract class LevelGameManager : Component
{
    /// <summary>Never let the screen go dark while a level is played.</summary>
    public const int NeverSleep = -1;

    /// <summary>Every vehicle a level of this mode hands to the player, by vehicle number: the session's unless set.</summary>
    public List<GameObject> vehicles { get => _vehicles ?? Session?.Vehicles ?? (_vehicles = []); set => _vehicles = value; }

    /// <summary>The object group of each level, inactive until its level is played.</summary>
    public List<GameObject> Levels = [];

    /// <summary>The on-screen driving controls of the car: the screen's unless set (bike transport's car levels have their own).</summary>
    public GameObject? CarController { get => _carController ?? Session?.Screen?.Controls; set => _carController = value; }

    /// <summary>The object carrying the vehicle camera.</summary>
    public GameObject? CarCamera;

    /// <summary>The first level's instruction card: the screen's unless set.</summary>
    public GameObject? instruction_Panal { get => _instructions ?? Session?.Screen?.Instructions; set => _instructions = value; }

    private List<GameObject>? _vehicles;
    private GameObject? _carController, _instructions;
    private LevelSession? _session;

    /// <summary>The level this manager turns the scene into: the session of its scene, once there is one.</summary>
    protected LevelSession? Session => _session ??= LevelSession.Of(this);

    /// <summary>Pickup effects (the modes with pickups fill them).</summary>
    public GameObject? CoinsPartical;
    public GameObject? HeartPartical;
    public GameObject? GiftPartical;
    public GameObject? ShipParticle;

    /// <summary>The display of this mode.</summary>
    protected abstract LevelHud? Hud { get; }

    /// <summary>The level index the display read on creation.</summary>
    protected int LevelIndex => Hud is { } h ? h.Level : 0;

    /// <summary>Levels of this mode.</summary>
    protected abstract int LevelCount { get; }

    /// <summary>Whether this mode marks each vehicle's target (the transport modes).</summary>
    protected virtual bool MarksTargets => false;

    /// <summary>The target marker of each vehicle, numbered like <see cref="vehicles"/>.</summary>
    protected virtual IReadOnlyList<GameObject?>? Targets => null;

    /// <summary>Hands vehicle <paramref name="num"/> to the player.</summary>
    public void VehicleSelection(int num)
    {
        if (MarksTargets) LevelLists.At(Targets, num, "endPositions", this)?.SetActive(true);
        var vehicle = LevelLists.At(vehicles, num, "vehicles", this);
        if (vehicle is null) return;
        vehicle.SetActive(true);
        if (vehicle.Transform.ChildCount > 0) vehicle.Transform.GetChild(0).GameObject.SetActive(true);
        VehiclePackage.HandOver(vehicle);
    }

    /// <summary>Switches on the object group of the level being played.</summary>
    public void LevelCheckForRotation()
    {
        var index = LevelIndex;
        if (index == 0)
        {
            LevelLists.At(Levels, 0, "Levels", this)?.SetActive(true);
            Hud?.Timer?.SetActive(true);
        }
        else if (index > 0 && index < LevelCount)
        {
            LevelLists.At(Levels, index, "Levels", this)?.SetActive(true);
        }
        AfterLevelGroup(index);
    }

    protected virtual void AfterLevelGroup(int index) { }

    /// <summary>Closes the first level's instruction panel and lets the game run.</summary>
    public void closeinstpanal()
    {
        instruction_Panal?.SetActive(false);
        Time.TimeScale = 1f;
        AfterInstructions();
    }

    protected virtual void AfterInstructions() { }

    /// <summary>The first level of a mode opens frozen behind its instruction panel.</summary>
    protected void InstructionsForFirstLevel(int level)
    {
        instruction_Panal?.SetActive(level == 0);
        Time.TimeScale = level == 0 ? 0f : 1f;
    }

    protected static void NeverSleepScreen() => Runtime.Current.Screen.SleepTimeout = NeverSleep;

    /// <summary>Shows the timer and the pause button of the display.</summary>
    protected void ShowTimerAndPause()
    {
        Hud?.Timer?.SetActive(true);
        Hud?.Pause?.SetActive(true);
    }

    /// <summary>Switches on the car camera and the driving controls.</summary>
    protected void CarCameraAndControls()
    {
        CarCamera?.SetActive(true);
        CarController?.SetActive(true);
    }

    protected void CameraFollows(GameObject? vehicle)
    {
        if (vehicle is not null) VehiclePackage.SetCameraTarget(CarCamera, vehicle);
    }

    protected GameObject? Vehicle(int num) => num >= 0 && num < vehicles.Count ? vehicles[num] : null;
}

/// <summary>
/// The game manager of a mode won by parking in a marked spot (car parking, bike parking, offroad):
/// vehicle 0 starts at the level's start pose, and an orbit camera shows it once it is parked.
/// </summary>
public abstract class ParkingGameManager : LevelGameManager
{
    /// <summary>The start pose of each level.</summary>
    public List<GameObject> Startposition = [];

    /// <summary>The camera that circles the parked vehicle.</summary>
    public GameObject? camrotate;

    /// <summary>The start effect object of the display (shown when the instruction panel closes).</summary>
    protected abstract GameObject? StartEffect { get; }

    /// <summary>Puts vehicle 0 at the start pose of <paramref name="level"/>.</summary>
    protected void PlaceAtStart(int level)
    {
        var start = LevelLists.At(Startposition, level, "Startposition", this);
        var vehicle = LevelLists.At(vehicles, 0, "vehicles", this);
        if (start is null || vehicle is null) return;
        vehicle.Transform.Position = start.Transform.Position;
        vehicle.Transform.Rotation = start.Transform.Rotation;
    }

    protected override void AfterInstructions()
    {
        StartEffect?.SetActive(true);
        Invoke(nameof(effectfalse), 3f);
    }

    public void effectfalse() => StartEffect?.SetActive(false);
}

/// <summary>A transport mode's game manager: each handed-over vehicle's target marker lights up.</summary>
public abstract class TransportGameManager : LevelGameManager
{
    /// <summary>
    /// The target marker of each vehicle, numbered like <see cref="LevelGameManager.vehicles"/>
    /// (marker k belongs to vehicle k; car transport needs 31, bike transport 33), inactive until
    /// its vehicle is handed over.
    /// </summary>
    public List<GameObject> endPositions = [];

    protected override bool MarksTargets => true;
    protected override IReadOnlyList<GameObject?>? Targets => endPositions;
}

/// <summary>Sky materials a level picks from.</summary>
public static class Skies
{
    /// <summary>Makes <paramref name="sky"/> the sky of the scene <paramref name="owner"/> is in.</summary>
    public static void Set(Component owner, Material sky) => owner.GameObject.Scene.Environment.Skybox = sky;
}
