/*
 * Drives the main menu's controls page with clicks, key taps and pad presses, then compares what
 * the page shows with what the settings store holds. Each test gets its page from OpenControls,
 * and its steps build on one another: a binding made early is still in force later, so their order
 * matters. Button names double as store keys for the bindings. The last test also hands the menu's
 * store to a level, to see the kept choices take effect in play.
 */
using HaulPark.Content.Tests.Startup;
using HaulPark.Engine.Input;
using HaulPark.Engine.Ui;
using HaulPark.Engine.Vehicles;
using HaulPark.Game.Presentation;
using HaulPark.Game.State;

namespace HaulPark.Content.Tests.Menus;

/// <summary>The settings' controls page in the real main menu, driven as a player would.</summary>
[Collection(LaunchCollection.Name)]
public sealed class ControlsPageTests
{
    /// <summary>
    /// The caller owns the returned run and must dispose it, hence the using in each test.
    /// </summary>
    private static MenuRun OpenControls()
    {
        var run = new MenuRun(SceneNames.MainMenu);
        run.Frames(2);
        run.Click("SettingsButton");
        run.Click("ControlsButton");
        run.Frames(2);
        return run;
    }

    /// <summary>
    /// Reads the button's last child, so the caption has to stay last in the button's hierarchy; a
    /// child added after it would be read instead.
    /// </summary>
    private static string Caption(MenuRun run, string button) => run.Object(button).Transform.GetChild(run.Object(button).Transform.ChildCount - 1)
        .GameObject.GetComponent<Text>()!.Value;

    private static string Message(MenuRun run) => run.Object("Message").GetComponent<Text>()!.Value;

    [Fact]
    public void A_new_key_is_taken_shown_and_kept_and_a_taken_key_is_refused_naming_its_action()
    {
        using var run = OpenControls();
        Assert.Equal("UP", Caption(run, "BindGasKey"));

        // The click only starts the wait; the next key tapped becomes the binding.
        run.Click("BindGasKey");
        Assert.Equal("PRESS…", Caption(run, "BindGasKey"));
        run.Tap(Key.I);
        Assert.Equal("I", Caption(run, "BindGasKey"));
        Assert.Equal("GAS: I.", Message(run));
        Assert.Equal((int)Key.I, run.Store.GetInt("BindGasKey"));

        // Brake to the hint's key: refused, the old key stays.
        run.Click("BindBrakeAltKey");
        run.Tap(Key.H);
        Assert.Equal("H is already the key for HINT. Nothing changed.", Message(run));
        Assert.Equal("S", Caption(run, "BindBrakeAltKey"));
        // Asks for the key's presence, not its value: the S shown is a default, and a refusal must
        // write nothing at all.
        Assert.False(run.Store.HasKey("BindBrakeAltKey"));

        // Escape cancels the wait and does not leave the page.
        run.Click("BindHintKey");
        run.Tap(Key.Escape);
        Assert.Equal("Nothing changed.", Message(run));
        Assert.True(run.Object("ControlsPanel").ActiveInHierarchy);
        Assert.Equal("H", Caption(run, "BindHintKey"));

        // A pad button for the pad slot.
        run.Click("BindHintPad");
        run.Pad(GamepadButton.RightShoulder);
        Assert.Equal("RB", Caption(run, "BindHintPad"));

        run.Click("ResetControlsButton");
        Assert.Equal("UP", Caption(run, "BindGasKey"));
        // The pad slot was changed to RB above, so this shows that the reset covers pad buttons as
        // well as keys.
        Assert.Equal("X", Caption(run, "BindHintPad"));
        Assert.Equal((int)Key.Up, run.Store.GetInt("BindGasKey"));

        // Escape with no wait goes back to the settings.
        run.Tap(Key.Escape);
        Assert.False(run.Object("ControlsPanel").ActiveInHierarchy);
        Assert.True(run.Object("SettingsPanel").ActiveInHierarchy);
    }

    [Fact]
    public void A_rebound_confirm_key_presses_menu_buttons_and_enter_no_longer_does()
    {
        using var run = OpenControls();
        run.Click("BindConfirmKey");
        run.Tap(Key.K);
        Assert.Equal((int)Key.K, run.Store.GetInt("BindConfirmKey"));
        // Two steps back: from the controls to the settings, then to the main panel.
        run.Click("BackButton");
        run.Click("BackButton");
        Assert.True(run.Object("MainPanel").ActiveInHierarchy);
        // Enter has to be tried before K, because K leaves the main panel for the loading screen.
        run.Tap(Key.Enter);
        run.Frames(2);
        Assert.True(run.Object("MainPanel").ActiveInHierarchy); // PLAY, focused, was not pressed
        run.Tap(Key.K);
        run.Frames(2);
        Assert.True(run.Object("Loading").ActiveInHierarchy);
    }

    [Fact]
    public void The_driving_aids_are_switched_and_kept_at_once()
    {
        using var run = OpenControls();
        Assert.Equal("CHASE", run.Object("CameraViewButton").GetComponentInChildren<Text>()!.Value);
        run.Click("CameraViewButton");
        run.Click("CameraViewButton");
        // Two clicks move on two views from CHASE, which ends at TOP-DOWN, kept as 2.
        Assert.Equal(2, run.Store.GetInt(Keys.CameraView));
        Assert.Equal("TOP-DOWN", run.Object("CameraViewButton").GetComponentInChildren<Text>()!.Value);

        run.Object("RearViewToggle").GetComponent<Toggle>()!.Press();
        run.Object("NorthUpToggle").GetComponent<Toggle>()!.Press();
        run.Frames(1);
        // The fallback of 1 makes a missing entry fail here, so the 0 must really have been
        // written.
        Assert.Equal(0, run.Store.GetInt(Keys.RearView, 1));
        Assert.Equal(1, run.Store.GetInt(Keys.MiniMapNorthUp));

        // Coming back shows what is kept.
        run.Click("BackButton");
        run.Click("ControlsButton");
        Assert.False(run.Object("RearViewToggle").GetComponent<Toggle>()!.IsOn);
        Assert.True(run.Object("NorthUpToggle").GetComponent<Toggle>()!.IsOn);

        // The next level starts with them: top-down, no turning round when reversing, north up.
        using var level = new MenuRun(run.Store, SceneNames.GPParking_KLO, (Keys.SelectedLevelIndexParking, 2));
        // The level shares the menu run's store, so it starts from what the page wrote there.
        level.Seconds(1);
        var camera = level.Rt.Scenes.AllObjects(includeInactive: false).Select(g => g.GetComponent<VehicleCamera>()).First(c => c is not null)!;
        Assert.Equal(CameraView.TopDown, camera.View);
        Assert.False(camera.RearViewWhenReversing);
        // The sense is inverted: north up kept as 1 means the map does not turn with its target.
        Assert.False(level.Object("MiniMapCamera").GetComponent<MiniMapBehavior>()!.FollowTargetRotation);
    }
}
