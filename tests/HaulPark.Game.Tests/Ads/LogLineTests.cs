/*
 * Runs named scenarios against an AdsRig and checks that each expected log line appears because of
 * one particular step. A Scenario has an Arrange that builds the rig and brings it to the brink,
 * and an Act that performs the step. The theory takes a (scenario, line) pair from Lines,
 * arranges, asserts that the line is absent from the trace, acts and asserts that it is present.
 * The small helpers build common starting points: settled, still booting, with a rewarded ad,
 * without ads or with requests unanswered. A last fact keeps the scenario names and the table of
 * lines in step.
 */
using HaulPark.Engine.Sdk.Ads;
using HaulPark.Engine.Sdk.Consent;
using HaulPark.Game.Ads;
using HaulPark.Game.Analytics;
using HaulPark.Game.Tests.State;
using HaulPark.Engine.Ui;

namespace HaulPark.Game.Tests.Ads;

/// <summary>
/// Every line the ad layer, the consent flow and the services write, checked in the trace at the
/// moment it is due: absent after the scenario's set-up, present right after its step.
/// </summary>
[Collection(ClassWideCollection.Name)]
public sealed class LogLineTests
{
    /// <summary>
    /// Holds functions and not a finished rig, because a scenario is run again for each of its
    /// lines and every run needs a fresh rig with an empty history.
    /// </summary>
    private sealed record Scenario(Func<AdsRig> Arrange, Action<AdsRig> Act);

    /// <summary>
    /// Six seconds outlast both the delay before the close button appears and the countdown of a
    /// rewarded ad, so one helper serves all full-screen kinds. A rewarded ad closed this way has
    /// already granted its reward.
    /// </summary>
    private static void Close(AdsRig rig)
    {
        rig.Seconds(6);
        rig.Rt.EventSystem.FindButton("AdCloseButton")!.Press();
        rig.Frames(2);
    }

    /// <summary>
    /// The before callback runs between construction and boot, so a setting such as a fill rate of
    /// 0 already applies to the loads made during the boot.
    /// </summary>
    private static AdsRig Settled(Action<AdsRig>? before = null, int memoryMb = 2048)
    {
        var rig = new AdsRig(memoryMb: memoryMb);
        before?.Invoke(rig);
        return rig.BootAndSettle();
    }

    /// <summary>
    /// Stops short of settling on purpose: after BootAndSettle the initialisation and load lines
    /// would already be in the trace, and the check for their absence would fail.
    /// </summary>
    private static AdsRig Booting(Action<AdsRig>? before = null)
    {
        var rig = new AdsRig();
        before?.Invoke(rig);
        rig.Boot();
        rig.Frames(2); // the gate has enabled the ad manager; the network is starting
        return rig;
    }

    /// <summary>
    /// The boot requests no rewarded ad, so it is loaded here and given a second to arrive.
    /// </summary>
    private static AdsRig WithRewarded()
    {
        var rig = Settled();
        rig.Ads.LoadRewardedVideo();
        rig.Seconds(1);
        return rig;
    }

    /// <summary>Started while the machine dropped offline: initialised, but no ad of any kind made.</summary>
    private static AdsRig StartedEmpty()
    {
        var rig = Booting();
        // The connection drops after the network has begun to start and before it finishes, so
        // initialisation completes without any ad being made. It comes back at the end, so that a
        // later show meets a missing ad and not a missing connection.
        rig.Online = false;
        rig.Seconds(2);
        rig.Online = true;
        return rig;
    }

    private static AdsRig Unanswered()
    {
        // With AutoComplete off, the requests made during start-up stay pending until Answer deals
        // with them. The rewarded load is added by hand so that this kind has a pending request as
        // well.
        var rig = Booting(r => r.Net.AutoComplete = false);
        rig.Seconds(2);
        rig.Ads.LoadRewardedVideo();
        return rig;
    }

    private static void Answer(AdsRig rig, Action<PendingLoad> answer)
    {
        // Banners are left unanswered, since the lines expected from these scenarios concern the
        // interstitial, rewarded and app-open kinds only. The frames that follow carry the answers
        // to the loop, where the lines are written.
        foreach (var p in rig.Net.Pending.Where(p => p.Kind != "banner")) answer(p);
        rig.Frames(2);
    }

    /// <summary>
    /// Splits the life of an ad in two: Arrange ends with the ad on screen, and Act clicks and
    /// closes it. The start function must supply a rig whose ad of that kind is ready; otherwise
    /// nothing is showing and the click throws on null.
    /// </summary>
    private static Scenario ClickAndClose(Func<AdsRig> start, Action<AdmobAdsManager> show) => new(() =>
    {
        var r = start();
        show(r.Ads);
        r.Frames(2);
        return r;
    }, r =>
    {
        r.Net.Showing!.Click();
        Close(r);
    });

    /// <summary>The ad shown and closed: the kind's held ad is no longer showable.</summary>
    private static Func<AdsRig> UsedUp(Func<AdsRig> start, Action<AdmobAdsManager> show) => () =>
    {
        // Runs only when the returned function is called, so building the scenario table shows no
        // ad. The closed ad object stays held by the manager, which the scenarios built on this
        // rely on.
        var r = start();
        show(r.Ads);
        Close(r);
        return r;
    };

    /// <summary>
    /// Maps each scenario name to its two functions; filling the table builds no rig, since the
    /// helpers called here only return functions. Steps that need the loop end with frames or
    /// seconds, while steps whose lines are written during the call itself end without any.
    /// </summary>
    private static readonly Dictionary<string, Scenario> Scenarios = new()
    {
        ["creation with memory"] = new(() => new AdsRig(memoryMb: 2048), r => r.Boot()),
        ["creation with little memory"] = new(() => new AdsRig(memoryMb: 1024), r => r.Boot()),
        ["network start"] = new(() => Booting(r => r.Net.Settings.AdaptersNotReady.Add("Vungle")), r => r.Seconds(2)),
        ["network start without fill"] = new(() => Booting(r => r.Net.Settings.FillRate = 0), r => r.Seconds(2)),
        ["show banners"] = new(() => Settled(), r =>
        {
            // The frames after the calls are needed for the lines about display, impression and
            // paid event, which come back from the network.
            r.Ads.ShowSmallBanner(BannerPosition.Top);
            r.Ads.ShowMediumBanner(BannerPosition.BottomLeft);
            r.Frames(2);
        }),
        ["show banners before any exists"] = new(StartedEmpty, r =>
        {
            // No frame follows, because the manager reports a missing banner during the call
            // itself.
            r.Ads.ShowSmallBanner(BannerPosition.Top);
            r.Ads.ShowMediumBanner(BannerPosition.BottomLeft);
        }),
        ["hide banners"] = new(() => Settled(), r =>
        {
            // Both hide lines are likewise written during the calls.
            r.Ads.HideSmallBannerEvent();
            r.Ads.HideMediumBannerEvent();
        }),
        ["reload failed banners"] = new(() => Settled(r => r.Net.Settings.FillRate = 0), r =>
        {
            // The boot's loads ended without fill. Asking again discards the failed banner views
            // first, and the expected lines are those of this discarding.
            r.Ads.LoadSmallBanner();
            r.Ads.LoadMediumBanner();
        }),
        ["click banners"] = new(() =>
        {
            // The banners are shown in Arrange, so that Act holds nothing but the clicks and the
            // click lines cannot come from the showing.
            var r = Settled();
            r.Ads.ShowSmallBanner(BannerPosition.Top);
            r.Ads.ShowMediumBanner(BannerPosition.BottomLeft);
            r.Frames(2);
            return r;
        }, r =>
        {
            // Clicks go to the views themselves, as a player's would; the one frame afterwards
            // lets the manager's handlers run on the loop.
            r.Ads.banner!.Click();
            r.Ads.mediumbanner!.Click();
            r.Frames(1);
        }),
        ["banner views dropped by the network"] = new(() => Settled(), r =>
        {
            // Destroys the views without telling the manager, which still holds them. The shows
            // then meet an InvalidOperationException, which has to end up as a log line: if it
            // escaped, this step would throw and fail the test.
            r.Ads.banner!.Destroy();
            r.Ads.mediumbanner!.Destroy();
            r.Ads.ShowSmallBanner(BannerPosition.Top);
            r.Ads.ShowMediumBanner(BannerPosition.BottomLeft);
        }),
        ["show interstitial"] = new(() => Settled(), r =>
        {
            // The two frames let the open, impression and paid events return from the network
            // after the call.
            r.Ads.ShowInterstitial();
            r.Frames(2);
        }),
        ["show interstitial offline"] = new(() => Settled(), r =>
        {
            // Set in Act, after the ad has loaded at boot, so that an ad is on hand while the
            // connection is gone.
            r.Online = false;
            r.Ads.ShowInterstitial();
        }),
        ["click and close interstitial"] = ClickAndClose(() => Settled(), m => m.ShowInterstitial()),
        ["interstitial used up"] = new(UsedUp(() => Settled(), m => m.ShowInterstitial()), r =>
        {
            // The order matters. The manager's own show first reports no inventory; showing the
            // held ad directly then gets past that check and draws the network's refusal; the load
            // comes last because it destroys the held ad.
            r.Ads.ShowInterstitial();
            r.Ads.interstitialAd!.Show(); // the network refuses a second show
            r.Frames(2);
            r.Ads.LoadInterstitial();
        }),
        ["answers without an ad"] = new(Unanswered, r => Answer(r, p => p.Empty())),
        ["answers with an error"] = new(Unanswered, r => Answer(r, p => p.Fail("scripted failure"))),
        ["load rewarded"] = new(() => Settled(), r =>
        {
            // The request line is written by the call and the loaded line after the answer, so the
            // second is needed for the latter.
            r.Ads.LoadRewardedVideo();
            r.Seconds(1);
        }),
        ["show rewarded with none"] = new(() => Settled(), r => r.Ads.ShowRewardedVideo(() => { })),
        ["watch rewarded"] = new(WithRewarded, r =>
        {
            // 5.5 seconds outlast the countdown, so the reward lines appear while the ad is still
            // open; closing is left to another scenario.
            r.Ads.ShowRewardedAd();
            r.Seconds(5.5);
        }),
        ["click and close rewarded"] = ClickAndClose(WithRewarded, m => m.ShowRewardedAd()),
        ["rewarded used up"] = new(UsedUp(WithRewarded, m => m.ShowRewardedAd()), r =>
        {
            // Shown directly on the held ad to provoke the refusal of a second show. The frames
            // deliver that refusal before the load destroys the ad.
            r.Ads.rewardedAd!.Show(_ => { });
            r.Frames(2);
            r.Ads.LoadRewardedVideo();
        }),
        ["show app open"] = new(() => Settled(), r =>
        {
            // Opening, impression and paid event arrive in the frames after the call.
            r.Ads.ShowAppOpenAd();
            r.Frames(2);
        }),
        ["click and close app open"] = ClickAndClose(() => Settled(), m => m.ShowAppOpenAd()),
        ["app open used up"] = new(UsedUp(() => Settled(), m => m.ShowAppOpenAd()), r =>
        {
            // The manager finds no usable ad and logs that; the direct show of the same held ad
            // then yields the network's error line.
            r.Ads.ShowAppOpenAd();
            r.Ads.appOpenAd!.Show();
            r.Frames(2);
        }),
        ["privacy options"] = new(() => Settled(), r =>
        {
            // One step covers two outcomes. The first call shows the form and is answered; then
            // the device stops being a test device and an update removes the requirement, so the
            // second call ends in the error line.
            var panel = new Engine.Core.GameObject("Privacy").AddComponent<privacypanel>();
            panel.ShowPrivacyOptionsForm();
            r.Frames(2);
            r.Consent.ShowingForm!.Agree();
            r.Consent.IsTestDevice = false;
            r.Consent.RequestConsentInfoUpdate(new ConsentRequestParameters(), _ => { });
            r.Seconds(1);
            panel.ShowPrivacyOptionsForm();
            r.Frames(2);
        }),
        ["screens opened"] = new(() => new AdsRig(menu: _ =>
        {
            // Created when the Menu scene loads. All three flags are set at once, so a single
            // screen yields the three analytics lines.
            var calls = new Engine.Core.GameObject("Screen").AddComponent<AnalyticsCalls>();
            calls.InMainMenu = calls.InCarSelection = calls.ModeSelection = true;
        }), r =>
        {
            // Loading the scene runs the menu callback, and the frame after it gives the new
            // component its turn to write.
            r.Rt.Scenes.LoadNow("Menu");
            r.Frames(1);
        }),
        ["services core fails"] = new(() =>
        {
            // The component is only described here and made when the Menu scene loads, so the
            // failure can be scripted on the next line before anything starts the services.
            var r = new AdsRig(menu: _ => new Engine.Core.GameObject("Services").AddComponent<InitializeGameServices>());
            r.Core.FailNext(new InvalidOperationException("services unreachable"));
            return r;
        }, r =>
        {
            r.Rt.Scenes.LoadNow("Menu");
            r.Seconds(1);
        }),
    };

    /// <summary>(scenario, line); a line ending in "…" is matched by its beginning (a value or a stack follows).</summary>
    public static TheoryData<string, string> Lines => new()
    {
        { "creation with memory", "VQ >> System Memory is greater than 1024, Showing Ads" },
        { "creation with little memory", "VQ >> System Memory is less than or equal to 1024, Not Showing Ads" },
        { "network start", "VQ >> Admob:Initialized" },
        { "network start", "VQ >> Adapter: HaulPark.HouseAds.MobileAds is initialized." },
        { "network start", "VQ >> Adapter: HaulPark.Mediation.AppLovinAdapter is initialized." },
        { "network start", "VQ >> Adapter: Vungle adapter timed out not ready.Name=HaulPark.Mediation.VungleAdapter" },
        { "network start", "VQ >> Adapter: HaulPark.Mediation.MeridianAdapter is initialized." },
        { "network start", "VQ >> Admob consent is send" },
        { "network start", "VQ >> AppLovin Consent is sent" },
        { "network start", "VQ >> Meridian Ads consent is send" },
        { "network start", "VQ >> Admob:smallBanner:LoadRequest" },
        { "network start", "VQ >> Admob:mediumBanner:LoadRequest" },
        { "network start", "VQ >> Admob: inter ad :LoadRequest" },
        { "network start", "VQ >> Admob: AppOpen Ad : LoadRequest" },
        { "network start", "VQ >> Admob:smallBanner:Loaded." },
        { "network start", "VQ >> Admob:mediumBanner:Loaded." },
        { "network start", "VQ >> Admob:Interstitial Ad loaded." },
        { "network start", "VQ >> Admob: AppOpen Ad : loaded. Please background the app and return." },
        { "network start without fill", "VQ >> Admob:smallBanner:NoInventory :: No fill." },
        { "network start without fill", "VQ >> Admob:mediumBanner:NoInventory :: No fill." },
        { "network start without fill", "VQ >> Admob:Interstitial Ad failed to load with error: No fill." },
        { "network start without fill", "VQ >> Admob: AppOpen Ad : failed to load with error: No fill." },
        { "show banners", "VQ >> Admob:smallBanner:ShowCall" },
        { "show banners", "VQ >> Admob:smallBanner:Hide Previous" },
        { "show banners", "VQ >> Admob:smallBanner:WillDisplay" },
        { "show banners", "VQ >> Admob:MediumBanner:ShowCall" },
        { "show banners", "VQ >> Admob:MediumBanner:WillDisplay" },
        { "show banners", "VQ >> Admob:smallBanner:Displayed" },
        { "show banners", "VQ >> Admob:smallBanner:Displayed recorded an impression" },
        { "show banners", "VQ >> Admob:mediumBanner:Displayed" },
        { "show banners", "VQ >> Admob:mediumBanner:Displayed recorded an impression" },
        { "show banners", "Banner ad received a paid event. (currency: USD, value: …" },
        { "show banners", "mediumBanner received a paid event. (currency: USD, value: …" },
        { "show banners before any exists", "VQ >> Admob:smallBanner: No Ad Loaded" },
        { "show banners before any exists", "VQ >> Admob: MediumBanner: No Ad Loaded" },
        { "hide banners", "VQ >> Admob:smallBanner:Hide" },
        { "hide banners", "VQ >> Admob:mediumbanner:Hide" },
        { "reload failed banners", "VQ >> Admob:smallBanner : Destroyed" },
        { "reload failed banners", "VQ >> Admob: Medium Banner Ad Destroyed." },
        { "click banners", "VQ >> Admob:smallBanner : Click." },
        { "click banners", "VQ >> Admob:smallBanner : Opening." },
        { "click banners", "VQ >> Admob:smallBanner : Closed." },
        { "click banners", "VQ >> Admob:mediumBanner : Click." },
        { "click banners", "VQ >> Admob:mediumBanner : Opening." },
        { "click banners", "VQ >> Admob:mediumBanner : Closed." },
        { "banner views dropped by the network", "Small Banner Error: System.InvalidOperationException…" },
        { "banner views dropped by the network", "Medium Banner Error: System.InvalidOperationException…" },
        { "show interstitial", "VQ >> Admob:iad:ShowCall" },
        { "show interstitial", "VQ >> Admob:iad:WillDisplay" },
        { "show interstitial", "VQ >> Admob:Interstitial Ad open." },
        { "show interstitial", "VQ >> Admob:Interstitial Ad recorded an impression." },
        { "show interstitial", "Interstitial ad received a paid event. (currency: USD, value: …" },
        { "show interstitial offline", "VQ >> Admob:iad:ShowCall:Offline" },
        { "click and close interstitial", "VQ >> Admob:Interstitial Ad recorded a click." },
        { "click and close interstitial", "VQ >> Admob: Interstitial Ad closed." },
        { "interstitial used up", "VQ >> Admob:Interstitial Ad No Inventory." },
        { "interstitial used up", "VQ >> Admob:Interstitial Ad failed to show with error: The ad has already been shown." },
        { "interstitial used up", "VQ >> Admob:Interstitial Ad Destroyed." },
        { "answers without an ad", "VQ >> Admob:Interstitial Ad failed to load." },
        { "answers without an ad", "VQ >> Admob: Rewarded Ad failed to load." },
        { "answers without an ad", "VQ >> Admob: AppOpen Ad : failed to load : " },
        { "answers with an error", "VQ >> Admob:Interstitial Ad failed to load with error: scripted failure" },
        { "answers with an error", "VQ >> Admob: Rewarded Ad failed to load with error: scripted failure" },
        { "answers with an error", "VQ >> Admob: AppOpen Ad : failed to load with error: scripted failure" },
        { "load rewarded", "VQ >> Admob:rad:LoadRequest" },
        { "load rewarded", "VQ >> Admob: Rewarded Ad loaded." },
        { "show rewarded with none", "VQ >> Admob:rad:ShowCall" },
        { "show rewarded with none", "VQ >> Admob: Rewarded Ad No Inventory." },
        { "watch rewarded", "VQ >> Admob: Rewarded Ad WillDisplay." },
        { "watch rewarded", "VQ >> Admob: Rewarded Ad opening." },
        { "watch rewarded", "VQ >> Admob: Rewarded Ad recorded an impression." },
        { "watch rewarded", "Rewarded ad received a paid event. (currency: USD, value: …" },
        { "watch rewarded", "VQ >> give reward to user after watching Rewarded Ad" },
        { "watch rewarded", "VQ >> Admob: Rewarded Ad granted a reward: " },
        { "click and close rewarded", "VQ >> Admob: Rewarded Ad recorded a click." },
        { "click and close rewarded", "VQ >> Admob: Rewarded Ad closed." },
        { "rewarded used up", "VQ >> Admob: Rewarded Ad failed to show with error: The ad has already been shown." },
        { "rewarded used up", "VQ >> Admob: Rewarded Ad Destroyed." },
        { "show app open", "VQ >> Admob: AppOpen Ad:ShowCall" },
        { "show app open", "VQ >> Admob: AppOpen Ad:WillDisplay" },
        { "show app open", "VQ >> Admob: AppOpen Ad : opened : " },
        { "show app open", "VQ >> Admob: App open ad recorded an impression : " },
        { "show app open", "App open ad received a paid event. (currency: USD, value: …" },
        { "click and close app open", "VQ >> Admob: App open ad recorded a click : " },
        { "click and close app open", "VQ >> Admob: AppOpen Ad : closed : " },
        { "app open used up", "VQ >> Admob: AppOpen Ad: No Ad Loaded" },
        { "app open used up", "VQ >> Admob: App open ad failed to show with error: The ad has already been shown." },
        { "privacy options", "Showing privacy options form." },
        { "privacy options", "Error showing privacy options form with error: Privacy options are not required here." },
        { "screens opened", "In_MainMenu" },
        { "screens opened", "Open_Car_Selection" },
        { "screens opened", "Open_Mode_Selection" },
        { "services core fails", "InitializeGameServices Error: System.InvalidOperationException: services unreachable…" },
    };

    /// <summary>
    /// A line ending in "…" loses that last character and is compared as a beginning: "Small Banner
    /// Error: System.InvalidOperationException…" accepts whatever message or stack follows. Other
    /// lines must be equal to the last character, so one that ends in ": " matches only if nothing
    /// comes after the space.
    /// </summary>
    private static bool Matches(string text, string line)
        => line.EndsWith('…') ? text.StartsWith(line[..^1], StringComparison.Ordinal) : text == line;

    /// <summary>
    /// The trace holds entries of other kinds too. Kind is tested first, so the cast to string is
    /// made only for log entries, whose first field is the text.
    /// </summary>
    private static bool InTrace(AdsRig rig, string line)
        => rig.Trace.Any(t => t.Kind == "log" && Matches((string)t.Fields[0].Value!, line));

    [Theory]
    [MemberData(nameof(Lines))]
    public void Each_line_is_written_when_its_step_runs(string scenario, string line)
    {
        // A misspelt scenario name in Lines throws here as a missing key, before any rig is built.
        var s = Scenarios[scenario];
        using var rig = s.Arrange();
        // Without this check a line written during the boot or the set-up would pass as the work
        // of the step. A new scenario must therefore keep everything that writes its lines out of
        // Arrange.
        Assert.False(InTrace(rig, line), $"'{line}' was written before its step");

        s.Act(rig);

        Assert.True(InTrace(rig, line), $"'{line}' was not written by '{scenario}'");
    }

    /// <summary>
    /// The theory runs only scenarios that Lines names, so an entry without lines would go untested
    /// unnoticed. Distinct folds the many rows per scenario into one name, and sorting both sides
    /// makes the comparison independent of the order of entries.
    /// </summary>
    [Fact]
    public void Every_scenario_is_used()
        => Assert.Equal(Scenarios.Keys.Order(), Lines.Select(row => (string)row[0]).Distinct().Order());
}
