/*
 * Exercises the binding of keys and pad buttons to game actions through a live Runtime: shipped
 * defaults, refusals, stored changes, and the wait that captures a player's next press. A test
 * sets raw key, pad or mouse state on the runtime's Input, steps a frame so the engine picks it
 * up, then reads the outcome from Actions or from a driven car. Bindings live in the settings
 * store, so persistence is tested by handing one store to a second Runtime or by filling it before
 * a Runtime is built.
 */
using HaulPark.Engine.Core;
using HaulPark.Engine.Input;
using HaulPark.Engine.Storage;
using HaulPark.Engine.Tests.Physics;
using HaulPark.Engine.Tests.Vehicles;
using HaulPark.Engine.Vehicles;

namespace HaulPark.Engine.Tests.Actions;

public sealed class InputActionsTests
{
    private const float Frame = 1f / 60f;

    private static void Press(Runtime rt, Key k)
    {
        rt.Input.SetKey(k, true);
        rt.Frame(Frame);
        rt.Input.SetKey(k, false);
        rt.Frame(Frame);
    }

    [Fact]
    public void Out_of_the_box_every_action_has_the_keys_the_game_always_had()
    {
        using var rt = new Runtime(new RuntimeOptions { RethrowScriptErrors = true });
        var a = rt.Actions;
        Assert.Equal(new ActionBinding(Key.Up, Key.W, GamepadButton.RightTrigger), a.Binding(InputAction.Gas));
        Assert.Equal(new ActionBinding(Key.Escape, Key.Backspace, GamepadButton.FaceRight), a.Binding(InputAction.Back));
        Assert.Equal("UP / W", a.KeysText(InputAction.Gas));
        Assert.Equal("SPACE", a.KeysText(InputAction.Handbrake));
        Assert.Equal("ESC", a.KeyCap(InputAction.Pause));
        // Every default passes the page's own rules: nothing shipped would be refused.
        foreach (var info in InputActions.Table)
        {
            // Escape is skipped because a request to bind it is refused as kept for pausing, even
            // though it is a shipped default. None is skipped because an empty slot has no key to
            // check.
            if (info.Default.Key != Key.None && info.Default.Key != Key.Escape) Assert.Null(a.Refusal(info.Action, BindingSlot.Key, (int)info.Default.Key));
            if (info.Default.Pad != GamepadButton.None) Assert.Null(a.Refusal(info.Action, BindingSlot.Pad, (int)info.Default.Pad));
        }
        // The settings keys are each action's own.
        Assert.Equal(InputActions.Table.Count * 3, InputActions.Table.SelectMany(i => Enum.GetValues<BindingSlot>().Select(i.SettingKey)).Distinct().Count());
    }

    /// <summary>
    /// A row holds the action, slot, raw enum value and expected message, with null for a binding
    /// that must be accepted. The value is an int so that a row can carry a number that is no key,
    /// such as 100. R is refused for Confirm because Restart answers to it, yet accepted for Hint,
    /// which does not listen at the same time as Restart.
    /// </summary>
    public static readonly TheoryData<InputAction, BindingSlot, int, string?> Refusals = new()
    {
        // a key another action listens to at the same time, named by that action
        { InputAction.Gas, BindingSlot.Key, (int)Key.H, "H is already the key for HINT." },
        { InputAction.Pause, BindingSlot.AltKey, (int)Key.C, "C is already the key for CAMERA VIEW." },
        { InputAction.Restart, BindingSlot.Key, (int)Key.Enter, "ENTER is already the key for NEXT LEVEL." },
        { InputAction.Confirm, BindingSlot.Key, (int)Key.R, "R is already the key for RESTART." },
        { InputAction.Gas, BindingSlot.Pad, (int)GamepadButton.FaceUp, "Y is already the key for CAMERA VIEW." },
        { InputAction.SteerLeft, BindingSlot.AltKey, (int)Key.D, "D is already the key for STEER RIGHT." },
        // actions that never listen together may share: the hint while driving, restart on a panel, back in the menus
        { InputAction.Hint, BindingSlot.Key, (int)Key.R, null },
        { InputAction.Hint, BindingSlot.Pad, (int)GamepadButton.FaceLeft, null },
        { InputAction.Back, BindingSlot.AltKey, (int)Key.R, null },
        { InputAction.Next, BindingSlot.Key, (int)Key.Enter, null },
        { InputAction.Handbrake, BindingSlot.Pad, (int)GamepadButton.FaceDown, null },
        // its own other slot is no conflict
        { InputAction.Gas, BindingSlot.Key, (int)Key.W, null },
        // keys the window and the menus keep
        { InputAction.Gas, BindingSlot.Key, (int)Key.F12, "F12 is kept for the window (F3 frame times, F11 fullscreen, F12 screenshot)." },
        { InputAction.Hint, BindingSlot.Key, (int)Key.Escape, "ESC is kept for pausing and going back." },
        { InputAction.Confirm, BindingSlot.Key, (int)Key.Tab, "TAB moves between buttons in the menus." },
        { InputAction.Back, BindingSlot.Pad, (int)GamepadButton.DpadUp, "D-UP moves between buttons in the menus." },
        { InputAction.Gas, BindingSlot.Key, (int)Key.Tab, null },
        { InputAction.Gas, BindingSlot.Key, 100, "That is not a key." },
        { InputAction.Gas, BindingSlot.Pad, 0, "That is not a pad button." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_key_is_refused_only_where_two_actions_would_answer_it_at_once(InputAction action, BindingSlot slot, int value, string? why)
    {
        // A new Runtime per row starts from the defaults, so a key accepted in one row cannot
        // cause a conflict in another.
        using var rt = new Runtime(new RuntimeOptions { RethrowScriptErrors = true });
        var result = rt.Actions.Bind(action, slot, value);
        Assert.Equal(why, result.Ok ? null : result.Message);
        // Looks in the store itself: an accepted binding must be written even when the action
        // already had that key, as with Enter for Next, and a refused one must leave no entry.
        var stored = rt.Settings.HasKey(InputActions.Info(action).SettingKey(slot));
        Assert.Equal(why is null, stored);
        // Comparing the full binding also catches a refusal that altered one of the action's other
        // slots.
        if (why is not null) Assert.Equal(InputActions.Info(action).Default, rt.Actions.Binding(action));
    }

    [Fact]
    public void A_new_gas_key_drives_the_car_and_holds_in_the_next_run_until_reset()
    {
        var store = new MemorySettingsStore();
        // The block disposes the first runtime before the second is built, so the store alone
        // carries the binding across.
        using (var f = new PhysicsFixture())
        {
            // The store has to be swapped in before Bind, or the new key would go to the fixture's
            // own settings and the second runtime would not find it.
            f.Rt.Settings = store;
            TestVehicles.Ground();
            var car = TestVehicles.Car();
            new GameObject("CarController").AddComponent<DrivingControls>();
            Assert.True(f.Rt.Actions.Bind(InputAction.Gas, BindingSlot.Key, (int)Key.J).Ok);

            f.Rt.Input.SetKey(Key.Up, true);
            f.Frames(2);
            Assert.Equal(0f, car.GasInput); // the old key is free now
            // Up is released before J goes down, so a gas of 1 can come only from J.
            f.Rt.Input.SetKey(Key.Up, false);
            f.Rt.Input.SetKey(Key.J, true);
            f.Frames(2);
            Assert.Equal(1f, car.GasInput);
            f.Rt.Input.SetKey(Key.J, false);
            f.Rt.Input.SetKey(Key.W, true); // the second key was left alone
            f.Frames(2);
            Assert.Equal(1f, car.GasInput);
        }

        using var next = new Runtime(new RuntimeOptions { Settings = store, RethrowScriptErrors = true });
        Assert.Equal(Key.J, next.Actions.Binding(InputAction.Gas).Key);
        Assert.Equal("J / W", next.Actions.KeysText(InputAction.Gas));
        next.Actions.ResetToDefaults();
        Assert.All(InputActions.Table, i => Assert.Equal(i.Default, next.Actions.Binding(i.Action)));
        // Reads the raw setting rather than the binding, showing that after a reset the store
        // gives Up where it held J.
        Assert.Equal((int)Key.Up, store.GetInt("BindGasKey"));
    }

    [Fact]
    public void A_pad_bound_trigger_gives_its_travel_and_a_pad_button_gives_all_or_nothing()
    {
        using var rt = new Runtime(new RuntimeOptions { RethrowScriptErrors = true });
        // The trigger stays at 0.4 for the rest of the test. Amount passes that travel on, while
        // Held wants it pulled further, so the two disagree about the same input.
        rt.Input.SetGamepadAxis(GamepadAxis.RightTrigger, 0.4f);
        rt.Frame(Frame);
        Assert.Equal(0.4f, rt.Actions.Amount(InputAction.Gas), 3);
        Assert.False(rt.Actions.Held(InputAction.Gas)); // under half way is not a press
        Assert.True(rt.Actions.Bind(InputAction.Gas, BindingSlot.Pad, (int)GamepadButton.RightShoulder).Ok);
        // No frame is stepped after Bind: the change counts at once, and the trigger, still
        // pulled, no longer feeds Gas.
        Assert.Equal(0f, rt.Actions.Amount(InputAction.Gas));
        rt.Input.SetGamepadButton(GamepadButton.RightShoulder, true);
        rt.Frame(Frame);
        Assert.Equal(1f, rt.Actions.Amount(InputAction.Gas));
    }

    [Fact]
    public void Hand_edited_bindings_that_are_not_keys_read_as_the_defaults()
    {
        var store = new MemorySettingsStore();
        // These values reach the store without passing through Bind. 1000 and -2 name no key or
        // button, while F3 is a real key kept for the window, so reading a binding has to check
        // stored values too.
        store.SetInt("BindGasKey", 1000);
        store.SetInt("BindHintKey", (int)Key.F3);
        store.SetInt("BindGasPad", -2);
        using var rt = new Runtime(new RuntimeOptions { Settings = store, RethrowScriptErrors = true });
        Assert.Equal(InputActions.Info(InputAction.Gas).Default, rt.Actions.Binding(InputAction.Gas));
        Assert.Equal(Key.H, rt.Actions.Binding(InputAction.Hint).Key);
    }

    [Fact]
    public void Waiting_for_a_key_takes_the_next_press_before_the_menus_see_it()
    {
        using var rt = new Runtime(new RuntimeOptions { RethrowScriptErrors = true });
        var a = rt.Actions;
        rt.Frame(Frame);

        // A key pressed in the frame the wait starts (the click that started it) is not the answer.
        Assert.All(InputActions.Table, i => Assert.Same(i, InputActions.Info(i.Action)));
        rt.Input.SetKey(Key.Enter, true);
        // Posted so that the wait begins inside the coming frame, the same one in which Enter is
        // newly down.
        rt.Post(() => a.BeginCapture(InputAction.Gas, BindingSlot.Key));
        rt.Frame(Frame);
        Assert.True(a.Capturing);
        rt.Input.SetKey(Key.Enter, false);
        rt.Frame(Frame);

        rt.Input.SetKey(Key.J, true);
        rt.Frame(Frame);
        Assert.False(rt.Input.GetKeyDown(Key.J)); // taken: it presses nothing else
        Assert.Equal(new CapturedInput(InputAction.Gas, BindingSlot.Key, Key.J, GamepadButton.None, false, false), a.TakeCaptured());
        // TakeCaptured hands a result over once and then gives null, so a caller can poll it
        // without handling one press twice.
        Assert.Null(a.TakeCaptured());
        rt.Input.SetKey(Key.J, false);
        rt.Frame(Frame);

        // A pad button answers for the pad slot whichever slot was chosen.
        a.BeginCapture(InputAction.Hint, BindingSlot.AltKey);
        // An empty frame goes by before the press, since input arriving in the frame the wait
        // starts is not taken as the answer.
        rt.Frame(Frame);
        rt.Input.SetGamepadButton(GamepadButton.LeftShoulder, true);
        rt.Frame(Frame);
        Assert.Equal(new CapturedInput(InputAction.Hint, BindingSlot.Pad, Key.None, GamepadButton.LeftShoulder, false, false), a.TakeCaptured());

        // Escape cancels and goes no further; a click cancels; an unanswered wait ends by itself.
        a.BeginCapture(InputAction.Hint, BindingSlot.Key);
        rt.Frame(Frame);
        rt.Input.SetKey(Key.Escape, true);
        rt.Frame(Frame);
        Assert.False(rt.Input.GetKeyDown(Key.Escape));
        // TimedOut tells a wait the player ended from one that ran out; both count as Cancelled.
        Assert.True(a.TakeCaptured() is { Cancelled: true, TimedOut: false });
        rt.Input.SetKey(Key.Escape, false);

        a.BeginCapture(InputAction.Hint, BindingSlot.Key);
        rt.Frame(Frame);
        rt.Input.SetMouseButton(0, true);
        rt.Frame(Frame);
        Assert.True(a.TakeCaptured() is { Cancelled: true });
        rt.Input.SetMouseButton(0, false);

        a.BeginCapture(InputAction.Hint, BindingSlot.Key);
        // Half a second past the limit is 30 extra frames, so rounding in the summed frame times
        // cannot leave the wait open.
        for (var i = 0; i < (InputActions.CaptureSeconds + 0.5f) * 60; i++) rt.Frame(Frame);
        Assert.True(a.TakeCaptured() is { Cancelled: true, TimedOut: true });
        Assert.False(a.Capturing);
        Assert.Equal(Key.H, a.Binding(InputAction.Hint).Key); // a wait binds nothing by itself
    }
}
