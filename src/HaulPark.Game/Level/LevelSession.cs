using HaulPark.Engine.Core;
using HaulPark.Engine.Storage;
using HaulPark.Game.Levels;
using HaulPark.Game.State;

namespace HaulPark.Game.Level;

/// <summary>
/// The level a gameplay scene plays, opened once by the scene's builder: the mode, the level's
/// index as the level grid stored it, its file, the player's vehicles and the screen. The display,
/// the game manager, the countdown and the painters read the level from here, so the index is read
/// from the settings store once per scene and the screen's parts are handed over once.
/// </summary>
public sealed class LevelSession : Component
{
    /// <summary>The name of the session's object in a gameplay scene.</summary>
    public const string ObjectName = "LevelSession";

    public GameMode Mode { get; private set; } = Modes.CarParking;

    /// <summary>The 0-based index of the level, as stored under the mode's selected-level key when the scene was built.</summary>
    public int Index { get; private set; }

    /// <summary>The level's file, or null when it has none or it cannot be played.</summary>
    public LevelData? Data { get; private set; }

    /// <summary>Every vehicle the level hands the player, by vehicle number (one in the parking modes).</summary>
    public List<GameObject> Vehicles { get; set; } = [];

    /// <summary>The player's vehicle the level starts with (in the transport modes, the first of the chain).</summary>
    public GameObject? Vehicle { get; set; }

    /// <summary>The level's screen, once its builder has made it.</summary>
    public LevelScreen? Screen { get; set; }

    /// <summary>The level index the mode's level grid stored.</summary>
    public static int Selected(GameMode mode) => Settings.GetInt(mode.SelectedLevelKey);

    /// <summary>
    /// Opens the session of <paramref name="mode"/>'s gameplay scene on the selected level, with
    /// <paramref name="level"/> instead of that level's file when given (a test's own lot).
    /// </summary>
    public static LevelSession Open(GameMode mode, LevelData? level = null) => Open(mode, level is null ? Read : (_, _) => level);

    /// <summary>Opens the session on the selected level, its file as <paramref name="read"/> gives it for the mode and index.</summary>
    public static LevelSession Open(GameMode mode, Func<GameMode, int, LevelData?> read)
    {
        var index = Selected(mode);
        var data = read(mode, index);
        var session = new GameObject(ObjectName).AddComponent<LevelSession>();
        session.Mode = mode;
        session.Index = index;
        session.Data = data;
        return session;
    }

    /// <summary>
    /// The selected level's data, or null when no file exists for that index or the file cannot be
    /// played: then the scene opens without a level and, at the end of the frame, the game goes back
    /// to the mode's level grid with the reason.
    /// </summary>
    public static LevelData? Read(GameMode mode, int index)
    {
        if (!LevelLibrary.Exists(mode, index))
        {
            Log.Warning($"No {mode.LevelFolder} level file for level index {index}; the scene opens without a level");
            return null;
        }
        if (LevelLibrary.TryGet(mode.LevelFolder, index, out var level, out var problem)) return level;
        LevelRefusals.ReturnToGrid(mode, index, problem!.Message);
        return null;
    }

    /// <summary>The session of the scene <paramref name="owner"/> is in, or null in a scene no level builder made.</summary>
    public static LevelSession? Of(Component owner)
    {
        if (owner.GameObject.Scene is not { } scene) return null;
        foreach (var root in scene.RootObjects)
            if (root && root.GetComponent<LevelSession>() is { } session) return session;
        return null;
    }

    /// <summary>
    /// A component's own look for its scene's session, made once: for scripts that read the session
    /// every frame, where a scene no level builder made has none to find.
    /// </summary>
    public struct Lookup
    {
        private LevelSession? _session;
        private bool _looked;

        public LevelSession? For(Component owner)
        {
            if (_looked) return _session;
            _looked = true;
            return _session = Of(owner);
        }
    }

    /// <summary>
    /// The level index of the scene <paramref name="owner"/> is in: its session's, or, in a scene
    /// no level builder made, the one the mode's level grid stored.
    /// </summary>
    public static int IndexFor(Component owner, GameMode mode) => Of(owner) is { } s && s.Mode == mode ? s.Index : Selected(mode);
}
