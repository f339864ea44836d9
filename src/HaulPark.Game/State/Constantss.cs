namespace HaulPark.Game.State;

/// <summary>
/// Run-wide flags with no instances. They live for one run of the game and start at these values
/// on every launch; only <see cref="isAdPlaying"/> moves, kept by the ad manager.
/// </summary>
public static class Constantss
{
    public static string adsRemoteConfigStatus = "1";
    public static bool isGamePaused;

    /// <summary>True while an interstitial is on screen. The ad network's callbacks may write it off the game loop.</summary>
    public static volatile bool isAdPlaying;

    public static bool showInterstitial = true;
}
