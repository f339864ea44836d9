// Rays against a level, answered from the still colliders' cells (as the game does) and through
// Jitter2's tree of every shape, taking turns:
//
//   dotnet run -c Release --project bench/HaulPark.Bench -- rays --level offroad:12
//
// The autopilot drives the level for 10 s while the rays are written down: each wheel's
// suspension ray every frame, and a chase camera's look from above the roof to 7 m behind and
// 3 m up. Then the same rays are cast again and again, each way in turn, after uncounted
// rounds until the code has settled; reported is the median time of a ray.
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Vehicles;
using HaulPark.Game.Autopilot;

namespace HaulPark.Bench;

internal static class RaysBenchmark
{
    public static int Run(string[] args)
    {
        var levels = new List<string>();
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] != "--level" || HeadlessBenchmark.Scene(args[i + 1]) is null)
            {
                Console.Error.WriteLine("usage: rays [--level mode:index]...");
                return 2;
            }
            levels.Add(args[i + 1]);
        }
        if (levels.Count == 0 || args.Length % 2 != 0) levels = [.. HeadlessBenchmark.Busiest];
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine("level             rays     ns a ray: cells   tree");
        foreach (var level in levels)
        {
            using var rt = HeadlessBenchmark.Open(level);
            AutopilotDriver.Switch(true);
            var world = PhysicsWorld.Of(rt);
            var car = EngineObject.FindObjectsOfType<WheeledVehicle>().First(v => v.GameObject.GetComponent<Rigidbody>() is not null);
            var body = car.GameObject.GetComponent<Rigidbody>()!;
            var wheels = new List<(Vector3 From, Vector3 Along, float Length)>();
            var camera = new List<(Vector3 From, Vector3 Along, float Length)>();
            for (var frame = 0; frame < 600; frame++)
            {
                rt.Frame(1f / 60f);
                var t = car.Transform;
                foreach (var w in car.Wheels) wheels.Add((t.TransformPoint(w.Mount), -t.Up, w.SuspensionTravel + w.Radius));
                var pivot = t.Position + new Vector3(0, 1.5f, 0);
                var eye = t.Position - t.Forward * 7f + new Vector3(0, 3f, 0);
                camera.Add((pivot, Vector3.Normalize(eye - pivot), Vector3.Distance(eye, pivot) + 0.3f));
            }
            foreach (var (name, rays) in new[] { ("wheels", wheels), ("camera", camera) })
            {
                double Time(bool throughTree)
                {
                    world.RaysThroughTree = throughTree;
                    var clock = Stopwatch.StartNew();
                    for (var k = 0; k < 10; k++)
                        foreach (var (from, along, length) in rays) world.Raycast(from, along, out _, length, QueryTriggerInteraction.Ignore, body);
                    return clock.Elapsed.TotalNanoseconds / (10.0 * rays.Count);
                }
                // Until the runtime has compiled the code for good (see HeadlessBenchmark.WarmUp).
                for (var warm = 0; warm < 30; warm++)
                {
                    Time(false);
                    Time(true);
                    Thread.Sleep(20);
                }
                var (cells, tree) = (new List<double>(), new List<double>());
                for (var round = 0; round < 7; round++)
                {
                    cells.Add(Time(false));
                    tree.Add(Time(true));
                }
                Console.WriteLine(string.Create(inv, $"{level,-16}  {name,-7}  {cells.Order().ElementAt(3),14:F0} {tree.Order().ElementAt(3),6:F0}"));
            }
            world.RaysThroughTree = false;
        }
        return 0;
    }
}
