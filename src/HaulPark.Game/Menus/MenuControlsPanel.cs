using HaulPark.Engine.Core;
using HaulPark.Engine.Input;
using HaulPark.Engine.Storage;
using HaulPark.Engine.Ui;
using HaulPark.Game.State;

namespace HaulPark.Game.Menus;

/// <summary>
/// The controls page of the settings: every action with its key, its second key and its pad
/// button. Pressing one waits for the next key or pad button (Escape or a click cancels, and the
/// wait ends by itself after a few seconds); a key another action already listens to at the same
/// time is refused with a line naming that action. RESET puts every key back as the game comes.
/// Below them the driving aids: the rear view while reversing, a north-up minimap and the camera
/// a level starts with. Everything is written to the settings store at once and kept.
/// </summary>
public sealed class MenuControlsPanel : Component
{
    public const string WaitingCaption = "PRESS…";

    /// <summary>One entry per action of <see cref="InputActions.Table"/>, in its order: the key, second key and pad buttons' captions.</summary>
    public List<Text> keyTexts = [];
    public List<Text> altKeyTexts = [];
    public List<Text> padTexts = [];
    /// <summary>What the page says: how to bind, what was bound, why a key was refused.</summary>
    public Text? message;
    public Toggle? rearViewToggle;
    public Toggle? northUpToggle;
    public Text? cameraViewText;

    public static readonly string[] CameraViewNames = ["CHASE", "NEAR", "TOP-DOWN", "ORBIT"];
    public const string IdleMessage = "Choose a key to change it. ESC cancels.";

    private bool _rear, _northUp;

    private static InputActions Actions => Runtime.Current.Actions;

    protected override void OnEnable()
    {
        _rear = SettingKeys.RearView.ReadInt() != 0;
        _northUp = SettingKeys.MiniMapNorthUp.ReadInt() != 0;
        if (rearViewToggle is not null) rearViewToggle.IsOn = _rear;
        if (northUpToggle is not null) northUpToggle.IsOn = _northUp;
        Say(IdleMessage);
        Refresh();
    }

    protected override void OnDisable()
    {
        if (Actions.Capturing) Actions.CancelCapture();
        Actions.TakeCaptured();
    }

    /// <summary>A slot's button: <paramref name="index"/> is the action's row times three plus the slot (key, second key, pad).</summary>
    public void Rebind(int index)
    {
        if (index < 0 || index >= InputActions.Table.Count * 3) return;
        var action = InputActions.Table[index / 3].Action;
        var slot = (BindingSlot)(index % 3);
        Actions.BeginCapture(action, slot);
        Say(slot == BindingSlot.Pad
            ? $"Press a pad button (or a key) for {InputActions.Info(action).Caption}. ESC cancels."
            : $"Press a key (or a pad button) for {InputActions.Info(action).Caption}. ESC cancels.");
        Refresh();
    }

    public void ResetDefaults()
    {
        if (Actions.Capturing) Actions.CancelCapture();
        Actions.TakeCaptured();
        Actions.ResetToDefaults();
        Say("Every key is back as the game came.");
        Refresh();
    }

    /// <summary>The camera a level starts with, round the four views.</summary>
    public void NextCameraView()
    {
        Settings.SetInt(Keys.CameraView, (SettingKeys.CameraView.ReadInt() + 1) % CameraViewNames.Length);
        Refresh();
    }

    protected override void Update()
    {
        if (Actions.TakeCaptured() is not { } got) return;
        if (got.Cancelled) Say(got.TimedOut ? "No key came; nothing changed." : "Nothing changed.");
        else
        {
            var value = got.Slot == BindingSlot.Pad ? (int)got.Pad : (int)got.Key;
            var result = Actions.Bind(got.Action, got.Slot, value);
            Say(result.Ok ? result.Message + "." : result.Message + " Nothing changed.");
        }
        Refresh();
    }

    // The switches are picked up in the frame they change, from the pointer or the keys alike.
    protected override void LateUpdate()
    {
        if (rearViewToggle is not null && rearViewToggle.IsOn != _rear)
        {
            _rear = rearViewToggle.IsOn;
            Settings.SetInt(Keys.RearView, _rear ? 1 : 0);
        }
        if (northUpToggle is not null && northUpToggle.IsOn != _northUp)
        {
            _northUp = northUpToggle.IsOn;
            Settings.SetInt(Keys.MiniMapNorthUp, _northUp ? 1 : 0);
        }
    }

    private void Say(string line)
    {
        if (message is not null) message.Value = line;
    }

    private void Refresh()
    {
        var waiting = Actions.CaptureTarget;
        for (var i = 0; i < InputActions.Table.Count; i++)
        {
            var action = InputActions.Table[i].Action;
            var b = Actions.Binding(action);
            Show(keyTexts, i, waiting == (action, BindingSlot.Key) ? WaitingCaption : InputActions.KeyName(b.Key));
            Show(altKeyTexts, i, waiting == (action, BindingSlot.AltKey) ? WaitingCaption : InputActions.KeyName(b.AltKey));
            Show(padTexts, i, waiting == (action, BindingSlot.Pad) ? WaitingCaption : InputActions.PadName(b.Pad));
        }
        if (cameraViewText is not null) cameraViewText.Value = CameraViewNames[SettingKeys.CameraView.ReadInt()];
    }

    private static void Show(List<Text> texts, int i, string value)
    {
        if (i < texts.Count) texts[i].Value = value;
    }
}
