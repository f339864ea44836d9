using HaulPark.Engine.Core;
using HaulPark.Game.State;

namespace HaulPark.Game.Level;

/// <summary>
/// The bike transport display. Its levels are ridden by bike or driven by car; the pause panel
/// freezes the game completely, and a failure also switches the level's objects off.
/// </summary>
public sealed class UiHandlerBike_23 : LevelHud
{
    public static UiHandlerBike_23? instance { get => GameRun.One<UiHandlerBike_23>(); set => GameRun.SetOne(value); }

    public int LevelIndexBike;

    public GameObject? SuccessImage;
    public GameObject? timebar { get => _timebar ?? Screen?.Timer; set => _timebar = value; }

    private GameObject? _timebar;
    public GameObject? Warning;
    public GameObject? Tutorial;

    /// <summary>The siren display of the first five bike levels.</summary>
    public GameObject? policesiren;

    /// <summary>The car camera object, active in the levels driven by car.</summary>
    public GameObject? rcccam;

    /// <summary>The levels driven by car, with simulator handling; the bike levels leave the type alone.</summary>
    private static readonly HashSet<int> CarLevels = [1, 3, 7, 10, 14, 16, 17, 18, 19];

    protected override GameMode Mode => Modes.BikeTransport;
    public override int Level => LevelIndexBike;
    protected override LevelGameManager? Manager => Bikes;
    private static GameManagerBike_23? Bikes => GameManagerBike_23.instance is { } m && m ? m : null;
    protected override bool PauseStopsControls => false;
    protected override bool FailScalesBeforeAds => true;
    protected override bool HidesMediumBannerOnStart => false;
    protected override float StarDelay => 0.1f;

    protected override void Register(int storedLevel)
    {
        instance = this;
        LevelIndexBike = storedLevel;
    }

    protected override void AfterCreation() => HideMediumBannar();

    protected override void SetHandling()
    {
        siren();
        if (CarLevels.Contains(LevelIndexBike)) VehiclePackage.BehaviourType = VehiclePackage.SimulatorHandling;
    }

    public void siren() => policesiren?.SetActive(LevelIndexBike < 5);

    /// <summary>
    /// Behind the pause panel the rider's part of the bike (or child 7 of the car in a car level) is
    /// switched off, and on again on resume.
    /// </summary>
    protected override void VehiclePartWhilePaused(bool active)
    {
        if (IsShown(cam))
        {
            var bike = VehiclePackage.BikeCameraTarget(Bikes?.BikeCamera);
            if (bike is null || bike.ChildCount == 0) return;
            var body = bike.GetChild(0);
            var part = LevelIndexBike < 5 ? 3 : 2;
            if (body.ChildCount > part) body.GetChild(part).GameObject.SetActive(active);
        }
        else if (IsShown(rcccam))
        {
            var car = VehiclePackage.ActivePlayerVehicle;
            if (car is not null && car.Transform.ChildCount > 7) car.Transform.GetChild(7).GameObject.SetActive(active);
        }
    }

    protected override void ShowSuccess()
    {
        timebar?.SetActive(false);
        Pause?.SetActive(false);
        Warning?.SetActive(false);
        Bikes?.BikeController?.SetActive(false);
        LevelRootOff();
        Invoke(nameof(starforwait), StarDelay);
        Send("Success_Level_Mode_");
    }

    protected override void AfterFail() => LevelRootOff();

    public void TutorailStart() => Tutorial?.SetActive(true);
}
