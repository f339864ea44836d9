using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace HaulPark.Engine.Core;

/// <summary>
/// Copies a scene object with its children and components, as a prefab instance is made: every
/// copy owns its state. References that pointed inside the original point inside the copy;
/// references to other scene objects and to assets (meshes, materials, clips) stay shared.
/// What a copy owns rather than shares:
/// <list type="bullet">
/// <item>arrays, lists, dictionaries and sets held in fields (a level card's star list, a
/// renderer's material slots), with their entries remapped;</item>
/// <item>objects that hold references to scene objects (a button's bound operations, a
/// tuple of target and name), and classes marked [Serializable] (authored data);</item>
/// <item>delegates and events whose target is a component of the copied branch, which are
/// bound to the copy's component instead.</item>
/// </list>
/// </summary>
internal static class ObjectCloner
{
    private static readonly MethodInfo Memberwise =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private const BindingFlags InstanceFields =
        BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static GameObject Clone(GameObject original, Transform? parent, System.Numerics.Vector3? pos,
        System.Numerics.Quaternion? rot)
        => Clone(original, parent, pos, rot, out _);

    /// <summary>Copies the branch; <paramref name="map"/> tells what each original became.</summary>
    public static GameObject Clone(GameObject original, Transform? parent, System.Numerics.Vector3? pos,
        System.Numerics.Quaternion? rot, out IReadOnlyDictionary<object, object> map)
    {
        var rt = Runtime.Current;
        var copier = new Copier();
        var pairs = new List<Component>();
        GameObject copy;
        using (rt.Lifecycle.Suspend())
        {
            copy = CopyTree(original, parent, copier.Map, pairs);
            if (pos is { } p) copy.Transform.Position = p;
            if (rot is { } r) copy.Transform.Rotation = r;
            foreach (var dst in pairs) copier.CopyFields(dst, dst.GetType(), typeof(Component));
        }
        // A copy made by a scene builder wakes with the rest of the scene, not before it exists.
        if (!copy.SceneIsBuilding) rt.Lifecycle.ActivateTree([copy]);
        map = copier.Map;
        return copy;
    }

    private static GameObject CopyTree(GameObject src, Transform? parent, Dictionary<object, object> map, List<Component> copies)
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
            // The original's operations bound for delayed calls call the original.
            dup.BoundCalls = null;
            go.AttachComponent(dup);
            dup.SetEnabledSilently(c.Enabled);
            map[c] = dup;
            copies.Add(dup);
        }
        foreach (var child in src.Transform.Children) CopyTree(child.GameObject, go.Transform, map, copies);
        return go;
    }

    /// <summary>Walks the fields of copied components; remembers every copy so shared state stays shared inside the copy.</summary>
    private sealed class Copier
    {
        public readonly Dictionary<object, object> Map = new(ReferenceEqualityComparer.Instance);

        /// <summary>Replaces the fields of <paramref name="target"/> declared below <paramref name="stopAt"/> with owned copies.</summary>
        public void CopyFields(object target, Type type, Type? stopAt)
        {
            for (var t = type; t is not null && t != stopAt && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(InstanceFields))
                {
                    if (f.FieldType.IsPrimitive || f.FieldType.IsEnum || f.FieldType == typeof(string)) continue;
                    var value = f.GetValue(target);
                    var copied = Copy(value);
                    if (!ReferenceEquals(copied, value)) f.SetValue(target, copied);
                }
            }
        }

        public object? Copy(object? value)
        {
            switch (value)
            {
                case null:
                case string:
                    return value;
                case EngineObject eo:
                    return Map.TryGetValue(eo, out var mapped) ? mapped : eo;
                case Delegate d:
                    return Rebind(d);
            }
            var type = value.GetType();
            if (type.IsPrimitive || type.IsEnum) return value;
            if (type.IsValueType)
            {
                if (!Kinds.HoldsReferences(type)) return value;
                var box = RuntimeHelpers.GetUninitializedObject(type);
                foreach (var f in AllFields(type)) f.SetValue(box, Copy(f.GetValue(value)));
                return box;
            }
            if (Map.TryGetValue(value, out var done)) return done;

            switch (value)
            {
                case Array arr:
                    {
                        var copy = (Array)arr.Clone();
                        Map[value] = copy;
                        var element = type.GetElementType()!;
                        if (!element.IsPrimitive && !element.IsEnum && element != typeof(string) && copy.Rank == 1)
                            for (var i = 0; i < copy.Length; i++) copy.SetValue(Copy(copy.GetValue(i)), i);
                        return copy;
                    }
                case IList list when Kinds.IsGeneric(type, typeof(List<>)):
                    {
                        var copy = (IList)Activator.CreateInstance(type, list.Count)!;
                        Map[value] = copy;
                        foreach (var item in list) copy.Add(Copy(item));
                        return copy;
                    }
                case IDictionary dict when Kinds.IsGeneric(type, typeof(Dictionary<,>)):
                    {
                        var comparer = type.GetProperty("Comparer")!.GetValue(dict);
                        var copy = (IDictionary)Activator.CreateInstance(type, comparer)!;
                        Map[value] = copy;
                        foreach (DictionaryEntry e in dict) copy[Copy(e.Key)!] = Copy(e.Value);
                        return copy;
                    }
                case IEnumerable set when Kinds.IsGeneric(type, typeof(HashSet<>)):
                    {
                        var comparer = type.GetProperty("Comparer")!.GetValue(set);
                        var copy = Activator.CreateInstance(type, comparer)!;
                        Map[value] = copy;
                        var add = type.GetMethod("Add")!;
                        foreach (var item in set) add.Invoke(copy, [Copy(item)]);
                        return copy;
                    }
            }
            if (Kinds.IsGeneric(type, typeof(WeakReference<>)) && type.GetGenericArguments()[0].IsAssignableTo(typeof(EngineObject)))
            {
                var args = new object?[] { null };
                type.GetMethod("TryGetTarget")!.Invoke(value, args);
                var copy = Activator.CreateInstance(type, Copy(args[0]))!;
                Map[value] = copy;
                return copy;
            }
            if (!Kinds.OwnedByCopy(type)) return value;
            {
                var copy = Memberwise.Invoke(value, null)!;
                Map[value] = copy;
                CopyFields(copy, type, null);
                return copy;
            }
        }

        private Delegate Rebind(Delegate d)
        {
            var calls = d.GetInvocationList();
            var changed = false;
            for (var i = 0; i < calls.Length; i++)
            {
                if (calls[i].Target is EngineObject target && Map.TryGetValue(target, out var mapped))
                {
                    calls[i] = Delegate.CreateDelegate(calls[i].GetType(), mapped, calls[i].Method);
                    changed = true;
                }
            }
            return changed ? Delegate.Combine(calls)! : d;
        }
    }

    private static IEnumerable<FieldInfo> AllFields(Type type)
    {
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            foreach (var f in t.GetFields(InstanceFields))
                yield return f;
    }

    /// <summary>What kind of thing a type is, worked out once per type.</summary>
    private static class Kinds
    {
        private static readonly ConcurrentDictionary<Type, bool> Refs = new();
        private static readonly ConcurrentDictionary<Type, bool> Owned = new();

        // The loop, its scenes and modules are reachable from components but never part of a copy.
        private static readonly Type[] NeverCopied =
            [typeof(Runtime), typeof(SceneManager), typeof(Scene), typeof(GameClock), typeof(IRuntimeModule),
             typeof(Coroutine), typeof(AsyncOperation), typeof(RandomSource)];

        public static bool IsGeneric(Type type, Type definition) => type.IsGenericType && type.GetGenericTypeDefinition() == definition;

        /// <summary>A struct with fields that can point at objects (a tuple of target and name).</summary>
        public static bool HoldsReferences(Type type)
            => Refs.GetOrAdd(type, static t => AllFields(t).Any(f => !f.FieldType.IsPrimitive && !f.FieldType.IsEnum
                && (!f.FieldType.IsValueType || HoldsReferences(f.FieldType))));

        /// <summary>A plain class the copy gets its own instance of (see the class summary).</summary>
        public static bool OwnedByCopy(Type type) => Owned.GetOrAdd(type, static t =>
        {
            if (t.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal))) return false;
            if (NeverCopied.Any(n => n.IsAssignableFrom(t))) return false;
            if (t.IsDefined(typeof(SerializableAttribute), false)) return true;
            return MentionsSceneObjects(t, []);
        });

        private static bool MentionsSceneObjects(Type t, HashSet<Type> seen)
        {
            if (!seen.Add(t)) return false;
            foreach (var f in AllFields(t))
            {
                var ft = f.FieldType;
                if (Mentions(ft, seen)) return true;
            }
            return false;
        }

        private static bool Mentions(Type ft, HashSet<Type> seen)
        {
            if (ft.IsPrimitive || ft.IsEnum || ft == typeof(string)) return false;
            if (typeof(EngineObject).IsAssignableFrom(ft)) return true;
            if (typeof(Delegate).IsAssignableFrom(ft)) return false;
            if (ft.IsArray) return Mentions(ft.GetElementType()!, seen);
            if (ft.IsGenericType && ft.GetGenericArguments().Any(a => Mentions(a, seen))) return true;
            if (ft.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal))) return false;
            if (NeverCopied.Any(n => n.IsAssignableFrom(ft))) return false;
            return MentionsSceneObjects(ft, seen);
        }
    }
}
