using System.Numerics;
using HaulPark.Engine.Core;

namespace HaulPark.Game.Levels;

/// <summary>
/// Sits on a level's object group: the level's data as its file gave it, the vehicle that plays it
/// and the marked spot. The autopilot and the hint key start from here.
/// </summary>
public sealed class LevelRuntime : Component
{
    public LevelData? Data { get; set; }

    /// <summary>The player's vehicle (its root object).</summary>
    public GameObject? Player { get; set; }

    /// <summary>The detector of the marked spot.</summary>
    public GameObject? Target { get; set; }

    /// <summary>The level group of the selected level in the running scene, if any.</summary>
    public static LevelRuntime? Current => FindObjectOfType<LevelRuntime>();
}
