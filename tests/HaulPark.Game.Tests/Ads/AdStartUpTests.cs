using HaulPark.Engine.Core;
using HaulPark.Engine.Sdk.Ads;
using HaulPark.Engine.Sdk.Consent;
using HaulPark.Game.Ads;
using HaulPark.Game.Tests.State;
using HaulPark.Engine.Input;
using HaulPark.Engine.Ui;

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
        Assert.All(rig.Net.Requests, r => Assert.StartsWith("test/", r.AdUnitId, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(512, AdType.NoAds)]
    [InlineData(1023, AdType.NoAds)]
    [InlineData(1024, AdType.NoAds)]
    [InlineData(1025, AdType.Ads)]
    [InlineData(16384, AdType.Ads)]
    public void Memory_above_1024_MB_gates_ads_on_and_a_gated_off_machine_never_asks_for_one(int memoryMb, AdType expected)
    {
        using var rig = new AdsRig(memoryMb: memoryMb).BootAndSettle();

        Assert.Equal(expected, MediationHandler.adsStatus);
        Assert.True(rig.Logged(expected == AdType.Ads
            ? "VQ >> System Memory is greater than 1024, Showing Ads"
            : "VQ >> System Memory is less than or equal to 1024, Not Showing Ads"));
        if (expected == AdType.Ads) return;

        // Screens go on asking; nothing is ever requested or shown, and "LoadInter" still counts.
        for (var i = 0; i < 3; i++)
        {
            rig.Ads.LoadSmallBanner();
            rig.Ads.ShowSmallBanner(BannerPosition.Top);
            rig.Ads.LoadInterstitial();
            rig.Ads.ShowInterstitial();
            rig.Ads.ShowRewardedVideo(() => Assert.Fail("no reward without an ad"));
            rig.Seconds(1);
        }
        Assert.Empty(rig.Net.Requests);
        Assert.False(rig.Ads.IsSmallBannerReady());
        Assert.Equal(5, rig.Setting("LoadInter")); // one per start-up of the network, and the three above
        Assert.Null(rig.Net.Showing);
    }

    [Fact]
    public void A_game_started_offline_asks_nothing_until_its_first_online_frame_then_enables_consent_and_ads_once()
    {
        using var rig = new AdsRig(online: false).Boot();
        var gate = rig.AdsObject!.GetComponent<Ads_Active>()!;

        rig.Seconds(5);
        Assert.False(rig.Ads.Enabled);
        Assert.False(rig.AdsObject.GetComponent<GDPRS>()!.Enabled);
        Assert.Equal(0, rig.Net.InitializeCount);
        Assert.Equal(0, rig.Consent.UpdateCount);
        Assert.True(rig.Logged("VQ >> System Memory is greater than 1024, Showing Ads")); // creation ran regardless

        rig.Online = true;
        rig.Frames(1);
        Assert.True(gate.Active);
        Assert.False(gate.Enabled);
        Assert.True(rig.Ads.Enabled);
        Assert.True(rig.AdsObject.GetComponent<GDPRS>()!.Enabled);

        rig.Seconds(2);
        rig.Online = false;
        rig.Seconds(1);
        rig.Online = true;
        rig.Seconds(2);
        Assert.Equal(1, rig.Consent.UpdateCount);
        Assert.Equal(2, rig.Net.InitializeCount); // the ad manager's start and the consent flow's, nothing more
    }

    [Fact]
    public void A_second_ad_manager_destroys_its_own_object_and_the_first_stays_across_scene_loads()
    {
        using var rig = new AdsRig(menu: _ => AdsRig.BuildAdsObject()).Boot();
        var first = rig.Ads;

        rig.Rt.Scenes.LoadScene("Menu");
        rig.Frames(3);

        Assert.Same(first, AdmobAdsManager.Instance);
        Assert.True(first);
        Assert.Single(EngineObject.FindObjectsOfType<AdmobAdsManager>(includeInactive: true));
        Assert.Equal(2, rig.Count("VQ >> System Memory is greater than 1024, Showing Ads"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void The_first_loads_start_when_the_own_network_adapter_reports_ready_wherever_it_stands(int position)
    {
        using var rig = new AdsRig().Boot();
        var order = new List<MediationAdapter> { rig.Net.AppLovin, rig.Net.Vungle, rig.Net.ThirdNetwork };
        order.Insert(position, rig.Net.Own);
        rig.Net.SetAdapterOrder([.. order]);
        rig.Net.Settings.AdaptersNotReady.Add("Vungle");

        rig.Seconds(2);

        var lines = rig.LogLines.Select(l => l.Text).ToList();
        var initialised = lines.IndexOf("VQ >> Admob:Initialized");
        var ownReady = lines.IndexOf("VQ >> Adapter: HaulPark.HouseAds.MobileAds is initialized.");
        var firstLoad = lines.IndexOf("VQ >> Admob:smallBanner:LoadRequest");
        Assert.True(initialised < ownReady && ownReady < firstLoad);
        Assert.Equal(lines.IndexOf("VQ >> Admob consent is send") + 1, firstLoad);
        Assert.Contains("VQ >> Adapter: Vungle adapter timed out not ready.Name=HaulPark.Mediation.VungleAdapter", lines);
        Assert.Null(rig.Net.Vungle.CcpaStatus); // a network that is not ready is told nothing
        Assert.Contains("VQ >> Meridian Ads consent is send", lines);
    }

    /// <summary>
    /// The networks hear the player's real answer. Before the consent flow ends the first start
    /// finds no answer and tells them "no consent"; the second start (after the flow) tells them
    /// what the player chose.
    /// </summary>
    [Theory]
    [InlineData("EEA, first run, agreed", DebugGeography.EEA, true, true, 1, true)]
    [InlineData("EEA, first run, declined", DebugGeography.EEA, false, false, 1, true)]
    [InlineData("EEA, answered in an earlier run", DebugGeography.EEA, null, true, 0, true)]
    [InlineData("outside the EEA", DebugGeography.NotEEA, null, true, 0, true)]
    public void Consent_passed_to_the_networks_is_the_players_real_answer(string why, DebugGeography region, bool? answer,
        bool networksConsent, int formsShown, bool permission)
    {
        using var rig = new AdsRig(earlierConsent: null);
        _ = why;
        if (region == DebugGeography.NotEEA)
        {
            // The game asks for the EEA as its debug geography; that only moves test machines.
            rig.Consent.IsTestDevice = false;
            rig.Consent.Region = DebugGeography.NotEEA;
        }
        else if (answer is null) rig.Consent.RememberEarlierAnswer(true);
        rig.Boot();

        rig.Seconds(1.5);
        if (answer is { } agreed)
        {
            var form = rig.Consent.ShowingForm;
            Assert.NotNull(form);
            Assert.True(rig.Rt.Input.Blocked);
            // The first start of the network went ahead without waiting: nobody has consented yet.
            Assert.Equal(false, rig.Net.AppLovin.HasUserConsent);
            Assert.Equal("false", rig.Net.ThirdNetwork.MetaData["gdpr.consent"]);
            rig.Rt.EventSystem.FindButton(agreed ? "ConsentAgreeButton" : "ConsentDeclineButton")!.Press();
        }
        rig.Seconds(2);

        Assert.False(rig.Rt.Input.Blocked);
        Assert.Equal(formsShown, rig.Consent.FormsShown);
        Assert.Equal(permission, rig.AdsObject!.GetComponent<GDPRS>()!.addpermission);
        Assert.Equal(2, rig.Net.InitializeCount);
        Assert.Equal(networksConsent, rig.Net.AppLovin.HasUserConsent);
        Assert.Equal(networksConsent, rig.Net.Vungle.CcpaStatus);
        Assert.Equal(networksConsent ? "true" : "false", rig.Net.ThirdNetwork.MetaData["gdpr.consent"]);
        Assert.Equal(networksConsent, rig.Net.Own.HasUserConsent);
    }
}
