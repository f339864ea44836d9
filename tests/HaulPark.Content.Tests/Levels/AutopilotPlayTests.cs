using HaulPark.Game.Levels;
using HaulPark.Content.Tests.Startup;

namespace HaulPark.Content.Tests.Levels;

/// <summary>
/// Every level is winnable: the autopilot drives each one from a fresh launch and parks within
/// 80 % of the countdown, knocking at most three things on the way. The levels run one after
/// another because the game's class-wide state belongs to one level at a time.
/// </summary>
[Collection(LaunchCollection.Name)]
public class AutopilotPlayTests
{
    public static TheoryData<string, int> AllLevels()
    {
        var data = new TheoryData<string, int>();
        foreach (var mode in LevelLibrary.ModesWithFiles)
            for (var i = 0; i < mode.LevelCount; i++)
                data.Add(mode.LevelFolder, i);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void The_autopilot_wins_the_level_in_time_with_at_most_three_knocks(string mode, int index)
    {
        using var run = new LevelRun(mode, index);
        var budget = run.Countdown * 0.8f;
        var took = run.PlayWithAutopilot(budget);
        Assert.False(run.Lost, $"{mode} {index + 1}: lost after {took:0.0} s with {run.Hits} knocks");
        Assert.True(run.Won, $"{mode} {index + 1}: not parked within {budget:0} s (autopilot: {string.Join(" | ", run.Logs.Where(l => l.StartsWith("autopilot", StringComparison.Ordinal)))})");
        Assert.True(run.Hits <= 3, $"{mode} {index + 1}: {run.Hits} knocks");
    }
}
