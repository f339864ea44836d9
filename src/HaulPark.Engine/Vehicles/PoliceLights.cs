using HaulPark.Engine.Core;
using HaulPark.Engine.Rendering;

namespace HaulPark.Engine.Vehicles;

/// <summary>
/// The police bike's flasher: the red and the blue lamp take turns, double-flashing, while the
/// component is enabled; disabling it puts both out.
/// </summary>
public sealed class PoliceLights : Component
{
    private float _clock;

    public Light? RedLight { get; set; }
    public Light? BlueLight { get; set; }
    /// <summary>The glowing lamp models; their material brightens with the light.</summary>
    public MeshRenderer? RedLamp { get; set; }
    public MeshRenderer? BlueLamp { get; set; }
    /// <summary>Seconds of one full red-and-blue cycle.</summary>
    public float Period { get; set; } = 0.8f;
    public float Intensity { get; set; } = 2.5f;

    /// <summary>True while the red side is lit (for tests and the HUD).</summary>
    public bool RedOn { get; private set; }
    public bool BlueOn { get; private set; }

    protected internal override void Update()
    {
        _clock = (_clock + Time.DeltaTime) % Math.Max(Period, 0.05f);
        var phase = _clock / Math.Max(Period, 0.05f);
        // Two quick flashes on each side: on, off, on, off for a half cycle.
        static bool Flash(float p) => p < 0.5f && ((int)(p * 8f) % 2 == 0);
        Set(Flash(phase), Flash((phase + 0.5f) % 1f));
    }

    protected internal override void OnDisable() => Set(false, false);

    private void Set(bool red, bool blue)
    {
        RedOn = red;
        BlueOn = blue;
        if (RedLight is not null) RedLight.Intensity = red ? Intensity : 0f;
        if (BlueLight is not null) BlueLight.Intensity = blue ? Intensity : 0f;
        if (RedLamp is not null) RedLamp.Material.Color = red ? new Color(1f, 0.15f, 0.1f) : new Color(0.3f, 0.05f, 0.05f);
        if (BlueLamp is not null) BlueLamp.Material.Color = blue ? new Color(0.2f, 0.35f, 1f) : new Color(0.05f, 0.07f, 0.3f);
    }
}
