using HaulPark.Engine.Core;
using HaulPark.Game.State;

// The scenes name this script by its own lower-case name.
#pragma warning disable CS8981

namespace HaulPark.Game.Objectives.Transport;

/// <summary>
/// The props of the car transport scene that the hand-overs switch: the loading plank of the
/// car carrier in its two states.
/// </summary>
public sealed class levelobjects : Component
{
    public static levelobjects? instance { get => GameRun.One<levelobjects>(); set => GameRun.SetOne(value); }

    /// <summary>The plank as the first car finds it (active at the start).</summary>
    public GameObject? plank1;

    /// <summary>The plank as the second car needs it (inactive at the start; shown by the hand-over of level indices 0 and 2).</summary>
    public GameObject? plank2;

    protected override void Awake() => instance = this;
}
