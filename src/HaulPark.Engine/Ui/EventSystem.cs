using System.Numerics;
using HaulPark.Engine.Input;

namespace HaulPark.Engine.Ui;

/// <summary>
/// Routes the pointer, keyboard and gamepad to UI controls: a click lands on the topmost usable
/// control under the pointer (released where it was pressed); Tab / arrows move a focus between
/// usable buttons and Enter or the gamepad's A presses the focused one.
/// </summary>
public sealed class EventSystem : IRuntimeModule
{
    private Selectable? _pressed;

    public int Order => -100;

    /// <summary>The control keyboard and gamepad act on.</summary>
    public Selectable? Focused { get; set; }
    public Selectable? Hovered { get; private set; }

    /// <summary>The last button pressed by any means (trace and tests).</summary>
    public Button? LastClicked { get; private set; }
    public event Action<Button>? Clicked;

    internal void NotifyClicked(Button b)
    {
        LastClicked = b;
        Clicked?.Invoke(b);
    }

    /// <summary>Every usable control on screen, topmost first (canvas sort order, then later siblings).</summary>
    public List<Selectable> UsableControls()
    {
        var list = new List<(Selectable S, int Sort, int Order)>();
        var order = 0;
        foreach (var root in Runtime.Current.Scenes.AllRoots())
        {
            var canvas = root.GetComponent<Canvas>();
            foreach (var s in root.GetComponentsInChildren<Selectable>())
                if (s.IsUsable) list.Add((s, canvas?.SortOrder ?? 0, order++));
        }
        return list.OrderByDescending(x => x.Sort).ThenByDescending(x => x.Order).Select(x => x.S).ToList();
    }

    public Selectable? HitTest(Vector2 pointer)
    {
        foreach (var s in UsableControls())
        {
            var rt = s.GetComponent<RectTransform>();
            if (rt is not null && rt.ScreenRect.Contains(pointer)) return s;
        }
        return null;
    }

    public void Update(float dt)
    {
        // Runs with Update so that controls react in the frame the input arrives.
    }

    /// <summary>Called by the loop right after input is read, before scripts run.</summary>
    public void ProcessInput(InputState input)
    {
        Hovered = HitTest(input.PointerPosition);
        if (input.GetMouseButtonDown(0)) _pressed = Hovered;
        if (input.GetMouseButtonUp(0))
        {
            if (_pressed is not null && ReferenceEquals(_pressed, Hovered)) Activate(_pressed);
            _pressed = null;
        }
        if (input.GetMouseButton(0) && _pressed is Slider slider && slider.GetComponent<RectTransform>() is { } srt)
        {
            var r = srt.ScreenRect;
            if (r.Width > 0) slider.NormalizedValue = Math.Clamp((input.PointerPosition.X - r.X) / r.Width, 0f, 1f);
        }

        var forward = input.GetKeyDown(Key.Tab) && !input.GetKey(Key.LeftShift)
                      || input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.Right)
                      || input.GetGamepadButtonDown(GamepadButton.DpadDown) || input.GetGamepadButtonDown(GamepadButton.DpadRight);
        var back = input.GetKeyDown(Key.Tab) && input.GetKey(Key.LeftShift)
                   || input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Left)
                   || input.GetGamepadButtonDown(GamepadButton.DpadUp) || input.GetGamepadButtonDown(GamepadButton.DpadLeft);
        if (forward || back) MoveFocus(forward ? 1 : -1);
        if ((input.GetKeyDown(Key.Enter) || input.GetGamepadButtonDown(GamepadButton.FaceDown)) && Focused is { IsUsable: true } f)
            Activate(f);
        if (Focused is { IsUsable: false }) Focused = null;
    }

    private static void Activate(Selectable s)
    {
        switch (s)
        {
            case Button b: b.Press(); break;
            case Toggle t: t.Press(); break;
        }
    }

    /// <summary>Keyboard focus goes through buttons in reading order (top to bottom, left to right).</summary>
    public void MoveFocus(int step)
    {
        var controls = UsableControls()
            .Select(c => (C: c, R: c.GetComponent<RectTransform>()?.ScreenRect ?? default))
            .OrderBy(x => MathF.Round(x.R.Y / 40f)).ThenBy(x => x.R.X)
            .Select(x => x.C).ToList();
        if (controls.Count == 0) { Focused = null; return; }
        var i = Focused is null ? -1 : controls.IndexOf(Focused);
        if (i < 0) i = step > 0 ? -1 : 0;
        Focused = controls[((i + step) % controls.Count + controls.Count) % controls.Count];
    }

    /// <summary>An input script's "click Name": the usable button on the active object of that name.</summary>
    public Button? FindButton(string objectName)
    {
        foreach (var go in Runtime.Current.Scenes.AllObjects())
        {
            if (go.Name != objectName || !go.ActiveInHierarchy) continue;
            var b = go.GetComponent<Button>();
            if (b is not null) return b;
        }
        return null;
    }
}
