/*
 * Assembles a complete, drivable bike under a single root and returns that root. The root gets its
 * body first, then a fixed list of children that are filled by index, then the controller, which
 * receives the finished wheels and the rider. A police bike adds two lamps and a flasher at the
 * end. Other builders also reach children by position, so the order of the child lists is part of
 * the contract.
 */
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Vehicles;
using HaulPark.Engine.Geometry;

namespace HaulPark.Content.Prefabs;

/// <summary>
/// The motorbike (with rider): 230 kg, rear-wheel drive, 42 kW. A police bike carries the siren
/// lamps and their flasher. Children follow <see cref="VehicleParts"/>.
/// </summary>
public static class VehicleBike
{
    /// <summary>
    /// Sets the wheel size and, with Travel, the mounting height, so changing it moves the mounts
    /// too.
    /// </summary>
    public const float WheelRadius = 0.32f;
    public const float Travel = 0.2f;

    /// <summary>
    /// A given paint wins even on a police bike; null picks near-white for police and blue
    /// otherwise. The rider's clothes depend on the police flag alone.
    /// </summary>
    public static GameObject Build(string name = "Bike", bool police = false, Color? paint = null)
    {
        var root = VehicleParts.Root(name, 230f, new Vector3(0.45f, 0.75f, 1.9f), new Vector3(0, 0.75f, 0), new Vector3(0, 0.55f, 0));
        // The indices below rely on the order of these name lists. TransportVehicles finds the
        // headlamp as child 1 of child 0 and hides child 0 while the bike has no driver, so
        // reordering would hit the wrong parts.
        var kids = VehicleParts.Children(root, VehicleParts.BikeChildren);
        var rig = VehicleParts.Children(kids[0].GameObject, VehicleParts.BikeRigChildren);
        var trim = VehicleParts.Trim();
        var body = VehicleParts.Paint(paint ?? (police ? new Color(0.92f, 0.93f, 0.95f) : new Color(0.1f, 0.3f, 0.85f)));

        var rider = VehicleParts.Model(rig[0], "RiderFigure", VehicleParts.RiderMesh(police ? new Color(0.1f, 0.14f, 0.3f) : new Color(0.2f, 0.2f, 0.2f), true), trim);
        // The offset is on the transform rather than in the mesh, because the controller is given
        // this transform as its rider.
        rider.Transform.LocalPosition = new Vector3(0, 0.95f, 0.15f);
        VehicleParts.Model(rig[1], "Lamp", new MeshBuilder().WithColor(VehicleParts.Headlamp)
            .Box(new Vector3(0, 1.0f, -0.98f), new Vector3(0.16f, 0.12f, 0.05f)).Build("Headlamp"), new Material(Shaders.Unlit, "Lamp"));

        VehicleParts.Model(kids[1], "Ring", VehicleParts.RingMesh(1.6f), trim);
        // Built but hidden, so the ring shows only once something activates it.
        kids[1].GameObject.SetActive(false);

        // 2: frame — tank, seat, fork, fairing.
        VehicleParts.Model(kids[2], "Paint", new MeshBuilder()
            .Box(new Vector3(0, 0.85f, -0.25f), new Vector3(0.34f, 0.26f, 0.7f))
            .Box(new Vector3(0, 0.95f, -0.78f), new Vector3(0.4f, 0.36f, 0.3f))
            .Box(new Vector3(0, 0.78f, 0.55f), new Vector3(0.3f, 0.18f, 0.6f))
            .Build("BikeShell"), body);
        // Fixed-colour parts: rubber for the first two boxes, rim metal for the last two. They
        // stay out of the painted mesh so that the paint doesn't reach them.
        VehicleParts.Model(kids[2], "Trim", new MeshBuilder().WithColor(VehicleParts.Rubber)
            .Box(new Vector3(0, 0.9f, 0.25f), new Vector3(0.3f, 0.1f, 0.6f))
            .Box(new Vector3(0, 0.55f, 0), new Vector3(0.22f, 0.28f, 0.8f))
            .WithColor(VehicleParts.Rim)
            .Box(new Vector3(0, 0.62f, -0.74f), new Vector3(0.08f, 0.55f, 0.08f))
            .Box(new Vector3(0, 1.08f, -0.62f), new Vector3(0.7f, 0.04f, 0.04f))
            .Build("BikeTrim"), trim);

        // The mount is 0.32 + 0.2 × 0.6 = 0.44 high. A wheel hanging 0.12 below it has its hub at
        // 0.32, one radius up, so the tyre just meets the floor.
        var mountY = WheelRadius + Travel * 0.6f;
        // Front comes before rear, 1.44 apart. The rear tyre is wider, 0.16 against 0.12, and the
        // flags and the final 0 or 1 differ between the two, so keep each set with its wheel.
        var wheels = new List<VehicleWheel>
        {
            VehicleParts.Wheel(kids[3], "Front", new Vector3(0, mountY, -0.72f), WheelRadius, 0.12f, Travel, true, false, false, 0f, trim),
            VehicleParts.Wheel(kids[3], "Rear", new Vector3(0, mountY, 0.72f), WheelRadius, 0.16f, Travel, false, true, true, 1f, trim),
        };

        VehicleParts.Model(kids[4], "Tail", new MeshBuilder().WithColor(VehicleParts.Taillamp)
            .Box(new Vector3(0, 0.86f, 0.86f), new Vector3(0.14f, 0.06f, 0.04f)).Build("Tail"), new Material(Shaders.Unlit, "Tail"));
        VehicleParts.Model(kids[5], "Boxes", new MeshBuilder().WithColor(new Color(0.25f, 0.25f, 0.28f))
            .Box(new Vector3(-0.3f, 0.75f, 0.6f), new Vector3(0.16f, 0.3f, 0.4f))
            .Box(new Vector3(0.3f, 0.75f, 0.6f), new Vector3(0.16f, 0.3f, 0.4f)).Build("Panniers"), trim);
        // This child gets a position but no model here.
        kids[6].LocalPosition = new Vector3(0, 0.5f, 0);
        VehicleParts.Model(kids[7], "Pipe", new MeshBuilder().WithColor(VehicleParts.Rim)
            .Box(new Vector3(0.2f, 0.45f, 0.5f), new Vector3(0.08f, 0.08f, 0.6f)).Build("Pipe"), trim);

        var bike = root.AddComponent<BikeController>();
        // The wheels must exist before this point, as the controller takes the finished list.
        bike.Wheels.AddRange(wheels);
        bike.Rider = rider.Transform;

        if (police)
        {
            // Each lamp has a material of its own, so one can change without the other. Both hang
            // in the rig, so hiding the rig also takes the lamps and their lights away.
            var red = VehicleParts.Model(rig[3], "Red", new MeshBuilder().Box(new Vector3(-0.12f, 1.2f, 0.7f), new Vector3(0.1f, 0.1f, 0.1f)).Build("RedLamp"), new Material(Shaders.Unlit, "Red"));
            var blue = VehicleParts.Model(rig[3], "Blue", new MeshBuilder().Box(new Vector3(0.12f, 1.2f, 0.7f), new Vector3(0.1f, 0.1f, 0.1f)).Build("BlueLamp"), new Material(Shaders.Unlit, "Blue"));
            var redLight = red.GameObject.AddComponent<Light>();
            redLight.Type = LightType.Point;
            redLight.Color = new Color(1f, 0.1f, 0.1f);
            redLight.Range = 6f;
            var blueLight = blue.GameObject.AddComponent<Light>();
            blueLight.Type = LightType.Point;
            blueLight.Color = new Color(0.2f, 0.3f, 1f);
            blueLight.Range = 6f;
            // The flasher sits on the root and not in the rig, so it stays active when the rig is
            // hidden. It needs both models and both lights, which is why it is filled last.
            var flasher = root.AddComponent<PoliceLights>();
            flasher.RedLamp = red;
            flasher.BlueLamp = blue;
            flasher.RedLight = redLight;
            flasher.BlueLight = blueLight;
        }
        return root;
    }
}
