using HaulPark.Engine.Core;

// STAND-IN, TO BE DELETED: the settings panel sets the sound service's two volumes at once through
// the operations that service will have. Until it lands on main this member lets the menus build
// and run; it lives in its own namespace so the real class never clashes with it. When the real
// one arrives the settings panel switches its using directive and this file goes.
namespace HaulPark.Game.Menus.Pending;

/// <summary>The music and effects player; the settings panel sets its two volumes at once.</summary>
public sealed class SoundsManager : Component
{
    public static SoundsManager? Instance => FindObjectOfType<SoundsManager>();
    public float Sounds { get; private set; } = 1f;
    public float Music { get; private set; } = 1f;
    public void SoundsVolume(float vol) => Sounds = vol;
    public void MusicVolume(float vol) => Music = vol;
}
