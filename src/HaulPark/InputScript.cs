using System.Globalization;
using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Engine.Input;
using HaulPark.Engine.Ui;

namespace HaulPark;

internal enum ScriptAction
{
    KeyDown,
    KeyUp,
    KeyTap,
    PadDown,
    PadUp,
    PadTap,
    PointerMove,
    PointerDown,
    PointerUp,
    Click,
    Autopilot,
}

/// <summary>One line of an input script, with its time in unscaled seconds since start.</summary>
internal sealed record ScriptCommand(int Line, double Time, ScriptAction Action, Key Key = Key.None,
    Vector2 Pointer = default, string Target = "", bool On = false, string Text = "", GamepadButton Pad = GamepadButton.None);

internal sealed class InputScriptException(string message) : Exception(message);

/// <summary>
/// A timed input script, one command a line, '#' starts a comment:
/// <code>
/// 1.5 key down Up        2 key tap Enter       3 pointer 640 360
/// 3.1 pointer down       3.2 pointer up        4 click PlayButton
/// 5 autopilot on         6 pad tap FaceDown
/// </code>
/// Pad buttons go by the engine's names: FaceDown (A), FaceRight (B), DpadUp, Start, RightTrigger...
/// </summary>
internal static class InputScript
{
    public static List<ScriptCommand> Parse(string path)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A path can be as long as the system allows; the reason stays one readable line.
            throw new InputScriptException($"cannot read input script {CommandLine.Shorten(path)}: {CommandLine.Shorten(e.Message.Replace(path, "...", StringComparison.Ordinal), 160)}");
        }
        return Parse(lines, CommandLine.Shorten(path));
    }

    public static List<ScriptCommand> Parse(IReadOnlyList<string> lines, string name = "script")
    {
        var list = new List<ScriptCommand>();
        for (var n = 0; n < lines.Count; n++)
        {
            var text = lines[n];
            var hash = text.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0) text = text[..hash];
            var parts = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            var lineNo = n + 1;
            string Where() => $"{name}:{lineNo}: '{lines[lineNo - 1].Trim()}'";
            if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || !double.IsFinite(t) || t < 0)
                throw new InputScriptException($"{Where()}: the line must start with a time in seconds");
            if (parts.Length < 2) throw new InputScriptException($"{Where()}: a command must follow the time");
            var verb = parts[1].ToLowerInvariant();
            list.Add(verb switch
            {
                "key" when parts.Length == 4 => new ScriptCommand(lineNo, t, Press(parts, ScriptAction.KeyDown, Where),
                    Key: ParseKey(parts[3], Where), Text: lines[n].Trim()),
                "pad" when parts.Length == 4 => new ScriptCommand(lineNo, t, Press(parts, ScriptAction.PadDown, Where),
                    Pad: ParsePad(parts[3], Where), Text: lines[n].Trim()),
                "pointer" when parts.Length == 3 && parts[2] is "down" or "up" => new ScriptCommand(lineNo, t,
                    parts[2] == "down" ? ScriptAction.PointerDown : ScriptAction.PointerUp, Text: lines[n].Trim()),
                "pointer" when parts.Length == 4 => new ScriptCommand(lineNo, t, ScriptAction.PointerMove,
                    Pointer: new Vector2(ParseFloat(parts[2], Where), ParseFloat(parts[3], Where)), Text: lines[n].Trim()),
                "click" when parts.Length == 3 => new ScriptCommand(lineNo, t, ScriptAction.Click, Target: parts[2], Text: lines[n].Trim()),
                "autopilot" when parts.Length == 3 && parts[2] is "on" or "off" => new ScriptCommand(lineNo, t, ScriptAction.Autopilot,
                    On: parts[2] == "on", Text: lines[n].Trim()),
                _ => throw new InputScriptException($"{Where()}: unknown command (key down|up|tap K, pad down|up|tap B, pointer X Y, pointer down|up, click NAME, autopilot on|off)"),
            });
        }
        // Stable: lines with the same time run in the order written.
        return list.OrderBy(c => c.Time).ThenBy(c => c.Line).ToList();
    }

    private static Key ParseKey(string name, Func<string> where)
    {
        if (Enum.TryParse<Key>(name, true, out var k) && k != Key.None && Enum.IsDefined(k)) return k;
        throw new InputScriptException($"{where()}: unknown key '{name}' (raylib names without prefix: Up, W, Space, Escape, Enter, F12...)");
    }

    /// <summary>"down", "up" or "tap" after "key" or "pad": the down action of that kind, or the one or two after it.</summary>
    private static ScriptAction Press(string[] parts, ScriptAction down, Func<string> where) => parts[2].ToLowerInvariant() switch
    {
        "down" => down,
        "up" => down + 1,
        "tap" => down + 2,
        _ => throw new InputScriptException($"{where()}: {parts[1].ToLowerInvariant()} needs down, up or tap"),
    };

    private static GamepadButton ParsePad(string name, Func<string> where)
    {
        if (Enum.TryParse<GamepadButton>(name, true, out var b) && b != GamepadButton.None && Enum.IsDefined(b)) return b;
        throw new InputScriptException($"{where()}: unknown pad button '{name}' (FaceDown, FaceRight, FaceLeft, FaceUp, DpadUp, Start, RightTrigger...)");
    }

    private static float ParseFloat(string s, Func<string> where)
    {
        if (float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)) return f;
        throw new InputScriptException($"{where()}: '{s}' is not a number");
    }
}

/// <summary>
/// Feeds a parsed script into the loop: before each frame every command that is due is applied to
/// the input state; clicks press the named button at the start of the frame, and a click that
/// cannot land stops the run with exit code 3 and the script line.
/// </summary>
internal sealed class InputScriptPlayer
{
    private readonly List<ScriptCommand> _commands;
    private readonly List<Key> _tapRelease = [];
    private readonly List<GamepadButton> _padRelease = [];
    private int _next;

    public InputScriptPlayer(List<ScriptCommand> commands) => _commands = commands;

    /// <summary>Set by the game when it has an autopilot; the script's "autopilot on|off" calls it.</summary>
    public static Action<bool>? AutopilotSwitch { get; set; }

    public string? Failure { get; private set; }

    public void BeforeFrame(Runtime rt)
    {
        var input = rt.Input;
        foreach (var k in _tapRelease) input.SetKey(k, false);
        _tapRelease.Clear();
        foreach (var b in _padRelease) input.SetGamepadButton(b, false);
        _padRelease.Clear();
        var now = rt.Time.UnscaledTime + 1e-6;
        while (_next < _commands.Count && _commands[_next].Time <= now)
        {
            var c = _commands[_next++];
            switch (c.Action)
            {
                case ScriptAction.KeyDown: input.SetKey(c.Key, true); break;
                case ScriptAction.KeyUp: input.SetKey(c.Key, false); break;
                case ScriptAction.KeyTap:
                    input.SetKey(c.Key, true);
                    _tapRelease.Add(c.Key);
                    break;
                case ScriptAction.PadDown: input.SetGamepadButton(c.Pad, true); break;
                case ScriptAction.PadUp: input.SetGamepadButton(c.Pad, false); break;
                case ScriptAction.PadTap:
                    input.SetGamepadButton(c.Pad, true);
                    _padRelease.Add(c.Pad);
                    break;
                case ScriptAction.PointerMove: input.SetPointer(c.Pointer); break;
                case ScriptAction.PointerDown: input.SetMouseButton(0, true); break;
                case ScriptAction.PointerUp: input.SetMouseButton(0, false); break;
                case ScriptAction.Click: rt.Post(() => Click(rt, c)); break;
                case ScriptAction.Autopilot:
                    if (AutopilotSwitch is { } sw) sw(c.On);
                    else Log.Warning($"input script line {c.Line}: this scene has no autopilot");
                    break;
            }
        }
    }

    private void Click(Runtime rt, ScriptCommand c)
    {
        if (Failure is not null) return;
        var button = rt.EventSystem.FindButton(c.Target);
        var why = button is null ? "no active button of that name"
            : !button.IsUsable ? "the button is not interactable"
            : null;
        if (why is not null)
        {
            Failure = $"input script line {c.Line} ({c.Text}): cannot click '{c.Target}': {why}";
            return;
        }
        button!.Press();
    }
}
