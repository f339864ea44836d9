using HaulPark.Game.Ads;
using HaulPark.Game.Tests.State;

namespace HaulPark.Game.Tests.Ads;

[Collection(ClassWideCollection.Name)]
public sealed class AdStartUpTests
{
    [Fact]
    public void Online_start_initialises_twice_and_the_guards_keep_the_second_start_from_reloading()
    {
        using var rig = new AdsRig().BootAndSettle();

        Assert.True(rig.Ads.isAdmobInitialized);
        Assert.Equal(AdLoadingStatus.Loaded, MediationHandler.smallBannerStatus);
        Assert.Equal(AdLoadingStatus.Loaded, MediationHandler.mediumBannerStatus);
        Assert.Equal(AdLoadingStatus.Loaded, MediationHandler.iAdStatus);
        Assert.True(rig.Ads.IsInterstitialAdReady());
        Assert.True(rig.Ads.IsAppOpenAdAvailable);
        // The ad manager's start and the consent flow each start the network; the second start
        // finds banners and interstitial loading or loaded. The app-open ad has no status, so a
        // second start while it is still loading asks again.
        Assert.Equal(2, rig.Net.InitializeCount);
        Assert.Equal(2, rig.Count("VQ >> Admob:Initialized"));
        Assert.Equal(["banner", "banner", "interstitial", "appopen", "appopen"], rig.Net.Requests.Select(r => r.Kind));
    }
}
