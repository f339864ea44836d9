using HaulPark.Engine.Audio;

namespace HaulPark.EndToEnd.Tests.Host;

/// <summary>
/// What the game sounds like, checked from its own recording (--audio-out): no machine here has a
/// sound card, so the file is the only ear.
/// </summary>
public sealed class SoundTests
{
    private sealed record Sound(int Rate, float[] Left)
    {
        private (int A, int B) Span(double from, double to) => ((int)(from * Rate), Math.Min(Left.Length, (int)(to * Rate)));

        public float Rms(double from, double to)
        {
            var (a, b) = Span(from, to);
            if (b <= a) return 0f;
            double sum = 0;
            for (var i = a; i < b; i++) sum += Left[i] * Left[i];
            return (float)Math.Sqrt(sum / (b - a));
        }

        /// <summary>Sign changes a second: rises with the pitch of a note whose harmonics all scale with it.</summary>
        public float Crossings(double from, double to)
        {
            var (a, b) = Span(from, to);
            var n = 0;
            for (var i = a + 1; i < b; i++)
                if (Left[i - 1] < 0 != Left[i] < 0) n++;
            return n / (float)(to - from);
        }
    }

    private static Sound Record(HostRun run, params string[] args)
    {
        var wav = Path.Combine(run.DataDir, "sound.wav");
        Assert.Equal(0, run.Run([.. args, "--headless", "--audio-out", wav]));
        var read = WavRecorder.ReadLeft(File.ReadAllBytes(wav));
        Assert.NotNull(read);
        return new Sound(read.Value.Rate, read.Value.Left);
    }

    private static readonly string[] Level3 =
    [
        "--scene", "GPParking_KLO", "--set", "SelectedLevelIndexParking=3", "--set", "UnlockedLevelsParking=3", "--set", "MusicVolume=0.0",
    ];

    [Fact]
    public void The_engine_note_rises_with_the_revs_and_falls_silent_while_the_level_is_paused()
    {
        using var run = new HostRun();
        var script = run.WriteScript("0.5 key down Up", "3.0 key up Up", "4.0 key tap Escape");
        var s = Record(run, [.. Level3, "--input", script, "--seconds", "6"]);
        Assert.InRange(s.Left.Length, 6 * s.Rate - 100, 6 * s.Rate + 100);
        var idle = s.Crossings(0.05, 0.45);
        var revving = s.Crossings(1.5, 2.5);
        Assert.True(revving > 1.8f * idle, $"pitch idle {idle}/s, revving {revving}/s");
        Assert.True(s.Rms(1.5, 2.5) > 1.5f * s.Rms(0.05, 0.45), "the note is not louder under gas");
        Assert.True(s.Rms(0.05, 0.45) > 0.01f, "no engine note at idle");
        Assert.True(s.Rms(4.5, 6) < 1e-4f, $"sound under the pause panel: {s.Rms(4.5, 6)}");
    }

    [Fact]
    public void The_effects_follow_the_stored_effects_volume()
    {
        using var full = new HostRun();
        using var quiet = new HostRun();
        var loud = Record(full, [.. Level3, "--set", "SoundsVolume=1.0", "--seconds", "2"]);
        var soft = Record(quiet, [.. Level3, "--set", "SoundsVolume=0.25", "--seconds", "2"]);
        Assert.Equal(0.25f, soft.Rms(0.5, 1.9) / loud.Rms(0.5, 1.9), 2);
    }

    [Fact]
    public void The_menu_music_loops_at_its_stored_volume_and_a_button_clicks()
    {
        using var half = new HostRun();
        using var whole = new HostRun();
        // From launch, through the splash and the loading screen, and a while in the main menu.
        var a = Record(half, "--set", "MusicVolume=0.5", "--set", "SoundsVolume=0.0", "--seconds", "30");
        var b = Record(whole, "--set", "MusicVolume=1.0", "--set", "SoundsVolume=0.0", "--seconds", "30");
        // Within a few per cent: the loudest peaks of the full-volume track are clipped.
        Assert.InRange(a.Rms(1, 29) / b.Rms(1, 29), 0.47f, 0.53f);
        // Never a gap: every half second of the run has music in it.
        for (var t = 0.5; t < 29.5; t += 0.5) Assert.True(a.Rms(t, t + 0.5) > 0.02f, $"silence at {t}s");

        using var clicking = new HostRun();
        // The mode screen is quiet without music, so a button's click stands alone there.
        var clickScript = clicking.WriteScript("23 click PlayButton", "25 click mode1");
        var c = Record(clicking, "--set", "MusicVolume=0.0", "--input", clickScript, "--seconds", "26");
        Assert.True(c.Rms(24, 24.95) < 1e-4f, "sound before the click");
        Assert.True(c.Rms(25, 25.25) > 0.01f, "no click");
        Assert.True(c.Rms(25.5, 26) < 1e-4f, "the click does not end");
    }
}
