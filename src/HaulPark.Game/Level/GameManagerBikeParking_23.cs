using HaulPark.Engine.Core;
using HaulPark.Game.State;

namespace HaulPark.Game.Level;

/// <summary>The bike parking game manager: the bike starts at the level's start pose.</summary>
public sealed class GameManagerBikeParking_23 : ParkingGameManager
{
    public static GameManagerBikeParking_23? instance { get => GameRun.One<GameManagerBikeParking_23>(); set => GameRun.SetOne(value); }

    protected override LevelHud? Hud => UiManagerBikeParking_23.instance is { } h && h ? h : null;
    protected override int LevelCount => Modes.BikeParking.LevelCount;
    protected override GameObject? StartEffect => UiManagerBikeParking_23.instance is { } h && h ? h.start_effect : null;

    protected override void Awake() => instance = this;

    /// <summary>No code aims a camera at the bike: the scene's camera follows vehicle 0 by itself.</summary>
    protected override void Start()
    {
        NeverSleepScreen();
        LevelCheckForRotation();
        var level = LevelIndex;
        InstructionsForFirstLevel(level);
        PlaceAtStart(level);
        if (level < 0 || level >= LevelCount) return;
        VehicleSelection(0);
        CarCameraAndControls();
        ShowTimerAndPause();
    }
}
