/*
 * Assembles the quad in one call as a tree of game objects standing on the road at y = 0 and
 * facing -Z. VehicleParts supplies the root with its rigidbody and box, then the child slots,
 * which are filled by index with meshes. The wheels made along the way are collected and handed to
 * a VehicleController at the end, together with the handling values.
 */
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Vehicles;
using HaulPark.Engine.Geometry;

namespace HaulPark.Content.Prefabs;

/// <summary>
/// The offroad quad: a short, high four-wheeler with long soft springs and knobbly tyres, driven by
/// the car controller (the offroad levels hand it over, reset it and follow it like a car). Its
/// children follow the car column of <see cref="VehicleParts"/>.
/// </summary>
public static class VehicleQuad
{
    public const float WheelRadius = 0.33f;
    public const float Travel = 0.3f;

    public static GameObject Build(string name = "Quad", Color? paint = null)
    {
        // The centre of mass at 0.5 sits below the box centre at 0.78, which makes the high body
        // harder to tip over.
        var root = VehicleParts.Root(name, 380f, new Vector3(1.0f, 0.55f, 1.8f), new Vector3(0, 0.78f, 0), new Vector3(0, 0.5f, 0));
        // Level scripts find these children by index, so their order must stay that of
        // CarChildren.
        var kids = VehicleParts.Children(root, VehicleParts.CarChildren);
        // White, so the vertex colours set with WithColor show unchanged; the painted shell gets
        // its colour from its material instead.
        var trim = VehicleParts.Trim();
        var body = VehicleParts.Paint(paint ?? new Color(0.95f, 0.55f, 0.08f));

        VehicleParts.Model(kids[0], "RiderFigure", VehicleParts.RiderMesh(new Color(0.15f, 0.5f, 0.2f), true), trim)
            .Transform.LocalPosition = new Vector3(0, 0.92f, 0.2f);
        VehicleParts.Model(kids[1], "Ring", VehicleParts.RingMesh(1.8f), trim);
        // The slot is switched off, not the ring inside it, so activating child 1 is enough to
        // show the ring.
        kids[1].GameObject.SetActive(false);

        VehicleParts.Model(kids[2], "Paint", new MeshBuilder()
            .Box(new Vector3(0, 0.72f, -0.62f), new Vector3(1.15f, 0.2f, 0.62f))
            .Box(new Vector3(0, 0.72f, 0.66f), new Vector3(1.15f, 0.2f, 0.6f))
            .Box(new Vector3(0, 0.82f, -0.1f), new Vector3(0.42f, 0.3f, 0.7f))
            .Build("QuadShell"), body);
        VehicleParts.Model(kids[2], "Trim", new MeshBuilder().WithColor(VehicleParts.Rubber)
            .Box(new Vector3(0, 0.88f, 0.28f), new Vector3(0.36f, 0.12f, 0.6f))
            .Box(new Vector3(0, 0.55f, 0), new Vector3(0.5f, 0.25f, 1.3f))
            .WithColor(VehicleParts.Rim)
            .Box(new Vector3(0, 1.05f, -0.45f), new Vector3(0.75f, 0.04f, 0.04f))
            .Build("QuadTrim"), trim);

        // Wheel lowers each model by the same 0.6 of travel: 0.33 + 0.18 = 0.51 for the mount,
        // back to 0.33 for the model, so the tyre just touches the road.
        var mountY = WheelRadius + Travel * 0.6f;
        var wheels = new List<VehicleWheel>
        {
            VehicleParts.Wheel(kids[3], "FrontLeft", new Vector3(-0.55f, mountY, -0.64f), WheelRadius, 0.26f, Travel, true, true, false, 0.4f, trim),
            VehicleParts.Wheel(kids[3], "FrontRight", new Vector3(0.55f, mountY, -0.64f), WheelRadius, 0.26f, Travel, true, true, false, 0.4f, trim),
            VehicleParts.Wheel(kids[3], "RearLeft", new Vector3(-0.55f, mountY, 0.64f), WheelRadius, 0.28f, Travel, false, true, true, 0.6f, trim),
            VehicleParts.Wheel(kids[3], "RearRight", new Vector3(0.55f, mountY, 0.64f), WheelRadius, 0.28f, Travel, false, true, true, 0.6f, trim),
        };
        VehicleParts.Model(kids[4], "Lamps", new MeshBuilder().WithColor(VehicleParts.Headlamp)
            .Box(new Vector3(0, 0.86f, -0.95f), new Vector3(0.3f, 0.1f, 0.04f))
            .WithColor(VehicleParts.Taillamp)
            .Box(new Vector3(0, 0.78f, 0.97f), new Vector3(0.3f, 0.08f, 0.04f)).Build("QuadLamps"), trim);
        VehicleParts.Model(kids[5], "Rack", new MeshBuilder().WithColor(new Color(0.2f, 0.2f, 0.22f))
            .Box(new Vector3(0, 0.86f, 0.75f), new Vector3(0.9f, 0.04f, 0.4f)).Build("QuadRack"), trim);
        kids[6].LocalPosition = new Vector3(0, 0.6f, 0);

        var quad = root.AddComponent<VehicleController>();
        quad.Wheels.AddRange(wheels);
        quad.EnginePower = 28000f;
        quad.MaxSpeed = 90f;
        quad.SteerAngle = 34f;
        quad.HighSpeedSteerAngle = 12f;
        quad.TyreGrip = 1.05f;
        quad.DragArea = 0.6f;
        quad.AntiRoll = 4000f;
        // The last gear tops out at 90, equal to MaxSpeed; change the two together.
        quad.GearTopSpeeds = [25f, 45f, 65f, 90f];
        return root;
    }
}
