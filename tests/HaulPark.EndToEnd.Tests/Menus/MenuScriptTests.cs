using System.Text.Json;
using HaulPark.EndToEnd.Tests.Host;

namespace HaulPark.EndToEnd.Tests.Menus;

/// <summary>
/// The executable run headless with an input script from a fresh data folder: splash, loading
/// screen, main menu, play, a mode, its grid, level 1; the trace must tell the whole story.
/// </summary>
public sealed class MenuScriptTests
{
    public static TheoryData<string, int, string, string, string, string[], string[]> Routes => new()
    {
        // mode button, mode, its display name, its event, its selected-level key, extra clicks, progress that opens the mode
        { "mode1", 1, "CarTransport", "CarTransport_Mode_Selected", "SelectedLevelIndex", [], [] },
        { "mode2", 2, "BikeTransport", "BikeTransport_Mode_Selected", "SelectedLevelIndexBike", [], [] },
        { "mode3", 3, "CarParking", "CarParking_Mode_Selected", "SelectedLevelIndexParking", [], ["UnlockedLevelsBike=20"] },
        { "mode4", 4, "BikeParking", "BikeParking_Mode_Selected", "SelectedLevelIndexBikeParking", [], ["UnlockedLevelsParking=50"] },
        { "mode5", 5, "Offroad", "QuadBike_Mode_Click", "SelectedLevelIndex_Offroad", ["FOREST"], ["UnlockedLevelsBikeParking=50"] },
    };

    private static readonly string[] GameplayScenes = ["GPCarTransport_KLO", "GPBikeTransport_KLO", "GPParking_KLO", "GPBikeParking_KLO", "Offroad_GP_KLO"];

    [Theory]
    [MemberData(nameof(Routes))]
    public void A_script_plays_from_launch_to_level_one_of_every_mode(string button, int mode, string name, string modeEvent,
        string selectedKey, string[] extra, string[] progress)
    {
        using var run = new HostRun();
        // The splash takes 11 s and the loading bar 10 s; the menus are clicked once they are up.
        var lines = new List<string> { "23 click PlayButton", "24 click " + button };
        var t = 24.5;
        foreach (var e in extra) lines.Add($"{t += 0.5} click {e}".Replace(',', '.'));
        lines.Add($"{t + 1} click Level1".Replace(',', '.'));
        var args = new List<string> { "--headless", "--seconds", "33", "--offline", "--input", run.WriteScript([.. lines]), "--trace", run.TracePath };
        foreach (var p in progress) args.AddRange(["--set", p]);

        Assert.Equal(0, run.Run([.. args]));

        var trace = run.Trace();
        var scenes = trace.Where(e => Kind(e) == "scene").Select(e => (Name: e.GetProperty("name").GetString(), T: e.GetProperty("t").GetDouble())).ToList();
        Assert.Equal(["Splash", "Loading", "MainMenu", "CarSelection_KLO", GameplayScenes[mode - 1]], scenes.Select(s => s.Name));

        var events = trace.Where(e => Kind(e) == "event").Select(e => e.GetProperty("name").GetString()).ToList();
        // Every level announces its start; car transport has its own word for it.
        string[] played = [mode == 1 ? $"Level_Start_Mode_{name}_Level_0" : $"Start_Mode_{name}_Level_0"];
        Assert.Equal(["Start_Button", modeEvent, .. played], events);

        var settings = trace.Where(e => Kind(e) == "setting").ToList();
        Assert.Contains(settings, s => Key(s) == "Mode_Select" && s.GetProperty("value").GetInt32() == mode);
        Assert.Contains(settings, s => Key(s) == "Mode_" && s.GetProperty("value").GetString() == name);
        var pick = settings.Single(s => Key(s) == selectedKey);
        Assert.Equal(0, pick.GetProperty("value").GetInt32());
        // The level's scene loads five seconds after the pick.
        Assert.Equal(5.0, scenes[^1].T - pick.GetProperty("t").GetDouble(), 1);
    }

    [Fact]
    public void A_click_on_a_locked_mode_stops_the_script_with_the_line_that_failed()
    {
        using var run = new HostRun();
        var code = run.Run("--headless", "--seconds", "26", "--offline", "--input", run.WriteScript("23 click PlayButton", "24 click mode3"));
        Assert.Equal(3, code);
        Assert.Contains("mode3", run.StdErr + File.ReadAllText(Directory.GetFiles(Path.Combine(run.DataDir, "logs"))[0]), StringComparison.Ordinal);
    }

    private static string Kind(JsonElement e) => e.GetProperty("kind").GetString()!;
    private static string Key(JsonElement e) => e.GetProperty("key").GetString()!;
}
