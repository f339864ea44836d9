using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Game.Levels;
using HaulPark.Game.State;

namespace HaulPark.Game.Autopilot;

/// <summary>
/// What the planner needs to know of a vehicle: its footprint around the root (the middle of the
/// vehicle on the road), where its rear axle sits, how tightly it can turn and how much room it
/// wants around it. The rear axle is the point that follows the planned arcs.
/// </summary>
/// <param name="Rough">Driven on rough trails: the planner maps the ground coarser, keeps the full margin from
/// the edges of the way and the driver goes faster on open ground.</param>
public sealed record VehicleShape(string Name, float Length, float Width, float Wheelbase, float RearAxle, float MinTurnRadius, float Margin, bool Rough = false)
{
    /// <summary>The parking car (VehicleCar): 4.2 × 1.8 m, 2.6 m wheelbase, about 30° of lock.</summary>
    public static readonly VehicleShape Car = new("car", 4.2f, 1.8f, 2.6f, 1.3f, 5.6f, 0.3f);

    /// <summary>The motorbike (VehicleBike), with room for the rider's knees and the lean.</summary>
    public static readonly VehicleShape Bike = new("bike", 1.95f, 0.6f, 1.44f, 0.72f, 2.7f, 0.25f);

    /// <summary>The offroad quad (VehicleQuad); trails are rough, so it keeps well away from trouble.</summary>
    public static readonly VehicleShape Quad = new("quad", 1.9f, 1.15f, 1.28f, 0.64f, 3.6f, 0.6f, Rough: true);

    /// <summary>The shape of what a mode's player rides; a mixed chain plans as a car.</summary>
    public static VehicleShape For(Ride ride) => ride switch
    {
        Ride.Bike => Bike,
        Ride.Quad => Quad,
        _ => Car,
    };

    /// <summary>The shape of the vehicle that drives <paramref name="level"/>, by the mode its file names.</summary>
    public static VehicleShape For(LevelData level) => For(Modes.ByFolder(level.Mode)?.Ride ?? Ride.Car);

    /// <summary>Points around the footprint's edge, relative to the rear axle (x right, y forward).</summary>
    internal Vector2[] Samples(float spacing)
    {
        var pts = new List<Vector2>();
        var hl = Length / 2;
        var hw = Width / 2;
        var nx = Math.Max(1, (int)MathF.Ceiling(Width / spacing));
        var nz = Math.Max(1, (int)MathF.Ceiling(Length / spacing));
        for (var i = 0; i <= nx; i++)
        {
            var x = -hw + Width * i / nx;
            pts.Add(new Vector2(x, hl));
            pts.Add(new Vector2(x, -hl));
        }
        // The edge is enough: the planner moves in short steps, so nothing can get inside unseen.
        for (var j = 1; j < nz; j++)
        {
            var z = -hl + Length * j / nz;
            pts.Add(new Vector2(-hw, z));
            pts.Add(new Vector2(hw, z));
        }
        // From the middle of the vehicle to the rear axle.
        for (var i = 0; i < pts.Count; i++) pts[i] = pts[i] + new Vector2(0, RearAxle);
        return [.. pts];
    }
}
