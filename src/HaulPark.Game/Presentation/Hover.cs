using System.Numerics;
using HaulPark.Engine.Core;

namespace HaulPark.Game.Presentation;

/// <summary>
/// Keeps an object floating above another without turning with it: the objective arrow over the
/// player's vehicle. It hides itself once the vehicle is close to the place it points at.
/// </summary>
public sealed class Hover : Component
{
    public Transform? Over;
    public float Height = 3f;

    /// <summary>What the arrow points at; near it the arrow is not needed.</summary>
    public Transform? Goal;
    public float HideWithin = 7f;

    /// <summary>The part that shows (the arrow), switched off near the goal.</summary>
    public GameObject? Shown;

    protected override void LateUpdate()
    {
        if (Over is null || !Over) return;
        var at = Over.Position;
        Transform.Position = at + Vector3.UnitY * Height;
        if (Shown is null || !Shown) return;
        var goal = Goal is not null && Goal && Goal.GameObject.ActiveInHierarchy ? Goal : null;
        var near = goal is null || Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(goal.Position.X, goal.Position.Z)) < HideWithin;
        if (Shown.ActiveSelf == near) Shown.SetActive(!near);
    }
}
