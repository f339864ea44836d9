namespace HaulPark.Game.State;

/// <summary>
/// Run-wide flags with no instances. They live for one run of the game and start at these values
/// on every launch; only <see cref="isAdPlaying"/> moves, kept by the ad manager.
/// </summary>
public static class Constantss
{
    // Kept on the run, so every launch starts from these values.
    private sealed class RunState
    {
        public string adsRemoteConfigStatus = "1";
        public bool isGamePaused;
        public volatile bool isAdPlaying;
        public bool showInterstitial = true;
    }

    private static RunState ThisRun => GameRun.State<RunState>();

    public static string adsRemoteConfigStatus { get => ThisRun.adsRemoteConfigStatus; set => ThisRun.adsRemoteConfigStatus = value; }
    public static bool isGamePaused { get => ThisRun.isGamePaused; set => ThisRun.isGamePaused = value; }

    /// <summary>True while an interstitial is on screen. The ad network's callbacks may write it off the game loop.</summary>
    public static bool isAdPlaying { get => ThisRun.isAdPlaying; set => ThisRun.isAdPlaying = value; }

    public static bool showInterstitial { get => ThisRun.showInterstitial; set => ThisRun.showInterstitial = value; }
}
