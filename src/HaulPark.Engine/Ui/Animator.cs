using System.Numerics;

namespace HaulPark.Engine.Ui;

public enum AnimationEase
{
    Linear,
    /// <summary>Eases in and out (the default for fades and slides).</summary>
    Smooth,
    EaseOut,
    /// <summary>Overshoots a little and settles: buttons and badges that pop in.</summary>
    EaseOutBack,
}

/// <summary>
/// One named state's animation: over <see cref="Duration"/> seconds it moves the object's alpha
/// (its canvas group, so a whole panel fades), slide offset (reference units), scale, and for
/// scene props local position and rotation (euler degrees), each from one value to another.
/// Null means "leave alone".
/// </summary>
public sealed record AnimationClip(string Name, float Duration,
    (float From, float To)? Alpha = null,
    (Vector2 From, Vector2 To)? Slide = null,
    (Vector3 From, Vector3 To)? Scale = null,
    bool Loop = false,
    bool Unscaled = false,
    (Vector3 From, Vector3 To)? Move = null,
    (Vector3 From, Vector3 To)? Rotate = null,
    AnimationEase Ease = AnimationEase.Smooth,
    /// <summary>Looping clips that run back and forth instead of jumping to the start.</summary>
    bool PingPong = false);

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

    public AnimationClip? Find(string name)
    {
        // A loop, not a search with a lambda: the lambda holding the name was made anew at each
        // play (each pop-up shown).
        foreach (var s in States)
            if (s.Name == name) return s;
        return null;
    }
}

/// <summary>
/// Plays simple state animations (fade, slide, scale, move, turn) on a UI or scene object,
/// driven by bool and trigger parameters or by playing a state by name. Runs in scaled time,
/// so at time scale 0 it holds, unless the clip (or the animator) runs in real time. A disabled
/// animator holds its pose; triggers set meanwhile wait for it.
/// </summary>
public sealed class Animator : Component
{
    private Params _params = new();

    // Its parameters marked as its own when it is made (with its scene), not at its first play:
    // the twelve sparks of a pickup's burst each made theirs as the first coin was taken.
    public Animator() => _params.Owner = new WeakReference<Animator>(this);
    private AnimationClip? _state;
    private float _stateTime;

    /// <summary>Parameters of one animator; a copied object gets its own (see <see cref="Mine"/>).</summary>
    private sealed class Params
    {
        public readonly Dictionary<string, bool> Bools = new(StringComparer.Ordinal);
        public readonly HashSet<string> Triggers = new(StringComparer.Ordinal);
        public readonly List<string> History = [];
        public WeakReference<Animator>? Owner;
    }

    private AnimatorController? _controller;

    /// <summary>The states; an animator given one while running starts in its default state.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            if (IsActiveAndEnabled) EnterDefaultIfNone();
        }
    }

    /// <summary>Runs every clip in real time (menus that animate while the game is paused).</summary>
    public bool UnscaledTime { get; set; }
    /// <summary>Playback speed multiplier.</summary>
    public float Speed { get; set; } = 1f;

    public string? CurrentState => _state?.Name;
    public float NormalizedTime => _state is { Duration: > 0 } s ? _stateTime / s.Duration : 1f;

    /// <summary>Every trigger ever set, in order (tests and traces read this).</summary>
    public List<string> TriggerHistory => Mine().History;

    public void SetBool(string name, bool value)
    {
        Mine().Bools[name] = value;
        if (IsActiveAndEnabled) Evaluate();
    }

    public bool GetBool(string name) => Mine().Bools.TryGetValue(name, out var v) && v;

    public void SetTrigger(string name)
    {
        var p = Mine();
        p.Triggers.Add(name);
        p.History.Add(name);
        if (IsActiveAndEnabled) Evaluate();
    }

    public void ResetTrigger(string name) => Mine().Triggers.Remove(name);

    public bool IsTriggerSet(string name) => Mine().Triggers.Contains(name);

    /// <summary>Starts a state from its beginning (or at a share of its length).</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var clip = Controller?.Find(stateName);
        if (clip is null)
        {
            Log.Warning($"Animator on '{Name}' has no state '{stateName}'");
            return;
        }
        Enter(clip, Math.Clamp(normalizedTime, 0f, 1f) * clip.Duration);
    }

    /// <summary>A copy made by Instantiate shares nothing with the original's parameters.</summary>
    private Params Mine()
    {
        if (_params.Owner is null)
        {
            _params.Owner = new WeakReference<Animator>(this);
            return _params;
        }
        if (_params.Owner.TryGetTarget(out var o) && ReferenceEquals(o, this)) return _params;
        var copy = new Params { Owner = new WeakReference<Animator>(this) };
        foreach (var (k, v) in _params.Bools) copy.Bools[k] = v;
        copy.Triggers.UnionWith(_params.Triggers);
        _params = copy;
        return copy;
    }

    protected internal override void OnEnable()
    {
        EnterDefaultIfNone();
        Evaluate();
    }

    private void EnterDefaultIfNone()
    {
        if (_state is null && _controller?.DefaultState is { } d) Play(d);
    }

    private void Enter(AnimationClip clip, float time = 0f)
    {
        _state = clip;
        _stateTime = time;
        Apply();
    }

    protected internal override void Update()
    {
        if (_state is null) return;
        var dt = (_state.Unscaled || UnscaledTime ? Core.Time.UnscaledDeltaTime : Core.Time.DeltaTime) * Speed;
        _stateTime += dt;
        if (_state.Loop && _state.Duration > 0 && !_state.PingPong) _stateTime %= _state.Duration;
        Apply();
        Evaluate();
    }

    private void Evaluate()
    {
        if (Controller is null) return;
        var p = Mine();
        foreach (var t in Controller.Transitions)
        {
            if (t.From is not null && t.From != _state?.Name) continue;
            bool fire;
            if (t.Trigger is not null) fire = p.Triggers.Contains(t.Trigger);
            else if (t.Bool is not null) fire = GetBool(t.Bool) == t.BoolValue && t.To != _state?.Name;
            else fire = t.AfterClipEnds && _state is not null && !_state.Loop && _stateTime >= _state.Duration;
            if (!fire) continue;
            if (t.Trigger is not null) p.Triggers.Remove(t.Trigger);
            var clip = Controller.Find(t.To);
            if (clip is not null) Enter(clip);
            return;
        }
    }

    private float Progress()
    {
        if (_state is null || _state.Duration <= 0) return 1f;
        var k = _stateTime / _state.Duration;
        if (_state.Loop && _state.PingPong)
        {
            k %= 2f;
            if (k > 1f) k = 2f - k;
        }
        return Math.Clamp(k, 0f, 1f);
    }

    public static float EaseValue(AnimationEase ease, float k) => ease switch
    {
        AnimationEase.Linear => k,
        AnimationEase.EaseOut => 1 - (1 - k) * (1 - k),
        AnimationEase.EaseOutBack => 1 + 2.70158f * MathF.Pow(k - 1, 3) + 1.70158f * MathF.Pow(k - 1, 2),
        _ => k * k * (3 - 2 * k),
    };

    private void Apply()
    {
        if (_state is null) return;
        var e = EaseValue(_state.Ease, Progress());
        if (_state.Alpha is { } a)
        {
            var group = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
            group.Alpha = a.From + (a.To - a.From) * e;
        }
        if (_state.Slide is { } s && GetComponent<RectTransform>() is { } rt)
            rt.AnimatedOffset = Vector2.Lerp(s.From, s.To, e);
        if (_state.Scale is { } sc)
            Transform.LocalScale = Vector3.Lerp(sc.From, sc.To, e);
        if (_state.Move is { } mv)
            Transform.LocalPosition = Vector3.Lerp(mv.From, mv.To, e);
        if (_state.Rotate is { } ro)
            Transform.LocalEulerAngles = Vector3.Lerp(ro.From, ro.To, e);
    }
}
