using System.Reflection;

namespace HaulPark.Engine.Ui;

/// <summary>
/// Shared machinery of <see cref="UiEvent"/> and <see cref="UiEvent{T}"/>: operations bound the
/// way the scene editor binds them (target object + operation name, an optional fixed argument),
/// plain listeners from code, and a fault in one of them reported without stopping the others.
/// </summary>
public abstract class UiEventBase
{
    private protected readonly List<Binding> BoundList = [];
    private WeakReference<EngineObject>? _owner;

    /// <summary>One bound operation. <c>Dynamic</c>: the control's value is the argument.</summary>
    public sealed record Binding(EngineObject Target, string Method, object? Arg, bool Dynamic)
    {
        internal MethodInfo Info { get; init; } = null!;
    }

    public IReadOnlyList<Binding> Bindings => BoundList;

    /// <summary>The value type a bound operation may take as its argument, if any.</summary>
    private protected abstract Type? DynamicType { get; }

    /// <summary>
    /// Binds target.method() or target.method(arg) as a scene author would (target: a component
    /// or a scene object, e.g. a panel's SetActive with true). A missing operation fails here,
    /// while the scene is built, not on the player's click.
    /// </summary>
    public void Bind(EngineObject target, string method, object? arg = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        var (info, dynamic) = Resolve(target, method, arg);
        BoundList.Add(new Binding(target, method, arg, dynamic) { Info = info });
    }

    private (MethodInfo Info, bool Dynamic) Resolve(EngineObject target, string method, object? arg)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var type = target.GetType();
        var candidates = type.GetMethods(flags).Where(x => x.Name == method).ToList();
        if (arg is not null)
        {
            var m = candidates.FirstOrDefault(x => x.GetParameters() is { Length: 1 } p && p[0].ParameterType.IsInstanceOfType(arg));
            if (m is not null) return (m, false);
        }
        else
        {
            var m = candidates.FirstOrDefault(x => x.GetParameters().Length == 0);
            if (m is not null) return (m, false);
            if (DynamicType is { } dt)
            {
                m = candidates.FirstOrDefault(x => x.GetParameters() is { Length: 1 } p && p[0].ParameterType.IsAssignableFrom(dt));
                if (m is not null) return (m, true);
            }
        }
        var wanted = arg is null ? "()" : $"({arg.GetType().Name})";
        throw new MissingMethodException(candidates.Count == 0
            ? $"{type.Name} '{target.Name}' has no operation {method}"
            : $"{type.Name} '{target.Name}' has no operation {method}{wanted} for this binding");
    }

    private protected void CallBound(Binding b, object? value)
    {
        if (!b.Target) return;
        object?[]? args = b.Dynamic ? [value] : b.Arg is null ? null : [b.Arg];
        var rt = Runtime.CurrentOrNull;
        // The operation's own exception, not the reflection wrapper round it.
        if (rt is null) Call(b, args);
        else rt.Guard((Binding: b, Args: args), static s => Call(s.Binding, s.Args), static s => Where(s.Binding.Target, s.Binding.Method));
    }

    private static void Call(Binding b, object?[]? args)
        => b.Info.Invoke(b.Target, BindingFlags.DoNotWrapExceptions, null, args, null);

    /// <summary>A listener from code, under the loop's fault guard (outside a loop its fault is the caller's).</summary>
    private protected static void Guard<TState>(TState state, Action<TState> call)
    {
        var rt = Runtime.CurrentOrNull;
        if (rt is null) call(state);
        else rt.Guard((State: state, Call: call), static s => s.Call(s.State), static _ => Where(null, "listener"));
    }

    private static string Where(EngineObject? target, string what)
        => target is Component c ? Runtime.Where(c, what) : $"UI operation {what} on '{target?.Name}'";

    /// <summary>
    /// The event of <paramref name="owner"/>. A copied control (a card made from a prefab) starts
    /// with the original's bindings but gets its own list, so binding the copy leaves the
    /// original alone.
    /// </summary>
    internal TEvent OwnedBy<TEvent>(EngineObject owner) where TEvent : UiEventBase
    {
        if (_owner is null)
        {
            _owner = new WeakReference<EngineObject>(owner);
            return (TEvent)this;
        }
        if (_owner.TryGetTarget(out var o) && ReferenceEquals(o, owner)) return (TEvent)this;
        var copy = (TEvent)CopyForOwner();
        copy._owner = new WeakReference<EngineObject>(owner);
        return copy;
    }

    private protected abstract UiEventBase CopyForOwner();
}

/// <summary>What a button calls: bound operations first, in binding order, then listeners.</summary>
public sealed class UiEvent : UiEventBase
{
    private readonly List<Action> _listeners = [];

    private protected override Type? DynamicType => null;

    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var b in BoundList.ToArray()) CallBound(b, null);
        foreach (var l in _listeners.ToArray()) Guard(l, static l => l());
    }

    private protected override UiEventBase CopyForOwner()
    {
        var copy = new UiEvent();
        copy.BoundList.AddRange(BoundList);
        copy._listeners.AddRange(_listeners);
        return copy;
    }
}

/// <summary>
/// What a slider or toggle calls with its new value: operations bound without an argument that
/// take the value (a volume slider bound to SoundsVolume(float)), fixed-argument operations, and
/// listeners.
/// </summary>
public sealed class UiEvent<T> : UiEventBase
{
    private readonly List<Action<T>> _listeners = [];

    private protected override Type? DynamicType => typeof(T);

    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var b in BoundList.ToArray()) CallBound(b, value);
        foreach (var l in _listeners.ToArray()) Guard((Listener: l, Value: value), static s => s.Listener(s.Value));
    }

    private protected override UiEventBase CopyForOwner()
    {
        var copy = new UiEvent<T>();
        copy.BoundList.AddRange(BoundList);
        copy._listeners.AddRange(_listeners);
        return copy;
    }
}
