/*
 * Feeds oversized, infinite and NaN level data straight to the level builder, and the largest
 * permitted lot to the autopilot's map, then checks what each costs. Both tests do the work on a
 * separate thread, read that thread's allocation counter before and after, and assert only once
 * the task has been awaited. A last theory pins the step-count clamp by itself.
 */
using HaulPark.Game.Levels;
using HaulPark.Content.Prefabs;
using HaulPark.Engine.Core;

namespace HaulPark.Content.Tests.Levels;

/// <summary>
/// The level builders stay bounded by construction: a level that never met the lint (a block 1e30 m
/// long, a cliff 1e30 m wide, a hundred and fifty thousand trees) builds within a ceiling of time
/// and memory, with no more pieces than the format allows.
/// </summary>
public class LevelBuildBoundsTests
{
    /// <summary>
    /// 1 GiB, compared with everything allocated during the work, including what the collector has
    /// already reclaimed, so it limits churn as well as peak size.
    /// </summary>
    private const long AllocationCeiling = 1L << 30;

    private static readonly LevelData Lot = new()
    {
        Mode = "parking",
        Number = 1,
        Ground = new Size2(80, 80),
        Start = new Pose(0, 30, 0),
        Target = new Spot(0, -20, 0, 3, 5.5f),
    };

    public static TheoryData<string> Extremes() => new(Cases.Keys);

    /// <summary>
    /// Each value is a factory, so the 150,000-tree array exists only while its own case runs; the
    /// theory passes just the key.
    /// </summary>
    private static readonly Dictionary<string, Func<LevelData>> Cases = new()
    {
        ["block 1e30 long"] = () => Lot with { Obstacles = [new Obstacle("block", 0, 0, Length: 1e30f)] },
        ["block of NaN length"] = () => Lot with { Obstacles = [new Obstacle("block", 0, 0, Length: float.NaN)] },
        ["cliff 1e30 wide"] = () => Lot with { FailZones = [new Zone("cliff", 0, 0, 1e30f, 4)] },
        ["cliff of infinite width"] = () => Lot with { FailZones = [new Zone("cliff", 0, 0, float.PositiveInfinity, 4)] },
        ["gate 1e30 wide"] = () => Lot with { Barriers = [new Game.Levels.Barrier(0, 5, 0, 1e30f)] },
        ["building a million times its size"] = () => Lot with { Decor = [new Decor("building", 30, 30, 0, 1e6f)] },
        ["150000 trees"] = () => Lot with { Decor = [.. Enumerable.Range(0, 150_000).Select(i => new Decor("tree", i % 40, i % 30))] },
        ["100000 cones"] = () => Lot with { Obstacles = [.. Enumerable.Range(0, 100_000).Select(i => new Obstacle("cone", i % 40, i % 30))] },
    };

    [Theory]
    [MemberData(nameof(Extremes))]
    public async Task A_level_past_every_limit_still_builds_within_bounds(string name)
    {
        // Made before the counter is first read, so the input's own arrays don't count towards the
        // ceiling.
        var level = Cases[name]();
        long allocated = 0;
        var pieces = 0;
        // The counter is per thread, so both readings must stay in this one delegate with no await
        // between them.
        var build = Task.Factory.StartNew(() =>
        {
            using var rt = new Runtime();
            var before = GC.GetAllocatedBytesForCurrentThread();
            var group = new GameObject("Level1");
            var scenery = new GameObject("Scenery");
            LevelWorld.Build(level, group.Transform, scenery.Transform, new LevelMaterials("city"), Game.State.TargetKind.Parking);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            pieces = group.Transform.ChildCount + scenery.Transform.ChildCount;
        }, TaskCreationOptions.LongRunning);
        // Rethrows a failure from the build, but a timeout only fails the test: the task itself is
        // not cancelled.
        await build.WaitAsync(TimeSpan.FromSeconds(120));
        Assert.True(allocated < AllocationCeiling, $"{name}: allocated {allocated >> 20} MB");
        Assert.True(pieces < LevelLimits.MaxDecor + LevelLimits.MaxObstacles + 100, $"{name}: {pieces} pieces");
    }

    [Fact]
    public async Task The_autopilots_map_of_the_largest_lot_the_format_allows_stays_within_bounds()
    {
        var side = LevelLimits.MaxGroundSide;
        // Start and target sit 5 in from opposite ends: a side of 80 would give z = 35 and -35.
        var level = Lot with { Ground = new Size2(side, side), Start = new Pose(0, side / 2 - 5, 0), Target = new Spot(0, -side / 2 + 5, 0, 3, 5.5f) };
        long allocated = 0;
        var map = Task.Factory.StartNew(() =>
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            _ = new Game.Autopilot.LevelMap(level);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }, TaskCreationOptions.LongRunning);
        await map.WaitAsync(TimeSpan.FromSeconds(120));
        Assert.True(allocated < AllocationCeiling, $"allocated {allocated >> 20} MB");
    }

    /// <summary>
    /// The quotient is cut down, not rounded: 6 / 0.8 = 7.5 gives 7. NaN and negative infinity give
    /// min, positive infinity and 1e30 give max.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f, 0, 400, 0)]
    [InlineData(-5f, 3f, 0, 400, 0)]
    [InlineData(float.NaN, 3f, 2, 400, 2)]
    [InlineData(float.PositiveInfinity, 3f, 0, 400, 400)]
    [InlineData(float.NegativeInfinity, 3f, 1, 400, 1)]
    [InlineData(1e30f, 0.8f, 1, 256, 256)]
    [InlineData(12.01f, 3f, 0, 400, 4)]
    [InlineData(6f, 0.8f, 1, 256, 7)]
    public void Steps_are_bounded_whatever_the_length(float length, float spacing, int min, int max, int steps)
        => Assert.Equal(steps, LevelLimits.Steps(length, spacing, min, max));
}
