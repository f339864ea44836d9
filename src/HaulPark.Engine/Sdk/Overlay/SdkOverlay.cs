using System.Numerics;
using HaulPark.Engine.Ui;
using HaulPark.Engine.Input;

namespace HaulPark.Engine.Sdk.Overlay;

/// <summary>
/// The layer the ad and consent stand-ins draw on: one canvas above every game screen, living in
/// the scene that survives loads, laid out in window pixels. A modal panel (a full-screen ad, a
/// consent form) takes the input away from the game while it is up; its own buttons read the raw
/// pointer, so the player can always close it.
/// </summary>
public sealed class SdkOverlay : IRuntimeModule
{
    public const int CanvasSortOrder = 30000;

    private readonly List<GameObject> _modals = [];
    private GameObject? _root;
    private Canvas? _canvas;
    private Button? _keyFocus;

    public int Order => 100;

    public static SdkOverlay Current => Runtime.Current.Module<SdkOverlay>();

    /// <summary>The overlay canvas object, created on first use.</summary>
    public GameObject Root
    {
        get
        {
            if (_root) return _root!;
            _root = new GameObject("SdkOverlay");
            _root.AddComponent<RectTransform>().Stretch();
            _canvas = _root.AddComponent<Canvas>();
            _canvas.SortOrder = CanvasSortOrder;
            FitToScreen();
            EngineObject.DontDestroyOnLoad(_root);
            return _root;
        }
    }

    /// <summary>The modal panel on top, if any.</summary>
    public GameObject? TopModal => _modals.Count > 0 ? _modals[^1] : null;

    public bool HasModal => _modals.Count > 0;

    /// <summary>Puts a panel above everything and takes the game's input while it is up.</summary>
    public void PushModal(GameObject panel)
    {
        _modals.Add(panel);
        Runtime.Current.Input.Blocked = true;
    }

    /// <summary>Removes a modal panel; the game gets its input back when the last one goes.</summary>
    public void PopModal(GameObject panel)
    {
        if (!_modals.Remove(panel)) return;
        EngineObject.Destroy(panel);
        if (_modals.Count == 0) Runtime.Current.Input.Blocked = false;
    }

    public void Update(float dt)
    {
        FitToScreen();
        _modals.RemoveAll(static m => !m);
        var top = TopModal;
        if (top is null) return;
        var input = Runtime.Current.Input;
        Keys(top, input);
        if (!input.RawMouseButtonDown(0)) return;
        var buttons = top.GetComponentsInChildren<Button>();
        for (var i = buttons.Count - 1; i >= 0; i--)
        {
            var b = buttons[i];
            var rt = b.GetComponent<RectTransform>();
            if (b.IsUsable && rt is not null && rt.ScreenRect.Contains(input.PointerPosition))
            {
                b.Press();
                return;
            }
        }
    }

    /// <summary>
    /// The keyboard on a modal panel: Tab and the arrows walk its buttons (left to right, top to
    /// bottom), Enter or Space presses the one shown. Nothing is chosen until a key is pressed, so
    /// Enter alone never answers a consent question for the player.
    /// </summary>
    private void Keys(GameObject top, Input.InputState input)
    {
        var buttons = top.GetComponentsInChildren<Button>().Where(b => b.IsUsable && b.GetComponent<RectTransform>() is not null)
            .OrderBy(b => MathF.Round(b.GetComponent<RectTransform>()!.ScreenRect.Center.Y / 24f))
            .ThenBy(b => b.GetComponent<RectTransform>()!.ScreenRect.X).ToList();
        if (_keyFocus is not null && (!_keyFocus || !buttons.Contains(_keyFocus))) _keyFocus = null;
        if (buttons.Count == 0) return;
        var step = input.RawKeyDown(Input.Key.Tab) || input.RawKeyDown(Input.Key.Right) || input.RawKeyDown(Input.Key.Down) ? 1
            : input.RawKeyDown(Input.Key.Left) || input.RawKeyDown(Input.Key.Up) ? -1 : 0;
        if (step != 0)
        {
            var i = _keyFocus is null ? (step > 0 ? -1 : buttons.Count) : buttons.IndexOf(_keyFocus);
            _keyFocus = buttons[((i + step) % buttons.Count + buttons.Count) % buttons.Count];
            // The game's own focus ring marks it; the game's keys are held back meanwhile.
            Runtime.Current.EventSystem.Focus(_keyFocus);
        }
        else if (_keyFocus is { } chosen && (input.RawKeyDown(Input.Key.Enter) || input.RawKeyDown(Input.Key.Space)))
        {
            _keyFocus = null;
            chosen.Press();
        }
    }

    // One reference unit is one window pixel, whatever the window's size.
    private void FitToScreen()
    {
        if (_canvas is null || !_canvas) return;
        var s = Runtime.Current.Screen;
        _canvas.ReferenceResolution = new Vector2(Math.Max(1, s.Width), Math.Max(1, s.Height));
    }

    // ---- building blocks for the stand-ins' panels -----------------------------------------

    public static GameObject Panel(Transform parent, string name, Color color)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Stretch();
        go.AddComponent<Image>().Color = color;
        return go;
    }

    public static Text Label(Transform parent, string name, string text, int size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Stretch();
        var t = go.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = alignment;
        t.Bold = true;
        return t;
    }

    public static Button TextButton(Transform parent, string name, string label, int fontSize, Color color, Action onClick)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>();
        var image = go.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = 8;
        var b = go.AddComponent<Button>();
        b.OnClick.AddListener(onClick);
        Label(go.Transform, "Label", label, fontSize, Color.White);
        return b;
    }

    /// <summary>The small yellow "Ad" mark every house creative carries.</summary>
    public static GameObject AdBadge(Transform parent, bool test, float scale)
    {
        var badge = new GameObject("AdBadge", parent);
        var w = (test ? 64 : 30) * scale;
        badge.AddComponent<RectTransform>().Place(new Vector2(0, 1), new Vector2(w, 18 * scale), new Vector2(3 * scale, -3 * scale));
        var img = badge.AddComponent<Image>();
        img.Color = new Color(1f, 0.8f, 0.1f);
        img.CornerRadius = 3 * scale;
        img.RaycastTarget = false;
        Label(badge.Transform, "Text", test ? "Test Ad" : "Ad", (int)MathF.Round(13 * scale), new Color(0.1f, 0.1f, 0.1f));
        return badge;
    }
}
