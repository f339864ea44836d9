namespace HaulPark.EndToEnd.Tests.Host;

public class CommandLineTests
{
    [Theory]
    [InlineData("--bogus", "Unrecognized")]
    [InlineData("--seconds -1", "--seconds must be a positive number")]
    [InlineData("--frames 0", "--frames must be a positive whole number")]
    [InlineData("--window 12by3", "--window must be WxH")]
    [InlineData("--set novalue", "--set needs KEY=VALUE")]
    [InlineData("--offline --online", "cannot be used together")]
    [InlineData("--ads-fill 2", "--ads-fill must be between 0 and 1")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs a window")]
    [InlineData("--scene NoSuchScene --headless --frames 1", "no such scene")]
    [InlineData("--scene 99 --headless --frames 1", "the build list has indices")]
    public void A_bad_flag_or_value_exits_2_with_a_one_line_reason(string args, string reason)
    {
        using var run = new HostRun();
        var code = run.Run(args.Split(' '));
        Assert.Equal(2, code);
        Assert.Contains(reason, run.StdErr, StringComparison.Ordinal);
        Assert.Single(run.StdErr.Trim().Split('\n'));
    }

    [Fact]
    public void Help_exits_0()
    {
        using var run = new HostRun();
        Assert.Equal(0, run.Run("--help"));
    }

    [Theory]
    [InlineData("Level=7", "Level", 7)]
    [InlineData("Volume=0.5", "Volume", 0.5f)]
    [InlineData("Mode_=\"Car Parking\"", "Mode_", "Car Parking")]
    [InlineData("Mode_=\"12\"", "Mode_", "12")]
    [InlineData("Mode_=Parking", "Mode_", "Parking")]
    [InlineData("Empty=\"\"", "Empty", "")]
    [InlineData("A=B=C", "A", "B=C")]
    public void Set_values_take_their_type_from_how_they_are_written(string text, string key, object value)
    {
        Assert.True(SettingOverride.TryParse(text, out var o, out _));
        Assert.Equal(key, o!.Key);
        Assert.Equal(value, o.Value);
        Assert.Equal(value.GetType(), o.Value.GetType());
    }

    [Fact]
    public void Set_values_are_in_the_store_before_the_first_scene_and_traced()
    {
        using var run = new HostRun();
        Assert.Equal(0, run.Run("--headless", "--frames", "2", "--scene", "DriveTest", "--trace", run.TracePath,
            "--set", "UnlockedLevels=7", "--set", "MusicVolume=0.25", "--set", "Mode_=\"Car Parking\""));
        var settings = run.Trace().Where(e => e.GetProperty("kind").GetString() == "setting").ToList();
        Assert.Equal(["UnlockedLevels", "MusicVolume", "Mode_"], settings.Select(s => s.GetProperty("key").GetString()));
        Assert.Equal(7, settings[0].GetProperty("value").GetInt32());
        Assert.Equal(0.25, settings[1].GetProperty("value").GetDouble(), 5);
        Assert.Equal("Car Parking", settings[2].GetProperty("value").GetString());
        // Written before the scene was loaded, so the first scene's Awake already sees them.
        var firstScene = run.Trace().FindIndex(e => e.GetProperty("kind").GetString() == "scene");
        var lastSetting = run.Trace().FindLastIndex(e => e.GetProperty("kind").GetString() == "setting");
        Assert.True(lastSetting < firstScene);
    }
}
