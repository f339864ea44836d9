using HaulPark.Engine.Core;
using HaulPark.Engine.Storage;

namespace HaulPark.Engine.Input;

/// <summary>What the player can do with a key or a pad button, in the order of <see cref="InputActions.Table"/>.</summary>
public enum InputAction
{
    Gas, Brake, SteerLeft, SteerRight, Handbrake, CameraView, Hint, Pause, Restart, Next, Confirm, Back,
}

/// <summary>Where an action listens: two actions may share a key only when they never listen at the same time.</summary>
[Flags]
public enum ActionContext
{
    /// <summary>At the wheel, no panel open.</summary>
    Driving = 1,
    /// <summary>A level's panels: pause, complete, fail, the first level's instructions.</summary>
    Panels = 2,
    /// <summary>The menu screens.</summary>
    Menus = 4,
}

/// <summary>The three places an action can be bound: a key, a second key, a pad button.</summary>
public enum BindingSlot { Key, AltKey, Pad }

/// <summary>What an action is bound to; <see cref="Key.None"/> and <see cref="GamepadButton.None"/> leave a slot empty.</summary>
public readonly record struct ActionBinding(Key Key, Key AltKey, GamepadButton Pad)
{
    public int Slot(BindingSlot slot) => slot switch
    {
        BindingSlot.Key => (int)Key,
        BindingSlot.AltKey => (int)AltKey,
        _ => (int)Pad,
    };
}

/// <summary>One row of the action table: its caption on the controls page, where it listens and its default binding.</summary>
public sealed record ActionInfo(InputAction Action, string Caption, ActionContext Context, ActionBinding Default)
{
    /// <summary>The settings key that keeps a slot of this action ("BindGasKey", "BindGasAltKey", "BindGasPad").</summary>
    public string SettingKey(BindingSlot slot) => "Bind" + Action + slot;
}

/// <summary>Why a binding was refused, in the player's words; empty when it was taken.</summary>
public readonly record struct BindResult(bool Ok, string Message);

/// <summary>What the player pressed while the controls page waited: a key, a pad button, or a cancel.</summary>
public readonly record struct CapturedInput(InputAction Action, BindingSlot Slot, Key Key, GamepadButton Pad, bool Cancelled, bool TimedOut);

/// <summary>
/// The one map from actions to keys and pad buttons. The driving controls, the level's shortcut
/// keys, the camera and hint keys, and the menus' confirm and back all ask it instead of naming
/// keys, so a binding changed on the controls page holds everywhere at once. Bindings live in the
/// settings store under <see cref="ActionInfo.SettingKey"/>; a slot never written (or holding a
/// value that is not a key) reads as its default. Input scripts press keys, so they go through
/// here like a keyboard.
/// While the controls page waits for a new binding (<see cref="BeginCapture"/>) the next key or
/// pad button is taken before the menus see it: Escape or a click cancels, and a wait nobody
/// answers ends by itself.
/// </summary>
public sealed class InputActions : IRuntimeModule
{
    /// <summary>A key pressed to rebind an action is taken before the UI's event pass sees it.</summary>
    int IRuntimeModule.Order => -150;

    void IRuntimeModule.InputPass()
    {
        var input = _rt.Input;
        if (!input.Blocked) ProcessCapture(input);
    }

    public const float CaptureSeconds = 8f;

    /// <summary>Every action in the order the controls page lists them.</summary>
    public static readonly IReadOnlyList<ActionInfo> Table =
    [
        new(InputAction.Gas, "GAS", ActionContext.Driving, new(Key.Up, Key.W, GamepadButton.RightTrigger)),
        new(InputAction.Brake, "BRAKE / REVERSE", ActionContext.Driving, new(Key.Down, Key.S, GamepadButton.LeftTrigger)),
        new(InputAction.SteerLeft, "STEER LEFT", ActionContext.Driving, new(Key.Left, Key.A, GamepadButton.DpadLeft)),
        new(InputAction.SteerRight, "STEER RIGHT", ActionContext.Driving, new(Key.Right, Key.D, GamepadButton.DpadRight)),
        new(InputAction.Handbrake, "HANDBRAKE", ActionContext.Driving, new(Key.Space, Key.None, GamepadButton.FaceDown)),
        new(InputAction.CameraView, "CAMERA VIEW", ActionContext.Driving, new(Key.C, Key.None, GamepadButton.FaceUp)),
        new(InputAction.Hint, "HINT", ActionContext.Driving, new(Key.H, Key.None, GamepadButton.FaceLeft)),
        // Pause also resumes from the pause panel.
        new(InputAction.Pause, "PAUSE", ActionContext.Driving | ActionContext.Panels, new(Key.Escape, Key.None, GamepadButton.Start)),
        new(InputAction.Restart, "RESTART", ActionContext.Panels, new(Key.R, Key.None, GamepadButton.FaceLeft)),
        new(InputAction.Next, "NEXT LEVEL", ActionContext.Panels, new(Key.Enter, Key.None, GamepadButton.FaceDown)),
        new(InputAction.Confirm, "MENU CONFIRM", ActionContext.Panels | ActionContext.Menus, new(Key.Enter, Key.None, GamepadButton.FaceDown)),
        new(InputAction.Back, "MENU BACK", ActionContext.Menus, new(Key.Escape, Key.Backspace, GamepadButton.FaceRight)),
    ];

    private readonly Runtime _rt;
    private readonly ActionBinding[] _bindings = new ActionBinding[Table.Count];
    private ISettingsStore? _store;
    private bool _stale = true;
    private (InputAction Action, BindingSlot Slot, long Frame, double Until)? _capture;
    private CapturedInput? _captured;

    public InputActions(Runtime rt) => _rt = rt;

    public static ActionInfo Info(InputAction a) => Table[(int)a];

    // ---- reading ---------------------------------------------------------------------------------

    /// <summary>What <paramref name="a"/> is bound to now.</summary>
    public ActionBinding Binding(InputAction a)
    {
        Ensure();
        return _bindings[(int)a];
    }

    /// <summary>Held this frame: one of its keys or its pad button (a trigger counts from half way).</summary>
    public bool Held(InputAction a)
    {
        var b = Binding(a);
        var input = _rt.Input;
        return (b.Key != Key.None && input.GetKey(b.Key)) || (b.AltKey != Key.None && input.GetKey(b.AltKey)) || PadHeld(input, b.Pad);
    }

    /// <summary>How far it is asked for, 0..1: a key is all or nothing, a trigger bound to it gives its travel.</summary>
    public float Amount(InputAction a)
    {
        var b = Binding(a);
        var input = _rt.Input;
        if ((b.Key != Key.None && input.GetKey(b.Key)) || (b.AltKey != Key.None && input.GetKey(b.AltKey))) return 1f;
        if (TriggerAxis(b.Pad) is { } axis) return Math.Clamp(input.GetGamepadAxis(axis), 0f, 1f);
        return b.Pad != GamepadButton.None && input.GetGamepadButton(b.Pad) ? 1f : 0f;
    }

    /// <summary>Pressed in this frame.</summary>
    public bool Pressed(InputAction a)
    {
        var b = Binding(a);
        var input = _rt.Input;
        return (b.Key != Key.None && input.GetKeyDown(b.Key)) || (b.AltKey != Key.None && input.GetKeyDown(b.AltKey))
            || (b.Pad != GamepadButton.None && input.GetGamepadButtonDown(b.Pad));
    }

    private static bool PadHeld(InputState input, GamepadButton pad)
    {
        if (pad == GamepadButton.None) return false;
        if (input.GetGamepadButton(pad)) return true;
        return TriggerAxis(pad) is { } axis && input.GetGamepadAxis(axis) >= 0.5f;
    }

    private static GamepadAxis? TriggerAxis(GamepadButton pad) => pad switch
    {
        GamepadButton.RightTrigger => GamepadAxis.RightTrigger,
        GamepadButton.LeftTrigger => GamepadAxis.LeftTrigger,
        _ => null,
    };

    /// <summary>The keyboard keys of an action as the HUD shows them: "UP / W", "SPACE".</summary>
    public string KeysText(InputAction a)
    {
        var b = Binding(a);
        if (b.Key == Key.None) return b.AltKey == Key.None ? "—" : KeyName(b.AltKey);
        return b.AltKey == Key.None || b.AltKey == b.Key ? KeyName(b.Key) : KeyName(b.Key) + " / " + KeyName(b.AltKey);
    }

    /// <summary>The first key of an action, for a short key cap: "H", "ESC".</summary>
    public string KeyCap(InputAction a)
    {
        var b = Binding(a);
        return KeyName(b.Key != Key.None ? b.Key : b.AltKey);
    }

    // ---- writing ---------------------------------------------------------------------------------

    /// <summary>
    /// Why <paramref name="value"/> (a <see cref="Key"/> for a key slot, a <see cref="GamepadButton"/>
    /// for the pad slot) cannot go to that slot, or null when it can: keys the window keeps, keys
    /// the menus move with, and a key another action listening at the same time already has.
    /// </summary>
    public string? Refusal(InputAction a, BindingSlot slot, int value)
    {
        var info = Info(a);
        var menus = (info.Context & (ActionContext.Panels | ActionContext.Menus)) != 0;
        if (slot == BindingSlot.Pad)
        {
            var pad = (GamepadButton)value;
            if (pad == GamepadButton.None || !Enum.IsDefined(pad)) return "That is not a pad button.";
            if (menus && pad is GamepadButton.DpadUp or GamepadButton.DpadDown or GamepadButton.DpadLeft or GamepadButton.DpadRight)
                return $"{PadName(pad)} moves between buttons in the menus.";
        }
        else
        {
            var key = (Key)value;
            if (key == Key.None || !Enum.IsDefined(key)) return "That is not a key.";
            if (key is >= Key.F1 and <= Key.F12) return $"{KeyName(key)} is kept for the window (F3 frame times, F11 fullscreen, F12 screenshot).";
            if (key == Key.Escape && a != InputAction.Pause && a != InputAction.Back) return "ESC is kept for pausing and going back.";
            if (menus && key is Key.Tab or Key.Up or Key.Down or Key.Left or Key.Right or Key.LeftShift or Key.RightShift)
                return $"{KeyName(key)} moves between buttons in the menus.";
        }
        Ensure();
        foreach (var other in Table)
        {
            if (other.Action == a || (other.Context & info.Context) == 0 || SharesFreely(a, other.Action)) continue;
            var b = _bindings[(int)other.Action];
            var taken = slot == BindingSlot.Pad ? (int)b.Pad == value : (int)b.Key == value || (int)b.AltKey == value;
            if (taken)
                return $"{(slot == BindingSlot.Pad ? PadName((GamepadButton)value) : KeyName((Key)value))} is already the key for {other.Caption}.";
        }
        return null;
    }

    /// <summary>The complete panel's next and its confirm press the same button: one key may do both.</summary>
    private static bool SharesFreely(InputAction x, InputAction y)
        => (x, y) is (InputAction.Next, InputAction.Confirm) or (InputAction.Confirm, InputAction.Next);

    /// <summary>Binds a slot unless <see cref="Refusal"/> says why not; the binding is kept in the settings store.</summary>
    public BindResult Bind(InputAction a, BindingSlot slot, int value)
    {
        if (Refusal(a, slot, value) is { } why) return new(false, why);
        _rt.Settings.SetInt(Info(a).SettingKey(slot), value);
        _stale = true;
        var name = slot == BindingSlot.Pad ? PadName((GamepadButton)value) : KeyName((Key)value);
        return new(true, $"{Info(a).Caption}: {name}");
    }

    /// <summary>Every action back to its default keys and buttons, kept.</summary>
    public void ResetToDefaults()
    {
        foreach (var info in Table)
            foreach (var slot in Enum.GetValues<BindingSlot>())
                _rt.Settings.SetInt(info.SettingKey(slot), info.Default.Slot(slot));
        _stale = true;
    }

    // ---- waiting for a new binding ---------------------------------------------------------------

    /// <summary>True while the controls page waits for a key or pad button.</summary>
    public bool Capturing => _capture is not null;

    public (InputAction Action, BindingSlot Slot)? CaptureTarget => _capture is { } c ? (c.Action, c.Slot) : null;

    /// <summary>Waits for the next key (for a key slot) or pad button (for the pad slot) pressed after this frame.</summary>
    public void BeginCapture(InputAction a, BindingSlot slot)
    {
        _captured = null;
        _capture = (a, slot, _rt.Time.FrameCount, _rt.Time.UnscaledTime + CaptureSeconds);
    }

    public void CancelCapture()
    {
        if (_capture is { } c) _captured = new(c.Action, c.Slot, Key.None, GamepadButton.None, true, false);
        _capture = null;
    }

    /// <summary>What the last wait ended with, once; null while waiting or when it was taken already.</summary>
    public CapturedInput? TakeCaptured()
    {
        var c = _captured;
        _captured = null;
        return c;
    }

    /// <summary>
    /// Called by the loop after input is read and before the menus see it: a key or button that
    /// answers the wait is taken out of this frame's presses, so it neither presses a button nor
    /// goes back a panel.
    /// </summary>
    public void ProcessCapture(InputState input)
    {
        if (_capture is not { } c || input.Blocked || _rt.Time.FrameCount <= c.Frame) return;
        if (input.RawKeyDown(Key.Escape))
        {
            input.Consume(Key.Escape);
            CancelCapture();
            return;
        }
        if (input.GetMouseButtonDown(0) || input.GetMouseButtonDown(1))
        {
            CancelCapture();
            return;
        }
        foreach (var k in input.PressedKeys)
        {
            if (k is >= Key.F1 and <= Key.F12) continue; // the window answers those as always
            input.Consume(k);
            _captured = new(c.Action, c.Slot == BindingSlot.Pad ? BindingSlot.Key : c.Slot, k, GamepadButton.None, false, false);
            _capture = null;
            return;
        }
        foreach (var p in input.PressedButtons)
        {
            input.ConsumePad(p);
            _captured = new(c.Action, BindingSlot.Pad, Key.None, p, false, false);
            _capture = null;
            return;
        }
        if (_rt.Time.UnscaledTime >= c.Until)
        {
            _captured = new(c.Action, c.Slot, Key.None, GamepadButton.None, true, true);
            _capture = null;
        }
    }

    // ---- the store -------------------------------------------------------------------------------

    private void Ensure()
    {
        var store = _rt.Settings;
        if (!ReferenceEquals(store, _store))
        {
            _store?.Written -= OnWritten;
            _store = store;
            store.Written += OnWritten;
            _stale = true;
        }
        if (!_stale) return;
        _stale = false;
        foreach (var info in Table)
        {
            var d = info.Default;
            _bindings[(int)info.Action] = new(
                ReadKey(store, info.SettingKey(BindingSlot.Key), d.Key),
                ReadKey(store, info.SettingKey(BindingSlot.AltKey), d.AltKey),
                ReadPad(store, info.SettingKey(BindingSlot.Pad), d.Pad));
        }
    }

    private void OnWritten(string key, object value)
    {
        if (key.StartsWith("Bind", StringComparison.Ordinal)) _stale = true;
    }

    private static Key ReadKey(ISettingsStore store, string key, Key fallback)
    {
        var v = (Key)store.GetInt(key, (int)fallback);
        return Enum.IsDefined(v) && v is not (>= Key.F1 and <= Key.F12) ? v : fallback;
    }

    private static GamepadButton ReadPad(ISettingsStore store, string key, GamepadButton fallback)
    {
        var v = (GamepadButton)store.GetInt(key, (int)fallback);
        return Enum.IsDefined(v) ? v : fallback;
    }

    /// <summary>Highest value a key slot or a pad slot can hold, for the settings declarations.</summary>
    public static int MaxKeyValue => (int)Key.RightSuper;
    public static int MaxPadValue => (int)GamepadButton.RightStick;

    // ---- names -----------------------------------------------------------------------------------

    /// <summary>A key as printed on a key cap: "UP", "ESC", "SPACE", "W", "7", "[".</summary>
    public static string KeyName(Key k) => k switch
    {
        Key.None => "—",
        Key.Escape => "ESC",
        Key.Backspace => "BACKSPACE",
        Key.PageUp => "PAGE UP",
        Key.PageDown => "PAGE DOWN",
        Key.CapsLock => "CAPS LOCK",
        Key.ScrollLock => "SCROLL LOCK",
        Key.NumLock => "NUM LOCK",
        Key.PrintScreen => "PRINT",
        Key.LeftShift => "L-SHIFT",
        Key.RightShift => "R-SHIFT",
        Key.LeftControl => "L-CTRL",
        Key.RightControl => "R-CTRL",
        Key.LeftAlt => "L-ALT",
        Key.RightAlt => "R-ALT",
        Key.LeftSuper => "L-SUPER",
        Key.RightSuper => "R-SUPER",
        Key.Apostrophe => "'",
        Key.Comma => ",",
        Key.Minus => "-",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Semicolon => ";",
        Key.Equal => "=",
        Key.LeftBracket => "[",
        Key.Backslash => "\\",
        Key.RightBracket => "]",
        Key.Grave => "`",
        >= Key.Zero and <= Key.Nine => ((char)('0' + (k - Key.Zero))).ToString(),
        _ => k.ToString().ToUpperInvariant(),
    };

    /// <summary>A pad button by the letters printed on common pads: "A", "RT", "START".</summary>
    public static string PadName(GamepadButton b) => b switch
    {
        GamepadButton.None => "—",
        GamepadButton.FaceDown => "A",
        GamepadButton.FaceRight => "B",
        GamepadButton.FaceLeft => "X",
        GamepadButton.FaceUp => "Y",
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.LeftTrigger => "LT",
        GamepadButton.RightTrigger => "RT",
        GamepadButton.DpadUp => "D-UP",
        GamepadButton.DpadDown => "D-DOWN",
        GamepadButton.DpadLeft => "D-LEFT",
        GamepadButton.DpadRight => "D-RIGHT",
        GamepadButton.Select => "BACK",
        GamepadButton.Home => "GUIDE",
        GamepadButton.Start => "START",
        GamepadButton.LeftStick => "L-STICK",
        GamepadButton.RightStick => "R-STICK",
        _ => b.ToString().ToUpperInvariant(),
    };
}
