using HaulPark.Content.Tests.Startup;
using HaulPark.Engine.Ui;
using HaulPark.Game.Ads;
using HaulPark.Game.Level;
using HaulPark.Game.State;

namespace HaulPark.Content.Tests.LevelScenes;

/// <summary>
/// The ad break between a result panel and the level that follows: online, next and restart open
/// the break screen, whose bar fills while the interstitial gets ready; the interstitial shows when
/// the bar is full, and the next level (or the same again) loads once the player has closed it.
/// Offline there is no ad to wait for, and the buttons go straight on.
/// </summary>
[Collection(LaunchCollection.Name)]
public sealed class AdBreakTests
{
    private static LevelHud Hud(LevelSceneRig rig) => rig.One<LevelHud>();

    /// <summary>Closes every full-screen ad as soon as its close button shows; true if one was closed.</summary>
    private static bool CloseAds(LevelSceneRig rig)
    {
        var closed = false;
        while (rig.Rt.EventSystem.FindButton("AdCloseButton") is { } close && close.Press())
        {
            closed = true;
            rig.Frames(1);
        }
        return closed;
    }

    private static void Settle(LevelSceneRig rig, float seconds)
    {
        for (var i = 0; i < seconds * 60; i++)
        {
            rig.Frames(1);
            CloseAds(rig);
        }
    }

    public static TheoryData<string, string, string, Type> Breaks => new()
    {
        // Result, button, break screen, its pause-screen kind.
        { "won", "NextButton", "NextAdBreak", typeof(LoadingDelay) },
        { "won", "RestartButton", "RestartAdBreak", typeof(LoadingDelayBottomBannar) },
        { "lost", "RestartButton", "RestartAdBreak", typeof(LoadingDelayBottomBannar) },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void Online_a_result_panels_button_takes_an_ad_break_before_the_level_loads(string result, string button, string screen, Type kind)
    {
        using var rig = new LevelSceneRig(SceneNames.GPParking_KLO, 3, online: true);
        Settle(rig, 1f);
        if (result == "won") Hud(rig).SuccessPannel();
        else Hud(rig).OnFail();
        // Whatever the result panel asked for comes and goes first.
        Settle(rig, 4.5f);
        Assert.True(rig.Shown(result == "won" ? "CompletePanel" : "FailPanel"));

        var loads = rig.Loads.Count;
        rig.Click(button);
        var panel = rig.Object(screen);
        Assert.True(panel.ActiveSelf);
        Assert.IsType(kind, panel.GetComponent<AdPauseScreen>());
        // A second press while the break runs changes nothing.
        rig.Click(button);
        var percents = new List<string>();
        var frames = 0;
        while (panel.ActiveSelf && frames++ < 60 * 30)
        {
            percents.Add(rig.Text("Percent", under: screen));
            rig.Frames(1);
        }
        Assert.False(panel.ActiveSelf);
        // Filled at the ready rate: a little over three seconds, counting up in whole percents.
        Assert.InRange(frames / 60f, 3f, 3.8f);
        Assert.Contains("<size=65>50%</size>", percents);
        Assert.Equal(loads, rig.Loads.Count);
        Assert.Contains("interstitial.show", rig.AdCalls);

        // The interstitial it showed covers the game; the level loads once it is closed.
        rig.Frames(2);
        var covered = Game.State.Constantss.isAdPlaying;
        Assert.Equal(loads, rig.Loads.Count);
        Assert.True(covered && Engine.Sdk.Overlay.SdkOverlay.Current.HasModal, "no interstitial at the end of the break");
        // Until the player closes it, whatever else the game asks of the ad network meanwhile.
        rig.Seconds(2f);
        Assert.True(Engine.Sdk.Overlay.SdkOverlay.Current.HasModal);
        Assert.Equal(loads, rig.Loads.Count);
        var closed = false;
        Assert.True(rig.Until(() => closed |= CloseAds(rig), 10f), "the interstitial never offered its close button");
        Assert.True(rig.Until(() => rig.Loads.Count > loads, 3f), "the level never loaded after the break");
        Assert.Equal(SceneNames.GPParking_KLO, rig.Loads[^1].Name);
        Assert.Equal(button == "NextButton" ? 4 : 3, rig.Store.GetInt(Keys.SelectedLevelIndexParking));
    }

    [Fact]
    public void Offline_next_goes_straight_to_the_next_level()
    {
        using var rig = new LevelSceneRig(SceneNames.GPParking_KLO, 3);
        rig.Frames(2);
        Hud(rig).SuccessPannel();
        rig.Seconds(0.5f);
        var loads = rig.Loads.Count;
        rig.Click("NextButton");
        rig.Frames(2);
        Assert.False(rig.Object("NextAdBreak").ActiveSelf);
        Assert.True(rig.Loads.Count > loads);
        Assert.Equal(4, rig.Store.GetInt(Keys.SelectedLevelIndexParking));
    }

    [Fact]
    public void A_restart_from_the_pause_panel_takes_no_break()
    {
        using var rig = new LevelSceneRig(SceneNames.GPParking_KLO, 3, online: true);
        Settle(rig, 1f);
        Hud(rig).PauseButton();
        Settle(rig, 4.5f);
        var loads = rig.Loads.Count;
        rig.Click("RestartButton");
        Assert.False(rig.Object("RestartAdBreak").ActiveSelf);
        Assert.True(rig.Until(() => rig.Loads.Count > loads, 3f));
    }
}
