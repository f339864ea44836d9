using System.Numerics;

namespace HaulPark.Engine.Ui;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

/// <summary>Base of things the pointer, keyboard and gamepad can press.</summary>
public abstract class Selectable : Component
{
    private float _flash;

    /// <summary>False: shown greyed out; clicks, keys and scripted presses do nothing.</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>The graphic tinted on hover and press; by default the image on the same object.</summary>
    public Graphic? TargetGraphic { get; set; }
    public Color NormalTint { get; set; } = Color.White;
    public Color HighlightedTint { get; set; } = new(0.92f, 0.92f, 0.92f);
    public Color PressedTint { get; set; } = new(0.75f, 0.75f, 0.75f);
    public Color SelectedTint { get; set; } = new(0.92f, 0.92f, 0.92f);
    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);
    /// <summary>Seconds (real time, menus fade at any time scale) a tint change takes.</summary>
    public float FadeDuration { get; set; } = 0.1f;

    /// <summary>True when the player can use it now: interactable, enabled, active, group not locked.</summary>
    public bool IsUsable => Interactable && IsActiveAndEnabled && UiLayout.GroupInteractable(this);

    public SelectionState State
    {
        get
        {
            if (!IsUsable) return SelectionState.Disabled;
            var es = Runtime.CurrentOrNull?.EventSystem;
            if (_flash > 0 || es is not null && es.IsPressed(this) && ReferenceEquals(es.Hovered, this)) return SelectionState.Pressed;
            if (es is not null && ReferenceEquals(es.Hovered, this)) return SelectionState.Highlighted;
            if (es is not null && es.FocusVisible && ReferenceEquals(es.Focused, this)) return SelectionState.Selected;
            return SelectionState.Normal;
        }
    }

    public Color TintFor(SelectionState s) => s switch
    {
        SelectionState.Highlighted => HighlightedTint,
        SelectionState.Pressed => PressedTint,
        SelectionState.Selected => SelectedTint,
        SelectionState.Disabled => DisabledTint,
        _ => NormalTint,
    };

    protected internal override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    /// <summary>A control that appears shows its state at once, with no fade from the last one.</summary>
    protected internal override void OnEnable()
    {
        if (TargetGraphic is { } g) g.Tint = TintFor(State);
    }

    protected internal override void Update()
    {
        var dt = Core.Time.UnscaledDeltaTime;
        if (_flash > 0) _flash -= dt;
        if (TargetGraphic is not { } g) return;
        var target = TintFor(State);
        // Each channel moves at a steady rate, arriving within the fade duration.
        var step = FadeDuration <= 0 ? 1f : dt / FadeDuration;
        static float Toward(float a, float b, float d) => MathF.Abs(b - a) <= d ? b : a + MathF.Sign(b - a) * d;
        var t = g.Tint;
        g.Tint = new Color(Toward(t.R, target.R, step), Toward(t.G, target.G, step), Toward(t.B, target.B, step), Toward(t.A, target.A, step));
    }

    /// <summary>Shows the pressed tint briefly after a key or scripted press.</summary>
    protected void Flash() => _flash = MathF.Max(FadeDuration, 0.08f);
}

public sealed class Button : Selectable
{
    private UiEvent _onClick = new();

    public UiEvent OnClick => _onClick = _onClick.OwnedBy<UiEvent>(this);

    /// <summary>Presses the button as a click would; does nothing (false) when it cannot be used.</summary>
    public bool Press()
    {
        if (!IsUsable) return false;
        Flash();
        Runtime.Current.EventSystem.NotifyClicked(this);
        OnClick.Invoke();
        return true;
    }
}

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

public sealed class Slider : Selectable
{
    private float _value;
    private UiEvent<float> _onValueChanged = new();

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    /// <summary>The filled part of the bar, stretched from the start to the value.</summary>
    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }

    public UiEvent<float> OnValueChanged => _onValueChanged = _onValueChanged.OwnedBy<UiEvent<float>>(this);

    /// <summary>Clamped to MinValue..MaxValue (and rounded when whole numbers); NaN counts as the minimum.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the value without calling the bound operations (loading a stored setting).</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public float NormalizedValue
    {
        get => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;
        set => Value = MinValue + (MaxValue - MinValue) * Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
    }

    private bool Horizontal => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void Set(float value, bool notify)
    {
        var lo = MathF.Min(MinValue, MaxValue);
        var hi = MathF.Max(MinValue, MaxValue);
        var v = float.IsFinite(value) ? Math.Clamp(value, lo, hi) : lo;
        if (WholeNumbers) v = MathF.Round(v);
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    /// <summary>One keyboard or d-pad step: a whole number, or a tenth of the range.</summary>
    public void Step(int direction)
    {
        if (!IsUsable) return;
        var step = WholeNumbers ? 1f : (MaxValue - MinValue) / 10f;
        Value += (Reversed ? -direction : direction) * step;
    }

    /// <summary>Moves the value to where the pointer is along the bar.</summary>
    public void SetFromPointer(Vector2 pointer)
    {
        if (!IsUsable) return;
        var area = FillRect?.Transform.Parent?.GameObject.GetComponent<RectTransform>() ?? GetComponent<RectTransform>();
        if (area is null) return;
        var r = area.ScreenRect;
        float n;
        if (Horizontal) n = r.Width > 0 ? (pointer.X - r.X) / r.Width : 0;
        else n = r.Height > 0 ? (r.YMax - pointer.Y) / r.Height : 0;
        NormalizedValue = Reversed ? 1 - Math.Clamp(n, 0f, 1f) : Math.Clamp(n, 0f, 1f);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    /// <summary>Keeps the fill and handle where the value says.</summary>
    protected internal override void LateUpdate() => UpdateVisuals();

    private void UpdateVisuals()
    {
        var n = Math.Clamp(NormalizedValue, 0f, 1f);
        var (start, end) = Reversed ? (1 - n, 1f) : (0f, n);
        if (FillRect is { } f) SetSpan(f, start, end);
        if (HandleRect is { } h)
        {
            var at = Reversed ? 1 - n : n;
            SetSpan(h, at, at);
        }
    }

    /// <summary>Sets the anchors of a bar piece along the slider's axis.</summary>
    private void SetSpan(RectTransform rt, float from, float to)
    {
        if (Horizontal)
        {
            rt.AnchorMin = rt.AnchorMin with { X = from };
            rt.AnchorMax = rt.AnchorMax with { X = to };
        }
        else
        {
            rt.AnchorMin = rt.AnchorMin with { Y = from };
            rt.AnchorMax = rt.AnchorMax with { Y = to };
        }
    }
}

public sealed class Toggle : Selectable
{
    private bool _isOn;
    private Graphic? _checkmark;
    private UiEvent<bool> _onValueChanged = new();

    /// <summary>Shown while the toggle is on.</summary>
    public Graphic? Checkmark
    {
        get => _checkmark;
        set
        {
            _checkmark = value;
            if (value is not null) value.Enabled = _isOn;
        }
    }

    public UiEvent<bool> OnValueChanged => _onValueChanged = _onValueChanged.OwnedBy<UiEvent<bool>>(this);

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            if (_checkmark is not null) _checkmark.Enabled = value;
            OnValueChanged.Invoke(value);
        }
    }

    public bool Press()
    {
        if (!IsUsable) return false;
        Flash();
        IsOn = !IsOn;
        return true;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (_checkmark is not null) _checkmark.Enabled = _isOn;
    }
}
