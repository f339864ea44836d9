using HaulPark.Engine.Core;
using HaulPark.Engine.Storage;
using HaulPark.Game.State;

namespace HaulPark.Game.Level;

/// <summary>
/// A level whose file cannot be played is refused, never played half-built and never a reason to
/// stop the game: its grid card says so, a pick of it does nothing but say why, and a level scene
/// asked to open it (next level, restart, a start-up scene) goes back to the mode's level grid with
/// the reason. The log names the file, its line and field.
/// </summary>
public static class LevelRefusals
{
    /// <summary>Why the mode's level (0-based) cannot be played, or null; set by the content that owns the level files.</summary>
    // Kept on the run, so every launch starts from these values.
    private sealed class RunState
    {
        public Func<GameMode, int, string?>? Check;
        public Refusal? Pending;
    }

    private static RunState ThisRun => GameRun.State<RunState>();

    public static Func<GameMode, int, string?>? Check { get => ThisRun.Check; set => ThisRun.Check = value; }

    /// <summary>The refusal the level grid shows on arrival, if a level scene just turned one away.</summary>
    public static Refusal? Pending { get => ThisRun.Pending; set => ThisRun.Pending = value; }

    public sealed record Refusal(GameMode Mode, int Level, string Reason)
    {
        public string Title => $"LEVEL {Level + 1} CANNOT BE PLAYED";
    }

    /// <summary>Why the level cannot be played, or null when it can (or nobody can tell).</summary>
    public static string? Problem(GameMode mode, int level) => Check?.Invoke(mode, level);

    /// <summary>The one log line of a refusal, with the file, line, field and reason.</summary>
    public static void LogRefusal(GameMode mode, int level, string reason) =>
        Log.Error($"{char.ToUpperInvariant(mode.Name[0])}{mode.Name[1..]} level {level + 1} cannot be played: {reason}");

    /// <summary>From a level scene: back to the mode's level grid, which shows why.</summary>
    public static void ReturnToGrid(GameMode mode, int level, string reason)
    {
        var refusal = new Refusal(mode, level, reason);
        // A scene that reads its level twice while it is built turns it away once.
        if (refusal == Pending && Runtime.Current.Scenes.HasPendingLoad) return;
        LogRefusal(mode, level, reason);
        Pending = refusal;
        Settings.SetInt(Keys.Mode_Select, mode.Number);
        Runtime.Current.Scenes.LoadScene(SceneNames.CarSelection_KLO);
    }
}
