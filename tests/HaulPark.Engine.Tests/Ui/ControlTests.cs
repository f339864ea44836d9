/*
 * Checks buttons, sliders and toggles through a simulated pointer on a 1920 by 1080 screen, and
 * through direct calls such as Press. A pointer event goes to the topmost element that takes it,
 * and a click needs press and release on the same button; Press skips the pointer but still asks
 * whether the button is usable. MenuTarget stands in for a menu script and records the operations
 * that bindings call. The last test changes the layout under a resting pointer and expects the
 * hovered element to follow within one frame.
 */
using HaulPark.Engine.Core;
using System.Numerics;
using HaulPark.Engine.Ui;
using HaulPark.Engine.Input;

namespace HaulPark.Engine.Tests.Ui;

/// <summary>What the menus bind their buttons and sliders to.</summary>
public sealed class MenuTarget : Component
{
    /// <summary>
    /// Holds the calls in the order they were made, so a test can check order, arguments and count
    /// with one comparison.
    /// </summary>
    public List<string> Calls = [];
    public void Hit() => Calls.Add("hit");
    public void Pick(int level) => Calls.Add("pick " + level);
    /// <summary>
    /// The invariant culture keeps the decimal point, so the expected "volume 0.75" matches on a
    /// machine whose language writes a comma.
    /// </summary>
    public void Volume(float v) => Calls.Add("volume " + v.ToString(System.Globalization.CultureInfo.InvariantCulture));
    /// <summary>
    /// Fails on purpose, to show what happens to the bindings that come after a throwing one.
    /// </summary>
    public void Boom() => throw new InvalidOperationException("boom");
}

public class ControlTests
{
    /// <summary>
    /// As an anchor this puts an element at the centre of its parent, which on this screen is the
    /// pixel (960, 540).
    /// </summary>
    private static readonly Vector2 Mid = new(0.5f, 0.5f);

    /// <summary>
    /// The two flags part where the button itself is usable but the pointer cannot get to it: under
    /// a panel, under a higher canvas, or in a group that lets the pointer through, Press works and
    /// a click does not.
    /// </summary>
    [Theory]
    [InlineData("usable", true, true)]
    [InlineData("not interactable", false, false)]
    [InlineData("inactive parent", false, false)]
    [InlineData("disabled component", false, false)]
    [InlineData("group locked", false, false)]
    [InlineData("group lets the pointer through", true, false)]
    [InlineData("panel drawn over it", true, false)]
    [InlineData("label drawn over it", true, true)]
    [InlineData("higher canvas drawn over it", true, false)]
    public void Buttons_press_only_when_usable_and_clicks_only_reach_the_topmost(string setup, bool pressWorks, bool clickWorks)
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        // The holder is clear and lies behind the button as its parent, so it can be switched off,
        // locked or made transparent to the pointer without touching the button itself.
        var holder = UiFixture.Panel("Holder", canvas, Mid, new Vector2(600, 400), color: Color.Clear);
        var button = UiFixture.Button("Play", holder, Mid, new Vector2(300, 100));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // "usable" has no case and leaves the setup unchanged, as the row the others are compared
        // with.
        switch (setup)
        {
            case "not interactable": button.Interactable = false; break;
            case "inactive parent": holder.SetActive(false); break;
            case "disabled component": button.Enabled = false; break;
            case "group locked": holder.AddComponent<CanvasGroup>().Interactable = false; break;
            case "group lets the pointer through": holder.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            case "panel drawn over it": UiFixture.Panel("Dialog", canvas, Mid, new Vector2(800, 800)); break;
            case "label drawn over it":
                // The label covers the whole canvas and is drawn after the button, yet text does
                // not take the click, so the button below still gets it.
                var label = new GameObject("Label", canvas.Transform);
                label.AddComponent<RectTransform>().Stretch();
                label.AddComponent<Text>().Value = "PLAY";
                break;
            case "higher canvas drawn over it":
                // The cover sits on another canvas with sort order 10, so canvas order decides
                // here and not the order of siblings.
                UiFixture.Panel("Fader", ui.Canvas("Overlay", sortOrder: 10), Mid, new Vector2(1920, 1080));
                break;
        }
        ui.Frames();

        ui.ClickAt(new Vector2(960, 540));
        Assert.Equal(clickWorks ? 1 : 0, clicks);
        Assert.Equal(pressWorks, button.Press());
        // The count adds up both ways of pressing. It shows that a refused Press ran no listener,
        // and that an accepted one ran it exactly once.
        Assert.Equal((clickWorks ? 1 : 0) + (pressWorks ? 1 : 0), clicks);
    }

    [Theory]
    [InlineData(960, 540, 960, 540, 1)]   // down and up over the button
    [InlineData(960, 540, 100, 100, 0)]   // pressed, then released outside
    [InlineData(100, 100, 960, 540, 0)]   // pressed outside, released over it
    [InlineData(960, 540, 1500, 540, 0)]  // pressed on one button, released on another
    public void A_click_is_a_release_over_the_pressed_button(float downX, float downY, float upX, float upY, int expected)
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        var play = UiFixture.Button("Play", canvas, Mid, new Vector2(300, 100));
        // The offset of 540 puts this button's centre at x = 1500, the release point of the last
        // row.
        var other = UiFixture.Button("Other", canvas, Mid, new Vector2(300, 100), new Vector2(540, 0));
        int playClicks = 0, otherClicks = 0;
        play.OnClick.AddListener(() => playClicks++);
        other.OnClick.AddListener(() => otherClicks++);

        ui.PointerTo(new Vector2(downX, downY));
        ui.MouseDown();
        // Only the rows that go down at x = 960 start on Play, so the button must count as pressed
        // in exactly those rows.
        Assert.True(ui.Ui.IsPressed(play) == (downX == 960));
        ui.PointerTo(new Vector2(upX, upY));
        ui.MouseUp();
        Assert.Equal(expected, playClicks);
        Assert.Equal(0, otherClicks);
    }

    [Fact]
    public void Nothing_reaches_the_buttons_while_an_overlay_blocks_the_input()
    {
        using var ui = new UiFixture();
        var play = UiFixture.Button("Play", ui.Canvas(), Mid, new Vector2(300, 100));
        var clicks = 0;
        play.OnClick.AddListener(() => clicks++);
        // With input blocked the pointer is over the button but Hovered is null, so hovering is
        // suppressed as well as clicking. The same click works once the block is lifted, which
        // rules out a badly placed button as the cause.
        ui.Rt.Input.Blocked = true;
        ui.ClickAt(new Vector2(960, 540));
        Assert.Null(ui.Ui.Hovered);
        ui.Rt.Input.Blocked = false;
        ui.ClickAt(new Vector2(960, 540));
        Assert.Equal(1, clicks);
        Assert.Same(play, ui.Ui.LastClicked);
    }

    [Fact]
    public void Hover_and_press_tint_the_button_and_a_disabled_one_is_greyed_at_once()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        var play = UiFixture.Button("Play", canvas, Mid, new Vector2(300, 100));
        var locked = UiFixture.Button("Locked", canvas, Mid, new Vector2(300, 100), new Vector2(0, 300));
        locked.Interactable = false;
        var image = play.GetComponent<Image>()!;
        ui.PointerTo(new Vector2(960, 540));
        // The tint is compared exactly, so the frames give the change of colour time to finish.
        ui.Frames(20);
        Assert.Equal(SelectionState.Highlighted, play.State);
        Assert.Equal(play.HighlightedTint, image.Tint);
        ui.MouseDown();
        ui.Frames(20);
        Assert.Equal(play.PressedTint, image.Tint);
        // The pointer never went near this button. It has its disabled tint purely because
        // Interactable was cleared.
        Assert.Equal(locked.DisabledTint, locked.GetComponent<Image>()!.Tint);
    }

    [Fact]
    public void Bindings_call_the_named_operation_with_its_argument_and_a_missing_one_fails_when_bound()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        var menu = new GameObject("Menu").AddComponent<MenuTarget>();
        var panel = UiFixture.Panel("Panel", canvas, Mid, new Vector2(10, 10));
        var button = UiFixture.Button("Card7", canvas, Mid, new Vector2(300, 100));
        button.OnClick.Bind(menu, nameof(MenuTarget.Pick), 7);
        button.OnClick.Bind(menu, nameof(MenuTarget.Hit));
        // The target here is a GameObject and not a component, so bindings can call the engine's
        // own methods with a fixed argument as well.
        button.OnClick.Bind(panel, nameof(GameObject.SetActive), false);

        // A wrong name fails at Bind and not at the first press, so a mistake in a menu shows up
        // when the menu is built. The message has to contain the name.
        var missing = Assert.Throws<MissingMethodException>(() => button.OnClick.Bind(menu, "NoSuchOperation"));
        Assert.Contains("NoSuchOperation", missing.Message);
        // Pick exists but takes an int, so a string argument counts as a missing method too.
        Assert.Throws<MissingMethodException>(() => button.OnClick.Bind(menu, nameof(MenuTarget.Pick), "seven"));

        Assert.True(button.Press());
        // Listeners run in the order they were bound. The two failed binds must have added
        // nothing, or further entries would appear here.
        Assert.Equal(["pick 7", "hit"], menu.Calls);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void A_failing_operation_is_reported_and_the_rest_still_run()
    {
        using var ui = new UiFixture();
        // With rethrowing on, the exception would leave Press and end the test. Off, it goes to
        // the log and the next binding runs.
        ui.Rt.RethrowScriptErrors = false;
        var menu = new GameObject("Menu").AddComponent<MenuTarget>();
        var button = UiFixture.Button("Play", ui.Canvas(), Mid, new Vector2(300, 100));
        button.OnClick.Bind(menu, nameof(MenuTarget.Boom));
        button.OnClick.Bind(menu, nameof(MenuTarget.Hit));
        var lines = new List<string>();
        // Here _ is a real variable and not a discard: it keeps the log sink attached until the
        // test ends.
        using var _ = ui.Rt.AddLogSink((_, line) => lines.Add(line));
        button.Press();
        Assert.Equal(["hit"], menu.Calls);
        Assert.Contains(lines, l => l.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void A_copied_card_gets_its_own_bindings()
    {
        using var ui = new UiFixture();
        var menu = new GameObject("Menu").AddComponent<MenuTarget>();
        var card = UiFixture.Button("Card", ui.Canvas(), Mid, new Vector2(300, 100));
        card.OnClick.Bind(menu, nameof(MenuTarget.Pick), 0);
        var copy = EngineObject.Instantiate(card.GameObject).GetComponent<Button>()!;
        // The copy brings along the binding of its source, so it now has two: Pick with 0 and Pick
        // with 1. The card must still have only its own.
        copy.OnClick.Bind(menu, nameof(MenuTarget.Pick), 1);

        card.Press();
        Assert.Equal(["pick 0"], menu.Calls);
        // Clearing separates the two presses, so the second list shows the copy's calls alone.
        menu.Calls.Clear();
        copy.Press();
        Assert.Equal(["pick 0", "pick 1"], menu.Calls);
    }

    /// <summary>
    /// Values beyond the range stop at its nearer end, 1.7 at 1 and -3 at 0. NaN ends at 0, the
    /// minimum of its row, and 4.6 becomes 5 where whole numbers are asked for.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, 1.7f, 1f)]
    [InlineData(0f, 1f, false, -3f, 0f)]
    [InlineData(0f, 1f, false, float.NaN, 0f)]
    [InlineData(0f, 10f, true, 4.6f, 5f)]
    [InlineData(-1f, 1f, false, 0.25f, 0.25f)]
    public void Slider_values_are_clamped_to_the_range(float min, float max, bool whole, float set, float expected)
    {
        using var ui = new UiFixture();
        var slider = UiFixture.Panel("Bar", ui.Canvas(), Mid, new Vector2(1000, 40)).AddComponent<Slider>();
        // The range is set before the value because the value is limited as it is assigned.
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        slider.Value = set;
        Assert.Equal(expected, slider.Value);
    }

    [Fact]
    public void A_loading_bar_filled_in_small_steps_ends_exactly_full_and_its_fill_follows()
    {
        using var ui = new UiFixture();
        var bar = UiFixture.Panel("Bar", ui.Canvas(), Mid, new Vector2(1000, 40));
        var fill = new GameObject("Fill", bar.Transform).AddComponent<RectTransform>().Stretch();
        var slider = bar.AddComponent<Slider>();
        slider.FillRect = fill;
        // Each step adds about 0.00167, so some 600 steps fill the bar and the remaining 100 push
        // against the top. The result can then be compared with 1 exactly, whatever rounding built
        // up on the way.
        for (var i = 0; i < 700; i++) slider.Value += 0.1f * (1 / 60f);
        Assert.Equal(1f, slider.Value);
        slider.Value = 0.5f;
        // The fill follows through its right anchor: at 0.5 it covers half of the 1000 pixel bar,
        // which is 500.
        Assert.Equal(0.5f, fill.AnchorMax.X);
        Assert.Equal(500f, fill.ScreenRect.Width, 0.01f);
    }

    [Fact]
    public void Dragging_a_slider_sets_its_value_and_calls_the_bound_volume_operation()
    {
        using var ui = new UiFixture();
        var menu = new GameObject("Menu").AddComponent<MenuTarget>();
        var slider = UiFixture.Panel("Music", ui.Canvas(), Mid, new Vector2(1000, 40)).AddComponent<Slider>();
        slider.OnValueChanged.Bind(menu, nameof(MenuTarget.Volume));
        // The bar is 1000 wide around x = 960, so it runs from 460 to 1460. Pressing at its left
        // end gives 0, the value it already had, and so no call is recorded.
        ui.PointerTo(new Vector2(460, 540));
        ui.MouseDown();
        Assert.Equal(0f, slider.Value);
        // 1210 is 750 pixels along the bar, which gives 0.75. The next move goes far beyond the
        // right end and is held at 1, as the drag continues outside the bar.
        ui.PointerTo(new Vector2(1210, 540));
        ui.PointerTo(new Vector2(9999, 540));
        ui.MouseUp();
        Assert.Equal(1f, slider.Value);
        Assert.Equal(["volume 0.75", "volume 1"], menu.Calls);
        slider.SetValueWithoutNotify(0.3f);
        // Still two calls: SetValueWithoutNotify changes the value without raising the event.
        Assert.Equal(2, menu.Calls.Count);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_shows_its_checkmark()
    {
        using var ui = new UiFixture();
        var box = UiFixture.Panel("Sound", ui.Canvas(), Mid, new Vector2(80, 80));
        var tick = UiFixture.Panel("Tick", box, Mid, new Vector2(60, 60)).GetComponent<Image>()!;
        var toggle = box.AddComponent<Toggle>();
        toggle.Checkmark = tick;
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        // A frame runs before the first check, so the checkmark has had time to follow the
        // toggle's starting state, which is off.
        ui.Frames();
        Assert.False(tick.Enabled);
        ui.ClickAt(new Vector2(960, 540));
        Assert.True(toggle.IsOn);
        Assert.True(tick.Enabled);
        // A single entry shows that one click raises the event once, with the new value and not
        // the old.
        Assert.Equal([true], seen);
    }

    [Fact]
    public void Input_scripts_find_buttons_by_name_and_learn_why_one_cannot_be_clicked()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        // The three buttons share one spot, and Play still counts as clickable below.
        // WhyNotClickable therefore says nothing about a button being covered by another.
        UiFixture.Button("Play", canvas, Mid, new Vector2(300, 100));
        UiFixture.Button("Locked", canvas, Mid, new Vector2(300, 100)).Interactable = false;
        UiFixture.Button("Hidden", canvas, Mid, new Vector2(300, 100)).GameObject.SetActive(false);
        UiFixture.Panel("Backdrop", canvas, Mid, new Vector2(10, 10));

        Assert.NotNull(ui.Ui.FindButton("Play"));
        // Null means there is no obstacle. Otherwise the text names the reason, and the checks
        // below expect a different one for each kind of failure.
        Assert.Null(ui.Ui.WhyNotClickable("Play"));
        Assert.Contains("not interactable", ui.Ui.WhyNotClickable("Locked"));
        // FindButton passes over inactive buttons, while WhyNotClickable still finds the object
        // and can say that it is not active.
        Assert.Null(ui.Ui.FindButton("Hidden"));
        Assert.Contains("not active", ui.Ui.WhyNotClickable("Hidden"));
        Assert.Contains("no button", ui.Ui.WhyNotClickable("Backdrop"));
        Assert.Contains("no object", ui.Ui.WhyNotClickable("Nope"));
    }
    // The pointer and key pass keeps the laid-out tree between frames while nothing it is made of
    // changes: every change below, made while the pointer stands still over the button, must reach
    // what lies under the pointer on the very next frame.
    [Theory]
    [InlineData("moved by its anchored position", false)]
    [InlineData("shrunk by its size", false)]
    [InlineData("its holder moved by the local position", false)]
    [InlineData("its holder scaled down", false)]
    [InlineData("its holder switched off", false)]
    [InlineData("its holder's group lets the pointer through", false)]
    [InlineData("a panel drawn over it", false)]
    [InlineData("a panel over it sent behind it", true)]
    [InlineData("a covering canvas lowered below it", true)]
    [InlineData("a covering panel destroyed", true)]
    [InlineData("moved under a hidden parent", false)]
    [InlineData("the window resized", false)]
    public void What_lies_under_a_still_pointer_follows_every_change_of_layout(string change, bool hoveredAfter)
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        var holder = UiFixture.Panel("Holder", canvas, Mid, new Vector2(600, 400), color: Color.Clear);
        // The group is there from the start, so its case changes one property on an existing
        // component and does not also add a component.
        var group = holder.AddComponent<CanvasGroup>();
        var button = UiFixture.Button("Play", holder, Mid, new Vector2(300, 100));
        var rect = button.GetComponent<RectTransform>()!;
        // Three cases uncover the button, so their cover must exist before the pointer comes to
        // rest. The other cases start with the button in the open and cover, move, shrink or hide
        // it later.
        GameObject? cover = change switch
        {
            "a panel over it sent behind it" or "a covering panel destroyed" => UiFixture.Panel("Cover", canvas, Mid, new Vector2(800, 800)),
            "a covering canvas lowered below it" => UiFixture.Panel("Fader", ui.Canvas("Overlay", sortOrder: 10), Mid, new Vector2(1920, 1080)),
            _ => null,
        };
        // The parent is inactive from the start, so moving the button under it hides the button
        // without changing the button's own active flag.
        var hidden = new GameObject("Hidden", canvas.Transform);
        hidden.AddComponent<RectTransform>().Stretch();
        hidden.SetActive(false);
        // Off the button's centre, so that shrinking it around its pivot uncovers the pointer.
        ui.PointerTo(new Vector2(1060, 540));
        // The frames let the layout settle with the pointer in place, so the change below meets a
        // tree that has already been laid out.
        ui.Frames(2);
        // Confirms the starting point. Without it, a row that expects null could pass because the
        // pointer had never been over the button.
        Assert.Equal(cover is null ? button : null, ui.Rt.EventSystem.Hovered);

        switch (change)
        {
            // The button's centre moves to x = 1460, so its left edge at 1310 is well beyond the
            // pointer at 1060.
            case "moved by its anchored position": rect.AnchoredPosition = new Vector2(500, 0); break;
            // Ten pixels wide around 960, the button reaches only to 965 and no longer to the
            // pointer at 1060.
            case "shrunk by its size": rect.SizeDelta = new Vector2(10, 10); break;
            case "its holder moved by the local position": holder.Transform.LocalPosition = new Vector3(0, 400, 0); break;
            // Scaling the parent shrinks the button with it, from 300 pixels to 3, though none of
            // the button's own values change.
            case "its holder scaled down": holder.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1); break;
            case "its holder switched off": holder.SetActive(false); break;
            case "its holder's group lets the pointer through": group.BlocksRaycasts = false; break;
            case "a panel drawn over it": UiFixture.Panel("Dialog", canvas, Mid, new Vector2(800, 800)); break;
            case "a panel over it sent behind it": cover!.Transform.SetAsFirstSibling(); break;
            // The cover's parent is its canvas. The order drops from 10 to -1, which places that
            // canvas behind the one with the button.
            case "a covering canvas lowered below it": cover!.Transform.Parent!.GetComponent<Canvas>()!.SortOrder = -1; break;
            // The immediate form removes the panel before the frame starts, so the single frame
            // below already runs without it.
            case "a covering panel destroyed": EngineObject.DestroyImmediate(cover!); break;
            case "moved under a hidden parent": button.Transform.SetParent(hidden.Transform, false); break;
            // Doubling the width moves the middle of the screen from x = 960 to 1920, and the
            // centred button goes with it while the pointer stays at 1060.
            case "the window resized": ui.Rt.Screen.Width = 3840; break;
        }
        // Just one frame, with no pointer movement: a layout kept from before the change would
        // still give the old answer here.
        ui.Frames(1);
        Assert.Equal(hoveredAfter ? button : null, ui.Rt.EventSystem.Hovered);
    }
}
