using System.Reflection;
using System.Runtime.InteropServices;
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
/// Jitter2's rehash makes a new array each time; a car meeting a carrier took the table from 256
/// to 1024 slots and back, a few kilobytes of garbage every time. Up to <see cref="MostSlotsKept"/>
/// slots the table is rehashed here instead, into one array of each size made with the world and
/// kept for its life: the same masking, the same linear probing, the same hash of a pair
/// (<c>HashCode.Combine(ID1, ID2)</c>, checked against Jitter2's own when the trim is set up).
/// Written against Jitter2 <see cref="ForVersion"/> only: under any other version the trim stays off
/// (the world works as Jitter2 ships it) and a test fails until this is read against the new source.
/// </summary>
internal sealed class PairTableTrim
{
    public const string ForVersion = "2.13.0";

    /// <summary>Fewest slots kept: a level of a few dozen touching pairs fits with room to spare.</summary>
    public const int MinimumSlots = 256;

    /// <summary>Most slots of a table rehashed into a kept array (32 KB); larger ones Jitter2 makes itself.</summary>
    public const int MostSlotsKept = 4096;

    private readonly DynamicTree _tree;
    private readonly Action<int> _resize;
    private readonly Action _prune;
    private readonly int _pruneRounds;
    private readonly object _table;
    private readonly FieldInfo _slots;
    private readonly Action<Array, Array> _rehash;
    // One spare array of each kept size (256, 512, ... slots); the one in use is not here.
    private readonly Array?[] _spares;

    private PairTableTrim(DynamicTree tree, Action<int> resize, Action prune, int pruneRounds, object table, FieldInfo slots, Action<Array, Array> rehash)
    {
        _tree = tree;
        _resize = resize;
        _prune = prune;
        _pruneRounds = pruneRounds;
        _table = table;
        _slots = slots;
        _rehash = rehash;
        var pairType = slots.FieldType.GetElementType()!;
        _spares = new Array?[KeptIndex(MostSlotsKept) + 1];
        for (var i = 0; i < _spares.Length; i++) _spares[i] = Array.CreateInstance(pairType, MinimumSlots << i);
    }

    /// <summary>Which kept size <paramref name="slots"/> is (0 for <see cref="MinimumSlots"/>), or -1 for one not kept.</summary>
    private static int KeptIndex(int slots)
    {
        for (var (i, size) = (0, MinimumSlots); size <= MostSlotsKept; i++, size *= 2)
            if (size == slots) return i;
        return -1;
    }

    /// <summary>Rehashes the table into <paramref name="slots"/> slots, into a kept array where there is one.</summary>
    private void Resize(int slots)
    {
        var current = (Array)_slots.GetValue(_table)!;
        if (current.Length == slots) return;
        var into = KeptIndex(slots);
        if (into < 0 || _spares[into] is not { } spare)
        {
            _resize(slots);
        }
        else
        {
            _rehash(current, spare);
            _spares[into] = null;
            _slots.SetValue(_table, spare);
        }
        var from = KeptIndex(current.Length);
        if (from >= 0 && _spares[from] is null) _spares[from] = current;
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
            Resize(want);
            return;
        }
        if (slots <= 2 * want)
        {
            _oversizedSteps = 0;
            return;
        }
        if (++_oversizedSteps < ShrinkAfterSteps) return;
        _oversizedSteps = 0;
        Resize(want);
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
        var slots = table.GetType().GetField("Slots", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        if (slots?.FieldType.GetElementType() is not { IsValueType: true } pairType || !slots.FieldType.IsSZArray)
            return $"{table.GetType().Name} has no Slots array";
        if (HashProblem(pairType) is { } problem) return problem;
        var rehash = typeof(PairTableTrim).GetMethod(nameof(Rehash), BindingFlags.Static | BindingFlags.NonPublic)!
            .MakeGenericMethod(pairType).CreateDelegate<Action<Array, Array>>();
        trim = new PairTableTrim(tree, resize.CreateDelegate<Action<int>>(table), prune.CreateDelegate<Action>(tree), rounds, table, slots, rehash);
        return null;
    }

    /// <summary>Why a pair of this type cannot be rehashed here, or null: it must be the 8-byte (ID1, ID2) with Jitter2's hash.</summary>
    private static string? HashProblem(Type pairType)
    {
        if (Marshal.SizeOf(pairType) != sizeof(long)) return $"{pairType.Name} is not 8 bytes";
        var id = pairType.GetField("ID");
        var getHash = pairType.GetMethod("GetHash", Type.EmptyTypes);
        if (id?.FieldType != typeof(long) || getHash?.ReturnType != typeof(int)) return $"{pairType.Name} has no ID or GetHash()";
        foreach (var (a, b) in new[] { (1, 2), (7, 40_000), (123_456, 9), (0, int.MaxValue) })
        {
            var pair = Activator.CreateInstance(pairType, a, b)!;
            var key = (long)id.GetValue(pair)!;
            if ((int)getHash.Invoke(pair, null)! != Hash(key)) return $"{pairType.Name}.GetHash() is not HashCode.Combine(ID1, ID2)";
        }
        return null;
    }

    /// <summary>Jitter2's hash of a pair: its low and high halves combined.</summary>
    private static int Hash(long id) => HashCode.Combine((int)id, (int)(id >> 32));

    /// <summary>Jitter2's rehash (mask, then the next free slot), into an array that already exists.</summary>
    private static void Rehash<TPair>(Array from, Array into) where TPair : unmanaged
    {
        ReadOnlySpan<long> src = MemoryMarshal.Cast<TPair, long>(new ReadOnlySpan<TPair>((TPair[])from));
        var dst = MemoryMarshal.Cast<TPair, long>(new Span<TPair>((TPair[])into));
        dst.Clear();
        var mask = dst.Length - 1;
        foreach (var key in src)
        {
            if (key == 0) continue;
            var i = Hash(key) & mask;
            while (dst[i] != 0 && dst[i] != key) i = (i + 1) & mask;
            dst[i] = key;
        }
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
