using HaulPark.Engine.Core;
using HaulPark.Game.Level;
using HaulPark.Game.State;
using HaulPark.Game.Tests.State;

namespace HaulPark.Game.Tests.Level;

/// <summary>
/// A gameplay scene plays the level its session was opened on: the display, the game manager and
/// the countdown take the level and the screen from it, and what is written under the mode's key
/// while the level runs does not change which level was played or which comes next.
/// </summary>
[Collection(ClassWideCollection.Name)]
public sealed class LevelSessionTests
{
    private static GameMode M(int number) => Modes.ByNumber(number)!;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Next_level_follows_the_level_played_not_a_later_write_of_its_key(int mode)
    {
        using var rig = new LevelRig(M(mode), level: 3).Open();
        Assert.Equal(3, rig.Session.Index);
        rig.Store.SetInt(M(mode).SelectedLevelKey, 9);

        rig.Hud.NextLevelButton();
        Assert.Equal(4, rig.Setting(M(mode).SelectedLevelKey));
        Assert.Equal("Next_Level_Mode_", rig.Prefixes(3)[^1]);
        rig.Frames(2);
        Assert.Equal(M(mode).GameplayScene, rig.ActiveScene);
        Assert.Equal(4, rig.Session.Index);
        Assert.Equal("5", rig.Screen.LevelNumber.Value);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_part_the_scene_sets_holds_over_the_screens(int mode)
    {
        // The scene's own pause panel: pausing opens it and leaves the screen's alone.
        GameObject? own = null;
        using var rig = new LevelRig(M(mode), level: 3, dress: r =>
        {
            own = new GameObject("OwnPausePanel");
            own.SetActive(false);
            r.Hud.PausePannel = own;
        }).Open();

        rig.Hud.PauseButton();
        Assert.True(own!.ActiveSelf);
        Assert.False(rig.Screen.PausePanel.ActiveSelf);
        rig.Hud.ResumeButton();
        Assert.False(own.ActiveSelf);
    }

    /// <summary>
    /// Car transport's key lines name the level played, as its session has it, and the win at the
    /// progress mark moves it on, whatever the level's key holds meanwhile.
    /// </summary>
    [Fact]
    public void Car_transport_key_lines_and_progress_follow_the_level_of_the_session()
    {
        using var rig = new LevelRig(Modes.CarTransport, level: 3);
        rig.Store.SetInt(Keys.UnlockedLevels, 3);
        rig.Open();
        Assert.Contains("SelectedLevelIndex3", rig.Logs);
        rig.Store.SetInt(Keys.SelectedLevelIndex, 9);
        rig.Logs.Clear();

        rig.Hud.SuccessPannel();
        Assert.Equal(["SelectedLevelIndex3", "UnlockedLevels4"], rig.Logs.Take(2));
        rig.Logs.Clear();
        rig.Hud.NextLevelButton();
        Assert.Equal(["unlocklevel", "SelectedLevelIndex4"], rig.Logs.Take(2));
    }
}
