using HaulPark.Engine.Rendering;
using HaulPark.Engine.Vehicles;
using HaulPark.Engine.Storage;
using HaulPark.Engine.Ui;
using HaulPark.Game.Presentation;
using HaulPark.Game.State;
using HaulPark.Engine.Geometry;

namespace HaulPark.Content.Prefabs;

/// <summary>
/// The driving aids every level gets: a round minimap on the left of the screen (a camera high
/// above the vehicle drawing into a picture, with icons for the vehicle, the target, the pickups
/// and the places that lose the level) and an arrow over the vehicle that turns towards the target.
/// </summary>
public static class LevelAids
{
    /// <summary>Side of the minimap picture in pixels: small, so the second view costs little.</summary>
    public const int MapPixels = 256;

    /// <summary>Half the height of ground the map shows, in metres.</summary>
    public const float MapHalfSize = 34f;

    /// <summary>Height of the map camera above the ground.</summary>
    public const float MapHeight = 80f;

    /// <summary>Icons stand this high so nothing on the ground hides them from the map camera.</summary>
    private const float IconHeight = 40f;

    public static readonly Color PlayerIcon = new(1f, 0.82f, 0.1f);
    public static readonly Color TargetIcon = new(0.2f, 1f, 0.45f);
    public static readonly Color PickupIcon = new(1f, 0.95f, 0.4f);
    public static readonly Color FailIcon = new(1f, 0.22f, 0.18f);

    public static void Add(Transform canvas, GameObject vehicle, GameObject? target, GameObject? level, bool closeCamera = false)
    {
        // A player who wants the screen clear (or a frame-time comparison) switches the aids off.
        if (Settings.GetInt(Keys.DrivingAids, 1) == 0) return;
        MiniMap(canvas, vehicle, target, level);
        // The bike's camera rides close behind: a smaller arrow, lower down, keeps the road in view.
        if (target is not null) ObjectiveArrow(vehicle, target, closeCamera ? 0.75f : 1.2f, closeCamera ? 1.9f : 2.3f);
    }

    /// <summary>
    /// The aids of a transport level, over the vehicle in play and its spot on the carrier. Returns
    /// the stand-in that follows the vehicle in play, for the cameras that watch it.
    /// </summary>
    public static GameObject AddForChain(Transform canvas, IReadOnlyList<GameObject> ends, BikeCamera? bikeCamera, GameObject? level)
    {
        var goal = new GameObject("SpotInPlay");
        var player = new GameObject("VehicleInPlay");
        var follow = player.AddComponent<ChainFollower>();
        follow.Ends = ends;
        follow.BikeCamera = bikeCamera;
        follow.Goal = goal.Transform;
        Add(canvas, player, goal, level, closeCamera: bikeCamera is not null);
        return player;
    }

    private static void MiniMap(Transform canvas, GameObject vehicle, GameObject? target, GameObject? level)
    {
        var picture = new RenderTarget(MapPixels, MapPixels);
        // The rig turns as the map script says; the lens under it looks straight down with the
        // vehicle's heading up the picture, whatever the heading (the turn between the two is fixed).
        var rig = new GameObject("MiniMapCamera");
        rig.Transform.Position = new Vector3(vehicle.Transform.Position.X, MapHeight, vehicle.Transform.Position.Z);
        rig.Transform.EulerAngles = new Vector3(90f, 90f, 0f);
        var follow = rig.AddComponent<MiniMapBehavior>();
        follow.FollowTargetPosition = true;
        follow.FollowTargetRotation = Settings.GetInt(Keys.MiniMapNorthUp, 0) == 0;
        var lens = new GameObject("MiniMapLens", rig.Transform);
        lens.Transform.Rotation = Transform.FromEuler(new Vector3(-90f, 0f, 0f));
        var cam = lens.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = MapHalfSize;
        cam.NearClip = 1f;
        cam.FarClip = MapHeight + 20f;
        cam.Depth = -10f;
        cam.ClearFlags = CameraClear.SolidColor;
        cam.BackgroundColor = new Color(0.16f, 0.2f, 0.18f);
        cam.CullingMask = -1;
        cam.TargetTexture = picture;
        // A map redrawn every third frame still moves smoothly, at a third of the cost.
        cam.RefreshEvery = 3;

        Icon(vehicle, Arrowhead(), PlayerIcon, 4.2f, turns: true, isPlayer: true);
        if (target is not null) Icon(target, Square(), TargetIcon, 5.5f, turns: true);
        if (level is not null)
        {
            foreach (var t in level.GetComponentsInChildren<Transform>(includeInactive: true))
            {
                var go = t.GameObject;
                if (go.Tag is "coin" or "health" or "Gift") Icon(go, Dot(), PickupIcon, 2.4f, turns: false);
                else if (go.Tag == "Fail" && go.GetComponent<Engine.Physics.BoxCollider>() is { } box)
                    Icon(go, Square(), FailIcon with { A = 1f }, 1f, turns: true, scale: new Vector3(box.Size.X, 1f, box.Size.Z));
            }
        }

        // The round panel on the left, below the level, cash and knocks badges; the right side
        // belongs to the pickup pop-ups and the pedals.
        var frame = new GameObject("MiniMap", canvas);
        // First on the screen: the map belongs to the drive, under every panel and the ad break.
        frame.Transform.SetAsFirstSibling();
        frame.AddComponent<RectTransform>().Place(new Vector2(0f, 1f), new Vector2(280, 280), new Vector2(185, -420));
        var ring = frame.AddComponent<Image>();
        ring.Color = new Color(0.06f, 0.1f, 0.18f, 0.85f);
        ring.CornerRadius = 140f;
        ring.OutlineWidth = 5f;
        ring.OutlineColor = new Color(1f, 1f, 1f, 0.8f);
        ring.RaycastTarget = false;
        var view = new GameObject("MiniMapView", frame.Transform);
        view.AddComponent<RectTransform>().Stretch(12f);
        var raw = view.AddComponent<RawImage>();
        raw.Target = picture;
        raw.Round = true;
        raw.RaycastTarget = false;
    }

    /// <summary>A flat map icon for <paramref name="owner"/>, made on the map-only layer and kept over it.</summary>
    private static void Icon(GameObject owner, Mesh mesh, Color color, float size, bool turns, bool isPlayer = false, Vector3? scale = null)
    {
        var template = new GameObject($"{owner.Name}MapIcon") { Layer = Layers.MapOnly };
        var r = template.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(Shaders.Unlit, "MapIcon") { Color = color };
        r.CastShadows = false;
        r.ReceiveShadows = false;
        template.Transform.LocalScale = scale ?? new Vector3(size, 1f, size);
        template.SetActive(false);
        var item = owner.AddComponent<MiniMapItem>();
        item.IsPlayer = isPlayer;
        item.FollowThisTranform = true;
        item.FollowPosition = true;
        item.FollowRotation = turns;
        item.RepresentativeTemplate = template;
    }


    /// <summary>Pointing along -Z (the vehicle's forward), high above the ground.</summary>
    private static Mesh Arrowhead() => ArrowheadMesh.Value;

    private static readonly Lazy<Mesh> ArrowheadMesh = new(() => new MeshBuilder()
        .Triangle(new Vector3(0, IconHeight, -1.2f), new Vector3(-0.8f, IconHeight, 0.9f), new Vector3(0, IconHeight, 0.4f))
        .Triangle(new Vector3(0, IconHeight, -1.2f), new Vector3(0, IconHeight, 0.4f), new Vector3(0.8f, IconHeight, 0.9f))
        .Build("MapArrow"));

    private static Mesh Square() => SquareMesh.Value;

    private static readonly Lazy<Mesh> SquareMesh = new(() => new MeshBuilder().Plane(new Vector3(0, IconHeight - 1f, 0), 1f, 1f).Build("MapSquare"));

    private static Mesh Dot() => DotMesh.Value;

    private static readonly Lazy<Mesh> DotMesh = new(() => new MeshBuilder().Cylinder(new Vector3(0, IconHeight - 0.5f, 0), 0.5f, 0.1f, 10, alongY: true).Build("MapDot"));

    /// <summary>The arrow over the vehicle: a thick arrow pointing along -Z, head and shaft.</summary>
    private static Mesh Chevron() => ChevronMesh.Value;

    private static readonly Lazy<Mesh> ChevronMesh = new(() =>
    {
        var b = new MeshBuilder().WithColor(new Color(0.2f, 0.95f, 0.4f));
        const float top = 0.18f, bottom = -0.18f;
        Vector3[] outline = [new(0, 0, -1.1f), new(0.75f, 0, -0.2f), new(0.3f, 0, -0.2f), new(0.3f, 0, 0.9f),
            new(-0.3f, 0, 0.9f), new(-0.3f, 0, -0.2f), new(-0.75f, 0, -0.2f)];
        // Caps: the head and the shaft as triangles on top and underneath.
        void Cap(float y, bool up)
        {
            (int, int, int)[] tris = [(0, 6, 1), (2, 5, 3), (5, 4, 3)];
            foreach (var (i, j, k) in tris)
            {
                var (a, c, d) = (outline[i] with { Y = y }, outline[j] with { Y = y }, outline[k] with { Y = y });
                if (up) b.Triangle(a, c, d); else b.Triangle(a, d, c);
            }
        }
        Cap(top, true);
        b.WithColor(new Color(0.08f, 0.55f, 0.2f));
        Cap(bottom, false);
        for (var i = 0; i < outline.Length; i++)
        {
            var p = outline[i];
            var q = outline[(i + 1) % outline.Length];
            b.Quad(p with { Y = bottom }, q with { Y = bottom }, q with { Y = top }, p with { Y = top });
        }
        return b.Build("ObjectiveArrow");
    });

    private static void ObjectiveArrow(GameObject vehicle, GameObject target, float scale, float height)
    {
        var root = new GameObject("ObjectiveArrow");
        var hover = root.AddComponent<Hover>();
        hover.Over = vehicle.Transform;
        hover.Goal = target.Transform;
        hover.Height = height;
        var aim = new GameObject("Aim", root.Transform);
        var arrow = new GameObject("Arrow", root.Transform);
        // The shape leans tail-up so the chase camera, just above it, sees its face and not its edge.
        var shape = new GameObject("ArrowShape", arrow.Transform);
        shape.Transform.LocalEulerAngles = new Vector3(28f, 0f, 0f);
        shape.Transform.LocalScale = new Vector3(scale, scale, scale);
        var r = shape.AddComponent<MeshRenderer>();
        r.Mesh = Chevron();
        r.Material = new Material(Shaders.Unlit, "ObjectiveArrow") { Color = Color.White };
        r.CastShadows = false;
        var look = arrow.AddComponent<LookatTarget>();
        look.Target = target.Transform;
        look.DummyArrow = aim.Transform;
        hover.Shown = arrow;
    }
}
