using HaulPark.Engine.Audio;

namespace HaulPark.Engine.Vehicles;

/// <summary>
/// The engine note, made by code: a looping half second of firing pulses with their harmonics and a
/// little intake rasp. Every whole-number partial of the base note fits the loop exactly, so it never clicks;
/// the vehicle raises the pitch with the revs.
/// </summary>
public static class EngineSoundSynth
{
    public const int SampleRate = 22050;
    private static readonly Lazy<AudioClip> Shared = new(() => new AudioClip("Engine", Make(0.5f, 40f), SampleRate));

    public static AudioClip Clip => Shared.Value;

    public static float[] Make(float seconds, float baseHz)
    {
        var n = (int)(seconds * SampleRate);
        var samples = new float[n];
        // The rasp is noise filtered around the loop twice, so it too joins up seamlessly.
        var white = new float[n];
        uint state = 0x9E3779B9u;
        for (var i = 0; i < n; i++)
        {
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            white[i] = state / (float)uint.MaxValue * 2f - 1f;
        }
        var rasp = new float[n];
        var low = 0f;
        for (var i = 0; i < 2 * n; i++)
        {
            low += (white[i % n] - low) * 0.08f;
            if (i >= n) rasp[i - n] = low;
        }
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var phase = MathF.Tau * baseHz * t;
            // Four cylinders: a firing pulse train rich in the 2nd and 4th harmonics.
            var v = 0.50f * MathF.Sin(phase) + 0.35f * MathF.Sin(2 * phase + 0.3f) + 0.22f * MathF.Sin(3 * phase + 1.1f)
                    + 0.28f * MathF.Sin(4 * phase + 0.7f) + 0.10f * MathF.Sin(6 * phase + 2.0f) + 0.06f * MathF.Sin(8 * phase);
            var pulse = MathF.Pow(MathF.Max(0f, MathF.Sin(2 * phase)), 6f);
            samples[i] = 0.42f * (v * 0.6f + pulse * 0.5f + rasp[i] * 0.25f * (0.5f + pulse));
        }
        return samples;
    }
}
