using HaulPark.Content;
using HaulPark.Content.Prefabs;
using HaulPark.Engine.Core;
using HaulPark.Engine.Device;
using HaulPark.Engine.Sdk;
using HaulPark.Engine.Sdk.Consent;
using HaulPark.Engine.Storage;
using HaulPark.Engine.Ui;
using HaulPark.Game.Ads;
using HaulPark.Game.State;
using HaulPark.Testing;

namespace HaulPark.EndToEnd.Tests.Ads;

/// <summary>The small banner the ads put at the top while driving never hides the countdown.</summary>
public sealed class BannerClearanceTests
{
    [Theory]
    [InlineData(800, 600)]
    [InlineData(1024, 768)]
    [InlineData(1920, 1080)]
    public void The_countdown_steps_down_below_the_top_banner_while_it_shows(int w, int h)
    {
        using var host = LevelWithBanner(w, h, SceneNames.GPParking_KLO, [(Keys.SelectedLevelIndexParking, 3), (Keys.UnlockedLevelsParking, 3)]);
        var banner = AdmobAdsManager.Instance!.banner!;
        var b = banner.ScreenRect;
        var timer = Shown(host, "TimerDisplay")!;
        var t = timer.ScreenRect;
        Assert.True(t.Y >= b.YMax, $"the countdown {t} lies under the banner {b}");
        Assert.True(t.Y - b.YMax < 20, $"the countdown {t} went further down than it needs below the banner {b}");

        banner.Hide();
        host.Rt.Frame(1 / 60f);
        Assert.True(timer.ScreenRect.Y < t.Y, "the countdown did not go back up when the banner went");
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void The_police_siren_under_the_countdown_steps_down_with_it(int w, int h)
    {
        // Bike transport's first yard is a police level: the siren display hangs under the countdown.
        using var host = LevelWithBanner(w, h, SceneNames.GPBikeTransport_KLO, [(Keys.SelectedLevelIndexBike, 0)]);
        var t = Shown(host, "TimerDisplay")!.ScreenRect;
        var siren = Shown(host, "PoliceSiren");
        Assert.NotNull(siren);
        var s = siren.ScreenRect;
        Assert.True(s.Y >= t.YMax - 1, $"the siren {s} lies over the countdown {t}");
    }

    private static RectTransform? Shown(GameHost host, string name)
        => host.Rt.Scenes.AllObjects(includeInactive: false).FirstOrDefault(g => g.Name == name)?.GetComponent<RectTransform>();

    /// <summary>A level launched online, played until the small banner shows at the top.</summary>
    private static GameHost LevelWithBanner(int w, int h, string scene, (string, object)[] settings)
    {
        var host = new GameHost(new GameHostOptions
        {
            ScreenWidth = w,
            ScreenHeight = h,
            RethrowScriptErrors = false,
            Settings = settings,
            Device = new DeviceOptions { Online = true, MemoryMb = 4096 },
            Sdks = new SdkOptions { AdsLatency = 0.2, AdsFill = 1 },
            BuildList = GameContent.Register,
        });
        var rt = host.Rt;
        host.Register("Boot", _ => ServicesPrefab.Create());
        host.Load("Boot");
        rt.Frame(1 / 60f);
        rt.Scenes.LoadNow(scene);
        var consent = rt.FindModule<ConsentService>()!;
        for (var i = 0; i < 60 * 20; i++)
        {
            rt.Frame(1 / 60f);
            if (consent.ShowingForm is not null) rt.EventSystem.FindButton("ConsentAgreeButton")?.Press();
            // The level asked for the banner before consent let the network load one; it shows it
            // as the level's own show-or-load does once one is ready (after a pause, say).
            if (AdmobAdsManager.Instance is { } ads && ads.IsSmallBannerReady() && ads.banner is not { IsOnScreen: true })
                ads.ShowSmallBanner(BannerPosition.Top);
            if (Shown(host, "TimerDisplay") is not null && AdmobAdsManager.Instance?.banner is { IsOnScreen: true }) break;
        }
        Assert.True(AdmobAdsManager.Instance?.banner is { IsOnScreen: true }, "no small banner came up in the level");
        rt.Frame(1 / 60f);
        return host;
    }
}
