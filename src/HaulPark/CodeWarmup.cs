using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace HaulPark;

/// <summary>
/// Compiles the game's code ahead of its first call, on a background thread of low priority, so a
/// scene met for the first time (a level's scripts waking and starting, its physics stepping) does
/// not stop a frame to compile them. Plain IL is compiled on first call; a method compiled here is
/// simply ready when the loop gets to it. Generic methods wait for their first call, as before.
/// </summary>
internal static class CodeWarmup
{
    /// <summary>The assemblies whose code a scene switch runs: the engine, the game, its content, the renderer and the physics.</summary>
    private static IEnumerable<Assembly> Targets()
    {
        var engine = typeof(Engine.Core.Runtime).Assembly;
        yield return engine;
        yield return typeof(Game.State.Modes).Assembly;
        yield return typeof(Content.GameContent).Assembly;
        yield return typeof(Backend.Raylib.Host.RaylibHost).Assembly;
        foreach (var name in engine.GetReferencedAssemblies())
            if (name.Name == "Jitter2") yield return Assembly.Load(name);
    }

    /// <summary>Starts compiling in the background; returns at once.</summary>
    public static Thread Start()
    {
        var thread = new Thread(Run) { IsBackground = true, Priority = ThreadPriority.Lowest, Name = "Code warm-up" };
        thread.Start();
        return thread;
    }

    /// <summary>Methods compiled by the last run (tests and benchmarks look at it).</summary>
    public static int Compiled { get; private set; }

    /// <summary>What stopped the last physics rehearsal short, if anything (the tests look at it).</summary>
    internal static Exception? RehearsalFault { get; private set; }

    private static void Run()
    {
        var n = 0;
        foreach (var assembly in Targets())
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = [.. e.Types.OfType<Type>()];
            }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
                foreach (var method in type.GetMethods(all))
                    if (Prepare(method)) n++;
                foreach (var ctor in type.GetConstructors(all))
                    if (Prepare(ctor)) n++;
            }
        }
        var (matrices, sines) = PrepareTierUpCallees();
        n += matrices + sines;
        Compiled = n;
        Rehearse();
    }

    /// <summary>
    /// Framework code that only the optimised recompile of a hot method calls: a transform's matrix
    /// and an animated prop's turn, once hot, are compiled again to call the vector helpers behind
    /// them instead of the ahead-of-time copies, and those helpers were then compiled on the loop
    /// at their first call — an animated coin's turn some 40 frames into a level took 4–4.5 ms, the
    /// wheels' matrices 1 ms. Compiled here, the recompiled callers find them ready. They are
    /// found by name inside the framework; the counts say how many were (a test looks at them).
    /// </summary>
    internal static (int MatrixHelpers, int SineWidths) PrepareTierUpCallees()
    {
        var matrices = 0;
        var sines = 0;
        const BindingFlags statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        if (typeof(Matrix4x4).GetNestedType("Impl", BindingFlags.NonPublic) is { } impl)
            foreach (var method in impl.GetMethods(statics))
                if (Prepare(method)) matrices++;
        // The sine and cosine of four angles at once, generic over the vector widths the machine
        // has; called, not only prepared, so its own helpers are compiled too: once with small
        // angles and once with a large one, which other helpers reduce. Both widths: which one
        // the recompile picks is the machine's.
        if (typeof(System.Runtime.Intrinsics.Vector128).Assembly.GetType("System.Runtime.Intrinsics.VectorMath")?
                .GetMethod("SinCosSingle", statics) is { IsGenericMethodDefinition: true } sinCos
            && sinCos.GetGenericArguments().Length == 4)
        {
            object small = System.Runtime.Intrinsics.Vector128.Create(0.1f, 0.2f, 0.3f, 0f);
            object large = System.Runtime.Intrinsics.Vector128.Create(0.1f, 0.2f, 0.3f, 1e5f);
            foreach (var wide in new[] { typeof(System.Runtime.Intrinsics.Vector256<>), typeof(System.Runtime.Intrinsics.Vector128<>) })
            {
                try
                {
                    var typed = sinCos.MakeGenericMethod(typeof(System.Runtime.Intrinsics.Vector128<float>), typeof(System.Runtime.Intrinsics.Vector128<int>),
                        wide.MakeGenericType(typeof(double)), wide.MakeGenericType(typeof(long)));
                    typed.Invoke(null, [small]);
                    typed.Invoke(null, [large]);
                    sines++;
                }
                catch (Exception)
                {
                    // Not this runtime's shape of it: the first turn compiles it, as before.
                }
            }
        }
        return (matrices, sines);
    }

    /// <summary>Every rehearsal in turn; <see cref="RehearsalFault"/> holds the first that stopped short.</summary>
    internal static void Rehearse()
    {
        RehearsePhysics();
        var physicsFault = RehearsalFault;
        RehearseVehicles();
        RehearsalFault = physicsFault ?? RehearsalFault;
    }

    /// <summary>
    /// Half a second of a small world on a loop of its own: a ground slab, walls, a ramp of
    /// triangles (a carrier's plank surface), a trigger and a few falling bodies of each shape. What the physics does the first time it runs (its types set up,
    /// the code of its generic collections compiled for its own value types, which no method above
    /// compiles) is then done before a level's first step needs it. The loop and its world belong to
    /// this thread alone; nothing of them touches the game's loop.
    /// </summary>
    internal static void RehearsePhysics()
    {
        RehearsalFault = null;
        try
        {
            using var rt = new Engine.Core.Runtime(new Engine.Core.RuntimeOptions());
            rt.Scenes.Register("Rehearsal", _ =>
            {
                var ground = new Engine.Core.GameObject("Ground");
                ground.Transform.Position = new Vector3(0, -0.5f, 0);
                ground.AddComponent<Engine.Physics.BoxCollider>().Size = new Vector3(40, 1, 40);
                for (var i = 0; i < 4; i++)
                {
                    var wall = new Engine.Core.GameObject($"Wall{i}");
                    wall.Transform.Position = new Vector3(i * 3 - 4.5f, 0.5f, -3);
                    wall.AddComponent<Engine.Physics.BoxCollider>().Size = new Vector3(1, 1, 1);
                }
                var zone = new Engine.Core.GameObject("Zone");
                zone.Transform.Position = new Vector3(0, 0.5f, 3);
                var trigger = zone.AddComponent<Engine.Physics.BoxCollider>();
                trigger.IsTrigger = true;
                trigger.Size = new Vector3(4, 1, 4);
                var ramp = new Engine.Core.GameObject("Ramp");
                ramp.Transform.Position = new Vector3(6, 0, 0);
                ramp.AddComponent<Engine.Physics.MeshCollider>().Mesh = RampMesh();
                // Falling as a vehicle's body does: swept for thin walls and drawn between its poses.
                var swept = Body<Engine.Physics.BoxCollider>(new Vector3(-3, 2, 3));
                swept.ContinuousCollision = true;
                swept.Interpolate = true;
                Body<Engine.Physics.SphereCollider>(new Vector3(0, 3, 3));
                Body<Engine.Physics.CapsuleCollider>(new Vector3(3, 2, 3));
                Body<Engine.Physics.CylinderCollider>(new Vector3(0, 2, -3));
            });
            rt.Scenes.LoadNow("Rehearsal");
            for (var i = 0; i < 30; i++) rt.Frame(1f / 60f);
            RehearseLookups(rt);
            // A fault inside a frame is reported by the loop and the frame goes on: count it too.
            if (rt.ScriptErrorCount > 0) RehearsalFault = new InvalidOperationException($"{rt.ScriptErrorCount} faults in the rehearsal's frames");
        }
        catch (Exception e)
        {
            // A rehearsal that fails costs the game nothing: the first level does the work itself.
            // (On this thread an escaped fault would end the process.)
            RehearsalFault = e;
        }
    }

    /// <summary>
    /// What a level's scripts do as they start: look their scene through for components of a
    /// kind, and copy an object (the minimap's icons). Their shared generic code and lookups are
    /// set up here rather than in the first frame of play.
    /// </summary>
    private static void RehearseLookups(Engine.Core.Runtime rt)
    {
        rt.MakeCurrent();
        _ = Engine.Core.EngineObject.FindObjectsOfType<Engine.Physics.Collider>(includeInactive: true);
        _ = Engine.Core.EngineObject.FindObjectOfType<Engine.Physics.Rigidbody>(includeInactive: true);
        _ = Engine.Core.EngineObject.FindObjectsOfType<Engine.Physics.Rigidbody>();
        // A park detector's look down, past its own body, onto a ramp: the first such ray of a
        // bike transport level was 4–6 ms, nearly all of it the triangle mesh's code compiled.
        var body = Engine.Core.EngineObject.FindObjectOfType<Engine.Physics.Rigidbody>();
        _ = Engine.Physics.Physics.Raycast(new Vector3(6, 2, 1), -Vector3.UnitY, out _, 3f, Engine.Physics.QueryTriggerInteraction.Collide, body);
        var original = rt.Scenes.ActiveScene.RootObjects[0];
        var copy = Engine.Core.EngineObject.Instantiate(original, new Vector3(0, 5, 0), Quaternion.Identity);
        copy.SetActive(true);
        rt.Frame(1f / 60f);
        Engine.Core.EngineObject.Destroy(copy);
        rt.Frame(1f / 60f);
    }

    /// <summary>
    /// A car and a bike, built as a level builds them, driven for a second by a set of driving
    /// controls with the gas and a steering button held, with an animated prop turning and a key
    /// text filled beside them. A level's first frames run this code for the first time otherwise:
    /// the controls' first Update, the suspension's first steps, the wheels placed under their
    /// bodies, the handling written at the hand-over, an animator's first turn, the instruction
    /// card's key names and the transport autopilot's view of the yard, each with generic
    /// code of its own (1–4 ms apiece) that the ahead-of-time build leaves out. Only engine and
    /// prefab code that keeps no state outside its own runtime runs here; a game manager, whose
    /// level state is shared, does not. A rehearsal whose vehicles do not drive says so.
    /// </summary>
    internal static void RehearseVehicles()
    {
        RehearsalFault = null;
        try
        {
            using var rt = new Engine.Core.Runtime(new Engine.Core.RuntimeOptions());
            Engine.Core.GameObject? car = null, bike = null, prop = null;
            Engine.Vehicles.HoldButton? left = null;
            Engine.Ui.Text? keys = null;
            rt.Scenes.Register("Vehicles", _ =>
            {
                var ground = new Engine.Core.GameObject("Ground");
                ground.Transform.Position = new Vector3(0, -0.5f, 0);
                ground.AddComponent<Engine.Physics.BoxCollider>().Size = new Vector3(200, 1, 200);
                car = Content.Prefabs.VehicleCar.Build("Car");
                car.Transform.Position = new Vector3(-3, 0.05f, 0);
                bike = Content.Prefabs.VehicleBike.Build("Bike");
                bike.Transform.Position = new Vector3(3, 0.05f, 0);
                var pad = new Engine.Core.GameObject("Controls");
                var controls = pad.AddComponent<Engine.Vehicles.DrivingControls>();
                controls.Kind = Engine.Vehicles.DrivingControlsKind.Any;
                controls.GasButton = pad.AddComponent<Engine.Vehicles.HoldButton>();
                controls.GasButton.ForcedDown = true;
                left = new Engine.Core.GameObject("Left", pad.Transform).AddComponent<Engine.Vehicles.HoldButton>();
                controls.LeftButton = left;
                prop = new Engine.Core.GameObject("Model");
                var turn = new Engine.Ui.AnimationClip("Turn", 1f, Loop: true, Rotate: (Vector3.Zero, new Vector3(0, 360, 0)), Move: (Vector3.Zero, Vector3.UnitY));
                prop.AddComponent<Engine.Ui.Animator>().Controller = new Engine.Ui.AnimatorController().State(turn);
                var card = new Engine.Core.GameObject("Card");
                keys = card.AddComponent<Engine.Ui.Text>();
                card.AddComponent<Game.Presentation.BoundKeysText>().Template = "{Drive}, {Handbrake} and {Hint.cap}";
            });
            rt.Scenes.LoadNow("Vehicles");
            // The handling a level writes as it hands its vehicle over.
            Engine.Vehicles.VehicleSettings.Of(rt).Behavior = Engine.Vehicles.BehaviorType.Simulator;
            // Copied and let go, as a level copies its map icons: an object's copy calls each
            // component's clone through reflection, and the call's own code is made at the second.
            rt.MakeCurrent();
            Engine.Core.EngineObject.Destroy(Engine.Core.EngineObject.Instantiate(bike!, new Vector3(30, 0.05f, 0), Quaternion.Identity));
            var carFrom = car!.Transform.Position;
            var bikeFrom = bike!.Transform.Position;
            for (var i = 0; i < 60; i++)
            {
                left!.ForcedDown = i is >= 20 and < 40;
                rt.Frame(1f / 60f);
            }
            if (rt.ScriptErrorCount > 0) throw new InvalidOperationException($"{rt.ScriptErrorCount} faults in the vehicle rehearsal's frames");
            if (Vector3.Distance(car.Transform.Position, carFrom) < 0.5f || Vector3.Distance(bike.Transform.Position, bikeFrom) < 0.5f)
                throw new InvalidOperationException("the vehicle rehearsal's car and bike did not drive under the held gas");
            if (prop!.Transform.LocalPosition.Y <= 0f) throw new InvalidOperationException("the vehicle rehearsal's animator did not play");
            if (string.IsNullOrEmpty(keys!.Value)) throw new InvalidOperationException("the vehicle rehearsal's key text stayed empty");
            // A transport level's autopilot, on or not, lays out its view of the yard with the other
            // vehicles as obstacles as soon as the first one is handed over (its list of them was
            // compiled in the first frame of play, 1.3–1.8 ms).
            var yard = new Game.Levels.LevelData { Mode = "BikeTransport", Number = 1, Start = new(0, 0, 0), Target = new(0, 10, 0, 3, 5) };
            var stop = new Game.Autopilot.PlanGoal(new Vector2(0, 10), 0, false, 0.35f, 0.25f, 6f, OpenBay: false);
            var others = new List<(Vector2, float, bool)> { (new Vector2(3, 0), 0f, true), (new Vector2(-3, 0), 0f, false) };
            if (Game.Autopilot.TransportAutopilot.PlannerView(yard, stop, others).Obstacles.Count != 2)
                throw new InvalidOperationException("the vehicle rehearsal's autopilot view left out the other vehicles");
        }
        catch (Exception e)
        {
            // As the physics rehearsal: the game never stops for it, and the first level does the work.
            RehearsalFault = e;
        }
    }

    /// <summary>A slope of two quads, the shape of a carrier's plank surface.</summary>
    private static Engine.Geometry.Mesh RampMesh() => new("RehearsalRamp")
    {
        Vertices = [new(-1, 0, 0), new(1, 0, 0), new(-1, 0.5f, 2), new(1, 0.5f, 2), new(-1, 0.5f, 4), new(1, 0.5f, 4)],
        Indices = [0, 2, 1, 1, 2, 3, 2, 4, 3, 3, 4, 5],
    };

    private static Engine.Physics.Rigidbody Body<T>(Vector3 at) where T : Engine.Physics.Collider, new()
    {
        var go = new Engine.Core.GameObject(typeof(T).Name);
        go.Transform.Position = at;
        go.AddComponent<T>();
        return go.AddComponent<Engine.Physics.Rigidbody>();
    }

    private static bool Prepare(MethodBase method)
    {
        try
        {
            if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() is null) return false;
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return true;
        }
        catch (Exception)
        {
            // A method the runtime will not compile alone (an odd signature) is compiled at its
            // first call; on this thread an escaped fault would end the process.
            return false;
        }
    }
}
