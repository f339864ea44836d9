using System.Numerics;
using HaulPark.Engine.Input;

namespace HaulPark.Engine.Ui;

/// <summary>What lies under a point: the topmost object that catches the pointer, the control it
/// belongs to (usable or not: a greyed-out button still swallows the click) and the scrolling
/// strip around it.</summary>
public readonly record struct PointerHit(GameObject? Object, Selectable? Control, ScrollRect? Scroll);

/// <summary>
/// Routes the pointer, keyboard and gamepad to UI controls. The pointer goes to the topmost
/// thing drawn under it (a panel in front blocks the buttons behind it); a click fires on
/// release over the control that was pressed; a drag that starts on a card in a scrolling
/// strip scrolls the strip instead. Tab / Shift+Tab walk the controls in reading order, arrows
/// and the d-pad move to the nearest control that way, Enter or the gamepad's A press the
/// focused one (the player's confirm keys), which the painter rings. Nothing reaches the UI while the input is blocked by
/// a full-screen overlay. While a <see cref="FocusPanel"/> is open the keys reach only its
/// controls, and its default button is focused as it opens; a canvas that keeps its controls
/// for panels only (<see cref="Canvas.KeyboardOnlyInPanels"/>) gives the keys nothing otherwise.
/// </summary>
public sealed class EventSystem : IRuntimeModule
{
    private readonly List<UiNode> _nodes = [];
    private Selectable? _pressed;
    private ScrollRect? _pressScroll;
    private Vector2 _pressAt;
    private bool _dragging;
    private Vector2 _lastStick;
    private FocusPanel? _openPanel;
    private bool _panelFocused;

    public int Order => -100;

    /// <summary>
    /// Every canvas added under this loop, so the UI pass finds the HUD without walking the
    /// thousands of trees and props of a level each frame. Destroyed ones are dropped as found.
    /// </summary>
    internal List<Canvas> Canvases { get; } = [];

    void IRuntimeModule.InputPass() => ProcessInput(Runtime.Current.Input);

    /// <summary>The control keyboard and gamepad act on.</summary>
    public Selectable? Focused { get; set; }
    /// <summary>True once the player navigates with keys or pad; a click hides the ring again.</summary>
    public bool FocusVisible { get; set; }
    public Selectable? Hovered { get; private set; }
    /// <summary>False: arrow keys and d-pad leave the focus alone (they steer while driving); Tab still moves it.</summary>
    public bool ArrowNavigation { get; set; } = true;
    /// <summary>Pointer travel in pixels after which a press on a strip becomes a drag.</summary>
    public float DragThreshold { get; set; } = 12f;

    /// <summary>The topmost open panel that owns the keys, as found at the start of this frame.</summary>
    public FocusPanel? OpenPanel => _openPanel is not null && _openPanel ? _openPanel : null;

    /// <summary>The last button pressed by any means (trace and tests).</summary>
    public Button? LastClicked { get; private set; }
    public event Action<Button>? Clicked;

    public bool IsPressed(Selectable s) => ReferenceEquals(_pressed, s);
    public ScrollRect? Dragging => _dragging ? _pressScroll : null;

    internal void NotifyClicked(Button b)
    {
        LastClicked = b;
        Clicked?.Invoke(b);
    }

    // ---- hit tests -------------------------------------------------------------------------

    public PointerHit Raycast(Vector2 point) => Raycast(UiTree.Build(Runtime.Current), point, ignoreClip: false);

    /// <summary>The usable control under the point, if the topmost thing there is one.</summary>
    public Selectable? HitTest(Vector2 point) => Raycast(point).Control is { IsUsable: true } c ? c : null;

    private static PointerHit Raycast(List<UiNode> nodes, Vector2 p, bool ignoreClip)
    {
        for (var i = nodes.Count - 1; i >= 0; i--)
        {
            var n = nodes[i];
            if (!n.BlocksRaycasts || !n.ScreenRect.Contains(p)) continue;
            if (!ignoreClip && n.Clip is { } clip && !clip.Contains(p)) continue;
            if (!CatchesPointer(n.Object)) continue;
            return Bubble(n.Object, n.Canvas);
        }
        return default;
    }

    // Both run every frame under the pointer: index loops, no component lists made.
    private static bool CatchesPointer(GameObject go)
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            if (c is Graphic { RaycastTarget: true } or Selectable or ScrollRect) return true;
        }
        return false;
    }

    /// <summary>The control and strip a hit belongs to: the nearest enabled ones above it.</summary>
    private static PointerHit Bubble(GameObject hit, Canvas canvas)
    {
        Selectable? control = null;
        ScrollRect? scroll = null;
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            if (control is null && scroll is null) control = FirstEnabledSelectable(go);
            scroll ??= go.GetComponent<ScrollRect>() is { Enabled: true } sr ? sr : null;
            if (ReferenceEquals(go, canvas.GameObject)) break;
        }
        return new PointerHit(hit, control, scroll);
    }

    private static Selectable? FirstEnabledSelectable(GameObject go)
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Selectable { IsDestroyed: false, Enabled: true } s) return s;
        return null;
    }

    // ---- the frame -------------------------------------------------------------------------

    /// <summary>Called by the loop right after input is read, before scripts run.</summary>
    public void ProcessInput(InputState input)
    {
        if (Focused is not null && (!Focused || !Focused.IsUsable)) Focused = null;
        if (input.Blocked)
        {
            CancelPointer();
            Hovered = null;
            return;
        }
        LayOut(Runtime.Current);
        FollowPanels(_nodes);
        Pointer(input);
        Keys(input);
    }

    // What the kept tree was laid out from: the stamp and the screen. -1: nothing kept yet.
    private long _laidOutAt = -1;
    private (int W, int H) _laidOutFor;
    private FocusPanel? _topPanel;

    /// <summary>
    /// The flattened tree for this frame's pointer and keys, laid out again only when something it
    /// is made of changed since the last one (see <see cref="LayoutStamp"/>) or the window was resized:
    /// most frames of play move nothing in the HUD but its texts, which take no part in it.
    /// </summary>
    private void LayOut(Runtime rt)
    {
        var stamp = LayoutStamp.Now;
        var screen = (rt.Screen.Width, rt.Screen.Height);
        if (stamp == _laidOutAt && screen == _laidOutFor) return;
        UiTree.Build(rt.Scenes.LiveRoots, screen.Width, screen.Height, _nodes);
        // The topmost enabled panel depends only on what the stamp follows (objects on or off,
        // components enabled or gone), so it is found with the tree, not every frame.
        _topPanel = null;
        for (var i = _nodes.Count - 1; i >= 0 && _topPanel is null; i--)
            if (PanelOf(_nodes[i].Object) is { Enabled: true } p) _topPanel = p;
        // The stamp read before the walk: a change made while it ran is seen next frame.
        _laidOutAt = stamp;
        _laidOutFor = screen;
    }

    /// <summary>
    /// Finds the topmost open panel; when a new one comes up its default button takes the focus
    /// (retried each frame until the button can be used). When no panel is open, a control out of
    /// the keys' reach (a level's display button the pointer pressed) loses the focus.
    /// </summary>
    private void FollowPanels(List<UiNode> nodes)
    {
        var top = _topPanel;
        if (!ReferenceEquals(top, _openPanel))
        {
            _openPanel = top;
            _panelFocused = false;
        }
        if (top is not null && !_panelFocused)
        {
            var first = top.Default is { IsUsable: true } d && InScope(d.GameObject, nodes) ? d
                : Reachable(nodes).Select(x => x.Control).FirstOrDefault();
            if (first is not null)
            {
                SetFocus(first);
                _panelFocused = true;
            }
        }
        if (Focused is not null && !InScope(Focused.GameObject, nodes))
        {
            Focused = null;
            FocusVisible = false;
        }
    }

    // GetComponent<FocusPanel> by hand: a typed look-up on every HUD object each frame was a generic
    // type test against each of its components; a sealed type's test is one compare.
    private static FocusPanel? PanelOf(GameObject go)
    {
        var components = go.ComponentList;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is FocusPanel { IsDestroyed: false } p) return p;
        return null;
    }

    /// <summary>Whether the keys may reach an object: inside the open panel, or on a canvas that lends its controls to the keys.</summary>
    private bool InScope(GameObject go, List<UiNode> nodes)
    {
        if (OpenPanel is { } panel) return Inside(go, panel.GameObject);
        foreach (var n in nodes)
            if (ReferenceEquals(n.Object, go)) return !n.Canvas.KeyboardOnlyInPanels;
        return true;
    }

    private void Pointer(InputState input)
    {
        var p = input.PointerPosition;
        var hit = Raycast(_nodes, p, ignoreClip: false);
        Hovered = hit.Control is { IsUsable: true } h ? h : null;

        if (input.GetMouseButtonDown(0))
        {
            _pressed = Hovered;
            _pressScroll = hit.Scroll;
            _pressAt = p;
            _dragging = false;
            FocusVisible = false;
            if (_pressed is not null) Focused = _pressed;
            if (_pressed is Slider s) s.SetFromPointer(p);
        }

        if (input.GetMouseButton(0))
        {
            if (_pressed is Slider slider) slider.SetFromPointer(p);
            else if (_pressScroll is not null)
            {
                if (!_dragging && MathF.Abs(p.X - _pressAt.X) > DragThreshold)
                {
                    _dragging = true;
                    _pressed = null; // the card under the finger is not pressed by a drag
                    _pressScroll.BeginDrag();
                    _pressScroll.DragBy(p.X - _pressAt.X);
                }
                else if (_dragging) _pressScroll.DragBy(input.PointerDelta.X);
            }
        }

        if (input.GetMouseButtonUp(0))
        {
            if (_dragging) _pressScroll?.EndDrag();
            else if (_pressed is not null && ReferenceEquals(_pressed, hit.Control) && _pressed.IsUsable) Activate(_pressed);
            _pressed = null;
            _pressScroll = null;
            _dragging = false;
        }

        if (input.ScrollDelta != 0 && hit.Scroll is { } wheelStrip) wheelStrip.Wheel(input.ScrollDelta);
    }

    private void CancelPointer()
    {
        if (_dragging) _pressScroll?.EndDrag();
        _pressed = null;
        _pressScroll = null;
        _dragging = false;
    }

    private void Keys(InputState input)
    {
        var shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        if (Focused is not null && !InScope(Focused.GameObject, _nodes)) Focused = null;
        if (input.GetKeyDown(Key.Tab)) MoveFocus(shift ? -1 : 1);

        var stick = new Vector2(input.GetGamepadAxis(GamepadAxis.LeftX), input.GetGamepadAxis(GamepadAxis.LeftY));
        var dir = Vector2.Zero;
        if (ArrowNavigation)
        {
            if (input.GetKeyDown(Key.Left) || input.GetGamepadButtonDown(GamepadButton.DpadLeft) || Edge(stick.X, _lastStick.X) < 0) dir = -Vector2.UnitX;
            else if (input.GetKeyDown(Key.Right) || input.GetGamepadButtonDown(GamepadButton.DpadRight) || Edge(stick.X, _lastStick.X) > 0) dir = Vector2.UnitX;
            else if (input.GetKeyDown(Key.Up) || input.GetGamepadButtonDown(GamepadButton.DpadUp) || Edge(stick.Y, _lastStick.Y) < 0) dir = -Vector2.UnitY;
            else if (input.GetKeyDown(Key.Down) || input.GetGamepadButtonDown(GamepadButton.DpadDown) || Edge(stick.Y, _lastStick.Y) > 0) dir = Vector2.UnitY;
        }
        _lastStick = stick;
        if (dir != Vector2.Zero)
        {
            // A focused slider takes left / right for its value.
            if (FocusVisible && Focused is Slider s && dir.Y == 0) s.Step(dir.X > 0 ? 1 : -1);
            else Navigate(dir);
        }

        if (Runtime.Current.Actions.Pressed(InputAction.Confirm)
            && FocusVisible && Focused is { IsUsable: true } f)
            Activate(f);
    }

    /// <summary>-1 or +1 in the frame the stick crosses half way; 0 otherwise.</summary>
    private static int Edge(float now, float before)
        => now <= -0.5f && before > -0.5f ? -1 : now >= 0.5f && before < 0.5f ? 1 : 0;

    private static void Activate(Selectable s)
    {
        switch (s)
        {
            case Button b: b.Press(); break;
            case Toggle t: t.Press(); break;
        }
    }

    public void SceneUnloaded(Scene scene)
    {
        if (Focused is not null && !Focused) Focused = null;
        if (_pressed is not null && !_pressed) _pressed = null;
        if (_pressScroll is not null && !_pressScroll) { _pressScroll = null; _dragging = false; }
        if (Hovered is not null && !Hovered) Hovered = null;
    }

    // ---- focus -----------------------------------------------------------------------------

    /// <summary>
    /// Every control the player can reach now, topmost first: usable, on an active canvas, and
    /// not hidden behind something drawn over it (a locked card's padlock, a dialog's backdrop).
    /// </summary>
    public List<Selectable> UsableControls()
    {
        var nodes = UiTree.Build(Runtime.Current);
        return Reachable(nodes).Select(x => x.Control).Reverse().ToList();
    }

    private List<(Selectable Control, Rect Rect)> Reachable(List<UiNode> nodes)
    {
        var list = new List<(Selectable, Rect)>();
        var panel = OpenPanel;
        foreach (var n in nodes)
        {
            if (!n.Interactable) continue;
            if (panel is null ? n.Canvas.KeyboardOnlyInPanels : !Inside(n.Object, panel.GameObject)) continue;
            foreach (var s in n.Object.GetComponents<Selectable>())
            {
                if (!s.IsUsable) continue;
                // Cards scrolled out of the strip are still reachable: the strip follows the focus.
                var top = Raycast(nodes, n.ScreenRect.Center, ignoreClip: true).Control;
                if (ReferenceEquals(top, s)) list.Add((s, n.ScreenRect));
            }
        }
        return list;
    }

    private static bool Inside(GameObject go, GameObject panel)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t.GameObject, panel)) return true;
        return false;
    }

    /// <summary>Tab order: top to bottom, then left to right.</summary>
    public void MoveFocus(int step)
    {
        var controls = Reachable(UiTree.Build(Runtime.Current))
            .OrderBy(x => MathF.Round(x.Rect.Center.Y / 24f)).ThenBy(x => x.Rect.X)
            .Select(x => x.Control).ToList();
        if (controls.Count == 0) { Focused = null; return; }
        var i = Focused is null ? -1 : controls.IndexOf(Focused);
        if (i < 0) i = step > 0 ? -1 : controls.Count;
        SetFocus(controls[((i + step) % controls.Count + controls.Count) % controls.Count]);
    }

    /// <summary>Moves the focus to the nearest control in a screen direction (y down).</summary>
    public void Navigate(Vector2 direction)
    {
        var controls = Reachable(UiTree.Build(Runtime.Current));
        if (controls.Count == 0) { Focused = null; return; }
        var current = controls.FirstOrDefault(x => ReferenceEquals(x.Control, Focused));
        if (current.Control is null || !FocusVisible)
        {
            // The first key press shows where the focus is before it moves it.
            SetFocus(current.Control ?? controls.OrderBy(x => MathF.Round(x.Rect.Center.Y / 24f)).ThenBy(x => x.Rect.X).First().Control);
            return;
        }
        var from = current.Rect.Center;
        Selectable? best = null;
        var bestScore = float.MaxValue;
        foreach (var (c, r) in controls)
        {
            if (ReferenceEquals(c, current.Control)) continue;
            var d = r.Center - from;
            var along = Vector2.Dot(d, direction);
            if (along <= 1f) continue;
            var across = MathF.Abs(direction.X * d.Y - direction.Y * d.X);
            var score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        if (best is not null) SetFocus(best);
    }

    /// <summary>Gives a control the keyboard focus, shown, so Enter presses it (a panel's default button).</summary>
    public void Focus(Selectable s) => SetFocus(s);

    private void SetFocus(Selectable s)
    {
        Focused = s;
        FocusVisible = true;
        s.GetComponentInParent<ScrollRect>()?.ScrollToChild(s.Transform);
    }

    // ---- input scripts ---------------------------------------------------------------------

    /// <summary>An input script's "click Name": the button on the first active object of that name.</summary>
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

    /// <summary>Why "click Name" cannot press anything, in a player's words; null when it can.</summary>
    public string? WhyNotClickable(string objectName)
    {
        if (FindButton(objectName) is { } b)
            return b.IsUsable ? null : $"button '{objectName}' is not interactable";
        var all = Runtime.Current.Scenes.AllObjects(includeInactive: true).Where(g => g.Name == objectName).ToList();
        if (all.Count == 0) return $"no object named '{objectName}' in the loaded scenes";
        if (all.All(g => g.GetComponent<Button>() is null)) return $"object '{objectName}' has no button";
        return $"button '{objectName}' is not active";
    }
}
