/*
 * Checks how level progress is counted, capped and turned into unlocks. Each test opens its own
 * HeadlessRun, seeds the store through Settings, then calls Progress or Unlocks, which read those
 * values back. Car transport moves on only when the won level equals the stored progress, while
 * bike transport and car parking add one on every win. The grid cap is applied separately by
 * ClampForGrid, so a win may store a value above what the grid allows.
 */
using HaulPark.Engine.Storage;
using HaulPark.Game.State;

namespace HaulPark.Game.Tests.State;

[Collection(ClassWideCollection.Name)]
public sealed class ProgressTests
{
    [Fact]
    public void First_launch_reads_level_zero_everywhere_and_the_grids_write_nothing()
    {
        using var run = new HeadlessRun();
        var writes = 0;
        // Subscribed before the reads, so that a default written back by either call is counted.
        // Storing a 0 here would matter, because a first win treats an absent value differently
        // from a stored 0.
        run.Store.Written += (_, _) => writes++;
        foreach (var mode in Modes.All)
        {
            Assert.Equal(0, Settings.GetInt(mode.SelectedLevelKey));
            Assert.Equal(0, Progress.ClampForGrid(mode));
        }
        Assert.Equal(0, writes);
    }

    // Winning a level: (mode, progress stored before or null for absent, selected level = won level, progress after).
    [Theory]
    [InlineData(Modes.CarTransportNumber, 7, 3, 7)]   // replaying an earlier level changes nothing
    [InlineData(Modes.CarTransportNumber, 7, 7, 8)]   // the level at the mark moves it on
    [InlineData(Modes.CarTransportNumber, null, 0, 1)]
    [InlineData(Modes.CarTransportNumber, null, 4, 0)] // absent reads 0: winning level 4 is not at the mark
    [InlineData(Modes.OffroadNumber, 19, 19, 20)]     // not bounded when written
    [InlineData(Modes.BikeTransportNumber, null, 5, 6)] // first win counts from the won level
    [InlineData(Modes.BikeTransportNumber, 9, 2, 10)] // replays raise it
    [InlineData(Modes.CarParkingNumber, 0, 30, 1)]    // a stored 0 is not absent
    [InlineData(Modes.BikeParkingNumber, 49, 49, 50)]
    public void A_win_moves_progress_by_the_modes_rule(int modeNumber, int? before, int level, int after)
    {
        using var run = new HeadlessRun();
        var mode = Modes.ByNumber(modeNumber)!;
        // A null row leaves the key absent. Bike transport then starts from the won level: level 5
        // gives 5 + 1 = 6.
        if (before is { } b) Settings.SetInt(mode.ProgressKey, b);
        // RecordWin gets the level as an argument, but GuardedIncrement takes none, so the stored
        // selection has to agree with it.
        Settings.SetInt(mode.SelectedLevelKey, level);

        Assert.Equal(after, Progress.RecordWin(mode, level));
        Assert.Equal(after, Settings.GetInt(mode.ProgressKey));
    }

    [Theory]
    [InlineData(Modes.CarParkingNumber)]
    [InlineData(Modes.BikeTransportNumber)]
    public void Counting_modes_count_every_replay_of_level_zero(int modeNumber)
    {
        using var run = new HeadlessRun();
        var mode = Modes.ByNumber(modeNumber)!;
        // The first call finds no progress and counts from level 0, giving 1; the next two add to
        // the stored value, giving 2 and 3.
        Assert.Equal([1, 2, 3], Enumerable.Range(0, 3).Select(_ => Progress.CountingIncrement(mode, 0)).ToArray());
    }

    [Fact]
    public void Winning_car_transport_levels_in_order_leaves_the_next_level_to_play()
    {
        using var run = new HeadlessRun();
        var seen = new List<int>();
        for (var level = 0; level < 3; level++)
        {
            // Must be stored before the call, as GuardedIncrement is not passed a level. Absent
            // progress reads 0 and matches level 0, giving 1; level 1 then matches that 1, and so
            // on.
            Settings.SetInt(Keys.SelectedLevelIndex, level);
            seen.Add(Progress.GuardedIncrement(Modes.CarTransport));
        }
        Assert.Equal([1, 2, 3], seen);
    }

    [Fact]
    public void Progress_never_wraps_round_to_negative()
    {
        using var run = new HeadlessRun();
        // Unchecked, int.MaxValue + 1 would become int.MinValue; the count has to stay at the top
        // instead.
        Settings.SetInt(Keys.UnlockedLevelsParking, int.MaxValue);
        Assert.Equal(int.MaxValue, Progress.CountingIncrement(Modes.CarParking, 0));
    }

    // (mode, stored progress, value the grid unlocks up to and leaves stored)
    [Theory]
    [InlineData(Modes.CarTransportNumber, 75, 59)]
    [InlineData(Modes.CarTransportNumber, 60, 59)]
    [InlineData(Modes.CarTransportNumber, 59, 59)]
    [InlineData(Modes.BikeTransportNumber, 40, 39)]
    [InlineData(Modes.BikeTransportNumber, 25, 25)]
    [InlineData(Modes.CarParkingNumber, 50, 49)]
    [InlineData(Modes.BikeParkingNumber, 51, 49)]
    [InlineData(Modes.OffroadNumber, 20, 19)]
    [InlineData(Modes.OffroadNumber, 19, 19)]
    public void The_grid_caps_progress_at_its_limit_minus_one(int modeNumber, int stored, int shown)
    {
        using var run = new HeadlessRun();
        var mode = Modes.ByNumber(modeNumber)!;
        Settings.SetInt(mode.ProgressKey, stored);
        // Counting starts after the seed is stored, so only writes made by the clamp are seen.
        var writes = 0;
        run.Store.Written += (_, _) => writes++;

        Assert.Equal(shown, Progress.ClampForGrid(mode));
        Assert.Equal(shown, Settings.GetInt(mode.ProgressKey));
        // A value within the cap is left alone, with no write. One above it is written back once:
        // 75 in car transport becomes 60 - 1 = 59.
        Assert.Equal(stored == shown ? 0 : 1, writes);
    }

    // (key, stored value, highlight, shown)
    [Theory]
    [InlineData(Keys.UnlockedLevels, 19, 2, false)]
    [InlineData(Keys.UnlockedLevels, 20, 2, true)]
    [InlineData(Keys.UnlockedLevels, 39, 2, true)]
    [InlineData(Keys.UnlockedLevels, 40, 2, false)]
    [InlineData(Keys.UnlockedLevels, 40, 6, true)]
    [InlineData(Keys.UnlockedLevels, 59, 6, true)]
    [InlineData(Keys.UnlockedLevels, 60, 6, false)]
    [InlineData(Keys.UnlockedLevelsBike, 20, 3, true)]
    [InlineData(Keys.UnlockedLevelsBike, 39, 7, false)]
    [InlineData(Keys.UnlockedLevelsBike, 40, 7, true)]
    [InlineData(Keys.UnlockedLevelsParking, 49, 4, false)]
    [InlineData(Keys.UnlockedLevelsParking, 50, 4, true)]
    [InlineData(Keys.UnlockedLevelsBikeParking, 50, 5, true)]
    public void Highlights_open_at_inclusive_thresholds(string key, int value, int highlight, bool shown)
    {
        using var run = new HeadlessRun();
        Settings.SetInt(key, value);
        // Only the highlight number is passed, so Unlocks finds the progress key itself. Under
        // UnlockedLevels the highlights are windows: 2 shows from 20 to 39, and 6 from 40 to 59.
        Assert.Equal(shown, Unlocks.HighlightShown(highlight));
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(5, true)]
    [InlineData(6, false)]
    public void The_offroad_lock_shows_below_car_transport_level_six(int? unlocked, bool shown)
    {
        using var run = new HeadlessRun();
        // With null nothing is stored, and the lock must show just as it does for a low level; 5
        // is the last value that keeps it and 6 removes it.
        if (unlocked is { } u) Settings.SetInt(Keys.UnlockedLevels, u);
        Assert.Equal(shown, Unlocks.OffroadLockShown());
    }
}
