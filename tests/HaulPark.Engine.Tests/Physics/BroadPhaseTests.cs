using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Engine.Physics;

namespace HaulPark.Engine.Tests.Physics;

/// <summary>
/// What a level's physics costs before anything moves: still colliders asleep from the first step,
/// and the broad phase's pair table sized to the pairs it holds (see <see cref="PairTableTrim"/>).
/// </summary>
[Collection(Core.AllocationCounting.Name)]
public sealed class BroadPhaseTests
{
    [Fact]
    public void The_pair_table_trim_still_matches_the_jitter2_it_was_written_for()
    {
        // This fails on purpose when the Jitter2 package changes. Before raising ForVersion, read the
        // new version's PairHashSet and DynamicTree: the table must still be found by masking with
        // its length - 1, grow by itself when over half full, prune Slots.Length / PruningFraction
        // slots a step, and be walked whole by the step; Resize(int) must still rehash into a table
        // of exactly that size. If any of that changed, change PairTableTrim with it.
        Assert.True(PairTableTrim.LoadedVersion == PairTableTrim.ForVersion,
            $"Jitter2 {PairTableTrim.LoadedVersion} is loaded, the pair table trim was checked against {PairTableTrim.ForVersion}: re-read its PairHashSet and DynamicTree");
        using var f = new PhysicsFixture();
        Assert.Null(f.World.PairTableTrimOff);
    }

    [Fact]
    public void Still_colliders_of_a_loaded_level_are_asleep_from_the_first_step_and_leave_no_pairs()
    {
        using var f = new PhysicsFixture();
        PhysicsFixture.Floor();
        for (var i = 0; i < 400; i++)
            PhysicsFixture.Box($"Kerb{i}", new Vector3(i % 20 * 3f, 0.45f, i / 20 * 3f), new Vector3(1, 1, 2));
        var car = PhysicsFixture.Box("Car", new Vector3(-20, 0.6f, 0), new Vector3(2, 1, 4), mass: 1000);

        // The first step puts them to sleep; from the next on only the car is awake.
        f.Frames(2);

        Assert.Equal(1, f.World.AwakeBodyCount);
        // Every kerb overlaps the floor: none of those sleeping pairs is left for the steps to walk.
        Assert.True(f.World.PairTable.Pairs <= 2, $"{f.World.PairTable.Pairs} pairs left among still bodies");
        Assert.True(car.GetComponent<Rigidbody>()!.Velocity.Y <= 0f);
    }

    [Fact]
    public void A_small_pair_table_still_finds_every_touch_and_grows_and_shrinks_with_the_pairs()
    {
        using var f = new PhysicsFixture();
        PhysicsFixture.Floor();
        f.Frames(2);
        Assert.True(f.World.PairTable.Slots <= PairTableTrim.MinimumSlots, $"{f.World.PairTable.Slots} slots for an empty level");

        // A heap of 300 crates dropped in a pile: far more pairs than the small table has room for.
        var crates = new List<GameObject>();
        for (var i = 0; i < 300; i++)
        {
            var crate = PhysicsFixture.Box($"Crate{i}", new Vector3(i % 10 * 1.05f, 0.55f + i / 100 * 1.1f, i / 10 % 10 * 1.05f), Vector3.One, mass: 20);
            crate.AddComponent<ContactRecorder>();
            crates.Add(crate);
        }
        f.Frames(60);
        var (slots, pairs) = f.World.PairTable;
        Assert.True(pairs > PairTableTrim.MinimumSlots / 2, $"only {pairs} pairs in the heap");
        Assert.True(slots >= 2 * pairs, $"{pairs} pairs in {slots} slots");
        // Every crate of the bottom layer stands on the floor, none fell through.
        foreach (var crate in crates)
        {
            Assert.True(crate.Transform.Position.Y > 0.3f, $"{crate.Name} fell to {crate.Transform.Position.Y}");
            Assert.Contains(crate.GetComponent<ContactRecorder>()!.Calls, c => c.StartsWith("collision-enter", StringComparison.Ordinal));
        }

        // Cleared away: the table comes back down to its small size.
        foreach (var crate in crates) EngineObject.Destroy(crate);
        f.Frames(200);
        Assert.True(f.World.PairTable.Slots <= PairTableTrim.MinimumSlots, $"{f.World.PairTable.Slots} slots left after the heap went");
    }

    [Fact]
    public void A_pair_table_filling_up_in_play_grows_in_small_steps()
    {
        using var f = new PhysicsFixture();
        var plate = PegFieldAndPlate(f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            plate.Transform.Position += new Vector3(0.1f, 0, 0);
            f.Frames(1);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var (slots, pairs) = f.World.PairTable;
        Assert.True(pairs > PairTableTrim.MinimumSlots / 2, $"only {pairs} pairs");
        Assert.True(slots >= 2 * pairs, $"{pairs} pairs in {slots} slots");
        // Left to grow by itself past half full, the table jumps to Jitter2's 16,384 slots (128 KB)
        // and is shrunk again; grown here a step ahead, it takes the few sizes on the way.
        Assert.True(allocated < 32 * 1024, $"{allocated} bytes allocated while the pairs climbed to {pairs}");
    }

    /// <summary>
    /// A field of pegs, and a kinematic plate beside it to slide in over them: its pairs climb a
    /// few a step, as a car's do while it drives onto a ground of triangles.
    /// </summary>
    private static GameObject PegFieldAndPlate(PhysicsFixture f)
    {
        for (var x = 0; x < 40; x++)
            for (var z = 0; z < 14; z++)
                PhysicsFixture.Box($"Peg{x}_{z}", new Vector3(x, 0, z), new Vector3(0.3f, 0.3f, 0.3f));
        var plate = PhysicsFixture.Box("Plate", new Vector3(-10, 0, 6.5f), new Vector3(14, 0.2f, 14), mass: 100);
        plate.GetComponent<Rigidbody>()!.IsKinematic = true;
        f.Frames(2);
        return plate;
    }

    [Fact]
    public void A_pair_table_growing_and_shrinking_over_and_over_allocates_nothing_and_loses_no_pair()
    {
        using var f = new PhysicsFixture();
        var plate = PegFieldAndPlate(f);

        // The plate slides onto the field and off it again, as a car drives onto a carrier and
        // parks: the table grows past a few sizes and shrinks back each time.
        var sizes = new HashSet<int>();
        void Pass(bool check)
        {
            for (var i = 0; i < 200; i++)
            {
                plate.Transform.Position += new Vector3(0.1f, 0, 0);
                f.Frames(1);
                sizes.Add(f.World.PairTable.Slots);
                if (check && i % 20 == 0) AssertEveryPairIsFound(f.World);
            }
            for (var i = 0; i < 200; i++)
            {
                plate.Transform.Position -= new Vector3(0.1f, 0, 0);
                f.Frames(1);
                sizes.Add(f.World.PairTable.Slots);
            }
            f.Frames(PairTableTrim.ShrinkAfterSteps + 10);
            sizes.Add(f.World.PairTable.Slots);
        }

        Pass(check: true);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Pass(check: false);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(sizes.Count >= 3 && sizes.Max() <= PairTableTrim.MostSlotsKept, $"table sizes seen: {string.Join(", ", sizes.Order())}");
        Assert.Equal(PairTableTrim.MinimumSlots, f.World.PairTable.Slots);
        Assert.True(allocated == 0, $"{allocated} bytes allocated while the table grew and shrank again");
    }

    /// <summary>Every pair in the table is where Jitter2's own look-up searches for it (its hash, masked, then the next slots).</summary>
    private static void AssertEveryPairIsFound(PhysicsWorld world)
    {
        var flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        var table = typeof(Jitter2.Collision.DynamicTree).GetField("potentialPairs", flags)!.GetValue(world.Jitter.DynamicTree)!;
        var slots = (Array)table.GetType().GetField("Slots", flags)!.GetValue(table)!;
        var contains = table.GetType().GetMethod("Contains", flags)!;
        var id = slots.GetType().GetElementType()!.GetField("ID")!;
        var pairs = 0;
        foreach (var pair in slots)
        {
            if ((long)id.GetValue(pair)! == 0) continue;
            pairs++;
            Assert.True((bool)contains.Invoke(table, [pair])!, $"pair {id.GetValue(pair)} is in the table but not found there");
        }
        Assert.Equal(world.PairTable.Pairs, pairs);
    }
}
