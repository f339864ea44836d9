namespace HaulPark.Engine.Core;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object keeps existing as a C# reference
/// but tests as false, so the game's "if (instance)" checks see a component of an unloaded scene
/// as absent while the class-wide field that points at it lives on.
/// </summary>
public abstract class EngineObject
{
    private string _name = "";

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once the object has been torn down (end of frame after Destroy, or scene unload).</summary>
    public bool IsDestroyed { get; internal set; }

    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsDestroyed;

    /// <summary>Destroys at the end of the current frame (or after <paramref name="delay"/> scaled seconds).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (!obj) return;
        Runtime.Current.ScheduleDestroy(obj!, delay);
    }

    /// <summary>Destroys now; callers must not be iterating the object's components.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!obj) return;
        Runtime.Current.DestroyNow(obj!);
    }

    /// <summary>Moves a root object (or the root of a component's object) into the scene that survives loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => null,
        };
        if (go is null || go.IsDestroyed) return;
        Runtime.Current.Scenes.MakePersistent(go.Transform.Root.GameObject);
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
        => Runtime.Current.Scenes.FindObjectOfType<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
        => Runtime.Current.Scenes.FindObjectsOfType<T>(includeInactive);

    /// <summary>The same search into a list the caller keeps (cleared first): nothing is made for it.</summary>
    public static void FindObjectsOfType<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        Runtime.Current.Scenes.FindObjectsOfType(into, includeInactive);
    }

    public static GameObject Instantiate(GameObject original, Transform? parent = null)
        => ObjectCloner.Clone(original, parent, null, null);

    public static GameObject Instantiate(GameObject original, System.Numerics.Vector3 position,
        System.Numerics.Quaternion rotation, Transform? parent = null)
        => ObjectCloner.Clone(original, parent, position, rotation);

    /// <summary>Copies the component's whole object and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        ObjectCloner.Clone(original.GameObject, parent, null, null, out var map);
        return (T)map[original];
    }

    public override string ToString() => $"{GetType().Name}({Name})";
}
