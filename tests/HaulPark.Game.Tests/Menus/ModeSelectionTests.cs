/*
 * Tests the mode selection screen: which highlight and buttons follow from stored progress, what a
 * button press stores and reports, and which button is animated. Build creates seven flares and
 * buttons, wires them to modeselction and the first four buttons also to modeanimator, stores the
 * given settings, loads the scene and runs one frame. Buttons are numbered from 1 in the settings
 * and test data but from 0 in the arrays. The offroad world choice is tested alone, in a scene of
 * its own.
 */
using HaulPark.Engine.Core;
using HaulPark.Engine.Ui;
using HaulPark.Game.Menus;

using HaulPark.Game.Tests.State;

namespace HaulPark.Game.Tests.Menus;

[Collection(ClassWideCollection.Name)]
public sealed class ModeSelectionTests
{
    private sealed class Screen
    {
        public modeselction S = null!;
        public modeanimator A = null!;
        public GameObject[] Flares = new GameObject[7];
        public GameObject[] Buttons = new GameObject[7];
        public Animator Strip = null!;
    }

    /// <summary>
    /// Progress must be passed in here, because the screen has already been loaded and has run a
    /// frame when this returns.
    /// </summary>
    private static (MenuHost, Screen) Build(params (string Key, int Value)[] stored)
    {
        var sc = new Screen();
        var host = new MenuHost(_ =>
        {
            var go = new GameObject("ModeSelection");
            sc.S = go.AddComponent<modeselction>();
            sc.A = go.AddComponent<modeanimator>();
            for (var i = 0; i < 7; i++)
            {
                sc.Flares[i] = new GameObject($"flare{i + 1}", go.Transform);
                // The first flare starts lit, so any row that expects another highlight also
                // proves that this one is switched off.
                sc.Flares[i].SetActive(i == 0);
                sc.Buttons[i] = new GameObject($"mode{i + 1}", go.Transform);
                // Buttons 3, 4, 5 and 7 start closed. They are the ones that progress has to open;
                // 1, 2 and 6 start open.
                sc.Buttons[i].AddComponent<Button>().Interactable = i is not (2 or 3 or 4 or 6);
                sc.Buttons[i].AddComponent<Animator>();
            }
            var s = sc.S;
            (s.flare1, s.falre2, s.flare3, s.flare4, s.flare5, s.flare6, s.flare7) =
                (sc.Flares[0], sc.Flares[1], sc.Flares[2], sc.Flares[3], sc.Flares[4], sc.Flares[5], sc.Flares[6]);
            (s.mode1, s.mode2, s.mode3, s.mode4, s.mode5, s.mode6, s.mode7) =
                (sc.Buttons[0], sc.Buttons[1], sc.Buttons[2], sc.Buttons[3], sc.Buttons[4], sc.Buttons[5], sc.Buttons[6]);
            (sc.A.mode1, sc.A.mode2, sc.A.mode3, sc.A.mode4) = (sc.Buttons[0], sc.Buttons[1], sc.Buttons[2], sc.Buttons[3]);
            var strip = new GameObject("Strip", go.Transform);
            sc.Strip = strip.AddComponent<Animator>();
            s.scrollanim = strip;
        });
        foreach (var (k, v) in stored) host.Settings.SetInt(k, v);
        host.Load();
        host.Frames(1);
        return (host, sc);
    }

    /// <summary>
    /// Each row gives four progress values, the flare expected to be lit and the digits of the
    /// opened buttons. The limits show in pairs: bike 19 leaves button 3 closed and 20 opens it,
    /// while parking and bike parking at 49 leave 4 and 5 closed and 50 opens them. With 0, 20, 50,
    /// 0 buttons 3 and 4 open and only flare 4 is lit.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 1, "")]              // fresh install
    [InlineData(20, 0, 0, 0, 2, "")]
    [InlineData(39, 0, 0, 0, 2, "")]
    [InlineData(60, 0, 0, 0, 1, "")]             // past both car transport bands
    [InlineData(0, 20, 50, 0, 4, "34")]
    [InlineData(45, 0, 0, 50, 6, "5")]           // rule 6 comes after rule 5
    [InlineData(25, 19, 49, 49, 2, "")]
    [InlineData(45, 40, 50, 50, 7, "3457")]
    [InlineData(0, 20, 0, 0, 3, "3")]
    public void One_highlight_follows_progress_and_buttons_open_for_good(
        int car, int bike, int parking, int bikeParking, int highlight, string opened)
    {
        var (host, sc) = Build(("UnlockedLevels", car), ("UnlockedLevelsBike", bike),
            ("UnlockedLevelsParking", parking), ("UnlockedLevelsBikeParking", bikeParking));
        using var _ = host;
        Assert.Equal([highlight], Enumerable.Range(1, 7).Where(i => sc.Flares[i - 1].ActiveSelf));
        var gated = new[] { 3, 4, 5, 7 };
        foreach (var b in gated)
            Assert.Equal(opened.Contains((char)('0' + b)), sc.Buttons[b - 1].GetComponent<Button>()!.Interactable);
        Assert.True(sc.Buttons[0].GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void The_strip_animation_stops_three_seconds_after_the_screen_opens()
    {
        var (host, sc) = Build();
        using var _ = host;
        host.Seconds(2.9f);
        Assert.True(sc.Strip.Enabled);
        host.Seconds(0.2f);
        Assert.False(sc.Strip.Enabled);
    }

    [Theory]
    [InlineData(1, "CarTransport_Mode_Selected")]
    [InlineData(2, "BikeTransport_Mode_Selected")]
    [InlineData(3, "CarParking_Mode_Selected")]
    [InlineData(4, "BikeParking_Mode_Selected")]
    [InlineData(5, "QuadBike_Mode_Click")]
    [InlineData(6, null)]
    [InlineData(0, null)]
    public void A_mode_button_stores_its_mode_and_reports_it(int mode, string? evt)
    {
        var (host, sc) = Build();
        using var _ = host;
        // Loading may already have written to the log, so only lines added by the press are
        // counted.
        var linesBefore = host.Logs.Count;
        sc.S.mode_select(mode);
        // Modes 0 and 6 are stored like the others, although they report no event and log nothing.
        Assert.Equal(mode, host.Settings.GetInt("Mode_Select"));
        Assert.Equal(evt is null ? [] : [evt], host.Events);
        Assert.Equal(evt is null ? 0 : 1, host.Logs.Count - linesBefore);
        // For modes 4 and 5 the logged line equals the event name; for modes 1 to 3 only the
        // number of lines is checked.
        if (mode is 4 or 5) Assert.Equal(evt, host.Logs[^1]);
    }

    [Fact]
    public void The_mode_name_is_stored_for_the_level_events()
    {
        var (host, sc) = Build();
        using var _ = host;
        sc.S.AnalyticsString("Car Parking");
        Assert.Equal("Car Parking", host.Settings.GetString("Mode_"));
        Assert.Equal("Car Parking", host.Logs[^1]);
    }

    [Theory]
    [InlineData(1, 1, "1")]
    [InlineData(1, 4, "4")]
    [InlineData(1, 5, "")]
    [InlineData(1, 7, "")]
    [InlineData(0, 2, "")]       // never played car transport: nothing is animated
    [InlineData(1, 9, "13")]     // an unknown value leaves the buttons as they were
    public void The_last_pressed_mode_button_is_animated(int firstTimePlay, int anim, string animated)
    {
        var (host, sc) = Build(("FirstTimePlay", firstTimePlay));
        using var _ = host;
        // Buttons 1 and 3 start animated. A row that expects "" therefore needs them switched off,
        // and the row with the unknown value 9 expects "13" because nothing was touched.
        for (var i = 0; i < 4; i++) sc.Buttons[i].GetComponent<Animator>()!.Enabled = i is 0 or 2;
        sc.A.mode_select(anim);
        // The pressed value is stored in every row, even when it is unknown or the first play is
        // still to come.
        Assert.Equal(anim, host.Settings.GetInt("animatorpref"));
        for (var i = 0; i < 4; i++)
            Assert.Equal(animated.Contains((char)('1' + i)), sc.Buttons[i].GetComponent<Animator>()!.Enabled);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void The_offroad_world_choice_is_kept(int m)
    {
        var host = new MenuHost(_ => new GameObject("Offroad").AddComponent<modeoffroads>());
        using var _ = host.Load();
        EngineObject.FindObjectOfType<modeoffroads>()!.modeselect(m);
        Assert.Equal(m, host.Settings.GetInt("modeselect"));
    }
}
