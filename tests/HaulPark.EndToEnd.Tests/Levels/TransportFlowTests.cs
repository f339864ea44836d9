using System.Text.Json;
using HaulPark.EndToEnd.Tests.Host;

namespace HaulPark.EndToEnd.Tests.Levels;

/// <summary>
/// A player's road through each transport mode, scripted: pick the mode, pick level 1 in its grid,
/// close the instructions, let the autopilot drive both vehicles of the level onto the carrier and
/// take the next level from the complete panel; level 2 opens. The trace shows the start, both
/// parks, the success and next events and the progress key moving on.
/// </summary>
public class TransportFlowTests
{
    [Theory]
    [InlineData("mode1", "GPCarTransport_KLO", "CarTransport", "Level_Start_Mode_", "UnlockedLevels", 70)]
    [InlineData("mode2", "GPBikeTransport_KLO", "BikeTransport", "Start_Mode_", "UnlockedLevelsBike", 75)]
    public void Grid_level_one_autopilot_loads_both_vehicles_complete_panel_next_and_level_two_opens(string modeCard, string scene, string modeName,
        string startEvent, string unlockKey, int seconds)
    {
        using var run = new HostRun();
        var script = run.WriteScript($"1 click {modeCard}", "3 click Level1", "11 click OkButton", "11.2 autopilot on");
        Assert.Equal(0, run.Run("--headless", "--seconds", $"{seconds}", "--scene", "CarSelection_KLO", "--input", script, "--trace", run.TracePath));

        var trace = run.Trace();
        int At(Func<JsonElement, bool> match, int from = 0)
        {
            var i = trace.FindIndex(from, e => match(e));
            Assert.True(i >= 0, $"trace lacks an entry after line {from}:\n{string.Join("\n", trace.Skip(from).Take(80))}");
            return i;
        }
        bool Kind(JsonElement e, string kind) => e.GetProperty("kind").GetString() == kind;
        bool Event(JsonElement e, string name) => Kind(e, "event") && e.GetProperty("name").GetString() == name;
        bool Line(JsonElement e, string text) => Kind(e, "log") && e.GetProperty("text").GetString() == text;

        var firstLoad = At(e => Kind(e, "scene") && e.GetProperty("name").GetString() == scene);
        var start = At(e => Event(e, $"{startEvent}{modeName}_Level_0"), firstLoad);
        var firstPark = At(e => Line(e, "count= 1"), start);
        var secondPark = At(e => Line(e, "count= 2"), firstPark);
        var unlock = At(e => Kind(e, "setting") && e.GetProperty("key").GetString() == unlockKey && e.GetProperty("value").GetInt32() == 1, firstPark);
        var success = At(e => Event(e, $"Success_Level_Mode_{modeName}_Level_0"), secondPark);
        var next = At(e => Event(e, $"Next_Level_Mode_{modeName}_Level_0"), Math.Max(success, unlock));
        var secondLoad = At(e => Kind(e, "scene") && e.GetProperty("name").GetString() == scene, next);
        At(e => Event(e, $"{startEvent}{modeName}_Level_1"), secondLoad);
    }
}
