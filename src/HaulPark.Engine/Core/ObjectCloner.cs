using System.Collections;
using System.Reflection;

namespace HaulPark.Engine.Core;

/// <summary>
/// Copies a scene object with its children and components, as a prefab instance would be made:
/// fields are copied, and references that pointed inside the original now point inside the copy.
/// </summary>
internal static class ObjectCloner
{
    private static readonly MethodInfo Memberwise =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static GameObject Clone(GameObject original, Transform? parent, System.Numerics.Vector3? pos, System.Numerics.Quaternion? rot)
    {
        var rt = Runtime.Current;
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        GameObject copy;
        var pairs = new List<(Component Src, Component Dst)>();
        using (rt.Lifecycle.Suspend())
        {
            copy = CopyTree(original, parent, map, pairs);
            if (pos is { } p) copy.Transform.Position = p;
            if (rot is { } r) copy.Transform.Rotation = r;
            foreach (var (_, dst) in pairs) Remap(dst, map);
        }
        rt.Lifecycle.ActivateTree([copy]);
        return copy;
    }

    private static GameObject CopyTree(GameObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map,
        List<(Component, Component)> pairs)
    {
        var go = new GameObject(src.Name) { Tag = src.Tag, Layer = src.Layer };
        if (parent is not null) go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = src.Transform.LocalPosition;
        go.Transform.LocalRotation = src.Transform.LocalRotation;
        go.Transform.LocalScale = src.Transform.LocalScale;
        if (!src.ActiveSelf) go.SetActive(false);
        map[src] = go;
        map[src.Transform] = go.Transform;
        foreach (var c in src.ComponentList)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var dup = (Component)Memberwise.Invoke(c, null)!;
            go.AttachComponent(dup);
            dup.SetEnabledSilently(c.Enabled);
            map[c] = dup;
            pairs.Add((c, dup));
        }
        foreach (var child in src.Transform.Children) CopyTree(child.GameObject, go.Transform, map, pairs);
        return go;
    }

    private static void Remap(Component dst, Dictionary<EngineObject, EngineObject> map)
    {
        for (var t = dst.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && !f.FieldType.IsArray && !typeof(IList).IsAssignableFrom(f.FieldType)) continue;
                var value = f.GetValue(dst);
                switch (value)
                {
                    case EngineObject eo when map.TryGetValue(eo, out var mapped):
                        f.SetValue(dst, mapped);
                        break;
                    case Array arr when typeof(EngineObject).IsAssignableFrom(arr.GetType().GetElementType()):
                        {
                            var copy = (Array)arr.Clone();
                            for (var i = 0; i < copy.Length; i++)
                                if (copy.GetValue(i) is EngineObject e && map.TryGetValue(e, out var m)) copy.SetValue(m, i);
                            if (!f.IsInitOnly) f.SetValue(dst, copy);
                            break;
                        }
                    case IList list when list.GetType().IsGenericType
                                         && typeof(EngineObject).IsAssignableFrom(list.GetType().GetGenericArguments()[0]):
                        {
                            var copy = (IList)Activator.CreateInstance(list.GetType())!;
                            foreach (var item in list)
                                copy.Add(item is EngineObject e && map.TryGetValue(e, out var m) ? m : item);
                            if (!f.IsInitOnly) f.SetValue(dst, copy);
                            break;
                        }
                }
            }
        }
    }
}
