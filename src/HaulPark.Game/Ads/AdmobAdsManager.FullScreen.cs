/*
 * Loads, shows and destroys three kinds of full-screen ad, holding at most one of each. Each kind
 * follows the same path: a guarded load method asks for an ad by ID, the load callback stores it
 * and hooks its events, and a show method displays it if it is still showable. Loading a new ad
 * first destroys the held one, so a load must finish before the next show can succeed.
 * Interstitial and rewarded loads also keep a status that blocks a second request while one is
 * pending, whereas app-open ads rely on an expiry time. SDK callbacks do their work through
 * OnLoop.
 */
using HaulPark.Engine.Core;
using HaulPark.Engine.Device;
using HaulPark.Engine.Sdk.Ads;
using HaulPark.Engine.Storage;
using HaulPark.Game.State;

namespace HaulPark.Game.Ads;

/// <summary>The ad manager's interstitial, rewarded and app-open ads, and the counters they keep.</summary>
public sealed partial class AdmobAdsManager
{
    /// <summary>
    /// Static and kept in ThisRun, so the pending reward callback does not belong to one manager
    /// instance. ShowRewardedVideo sets it, and the reward callback reads it when the reward
    /// arrives.
    /// </summary>
    public static RewardUserDelegate? NotifyReward { get => ThisRun.NotifyReward; set => ThisRun.NotifyReward = value; }

    public InterstitialAd? interstitialAd;
    public RewardedAd? rewardedAd;
    public AppOpenAd? appOpenAd;
    /// <summary>
    /// Added to the device time when an app-open ad loads: one loaded at 10:00 expires at 14:00,
    /// and at exactly 14:00 it already counts as expired because the comparison is strict.
    /// </summary>
    public readonly TimeSpan APPOPEN_TIMEOUT = TimeSpan.FromHours(4);
    /// <summary>
    /// Meaningful only while appOpenAd is held; destroying the ad leaves the old value here, which
    /// is harmless because availability checks the ad for null first.
    /// </summary>
    public DateTime appOpenExpireTime;

    public bool IsInterstitialAdAvailable => IsInterstitialAdReady();

    /// <summary>An app-open ad is held, showable, and younger than four hours by the device clock.</summary>
    public bool IsAppOpenAdAvailable => appOpenAd is not null && appOpenAd.CanShowAd() && Device.Now < appOpenExpireTime;

    public override bool IsInterstitialAdReady() => interstitialAd is not null && interstitialAd.CanShowAd();
    public override bool IsRewardedAdReady() => rewardedAd is not null && rewardedAd.CanShowAd();

    // ---- counters --------------------------------------------------------------------------

    public void InterLoadCalls() => Settings.SetInt(Keys.LoadInter, Settings.GetInt(Keys.LoadInter) + 1);
    /// <summary>
    /// Raised only when an ad really arrives, so comparing it with the load-call counter shows how
    /// many calls led to an ad.
    /// </summary>
    public void TotalLoadedInter() => Settings.SetInt(Keys.LoadedInter, Settings.GetInt(Keys.LoadedInter) + 1);
    public void showinter() => Settings.SetInt(Keys.showinter, Settings.GetInt(Keys.showinter) + 1);

    // ---- interstitial ----------------------------------------------------------------------

    public override void LoadInterstitial()
    {
        // Counted before the guards, so this records calls to the method, not requests sent: three
        // calls while offline add three and request nothing.
        InterLoadCalls();
        if (!isAdmobInitialized || IsInterstitialAdReady()) return;
        // Only Loading blocks a new request. After a failure the status is NoInventory, so the
        // next call may try again.
        if (iAdStatus == AdLoadingStatus.Loading || adsStatus == AdType.NoAds) return;
        if (!IsOnline) return;
        Logging.Log("VQ >> Admob: inter ad :LoadRequest");
        // Set before the request so that a repeated call returns early until InterstitialLoaded
        // moves the status on.
        iAdStatus = AdLoadingStatus.Loading;
        LoadInterAd(ADMOB_ID.ADMOB_INTERTITIAL_AD_ID);
    }

    /// <summary>
    /// Skips the guards in LoadInterstitial, so a direct call drops the held ad even if it could
    /// still be shown.
    /// </summary>
    public void LoadInterAd(string ID)
    {
        DestroyInterstitialAd();
        InterstitialAd.Load(ID, CreateAdRequest(), (ad, error) => OnLoop(() => InterstitialLoaded(ad, error)));
    }

    private void InterstitialLoaded(InterstitialAd? ad, LoadAdError? error)
    {
        if (error is not null)
        {
            iAdStatus = AdLoadingStatus.NoInventory;
            Logging.Log("VQ >> Admob:Interstitial Ad failed to load with error: " + error.Message);
            return;
        }
        if (ad is null)
        {
            iAdStatus = AdLoadingStatus.NoInventory;
            Logging.Log("VQ >> Admob:Interstitial Ad failed to load.");
            return;
        }
        iAdStatus = AdLoadingStatus.Loaded;
        Logging.Log("VQ >> Admob:Interstitial Ad loaded.");
        TotalLoadedInter();
        // From here IsInterstitialAdReady can return true; the readiness check looks at this field
        // and the ad itself, not at iAdStatus.
        interstitialAd = ad;
        ad.OnAdFullScreenContentOpened += () => OnLoop(() =>
        {
            iAdStatus = AdLoadingStatus.NotLoaded;
            // Raised on the opened event and lowered on the closed event, so it covers the time
            // the interstitial is on screen, not the moment Show is called.
            Constantss.isAdPlaying = true;
            Logging.Log("VQ >> Admob:Interstitial Ad open.");
        });
        ad.OnAdFullScreenContentClosed += () => OnLoop(() =>
        {
            Constantss.isAdPlaying = false;
            iAdStatus = AdLoadingStatus.NotLoaded;
            Logging.Log("VQ >> Admob: Interstitial Ad closed.");
        });
        ad.OnAdImpressionRecorded += () => OnLoop(() => Logging.Log("VQ >> Admob:Interstitial Ad recorded an impression."));
        ad.OnAdClicked += () => OnLoop(() => Logging.Log("VQ >> Admob:Interstitial Ad recorded a click."));
        ad.OnAdFullScreenContentFailed += e => OnLoop(() => Logging.Log("VQ >> Admob:Interstitial Ad failed to show with error: " + e.Message));
        ad.OnAdPaid += value => OnLoop(() => Logging.Log(PaidLine("Interstitial ad received a paid event.", value)));
    }

    public override void ShowInterstitial()
    {
        if (!isAdmobInitialized || adsStatus == AdType.NoAds) return;
        // Being offline changes only the log line; an interstitial that is already loaded is still
        // shown. The rewarded and app-open show methods return instead.
        Logging.Log(IsOnline ? "VQ >> Admob:iad:ShowCall" : "VQ >> Admob:iad:ShowCall:Offline");
        if (interstitialAd is null || !interstitialAd.CanShowAd())
        {
            Logging.Log("VQ >> Admob:Interstitial Ad No Inventory.");
            return;
        }
        Logging.Log("VQ >> Admob:iad:WillDisplay");
        interstitialAd.Show();
        // Counts calls to Show on a ready ad, without waiting for the opened event.
        showinter();
    }

    public void DestroyInterstitialAd()
    {
        if (interstitialAd is null) return;
        Logging.Log("VQ >> Admob:Interstitial Ad Destroyed.");
        interstitialAd.Destroy();
        // Cleared so that the readiness check fails and a destroyed ad cannot be shown.
        interstitialAd = null;
    }

    // ---- rewarded --------------------------------------------------------------------------

    public override void LoadRewardedVideo()
    {
        if (!isAdmobInitialized || IsRewardedAdReady()) return;
        if (rAdStatus == AdLoadingStatus.Loading || adsStatus == AdType.NoAds || !IsOnline) return;
        Logging.Log("VQ >> Admob:rad:LoadRequest");
        LoadRewardedAd(ADMOB_ID.ADMOB_REWARDED_AD_ID);
        rAdStatus = AdLoadingStatus.Loading;
    }

    public void LoadRewardedAd(string ID)
    {
        DestroyRewardedlAd();
        RewardedAd.Load(ID, CreateAdRequest(), (ad, error) => OnLoop(() => RewardedLoaded(ad, error)));
    }

    private void RewardedLoaded(RewardedAd? ad, LoadAdError? error)
    {
        if (error is not null)
        {
            rAdStatus = AdLoadingStatus.NoInventory;
            Logging.Log("VQ >> Admob: Rewarded Ad failed to load with error: " + error.Message);
            return;
        }
        if (ad is null)
        {
            rAdStatus = AdLoadingStatus.NoInventory;
            Logging.Log("VQ >> Admob: Rewarded Ad failed to load.");
            return;
        }
        Logging.Log("VQ >> Admob: Rewarded Ad loaded.");
        rewardedAd = ad;
        rAdStatus = AdLoadingStatus.Loaded;
        ad.OnAdFullScreenContentOpened += () => OnLoop(() =>
        {
            rAdStatus = AdLoadingStatus.NotLoaded;
            Logging.Log("VQ >> Admob: Rewarded Ad opening.");
        });
        ad.OnAdFullScreenContentClosed += () => OnLoop(() =>
        {
            rAdStatus = AdLoadingStatus.NotLoaded;
            Logging.Log("VQ >> Admob: Rewarded Ad closed.");
        });
        ad.OnAdImpressionRecorded += () => OnLoop(() =>
        {
            // Opening, impression and closing all write the same value, so the order in which
            // these events arrive does not matter.
            rAdStatus = AdLoadingStatus.NotLoaded;
            Logging.Log("VQ >> Admob: Rewarded Ad recorded an impression.");
        });
        ad.OnAdClicked += () => OnLoop(() => Logging.Log("VQ >> Admob: Rewarded Ad recorded a click."));
        ad.OnAdFullScreenContentFailed += e => OnLoop(() => Logging.Log("VQ >> Admob: Rewarded Ad failed to show with error: " + e.Message));
        ad.OnAdPaid += value => OnLoop(() => Logging.Log(PaidLine("Rewarded ad received a paid event.", value)));
    }

    public override void ShowRewardedVideo(RewardUserDelegate _delegate)
    {
        if (!isAdmobInitialized || adsStatus == AdType.NoAds || !IsOnline) return;
        Logging.Log("VQ >> Admob:rad:ShowCall");
        // Stored before the readiness check, so the previous callback is replaced even when no ad
        // is available.
        NotifyReward = _delegate;
        if (!IsRewardedAdReady())
        {
            Logging.Log("VQ >> Admob: Rewarded Ad No Inventory.");
            return;
        }
        Logging.Log("VQ >> Admob: Rewarded Ad WillDisplay.");
        rewardedAd!.Show(_ => OnLoop(() =>
        {
            Logging.Log("VQ >> give reward to user after watching Rewarded Ad");
            // Reads the property at reward time rather than capturing the argument, so the
            // callback set last is the one invoked.
            NotifyReward?.Invoke();
        }));
    }

    /// <summary>
    /// Shows a rewarded ad whose reward is only a log line; callers that must grant something pass
    /// their own delegate to ShowRewardedVideo.
    /// </summary>
    public void ShowRewardedAd() => ShowRewardedVideo(GiveReward);

    private void GiveReward() => Logging.Log("VQ >> Admob: Rewarded Ad granted a reward: ");

    public void DestroyRewardedlAd()
    {
        if (rewardedAd is null) return;
        Logging.Log("VQ >> Admob: Rewarded Ad Destroyed.");
        rewardedAd.Destroy();
        rewardedAd = null;
    }

    // ---- app open --------------------------------------------------------------------------

    public void LoadAppOpenAd()
    {
        // Requires the status to be exactly Ads, which is stricter than the NoAds test used for
        // the other kinds. An expired ad counts as unavailable, so it passes this guard and
        // LoadOpenAd replaces it.
        if (!isAdmobInitialized || IsAppOpenAdAvailable || adsStatus != AdType.Ads || !IsOnline) return;
        Logging.Log("VQ >> Admob: AppOpen Ad : LoadRequest");
        LoadOpenAd(ADMOB_ID.ADMOB_AppOpen_AD_ID);
    }

    public void LoadOpenAd(string ID)
    {
        DestroyAppOpenAd();
        AppOpenAd.Load(ID, CreateAdRequest(), (ad, error) => OnLoop(() => AppOpenLoaded(ad, error)));
    }

    private void AppOpenLoaded(AppOpenAd? ad, LoadAdError? error)
    {
        if (error is not null)
        {
            Logging.Log("VQ >> Admob: AppOpen Ad : failed to load with error: " + error.Message);
            return;
        }
        if (ad is null)
        {
            Logging.Log("VQ >> Admob: AppOpen Ad : failed to load : ");
            return;
        }
        Logging.Log("VQ >> Admob: AppOpen Ad : loaded. Please background the app and return.");
        appOpenAd = ad;
        // The four hours run from the arrival of the ad, not from the request.
        appOpenExpireTime = Device.Now + APPOPEN_TIMEOUT;
        ad.OnAdFullScreenContentOpened += () => OnLoop(() => Logging.Log("VQ >> Admob: AppOpen Ad : opened : "));
        ad.OnAdFullScreenContentClosed += () => OnLoop(() => Logging.Log("VQ >> Admob: AppOpen Ad : closed : "));
        ad.OnAdImpressionRecorded += () => OnLoop(() => Logging.Log("VQ >> Admob: App open ad recorded an impression : "));
        ad.OnAdClicked += () => OnLoop(() => Logging.Log("VQ >> Admob: App open ad recorded a click : "));
        ad.OnAdFullScreenContentFailed += e => OnLoop(() => Logging.Log("VQ >> Admob: App open ad failed to show with error: " + e.Message));
        ad.OnAdPaid += value => OnLoop(() => Logging.Log(PaidLine("App open ad received a paid event.", value)));
    }

    public void ShowAppOpenAd()
    {
        if (!isAdmobInitialized || adsStatus == AdType.NoAds || !IsOnline) return;
        Logging.Log("VQ >> Admob: AppOpen Ad:ShowCall");
        // Also turns away an ad that is held but expired; it stays in the field until the next
        // load or an explicit destroy.
        if (!IsAppOpenAdAvailable)
        {
            Logging.Log("VQ >> Admob: AppOpen Ad: No Ad Loaded");
            return;
        }
        Logging.Log("VQ >> Admob: AppOpen Ad:WillDisplay");
        appOpenAd!.Show();
    }

    public void DestroyAppOpenAd()
    {
        if (appOpenAd is null) return;
        appOpenAd.Destroy();
        appOpenAd = null;
    }
}
