/*
 * Sets up an offroad level in Start: vehicle 0 is posed, the level's ground is switched on, and
 * only then does the player get the vehicle, camera and timer. At level 0 time stays frozen until
 * the instruction panel closes.
 */
using HaulPark.Engine.Core;
using HaulPark.Game.State;

namespace HaulPark.Game.Level;

/// <summary>The offroad game manager: the vehicle starts at the level's start pose in its level's ground.</summary>
public sealed class GameManager_Offroad_23 : ParkingGameManager
{
    public static GameManager_Offroad_23? instance { get => GameRun.One<GameManager_Offroad_23>(); set => GameRun.SetOne(value); }

    protected override LevelHud? Hud => UiHandler_Offroad_23.instance is { } h && h ? h : null;
    protected override int LevelCount => Modes.Offroad.LevelCount;
    protected override GameObject? StartEffect => UiHandler_Offroad_23.instance is { } h && h ? h.starteffect : null;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        var level = LevelIndex;
        InstructionsForFirstLevel(level);
        NeverSleepScreen();
        PlaceAtStart(level);
        // Switches the ground on directly, without LevelCheckForRotation, so neither LevelCount
        // nor AfterLevelGroup plays a part here.
        LevelLists.At(Levels, level, "Levels", this)?.SetActive(true);
        VehicleSelection(0);
        CarCameraAndControls();
        CameraFollows(Vehicle(0));
        ShowTimerAndPause();
    }
}
