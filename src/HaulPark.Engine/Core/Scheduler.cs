using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace HaulPark.Engine.Core;

/// <summary>
/// Delayed calls by operation name and timed routines. Both run in scaled game time, so at time
/// scale 0 nothing delayed advances; both die with the component that owns them. The per-frame
/// passes allocate nothing: a level runs for minutes with dozens of timers and blinking lights.
/// Nor does a delayed call asked for again (a pop-up hidden 3 s after each coin): the call's
/// record comes back for reuse once it is done, and an operation named by a string is bound to
/// its component once.
/// </summary>
internal sealed class Scheduler
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> MethodCache = new();

    /// <summary>The shortest repeat: a rate of 0 would otherwise fire every frame with time stopped.</summary>
    internal const float MinRepeat = 1e-5f;

    private readonly Runtime _rt;
    private readonly List<DelayedCall> _calls = new(32);
    private readonly Stack<DelayedCall> _freeCalls = new(32);
    // Sized so that the first calls falling due together do not grow it in play.
    private readonly List<DelayedCall> _due = new(16);
    private readonly List<Routine> _routines = [];
    private long _sequence;
    private bool _callsDirty;
    private bool _routinesDirty;

    public Scheduler(Runtime rt)
    {
        _rt = rt;
        // A level's blinking lights and pop-ups keep a few dozen calls waiting at once: their
        // records are made here, not as play first needs each.
        for (var i = 0; i < 32; i++) _freeCalls.Push(new DelayedCall());
    }

    private sealed class DelayedCall
    {
        public Component Owner = null!;
        public string Name = null!;
        public Action Action = null!;
        public double Due;
        public long Sequence;
        public float Repeat; // < 0: once
        public bool Cancelled;
    }

    /// <summary>Earlier due time first; calls due together run in the order they were asked for.</summary>
    private static readonly Comparison<DelayedCall> DueOrder = static (a, b) =>
    {
        var c = a.Due.CompareTo(b.Due);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    };

    private sealed class Routine
    {
        public required Coroutine Handle;
        public readonly Stack<IEnumerator> Stack = new();
        public object? Wait;
        public double WaitUntilTime;
        public long LastStepFrame;
        public bool Stopped;
    }

    // ---- delayed calls ---------------------------------------------------------------------

    public void Invoke(Component owner, string name, Action? action, float delay, float repeat)
    {
        if (owner.IsDestroyed) return;
        if (action is null)
        {
            action = Bind(owner, name);
            if (action is null) return;
        }
        if (repeat >= 0f && !(repeat >= MinRepeat)) repeat = MinRepeat; // also catches NaN
        var call = _freeCalls.Count > 0 ? _freeCalls.Pop() : new DelayedCall();
        call.Owner = owner;
        call.Name = name;
        call.Action = action;
        call.Due = _rt.Time.ScaledTime + (float.IsFinite(delay) ? Math.Max(0f, delay) : 0f);
        call.Sequence = _sequence++;
        call.Repeat = repeat;
        call.Cancelled = false;
        _calls.Add(call);
    }

    private Action? Bind(Component owner, string name)
    {
        // A component names a handful of operations at most: a short list, searched in order.
        var bound = owner.BoundCalls;
        var free = 0;
        if (bound is not null)
        {
            for (; free < bound.Length && bound[free].Name is not null; free++)
                if (bound[free].Name == name && ReferenceEquals(bound[free].Call.Target, owner)) return bound[free].Call;
        }
        var m = MethodCache.GetOrAdd((owner.GetType(), name), static key =>
            key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
                null, Type.EmptyTypes, null));
        if (m is not null)
        {
            var action = (Action)Delegate.CreateDelegate(typeof(Action), owner, m);
            if (bound is null || free == bound.Length) Array.Resize(ref bound, Math.Max(2, free * 2));
            bound[free] = (name, action);
            owner.BoundCalls = bound;
            return action;
        }
        _rt.ScriptFault(owner, "Invoke",
            new MissingMethodException($"{owner.GetType().Name} has no operation {name}() to invoke"));
        return null;
    }

    public void CancelInvoke(Component owner, string? name)
    {
        foreach (var c in _calls)
        {
            if (c.Cancelled || !ReferenceEquals(c.Owner, owner) || (name is not null && c.Name != name)) continue;
            c.Cancelled = true;
            _callsDirty = true;
        }
    }

    public bool IsInvoking(Component owner, string? name)
    {
        foreach (var c in _calls)
            if (!c.Cancelled && ReferenceEquals(c.Owner, owner) && (name is null || c.Name == name)) return true;
        return false;
    }

    /// <summary>Fires every call that is due, in the order they fall due; each at most once a frame.</summary>
    public void RunDelayedCalls()
    {
        if (_calls.Count == 0) return;
        var clock = _rt.Time;
        var due = _due;
        foreach (var c in _calls)
            if (!c.Cancelled && clock.ScaledReached(c.Due)) due.Add(c);
        if (due.Count > 1) due.Sort(DueOrder); // a cached delegate: sorting with an IComparer allocates one per call
        try
        {
            for (var i = 0; i < due.Count; i++)
            {
                var c = due[i];
                if (c.Cancelled) continue;
                if (c.Owner.IsDestroyed || c.Repeat < 0f)
                {
                    c.Cancelled = true;
                    _callsDirty = true;
                    if (c.Owner.IsDestroyed) continue;
                }
                else
                {
                    // Keep the rhythm of the first due time; a rate faster than the frames (or a
                    // long hitch) fires once this frame and then again a whole period later.
                    c.Due += c.Repeat;
                    if (clock.ScaledReached(c.Due)) c.Due = clock.ScaledTime + c.Repeat;
                }
                _rt.Guard(c.Owner, c.Name, c.Action);
            }
        }
        finally
        {
            due.Clear();
        }
        if (_callsDirty)
        {
            _callsDirty = false;
            DropCancelled();
        }
    }

    /// <summary>Takes the cancelled and finished calls out, in order, and keeps their records for the next ones.</summary>
    private void DropCancelled()
    {
        var kept = 0;
        for (var i = 0; i < _calls.Count; i++)
        {
            var c = _calls[i];
            if (!c.Cancelled)
            {
                _calls[kept++] = c;
                continue;
            }
            c.Owner = null!;
            c.Action = null!;
            _freeCalls.Push(c);
        }
        _calls.RemoveRange(kept, _calls.Count - kept);
    }

    // ---- timed routines --------------------------------------------------------------------

    public Coroutine StartCoroutine(Component owner, IEnumerator routine, string? name)
    {
        var handle = new Coroutine(owner, name ?? RoutineName(routine));
        if (owner.IsDestroyed)
        {
            handle.IsFinished = true;
            return handle;
        }
        if (!owner.GameObject.ActiveInHierarchy)
        {
            // As the editor's engine does: a routine of a hidden panel would otherwise run unseen.
            handle.IsFinished = true;
            _rt.ScriptFault(owner, "StartCoroutine", new InvalidOperationException(
                $"Coroutine '{handle.Name}' couldn't be started because the game object '{owner.Name}' is inactive"));
            return handle;
        }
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
            if (!r.Stopped && ReferenceEquals(r.Handle.Owner, owner) && (name is null || r.Handle.Name == name)) Finish(r);
    }

    public void Stop(Coroutine handle)
    {
        foreach (var r in _routines)
            if (ReferenceEquals(r.Handle, handle)) Finish(r);
    }

    private void Finish(Routine r)
    {
        r.Stopped = true;
        r.Wait = null;
        r.Handle.IsFinished = true;
        _routinesDirty = true;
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
        if (_routinesDirty)
        {
            _routinesDirty = false;
            _routines.RemoveAll(static r => r.Stopped);
        }
    }

    private bool Ready(Routine r)
    {
        switch (r.Wait)
        {
            case null:
                return true;
            case WaitForSeconds:
                return _rt.Time.ScaledReached(r.WaitUntilTime);
            case WaitForSecondsRealtime:
                return _rt.Time.UnscaledReached(r.WaitUntilTime);
            case WaitUntil u:
                return Check(r, u.Condition, true);
            case WaitWhile w:
                return Check(r, w.Condition, false);
            case AsyncOperation op:
                return op.IsDone;
            case Coroutine c:
                return c.IsFinished;
            default:
                return true;
        }
    }

    /// <summary>A condition that throws ends its routine like a throwing step does.</summary>
    private bool Check(Routine r, Func<bool> condition, bool want)
    {
        try
        {
            return condition() == want;
        }
        catch (Exception e) when (_rt.Catches(e))
        {
            _rt.ReportScriptError(r.Handle.Owner, r.Handle.Name, e);
            Finish(r);
            return false;
        }
    }

    private void Step(Routine r)
    {
        var owner = r.Handle.Owner;
        while (!r.Stopped)
        {
            if (owner.IsDestroyed)
            {
                Finish(r);
                return;
            }
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e) when (_rt.Catches(e))
            {
                _rt.ReportScriptError(owner, r.Handle.Name, e);
                Finish(r);
                return;
            }
            if (r.Stopped) return; // it stopped itself (or its object) on the way
            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count > 0) continue; // the outer routine goes on at once
                Finish(r);
                ResumeWaiters(r.Handle);
                return;
            }
            var y = top.Current;
            if (y is IEnumerator nested)
            {
                r.Stack.Push(nested);
                continue;
            }
            if (y is Coroutine { IsFinished: true }) continue; // a routine that ended at once
            r.Wait = y;
            switch (y)
            {
                case WaitForSeconds s:
                    r.WaitUntilTime = _rt.Time.ScaledTime + s.Seconds;
                    break;
                case WaitForSecondsRealtime s:
                    r.WaitUntilTime = _rt.Time.UnscaledTime + s.Seconds;
                    break;
            }
            return;
        }
    }

    /// <summary>A routine waiting on one that just ended goes on in the same frame.</summary>
    private void ResumeWaiters(Coroutine finished)
    {
        var frame = _rt.Time.FrameCount;
        for (var i = 0; i < _routines.Count; i++)
        {
            var w = _routines[i];
            if (w.Stopped || !ReferenceEquals(w.Wait, finished)) continue;
            w.LastStepFrame = frame;
            Step(w);
        }
    }

    public int PendingCalls => _calls.Count;
}
