using System.Numerics;
using BenchmarkDotNet.Attributes;
using HaulPark.Content;
using HaulPark.Content.Prefabs;
using HaulPark.Engine.Core;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Vehicles;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace HaulPark.Bench;

/// <summary>
/// The physics step of a level-sized world: 300 static props (kerbs, barriers, crates, walls) and
/// six vehicles, through our layer (transform sync, step, write-back, triggers, contact reports)
/// against a bare Jitter2 world holding the same bodies. The goal is at most 1.3× the bare step.
/// With 100 pickup volumes on top, ours also does the trigger tests the bare world cannot.
/// Run: dotnet run -c Release --project bench/HaulPark.Bench -- --filter '*Physics*'
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private const int Props = 300;
    private const int Vehicles = 6;
    private Runtime _rt = null!;
    private PhysicsWorld _ours = null!;
    private World _bare = null!;

    /// <summary>Pickup volumes (coins, hearts) on top: ours alone tests those; the bare world has none.</summary>
    [Params(0, 100)]
    public int Coins;

    private static Vector3 PropPosition(int i) => new((i % 20) * 6f - 57f, 0.5f, (i / 20) * 6f - 45f);
    private static Vector3 PropSize(int i) => new(1f + i % 3, 1f, 1f + (i / 3) % 2);
    private static Vector3 VehiclePosition(int i) => new(i * 6f - 15f, 0.05f, 55f);

    [GlobalSetup]
    public void Setup()
    {
        _rt = new Runtime(new RuntimeOptions { Seed = 3 });
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        for (var i = 0; i < Props; i++)
        {
            var prop = new GameObject($"Prop{i}");
            prop.Transform.Position = PropPosition(i);
            prop.AddComponent<BoxCollider>().Size = PropSize(i);
        }
        for (var i = 0; i < Coins; i++)
        {
            var coin = new GameObject($"coin{i}") { Tag = "coin" };
            coin.Transform.Position = new Vector3((i % 10) * 9f - 40f, 1f, (i / 10) * 9f - 40f);
            var volume = coin.AddComponent<SphereCollider>();
            volume.Radius = 0.8f;
            volume.IsTrigger = true;
        }
        for (var i = 0; i < Vehicles; i++)
        {
            var car = VehicleCar.Build($"Car{i}");
            car.Transform.Position = VehiclePosition(i);
            // Parked on its springs' place: the comparison is of the world, not of the tyres.
            car.GetComponent<VehicleController>()!.Enabled = false;
        }
        _ours = PhysicsWorld.Of(_rt);
        for (var i = 0; i < 200; i++) _ours.Step(0.01f);

        _bare = new World();
        var g = _bare.CreateRigidBody();
        g.AddShape(new BoxShape(400, 1, 400));
        g.Position = new Vector3(0, -0.5f, 0);
        g.MotionType = MotionType.Static;
        for (var i = 0; i < Props; i++)
        {
            var b = _bare.CreateRigidBody();
            var s = PropSize(i);
            b.AddShape(new BoxShape(s.X, s.Y, s.Z));
            b.Position = PropPosition(i);
            b.MotionType = MotionType.Static;
        }
        for (var i = 0; i < Vehicles; i++)
        {
            var b = _bare.CreateRigidBody();
            b.AddShape(new TransformedShape(new BoxShape(1.8f, 0.95f, 4.2f), new Vector3(0, 0.82f - 0.45f, -0.05f)));
            b.SetMassInertia(1300f);
            b.EnableCcd = true;
            b.Position = VehiclePosition(i) + new Vector3(0, 0.45f, 0.05f);
        }
        for (var i = 0; i < 200; i++) _bare.Step(0.01f, false);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _rt.Dispose();
        _bare.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void BareJitterStep() => _bare.Step(0.01f, false);

    [Benchmark]
    public void OurStep() => _ours.Step(0.01f);
}

/// <summary>
/// How fast the drive-test scene runs headless with a car driving laps over the tarmac: one
/// 1/60 s frame of game time per call, so real time ÷ mean time is the speed-up (goal ≥ 1000×).
/// </summary>
[MemoryDiagnoser]
public class DriveTestBenchmarks
{
    private Runtime _rt = null!;
    private VehicleController _car = null!;
    private long _frame;

    [GlobalSetup]
    public void Setup()
    {
        _rt = new Runtime(new RuntimeOptions { Seed = 5 });
        GameContent.Register(_rt.Scenes);
        _rt.Scenes.LoadNow("DriveTest");
        _car = EngineObject.FindObjectOfType<VehicleController>()!;
        for (var i = 0; i < 120; i++) Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();

    private void Step()
    {
        // Round and round on the open tarmac: gas, a steady turn, a reset if it ever tips.
        _car.GasInput = 0.6f;
        _car.SteerInput = 0.45f;
        if (++_frame % 600 == 0 && _car.Transform.Up.Y < 0.5f) _car.ResetVehicle();
        _rt.Frame(1f / 60f);
    }

    [Benchmark]
    public void DriveTestFrame() => Step();
}
