/*
 * Checks the traces that analytics events and the start of the services core leave: JSON lines on
 * disk, entries in the rig's trace and recent list, and log lines. Apart from the quoting test, a
 * test builds an AdsRig, acts through static calls or through components that its menu callback
 * puts into the "Menu" scene, and then reads the rig back. The rig has to exist before the static
 * logger is called, and the scene has to be loaded before its components can be used. The start-up
 * tests also run frames, because the core finishes its work over time.
 */
using System.Text.Json;
using HaulPark.Engine.Core;
using HaulPark.Engine.Sdk.Analytics;
using HaulPark.Engine.Sdk.Services;
using HaulPark.Engine.Storage;
using HaulPark.Game.Analytics;
using HaulPark.Game.Tests.Ads;
using HaulPark.Game.Tests.State;

namespace HaulPark.Game.Tests.Analytics;

/// <summary>
/// GAnalytics.Instance and Settings are static, and xUnit does not run the tests of one collection
/// in parallel, so membership keeps these tests from changing that state under one another.
/// </summary>
[Collection(ClassWideCollection.Name)]
public sealed class AnalyticsTests
{
    /// <summary>
    /// Parses line by line, so a record that a raw line break had split would fail here or change
    /// the count. Clone detaches the element from its JsonDocument, which is not kept.
    /// </summary>
    private static List<JsonElement> EventLines(AdsRig rig)
        => File.ReadAllLines(Path.Combine(rig.DataDir, AnalyticsService.FileName))
            .Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    /// <summary>
    /// The names cover an empty string, characters JSON must escape, control characters including
    /// line breaks, and text outside ASCII with surrogate pairs. They have to come back from the
    /// parser exactly as they went in.
    /// </summary>
    [Theory]
    [InlineData("Start_Mode__Level_0")]
    [InlineData("")]
    [InlineData("say \"park\" \\ now")]
    [InlineData("two\nlines\tand\r\u0001control")]
    [InlineData("Übergabe ÇŞĞ 駐車 🚚🏍")]
    public void Every_event_is_one_json_line_with_its_name_unchanged_the_time_and_the_session(string name)
    {
        using var rig = new AdsRig();

        CustomAnalytics.AnalyticsLog(name);
        CustomAnalytics.AnalyticsLog("Start_Button");

        var lines = EventLines(rig);
        Assert.Equal(2, lines.Count);
        Assert.Equal(name, lines[0].GetProperty("name").GetString());
        // No frame runs before the calls, so this is the time at which the rig's clock starts,
        // written with milliseconds and without a zone.
        Assert.Equal("2025-06-01T10:00:00.000", lines[0].GetProperty("time").GetString());
        Assert.Equal(rig.Analytics.SessionId, lines[0].GetProperty("session").GetString());
        Assert.Equal(lines[0].GetProperty("session").GetString(), lines[1].GetProperty("session").GetString());
        // The trace has to hold the same events in call order, with the name as the first field.
        Assert.Equal([name, "Start_Button"], rig.Trace.Where(t => t.Kind == "event").Select(t => (string)t.Fields[0].Value!));
    }

    [Fact]
    public void A_name_with_a_broken_surrogate_is_still_valid_json_and_keeps_the_character_as_an_escape()
    {
        using var rig = new AdsRig();

        // A high surrogate without its low half has no UTF-8 form, so it can only reach the file
        // as an escape. The raw text is compared below because GetString cannot decode a lone
        // surrogate.
        CustomAnalytics.AnalyticsLog("half\ud83d");

        var line = File.ReadAllLines(Path.Combine(rig.DataDir, AnalyticsService.FileName)).Single();
        using var doc = JsonDocument.Parse(line);
        Assert.Equal("\"half\\ud83d\"", doc.RootElement.GetProperty("name").GetRawText());
    }

    /// <summary>
    /// The expected text includes the surrounding quotes, and its doubled backslashes stand for a
    /// literal escape of six characters. U+2028 is legal unescaped in JSON, but some readers take
    /// it for a line end.
    /// </summary>
    [Theory]
    [InlineData("first half\u0000second", "\"first half\\u0000second\"")]
    [InlineData("\u2028", "\"\\u2028\"")]
    public void Characters_that_break_readers_are_escaped(string name, string json)
        => Assert.Equal(json, JsonText.Quote(name));

    [Fact]
    public void Level_event_names_use_the_stored_mode_name_and_read_with_two_underscores_when_it_was_never_chosen()
    {
        // In a fresh rig no mode name is stored, so the prefix "Start_Mode_" is followed directly
        // by "_Level_0", which gives the double underscore.
        using var rig = new AdsRig();
        Assert.Equal("Start_Mode__Level_0", CustomAnalytics.LevelEventName("Start_Mode_", 0));
        Settings.SetString("Mode_", "Parking");
        Assert.Equal("Success_Level_Mode_Parking_Level_7", CustomAnalytics.LevelEventName("Success_Level_Mode_", 7));
    }

    /// <summary>
    /// Pairs a call with the exact name it has to send. In the two "LC_" cases the third argument
    /// does not appear in the name, and the last one picks the ending.
    /// </summary>
    public static TheoryData<string, Action<GAnalytics>> GAnalyticsCases => new()
    {
        { "Anything goes", g => g.LogEvent("Anything goes") },
        { "OpenGarage", g => g.OpenGarageEventLog() },
        { "LevelStarted_GameMode_Parking12", g => g.MissionOrLevelStartedEventLog(12, "Parking") },
        { "LC_Offroad3_MS__Successfull", g => g.MissionOrLevelCompletedEventLog("Offroad", 3, 900, true) },
        { "LC_Offroad3_MS__Failed", g => g.MissionOrLevelCompletedEventLog("Offroad", 3, 0, false) },
        { "GamePaused", g => g.PauseEventLog() },
        { "BackToMenuFromMission", g => g.BackToMenuFromMissionResultEventLog() },
        { "NextMissionFromGameOver", g => g.NextFromMissionResultEventLog() },
    };

    [Theory]
    [MemberData(nameof(GAnalyticsCases))]
    public void The_bindable_event_operations_send_their_fixed_names(string expected, Action<GAnalytics> call)
    {
        using var rig = new AdsRig(menu: _ => new GameObject("Analytics").AddComponent<GAnalytics>());
        rig.Rt.Scenes.LoadNow("Menu");

        call(GAnalytics.Instance!);

        // Comparing the whole list also shows that loading the scene with the component sends no
        // event of its own.
        Assert.Equal([expected], rig.Analytics.Recent);
    }

    [Fact]
    public void The_first_analytics_component_stays_the_instance_and_later_ones_survive_loads_too()
    {
        using var rig = new AdsRig(menu: _ => new GameObject("Analytics").AddComponent<GAnalytics>());
        rig.Rt.Scenes.LoadNow("Menu");
        var first = GAnalytics.Instance;

        // The second load runs the callback again and adds another component. A count of 2 means
        // the first one outlived the change of scene.
        rig.Rt.Scenes.LoadNow("Menu");

        Assert.Same(first, GAnalytics.Instance);
        Assert.Equal(2, EngineObject.FindObjectsOfType<GAnalytics>().Count);
    }

    [Theory]
    [InlineData(true, true, true, new[] { "In_MainMenu", "Open_Car_Selection", "Open_Mode_Selection" })]
    [InlineData(false, true, false, new[] { "Open_Car_Selection" })]
    [InlineData(false, false, false, new string[0])]
    public void A_screen_writes_which_screen_opened_as_log_lines_and_sends_no_event(bool main, bool car, bool mode, string[] lines)
    {
        // The flags are set inside the callback, before the first frame runs, so the component
        // finds them in place when it writes its lines.
        using var rig = new AdsRig(menu: _ =>
        {
            var calls = new GameObject("Screen").AddComponent<AnalyticsCalls>();
            calls.InMainMenu = main;
            calls.InCarSelection = car;
            calls.ModeSelection = mode;
        });
        rig.Rt.Scenes.LoadNow("Menu");

        rig.Frames(1);

        Assert.Equal(lines, rig.LogLines.Select(l => l.Text));
        Assert.Empty(rig.Analytics.Recent);
    }

    [Fact]
    public void The_services_core_starts_once_for_its_environment_without_holding_up_the_frames()
    {
        // Two components ask for the same environment, yet the core may start only once and log
        // only one success.
        using var rig = new AdsRig(menu: _ =>
        {
            new GameObject("Services").AddComponent<InitializeGameServices>().environment = "staging";
            new GameObject("Services again").AddComponent<InitializeGameServices>().environment = "staging";
        });
        rig.Rt.Scenes.LoadNow("Menu");

        rig.Frames(1);
        // After one frame the core is still busy, which shows that the frame did not wait for it.
        Assert.Equal(ServicesState.Initializing, rig.Core.State);
        rig.Seconds(1);

        Assert.Equal(ServicesState.Initialized, rig.Core.State);
        Assert.Equal(1, rig.Core.StartCount);
        Assert.Equal(1, rig.Count("Services core initialised for environment \"staging\""));
    }

    /// <summary>
    /// Covers two ways to fail: an exception queued in the core under a valid name, and a name that
    /// is itself rejected with an ArgumentException.
    /// </summary>
    [Theory]
    [InlineData("production", true)]
    [InlineData("bad name; rm -rf", false)]
    public void A_services_core_start_up_that_fails_writes_one_error_line_and_nothing_else(string environment, bool scriptedFailure)
    {
        using var rig = new AdsRig(menu: _ => new GameObject("Services").AddComponent<InitializeGameServices>().environment = environment);
        // The failure has to be queued before the load, since the component may start the core as
        // soon as the scene is there.
        if (scriptedFailure) rig.Core.FailNext(new InvalidOperationException("services unreachable"));
        rig.Rt.Scenes.LoadNow("Menu");

        rig.Seconds(1);

        var error = Assert.Single(rig.LogLines, l => l.Level == LogLevel.Error);
        Assert.StartsWith("InitializeGameServices Error: " + (scriptedFailure ? "System.InvalidOperationException: services unreachable" : "System.ArgumentException"),
            error.Text, StringComparison.Ordinal);
        Assert.NotEqual(ServicesState.Initialized, rig.Core.State);
    }
}
