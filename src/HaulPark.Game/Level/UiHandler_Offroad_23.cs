using HaulPark.Engine.Core;
using HaulPark.Game.State;

namespace HaulPark.Game.Level;

/// <summary>
/// The offroad display: plays no button clicks, records the win itself (only a win of the level at
/// the progress mark moves it on) and, after its last level, starts the mode over at level 1.
/// </summary>
public sealed class UiHandler_Offroad_23 : LevelHud
{
    public static UiHandler_Offroad_23? instance { get => GameRun.One<UiHandler_Offroad_23>(); set => GameRun.SetOne(value); }

    public int LevelIndex_Offroad;

    /// <summary>The level-start effect, hidden 3 s after the start.</summary>
    public GameObject? starteffect { get => _starteffect ?? Screen?.StartEffect; set => _starteffect = value; }

    private GameObject? _starteffect;

    protected override GameMode Mode => Modes.Offroad;
    public override int Level => LevelIndex_Offroad;
    protected override LevelGameManager? Manager => GameManager_Offroad_23.instance is { } m && m ? m : null;
    protected override bool Clicks => false;
    protected override bool FailScalesBeforeAds => true;
    protected override bool NextLevelEventWhenIdle => false;
    protected override float StarDelay => 1f;

    protected override void Register(int storedLevel)
    {
        instance = this;
        LevelIndex_Offroad = storedLevel;
    }

    protected override void StartExtras() => Invoke(nameof(effectfalse), 3f);

    public void effectfalse() => starteffect?.SetActive(false);

    protected override void ShowSuccess()
    {
        Progress.GuardedIncrement(Modes.Offroad, Level);
        CompletePannel?.SetActive(true);
        StarsAndLevelOff();
        Send("Success_Level_Mode_");
    }
}
