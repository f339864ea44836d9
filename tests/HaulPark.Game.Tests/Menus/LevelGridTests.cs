/*
 * Opens level grids of different sizes and modes on stored progress and checks which cards are
 * unlocked, which one is marked and what is written back to the settings. Open builds the grid
 * inactive, stores the mode and progress, loads the scene and only then activates the grid,
 * because activation is what applies the progress. OpenCards and MarkedCards then read the result
 * off the lock images and the marker children.
 */
using HaulPark.Engine.Core;
using HaulPark.Game.Menus;

using HaulPark.Game.Tests.State;

namespace HaulPark.Game.Tests.Menus;

[Collection(ClassWideCollection.Name)]
public sealed class LevelGridTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it. The grid variable is filled by the
    /// fixture, which runs inside host.Load, so it can't be used before that call.
    /// </summary>
    private static (MenuHost Host, LevelGrid Grid) Open(int cards, int mode, (string Key, int Value)[] stored)
    {
        LevelGrid grid = null!;
        var host = new MenuHost(_ =>
        {
            var go = new GameObject("Grid");
            go.SetActive(false);
            grid = go.AddComponent<LevelGrid>();
            for (var i = 0; i < cards; i++)
            {
                var card = new GameObject($"Card{i}", go.Transform);
                // The marker has to be the card's first child, since MarkedCards looks it up with
                // GetChild(0); the lock image is added after it.
                new GameObject("Current", card.Transform).SetActive(false);
                grid.Slides.Add(card);
                var lockImage = new GameObject($"Lock{i}", card.Transform);
                lockImage.SetActive(i % 2 == 0); // as left by an earlier opening: must not matter
                grid.Slide_Locks.Add(lockImage);
            }
        });
        host.Settings.SetInt("Mode_Select", mode);
        foreach (var (key, value) in stored) host.Settings.SetInt(key, value);
        host.Load();
        grid.GameObject.SetActive(true);
        return (host, grid);
    }

    /// <summary>
    /// A card counts as open when its lock image is inactive.
    /// </summary>
    private static int[] OpenCards(LevelGrid g) => [.. Enumerable.Range(0, g.Slide_Locks.Count).Where(i => !g.Slide_Locks[i].ActiveSelf)];
    private static int[] MarkedCards(LevelGrid g) => [.. Enumerable.Range(0, g.Slides.Count).Where(i => g.Slides[i].Transform.GetChild(0).GameObject.ActiveSelf)];

    [Theory]
    // First visit of every grid: card 0 alone is open and marked.
    [InlineData(1, 20, "UnlockedLevels", -1, 0, 0)]
    [InlineData(2, 20, "UnlockedLevelsBike", -1, 0, 0)]
    [InlineData(3, 50, "UnlockedLevelsParking", -1, 0, 0)]
    [InlineData(4, 50, "UnlockedLevelsBikeParking", -1, 0, 0)]
    [InlineData(5, 20, "UnlockedLevels_Offroad", -1, 0, 0)]
    // After the first car transport win cards 0 and 1 open, card 1 is marked.
    [InlineData(1, 20, "UnlockedLevels", 1, 1, 1)]
    // Bike transport at 45 is rewritten to 39: more than its 20 cards, so all open and the last marked.
    [InlineData(2, 20, "UnlockedLevelsBike", 45, 39, 19)]
    // Car transport keeps up to 59 for 20 cards.
    [InlineData(1, 20, "UnlockedLevels", 75, 59, 19)]
    [InlineData(1, 20, "UnlockedLevels", 19, 19, 19)]
    [InlineData(3, 50, "UnlockedLevelsParking", 50, 49, 49)]
    [InlineData(4, 50, "UnlockedLevelsBikeParking", 12, 12, 12)]
    [InlineData(5, 20, "UnlockedLevels_Offroad", 20, 19, 19)]
    public void Opening_a_grid_opens_cards_up_to_progress_and_marks_the_next_level(
        int mode, int cards, string key, int stored, int keyAfter, int marked)
    {
        // A stored value of -1 means that the key is not written at all, which stands for a first
        // visit.
        var (host, grid) = Open(cards, mode, stored < 0 ? [] : [(key, stored)]);
        using var _ = host;
        Assert.Equal(keyAfter, host.Settings.GetInt(key));
        // Progress 39 on 20 cards marks card 19, so the expected open cards are 0 to 19.
        Assert.Equal(Enumerable.Range(0, marked + 1), OpenCards(grid));
        Assert.Equal([marked], MarkedCards(grid));
        Assert.Equal(LevelGrid.NeverSleep, host.Rt.Screen.SleepTimeout);
        // Only car transport writes its progress to the log.
        Assert.Equal(mode == 1, host.Logs.Contains("lockPrefValue " + keyAfter));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    public void A_grid_without_a_mode_changes_nothing(int mode)
    {
        var (host, grid) = Open(20, mode, [("UnlockedLevels", 75)]);
        using var _ = host;
        Assert.Equal(75, host.Settings.GetInt("UnlockedLevels"));
        Assert.Empty(MarkedCards(grid));
        // The fixture switches on the locks with even numbers, so the odd cards read as open if
        // the grid leaves them alone.
        Assert.Equal([1, 3, 5, 7, 9, 11, 13, 15, 17, 19], OpenCards(grid)); // as authored
    }

    [Fact]
    public void Reopening_a_grid_applies_new_progress_at_once()
    {
        var (host, grid) = Open(50, 3, [("UnlockedLevelsParking", 2)]);
        using var _ = host;
        // The new value is stored while the grid is off, so the second activation must pick it up.
        // Progress 70 is cut to 49, the last of the 50 cards.
        grid.GameObject.SetActive(false);
        host.Settings.SetInt("UnlockedLevelsParking", 70);
        grid.GameObject.SetActive(true);
        Assert.Equal(49, host.Settings.GetInt("UnlockedLevelsParking"));
        Assert.Equal(50, OpenCards(grid).Length);
        // The first opening marked card 2; this asks only that card 49 is among the marked ones.
        Assert.Contains(49, MarkedCards(grid));
    }

    [Fact]
    public void A_stored_progress_below_zero_keeps_every_card_locked_and_marks_the_first()
    {
        var (host, grid) = Open(20, 1, [("UnlockedLevels", -3)]);
        using var _ = host;
        // Card 0 opens at progress 0, so -3 leaves even that one locked, while the mark does not
        // go below the first card.
        Assert.Empty(OpenCards(grid));
        Assert.Equal([0], MarkedCards(grid));
    }
}
