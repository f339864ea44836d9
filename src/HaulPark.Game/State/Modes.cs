namespace HaulPark.Game.State;

/// <summary>How a won level moves a mode's progress key.</summary>
public enum ProgressRule
{
    /// <summary>Only a win of the level at the progress mark moves it on: replays change nothing.</summary>
    GuardedIncrement,

    /// <summary>Every win adds one, replays of earlier levels included.</summary>
    CountingIncrement,
}

/// <summary>
/// One play mode: its levels, its keys, its gameplay scene, how its progress moves and where the
/// level grid caps it, and what its next-level button does after the last level.
/// </summary>
/// <param name="Number">The value stored under "Mode_Select".</param>
/// <param name="LevelCount">Levels 0..LevelCount-1.</param>
/// <param name="GridLimit">A progress value at or above this is written back as <see cref="GridClamp"/> when the grid opens.</param>
/// <param name="NextLevelActsBelow">The next-level button acts only while the selected-level key is 0..this-1.</param>
/// <param name="SelectedAfterLast">What the next-level button stores after the last level.</param>
/// <param name="ResetAfterLast">Another mode's selected-level key set to 0 after the last level, if any.</param>
public sealed record GameMode(
    int Number,
    string Name,
    int LevelCount,
    string SelectedLevelKey,
    string ProgressKey,
    string GameplayScene,
    ProgressRule Rule,
    int GridLimit,
    int NextLevelActsBelow,
    int SelectedAfterLast,
    string? ResetAfterLast)
{
    /// <summary>The highest progress value the grid leaves in the store.</summary>
    public int GridClamp => GridLimit - 1;

    public bool IsLastLevel(int level) => level == LevelCount - 1;
}

/// <summary>
/// The mode table. Mode 6 is a valid "Mode_Select" value that selects no grid and no scene, so it has
/// no entry; <see cref="ByNumber"/> answers null for it as for any unknown number.
/// </summary>
public static class Modes
{
    public const int CarTransportNumber = 1;
    public const int BikeTransportNumber = 2;
    public const int CarParkingNumber = 3;
    public const int BikeParkingNumber = 4;
    public const int OffroadNumber = 5;
    public const int NoModeNumber = 6;

    public static readonly GameMode CarTransport = new(CarTransportNumber, "car transport", 20,
        Keys.SelectedLevelIndex, Keys.UnlockedLevels, SceneNames.GPCarTransport_KLO,
        ProgressRule.GuardedIncrement, GridLimit: 60, NextLevelActsBelow: 20, SelectedAfterLast: 20,
        ResetAfterLast: Keys.SelectedLevelIndexBike);

    public static readonly GameMode BikeTransport = new(BikeTransportNumber, "bike transport", 20,
        Keys.SelectedLevelIndexBike, Keys.UnlockedLevelsBike, SceneNames.GPBikeTransport_KLO,
        ProgressRule.CountingIncrement, GridLimit: 40, NextLevelActsBelow: 20, SelectedAfterLast: 20,
        ResetAfterLast: null);

    public static readonly GameMode CarParking = new(CarParkingNumber, "car parking", 50,
        Keys.SelectedLevelIndexParking, Keys.UnlockedLevelsParking, SceneNames.GPParking_KLO,
        ProgressRule.CountingIncrement, GridLimit: 50, NextLevelActsBelow: 50, SelectedAfterLast: 50,
        ResetAfterLast: Keys.SelectedLevelIndexBikeParking);

    public static readonly GameMode BikeParking = new(BikeParkingNumber, "bike parking", 50,
        Keys.SelectedLevelIndexBikeParking, Keys.UnlockedLevelsBikeParking, SceneNames.GPBikeParking_KLO,
        ProgressRule.CountingIncrement, GridLimit: 50, NextLevelActsBelow: 50, SelectedAfterLast: 50,
        ResetAfterLast: Keys.SelectedLevelIndex);

    /// <summary>Offroad wraps: after level 19 the selected level goes back to 0.</summary>
    public static readonly GameMode Offroad = new(OffroadNumber, "offroad", 20,
        Keys.SelectedLevelIndex_Offroad, Keys.UnlockedLevels_Offroad, SceneNames.Offroad_GP_KLO,
        ProgressRule.GuardedIncrement, GridLimit: 20, NextLevelActsBelow: 50, SelectedAfterLast: 0,
        ResetAfterLast: null);

    /// <summary>The five playable modes in mode-number order.</summary>
    public static readonly IReadOnlyList<GameMode> All = [CarTransport, BikeTransport, CarParking, BikeParking, Offroad];

    /// <summary>The mode of a "Mode_Select" value; null for 6 (no mode) and anything unknown.</summary>
    public static GameMode? ByNumber(int number) => number is >= 1 and <= 5 ? All[number - 1] : null;

    /// <summary>Total number of levels over all modes (160).</summary>
    public static int TotalLevels => All.Sum(m => m.LevelCount);
}
