/*
 * Builds simple drivable cars and bikes, and a floor for them, out of engine components. Build
 * sets up the body and collider, adds the requested vehicle type and then fills its wheel list;
 * Car is the usual four-wheeled case. Create the ground as well, or the wheels have nothing to
 * stand on.
 */
using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Vehicles;

namespace HaulPark.Engine.Tests.Vehicles;

/// <summary>Bare vehicles for the package's own tests: a body, a box and wheels, no models.</summary>
public static class TestVehicles
{
    public static GameObject Ground()
    {
        var g = new GameObject("Ground");
        // Half the box's height of 1 below zero, so the surface lies at y = 0.
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().Size = new Vector3(1000, 1, 1000);
        return g;
    }

    public static T Build<T>(string name, Vector3 at, int wheels = 4) where T : WheeledVehicle, new()
    {
        var go = new GameObject(name) { Tag = "Player" };
        go.Transform.Position = at;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = wheels == 2 ? 230 : 1300;
        rb.CenterOfMass = new Vector3(0, 0.45f, 0);
        var box = go.AddComponent<BoxCollider>();
        box.Size = wheels == 2 ? new Vector3(0.45f, 0.75f, 1.9f) : new Vector3(1.8f, 0.9f, 4.2f);
        // The car's box spans y from 0.35 to 1.25, which leaves the wheels to carry it.
        box.Center = new Vector3(0, 0.8f, 0);
        var v = go.AddComponent<T>();
        var y = 0.34f + 0.15f;
        if (wheels == 2)
        {
            v.Wheels.Add(new VehicleWheel { Name = "Front", Mount = new Vector3(0, y, -0.72f), Steers = true });
            v.Wheels.Add(new VehicleWheel { Name = "Rear", Mount = new Vector3(0, y, 0.72f), Driven = true, Handbrake = true });
        }
        else
        {
            // Front wheels come first because z < 0 is forward: indices 0 and 1 steer, 2 and 3
            // take the handbrake. Tests pick wheels by index, so keep this order.
            foreach (var (x, z) in new[] { (-0.78f, -1.3f), (0.78f, -1.3f), (-0.78f, 1.3f), (0.78f, 1.3f) })
                v.Wheels.Add(new VehicleWheel { Mount = new Vector3(x, y, z), Steers = z < 0, Driven = true, Handbrake = z > 0 });
        }
        return v;
    }

    public static VehicleController Car(string name = "Car", Vector3? at = null) => Build<VehicleController>(name, at ?? new Vector3(0, 0.05f, 0));
}
