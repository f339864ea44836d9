using System.Numerics;
using HaulPark.Engine.Core;

namespace HaulPark.Game.Levels;

/// <summary>The moving parts of a built carrier that the loading sequences and the scene wire up.</summary>
public sealed class CarrierParts
{
    public required GameObject Root { get; init; }
    public required CarrierLayout Layout { get; init; }

    /// <summary>The loading plank that swings down (trailer, low-loader, the car-carrier's lower plank); it carries the motor sound.</summary>
    public Transform? Plank { get; init; }

    /// <summary>Local euler angles of the lowered plank.</summary>
    public Vector3 PlankDown { get; init; }

    /// <summary>The car-carrier's two plank states: to the lower deck, and to the upper deck.</summary>
    public GameObject? Plank1 { get; init; }
    public GameObject? Plank2 { get; init; }

    /// <summary>The ship's stern door (its child 0 is the ramp) and its open angles.</summary>
    public Transform? ShipDoor { get; init; }
    public Vector3 ShipDoorOpen { get; init; }

    /// <summary>The box truck's sliding ramp, with its animator ("slide").</summary>
    public GameObject? TruckRamp { get; init; }
}
