/*
 * Checks who gets the keyboard when a dialog with a FocusPanel opens and closes over a display's
 * own buttons. Build lays out the same closed display for each test, and the test then opens the
 * dialog with SetActive and runs frames before it reads the focus. Keys and clicks go through the
 * UiFixture, so the results show in Ui.Focused, Ui.OpenPanel and the counts kept by click
 * listeners.
 */
using HaulPark.Engine.Core;
using System.Numerics;
using HaulPark.Engine.Input;
using HaulPark.Engine.Ui;

namespace HaulPark.Engine.Tests.Ui;

public class FocusPanelTests
{
    private static readonly Vector2 Mid = new(0.5f, 0.5f);

    /// <summary>A level's display: pause and reset along the top, and a dialog with two answers that opens over them.</summary>
    private sealed class Display
    {
        public required GameObject Canvas;
        public required Button Pause;
        public required Button Reset;
        public required GameObject Dialog;
        public required Button Home;
        public required Button Resume;
    }

    private static Display Build(UiFixture ui, bool keysOnlyInPanels)
    {
        var c = ui.Canvas();
        c.GetComponent<Canvas>()!.KeyboardOnlyInPanels = keysOnlyInPanels;
        var pause = UiFixture.Button("Pause", c, new Vector2(1, 1), new Vector2(100, 100), new Vector2(-80, -80));
        var reset = UiFixture.Button("Reset", c, new Vector2(1, 1), new Vector2(100, 100), new Vector2(-220, -80));
        var dialog = UiFixture.Panel("Dialog", c, Mid, new Vector2(1920, 1080), default, new Color(0, 0, 0, 0.5f));
        var home = UiFixture.Button("Home", dialog, Mid, new Vector2(300, 100), new Vector2(-200, 0));
        var resume = UiFixture.Button("Resume", dialog, Mid, new Vector2(300, 100), new Vector2(200, 0));
        // Resume is added after Home, so focus landing on Resume shows that Default was used and
        // not simply the first button.
        dialog.AddComponent<FocusPanel>().Default = resume;
        // Closed last, so a test begins with no panel open and opening it is a real activation.
        dialog.SetActive(false);
        return new Display { Canvas = c, Pause = pause, Reset = reset, Dialog = dialog, Home = home, Resume = resume };
    }

    [Fact]
    public void A_display_kept_for_panels_gives_the_keys_nothing_while_no_panel_is_open()
    {
        using var ui = new UiFixture();
        var d = Build(ui, keysOnlyInPanels: true);
        var resets = 0;
        d.Reset.OnClick.AddListener(() => resets++);
        foreach (var k in new[] { Key.Tab, Key.Left, Key.Right, Key.Up, Key.Enter })
        {
            ui.Tap(k);
            Assert.Null(ui.Ui.Focused);
        }
        // A click leaves no focus behind for Enter.
        ui.ClickAt(UiFixture.CentreOf(d.Reset));
        Assert.Equal(1, resets);
        Assert.Null(ui.Ui.Focused);
        // Had the click left Reset focused, Enter would press it again and the count would reach
        // 2.
        ui.Tap(Key.Enter);
        Assert.Equal(1, resets);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_opening_panel_focuses_its_default_keeps_the_keys_inside_and_gives_them_back_when_it_closes(bool keysOnlyInPanels)
    {
        using var ui = new UiFixture();
        var d = Build(ui, keysOnlyInPanels);
        var resumes = 0;
        // The listener closes the dialog from inside its own click, so the panel goes away while
        // Enter is being handled.
        d.Resume.OnClick.AddListener(() => { resumes++; d.Dialog.SetActive(false); });
        d.Dialog.SetActive(true);
        ui.Frames();
        Assert.Same(d.Resume, ui.Ui.Focused);
        Assert.True(ui.Ui.FocusVisible);
        Assert.Same(d.Dialog.GetComponent<FocusPanel>(), ui.Ui.OpenPanel);
        var seen = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            ui.Tap(Key.Tab);
            seen.Add(ui.Ui.Focused!.Name);
        }
        // Focus starts on Resume, so the first Tab wraps round to Home. Four Tabs make two full
        // rounds, and Pause or Reset would show up here if focus could leave the panel.
        Assert.Equal(["Home", "Resume", "Home", "Resume"], seen);
        ui.Tap(Key.Enter);
        Assert.Equal(1, resumes);
        ui.Frames();
        Assert.Null(ui.Ui.OpenPanel);
        if (keysOnlyInPanels) Assert.Null(ui.Ui.Focused);
        else
        {
            ui.Tap(Key.Tab);
            Assert.Contains(ui.Ui.Focused!.Name, new[] { "Pause", "Reset" });
        }
    }

    [Fact]
    public void The_topmost_open_panel_owns_the_keys()
    {
        using var ui = new UiFixture();
        var d = Build(ui, keysOnlyInPanels: true);
        // Quit is a later sibling than Dialog and is active from the start. Dialog opens after it
        // yet does not take the keys, so position decides and not the order of opening.
        var quit = UiFixture.Panel("Quit", d.Canvas, Mid, new Vector2(800, 400), default, Color.Black);
        var no = UiFixture.Button("No", quit, Mid, new Vector2(200, 100), new Vector2(-150, 0));
        UiFixture.Button("Yes", quit, Mid, new Vector2(200, 100), new Vector2(150, 0));
        quit.AddComponent<FocusPanel>().Default = no;
        d.Dialog.SetActive(true);
        ui.Frames();
        Assert.Same(no, ui.Ui.Focused);
        quit.SetActive(false);
        ui.Frames();
        Assert.Same(d.Resume, ui.Ui.Focused);
    }
}
