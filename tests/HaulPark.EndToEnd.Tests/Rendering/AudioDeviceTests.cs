/*
 * Steps a runtime by hand through a short silent clip, pumping its mixer into the device after
 * each frame, then checks the log and the playback state.
 */
using HaulPark.Backend.Raylib.Audio;
using HaulPark.Engine.Audio;
using HaulPark.Engine.Core;

namespace HaulPark.EndToEnd.Tests.Rendering;

public sealed class AudioDeviceTests
{
    [Fact]
    public void Without_a_sound_card_the_game_says_so_once_and_plays_on_silently()
    {
        var lines = new List<string>();
        // Added before the device is opened, so a message logged while opening is caught too.
        using var sink = Log.AddSink((_, text) => { lock (lines) lines.Add(text); });
        using var rt = new Runtime(new RuntimeOptions { RethrowScriptErrors = true });
        var source = new GameObject("Music").AddComponent<AudioSource>();
        source.Clip = new AudioClip("beep", new float[4410], 44100);

        using var device = RaylibAudioDevice.Open();
        source.Play();
        // Ten frames of 1/60 s make about 0.167 s, which outlasts the 4410 / 44100 = 0.1 s clip.
        for (var i = 0; i < 10; i++)
        {
            rt.Frame(1f / 60f);
            device.Pump(rt.Module<AudioMixer>());
        }

        List<string> said;
        lock (lines) said = lines.Where(l => l.Contains("sound", StringComparison.OrdinalIgnoreCase)).ToList();
        // Comparing the whole list makes a repeated message fail as well as a missing one.
        if (device.IsOpen) Assert.Empty(said);
        else Assert.Equal(["No sound device could be opened; the game plays without sound"], said);
        // The clip (0.1 s) ended on the game's clock with or without a device.
        Assert.False(source.IsPlaying);
    }
}
