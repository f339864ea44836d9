/*
 * Runs the menus beside the ad manager and counts its calls through the LoadInter and showinter
 * settings. Menu boots the rig first, so that the manager exists, and then loads a menu scene with
 * both menu components. The tests compare the counters around a menu action and check that ads
 * never decide whether a level loads. The last test uses a plain MenuHost to do the same with no
 * manager at all.
 */
using HaulPark.Engine.Core;
using HaulPark.Game.Ads;
using HaulPark.Game.Menus;
using HaulPark.Game.Tests.Ads;

using HaulPark.Game.Tests.State;

namespace HaulPark.Game.Tests.Menus;

/// <summary>The menus' ad calls against the running ad manager and its stand-in network.</summary>
[Collection(ClassWideCollection.Name)]
public sealed class MenuAdsTests
{
    private static AdsRig Menu(bool online, out Func<MainMenuManager_23> menu)
    {
        MainMenuManager_23? m = null;
        var rig = new AdsRig(online: online, menu: _ =>
        {
            m = new GameObject("MenuManager").AddComponent<MainMenuManager_23>();
            new GameObject("ModeSelection").AddComponent<modeselction>();
        });
        rig.Rt.Scenes.Register("GPParking_KLO", _ => { });
        rig.BootAndSettle();
        rig.Rt.Scenes.LoadNow("Menu");
        rig.Frames(2);
        // The component is created when the menu scene loads, so the caller gets a function that
        // reads the variable at call time.
        menu = () => m!;
        return rig;
    }

    [Fact]
    public void Online_a_level_pick_shows_or_fetches_an_interstitial_and_the_level_still_loads_on_time()
    {
        using var rig = Menu(online: true, out var menu);
        // A pick may either show an ad that is ready or fetch a new one, so the two counters are
        // added and only their sum has to rise.
        var asked = rig.Setting("LoadInter") + rig.Setting("showinter");
        menu().SelectLevelParking(3);
        rig.Seconds(5.1);
        Assert.True(rig.Setting("LoadInter") + rig.Setting("showinter") > asked);
        Assert.Equal("GPParking_KLO", rig.Rt.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Offline_a_level_pick_makes_no_ad_call_and_the_level_loads_all_the_same()
    {
        using var rig = Menu(online: false, out var menu);
        menu().SelectLevelParking(3);
        rig.Seconds(5.1);
        // Compared with 0 and not with an earlier count, so booting offline must not have asked
        // for an ad either.
        Assert.Equal(0, rig.Setting("LoadInter") + rig.Setting("showinter"));
        Assert.Equal("GPParking_KLO", rig.Rt.Scenes.ActiveScene.Name);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void Every_mode_press_asks_the_ad_manager_to_fetch_an_interstitial(int mode)
    {
        using var rig = Menu(online: true, out _);
        var before = rig.Setting("LoadInter");
        EngineObject.FindObjectOfType<modeselction>()!.mode_select(mode);
        // Mode 6 sends no analytics event, but it must fetch an ad like mode 1, and exactly one
        // for each press.
        Assert.Equal(before + 1, rig.Setting("LoadInter"));
    }

    [Fact]
    public void Menus_run_without_an_ad_manager()
    {
        var host = new MenuHost(_ => new GameObject("MenuManager").AddComponent<MainMenuManager_23>());
        using var _ = host.Load();
        // Going online takes away the other reason to skip ads, so the missing manager is the one
        // condition tested.
        host.Device.OnlineOverride = true;
        Assert.False(AdmobAdsManager.Instance);
        var m = EngineObject.FindObjectOfType<MainMenuManager_23>()!;
        m.SelectLevel(0);
        m.QuitPannel();
        m.No();
        host.Seconds(5.1f);
        Assert.Equal("GPCarTransport_KLO", host.ActiveScene);
    }
}
