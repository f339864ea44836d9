using HaulPark.Engine.Rendering;
using HaulPark.Game.Presentation;
using HaulPark.Game.State;
using HaulPark.Engine.Geometry;

namespace HaulPark.Content.Prefabs;

/// <summary>
/// The small moving touches of a level: clouds drifting over the sky, flowing water, beacons
/// turning on the sliding gates, and a turning "P" sign by the bay in the parking modes.
/// </summary>
public static class SceneDressing
{
    /// <summary>How the clouds drift, metres a second: a light breeze.</summary>
    public static readonly Vector3 Wind = new(1.6f, 0f, 0.4f);

    /// <summary>How fast the water's surface flows, textures a second.</summary>
    public static readonly Vector2 WaterFlow = new(-0.06f, 0.025f);

    public static void Add(GameObject? level, GameObject? target, TargetKind kind, int seed, GameObject? vehicle = null, LevelMaterials? look = null)
    {
        Clouds(seed);
        if (kind == TargetKind.Offroad && level is not null && vehicle is not null && look is not null) Puddles(level, vehicle, look);
        if (level is not null)
        {
            foreach (var t in level.GetComponentsInChildren<Transform>(includeInactive: true))
            {
                var go = t.GameObject;
                if (go.Tag == "barrier") Beacon(go);
                else if (go.Tag == "Fail" && go.GetComponent<MeshRenderer>() is { } r && r.Materials.Length > 0 && r.Materials[0].Name == "Water")
                    go.AddComponent<Animationtexture>().Animationspeed = WaterFlow;
            }
        }
        if (target is not null && kind is TargetKind.Parking or TargetKind.BikeParking) ParkingSign(target);
    }

    /// <summary>
    /// One cloud, and the places the sky's copies of it stand: each place makes its own copy of
    /// the first cloud when the level starts, and they all drift with the wind.
    /// </summary>
    private static void Clouds(int seed)
    {
        var root = new GameObject("Clouds");
        var cloud = new GameObject("Cloud", root.Transform);
        var r = cloud.AddComponent<MeshRenderer>();
        r.Mesh = CloudMesh.Value;
        r.Material = Props.Shared;
        r.CastShadows = false;
        r.ReceiveShadows = false;
        cloud.AddComponent<Movement>().movementVector = Wind;
        // The same sky for the same level: the layout comes from the level number, not the run's dice.
        var rng = new RandomSource((ulong)seed);
        cloud.Transform.Position = new Vector3(rng.NextFloat() * 360f - 180f, 70f + rng.NextFloat() * 30f, rng.NextFloat() * 360f - 180f);
        for (var i = 1; i < 9; i++)
        {
            var place = new GameObject($"CloudPlace{i}", root.Transform);
            place.Transform.Position = new Vector3(rng.NextFloat() * 360f - 180f, 70f + rng.NextFloat() * 30f, rng.NextFloat() * 360f - 180f);
            place.Transform.EulerAngles = new Vector3(0, rng.NextFloat() * 360f, 0);
            place.AddComponent<instenciat>().env = cloud;
        }
    }

    /// <summary>
    /// Shallow puddles on the trail where coins lie (the way the player drives): a quad through one
    /// faster than 20 km/h throws up spray behind its wheels.
    /// </summary>
    private static void Puddles(GameObject level, GameObject vehicle, LevelMaterials look)
    {
        var n = 0;
        foreach (var t in level.GetComponentsInChildren<Transform>(includeInactive: true))
        {
            if (t.GameObject.Tag != "coin" || n++ % 2 != 0) continue;
            var puddle = new GameObject($"Puddle{n}") { Tag = PuddleSplash.PuddleTag };
            puddle.Transform.Position = new Vector3(t.Position.X, 0.02f, t.Position.Z);
            var r = puddle.AddComponent<MeshRenderer>();
            r.Mesh = PuddleMesh.Value;
            r.Material = look.Water;
            r.CastShadows = false;
            puddle.AddComponent<Animationtexture>().Animationspeed = WaterFlow;
            var trigger = puddle.AddComponent<Engine.Physics.BoxCollider>();
            trigger.IsTrigger = true;
            trigger.Size = new Vector3(5.5f, 1.2f, 5.5f);
            trigger.Center = new Vector3(0, 0.6f, 0);
        }
        if (n == 0) return;
        var spray = new GameObject("Water_Splashes", vehicle.Transform);
        spray.Transform.LocalPosition = new Vector3(0, 0.15f, 1.05f);
        var sr = spray.AddComponent<MeshRenderer>();
        sr.Mesh = SprayMesh.Value;
        sr.Material = new Material(Shaders.Transparent, "Spray") { Color = new Color(0.85f, 0.93f, 1f, 0.7f) };
        sr.CastShadows = false;
        spray.SetActive(false);
        vehicle.AddComponent<WaterParticles>().Water_Splashes = spray;
        vehicle.AddComponent<PuddleSplash>();
    }

    private static readonly Lazy<Mesh> PuddleMesh = new(() =>
    {
        // A rounded pool: a fan of slices, a little ragged at the rim.
        var b = new MeshBuilder();
        const int slices = 18;
        for (var i = 0; i < slices; i++)
        {
            float R(int k) => 2.6f + 0.35f * MathF.Sin(k * 2.3f);
            var a0 = i * MathF.Tau / slices;
            var a1 = (i + 1) * MathF.Tau / slices;
            b.Triangle(Vector3.Zero, new Vector3(MathF.Sin(a1) * R(i + 1), 0, MathF.Cos(a1) * R(i + 1)), new Vector3(MathF.Sin(a0) * R(i), 0, MathF.Cos(a0) * R(i)),
                new Vector2(0.5f, 0.5f), new Vector2(0.5f + MathF.Sin(a1) * 0.5f, 0.5f + MathF.Cos(a1) * 0.5f), new Vector2(0.5f + MathF.Sin(a0) * 0.5f, 0.5f + MathF.Cos(a0) * 0.5f));
        }
        return b.Build("Puddle");
    });

    /// <summary>Two fans of spray thrown up and back from the rear wheels.</summary>
    private static readonly Lazy<Mesh> SprayMesh = new(() =>
    {
        var b = new MeshBuilder();
        foreach (var side in new[] { -0.55f, 0.55f })
            for (var k = 0; k < 4; k++)
            {
                var x = side + (k - 1.5f) * 0.12f * MathF.Sign(side);
                b.Box(new Vector3(x, 0.25f + k * 0.18f, 0.25f + k * 0.22f), new Vector3(0.22f - k * 0.03f, 0.16f, 0.3f));
            }
        return b.Build("Spray");
    });

    private static readonly Lazy<Mesh> CloudMesh = new(() => new MeshBuilder().WithColor(new Color(0.97f, 0.98f, 1f))
        .Sphere(new Vector3(0, 0, 0), 6f, 5, 8).Sphere(new Vector3(6.5f, -1f, 1f), 4.5f, 5, 8)
        .Sphere(new Vector3(-6f, -1.2f, -0.5f), 4.2f, 5, 8).Sphere(new Vector3(1.5f, 2.2f, -1.5f), 4f, 5, 8)
        .Build("Cloud"));

    /// <summary>A red and a blue lamp turning opposite ways on top of the gate's left post.</summary>
    private static void Beacon(GameObject gate)
    {
        var box = gate.GetComponent<Engine.Physics.BoxCollider>();
        var width = box?.Size.X ?? 3f;
        var beacon = new GameObject("Beacon", gate.Transform);
        beacon.Transform.LocalPosition = new Vector3(-width / 2 - 0.12f, 1.28f, 0);
        var red = Lamp(beacon, "RedLight", new Color(1f, 0.12f, 0.1f));
        var blue = Lamp(beacon, "BlueLight", new Color(0.15f, 0.35f, 1f));
        var turn = beacon.AddComponent<LightningScript>();
        turn.redLight = red;
        turn.BlueLight = blue;
        turn.Speed = 240;
        turn.BlueTemp = new Vector3(0, 180f, 0);
    }

    private static Transform Lamp(GameObject beacon, string name, Color color)
    {
        var pivot = new GameObject(name, beacon.Transform);
        var lamp = new GameObject("Lamp", pivot.Transform);
        lamp.Transform.LocalPosition = new Vector3(0.09f, 0, 0);
        var r = lamp.AddComponent<MeshRenderer>();
        r.Mesh = LampMesh.Value;
        r.Material = new Material(Shaders.Unlit, name) { Color = color };
        r.CastShadows = false;
        return pivot.Transform;
    }

    private static readonly Lazy<Mesh> LampMesh = new(() => new MeshBuilder().Box(Vector3.Zero, new Vector3(0.12f, 0.14f, 0.12f)).Build("BeaconLamp"));

    /// <summary>A blue parking sign on a pole beside the bay, turning slowly so it catches the eye.</summary>
    private static void ParkingSign(GameObject target)
    {
        var sign = new GameObject("ParkingSign");
        var right = target.Transform.Right;
        sign.Transform.Position = target.Transform.Position + right * 3.6f;
        var r = sign.AddComponent<MeshRenderer>();
        r.Mesh = SignMesh.Value;
        r.Material = Props.Shared;
        sign.AddComponent<CircleRounds>();
    }

    private static readonly Lazy<Mesh> SignMesh = new(() =>
    {
        var b = new MeshBuilder().WithColor(new Color(0.3f, 0.3f, 0.33f)).Box(new Vector3(0, 1.3f, 0), new Vector3(0.1f, 2.6f, 0.1f))
            .WithColor(new Color(0.1f, 0.32f, 0.85f)).Box(new Vector3(0, 2.85f, 0), new Vector3(1.1f, 1.1f, 0.08f))
            .WithColor(Color.White);
        // The letter P on both faces: the stem, the bowl's top, middle and right side.
        foreach (var z in new[] { -0.05f, 0.05f })
        {
            b.Box(new Vector3(-0.18f, 2.85f, z), new Vector3(0.16f, 0.8f, 0.02f))
             .Box(new Vector3(0.02f, 3.17f, z), new Vector3(0.36f, 0.14f, 0.02f))
             .Box(new Vector3(0.02f, 2.87f, z), new Vector3(0.36f, 0.14f, 0.02f))
             .Box(new Vector3(0.2f, 3.02f, z), new Vector3(0.14f, 0.44f, 0.02f));
        }
        return b.Build("ParkingSign");
    });
}
