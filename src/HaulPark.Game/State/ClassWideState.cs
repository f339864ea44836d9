using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace HaulPark.Game.State;

/// <summary>
/// Puts the game's class-wide fields back to their launch values, so that one process can play
/// several runs (in-process host runs, tests) and each starts like a fresh launch: no remembered
/// splash, no delivered-vehicle count, no stale <c>instance</c> of a scene long gone.
/// </summary>
/// <remarks>
/// Every writable static field is set to its default, then the type's initialiser is run again so
/// that fields with an initial value ("1", true) get it back. Read-only statics are tables, not run
/// state: the initialiser would build them anew, so they are put back to the very objects they held,
/// keeping every reference to them valid. Compiler-made types (lambda caches, iterators) are left alone.
/// </remarks>
public static class ClassWideState
{
    private static readonly ConditionalWeakTable<FieldInfo, Action<object?>> ReadOnlySetters = [];

    /// <summary>Resets every class-wide field of the game's own code.</summary>
    public static void ResetForNewRun() => ResetForNewRun(typeof(ClassWideState).Assembly.GetTypes());

    /// <summary>Resets the class-wide fields of these types.</summary>
    public static void ResetForNewRun(IEnumerable<Type> types)
    {
        foreach (var type in types) Reset(type);
    }

    private static void Reset(Type type)
    {
        if (type.ContainsGenericParameters || type.IsDefined(typeof(CompilerGeneratedAttribute), false)
            || type.Name.StartsWith('<')) return;
        const BindingFlags flags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var fields = type.GetFields(flags).Where(f => !f.IsLiteral).ToArray();
        var writable = fields.Where(f => !f.IsInitOnly).ToArray();
        if (writable.Length == 0) return;

        // The first touch would run the initialiser anyway; make it happen before we reset.
        RuntimeHelpers.RunClassConstructor(type.TypeHandle);
        foreach (var f in writable)
            f.SetValue(null, f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null);

        var initialiser = type.TypeInitializer;
        if (initialiser is null) return;
        var readOnly = fields.Where(f => f.IsInitOnly).Select(f => (Field: f, Value: f.GetValue(null))).ToArray();
        RunAgain(initialiser);
        foreach (var (field, value) in readOnly)
            if (!ReferenceEquals(field.GetValue(null), value) || field.FieldType.IsValueType)
                SetterOf(field)(value);
    }

    // Reflection refuses to invoke an initialiser twice; calling its code directly runs it again.
    private static unsafe void RunAgain(ConstructorInfo initialiser)
    {
        var code = (delegate*<void>)initialiser.MethodHandle.GetFunctionPointer();
        code();
    }

    private static Action<object?> SetterOf(FieldInfo field) => ReadOnlySetters.GetValue(field, static f =>
    {
        var dm = new DynamicMethod("restore_" + f.Name, null, [typeof(object)], f.DeclaringType!.Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(f.FieldType.IsValueType ? OpCodes.Unbox_Any : OpCodes.Castclass, f.FieldType);
        il.Emit(OpCodes.Stsfld, f);
        il.Emit(OpCodes.Ret);
        return (Action<object?>)dm.CreateDelegate(typeof(Action<object?>));
    });
}
