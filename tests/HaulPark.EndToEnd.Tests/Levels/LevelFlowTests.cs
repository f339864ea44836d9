using System.Text.Json;
using HaulPark.EndToEnd.Tests.Host;

namespace HaulPark.EndToEnd.Tests.Levels;

/// <summary>
/// A player's road through each parking-type mode, scripted: pick the mode, pick level 1 in its
/// grid, close the first level's instructions, let the autopilot park and take the next level from
/// the complete panel, as it does for a player who leaves it on, and level 2 opens.
/// </summary>
public class LevelFlowTests
{
    [Theory]
    // The later modes open with progress in the ones before them; --set gives that progress.
    [InlineData("mode3", null, "UnlockedLevelsBike=20", "GPParking_KLO", "CarParking", "UnlockedLevelsParking", 45)]
    [InlineData("mode4", null, "UnlockedLevelsParking=50", "GPBikeParking_KLO", "BikeParking", "UnlockedLevelsBikeParking", 50)]
    [InlineData("mode5", "FOREST", "UnlockedLevelsBikeParking=50", "Offroad_GP_KLO", "Offroad", "UnlockedLevels_Offroad", 75)]
    public void Grid_level_one_autopilot_complete_panel_next_and_level_two_opens(string modeCard, string? world, string progress,
        string scene, string modeName, string unlockKey, int nextAt)
    {
        using var run = new HostRun();
        var shift = world is null ? 0 : 2;
        var lines = new List<string> { $"1 click {modeCard}" };
        if (world is not null) lines.Add($"3 click {world}");
        lines.AddRange([
            $"{3 + shift} click Level1",
            $"{11 + shift} click OkButton",
            $"{11.2 + shift} autopilot on",
        ]);
        var script = run.WriteScript([.. lines]);
        Assert.Equal(0, run.Run("--headless", "--seconds", $"{nextAt + 3}", "--scene", "CarSelection_KLO", "--set", progress,
            "--input", script, "--trace", run.TracePath));

        var trace = run.Trace();
        int At(Func<JsonElement, bool> match, int from = 0)
        {
            var i = trace.FindIndex(from, e => match(e));
            Assert.True(i >= 0, $"trace lacks an entry after line {from}:\n{string.Join("\n", trace.Skip(from).Take(80))}");
            return i;
        }
        bool Kind(JsonElement e, string kind) => e.GetProperty("kind").GetString() == kind;
        bool Event(JsonElement e, string name) => Kind(e, "event") && e.GetProperty("name").GetString() == name;

        var firstLoad = At(e => Kind(e, "scene") && e.GetProperty("name").GetString() == scene);
        var start = At(e => Event(e, $"Start_Mode_{modeName}_Level_0"), firstLoad);
        var unlock = At(e => Kind(e, "setting") && e.GetProperty("key").GetString() == unlockKey && e.GetProperty("value").GetInt32() == 1, start);
        var success = At(e => Event(e, $"Success_Level_Mode_{modeName}_Level_0"), start);
        var next = At(e => Event(e, $"Next_Level_Mode_{modeName}_Level_0"), Math.Max(success, unlock));
        var secondLoad = At(e => Kind(e, "scene") && e.GetProperty("name").GetString() == scene, next);
        At(e => Event(e, $"Start_Mode_{modeName}_Level_1"), secondLoad);
    }
}
