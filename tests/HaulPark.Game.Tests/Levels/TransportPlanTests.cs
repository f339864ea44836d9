using System.Numerics;
using HaulPark.Game.Autopilot;
using HaulPark.Game.Levels;

namespace HaulPark.Game.Tests.Levels;

/// <summary>
/// The way of every vehicle of every transport level can be planned: from its start to its first
/// stop, and for a ship from the quay, once the door is open, up onto its spot on the deck.
/// </summary>
public class TransportPlanTests
{
    public static TheoryData<string, int> TransportLevels() => LevelSetTests.Levels(m => m == TransportTables.Car || m == TransportTables.Bike);

    [Theory]
    [MemberData(nameof(TransportLevels))]
    public void Each_vehicle_has_a_way_from_its_start_to_its_first_stop(string mode, int index)
    {
        var level = LevelLibrary.Get(mode, index);
        var t = level.Transport!;
        foreach (var v in t.Pair is { } pair ? [.. t.Vehicles, pair] : t.Vehicles)
        {
            var goal = TransportAutopilot.FirstStop(level, v);
            Assert.NotNull(goal);
            var shape = v.IsCar ? VehicleShape.Car : VehicleShape.Bike;
            var view = TransportAutopilot.PlannerView(level, goal, t.Vehicles.Where(o => o != v && !o.Hidden && o != t.Vehicles[0])
                .Select(o => (new Vector2(o.X, o.Z), o.Heading, !o.IsCar)));
            var planner = new PathPlanner(new LevelMap(view), shape, goal);
            var path = planner.Plan(new Vector2(v.X, v.Z), v.Heading);
            Assert.True(path is not null, $"{mode} {index + 1}: vehicle {v.Number} finds no way to ({goal.Centre.X:0.0}, {goal.Centre.Y:0.0}); got to ({planner.Closest.X:0.0}, {planner.Closest.Y:0.0})");
            if (v.Load != "ship") continue;
            var deck = TransportAutopilot.Stops(level, v)[^1];
            var aboard = new PathPlanner(new LevelMap(TransportAutopilot.PlannerView(level, deck, [])), shape, deck).Plan(goal.Centre, goal.Heading);
            Assert.True(aboard is not null, $"{mode} {index + 1}: vehicle {v.Number} finds no way up the ship's ramp");
        }
    }
}
