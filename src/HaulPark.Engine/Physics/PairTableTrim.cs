using System.Reflection;
using Jitter2;
using Jitter2.Collision;

namespace HaulPark.Engine.Physics;

/// <summary>
/// Keeps the broad phase's table of potential pairs small. Jitter2 2.13.0 stores the pairs in an
/// open-addressing hash table that never has fewer than 16,384 slots, and every step walks all of
/// them to find the pairs to test: 13–22 µs a step even for an empty world, more than the rest of
/// a parking level's step. No public setting changes that size, so this reaches the table's own
/// rehash (its private <c>Resize(int)</c>) and, before each step, shrinks the table to a few times
/// the pairs it holds. What the table does stays the same; only how many empty slots it has:
/// <list type="bullet">
/// <item>it stays a power of two (slots are found by masking with its length − 1);</item>
/// <item>it is grown here when it gets fuller than a quarter (the table grows by itself only past a half);</item>
/// <item>at least 128 slots, so its pruning (1/128 of the slots each step) still visits every slot.</item>
/// </list>
/// A level's still props also leave a pair for everything they overlap when they are added (every
/// tree standing on the ground); the table sheds pairs of sleeping bodies only a 128th of its slots
/// a step, so a loaded level walks them all for over a second. <see cref="Sweep"/> runs that
/// shedding over the whole table at once (its private <c>PruneInvalidPairs()</c>, as many times as
/// its <c>PruningFraction</c>), once the new still bodies have gone to sleep.
/// Written against Jitter2 <see cref="ForVersion"/> only: under any other version the trim stays off
/// (the world works as Jitter2 ships it) and a test fails until this is read against the new source.
/// </summary>
internal sealed class PairTableTrim
{
    public const string ForVersion = "2.13.0";

    /// <summary>Fewest slots kept: a level of a few dozen touching pairs fits with room to spare.</summary>
    public const int MinimumSlots = 256;

    private readonly DynamicTree _tree;
    private readonly Action<int> _resize;
    private readonly Action _prune;
    private readonly int _pruneRounds;

    private PairTableTrim(DynamicTree tree, Action<int> resize, Action prune, int pruneRounds)
    {
        _tree = tree;
        _resize = resize;
        _prune = prune;
        _pruneRounds = pruneRounds;
    }

    /// <summary>The version of Jitter2 that is loaded, as its package names it.</summary>
    public static string LoadedVersion { get; } = ReadVersion();

    /// <summary>Why the trim is off for <paramref name="world"/>, or null when it can run.</summary>
    public static string? Unavailable(World world) => Find(world, out _);

    /// <summary>The trim for the world's broad phase; null (the table left as it is) when this Jitter2 is not the one it was written for.</summary>
    public static PairTableTrim? For(World world) => Find(world, out var trim) is null ? trim : null;

    /// <summary>
    /// Steps a table must have had more than twice the slots its pairs need before it is shrunk.
    /// A car driving over a ground of triangles gains and sheds pairs by the dozen from step to
    /// step: shrunk at once, the table had to grow again a moment later, a new array each time.
    /// </summary>
    public const int ShrinkAfterSteps = 100;

    private int _oversizedSteps;

    /// <summary>
    /// Before a step: grows the table to a quarter full when its pairs have risen past that, and
    /// shrinks it once it has had more than twice the slots its pairs need for a while. Grown by
    /// Jitter2 itself (past half full, inside the step) it would jump to its fixed minimum of
    /// 16,384 slots, to be shrunk again here: a large new array every time a car met new ground.
    /// </summary>
    public void Trim()
    {
        var (slots, pairs) = _tree.HashSetInfo;
        var want = SlotsFor(pairs);
        if (slots < want)
        {
            _oversizedSteps = 0;
            _resize(want);
            return;
        }
        if (slots <= 2 * want)
        {
            _oversizedSteps = 0;
            return;
        }
        if (++_oversizedSteps < ShrinkAfterSteps) return;
        _oversizedSteps = 0;
        _resize(want);
    }

    /// <summary>Drops every pair whose two sides sleep or no longer overlap, then trims the table at once.</summary>
    public void Sweep()
    {
        for (var i = 0; i < _pruneRounds; i++) _prune();
        _oversizedSteps = ShrinkAfterSteps;
        Trim();
    }

    /// <summary>The smallest power of two of at least <see cref="MinimumSlots"/> that holds the pairs at a quarter full.</summary>
    public static int SlotsFor(int pairs)
    {
        var want = MinimumSlots;
        while (want < pairs * 4) want *= 2;
        return want;
    }

    private static string? Find(World world, out PairTableTrim? trim)
    {
        trim = null;
        if (LoadedVersion != ForVersion) return $"Jitter2 {LoadedVersion} is loaded; the pair table trim was written for {ForVersion}";
        var tree = world.DynamicTree;
        var field = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);
        if (field?.GetValue(tree) is not { } table) return "DynamicTree has no potentialPairs table";
        var resize = table.GetType().GetMethod("Resize", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(int)]);
        if (resize is null || resize.ReturnType != typeof(void)) return $"{table.GetType().Name} has no Resize(int)";
        var prune = typeof(DynamicTree).GetMethod("PruneInvalidPairs", BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes);
        if (prune is null || prune.ReturnType != typeof(void)) return "DynamicTree has no PruneInvalidPairs()";
        if (typeof(DynamicTree).GetField("PruningFraction", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)?.GetRawConstantValue() is not int rounds || rounds <= 0)
            return "DynamicTree has no PruningFraction";
        trim = new PairTableTrim(tree, resize.CreateDelegate<Action<int>>(table), prune.CreateDelegate<Action>(tree), rounds);
        return null;
    }

    private static string ReadVersion()
    {
        var asm = typeof(World).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        // "2.13.0+<commit>" from source-linked builds: the version is the part before the '+'.
        if (info is not null) return info.Split('+')[0];
        return asm.GetName().Version?.ToString(3) ?? "unknown";
    }
}
