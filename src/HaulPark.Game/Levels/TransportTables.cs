using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Game.State;

namespace HaulPark.Game.Levels;

/// <summary>
/// Which vehicles each transport level drives, in order, as the game managers' vehicle lists
/// number them, and which level the player only has one vehicle to load in. A level file must
/// list exactly these vehicles; the scene builds them into the slots of those numbers.
/// </summary>
public static class TransportTables
{
    /// <summary>The level folders of the two transport modes, as the mode table names them.</summary>
    public static string Car => Modes.CarTransport.LevelFolder;
    public static string Bike => Modes.BikeTransport.LevelFolder;

    /// <summary>Vehicle slots of car transport (0–30) and bike transport (0–32).</summary>
    public static int VehicleSlots(string mode) => mode == Car ? 31 : 33;

    /// <summary>The slot of a fixed pair's second car, after every car the tables hand over.</summary>
    public const int PairSlot = 31;

    /// <summary>Levels won by their first park.</summary>
    public static readonly HashSet<int> CarSingle = [1, 3, 7, 10, 14, 16, 18, 19];
    public static readonly HashSet<int> BikeSingle = [1, 3, 7, 10, 14, 16, 18];

    public static bool IsSingle(string mode, int index) => (mode == Car ? CarSingle : BikeSingle).Contains(index);

    /// <summary>
    /// Car transport: the vehicles of each level in driving order. Level 6 starts with vehicle 7,
    /// which takes the player through the change of scenery, where vehicle 8 takes over.
    /// </summary>
    public static readonly int[][] CarChain =
    [
        [0, 1], [2], [3, 4], [5], [6, 7], [7, 8, 9], [10, 11], [11], [12, 13], [14, 15],
        [16], [17, 18], [19, 20], [21, 22], [23], [24, 25], [26], [27, 28], [29], [30],
    ];

    /// <summary>Bike transport: the vehicles of each level in driving order.</summary>
    public static readonly int[][] BikeChain =
    [
        [0, 1], [2], [3, 4], [5], [6, 7], [8, 9], [10, 11], [12], [13, 14], [15, 16],
        [17], [18, 19], [20, 21], [22, 23], [24], [25, 26], [27], [28, 29], [30], [31, 32],
    ];

    /// <summary>Bike transport levels ridden by car (the rest by motorbike); the first five bike levels ride police bikes.</summary>
    public static readonly HashSet<int> BikeCarLevels = [1, 3, 7, 10, 14, 16, 17, 18, 19];

    public static bool PoliceLevel(int index) => index is 0 or 2 or 4;

    public static int[] Chain(string mode, int index) => (mode == Car ? CarChain : BikeChain)[index];

    /// <summary>
    /// Car transport levels whose first parked vehicle is moved to a resting place at the
    /// hand-over: level index → (vehicle, resting place 0–5).
    /// </summary>
    public static readonly IReadOnlyDictionary<int, (int Vehicle, int Place)> RestsAt = new Dictionary<int, (int, int)>
    {
        [2] = (3, 0),
        [4] = (6, 1),
        [8] = (12, 2),
        [9] = (14, 3),
        [13] = (21, 4),
        [15] = (24, 5),
    };

    /// <summary>Car transport levels whose loading plank changes to its second state at the hand-over.</summary>
    public static bool SwapsPlanks(int index) => index is 0 or 2;
}
