using System.Text;
using HaulPark.Engine.Core;
using HaulPark.Engine.Input;
using HaulPark.Engine.Storage;
using HaulPark.Engine.Ui;

namespace HaulPark.Game.Presentation;

/// <summary>
/// A label that names the player's own keys: its <see cref="Template"/> holds an action in braces
/// ("{Handbrake} pulls the handbrake", "{Hint}") and shows the keys bound to it now, refilled as
/// soon as a binding changes. "{Drive}" names the four driving keys together ("the arrows or WASD"
/// as the game comes). "{Hint.cap}" gives only the first key, for a key cap on a button.
/// </summary>
public sealed class BoundKeysText : Component
{
    public string Template = "";

    private Text? _text;
    private ISettingsStore? _store;

    protected override void OnEnable()
    {
        Refill();
        // Heard from the first enable until the text goes, not per enable: a handler put on an
        // event and taken off makes a new list of handlers each time, and the controls this text
        // sits on are switched off and on by every stunt, park and pause.
        if (_store is not null) return;
        _store = Runtime.Current.Settings;
        _store.Written += OnWritten;
    }

    protected override void OnDestroy()
    {
        _store?.Written -= OnWritten;
        _store = null;
    }

    private void OnWritten(string key, object value)
    {
        // A switched-off text is filled again when it comes back on.
        if (IsActiveAndEnabled && key.StartsWith("Bind", StringComparison.Ordinal)) Refill();
    }

    public void Refill()
    {
        _text ??= GetComponent<Text>();
        if (_text is not null) _text.Value = Fill(Template, Runtime.Current.Actions);
    }

    /// <summary>The template with each "{Action}" replaced by its keys; unknown names stay as written.</summary>
    public static string Fill(string template, InputActions actions)
    {
        var sb = new StringBuilder(template.Length + 16);
        var i = 0;
        while (i < template.Length)
        {
            var open = template.IndexOf('{', i);
            var close = open < 0 ? -1 : template.IndexOf('}', open + 1);
            if (close < 0)
            {
                sb.Append(template, i, template.Length - i);
                break;
            }
            sb.Append(template, i, open - i);
            var name = template.AsSpan(open + 1, close - open - 1);
            var cap = name.EndsWith(".cap", StringComparison.Ordinal);
            if (cap) name = name[..^4];
            if (name.SequenceEqual("Drive")) sb.Append(DriveKeys(actions));
            else if (Enum.TryParse<InputAction>(name, out var a) && Enum.IsDefined(a)) sb.Append(cap ? actions.KeyCap(a) : actions.KeysText(a));
            else sb.Append(template, open, close - open + 1);
            i = close + 1;
        }
        return sb.ToString();
    }

    private static readonly InputAction[] Drive = [InputAction.Gas, InputAction.Brake, InputAction.SteerLeft, InputAction.SteerRight];

    /// <summary>Gas, brake, left and right together: "the arrows or WASD" as the game comes, else "I / K / J / L or WASD".</summary>
    public static string DriveKeys(InputActions actions)
    {
        Key[] arrows = [Key.Up, Key.Down, Key.Left, Key.Right];
        Key[] wasd = [Key.W, Key.S, Key.A, Key.D];
        var main = Drive.Select(a => actions.Binding(a).Key).ToArray();
        var alt = Drive.Select(a => actions.Binding(a).AltKey).ToArray();
        string Group(Key[] keys)
        {
            if (keys.SequenceEqual(arrows)) return "the arrows";
            if (keys.SequenceEqual(wasd)) return "WASD";
            return keys.All(k => k == Key.None) ? "" : string.Join(" / ", keys.Select(InputActions.KeyName));
        }
        var one = Group(main);
        var two = Group(alt);
        return one.Length == 0 ? two : two.Length == 0 ? one : one + " or " + two;
    }
}
