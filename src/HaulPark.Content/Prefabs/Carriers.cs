using HaulPark.Content.Art;
using HaulPark.Game.Levels;
using HaulPark.Engine.Audio;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Ui;
using HaulPark.Game.Objectives.Transport;
using HaulPark.Engine.Geometry;

namespace HaulPark.Content.Prefabs;

/// <summary>
/// The carriers the vehicles are driven onto, built in their own frame (<see cref="CarrierLayout"/>):
/// the two-deck car-carrier truck, the flat trailer and the low-loader behind their tractor units,
/// the box truck with its sliding ramp, and the cargo ship moored stern-to at the quay with its
/// door and extending ramp. Decks, rails, ramps and the ship's hull are solid, so vehicles climb
/// them on their wheels; a ramp that moves is driven on through a still surface that comes on
/// once the ramp is in place.
/// </summary>
public static class Carriers
{
    private static readonly Color Steel = new(0.42f, 0.45f, 0.5f);
    private static readonly Color DeckGrey = new(0.3f, 0.32f, 0.35f);
    private static readonly Color Hazard = new(0.98f, 0.76f, 0.1f);
    private static readonly Color Dark = new(0.12f, 0.12f, 0.14f);

    /// <summary>Tractor unit paint, picked by the level so the yards differ.</summary>
    private static readonly Color[] CabPaints =
    [
        new(0.8f, 0.12f, 0.1f), new(0.12f, 0.3f, 0.7f), new(0.95f, 0.6f, 0.08f), new(0.15f, 0.5f, 0.3f), new(0.9f, 0.9f, 0.88f),
    ];

    /// <summary>Builds the carrier; its swinging plank starts folded up, or already down where nothing lowers it (<paramref name="plankDown"/>).</summary>
    public static CarrierParts Build(Carrier c, Transform parent, int variant, bool plankDown = false)
    {
        var plankStartTilt = plankDown ? float.NaN : -38f;
        var layout = CarrierLayout.ByKind[c.Kind];
        var root = new GameObject($"Carrier_{c.Kind}", parent);
        root.Transform.Position = new Vector3(c.X, 0, c.Z);
        root.Transform.Rotation = LevelWorld.Yaw(c.Heading);
        var cab = CabPaints[variant % CabPaints.Length];
        return c.Kind switch
        {
            "ship" => Ship(root, layout),
            "boxtruck" => BoxTruck(root, layout, cab),
            "cartruck" => CarTruck(root, layout, cab, plankStartTilt),
            _ => Flatbed(root, layout, cab, plankStartTilt),
        };
    }

    // ---- shared pieces -----------------------------------------------------------------------------

    private static GameObject Part(string name, Transform parent, Vector3 local)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = local;
        return go;
    }

    private static MeshRenderer Draw(GameObject go, Mesh mesh, Material? m = null)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = m ?? Props.Shared;
        return r;
    }

    /// <summary>A solid box in the carrier's frame, with its model.</summary>
    private static void Solid(Transform parent, string name, Vector3 centre, Vector3 size, Color color, bool draw = true)
    {
        var go = Part(name, parent, centre);
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.Friction = 0.9f;
        if (draw) Draw(go, new MeshBuilder().WithColor(color).Box(Vector3.Zero, size).Build(name));
    }

    /// <summary>A slab sloping along Z: from (zLow, yLow) up to (zHigh, yHigh), <paramref name="width"/> wide, its top the driving surface.</summary>
    public static Mesh Slope(float width, float zLow, float yLow, float zHigh, float yHigh, float thick, Color top, Color side, string name)
    {
        var hw = width / 2;
        var b = new MeshBuilder().WithColor(top);
        var a0 = new Vector3(-hw, yLow, zLow);
        var a1 = new Vector3(hw, yLow, zLow);
        var b0 = new Vector3(-hw, yHigh, zHigh);
        var b1 = new Vector3(hw, yHigh, zHigh);
        var d = new Vector3(0, -thick, 0);
        b.Quad(a0, a1, b1, b0);
        b.WithColor(side);
        b.Quad(a1, a1 + d, b1 + d, b1);
        b.Quad(b0, b0 + d, a0 + d, a0);
        b.Quad(a0 + d, b0 + d, b1 + d, a1 + d);
        b.Quad(b0, b1, b1 + d, b0 + d);
        b.Quad(a1, a0, a0 + d, a1 + d);
        // Grip bars across the top.
        var n = (int)(MathF.Abs(zHigh - zLow) / 0.5f);
        b.WithColor(Hazard);
        for (var i = 1; i < n; i++)
        {
            var t = (float)i / n;
            var p = Vector3.Lerp(new Vector3(0, yLow, zLow), new Vector3(0, yHigh, zHigh), t);
            if (i % 2 == 0) b.Box(p + new Vector3(0, 0.02f, 0), new Vector3(width * 0.96f, 0.04f, 0.08f));
        }
        return b.Build(name);
    }

    /// <summary>A still ramp surface in the carrier's frame; switched on by <see cref="DriveSurface"/> when the moving ramp is in place, or at once.</summary>
    private static GameObject Surface(Transform parent, string name, float width, float zLow, float yLow, float zHigh, float yHigh, bool visible)
    {
        var go = Part(name, parent, Vector3.Zero);
        var mesh = Slope(width, zLow, yLow, zHigh, yHigh, 0.12f, DeckGrey, Steel, name);
        go.AddComponent<MeshCollider>().Mesh = mesh;
        if (visible) Draw(go, mesh);
        return go;
    }

    /// <summary>A tractor unit facing -Z, its rear at <paramref name="z"/>: bonnet, cab, glass, tanks, wheels.</summary>
    private static void Tractor(Transform parent, float z, float width, Color paint)
    {
        var cab = Part("TractorUnit", parent, new Vector3(0, 0, z));
        var b = new MeshBuilder();
        var w = width + 0.2f;
        b.WithColor(Dark).Box(new Vector3(0, 0.75f, -2f), new Vector3(w * 0.8f, 0.35f, 4f));
        b.WithColor(paint).Box(new Vector3(0, 2.1f, -2.3f), new Vector3(w, 2.4f, 2.6f))
            .Box(new Vector3(0, 1.35f, -3.65f), new Vector3(w, 1.0f, 0.6f));
        b.WithColor(VehicleParts.Glass).Box(new Vector3(0, 2.65f, -3.62f), new Vector3(w * 0.86f, 0.95f, 0.06f))
            .Box(new Vector3(-w / 2 - 0.01f, 2.6f, -2.9f), new Vector3(0.04f, 0.8f, 1.0f))
            .Box(new Vector3(w / 2 + 0.01f, 2.6f, -2.9f), new Vector3(0.04f, 0.8f, 1.0f));
        b.WithColor(new Color(0.85f, 0.86f, 0.88f)).Box(new Vector3(0, 0.8f, -3.95f), new Vector3(w, 0.45f, 0.12f))
            .Cylinder(new Vector3(-w / 2 + 0.05f, 1.0f, -1.2f), 0.35f, 1.2f, 10);
        b.WithColor(VehicleParts.Headlamp).Box(new Vector3(-w * 0.35f, 1.05f, -4.0f), new Vector3(0.35f, 0.18f, 0.04f))
            .Box(new Vector3(w * 0.35f, 1.05f, -4.0f), new Vector3(0.35f, 0.18f, 0.04f));
        b.WithColor(Dark).Cylinder(new Vector3(w / 2 - 0.2f, 3.2f, -1.2f), 0.09f, 1.6f, 8, alongY: true);
        Axle(b, w, -3.0f, 0.55f);
        Axle(b, w, -0.6f, 0.55f);
        Draw(cab, b.Build("TractorUnit"));
        var box = cab.AddComponent<BoxCollider>();
        box.Size = new Vector3(w, 3.2f, 4f);
        box.Center = new Vector3(0, 1.8f, -2f);
    }

    private static void Axle(MeshBuilder b, float width, float z, float r)
    {
        foreach (var x in new[] { -width / 2 + 0.2f, width / 2 - 0.2f })
        {
            b.WithColor(VehicleParts.Tyre).Cylinder(new Vector3(x, r, z), r, 0.38f, 14);
            b.WithColor(VehicleParts.Rim).Cylinder(new Vector3(x, r, z), r * 0.55f, 0.4f, 10);
        }
    }

    /// <summary>Low rails along both edges of a deck, so a wheel at the edge is guided back.</summary>
    private static void Rails(Transform parent, float width, float z0, float z1, float y)
    {
        foreach (var s in new[] { -1f, 1f })
            Solid(parent, s < 0 ? "RailLeft" : "RailRight", new Vector3(s * (width / 2 + 0.1f), y + 0.2f, (z0 + z1) / 2), new Vector3(0.2f, 0.4f, MathF.Abs(z1 - z0)), Hazard);
    }

    /// <summary>
    /// A plank that swings down from the deck's edge to the ground: its pivot at the edge, the
    /// model lying along +Z from it. Returns the swinging transform (with the motor sound) and the
    /// lowered euler angles; the still surface under it comes on when it is down.
    /// </summary>
    private static (Transform Plank, Vector3 Down) SwingPlank(Transform holder, float width, float length, float height, float startTilt, string name)
    {
        var run = MathF.Sqrt(MathF.Max(0.01f, length * length - height * height));
        var down = MathF.Atan2(height, run) * 180f / MathF.PI;
        var plank = Part(name, holder, new Vector3(0, height, -run));
        Draw(plank, Slope(width, length, 0, 0, 0, 0.1f, Steel, DeckGrey, name + "Model"));
        plank.Transform.LocalEulerAngles = new Vector3(float.IsNaN(startTilt) ? down : startTilt, 0, 0);
        var motor = plank.AddComponent<AudioSource>();
        motor.Clip = TransportSounds.Motor;
        motor.Loop = true;
        motor.PlayOnAwake = false;
        motor.Volume = 0.7f;
        var surface = Surface(holder, name + "Surface", width, 0, 0, -run, height, false);
        var watch = surface.AddComponent<DriveSurface>();
        watch.Watched = plank.Transform;
        watch.WantEuler = new Vector3(down, 0, 0);
        return (plank.Transform, new Vector3(down, 0, 0));
    }

    // ---- flat trailer and low-loader ---------------------------------------------------------------

    private static CarrierParts Flatbed(GameObject root, CarrierLayout l, Color cab, float startTilt)
    {
        var t = root.Transform;
        var y = l.DeckHeight;
        // The deck: a solid slab the vehicles stand on, its frame and axles under it.
        Solid(t, "Deck", new Vector3(0, y - 0.1f, (l.DeckStart + l.DeckEnd) / 2), new Vector3(l.InnerWidth + 0.4f, 0.2f, l.DeckLength), DeckGrey);
        var chassis = Part("Chassis", t, Vector3.Zero);
        var b = new MeshBuilder().WithColor(Dark);
        b.Box(new Vector3(0, y - 0.35f, (l.DeckStart + l.DeckEnd) / 2), new Vector3(1.1f, 0.3f, l.DeckLength));
        var r = l.Kind == "lowloader" ? 0.32f : 0.5f;
        for (var k = 0; k < 3; k++) Axle(b, l.InnerWidth, l.DeckStart - 1.4f - k * 1.25f, r);
        b.WithColor(Hazard);
        for (var z = l.DeckStart; z > l.DeckEnd; z -= 1.2f) b.Box(new Vector3(-l.InnerWidth / 2 - 0.2f, y - 0.12f, z - 0.3f), new Vector3(0.05f, 0.16f, 0.6f))
            .Box(new Vector3(l.InnerWidth / 2 + 0.2f, y - 0.12f, z - 0.3f), new Vector3(0.05f, 0.16f, 0.6f));
        Draw(chassis, b.Build("TrailerChassis"));
        Rails(t, l.InnerWidth, l.DeckStart, l.DeckEnd, y);
        Tractor(t, l.DeckEnd, l.InnerWidth, cab);
        var holder = Part("LoadingRamp", t, Vector3.Zero);
        var (plank, down) = SwingPlank(holder.Transform, l.InnerWidth, MathF.Sqrt(l.RampLength * l.RampLength + y * y), y, startTilt, "Plank");
        return new CarrierParts { Root = root, Layout = l, Plank = plank, PlankDown = down };
    }

    // ---- the two-deck car-carrier ----------------------------------------------------------------

    private static CarrierParts CarTruck(GameObject root, CarrierLayout l, Color cab, float startTilt)
    {
        var t = root.Transform;
        var y = l.DeckHeight;
        var up = CarrierLayout.UpperDeckHeight;
        Solid(t, "LowerDeck", new Vector3(0, y - 0.1f, (l.DeckStart + l.DeckEnd) / 2), new Vector3(l.InnerWidth + 0.4f, 0.2f, l.DeckLength), DeckGrey);
        var upLen = CarrierLayout.UpperDeckStartZ - l.DeckEnd;
        Solid(t, "UpperDeck", new Vector3(0, up - 0.08f, (CarrierLayout.UpperDeckStartZ + l.DeckEnd) / 2), new Vector3(l.InnerWidth + 0.4f, 0.16f, upLen), DeckGrey);
        var frame = Part("Frame", t, Vector3.Zero);
        var b = new MeshBuilder().WithColor(Dark);
        b.Box(new Vector3(0, y - 0.35f, (l.DeckStart + l.DeckEnd) / 2), new Vector3(1.1f, 0.3f, l.DeckLength));
        for (var k = 0; k < 3; k++) Axle(b, l.InnerWidth, l.DeckStart - 1.2f - k * 1.2f, 0.5f);
        // Posts holding the upper deck, and its side rails, in the carrier's red.
        b.WithColor(cab);
        for (var z = CarrierLayout.UpperDeckStartZ; z >= l.DeckEnd - 0.01f; z -= 3f)
            foreach (var s in new[] { -1f, 1f })
                b.Box(new Vector3(s * (l.InnerWidth / 2 + 0.25f), (y + up) / 2, z), new Vector3(0.16f, up - y, 0.16f));
        b.WithColor(Hazard);
        foreach (var s in new[] { -1f, 1f })
            b.Box(new Vector3(s * (l.InnerWidth / 2 + 0.25f), up + 0.35f, (CarrierLayout.UpperDeckStartZ + l.DeckEnd) / 2), new Vector3(0.1f, 0.1f, upLen));
        Draw(frame, b.Build("CarCarrierFrame"));
        Rails(t, l.InnerWidth, l.DeckStart, l.DeckEnd, y);
        foreach (var s in new[] { -1f, 1f })
            Solid(t, s < 0 ? "UpperRailLeft" : "UpperRailRight", new Vector3(s * (l.InnerWidth / 2 + 0.1f), up + 0.2f, (CarrierLayout.UpperDeckStartZ + l.DeckEnd) / 2),
                new Vector3(0.2f, 0.4f, upLen), Hazard);
        Tractor(t, l.DeckEnd, l.InnerWidth, cab);

        // State 1: the short plank to the lower deck, swinging down when a car comes to load.
        var plank1 = Part("plank1", t, Vector3.Zero);
        var (plank, down) = SwingPlank(plank1.Transform, l.InnerWidth, MathF.Sqrt(l.RampLength * l.RampLength + y * y), y, startTilt, "Plank");
        // State 2: the long plank from the ground up to the upper deck, in place when shown.
        var plank2 = Part("plank2", t, Vector3.Zero);
        Surface(plank2.Transform, "UpperPlank", l.InnerWidth, 0, 0, CarrierLayout.UpperDeckStartZ, up, true);
        foreach (var s in new[] { -1f, 1f })
            Solid(plank2.Transform, s < 0 ? "PlankRailLeft" : "PlankRailRight", new Vector3(s * (l.InnerWidth / 2 + 0.1f), up / 2 + 0.2f, CarrierLayout.UpperDeckStartZ / 2),
                new Vector3(0.12f, 0.25f, -CarrierLayout.UpperDeckStartZ), Hazard, draw: true);
        plank2.SetActive(false);
        return new CarrierParts { Root = root, Layout = l, Plank = plank, PlankDown = down, Plank1 = plank1, Plank2 = plank2 };
    }

    // ---- the box truck -------------------------------------------------------------------------------

    private static CarrierParts BoxTruck(GameObject root, CarrierLayout l, Color cab)
    {
        var t = root.Transform;
        var y = l.DeckHeight;
        const float roof = 3.6f;
        var mid = (l.DeckStart + l.DeckEnd) / 2;
        Solid(t, "Floor", new Vector3(0, y - 0.1f, mid), new Vector3(l.InnerWidth + 0.4f, 0.2f, l.DeckLength), DeckGrey);
        foreach (var s in new[] { -1f, 1f })
            Solid(t, s < 0 ? "WallLeft" : "WallRight", new Vector3(s * (l.InnerWidth / 2 + 0.12f), (y + roof) / 2, mid), new Vector3(0.24f, roof - y, l.DeckLength),
                new Color(0.93f, 0.93f, 0.9f));
        Solid(t, "Roof", new Vector3(0, roof + 0.06f, mid), new Vector3(l.InnerWidth + 0.48f, 0.12f, l.DeckLength), new Color(0.85f, 0.85f, 0.83f));
        Solid(t, "FrontWall", new Vector3(0, (y + roof) / 2, l.DeckEnd + 0.1f), new Vector3(l.InnerWidth + 0.48f, roof - y, 0.2f), new Color(0.88f, 0.88f, 0.85f));
        var dress = Part("Livery", t, Vector3.Zero);
        var b = new MeshBuilder();
        foreach (var s in new[] { -1f, 1f })
            b.WithColor(cab).Box(new Vector3(s * (l.InnerWidth / 2 + 0.25f), 2.3f, mid), new Vector3(0.02f, 0.7f, l.DeckLength * 0.8f))
                .WithColor(Hazard).Box(new Vector3(s * (l.InnerWidth / 2 + 0.25f), 1.75f, mid), new Vector3(0.02f, 0.15f, l.DeckLength * 0.8f));
        b.WithColor(Dark).Box(new Vector3(0, y - 0.35f, mid), new Vector3(1.1f, 0.3f, l.DeckLength));
        Axle(b, l.InnerWidth, l.DeckStart - 1.5f, 0.5f);
        Axle(b, l.InnerWidth, l.DeckStart - 2.7f, 0.5f);
        // Tail lamps and the open roller door drawn up under the roof.
        b.WithColor(VehicleParts.Taillamp).Box(new Vector3(-l.InnerWidth / 2, y - 0.2f, l.DeckStart + 0.05f), new Vector3(0.3f, 0.15f, 0.05f))
            .Box(new Vector3(l.InnerWidth / 2, y - 0.2f, l.DeckStart + 0.05f), new Vector3(0.3f, 0.15f, 0.05f));
        b.WithColor(new Color(0.7f, 0.7f, 0.68f)).Box(new Vector3(0, roof - 0.25f, l.DeckStart - 0.2f), new Vector3(l.InnerWidth, 0.4f, 0.15f));
        Draw(dress, b.Build("BoxTruckLivery"));
        Tractor(t, l.DeckEnd, l.InnerWidth, cab);

        // The ramp slides out from under the floor when a vehicle comes ("slide").
        var ramp = Part("TruckRamp", t, Vector3.Zero);
        var model = Part("Model", ramp.Transform, Vector3.Zero);
        Draw(model, Slope(l.InnerWidth * 0.9f, 0, 0, l.DeckStart, y, 0.1f, Steel, DeckGrey, "TruckRampModel"));
        var stowed = new Vector3(0, -0.25f, l.DeckStart - 0.2f);
        var animator = ramp.AddComponent<Animator>();
        animator.Controller = new AnimatorController()
            .State(new AnimationClip("Stowed", 0.1f, Move: (stowed, stowed)))
            .State(new AnimationClip("SlideOut", 0.9f, Move: (stowed, Vector3.Zero), Ease: AnimationEase.EaseOut))
            .On("Stowed", "SlideOut", boolName: "slide", boolValue: true)
            .On("SlideOut", "Stowed", boolName: "slide", boolValue: false);
        ramp.Transform.LocalPosition = stowed;
        var surface = Surface(t, "TruckRampSurface", l.InnerWidth * 0.9f, 0, 0, l.DeckStart, y, false);
        var watch = surface.AddComponent<DriveSurface>();
        watch.WatchedAnimator = animator;
        watch.WantState = "SlideOut";
        return new CarrierParts { Root = root, Layout = l, TruckRamp = ramp };
    }

    // ---- the cargo ship ------------------------------------------------------------------------------

    private static CarrierParts Ship(GameObject root, CarrierLayout l)
    {
        var t = root.Transform;
        var y = l.DeckHeight;
        var stern = l.DeckStart;
        var bow = l.DeckEnd - l.CabLength;
        var half = l.InnerWidth / 2;
        var mid = (stern + l.DeckEnd) / 2;
        var hullBlue = new Color(0.12f, 0.2f, 0.38f);
        var hullRed = new Color(0.65f, 0.12f, 0.1f);
        var white = new Color(0.94f, 0.94f, 0.92f);
        // The car deck and the bulwarks along its sides.
        Solid(t, "CarDeck", new Vector3(0, y - 0.15f, mid), new Vector3(l.InnerWidth, 0.3f, l.DeckLength), new Color(0.36f, 0.4f, 0.38f));
        foreach (var s in new[] { -1f, 1f })
            Solid(t, s < 0 ? "BulwarkLeft" : "BulwarkRight", new Vector3(s * (half + 0.6f), y + 0.3f, mid), new Vector3(1.2f, 1.2f, l.DeckLength), white);
        // The stern either side of the door opening.
        var sideW = half + 1.2f - CarrierLayout.ShipDoorHalfWidth - 0.2f;
        foreach (var s in new[] { -1f, 1f })
            Solid(t, s < 0 ? "SternLeft" : "SternRight", new Vector3(s * (CarrierLayout.ShipDoorHalfWidth + 0.2f + sideW / 2), y + 1.6f, stern - 0.3f),
                new Vector3(sideW, 3.2f, 0.6f), white);
        // Nothing drives in under the deck: the hull is solid from the water up to the deck.
        Solid(t, "HullBody", new Vector3(0, (y - 0.3f) / 2, (stern + bow) / 2 + 0.3f), new Vector3(l.InnerWidth + 2.4f, y - 0.3f, stern - bow + 0.6f), hullBlue, draw: false);
        // The hull: a long dark-blue body down into the water with a red boot top, and the bow.
        var hull = Part("Hull", t, Vector3.Zero);
        var b = new MeshBuilder();
        b.WithColor(hullBlue).Box(new Vector3(0, y / 2 - 1.2f, (stern + bow) / 2 + 0.3f), new Vector3(l.InnerWidth + 2.4f, y + 2.4f - 0.3f, stern - bow + 0.6f));
        b.WithColor(hullRed).Box(new Vector3(0, -0.05f, (stern + bow) / 2 + 0.3f), new Vector3(l.InnerWidth + 2.45f, 0.4f, stern - bow + 0.65f));
        b.WithColor(white).Box(new Vector3(0, y - 0.35f, (stern + bow) / 2 + 0.3f), new Vector3(l.InnerWidth + 2.5f, 0.25f, stern - bow + 0.7f));
        // The bridge over the bow, with its windows, funnel and mast.
        var bz = l.DeckEnd - l.CabLength / 2;
        b.WithColor(white).Box(new Vector3(0, y + 3.5f, bz), new Vector3(l.InnerWidth + 2.4f, 7f, l.CabLength))
            .Box(new Vector3(0, y + 7.8f, bz + 1f), new Vector3(l.InnerWidth - 2f, 1.6f, l.CabLength - 3f));
        b.WithColor(VehicleParts.Glass);
        for (var k = -4; k <= 4; k++)
            b.Box(new Vector3(k * 1.3f, y + 6.2f, bz + l.CabLength / 2 + 0.01f), new Vector3(0.9f, 0.9f, 0.04f))
                .Box(new Vector3(k * 1.1f, y + 7.9f, bz + (l.CabLength - 3f) / 2 + 1f + 0.01f), new Vector3(0.7f, 0.6f, 0.04f));
        b.WithColor(hullRed).Cylinder(new Vector3(0, y + 10.2f, bz - 1f), 1.1f, 3.4f, 14, alongY: true);
        b.WithColor(Dark).Cylinder(new Vector3(0, y + 12f, bz - 1f), 1.15f, 0.5f, 14, alongY: true)
            .Cylinder(new Vector3(2.5f, y + 10f, bz + 1f), 0.08f, 5f, 6, alongY: true);
        // Lifeboats and a row of containers on the bridge deck.
        foreach (var s in new[] { -1f, 1f })
            b.WithColor(new Color(1f, 0.5f, 0.1f)).Box(new Vector3(s * (half + 0.2f), y + 5.3f, bz + 0.5f), new Vector3(1.2f, 0.8f, 3.2f));
        Draw(hull, b.Build("ShipHull"));
        Solid(t, "Bridge", new Vector3(0, y + 3.5f, bz), new Vector3(l.InnerWidth + 2.4f, 7f, l.CabLength), white, draw: false);
        // Deck markings: the lane in from the door.
        var paint = Part("DeckPaint", t, Vector3.Zero);
        var p = new MeshBuilder().WithColor(Hazard);
        foreach (var s in new[] { -1f, 1f }) p.Box(new Vector3(s * CarrierLayout.ShipDoorHalfWidth, y + 0.01f, stern - 6f), new Vector3(0.15f, 0.02f, 12f));
        Draw(paint, p.Build("ShipDeckPaint"));

        // The stern door, hinged at the deck's edge: its panel stands up (local +Y) when shut and
        // lies down towards the quay when open; its child 0 is the ramp that extends from its tip.
        var door = Part("ShipDoor", t, new Vector3(0, y, stern));
        var panel = new MeshBuilder().WithColor(white).Box(new Vector3(0, 1.5f, 0.1f), new Vector3(CarrierLayout.ShipDoorHalfWidth * 2, 3f, 0.2f))
            .WithColor(Hazard).Box(new Vector3(0, 1.5f, -0.02f), new Vector3(CarrierLayout.ShipDoorHalfWidth * 2 - 0.4f, 2.6f, 0.04f))
            .WithColor(Steel).Box(new Vector3(0, 1.5f, -0.05f), new Vector3(CarrierLayout.ShipDoorHalfWidth * 2 - 0.8f, 2.2f, 0.04f));
        var doorModel = Part("Panel", door.Transform, Vector3.Zero);
        Draw(doorModel, panel.Build("ShipDoorPanel"));
        var ramp = Part("ShipRamp", door.Transform, new Vector3(0, 3f, 0));
        // The sequence extends the door's child 0.
        ramp.Transform.SetSiblingIndex(0);
        Draw(ramp, new MeshBuilder().WithColor(Steel).Box(new Vector3(0, 0.75f, 0.05f), new Vector3(CarrierLayout.ShipDoorHalfWidth * 2 - 0.2f, 1.5f, 0.1f))
            .WithColor(Hazard).Box(new Vector3(0, 1.45f, 0.1f), new Vector3(CarrierLayout.ShipDoorHalfWidth * 2 - 0.2f, 0.1f, 0.06f)).Build("ShipRamp"));
        // Shut, the panel stands up (the model runs up the door's +Y) with the ramp folded onto it.
        foreach (var src in new[] { door, ramp })
        {
            var a = src.AddComponent<AudioSource>();
            a.Clip = TransportSounds.Motor;
            a.Loop = true;
            a.PlayOnAwake = false;
            a.Volume = 0.8f;
        }
        var drop = MathF.Asin(y / l.RampLength) * 180f / MathF.PI;
        var open = new Vector3(90f + drop, 0, 0);
        var surface = Surface(t, "ShipRampSurface", CarrierLayout.ShipDoorHalfWidth * 2, 0, 0, stern, y, false);
        var watch = surface.AddComponent<DriveSurface>();
        watch.Watched = ramp.Transform;
        watch.WantScaleY = 2.6f;
        return new CarrierParts { Root = root, Layout = l, ShipDoor = door.Transform, ShipDoorOpen = open };
    }
}
