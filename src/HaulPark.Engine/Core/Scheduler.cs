using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace HaulPark.Engine.Core;

/// <summary>
/// Delayed calls by operation name and timed routines. Both run in scaled game time, so at time
/// scale 0 nothing delayed advances; both die with the component that owns them.
/// </summary>
internal sealed class Scheduler
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> MethodCache = new();

    private readonly Runtime _rt;
    private readonly List<DelayedCall> _calls = [];
    private readonly List<Routine> _routines = [];

    public Scheduler(Runtime rt) => _rt = rt;

    private sealed class DelayedCall
    {
        public required Component Owner;
        public required string Name;
        public required Action Action;
        public double Due;
        public float Repeat; // < 0: once
        public bool Cancelled;
    }

    private sealed class Routine
    {
        public required Coroutine Handle;
        public readonly Stack<IEnumerator> Stack = new();
        public object? Wait;
        public double WaitUntilTime;
        public bool Realtime;
        public long LastStepFrame;
        public bool Stopped;
    }

    // ---- delayed calls ---------------------------------------------------------------------

    public void Invoke(Component owner, string name, Action? action, float delay, float repeat)
    {
        if (owner.IsDestroyed) return;
        action ??= Bind(owner, name);
        _calls.Add(new DelayedCall
        {
            Owner = owner,
            Name = name,
            Action = action,
            Due = _rt.Time.ScaledTime + Math.Max(0f, delay),
            Repeat = repeat,
        });
    }

    private static Action Bind(Component owner, string name)
    {
        var m = MethodCache.GetOrAdd((owner.GetType(), name), static key =>
            key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
                null, Type.EmptyTypes, null));
        if (m is null)
            throw new MissingMethodException($"{owner.GetType().Name} has no operation {name}() to invoke");
        return (Action)Delegate.CreateDelegate(typeof(Action), owner, m);
    }

    public void CancelInvoke(Component owner, string? name)
    {
        foreach (var c in _calls)
            if (ReferenceEquals(c.Owner, owner) && (name is null || c.Name == name)) c.Cancelled = true;
    }

    public bool IsInvoking(Component owner, string? name)
    {
        foreach (var c in _calls)
            if (!c.Cancelled && ReferenceEquals(c.Owner, owner) && (name is null || c.Name == name)) return true;
        return false;
    }

    /// <summary>Fires every call that is due, in the order they fall due.</summary>
    public void RunDelayedCalls()
    {
        var now = _rt.Time.ScaledTime + 1e-7;
        var due = new List<DelayedCall>();
        foreach (var c in _calls)
            if (!c.Cancelled && c.Due <= now) due.Add(c);
        if (due.Count == 0)
        {
            _calls.RemoveAll(static c => c.Cancelled);
            return;
        }
        due.Sort(static (a, b) => a.Due.CompareTo(b.Due));
        foreach (var c in due)
        {
            if (c.Cancelled || c.Owner.IsDestroyed) { c.Cancelled = true; continue; }
            if (c.Repeat < 0f) c.Cancelled = true;
            else c.Due = c.Repeat <= 0f ? now : c.Due + c.Repeat;
            _rt.Guard(c.Owner, c.Name, c.Action);
        }
        _calls.RemoveAll(static c => c.Cancelled);
    }

    // ---- timed routines --------------------------------------------------------------------

    public Coroutine StartCoroutine(Component owner, IEnumerator routine, string? name)
    {
        var handle = new Coroutine(owner, name ?? RoutineName(routine));
        if (owner.IsDestroyed) { handle.IsFinished = true; return handle; }
        var r = new Routine { Handle = handle };
        r.Stack.Push(routine);
        _routines.Add(r);
        r.LastStepFrame = _rt.Time.FrameCount;
        Step(r);
        return handle;
    }

    /// <summary>The method a compiler-built iterator came from: "&lt;Fill&gt;d__3" is "Fill".</summary>
    internal static string RoutineName(IEnumerator routine)
    {
        var n = routine.GetType().Name;
        if (n.Length > 2 && n[0] == '<')
        {
            var end = n.IndexOf('>', StringComparison.Ordinal);
            if (end > 1) return n[1..end];
        }
        return n;
    }

    public void StopCoroutines(Component owner, string? name)
    {
        foreach (var r in _routines)
            if (ReferenceEquals(r.Handle.Owner, owner) && (name is null || r.Handle.Name == name)) Finish(r);
    }

    public void Stop(Coroutine handle)
    {
        foreach (var r in _routines)
            if (ReferenceEquals(r.Handle, handle)) Finish(r);
    }

    private static void Finish(Routine r)
    {
        r.Stopped = true;
        r.Handle.IsFinished = true;
    }

    public void ForgetOwner(Component owner)
    {
        CancelInvoke(owner, null);
        StopCoroutines(owner, null);
    }

    public void RunRoutines()
    {
        var frame = _rt.Time.FrameCount;
        var n = _routines.Count;
        for (var i = 0; i < n && i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.Stopped || r.LastStepFrame == frame) continue;
            if (!Ready(r)) continue;
            r.LastStepFrame = frame;
            Step(r);
        }
        _routines.RemoveAll(static r => r.Stopped);
    }

    private bool Ready(Routine r)
    {
        switch (r.Wait)
        {
            case null:
                return true;
            case WaitForSeconds:
            case WaitForSecondsRealtime:
                var now = r.Realtime ? _rt.Time.UnscaledTime : _rt.Time.ScaledTime;
                return now + 1e-7 >= r.WaitUntilTime;
            case WaitUntil u:
                return u.Condition();
            case WaitWhile w:
                return !w.Condition();
            case AsyncOperation op:
                return op.IsDone;
            case Coroutine c:
                return c.IsFinished;
            default:
                return true;
        }
    }

    private void Step(Routine r)
    {
        var owner = r.Handle.Owner;
        while (!r.Stopped)
        {
            if (owner.IsDestroyed) { Finish(r); return; }
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e) when (!_rt.RethrowScriptErrors)
            {
                _rt.ReportScriptError(owner, r.Handle.Name, e);
                Finish(r);
                return;
            }
            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0) { Finish(r); return; }
                continue; // the outer routine goes on at once
            }
            var y = top.Current;
            if (y is IEnumerator nested)
            {
                r.Stack.Push(nested);
                continue;
            }
            r.Wait = y;
            switch (y)
            {
                case WaitForSeconds s:
                    r.Realtime = false;
                    r.WaitUntilTime = _rt.Time.ScaledTime + s.Seconds;
                    break;
                case WaitForSecondsRealtime s:
                    r.Realtime = true;
                    r.WaitUntilTime = _rt.Time.UnscaledTime + s.Seconds;
                    break;
                case WaitUntil u when u.Condition():
                case WaitWhile w when !w.Condition():
                    // Unity-style: a condition already met still costs one frame.
                    break;
            }
            return;
        }
    }

    public int PendingCalls => _calls.Count;
    public int RunningRoutines => _routines.Count;
}
