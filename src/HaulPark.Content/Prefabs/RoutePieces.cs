using HaulPark.Game.Levels;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Ui;
using HaulPark.Engine.Vehicles;
using HaulPark.Engine.Geometry;

namespace HaulPark.Content.Prefabs;

/// <summary>A built route piece: its root, the trigger volume its sequence listens on, and the moving parts.</summary>
public sealed class RoutePieceParts
{
    public required RoutePiece Piece { get; init; }
    public required GameObject Root { get; init; }

    /// <summary>The trigger volume (door approach, ramp lip, arch) the piece's script sits on.</summary>
    public required GameObject Volume { get; init; }

    /// <summary>The garage door, the barrier's arm, the left sliding door.</summary>
    public GameObject? Door { get; init; }
    public GameObject? OtherDoor { get; init; }

    /// <summary>Stunt ramps: the camera that follows the flight, the flight's highest point and its landing.</summary>
    public Camera? StuntCamera { get; init; }
    public Transform? FlightTop { get; init; }
    public Transform? Landing { get; init; }
    public List<GameObject> Spectators { get; init; } = [];
}

/// <summary>
/// The pieces along a transport level's way: a garage door that swings up, a gate barrier that
/// lifts, a pair of sliding doors, a stunt ramp with cheering spectators and its camera, a boat
/// moored in the water, a checkpoint arch and the glowing arch where the scenery changes. Each is
/// built at its place facing the way a vehicle passes through it (its heading).
/// </summary>
public static class RoutePieces
{
    private static readonly Color Post = new(0.3f, 0.32f, 0.36f);
    private static readonly Color Red = new(0.9f, 0.12f, 0.1f);
    private static readonly Color White = new(0.96f, 0.96f, 0.95f);
    private static readonly Color Yellow = new(0.98f, 0.78f, 0.1f);

    public static RoutePieceParts Build(RoutePiece p, Transform parent, int n) => p.Kind switch
    {
        "garage" => Garage(p, parent, n),
        "gate" => Gate(p, parent, n),
        "sliding" => Sliding(p, parent, n),
        "stunt" => Stunt(p, parent, n),
        "boat" => Boat(p, parent, n),
        "switch" => Arch(p, parent, n, "SwitchEnvironment", new Color(0.3f, 0.9f, 1f), "Player"),
        "camera" => CameraVolume(p, parent, n),
        _ => Arch(p, parent, n, "Checkpoint", new Color(0.3f, 1f, 0.45f), "CheckPoint"),
    };

    private static GameObject Root(string name, Transform parent, RoutePiece p)
    {
        var go = new GameObject(name, parent);
        go.Transform.Position = new Vector3(p.X, 0, p.Z);
        go.Transform.Rotation = LevelWorld.Yaw(p.Heading);
        return go;
    }

    private static GameObject Child(string name, Transform parent, Vector3 local)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = local;
        return go;
    }

    private static void Draw(GameObject go, Mesh mesh, Material? m = null)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = m ?? Props.Shared;
    }

    /// <summary>A trigger box in the piece's frame, <paramref name="length"/> along the way.</summary>
    private static GameObject Volume(string name, Transform parent, Vector3 centre, Vector3 size, string tag = "Untagged")
    {
        var go = Child(name, parent, centre);
        go.Tag = tag;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        return go;
    }

    // ---- doors -----------------------------------------------------------------------------------

    /// <summary>A garage door in a brick gatehouse: the door is hinged at its right post and swings up.</summary>
    private static RoutePieceParts Garage(RoutePiece p, Transform parent, int n)
    {
        var root = Root($"GarageDoor{n}", parent, p);
        var w = p.Width;
        var house = new MeshBuilder().WithColor(new Color(0.66f, 0.36f, 0.26f))
            .Box(new Vector3(-w / 2 - 0.35f, 1.6f, 0), new Vector3(0.7f, 3.2f, 1.2f))
            .Box(new Vector3(w / 2 + 0.35f, 1.6f, 0), new Vector3(0.7f, 3.2f, 1.2f))
            .Box(new Vector3(0, 3.5f, 0), new Vector3(w + 1.4f, 0.6f, 1.3f))
            .WithColor(new Color(0.35f, 0.33f, 0.32f)).Box(new Vector3(0, 3.85f, 0), new Vector3(w + 1.6f, 0.12f, 1.5f));
        Draw(Child("Gatehouse", root.Transform, Vector3.Zero), house.Build("Gatehouse"));
        // The door hangs from its hinge at the right post and reaches across to the left.
        var door = Child("GarageDoor", root.Transform, new Vector3(w / 2, 0.1f, 0));
        var panel = new MeshBuilder();
        for (var k = 0; k < 6; k++)
            panel.WithColor(k % 2 == 0 ? new Color(0.82f, 0.84f, 0.86f) : new Color(0.7f, 0.72f, 0.75f))
                .Box(new Vector3(-w / 2, 0.25f + k * 0.5f, 0), new Vector3(w, 0.5f, 0.1f));
        panel.WithColor(Yellow).Box(new Vector3(-w / 2, 0.05f, 0), new Vector3(w, 0.1f, 0.14f));
        Draw(door, panel.Build("GarageDoorPanel"));
        var volume = Volume("GarageTrigger", root.Transform, new Vector3(0, 1.2f, 1.5f), new Vector3(w, 2.4f, 11f));
        return new RoutePieceParts { Piece = p, Root = root, Volume = volume, Door = door };
    }

    /// <summary>A red and white boom on a yellow post; its state "GATE_Barrier" lifts it.</summary>
    private static RoutePieceParts Gate(RoutePiece p, Transform parent, int n)
    {
        var root = Root($"GateBarrier{n}", parent, p);
        var w = p.Width;
        Draw(Child("Booth", root.Transform, Vector3.Zero), new MeshBuilder()
            .WithColor(Yellow).Box(new Vector3(w / 2 + 0.35f, 0.6f, 0), new Vector3(0.5f, 1.2f, 0.5f))
            .WithColor(new Color(0.9f, 0.9f, 0.88f)).Box(new Vector3(w / 2 + 2.2f, 1.3f, 1.8f), new Vector3(2f, 2.6f, 2f))
            .WithColor(VehicleParts.Glass).Box(new Vector3(w / 2 + 2.2f, 1.7f, 0.79f), new Vector3(1.6f, 0.9f, 0.04f))
            .WithColor(Post).Box(new Vector3(-w / 2 - 0.3f, 0.45f, 0), new Vector3(0.25f, 0.9f, 0.25f)).Build("GateBooth"));
        // The arm pivots at its post, 1 m up, and lies across the way to the far post.
        var arm = Child("GATE_Barrier", root.Transform, new Vector3(w / 2 + 0.35f, 1.05f, 0));
        var b = new MeshBuilder();
        var segs = Math.Max(3, (int)(w / 0.7f));
        for (var i = 0; i < segs; i++)
            b.WithColor(i % 2 == 0 ? Red : White).Box(new Vector3(-(i + 0.5f) * (w + 0.6f) / segs, 0, 0), new Vector3((w + 0.6f) / segs, 0.14f, 0.12f));
        b.WithColor(Post).Box(new Vector3(0.2f, 0, 0), new Vector3(0.5f, 0.3f, 0.3f));
        Draw(arm, b.Build("GateArm"));
        var anim = arm.AddComponent<Animator>();
        anim.Controller = new AnimatorController()
            .State(new AnimationClip("Closed", 0.1f, Rotate: (Vector3.Zero, Vector3.Zero)))
            .State(new AnimationClip("GATE_Barrier", 1.2f, Rotate: (Vector3.Zero, new Vector3(0, 0, -82f)), Ease: AnimationEase.EaseOut));
        var volume = Volume("GateTrigger", root.Transform, new Vector3(0, 1.2f, 5.5f), new Vector3(w, 2.4f, 6f));
        return new RoutePieceParts { Piece = p, Root = root, Volume = volume, Door = arm };
    }

    /// <summary>A shed's two doors that slide apart ("slide") as anything comes near.</summary>
    private static RoutePieceParts Sliding(RoutePiece p, Transform parent, int n)
    {
        var root = Root($"SlidingDoors{n}", parent, p);
        var w = p.Width;
        Draw(Child("Shed", root.Transform, Vector3.Zero), new MeshBuilder().WithColor(new Color(0.42f, 0.5f, 0.58f))
            .Box(new Vector3(-w / 2 - 0.3f, 1.7f, 0), new Vector3(0.6f, 3.4f, 0.8f))
            .Box(new Vector3(w / 2 + 0.3f, 1.7f, 0), new Vector3(0.6f, 3.4f, 0.8f))
            .Box(new Vector3(0, 3.7f, 0), new Vector3(w * 2 + 1.2f, 0.6f, 0.9f))
            .WithColor(Yellow).Box(new Vector3(0, 3.3f, 0.46f), new Vector3(w, 0.12f, 0.04f)).Build("ShedFront"));
        GameObject Leaf(string name, float side)
        {
            var leaf = Child(name, root.Transform, Vector3.Zero);
            var m = new MeshBuilder().WithColor(new Color(0.75f, 0.2f, 0.15f)).Box(new Vector3(side * w / 4, 1.6f, 0.5f), new Vector3(w / 2, 3.2f, 0.12f))
                .WithColor(White).Box(new Vector3(side * w / 4, 1.6f, 0.57f), new Vector3(w / 2 * 0.8f, 0.15f, 0.02f))
                .Box(new Vector3(side * w / 4, 1.6f, 0.57f), new Vector3(0.15f, 2.6f, 0.02f));
            Draw(leaf, m.Build(name));
            var anim = leaf.AddComponent<Animator>();
            var open = new Vector3(side * (w / 2 + 0.2f), 0, 0);
            anim.Controller = new AnimatorController()
                .State(new AnimationClip("Shut", 0.1f, Move: (Vector3.Zero, Vector3.Zero)))
                .State(new AnimationClip("Open", 1.0f, Move: (Vector3.Zero, open), Ease: AnimationEase.Smooth))
                .State(new AnimationClip("Closing", 1.0f, Move: (open, Vector3.Zero), Ease: AnimationEase.Smooth))
                .On("Shut", "Open", boolName: "slide", boolValue: true)
                .On("Closing", "Open", boolName: "slide", boolValue: true)
                .On("Open", "Closing", boolName: "slide", boolValue: false);
            return leaf;
        }
        var left = Leaf("leftdoor", -1);
        var right = Leaf("rightdoor", 1);
        var volume = Volume("DoorTrigger", root.Transform, new Vector3(0, 1.2f, 4.5f), new Vector3(w, 2.4f, 5f));
        return new RoutePieceParts { Piece = p, Root = root, Volume = volume, Door = left, OtherDoor = right };
    }

    // ---- the stunt ramp ----------------------------------------------------------------------------

    /// <summary>
    /// The ramp rises to its lip at the piece's place; past the lip the way is a gap of
    /// <see cref="RoutePiece.Gap"/> metres, flown over to a landing pad. The volume over the last
    /// stretch of the ramp starts the stunt; the camera beside the gap follows the flight.
    /// </summary>
    private static RoutePieceParts Stunt(RoutePiece p, Transform parent, int n)
    {
        var root = Root($"StuntRamp{n}", parent, p);
        const float len = 9f;
        var h = p.Height;
        var w = p.Width;
        var rampGo = Child("Ramp", root.Transform, Vector3.Zero);
        var mesh = Carriers.Slope(w, len, 0, 0, h, 0.3f, new Color(0.95f, 0.55f, 0.1f), new Color(0.4f, 0.4f, 0.42f), "StuntRamp");
        var b = new MeshBuilder().Append(mesh, Matrix4x4.Identity);
        // Struts under the ramp and a chequered lip.
        b.WithColor(Post);
        for (var z = 1f; z < len; z += 2f)
            foreach (var s in new[] { -1f, 1f })
                b.Box(new Vector3(s * (w / 2 - 0.2f), h * (1 - z / len) / 2, z), new Vector3(0.15f, h * (1 - z / len), 0.15f));
        for (var i = 0; i < 8; i++)
            b.WithColor(i % 2 == 0 ? Color.White : new Color(0.1f, 0.1f, 0.1f)).Box(new Vector3(-w / 2 + (i + 0.5f) * w / 8, h + 0.02f, 0.15f), new Vector3(w / 8, 0.05f, 0.3f));
        Draw(rampGo, b.Build("StuntRampModel"));
        rampGo.AddComponent<MeshCollider>().Mesh = mesh;
        // The volume over the top of the ramp, reaching up past the lip.
        var volume = Volume("StuntCar", root.Transform, new Vector3(0, h + 1f, 1.6f), new Vector3(w, 2.4f, 3.2f), "StuntCar");

        // The landing pad beyond the gap, with its arrows.
        var landZ = -(p.Gap + 8f);
        var pad = Child("LandingPad", root.Transform, new Vector3(0, 0, landZ));
        var pm = new MeshBuilder().WithColor(new Color(0.3f, 0.32f, 0.35f)).Box(new Vector3(0, 0.01f, 0), new Vector3(w + 3, 0.02f, 10f));
        for (var k = -1; k <= 1; k++)
            pm.WithColor(Yellow).Box(new Vector3(0, 0.025f, k * 3f), new Vector3(1.6f, 0.02f, 0.4f));
        Draw(pad, pm.Build("LandingPad"));
        // The flight: over the middle of the gap, high up; then the parachute lands it on the pad.
        var top = Child("FlightTop", root.Transform, new Vector3(0, h + 7f, -p.Gap / 2 - 1f));
        var landing = Child("Landing", root.Transform, new Vector3(0, 0.05f, landZ));

        // A camera on a mast beside the gap, following the flight.
        var camGo = Child("StuntCamera", root.Transform, new Vector3(w / 2 + 9f, h + 5f, -p.Gap / 2));
        camGo.Tag = "MainCamera";
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.FarClip = 700f;
        var follow = camGo.AddComponent<FollowCamera>();
        follow.Distance = 14f;
        follow.Height = 5f;

        // Spectators on a stand beside the ramp: one at a time jumps up and cheers.
        var stand = Child("Stand", root.Transform, new Vector3(-w / 2 - 3.5f, 0, 3f));
        Draw(stand, new MeshBuilder().WithColor(new Color(0.5f, 0.52f, 0.56f)).Box(new Vector3(0, 0.4f, 0), new Vector3(2.4f, 0.8f, 7f))
            .Box(new Vector3(-0.8f, 0.9f, 0), new Vector3(0.8f, 1.8f, 7f)).Build("Stand"));
        var crowd = new List<GameObject>();
        Color[] shirts = [new(0.9f, 0.2f, 0.3f), new(0.2f, 0.6f, 0.9f), new(0.95f, 0.8f, 0.2f), new(0.4f, 0.8f, 0.3f)];
        for (var k = 0; k < 4; k++)
        {
            // The crowd sits; the one picked stands up waving.
            var seated = Child($"Fan{k}", stand.Transform, new Vector3(0.2f, 0.8f, -2.6f + k * 1.7f));
            Draw(seated, VehicleParts.RiderMesh(shirts[k], false));
            var cheer = Child($"Girl{k}", stand.Transform, new Vector3(0.2f, 1.4f, -2.6f + k * 1.7f));
            Draw(cheer, new MeshBuilder().Append(VehicleParts.RiderMesh(shirts[k], false), Matrix4x4.Identity)
                .WithColor(VehicleParts.Skin).Box(new Vector3(-0.25f, 0.75f, 0), new Vector3(0.09f, 0.5f, 0.09f))
                .Box(new Vector3(0.25f, 0.75f, 0), new Vector3(0.09f, 0.5f, 0.09f)).Build("Cheer"));
            cheer.SetActive(false);
            crowd.Add(cheer);
        }
        return new RoutePieceParts
        {
            Piece = p,
            Root = root,
            Volume = volume,
            StuntCamera = cam,
            FlightTop = top.Transform,
            Landing = landing.Transform,
            Spectators = crowd,
        };
    }

    // ---- the boat, arches, camera volume -------------------------------------------------------------

    /// <summary>A small motor boat at the quay: solid, on a body that the wreck lets go; child 0 is the wreck's smoke.</summary>
    private static RoutePieceParts Boat(RoutePiece p, Transform parent, int n)
    {
        var root = Root($"Boat{n}", parent, p);
        var smoke = Child("WreckSmoke", root.Transform, new Vector3(0, 1.5f, 0));
        var s = new MeshBuilder();
        for (var k = 0; k < 6; k++)
            s.WithColor(new Color(0.2f, 0.2f, 0.22f, 1f)).Sphere(new Vector3(MathF.Sin(k) * 0.6f, k * 0.5f, MathF.Cos(k * 1.7f) * 0.5f), 0.5f + k * 0.15f, 4, 7);
        Draw(smoke, s.Build("WreckSmoke"));
        smoke.SetActive(false);
        var hull = new MeshBuilder().WithColor(White).Box(new Vector3(0, 0.5f, 0), new Vector3(2.4f, 1f, 6f))
            .WithColor(new Color(0.1f, 0.35f, 0.7f)).Box(new Vector3(0, 0.25f, 0), new Vector3(2.45f, 0.5f, 6.05f))
            .WithColor(White).Box(new Vector3(0, 1.4f, 0.6f), new Vector3(1.8f, 0.9f, 2.2f))
            .WithColor(VehicleParts.Glass).Box(new Vector3(0, 1.5f, -0.51f), new Vector3(1.6f, 0.5f, 0.04f))
            .WithColor(Red).Wedge(new Vector3(0, 0.2f, -3.6f), 2.4f, 0.8f, 1.2f);
        var r = root.AddComponent<MeshRenderer>();
        r.Mesh = hull.Build("Boat");
        r.Material = new Material(Shaders.Standard, "BoatPaint") { Color = Color.White };
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(2.4f, 1.8f, 6.4f);
        box.Center = new Vector3(0, 0.9f, 0);
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 900f;
        body.Constraints = RigidbodyConstraints.FreezeAll;
        return new RoutePieceParts { Piece = p, Root = root, Volume = root };
    }

    /// <summary>A glowing arch over the way, its volume across the opening.</summary>
    private static RoutePieceParts Arch(RoutePiece p, Transform parent, int n, string name, Color glow, string tag)
    {
        var root = Root($"{name}{n}", parent, p);
        var w = p.Width;
        var b = new MeshBuilder().WithColor(Post)
            .Box(new Vector3(-w / 2 - 0.3f, 2f, 0), new Vector3(0.5f, 4f, 0.5f))
            .Box(new Vector3(w / 2 + 0.3f, 2f, 0), new Vector3(0.5f, 4f, 0.5f))
            .Box(new Vector3(0, 4.2f, 0), new Vector3(w + 1.1f, 0.5f, 0.6f));
        Draw(Child("Frame", root.Transform, Vector3.Zero), b.Build(name + "Frame"));
        var light = new MeshBuilder().WithColor(glow)
            .Box(new Vector3(-w / 2 - 0.02f, 2f, 0), new Vector3(0.08f, 3.6f, 0.55f))
            .Box(new Vector3(w / 2 + 0.02f, 2f, 0), new Vector3(0.08f, 3.6f, 0.55f))
            .Box(new Vector3(0, 3.93f, 0), new Vector3(w, 0.08f, 0.65f));
        Draw(Child("Lights", root.Transform, Vector3.Zero), light.Build(name + "Lights"), new Material(Shaders.Unlit, name + "Glow") { Color = Color.White });
        if (name == "SwitchEnvironment")
        {
            var veil = new MeshBuilder().WithColor(glow with { A = 0.35f }).Box(new Vector3(0, 2f, 0), new Vector3(w, 3.9f, 0.05f));
            Draw(Child("Portal", root.Transform, Vector3.Zero), veil.Build("Portal"), new Material(Shaders.Transparent, "PortalVeil") { Color = Color.White });
        }
        var volume = Volume(name + "Trigger", root.Transform, new Vector3(0, 1.2f, 0), new Vector3(w, 2.4f, 1.6f), tag);
        return new RoutePieceParts { Piece = p, Root = root, Volume = volume };
    }

    private static RoutePieceParts CameraVolume(RoutePiece p, Transform parent, int n)
    {
        var root = Root($"CameraVolume{n}", parent, p);
        var volume = Volume("SetCamera", root.Transform, new Vector3(0, 1.2f, 0), new Vector3(p.Width, 2.4f, 2f), "SetCamera");
        return new RoutePieceParts { Piece = p, Root = root, Volume = volume };
    }
}
