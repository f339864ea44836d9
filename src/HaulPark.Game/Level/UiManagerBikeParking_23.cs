using HaulPark.Engine.Core;
using HaulPark.Game.State;

namespace HaulPark.Game.Level;

/// <summary>
/// The bike parking display: the pause panel and a failure freeze the game completely; a win hides
/// the time bar and the pause button with the complete panel.
/// </summary>
public sealed class UiManagerBikeParking_23 : LevelHud
{
    public static UiManagerBikeParking_23? instance { get => GameRun.One<UiManagerBikeParking_23>(); set => GameRun.SetOne(value); }

    public int LevelIndexBikeParking;

    public GameObject? timebar { get => _timebar ?? Screen?.Timer; set => _timebar = value; }

    private GameObject? _timebar;

    /// <summary>The level-start effect, hidden 2 s after the start.</summary>
    public GameObject? start_effect { get => _startEffect ?? Screen?.StartEffect; set => _startEffect = value; }

    private GameObject? _startEffect;

    protected override GameMode Mode => Modes.BikeParking;
    public override int Level => LevelIndexBikeParking;
    protected override LevelGameManager? Manager => GameManagerBikeParking_23.instance is { } m && m ? m : null;
    protected override float FailTimeScale => 0f;
    protected override float StarDelay => 0.3f;

    protected override void Register(int storedLevel)
    {
        instance = this;
        LevelIndexBikeParking = storedLevel;
    }

    protected override void StartExtras() => Invoke(nameof(startfalse), 2f);

    public void startfalse() => start_effect?.SetActive(false);

    protected override void ShowSuccess()
    {
        CompletePannel?.SetActive(true);
        timebar?.SetActive(false);
        Pause?.SetActive(false);
        StarsAndLevelOff();
        Send("Success_Level_Mode_");
    }
}
