using HaulPark.Engine.Core;
using HaulPark.Game.State;

namespace HaulPark.Game.Level;

/// <summary>
/// The car parking display. The parking target records the win; this display opens the complete
/// panel and asks for the interstitial at once, with the panel.
/// </summary>
public sealed class UiHandlerParking_23 : LevelHud
{
    public static UiHandlerParking_23? instance { get => GameRun.One<UiHandlerParking_23>(); set => GameRun.SetOne(value); }

    public int LevelIndexParking;

    /// <summary>The level-start effect, hidden 3 s after the start.</summary>
    public GameObject? starteffect { get => _starteffect ?? Screen?.StartEffect; set => _starteffect = value; }

    private GameObject? _starteffect;

    protected override GameMode Mode => Modes.CarParking;
    public override int Level => LevelIndexParking;
    protected override LevelGameManager? Manager => GameManagerParking_23.instance is { } m && m ? m : null;
    protected override float StarDelay => 0.1f;
    protected override bool StarsAskForInterstitial => false;

    protected override void Register(int storedLevel)
    {
        instance = this;
        LevelIndexParking = storedLevel;
    }

    /// <summary>Every car parking level is driven with fun handling.</summary>
    protected override void SetHandling() => VehiclePackage.BehaviourType = VehiclePackage.FunHandling;

    protected override void StartExtras() => Invoke(nameof(effectfalse), 3f);

    public void effectfalse() => starteffect?.SetActive(false);

    protected override void ShowSuccess()
    {
        CompletePannel?.SetActive(true);
        StarsAndLevelOff();
        ShowInterstitial();
        Send("Success_Level_Mode_");
    }
}
