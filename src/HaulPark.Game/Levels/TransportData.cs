using System.Numerics;
using HaulPark.Engine.Core;

namespace HaulPark.Game.Levels;

/// <summary>
/// What a transport level adds to a level file: the carrier the vehicles are loaded onto, the
/// chain of vehicles with their starts and their spots on the carrier, and the pieces along the
/// way (doors, barriers, a stunt ramp, a boat, checkpoints, the change of scenery).
/// </summary>
public sealed record TransportPlan
{
    public required Carrier Carrier { get; init; }

    /// <summary>The level's vehicles in the order they are driven.</summary>
    public required List<TransportVehicle> Vehicles { get; init; }

    public List<RoutePiece> Pieces { get; init; } = [];

    /// <summary>
    /// The second car of a fixed pair: in a car transport level won by one park, a second car
    /// comes into play once the first is on its spot and wins the level when it parks in turn,
    /// outside the hand-over tables. It takes the vehicle slot after the tables' (31).
    /// </summary>
    public TransportVehicle? Pair { get; init; }
}

/// <summary>
/// The carrier and where it stands: "cartruck" (two decks, a plank with two states), "ship" (at a
/// quay, stern door and extending ramp), "boxtruck" (sliding ramp), "trailer" (flat trailer with a
/// loading ramp that swings down), "lowloader" (low deck, short ramp). Its heading is the way a
/// vehicle faces when it drives on.
/// </summary>
public sealed record Carrier(string Kind, float X, float Z, float Heading);

/// <summary>
/// One vehicle of the chain, numbered as the mode's vehicle list numbers it. <paramref name="Kind"/>
/// is "car", "bike" or "police" (a police bike with its lights). <paramref name="Spot"/> is its place
/// on the carrier (0 the front). <paramref name="Load"/> says how it gets on: "ramp" (the ramp swings
/// down and the car climbs by itself), "roll" (the ramp is down already: the car rolls on at once),
/// "ship" (the ship's door opens and its ramp comes out, then the player drives on), "drive" (the
/// player drives up onto the spot). <paramref name="Hidden"/> vehicles wait out of sight until the
/// change of scenery brings them in. <paramref name="Via"/> are the places the way leads through
/// first (a stunt ramp's lip, a door).
/// </summary>
public sealed record TransportVehicle(int Number, string Kind, float X, float Z, float Heading, int Spot,
    string Load = "drive", string Body = "hatch", int Paint = 0, bool Hidden = false)
{
    public List<Pose> Via { get; init; } = [];

    public bool IsCar => Kind == "car";
}

/// <summary>
/// A piece of the way: "garage" (a garage door that swings up as the player comes), "gate" (a gate
/// barrier that lifts), "sliding" (two doors that slide apart), "stunt" (a stunt ramp with
/// spectators, flown over <paramref name="Gap"/> metres to a landing), "boat" (a boat moored in the
/// water that wrecks when hit), "checkpoint" (an arch that lights up the next), "switch" (the
/// scenery changes to <paramref name="Environment"/>), "camera" (the camera swings round).
/// </summary>
public sealed record RoutePiece(string Kind, float X, float Z, float Heading = 0, float Width = 5,
    float Gap = 0, float Height = 0, string? Environment = null);
