using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Engine.Vehicles;

namespace HaulPark.Game.Presentation;

/// <summary>
/// Keeps two stand-ins over whatever a transport level is about right now: one on the vehicle in
/// play (the chain hands the player one vehicle after another), one on that vehicle's spot on the
/// carrier. The minimap and the arrow follow the stand-ins, so they need not know about the chain.
/// </summary>
public sealed class ChainFollower : Component
{
    public IReadOnlyList<GameObject> Ends { get; set; } = [];
    public BikeCamera? BikeCamera { get; set; }
    public Transform? Goal { get; set; }

    protected override void Update()
    {
        var player = Current();
        if (player is null) return;
        Transform.Position = player.Position;
        Transform.Rotation = player.Rotation;
        if (Goal is null) return;
        // The spot of the vehicle in play is the one marker switched on; between hand-overs there is none.
        Transform? spot = null;
        var best = float.MaxValue;
        for (var i = 0; i < Ends.Count; i++)
        {
            var end = Ends[i];
            if (end is null || !end || !end.ActiveInHierarchy) continue;
            var d = Vector3.DistanceSquared(end.Transform.Position, player.Position);
            if (d < best) (best, spot) = (d, end.Transform);
        }
        Goal.Position = spot?.Position ?? player.Position;
        Goal.Rotation = spot?.Rotation ?? player.Rotation;
    }

    private Transform? Current()
    {
        if (BikeCamera is { } bc && bc && bc.IsActiveAndEnabled && bc.Target is { } bike && bike) return bike;
        return VehicleRegistry.ActivePlayerVehicle is { } car && car ? car.Transform : null;
    }
}
