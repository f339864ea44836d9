using HaulPark.Game.Ads;
using HaulPark.Game.Analytics;

namespace HaulPark.Content.Prefabs;

/// <summary>
/// The services the splash scene puts in place for the whole run: the ad manager's object (ad
/// manager and consent, both disabled, and the gate that enables them once the machine is
/// online) and the analytics object. Both survive every later scene load.
/// </summary>
public static class ServicesPrefab
{
    /// <summary>The house network's test ad units: every ad carries a "Test Ad" mark.</summary>
    public static AdmobId TestIds() => Ids("haulpark-test");

    /// <summary>The house network's live ad units.</summary>
    public static AdmobId LiveIds() => Ids("haulpark");

    private static AdmobId Ids(string account) => new()
    {
        ADMOB_APP_ID = account + "~app",
        ADMOB_BANNER_AD_ID = account + "/banner",
        ADMOB_MEDIUMBANNER_AD_ID = account + "/medium-rectangle",
        ADMOB_INTERTITIAL_AD_ID = account + "/interstitial",
        ADMOB_REWARDED_AD_ID = account + "/rewarded",
        ADMOB_AppOpen_AD_ID = account + "/app-open",
    };

    /// <summary>
    /// Builds the ad manager's object and the analytics object in the scene being built and
    /// returns the ad manager's. Call it from the splash scene's builder.
    /// </summary>
    public static GameObject Create()
    {
        var ads = new GameObject("AdsManager");
        var manager = ads.AddComponent<AdmobAdsManager>();
        manager.enableTestAds = true;
        manager.bannerPos = BannerPosition.Top;
        manager.mediumBannerPos = BannerPosition.BottomLeft;
        manager._BannerSize = AdmobAdsManager.BannerSize.Small;
        manager.TestAdmob_ID = TestIds();
        manager.AndroidAdmob_ID = LiveIds();
        manager.Enabled = false;
        ads.AddComponent<GDPRS>().Enabled = false;
        ads.AddComponent<Ads_Active>();

        var analytics = new GameObject("GameServices");
        analytics.AddComponent<GAnalytics>();
        analytics.AddComponent<InitializeGameServices>().environment = "production";
        return ads;
    }
}
