/*
 * Drives the real menu scenes with key taps, pad buttons and clicks, then reads back what a player
 * would notice: the panel that is up, the control with the focus, the stored settings and the
 * state of sound and screen. Every test launches its own MenuRun and disposes it, so progress
 * carries over only where one store is handed to a second launch. Within a test the steps form one
 * path, each starting from the screen the last one left, so reordering them changes what is
 * tested. Input starts only after a few frames or a wait for the scene.
 */
using HaulPark.Content.Scenes;
using HaulPark.Content.Tests.Startup;
using HaulPark.Engine.Input;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Ui;
using HaulPark.Game.Menus;
using HaulPark.Game.State;
using HaulPark.Engine.Core;

namespace HaulPark.Content.Tests.Menus;

/// <summary>Keyboard, gamepad and Escape through the real menus; the settings panel's effect and memory.</summary>
[Collection(LaunchCollection.Name)]
public sealed class MenuDesktopTests
{
    /// <summary>
    /// The event list grows over the whole run, so the exact comparison at the end also proves that
    /// opening and leaving the settings sent nothing. The two entries come from the first Escape,
    /// which opens the dialog, and the second, which answers no.
    /// </summary>
    [Fact]
    public void Escape_asks_before_quitting_and_backs_out_of_every_panel()
    {
        using var run = new MenuRun(SceneNames.MainMenu);
        run.Frames(2);
        run.Tap(Key.Escape);
        Assert.True(run.Shown("ExitPanel"));
        Assert.False(run.Shown("MainPanel"));
        run.Tap(Key.Escape);
        Assert.False(run.Shown("ExitPanel"));
        Assert.True(run.Shown("MainPanel"));

        run.Click("SettingsButton");
        Assert.True(run.Shown("SettingsPanel"));
        // The pad's right face button must act as Escape does: it closes the settings and brings
        // back the main panel.
        run.Pad(GamepadButton.FaceRight);
        Assert.True(run.Shown("MainPanel"));
        Assert.Equal(["MainMenu_Exit_", "MainMenu_ExitNo_"], run.Events);
        Assert.False(run.Rt.QuitRequested);
    }

    [Fact]
    public void Escape_in_the_hub_goes_from_a_grid_to_the_modes_and_then_home()
    {
        using var run = new MenuRun(SceneNames.CarSelection_KLO);
        run.Frames(2);
        // Opening a grid first puts the hub two steps deep, so it takes two Escapes to leave: one
        // back to the modes, one to the main menu scene.
        run.Click("mode2");
        Assert.True(run.Shown(SelectionScene.GridName(2)));
        run.Tap(Key.Escape);
        Assert.True(run.Shown("ModeSelection"));
        run.Tap(Key.Escape);
        run.WaitForScene(SceneNames.MainMenu_KLO);
    }

    [Fact]
    public void The_keyboard_alone_plays_a_level_and_the_focus_starts_on_the_level_to_play()
    {
        // Card names count from 1 and indexes from 0: a stored progress of 3 makes index 3, the
        // card Level4, the level to play.
        using var run = new MenuRun(SceneNames.MainMenu, (Keys.UnlockedLevels, 3));
        run.Frames(2);
        // Focus sits on PLAY: the first key shows it, Enter presses it.
        Assert.Equal("PlayButton", run.Ui.Focused?.Name);
        run.Tap(Key.Down);
        run.Tap(Key.Up);
        Assert.Equal("PlayButton", run.Ui.Focused?.Name);
        run.Tap(Key.Enter);
        run.WaitForScene(SceneNames.CarSelection_KLO);

        // The focus, shown since the keyboard is in use, waits on the first mode.
        Assert.Equal("mode1", run.Ui.Focused?.Name);
        run.Tap(Key.Enter);
        Assert.True(run.Shown(SelectionScene.GridName(1)));
        Assert.Equal("Level4", run.Ui.Focused?.Name);
        var strip = run.Object(SelectionScene.GridName(1)).GetComponent<LevelGrid>()!.Strip!;
        Assert.Equal(3, strip.CurrentIndex);

        // The next card is locked, so Right passes over it to the strip's next arrow.
        run.Tap(Key.Right);
        Assert.Equal("NextButton", run.Ui.Focused?.Name);
        // The first Left undoes the move to the arrow and returns to Level4; the second goes on to
        // Level3.
        run.Tap(Key.Left);
        run.Tap(Key.Left);
        Assert.Equal("Level3", run.Ui.Focused?.Name);
        // The strip follows the focus over several frames, so its index is read only after it has
        // had time to slide from 3 to 2.
        run.Frames(30);
        Assert.Equal(2, strip.CurrentIndex);
        // The pad's lower face button presses the focused card just as Enter would, so Level3 is
        // stored as index 2.
        run.Pad(GamepadButton.FaceDown);
        Assert.Equal(2, run.Store.GetInt(Keys.SelectedLevelIndex));
        run.WaitForScene(SceneNames.GPCarTransport_KLO);
    }

    [Fact]
    public void A_panel_opens_on_its_default_button_so_enter_alone_presses_it()
    {
        // Each launch sits in its own using block, so the first is disposed before the second
        // starts on a fresh, empty store.
        using (var run = new MenuRun(SceneNames.MainMenu))
        {
            run.Frames(2);
            Assert.True(run.Ui.FocusVisible);
            run.Tap(Key.Enter);
            run.WaitForScene(SceneNames.CarSelection_KLO);
        }
        using (var run = new MenuRun(SceneNames.MainMenu))
        {
            run.Frames(2);
            run.Tap(Key.Escape);
            Assert.True(run.Shown("ExitPanel"));
            run.Frames(1);
            // The quit dialog opens on its safe answer: Enter keeps the game running.
            run.Tap(Key.Enter);
            Assert.False(run.Shown("ExitPanel"));
            Assert.True(run.Shown("MainPanel"));
            Assert.False(run.Rt.QuitRequested);
            Assert.Equal(["MainMenu_Exit_", "MainMenu_ExitNo_"], run.Events);
        }
    }

    [Fact]
    public void Tab_reaches_every_button_of_the_main_menu()
    {
        using var run = new MenuRun(SceneNames.MainMenu);
        run.Frames(2);
        var seen = new HashSet<string>();
        // Twelve presses leave room for other stops beside the five buttons named below. The order
        // does not matter and extra names are allowed, since the check only asks that the five are
        // among those seen.
        for (var i = 0; i < 12; i++)
        {
            run.Tap(Key.Tab);
            if (run.Ui.Focused is { } f) seen.Add(f.Name);
        }
        Assert.Superset(new HashSet<string> { "PlayButton", "ModesButton", "GarageButton", "SettingsButton", "QuitButton" }, seen);
    }

    [Fact]
    public void Locked_cards_cannot_be_picked_by_any_means()
    {
        using var run = new MenuRun(SceneNames.CarSelection_KLO);
        run.Frames(2);
        run.Click("mode1");
        // With no progress stored only Level1 is open. Level2 is tried three ways: its own usable
        // flag, a direct press, which must report false, and the list of controls that keyboard
        // and pad choose from.
        var card = run.Ui.FindButton("Level2")!;
        Assert.False(card.IsUsable);
        Assert.False(card.Press());
        Assert.DoesNotContain(run.Ui.UsableControls(), c => c.Name == "Level2");
        Assert.True(run.Ui.FindButton("Level1")!.IsUsable);
    }

    [Fact]
    public void The_volumes_reach_the_running_sound_service_at_once()
    {
        using var run = new MenuRun();
        run.WaitForScene(SceneNames.MainMenu);
        // The instance is taken after the launch has run from build index 0 to the main menu, so
        // it is the service the running game uses.
        var sounds = Game.Audio.SoundsManager.Instance!;
        run.Click("SettingsButton");
        run.Click("Row0", "Less");
        run.Click("Row1", "Less");
        run.Click("Row1", "Less");
        // Each press of Less takes off a tenth: one press brings the sounds from 1 to 0.9, two
        // bring the music from 1 to 0.8. The comparison rounds to three decimals because repeated
        // float steps are not exact.
        Assert.Equal(0.9f, sounds.SourceAudio_sounds.Volume, 3);
        Assert.Equal(0.8f, sounds.SourceAudio_music.Volume, 3);
        Assert.Equal(0.8f, run.Store.GetFloat(Keys.MusicVolume), 3);
    }

    [Fact]
    public void A_player_setting_written_from_anywhere_is_put_in_force_as_it_lands()
    {
        // Not only the settings panel: a script or any other writer goes the same way, through the store.
        using var run = new MenuRun();
        run.WaitForScene(SceneNames.MainMenu);
        var store = run.Store;
        var sounds = Game.Audio.SoundsManager.Instance!;
        store.SetFloat(Keys.SoundsVolume, 0.4f);
        store.SetFloat(Keys.MusicVolume, 0.3f);
        // No frame runs between the writes and this check, so a store write must take effect
        // within the call itself and not on a later update.
        Assert.Equal((0.4f, 0.3f), (sounds.SourceAudio_sounds.Volume, sounds.SourceAudio_music.Volume));
        store.SetInt(Keys.QualityLevel, 0);
        Assert.Equal(0, QualitySettings.Of(run.Rt).Level);
        // Fullscreen is switched on and then off again, so the screen has to follow the store both
        // ways.
        store.SetInt(Keys.Fullscreen, 1);
        Assert.True(run.Rt.Screen.Fullscreen);
        store.SetInt(Keys.Fullscreen, 0);
        Assert.False(run.Rt.Screen.Fullscreen);
    }

    [Fact]
    public void Settings_apply_at_once_and_are_there_on_the_next_launch()
    {
        // The store is created outside both launches because it must outlive the first one; it is
        // all that passes between them.
        var store = new Engine.Core.MemorySettingsStore();
        using (var run = new MenuRun(store, SceneNames.MainMenu))
        {
            run.Frames(2);
            run.Click("SettingsButton");
            var panel = run.Object("SettingsPanel").GetComponent<MenuSettingsPanel>()!;
            Assert.Equal(1f, panel.soundsSlider!.Value);
            for (var i = 0; i < 3; i++) run.Click("Row0", "Less");
            Assert.Equal(0.7f, store.GetFloat(Keys.SoundsVolume), 3);
            Assert.Equal("70%", panel.soundsValue!.Value);

            panel.musicSlider!.Value = 0.25f; // as a drag leaves it
            // A value set straight on the slider reaches the store by the next frame, so one has
            // to run before the store is read.
            run.Frames(1);
            Assert.Equal(0.25f, store.GetFloat(Keys.MusicVolume), 3);

            run.Click("QualityLOW");
            Assert.Equal((0, 0), (QualitySettings.Of(run.Rt).Level, store.GetInt(Keys.QualityLevel)));
            Assert.True(run.Shown("QualityLOW", "InForce"));
            // Choosing another quality must also take the mark off the old one, so two buttons
            // never both claim to be in force here.
            run.Click("QualityMEDIUM");
            Assert.Equal(1, QualitySettings.Of(run.Rt).Level);
            Assert.False(run.Shown("QualityLOW", "InForce"));

            Assert.True(run.Object("FullscreenToggle").GetComponent<Toggle>()!.Press());
            run.Frames(1);
            Assert.True(run.Rt.Screen.Fullscreen);
            Assert.Equal(1, store.GetInt(Keys.Fullscreen));

            // Eight presses must leave the speed at its upper limit, which the next launch reads
            // back as 2.
            for (var i = 0; i < 8; i++) run.Click("Row4", "More");
            Assert.Equal(Keys.MaxSteeringSpeed, store.GetFloat(Keys.SteeringSpeed), 3);
        }

        using var next = new MenuRun(store, SceneNames.MainMenu);
        next.Frames(2);
        // Quality and fullscreen are checked before the settings panel is opened, so the launch
        // itself has to apply what was stored; the panel only shows it afterwards.
        Assert.Equal(1, QualitySettings.Of(next.Rt).Level);
        Assert.True(next.Rt.Screen.Fullscreen);
        next.Click("SettingsButton");
        var again = next.Object("SettingsPanel").GetComponent<MenuSettingsPanel>()!;
        Assert.Equal((0.7f, 0.25f, 2f), (again.soundsSlider!.Value, again.musicSlider!.Value, again.steeringSlider!.Value));
        Assert.True(again.fullscreenToggle!.IsOn);
    }
}
