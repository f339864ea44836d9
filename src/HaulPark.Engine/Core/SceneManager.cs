namespace HaulPark.Engine.Core;

/// <summary>
/// The build list and scene loading. A load asked for during a frame happens at the end of that
/// frame, so the rest of the calling operation still runs against the old scene.
/// </summary>
public sealed class SceneManager
{
    /// <summary>Frames an asynchronous load takes to become ready (progress climbs to 0.9 over them).</summary>
    public const int AsyncLoadFrames = 6;

    /// <summary>The most frames an asynchronous load waits for a scene built ahead before building the rest at its switch.</summary>
    public const int MaxAsyncWaitFrames = 4 * AsyncLoadFrames;

    private readonly Runtime _rt;
    private readonly List<(string Name, Action<Scene> Build)> _buildList = [];
    private readonly List<AsyncOperation> _async = [];
    private (string Name, int Index)? _pendingLoad;
    private Scene _active;
    private readonly Scene _persistent = new("DontDestroyOnLoad", -1) { IsLoaded = true };
    private Scene? _building;

    internal SceneManager(Runtime rt)
    {
        _rt = rt;
        _active = new Scene("Untitled", -1) { IsLoaded = true };
    }

    /// <summary>Raised after a scene has been built and woken (name, build index).</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised after a scene whose builder failed has opened empty; the game decides where to go instead.</summary>
    public event Action<Scene, Exception>? SceneFailed;

    /// <summary>
    /// Set by a host that draws frames at real time: scenes asked for ahead (<see cref="Prepare"/>,
    /// <see cref="LoadSceneAsync(string)"/>) are then built a slice a frame before their switch.
    /// Null (headless runs, tests) builds every scene in one go at its switch.
    /// </summary>
    public IBuildPacer? Pacer { get; set; }

    /// <summary>The scene being built ahead of its switch, if any (tests look at it).</summary>
    public Scene? PreparedScene => _prepared?.Scene;

    /// <summary>True once the scene built ahead is complete and still matches what a build at its switch would make.</summary>
    public bool PreparedSceneReady => _prepared is { Done: true, Stale: false, Cancelled: false };

    public Scene ActiveScene => _active;
    public Scene PersistentScene => _persistent;
    public int SceneCountInBuildSettings => _buildList.Count;
    public bool HasPendingLoad => _pendingLoad is not null;

    /// <summary>Adds a scene to the build list; its index is its position.</summary>
    public int Register(string name, Action<Scene> build)
    {
        if (IndexOf(name) >= 0) throw new ArgumentException($"scene {name} is registered twice", nameof(name));
        _buildList.Add((name, build));
        return _buildList.Count - 1;
    }

    public int IndexOf(string name) => _buildList.FindIndex(s => s.Name == name);

    public string NameOf(int index) => _buildList[index].Name;

    public void LoadScene(string name)
    {
        var index = IndexOf(name);
        if (index < 0)
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it is not in the build list");
            return;
        }
        _pendingLoad = (name, index);
    }

    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _buildList.Count)
        {
            Log.Error($"Scene with build index {buildIndex} couldn't be loaded because it is not in the build list");
            return;
        }
        _pendingLoad = (_buildList[buildIndex].Name, buildIndex);
    }

    public AsyncOperation? LoadSceneAsync(string name)
    {
        var index = IndexOf(name);
        if (index < 0)
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it is not in the build list");
            return null;
        }
        var op = new AsyncOperation(name, index);
        _async.Add(op);
        // The frames the load waits anyway build the scene behind the old one (and a build of it
        // ahead for settings the store does not hold, such as the next level's, is of no use to it).
        if (_prepareAsked is null && (_prepared is null || (_prepared.Scene.Name == name && !AssumptionsHold(_prepared)))) Prepare(name);
        return op;
    }

    public AsyncOperation? LoadSceneAsync(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _buildList.Count)
        {
            Log.Error($"Scene with build index {buildIndex} couldn't be loaded because it is not in the build list");
            return null;
        }
        return LoadSceneAsync(_buildList[buildIndex].Name);
    }

    /// <summary>
    /// Starts building <paramref name="name"/> ahead, a slice a frame from the end of this frame,
    /// so that a later <see cref="LoadScene(string)"/> of it switches without building. The
    /// scene stays inactive and unwoken until then; Awake, OnEnable and Start run at the switch as
    /// they would after a build there. A setting written meanwhile (outside the builder) makes the
    /// switch build afresh, as does a load of another scene. Without a <see cref="Pacer"/> nothing
    /// is built ahead.
    /// </summary>
    public void Prepare(string name) => Prepare(name, null);

    /// <summary>
    /// Starts building <paramref name="name"/> ahead as it will be built once the settings in
    /// <paramref name="assuming"/> are written: the builder reads those values instead of the
    /// stored ones. The build is kept only if the store holds every one of them at the switch
    /// (and, as ever, nothing else the builder read was written meanwhile); otherwise the switch
    /// builds afresh. A level's complete panel builds the next level this way before its next
    /// button writes the level's index.
    /// </summary>
    public void Prepare(string name, IReadOnlyDictionary<string, object>? assuming)
    {
        if (Pacer is null) return;
        var index = IndexOf(name);
        if (index < 0) return;
        if (_prepared is { Stale: false, Cancelled: false } p && p.Scene.Name == name && SameAssumptions(p.Assumed, assuming)) return;
        if (_prepareAsked is { } asked && asked.Name == name && SameAssumptions(asked.Assumed, assuming)) return;
        DiscardPrepared();
        _prepareAsked = (name, index, assuming is null ? null : new Dictionary<string, object>(assuming, StringComparer.Ordinal));
    }

    private static bool SameAssumptions(IReadOnlyDictionary<string, object>? a, IReadOnlyDictionary<string, object>? b)
    {
        if ((a?.Count ?? 0) != (b?.Count ?? 0)) return false;
        if (a is null || b is null) return true;
        foreach (var (key, value) in a)
            if (!b.TryGetValue(key, out var other) || !Equals(value, other)) return false;
        return true;
    }

    /// <summary>The store holds every value the build ahead was made for (the loop thread reads them, unnoted).</summary>
    private bool AssumptionsHold(SteppedBuild build)
    {
        if (build.Assumed is not { } assumed) return true;
        var store = _rt.Settings;
        foreach (var (key, value) in assumed)
        {
            var holds = store.HasKey(key) && value switch
            {
                int i => store.GetInt(key, ~i) == i,
                float f => store.GetFloat(key, float.NaN).Equals(f),
                string text => store.GetString(key, text + "?") == text,
                _ => false,
            };
            if (!holds) return false;
        }
        return true;
    }

    /// <summary>End-of-frame work: a slice of the scene built ahead, background loads, then the load asked for.</summary>
    internal void EndOfFrame()
    {
        if (_prepareAsked is { } ask && Pacer is { } pacer)
        {
            _prepareAsked = null;
            var scene = new Scene(ask.Name, ask.Index) { IsBuilding = true };
            _prepared = new SteppedBuild(_rt, scene, _buildList[ask.Index].Build, pacer, ask.Assumed);
            _watched = _rt.Settings;
            _watched.Written += OnSettingWritten;
        }
        // A load asked for this frame takes the build as it stands (or calls it off).
        if (_prepared is { Done: false } building && _pendingLoad is null) RunPreparedSlice(building, toEnd: false);

        AsyncOperation? activate = null;
        foreach (var op in _async)
        {
            if (op.Cancelled) continue;
            op.FramesLoaded++;
            // Built ahead, the load waits at its last step until the scene is whole, but not for
            // long: past a few times its usual frames the rest is built at the switch.
            var waiting = _prepared is { Done: false } p && p.Scene.Name == op.SceneName && op.FramesLoaded < MaxAsyncWaitFrames;
            var cap = waiting ? 0.85f : 0.9f;
            op.Progress = Math.Min(cap, 0.9f * op.FramesLoaded / AsyncLoadFrames);
            if (op.Progress >= 0.9f && op.AllowSceneActivation && activate is null) activate = op;
        }
        if (_pendingLoad is { } load)
        {
            _pendingLoad = null;
            Load(load.Name, load.Index);
        }
        else if (activate is not null)
        {
            _async.Remove(activate);
            Load(activate.SceneName, activate.BuildIndex);
            activate.Progress = 1f;
            activate.IsDone = true;
        }
    }

    /// <summary>Loads at once (host start-up and tests); scripts use <see cref="LoadScene(string)"/>.</summary>
    public void LoadNow(string name)
    {
        var index = IndexOf(name);
        if (index < 0) throw new ArgumentException($"unknown scene {name}", nameof(name));
        Load(name, index);
    }

    public void LoadNow(int index) => Load(_buildList[index].Name, index);

    private void Load(string name, int index)
    {
        var prepared = TakePrepared(name);
        // Background loads of the old scene die with it, as a replaced loading screen's would.
        foreach (var op in _async) op.Cancelled = true;
        _async.Clear();

        var old = _active;
        // Until empty: an OnDestroy that spawns an object (debris, a sound) puts it in the old
        // scene, and it must go with it rather than live on outside every scene.
        while (old.Roots.Count > 0)
        {
            foreach (var root in old.Roots.ToArray()) _rt.DestroyNow(root);
            old.RemoveDestroyedRoots();
        }
        old.IsLoaded = false;
        _rt.OnSceneUnloaded(old);

        Scene scene;
        Exception? failure = null;
        if (prepared is not null)
        {
            // Built ahead: whatever is left of it is built now, behind the old scene's exit.
            scene = prepared.Scene;
            _active = scene;
            LayoutStamp.Bump();
            RunPreparedSlice(prepared, toEnd: true);
            scene.IsBuilding = false;
            failure = prepared.Failure;
            if (failure is not null && !_rt.Catches(failure)) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        }
        else
        {
            scene = new Scene(name, index);
            _active = scene;
            LayoutStamp.Bump();
            scene.IsBuilding = true;
            _building = scene;
            _persistedWhileBuilding.Clear();
            try
            {
                // Nothing wakes while the builder runs, not even what it marks to survive loads.
                using (_rt.Lifecycle.Suspend()) _buildList[index].Build(scene);
            }
            catch (Exception e) when (_rt.Catches(e))
            {
                failure = e;
            }
            finally
            {
                _building = null;
                scene.IsBuilding = false;
            }
        }
        if (failure is not null)
        {
            // A half-built scene would fault on every frame: what the builder made goes, unwoken,
            // and the scene opens empty for the game to leave (see SceneFailed).
            _rt.ReportFault($"Building scene {name}", failure);
            foreach (var root in scene.Roots.ToArray()) _rt.DestroyNow(root);
            foreach (var root in _persistedWhileBuilding) _rt.DestroyNow(root);
            scene.RemoveDestroyedRoots();
            _persistent.RemoveDestroyedRoots();
            _persistedWhileBuilding.Clear();
        }
        scene.IsLoaded = true;
        _rt.Lifecycle.ActivateTree([.. scene.Roots, .. _persistedWhileBuilding]);
        _persistedWhileBuilding.Clear();
        SceneLoaded?.Invoke(scene);
        if (failure is not null) SceneFailed?.Invoke(scene, failure);
        // What the new scene's creation steps destroyed (a second ad manager removing itself)
        // goes before its first frame, so it never starts.
        _rt.RunDestroyQueue();
    }

    private readonly List<GameObject> _persistedWhileBuilding = [];

    // ---- scenes built ahead ----------------------------------------------------------------

    private SteppedBuild? _prepared;
    private (string Name, int Index, IReadOnlyDictionary<string, object>? Assumed)? _prepareAsked;
    private ISettingsStore? _watched;

    /// <summary>One slice of the build ahead: its objects go into its scene, and nothing wakes.</summary>
    private void RunPreparedSlice(SteppedBuild build, bool toEnd)
    {
        _building = build.Scene;
        try
        {
            using (_rt.Lifecycle.Suspend()) build.RunSlice(toEnd);
        }
        finally
        {
            _building = null;
        }
    }

    /// <summary>The build ahead when it is of <paramref name="name"/> and still good; any other is discarded.</summary>
    private SteppedBuild? TakePrepared(string name)
    {
        _prepareAsked = null;
        if (_prepared is { Stale: false, Cancelled: false } p && p.Scene.Name == name && AssumptionsHold(p))
        {
            _prepared = null;
            StopWatching();
            return p;
        }
        if (_prepared is { Stale: true } stale && stale.Scene.Name == name)
            Log.Info($"Scene {name} is built at its switch after all: a setting changed while it was built ahead");
        else if (_prepared is { Cancelled: false } other && other.Scene.Name == name)
            Log.Info($"Scene {name} is built at its switch after all: it was built ahead for settings the store does not hold");
        DiscardPrepared();
        return null;
    }

    /// <summary>Calls off the build ahead; what it made goes, unwoken.</summary>
    internal void DiscardPrepared()
    {
        _prepareAsked = null;
        if (_prepared is not { } build) return;
        _prepared = null;
        StopWatching();
        if (!build.Done)
        {
            _building = build.Scene;
            try
            {
                using (_rt.Lifecycle.Suspend()) build.Cancel();
            }
            finally
            {
                _building = null;
            }
        }
        foreach (var root in build.Scene.Roots.ToArray()) _rt.DestroyNow(root);
        foreach (var root in _persistedWhileBuilding) _rt.DestroyNow(root);
        build.Scene.RemoveDestroyedRoots();
        _persistent.RemoveDestroyedRoots();
        _persistedWhileBuilding.Clear();
    }

    private void StopWatching()
    {
        if (_watched is not null) _watched.Written -= OnSettingWritten;
        _watched = null;
    }

    // The builder's own writes are part of what it builds; anyone else's may change what it read
    // (a key it has not read yet it will read as written, as a build at the switch would).
    private void OnSettingWritten(string key, object value)
    {
        if (_prepared is { } p && Environment.CurrentManagedThreadId != p.WorkerThreadId && p.KeysRead.Contains(key)) p.Stale = true;
    }

    // ---- object bookkeeping ----------------------------------------------------------------

    internal void Adopt(GameObject go)
    {
        var scene = _building ?? _active;
        go.Scene = scene;
        scene.AddRoot(go);
    }

    internal void OnParentChanged(GameObject go)
    {
        var parent = go.Transform.Parent;
        if (parent is null)
        {
            if (go.Scene.IndexOfRoot(go) < 0) go.Scene.AddRoot(go);
        }
        else
        {
            go.Scene.RemoveRoot(go);
            SetScene(go, parent.GameObject.Scene);
        }
    }

    private static void SetScene(GameObject go, Scene scene)
    {
        go.Scene = scene;
        foreach (var c in go.Transform.Children) SetScene(c.GameObject, scene);
    }

    internal void MakePersistent(GameObject root)
    {
        if (ReferenceEquals(root.Scene, _persistent)) return;
        root.Scene.RemoveRoot(root);
        SetScene(root, _persistent);
        _persistent.AddRoot(root);
        if (_building is not null) _persistedWhileBuilding.Add(root);
    }

    internal void Forget(GameObject go) => go.Scene?.RemoveRoot(go);

    private IReadOnlyList<GameObject> _rootsView = Array.AsReadOnly(Array.Empty<GameObject>());
    private (Scene Active, int ActiveVersion, int PersistentVersion) _snapshotOf;

    /// <summary>
    /// Roots of the active scene, then of the scene that survives loads: a snapshot, so callers
    /// may create and destroy objects while they walk it. The UI reads it every frame; it is only
    /// rebuilt after the roots changed.
    /// </summary>
    public IReadOnlyList<GameObject> AllRoots()
    {
        var key = (_active, _active.RootsVersion, _persistent.RootsVersion);
        if (key == _snapshotOf) return _rootsView;
        var n = _active.Roots.Count + _persistent.Roots.Count;
        var snap = new GameObject[n];
        var i = 0;
        foreach (var r in _active.Roots) snap[i++] = r;
        foreach (var r in _persistent.Roots) snap[i++] = r;
        _rootsView = Array.AsReadOnly(snap);
        _snapshotOf = key;
        return _rootsView;
    }

    /// <summary>
    /// The loaded scenes' root objects as they are at each read, without a copy: for the per-frame
    /// walks that add and remove no root (the UI tree, the draw list). A snapshot of every root was
    /// made again each time one came or went — a coin's map icon destroyed was some 800 bytes.
    /// </summary>
    public IReadOnlyList<GameObject> LiveRoots => _liveRoots ??= new LiveRootList(this);

    private LiveRootList? _liveRoots;

    private sealed class LiveRootList(SceneManager scenes) : IReadOnlyList<GameObject>
    {
        public int Count => scenes._active.Roots.Count + scenes._persistent.Roots.Count;

        public GameObject this[int index]
        {
            get
            {
                var active = scenes._active.Roots;
                return index < active.Count ? active[index] : scenes._persistent.Roots[index - active.Count];
            }
        }

        public IEnumerator<GameObject> GetEnumerator()
        {
            for (var i = 0; i < Count; i++) yield return this[i];
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    public IEnumerable<GameObject> AllObjects(bool includeInactive = false)
    {
        foreach (var root in AllRoots())
            foreach (var go in Walk(root, includeInactive))
                yield return go;
    }

    private static IEnumerable<GameObject> Walk(GameObject go, bool includeInactive)
    {
        if (go.IsDestroyed || (!includeInactive && !go.ActiveSelf)) yield break;
        yield return go;
        foreach (var c in go.Transform.Children.ToArray())
            foreach (var d in Walk(c.GameObject, includeInactive))
                yield return d;
    }

    // The lookups below are what scripts call from Update (the game looks up its managers by
    // type and name a lot), so they walk the trees directly instead of through iterators.

    /// <summary>Depth-first over the loaded objects, active branches only unless asked; stops when the visitor says so.</summary>
    private bool Visit<TState>(bool includeInactive, ref TState state, VisitFn<TState> visit)
    {
        return VisitRoots(_active.Roots, includeInactive, ref state, visit)
               || VisitRoots(_persistent.Roots, includeInactive, ref state, visit);
    }

    private delegate bool VisitFn<TState>(GameObject go, ref TState state);

    private static bool VisitRoots<TState>(IReadOnlyList<GameObject> roots, bool includeInactive, ref TState state, VisitFn<TState> visit)
    {
        for (var i = 0; i < roots.Count; i++)
            if (VisitTree(roots[i], includeInactive, ref state, visit)) return true;
        return false;
    }

    private static bool VisitTree<TState>(GameObject go, bool includeInactive, ref TState state, VisitFn<TState> visit)
    {
        if (go.IsDestroyed || (!includeInactive && !go.ActiveSelf)) return false;
        if (visit(go, ref state)) return true;
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            if (VisitTree(children[i].GameObject, includeInactive, ref state, visit)) return true;
        return false;
    }

    internal GameObject? Find(string name)
    {
        if (name.Contains('/', StringComparison.Ordinal))
        {
            var parts = name.TrimStart('/').Split('/', 2);
            foreach (var root in AllRoots())
                if (root.Name == parts[0] && root.ActiveInHierarchy)
                {
                    var t = root.Transform.Find(parts[1]);
                    if (t is not null && t.GameObject.ActiveInHierarchy) return t.GameObject;
                }
            return null;
        }
        var state = (Name: name, Found: (GameObject?)null);
        Visit(false, ref state, static (GameObject go, ref (string Name, GameObject? Found) s) =>
        {
            if (go.Name != s.Name) return false;
            s.Found = go;
            return true;
        });
        return state.Found;
    }

    internal GameObject? FindWithTag(string tag)
    {
        var state = (Tag: tag, Found: (GameObject?)null);
        Visit(false, ref state, static (GameObject go, ref (string Tag, GameObject? Found) s) =>
        {
            if (!go.CompareTag(s.Tag)) return false;
            s.Found = go;
            return true;
        });
        return state.Found;
    }

    internal List<GameObject> FindAllWithTag(string tag)
    {
        var state = (Tag: tag, All: new List<GameObject>());
        Visit(false, ref state, static (GameObject go, ref (string Tag, List<GameObject> All) s) =>
        {
            if (go.CompareTag(s.Tag)) s.All.Add(go);
            return false;
        });
        return state.All;
    }

    /// <summary>First component of that type on an active object (disabled components count).</summary>
    internal T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        T? found = null;
        Visit(includeInactive, ref found, static (GameObject go, ref T? f) =>
        {
            foreach (var c in go.ComponentList)
                if (c is T t && !c.IsDestroyed) { f = t; return true; }
            return false;
        });
        return found;
    }

    internal List<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list;
    }

    internal void FindObjectsOfType<T>(List<T> into, bool includeInactive) where T : class
    {
        Visit(includeInactive, ref into, static (GameObject go, ref List<T> all) =>
        {
            foreach (var c in go.ComponentList)
                if (c is T t && !c.IsDestroyed) all.Add(t);
            return false;
        });
    }
}
