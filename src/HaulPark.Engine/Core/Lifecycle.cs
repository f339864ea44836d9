using System.Collections.Concurrent;
using System.Reflection;

namespace HaulPark.Engine.Core;

/// <summary>Which hooks a component class actually overrides; the loop skips the rest.</summary>
[Flags]
internal enum Hooks
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
    OnGui = 8,
}

/// <summary>
/// Drives Awake / OnEnable / Start / OnDisable / OnDestroy in the order the game relies on and
/// keeps the per-frame lists. Lists are walked by index over a snapshot of their length, so a
/// component created during Update first runs next frame.
/// </summary>
internal sealed class Lifecycle
{
    private static readonly ConcurrentDictionary<Type, Hooks> HookCache = new();

    private readonly Runtime _rt;
    private readonly List<Component> _fixed = [];
    private readonly List<Component> _update = [];
    private readonly List<Component> _late = [];
    private readonly List<Component> _gui = [];
    private readonly List<Component> _startQueue = [];
    // A few nesting levels made up front: a pop-up shown by a touch switches on objects whose
    // hooks switch on others, and the lists for that are not made in play.
    private readonly Stack<List<Component>> _pool = new([new List<Component>(64), new List<Component>(64), new List<Component>(64), new List<Component>(64)]);
    private int _suspended;
    private bool _listsDirty;

    public Lifecycle(Runtime rt) => _rt = rt;

    internal static Hooks HooksOf(Type t) => HookCache.GetOrAdd(t, static type =>
    {
        var h = Hooks.None;
        if (Overrides(type, nameof(Component.FixedUpdate))) h |= Hooks.FixedUpdate;
        if (Overrides(type, nameof(Component.Update))) h |= Hooks.Update;
        if (Overrides(type, nameof(Component.LateUpdate))) h |= Hooks.LateUpdate;
        if (Overrides(type, nameof(Component.OnGUI))) h |= Hooks.OnGui;
        return h;
    });

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null, Type.EmptyTypes, null);
        return m is not null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }

    /// <summary>While suspended (scene build, instantiate) no hook runs; the caller activates afterwards.</summary>
    public IDisposable Suspend()
    {
        _suspended++;
        return new Resume(this);
    }

    private sealed class Resume(Lifecycle owner) : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            owner._suspended--;
        }
    }

    public bool IsSuspended => _suspended > 0;

    public void OnComponentAdded(Component c)
    {
        Register(c);
        if (IsSuspended || c.GameObject.SceneIsBuilding) return;
        if (!c.GameObject.ActiveInHierarchy) return;
        Wake(c);
        if (c.Enabled) Enable(c);
    }

    private void Register(Component c)
    {
        var h = HooksOf(c.GetType());
        if ((h & Hooks.FixedUpdate) != 0) _fixed.Add(c);
        if ((h & Hooks.Update) != 0) _update.Add(c);
        if ((h & Hooks.LateUpdate) != 0) _late.Add(c);
        if ((h & Hooks.OnGui) != 0) _gui.Add(c);
    }

    /// <summary>Brings a freshly built tree to life: every Awake first, then every OnEnable.</summary>
    public void ActivateTree(IEnumerable<GameObject> roots)
    {
        if (IsSuspended) return; // the scene being built wakes it with everything else
        var comps = Rent();
        foreach (var root in roots) CollectActive(root, comps);
        // An Awake may switch a later object off (the splash hides its privacy panel): that
        // object waits for its own activation instead of waking now.
        foreach (var c in comps)
            if (c.GameObject.ActiveInHierarchy) Wake(c);
        foreach (var c in comps)
            if (c.Enabled && !c.IsDestroyed && c.GameObject.ActiveInHierarchy) Enable(c);
        Return(comps);
    }

    private static void CollectActive(GameObject go, List<Component> into)
    {
        if (!go.ActiveInHierarchy) return;
        // Components added by another component's Awake are woken by OnComponentAdded, so this is
        // a snapshot taken before any hook runs.
        foreach (var c in go.ComponentList)
            if (c is not Transform) into.Add(c);
        foreach (var child in go.Transform.ChildList) CollectActive(child.GameObject, into);
    }

    public void OnHierarchyActiveChanged(GameObject go, bool nowActive)
    {
        if (IsSuspended) return;
        var comps = Rent();
        if (nowActive)
        {
            // Per object: each component wakes and is enabled in order, as on first activation.
            CollectActive(go, comps);
            foreach (var c in comps)
            {
                if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) continue;
                Wake(c);
                if (c.Enabled && c.GameObject.ActiveInHierarchy) Enable(c);
            }
        }
        else
        {
            CollectAll(go, comps);
            foreach (var c in comps)
            {
                if (c.EnabledCalled) Disable(c);
                _rt.Scheduler.StopCoroutines(c, null);
            }
        }
        Return(comps);
    }

    private static void CollectAll(GameObject go, List<Component> into)
    {
        foreach (var c in go.ComponentList)
            if (c is not Transform) into.Add(c);
        foreach (var child in go.Transform.ChildList) CollectAll(child.GameObject, into);
    }

    // Hooks may switch other objects on and off while a branch is walked, so lists are pooled
    // per nesting level instead of shared.
    private List<Component> Rent() => _pool.Count > 0 ? _pool.Pop() : new List<Component>(64);

    private void Return(List<Component> list)
    {
        list.Clear();
        _pool.Push(list);
    }

    public void OnEnabledChanged(Component c)
    {
        if (IsSuspended || !c.GameObject.ActiveInHierarchy) return;
        if (c.Enabled)
        {
            Wake(c);
            if (c.Enabled && !c.IsDestroyed && c.GameObject.ActiveInHierarchy) Enable(c);
        }
        else if (c.EnabledCalled)
        {
            Disable(c);
        }
    }

    private static readonly Action<Component> AwakeCall = static c => c.Awake();
    private static readonly Action<Component> OnEnableCall = static c => c.OnEnable();
    private static readonly Action<Component> StartCall = static c => c.Start();
    private static readonly Action<Component> OnDisableCall = static c => c.OnDisable();
    private static readonly Action<Component> OnDestroyCall = static c => c.OnDestroy();

    private void Wake(Component c)
    {
        if (c.Awoken || c.IsDestroyed) return;
        c.Awoken = true;
        _rt.Guard(c, "Awake", AwakeCall);
    }

    private void Enable(Component c)
    {
        if (c.EnabledCalled || c.IsDestroyed) return;
        c.EnabledCalled = true;
        _rt.Guard(c, "OnEnable", OnEnableCall);
        if (!c.Started && !c.StartQueued && c is not Transform)
        {
            c.StartQueued = true;
            _startQueue.Add(c);
        }
    }

    private void Disable(Component c)
    {
        c.EnabledCalled = false;
        _rt.Guard(c, "OnDisable", OnDisableCall);
    }

    /// <summary>Runs Start of every queued component that is still enabled and active.</summary>
    public void RunStarts()
    {
        // Start may enable more components; they start in this same pass.
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            if (c.IsDestroyed || c.Started) continue;
            if (!c.Enabled || !c.GameObject.ActiveInHierarchy)
            {
                c.StartQueued = false;
                continue;
            }
            c.Started = true;
            _rt.Guard(c, "Start", StartCall);
        }
        _startQueue.Clear();
    }

    public void Destroyed(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.EnabledCalled && !IsSuspended) Disable(c);
        if (c.Awoken) _rt.Guard(c, "OnDestroy", OnDestroyCall);
        c.IsDestroyed = true;
        LayoutStamp.Bump();
        _rt.Scheduler.ForgetOwner(c);
        _listsDirty = true;
    }

    public void RunFixedUpdate() => Run<FixedCall>(_fixed);
    public void RunUpdate() => Run<UpdateCall>(_update);
    public void RunLateUpdate() => Run<LateCall>(_late);
    public void RunGui() => Run<GuiCall>(_gui);

    // One struct per hook so the loop below is compiled once per hook with a direct call in it:
    // with two thousand props in a level this walk is most of an empty frame.
    private interface IHookCall
    {
        static abstract string Name { get; }
        static abstract void Call(Component c);
    }

    private struct FixedCall : IHookCall
    {
        public static string Name => "FixedUpdate";
        public static void Call(Component c) => c.FixedUpdate();
    }

    private struct UpdateCall : IHookCall
    {
        public static string Name => "Update";
        public static void Call(Component c) => c.Update();
    }

    private struct LateCall : IHookCall
    {
        public static string Name => "LateUpdate";
        public static void Call(Component c) => c.LateUpdate();
    }

    private struct GuiCall : IHookCall
    {
        public static string Name => "OnGUI";
        public static void Call(Component c) => c.OnGUI();
    }

    /// <summary>
    /// Walks a frame list by index over its length at the start, so a component created during
    /// the pass first runs next frame; a fault in one component is reported and the walk goes on.
    /// </summary>
    private void Run<T>(List<Component> list) where T : struct, IHookCall
    {
        var n = list.Count;
        var i = 0;
        while (i < n)
        {
            try
            {
                for (; i < n && i < list.Count; i++)
                {
                    var c = list[i];
                    if (c.Started && c.EnabledCalled && !c.IsDestroyed) T.Call(c);
                }
                return;
            }
            catch (Exception e) when (_rt.Catches(e))
            {
                _rt.ReportScriptError(list[i], T.Name, e);
                i++;
            }
        }
    }

    /// <summary>Drops destroyed components from the frame lists (once per frame at most).</summary>
    public void Compact()
    {
        if (!_listsDirty) return;
        _listsDirty = false;
        _fixed.RemoveAll(static c => c.IsDestroyed);
        _update.RemoveAll(static c => c.IsDestroyed);
        _late.RemoveAll(static c => c.IsDestroyed);
        _gui.RemoveAll(static c => c.IsDestroyed);
    }
}
