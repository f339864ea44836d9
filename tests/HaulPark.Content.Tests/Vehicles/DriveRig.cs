using System.Numerics;
using HaulPark.Content.Prefabs;
using HaulPark.Engine.Core;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Vehicles;
using HaulPark.Testing;

namespace HaulPark.Content.Tests.Vehicles;

/// <summary>A headless proving ground: flat tarmac, the real vehicle prefabs, fixed 1/60 s frames.</summary>
public sealed class DriveRig : TestHost
{
    public DriveRig(BehaviorType handling = BehaviorType.Simulator, bool ground = true)
    {
        VehicleSettings.BehaviorType = handling;
        if (ground)
        {
            var g = new GameObject("Tarmac");
            g.Transform.Position = new Vector3(0, -0.5f, 0);
            g.AddComponent<BoxCollider>().Size = new Vector3(2000, 1, 2000);
        }
    }

    /// <summary>Seconds driven so far.</summary>
    public float Elapsed { get; private set; }

    public static T Place<T>(GameObject go, Vector3 position, float yaw = 0f) where T : WheeledVehicle
    {
        go.Transform.Position = position;
        go.Transform.EulerAngles = new Vector3(0, yaw, 0);
        return go.GetComponent<T>()!;
    }

    public VehicleController Car(Vector3? at = null, float yaw = 0f) => Place<VehicleController>(VehicleCar.Build(), at ?? new Vector3(0, 0.05f, 0), yaw);

    public BikeController Bike(Vector3? at = null, float yaw = 0f) => Place<BikeController>(VehicleBike.Build(), at ?? new Vector3(0, 0.05f, 0), yaw);

    /// <summary>The car, the bike or the quad, just above the ground at the origin, facing -Z.</summary>
    public static WheeledVehicle Vehicle(string kind) => kind switch
    {
        "car" => Place<VehicleController>(VehicleCar.Build(), new Vector3(0, 0.05f, 0)),
        "bike" => Place<BikeController>(VehicleBike.Build(), new Vector3(0, 0.05f, 0)),
        _ => Place<VehicleController>(VehicleQuad.Build(), new Vector3(0, 0.05f, 0)),
    };

    /// <summary>Runs whole frames for <paramref name="seconds"/>; <paramref name="each"/> steers between frames.</summary>
    public void Run(float seconds, Func<bool>? each = null)
    {
        var frames = (int)MathF.Round(seconds * 60f);
        for (var i = 0; i < frames; i++)
        {
            var last = each is not null && each();
            Step();
            if (last) return;
        }
    }

    /// <summary>Runs until <paramref name="done"/> holds (or the time limit); the seconds it took.</summary>
    public float RunUntil(Func<bool> done, float limit)
    {
        var start = Elapsed;
        var frames = (int)(limit * 60f);
        for (var i = 0; i < frames && !done(); i++) Step();
        return Elapsed - start;
    }

    private void Step()
    {
        Frames(1);
        Elapsed += Frame;
    }

    /// <summary>Simple cruise control through the gas and brake pedals.</summary>
    public static void HoldSpeed(WheeledVehicle v, float kmh)
    {
        var err = kmh - v.ForwardSpeed;
        v.GasInput = Math.Clamp(err * 0.15f, 0f, 1f);
        v.BrakeInput = err < -3f ? Math.Clamp(-err * 0.05f, 0f, 1f) : 0f;
    }
}
