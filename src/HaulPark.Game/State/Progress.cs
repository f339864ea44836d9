using HaulPark.Engine.Storage;

namespace HaulPark.Game.State;

/// <summary>
/// How won levels are recorded under a mode's progress key, and how the level grid caps it. All
/// reads and writes go straight to the settings store.
/// </summary>
public static class Progress
{
    /// <summary>
    /// Car transport and offroad: when the success panel opens, progress moves on by one only if the
    /// level just won (the one the mode's key holds) is the one at the progress mark. Returns the
    /// progress value afterwards.
    /// </summary>
    public static int GuardedIncrement(GameMode mode) => GuardedIncrement(mode, Settings.GetInt(mode.SelectedLevelKey));

    /// <summary>The same for <paramref name="wonLevel"/>, the level a scene's session played.</summary>
    public static int GuardedIncrement(GameMode mode, int wonLevel)
    {
        var progress = Settings.GetInt(mode.ProgressKey);
        if (wonLevel != progress) return progress;
        var next = OneMore(progress);
        Settings.SetInt(mode.ProgressKey, next);
        return next;
    }

    /// <summary>
    /// Bike transport, car parking, bike parking: every win adds one to the stored progress, or to
    /// the won level's index on a first win. Returns the progress value afterwards.
    /// </summary>
    public static int CountingIncrement(GameMode mode, int wonLevel)
    {
        var stored = Settings.HasKey(mode.ProgressKey) ? Settings.GetInt(mode.ProgressKey) : wonLevel;
        var next = OneMore(stored);
        Settings.SetInt(mode.ProgressKey, next);
        return next;
    }

    /// <summary>Records a won level by the mode's own rule.</summary>
    public static int RecordWin(GameMode mode, int wonLevel) => mode.Rule switch
    {
        ProgressRule.GuardedIncrement => GuardedIncrement(mode, wonLevel),
        _ => CountingIncrement(mode, wonLevel),
    };

    /// <summary>
    /// What the level grid does on opening: a progress value at or above the mode's limit is written
    /// back as the limit minus one. Returns the value the grid unlocks up to.
    /// </summary>
    /// <summary>What <see cref="ClampForGrid"/> gives, read only (the store keeps its value): the card a grid will open on.</summary>
    public static int ForGrid(GameMode mode)
    {
        var progress = Settings.GetInt(mode.ProgressKey);
        return progress < mode.GridLimit ? progress : mode.GridClamp;
    }

    public static int ClampForGrid(GameMode mode)
    {
        var progress = Settings.GetInt(mode.ProgressKey);
        if (progress < mode.GridLimit) return progress;
        Settings.SetInt(mode.ProgressKey, mode.GridClamp);
        return mode.GridClamp;
    }

    // A player who replays one level for ever must not wrap the counter round to a negative value.
    private static int OneMore(int value) => value == int.MaxValue ? value : value + 1;
}

/// <summary>
/// The progress thresholds that open locks and highlights of the menus, as the mode table gives
/// them; every bound is inclusive.
/// </summary>
public static class Unlocks
{
    /// <summary>Whether the main menu shows the lock on <paramref name="mode"/>'s card.</summary>
    public static bool LockShown(GameMode mode) => mode.Lock is { } l && Settings.GetInt(l.ProgressKey) < l.Below;

    /// <summary>The main menu's offroad lock image shows while car transport progress is below 6.</summary>
    public static bool OffroadLockShown() => LockShown(Modes.Offroad);

    /// <summary>
    /// Whether the mode selection screen shows highlight <paramref name="highlight"/> (2..7); mode
    /// buttons 3, 4, 5 and 7 are enabled together with the highlight of the same number.
    /// </summary>
    public static bool HighlightShown(int highlight)
    {
        if (Modes.ByHighlight(highlight) is not var (mode, h)) return false;
        var progress = Settings.GetInt(mode.ProgressKey);
        return progress >= h.From && progress <= h.To;
    }
}
