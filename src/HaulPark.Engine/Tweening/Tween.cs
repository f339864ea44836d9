using System.Numerics;
using HaulPark.Engine.Core;

namespace HaulPark.Engine.Tweening;

/// <summary>How a tween moves between its start and its end.</summary>
public enum Ease
{
    Linear,
    /// <summary>Starts and ends gently; what a tween uses unless told otherwise.</summary>
    Smooth,
    InQuad,
    OutQuad,
    InOutSine,
    OutBack,
}

public enum TweenProperty
{
    LocalRotation,
    LocalPosition,
    LocalScaleY,
}

/// <summary>
/// One running animation of a transform: where it goes, how long it takes, its ease, a start delay
/// and what to do on completion. Runs in scaled game time, so a paused game holds it; dies with
/// its object without calling its completion. A tween of an object with a moving rigid body
/// carries the body: while it moves it, the body goes at the tween's speed (it does not gather
/// fall speed against it) and leaves the tween with that speed; while it turns it, the body does
/// not spin.
/// </summary>
public sealed class TweenHandle
{
    internal TweenHandle(Transform target, TweenProperty property, Vector3 to, float duration)
    {
        Target = target;
        Property = property;
        To = to;
        Duration = Math.Max(0f, float.IsFinite(duration) ? duration : 0f);
    }

    public Transform Target { get; }
    public TweenProperty Property { get; }
    public Vector3 To { get; }
    public float Duration { get; }
    public Ease Ease { get; private set; } = Ease.Smooth;
    public float Delay { get; private set; }
    public bool IsDone { get; internal set; }
    public bool Cancelled { get; private set; }
    internal Action? Completed;
    internal float Elapsed;
    internal bool Started;
    internal Vector3 FromVector;
    internal Quaternion FromRotation;
    internal Quaternion ToRotation;
    internal Physics.Rigidbody? Body;
    // Where the tween put its object last; the body's speed is the tween's step from there, not
    // from wherever the physics step moved it since.
    internal Vector3 LastPosition;

    public TweenHandle SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public TweenHandle SetDelay(float seconds)
    {
        Delay = Math.Max(0f, float.IsFinite(seconds) ? seconds : 0f);
        return this;
    }

    public TweenHandle OnComplete(Action action)
    {
        Completed += action;
        return this;
    }

    public void Cancel() => Cancelled = true;

    /// <summary>Eased progress 0..1 for a linear one.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            Ease.Linear => t,
            Ease.Smooth => t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f,
            Ease.InQuad => t * t,
            Ease.OutQuad => 1f - (1f - t) * (1f - t),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
            Ease.OutBack => 1f + 2.70158f * MathF.Pow(t - 1f, 3f) + 1.70158f * MathF.Pow(t - 1f, 2f),
            _ => t,
        };
    }
}

/// <summary>
/// The tweening package: animates a transform's local rotation (to euler angles, the shortest way
/// round), local position or local Y scale. The ship's door, the loading ramps and the stunt flights
/// are tweens.
/// </summary>
public sealed class Tweener : IRuntimeModule
{
    private readonly List<TweenHandle> _running = [];

    public int Order => 10;

    public static Tweener Of(Runtime rt) => rt.Module<Tweener>();

    public int Count => _running.Count;

    internal TweenHandle Add(TweenHandle h)
    {
        _running.Add(h);
        return h;
    }

    /// <summary>Stops every tween of <paramref name="target"/> where it is.</summary>
    public void Cancel(Transform target)
    {
        foreach (var t in _running)
            if (ReferenceEquals(t.Target, target)) t.Cancel();
    }

    public bool IsTweening(Transform target) => _running.Any(t => ReferenceEquals(t.Target, target) && !t.Cancelled && !t.IsDone);

    void IRuntimeModule.Update(float dt)
    {
        if (_running.Count == 0 || dt <= 0f) return;
        // Completions may start new tweens; they run from the next frame.
        var n = _running.Count;
        for (var i = 0; i < n; i++)
        {
            var h = _running[i];
            if (h.Cancelled || h.IsDone) continue;
            if (h.Target.IsDestroyed) { h.Cancel(); continue; }
            h.Elapsed += dt;
            if (h.Elapsed < h.Delay) continue;
            if (!h.Started) Begin(h);
            var t = h.Duration <= 0f ? 1f : (h.Elapsed - h.Delay) / h.Duration;
            Apply(h, TweenHandle.Evaluate(h.Ease, t), t >= 1f, dt);
            if (t < 1f) continue;
            h.IsDone = true;
            if (h.Completed is not null)
                Runtime.Current.Guard(h, static h => h.Completed!(), static h => $"Tween completion on '{h.Target.Name}'");
        }
        _running.RemoveAll(static h => h.IsDone || h.Cancelled);
    }

    void IRuntimeModule.SceneUnloaded(Scene scene) => _running.RemoveAll(static h => h.Target.IsDestroyed);

    private static void Begin(TweenHandle h)
    {
        h.Started = true;
        var t = h.Target;
        h.Body = h.Property == TweenProperty.LocalScaleY ? null : t.GameObject.GetComponent<Physics.Rigidbody>();
        switch (h.Property)
        {
            case TweenProperty.LocalRotation:
                h.FromRotation = t.LocalRotation;
                h.ToRotation = Transform.FromEuler(h.To);
                // The shortest way round: both ends on the same side of the quaternion sphere.
                if (Quaternion.Dot(h.FromRotation, h.ToRotation) < 0) h.ToRotation = -h.ToRotation;
                break;
            case TweenProperty.LocalPosition:
                h.FromVector = t.LocalPosition;
                h.LastPosition = t.Position;
                break;
            case TweenProperty.LocalScaleY:
                h.FromVector = t.LocalScale;
                break;
        }
    }

    private static void Apply(TweenHandle h, float k, bool last, float dt)
    {
        var t = h.Target;
        var body = h.Body is { IsKinematic: false, IsActiveAndEnabled: true } b ? b : null;
        switch (h.Property)
        {
            case TweenProperty.LocalRotation:
                t.LocalRotation = last ? h.ToRotation : Quaternion.Slerp(h.FromRotation, h.ToRotation, k);
                if (body is not null) body.AngularVelocity = Vector3.Zero;
                break;
            case TweenProperty.LocalPosition:
                t.LocalPosition = last ? h.To : Vector3.Lerp(h.FromVector, h.To, k);
                if (body is not null) body.Velocity = (t.Position - h.LastPosition) / dt;
                h.LastPosition = t.Position;
                break;
            case TweenProperty.LocalScaleY:
                var s = t.LocalScale;
                t.LocalScale = s with { Y = last ? h.To.Y : h.FromVector.Y + (h.To.Y - h.FromVector.Y) * k };
                break;
        }
    }
}

/// <summary>Script-facing tween calls: <c>Tween.LocalRotate(door, rot, 3f).OnComplete(...)</c>.</summary>
public static class Tween
{
    private static Tweener Module => Tweener.Of(Runtime.Current);

    /// <summary>Turns to <paramref name="eulerDegrees"/> (local), the shortest way round.</summary>
    public static TweenHandle LocalRotate(Transform target, Vector3 eulerDegrees, float duration)
        => Module.Add(new TweenHandle(target, TweenProperty.LocalRotation, eulerDegrees, duration));

    public static TweenHandle LocalMove(Transform target, Vector3 localPosition, float duration)
        => Module.Add(new TweenHandle(target, TweenProperty.LocalPosition, localPosition, duration));

    public static TweenHandle LocalScaleY(Transform target, float y, float duration)
        => Module.Add(new TweenHandle(target, TweenProperty.LocalScaleY, new Vector3(0, y, 0), duration));

    public static void Cancel(Transform target) => Module.Cancel(target);

    public static bool IsTweening(Transform target) => Module.IsTweening(target);
}
