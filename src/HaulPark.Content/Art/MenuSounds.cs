using HaulPark.Engine.Audio;

namespace HaulPark.Content.Art;

/// <summary>The menus' own small sounds, synthesised: a button tick, a brighter pick chime and a soft pad.</summary>
public static class MenuSounds
{
    private const int Rate = 44100;
    // Each is made once, by whichever thread asks first (a menu built ahead makes them beside the loop).
    private static readonly Lazy<AudioClip> ClickClip = new(() => Tone("MenuClick", 0.07f, t => MathF.Sin(MathF.Tau * 1250 * t) * MathF.Exp(-t * 70) * 0.6f));

    private static readonly Lazy<AudioClip> SelectClip = new(() => Tone("MenuSelect", 0.35f, t =>
    {
        var f = t < 0.12f ? 660f : 990f;
        var local = t < 0.12f ? t : t - 0.12f;
        return MathF.Sin(MathF.Tau * f * t) * MathF.Exp(-local * 12) * 0.45f;
    }));

    private static readonly float[][] PadChords = [[220f, 277.2f, 329.6f], [196f, 246.9f, 293.7f], [174.6f, 220f, 261.6f], [196f, 246.9f, 329.6f]];

    private static readonly Lazy<AudioClip> PadClip = new(() => Tone("MenuPad", 8f, t =>
    {
        var bar = (int)(t / 2f) % 4;
        var inBar = t % 2f;
        var env = MathF.Min(1f, inBar * 4f) * MathF.Min(1f, (2f - inBar) * 4f);
        var v = 0f;
        foreach (var f in PadChords[bar]) v += MathF.Sin(MathF.Tau * f * t) + 0.3f * MathF.Sin(MathF.Tau * f * 2 * t);
        return v * env * 0.06f;
    }));

    /// <summary>A short wooden tick for every button.</summary>
    public static AudioClip Click => ClickClip.Value;

    /// <summary>Two rising notes when a mode or level is chosen.</summary>
    public static AudioClip Select => SelectClip.Value;

    /// <summary>A quiet looping chord under the main menu: four bars that join end to start.</summary>
    public static AudioClip Pad => PadClip.Value;

    private static AudioClip Tone(string name, float seconds, Func<float, float> wave)
    {
        var n = (int)(seconds * Rate);
        var samples = new float[n];
        for (var i = 0; i < n; i++) samples[i] = Math.Clamp(wave(i / (float)Rate), -1f, 1f);
        return new AudioClip(name, samples, Rate);
    }
}
