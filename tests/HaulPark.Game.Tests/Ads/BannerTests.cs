/*
 * Exercises the small and medium banners through AdmobAdsManager: loading, showing, moving,
 * hiding, failing and being tapped, and the per-frame cost of the services while both are visible.
 * A test starts an AdsRig, usually until the first loads have finished, calls the manager as a
 * game screen would, runs a few frames and then inspects the banner object, the network's request
 * list or the log. Banners load hidden, so being ready and being on screen are checked as separate
 * things. Settings that affect the first load, such as fill rate and screen size, must be set
 * before the rig boots.
 */
using HaulPark.Engine.Sdk.Ads;
using HaulPark.Game.Ads;
using HaulPark.Game.Tests.State;
using HaulPark.Engine.Sdk.Overlay;
using HaulPark.Engine.Input;
using HaulPark.Engine.Ui;

namespace HaulPark.Game.Tests.Ads;

[Collection(ClassWideCollection.Name)]
public sealed class BannerTests
{
    /// <summary>Starts the network while the machine drops offline, so it starts with no banner made.</summary>
    private static AdsRig StartedWithoutBanners()
    {
        // The rig's SDK latency is 0.5 s, so after two frames (about 0.03 s) the network's start
        // is under way but not finished. Going offline then lets the start complete while the
        // first banner loads are skipped. The caller owns the returned rig and must dispose it.
        var rig = new AdsRig().Boot();
        rig.Frames(2);
        rig.Online = false;
        rig.Seconds(2);
        rig.Online = true;
        Assert.True(rig.Ads.isAdmobInitialized);
        Assert.Null(rig.Ads.banner);
        return rig;
    }

    [Fact]
    public void Showing_a_small_banner_before_one_exists_only_starts_a_load_and_a_later_show_makes_it_visible()
    {
        using var rig = StartedWithoutBanners();

        rig.Ads.ShowSmallBanner(BannerPosition.Top);
        rig.Seconds(1);
        Assert.True(rig.Ads.IsSmallBannerReady());
        Assert.False(rig.Ads.banner!.IsOnScreen); // loaded hidden
        Assert.Equal(1, rig.Count("VQ >> Admob:smallBanner: No Ad Loaded"));

        rig.Ads.ShowSmallBanner(BannerPosition.Top);
        rig.Frames(1);
        Assert.True(rig.Ads.banner.IsOnScreen);
        Assert.True(rig.Ads.banner.View.ActiveInHierarchy);
        Assert.Equal(AdPosition.Top, rig.Ads.banner.Position);
        // One request in total shows that the second call displayed the loaded banner instead of
        // loading another.
        Assert.Single(rig.Net.Requests, r => r.Kind == "banner");
    }

    [Fact]
    public void The_medium_banner_moves_to_where_each_show_asks_and_showing_or_hiding_keeps_it_ready()
    {
        using var rig = new AdsRig().BootAndSettle();
        var medium = rig.Ads.mediumbanner!;
        Assert.Equal(AdPosition.BottomLeft, medium.Position);

        rig.Ads.ShowMediumBanner(BannerPosition.TopLeft);
        rig.Frames(1);
        var atTop = medium.ScreenRect;
        Assert.Equal(AdPosition.TopLeft, medium.Position);
        // ScreenRect is measured from the top-left corner with Y growing downwards, so the top
        // position is (0, 0) and the bottom one below is 720 - 250 = 470.
        Assert.Equal((0f, 0f), (atTop.X, atTop.Y));
        Assert.Equal((300f, 250f), (atTop.Width, atTop.Height));

        rig.Ads.ShowMediumBanner(BannerPosition.BottomLeft);
        rig.Frames(1);
        Assert.Equal(AdPosition.BottomLeft, medium.Position);
        Assert.Equal((0f, 720f - 250f), (medium.ScreenRect.X, medium.ScreenRect.Y));

        rig.Ads.hideMediumBanner();
        rig.Frames(1);
        Assert.False(medium.View.ActiveInHierarchy);
        Assert.True(rig.Ads.IsMediumBannerReady());
        Assert.Same(medium, rig.Ads.mediumbanner); // hidden, not destroyed
        // Filtered by unit id because both banners have the request kind "banner"; a single match
        // means that neither moving nor hiding caused a reload.
        Assert.Single(rig.Net.Requests, r => r.AdUnitId == "test/medium");
    }

    /// <summary>
    /// Small and LeaderBoard have fixed sizes, while Adaptive takes the full screen width: 1280
    /// gives 1280x90 and 400 gives 400x60.
    /// </summary>
    [Theory]
    [InlineData(AdmobAdsManager.BannerSize.Small, 1280, 720, 320, 50)]
    [InlineData(AdmobAdsManager.BannerSize.LeaderBoard, 1280, 720, 728, 90)]
    [InlineData(AdmobAdsManager.BannerSize.Adaptive, 1280, 720, 1280, 90)]
    [InlineData(AdmobAdsManager.BannerSize.Adaptive, 400, 720, 400, 60)]
    public void The_small_banner_takes_its_size_class_and_an_adaptive_one_the_screen_width_at_creation(
        AdmobAdsManager.BannerSize size, int screenW, int screenH, int w, int h)
    {
        using var rig = new AdsRig(configure: m => m._BannerSize = size);
        // The size is fixed when the banner is created during the boot, so the screen has to be
        // set up first.
        rig.Rt.Screen.Width = screenW;
        rig.Rt.Screen.Height = screenH;
        rig.BootAndSettle();

        rig.Rt.Screen.Width = screenH; // turned on its side afterwards: the size stays
        rig.Rt.Screen.Height = screenW;
        rig.Ads.ShowSmallBanner(BannerPosition.Top);
        rig.Frames(1);

        Assert.Equal((w, h), (rig.Ads.bannerSize.Width, rig.Ads.bannerSize.Height));
        Assert.Equal(rig.Ads.bannerSize, rig.Ads.banner!.Size);
    }

    [Fact]
    public void A_failed_banner_stays_hidden_until_the_next_load_replaces_it()
    {
        using var rig = new AdsRig();
        // Makes the very first load fail, so the manager is left holding a banner object that has
        // no advert.
        rig.Net.Settings.FillRate = 0;
        rig.BootAndSettle();
        var failed = rig.Ads.banner!;
        Assert.Equal(AdLoadingStatus.NoInventory, MediationHandler.smallBannerStatus);
        Assert.False(rig.Ads.IsSmallBannerReady());
        Assert.True(rig.Logged("VQ >> Admob:smallBanner:NoInventory :: No fill."));

        rig.Net.Settings.FillRate = 1;
        rig.Ads.LoadSmallBanner();
        rig.Seconds(1);

        // The new load must destroy the failed object as well as replace it, or its view would be
        // left behind.
        Assert.True(failed.IsDestroyed);
        Assert.NotSame(failed, rig.Ads.banner);
        Assert.True(rig.Ads.IsSmallBannerReady());
        Assert.False(rig.Ads.banner!.IsOnScreen);
        Assert.True(rig.Logged("VQ >> Admob:smallBanner : Destroyed"));
    }

    [Fact]
    public void Hiding_banners_that_were_never_loaded_does_nothing()
    {
        using var rig = StartedWithoutBanners();
        // Comparing the log length catches an error that was caught and logged as well as an
        // ordinary message, without naming either.
        var lines = rig.LogLines.Count;

        rig.Ads.HideSmallBannerEvent();
        rig.Ads.hideMediumBanner();

        Assert.Equal(lines, rig.LogLines.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Banner_shows_need_the_machine_online_and_are_safe_against_a_refusing_network(bool medium)
    {
        using var rig = new AdsRig().BootAndSettle();
        // Taken while online, so the same view can be checked for staying hidden and then be
        // destroyed directly.
        var view = medium ? rig.Ads.mediumbanner! : rig.Ads.banner!;
        void Show()
        {
            if (medium) rig.Ads.ShowMbanner(BannerPosition.BottomLeft);
            else rig.Ads.ShowSbanner(BannerPosition.Top);
        }

        rig.Online = false;
        Show();
        rig.Frames(1);
        Assert.False(view.IsOnScreen);

        rig.Online = true;
        view.Destroy(); // the network drops the view behind the ad manager's back
        // The manager still holds the destroyed view. The call must return normally and log the
        // failure; an exception escaping here would fail the test.
        Show();
        Assert.Contains(rig.LogLines, l => l.Text.StartsWith(medium ? "Medium Banner Error: " : "Small Banner Error: ", StringComparison.Ordinal)
                                       && l.Text.Contains("destroyed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_tap_on_a_banner_is_the_adverts_and_never_presses_the_game_button_beneath_it()
    {
        var pressed = 0;
        using var rig = new AdsRig(menu: _ =>
        {
            var canvas = new Engine.Core.GameObject("Canvas");
            canvas.AddComponent<Engine.Ui.RectTransform>().Stretch();
            canvas.AddComponent<Engine.Ui.Canvas>();
            var go = new Engine.Core.GameObject("PauseButton", canvas.Transform);
            // The button is 600x120 at the top centre, larger than the banner that will cover it,
            // so one part lies beneath the advert and another stays reachable.
            go.AddComponent<Engine.Ui.RectTransform>().Place(new System.Numerics.Vector2(0.5f, 1), new System.Numerics.Vector2(600, 120), System.Numerics.Vector2.Zero);
            go.AddComponent<Engine.Ui.Image>();
            go.AddComponent<Engine.Ui.Button>().OnClick.AddListener(() => pressed++);
        });
        rig.BootAndSettle();
        rig.Rt.Scenes.LoadNow("Menu");
        rig.Ads.ShowSmallBanner(BannerPosition.Top);
        rig.Frames(2);

        // Press and release fall in separate frames so that the input code sees both changes, and
        // the extra frame lets the click be delivered before the assertions.
        void Tap(System.Numerics.Vector2 at)
        {
            rig.Rt.Input.SetPointer(at);
            rig.Rt.Input.SetMouseButton(0, true);
            rig.Frames(1);
            rig.Rt.Input.SetMouseButton(0, false);
            rig.Frames(2);
        }
        Tap(rig.Ads.banner!.ScreenRect.Center);
        Assert.Equal(0, pressed);
        Assert.Equal(1, rig.Count("VQ >> Admob:smallBanner : Click."));

        // On a 1280-wide screen the centred button spans x 340 to 940, so this point is on it. It
        // also proves that the zero presses before were not due to a button that can't be pressed.
        Tap(new System.Numerics.Vector2(460, 65)); // beside and below the banner: the game's button
        Assert.Equal(1, pressed);
        Assert.Equal(1, rig.Count("VQ >> Admob:smallBanner : Click."));
        // The banner's own click target must not appear among the controls the event system offers
        // for the game.
        Assert.DoesNotContain(rig.Rt.EventSystem.UsableControls(), c => c.Transform.IsChildOf(rig.Ads.banner.View.Transform));
    }
}

/// <summary>
/// Guards the frame loop against garbage: updating the service modules must not allocate managed
/// memory once the banners are up.
/// </summary>
[Collection(ClassWideCollection.Name)]
public sealed class AdFrameCostTests
{
    [Fact]
    public void The_services_turn_of_the_loop_allocates_nothing_while_banners_are_on_screen()
    {
        using var rig = new AdsRig().BootAndSettle();
        rig.Ads.ShowSmallBanner(BannerPosition.Top);
        rig.Ads.ShowMediumBanner(BannerPosition.BottomLeft);
        rig.Frames(5);
        // Built before measuring, so neither the array nor the module lookups count towards the
        // result.
        var modules = new Engine.Core.IRuntimeModule[]
        {
            rig.Net, rig.Consent, rig.Core, rig.Rt.FindModule<Engine.Sdk.Overlay.SdkOverlay>()!, rig.Device,
        };
        // One unmeasured pass takes the cost of anything created on first use.
        foreach (var m in modules) m.Update(AdsRig.Frame);

        // The counter covers this thread only, so other threads cannot disturb it; anything added
        // between the two readings that allocates would break the test.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // 120 passes are two seconds of frames, so work done only every so often within that time
        // is caught too.
        for (var i = 0; i < 120; i++)
            foreach (var m in modules) m.Update(AdsRig.Frame);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Confirms that the banners were still visible at the end, as a zero measured with hidden
        // banners would prove little.
        Assert.True(rig.Ads.banner!.IsOnScreen && rig.Ads.mediumbanner!.IsOnScreen);
    }
}
