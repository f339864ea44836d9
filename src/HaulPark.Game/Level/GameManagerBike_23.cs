using HaulPark.Engine.Core;
using HaulPark.Game.State;

namespace HaulPark.Game.Level;

/// <summary>The bike transport game manager: each level starts with its first vehicle, a bike or a car.</summary>
public sealed class GameManagerBike_23 : TransportGameManager
{
    public static GameManagerBike_23? instance { get => GameRun.One<GameManagerBike_23>(); set => GameRun.SetOne(value); }

    /// <summary>The on-screen motorbike controls.</summary>
    public GameObject? BikeController;

    /// <summary>The object carrying the bike camera.</summary>
    public GameObject? BikeCamera;

    public GameObject? ShipParticle1;

    /// <summary>The first vehicle of each bike transport level, and whether it is a car.</summary>
    internal static readonly (int Vehicle, bool Car)[] FirstVehicle =
    [
        (0, false), (2, true), (3, false), (5, true), (6, false), (8, false), (10, false), (12, true), (13, false), (15, false),
        (17, true), (18, false), (20, false), (22, false), (24, true), (25, false), (27, true), (28, true), (30, true), (31, true),
    ];

    protected override LevelHud? Hud => UiHandlerBike_23.instance is { } h && h ? h : null;
    protected override int LevelCount => Modes.BikeTransport.LevelCount;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        NeverSleepScreen();
        LevelCheckForRotation();
        var level = LevelIndex;
        InstructionsForFirstLevel(level);
        if (level < 0 || level >= FirstVehicle.Length) return;
        var (v, car) = FirstVehicle[level];
        VehicleSelection(v);
        var vehicle = Vehicle(v);
        if (car)
        {
            CarCameraAndControls();
            CameraFollows(vehicle);
            if (level == 1)
            {
                BikeController?.SetActive(false);
                BikeCamera?.SetActive(false);
            }
        }
        else
        {
            BikeCamera?.SetActive(true);
            BikeController?.SetActive(true);
            if (vehicle is not null) VehiclePackage.SetBikeCameraTarget(BikeCamera, vehicle.Transform);
        }
        ShowTimerAndPause();
    }

    /// <summary>Level 16 is driven with the bike camera alone.</summary>
    protected override void AfterLevelGroup(int index)
    {
        if (index == 15) CarCamera?.SetActive(false);
    }
}
