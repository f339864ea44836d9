using HaulPark.Engine.Physics;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Vehicles;
using HaulPark.Engine.Geometry;

namespace HaulPark.Content.Prefabs;

/// <summary>
/// The children of every vehicle, in the order the level scripts address them by index. Cars and
/// quads use the car column; motorbikes keep their in-play parts inside child 0.
///
/// | index | car / quad child     | shown                                                             |
/// |-------|----------------------|-------------------------------------------------------------------|
/// | 0     | "Driver"             | while the vehicle is in play (switched on at hand-over, off once parked on a carrier) |
/// | 1     | "ParkedMarker"       | only just after the vehicle has parked (green ring on the ground) |
/// | 2     | "Chassis"            | always: the painted body and its trim                             |
/// | 3     | "Wheels"             | always: the wheel models, turned and spun by the controller       |
/// | 4     | "Lamps"              | always: head and tail lamps                                       |
/// | 5     | "RoofRack"           | until a level takes it off                                        |
/// | 6     | "Detector"           | always: the point the parking-spot detector looks down from       |
/// | 7     | "All Audio Sources"  | off while paused, parked or failed: the engine sound              |
///
/// | index   | motorbike child      | shown                                                           |
/// |---------|----------------------|-----------------------------------------------------------------|
/// | 0       | "Rig"                | while in play; holds the parts below                            |
/// | 0 / 0   | "Rider"              | with the rig                                                    |
/// | 0 / 1   | "Headlamp"           | with the rig                                                    |
/// | 0 / 2   | "All Audio Sources"  | off while paused (from the sixth level on), parked or failed    |
/// | 0 / 3   | "Siren"              | the police lamps; off while a police level is paused            |
/// | 1       | "ParkedMarker"       | only just after parking                                         |
/// | 2       | "Frame"              | always                                                          |
/// | 3       | "Wheels"             | always                                                          |
/// | 4       | "Lamps"              | always                                                          |
/// | 5       | "Panniers"           | until a level takes them off                                    |
/// | 6       | "Detector"           | always                                                          |
/// | 7       | "Exhaust"            | always                                                          |
/// </summary>
public static class VehicleParts
{
    public static readonly string[] CarChildren =
        ["Driver", "ParkedMarker", "Chassis", "Wheels", "Lamps", "RoofRack", "Detector", WheeledVehicle.AudioChildName];

    public static readonly string[] BikeChildren =
        ["Rig", "ParkedMarker", "Frame", "Wheels", "Lamps", "Panniers", "Detector", "Exhaust"];

    public static readonly string[] BikeRigChildren = ["Rider", "Headlamp", WheeledVehicle.AudioChildName, "Siren"];

    public const string PlayerTag = "Player";

    /// <summary>Creates the named children in table order under <paramref name="root"/>.</summary>
    public static Transform[] Children(GameObject root, IReadOnlyList<string> names)
    {
        var list = new Transform[names.Count];
        for (var i = 0; i < names.Count; i++) list[i] = new GameObject(names[i], root.Transform).Transform;
        return list;
    }

    /// <summary>A lit, flat-shaded model on its own child object.</summary>
    public static MeshRenderer Model(Transform parent, string name, Mesh mesh, Material material)
    {
        var go = new GameObject(name, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }

    public static Material Paint(Color c, string name = "Paint")
    {
        var m = new Material(Shaders.Standard, name) { Color = c };
        m.SetFloat("_Glossiness", 0.6f);
        return m;
    }

    /// <summary>White material for vertex-coloured trim (glass, lamps, bumpers, tyres).</summary>
    public static Material Trim() => new(Shaders.Standard, "Trim") { Color = Color.White };

    public static readonly Color Tyre = new(0.09f, 0.09f, 0.1f);
    public static readonly Color Rim = new(0.72f, 0.74f, 0.78f);
    public static readonly Color Glass = new(0.16f, 0.22f, 0.3f);
    public static readonly Color Headlamp = new(1f, 0.97f, 0.82f);
    public static readonly Color Taillamp = new(0.85f, 0.06f, 0.05f);
    public static readonly Color Rubber = new(0.15f, 0.15f, 0.16f);
    public static readonly Color Skin = new(0.93f, 0.74f, 0.6f);

    /// <summary>A wheel model around its own centre: tyre, rim and hub, axle along X.</summary>
    public static Mesh WheelMesh(float radius, float width)
    {
        var b = new MeshBuilder();
        b.WithColor(Tyre).Cylinder(Vector3.Zero, radius, width, 14);
        b.WithColor(Rim).Cylinder(Vector3.Zero, radius * 0.62f, width * 1.04f, 10);
        // Spokes show the wheel turning.
        b.WithColor(new Color(0.35f, 0.36f, 0.4f));
        for (var k = 0; k < 5; k++)
        {
            var a = MathF.Tau * k / 5;
            var dir = new Vector3(0, MathF.Cos(a), MathF.Sin(a));
            b.Box(dir * radius * 0.34f, new Vector3(width * 1.08f, radius * 0.12f, radius * 0.12f) + new Vector3(0, MathF.Abs(dir.Y), MathF.Abs(dir.Z)) * radius * 0.5f);
        }
        return b.Build("Wheel");
    }

    /// <summary>A flat green ring that marks a vehicle that has just parked.</summary>
    public static Mesh RingMesh(float radius)
    {
        var b = new MeshBuilder().WithColor(new Color(0.2f, 0.95f, 0.35f));
        const int n = 24;
        for (var i = 0; i < n; i++)
        {
            var a0 = MathF.Tau * i / n;
            var a1 = MathF.Tau * (i + 1) / n;
            Vector3 P(float a, float r) => new(MathF.Cos(a) * r, 0.03f, MathF.Sin(a) * r);
            b.Quad(P(a0, radius), P(a0, radius * 0.85f), P(a1, radius * 0.85f), P(a1, radius));
        }
        return b.Build("ParkedRing");
    }

    /// <summary>A seated figure: torso, head and helmet or hair, arms forward to the wheel or bars.</summary>
    public static Mesh RiderMesh(Color shirt, bool helmet)
    {
        var b = new MeshBuilder();
        b.WithColor(shirt).Box(new Vector3(0, 0.28f, 0), new Vector3(0.38f, 0.5f, 0.24f));
        b.WithColor(shirt).Box(new Vector3(-0.24f, 0.34f, -0.2f), new Vector3(0.1f, 0.1f, 0.42f));
        b.WithColor(shirt).Box(new Vector3(0.24f, 0.34f, -0.2f), new Vector3(0.1f, 0.1f, 0.42f));
        b.WithColor(Skin).Sphere(new Vector3(0, 0.68f, 0), 0.14f, 5, 8);
        if (helmet) b.WithColor(new Color(0.95f, 0.95f, 0.97f)).Sphere(new Vector3(0, 0.72f, 0), 0.17f, 5, 8);
        return b.Build("Rider");
    }

    /// <summary>Wheels with their models under the vehicle's wheel child, centred on their rest spot.</summary>
    public static VehicleWheel Wheel(Transform wheelsChild, string name, Vector3 mount, float radius, float width, float travel,
        bool steers, bool driven, bool handbrake, float driveShare, Material trim)
    {
        var model = Model(wheelsChild, name, WheelMesh(radius, width), trim);
        model.Transform.LocalPosition = mount - new Vector3(0, travel * 0.6f, 0);
        return new VehicleWheel
        {
            Name = name,
            Mount = mount,
            Radius = radius,
            Width = width,
            SuspensionTravel = travel,
            Steers = steers,
            Driven = driven,
            Handbrake = handbrake,
            DriveShare = driveShare,
            Visual = model.Transform,
        };
    }

    /// <summary>Root object with the player tag, a body of <paramref name="mass"/> and its chassis box.</summary>
    public static GameObject Root(string name, float mass, Vector3 boxSize, Vector3 boxCenter, Vector3 centerOfMass)
    {
        var root = new GameObject(name) { Tag = PlayerTag };
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.AngularDrag = 0.1f;
        rb.CenterOfMass = centerOfMass;
        rb.Interpolate = true;
        var box = root.AddComponent<BoxCollider>();
        box.Size = boxSize;
        box.Center = boxCenter;
        box.Friction = 0.4f;
        return root;
    }
}
