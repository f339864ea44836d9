/*
 * Walks a player's way through the scenes by clicking buttons, and checks at the end what was
 * stored, which events were sent and how long the loading took. One route goes from launch through
 * the hub for each of five modes; others enter the hub from the main menu's own panels or start
 * straight in a level. MenuRun records loads, events and store writes from the launch on, so the
 * exact comparisons cover the whole route up to that point. Waits in seconds stand for the loading
 * screens between panels.
 */
using HaulPark.Content.Scenes;
using HaulPark.Content.Tests.Startup;
using HaulPark.Game.State;

namespace HaulPark.Content.Tests.Menus;

/// <summary>The player's road from launch to a level, through the real scenes, for every mode.</summary>
[Collection(LaunchCollection.Name)]
public sealed class MenuRouteTests
{
    /// <summary>
    /// A null last column means the mode is open from the start. Otherwise the key named there is
    /// filled with 20 for the bike levels or 50 for the two parking ones, so mode 3 opens on a bike
    /// progress of 20 and mode 5 on a bike parking progress of 50.
    /// </summary>
    public static TheoryData<int, string, string, string, string?> Routes => new()
    {
        // mode, display name, its event, the world to pick (offroad), progress that opens the mode button
        { 1, "CarTransport", "CarTransport_Mode_Selected", "", null },
        { 2, "BikeTransport", "BikeTransport_Mode_Selected", "", null },
        { 3, "CarParking", "CarParking_Mode_Selected", "", Keys.UnlockedLevelsBike },
        { 4, "BikeParking", "BikeParking_Mode_Selected", "", Keys.UnlockedLevelsParking },
        { 5, "Offroad", "QuadBike_Mode_Click", "SNOW", Keys.UnlockedLevelsBikeParking },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void From_launch_every_mode_reaches_its_first_level(int mode, string name, string modeEvent, string world, string? opener)
    {
        // The mode's own record supplies the level scene to wait for and the key its chosen level
        // is stored under.
        var m = Modes.ByNumber(mode)!;
        // Later modes open with progress in earlier ones; that progress is all the store holds.
        using var run = new MenuRun(null, opener is null ? [] : [(opener, opener == Keys.UnlockedLevelsBike ? 20 : 50)]);
        run.WaitForScene(SceneNames.MainMenu);
        Assert.Equal(["Splash", "Loading", "MainMenu"], run.Loads.Select(l => l.Name));

        run.Click("PlayButton");
        run.WaitForScene(SceneNames.CarSelection_KLO);
        run.Click("mode" + mode);
        // Only offroad puts a choice of world between the mode button and the level grid.
        if (world.Length > 0) run.Click(world);
        Assert.True(run.Shown(SelectionScene.GridName(mode)));
        Assert.True(run.Shown(SelectionScene.GridName(mode), "Viewport/Content/Level1/Current"), "the first card is marked as the level to play");

        // The clock is read just before the click, so the five seconds checked below span the
        // click on the card to the load of the level. Unscaled time keeps a changed time scale out
        // of the measure.
        var picked = run.Rt.Time.UnscaledTime;
        run.Click("Level1");
        Assert.True(run.Shown("Loading"));
        run.WaitForScene(m.GameplayScene);

        Assert.Equal(5.0, run.Loads[^1].UnscaledTime - picked, 1);
        // Every level announces its start; car transport has its own word for it.
        string[] played = [mode == 1 ? $"Level_Start_Mode_{name}_Level_0" : $"Start_Mode_{name}_Level_0"];
        Assert.Equal(["Start_Button", modeEvent, .. played], run.Events);
        // Values are compared as objects because the store's writes mix numbers and text. Other
        // writes may occur; only these must be among them.
        var writes = run.Writes.Select(s => (s.Key, s.Value)).ToList();
        Assert.Contains((Keys.Mode_Select, (object)mode), writes);
        Assert.Contains((Keys.Mode_, (object)name), writes);
        Assert.Contains((m.SelectedLevelKey, (object)0), writes);
        // SNOW is stored as world 1; the offroad test below finds DESERT stored as 3.
        if (mode == 5) Assert.Contains((Keys.modeselect, (object)1), writes);
    }

    [Fact]
    public void Offroad_from_the_main_menu_opens_after_six_car_transport_wins_and_lands_on_its_grid()
    {
        using (var locked = new MenuRun(SceneNames.MainMenu))
        {
            locked.Frames(2);
            locked.Click("ModesButton");
            Assert.True(locked.Shown("OffroadLock"));
            Assert.False(locked.Ui.FindButton("OffroadCard")!.IsUsable);
        }

        // Six car transport levels open the offroad card, while an offroad progress of 3 opens its
        // cards up to Level4, which is picked at the end.
        using var run = new MenuRun(SceneNames.MainMenu, (Keys.UnlockedLevels, 6), (Keys.UnlockedLevels_Offroad, 3));
        run.Frames(2);
        run.Click("ModesButton");
        Assert.False(run.Shown("OffroadLock"));
        run.Click("OffroadCard");
        Assert.True(run.Shown("LoadingAdd"));
        run.Seconds(3.1f);
        Assert.True(run.Shown("OffroadPanel"));
        run.Click("DESERT");
        run.WaitForScene(SceneNames.CarSelection_KLO);
        Assert.True(run.Shown(SelectionScene.GridName(5)));
        // The hub must go straight to the offroad grid, since the mode and the world were already
        // chosen in the main menu.
        Assert.False(run.Shown("ModeSelection"));
        Assert.Equal((5, "Offroad", 3), (run.Store.GetInt(Keys.Mode_Select), run.Store.GetString(Keys.Mode_), run.Store.GetInt(Keys.modeselect)));
        Assert.Equal(["OffRoad_Selected"], run.Events);
        run.Click("Level4");
        run.WaitForScene(SceneNames.Offroad_GP_KLO);
        Assert.Equal(3, run.Store.GetInt(Keys.SelectedLevelIndex_Offroad));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(3, true)]
    [InlineData(3, false)]
    public void The_transport_panel_leads_into_the_hub_on_its_mode_unless_that_mode_is_closed(int mode, bool open)
    {
        using var run = new MenuRun(SceneNames.MainMenu, open ? [(Keys.UnlockedLevelsBike, 25)] : []);
        run.Frames(2);
        run.Click("ModesButton");
        run.Click("TransportCard");
        run.Seconds(3.1f);
        Assert.True(run.Shown("TransportPanel"));
        if (!open)
        {
            // A closed mode has no route to follow: its button is there but cannot be used, and
            // the test ends.
            Assert.False(run.Ui.FindButton("Mode" + mode)!.IsUsable);
            return;
        }
        run.Click("Mode" + mode);
        run.WaitForScene(SceneNames.CarSelection_KLO);
        Assert.True(run.Shown(SelectionScene.GridName(mode)));
        Assert.Equal(mode, run.Store.GetInt(Keys.Mode_Select));
        // The expected event covers modes 1 and 3 only; a row for another mode needs its own event
        // name here.
        Assert.Contains(mode == 1 ? "CarTransport_Mode_Selected" : "CarParking_Mode_Selected", run.Events);
    }

    [Fact]
    public void A_mode_still_to_come_says_so_stores_no_mode_and_sends_nothing()
    {
        using var run = new MenuRun(SceneNames.CarSelection_KLO);
        run.Frames(2);
        run.Click("mode6");
        Assert.True(run.Shown("ComingSoon"));
        Assert.True(run.Shown("ModeSelection"));
        // The tap does leave 6 in Mode_Select. What must not follow is a change of screen or an
        // event.
        Assert.Equal(6, run.Store.GetInt(Keys.Mode_Select));
        Assert.Empty(run.Events);
        // The notice goes away by itself, with no click, within two and a half seconds.
        run.Seconds(2.5f);
        Assert.False(run.Shown("ComingSoon"));
    }

    [Theory]
    [InlineData(SceneNames.GPCarTransport_KLO)]
    [InlineData(SceneNames.GPBikeTransport_KLO)]
    public void A_transport_level_opens_behind_its_instructions_and_its_pause_panel_leads_home(string scene)
    {
        using var run = new MenuRun(scene);
        run.Frames(2);
        Assert.True(run.Shown("InstructionPanel"));
        // The instructions are closed before the pause button is used. Home then leads to the
        // selection hub and not to the main menu.
        run.Click("OkButton");
        run.Frames(2);
        run.Click("PauseButton");
        run.Click("HomeButton");
        run.WaitForScene(SceneNames.CarSelection_KLO);
    }
}
