using HaulPark.Engine.Core;

namespace HaulPark.Game.Audio;

// The scenes know this marker by its all-lower-case name.
#pragma warning disable CS8981
/// <summary>Marks a scene object as one that carries sound sources; it does nothing itself.</summary>
public sealed class audiosouce : Component;
#pragma warning restore CS8981
