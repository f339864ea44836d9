using HaulPark.Engine.Core;

namespace HaulPark.Game.Objectives;

/// <summary>On a camera or speed volume: the chase camera's orbit (degrees of yaw and pitch) inside it.</summary>
public sealed class CarSettings : Component
{
    public float OrbitX;
    public float OrbitY;
}
