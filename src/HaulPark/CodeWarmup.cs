using System.Reflection;
using System.Runtime.CompilerServices;

namespace HaulPark;

/// <summary>
/// Compiles the game's code ahead of its first call, on a background thread of low priority, so a
/// scene met for the first time (a level's scripts waking and starting, its physics stepping) does
/// not stop a frame to compile them. Plain IL is compiled on first call; a method compiled here is
/// simply ready when the loop gets to it. Generic methods wait for their first call, as before.
/// </summary>
internal static class CodeWarmup
{
    /// <summary>The assemblies whose code a scene switch runs: the engine, the game, its content, the renderer and the physics.</summary>
    private static IEnumerable<Assembly> Targets()
    {
        var engine = typeof(Engine.Core.Runtime).Assembly;
        yield return engine;
        yield return typeof(Game.State.Modes).Assembly;
        yield return typeof(Content.GameContent).Assembly;
        yield return typeof(Backend.Raylib.Host.RaylibHost).Assembly;
        foreach (var name in engine.GetReferencedAssemblies())
            if (name.Name == "Jitter2") yield return Assembly.Load(name);
    }

    /// <summary>Starts compiling in the background; returns at once.</summary>
    public static Thread Start()
    {
        var thread = new Thread(Run) { IsBackground = true, Priority = ThreadPriority.Lowest, Name = "Code warm-up" };
        thread.Start();
        return thread;
    }

    /// <summary>Methods compiled by the last run (tests and benchmarks look at it).</summary>
    public static int Compiled { get; private set; }

    private static void Run()
    {
        var n = 0;
        foreach (var assembly in Targets())
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = [.. e.Types.OfType<Type>()];
            }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
                foreach (var method in type.GetMethods(all))
                    if (Prepare(method)) n++;
                foreach (var ctor in type.GetConstructors(all))
                    if (Prepare(ctor)) n++;
            }
        }
        Compiled = n;
    }

    private static bool Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() is null) return false;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException or BadImageFormatException or MissingMethodException or InvalidOperationException)
        {
            // A method the runtime will not compile alone (an odd signature) is compiled at its first call.
            return false;
        }
    }
}
