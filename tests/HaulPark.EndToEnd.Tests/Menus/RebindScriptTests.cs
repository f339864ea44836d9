using System.Text.Json;
using HaulPark.EndToEnd.Tests.Host;

namespace HaulPark.EndToEnd.Tests.Menus;

/// <summary>
/// The executable run headless with input scripts over one data folder: a player binds gas to a
/// new key and a new pad button on the controls page, drives a level with the key, quits, and in
/// the next launches the key and the button still drive and the old key does not.
/// </summary>
public sealed class RebindScriptTests
{
    [Fact]
    public void Gas_bound_to_J_on_the_controls_page_drives_a_level_and_still_does_after_a_relaunch()
    {
        using var run = new HostRun();
        var first = run.WriteScript(
            "0.5 click SettingsButton",
            "1 click ControlsButton",
            "1.5 click BindGasKey",
            "2 key tap J",
            "2.2 click BindGasPad",
            "2.4 pad tap RightShoulder",
            "2.5 click BackButton",
            "3 click BackButton",
            "3.5 click PlayButton",
            "6 click mode3",
            "7 click Level1",
            // The level loads five seconds after the pick and opens on its instruction card.
            "13.5 click OkButton",
            "14 key down J",
            "16 key up J");
        Assert.Equal(0, run.Run("--headless", "--seconds", "16.5", "--offline", "--scene", "MainMenu", "--set", "UnlockedLevelsBike=20",
            "--input", first, "--trace", run.TracePath, "--trace-every", "15"));
        var trace = run.Trace();
        int Stored(string key) => trace.Single(e => Kind(e) == "setting" && e.GetProperty("key").GetString() == key).GetProperty("value").GetInt32();
        Assert.Equal(74, Stored("BindGasKey")); // J
        Assert.Equal(11, Stored("BindGasPad")); // the right shoulder button
        Assert.Contains(trace, e => Kind(e) == "scene" && e.GetProperty("name").GetString() == "GPParking_KLO");
        Assert.True(TopSpeed(trace, 14, 16.5) > 10, "J drives the car in the level");

        // The next launch, straight into a level: the arrow does nothing now, J still drives.
        var second = run.WriteScript("1 key down Up", "2.5 key up Up", "3 key down J", "4.5 key up J");
        Assert.Equal(0, run.Run("--headless", "--seconds", "5", "--offline", "--scene", "GPParking_KLO", "--set", "SelectedLevelIndexParking=1",
            "--input", second, "--trace", run.TracePath, "--trace-every", "15"));
        trace = run.Trace();
        Assert.DoesNotContain(trace, e => Kind(e) == "setting" && e.GetProperty("key").GetString()!.StartsWith("Bind", StringComparison.Ordinal));
        Assert.True(TopSpeed(trace, 1.5, 3) < 1, "the old gas key no longer drives");
        Assert.True(TopSpeed(trace, 3, 5) > 10, "the binding held across the launch");

        // And the pad's right shoulder button is the gas pedal now.
        var third = run.WriteScript("1 pad down RightShoulder", "2.5 pad up RightShoulder");
        Assert.Equal(0, run.Run("--headless", "--seconds", "3", "--offline", "--scene", "GPParking_KLO", "--set", "SelectedLevelIndexParking=1",
            "--input", third, "--trace", run.TracePath, "--trace-every", "15"));
        Assert.True(TopSpeed(run.Trace(), 1, 3) > 10, "the pad binding held too");
    }

    private static double TopSpeed(List<JsonElement> trace, double from, double to)
        => trace.Where(e => Kind(e) == "vehicle" && e.GetProperty("t").GetDouble() is var t && t >= from && t <= to)
            .Select(e => e.GetProperty("speed").GetDouble()).DefaultIfEmpty(0).Max();

    private static string Kind(JsonElement e) => e.GetProperty("kind").GetString()!;
}
