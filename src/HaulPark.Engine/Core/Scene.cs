namespace HaulPark.Engine.Core;

/// <summary>One loaded scene: its root objects in creation order.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = [];

    /// <summary>The root objects; change them only through the methods below, which keep <see cref="RootsVersion"/>.</summary>
    internal IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>Bumped on every change of the root list, so lookups can keep a snapshot between changes.</summary>
    internal int RootsVersion { get; private set; }

    internal void AddRoot(GameObject go)
    {
        _roots.Add(go);
        RootsVersion++;
        LayoutStamp.Bump();
    }

    internal void InsertRoot(int index, GameObject go)
    {
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
        RootsVersion++;
        LayoutStamp.Bump();
    }

    internal bool RemoveRoot(GameObject go)
    {
        if (!_roots.Remove(go)) return false;
        RootsVersion++;
        LayoutStamp.Bump();
        return true;
    }

    internal int RemoveDestroyedRoots()
    {
        var n = _roots.RemoveAll(static r => r.IsDestroyed);
        if (n > 0) { RootsVersion++; LayoutStamp.Bump(); }
        LayoutStamp.Bump();
        return n;
    }

    internal int IndexOfRoot(GameObject go) => _roots.IndexOf(go);

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Position in the build list; -1 for the scene that survives loads.</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; }
    internal bool IsBuilding { get; set; }

    public IReadOnlyList<GameObject> RootObjects => _roots;

    /// <summary>Scene-wide settings an author sets: sky material, ambient light, fog.</summary>
    public SceneEnvironment Environment { get; } = new();

    public override string ToString() => $"Scene({Name}, {BuildIndex})";
}

/// <summary>Scene-level render settings; the renderer reads them, scripts may change them.</summary>
public sealed class SceneEnvironment
{
    /// <summary>The sky: a material the renderer draws behind everything (see Rendering.Material).</summary>
    public object? Skybox { get; set; }
    public System.Numerics.Vector4 AmbientColor { get; set; } = new(0.45f, 0.47f, 0.52f, 1f);
    public bool Fog { get; set; } = true;
    public System.Numerics.Vector4 FogColor { get; set; } = new(0.72f, 0.80f, 0.90f, 1f);
    public float FogStart { get; set; } = 120f;
    public float FogEnd { get; set; } = 420f;
}

/// <summary>A scene being loaded in the background; activation can be held back.</summary>
public sealed class AsyncOperation
{
    internal AsyncOperation(string sceneName, int buildIndex)
    {
        SceneName = sceneName;
        BuildIndex = buildIndex;
    }

    public string SceneName { get; }
    public int BuildIndex { get; }

    /// <summary>0..0.9 while loading, 0.9 while waiting for activation, 1 once the scene is live.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>While false the load stops at 0.9 and the old scene stays.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    internal int FramesLoaded;
    internal bool Cancelled;
}
