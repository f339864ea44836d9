using HaulPark.Engine.Core;
using HaulPark.Game.State;

// The scenes name this script by its own lower-case name.
#pragma warning disable CS8981

namespace HaulPark.Game.Objectives;

/// <summary>Marks a volume the level's own scripts look for; it does nothing itself.</summary>
public sealed class MyTriggerScript : Component
{
}

/// <summary>Marks an object whose collisions the vehicle's scripts leave alone; it does nothing itself.</summary>
public sealed class IgnorCollision : Component
{
}

/// <summary>Marks a parking place; it does nothing itself.</summary>
public sealed class parkcomponent : Component
{
    public static parkcomponent? instance { get => GameRun.One<parkcomponent>(); set => GameRun.SetOne(value); }
}
