using HaulPark.Engine.Rendering;
using HaulPark.Engine.Vehicles;
using HaulPark.Engine.Geometry;

namespace HaulPark.Content.Prefabs;

/// <summary>
/// The family hatchback every car level starts from: 1300 kg, four-wheel drive, 65 kW, origin on
/// the road under the middle of the car, facing -Z. Children follow <see cref="VehicleParts"/>.
/// </summary>
public static class VehicleCar
{
    public const float WheelRadius = 0.34f;
    public const float Travel = 0.25f;
    public const float Wheelbase = 2.6f;
    public const float Track = 1.62f;

    /// <summary>The hatchback's handling: what it drives like in the levels and what the garage says of it.</summary>
    public static readonly VehicleTuning Tuning = new(1300f, 65000f, 160f, 1.2f, 1.0f, 30f);

    /// <summary>The body styles the transport yards load: all on the same chassis, so they drive alike.</summary>
    public static readonly string[] Bodies = ["hatch", "sedan", "suv", "pickup", "van", "sports"];

    public static GameObject Build(string name = "Car", Color? paint = null) => Build(name, paint, "hatch");

    public static GameObject Build(string name, Color? paint, string body)
    {
        var root = VehicleParts.Root(name, Tuning.MassKg, new Vector3(1.76f, 0.95f, 4.2f), new Vector3(0, 0.82f, 0), new Vector3(0, 0.45f, 0.05f));
        var kids = VehicleParts.Children(root, VehicleParts.CarChildren);
        var trim = VehicleParts.Trim();
        var paintMaterial = VehicleParts.Paint(paint ?? new Color(0.85f, 0.18f, 0.14f));

        // 0: the driver, seen through the side windows while the car is in play.
        VehicleParts.Model(kids[0], "DriverFigure", VehicleParts.RiderMesh(new Color(0.2f, 0.35f, 0.8f), false), trim)
            .Transform.LocalPosition = new Vector3(-0.38f, 0.72f, 0.05f);
        // 1: the parked ring, off until the car has parked.
        VehicleParts.Model(kids[1], "Ring", VehicleParts.RingMesh(2.6f), trim);
        kids[1].GameObject.SetActive(false);

        // 2: the body — a lower shell with the cabin, glass, bumpers — in the body style asked for.
        var (shell, glass) = Body(body);
        VehicleParts.Model(kids[2], "Paint", shell, paintMaterial);
        VehicleParts.Model(kids[2], "Trim", glass, trim);

        // 3: wheels, front pair first (left, right), then the rear pair.
        var wheels = new List<VehicleWheel>();
        var mountY = WheelRadius + Travel * 0.6f;
        var hx = Track / 2f;
        var hz = Wheelbase / 2f;
        wheels.Add(VehicleParts.Wheel(kids[3], "FrontLeft", new Vector3(-hx, mountY, -hz), WheelRadius, 0.24f, Travel, true, true, false, 0.4f, trim));
        wheels.Add(VehicleParts.Wheel(kids[3], "FrontRight", new Vector3(hx, mountY, -hz), WheelRadius, 0.24f, Travel, true, true, false, 0.4f, trim));
        wheels.Add(VehicleParts.Wheel(kids[3], "RearLeft", new Vector3(-hx, mountY, hz), WheelRadius, 0.24f, Travel, false, true, true, 0.6f, trim));
        wheels.Add(VehicleParts.Wheel(kids[3], "RearRight", new Vector3(hx, mountY, hz), WheelRadius, 0.24f, Travel, false, true, true, 0.6f, trim));

        // 4: lamps.
        var lamps = new MeshBuilder()
            .WithColor(VehicleParts.Headlamp)
            .Box(new Vector3(-0.62f, 0.78f, -2.085f), new Vector3(0.34f, 0.14f, 0.04f))
            .Box(new Vector3(0.62f, 0.78f, -2.085f), new Vector3(0.34f, 0.14f, 0.04f))
            .WithColor(VehicleParts.Taillamp)
            .Box(new Vector3(-0.68f, 0.82f, 2.085f), new Vector3(0.3f, 0.14f, 0.04f))
            .Box(new Vector3(0.68f, 0.82f, 2.085f), new Vector3(0.3f, 0.14f, 0.04f))
            .Build("CarLamps");
        VehicleParts.Model(kids[4], "Lamps", lamps, new Material(Shaders.Unlit, "Lamps"));

        // 5: roof rack.
        VehicleParts.Model(kids[5], "Rack", new MeshBuilder().WithColor(new Color(0.2f, 0.2f, 0.22f))
            .Box(new Vector3(-0.6f, 1.52f, 0.35f), new Vector3(0.05f, 0.06f, 1.8f))
            .Box(new Vector3(0.6f, 1.52f, 0.35f), new Vector3(0.05f, 0.06f, 1.8f))
            .Build("Rack"), trim);

        // 6: detector point just above the floor pan, 7: engine sound (made by the controller).
        kids[6].LocalPosition = new Vector3(0, 0.6f, 0);

        var car = root.AddComponent<VehicleController>();
        car.Wheels.AddRange(wheels);
        Tuning.ApplyTo(car);
        return root;
    }

    /// <summary>The painted shell and the glass and rubber trim of a body style, over the shared 4.2 m chassis.</summary>
    private static (Mesh Shell, Mesh Trim) Body(string body)
    {
        // Cabin: centre z, length, height of its roof above the road; the bonnet and boot below it.
        var (cabZ, cabLen, roof, lowTop) = body switch
        {
            "sedan" => (0.15f, 2.0f, 1.42f, 0.99f),
            "suv" => (0.45f, 2.6f, 1.72f, 1.1f),
            "pickup" => (-0.45f, 1.5f, 1.62f, 1.05f),
            "van" => (0.25f, 3.5f, 1.95f, 1.05f),
            "sports" => (0.25f, 1.7f, 1.22f, 0.9f),
            _ => (0.35f, 2.2f, 1.48f, 0.99f),
        };
        var lowH = lowTop - 0.51f;
        var b = new MeshBuilder()
            .Box(new Vector3(0, 0.51f + lowH / 2, 0), new Vector3(1.7f, lowH, 4.2f))
            .Box(new Vector3(0, (lowTop + roof) / 2, cabZ), new Vector3(body == "sports" ? 1.5f : 1.6f, roof - lowTop, cabLen));
        if (body == "pickup")
        {
            // The open load bed behind the cab: low sides round an empty floor.
            b.Box(new Vector3(-0.8f, lowTop + 0.2f, 1.2f), new Vector3(0.1f, 0.4f, 1.8f))
                .Box(new Vector3(0.8f, lowTop + 0.2f, 1.2f), new Vector3(0.1f, 0.4f, 1.8f))
                .Box(new Vector3(0, lowTop + 0.2f, 2.05f), new Vector3(1.7f, 0.4f, 0.1f));
        }
        if (body == "sports")
            b.Box(new Vector3(0, lowTop + 0.12f, 1.95f), new Vector3(1.6f, 0.05f, 0.3f)).Box(new Vector3(0, lowTop + 0.05f, 1.95f), new Vector3(0.1f, 0.1f, 0.1f));
        var shell = b.Build("CarShell_" + body);
        var front = cabZ - cabLen / 2;
        var back = cabZ + cabLen / 2;
        var gy = (lowTop + roof) / 2 + 0.02f;
        var gh = (roof - lowTop) * 0.78f;
        var halfW = (body == "sports" ? 1.5f : 1.6f) / 2 + 0.01f;
        var trim = new MeshBuilder().WithColor(VehicleParts.Glass)
            .Box(new Vector3(0, gy, front - 0.01f), new Vector3(halfW * 1.85f, gh, 0.06f))
            .Box(new Vector3(0, gy, back + 0.01f), new Vector3(halfW * 1.85f, gh * 0.9f, 0.06f))
            .Box(new Vector3(-halfW, gy, cabZ), new Vector3(0.04f, gh * 0.9f, cabLen * 0.9f))
            .Box(new Vector3(halfW, gy, cabZ), new Vector3(0.04f, gh * 0.9f, cabLen * 0.9f))
            .WithColor(VehicleParts.Rubber)
            // The bumpers end where the chassis box does: nose to nose, nothing passes into anything.
            .Box(new Vector3(0, 0.52f, -2.055f), new Vector3(1.74f, 0.2f, 0.1f))
            .Box(new Vector3(0, 0.52f, 2.055f), new Vector3(1.74f, 0.2f, 0.1f))
            .Box(new Vector3(-0.86f, 0.52f, 0), new Vector3(0.04f, 0.12f, 1.9f))
            .Box(new Vector3(0.86f, 0.52f, 0), new Vector3(0.04f, 0.12f, 1.9f))
            .Build("CarTrim_" + body);
        return (shell, trim);
    }
}
