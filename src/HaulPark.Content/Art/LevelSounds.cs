using HaulPark.Engine.Audio;

namespace HaulPark.Content.Art;

/// <summary>The sounds of the level scenes, made once per run: the thud of a knock against an obstacle.</summary>
public static class LevelSounds
{
    private const int Rate = 44100;
    private static readonly Lazy<AudioClip> Knock = new(SynthKnock);

    public static AudioClip Hit => Knock.Value;

    /// <summary>A dull body thump with a short metallic rattle on top.</summary>
    private static AudioClip SynthKnock()
    {
        var n = Rate * 35 / 100;
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var thump = MathF.Sin(MathF.Tau * (70f + 60f * MathF.Exp(-t * 30f)) * t) * MathF.Exp(-t * 14f);
            var rattle = (MenuBackdrops.Hash(i * 2654435) * 2f - 1f) * MathF.Exp(-t * 45f) * 0.35f;
            var ring = MathF.Sin(MathF.Tau * 910f * t) * MathF.Exp(-t * 25f) * 0.12f;
            s[i] = (thump + rattle + ring) * 0.8f;
        }
        return new AudioClip("knock", s, Rate);
    }
}
