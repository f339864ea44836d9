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
        var comps = new List<Component>();
        foreach (var root in roots) CollectActive(root, comps);
        foreach (var c in comps) Wake(c);
        foreach (var c in comps)
            if (c.Enabled && !c.IsDestroyed && c.GameObject.ActiveInHierarchy) Enable(c);
    }

    private static void CollectActive(GameObject go, List<Component> into)
    {
        if (!go.ActiveInHierarchy) return;
        // Components added by another component's Awake are woken by OnComponentAdded, so snapshot.
        into.AddRange(go.ComponentList);
        foreach (var child in go.Transform.Children.ToArray()) CollectActive(child.GameObject, into);
    }

    public void OnHierarchyActiveChanged(GameObject go, bool nowActive)
    {
        if (IsSuspended) return;
        if (nowActive)
        {
            // Per object: each component wakes and is enabled in order, as on first activation.
            var comps = new List<Component>();
            CollectActive(go, comps);
            foreach (var c in comps)
            {
                if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) continue;
                Wake(c);
                if (c.Enabled) Enable(c);
            }
        }
        else
        {
            var comps = new List<Component>();
            CollectAll(go, comps);
            foreach (var c in comps)
            {
                if (c.EnabledCalled) Disable(c);
                _rt.Scheduler.StopCoroutines(c, null);
            }
        }
    }

    private static void CollectAll(GameObject go, List<Component> into)
    {
        into.AddRange(go.ComponentList);
        foreach (var child in go.Transform.Children) CollectAll(child.GameObject, into);
    }

    public void OnEnabledChanged(Component c)
    {
        if (IsSuspended || !c.GameObject.ActiveInHierarchy) return;
        if (c.Enabled)
        {
            Wake(c);
            Enable(c);
        }
        else if (c.EnabledCalled)
        {
            Disable(c);
        }
    }

    private void Wake(Component c)
    {
        if (c.Awoken || c.IsDestroyed) return;
        c.Awoken = true;
        _rt.Guard(c, "Awake", c.Awake);
    }

    private void Enable(Component c)
    {
        if (c.EnabledCalled || c.IsDestroyed) return;
        c.EnabledCalled = true;
        _rt.Guard(c, "OnEnable", c.OnEnable);
        if (!c.Started && !c.StartQueued && c is not Transform)
        {
            c.StartQueued = true;
            _startQueue.Add(c);
        }
    }

    private void Disable(Component c)
    {
        c.EnabledCalled = false;
        _rt.Guard(c, "OnDisable", c.OnDisable);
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
            _rt.Guard(c, "Start", c.Start);
        }
        _startQueue.Clear();
    }

    public void Destroyed(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.EnabledCalled && !IsSuspended) Disable(c);
        if (c.Awoken) _rt.Guard(c, "OnDestroy", c.OnDestroy);
        c.IsDestroyed = true;
        _rt.Scheduler.ForgetOwner(c);
        _listsDirty = true;
    }

    public void RunFixedUpdate() => Run(_fixed, static c => c.FixedUpdate(), "FixedUpdate");
    public void RunUpdate() => Run(_update, static c => c.Update(), "Update");
    public void RunLateUpdate() => Run(_late, static c => c.LateUpdate(), "LateUpdate");
    public void RunGui() => Run(_gui, static c => c.OnGUI(), "OnGUI");

    private void Run(List<Component> list, Action<Component> call, string hook)
    {
        var n = list.Count;
        for (var i = 0; i < n && i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Started || !c.EnabledCalled || c.IsDestroyed) continue;
            try
            {
                call(c);
            }
            catch (Exception e) when (!_rt.RethrowScriptErrors)
            {
                _rt.ReportScriptError(c, hook, e);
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

    public int UpdateListCount => _update.Count;
}
