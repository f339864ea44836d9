/*
 * Drives the main menu manager through arrival, panel switching, level picks, the quit dialog and
 * the timed loading screens. Build prepares a host whose fixture creates the panels and wires them
 * to the manager, and stores any settings; the test calls Load itself, so it can disturb global
 * state first. Results are read from panel activity, settings, the event and log lists and the
 * active scene. Delays are checked by advancing the host's clock to just before and just after the
 * moment they should end.
 */
using HaulPark.Engine.Audio;
using HaulPark.Engine.Core;
using HaulPark.Game.Menus;

using HaulPark.Game.Tests.State;

namespace HaulPark.Game.Tests.Menus;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel. That matters here because
/// AudioListener holds its volume and pause in static members, which a test running alongside could
/// change.
/// </summary>
[Collection(ClassWideCollection.Name)]
public sealed class MainMenuManagerTests
{
    /// <summary>
    /// The members stay null until host.Load runs the fixture, so a test must load before it
    /// touches a panel.
    /// </summary>
    private sealed class Menu
    {
        public MainMenuManager_23 M = null!;
        public GameObject Main = null!, Modes = null!, Options = null!, Loading = null!, LoadingAdd = null!,
            Exit = null!, Transport = null!, Offroad = null!;
        public GameObject? Lock;
    }

    /// <summary>
    /// Settings are written before the scene loads, so the manager finds them on arrival. With
    /// withLock false the manager's lock reference stays null, as in a menu that has no such
    /// object.
    /// </summary>
    private static (MenuHost Host, Menu Menu) Build(bool withLock = true, params (string Key, int Value)[] stored)
    {
        var m = new Menu();
        var host = new MenuHost(_ =>
        {
            GameObject Panel(string name, bool active)
            {
                var go = new GameObject(name);
                go.SetActive(active);
                return go;
            }
            m.Main = Panel("MainPanel", true);
            m.Modes = Panel("Modes", false);
            m.Options = Panel("Options", false);
            m.Loading = Panel("Loading", false);
            m.LoadingAdd = Panel("LoadingAdd", false);
            m.Exit = Panel("Exit", false);
            m.Transport = Panel("Transport", false);
            m.Offroad = Panel("Offroad", false);
            if (withLock) m.Lock = Panel("OffroadLock", false);
            var go = new GameObject("MenuManager");
            m.M = go.AddComponent<MainMenuManager_23>();
            // The order counts: Modes at index 1 is the panel that CalledByNext opens. The
            // loading, exit, transport and offroad panels are not in this list.
            m.M.Menus = [m.Main, m.Modes, m.Options];
            m.M.loadingScreen = m.Loading;
            m.M.loadingScreenAdd = m.LoadingAdd;
            m.M.exitpanel = m.Exit;
            m.M.mainmenu_panel = m.Main;
            m.M.transportModeSelectionPanel = m.Transport;
            m.M.OffroadModeSelectionPanel = m.Offroad;
            m.M.OffradLevelLock = m.Lock;
        });
        foreach (var (key, value) in stored) host.Settings.SetInt(key, value);
        return (host, m);
    }

    [Fact]
    public void Arriving_puts_time_and_sound_back_to_normal()
    {
        var (host, _) = Build();
        using var __ = host;
        // The values are spoiled after Build and before Load, so that arriving in the scene is
        // what has to restore them.
        host.Rt.Time.TimeScale = 0.3f;
        AudioListener.Volume = 0.2f;
        AudioListener.Pause = true;
        host.Load();
        Assert.Equal(1f, host.Rt.Time.TimeScale);
        Assert.Equal(1f, AudioListener.Volume);
        Assert.False(AudioListener.Pause);
    }

    /// <summary>
    /// The value 1 is used up: it opens Modes in place of the main panel and is reset to 0, so the
    /// next arrival is a normal one. A value of 2 opens nothing and is kept.
    /// </summary>
    [Theory]
    [InlineData(1, true, 0)]
    [InlineData(0, false, 0)]
    [InlineData(2, false, 2)]
    public void CalledByNext_opens_the_second_menu_once(int calledByNext, bool secondOpen, int keyAfter)
    {
        var (host, m) = Build(true, ("CalledByNext", calledByNext));
        // Load returns the host itself, so this using disposes the same host that Build made.
        using var _ = host.Load();
        Assert.Equal(secondOpen, m.Modes.ActiveSelf);
        Assert.Equal(!secondOpen, m.Main.ActiveSelf);
        Assert.Equal(keyAfter, host.Settings.GetInt("CalledByNext"));
    }

    /// <summary>
    /// The lock goes at 6: a stored 5 still shows it. The row with -1 writes no key and must behave
    /// like no progress.
    /// </summary>
    [Theory]
    [InlineData(-1, true)]
    [InlineData(5, true)]
    [InlineData(6, false)]
    [InlineData(30, false)]
    public void The_offroad_lock_shows_until_six_car_transport_levels(int unlocked, bool locked)
    {
        var (host, m) = Build(true, unlocked < 0 ? [] : [("UnlockedLevels", unlocked)]);
        using var _ = host.Load();
        Assert.Equal(locked, m.Lock!.ActiveSelf);
        // The lock is put in the wrong state by hand, so CheckOffroadLock has to set it right in
        // both directions and can't pass by doing nothing.
        m.Lock.SetActive(!locked);
        m.M.CheckOffroadLock();
        Assert.Equal(locked, m.Lock.ActiveSelf);
    }

    [Fact]
    public void The_offroad_lock_rises_and_falls_with_progress_and_a_menu_without_it_still_opens()
    {
        var (host, m) = Build(true, ("UnlockedLevels", 5));
        using (host.Load())
        {
            Assert.True(m.Lock!.ActiveSelf);
            host.Settings.SetInt("UnlockedLevels", 6);
            m.M.CheckOffroadLock();
            Assert.False(m.Lock.ActiveSelf);
        }
        // Without a lock object both the load and CheckOffroadLock must cope with a null
        // reference. The first host is already disposed here, so two never run at once.
        var (bare, n) = Build(false);
        using (bare.Load())
        {
            n.M.CheckOffroadLock();
            Assert.True(n.Main.ActiveSelf);
        }
    }

    [Fact]
    public void EnableMenu_opens_a_closed_panel_alone_and_closes_an_open_one_only()
    {
        var (host, m) = Build();
        using var _ = host.Load();
        // The loading screen is not in Menus, yet opening Options must close it as well.
        m.Loading.SetActive(true);
        m.M.EnableMenu(m.Options);
        Assert.Equal((false, false, true, false), (m.Main.ActiveSelf, m.Modes.ActiveSelf, m.Options.ActiveSelf, m.Loading.ActiveSelf));

        // Calling it again for the open panel closes that panel and does not bring the main panel
        // back.
        m.M.EnableMenu(m.Options);
        Assert.Equal((false, false, false), (m.Main.ActiveSelf, m.Modes.ActiveSelf, m.Options.ActiveSelf));

        // A panel outside the list opens without the list being touched... and closes on the next call.
        m.M.EnableMenu(m.Main);
        // Transport is not in Menus, but opening it still closes Main, which the call before had
        // opened.
        m.M.EnableMenu(m.Transport);
        Assert.False(m.Main.ActiveSelf);
        Assert.True(m.Transport.ActiveSelf);
        m.M.EnableMenu(m.Transport);
        Assert.False(m.Transport.ActiveSelf);
    }

    /// <summary>
    /// Each row holds the method to call, the settings key it must write and the scene it must
    /// load. The names come from nameof, so a renamed method fails at compile time and not in the
    /// reflection call.
    /// </summary>
    public static TheoryData<string, string, string> Picks => new()
    {
        { nameof(MainMenuManager_23.SelectLevel), "SelectedLevelIndex", "GPCarTransport_KLO" },
        { nameof(MainMenuManager_23.SelectLevelBike), "SelectedLevelIndexBike", "GPBikeTransport_KLO" },
        { nameof(MainMenuManager_23.SelectLevelParking), "SelectedLevelIndexParking", "GPParking_KLO" },
        { nameof(MainMenuManager_23.SelectLevelBikeParking), "SelectedLevelIndexBikeParking", "GPBikeParking_KLO" },
        { nameof(MainMenuManager_23.OFfroadLevels), "SelectedLevelIndex_Offroad", "Offroad_GP_KLO" },
    };

    [Theory]
    [MemberData(nameof(Picks))]
    public void A_level_pick_stores_the_level_and_loads_the_mode_five_seconds_later(string pick, string key, string scene)
    {
        var (host, m) = Build();
        using var _ = host.Load();
        host.Frames(10);
        // The start time is taken after ten frames, so the delay is measured from the pick and not
        // from the scene load.
        var picked = host.Rt.Time.ScaledTime;
        typeof(MainMenuManager_23).GetMethod(pick)!.Invoke(m.M, [7]);
        Assert.Equal(7, host.Settings.GetInt(key));

        // The clock stops at 4.9 s with the menu still active and then at 5.1 s, which brackets
        // the five seconds.
        host.Seconds(4.9f);
        Assert.Equal("Fixture", host.ActiveScene);
        host.Seconds(0.2f);
        Assert.Equal(scene, host.ActiveScene);
        // The load may come up to one frame of 1/30 s late, because a wait can only end on a
        // frame, but not early.
        Assert.InRange(host.Loads[^1].ScaledTime - picked, 5.0, 5.0 + 1 / 30.0);
    }

    [Fact]
    public void Play_and_back_load_their_scenes_in_the_background()
    {
        var (host, m) = Build();
        using var _ = host.Load();
        m.M.PlayBTN();
        Assert.Equal(["Start_Button"], host.Events);
        Assert.Contains("Start_Button", host.Logs);
        // The load runs in the background, so the scene is not expected to change within the
        // PlayBTN call; ten frames leave it time to finish.
        host.Frames(10);
        Assert.Equal("CarSelection_KLO", host.ActiveScene);
    }

    [Fact]
    public void The_quit_dialog_opens_and_closes_over_the_main_panel()
    {
        var (host, m) = Build();
        using var _ = host.Load();
        m.M.QuitPannel();
        Assert.True(m.Exit.ActiveSelf);
        Assert.False(m.Main.ActiveSelf);
        m.M.No();
        Assert.False(m.Exit.ActiveSelf);
        Assert.True(m.Main.ActiveSelf);
        Assert.False(host.Rt.QuitRequested);
        m.M.QuitPannel();
        m.M.QuitGame();
        Assert.True(host.Rt.QuitRequested);
        // The list is compared whole and in order: the dialog is opened twice, answered first with
        // no and then with yes.
        Assert.Equal(["MainMenu_Exit_", "MainMenu_ExitNo_", "MainMenu_Exit_", "MainMenu_ExitYes_"], host.Events);
    }

    [Theory]
    [InlineData(true, "Transport_Selected")]
    [InlineData(false, "OffRoad_Selected")]
    public void A_group_opens_behind_three_seconds_of_loading(bool transport, string evt)
    {
        var (host, m) = Build();
        using var _ = host.Load();
        if (transport) m.M.TransportModeSelect(); else m.M.OffroadModeSelect();
        var panel = transport ? m.Transport : m.Offroad;
        Assert.Equal([evt], host.Events);
        // At 2.9 s the loading panel must still cover the wait, and at 3.1 s the two panels must
        // have changed places.
        host.Seconds(2.9f);
        Assert.True(m.LoadingAdd.ActiveSelf);
        Assert.False(panel.ActiveSelf);
        host.Seconds(0.2f);
        Assert.False(m.LoadingAdd.ActiveSelf);
        Assert.True(panel.ActiveSelf);
    }
}
