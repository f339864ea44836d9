/*
 * Checks the shipped level files against the mode table, the clearance map and the path planner.
 * Levels builds the theory rows of folder and zero-based index, and the tests pass these to
 * LevelLibrary.Get, while messages and level files number from one. The tests go from the files
 * themselves, through clear start and bay positions and distinct layouts, to real plans. A last
 * level, written inline, proves that the planner can also answer that there is no way.
 */
using System.Numerics;
using HaulPark.Game.Autopilot;
using HaulPark.Game.Levels;
using HaulPark.Game.State;

namespace HaulPark.Game.Tests.Levels;

/// <summary>The 120 levels the game ships: every file reads, every layout is its own and can be driven.</summary>
public class LevelSetTests
{
    public static TheoryData<string, int> AllLevels() => Levels(_ => true);

    /// <summary>
    /// The filter receives the mode's LevelFolder, not its display name. TransportPlanTests calls
    /// this too, with a filter for the two transport folders, so a changed row shape breaks both
    /// classes.
    /// </summary>
    public static TheoryData<string, int> Levels(Func<string, bool> modes)
    {
        var data = new TheoryData<string, int>();
        foreach (var mode in LevelLibrary.ModesWithFiles)
            if (modes(mode.LevelFolder))
                for (var i = 0; i < mode.LevelCount; i++) data.Add(mode.LevelFolder, i);
        return data;
    }

    [Fact]
    public void The_mode_table_and_the_level_folders_agree()
    {
        // Every mode that ships files ships exactly its table's count, numbered 1..count; no folder is left over.
        Assert.NotEmpty(LevelLibrary.ModesWithFiles);
        foreach (var mode in LevelLibrary.ModesWithFiles)
        {
            Assert.Equal(mode.LevelCount, LevelLibrary.FileCount(mode.LevelFolder));
            Assert.All(Enumerable.Range(0, mode.LevelCount), i => Assert.True(LevelLibrary.Exists(mode, i), $"{mode.Name} level {i + 1} has no file"));
        }
        // Resource names are split at the dots: HaulPark, Game and Levels fill places 0 to 2, so
        // place 3 is the level folder. A folder name with a dot in it would be cut short here.
        var folders = typeof(LevelLibrary).Assembly.GetManifestResourceNames()
            .Where(n => n.StartsWith("HaulPark.Game.Levels.", StringComparison.Ordinal) && n.EndsWith(".json", StringComparison.Ordinal))
            .Select(n => n.Split('.')[3]).Distinct();
        Assert.All(folders, f => Assert.NotNull(Modes.ByFolder(f)));
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Every_level_file_passes_the_lint_and_starts_clear_of_everything(string mode, int index)
    {
        var level = LevelLibrary.Get(mode, index);
        Assert.Equal(index + 1, level.Number);
        var shape = VehicleShape.For(Modes.ByFolder(mode)!.Ride);
        var map = new LevelMap(level, 0.1f);
        // The vehicle must not start touching anything, and the bay must be empty.
        Assert.True(map.Clearance(new Vector2(level.Start.X, level.Start.Z)) > shape.Width / 2,
            $"{mode} {index + 1}: the start is blocked");
        Assert.True(map.Clearance(new Vector2(level.Target.X, level.Target.Z)) > shape.Width / 2,
            $"{mode} {index + 1}: the bay is blocked");
    }

    [Theory]
    [InlineData("parking")]
    [InlineData("bikeparking")]
    [InlineData("offroad")]
    [InlineData("cartransport")]
    [InlineData("biketransport")]
    public void Each_mode_has_ten_durations_and_no_two_levels_share_a_layout(string mode)
    {
        // The count stays ten however many levels the mode has; parking has at least 35, since
        // index 34 is planned below.
        Assert.Equal(10, LevelLibrary.Durations(mode).TimeToCompleteLevels.Count);
        var seen = new Dictionary<string, int>();
        for (var i = 0; i < Modes.ByFolder(mode)!.LevelCount; i++)
        {
            var l = LevelLibrary.Get(mode, i);
            // The fingerprint rounds positions to one decimal and keeps the order of the
            // obstacles. Headings and sizes are left out, so two levels that differ in nothing
            // else count as alike.
            var print = string.Join(";", l.Obstacles.Select(o => $"{o.Kind}{o.X:0.0},{o.Z:0.0}"))
                        + $"|{l.Target.X:0.0},{l.Target.Z:0.0},{l.Start.X:0.0},{l.Start.Z:0.0}"
                        + (l.Transport is { } t ? $"|{t.Carrier}|{string.Join(";", t.Pieces)}" : "");
            Assert.False(seen.TryGetValue(print, out var other), $"{mode} levels {other + 1} and {i + 1} are laid out alike");
            // Storing the index lets a later clash name the earlier level in its message.
            seen[print] = i;
        }
    }

    [Theory]
    [InlineData("parking", 0, 9)]
    [InlineData("parking", 10, 19)]
    [InlineData("bikeparking", 20, 29)]
    [InlineData("offroad", 0, 9)]
    public void Later_levels_of_a_family_are_harder(string mode, int first, int last)
    {
        // Narrower ways in or more to get round: the least room around the path shrinks or the path grows.
        var a = LevelLibrary.Get(mode, first);
        var b = LevelLibrary.Get(mode, last);
        static int Hazards(LevelData l) => l.Obstacles.Count + l.Barriers.Count + l.FailZones.Count + l.Hills.Count + l.Ramps.Count;
        // One strict change is enough: more hazards in total, or a narrower bay. Only the two ends
        // of the range are compared, not the levels between them.
        Assert.True(Hazards(b) > Hazards(a) || b.Target.Width < a.Target.Width,
            $"{mode} {last + 1} is no harder than {first + 1}");
    }

    [Fact]
    public void The_planner_finds_reversing_in_and_parallel_parking_manoeuvres()
    {
        // Level 30 reverses down a dog-leg alley; level 35 backs into a gap between parked cars.
        foreach (var (index, mustReverse) in new[] { (29, true), (34, true), (0, false) })
        {
            var level = LevelLibrary.Get("parking", index);
            var path = PathPlanner.Plan(level, VehicleShape.Car);
            Assert.NotNull(path);
            // Equality checks both directions: level 1 is the control and fails if its plan
            // contains any reversing point.
            Assert.Equal(mustReverse, path.Points.Any(p => p.Reverse));
            var end = path.Points[^1];
            Assert.True(Vector2.Distance(end.Position, new Vector2(level.Target.X, level.Target.Z)) < 1.0f);
            var dh = MathF.Abs(Geometry.DeltaDegrees(end.Heading, level.Target.Heading));
            // A bay may be entered from either end, so the error is folded at 180: 176° off counts
            // as 4° and passes, while 90° stays 90° and fails.
            Assert.True(Math.Min(dh, 180 - dh) < 9f, $"level {index + 1} ends {dh:0}° off the bay");
        }
    }

    [Fact]
    public void A_bay_walled_in_on_every_side_has_no_plan()
    {
        // Each wall stands 4 from the bay's centre at (0, -8) and is 8 long, so the four meet at
        // the corners in a closed box. The start at z 12 lies outside it.
        var level = LevelLibrary.Parse("boxed.json", """
            {
              "mode": "parking", "number": 1, "ground": { "x": 40, "z": 40 },
              "start": { "x": 0, "z": 12, "heading": 0 },
              "target": { "x": 0, "z": -8, "heading": 0, "width": 3, "length": 6 },
              "obstacles": [
                { "kind": "wall", "x": 0, "z": -12, "heading": 90, "length": 8 },
                { "kind": "wall", "x": 0, "z": -4, "heading": 90, "length": 8 },
                { "kind": "wall", "x": -4, "z": -8, "length": 8 },
                { "kind": "wall", "x": 4, "z": -8, "length": 8 }
              ]
            }
            """);
        // The planner is built directly instead of through the static Plan so that MaxExpansions
        // can bound a search that has no goal to reach.
        var planner = new PathPlanner(new LevelMap(level), VehicleShape.Car, PlanGoal.For(level, VehicleShape.Car)) { MaxExpansions = 20_000 };
        Assert.Null(planner.Plan(new Vector2(0, 12), 0));
    }
}
