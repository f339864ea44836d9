using HaulPark.Engine.Audio;

namespace HaulPark.Content.Art;

/// <summary>
/// The sounds of the transport yards, made once per run: the hydraulic whine of a ramp or door
/// motor, the hum of a working yard under the level, and the wind of the desert the scenery can
/// change to.
/// </summary>
public static class TransportSounds
{
    private const int Rate = 44100;
    private static readonly Lazy<AudioClip> MotorClip = new(() => Loop("ramp_motor", 2f, t =>
        (MathF.Sin(MathF.Tau * 96f * t) * 0.5f + MathF.Sin(MathF.Tau * 192f * t) * 0.25f + MathF.Sin(MathF.Tau * 610f * t) * 0.06f)
        * (0.8f + 0.2f * MathF.Sin(MathF.Tau * 3f * t)) * 0.5f));

    private static readonly Lazy<AudioClip> YardClip = new(() => Loop("yard_hum", 4f, t =>
        (MathF.Sin(MathF.Tau * 55f * t) * 0.3f + Noise(t) * 0.08f * (0.6f + 0.4f * MathF.Sin(MathF.Tau * 0.5f * t))) * 0.6f));

    private static readonly Lazy<AudioClip> WindClip = new(() => Loop("desert_wind", 6f, t =>
        Noise(t) * 0.25f * (0.5f + 0.5f * MathF.Sin(MathF.Tau * t / 3f)) + MathF.Sin(MathF.Tau * 220f * t) * 0.03f * MathF.Sin(MathF.Tau * t / 6f)));

    public static AudioClip Motor => MotorClip.Value;
    public static AudioClip Yard => YardClip.Value;
    public static AudioClip Wind => WindClip.Value;

    private static float Noise(float t) => MenuBackdrops.Hash((int)(t * Rate) * 2654435) * 2f - 1f;

    private static AudioClip Loop(string name, float seconds, Func<float, float> wave)
    {
        var n = (int)(Rate * seconds);
        var s = new float[n];
        for (var i = 0; i < n; i++) s[i] = wave(i / (float)Rate);
        // Fade the seam so the loop does not click.
        const int fade = 800;
        for (var i = 0; i < fade; i++)
        {
            var k = i / (float)fade;
            s[i] *= k;
            s[n - 1 - i] *= k;
        }
        return new AudioClip(name, s, Rate);
    }
}
