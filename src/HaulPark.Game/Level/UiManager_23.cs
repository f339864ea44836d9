using System.Globalization;
using HaulPark.Engine.Core;
using HaulPark.Engine.Storage;
using HaulPark.Game.State;

namespace HaulPark.Game.Level;

/// <summary>The car transport display: unlocks the next level itself when the level at the mark is won.</summary>
public sealed class UiManager_23 : LevelHud
{
    public static UiManager_23? instance { get => GameRun.One<UiManager_23>(); set => GameRun.SetOne(value); }

    public int LevelIndex;

    /// <summary>Tested for existence by the transport objectives.</summary>
    public GameObject? SuccessImage;

    public GameObject? Tutorial;

    /// <summary>The car transport levels driven with simulator handling; the rest get fun handling.</summary>
    private static readonly HashSet<int> SimulatorLevels = [1, 3, 7, 10, 14, 16, 18, 19];

    protected override GameMode Mode => Modes.CarTransport;
    public override int Level => LevelIndex;
    protected override LevelGameManager? Manager => GameController_23.instance is { } m && m ? m : null;
    protected override string PausedEvent => "Game_Paused_Mode_";
    protected override string ResumedEvent => "Game_Resume_Mode_";
    protected override string HomeEvent => "Back_To_MainMenu_Mode_";
    protected override string StartEvent => "Level_Start_Mode_";
    protected override float TimesUpTimeScale => 0f;
    protected override float StarDelay => 0.12f;

    protected override void Register(int storedLevel)
    {
        instance = this;
        LevelIndex = storedLevel;
    }

    protected override void SetHandling()
    {
        if (LevelIndex is < 0 or > 19) return;
        VehiclePackage.BehaviourType = SimulatorLevels.Contains(LevelIndex) ? VehiclePackage.SimulatorHandling : VehiclePackage.FunHandling;
    }

    /// <summary>Child 7 of the car is switched off behind the pause panel.</summary>
    protected override void VehiclePartWhilePaused(bool active)
    {
        var vehicle = VehiclePackage.ActivePlayerVehicle;
        if (vehicle is not null && vehicle.Transform.ChildCount > 7) vehicle.Transform.GetChild(7).GameObject.SetActive(active);
    }

    protected override void BeforeNextLevel() => Log.Info("unlocklevel");

    protected override void AfterNextLevel(int selected) => LogKeys(selected);

    protected override void ShowSuccess()
    {
        Progress.GuardedIncrement(Modes.CarTransport, Level);
        LogKeys(Level);
        StarsAndLevelOff();
        Send("Success_Level_Mode_");
    }

    public void TutorailStart() => Tutorial?.SetActive(true);

    /// <summary>The keys' log lines: the selected level as the level's session (or the next-level step) has it, and the unlocked count.</summary>
    internal static void LogKeys(int selected)
    {
        Log.Info(Keys.SelectedLevelIndex + selected.ToString(CultureInfo.InvariantCulture));
        Log.Info(Keys.UnlockedLevels + Settings.GetInt(Keys.UnlockedLevels).ToString(CultureInfo.InvariantCulture));
    }
}
