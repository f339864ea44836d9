using HaulPark.Engine.Core;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Vehicles;

namespace HaulPark.Game.Objectives.Transport;

/// <summary>
/// Keeps a waiting motorbike parked on its stand until it is handed to the player: it stays still
/// and deaf to the controls while another bike is ridden, and is let go once the bike camera
/// follows it.
/// </summary>
public sealed class BikeInPlay : Component
{
    private bool _released;

    /// <summary>The bike camera of the scene, set by the scene builder.</summary>
    public BikeCamera? Camera { get; set; }

    protected override void Start()
    {
        if (IsTheRide()) return;
        Hold(true);
    }

    protected override void Update()
    {
        if (_released || !IsTheRide()) return;
        _released = true;
        Hold(false);
    }

    private bool IsTheRide() => Camera is not null && Camera && ReferenceEquals(Camera.Target, Transform);

    private void Hold(bool hold)
    {
        if (GetComponent<Rigidbody>() is { } body) body.IsKinematic = hold;
        if (GetComponent<WheeledVehicle>() is { } v) v.CanControl = !hold;
    }
}
