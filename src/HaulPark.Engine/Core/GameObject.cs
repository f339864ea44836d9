/*
 * Keeps a scene object's components and its own active flag, and tells the lifecycle when either
 * changes so that hooks run. Construction puts the transform in the list and has the scenes adopt
 * the object before any parent is set. Both AddComponent forms meet in AttachComponent, which may
 * run Awake and OnEnable before it returns. Being active depends on the whole parent chain, which
 * is walked on each query. Component searches scan the list in order of attachment, skip destroyed
 * components, and go down or up through the transforms.
 */
namespace HaulPark.Engine.Core;

/// <summary>A scene object: name, tag, active flag, an ordered list of components, one transform.</summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        // Added directly, not through AttachComponent, so the transform is neither bound nor
        // registered for frame hooks; it holds index 0 from the start.
        _components.Add(Transform);
        Runtime.Current.Scenes.Adopt(this);
        if (parent is not null) Transform.SetParent(parent, false);
    }

    public Transform Transform { get; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }

    /// <summary>The scene the object belongs to; a child always shares its root's scene.</summary>
    public Scene Scene { get; internal set; } = null!;

    /// <summary>
    /// A live view, not a copy: adding or removing a component during a foreach over it makes the
    /// enumeration throw.
    /// </summary>
    public IReadOnlyList<Component> Components => _components;
    internal List<Component> ComponentList => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            // Checked only for this object; the loop above looks at the ancestors' flags, not at
            // whether they are destroyed.
            return !IsDestroyed;
        }
    }

    /// <summary>True while the object's scene is being built: no callbacks run until it is.</summary>
    internal bool SceneIsBuilding => Scene is { IsBuilding: true };

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        // Must be read before the flag changes. Under an inactive parent, switching this object on
        // gives false before and false after, so the flag is stored and the stamp moves, but no
        // hook runs.
        var wasActive = ActiveInHierarchy;
        _activeSelf = value;
        LayoutStamp.Bump();
        var nowActive = ActiveInHierarchy;
        if (wasActive != nowActive && !SceneIsBuilding)
            Runtime.Current.Lifecycle.OnHierarchyActiveChanged(this, nowActive);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        // A type that is not a Component fails in this cast, before anything is attached.
        var c = (Component)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"cannot create {type.Name}"));
        AttachComponent(c);
        return c;
    }

    /// <summary>
    /// Order matters: Bind sets the owner and clears the lifecycle flags, and the component is
    /// listed before OnComponentAdded, whose Awake may already use its object or search for itself.
    /// </summary>
    internal void AttachComponent(Component c)
    {
        c.Bind(this);
        _components.Add(c);
        LayoutStamp.Bump();
        c.Attached();
        Runtime.Current.Lifecycle.OnComponentAdded(c);
    }

    /// <summary>
    /// Only takes it off the list; OnDisable and OnDestroy are run by Lifecycle.Destroyed.
    /// </summary>
    internal void DetachComponent(Component c)
    {
        _components.Remove(c);
        LayoutStamp.Bump();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // When this returns false, component is null despite its non-nullable type.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>Depth-first search of this object and its children (active ones unless asked otherwise).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Tests the full parent chain, so a search begun below an inactive parent finds nothing
        // unless includeInactive is set.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.ChildList)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>
    /// Fills one shared list, parents before children: a root with children A and B yields root, A,
    /// A's descendants, then B.
    /// </summary>
    private void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in Transform.ChildList)
            child.GameObject.CollectInChildren(into, includeInactive);
    }

    /// <summary>
    /// Starts with this object itself, so the nearest match wins; active state is not considered.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>First active object of that name in the loaded scenes; a path "A/B" walks children.</summary>
    public static GameObject? Find(string name) => Runtime.Current.Scenes.Find(name);

    public static GameObject? FindWithTag(string tag) => Runtime.Current.Scenes.FindWithTag(tag);

    public static List<GameObject> FindGameObjectsWithTag(string tag) => Runtime.Current.Scenes.FindAllWithTag(tag);
}
