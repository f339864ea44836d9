using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Game.State;

namespace HaulPark.Game.Presentation;

/// <summary>
/// Keeps a minimap camera over its target: straight down over the target's ground position, and if
/// wanted turned with the target's heading so the vehicle always points the same way on the map.
/// The camera's height is the scene's; this never changes it.
/// </summary>
public abstract class MiniMapFollow : Component
{
    public bool FollowTargetPosition;
    public bool FollowTargetRotation;
    public Transform? Target;

    public void AssignTarget(Transform target) => Target = target;

    protected override void Update()
    {
        if (Target is null || !Target) return;
        if (FollowTargetPosition)
        {
            var own = Transform.Position;
            var at = Target.Position;
            Transform.Position = new Vector3(at.X, own.Y, at.Z);
        }
        if (FollowTargetRotation)
            Transform.EulerAngles = new Vector3(90f, Target.EulerAngles.Y + 90f, 0f);
    }
}

/// <summary>The first minimap camera: the one the player's map item points at the player.</summary>
public sealed class MiniMapBehavior : MiniMapFollow
{
    public static MiniMapBehavior? instance { get => GameRun.One<MiniMapBehavior>(); set => GameRun.SetOne(value); }

    protected override void Awake() => instance = this;
}

/// <summary>A second minimap camera set up on its own.</summary>
public sealed class MiniMapBehavior1 : MiniMapFollow
{
    public static MiniMapBehavior1? instance { get => GameRun.One<MiniMapBehavior1>(); set => GameRun.SetOne(value); }

    protected override void Awake() => instance = this;
}

/// <summary>
/// Puts an icon for a scene object on the minimap and keeps it over that object. The player's item
/// also tells the first minimap camera what to follow.
/// </summary>
public sealed class MiniMapItem : Component
{
    public bool IsPlayer;
    public bool FollowThisTranform;
    public Transform? Target;
    public GameObject? RepresentativeTemplate;
    public bool FollowRotation;
    public bool FollowPosition;
    public GameObject? RepresentativeInst;

    protected override void Start()
    {
        if (FollowThisTranform && (Target is null || !Target)) Target = Transform;
        if (RepresentativeTemplate is not null && Target is not null)
        {
            RepresentativeInst = Instantiate(RepresentativeTemplate, Target.Position, Target.Rotation);
            // The template is kept hidden in the scene; its copy is the icon on show.
            RepresentativeInst.SetActive(true);
        }
        if (IsPlayer && MiniMapBehavior.instance is { } map && map) map.Target = Target;
    }

    protected override void Update()
    {
        if (Target is null || !Target || RepresentativeInst is null || !RepresentativeInst) return;
        if (FollowPosition) RepresentativeInst.Transform.Position = Target.Position;
        if (FollowRotation) RepresentativeInst.Transform.Rotation = Target.Rotation;
    }

    protected override void OnDisable()
    {
        if (RepresentativeInst is not null && RepresentativeInst) Destroy(RepresentativeInst);
    }
}
