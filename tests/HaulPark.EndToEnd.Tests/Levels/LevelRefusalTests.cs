/*
 * Puts broken text in the place of a shipped level with LevelLibrary.Substitute, then opens that
 * level and follows the game back to the mode's grid in CarSelection_KLO. The broken texts are
 * made from the shipped JSON by the string helpers, so that one thing is wrong in an otherwise
 * real file. The substitution has to be in place before the level scene loads, and its using keeps
 * it there until the run has been disposed. Most tests step an InProcessRun frame by frame and
 * read its collected errors; one goes through the command line and reads the trace. Level indexes
 * count from 0, while messages and file names count from 1, so index 7 is level 8 in
 * level-08.json.
 */
using HaulPark.Content;
using HaulPark.Game.Levels;
using HaulPark.Content.Scenes;
using HaulPark.EndToEnd.Tests.Host;
using HaulPark.Engine.Core;
using HaulPark.Engine.Device;
using HaulPark.Engine.Storage;
using HaulPark.Engine.Ui;
using HaulPark.Game.Menus;
using HaulPark.Game.State;
using HaulPark.Testing;

namespace HaulPark.EndToEnd.Tests.Levels;

/// <summary>
/// A level file that cannot be played is refused, whichever way the player comes to it: its grid
/// card says so and stays shut, and a level scene asked to open it goes back to the mode's grid with
/// the reason; the log names file, line and field, and the game never stops for it.
/// </summary>
public class LevelRefusalTests
{
    /// <summary>Files that once aborted the process or ran it out of memory, each with the field the refusal names.</summary>
    public static TheoryData<string, string, string> BadFiles()
    {
        // Four faults for each of the five modes and three more for parking make 23 rows: the
        // mode's folder, the broken text and the field that the log line must name.
        var data = new TheoryData<string, string, string>();
        foreach (var mode in new[] { "parking", "bikeparking", "offroad", "cartransport", "biketransport" })
        {
            // The refusal is expected to name the unknown key that was found, "begin", and not the
            // "start" that is now missing.
            data.Add(mode, Replace(mode, 7, "\"start\":", "\"begin\":"), "begin");
            // 1e30 is a well-formed JSON number, so the file still parses and the refusal has to
            // come from a check on the value.
            data.Add(mode, Obstacle(mode, 7, """{"kind": "block", "x": 0, "z": 0, "length": 1e30}"""), "obstacles[0].length");
            data.Add(mode, Zone(mode, 7, """{"kind": "cliff", "x": 0, "z": 0, "width": 1e30, "length": 4}"""), "failZones[0].width");
            data.Add(mode, Obstacle(mode, 7, "null"), "obstacles[0]");
        }
        // An item takes about 35 characters, so these files run to about 1.4 and 5.3 million. The
        // smaller is refused for its decor list, the larger as a whole file, before any field is
        // named.
        data.Add("parking", ManyDecor("parking", 7, 40_000), "decor");
        data.Add("parking", ManyDecor("parking", 7, 150_000), "(file)");
        // Cut after 500 characters, the JSON breaks off in the middle.
        data.Add("parking", Shipped("parking", 7)[..500], "");
        return data;
    }

    /// <summary>
    /// Reads the level as embedded in the content assembly, not through the library's substitutes.
    /// An unknown mode or index gives a null stream, on which StreamReader throws.
    /// </summary>
    private static string Shipped(string mode, int index)
    {
        using var s = typeof(LevelLibrary).Assembly.GetManifestResourceStream(LevelLibrary.ResourceName(mode, index))!;
        return new StreamReader(s).ReadToEnd();
    }

    private static string Replace(string mode, int index, string find, string with)
    {
        var text = Shipped(mode, index);
        // Without this check, a shipped file that no longer holds the text would be substituted
        // unchanged, and the test would run on a good level.
        Assert.Contains(find, text, StringComparison.Ordinal);
        return text.Replace(find, with, StringComparison.Ordinal);
    }

    /// <summary>
    /// Gives the level an obstacle list with this one item. A list already there is first renamed
    /// to obstaclesOld and dropped at the end, so the file never carries two "obstacles" keys. The
    /// new list goes in before the first "start":, which must be the top-level key; if there is
    /// none, Insert throws.
    /// </summary>
    private static string Obstacle(string mode, int index, string item)
    {
        var text = Shipped(mode, index);
        var at = text.IndexOf("\"start\":", StringComparison.Ordinal);
        var stripped = System.Text.RegularExpressions.Regex.Replace(text, "\"obstacles\"\\s*:\\s*\\[", "\"obstaclesOld\": [");
        var withList = stripped.Insert(stripped.IndexOf("\"start\":", StringComparison.Ordinal), $"\"obstacles\": [{item}],\n  ");
        return text.Contains("\"obstacles\"", StringComparison.Ordinal) ? Drop(withList, "obstaclesOld") : withList;
    }

    /// <summary>
    /// Drops any existing failZones first and then inserts the new list before "start":. Drop
    /// writes the keys back as "name": value, so the search text still matches.
    /// </summary>
    private static string Zone(string mode, int index, string item)
    {
        var text = Shipped(mode, index);
        var stripped = Drop(text, "failZones");
        return stripped.Insert(stripped.IndexOf("\"start\":", StringComparison.Ordinal), $"\"failZones\": [{item}],\n  ");
    }

    private static string ManyDecor(string mode, int index, int count)
    {
        var text = Drop(Shipped(mode, index), "decor");
        // The remainders keep the coordinates small (x 0 to 39, z 0 to 36), so the number of items
        // is what is wrong, not their values. The 1,480 different positions repeat.
        var items = string.Join(",\n", Enumerable.Range(0, count).Select(i => $"{{\"kind\": \"tree\", \"x\": {i % 40}, \"z\": {i % 37}}}"));
        return text.Insert(text.IndexOf("\"start\":", StringComparison.Ordinal), $"\"decor\": [{items}],\n  ");
    }

    /// <summary>The file without one top-level list (so a test can put its own in).</summary>
    private static string Drop(string text, string list)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(text);
        // GetRawText copies a value as it was written, so 1e30 or null comes through unchanged.
        // The query is lazy and reads from the document, so it has to be joined before the
        // document is disposed on return.
        var kept = doc.RootElement.EnumerateObject().Where(p => p.Name != list).Select(p => $"\"{p.Name}\": {p.Value.GetRawText()}");
        return "{\n  " + string.Join(",\n  ", kept) + "\n}\n";
    }

    private static GameMode ModeOf(string files) => Modes.ByFolder(files)!;

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_level_scene_with_a_bad_file_goes_back_to_the_grid_with_the_reason(string files, string text, string field)
    {
        var mode = ModeOf(files);
        using var _ = LevelLibrary.Substitute(files, 7, text);
        using var run = new InProcessRun();
        // Selected and progress are both set to 7, so the level is the one asked for and is not
        // held back by missing progress.
        run.Store.SetInt(mode.SelectedLevelKey, 7);
        run.Store.SetInt(mode.ProgressKey, 7);
        run.Rt.Scenes.LoadNow(mode.GameplayScene);
        run.FramesUntil(() => run.Rt.Scenes.ActiveScene.Name == SceneNames.CarSelection_KLO);
        run.Frames(3);

        var file = $"Levels/{files}/level-08.json:";
        // Single also proves that the refusal is logged once, not again when the grid opens.
        var line = Assert.Single(run.Errors);
        Assert.Contains($"level 8 cannot be played: {file}", line, StringComparison.Ordinal);
        // The path already ends in a colon, so the line number comes next, as in
        // "Levels/parking/level-08.json:12: begin".
        Assert.Matches($@"{file}\d+: {System.Text.RegularExpressions.Regex.Escape(field)}", line);
        Assert.True(run.Object(SelectionScene.GridName(mode.Number)).ActiveInHierarchy, "the mode's grid is open");
        var notice = run.Object("LevelRefused");
        Assert.True(notice.ActiveInHierarchy);
        var texts = notice.GetComponentsInChildren<Text>().Select(t => t.Value).ToList();
        Assert.Contains("LEVEL 8 CANNOT BE PLAYED", texts);
        Assert.Contains(texts, t => t.StartsWith(file, StringComparison.Ordinal));
        Assert.Equal(mode.Number, run.Store.GetInt(Keys.Mode_Select));
    }

    [Theory]
    [InlineData("parking")]
    [InlineData("offroad")]
    public void A_bad_levels_card_says_it_cannot_be_played_and_a_pick_loads_nothing(string files)
    {
        var mode = ModeOf(files);
        using var _ = LevelLibrary.Substitute(files, 1, Replace(files, 1, "\"target\":", "\"goal\":"));
        using var run = new InProcessRun();
        // With progress at 1 the second card would be open, so a shut card is due to the bad file.
        run.Store.SetInt(mode.ProgressKey, 1);
        run.Store.SetInt(Keys.Mode_Select, mode.Number);
        // Through the level scene first, which lands on the grid; then the card, seen there.
        run.Store.SetInt(mode.SelectedLevelKey, 1);
        run.Rt.Scenes.LoadNow(mode.GameplayScene);
        run.FramesUntil(() => run.Rt.Scenes.ActiveScene.Name == SceneNames.CarSelection_KLO);
        var grid = run.Object(SelectionScene.GridName(mode.Number)).GetComponent<LevelGrid>()!;
        var card = grid.Slides[1];
        // The mark may come some frames after the grid is up, so this waits for it with a limit of
        // 300.
        run.FramesUntil(() => card.Transform.Find("Refused")!.GameObject.ActiveSelf, 300);
        Assert.False(card.GetComponent<Button>()!.Interactable);
        // The first level's file is untouched: its card has to stay open, which shows that the
        // refusal is for one card and not for the whole grid.
        Assert.True(grid.Slides[0].GetComponent<Button>()!.Interactable);
        Assert.False(grid.Slides[0].Transform.Find("Refused")!.GameObject.ActiveSelf);

        // A pick that gets through anyway (a key before the card was drawn) is told, and nothing loads.
        run.Errors.Clear();
        card.GetComponent<Button>()!.OnClick.Invoke();
        // Seven seconds of frames, to give a load that was wrongly started time to show.
        run.Frames(60 * 7);
        Assert.Equal(SceneNames.CarSelection_KLO, run.Rt.Scenes.ActiveScene.Name);
        Assert.Contains("level 2 cannot be played: Levels/", Assert.Single(run.Errors), StringComparison.Ordinal);
        Assert.False(run.Object("Loading").ActiveSelf);
    }

    [Fact]
    public void The_game_started_on_a_bad_level_goes_on_to_the_grid_and_exits_0()
    {
        using var _ = LevelLibrary.Substitute("parking", 7, Obstacle("parking", 7, """{"kind": "block", "x": 0, "z": 0, "length": 1e30}"""));
        using var run = new HostRun();
        Assert.Equal(0, run.Run("--headless", "--seconds", "3", "--scene", "GPParking_KLO", "--set", "SelectedLevelIndexParking=7",
            "--trace", run.TracePath));
        var trace = run.Trace();
        var scenes = trace.Where(e => e.GetProperty("kind").GetString() == "scene").Select(e => e.GetProperty("name").GetString()).ToList();
        // The exact list also rules out a loop back into the bad level.
        Assert.Equal(["GPParking_KLO", "CarSelection_KLO"], scenes);
        var logs = trace.Where(e => e.GetProperty("kind").GetString() == "log").Select(e => e.GetProperty("text").GetString()!).ToList();
        Assert.Contains(logs, l => l.StartsWith("Car parking level 8 cannot be played: Levels/parking/level-08.json:", StringComparison.Ordinal));
        // " failed: " is the wording logged when a scene builder throws, so its absence shows that
        // the file was refused without an exception.
        Assert.DoesNotContain(logs, l => l.Contains(" failed: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_level_scene_whose_builder_fails_goes_back_to_the_grid_too()
    {
        using var run = new InProcessRun(register: false);
        // Faults normally throw out of the run; here the builder's exception has to be caught and
        // logged so that the way back to the grid can be followed.
        run.Rt.RethrowScriptErrors = false;
        foreach (var (name, build) in GameContent.BuildList)
            run.Rt.Scenes.Register(name, name == SceneNames.GPBikeParking_KLO ? _ => throw new InvalidOperationException("no bike") : build);
        GameContent.LeaveFailedScenes(run.Rt.Scenes);
        run.Store.SetInt(Modes.BikeParking.SelectedLevelKey, 4);
        run.Rt.Scenes.LoadNow(SceneNames.GPBikeParking_KLO);
        run.FramesUntil(() => run.Rt.Scenes.ActiveScene.Name == SceneNames.CarSelection_KLO);
        run.Frames(2);
        // The order matters: first the builder's failure, then the refusal of the level, where
        // index 4 reads as level 5.
        Assert.Equal(["Building scene GPBikeParking_KLO failed: InvalidOperationException: no bike",
            "Bike parking level 5 cannot be played: the level could not be built (InvalidOperationException: no bike)"], run.Errors);
        Assert.True(run.Object(SelectionScene.GridName(Modes.BikeParking.Number)).ActiveInHierarchy);
        // Two error lines are logged, but only the exception counts as a script error.
        Assert.Equal(1, run.Rt.ScriptErrorCount);
    }

    /// <summary>The real build list in a headless loop over a memory store; faults throw, as in every test.</summary>
    private sealed class InProcessRun : GameHost
    {
        /// <summary>
        /// Keeps only Error lines, so other log levels do not upset the checks for a single line.
        /// The sink is added after the base constructor, so errors logged while the host is being
        /// built are not collected. With register false no scenes are registered, and the test has
        /// to do it before loading one.
        /// </summary>
        public InProcessRun(bool register = true) : base(new GameHostOptions { BuildList = register ? GameContent.Register : null })
            => Rt.AddLogSink((level, text) => { if (level == LogLevel.Error) Errors.Add(text); });

        public List<string> Errors { get; } = [];
    }
}
