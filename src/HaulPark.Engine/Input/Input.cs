namespace HaulPark.Engine.Input;

/// <summary>Script-facing view of the current loop's input.</summary>
public static class Input
{
    private static InputState S => Runtime.Current.Input;

    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => S.GetKeyUp(k);
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
    public static float GetAxis(string name) => S.GetAxis(name);
    public static System.Numerics.Vector2 MousePosition => S.PointerPosition;
    public static bool GetGamepadButton(GamepadButton b) => S.GetGamepadButton(b);
    public static bool GetGamepadButtonDown(GamepadButton b) => S.GetGamepadButtonDown(b);
    public static float GetGamepadAxis(GamepadAxis a) => S.GetGamepadAxis(a);
}

/// <summary>The loop's input parts, as modules of the loop.</summary>
public static class RuntimeInput
{
    extension(Runtime runtime)
    {
        /// <summary>The input of this frame, written by the host before the frame.</summary>
        public InputState Input => runtime.FindModule<InputState>() ?? throw Missing(nameof(InputState));

        /// <summary>The player's keys and pad buttons for each action.</summary>
        public InputActions Actions => runtime.FindModule<InputActions>() ?? throw Missing(nameof(InputActions));
    }

    internal static InvalidOperationException Missing(string module) => new($"this game loop has no {module}");
}
