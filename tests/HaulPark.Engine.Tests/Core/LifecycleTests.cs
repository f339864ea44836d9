/*
 * Checks which lifecycle hooks the engine calls, in what order and in which frame, as objects are
 * loaded, switched on and off, and destroyed. A typical test builds probes through Game.Start,
 * which loads the scene at once, then steps frames and reads the Journal. All probes of a game
 * write to that one ordered list, so comparing positions shows order across objects. Loading gives
 * Awake and OnEnable, while Start and Update need a frame. Tests clear the journal where earlier
 * lines would blur the result.
 */
using HaulPark.Engine.Core;
namespace HaulPark.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Loading_wakes_every_component_of_active_objects_before_any_is_enabled()
    {
        using var game = new Game();
        game.Start(_ =>
        {
            var a = Game.Probe("A");
            Game.Probe("B").Enabled = false;   // disabled components still wake
            Game.Probe("C", a.Transform);       // children too
            Game.Probe("D", active: false);     // inactive objects wait
        });

        // No frame has run yet, so these lines come from loading alone, which is also why Start
        // must be absent.
        var j = game.Journal;
        // Sorted before comparing: the test fixes which probes wake, not their order among
        // themselves.
        Assert.Equal(["A.Awake", "B.Awake", "C.Awake"], j.Of("Awake").Order());
        Assert.Equal(["A.OnEnable", "C.OnEnable"], j.Of("OnEnable"));
        // The last Awake must come before the first OnEnable, so waking and enabling are two
        // passes over the scene and not a pair of calls per object. An OnEnable may therefore rely
        // on other active objects being awake.
        Assert.True(j.Lines.FindLastIndex(l => l.EndsWith(".Awake", StringComparison.Ordinal))
                    < j.Lines.FindIndex(l => l.EndsWith(".OnEnable", StringComparison.Ordinal)));
        Assert.Empty(j.Of("Start"));
    }

    [Fact]
    public void Start_runs_before_the_first_update_after_every_awake_of_the_scene()
    {
        using var game = new Game();
        var seenInStart = new List<string>();
        game.Start(_ =>
        {
            // A's Start looks for B, which wakes after A: it must already be awake.
            Game.Probe("A").OnStart = _ => seenInStart.Add(string.Join(",", Runtime.Current.Module<Journal>().Of("Awake")));
            Game.Probe("B");
            Game.Probe("Off").Enabled = false;
        });
        game.Run();

        var j = game.Journal;
        // The list as A's Start saw it. Off is in it because a disabled component still wakes,
        // though it gets neither Start nor Update.
        Assert.Equal("A.Awake,B.Awake,Off.Awake", Assert.Single(seenInStart));
        Assert.Equal(["A.Start", "B.Start"], j.Of("Start"));
        // B starts before even A updates, so the starts are finished before the updates begin.
        Assert.True(j.IndexOf("B.Start") < j.IndexOf("A.Update"));
        Assert.DoesNotContain("Off.Update", j.Lines);
    }

    [Fact]
    public void A_component_enabled_later_starts_the_next_frame_before_its_first_update()
    {
        using var game = new Game();
        Probe off = null!;
        game.Start(_ => (off = Game.Probe("Late")).Enabled = false);
        game.Run(3);
        game.Journal.Clear();

        // Trigger is made in the running game and enables Late from inside its own first Update.
        // The check on Updates keeps that to one time, and the second frame gives Late the chance
        // to start and update.
        Game.Probe("Trigger").OnUpdate = p => { if (p.Updates == 1) off.Enabled = true; };
        game.Run(2);

        var j = game.Journal;
        Assert.Equal(1, j.Lines.Count(l => l == "Late.OnEnable"));
        Assert.Equal(1, j.Lines.Count(l => l == "Late.Start"));
        Assert.True(j.IndexOf("Late.OnEnable") < j.IndexOf("Late.Start"));
        Assert.True(j.IndexOf("Late.Start") < j.IndexOf("Late.Update"));
        Assert.DoesNotContain("Late.Awake", j.Lines); // it woke with the scene
    }

    [Fact]
    public void An_object_that_starts_inactive_wakes_when_first_activated_and_only_once()
    {
        using var game = new Game();
        Probe hidden = null!;
        game.Start(_ => hidden = Game.Probe("Panel", active: false));
        game.Run(2);
        Assert.DoesNotContain("Panel.Awake", game.Journal.Lines);

        hidden.GameObject.SetActive(true);
        // The whole journal is compared before another frame runs, so Awake and OnEnable must have
        // happened inside SetActive.
        Assert.Equal(["Panel.Awake", "Panel.OnEnable"], game.Journal.Lines);
        game.Run();
        // Off and on again adds one OnDisable and a second OnEnable, but Awake and Start stay at
        // one each for the life of the component.
        hidden.GameObject.SetActive(false);
        hidden.GameObject.SetActive(true);
        game.Run();

        var j = game.Journal;
        Assert.Single(j.Of("Awake"));
        Assert.Single(j.Of("Start"));
        Assert.Equal(2, j.Of("OnEnable").Count);
        Assert.Single(j.Of("OnDisable"));
    }

    [Fact]
    public void An_object_switched_off_by_an_earlier_awake_does_not_wake_with_the_scene()
    {
        // The splash's creation step hides the privacy panel before the panel's own turn.
        using var game = new Game();
        Probe panel = null!;
        game.Start(_ =>
        {
            var splash = Game.Probe("Splash");
            panel = Game.Probe("Privacy");
            var picture = Game.Probe("Picture", active: false);
            // Works only because Splash is built first and so wakes before Privacy. Setting the
            // callback this late is fine, since waking waits until the build has ended.
            splash.OnAwake = _ =>
            {
                panel.GameObject.SetActive(false);
                picture.GameObject.SetActive(true);
            };
        });
        game.Run();

        var j = game.Journal;
        Assert.DoesNotContain("Privacy.Awake", j.Lines);
        Assert.DoesNotContain("Privacy.OnEnable", j.Lines);
        // Picture was switched on in the middle of the waking pass and must still get its Start in
        // the next frame.
        Assert.Contains("Picture.Start", j.Lines);

        // Missing the scene's waking pass is not final: the first later activation wakes the
        // panel.
        panel.GameObject.SetActive(true);
        Assert.Contains("Privacy.Awake", j.Lines);
    }

    [Fact]
    public void Activating_a_parent_wakes_the_active_children_but_not_the_inactive_ones()
    {
        using var game = new Game();
        GameObject root = null!;
        game.Start(_ =>
        {
            root = new GameObject("Root");
            // The root goes inactive before it has children, so Shown keeps its own active flag
            // and is held back only by its parent. Hidden is off in its own right, so switching on
            // the root is not enough for it.
            root.SetActive(false);
            Game.Probe("Shown", root.Transform);
            Game.Probe("Hidden", root.Transform, active: false);
        });
        root.SetActive(true);
        game.Run();

        Assert.Equal(["Shown.Awake"], game.Journal.Of("Awake"));
        Assert.Equal(["Shown.Start"], game.Journal.Of("Start"));
        Assert.False(root.Transform.GetChild(1).GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Deactivating_an_object_disables_its_whole_branch_and_stops_its_updates()
    {
        using var game = new Game();
        Probe parent = null!;
        game.Start(_ =>
        {
            parent = Game.Probe("Car");
            Game.Probe("Wheel", parent.Transform);
        });
        game.Run();
        parent.GameObject.SetActive(false);
        // Cleared after the switch-off, so the OnDisable lines are gone and an empty journal means
        // that three frames called nothing on the car or its wheel.
        game.Journal.Clear();
        game.Run(3);

        Assert.Empty(game.Journal.Lines);
        // Enabled is the component's own switch and is untouched by the object going inactive;
        // IsActiveAndEnabled combines both.
        Assert.False(parent.IsActiveAndEnabled);
        Assert.True(parent.Enabled);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_with_disable_then_destroy()
    {
        using var game = new Game();
        Probe target = null!;
        var aliveAfterCall = false;
        game.Start(_ =>
        {
            target = Game.Probe("Crate");
            Game.Probe("Child", target.Transform);
            Game.Probe("Killer").OnUpdate = p =>
            {
                // Acts in the second frame, when Crate has already started and been updated once.
                if (p.Updates != 2) return;
                EngineObject.Destroy(target.GameObject);
                // An object tests true until its destruction is carried out, so right after the
                // call both the component and its object still count as alive.
                aliveAfterCall = target && target.GameObject;
            };
            Game.Probe("After");
        });
        game.Run(2);

        var j = game.Journal;
        Assert.True(aliveAfterCall);
        Assert.True(j.IndexOf("After.LateUpdate") < j.IndexOf("Crate.OnDisable"));
        Assert.True(j.IndexOf("Crate.OnDisable") < j.IndexOf("Crate.OnDestroy"));
        Assert.Contains("Child.OnDestroy", j.Lines);
        Assert.False(target.GameObject);
        // Crate was updated in both frames, including the one in which it was destroyed.
        Assert.Equal(2, target.Updates);
        Assert.DoesNotContain(game.Scenes.ActiveScene.RootObjects, g => g.Name == "Crate");
    }

    [Fact]
    public void A_delayed_destroy_waits_its_scaled_seconds()
    {
        using var game = new Game();
        Probe target = null!;
        game.Start(_ => target = Game.Probe("Smoke"));
        game.Run();
        // One second at 1/60 s per frame is 60 frames: after 59 the object must still be there,
        // and the 60th removes it.
        EngineObject.Destroy(target.GameObject, 1f);
        game.Run(59);
        Assert.True(target.GameObject);
        game.Run();
        Assert.False(target.GameObject);
    }

    [Fact]
    public void An_object_that_never_woke_gets_no_destroy_call()
    {
        using var game = new Game();
        Probe sleeping = null!;
        game.Start(_ => sleeping = Game.Probe("Sleeping", active: false));
        EngineObject.Destroy(sleeping.GameObject);
        game.Run();
        // Destruction calls OnDisable and OnDestroy only on what has woken, so a sleeping probe
        // goes without a line, yet it still tests as destroyed below.
        Assert.Empty(game.Journal.Lines);
        Assert.False(sleeping);
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object_and_hides_it_from_lookups()
    {
        using var game = new Game();
        Probe p = null!;
        game.Start(_ => p = Game.Probe("Car"));
        game.Run();
        EngineObject.Destroy(p);
        Assert.Same(p, p.GetComponent<Probe>()); // still there for the rest of the frame
        game.Run();

        Assert.False(p);
        // A destroyed component can still be asked for its GameObject, which lives on. The lookup
        // below no longer returns the component.
        Assert.True(p.GameObject);
        Assert.Null(p.GameObject.GetComponent<Probe>());
        Assert.Equal(["Car.OnDisable", "Car.OnDestroy"], game.Journal.Lines.Where(l => l.EndsWith("Disable", StringComparison.Ordinal) || l.EndsWith("Destroy", StringComparison.Ordinal)));
    }

    [Fact]
    public void Destroying_a_transform_is_refused_with_a_log_line_and_the_frame_goes_on()
    {
        using var game = new Game();
        var lines = new List<string>();
        using var _ = game.Rt.AddLogSink((_, t) => lines.Add(t));
        Probe p = null!;
        game.Start(_ => p = Game.Probe("Car"));
        // The refusal is a log line and not an exception, so the call returns normally and the two
        // frames after it run with the object intact.
        EngineObject.Destroy(p.Transform);
        game.Run(2);
        Assert.True(p.GameObject);
        Assert.Contains(lines, l => l.Contains("transform", StringComparison.OrdinalIgnoreCase));
    }

    public sealed class Registry : Component
    {
        // A class-wide instance the way the game's controllers keep theirs.
        public static Registry? instance;
        /// <summary>
        /// Nothing resets the field when the component is destroyed, so it keeps the last Registry
        /// that woke, even past the end of its scene.
        /// </summary>
        protected internal override void Awake() => instance = this;
    }

    [Fact]
    public void A_class_wide_instance_of_an_unloaded_scene_stays_set_but_tests_absent()
    {
        using var game = new Game();
        game.Scene("Level", _ => new GameObject("Hud").AddComponent<Registry>())
            .Scene("Menu", _ => new GameObject("Menu"));
        game.Scenes.LoadNow("Level");
        var first = Registry.instance;
        Assert.True(first);

        // Unlike LoadNow, which has woken the scene by the time it returns, this is followed by a
        // frame before the result is checked.
        game.Scenes.LoadScene("Menu");
        game.Run();

        // Same compares references, while the next line uses the engine's conversion to bool. The
        // field thus holds a non-null object that tests false, so a plain null check and a truth
        // test give different answers here.
        Assert.Same(first, Registry.instance);
        Assert.False(Registry.instance);
        Assert.True(Registry.instance!.IsDestroyed);
        Assert.False(Registry.instance.GameObject);
        Assert.Null(EngineObject.FindObjectOfType<Registry>());
    }
}
