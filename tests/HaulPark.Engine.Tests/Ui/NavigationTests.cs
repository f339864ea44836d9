/*
 * Drives the UI's keyboard and gamepad focus through a headless screen and checks which control
 * ends up focused, pressed or changed. Tests that need several buttons build the same five-button
 * menu with Menu, feed input through the fixture, and then read Focused, FocusVisible and click
 * counters. Focus and its visibility are separate states: a mouse click sets the first without the
 * second, and Enter acts on a button once both hold.
 */
using HaulPark.Engine.Core;
using System.Numerics;
using HaulPark.Engine.Input;
using HaulPark.Engine.Ui;

namespace HaulPark.Engine.Tests.Ui;

public class NavigationTests
{
    private static readonly Vector2 Mid = new(0.5f, 0.5f);

    /// <summary>A 2×2 menu: Play Shop / Options Quit, and a greyed-out button to the right.</summary>
    private static (Button Play, Button Shop, Button Options, Button Quit, Button Locked) Menu(UiFixture ui)
    {
        // Offsets are measured from the screen centre and a larger y is higher up, so Play and
        // Shop form the top row. Locked shares their row at x = 600, which makes it a tempting
        // wrong target for both Tab and Right.
        var c = ui.Canvas();
        var size = new Vector2(300, 100);
        var play = UiFixture.Button("Play", c, Mid, size, new Vector2(-200, 100));
        var shop = UiFixture.Button("Shop", c, Mid, size, new Vector2(200, 100));
        var options = UiFixture.Button("Options", c, Mid, size, new Vector2(-200, -100));
        var quit = UiFixture.Button("Quit", c, Mid, size, new Vector2(200, -100));
        var locked = UiFixture.Button("Locked", c, Mid, size, new Vector2(600, 100));
        locked.Interactable = false;
        return (play, shop, options, quit, locked);
    }

    [Fact]
    public void Tab_walks_the_usable_buttons_in_reading_order_and_wraps()
    {
        using var ui = new UiFixture();
        var m = Menu(ui);
        var seen = new List<string>();
        // Four buttons are usable, so the fifth Tab has to come round to Play again.
        for (var i = 0; i < 5; i++)
        {
            ui.Tap(Key.Tab);
            seen.Add(ui.Ui.Focused!.Name);
        }
        Assert.Equal(["Play", "Shop", "Options", "Quit", "Play"], seen);
        Assert.True(ui.Ui.FocusVisible);
        Assert.Equal(SelectionState.Selected, m.Play.State);
    }

    [Fact]
    public void Arrows_and_the_dpad_move_to_the_nearest_button_that_way_and_enter_presses_it()
    {
        using var ui = new UiFixture();
        var m = Menu(ui);
        var quits = 0;
        m.Quit.OnClick.AddListener(() => quits++);

        ui.Tap(Key.Right); // the first press shows the focus on the first button
        Assert.Same(m.Play, ui.Ui.Focused);
        ui.Tap(Key.Right);
        Assert.Same(m.Shop, ui.Ui.Focused);
        ui.Tap(Key.Right); // only the greyed-out button lies further right
        Assert.Same(m.Shop, ui.Ui.Focused);
        // A gamepad button stays down until it is cleared, so a frame runs after each change for
        // the UI to see a press and then a release.
        ui.Rt.Input.SetGamepadButton(GamepadButton.DpadDown, true);
        ui.Frames();
        ui.Rt.Input.SetGamepadButton(GamepadButton.DpadDown, false);
        ui.Frames();
        Assert.Same(m.Quit, ui.Ui.Focused);
        ui.Tap(Key.Enter);
        Assert.Equal(1, quits);
        ui.Rt.Input.SetGamepadButton(GamepadButton.FaceDown, true);
        ui.Frames();
        // The Enter press already counted one, so a single FaceDown press brings the total to two.
        Assert.Equal(2, quits);
    }

    [Fact]
    public void A_dialog_in_front_keeps_the_focus_off_the_buttons_behind_it()
    {
        using var ui = new UiFixture();
        var m = Menu(ui);
        // The dialog covers the whole 1920×1080 screen and its canvas sorts at 5 against the
        // menu's 0, so it blocks the menu completely.
        var dialog = UiFixture.Panel("Exit", ui.Canvas("Dialog", 5), Mid, new Vector2(1920, 1080), color: new Color(0, 0, 0, 0.6f));
        var yes = UiFixture.Button("Yes", dialog, Mid, new Vector2(200, 90));
        ui.Tap(Key.Tab);
        Assert.Same(yes, ui.Ui.Focused);
        // With one usable control, Tab wraps from Yes back to Yes.
        ui.Tap(Key.Tab);
        Assert.Same(yes, ui.Ui.Focused);
        Assert.DoesNotContain(m.Play, ui.Ui.UsableControls());
    }

    [Fact]
    public void Enter_does_nothing_until_the_focus_is_shown_and_arrows_can_be_left_to_driving()
    {
        using var ui = new UiFixture();
        var m = Menu(ui);
        var plays = 0;
        m.Play.OnClick.AddListener(() => plays++);
        ui.ClickAt(UiFixture.CentreOf(m.Play));
        Assert.Equal(1, plays);
        Assert.Same(m.Play, ui.Ui.Focused);
        Assert.False(ui.Ui.FocusVisible);
        // The click left Play focused but not visibly so, hence Enter must not add a second play.
        ui.Tap(Key.Enter);
        Assert.Equal(1, plays);

        ui.Ui.ArrowNavigation = false;
        ui.Tap(Key.Down);
        Assert.False(ui.Ui.FocusVisible);
    }

    [Fact]
    public void A_focused_slider_takes_left_and_right_and_a_vanished_focus_is_dropped()
    {
        using var ui = new UiFixture();
        var bar = UiFixture.Panel("Music", ui.Canvas(), Mid, new Vector2(600, 40));
        var slider = bar.AddComponent<Slider>();
        slider.Value = 0.5f;
        ui.Tap(Key.Tab);
        Assert.Same(slider, ui.Ui.Focused);
        ui.Tap(Key.Right);
        // One arrow press moves the slider by 0.1: 0.5 goes to 0.6, then two presses left bring it
        // to 0.4.
        Assert.Equal(0.6f, slider.Value, 0.001f);
        ui.Tap(Key.Left);
        ui.Tap(Key.Left);
        Assert.Equal(0.4f, slider.Value, 0.001f);
        bar.SetActive(false);
        // The focus is checked after a frame has run, which gives the UI a chance to notice that
        // the slider's object is inactive.
        ui.Frames();
        Assert.Null(ui.Ui.Focused);
    }
}
