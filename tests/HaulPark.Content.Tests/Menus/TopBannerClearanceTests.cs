/*
 * Compares the banner's rectangle with those of the letters themselves, not with the layout boxes
 * around them. MenuRun.WithTopBanner opens a menu with the banner up; the screen size is then set
 * and frames are stepped before anything is measured. Screen rectangles count Y downwards, so the
 * smallest Y is the highest letter, whereas an anchored position gets a smaller Y as it steps
 * down.
 */
using System.Numerics;
using HaulPark.Content.Scenes;
using HaulPark.Engine.Core;
using HaulPark.Engine.Ui;
using HaulPark.Game.Ads;
using HaulPark.Game.Presentation;
using HaulPark.Game.State;

namespace HaulPark.Content.Tests.Menus;

/// <summary>
/// The words at the top of the menus and the small banner the ads keep up there: they step down
/// just below it while it shows, together with the line under them, and stand as laid out again
/// when it goes.
/// </summary>
[Collection(Startup.LaunchCollection.Name)]
public sealed class TopBannerClearanceTests
{
    /// <summary>
    /// Min throws on an empty sequence, so a band without letters fails the test instead of passing
    /// it.
    /// </summary>
    private static float HighestLetter(GameObject band)
        => band.GetComponentsInChildren<Text>().SelectMany(TextInk.OnScreen).Min(r => r.Y);

    [Fact]
    public void A_level_grid_title_and_its_subtitle_step_down_together_below_the_banner_and_go_back_up_when_it_goes()
    {
        using var run = MenuRun.WithTopBanner(SceneNames.CarSelection_KLO);
        run.Click("mode1");
        run.Rt.Screen.Width = 1024;
        run.Rt.Screen.Height = 768;
        run.Frames(2);
        var grid = run.Object(SelectionScene.GridName(1)).Transform;
        var strip = grid.Find("TitleStrip")!.GetComponent<RectTransform>()!;
        var subtitle = grid.Find("Subtitle")!.GetComponent<RectTransform>()!;
        // Written out because the title has already stepped down by now, and its laid-out place
        // can no longer be read from it.
        var (stripHome, subtitleHome) = (new Vector2(0, -70), new Vector2(0, -140));
        var banner = AdmobAdsManager.Instance!.banner!;

        var b = banner.ScreenRect;
        var top = HighestLetter(strip.GameObject);
        Assert.InRange(top - b.YMax, ClearOfTopBanner.Gap - 0.5f, ClearOfTopBanner.Gap + 0.5f);
        var step = stripHome.Y - strip.AnchoredPosition.Y;
        Assert.True(step > 0, "the title did not step down");
        Assert.Equal(step, subtitleHome.Y - subtitle.AnchoredPosition.Y, 3);

        banner.Hide();
        run.Frames(1);
        Assert.Equal((stripHome, subtitleHome), (strip.AnchoredPosition, subtitle.AnchoredPosition));

        AdmobAdsManager.Instance.ShowSmallBanner(BannerPosition.Top);
        run.Frames(1);
        Assert.Equal(top, HighestLetter(strip.GameObject), 2);
    }

    [Theory]
    [InlineData(800, 600, true)]
    [InlineData(1024, 768, true)]
    [InlineData(1920, 1080, false)] // the banner ends above the logo's letters
    [InlineData(2560, 1080, false)]
    public void The_main_menu_logo_steps_down_only_where_the_banner_covers_its_letters(int w, int h, bool steps)
    {
        using var run = MenuRun.WithTopBanner(SceneNames.MainMenu);
        run.Rt.Screen.Width = w;
        run.Rt.Screen.Height = h;
        run.Frames(2);
        var logo = run.Object("Logo");
        Assert.Equal(steps, logo.GetComponent<RectTransform>()!.AnchoredPosition != new Vector2(110, -50));
        var b = AdmobAdsManager.Instance!.banner!.ScreenRect;
        // A letter clashes when it shares some width with the banner and starts above its lower
        // edge; letters to either side may stay at banner height.
        Assert.DoesNotContain(logo.GetComponentsInChildren<Text>().SelectMany(TextInk.OnScreen),
            r => r.X < b.XMax && b.X < r.XMax && r.Y < b.YMax);
    }
}
