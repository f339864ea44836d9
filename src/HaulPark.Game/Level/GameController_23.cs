using HaulPark.Engine.Audio;
using HaulPark.Engine.Core;
using HaulPark.Engine.Storage;
using HaulPark.Game.State;

namespace HaulPark.Game.Level;

/// <summary>The car transport game manager: each level starts with its own first vehicle.</summary>
public sealed class GameController_23 : TransportGameManager
{
    public static GameController_23? instance { get => GameRun.One<GameController_23>(); set => GameRun.SetOne(value); }

    /// <summary>
    /// Six resting places (0-5): where a parked vehicle is put when its turn ends, so the next one
    /// has the deck (level indices 2, 4, 8, 9, 13 and 15 use 0 to 5 in that order).
    /// </summary>
    public List<GameObject> ParkedPosition = [];

    /// <summary>
    /// The object whose camera component is the gameplay camera: switched off while a loading,
    /// stunt or ship's door camera shows the sequence, and on again with the next hand-over.
    /// </summary>
    public GameObject? Inner_Camera;

    public AudioSource? BackGroundMusic;

    /// <summary>The first vehicle of each car transport level.</summary>
    internal static readonly int[] FirstVehicle = [0, 2, 3, 5, 6, 7, 10, 11, 12, 14, 16, 17, 19, 21, 23, 24, 26, 27, 29, 30];

    protected override LevelHud? Hud => UiManager_23.instance is { } h && h ? h : null;
    protected override int LevelCount => Modes.CarTransport.LevelCount;

    protected override void Awake()
    {
        instance = this;
        Settings.SetInt(Keys.FirstTimePlay, 1);
    }

    protected override void Start()
    {
        UiManager_23.LogKeys(LevelSession.IndexFor(this, Modes.CarTransport));
        if (BackGroundMusic is not null) BackGroundMusic.Volume = 0.4f;
        NeverSleepScreen();
        LevelCheckForRotation();
        var level = LevelIndex;
        InstructionsForFirstLevel(level);
        if (level < 0 || level >= FirstVehicle.Length) return;
        var v = FirstVehicle[level];
        VehicleSelection(v);
        CarCameraAndControls();
        ShowTimerAndPause();
        CameraFollows(Vehicle(v));
        if (level == 1) VehiclePackage.BehaviourType = VehiclePackage.SimulatorHandling;
    }
}
