/*
 * Launches the game, runs it until the Loading scene is active, and measures the bar, its label
 * and the scene change in frames from there. AtLoadingScreen does the shared run-up and hands over
 * the run, which each test must dispose. The tests sit in the launch collection because launches
 * share class-wide state.
 */
using HaulPark.Engine.Ui;
using HaulPark.Game.State;

namespace HaulPark.Content.Tests.Startup;

[Collection(LaunchCollection.Name)]
public sealed class LoadingScreenTests
{
    private static (StartupRun Run, Slider Bar, Text Label, long Entered) AtLoadingScreen()
    {
        var run = new StartupRun();
        run.FramesUntil(() => run.ActiveScene == "Loading");
        return (run, StartupRun.Find<Slider>("LoadingSlider"), StartupRun.Find<Text>("LoadingText"), run.FrameCount);
    }

    [Fact]
    public void Half_way_through_the_bar_is_half_full_and_labelled_50_percent()
    {
        var (run, bar, label, _) = AtLoadingScreen();
        using var _ = run;
        Assert.Equal("<size=55>0%</size>", label.Value);

        // At 60 frames a second this is 5 s, half of the 10 s fill.
        run.Frames(300);

        Assert.InRange(bar.Value, 0.49f, 0.51f);
        Assert.Equal("<size=55>50%</size>", label.Value);
        Assert.Equal("50%", label.VisibleText);
        Assert.StartsWith("TIP: ", StartupRun.Find<Text>("Tip").Value);
    }

    [Fact]
    public void The_menu_comes_in_the_very_frame_the_bar_is_full_and_not_before()
    {
        var (run, bar, label, entered) = AtLoadingScreen();
        using var _ = run;
        var fullAt = -1L;
        // The 1000-frame cap ends the loop if the menu never loads. The bar is still read through
        // its old reference after its scene has been replaced, because filling up and leaving
        // happen in the same frame.
        while (run.ActiveScene == "Loading" && run.FrameCount < entered + 1000)
        {
            run.Frames(1);
            if (fullAt < 0 && bar.Value == 1f) fullAt = run.FrameCount;
            if (fullAt < 0) Assert.NotEqual("MainMenu", run.ActiveScene);
        }

        // One frame's wait, then a tenth of the bar per second: 10 s of frames to fill.
        Assert.InRange(fullAt - entered, 600, 602);
        Assert.Equal((SceneNames.MainMenu, 2, fullAt), run.LastLoad);
        Assert.Equal("<size=55>100%</size>", label.Value);
    }

    [Fact]
    public void The_placeholder_menus_play_button_leads_to_the_selection_hub()
    {
        var (run, _, _, _) = AtLoadingScreen();
        using var _ = run;
        run.FramesUntil(() => run.ActiveScene == "MainMenu");
        StartupRun.Press("PlayButton");
        run.FramesUntil(() => run.ActiveScene == SceneNames.CarSelection_KLO, 60);
    }
}
