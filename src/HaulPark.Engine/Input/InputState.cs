using System.Numerics;

namespace HaulPark.Engine.Input;

/// <summary>Keys by raylib's names without the KEY_ prefix, so input scripts read naturally.</summary>
public enum Key
{
    None = 0,
    Apostrophe = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    Zero = 48, One, Two, Three, Four, Five, Six, Seven, Eight, Nine,
    Semicolon = 59, Equal = 61,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    LeftBracket = 91, Backslash = 92, RightBracket = 93, Grave = 96,
    Space = 32, Escape = 256, Enter = 257, Tab = 258, Backspace = 259, Insert = 260, Delete = 261,
    Right = 262, Left = 263, Down = 264, Up = 265, PageUp = 266, PageDown = 267, Home = 268, End = 269,
    CapsLock = 280, ScrollLock = 281, NumLock = 282, PrintScreen = 283, Pause = 284,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 340, LeftControl = 341, LeftAlt = 342, LeftSuper = 343,
    RightShift = 344, RightControl = 345, RightAlt = 346, RightSuper = 347,
}

public enum GamepadButton
{
    None = 0,
    DpadUp = 1, DpadRight = 2, DpadDown = 3, DpadLeft = 4,
    FaceUp = 5, FaceRight = 6, FaceDown = 7, FaceLeft = 8,
    LeftShoulder = 9, LeftTrigger = 10, RightShoulder = 11, RightTrigger = 12,
    Select = 13, Home = 14, Start = 15, LeftStick = 16, RightStick = 17,
}

public enum GamepadAxis
{
    LeftX = 0, LeftY = 1, RightX = 2, RightY = 3, LeftTrigger = 4, RightTrigger = 5,
}

/// <summary>
/// The input of one frame. Hosts (the window, an input script) write the raw state before the
/// frame; scripts read held / pressed-this-frame / released-this-frame.
/// </summary>
public sealed class InputState : IRuntimeModule
{
    /// <summary>Before every other module: the frame's pointer movement is known before anything reads it.</summary>
    int IRuntimeModule.Order => -200;
    void IRuntimeModule.FrameBegun() => BeginFrame();
    void IRuntimeModule.FrameEnded() => EndFrame();

    private readonly HashSet<Key> _held = [];
    private readonly HashSet<Key> _pressed = [];
    private readonly HashSet<Key> _released = [];
    private readonly bool[] _mouse = new bool[3];
    private readonly bool[] _mousePressed = new bool[3];
    private readonly bool[] _mouseReleased = new bool[3];
    private readonly HashSet<GamepadButton> _pad = [];
    private readonly HashSet<GamepadButton> _padPressed = [];
    private readonly float[] _axes = new float[6];
    private Vector2 _lastPointer;
    private bool _pointerSeen;

    /// <summary>Pointer position in screen pixels, origin top-left.</summary>
    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public float ScrollDelta { get; set; }
    public bool GamepadConnected { get; set; }

    /// <summary>Set while a full-screen overlay (an ad) owns the input: the game then sees none.</summary>
    public bool Blocked { get; set; }

    /// <summary>Text typed this frame (for the few text fields).</summary>
    public string TypedText { get; set; } = "";

    // ---- written by hosts ------------------------------------------------------------------

    public void SetKey(Key key, bool down)
    {
        if (down) { if (_held.Add(key)) _pressed.Add(key); }
        else if (_held.Remove(key)) _released.Add(key);
    }

    public void SetPointer(Vector2 position) => PointerPosition = position;

    public void SetMouseButton(int button, bool down)
    {
        if (button is < 0 or > 2) return;
        if (down && !_mouse[button]) _mousePressed[button] = true;
        if (!down && _mouse[button]) _mouseReleased[button] = true;
        _mouse[button] = down;
    }

    public void SetGamepadButton(GamepadButton b, bool down)
    {
        if (down) { if (_pad.Add(b)) _padPressed.Add(b); }
        else _pad.Remove(b);
    }

    public void SetGamepadAxis(GamepadAxis axis, float value) => _axes[(int)axis] = Math.Clamp(value, -1f, 1f);

    internal void BeginFrame()
    {
        PointerDelta = _pointerSeen ? PointerPosition - _lastPointer : Vector2.Zero;
        _lastPointer = PointerPosition;
        _pointerSeen = true;
    }

    internal void EndFrame()
    {
        _pressed.Clear();
        _released.Clear();
        Array.Clear(_mousePressed);
        Array.Clear(_mouseReleased);
        _padPressed.Clear();
        ScrollDelta = 0;
        TypedText = "";
    }

    // ---- read by scripts -------------------------------------------------------------------

    public bool GetKey(Key k) => !Blocked && _held.Contains(k);
    public bool GetKeyDown(Key k) => !Blocked && _pressed.Contains(k);
    public bool GetKeyUp(Key k) => !Blocked && _released.Contains(k);
    public bool GetMouseButton(int b) => !Blocked && b is >= 0 and < 3 && _mouse[b];
    public bool GetMouseButtonDown(int b) => !Blocked && b is >= 0 and < 3 && _mousePressed[b];
    public bool GetMouseButtonUp(int b) => !Blocked && b is >= 0 and < 3 && _mouseReleased[b];
    public bool GetGamepadButton(GamepadButton b) => !Blocked && _pad.Contains(b);
    public bool GetGamepadButtonDown(GamepadButton b) => !Blocked && _padPressed.Contains(b);
    public float GetGamepadAxis(GamepadAxis a) => Blocked ? 0f : _axes[(int)a];

    /// <summary>Raw state for overlays that sit above the block (the ad's own close button).</summary>
    public bool RawMouseButtonDown(int b) => b is >= 0 and < 3 && _mousePressed[b];
    public bool RawKeyDown(Key k) => _pressed.Contains(k);

    /// <summary>
    /// Something was pressed this frame (a key other than the function keys, which the window and
    /// its overlays answer, a mouse button or a gamepad button): "press anything to go on".
    /// </summary>
    public bool AnyPressed
        => !Blocked && (_pressed.Any(static k => k is < Key.F1 or > Key.F12) || _mousePressed.Any(static b => b) || _padPressed.Count > 0);

    /// <summary>Named axes: "Mouse X" / "Mouse Y" (pointer motion), "Horizontal" / "Vertical".</summary>
    public float GetAxis(string name)
    {
        if (Blocked) return 0f;
        switch (name)
        {
            case "Mouse X": return PointerDelta.X * 0.1f;
            case "Mouse Y": return -PointerDelta.Y * 0.1f;
            case "Horizontal":
                {
                    var v = (GetKey(Key.Right) || GetKey(Key.D) ? 1f : 0f) - (GetKey(Key.Left) || GetKey(Key.A) ? 1f : 0f);
                    return v != 0 ? v : _axes[(int)GamepadAxis.LeftX];
                }
            case "Vertical":
                {
                    var v = (GetKey(Key.Up) || GetKey(Key.W) ? 1f : 0f) - (GetKey(Key.Down) || GetKey(Key.S) ? 1f : 0f);
                    return v != 0 ? v : -_axes[(int)GamepadAxis.LeftY];
                }
            default: return 0f;
        }
    }

    public IEnumerable<Key> HeldKeys => _held;

    /// <summary>Keys and pad buttons first pressed in this frame (the controls page waiting for a new binding).</summary>
    public IReadOnlyCollection<Key> PressedKeys => _pressed;
    public IReadOnlyCollection<GamepadButton> PressedButtons => _padPressed;

    /// <summary>Takes a press out of this frame: it has been answered, nothing else should act on it.</summary>
    public void Consume(Key k) => _pressed.Remove(k);
    public void ConsumePad(GamepadButton b) => _padPressed.Remove(b);
}
