/*
 * Checks how keys, focus, pausing, knocks and the clock behave while a level runs. Keys go in
 * through the rig's input, mostly as one-frame taps, and the tests then read the focused control,
 * the panels on show, the time scale and the vehicle's position. The rule that runs through them
 * is that the keyboard belongs to the vehicle while driving and to a panel's buttons while one is
 * open, and goes back when it closes. The last test turns on the autopilot, whose switch is
 * static, and has to turn it off again.
 */
using System.Numerics;
using HaulPark.Game.Autopilot;
using HaulPark.Game.Levels;
using HaulPark.Content.Prefabs;
using HaulPark.Content.Scenes;
using HaulPark.Content.Tests.Startup;
using HaulPark.Engine.Input;
using HaulPark.Engine.Ui;
using HaulPark.Game.Level;
using HaulPark.Game.Objectives;
using HaulPark.Game.State;

namespace HaulPark.Content.Tests.LevelScenes;

/// <summary>What the keyboard does in a level, what a pause holds still, and how knocks and the clock count.</summary>
[Collection(LaunchCollection.Name)]
public sealed class LevelInputTests
{
    public static readonly TheoryData<string> Scenes = [SceneNames.GPParking_KLO, SceneNames.GPBikeParking_KLO, SceneNames.Offroad_GP_KLO,
        SceneNames.GPCarTransport_KLO, SceneNames.GPBikeTransport_KLO];

    /// <summary>The modes won by parking in one bay, which a test can build round a bay straight ahead.</summary>
    public static readonly TheoryData<string> ParkingScenes = [SceneNames.GPParking_KLO, SceneNames.GPBikeParking_KLO, SceneNames.Offroad_GP_KLO];

    /// <summary>
    /// One frame with the key down and one with it up. Without the second frame, two taps of the
    /// same key in a row would look like one long hold.
    /// </summary>
    private static void Tap(LevelSceneRig rig, Key key)
    {
        rig.Rt.Input.SetKey(key, true);
        rig.Frames(1);
        rig.Rt.Input.SetKey(key, false);
        rig.Frames(1);
    }

    private static Vector3 PlayerAt(LevelSceneRig rig) => rig.One<LevelRuntime>().Player!.Transform.Position;

    /// <summary>
    /// The pattern rules out null, and the second f asks the object for its own truth value. If
    /// either fails the result is null, which the tests read as nothing focused.
    /// </summary>
    private static string? FocusedName(LevelSceneRig rig) => rig.Rt.EventSystem.Focused is { } f && f ? f.Name : null;

    /// <summary>True when the focused control sits inside the named panel.</summary>
    private static bool FocusInside(LevelSceneRig rig, string panel)
    {
        // The climb starts at the focused control itself and ends past the root, so with nothing
        // focused the answer is false.
        for (var t = rig.Rt.EventSystem.Focused?.Transform; t is not null; t = t.Parent)
            if (t.GameObject.Name == panel) return true;
        return false;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Steering_keys_reach_only_the_vehicle_and_enter_then_presses_no_display_button(string scene)
    {
        using var rig = new LevelSceneRig(scene, 3);
        rig.Frames(30);
        var start = PlayerAt(rig);
        // Arrows and Tab are mixed, and Right comes again after Tab, so a focus that Tab started
        // and an arrow then moved would be caught too.
        foreach (var k in new[] { Key.Left, Key.Right, Key.Up, Key.Down, Key.Tab, Key.Right, Key.Tab })
        {
            Tap(rig, k);
            Assert.Null(FocusedName(rig));
        }
        // A click on the reset button gives it no keyboard focus either.
        if (rig.Rt.EventSystem.FindButton("ResetButton") is { } reset)
        {
            var at = reset.GetComponent<RectTransform>()!.ScreenRect.Center;
            rig.Rt.Input.SetPointer(at);
            rig.Rt.Input.SetMouseButton(0, true);
            rig.Frames(1);
            rig.Rt.Input.SetMouseButton(0, false);
            rig.Frames(30);
            // The click has just moved the vehicle, so the height to compare with is taken again.
            // With the old one, the click's own lift would look like Enter pressing the button.
            start = PlayerAt(rig);
        }
        Tap(rig, Key.Enter);
        rig.Frames(30);
        Assert.False(rig.Shown("PausePanel"));
        // The reset button lifts the vehicle 3 m; Enter must not have pressed it.
        Assert.True(PlayerAt(rig).Y < start.Y + 0.5f, $"the vehicle rose from {start.Y:0.00} to {PlayerAt(rig).Y:0.00} m");
        Assert.Equal(1f, rig.TimeScale);
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_instruction_card_opens_on_its_button_and_enter_closes_it(string scene)
    {
        using var rig = new LevelSceneRig(scene, 0);
        rig.Frames(2);
        // Level index 0 opens with the instruction card up, unlike index 3, which the other tests
        // use to start driving at once.
        Assert.Equal("OkButton", FocusedName(rig));
        Assert.True(rig.Rt.EventSystem.FocusVisible);
        Tap(rig, Key.Enter);
        Assert.False(rig.Shown("InstructionPanel"));
        Assert.Equal(1f, rig.TimeScale);
        Assert.Null(FocusedName(rig));
    }

    [Theory]
    [InlineData(SceneNames.GPCarTransport_KLO)]
    [InlineData(SceneNames.GPBikeTransport_KLO)]
    public void The_transport_tutorial_opens_on_its_button_and_enter_closes_it(string scene)
    {
        using var rig = new LevelSceneRig(scene, 3);
        rig.Frames(5);
        // The panel is switched on directly, so the test covers its focus and closing without
        // playing up to the point where it appears.
        rig.Object("TutorialPanel").SetActive(true);
        rig.Frames(2);
        Assert.Equal("TutorialOk", FocusedName(rig));
        Tap(rig, Key.Enter);
        Assert.False(rig.Shown("TutorialPanel"));
        Assert.Null(FocusedName(rig));
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_pause_panel_keeps_the_keys_to_its_buttons_and_enter_resumes(string scene)
    {
        using var rig = new LevelSceneRig(scene, 3);
        rig.Frames(10);
        Tap(rig, Key.Escape);
        Assert.True(rig.Shown("PausePanel"));
        Assert.Equal("ResumeButton", FocusedName(rig));
        var seen = new HashSet<string>();
        // Five taps over three buttons go round more than once, so this also shows that Tab wraps
        // inside the panel instead of leaving it.
        for (var i = 0; i < 5; i++)
        {
            Tap(rig, Key.Tab);
            Assert.True(FocusInside(rig, "PausePanel"), $"Tab went to {FocusedName(rig)}, outside the pause panel");
            seen.Add(FocusedName(rig)!);
        }
        // Sorted, so it does not matter which button Tab reached first. It also proves that Tab
        // reaches ResumeButton, which the loop below relies on to end.
        Assert.Equal(["HomeButton", "RestartButton", "ResumeButton"], seen.Order());
        while (FocusedName(rig) != "ResumeButton") Tap(rig, Key.Tab);
        Tap(rig, Key.Enter);
        Assert.False(rig.Shown("PausePanel"));
        Assert.Equal(1f, rig.TimeScale);
        Assert.Null(FocusedName(rig));
    }

    [Theory]
    [MemberData(nameof(ParkingScenes))]
    public void The_complete_panel_opens_on_next_and_one_enter_takes_exactly_the_next_level(string scene)
    {
        var mode = LevelSceneRig.ModeOf(scene);
        // The saved progress is set to the same index as the level being played, so winning it is
        // what opens the next one.
        using var rig = new LevelSceneRig(scene, 3, LevelSceneTests.StraightBay(scene), (mode.ProgressKey, 3));
        rig.Rt.Input.SetKey(Key.W, true);
        Assert.True(rig.Until(() => rig.Shown("CompletePanel"), 30f), "the level was not won");
        rig.Rt.Input.SetKey(Key.W, false);
        rig.Frames(2);
        Assert.Equal("NextButton", FocusedName(rig));
        Tap(rig, Key.Enter);
        rig.Frames(2);
        // From index 3, one press must give 4. A press that counted twice would show as a higher
        // index or a third load, since Loads already holds the opening of this level.
        Assert.Equal(4, rig.Store.GetInt(mode.SelectedLevelKey));
        Assert.Equal(2, rig.Loads.Count);
    }

    /// <summary>
    /// Pairs each parking scene with both ways of pausing: false presses Escape, true takes the
    /// focus away from the window.
    /// </summary>
    public static readonly TheoryData<string, bool> PauseWays = new()
    {
        { SceneNames.GPParking_KLO, false }, { SceneNames.GPParking_KLO, true },
        { SceneNames.GPBikeParking_KLO, false }, { SceneNames.GPBikeParking_KLO, true },
        { SceneNames.Offroad_GP_KLO, false }, { SceneNames.Offroad_GP_KLO, true },
    };

    [Theory]
    [MemberData(nameof(PauseWays))]
    public void A_paused_level_is_frozen_countdown_vehicle_and_all(string scene, bool byLeavingTheWindow)
    {
        using var rig = new LevelSceneRig(scene, 3);
        var timer = rig.One<LevelTimer>();
        // The gas is held right through the pause, so a vehicle that was still being simulated
        // would visibly move.
        rig.Rt.Input.SetKey(Key.W, true);
        rig.Seconds(1.5f);
        if (byLeavingTheWindow)
        {
            rig.Rt.HasFocus = false;
            rig.Frames(1);
        }
        else
        {
            Tap(rig, Key.Escape);
        }
        Assert.True(rig.Shown("PausePanel"));
        // One more frame lets the pause take full hold before the position and clock are noted.
        rig.Frames(1);
        var at = PlayerAt(rig);
        var left = timer.timeToCompleteLevel;
        var clock = rig.Text("Clock");
        rig.Seconds(8f);
        // Compared exactly, with no tolerance: a paused countdown may not lose even a fraction of
        // a frame.
        Assert.Equal(left, timer.timeToCompleteLevel);
        Assert.Equal(clock, rig.Text("Clock"));
        Assert.True(Vector3.Distance(at, PlayerAt(rig)) < 0.001f, $"the paused vehicle moved from {at} to {PlayerAt(rig)}");
        Assert.Equal(0f, rig.TimeScale);

        rig.Rt.HasFocus = true;
        rig.Click("ResumeButton");
        rig.Seconds(1f);
        // Asks for only half of the second that has passed, which leaves room for the frames the
        // resume click takes.
        Assert.True(timer.timeToCompleteLevel < left - 0.5f, "the countdown did not go on after resuming");
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_first_levels_frozen_clock_shows_the_whole_time_until_the_card_closes(string scene)
    {
        using var rig = new LevelSceneRig(scene, 0);
        var timer = rig.One<LevelTimer>();
        // The whole time for the first level, read from the timer's own table so that the test
        // holds when the level's time is changed.
        var full = timer.timeToCompleteLevels[0];
        rig.Seconds(1f);
        Assert.Equal(full, timer.timeToCompleteLevel);
        Assert.Equal(LevelTimer.Display(full), rig.Text("Clock"));
        rig.Click("OkButton");
        rig.Seconds(1.5f);
        // The clock may only have run since the card closed, 1.5 s give or take 0.1: a full time
        // of 60 would have to read between 58.4 and 58.6.
        Assert.InRange(timer.timeToCompleteLevel, full - 1.6f, full - 1.4f);
    }

    [Fact]
    public void Pushing_on_between_two_cones_knocks_each_cone_once_not_once_per_alternation()
    {
        // Car parking level 9: with only the gas held the car ends up pressed between two "Hurdles".
        using var rig = new LevelSceneRig(SceneNames.GPParking_KLO, 8, null, (Modes.CarParking.ProgressKey, 8));
        var hits = rig.One<Fail>();
        rig.Seconds(0.2f);
        rig.Rt.Input.SetKey(Key.Up, true);
        rig.Seconds(12f);
        Assert.False(rig.Shown("FailPanel"));
        Assert.False(rig.Shown("FailEffect"));
        // At least one knock proves the car got to the cones. Counting each change of contact from
        // one cone to the other would soon pass the allowance over twelve seconds of pushing.
        Assert.InRange(hits.starscount, 1, ObstacleHits.AllowedHits);
    }

    [Fact]
    public void The_autopilot_closes_the_card_wins_and_carries_on_into_the_next_level()
    {
        using var rig = new LevelSceneRig(SceneNames.GPParking_KLO, 0);
        // Switched on once the level is already open with its card up, so the autopilot has to
        // close the card itself.
        AutopilotDriver.Switch(true);
        try
        {
            rig.Frames(2);
            Assert.False(rig.Shown("InstructionPanel"));
            // The opening of this level is the first load, so the second is the autopilot moving
            // on, with the selected index going from 0 to 1.
            Assert.True(rig.Until(() => rig.Loads.Count == 2, 40f), "the autopilot did not go on to the next level");
            Assert.Equal(1, rig.Store.GetInt(Modes.CarParking.SelectedLevelKey));
            rig.Frames(3);
            Assert.True(AutopilotDriver.Current is { Engaged: true }, "the next level does not drive itself");
        }
        finally
        {
            // The switch is static and outlives this rig. Turning it off in the finally, even
            // after a failed check, keeps later tests from driving themselves.
            AutopilotDriver.Switch(false);
        }
    }
}
