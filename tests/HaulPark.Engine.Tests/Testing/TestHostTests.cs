/*
 * Drives TestHost through a small menu scene and checks the frames it counts, the trace it
 * records, the errors it raises and the cleanup it does. Most tests open Menu, run frames so the
 * scene is live, then click by name or by screen position. A press shows up twice, as a log line
 * and as the Pressed setting, which can be read from the trace or from the store. Time advances in
 * whole frames of a sixtieth of a second, so the expected frame counts follow from the seconds
 * asked for.
 */
using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Engine.Input;
using HaulPark.Engine.Storage;
using HaulPark.Engine.Ui;
using HaulPark.Testing;

namespace HaulPark.Engine.Tests.Testing;

/// <summary>The loop every test drives: what it records, what it refuses, and what it leaves behind.</summary>
public sealed class TestHostTests
{
    /// <summary>
    /// Builds one object for each outcome the tests need: a button that works, one that is present
    /// but not interactable, and an object that is inactive. PlayButton is anchored at the middle
    /// of the canvas, so a click at the screen centre lands on it.
    /// </summary>
    private static void Menu(Scene _)
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>().Stretch();
        canvas.AddComponent<Canvas>();
        var play = new GameObject("PlayButton", canvas.Transform);
        play.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(200, 80), default, new Vector2(0.5f, 0.5f));
        play.AddComponent<Image>();
        play.AddComponent<Button>().OnClick.AddListener(() =>
        {
            Log.Info("play pressed");
            // The count goes up by one per press, so a test can tell one press from two or none.
            // The log line comes first, which fixes the order of the trace entries.
            Settings.SetInt("Pressed", Settings.GetInt("Pressed") + 1);
        });
        var locked = new GameObject("LockedButton", canvas.Transform);
        locked.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.2f), new Vector2(200, 80), default, new Vector2(0.5f, 0.5f));
        locked.AddComponent<Image>();
        locked.AddComponent<Button>().Interactable = false;
        new GameObject("Hidden").SetActive(false);
    }

    [Fact]
    public void The_trace_holds_scene_loads_log_lines_and_settings_writes_in_order_with_their_frames()
    {
        using var host = new TestHost();
        host.Open(Menu, "Menu");
        host.Frames(2);
        host.Click("PlayButton");

        Assert.Equal(["scene", "log", "setting"], host.Trace.Select(l => l.Kind));
        Assert.Equal("Menu", host.Trace[0]["name"]);
        Assert.Equal("play pressed", host.Trace[1]["text"]);
        Assert.Equal(("Pressed", (object)1), (host.Trace[2]["key"], host.Trace[2]["value"]));
        // The scene opens at frame 0 and two frames run, so the press happens in frame 2. The
        // click itself runs a frame, which brings FrameCount to 3.
        Assert.Equal([0L, 2L, 2L], host.Trace.Select(l => l.Frame));
        Assert.Equal(["play pressed"], host.Logs);
        Assert.Equal(new SceneLoad("Menu", 0, 0, 0, 0), host.Loads.Single());
        Assert.Equal(3, host.FrameCount);
    }

    [Fact]
    public void A_click_on_a_button_that_is_not_there_or_not_usable_fails_naming_it_and_the_scene()
    {
        using var host = new TestHost();
        host.Open(Menu, "Menu");
        host.Frames(1);

        Assert.Contains("'NoSuchButton' in Menu", Assert.Throws<HostException>(() => host.Click("NoSuchButton")).Message, StringComparison.Ordinal);
        Assert.Contains("'LockedButton' cannot be pressed", Assert.Throws<HostException>(() => host.Click("LockedButton")).Message, StringComparison.Ordinal);
        Assert.Contains("no object 'Nothing' in Menu", Assert.Throws<HostException>(() => host.Object("Nothing")).Message, StringComparison.Ordinal);
        Assert.False(host.Shown("Hidden"));
        // FramesUntil throws when its condition never comes true, whereas Until, used in the
        // timing test, returns false.
        Assert.Contains("still waiting after 10 frames, in scene Menu", Assert.Throws<HostException>(() => host.FramesUntil(() => false, 10)).Message, StringComparison.Ordinal);
        Assert.Equal(0, host.Store.GetInt("Pressed"));
    }

    [Fact]
    public void A_pointer_click_on_the_screen_presses_what_is_under_it()
    {
        using var host = new TestHost(new TestHostOptions { ScreenWidth = 800, ScreenHeight = 600 });
        host.Open(Menu, "Menu");
        host.Frames(1);
        host.ClickAt(new Vector2(400, 300));
        // Neither this click in the empty corner nor the space key may press the button, so the
        // count has to stay at the 1 from the centre click.
        host.ClickAt(new Vector2(10, 10));
        host.Tap(Key.Space);
        Assert.Equal(1, host.Store.GetInt("Pressed"));
    }

    [Fact]
    public void Seconds_run_whole_frames_at_the_fixed_step()
    {
        using var host = new TestHost();
        // 1.5 seconds at 60 frames a second is 90 frames. The Until call below waits its full 0.5
        // seconds and adds 30, giving 120.
        host.Seconds(1.5);
        Assert.Equal(90, host.FrameCount);
        Assert.Equal(1.5, host.Rt.Time.UnscaledTime, 4);
        Assert.False(host.Until(() => false, 0.5));
        Assert.Equal(120, host.FrameCount);
    }

    [Fact]
    public void The_data_folder_and_a_store_on_disk_go_with_the_host()
    {
        string folder;
        using (var host = new TestHost(new TestHostOptions { StoreOnDisk = true, Settings = [("Cash", 40)] }))
        {
            // The path is copied out because it is needed after the host has been disposed, to
            // check that the folder is gone.
            folder = host.DataDir;
            Assert.True(Directory.Exists(folder));
            Assert.Equal(40, host.Store.GetInt("Cash"));
            Assert.Empty(host.Writes); // what was there before the launch is not a write of this run
            host.Store.SetInt("Cash", 41);
            Assert.Equal(("Cash", (object)41), (host.Writes[0].Key, host.Writes[0].Value));
        }
        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public void An_action_is_pressed_with_the_key_the_player_bound_to_it()
    {
        using var host = new TestHost();
        var held = new List<bool>();
        // The watcher is given the test's own list, so what it records each frame can be read
        // here.
        host.Open(_ => new GameObject("Watcher").AddComponent<ActionWatcher>().Seen = held, "Drive");
        Assert.True(host.Rt.Actions.Bind(InputAction.Gas, BindingSlot.Key, (int)Key.J).Ok);
        // 0.05 seconds is three frames, hence three true entries. The extra frame after it shows
        // the key released again, which gives the final false.
        host.Hold(InputAction.Gas, 0.05);
        host.Frames(1);
        Assert.Equal([true, true, true, false], held);
    }

    /// <summary>
    /// Records one entry per frame, true only if the Gas action and the J key are both held. An
    /// action switched on without its bound key would therefore record false.
    /// </summary>
    private sealed class ActionWatcher : Component
    {
        public List<bool> Seen = [];
        protected internal override void Update() => Seen.Add(Runtime.Current.Actions.Held(InputAction.Gas) && Runtime.Current.Input.GetKey(Key.J));
    }
}
