using HaulPark.Engine.Core;
using HaulPark.Engine.Device;
using HaulPark.Game.State;

namespace HaulPark.Game.Ads;

public enum AdLoadingStatus
{
    /// <summary>Nothing requested, or the last loaded ad has been opened.</summary>
    NotLoaded = 0,
    /// <summary>A request is outstanding; no second request of that kind goes out.</summary>
    Loading = 1,
    Loaded = 2,
    /// <summary>The last request failed (error or no ad).</summary>
    NoInventory = 3,
}

public enum AdType
{
    NoAds = 0,
    Ads = 1,
}

/// <summary>Where a banner is anchored on the screen.</summary>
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

/// <summary>
/// What every screen asks of the ads: readiness, loads, shows and hides of the small banner, the
/// medium banner, the interstitial and the rewarded ad. No operation fails towards its caller;
/// one that cannot act does nothing, so screens never wait for an ad.
/// </summary>
public abstract class MediationHandler : Component
{
    public delegate void RewardUserDelegate();

    // Kept on the run, so every launch starts from these values.
    private sealed class RunState
    {
        public AdLoadingStatus iAdStatus;
        public AdLoadingStatus smallBannerStatus;
        public AdLoadingStatus mediumBannerStatus;
        public AdLoadingStatus rAdStatus;
        public AdType adsStatus;
    }

    private static RunState ThisRun => GameRun.State<RunState>();

    public static AdLoadingStatus iAdStatus { get => ThisRun.iAdStatus; set => ThisRun.iAdStatus = value; }
    public static AdLoadingStatus smallBannerStatus { get => ThisRun.smallBannerStatus; set => ThisRun.smallBannerStatus = value; }
    public static AdLoadingStatus mediumBannerStatus { get => ThisRun.mediumBannerStatus; set => ThisRun.mediumBannerStatus = value; }
    public static AdLoadingStatus rAdStatus { get => ThisRun.rAdStatus; set => ThisRun.rAdStatus = value; }

    /// <summary>The ads gate; NoAds until the ad manager has been created.</summary>
    public static AdType adsStatus { get => ThisRun.adsStatus; set => ThisRun.adsStatus = value; }

    /// <summary>Online: reachable by carrier data or by local network.</summary>
    public static bool IsOnline => Device.InternetReachability != NetworkReachability.NotReachable;

    public abstract bool IsRewardedAdReady();
    public abstract bool IsMediumBannerReady();
    public abstract bool IsSmallBannerReady();
    public abstract bool IsInterstitialAdReady();
    public abstract void LoadSmallBanner();
    public abstract void LoadMediumBanner();
    public abstract void LoadInterstitial();
    public abstract void LoadRewardedVideo();
    public abstract void ShowInterstitial();
    public abstract void ShowSmallBanner(BannerPosition pos);
    public abstract void ShowMediumBanner(BannerPosition pos);
    public abstract void HideSmallBannerEvent();
    public abstract void HideMediumBannerEvent();
    public abstract void ShowRewardedVideo(RewardUserDelegate _delegate);

    public void ShowSbanner(BannerPosition pos) => ShowSmallBanner(pos);
    public void ShowMbanner(BannerPosition pos) => ShowMediumBanner(pos);
    public void hideSmallBanner() => HideSmallBannerEvent();
    public void hideMediumBanner() => HideMediumBannerEvent();
}

/// <summary>The ad-unit identifiers of one identifier set.</summary>
public sealed class AdmobId
{
    public string ADMOB_APP_ID = "";
    public string ADMOB_BANNER_AD_ID = "";
    public string ADMOB_MEDIUMBANNER_AD_ID = "";
    public string ADMOB_INTERTITIAL_AD_ID = "";
    public string ADMOB_REWARDED_AD_ID = "";
    public string ADMOB_AppOpen_AD_ID = "";
}

/// <summary>Writes the ad layer's diagnostics to the log, unchanged.</summary>
public static class Logging
{
    public static void Log(string message) => Engine.Core.Log.Info(message);
}

/// <summary>
/// Switches consent and ads on in the first frame the machine is online, once: both start
/// disabled on the ad manager's object so that nothing asks the network while there is none.
/// </summary>
public sealed class Ads_Active : Component
{
    public bool Active;

    protected override void Update()
    {
        if (Active || !MediationHandler.IsOnline) return;
        Active = true;
        var consent = GetComponent<GDPRS>();
        if (consent is not null) consent.Enabled = true;
        var ads = GetComponent<AdmobAdsManager>();
        if (ads is not null) ads.Enabled = true;
        Enabled = false;
    }
}

/// <summary>The ad event hook; the ad manager reports its start-up steps to it.</summary>
public enum AdmobGAEvents
{
    Initializing = 0,
    Initialized = 1,
    AdaptersNotInitialized = 88,
}

public static class AdmobGA_Helper
{
    /// <summary>Sends and writes nothing for the start-up steps; kept as the hook they are reported to.</summary>
    public static void GA_Log(AdmobGAEvents gaEvent) { }
}
