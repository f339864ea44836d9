/*
 * Covers the level display of the five modes: the level index it reads, start events, pause,
 * results, next level, home and restart, ads, and keyboard or focus input. A LevelRig is built for
 * a mode and level, Open loads the scene, and the tests press the hud's buttons or keys and read
 * panels, events, stored keys and loads from the rig. Where state must exist before the scene
 * starts, it is set between construction and Open or through the dress callback. Restart and next
 * level replace the hud, so rig.Hud has to be read again after a reload.
 */
using HaulPark.Engine.Audio;
using HaulPark.Engine.Input;
using HaulPark.Game.Level;
using HaulPark.Game.State;
using HaulPark.Game.Tests.State;

namespace HaulPark.Game.Tests.Level;

/// <summary>
/// The hud instances, StaticVariable.count and VehiclePackage.BehaviourType are static and outlive
/// a scene, so these tests must not run in parallel with others that touch them.
/// </summary>
[Collection(ClassWideCollection.Name)]
public sealed class HudTests
{
    private static GameMode M(int number) => Modes.ByNumber(number)!;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_display_is_the_registry_of_the_level_read_once_on_creation(int mode)
    {
        // Stored levels count from 0 and the display from 1, so index 7 is shown as "8".
        using var rig = new LevelRig(M(mode), level: 7).Open();
        var first = rig.Hud;
        Assert.Equal(7, first.Level);
        Assert.Equal("8", rig.Screen.LevelNumber.Value);
        Assert.Equal(8, first.selectlevelshow);

        // A new value under the key affects only the next scene.
        rig.Store.SetInt(M(mode).SelectedLevelKey, 2);
        rig.Frames(3);
        Assert.Equal(7, first.Level);

        first.RestartButton();
        // Gives the reload time to finish. The new hud then reads the 2 stored above and shows
        // "3".
        rig.Seconds(0.5);
        Assert.NotSame(first, rig.Hud);
        // The static instance of the mode has to follow to the new hud, or other code would keep
        // talking to the old one.
        Assert.Same(rig.Hud, InstanceOf(mode));
        Assert.Equal(2, rig.Hud.Level);
        Assert.Equal("3", rig.Screen.LevelNumber.Value);
    }

    [Fact]
    public void An_absent_key_plays_level_0()
    {
        // A null level leaves the key unwritten.
        using var rig = new LevelRig(Modes.CarParking, level: null).Open();
        Assert.Equal(0, UiHandlerParking_23.instance!.LevelIndexParking);
        Assert.Equal("1", rig.Screen.LevelNumber.Value);
    }

    /// <summary>
    /// The modes keep their current hud in a static field of their own class. Mode 5 is the default
    /// arm, so any other number would land there too.
    /// </summary>
    internal static LevelHud? InstanceOf(int mode) => mode switch
    {
        1 => UiManager_23.instance,
        2 => UiHandlerBike_23.instance,
        3 => UiHandlerParking_23.instance,
        4 => UiManagerBikeParking_23.instance,
        _ => UiHandler_Offroad_23.instance,
    };

    // ---- start -----------------------------------------------------------------------------

    [Theory]
    [InlineData(1, 5, 4, "Level_Start_Mode_")]
    [InlineData(1, 18, 0, "Level_Start_Mode_")]
    [InlineData(1, 0, 4, "Level_Start_Mode_")]
    [InlineData(1, 25, 2, "Level_Start_Mode_")]
    [InlineData(2, 17, 0, "Start_Mode_")]
    [InlineData(2, 4, 2, "Start_Mode_")]
    [InlineData(3, 12, 4, "Start_Mode_")]
    [InlineData(4, 12, 2, "Start_Mode_")]
    [InlineData(5, 12, 2, "Start_Mode_")]
    public void Start_sets_the_handling_of_the_level_and_sends_the_start_event(int mode, int level, int handling, string startEvent)
    {
        // The scene is not loaded until Open, which leaves room to plant the stale handling value
        // first.
        using var rig = new LevelRig(M(mode), level);
        VehiclePackage.BehaviourType = 2; // what an earlier level left behind
        rig.Open();
        Assert.Equal(handling, VehiclePackage.BehaviourType);
        // Prefixes cuts the mode and level ending off the names. Comparing the whole list shows
        // that the start event is the only one sent.
        Assert.Equal([startEvent], rig.Prefixes(level));
        Assert.Contains(rig.Events[0], rig.Logs);
    }

    /// <summary>
    /// Levels count from 0, so index 4 is the fifth level and 5 the first without the siren.
    /// </summary>
    [Theory]
    [InlineData(4, true)]
    [InlineData(5, false)]
    public void The_siren_shows_on_the_first_five_bike_levels(int level, bool shown)
    {
        using var rig = new LevelRig(Modes.BikeTransport, level).Open();
        Assert.Equal(shown, rig.Siren.ActiveSelf);
    }

    [Theory]
    [InlineData(3, 3.0)]
    [InlineData(5, 3.0)]
    [InlineData(4, 2.0)]
    public void The_start_effect_goes_out_after_its_time(int mode, double seconds)
    {
        using var rig = new LevelRig(M(mode), level: 3).Open();
        // Looks 0.1 s before and 0.1 s after the expected moment, for example at 2.9 s and 3.1 s.
        rig.Seconds(seconds - 0.1);
        Assert.True(rig.Screen.StartEffect.ActiveSelf);
        rig.Seconds(0.2);
        Assert.False(rig.Screen.StartEffect.ActiveSelf);
    }

    // ---- pause and resume ------------------------------------------------------------------

    [Theory]
    [InlineData(1, 0f, true, true, "Game_Paused_Mode_", "Game_Resume_Mode_")]
    [InlineData(2, 0f, true, false, "Pause_Level_Mode_", "Resume_Level_Mode_")]
    [InlineData(3, 0f, true, true, "Pause_Level_Mode_", "Resume_Level_Mode_")]
    [InlineData(4, 0f, true, true, "Pause_Level_Mode_", "Resume_Level_Mode_")]
    [InlineData(5, 0f, false, true, "Pause_Level_Mode_", "Resume_Level_Mode_")]
    public void Pause_and_resume_by_mode(int mode, float scale, bool clicks, bool controlsOff, string paused, string resumed)
    {
        // The modes differ in three ways: offroad plays no click, bike transport leaves the car
        // controls on, and car transport has its own event names. The time scale goes to 0 in all
        // five.
        using var rig = new LevelRig(M(mode), level: 3).Open();
        var s = rig;
        var click = s.Screen.Click.GetComponent<AudioSource>()!;
        var controls = s.Manager.CarController!;
        // The bike levels ride with the bike controls; make the car controls' state visible anyway.
        controls.SetActive(true);
        StaticVariable.count = 1;

        s.Hud.PauseButton();
        Assert.Equal(scale, rig.TimeScale);
        Assert.True(s.Screen.PausePanel.ActiveSelf);
        // The pause keeps the attempt's park count.
        Assert.Equal(1, StaticVariable.count);
        Assert.Equal(!controlsOff, controls.ActiveSelf);
        // PlayId counts the starts of the click sound: one for the pause and a second for the
        // resume.
        Assert.Equal(clicks ? 1 : 0, click.PlayId);

        s.Hud.ResumeButton();
        Assert.Equal(1f, rig.TimeScale);
        Assert.False(s.Screen.PausePanel.ActiveSelf);
        Assert.True(controls.ActiveSelf);
        Assert.Equal(clicks ? 2 : 0, click.PlayId);
        // Skips the start event that opening the level has sent.
        Assert.Equal([paused, resumed], rig.Prefixes(3).Skip(1));
    }

    [Fact]
    public void Car_transport_pause_hides_part_7_of_the_car_until_resume()
    {
        using var rig = new LevelRig(Modes.CarTransport, level: 6).Open();
        // Fetched before the pause, because this same object has to go off and come back.
        var part = rig.Part(10, 7);
        rig.Hud.PauseButton();
        Assert.False(part.ActiveSelf);
        rig.Hud.ResumeButton();
        Assert.True(part.ActiveSelf);
    }

    /// <summary>
    /// Both the bike and the index of its rider part change with the level, so neither can be a
    /// fixed number in the hud.
    /// </summary>
    [Theory]
    [InlineData(4, 6, 3)]
    [InlineData(5, 8, 2)]
    public void Bike_transport_pause_hides_the_rider_part_of_the_followed_bike(int level, int bike, int part)
    {
        // The hud reaches the followed bike through its camera, so dress sets cam while the scene
        // is being set up.
        using var rig = new LevelRig(Modes.BikeTransport, level,
            dress: s => s.Hud.cam = ((GameManagerBike_23)s.Manager).BikeCamera).Open();
        var rider = rig.Part(bike, 0, part);
        // Switched on first, as a part that was already off would pass the check without the pause
        // doing anything.
        rider.SetActive(true);
        rig.Hud.PauseButton();
        Assert.False(rider.ActiveSelf);
        rig.Hud.ResumeButton();
        Assert.True(rider.ActiveSelf);
    }

    // ---- next level ------------------------------------------------------------------------

    public static TheoryData<int, int, int, string?, string> NextLevels => new()
    {
        { 1, 5, 6, null, "GPCarTransport_KLO" },
        { 1, 19, 20, "SelectedLevelIndexBike", "CarSelection_KLO" },
        { 2, 19, 20, null, "CarSelection_KLO" },
        { 2, 0, 1, null, "GPBikeTransport_KLO" },
        { 3, 12, 13, null, "GPParking_KLO" },
        { 3, 49, 50, "SelectedLevelIndexBikeParking", "CarSelection_KLO" },
        { 4, 49, 50, "SelectedLevelIndex", "CarSelection_KLO" },
        { 5, 18, 19, null, "Offroad_GP_KLO" },
        { 5, 19, 0, null, "CarSelection_KLO" },
        { 5, 25, 0, null, "CarSelection_KLO" },
    };

    /// <summary>
    /// Normally the index goes up by one and the same gameplay scene loads. After the last level,
    /// 19 or 49 by mode, the selection scene loads instead, and car transport and the two parking
    /// modes also set another mode's index to 0. Offroad returns its own index to 0, from 19 as
    /// well as from 25.
    /// </summary>
    [Theory]
    [MemberData(nameof(NextLevels))]
    public void Next_level_stores_the_next_index_and_loads_its_scene(int mode, int level, int stored, string? resetKey, string scene)
    {
        using var rig = new LevelRig(M(mode), level).Open();
        // A 9 is planted so that the 0 checked later can only come from the reset.
        if (resetKey is not null) rig.Store.SetInt(resetKey, 9);
        StaticVariable.count = 1;
        // The pause sets the time scale to 0, so the 1 expected below has to be restored by the
        // button.
        rig.Hud.PauseButton();

        rig.Hud.NextLevelButton();
        Assert.Equal(stored, rig.Setting(M(mode).SelectedLevelKey));
        if (resetKey is not null) Assert.Equal(0, rig.Setting(resetKey));
        Assert.Equal(1f, rig.TimeScale);
        Assert.Equal(0, StaticVariable.count);
        // The event names the level just played.
        Assert.Equal("Next_Level_Mode_", rig.Prefixes(level)[^1]);
        rig.Frames(1);
        Assert.Equal(scene, rig.ActiveScene);
    }

    /// <summary>
    /// The guard refuses negative indexes and those past the last level: car transport accepts 19
    /// but not 20, while offroad still accepts 25 but not 50. Modes 1 to 4 send their event even
    /// when refused, and offroad sends nothing.
    /// </summary>
    [Theory]
    [InlineData(1, 20, true)]
    [InlineData(1, -1, true)]
    [InlineData(3, 50, true)]
    [InlineData(4, -2, true)]
    [InlineData(2, 20, true)]
    [InlineData(5, 50, false)]
    [InlineData(5, -1, false)]
    public void Next_level_outside_its_guard_stores_and_loads_nothing(int mode, int level, bool sendsEvent)
    {
        using var rig = new LevelRig(M(mode), level).Open();
        var loads = rig.Loads.Count;
        var events = rig.Events.Count;
        rig.Hud.NextLevelButton();
        rig.Frames(2);
        // The key keeps the level that the rig was opened with.
        Assert.Equal(level, rig.Setting(M(mode).SelectedLevelKey));
        Assert.Equal(loads, rig.Loads.Count);
        Assert.Equal(sendsEvent ? events + 1 : events, rig.Events.Count);
    }

    [Fact]
    public void Car_transport_next_level_writes_its_key_lines()
    {
        using var rig = new LevelRig(Modes.CarTransport, level: 4).Open();
        rig.Store.SetInt(Keys.UnlockedLevels, 5);
        // Drops the lines from opening the level, so the list holds just what the button writes,
        // in order.
        rig.Logs.Clear();
        rig.Hud.NextLevelButton();
        // The two fives have different sources: the first is the new index, 4 + 1, and the second
        // the unlocked value stored above. The event still carries the level just played, 4.
        Assert.Equal(["unlocklevel", "SelectedLevelIndex5", "UnlockedLevels5", "Next_Level_Mode_X_Level_4"], rig.Logs);
    }

    // ---- results ---------------------------------------------------------------------------

    [Theory]
    [InlineData(1, 0.12, false)]
    [InlineData(2, 0.1, false)]
    [InlineData(3, 0.1, true)]
    [InlineData(4, 0.3, true)]
    [InlineData(5, 1.0, true)]
    public void Success_shows_the_stars_after_the_mode_delay_and_switches_the_level_off(int mode, double delay, bool opensPanel)
    {
        using var rig = new LevelRig(M(mode), level: 3).Open();
        var s = rig;
        // Switched on by hand, so that finding it off afterwards is the work of the success.
        s.Manager.Levels[3].SetActive(true);
        s.Hud.SuccessPannel();
        Assert.Equal(opensPanel, s.Screen.CompletePanel.ActiveSelf);
        Assert.False(s.Manager.Levels[3].ActiveSelf);
        Assert.Equal("Success_Level_Mode_", rig.Prefixes(3)[^1]);
        // The two checks fall 0.04 s before and 0.02 s after the delay. With 0.12 s that is at
        // 0.08 s and 0.14 s.
        rig.Seconds(delay - 0.04);
        Assert.False(s.Screen.StarEffect.ActiveSelf);
        rig.Seconds(0.06);
        Assert.True(s.Screen.StarEffect.ActiveSelf);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void Success_hides_the_time_bar_and_pause_button(int mode)
    {
        using var rig = new LevelRig(M(mode), level: 3).Open();
        var s = rig;
        Assert.True(s.Screen.Pause.ActiveSelf);
        s.Hud.SuccessPannel();
        Assert.False(s.TimeBar.ActiveSelf);
        Assert.False(s.Screen.Pause.ActiveSelf);
        // The warning and the bike controller are checked for bike transport alone, whose manager
        // has this type.
        if (s.Manager is GameManagerBike_23 bike)
        {
            Assert.False(s.Warning.ActiveSelf);
            Assert.False(bike.BikeController!.ActiveSelf);
        }
    }

    /// <summary>
    /// Winning the level that equals the stored mark moves it up by one, so 3 at mark 3 gives 4.
    /// Replaying an earlier level, such as 1 at mark 4, leaves the mark alone.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 3, 4)]
    [InlineData(1, 1, 4, 4)]
    [InlineData(1, 7, 7, 8)]
    [InlineData(5, 0, 0, 1)]
    [InlineData(5, 2, 5, 5)]
    public void Car_transport_and_offroad_unlock_only_from_the_level_at_the_mark(int mode, int level, int unlocked, int after)
    {
        using var rig = new LevelRig(M(mode), level);
        rig.Store.SetInt(M(mode).ProgressKey, unlocked);
        rig.Open();
        rig.Hud.SuccessPannel();
        Assert.Equal(after, rig.Setting(M(mode).ProgressKey));
    }

    [Fact]
    public void Car_transport_success_writes_its_key_lines()
    {
        using var rig = new LevelRig(Modes.CarTransport, level: 3);
        rig.Store.SetInt(Keys.UnlockedLevels, 3);
        rig.Open();
        rig.Logs.Clear();
        rig.Hud.SuccessPannel();
        // The first line gives the level played and the second the mark after it was raised from 3
        // to 4.
        Assert.Equal(["SelectedLevelIndex3", "UnlockedLevels4", "Success_Level_Mode_X_Level_3"], rig.Logs);
    }

    /// <summary>
    /// The scale depends on both mode and cause: car transport stops on time-up but slows to 0.3 on
    /// a failure, while bike parking does the reverse.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, 0.3f)]
    [InlineData(2, 0.3f, 0.3f)]
    [InlineData(3, 0.3f, 0.3f)]
    [InlineData(4, 0.3f, 0f)]
    [InlineData(5, 0.3f, 0.3f)]
    public void Time_up_and_failure_open_the_fail_panel_at_the_mode_time_scale(int mode, float timesUp, float fail)
    {
        // Each cause needs a rig of its own, because a level accepts only its first result.
        foreach (var timeUp in new[] { true, false })
        {
            using var rig = new LevelRig(M(mode), level: 3).Open();
            var s = rig;
            s.Manager.CarController!.SetActive(true);
            s.Manager.Levels[3].SetActive(true);
            StaticVariable.count = 2;
            // Taken just before the loss, so the check below shows that losing stores nothing.
            var writes = rig.Writes.Count;
            if (timeUp) s.Hud.OnTimesUp();
            else s.Hud.OnFail();
            Assert.True(s.Screen.FailPanel.ActiveSelf);
            Assert.False(s.Manager.CarController.ActiveSelf);
            Assert.Equal(timeUp ? timesUp : fail, rig.TimeScale);
            Assert.Equal(0, StaticVariable.count);
            Assert.Equal("Fail_Level_Mode_", rig.Prefixes(3)[^1]);
            Assert.Empty(rig.Writes.Skip(writes));
            // Only a bike transport failure switches the level's objects off.
            Assert.Equal(mode == 2 && !timeUp, !s.Manager.Levels[3].ActiveSelf);
        }
    }

    [Theory]
    [InlineData(1, "Back_To_MainMenu_Mode_", true)]
    [InlineData(2, "Home_Level_Mode_", true)]
    [InlineData(3, "Home_Level_Mode_", true)]
    [InlineData(4, "Home_Level_Mode_", true)]
    [InlineData(5, "Home_Level_Mode_", false)]
    public void Home_goes_to_the_menu_and_restart_reloads_the_level(int mode, string homeEvent, bool clicks)
    {
        using var rig = new LevelRig(M(mode), level: 3).Open();
        var click = rig.Screen.Click.GetComponent<AudioSource>()!;
        // Pausing stops the game and plays the first click, so the restart has a time scale to
        // restore and accounts for the second click.
        rig.Hud.PauseButton();
        var paused = rig.TimeScale;
        StaticVariable.count = 1;
        // Switched off by hand to make it visible that the restart turns the controls back on.
        rig.Manager.CarController!.SetActive(false);

        rig.Hud.RestartButton();
        Assert.True(rig.Manager.CarController.ActiveSelf);
        Assert.Equal(1f, rig.TimeScale);
        Assert.Equal(0, StaticVariable.count);
        Assert.Equal("Restart_Level_Mode_", rig.Prefixes(3)[^1]);
        Assert.Equal(clicks ? 2 : 0, click.PlayId);
        rig.Seconds(0.5);
        // One load comes from opening the level and the other from the restart.
        Assert.Equal([M(mode).GameplayScene, M(mode).GameplayScene], rig.Loads.Select(l => l.Name));

        // This reads the hud of the reloaded scene. It is paused again so that the scale before
        // going home is known.
        rig.Hud.PauseButton();
        StaticVariable.count = 1;
        rig.Hud.HomeButton();
        Assert.Equal(homeEvent, rig.Prefixes(3)[^1]);
        Assert.Equal(0, StaticVariable.count);
        rig.Frames(1);
        Assert.Equal("CarSelection_KLO", rig.ActiveScene);
        // The menu puts the time scale back itself.
        Assert.Equal(paused, rig.TimeScale);
    }

    [Fact]
    public void Reset_sets_the_followed_car_upright_3_units_higher()
    {
        // ResetPosition acts on the car that the hud's camera follows, so cam is set during
        // set-up.
        using var rig = new LevelRig(Modes.CarParking, level: 3, dress: s => s.Hud.cam = s.Manager.CarCamera).Open();
        var car = rig.Vehicle(0).Transform;
        // Pitched by 20 degrees and almost upside down with a roll of 170. Only the heading of 90
        // may remain after the reset.
        car.EulerAngles = new System.Numerics.Vector3(20f, 90f, 170f);
        var at = car.Position;
        rig.Hud.ResetPosition();
        Assert.Equal(at.Y + 3f, car.Position.Y, 0.001f);
        Assert.Equal(90f, car.EulerAngles.Y, 0.01f);
        Assert.Equal(0f, car.EulerAngles.X, 0.01f);
        Assert.Equal(0f, car.EulerAngles.Z, 0.01f);
    }

    // ---- ads -------------------------------------------------------------------------------

    [Theory]
    [InlineData(3, 0.0)]
    [InlineData(4, 0.3)]
    [InlineData(5, 1.0)]
    [InlineData(1, 0.12)]
    public void Success_asks_for_the_interstitial_with_the_panel_or_with_the_stars(int mode, double delay)
    {
        using var rig = new LevelRig(M(mode), level: 3, ads: true).Open();
        // Lets the opening second pass, so that asks made at the start are part of the baseline.
        rig.Seconds(1);
        var before = rig.InterstitialAsks;
        rig.Hud.SuccessPannel();
        // Car parking asks together with its panel, so its delay is 0 and there is no earlier
        // moment to check. Bike parking and offroad open the panel at once, but ask only when the
        // stars appear.
        if (delay > 0)
        {
            rig.Seconds(delay - 0.04);
            Assert.Equal(before, rig.InterstitialAsks);
        }
        rig.Seconds(0.06);
        Assert.True(rig.InterstitialAsks > before);
    }

    [Fact]
    public void A_pause_keeps_asking_for_an_interstitial_until_one_shows()
    {
        using var rig = new LevelRig(Modes.CarParking, level: 3, ads: true).Open();
        var before = rig.InterstitialAsks;
        rig.Hud.PauseButton();
        // These seconds pass with the time scale at 0, as the pause has set it, so an ask waiting
        // on scaled game time would not come.
        rig.Seconds(6);
        Assert.True(rig.InterstitialAsks > before);
        Assert.Contains(rig.Logs, l => l.StartsWith("VQ >> ", StringComparison.Ordinal));
    }

    // ---- the keyboard and the window -------------------------------------------------------

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Escape_pauses_and_resumes(int mode)
    {
        using var rig = new LevelRig(M(mode), level: 3).Open();
        rig.Tap(Key.Escape);
        Assert.True(rig.Screen.PausePanel.ActiveSelf);
        rig.Tap(Key.Escape);
        Assert.False(rig.Screen.PausePanel.ActiveSelf);
        Assert.Equal(1f, rig.TimeScale);

        // Press and release get a frame each. The panel is checked after the release, so letting
        // go must not close it again.
        rig.Rt.Input.SetGamepadButton(GamepadButton.Start, true);
        rig.Frames(1);
        rig.Rt.Input.SetGamepadButton(GamepadButton.Start, false);
        rig.Frames(1);
        Assert.True(rig.Screen.PausePanel.ActiveSelf);
    }

    [Fact]
    public void Escape_leaves_the_instruction_panel_and_the_result_panels_alone()
    {
        using var rig = new LevelRig(Modes.CarParking, level: 0).Open();
        // Level 0 of car parking opens with its instruction panel, which already holds the time
        // scale at 0. Escape must neither stack the pause panel on top nor start the game.
        rig.Tap(Key.Escape);
        Assert.False(rig.Screen.PausePanel.ActiveSelf);
        Assert.Equal(0f, rig.TimeScale);

        // With the instructions closed, the failure panel is the only thing left that can keep
        // Escape from pausing.
        rig.Manager.closeinstpanal();
        rig.Hud.OnFail();
        rig.Tap(Key.Escape);
        Assert.False(rig.Screen.PausePanel.ActiveSelf);
    }

    [Theory]
    [InlineData("pause", true)]
    [InlineData("complete", true)]
    [InlineData("fail", true)]
    [InlineData("driving", false)]
    public void R_restarts_from_the_pause_and_result_panels_only(string panel, bool restarts)
    {
        using var rig = new LevelRig(Modes.BikeParking, level: 3).Open();
        var hud = rig.Hud;
        // "driving" matches no case, so the level simply runs and R has to be ignored.
        switch (panel)
        {
            case "pause": hud.PauseButton(); break;
            case "complete": hud.SuccessPannel(); break;
            case "fail": hud.OnFail(); break;
        }
        rig.Tap(Key.R);
        rig.Seconds(0.5);
        // Opening the level counts as the first load, so a restart makes it 2.
        Assert.Equal(restarts ? 2 : 1, rig.Loads.Count);
        Assert.Equal(restarts, rig.Events.Any(e => e.StartsWith("Restart_Level_Mode_", StringComparison.Ordinal)));
    }

    [Fact]
    public void Enter_takes_the_next_level_from_the_complete_panel_only()
    {
        using var rig = new LevelRig(Modes.CarParking, level: 3).Open();
        rig.Tap(Key.Enter);
        // While driving, Enter must leave the stored index at 3.
        Assert.Equal(3, rig.Setting(Keys.SelectedLevelIndexParking));
        rig.Hud.SuccessPannel();
        rig.Tap(Key.Enter);
        Assert.Equal(4, rig.Setting(Keys.SelectedLevelIndexParking));
        // The new hud already has level 4, so the next scene was loaded within the frames of the
        // key tap.
        Assert.Equal(4, rig.Hud.Level);
    }

    [Fact]
    public void Losing_the_window_focus_pauses_a_level_in_progress_once()
    {
        using var rig = new LevelRig(Modes.Offroad, level: 3).Open();
        rig.Rt.HasFocus = false;
        // The focus is away for three frames, yet a single pause event is expected, so the hud
        // must not pause anew on every frame without focus.
        rig.Frames(3);
        Assert.True(rig.Screen.PausePanel.ActiveSelf);
        Assert.Single(rig.Events, e => e.StartsWith("Pause_Level_Mode_", StringComparison.Ordinal));

        rig.Rt.HasFocus = true;
        rig.Hud.ResumeButton();
        // With the level won it is no longer in progress, so a second loss of focus must not open
        // the pause panel.
        rig.Hud.SuccessPannel();
        rig.Rt.HasFocus = false;
        rig.Frames(2);
        Assert.False(rig.Screen.PausePanel.ActiveSelf);
    }
}
