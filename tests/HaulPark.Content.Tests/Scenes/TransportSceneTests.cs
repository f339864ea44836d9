using HaulPark.Game.Levels;
using HaulPark.Content.Tests.Levels;
using HaulPark.Content.Tests.Startup;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Vehicles;
using HaulPark.Game.Level;
using HaulPark.Game.Objectives.Transport;

namespace HaulPark.Content.Tests.LevelScenes;

/// <summary>
/// The transport scenes as the hand-over tables need them: the game managers' lists hold every
/// vehicle number the tables name, each vehicle's spot numbered like it, the six resting places and
/// the twenty level groups; the level's first vehicle is in play and the next waits its turn.
/// </summary>
[Collection(LaunchCollection.Name)]
public sealed class TransportSceneTests
{
    [Theory]
    [InlineData("cartransport", 2, 3, 4)]
    [InlineData("cartransport", 8, 12, 13)]
    [InlineData("biketransport", 0, 0, 1)]
    [InlineData("biketransport", 17, 28, 29)]
    public void The_first_vehicle_is_in_play_and_the_next_waits_at_its_start(string mode, int index, int first, int next)
    {
        using var run = new LevelRun(mode, index);
        var manager = (TransportGameManager)run.Manager;
        var slots = TransportTables.VehicleSlots(mode);
        Assert.True(manager.vehicles.Count >= slots);
        Assert.Equal(manager.vehicles.Count, manager.endPositions.Count);
        Assert.Equal(20, manager.Levels.Count);
        Assert.True(manager.Levels[index].ActiveSelf);
        if (manager is GameController_23 car) Assert.Equal(6, car.ParkedPosition.Count);

        var a = manager.vehicles[first];
        var b = manager.vehicles[next];
        Assert.True(a.ActiveSelf && b.ActiveSelf, "both vehicles stand in the yard");
        Assert.True(manager.endPositions[first].ActiveSelf, "the vehicle in play shows its spot");
        Assert.False(manager.endPositions[next].ActiveSelf, "the waiting vehicle's spot is dark");
        Assert.True(a.GetComponent<WheeledVehicle>()!.CanControl);
        Assert.False(b.GetComponent<WheeledVehicle>()!.CanControl, "the waiting vehicle is deaf to the controls");
        if (mode == TransportTables.Car)
        {
            Assert.True(a.GetComponent<ParkingPointCollider>()!.Enabled);
            Assert.False(b.GetComponent<ParkingPointCollider>()!.Enabled);
        }
        else
        {
            Assert.True(a.GetComponentInChildren<ParkingPointColliderBike>(includeInactive: true)!.Enabled);
            Assert.False(b.GetComponentInChildren<ParkingPointColliderBike>(includeInactive: true)!.Enabled);
        }
        // The spot on the carrier is a "ParkPoint" volume inside the vehicle's end position.
        var spot = manager.endPositions[first].Transform.Find("ParkPoint")!.GameObject;
        Assert.Equal("ParkPoint", spot.Tag);
        Assert.True(spot.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.NotNull(spot.Transform.GetChild(0).GetChild(1));
    }

    [Fact]
    public void A_resting_place_the_table_moves_a_parked_car_to_stands_on_its_spot()
    {
        // Car level 3 rests vehicle 3 at resting place 0 when vehicle 4 is handed over.
        using var run = new LevelRun("cartransport", 2);
        var manager = GameController_23.instance!;
        var rest = manager.ParkedPosition[0].Transform.Position;
        var spot = manager.endPositions[3].Transform.Position;
        Assert.True(System.Numerics.Vector3.Distance(rest, spot) < 0.2f, $"resting place {rest} is not on the spot {spot}");
    }

    [Fact]
    public void Police_levels_ride_police_bikes_and_show_the_siren()
    {
        using var run = new LevelRun("biketransport", 0);
        var manager = GameManagerBike_23.instance!;
        Assert.NotNull(manager.vehicles[0].GetComponent<PoliceLights>());
        Assert.NotNull(manager.vehicles[1].GetComponent<PoliceLights>());
        Assert.True(UiHandlerBike_23.instance!.policesiren!.ActiveSelf);
        // The waiting bike stands still on its stand until it is ridden.
        Assert.True(manager.vehicles[1].GetComponent<Rigidbody>()!.IsKinematic);
    }
}
