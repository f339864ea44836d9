using System.Numerics;

namespace HaulPark.Engine.Ui;

/// <summary>
/// One named state's animation: over <see cref="Duration"/> seconds it moves the object's alpha,
/// slide offset (reference units) and scale from one value to another. Null means "leave alone".
/// </summary>
public sealed record AnimationClip(string Name, float Duration,
    (float From, float To)? Alpha = null,
    (Vector2 From, Vector2 To)? Slide = null,
    (Vector3 From, Vector3 To)? Scale = null,
    bool Loop = false,
    bool Unscaled = false);

/// <summary>A change of state when a trigger fires or a bool has a value; From null means any state.</summary>
public sealed record AnimatorTransition(string? From, string To, string? Trigger = null, string? Bool = null, bool BoolValue = true,
    bool AfterClipEnds = false);

/// <summary>The states and transitions of an animator, authored by the scene.</summary>
public sealed class AnimatorController
{
    public List<AnimationClip> States { get; } = [];
    public List<AnimatorTransition> Transitions { get; } = [];
    public string? DefaultState { get; set; }

    public AnimatorController State(AnimationClip clip)
    {
        States.Add(clip);
        DefaultState ??= clip.Name;
        return this;
    }

    public AnimatorController On(string? from, string to, string? trigger = null, string? boolName = null, bool boolValue = true)
    {
        Transitions.Add(new AnimatorTransition(from, to, trigger, boolName, boolValue));
        return this;
    }

    public AnimatorController Then(string from, string to)
    {
        Transitions.Add(new AnimatorTransition(from, to, AfterClipEnds: true));
        return this;
    }
}

/// <summary>
/// Plays simple state animations (fade, slide, scale) on a UI or scene object, driven by bool and
/// trigger parameters or by playing a state by name. Runs in scaled time unless a clip says not.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private AnimationClip? _state;
    private float _stateTime;

    public AnimatorController? Controller { get; set; }
    public string? CurrentState => _state?.Name;
    public float NormalizedTime => _state is { Duration: > 0 } s ? _stateTime / s.Duration : 1f;

    /// <summary>Every trigger ever set, in order (tests and traces read this).</summary>
    public List<string> TriggerHistory { get; } = [];

    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    public void SetTrigger(string name)
    {
        _triggers.Add(name);
        TriggerHistory.Add(name);
        if (IsActiveAndEnabled) Evaluate();
    }

    public void ResetTrigger(string name) => _triggers.Remove(name);

    public void Play(string stateName)
    {
        var clip = Controller?.States.FirstOrDefault(s => s.Name == stateName);
        if (clip is null)
        {
            Log.Warning($"Animator on '{Name}' has no state '{stateName}'");
            return;
        }
        Enter(clip);
    }

    protected internal override void OnEnable()
    {
        if (_state is null && Controller?.DefaultState is { } d) Play(d);
    }

    private void Enter(AnimationClip clip)
    {
        _state = clip;
        _stateTime = 0;
        Apply();
    }

    protected internal override void Update()
    {
        if (_state is null) return;
        var dt = _state.Unscaled ? Core.Time.UnscaledDeltaTime : Core.Time.DeltaTime;
        _stateTime += dt;
        if (_state.Loop && _state.Duration > 0) _stateTime %= _state.Duration;
        Apply();
        Evaluate();
    }

    private void Evaluate()
    {
        if (Controller is null) return;
        foreach (var t in Controller.Transitions)
        {
            if (t.From is not null && t.From != _state?.Name) continue;
            if (t.To == _state?.Name && t.From is null && t.Trigger is null && t.Bool is not null) continue;
            bool fire;
            if (t.Trigger is not null) fire = _triggers.Contains(t.Trigger);
            else if (t.Bool is not null) fire = GetBool(t.Bool) == t.BoolValue && t.To != _state?.Name;
            else fire = t.AfterClipEnds && _state is not null && !_state.Loop && _stateTime >= _state.Duration;
            if (!fire) continue;
            if (t.Trigger is not null) _triggers.Remove(t.Trigger);
            var clip = Controller.States.FirstOrDefault(s => s.Name == t.To);
            if (clip is not null) Enter(clip);
            return;
        }
    }

    private void Apply()
    {
        if (_state is null) return;
        var k = _state.Duration <= 0 ? 1f : Math.Clamp(_stateTime / _state.Duration, 0f, 1f);
        var e = k * k * (3 - 2 * k);
        if (_state.Alpha is { } a)
        {
            var alpha = a.From + (a.To - a.From) * e;
            var group = GetComponent<CanvasGroup>();
            if (group is not null) group.Alpha = alpha;
            else if (GetComponent<Graphic>() is { } g) g.Tint = g.Tint with { A = alpha };
        }
        if (_state.Slide is { } s && GetComponent<RectTransform>() is { } rt)
            rt.AnimatedOffset = Vector2.Lerp(s.From, s.To, e);
        if (_state.Scale is { } sc)
            Transform.LocalScale = Vector3.Lerp(sc.From, sc.To, e);
    }
}
