/*
 * Sets up a car parking level in Start, using helpers inherited from the parking base. The level
 * index comes from the display; the car is posed first, then handed over with its camera, controls
 * and timer. A sky is picked last.
 */
using HaulPark.Engine.Core;
using HaulPark.Engine.Rendering;
using HaulPark.Game.State;

namespace HaulPark.Game.Level;

/// <summary>The car parking game manager: the car starts at the level's start pose under one of four skies.</summary>
public sealed class GameManagerParking_23 : ParkingGameManager
{
    public static GameManagerParking_23? instance { get => GameRun.One<GameManagerParking_23>(); set => GameRun.SetOne(value); }

    /// <summary>The four skies a level picks from at random.</summary>
    public List<Material> SkyBoxes = [];

    /// <summary>
    /// Without a live display this is null, and LevelIndex then falls back to 0, the first level.
    /// </summary>
    protected override LevelHud? Hud => UiHandlerParking_23.instance is { } h && h ? h : null;
    protected override int LevelCount => Modes.CarParking.LevelCount;
    protected override GameObject? StartEffect => UiHandlerParking_23.instance is { } h && h ? h.starteffect : null;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        NeverSleepScreen();
        LevelCheckForRotation();
        var level = LevelIndex;
        InstructionsForFirstLevel(level);
        PlaceAtStart(level);
        // An index outside the range, such as -1, skips the hand-over, yet the sky is still set.
        if (level >= 0 && level < LevelCount)
        {
            VehicleSelection(0);
            CarCameraAndControls();
            ShowTimerAndPause();
            CameraFollows(Vehicle(0));
        }
        SetSkyBox();
    }

    public void SetSkyBox()
    {
        var sky = LevelLists.At(SkyBoxes, Rng.Range(0, 4), "SkyBoxes", this);
        // A failed lookup leaves the scene's present sky in place.
        if (sky is not null) Skies.Set(this, sky);
    }
}
