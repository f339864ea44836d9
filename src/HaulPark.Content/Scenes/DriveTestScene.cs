/*
 * Builds a whole driving test scene in code. Build sets sky, fog and sun, calls the terrain
 * helpers, creates two vehicles and lays a camera and a screen over them. The vehicles must exist
 * before the camera scripts and the director, which are handed references to them. Block makes the
 * solid pieces with matching mesh and collider; ground, markings and gate are assembled separately
 * because they need a flat plane, no collider or a trigger. DeckHeight and RampStartZ keep
 * markings, ramp and deck lined up.
 */
using HaulPark.Content.Prefabs;
using HaulPark.Engine.Audio;
using HaulPark.Engine.Input;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Ui;
using HaulPark.Engine.Vehicles;
using HaulPark.Game.Level;
using HaulPark.Engine.Geometry;

namespace HaulPark.Content.Scenes;

/// <summary>
/// The proving ground ("DriveTest"): flat tarmac with lane markings, a 15° ramp up onto a raised
/// deck, a stack of crates to knock over, a gate volume that writes to the log when something
/// drives through it, and a car and a motorbike to switch between (V, or the on-screen button).
/// </summary>
public static class DriveTestScene
{
    /// <summary>
    /// Height of the deck's driving surface above the ground at y = 0. The slope is fixed at 15°,
    /// so a higher deck makes the ramp longer and moves the deck further towards -Z.
    /// </summary>
    public const float DeckHeight = 1.5f;
    public const float RampStartZ = -30f;

    public static void Build(Scene scene)
    {
        scene.Environment.Skybox = Sky();
        scene.Environment.FogStart = 150f;
        scene.Environment.FogEnd = 500f;

        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = new Vector3(-50, 35, 0);
        var light = sun.AddComponent<Light>();
        light.Intensity = 1.1f;

        BuildGround();
        var rampTop = BuildRamp();
        BuildCrates();
        BuildGate();

        var car = VehicleCar.Build("Car");
        car.Transform.Position = new Vector3(0, 0.05f, 12f);
        var bike = VehicleBike.Build("Bike", police: true);
        bike.Transform.Position = new Vector3(-6.6f, 0.05f, 12f);

        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0, 3, 20);
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClip = 800f;
        camGo.AddComponent<AudioListener>();
        var carCam = camGo.AddComponent<VehicleCamera>();
        carCam.SetTarget(car);
        // Both camera scripts sit on the same camera object, so only one is enabled at the start.
        // That choice has to match the controls shown first: car on, bike off.
        var bikeCam = camGo.AddComponent<BikeCamera>();
        bikeCam.SetTarget(bike.Transform);
        bikeCam.Enabled = false;

        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<RectTransform>().Stretch();
        canvasGo.AddComponent<Canvas>();
        var carControls = Controls(canvasGo.Transform, "CarController", DrivingControlsKind.Car);
        var bikeControls = Controls(canvasGo.Transform, "BikeController", DrivingControlsKind.Bike);
        bikeControls.GameObject.SetActive(false);

        var hint = new GameObject("Hint", canvasGo.Transform);
        hint.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(1400, 80), new Vector2(0, -30));
        var hintText = hint.AddComponent<Text>();
        hintText.Value = "Drive: {Drive}   Handbrake: {Handbrake}   Switch car / bike: V";
        // The text is set first because its {Drive} and {Handbrake} marks are what this call works
        // on. The V is plain text and does not follow a changed key.
        Prefabs.MenuWidgets.BoundKeys(hintText);
        hintText.FontSize = 34;
        hintText.Outline = true;

        var switchGo = new GameObject("SwitchVehicle", canvasGo.Transform);
        switchGo.AddComponent<RectTransform>().Place(new Vector2(1f, 1f), new Vector2(300, 90), new Vector2(-30, -30));
        var switchImage = switchGo.AddComponent<Image>();
        switchImage.Color = new Color(0.95f, 0.6f, 0.1f, 0.9f);
        switchImage.CornerRadius = 20;
        var switchButton = switchGo.AddComponent<Button>();
        var switchLabel = new GameObject("Label", switchGo.Transform);
        switchLabel.AddComponent<RectTransform>().Stretch();
        switchLabel.AddComponent<Text>().Value = "SWITCH";

        var director = new GameObject("DriveTest").AddComponent<DriveTestDirector>();
        director.Car = car.GetComponent<VehicleController>();
        director.Bike = bike.GetComponent<BikeController>();
        director.CarControls = carControls.GameObject;
        director.BikeControls = bikeControls.GameObject;
        director.CarCamera = carCam;
        director.BikeCamera = bikeCam;
        switchButton.OnClick.Bind(director, nameof(DriveTestDirector.SwitchVehicle));
        _ = rampTop;
    }

    /// <summary>
    /// Makes one full-screen set of driving controls. Kind is set before BuildOnScreenButtons,
    /// because that call is given only the parent and can learn the kind only from the component.
    /// </summary>
    private static DrivingControls Controls(Transform canvas, string name, DrivingControlsKind kind)
    {
        var go = new GameObject(name, canvas);
        go.AddComponent<RectTransform>().Stretch();
        var controls = go.AddComponent<DrivingControls>();
        controls.Kind = kind;
        controls.BuildOnScreenButtons(go.Transform);
        return controls;
    }

    private static Material Sky()
    {
        var sky = new Material(Shaders.Skybox, "DriveTestSky");
        sky.SetColor("_SkyTop", new Color(0.28f, 0.5f, 0.85f));
        sky.SetColor("_SkyHorizon", new Color(0.78f, 0.86f, 0.95f));
        sky.SetColor("_SkyGround", new Color(0.4f, 0.42f, 0.38f));
        return sky;
    }

    /// <summary>A solid block: a box model and the same box as a collider.</summary>
    private static GameObject Block(string name, Vector3 position, Vector3 euler, Vector3 size, Material material)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        go.AddComponent<BoxCollider>().Size = size;
        var r = go.AddComponent<MeshRenderer>();
        // The box is built around the object's origin, so position is the block's middle, not its
        // base: a crate of size 1 on the ground needs y = 0.5.
        r.Mesh = new MeshBuilder().Box(Vector3.Zero, size).Build(name);
        r.Material = material;
        return go;
    }

    private static void BuildGround()
    {
        var grass = new Material(Shaders.Standard, "Grass") { Color = new Color(0.33f, 0.55f, 0.25f) };
        var tarmac = new Material(Shaders.Standard, "Tarmac") { Color = new Color(0.2f, 0.21f, 0.23f) };
        var paint = new Material(Shaders.Standard, "LinePaint") { Color = new Color(0.95f, 0.95f, 0.9f) };

        var ground = new GameObject("Ground");
        // The slab is 1 thick and centred at -0.5, so its top is at y = 0. The grass plane is
        // raised by 0.5 locally to lie on that top.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        var slab = ground.AddComponent<BoxCollider>();
        slab.Size = new Vector3(800, 1, 800);
        slab.FloorOnly = true;
        var g = ground.AddComponent<MeshRenderer>();
        g.Mesh = new MeshBuilder().Plane(new Vector3(0, 0.5f, 0), 800, 800).Build("Grass");
        g.Material = grass;

        var pad = new GameObject("Tarmac");
        var p = pad.AddComponent<MeshRenderer>();
        // Lies 0.01 above the grass so the two flat surfaces do not flicker through each other. It
        // has no collider; vehicles rest on the slab, so the drawn tarmac has no effect on
        // driving.
        p.Mesh = new MeshBuilder().Plane(new Vector3(0, 0.01f, -20), 90, 120).Build("Tarmac");
        p.Material = tarmac;

        // Lane markings: a dashed centre line and solid edges along the main straight.
        // Two lanes lead to the ramp: the car starts in the right-hand one, lined up with it.
        var lines = new MeshBuilder();
        // Eleven dashes, 3 long with gaps of 3, centred at z = 38, 32 and so on to -22. The next,
        // at -28, is shut out by the bound RampStartZ + 2. x = -3.8 is halfway between the edge
        // lines at 1.9 and -9.5.
        for (var z = 38f; z > RampStartZ + 2f; z -= 6f) lines.Box(new Vector3(-3.8f, 0.02f, z), new Vector3(0.18f, 0.02f, 3f));
        lines.Box(new Vector3(1.9f, 0.02f, (40f + RampStartZ) / 2f), new Vector3(0.2f, 0.02f, 40f - RampStartZ));
        lines.Box(new Vector3(-9.5f, 0.02f, (40f + RampStartZ) / 2f), new Vector3(0.2f, 0.02f, 40f - RampStartZ));
        // Five marks from x = -1.5 to 1.5 just before the ramp; the bound of 1.6 lets the last one
        // in.
        for (var x = -1.5f; x < 1.6f; x += 0.75f) lines.Box(new Vector3(x, 0.02f, RampStartZ + 1.5f), new Vector3(0.4f, 0.02f, 0.6f));
        var markings = new GameObject("LaneMarkings");
        var m = markings.AddComponent<MeshRenderer>();
        m.Mesh = lines.Build("LaneMarkings");
        m.Material = paint;
    }

    /// <summary>The 15° ramp rising towards -Z onto the deck; returns the z where the deck begins.</summary>
    private static float BuildRamp()
    {
        var concrete = new Material(Shaders.Standard, "Concrete") { Color = new Color(0.62f, 0.6f, 0.56f) };
        var steel = new Material(Shaders.Standard, "Deck") { Color = new Color(0.36f, 0.4f, 0.46f) };
        var stripe = new Material(Shaders.Standard, "Stripe") { Color = new Color(0.95f, 0.75f, 0.1f) };
        var angle = 15f * MathF.PI / 180f;
        // The slope is the hypotenuse: 1.5 / sin 15° is about 5.80 long and covers a run of about
        // 5.60, so the deck begins near z = -35.60.
        var length = DeckHeight / MathF.Sin(angle);
        var run = length * MathF.Cos(angle);
        var up = new Vector3(0, MathF.Cos(angle), MathF.Sin(angle));
        const float thick = 0.4f;
        // The middle of the driving surface is at half the height and half the run. The block is
        // centred on its thickness, so it is moved down the surface normal by 0.2; without that
        // the surface would stand above the ground and the deck edge.
        Block("Ramp", new Vector3(0, DeckHeight / 2f, RampStartZ - run / 2f) - up * (thick / 2f), new Vector3(0, 0, 0) with { X = 15f },
            new Vector3(5, thick, length), concrete);
        var deckZ = RampStartZ - run;
        // A centre at 0.5 and a height of 2 span y = -0.5 to 1.5, so the top is level with the
        // ramp's end. The depth of 24 puts the centre 12 past deckZ.
        Block("Deck", new Vector3(0, DeckHeight - 1f, deckZ - 12f), Vector3.Zero, new Vector3(8, 2, 24), steel);
        Block("DeckEdgeLeft", new Vector3(-4.1f, DeckHeight + 0.15f, deckZ - 12f), Vector3.Zero, new Vector3(0.2f, 0.3f, 24), stripe);
        Block("DeckEdgeRight", new Vector3(4.1f, DeckHeight + 0.15f, deckZ - 12f), Vector3.Zero, new Vector3(0.2f, 0.3f, 24), stripe);
        return deckZ;
    }

    private static void BuildCrates()
    {
        var wood = new Material(Shaders.Standard, "Crate") { Color = new Color(0.7f, 0.5f, 0.28f) };
        var i = 0;
        for (var layer = 0; layer < 3; layer++)
            for (var k = 0; k < 3 - layer; k++)
            {
                // Rows of 3, 2 and 1 make Crate0 to Crate5. Neighbours are 1.05 apart, which
                // leaves 0.05 between unit cubes, and each row shifts by 0.52, about half a step,
                // so the crate at x = 18.52 rests on those at 18 and 19.05.
                var crate = Block($"Crate{i++}", new Vector3(18f + k * 1.05f + layer * 0.52f, 0.5f + layer * 1.0f, -15f), Vector3.Zero, Vector3.One, wood);
                crate.Tag = "Hurdles";
                crate.AddComponent<Rigidbody>().Mass = 40f;
            }
    }

    private static void BuildGate()
    {
        var glow = new Material(Shaders.Transparent, "Gate") { Color = new Color(0.2f, 0.9f, 0.4f, 0.28f) };
        var gate = new GameObject("Gate") { Tag = "CheckPoint" };
        // With a width of 12 the gate spans x = -14 to -2: across the line straight ahead of the
        // bike's start at -6.6, but beside the car's at 0. Half its height of 3 puts its foot on
        // the ground.
        gate.Transform.Position = new Vector3(-8f, 1.5f, -10f);
        var box = gate.AddComponent<BoxCollider>();
        box.Size = new Vector3(12, 3, 3);
        box.IsTrigger = true;
        var r = gate.AddComponent<MeshRenderer>();
        r.Mesh = new MeshBuilder().Box(Vector3.Zero, new Vector3(12, 3, 3)).Build("Gate");
        r.Material = glow;
        r.CastShadows = false;
        gate.AddComponent<GateLogger>();
    }
}
