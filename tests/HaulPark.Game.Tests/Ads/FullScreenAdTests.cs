/*
 * Follows interstitial, rewarded and app-open ads from load through show to close, using the ads
 * that an AdsRig has after its boot. The boot loads an interstitial and an app-open ad; a rewarded
 * ad has to be requested by the test. Tests show an ad through the manager, let time pass, press
 * the close button and then check the manager's static statuses, the counters in the settings and
 * whether input is blocked. The close button is missing for the first 3 seconds, so waits before a
 * close are longer than that.
 */
using HaulPark.Engine.Input;
using HaulPark.Engine.Sdk.Ads;
using HaulPark.Game.Ads;
using HaulPark.Game.State;
using HaulPark.Game.Tests.State;
using HaulPark.Engine.Ui;

namespace HaulPark.Game.Tests.Ads;

[Collection(ClassWideCollection.Name)]
public sealed class FullScreenAdTests
{
    /// <summary>
    /// Asserts that the button exists and accepts the press, so calling this within the ad's first
    /// 3 seconds fails the test. The two frames afterwards let the close reach the manager before
    /// the caller checks its state.
    /// </summary>
    private static void PressClose(AdsRig rig)
    {
        var close = rig.Rt.EventSystem.FindButton("AdCloseButton");
        Assert.NotNull(close);
        Assert.True(close.Press());
        rig.Frames(2);
    }

    [Fact]
    public void Ten_interstitial_loads_with_one_outstanding_issue_one_request_and_count_ten()
    {
        using var rig = new AdsRig().BootAndSettle();
        // Shows and closes the interstitial loaded at boot, since a load is wanted that really has
        // to fetch a new ad.
        rig.Ads.ShowInterstitial();
        rig.Seconds(3.5);
        PressClose(rig);
        var before = rig.Setting("LoadInter");
        var requests = rig.Net.Requests.Count;

        // Each call adds to LoadInter, but after the first the status is Loading, and the other
        // nine send no request: the counter rises by 10 and the requests by 1.
        for (var i = 0; i < 10; i++) rig.Ads.LoadInterstitial();

        Assert.Equal(before + 10, rig.Setting("LoadInter"));
        Assert.Equal(requests + 1, rig.Net.Requests.Count);
        Assert.Equal(AdLoadingStatus.Loading, MediationHandler.iAdStatus);
        rig.Seconds(1);
        Assert.Equal(AdLoadingStatus.Loaded, MediationHandler.iAdStatus);
        // Two ads have loaded in total, the one from the boot and the one shared by the ten calls.
        Assert.Equal(2, rig.Setting("LoadedInter"));
    }

    [Fact]
    public void A_shown_interstitial_is_no_longer_ready_blocks_the_game_until_closed_and_the_next_load_replaces_it()
    {
        using var rig = new AdsRig().BootAndSettle();
        var shown = rig.Ads.interstitialAd!;
        // W goes down before the ad appears and is not released, so the same held key can be seen
        // to vanish behind the ad and return after it.
        rig.Rt.Input.SetKey(Key.W, true);

        rig.Ads.ShowInterstitial();
        rig.Frames(2);
        Assert.False(rig.Ads.IsInterstitialAdReady());
        Assert.Equal(AdLoadingStatus.NotLoaded, MediationHandler.iAdStatus);
        Assert.True(Constantss.isAdPlaying);
        Assert.Equal(1, rig.Setting("showinter"));
        Assert.True(rig.Rt.Input.Blocked);
        Assert.False(Engine.Input.Input.GetKey(Key.W)); // the game sees no input behind the ad
        Assert.Null(rig.Rt.EventSystem.FindButton("AdCloseButton")); // no way out for 3 s

        rig.Seconds(3);
        PressClose(rig);
        Assert.False(Constantss.isAdPlaying);
        Assert.False(rig.Rt.Input.Blocked);
        // No new SetKey was made: blocking hid the key from the game without forgetting that it
        // was held.
        Assert.True(Engine.Input.Input.GetKey(Key.W));

        rig.Ads.LoadInterstitial();
        // The used ad is kept after closing and destroyed only when the next load replaces it.
        Assert.True(shown.IsDestroyed);
        Assert.True(rig.Logged("VQ >> Admob:Interstitial Ad Destroyed."));
        Assert.Equal(2, rig.Net.Requests.Count(r => r.Kind == "interstitial"));
    }

    [Fact]
    public void An_interstitial_let_go_of_while_on_screen_stays_until_closed_and_then_says_so()
    {
        using var rig = new AdsRig().BootAndSettle();
        rig.Ads.ShowInterstitial();
        rig.Frames(2);
        Assert.True(Constantss.isAdPlaying);
        // The next one is asked for while the player still looks at this one.
        rig.Ads.LoadInterstitial();
        rig.Seconds(1);
        Assert.True(rig.Rt.Input.Blocked);
        Assert.True(Constantss.isAdPlaying);
        // With the second above this makes 3.5 seconds on screen, enough for the close button to
        // exist. The load in between must not have cut the show short.
        rig.Seconds(2.5);
        PressClose(rig);
        Assert.False(Constantss.isAdPlaying);
        Assert.False(rig.Rt.Input.Blocked);
    }

    [Fact]
    public void The_close_button_answers_the_raw_pointer_while_the_game_input_is_blocked()
    {
        using var rig = new AdsRig().BootAndSettle();
        rig.Ads.ShowInterstitial();
        rig.Seconds(3.2);
        var close = rig.Rt.EventSystem.FindButton("AdCloseButton")!;
        var rect = close.GetComponent<Engine.Ui.RectTransform>()!.ScreenRect;

        rig.Rt.Input.SetPointer(rect.Center);
        // Press and release are a frame apart so that the event system sees a full click at the
        // button's centre.
        rig.Rt.Input.SetMouseButton(0, true);
        rig.Frames(1);
        rig.Rt.Input.SetMouseButton(0, false);
        rig.Frames(2);

        Assert.Null(rig.Net.Showing);
        Assert.True(rig.Logged("VQ >> Admob: Interstitial Ad closed."));
    }

    [Fact]
    public void An_interstitial_loaded_earlier_is_shown_offline_after_the_offline_show_line()
    {
        using var rig = new AdsRig().BootAndSettle();
        rig.Online = false;

        rig.Ads.ShowInterstitial();
        rig.Frames(2);

        Assert.True(rig.Logged("VQ >> Admob:iad:ShowCall:Offline"));
        // The offline line begins with this very text, so the check holds only because Logged
        // compares whole lines and not beginnings.
        Assert.False(rig.Logged("VQ >> Admob:iad:ShowCall"));
        Assert.IsType<InterstitialAd>(rig.Net.Showing);
        Assert.Equal(1, rig.Setting("showinter"));
    }

    [Fact]
    public void A_rewarded_show_offline_returns_before_it_keeps_the_callback()
    {
        using var rig = new AdsRig().BootAndSettle();
        rig.Ads.LoadRewardedVideo();
        rig.Seconds(1);
        // A marker delegate: the same reference must still be in NotifyReward afterwards, which
        // shows that the offline call returned before storing its own.
        MediationHandler.RewardUserDelegate earlier = () => { };
        AdmobAdsManager.NotifyReward = earlier;
        rig.Online = false;

        rig.Ads.ShowRewardedVideo(() => Assert.Fail("offline: no reward"));
        rig.Seconds(6);

        Assert.Same(earlier, AdmobAdsManager.NotifyReward);
        Assert.False(rig.Logged("VQ >> Admob:rad:ShowCall"));
        Assert.Null(rig.Net.Showing);
    }

    /// <summary>
    /// Both times are past the 3 seconds after which the ad can be closed, so only the reward
    /// differs: at 6.0 the countdown is over and one reward comes, at 3.5 it is still running and
    /// none does.
    /// </summary>
    [Theory]
    [InlineData(6.0, true)]
    [InlineData(3.5, false)]
    public void A_rewarded_ad_calls_back_only_when_its_countdown_has_run_out_before_it_is_closed(double watched, bool rewarded)
    {
        using var rig = new AdsRig().BootAndSettle();
        rig.Ads.LoadRewardedVideo();
        Assert.Equal(AdLoadingStatus.Loading, MediationHandler.rAdStatus);
        rig.Seconds(1);
        Assert.True(rig.Ads.IsRewardedAdReady());
        var rewards = 0;

        rig.Ads.ShowRewardedVideo(() => rewards++);
        rig.Seconds(watched);
        PressClose(rig);

        Assert.Equal(rewarded ? 1 : 0, rewards);
        Assert.Equal(rewarded, rig.Logged("VQ >> give reward to user after watching Rewarded Ad"));
        Assert.Equal(AdLoadingStatus.NotLoaded, MediationHandler.rAdStatus);
        Assert.False(rig.Ads.IsRewardedAdReady());
    }

    [Fact]
    public void A_rewarded_show_with_no_ad_ready_shows_nothing_and_never_calls_back()
    {
        using var rig = new AdsRig().BootAndSettle();

        rig.Ads.ShowRewardedVideo(() => Assert.Fail("no ad, no reward"));
        // Long enough for a full countdown, so a reward given by mistake would have fired by now.
        rig.Seconds(6);

        Assert.True(rig.Logged("VQ >> Admob: Rewarded Ad No Inventory."));
        Assert.Null(rig.Net.Showing);
    }

    /// <summary>The app-open ad loads at 10:00 by the device clock and lives until just before 14:00.</summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(239, true)]
    [InlineData(240, false)]
    [InlineData(600, false)]
    public void An_app_open_ad_is_shown_until_four_hours_after_it_loaded(int minutesLater, bool shown)
    {
        using var rig = new AdsRig().BootAndSettle();
        // Loaded at 10:00 plus four hours gives 14:00, and the expiry time itself no longer counts
        // as valid: 239 minutes later it is 13:59 and the ad shows, 240 minutes later it is 14:00
        // and it is refused.
        Assert.Equal(new DateTime(2025, 6, 1, 14, 0, 0), rig.Ads.appOpenExpireTime);

        rig.Clock.Advance(TimeSpan.FromMinutes(minutesLater));
        rig.Ads.ShowAppOpenAd();
        rig.Frames(2);

        Assert.Equal(shown, rig.Net.Showing is AppOpenAd);
        Assert.Equal(!shown, rig.Logged("VQ >> Admob: AppOpen Ad: No Ad Loaded"));
        if (shown) return;
        rig.Ads.LoadAppOpenAd(); // an expired ad is replaced when asked
        rig.Seconds(1);
        Assert.True(rig.Ads.IsAppOpenAdAvailable);
    }
}
