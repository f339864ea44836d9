using HaulPark.Engine.Core;
using HaulPark.Game.Level;

namespace HaulPark.Game.Levels;

/// <summary>
/// Sits on the object group of the level played: its data as its file gave it, the vehicle that
/// plays it (both the scene's level session's unless set) and the marked spot.
/// </summary>
public sealed class LevelRuntime : Component
{
    private LevelData? _data;
    private GameObject? _player;
    private LevelSession? _session;

    private LevelSession? Session => _session ??= LevelSession.Of(this);

    public LevelData? Data { get => _data ?? Session?.Data; set => _data = value; }

    /// <summary>The player's vehicle (its root object).</summary>
    public GameObject? Player { get => _player ?? Session?.Vehicle; set => _player = value; }

    /// <summary>The detector of the marked spot.</summary>
    public GameObject? Target { get; set; }

    /// <summary>The level group of the selected level in the running scene, if any.</summary>
    public static LevelRuntime? Current => FindObjectOfType<LevelRuntime>();
}
