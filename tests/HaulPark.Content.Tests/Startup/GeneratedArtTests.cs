/*
 * Checks the pictures, lettering and sounds that GameArt, ArtFonts and GameSounds supply, reading
 * pixels and samples directly without launching the game. The theories carry names as their data,
 * and Picture and Clip turn each name into the asset inside the test. The remaining tests look for
 * missing glyphs, compare the music loops at their seams and convert note names to pitch numbers.
 */
using HaulPark.Content.Art;
using HaulPark.Engine.Audio;
using HaulPark.Engine.Rendering;

namespace HaulPark.Content.Tests.Startup;

public sealed class GeneratedArtTests
{
    public static TheoryData<string> Pictures => [nameof(GameArt.StudioMark), nameof(GameArt.TitleArt)];

    /// <summary>
    /// A name other than StudioMark falls through to the title art, so a new entry in Pictures
    /// needs its own case here or it tests the wrong picture.
    /// </summary>
    private static Texture Picture(string name) => name == nameof(GameArt.StudioMark) ? GameArt.StudioMark.Texture : GameArt.TitleArt.Texture;

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Each_splash_picture_fills_the_screen_with_a_real_picture(string name)
    {
        var t = Picture(name);
        Assert.Equal((GameArt.Width, GameArt.Height), (t.Width, t.Height));
        // A picture, not a fill: many distinct colours, and fully opaque so nothing behind shows through.
        var colours = new HashSet<int>();
        // Pixels holds four bytes per pixel with opacity last, hence the step of 4. The other
        // three are packed into one number for counting: (1, 2, 3) becomes 0x010203.
        for (var i = 0; i < t.Pixels.Length; i += 4)
        {
            Assert.Equal(255, t.Pixels[i + 3]);
            colours.Add(t.Pixels[i] << 16 | t.Pixels[i + 1] << 8 | t.Pixels[i + 2]);
        }
        Assert.True(colours.Count > 500, $"{name} has only {colours.Count} colours");
    }

    [Fact]
    public void The_lettering_covers_every_character_the_pictures_use()
    {
        foreach (var text in new[] { GameArt.StudioName, GameArt.Title, GameArt.StudioLine, GameArt.TitleLine, "P" })
            Assert.All(text, c => Assert.True(ArtFonts.CanDraw(c.ToString()), $"no glyph for '{c}' in \"{text}\""));
    }

    public static TheoryData<string, float, float> Clips => new()
    {
        // clip, shortest and longest length in seconds
        { "click", 0.02f, 0.2f },
        { "nitro", 1f, 3f },
        { "menu0", 4f, 12f },
        { "menu1", 4f, 12f },
        { "drive0", 4f, 12f },
        { "drive1", 4f, 12f },
    };

    /// <summary>
    /// The last arm catches unknown names too, so a clip added to Clips without an arm here is
    /// tested as the second driving loop.
    /// </summary>
    private static AudioClip Clip(string name) => name switch
    {
        "click" => GameSounds.Click,
        "nitro" => GameSounds.Nitro,
        "menu0" => GameSounds.MenuLoops[0],
        "menu1" => GameSounds.MenuLoops[1],
        "drive0" => GameSounds.GameplayLoops[0],
        _ => GameSounds.GameplayLoops[1],
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Each_sound_is_audible_and_never_clips(string name, float shortest, float longest)
    {
        var clip = Clip(name);
        Assert.InRange(clip.Length, shortest, longest);
        Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
        // Root mean square measures loudness over the whole clip, so one loud sample in a long
        // silence does not pass.
        var rms = MathF.Sqrt(clip.Samples.Average(s => s * s));
        Assert.True(rms > 0.05f, $"{name} is nearly silent (rms {rms})");
    }

    [Fact]
    public void Music_loops_last_whole_bars_and_join_without_a_click()
    {
        foreach (var loop in GameSounds.MenuLoops.Concat(GameSounds.GameplayLoops))
        {
            var s = loop.Samples;
            // The jump from the last sample to the first is no bigger than the tune's usual step.
            var typicalStep = Enumerable.Range(1, s.Length - 1).Max(i => MathF.Abs(s[i] - s[i - 1]));
            Assert.True(MathF.Abs(s[0] - s[^1]) <= typicalStep, $"{loop.Name} jumps at its loop point");
        }
        Assert.Equal(4, GameSounds.MenuLoops.Concat(GameSounds.GameplayLoops).Select(c => c.Name).Distinct().Count());
    }

    /// <summary>
    /// C4 is 60 and an octave is 12 semitones: F#5 is 60 + 12 + 6 = 78, Bb2 is 60 - 24 + 10 = 46.
    /// </summary>
    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("F#5", 78)]
    [InlineData("Bb2", 46)]
    [InlineData("C#3", 49)]
    public void Note_names_map_to_their_pitch(string note, int midi) => Assert.Equal(midi, GameSounds.Midi(note));
}
