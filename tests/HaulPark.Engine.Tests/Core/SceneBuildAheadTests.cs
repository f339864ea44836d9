using HaulPark.Engine.Core;
using HaulPark.Engine.Storage;

namespace HaulPark.Engine.Tests.Core;

/// <summary>
/// Scenes built ahead of their switch, a slice a frame: the player's scene runs on meanwhile, the
/// new scene wakes only at its switch and in the order a build at the switch gives, and what
/// changed in between (a setting, another scene asked for) is never shown stale.
/// </summary>
public class SceneBuildAheadTests
{
    /// <summary>A slice ends at every checkpoint: the most a builder can be cut up.</summary>
    private sealed class EveryCheckpoint : IBuildPacer
    {
        public int Slices;
        public void BeginSlice() => Slices++;
        public bool SliceSpent => true;
    }

    /// <summary>A level of three pieces with a checkpoint after each, the way the game's builders stop.</summary>
    private static void Level(Scene scene, List<string> built)
    {
        foreach (var piece in new[] { "Ground", "Props", "Vehicle" })
        {
            var p = Game.Probe(piece);
            p.OnAwake = _ => Assert.True(Runtime.Current.Scenes.ActiveScene == scene, $"{piece} woke before its scene was active");
            built.Add(piece);
            SceneBuild.Checkpoint();
        }
    }

    private static (Game Game, EveryCheckpoint Pacer, List<string> Built) Menu_and_level(bool paced)
    {
        var game = new Game();
        var built = new List<string>();
        var pacer = new EveryCheckpoint();
        game.Scene("Menu", _ => Game.Probe("Menu")).Scene("Level", s => Level(s, built));
        if (paced) game.Scenes.Pacer = pacer;
        game.Scenes.LoadNow("Menu");
        return (game, pacer, built);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_level_built_ahead_wakes_at_its_switch_in_the_order_of_a_build_there(bool paced)
    {
        var (game, _, built) = Menu_and_level(paced);
        using var owner = game;
        game.Run();
        game.Journal.Clear();

        game.Scenes.Prepare("Level");
        game.Run(5);
        // Built (or, without a pacer, not yet), but nothing of it woke, drew or ran.
        Assert.Equal(paced ? ["Ground", "Props", "Vehicle"] : [], built);
        Assert.Equal(paced, game.Scenes.PreparedSceneReady);
        Assert.Equal("Menu", game.Scenes.ActiveScene.Name);
        Assert.DoesNotContain(game.Journal.Lines, l => !l.StartsWith("Menu.", StringComparison.Ordinal));

        game.Scenes.LoadScene("Level");
        game.Run();
        Assert.Equal(["Ground", "Props", "Vehicle"], built);
        Assert.Equal("Level", game.Scenes.ActiveScene.Name);
        var j = game.Journal;
        Assert.Equal(["Ground.Awake", "Props.Awake", "Vehicle.Awake"], j.Of("Awake"));
        Assert.True(j.IndexOf("Menu.OnDestroy") < j.IndexOf("Ground.Awake"));
        Assert.Empty(j.Of("Start"));
        game.Run();
        Assert.Equal(["Ground.Start", "Props.Start", "Vehicle.Start"], j.Of("Start"));
        Assert.Null(game.Scenes.PreparedScene);
    }

    [Fact]
    public void A_level_built_ahead_takes_one_slice_a_frame_and_the_switch_builds_what_is_left()
    {
        var (game, pacer, built) = Menu_and_level(paced: true);
        using var owner = game;
        game.Journal.Clear();
        game.Scenes.Prepare("Level");
        game.Run();
        Assert.Equal(["Ground"], built);
        Assert.Equal(1, pacer.Slices);

        // The switch comes before the build is through: the rest is built at once.
        game.Scenes.LoadScene("Level");
        game.Run();
        Assert.Equal(["Ground", "Props", "Vehicle"], built);
        Assert.Equal(["Ground.Awake", "Props.Awake", "Vehicle.Awake"], game.Journal.Of("Awake"));
        Assert.Equal(3, game.Scenes.ActiveScene.RootObjects.Count);
    }

    [Fact]
    public void A_setting_written_during_the_wait_builds_the_level_afresh_at_its_switch()
    {
        var game = new Game();
        using var owner = game;
        var builds = new List<int>();
        game.Scene("Menu", _ => Game.Probe("Menu"))
            .Scene("Level", _ =>
            {
                builds.Add(Settings.GetInt("SelectedLevel"));
                // The builder's own writes are part of its build.
                Settings.SetInt("LevelsBuilt", builds.Count);
                SceneBuild.Checkpoint();
                Game.Probe($"Level{Settings.GetInt("SelectedLevel")}");
            });
        game.Scenes.Pacer = new EveryCheckpoint();
        game.Scenes.LoadNow("Menu");
        Settings.SetInt("SelectedLevel", 3);
        game.Scenes.Prepare("Level");
        game.Run(3);
        Assert.True(game.Scenes.PreparedSceneReady);

        Settings.SetInt("SelectedLevel", 4);
        Assert.False(game.Scenes.PreparedSceneReady);
        var lines = new List<string>();
        using var sink = game.Rt.AddLogSink((_, t) => lines.Add(t));
        game.Scenes.LoadScene("Level");
        game.Run();
        Assert.Contains("Scene Level is built at its switch after all: a setting changed while it was built ahead", lines);

        Assert.Equal([3, 4], builds);
        Assert.Equal(["Level4"], game.Scenes.ActiveScene.RootObjects.Select(o => o.Name));
        Assert.Equal(["Level4.Awake"], game.Journal.Of("Awake").Where(l => l.StartsWith("Level", StringComparison.Ordinal)));
    }

    [Fact]
    public void Only_a_write_of_a_setting_the_builder_has_read_makes_the_build_stale()
    {
        var game = new Game();
        using var owner = game;
        var builds = 0;
        game.Scene("Menu", _ => Game.Probe("Menu"))
            .Scene("Level", _ =>
            {
                builds++;
                Game.Probe($"Level{Settings.GetInt("SelectedLevel")}");
                SceneBuild.Checkpoint();
                Game.Probe($"Sky{Settings.GetInt("Sky")}");
            });
        game.Scenes.Pacer = new EveryCheckpoint();
        game.Scenes.LoadNow("Menu");
        Settings.SetInt("SelectedLevel", 3);
        game.Scenes.Prepare("Level");
        game.Run();
        // Half built: the level's index is read, its sky not yet.
        Assert.False(game.Scenes.PreparedSceneReady);
        Settings.SetInt("AdsShown", 1);
        Settings.SetInt("Sky", 2);
        game.Run(2);
        Assert.True(game.Scenes.PreparedSceneReady, "a write of a key the builder had not read threw the build away");

        Settings.SetInt("AdsShown", 2);
        Assert.True(game.Scenes.PreparedSceneReady);
        Settings.SetInt("Sky", 1);
        Assert.False(game.Scenes.PreparedSceneReady);
        game.Scenes.LoadScene("Level");
        game.Run();
        Assert.Equal(2, builds);
        Assert.Equal(["Level3", "Sky1"], game.Scenes.ActiveScene.RootObjects.Select(o => o.Name));
    }

    /// <summary>
    /// The complete panel's case: the level being played is 3, and the next button will write 4
    /// and then switch. The next level is built ahead reading 4, while the store still holds 3.
    /// </summary>
    public static TheoryData<int?, bool, int[], string> NextLevelCases => new()
    {
        // What is written before the switch; whether the level's sky changes meanwhile; the
        // indexes the builder read, in order; the level the player gets.
        { 4, false, [4], "Level4" },
        // Another index than the one it was built for (or none, the level again): built afresh.
        { 5, false, [4, 5], "Level5" },
        { null, false, [4, 3], "Level3" },
        // The index it was built for, but a setting it read changed on the way.
        { 4, true, [4, 4], "Level4" },
    };

    /// <summary>A level scene of two pieces, its index and its sky read from the store, level 3 in play; the indexes each build read.</summary>
    private static (Game Game, List<int> Builds) Playing_level_3()
    {
        var game = new Game();
        var builds = new List<int>();
        game.Scene("Level", _ =>
        {
            var index = Settings.GetInt("SelectedLevel");
            builds.Add(index);
            Game.Probe($"Level{index}");
            SceneBuild.Checkpoint();
            Game.Probe($"Sky{Settings.GetInt("Sky")}");
        });
        game.Scenes.Pacer = new EveryCheckpoint();
        Settings.SetInt("SelectedLevel", 3);
        game.Scenes.LoadNow("Level");
        game.Run();
        builds.Clear();
        return (game, builds);
    }

    [Theory]
    [MemberData(nameof(NextLevelCases))]
    public void A_level_built_ahead_for_the_index_its_switch_writes_is_kept_only_if_that_index_is_written(int? written, bool skyChanges, int[] reads, string level)
    {
        var (game, builds) = Playing_level_3();
        using var owner = game;
        game.Scenes.Prepare("Level", new Dictionary<string, object> { ["SelectedLevel"] = 4 });
        game.Run(3);
        Assert.True(game.Scenes.PreparedSceneReady);
        // The store is not touched by the assumption, and the level in play is the one stored.
        Assert.Equal(3, Settings.GetInt("SelectedLevel"));
        Assert.Equal("Level3", game.Scenes.ActiveScene.RootObjects[0].Name);
        // The same build asked for again is the same build.
        game.Scenes.Prepare("Level", new Dictionary<string, object> { ["SelectedLevel"] = 4 });
        game.Run();

        if (skyChanges) Settings.SetInt("Sky", 2);
        if (written is { } w) Settings.SetInt("SelectedLevel", w);
        var lines = new List<string>();
        using var sink = game.Rt.AddLogSink((_, t) => lines.Add(t));
        game.Scenes.LoadScene("Level");
        game.Run();

        Assert.Equal(reads, builds);
        Assert.Equal([level, skyChanges ? "Sky2" : "Sky0"], game.Scenes.ActiveScene.RootObjects.Select(o => o.Name));
        Assert.Equal([$"{level}.Awake", skyChanges ? "Sky2.Awake" : "Sky0.Awake"], game.Journal.Of("Awake").TakeLast(2));
        if (reads.Length == 2 && !skyChanges)
            Assert.Contains("Scene Level is built at its switch after all: it was built ahead for settings the store does not hold", lines);
    }

    [Fact]
    public void A_restart_does_not_take_the_next_level_built_ahead_and_builds_its_own_behind_the_level()
    {
        var (game, builds) = Playing_level_3();
        using var owner = game;
        game.Scenes.Prepare("Level", new Dictionary<string, object> { ["SelectedLevel"] = 4 });
        game.Run(3);

        var op = game.Scenes.LoadSceneAsync("Level")!;
        Assert.Null(game.Scenes.PreparedScene);
        game.RunUntil(() => op.IsDone, limit: SceneManager.MaxAsyncWaitFrames);

        Assert.Equal([4, 3], builds);
        Assert.Equal(["Level3", "Sky0"], game.Scenes.ActiveScene.RootObjects.Select(o => o.Name));
    }

    [Fact]
    public void Another_scene_asked_for_calls_the_build_off_and_what_it_made_never_wakes()
    {
        var (game, _, built) = Menu_and_level(paced: true);
        using var owner = game;
        game.Scene("Garage", _ => Game.Probe("Garage"));
        game.Scenes.Prepare("Level");
        game.Run();
        var ground = game.Scenes.PreparedScene!.RootObjects[0];

        game.Scenes.LoadScene("Garage");
        game.Run(2);

        Assert.Equal(["Ground"], built);
        Assert.False(ground);
        Assert.Equal("Garage", game.Scenes.ActiveScene.Name);
        Assert.Null(game.Scenes.PreparedScene);
        Assert.DoesNotContain(game.Journal.Lines, l => l.StartsWith("Ground.", StringComparison.Ordinal));
    }

    [Fact]
    public void An_asynchronous_load_builds_behind_the_old_scene_and_switches_once_whole()
    {
        var game = new Game();
        using var owner = game;
        var pieces = 0;
        game.Scene("Menu", _ => Game.Probe("Menu"))
            .Scene("Garage", _ =>
            {
                // More pieces than the load's frames: the switch waits for the last.
                for (var i = 0; i < SceneManager.AsyncLoadFrames + 3; i++)
                {
                    Game.Probe($"Piece{i}");
                    pieces++;
                    SceneBuild.Checkpoint();
                }
            });
        game.Scenes.Pacer = new EveryCheckpoint();
        game.Scenes.LoadNow("Menu");
        var op = game.Scenes.LoadSceneAsync("Garage")!;

        game.Run(SceneManager.AsyncLoadFrames + 2);
        Assert.Equal("Menu", game.Scenes.ActiveScene.Name);
        Assert.InRange(op.Progress, 0.5f, 0.89f);
        Assert.False(op.IsDone);

        game.RunUntil(() => op.IsDone, limit: 10);
        Assert.Equal("Garage", game.Scenes.ActiveScene.Name);
        Assert.Equal(SceneManager.AsyncLoadFrames + 3, pieces);
        Assert.Equal(pieces, game.Journal.Of("Awake").Count(l => l.StartsWith("Piece", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_asynchronous_load_waits_a_few_times_its_frames_at_most_then_builds_the_rest_at_its_switch()
    {
        var game = new Game();
        using var owner = game;
        var pieces = 0;
        game.Scene("Menu", _ => Game.Probe("Menu"))
            .Scene("Level", _ =>
            {
                for (var i = 0; i < 10 * SceneManager.MaxAsyncWaitFrames; i++)
                {
                    pieces++;
                    SceneBuild.Checkpoint();
                }
                Game.Probe("Ground");
            });
        game.Scenes.Pacer = new EveryCheckpoint();
        game.Scenes.LoadNow("Menu");
        var op = game.Scenes.LoadSceneAsync("Level")!;
        var frames = game.RunUntil(() => op.IsDone, limit: 10 * SceneManager.MaxAsyncWaitFrames);

        Assert.Equal(SceneManager.MaxAsyncWaitFrames, frames);
        Assert.Equal(10 * SceneManager.MaxAsyncWaitFrames, pieces);
        Assert.Equal("Ground", game.Scenes.ActiveScene.RootObjects.Single().Name);
    }

    [Fact]
    public void A_builder_that_fails_ahead_fails_at_the_switch_as_a_build_there_would()
    {
        var game = new Game();
        using var owner = game;
        game.Rt.RethrowScriptErrors = false;
        game.Scene("Menu", _ => Game.Probe("Menu"))
            .Scene("Level", _ =>
            {
                Game.Probe("Ground");
                SceneBuild.Checkpoint();
                throw new InvalidDataException("level-07.json: line 3: bad heading");
            });
        game.Scenes.Pacer = new EveryCheckpoint();
        var failed = new List<string>();
        game.Scenes.SceneFailed += (s, e) => failed.Add($"{s.Name}: {e.Message}");
        game.Scenes.LoadNow("Menu");
        game.Scenes.Prepare("Level");
        game.Run(3);
        // Nothing is told until the player would have seen the scene.
        Assert.Empty(failed);
        Assert.Equal("Menu", game.Scenes.ActiveScene.Name);

        game.Scenes.LoadScene("Level");
        game.Run();
        Assert.Equal(["Level: level-07.json: line 3: bad heading"], failed);
        Assert.Empty(game.Scenes.ActiveScene.RootObjects);
        Assert.Contains(game.Rt.ScriptErrors, e => e.StartsWith("Building scene Level failed", StringComparison.Ordinal));
        Assert.DoesNotContain(game.Journal.Lines, l => l.StartsWith("Ground.", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Offloaded_work_runs_beside_the_loop_ahead_and_in_place_at_a_switch(bool paced)
    {
        var game = new Game();
        using var owner = game;
        var loop = Environment.CurrentManagedThreadId;
        var ranOnLoop = (bool?)null;
        using var gate = new ManualResetEventSlim(!paced);
        game.Scene("Menu", _ => Game.Probe("Menu"))
            .Scene("Level", _ =>
            {
                SceneBuild.Offload(() =>
                {
                    ranOnLoop = Environment.CurrentManagedThreadId == loop;
                    gate.Wait(TimeSpan.FromSeconds(10));
                });
                Game.Probe("Ground");
            });
        if (paced) game.Scenes.Pacer = new EveryCheckpoint();
        game.Scenes.LoadNow("Menu");
        game.Scenes.Prepare("Level");
        // Held up off the loop, the work lets frames go by.
        game.Run(4);
        Assert.False(game.Scenes.PreparedSceneReady);
        gate.Set();
        if (paced) game.RunUntil(() => game.Scenes.PreparedSceneReady, limit: 10_000);

        game.Scenes.LoadScene("Level");
        game.Run();
        Assert.Equal(!paced, ranOnLoop);
        Assert.Equal("Ground", game.Scenes.ActiveScene.RootObjects.Single().Name);
    }
}
