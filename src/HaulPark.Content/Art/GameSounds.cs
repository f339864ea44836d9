using System.Globalization;
using HaulPark.Engine.Audio;
using HaulPark.Engine.Core;

namespace HaulPark.Content.Art;

/// <summary>
/// The game's sounds, synthesised once per run the first time a scene asks for them: the button
/// click, the nitro boost, two calm menu loops and two driving loops. Each loop is a short tune
/// (lead, bass, chords, and drums for the driving ones) whose last notes ring over into its start,
/// so it repeats without a seam.
/// </summary>
public static class GameSounds
{
    public const int SampleRate = 44100;

    private static readonly Lazy<AudioClip> ClickClip = new(SynthClick);
    private static readonly Lazy<AudioClip> NitroClip = new(SynthNitro);
    // Each pair of loops renders side by side. The splash starts a menu loop as it opens, so it
    // waits for those two; the driving loops are first played in a level, and follow.
    private static readonly Lazy<AudioClip[]> MenuPair = new(() => RenderSideBySide(Tunes.SunsetDrive, Tunes.Showroom));
    private static readonly Lazy<AudioClip[]> GameplayPair = new(() => RenderSideBySide(Tunes.Highway, Tunes.DockRun));

    public static AudioClip Click => ClickClip.Value;
    public static AudioClip Nitro => NitroClip.Value;
    public static IReadOnlyList<AudioClip> MenuLoops => MenuPair.Value;
    public static IReadOnlyList<AudioClip> GameplayLoops => GameplayPair.Value;

    /// <summary>True once the driving loops are rendered: asking for them then does not wait.</summary>
    public static bool GameplayLoopsReady => GameplayPair.IsValueCreated;

    private static AudioClip[] RenderSideBySide(params Tune[] tunes)
    {
        var clips = new AudioClip[tunes.Length];
        Parallel.For(0, tunes.Length, i => clips[i] = Render(tunes[i]));
        return clips;
    }

    /// <summary>A crisp tick: a high blip with a fast decay over a tiny noise transient.</summary>
    private static AudioClip SynthClick()
    {
        var n = SampleRate * 60 / 1000;
        var s = new float[n];
        var noise = new RandomSource(7);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var tone = MathF.Sin(2 * MathF.PI * 1750f * t) * MathF.Exp(-t * 90f);
            var body = MathF.Sin(2 * MathF.PI * 620f * t) * MathF.Exp(-t * 55f) * 0.5f;
            var tick = (noise.NextFloat() * 2 - 1) * MathF.Exp(-t * 900f) * 0.6f;
            s[i] = tone + body + tick;
        }
        return new AudioClip("click", Normalise(s, 0.7f), SampleRate);
    }

    /// <summary>A boost: a rising engine buzz under a rushing whoosh that swells and fades.</summary>
    private static AudioClip SynthNitro()
    {
        const float seconds = 1.6f;
        var n = (int)(SampleRate * seconds);
        var s = new float[n];
        var noise = new RandomSource(11);
        float phase = 0, low = 0, band = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var k = t / seconds;
            var freq = 85f + 170f * MathF.Sqrt(k);
            phase += freq / SampleRate;
            phase -= MathF.Floor(phase);
            var buzz = (2f * phase - 1f) * 0.5f + MathF.Sin(2 * MathF.PI * phase) * 0.5f;
            // A state-variable filter sweeping up gives the rushing air its rise.
            var cutoff = 2f * MathF.Sin(MathF.PI * (400f + 3600f * k) / SampleRate);
            var white = noise.NextFloat() * 2 - 1;
            low += cutoff * band;
            var high = white - low - 0.6f * band;
            band += cutoff * high;
            var env = MathF.Min(1f, t / 0.12f) * MathF.Pow(1f - k, 1.4f);
            s[i] = (buzz * 0.45f + band * 0.9f) * env;
        }
        return new AudioClip("nitro", Normalise(s, 0.8f), SampleRate);
    }

    private static float[] Normalise(float[] s, float peak)
    {
        var max = s.Max(MathF.Abs);
        if (max > 0) for (var i = 0; i < s.Length; i++) s[i] *= peak / max;
        return s;
    }

    // ---- the tunes ------------------------------------------------------------------------

    /// <summary>Notes as "name:beats" separated by spaces ("r" rests), e.g. "E5:1 G5:0.5 r:0.5".</summary>
    internal sealed record Tune(string Name, float Bpm, int Beats, string Lead, string Bass, string Chords, bool Drums, float Swing = 0f);

    internal static class Tunes
    {
        // C major, I–vi–IV–V, an easy-going menu theme.
        public static readonly Tune SunsetDrive = new("menu_sunset_drive", 104, 16,
            Lead: "E5:1 G5:1 C6:1 G5:1 A5:1.5 G5:0.5 E5:1 C5:1 F5:1 A5:1 C6:1 A5:1 B5:1 D6:0.5 B5:0.5 G5:2",
            Bass: "C3:2 G2:2 A2:2 E2:2 F2:2 C3:2 G2:2 D3:2",
            Chords: "C4+E4+G4:4 A3+C4+E4:4 F3+A3+C4:4 G3+B3+D4:4",
            Drums: false);

        // G major, I–vi–IV–V, the showroom's slower turn.
        public static readonly Tune Showroom = new("menu_showroom", 92, 16,
            Lead: "D5:1 B4:0.5 D5:0.5 G5:2 E5:1 G5:1 B5:1.5 A5:0.5 G5:1 E5:1 C5:1 E5:1 F#5:1 A5:1 D5:2",
            Bass: "G2:2 D3:2 E2:2 B2:2 C3:2 G2:2 D3:2 A2:2",
            Chords: "G3+B3+D4:4 E3+G3+B3:4 C4+E4+G4:4 D4+F#4+A4:4",
            Drums: false);

        // A minor, i–VI–III–VII, driving eighths.
        public static readonly Tune Highway = new("drive_highway", 132, 16,
            Lead: "A4:0.5 C5:0.5 E5:0.5 A5:0.5 G5:0.5 E5:0.5 C5:0.5 E5:0.5 F5:0.5 A5:0.5 F5:0.5 C5:0.5 D5:0.5 F5:0.5 A5:1 "
                + "G5:0.5 E5:0.5 C5:0.5 E5:0.5 G5:0.5 C6:0.5 B5:0.5 G5:0.5 D5:0.5 G5:0.5 B5:0.5 D6:0.5 B5:1 G5:1",
            Bass: "A2:0.5 A2:0.5 A3:0.5 A2:0.5 A2:0.5 A2:0.5 A3:0.5 A2:0.5 F2:0.5 F2:0.5 F3:0.5 F2:0.5 F2:0.5 F2:0.5 F3:0.5 F2:0.5 "
                + "C3:0.5 C3:0.5 C4:0.5 C3:0.5 C3:0.5 C3:0.5 C4:0.5 C3:0.5 G2:0.5 G2:0.5 G3:0.5 G2:0.5 G2:0.5 G2:0.5 G3:0.5 G2:0.5",
            Chords: "A3+C4+E4:4 F3+A3+C4:4 C4+E4+G4:4 G3+B3+D4:4",
            Drums: true);

        // E minor, i–VI–III–VII, a brisk harbour run.
        public static readonly Tune DockRun = new("drive_dock_run", 140, 16,
            Lead: "E5:0.75 G5:0.75 B5:0.5 A5:0.5 G5:0.5 E5:1 C5:0.5 E5:0.5 G5:0.5 E5:0.5 C6:1 B5:1 "
                + "B4:0.5 D5:0.5 G5:0.5 B5:0.5 A5:0.5 G5:0.5 D5:1 F#5:0.5 A5:0.5 D6:1 C6:0.5 A5:0.5 F#5:1",
            Bass: "E2:0.5 E3:0.5 E2:0.5 E3:0.5 E2:0.5 E3:0.5 B2:0.5 D3:0.5 C3:0.5 C4:0.5 C3:0.5 C4:0.5 C3:0.5 C4:0.5 G2:0.5 B2:0.5 "
                + "G2:0.5 G3:0.5 G2:0.5 G3:0.5 G2:0.5 G3:0.5 D3:0.5 F#3:0.5 D3:0.5 D4:0.5 D3:0.5 D4:0.5 D3:0.5 D4:0.5 A2:0.5 C#3:0.5",
            Chords: "E3+G3+B3:4 C4+E4+G4:4 G3+B3+D4:4 D4+F#4+A4:4",
            Drums: true);
    }

    /// <summary>Renders a tune into one loop; anything that rings past the end wraps to the start.</summary>
    internal static AudioClip Render(Tune tune)
    {
        var beat = 60f / tune.Bpm;
        var length = (int)MathF.Round(tune.Beats * beat * SampleRate);
        var mix = new float[length];
        foreach (var (start, dur, midi) in Notes(tune.Lead))
            AddVoice(mix, start * beat, dur * beat, midi, Lead, 0.32f);
        foreach (var (start, dur, midi) in Notes(tune.Bass))
            AddVoice(mix, start * beat, dur * beat * 0.92f, midi, Bass, 0.42f);
        foreach (var (start, dur, midi) in Notes(tune.Chords))
            AddVoice(mix, start * beat, dur * beat, midi, Pad, 0.09f);
        if (tune.Drums) AddDrums(mix, tune.Beats, beat);
        return new AudioClip(tune.Name, Normalise(mix, 0.75f), SampleRate);
    }

    /// <summary>Start (beats), length (beats) and MIDI number of every note; chords "C4+E4+G4" give several.</summary>
    internal static IEnumerable<(float Start, float Beats, int Midi)> Notes(string line)
    {
        var at = 0f;
        foreach (var token in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = token.Split(':');
            var beats = float.Parse(parts[1], CultureInfo.InvariantCulture);
            if (parts[0] != "r")
                foreach (var name in parts[0].Split('+'))
                    yield return (at, beats, Midi(name));
            at += beats;
        }
    }

    /// <summary>"C4" is 60, "F#5" is 78, "Bb2" is 46.</summary>
    internal static int Midi(string name)
    {
        var semis = "C D EF G A B".IndexOf(name[0], StringComparison.Ordinal);
        if (semis < 0) throw new FormatException($"not a note: {name}");
        var i = 1;
        if (name[i] == '#') { semis++; i++; }
        else if (name[i] == 'b') { semis--; i++; }
        return 12 * (int.Parse(name[i..], CultureInfo.InvariantCulture) + 1) + semis;
    }

    private delegate float Wave(float phase, float t);

    // Soft square-ish lead: a few odd harmonics, brighter at the attack.
    private static float Lead(float phase, float t)
    {
        var x = 2 * MathF.PI * phase;
        var bright = 0.35f + 0.65f * MathF.Exp(-t * 6f);
        return MathF.Sin(x) + bright * (MathF.Sin(3 * x) / 3f + MathF.Sin(5 * x) / 6f);
    }

    private static float Bass(float phase, float t)
    {
        var x = 2 * MathF.PI * phase;
        return MathF.Sin(x) + 0.35f * MathF.Sin(2 * x) * MathF.Exp(-t * 4f);
    }

    private static float Pad(float phase, float t)
    {
        var x = 2 * MathF.PI * phase;
        return MathF.Sin(x) + 0.2f * MathF.Sin(2 * x);
    }

    private static void AddVoice(float[] mix, float start, float seconds, int midi, Wave wave, float gain)
    {
        const float attack = 0.012f, release = 0.12f;
        var freq = 440f * MathF.Pow(2f, (midi - 69) / 12f);
        var first = (int)(start * SampleRate);
        var count = (int)((seconds + release) * SampleRate);
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)SampleRate;
            var env = t < attack ? t / attack
                : t < seconds ? 1f - 0.3f * (t - attack) / Math.Max(seconds, 1e-3f)
                : 0.7f * (1f - (t - seconds) / release);
            if (env <= 0f) continue;
            // A touch of vibrato on long notes keeps them alive.
            var phase = freq * t + 0.002f * MathF.Sin(2 * MathF.PI * 5.5f * t) * MathF.Min(1f, t * 2f);
            mix[(first + i) % mix.Length] += wave(phase - MathF.Floor(phase), t) * env * gain;
        }
    }

    /// <summary>Kick on every beat, snare on two and four, closed hi-hat on the eighths.</summary>
    private static void AddDrums(float[] mix, int beats, float beat)
    {
        var noise = new RandomSource(23);
        for (var b = 0; b < beats; b++)
        {
            var at = (int)(b * beat * SampleRate);
            Hit(mix, at, 0.35f, t => MathF.Sin(2 * MathF.PI * (50f * t + 90f * (1 - MathF.Exp(-t * 30f)) / 30f)) * MathF.Exp(-t * 9f) * 0.9f);
            if (b % 2 == 1)
                Hit(mix, at, 0.22f, t => ((noise.NextFloat() * 2 - 1) * 0.7f + MathF.Sin(2 * MathF.PI * 190f * t) * 0.4f) * MathF.Exp(-t * 18f) * 0.45f);
            for (var half = 0; half < 2; half++)
            {
                var prev = 0f;
                Hit(mix, at + (int)(half * beat / 2 * SampleRate), 0.05f, t =>
                {
                    var w = noise.NextFloat() * 2 - 1;
                    var hp = w - prev; // a first difference leaves only the hiss
                    prev = w;
                    return hp * MathF.Exp(-t * 70f) * 0.16f;
                });
            }
        }
    }

    private static void Hit(float[] mix, int at, float seconds, Func<float, float> sound)
    {
        var n = (int)(seconds * SampleRate);
        for (var i = 0; i < n; i++) mix[(at + i) % mix.Length] += sound(i / (float)SampleRate);
    }
}
