using HaulPark.Engine.Core;

namespace HaulPark.Engine.Tests.Layers;

/// <summary>
/// The engine's namespaces form a stack: each may use the ones in the rows below it and nothing
/// beside or above it. Core at the bottom runs the layers above it only as modules
/// (<see cref="IRuntimeModule"/>); the engine's root namespace at the top wires them in.
/// </summary>
public class LayerTests
{
    /// <summary>The stack, bottom first; names are relative to HaulPark.Engine ("" is the root).</summary>
    public static readonly string[][] Stack =
    [
        ["Core"],
        ["Geometry", "Storage", "Input", "Device", "Audio"],
        ["Physics", "Rendering"],
        ["Tweening", "Ui"],
        ["Vehicles"],
        ["Sdk.Overlay", "Sdk.Services", "Sdk.Analytics"],
        ["Sdk.Ads"],
        ["Sdk.Consent"],
        ["Sdk"],
        [""],
    ];

    private const string Root = "HaulPark.Engine";

    /// <summary>Every use of a type that sits beside or above its user, as "User uses Used (A may not use B)".</summary>
    public static List<string> Violations(IEnumerable<(string User, string Used)> uses, string[][] stack)
    {
        var row = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < stack.Length; i++)
            foreach (var ns in stack[i]) row[ns.Length == 0 ? Root : Root + "." + ns] = i;
        var found = new List<string>();
        foreach (var (user, used) in uses.OrderBy(u => u.User, StringComparer.Ordinal).ThenBy(u => u.Used, StringComparer.Ordinal))
        {
            var a = TypeUses.NamespaceOf(user);
            var b = TypeUses.NamespaceOf(used);
            // Compiler-made helpers live outside every namespace.
            if (a.Length == 0 || b.Length == 0 || a == b) continue;
            if (!row.TryGetValue(a, out var ra)) { found.Add($"{user}: namespace {a} has no place in the stack"); continue; }
            if (!row.TryGetValue(b, out var rb)) { found.Add($"{used}: namespace {b} has no place in the stack"); continue; }
            if (rb >= ra) found.Add($"{user} uses {used} ({a} may not use {b})");
        }
        return found.Distinct().ToList();
    }

    [Fact]
    public void No_engine_namespace_uses_one_beside_or_above_it()
    {
        var uses = TypeUses.Read(typeof(Runtime).Assembly.Location);
        Assert.NotEmpty(uses);
        var found = Violations(uses, Stack);
        Assert.True(found.Count == 0, "The engine's layers are crossed:\n" + string.Join("\n", found));
    }

    [Fact]
    public void Every_engine_folder_is_a_namespace_of_the_stack_and_every_file_says_its_folder()
    {
        var engine = Path.Combine(RepoRoot(), "src", "HaulPark.Engine");
        var declared = Stack.SelectMany(r => r).ToHashSet(StringComparer.Ordinal);
        var wrong = new List<string>();
        foreach (var file in Directory.EnumerateFiles(engine, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(engine, file);
            if (relative.StartsWith("bin", StringComparison.Ordinal) || relative.StartsWith("obj", StringComparison.Ordinal)) continue;
            var folder = (Path.GetDirectoryName(relative) ?? "").Replace(Path.DirectorySeparatorChar, '.');
            if (relative == "GlobalUsings.cs") continue;
            var expected = folder.Length == 0 ? Root : Root + "." + folder;
            var ns = File.ReadLines(file).FirstOrDefault(l => l.StartsWith("namespace ", StringComparison.Ordinal));
            if (ns != $"namespace {expected};") wrong.Add($"{relative}: '{ns}' instead of namespace {expected}");
            if (!declared.Contains(folder)) wrong.Add($"{relative}: folder '{folder}' has no place in the stack");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong.Distinct()));
    }

    public static TheoryData<string, string, string?> Planted() => new()
    {
        // A back edge: the loop naming a physics type.
        { "HaulPark.Engine.Core.Component", "HaulPark.Engine.Physics.Collider", "HaulPark.Engine.Core.Component uses HaulPark.Engine.Physics.Collider (HaulPark.Engine.Core may not use HaulPark.Engine.Physics)" },
        // Two layers of one row know nothing of each other.
        { "HaulPark.Engine.Physics.MeshCollider", "HaulPark.Engine.Rendering.MeshRenderer", "HaulPark.Engine.Physics.MeshCollider uses HaulPark.Engine.Rendering.MeshRenderer (HaulPark.Engine.Physics may not use HaulPark.Engine.Rendering)" },
        { "HaulPark.Engine.Sdk.Ads.AdNetwork", "HaulPark.Engine.Sdk.StandInSdks", "HaulPark.Engine.Sdk.Ads.AdNetwork uses HaulPark.Engine.Sdk.StandInSdks (HaulPark.Engine.Sdk.Ads may not use HaulPark.Engine.Sdk)" },
        { "HaulPark.Engine.Editor.Gizmo", "HaulPark.Engine.Core.Runtime", "HaulPark.Engine.Editor.Gizmo: namespace HaulPark.Engine.Editor has no place in the stack" },
        // Down the stack, inside one namespace, and compiler helpers are all fine.
        { "HaulPark.Engine.Ui.EventSystem", "HaulPark.Engine.Input.InputState", null },
        { "HaulPark.Engine.EngineModules", "HaulPark.Engine.Ui.GuiPass", null },
        { "HaulPark.Engine.Core.Runtime", "HaulPark.Engine.Core.Scheduler", null },
        { "HaulPark.Engine.Core.SceneManager", "<PrivateImplementationDetails>", null },
    };

    [Theory]
    [MemberData(nameof(Planted))]
    public void A_planted_use_is_named_when_it_crosses_the_stack(string user, string used, string? expected)
    {
        var found = Violations([(user, used)], Stack);
        if (expected is null) Assert.Empty(found);
        else Assert.Equal(expected, Assert.Single(found));
    }

    [Fact]
    public void The_reader_sees_uses_in_signatures_bodies_and_closures()
    {
        var uses = TypeUses.Read(typeof(Runtime).Assembly.Location);
        // A field's type, a method body's call, a lambda's body and a base interface.
        Assert.Contains(("HaulPark.Engine.Ui.EventSystem", "HaulPark.Engine.Input.InputState"), uses);
        Assert.Contains(("HaulPark.Engine.EngineModules", "HaulPark.Engine.Input.InputActions"), uses);
        Assert.Contains(("HaulPark.Engine.Physics.PhysicsWorld", "HaulPark.Engine.Physics.IContactListener"), uses);
        Assert.Contains(("HaulPark.Engine.Ui.EventSystem", "HaulPark.Engine.Core.IRuntimeModule"), uses);
    }

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "HaulPark.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("the repository root is not above the test's folder");
    }
}
