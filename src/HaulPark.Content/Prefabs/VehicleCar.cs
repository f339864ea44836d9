using HaulPark.Engine.Rendering;
using HaulPark.Engine.Vehicles;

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

    public static GameObject Build(string name = "Car", Color? paint = null)
    {
        var root = VehicleParts.Root(name, Tuning.MassKg, new Vector3(1.76f, 0.95f, 4.2f), new Vector3(0, 0.82f, 0), new Vector3(0, 0.45f, 0.05f));
        var kids = VehicleParts.Children(root, VehicleParts.CarChildren);
        var trim = VehicleParts.Trim();
        var body = VehicleParts.Paint(paint ?? new Color(0.85f, 0.18f, 0.14f));

        // 0: the driver, seen through the side windows while the car is in play.
        VehicleParts.Model(kids[0], "DriverFigure", VehicleParts.RiderMesh(new Color(0.2f, 0.35f, 0.8f), false), trim)
            .Transform.LocalPosition = new Vector3(-0.38f, 0.72f, 0.05f);
        // 1: the parked ring, off until the car has parked.
        VehicleParts.Model(kids[1], "Ring", VehicleParts.RingMesh(2.6f), trim);
        kids[1].GameObject.SetActive(false);

        // 2: the body — a lower shell with the cabin set back, glass, bumpers.
        var shell = new MeshBuilder()
            .Box(new Vector3(0, 0.74f, 0), new Vector3(1.7f, 0.46f, 4.2f))
            .Box(new Vector3(0, 0.99f, -1.55f), new Vector3(1.66f, 0.08f, 1.0f))
            .Box(new Vector3(0, 1.22f, 0.35f), new Vector3(1.6f, 0.52f, 2.2f))
            .Build("CarShell");
        VehicleParts.Model(kids[2], "Paint", shell, body);
        var glass = new MeshBuilder().WithColor(VehicleParts.Glass)
            .Box(new Vector3(0, 1.24f, -0.77f), new Vector3(1.5f, 0.42f, 0.06f))
            .Box(new Vector3(0, 1.24f, 1.46f), new Vector3(1.5f, 0.38f, 0.06f))
            .Box(new Vector3(-0.81f, 1.24f, 0.35f), new Vector3(0.04f, 0.38f, 2.0f))
            .Box(new Vector3(0.81f, 1.24f, 0.35f), new Vector3(0.04f, 0.38f, 2.0f))
            .WithColor(VehicleParts.Rubber)
            .Box(new Vector3(0, 0.52f, -2.12f), new Vector3(1.74f, 0.2f, 0.1f))
            .Box(new Vector3(0, 0.52f, 2.12f), new Vector3(1.74f, 0.2f, 0.1f))
            .Box(new Vector3(-0.86f, 0.52f, 0), new Vector3(0.04f, 0.12f, 1.9f))
            .Box(new Vector3(0.86f, 0.52f, 0), new Vector3(0.04f, 0.12f, 1.9f))
            .Build("CarTrim");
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
            .Box(new Vector3(-0.62f, 0.78f, -2.11f), new Vector3(0.34f, 0.14f, 0.04f))
            .Box(new Vector3(0.62f, 0.78f, -2.11f), new Vector3(0.34f, 0.14f, 0.04f))
            .WithColor(VehicleParts.Taillamp)
            .Box(new Vector3(-0.68f, 0.82f, 2.11f), new Vector3(0.3f, 0.14f, 0.04f))
            .Box(new Vector3(0.68f, 0.82f, 2.11f), new Vector3(0.3f, 0.14f, 0.04f))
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
}
