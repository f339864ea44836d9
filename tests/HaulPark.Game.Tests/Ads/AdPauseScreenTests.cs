/*
 * Runs the timed ad pause panel in a headless game and measures how long its bar takes to fill,
 * what its label reads and which ads it requests or shows. Each test hands PauseMenu.Build to an
 * AdsRig as the builder of the "Menu" scene, loads that scene, then activates the panel and steps
 * frames until it deactivates itself. The tests touch process-wide state such as Time.TimeScale
 * and LoadingDelay.Ins; sharing one xUnit collection keeps them from running in parallel with the
 * other classes in it.
 */
using System.Text.RegularExpressions;
using HaulPark.Engine.Core;
using HaulPark.Engine.Ui;
using HaulPark.Game.Ads;
using HaulPark.Game.Tests.State;

namespace HaulPark.Game.Tests.Ads;

[Collection(ClassWideCollection.Name)]
public sealed partial class AdPauseScreenTests
{
    /// <summary>A menu with one ad pause panel, inactive until a screen opens it.</summary>
    private sealed class PauseMenu
    {
        /// <summary>
        /// These stay null until the "Menu" scene is loaded, because Build runs as that scene's
        /// builder; read them only after LoadNow("Menu").
        /// </summary>
        public GameObject Panel = null!;
        public AdPauseScreen Screen = null!;
        public Image Bar = null!;
        public Text Label = null!;

        public void Build(bool bottomBanner, Action<AdPauseScreen> configure)
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<RectTransform>().Stretch();
            canvas.AddComponent<Canvas>();
            Panel = new GameObject("AdBreakPanel", canvas.Transform);
            Panel.AddComponent<RectTransform>().Stretch();
            var bar = new GameObject("Bar", Panel.Transform);
            bar.AddComponent<RectTransform>();
            Bar = bar.AddComponent<Image>();
            Bar.Type = ImageType.Filled;
            Bar.FillAmount = 0;
            var label = new GameObject("Percent", Panel.Transform);
            label.AddComponent<RectTransform>();
            Label = label.AddComponent<Text>();
            // The flag picks which of the two AdPauseScreen components drives the panel; they
            // differ in where they put the medium banner.
            Screen = bottomBanner ? Panel.AddComponent<LoadingDelayBottomBannar>() : Panel.AddComponent<LoadingDelay>();
            Screen.SliderBar = Bar;
            Screen.loadingText = Label;
            // The test's flags are set before the panel is switched off, so they are in place when
            // a test opens it for the first time.
            configure(Screen);
            Panel.SetActive(false);
        }

        /// <summary>Opens the panel and runs until it closes itself; the seconds it took.</summary>
        public double RunUntilClosed(AdsRig rig, List<string>? labels = null)
        {
            Panel.SetActive(true);
            var frames = 0;
            // The 2400-frame cap (40 s) lies well above the longest expected fill of 20 s. A panel
            // that never closes therefore fails the assertion below instead of hanging the run.
            while (Panel.ActiveSelf && frames < 60 * 40)
            {
                rig.Frames(1);
                frames++;
                // Read after the frame has run, so the last entry is the text left behind by the
                // frame that closed the panel.
                labels?.Add(Label.Value);
            }
            Assert.False(Panel.ActiveSelf);
            return frames / 60.0;
        }
    }

    /// <summary>
    /// Activation is which opening of the same panel gets timed, so 2 means it has already filled
    /// and closed once. At 60 frames a second the expected times are 1200 frames for 20 s, 1000 for
    /// 50/3 s and 200 for 10/3 s.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, bool, int, double> FillCases => new()
    {
        // why, online, handler, interstitial, rewarded, activation, seconds to fill
        { "both asked for, none ready, first time", true, true, true, true, 1, 20.0 },
        { "both asked for, none ready, second time", true, true, true, true, 2, 50.0 / 3 },
        // Not asking for an interstitial already sets the fast rate, before the rewarded step.
        { "rewarded alone asked for, none ready", true, true, false, true, 1, 10.0 / 3 },
        { "interstitial asked for, none ready", true, true, true, false, 1, 10.0 / 3 },
        { "nothing asked for", true, true, false, false, 1, 10.0 / 3 },
        { "offline", false, true, true, true, 1, 20.0 },
        { "offline, second time", false, true, true, true, 2, 50.0 / 3 },
        { "no ad handler in the game", true, false, true, true, 1, 20.0 },
    };

    [Theory]
    [MemberData(nameof(FillCases))]
    public void The_bar_fills_at_the_rate_the_ads_asked_for_allow(string why, bool online, bool handler, bool interstitial,
        bool rewarded, int activation, double seconds)
    {
        // The text only names the row in the test output; the discard counts as a use of the
        // parameter.
        _ = why;
        var menu = new PauseMenu();
        using var rig = new AdsRig(menu: _ => menu.Build(false, s =>
        {
            s.IsInterStitial = interstitial;
            s.IsRewardVideo = rewarded;
        }));
        // Has to be set before the boot, since the first loads go out while the rig settles.
        rig.Net.Settings.FillRate = 0; // nothing is ever ready
        // Without the boot scene no ad manager is created, which is the "no ad handler" row.
        if (handler) rig.BootAndSettle();
        rig.Rt.Scenes.LoadNow("Menu");
        // Set after the boot, so in the offline rows the ad manager started online and only the
        // panel meets the lost connection.
        rig.Online = online;

        // Runs the earlier openings to their end on the same component, so whatever it carries
        // from one opening to the next affects the timed one.
        for (var i = 1; i < activation; i++) menu.RunUntilClosed(rig);
        var took = menu.RunUntilClosed(rig);

        // The margin of 0.04 s is a little over two frames, enough for rounding at the first and
        // last frame.
        Assert.InRange(took, seconds - 0.04, seconds + 0.04);
        // Closing must leave the bar empty and the loading time at 1.2, or the next opening would
        // start from a half-used state.
        Assert.Equal(0f, menu.Bar.FillAmount);
        Assert.Equal(1.2f, menu.Screen.Loading_Time);
    }

    [Fact]
    public void An_interstitial_asked_for_is_requested_while_the_bar_fills_and_shown_when_it_is_full()
    {
        var menu = new PauseMenu();
        using var rig = new AdsRig(menu: _ => menu.Build(false, s => s.IsInterStitial = true));
        rig.BootAndSettle();
        rig.Rt.Scenes.LoadNow("Menu");
        // Without this the start-up interstitial would still be ready and the panel would have no
        // reason to request another.
        rig.Ads.ShowInterstitial(); // the interstitial loaded at start-up is used up
        rig.Seconds(3.5);
        rig.Rt.EventSystem.FindButton("AdCloseButton")!.Press();
        rig.Frames(2);
        // Counted after the first advert is closed, so only requests made while the panel runs can
        // raise it.
        var requests = rig.Net.Requests.Count(r => r.Kind == "interstitial");

        var took = menu.RunUntilClosed(rig);
        rig.Frames(2);

        Assert.InRange(took, 10.0 / 3 - 0.04, 10.0 / 3 + 0.04);
        Assert.Equal(requests + 1, rig.Net.Requests.Count(r => r.Kind == "interstitial"));
        Assert.IsType<Engine.Sdk.Ads.InterstitialAd>(rig.Net.Showing);
    }

    /// <summary>
    /// Anchored at both ends, so a change to the markup or a fractional percentage fails the match;
    /// group 1 holds the digits.
    /// </summary>
    [GeneratedRegex(@"^<size=65>(\d+)%</size>$")]
    private static partial Regex Percent();

    [Fact]
    public void The_label_steps_through_whole_percentages_and_reads_0_after_the_panel_closes()
    {
        var menu = new PauseMenu();
        using var rig = new AdsRig(menu: _ => menu.Build(false, _ => { }));
        rig.Rt.Scenes.LoadNow("Menu");
        var labels = new List<string>();

        menu.RunUntilClosed(rig, labels);

        // The closing text is a bare "0" without the size markup, so it is checked apart and
        // skipped before the pattern is applied.
        Assert.Equal("0", labels[^1]);
        var percents = labels.SkipLast(1).Select(l => Percent().Match(l)).ToList();
        Assert.All(percents, m => Assert.True(m.Success));
        var values = percents.Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // A list equal to its own sorted copy never falls; repeats are allowed, as several frames
        // can show the same percentage.
        Assert.Equal(values.Order(), values);
        Assert.InRange(values[0], 0, 2);
        Assert.InRange(values[^1], 98, 100);
    }

    /// <summary>
    /// The expected corner follows the component: LoadingDelay gives BottomLeft and
    /// LoadingDelayBottomBannar gives TopLeft, despite its name.
    /// </summary>
    [Theory]
    [InlineData(false, false, Engine.Sdk.Ads.AdPosition.BottomLeft, false)]
    [InlineData(false, true, Engine.Sdk.Ads.AdPosition.BottomLeft, true)]
    [InlineData(true, false, Engine.Sdk.Ads.AdPosition.TopLeft, false)]
    public void The_medium_banner_shows_while_the_panel_is_up_and_stays_after_only_when_asked(bool bottomBanner, bool keepOnPanel,
        Engine.Sdk.Ads.AdPosition where, bool visibleAfter)
    {
        var menu = new PauseMenu();
        using var rig = new AdsRig(menu: _ => menu.Build(bottomBanner, s =>
        {
            s.IsMediumRactangle = true;
            s.IsMediumOnPanel = keepOnPanel;
        }));
        rig.BootAndSettle();
        rig.Rt.Scenes.LoadNow("Menu");
        var medium = rig.Ads.mediumbanner!;

        menu.Panel.SetActive(true);
        rig.Frames(2);
        Assert.True(medium.IsOnScreen);
        Assert.Equal(where, medium.Position);

        // No interstitial or rewarded ad is asked for, so the bar fills in about 3.3 s and 4 s is
        // enough for the panel to close.
        rig.Seconds(4);
        Assert.False(menu.Panel.ActiveSelf);
        Assert.Equal(visibleAfter, medium.IsOnScreen);
    }

    [Fact]
    public void Opening_the_panel_over_a_paused_game_runs_the_game_at_normal_speed_again()
    {
        var menu = new PauseMenu();
        using var rig = new AdsRig(menu: _ => menu.Build(false, _ => { }));
        rig.Rt.Scenes.LoadNow("Menu");
        Time.TimeScale = 0;

        menu.Panel.SetActive(true);

        // No frame runs between SetActive and this check, so the time scale has to be restored
        // during activation itself.
        Assert.Equal(1f, Time.TimeScale);
        Assert.Same(menu.Screen, LoadingDelay.Ins);
    }
}
