using System.Numerics;
using HaulPark.Engine.Input;
using Raylib_cs;
using GamepadButton = HaulPark.Engine.Input.GamepadButton;
using GamepadAxis = HaulPark.Engine.Input.GamepadAxis;
using Rl = Raylib_cs.Raylib;

namespace HaulPark.Backend.Raylib.Host;

/// <summary>
/// Copies the window's keyboard, mouse and first gamepad into the loop's input. Only changes are
/// written (a key going down or up, the mouse moving), so an input script feeding the same state
/// is never overwritten by keys nobody touches.
/// </summary>
internal static class RaylibInput
{
    private static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private static readonly GamepadButton[] Buttons = Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.None).ToArray();
    private static bool _padWasConnected;
    private static bool _pointerSeen;

    public static void Read(Runtime rt, bool physical)
    {
        // A scripted run plays alone: a virtual display's focus says nothing about a player.
        rt.HasFocus = !physical || Rl.IsWindowFocused();
        rt.Screen.Width = Rl.GetScreenWidth();
        rt.Screen.Height = Rl.GetScreenHeight();
        rt.Screen.Fullscreen = Rl.IsWindowState(ConfigFlags.BorderlessWindowMode) || Rl.IsWindowFullscreen();
        if (!physical) return;
        var input = rt.Input;

        foreach (var k in Keys)
        {
            if (Rl.IsKeyPressed((KeyboardKey)k)) input.SetKey(k, true);
            if (Rl.IsKeyReleased((KeyboardKey)k)) input.SetKey(k, false);
        }
        var typed = new System.Text.StringBuilder();
        for (var c = Rl.GetCharPressed(); c != 0; c = Rl.GetCharPressed())
            if (c is >= 32 and <= 0x10FFFF) typed.Append(char.ConvertFromUtf32(c));
        if (typed.Length > 0) input.TypedText += typed.ToString();

        if (!_pointerSeen || Rl.GetMouseDelta() != Vector2.Zero)
        {
            input.SetPointer(Rl.GetMousePosition());
            _pointerSeen = true;
        }
        for (var b = 0; b < 3; b++)
        {
            if (Rl.IsMouseButtonPressed((MouseButton)b)) input.SetMouseButton(b, true);
            if (Rl.IsMouseButtonReleased((MouseButton)b)) input.SetMouseButton(b, false);
        }
        input.ScrollDelta += Rl.GetMouseWheelMove();

        var connected = Rl.IsGamepadAvailable(0);
        input.GamepadConnected = connected;
        if (connected)
        {
            foreach (var b in Buttons)
            {
                if (Rl.IsGamepadButtonPressed(0, (Raylib_cs.GamepadButton)b)) input.SetGamepadButton(b, true);
                if (Rl.IsGamepadButtonReleased(0, (Raylib_cs.GamepadButton)b)) input.SetGamepadButton(b, false);
            }
            for (var a = GamepadAxis.LeftX; a <= GamepadAxis.RightY; a++)
            {
                var v = Rl.GetGamepadAxisMovement(0, (Raylib_cs.GamepadAxis)a);
                input.SetGamepadAxis(a, MathF.Abs(v) < 0.15f ? 0f : v);
            }
            // Triggers rest at -1 in raylib; the game reads them as 0 (released) to 1 (pulled).
            input.SetGamepadAxis(GamepadAxis.LeftTrigger, (Rl.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) / 2f);
            input.SetGamepadAxis(GamepadAxis.RightTrigger, (Rl.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightTrigger) + 1f) / 2f);
        }
        else if (_padWasConnected)
        {
            // A pad pulled out mid-drive lets go of everything.
            foreach (var b in Buttons) input.SetGamepadButton(b, false);
            for (var a = GamepadAxis.LeftX; a <= GamepadAxis.RightTrigger; a++) input.SetGamepadAxis(a, 0f);
        }
        _padWasConnected = connected;
    }
}
