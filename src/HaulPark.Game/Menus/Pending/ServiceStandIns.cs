using HaulPark.Engine.Core;

// STAND-INS, TO BE DELETED: the menus call the ad manager, the analytics sender, the sound
// service and the privacy button by the names those services will have. Until the services land
// on main these few members let the menus build and run (no ads, events only logged and traced).
// They live in their own namespace so that the real classes never clash with them; when the real
// ones arrive, the menus switch their using directive and this file goes.
// The game's scripts keep their own lower-case class names (scenes and bindings use them).
#pragma warning disable CS8981

namespace HaulPark.Game.Menus.Pending;

/// <summary>Screen anchor of a banner, numbered as the ad network numbers them.</summary>
public enum BannerPosition
{
    Top = 0,
    Bottom = 1,
    TopLeft = 2,
    TopRight = 3,
    BottomLeft = 4,
    BottomRight = 5,
    Center = 6,
}

/// <summary>The ad operations every screen asks for.</summary>
public abstract class MediationHandler : Component
{
    public abstract bool IsSmallBannerReady();
    public abstract bool IsInterstitialAdReady();
    public abstract void LoadSmallBanner();
    public abstract void LoadInterstitial();
    public abstract void ShowInterstitial();
    public abstract void ShowSmallBanner(BannerPosition pos);
    public abstract void ShowMediumBanner(BannerPosition pos);
    public abstract void HideSmallBannerEvent();
    public abstract void HideMediumBannerEvent();
}

/// <summary>The ad manager; absent until the services land, so <see cref="Instance"/> stays empty.</summary>
public abstract class AdmobAdsManager : MediationHandler
{
    public static AdmobAdsManager? Instance { get; set; }
}

/// <summary>Whether the device reaches the internet (carrier data or local network).</summary>
public static class Reachability
{
    public static bool IsOnline { get; set; }
}

/// <summary>Sends one analytics event by its name.</summary>
public static class CustomAnalytics
{
    public static void AnalyticsLog(string log)
        => Runtime.CurrentOrNull?.Trace?.Write("event", ("name", log));
}

/// <summary>The music and effects player; the settings panel sets its two volumes at once.</summary>
public sealed class SoundsManager : Component
{
    public static SoundsManager? Instance => FindObjectOfType<SoundsManager>();
    public float Sounds { get; private set; } = 1f;
    public float Music { get; private set; } = 1f;
    public void SoundsVolume(float vol) => Sounds = vol;
    public void MusicVolume(float vol) => Music = vol;
}

/// <summary>The privacy-options button on a menu panel.</summary>
public sealed class privacypanel : Component
{
    public Engine.Ui.Button? _privacyButton;

    public void ShowPrivacyOptionsForm() => Log.Info("Privacy options are not available yet");
}
