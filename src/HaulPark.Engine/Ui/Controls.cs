using System.Reflection;

namespace HaulPark.Engine.Ui;

/// <summary>
/// What a button or slider calls. Scene builders bind operations the way the editor does, by
/// target component and operation name (with an optional int, float, string or object argument);
/// code may add plain listeners.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = [];
    private readonly List<(Component Target, string Method, object? Arg)> _bound = [];

    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Binds target.method() or target.method(arg) as a scene author would.</summary>
    public void Bind(Component target, string method, object? arg = null)
    {
        Resolve(target, method, arg); // fail at build time, not on the player's click
        _bound.Add((target, method, arg));
    }

    public IReadOnlyList<(Component Target, string Method, object? Arg)> Bindings => _bound;

    public void Invoke()
    {
        foreach (var (target, method, arg) in _bound.ToArray())
        {
            if (!target) continue;
            var m = Resolve(target, method, arg);
            m.Invoke(target, arg is null ? null : [arg]);
        }
        foreach (var l in _listeners.ToArray()) l();
    }

    private static MethodInfo Resolve(Component target, string method, object? arg)
    {
        var flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var m = arg is null
            ? target.GetType().GetMethod(method, flags, null, Type.EmptyTypes, null)
            : target.GetType().GetMethods(flags).FirstOrDefault(x => x.Name == method
                && x.GetParameters() is { Length: 1 } p && p[0].ParameterType.IsInstanceOfType(arg));
        return m ?? throw new MissingMethodException($"{target.GetType().Name} has no operation {method} for this binding");
    }
}

/// <summary>Base of things the pointer, keyboard and gamepad can press.</summary>
public abstract class Selectable : Component
{
    public bool Interactable { get; set; } = true;
    /// <summary>The graphic tinted on hover and press; by default the image on the same object.</summary>
    public Graphic? TargetGraphic { get; set; }
    public Color NormalTint { get; set; } = Color.White;
    public Color HighlightedTint { get; set; } = new(0.92f, 0.92f, 0.92f);
    public Color PressedTint { get; set; } = new(0.75f, 0.75f, 0.75f);
    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);

    /// <summary>True when the player can use it now: interactable, enabled, active, group not locked.</summary>
    public bool IsUsable => Interactable && IsActiveAndEnabled && UiLayout.GroupInteractable(this);

    protected internal override void Awake() => TargetGraphic ??= GetComponent<Graphic>();
}

public sealed class Button : Selectable
{
    public UiEvent OnClick { get; } = new();

    /// <summary>Presses the button as a click would; does nothing when it cannot be used.</summary>
    public bool Press()
    {
        if (!IsUsable) return false;
        Runtime.Current.Module<EventSystem>().NotifyClicked(this);
        OnClick.Invoke();
        return true;
    }
}

public sealed class Slider : Selectable
{
    private float _value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    /// <summary>The filled part of the bar, stretched from the left to the value.</summary>
    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    public event Action<float>? OnValueChanged;

    /// <summary>Clamped to MinValue..MaxValue (and rounded when whole numbers).</summary>
    public float Value
    {
        get => _value;
        set
        {
            var v = float.IsFinite(value) ? Math.Clamp(value, MinValue, MaxValue) : MinValue;
            if (WholeNumbers) v = MathF.Round(v);
            if (v == _value) return;
            _value = v;
            OnValueChanged?.Invoke(v);
        }
    }

    public float NormalizedValue
    {
        get => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;
        set => Value = MinValue + (MaxValue - MinValue) * value;
    }

    /// <summary>Keeps the fill and handle where the value says.</summary>
    protected internal override void LateUpdate()
    {
        var n = NormalizedValue;
        if (FillRect is not null) FillRect.AnchorMax = FillRect.AnchorMax with { X = n };
        if (HandleRect is not null)
        {
            HandleRect.AnchorMin = HandleRect.AnchorMin with { X = n };
            HandleRect.AnchorMax = HandleRect.AnchorMax with { X = n };
        }
    }
}

public sealed class Toggle : Selectable
{
    private bool _isOn;

    public Graphic? Checkmark { get; set; }
    public event Action<bool>? OnValueChanged;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            if (Checkmark is not null) Checkmark.Enabled = value;
            OnValueChanged?.Invoke(value);
        }
    }

    public bool Press()
    {
        if (!IsUsable) return false;
        IsOn = !IsOn;
        return true;
    }
}
