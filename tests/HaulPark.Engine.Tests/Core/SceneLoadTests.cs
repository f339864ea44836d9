/*
 * Checks how one scene replaces another: when a requested load takes effect, the order of teardown
 * and waking, and what outlives the switch. A test registers scenes as builder callbacks on a
 * Game, asks its Scenes for a load, and steps frames with Run. LoadNow has switched by the time it
 * returns, while LoadScene and LoadSceneAsync leave a request that a later frame carries out, so
 * assertions about those follow a Run. Results are read from the active scene and from the
 * journal, where probes record their messages as "Name.Message".
 */
using HaulPark.Engine.Core;

namespace HaulPark.Engine.Tests.Core;

public class SceneLoadTests
{
    /// <summary>
    /// The order of the Scene calls gives the build indexes: Splash 0, Loading 1, MainMenu 2. Each
    /// scene holds one probe under its own name, so a journal line tells which scene it came from.
    /// The caller owns the returned game and disposes of it.
    /// </summary>
    private static Game Splash_Loading_Menu()
    {
        var game = new Game();
        game.Scene("Splash", _ => Game.Probe("Logo"))
            .Scene("Loading", _ => Game.Probe("Bar"))
            .Scene("MainMenu", _ => Game.Probe("Menu"));
        return game;
    }

    [Fact]
    public void LoadScene_waits_for_the_end_of_the_frame_and_the_caller_runs_on()
    {
        using var game = Splash_Loading_Menu();
        game.Scenes.LoadNow("Splash");
        var logo = game.Scenes.ActiveScene.RootObjects[0].GetComponent<Probe>()!;
        string? sceneAfterCall = null;
        logo.OnUpdate = p =>
        {
            // Asks on the second frame, so the old scene has already run one whole frame before
            // the switch.
            if (p.Updates != 2) return;
            SceneManager().LoadScene("Loading");
            sceneAfterCall = SceneManager().ActiveScene.Name;   // the rest of the operation
            p.Invoke(nameof(Probe.Ping), 0f);                   // still runs on the old scene
        };
        game.Run(2);

        var j = game.Journal;
        Assert.Equal("Splash", sceneAfterCall);
        Assert.True(j.IndexOf("Logo.LateUpdate") < j.IndexOf("Logo.OnDestroy"));
        // Ping was queued after the load request, so finding it ahead of OnDestroy shows that a
        // call due at once still gets its turn before the teardown. The next check puts the whole
        // teardown of the logo before the new scene wakes.
        Assert.True(j.IndexOf("Logo.Ping") < j.IndexOf("Logo.OnDestroy"));
        Assert.True(j.IndexOf("Logo.OnDestroy") < j.IndexOf("Bar.Awake"));
        Assert.Equal("Loading", game.Scenes.ActiveScene.Name);
        Assert.Equal(2, logo.Updates);
        // The C# reference is still there and its Updates can be read, but an engine object
        // converts to false once it is destroyed.
        Assert.False(logo);
    }

    /// <summary>
    /// Looks the manager up when called, through the current runtime, so callbacks and routines
    /// need not capture the game. With parentheses the name means this method; as a return type it
    /// still means the class.
    /// </summary>
    private static SceneManager SceneManager() => Runtime.Current.Scenes;

    [Theory]
    [InlineData("Splash", 0)]
    [InlineData("Loading", 1)]
    [InlineData("MainMenu", 2)]
    public void Scenes_load_by_name_or_build_index_and_report_their_index(string name, int index)
    {
        using var game = Splash_Loading_Menu();
        Assert.Equal(3, game.Scenes.SceneCountInBuildSettings);
        Assert.Equal(index, game.Scenes.IndexOf(name));
        Assert.Equal(name, game.Scenes.NameOf(index));

        game.Scenes.LoadScene(index);
        game.Run();
        Assert.Equal((name, index), (game.Scenes.ActiveScene.Name, game.Scenes.ActiveScene.BuildIndex));

        // Going back to scene 0 keeps the load by name from passing on what the load by index left
        // behind. For the Splash row both loads are reloads of the active scene.
        game.Scenes.LoadNow(0);
        game.Scenes.LoadScene(name);
        game.Run();
        Assert.Equal(index, game.Scenes.ActiveScene.BuildIndex);
    }

    /// <summary>
    /// A null name selects the overloads that take an index: 3 is one past the last of three
    /// scenes, -1 one before the first. The -1 beside "Garage" is not used.
    /// </summary>
    [Theory]
    [InlineData("Garage", -1)]
    [InlineData(null, 3)]
    [InlineData(null, -1)]
    public void A_scene_outside_the_build_list_logs_and_leaves_the_current_scene(string? name, int index)
    {
        using var game = Splash_Loading_Menu();
        var lines = new List<string>();
        using var sink = game.Rt.AddLogSink((_, t) => lines.Add(t));
        game.Scenes.LoadNow("Splash");
        if (name is not null)
        {
            game.Scenes.LoadScene(name);
            Assert.Null(game.Scenes.LoadSceneAsync(name));
        }
        else
        {
            game.Scenes.LoadScene(index);
            Assert.Null(game.Scenes.LoadSceneAsync(index));
        }
        // Ten frames give a wrongly queued load time to show itself.
        game.Run(10);
        Assert.Equal("Splash", game.Scenes.ActiveScene.Name);
        // One line for the refused LoadScene and one for the refused LoadSceneAsync. The sink was
        // added before LoadNow, so this also shows that a good load logs nothing.
        Assert.Equal(2, lines.Count);
    }

    [Fact]
    public void A_load_asked_for_in_awake_happens_at_the_end_of_the_next_frame()
    {
        // The splash's second entry in a run loads the loading screen at once from its creation step.
        using var game = new Game();
        // OnAwake is set after Probe returns and is still called, because an object made in a
        // builder is not awake yet at that point.
        game.Scene("Splash", _ => Game.Probe("Logo").OnAwake = _ => SceneManager().LoadScene(1))
            .Scene("Loading", _ => Game.Probe("Bar"));
        // The logo wakes inside LoadNow, so the request is pending when it returns, yet Splash
        // stays active until a frame has run. The single Run below is frame 1 and completes the
        // switch.
        game.Scenes.LoadNow("Splash");
        Assert.Equal("Splash", game.Scenes.ActiveScene.Name);
        game.Run();
        Assert.Equal("Loading", game.Scenes.ActiveScene.Name);
        Assert.Equal(1, game.FrameCount);
    }

    [Fact]
    public void Async_load_climbs_to_point_nine_holds_there_and_activates_when_allowed()
    {
        using var game = Splash_Loading_Menu();
        game.Scenes.LoadNow("Loading");
        var op = game.Scenes.LoadSceneAsync("MainMenu")!;
        // Set before the first frame runs, so the load cannot activate before the test allows it.
        op.AllowSceneActivation = false;

        var seen = new List<float>();
        for (var i = 0; i < 120; i++)
        {
            game.Run();
            seen.Add(op.Progress);
        }
        // A sorted copy equals the list when no value is lower than the one before it; equal
        // neighbours, as during the hold, are allowed.
        Assert.Equal(seen.Order(), seen);                 // never goes back
        Assert.True(seen[0] is > 0f and < 0.9f);
        Assert.Equal(0.9f, seen[^1]);
        Assert.False(op.IsDone);
        Assert.Equal("Loading", game.Scenes.ActiveScene.Name);
        // The old scene is still being updated at the end of the hold, not merely still active.
        Assert.Contains("Bar.Update", game.Journal.Lines.TakeLast(5));

        op.AllowSceneActivation = true;
        // With the load already held at 0.9, one frame is enough to switch and take progress to 1.
        game.Run();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("MainMenu", game.Scenes.ActiveScene.Name);
        Assert.Equal(2, game.Scenes.ActiveScene.BuildIndex);
    }

    [Fact]
    public void A_routine_waiting_on_an_async_load_resumes_when_it_is_done()
    {
        // The loading screen: start the load a frame in, hold it until the bar says go.
        using var game = Splash_Loading_Menu();
        AsyncOperation? op = null;
        // No real progress is negative, so -1 left here would mean the routine never allowed the
        // switch.
        var progressWhenAllowed = -1f;
        game.Scenes.LoadNow("Loading");
        var bar = game.Scenes.ActiveScene.RootObjects[0].GetComponent<Probe>()!;
        bar.StartCoroutine(Load());
        game.RunUntil(() => game.Scenes.ActiveScene.Name == "MainMenu");

        Assert.Equal(0.9f, progressWhenAllowed);
        // The routine allows the switch at frame 60 at the earliest; the range leaves up to two
        // more frames for it to happen.
        Assert.InRange(game.FrameCount, 60, 62);

        System.Collections.IEnumerator Load()
        {
            yield return null;
            op = SceneManager().LoadSceneAsync("MainMenu")!;
            op.AllowSceneActivation = false;
            while (!op.IsDone)
            {
                // The last condition lets this branch run once. Without it, a later pass could
                // overwrite the recorded 0.9 with the progress after activation.
                if (op.Progress >= 0.9f && Time.FrameCount >= 60 && !op.AllowSceneActivation)
                {
                    progressWhenAllowed = op.Progress;
                    op.AllowSceneActivation = true;
                }
                yield return null;
            }
        }
    }

    [Fact]
    public void Objects_marked_to_survive_loads_keep_running_and_are_not_woken_again()
    {
        using var game = Splash_Loading_Menu();
        Probe sounds = null!;
        game.Scenes.LoadNow("Splash");
        sounds = Game.Probe("SoundsManager");
        Game.Probe("Music", sounds.Transform);
        // Marking the component moves its whole object, and the child Music goes with it, as the
        // check on GetChild(0) below confirms.
        EngineObject.DontDestroyOnLoad(sounds);
        game.Run();

        game.Scenes.LoadScene("Loading");
        game.Run();
        game.Scenes.LoadScene(2);
        game.Run();

        Assert.True(sounds);
        Assert.Same(sounds.GameObject, GameObject.Find("SoundsManager"));
        Assert.NotNull(GameObject.Find("Music"));
        Assert.Null(GameObject.Find("Logo"));
        // The persistent scene is not in the build list, so it has no index there.
        Assert.Equal(-1, sounds.GameObject.Scene.BuildIndex);
        Assert.Same(game.Scenes.PersistentScene, sounds.Transform.GetChild(0).GameObject.Scene);
        Assert.Single(game.Journal.Lines, "SoundsManager.Awake");
        // Three Runs of one frame, two of them with a switch, give three updates: a switch neither
        // skips nor doubles one for a survivor.
        Assert.Equal(3, sounds.Updates);
        Assert.DoesNotContain("SoundsManager.OnDestroy", game.Journal.Lines);
    }

    [Fact]
    public void Scene_loaded_is_raised_after_the_new_scene_is_awake()
    {
        using var game = Splash_Loading_Menu();
        var loaded = new List<(string, int, bool)>();
        // Notes whether Bar was enabled at the moment of the event. It is false for Splash, when
        // Bar does not exist yet, and must be true for Loading. LoadNow raises the event too.
        game.Scenes.SceneLoaded += s => loaded.Add((s.Name, s.BuildIndex, Runtime.Current.Module<Journal>().Lines.Contains("Bar.OnEnable")));
        game.Scenes.LoadNow("Splash");
        game.Scenes.LoadScene("Loading");
        game.Run();
        Assert.Equal([("Splash", 0, false), ("Loading", 1, true)], loaded);
    }

    [Fact]
    public void Objects_created_while_the_old_scene_is_torn_down_go_with_it()
    {
        using var game = Splash_Loading_Menu();
        game.Scenes.LoadNow("Splash");
        var logo = GameObject.Find("Logo")!.GetComponent<Probe>()!;
        Probe? late = null;
        // Makes a new object in the middle of the teardown, while the old scene is being emptied.
        logo.OnDestroyed = _ => late = Game.Probe("Debris");
        game.Scenes.LoadScene("Loading");
        game.Run();
        // Cleared so that the check on Debris.Update covers just the two frames after the switch.
        game.Journal.Clear();
        game.Run(2);

        Assert.NotNull(late);
        // The reference shows that the callback ran; its false value shows that the object is
        // destroyed.
        Assert.False(late);
        Assert.DoesNotContain("Debris.Update", game.Journal.Lines);
        Assert.Null(GameObject.Find("Debris"));
    }

    [Fact]
    public void Loading_a_scene_cancels_the_background_loads_of_the_old_one()
    {
        using var game = Splash_Loading_Menu();
        game.Scenes.LoadNow("Loading");
        var op = game.Scenes.LoadSceneAsync("MainMenu")!;
        op.AllowSceneActivation = false;
        game.Run(3);
        game.Scenes.LoadScene("Splash");
        game.Run();
        // Permission comes after the other scene has taken over, so a load that was still alive
        // would switch to MainMenu within the next 20 frames. A cancelled operation stays not
        // done, and code looping on IsDone would not get out.
        op.AllowSceneActivation = true;
        game.Run(20);
        Assert.Equal("Splash", game.Scenes.ActiveScene.Name);
        Assert.False(op.IsDone);
    }

    public sealed class AdsManager : Component
    {
        public static AdsManager? Instance;
        public int Starts;

        /// <summary>
        /// Instance is tested by its truth value, so a destroyed one counts as absent and the
        /// newcomer takes its place. The early return keeps a duplicate from replacing Instance or
        /// moving itself to the persistent scene.
        /// </summary>
        protected internal override void Awake()
        {
            // The ad manager keeps the first instance and removes a later duplicate's object.
            if (Instance) { Destroy(GameObject); return; }
            Instance = this;
            DontDestroyOnLoad(GameObject);
        }

        protected internal override void Start()
        {
            Starts++;
            AllStarts++;
        }

        /// <summary>
        /// Counts starts across instances, so a duplicate's Start would show even though the test
        /// holds no reference to it.
        /// </summary>
        public static int AllStarts;
    }

    [Fact]
    public void A_duplicate_that_destroys_itself_on_creation_never_starts()
    {
        using var game = new Game();
        // Static fields outlive a game, so they are reset before a scene can wake an AdsManager.
        AdsManager.Instance = null;
        AdsManager.AllStarts = 0;
        game.Scene("Splash", _ => new GameObject("AdsManager").AddComponent<AdsManager>())
            .Scene("Menu", _ => new GameObject("AdsManager").AddComponent<AdsManager>());
        game.Scenes.LoadNow("Splash");
        var first = AdsManager.Instance!;
        game.Run();
        // Loading Splash again makes the first duplicate and Menu makes the second, so both a
        // reload and a different scene are covered.
        game.Scenes.LoadScene("Splash");
        game.Run();
        game.Scenes.LoadScene("Menu");
        game.Run(3);

        Assert.Same(first, AdsManager.Instance);
        Assert.True(first);
        Assert.Equal(1, first.Starts);
        Assert.Equal(1, AdsManager.AllStarts);
        Assert.Single(EngineObject.FindObjectsOfType<AdsManager>());
        // The duplicates did not reach the persistent scene; the first manager's object is its one
        // root.
        Assert.Single(game.Scenes.PersistentScene.RootObjects);
    }

    [Fact]
    public void An_object_a_builder_marks_to_survive_loads_wakes_with_the_scene()
    {
        using var game = Splash_Loading_Menu();
        var canvasSeenAtAwake = new List<bool>();
        game.Scene("Boot", _ =>
        {
            var sounds = Game.Probe("SoundsManager");
            // Canvas is created last in the builder, so finding it here means waking waited for
            // the builder to finish, even for an object already moved to the persistent scene. The
            // list also counts: a second waking would add a second entry.
            sounds.OnAwake = _ => canvasSeenAtAwake.Add(GameObject.Find("Canvas") is not null);
            EngineObject.DontDestroyOnLoad(sounds.GameObject);
            Game.Probe("Music", sounds.Transform);   // built after the move: still asleep
            new GameObject("Canvas");
        });
        game.Scenes.LoadNow("Boot");
        game.Run();
        Assert.Equal([true], canvasSeenAtAwake);
        // Sorted because the order between parent and child is not under test, just that both wake
        // once.
        Assert.Equal(["Music.Awake", "SoundsManager.Awake"], game.Journal.Of("Awake").Order());
        Assert.Contains("Music.Start", game.Journal.Lines);
        // Music was added after its parent was marked, and still belongs to the parent's scene.
        Assert.Same(game.Scenes.PersistentScene, GameObject.Find("Music")!.Scene);
    }
}
