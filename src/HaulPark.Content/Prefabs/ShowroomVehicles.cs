/*
 * Turns a row of proportions into a finished display car, using boxes and cylinders built at run
 * time. Build picks a Shape by index, derives the deck, cabin, door and wheel positions from its
 * sizes, and hangs each mesh under one root object. Shell and door panels share one paint material
 * and the four rims share another, so a single colour change reaches every piece that should
 * follow it. Fixed-colour pieces carry their colours in the mesh and share the trim material. The
 * result hands the menu the materials, door hinges and lights object it needs to recolour, open
 * and switch the car.
 */
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Vehicles;
using HaulPark.Game.Menus;
using HaulPark.Engine.Geometry;

namespace HaulPark.Content.Prefabs;

/// <summary>
/// The five vehicles on the showroom stand. They are for looking at, not driving: no wheels turn,
/// no body collides. Each has its paint and rim materials of its own (the palette recolours them),
/// doors hinged at their front edge on both sides, and lights that the lights button switches.
/// Faces -Z with the origin on the floor under the middle, like the driving prefabs.
/// </summary>
internal static class ShowroomVehicles
{
    /// <summary>Shape of one model: sizes in metres.</summary>
    internal sealed record Shape(string Name, Color Paint, float Length, float Width, float BodyHeight, float Clearance,
        float CabinLength, float CabinHeight, float CabinOffset, float WheelRadius, float Wheelbase, float DoorLength,
        bool OpenBed = false, bool Spoiler = false, bool RoofRack = false)
    {
        /// <summary>How this vehicle would drive; the stats card's figures come from it.</summary>
        public required VehicleTuning Tuning { get; init; }
    }

    /// <summary>
    /// The order matters: Build uses the position both as the car's number and to decide which one
    /// is visible at first. The sizes are positional, so follow the record's parameter order when
    /// adding a row. A negative cabin offset moves the cabin towards the nose, as on the pickup
    /// with -0.95.
    /// </summary>
    public static readonly Shape[] Shapes =
    [
        new("HATCHBACK", new Color(0.85f, 0.16f, 0.14f), 4.1f, 1.8f, 0.58f, 0.38f, 2.2f, 0.55f, 0.3f, 0.34f, 2.6f, 1.1f) { Tuning = VehicleCar.Tuning },
        new("COUPE", new Color(0.98f, 0.72f, 0.1f), 4.5f, 1.9f, 0.48f, 0.28f, 1.7f, 0.46f, 0.35f, 0.36f, 2.7f, 1.25f, Spoiler: true) { Tuning = new(1250f, 150000f, 240f, 1.4f, 1.25f, 28f) },
        new("PICKUP", new Color(0.14f, 0.38f, 0.85f), 5.2f, 1.95f, 0.7f, 0.55f, 1.6f, 0.62f, -0.95f, 0.42f, 3.2f, 1.0f, OpenBed: true) { Tuning = new(1900f, 110000f, 170f, 1.1f, 0.95f, 30f) },
        new("SUV", new Color(0.1f, 0.6f, 0.5f), 4.7f, 1.95f, 0.72f, 0.52f, 2.9f, 0.66f, 0.35f, 0.42f, 2.85f, 1.05f, RoofRack: true) { Tuning = new(2050f, 140000f, 195f, 1.15f, 1.0f, 32f) },
        new("VAN", new Color(0.93f, 0.94f, 0.96f), 5.0f, 2.0f, 0.8f, 0.42f, 3.9f, 1.0f, 0.4f, 0.38f, 3.1f, 0.95f) { Tuning = new(2200f, 80000f, 145f, 1.0f, 0.9f, 34f) },
    ];

    private static readonly Color Tyre = VehicleParts.Tyre;
    private static readonly Color Glass = VehicleParts.Glass;

    /// <summary>
    /// The index must lie within Shapes, or the array access throws. Each call makes new objects
    /// and materials, so two cars never share paint.
    /// </summary>
    public static MainMenu_233.VehicleSetting Build(Transform stand, int index)
    {
        var s = Shapes[index];
        var root = new GameObject("Car" + (index + 1), stand);
        // The same instance goes to the shell and to both door panels below; giving the doors
        // another material would leave them in the old colour when the palette changes.
        var body = new Material(Shaders.Standard, s.Name + " Paint") { Color = s.Paint };
        var rims = new Material(Shaders.Standard, s.Name + " Rims") { Color = VehicleParts.Rim };
        var trim = VehicleParts.Trim();

        // Height of the body's top face, on which the cabin, bed and spoiler stand. For the
        // hatchback: 0.38 + 0.58 = 0.96.
        var deckY = s.Clearance + s.BodyHeight;
        var halfL = s.Length / 2;
        var shell = new MeshBuilder()
            .Box(new Vector3(0, s.Clearance + s.BodyHeight / 2, 0), new Vector3(s.Width, s.BodyHeight, s.Length));
        // The cabin; a pickup's bed behind it is an open box of the same paint.
        var cabinW = s.Width * 0.92f;
        // At 92% of the body width the cabin leaves a shoulder of 4% on each side. Its centre is
        // raised by half its height so that its base rests on the deck.
        shell.Box(new Vector3(0, deckY + s.CabinHeight / 2, s.CabinOffset), new Vector3(cabinW, s.CabinHeight, s.CabinLength));
        if (s.OpenBed)
        {
            // The bed runs from the cabin's back wall to the tail. For the pickup it starts at
            // -0.95 + 0.8 = -0.15, is 2.6 + 0.15 = 2.75 long and has its middle at 1.225. A cabin
            // that reached the tail would leave no length for it.
            var bedStart = s.CabinOffset + s.CabinLength / 2;
            var bedLen = halfL - bedStart;
            var bedZ = bedStart + bedLen / 2;
            shell.Box(new Vector3(-s.Width / 2 + 0.05f, deckY + 0.22f, bedZ), new Vector3(0.1f, 0.44f, bedLen))
                 .Box(new Vector3(s.Width / 2 - 0.05f, deckY + 0.22f, bedZ), new Vector3(0.1f, 0.44f, bedLen))
                 .Box(new Vector3(0, deckY + 0.22f, halfL - 0.05f), new Vector3(s.Width, 0.44f, 0.1f));
        }
        // The two posts rise 0.3 from the deck and the wing's underside is at 0.29, so they
        // overlap slightly and no gap shows.
        if (s.Spoiler)
            shell.Box(new Vector3(0, deckY + 0.32f, halfL - 0.25f), new Vector3(s.Width * 0.9f, 0.06f, 0.35f))
                 .Box(new Vector3(-0.6f, deckY + 0.15f, halfL - 0.25f), new Vector3(0.08f, 0.3f, 0.1f))
                 .Box(new Vector3(0.6f, deckY + 0.15f, halfL - 0.25f), new Vector3(0.08f, 0.3f, 0.1f));
        // The shell sets no mesh colours, so its look comes from the paint material alone.
        Model(root.Transform, "Body", shell.Build(s.Name + "Body"), body);

        // Glass all round the cabin, bumpers and a dark sill.
        var cabinFront = s.CabinOffset - s.CabinLength / 2;
        // Back wall of the cabin; with cabinFront it gives the two planes for the front and rear
        // glass. For the hatchback they are -0.8 and 1.4.
        var cabinBack = s.CabinOffset + s.CabinLength / 2;
        var glassY = deckY + s.CabinHeight * 0.52f;
        var glassH = s.CabinHeight * 0.62f;
        // Each WithColor holds for the boxes after it, so the order of this chain decides the
        // colours. The panes are 0.04 thick with their centres 0.01 outside the cabin wall, so
        // they stand out by 0.03 and don't share a plane with the paint.
        var details = new MeshBuilder().WithColor(Glass)
            .Box(new Vector3(0, glassY, cabinFront - 0.01f), new Vector3(cabinW * 0.9f, glassH, 0.04f))
            .Box(new Vector3(0, glassY, cabinBack + 0.01f), new Vector3(cabinW * 0.86f, glassH, 0.04f))
            .Box(new Vector3(-cabinW / 2 - 0.01f, glassY, s.CabinOffset), new Vector3(0.04f, glassH, s.CabinLength * 0.88f))
            .Box(new Vector3(cabinW / 2 + 0.01f, glassY, s.CabinOffset), new Vector3(0.04f, glassH, s.CabinLength * 0.88f))
            .WithColor(VehicleParts.Rubber)
            .Box(new Vector3(0, s.Clearance + 0.12f, -halfL - 0.04f), new Vector3(s.Width + 0.04f, 0.22f, 0.1f))
            .Box(new Vector3(0, s.Clearance + 0.12f, halfL + 0.04f), new Vector3(s.Width + 0.04f, 0.22f, 0.1f))
            .Box(new Vector3(0, s.Clearance + 0.03f, 0), new Vector3(s.Width + 0.02f, 0.06f, s.Length * 0.72f))
            .WithColor(new Color(0.85f, 0.85f, 0.8f))
            .Box(new Vector3(-s.Width * 0.33f, deckY - 0.16f, -halfL - 0.005f), new Vector3(0.32f, 0.12f, 0.03f))
            .Box(new Vector3(s.Width * 0.33f, deckY - 0.16f, -halfL - 0.005f), new Vector3(0.32f, 0.12f, 0.03f))
            .WithColor(new Color(0.45f, 0.05f, 0.05f))
            .Box(new Vector3(-s.Width * 0.36f, deckY - 0.14f, halfL + 0.005f), new Vector3(0.28f, 0.12f, 0.03f))
            .Box(new Vector3(s.Width * 0.36f, deckY - 0.14f, halfL + 0.005f), new Vector3(0.28f, 0.12f, 0.03f));
        // The rack has to join the details before they are built into a mesh below. It sits just
        // above the roof, along 80% of the cabin's length.
        if (s.RoofRack)
            details.WithColor(new Color(0.2f, 0.2f, 0.22f))
                .Box(new Vector3(-cabinW * 0.36f, deckY + s.CabinHeight + 0.05f, s.CabinOffset), new Vector3(0.05f, 0.08f, s.CabinLength * 0.8f))
                .Box(new Vector3(cabinW * 0.36f, deckY + s.CabinHeight + 0.05f, s.CabinOffset), new Vector3(0.05f, 0.08f, s.CabinLength * 0.8f));
        Model(root.Transform, "Details", details.Build(s.Name + "Details"), trim);

        // Doors: pieces of the body's paint, hinged at their front edge, slightly proud of the side.
        var doorZ = cabinFront + 0.05f;
        // Covers the body's height and 90% of the cabin's, because panel and window are both cut
        // from it: the panel takes the lower 72%, and the glass the part from 73% to 99%. For the
        // hatchback, 0.58 + 0.495 = 1.075.
        var doorH = s.BodyHeight + s.CabinHeight * 0.9f;
        var doorY = s.Clearance + 0.08f;
        // Side is -1 for the left door and 1 for the right, and mirrors every sideways offset. The
        // meshes are built from the hinge backwards, with z running from 0 to the door's length,
        // so turning the hinge object swings the door about its front edge. Centring the mesh on
        // the hinge would make it spin about its middle.
        Transform Door(string name, float side)
        {
            var hinge = new GameObject(name, root.Transform);
            hinge.Transform.LocalPosition = new Vector3(side * (s.Width / 2 + 0.03f), doorY, doorZ);
            var mesh = new MeshBuilder()
                .Box(new Vector3(0, doorH * 0.36f, s.DoorLength / 2), new Vector3(0.05f, doorH * 0.72f, s.DoorLength))
                .Build(name);
            Model(hinge.Transform, "Panel", mesh, body);
            // The first box is the inner lining, shifted towards the car by -side; the last is the
            // handle, shifted outwards by side. Both keep their place on either door because of
            // that sign.
            var window = new MeshBuilder()
                .WithColor(new Color(0.22f, 0.22f, 0.24f))
                .Box(new Vector3(-side * 0.035f, doorH * 0.36f, s.DoorLength / 2), new Vector3(0.02f, doorH * 0.66f, s.DoorLength * 0.94f))
                .WithColor(Glass)
                .Box(new Vector3(side * 0.005f, doorH * 0.86f, s.DoorLength * 0.52f), new Vector3(0.04f, doorH * 0.26f, s.DoorLength * 0.86f))
                .WithColor(VehicleParts.Rubber)
                .Box(new Vector3(side * 0.03f, doorH * 0.52f, s.DoorLength * 0.8f), new Vector3(0.03f, 0.04f, 0.16f))
                .Build(name + "Window");
            Model(hinge.Transform, "Window", window, trim);
            return hinge.Transform;
        }
        // Behind each door the body shows its dark door opening once the door swings out.
        var openings = new MeshBuilder().WithColor(new Color(0.08f, 0.08f, 0.09f));
        // The dark patch reaches 0.009 out from the body's side, while the closed door panel fills
        // the space from 0.005 to 0.055. So it stays buried in the door until the door opens, yet
        // lies in front of the paint.
        foreach (var side in new[] { -1f, 1f })
            openings.Box(new Vector3(side * (s.Width / 2 + 0.004f), doorY + doorH * 0.4f, doorZ + s.DoorLength / 2),
                new Vector3(0.01f, doorH * 0.74f, s.DoorLength * 0.98f));
        Model(root.Transform, "DoorOpenings", openings.Build(s.Name + "Openings"), trim);
        var left = Door("LeftDoor", -1);
        var right = Door("RightDoor", 1);

        // Wheels: a dark tyre and the rim, whose material is the one painted.
        var wheels = new GameObject("Wheels", root.Transform);
        // Wheel centres lie 0.1 inside the body's sides. For the hatchback, the four positions are
        // x = ±0.8 and z = ±1.3.
        var hx = s.Width / 2 - 0.1f;
        var hz = s.Wheelbase / 2;
        foreach (var (x, z) in new[] { (-hx, -hz), (hx, -hz), (-hx, hz), (hx, hz) })
        {
            // The car faces -Z, so a negative z means a front wheel and a negative x the left
            // side.
            var w = new GameObject(z < 0 ? (x < 0 ? "FrontLeft" : "FrontRight") : (x < 0 ? "RearLeft" : "RearRight"), wheels.Transform);
            // The hub is one radius above the floor, so the tyre just touches it whatever the
            // body's clearance.
            w.Transform.LocalPosition = new Vector3(x, s.WheelRadius, z);
            Model(w.Transform, "Tyre", new MeshBuilder().WithColor(Tyre).Cylinder(Vector3.Zero, s.WheelRadius, 0.26f, 16).Build("Tyre"), trim);
            // Tyre and rim are equally wide; the shift of 0.02 towards the outside makes the rim
            // show past the tyre. The sign of x picks the outer side.
            var rim = new MeshBuilder().Cylinder(new Vector3(Math.Sign(x) * 0.02f, 0, 0), s.WheelRadius * 0.62f, 0.26f, 10);
            for (var k = 0; k < 5; k++)
            {
                // Five blocks, 72 degrees apart, on a circle of 0.3 of the wheel's radius. For k =
                // 1 and a radius of 0.34, that is about 0.03 up and 0.10 along the car.
                var a = MathF.Tau * k / 5;
                rim.Box(new Vector3(Math.Sign(x) * 0.13f, MathF.Cos(a) * s.WheelRadius * 0.3f, MathF.Sin(a) * s.WheelRadius * 0.3f),
                    new Vector3(0.03f, s.WheelRadius * 0.16f, s.WheelRadius * 0.16f));
            }
            Model(w.Transform, "Rim", rim.Build("Rim"), rims);
        }

        // Lights: glowing lenses and two lamps that throw light on the floor ahead.
        var lights = new GameObject("Lights", root.Transform);
        // Unlit keeps the lenses bright whatever light falls on them, and white leaves the mesh
        // colours as they are.
        var glow = new Material(Shaders.Unlit, "LampGlow") { Color = Color.White };
        // These lenses are larger than the dull ones in the details and stand 0.015 further out,
        // so they cover them while the lights are on and uncover them when switched off.
        Model(lights.Transform, "Beams", new MeshBuilder()
            .WithColor(new Color(1f, 0.98f, 0.85f))
            .Box(new Vector3(-s.Width * 0.33f, deckY - 0.16f, -halfL - 0.02f), new Vector3(0.36f, 0.15f, 0.03f))
            .Box(new Vector3(s.Width * 0.33f, deckY - 0.16f, -halfL - 0.02f), new Vector3(0.36f, 0.15f, 0.03f))
            .WithColor(new Color(1f, 0.12f, 0.1f))
            .Box(new Vector3(-s.Width * 0.36f, deckY - 0.14f, halfL + 0.02f), new Vector3(0.32f, 0.15f, 0.03f))
            .Box(new Vector3(s.Width * 0.36f, deckY - 0.14f, halfL + 0.02f), new Vector3(0.32f, 0.15f, 0.03f))
            .Build("LampGlow"), glow);
        foreach (var side in new[] { -1f, 1f })
        {
            var lamp = new GameObject("Lamp", lights.Transform);
            // The lamp hangs 1.2 in front of the nose, outside the body, so its light falls on the
            // floor ahead rather than starting within the car.
            lamp.Transform.LocalPosition = new Vector3(side * s.Width * 0.33f, deckY - 0.1f, -halfL - 1.2f);
            var l = lamp.AddComponent<Light>();
            l.Type = LightType.Point;
            l.Color = new Color(1f, 0.95f, 0.8f);
            l.Intensity = 2.2f;
            l.Range = 7f;
            l.Shadows = false;
        }
        // Lenses and lamps all hang under this object, so one switch handles them together. They
        // start off.
        lights.SetActive(false);

        // Only the first car starts visible; the others wait, fully built, on the same stand.
        root.SetActive(index == 0);
        // These are references to the parts just built. Both hinges get the same door axle, which
        // has only a Y component because the doors swing about a vertical edge.
        return new MainMenu_233.VehicleSetting
        {
            name = "Car " + (index + 1),
            vehicle = root,
            bodyMat = body,
            ringMat = rims,
            lights = lights,
            doorAxle = new Vector3(0, -50, 0),
            leftDoor = left,
            rightDoor = right,
        };
    }

    /// <summary>
    /// Passes straight on to the shared helper and drops its result, since nothing here needs the
    /// created object again.
    /// </summary>
    private static void Model(Transform parent, string name, Mesh mesh, Material material)
        => VehicleParts.Model(parent, name, mesh, material);
}
