using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Ui;
using HaulPark.Engine.Vehicles;
using HaulPark.Game.Level;
using HaulPark.Game.Tests.State;

namespace HaulPark.Game.Tests.Level;

[Collection(ClassWideCollection.Name)]
public sealed class SpeedometerTests
{
    /// <summary>
    /// Two vehicles of a yard, the first standing, the second rolling at 36 km/h; the player is
    /// handed the first, then the second, as a transport chain does.
    /// </summary>
    [Theory]
    [InlineData(false, false, "36")]  // the yard names no vehicle: the dial follows the hand-over
    [InlineData(true, false, "0")]    // the scene named the first: the dial stays on it
    [InlineData(false, true, "36")]   // a bike is handed over: the bike camera follows it
    public void The_dial_shows_the_vehicle_in_play_after_a_hand_over(bool named, bool bike, string shownAfter)
    {
        using var run = new HeadlessRun();
        WheeledVehicle first = null!, second = null!;
        BikeCamera camera = null!;
        Text speed = null!;
        run.Open(_ =>
        {
            first = Vehicle<VehicleController>("First");
            second = bike ? Vehicle<BikeController>("Second") : Vehicle<VehicleController>("Second");
            camera = new GameObject("BikeCamera").AddComponent<BikeCamera>();
            camera.Enabled = false;
            speed = new GameObject("Speed").AddComponent<Text>();
            var dial = new GameObject("Speedometer").AddComponent<Speedometer>();
            dial.speedText = speed;
            dial.bikeCamera = camera;
            if (named) dial.vehicle = first;
        });
        VehicleRegistry.RegisterPlayerVehicle((VehicleController)first);
        run.Frames(2);
        Assert.Equal("0", speed.Value);

        second.GetComponent<Rigidbody>()!.Velocity = second.Transform.Forward * 10f;
        if (second is VehicleController car) VehicleRegistry.RegisterPlayerVehicle(car);
        else
        {
            camera.SetTarget(second.Transform);
            camera.Enabled = true;
        }
        run.Frames(1);
        Assert.Equal(shownAfter, speed.Value);
    }

    private static T Vehicle<T>(string name) where T : WheeledVehicle, new()
    {
        var o = new GameObject(name);
        var body = o.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Drag = 0f;
        return o.AddComponent<T>();
    }
}
