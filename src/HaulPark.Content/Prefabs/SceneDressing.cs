using HaulPark.Engine.Rendering;
using HaulPark.Game.Presentation;
using HaulPark.Game.State;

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

    public static void Add(GameObject? level, GameObject? target, TargetKind kind, int seed)
    {
        Clouds(seed);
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

    private static void Clouds(int seed)
    {
        var root = new GameObject("Clouds");
        // The same sky for the same level: the layout comes from the level number, not the run's dice.
        var rng = new RandomSource((ulong)seed);
        for (var i = 0; i < 9; i++)
        {
            var cloud = new GameObject($"Cloud{i + 1}", root.Transform);
            cloud.Transform.Position = new Vector3(rng.NextFloat() * 360f - 180f, 70f + rng.NextFloat() * 30f, rng.NextFloat() * 360f - 180f);
            cloud.Transform.LocalScale = Vector3.One * (0.8f + rng.NextFloat() * 0.9f);
            var r = cloud.AddComponent<MeshRenderer>();
            r.Mesh = CloudMesh.Value;
            r.Material = Props.Shared;
            r.CastShadows = false;
            r.ReceiveShadows = false;
            cloud.AddComponent<Movement>().movementVector = Wind;
        }
    }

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
