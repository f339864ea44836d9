using System.Collections;
using System.Globalization;
using HaulPark.Engine.Core;
using HaulPark.Engine.Sdk.Analytics;
using HaulPark.Engine.Sdk.Services;
using HaulPark.Engine.Storage;
using HaulPark.Game.State;

namespace HaulPark.Game.Analytics;

/// <summary>Sends the game's analytics events: a bare name, exactly as the screen built it.</summary>
public static class CustomAnalytics
{
    public static void AnalyticsLog(string log) => AnalyticsService.Current.LogEvent(log);

    /// <summary>A level event's name: prefix + the chosen mode's name ("Mode_") + "_Level_" + the 0-based index.</summary>
    public static string LevelEventName(string prefix, int levelIndex)
        => prefix + Settings.GetString(Keys.Mode_) + "_Level_" + levelIndex.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Fixed-name events for binding to scene controls; the first one made stays <see cref="Instance"/>.</summary>
public sealed class GAnalytics : Component
{
    public static GAnalytics? Instance { get => GameRun.One<GAnalytics>(); set => GameRun.SetOne(value); }

    protected override void Awake()
    {
        if (!Instance) Instance = this;
        DontDestroyOnLoad(GameObject);
    }

    public void LogEvent(string Message) => CustomAnalytics.AnalyticsLog(Message);

    public void OpenGarageEventLog() => CustomAnalytics.AnalyticsLog("OpenGarage");

    public void MissionOrLevelStartedEventLog(int LevelNumber, string GameMode)
        => CustomAnalytics.AnalyticsLog("LevelStarted_GameMode_" + GameMode + LevelNumber.ToString(CultureInfo.InvariantCulture));

    public void MissionOrLevelCompletedEventLog(string GameMode, int LevelNumber, int LevelScore, bool IsMissionSuccessful)
        => CustomAnalytics.AnalyticsLog("LC_" + GameMode + LevelNumber.ToString(CultureInfo.InvariantCulture) + "_MS_"
                                        + (IsMissionSuccessful ? "_Successfull" : "_Failed"));

    public void PauseEventLog() => CustomAnalytics.AnalyticsLog("GamePaused");

    public void BackToMenuFromMissionResultEventLog() => CustomAnalytics.AnalyticsLog("BackToMenuFromMission");

    public void NextFromMissionResultEventLog() => CustomAnalytics.AnalyticsLog("NextMissionFromGameOver");
}

/// <summary>Writes which screen has opened, as log lines only.</summary>
public sealed class AnalyticsCalls : Component
{
    public bool InMainMenu;
    public bool InCarSelection;
    public bool ModeSelection;

    protected override void Start()
    {
        if (InMainMenu) Log.Info("In_MainMenu");
        if (InCarSelection) Log.Info("Open_Car_Selection");
        if (ModeSelection) Log.Info("Open_Mode_Selection");
    }
}

/// <summary>Starts the online services core once, for its environment, without holding up the frames.</summary>
public sealed class InitializeGameServices : Component
{
    public string environment = "production";

    protected override void Start() => StartCoroutine(StartServices());

    private IEnumerator StartServices()
    {
        Task start;
        try
        {
            var options = new InitializationOptions().SetEnvironmentName(environment);
            start = ServicesCore.InitializeAsync(options);
        }
        catch (Exception e)
        {
            Log.Error("InitializeGameServices Error: " + e);
            yield break;
        }
        yield return new WaitUntil(() => start.IsCompleted);
        if (start.Exception is { } failed)
            Log.Error("InitializeGameServices Error: " + (failed.InnerExceptions.Count == 1 ? failed.InnerException : failed));
    }
}
