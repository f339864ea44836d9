using HaulPark.Game.Autopilot;
using HaulPark.Content.Tests.Startup;
using HaulPark.Engine.Core;

namespace HaulPark.Content.Tests.Levels;

/// <summary>
/// With a window, the autopilot and the hint plan on a worker: the frame that asks goes on at once,
/// and the way found lands a frame or two later. Headless the plan is made in the frame itself.
/// </summary>
[Collection(LaunchCollection.Name)]
public class AutopilotPlanningTests
{
    /// <summary>Stands in for the window's renderer: the loop behaves as when it draws.</summary>
    private sealed class NoDrawing : IFrameRenderer
    {
        public void Draw(Runtime runtime) { }
    }

    private static void WaitForPlan(LevelRun run, AutopilotDriver driver)
    {
        Assert.True(SpinWait.SpinUntil(() => driver.PlanReady, TimeSpan.FromSeconds(60)), "the plan never finished");
        run.Rt.Frame(LevelRun.Frame);
        Assert.False(driver.Planning);
    }

    [Theory]
    [InlineData("parking", 40)]
    [InlineData("offroad", 12)]
    public void With_a_window_the_plan_is_made_beside_the_loop_and_the_level_is_still_won(string mode, int index)
    {
        using var run = new LevelRun(mode, index);
        run.Rt.Renderer = new NoDrawing();
        var driver = AutopilotDriver.Current!;
        if (run.Manager.instruction_Panal is { } p && p.ActiveSelf) run.Manager.closeinstpanal();

        AutopilotDriver.Switch(true);
        Assert.True(driver.Engaged);
        Assert.True(driver.Planning);
        Assert.Null(driver.Path);

        WaitForPlan(run, driver);
        Assert.NotNull(driver.Path);
        var took = run.PlayWithAutopilot(run.Countdown * 0.8f);
        Assert.True(run.Won, $"{mode} {index + 1}: not parked after {took:0.0} s");
    }

    [Fact]
    public void The_hint_is_painted_once_its_plan_lands_and_headless_at_once()
    {
        using (var windowed = new LevelRun("parking", 3))
        {
            windowed.Rt.Renderer = new NoDrawing();
            var driver = AutopilotDriver.Current!;
            driver.ShowHint();
            Assert.Null(GameObject.Find("HintPath"));
            WaitForPlan(windowed, driver);
            Assert.NotNull(GameObject.Find("HintPath"));
        }

        using var headless = new LevelRun("parking", 3);
        AutopilotDriver.Current!.ShowHint();
        Assert.NotNull(GameObject.Find("HintPath"));
        Assert.False(AutopilotDriver.Current.Planning);
    }
}
