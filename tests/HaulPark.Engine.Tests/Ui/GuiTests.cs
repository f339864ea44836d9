/*
 * Draws a label, a button and a repeat button from OnGUI and counts their answers, while the test
 * moves and presses the pointer through the UiFixture. The counters on the probe show the input
 * side, and Gui.Commands shows what was drawn.
 */
using HaulPark.Engine.Core;
using System.Numerics;
using HaulPark.Engine.Ui;
using HaulPark.Engine.Input;

namespace HaulPark.Engine.Tests.Ui;

/// <summary>An overlay with a label, a texture button and a press-and-hold palette.</summary>
public sealed class GuiProbe : Component
{
    public int Clicks;
    public int HeldFrames;

    protected internal override void OnGUI()
    {
        // The order of these three calls matters: the test reads the label as command 0 and the
        // repeat button as command 2.
        Gui.Label(new Rect(0, 0, 400, 40), "16.7 ms (60 fps)", new GuiStyle { FontSize = 24, TextColor = Color.Yellow });
        if (Gui.Button(new Rect(100, 100, 50, 50), null)) Clicks++;
        if (Gui.RepeatButton(new Rect(300, 100, 50, 50), null)) HeldFrames++;
    }
}

public class GuiTests
{
    [Fact]
    public void Gui_buttons_answer_a_release_after_a_press_and_repeat_buttons_every_held_frame()
    {
        using var ui = new UiFixture();
        var probe = new GameObject("Overlay").AddComponent<GuiProbe>();
        ui.Frames();
        var label = Gui.Commands[0];
        Assert.Equal((GuiCommandKind.Label, 24, "16.7 ms (60 fps)"), (label.Kind, label.FontSize, label.Text));
        Assert.Equal(Color.Yellow, label.Color);

        ui.ClickAt(new Vector2(120, 120));
        Assert.Equal(1, probe.Clicks);
        // Pressing outside and releasing over the button must not count as a click.
        ui.PointerTo(new Vector2(10, 10));
        ui.MouseDown();
        ui.PointerTo(new Vector2(120, 120));
        ui.MouseUp();
        Assert.Equal(1, probe.Clicks);

        ui.PointerTo(new Vector2(320, 120));
        ui.MouseDown();
        ui.Frames(4);
        Assert.True(Gui.Commands[2].Held);
        ui.MouseUp();
        // One more than the four frames run by hand, so this number depends on how many frames the
        // fixture's press and release steps run.
        Assert.Equal(5, probe.HeldFrames);

        ui.Rt.Input.Blocked = true;
        ui.ClickAt(new Vector2(120, 120));
        Assert.Equal(1, probe.Clicks);
    }
}
