using HaulPark.Backend.Raylib.Host;
using HaulPark.Content.Prefabs;
using HaulPark.Content.Scenes;
using HaulPark.Engine.Core;
using HaulPark.Engine.Device;
using HaulPark.Engine.Sdk;
using HaulPark.Engine.Sdk.Ads;
using HaulPark.Engine.Sdk.Consent;
using HaulPark.EndToEnd.Tests.Rendering;
using HaulPark.Game.Ads;
using HaulPark.Game.State;

namespace HaulPark.EndToEnd.Tests.Ads;

/// <summary>
/// The ads and the consent form as the player sees them, in a real window over a menu: the
/// services object the splash places, the house network and the consent service on the overlay.
/// </summary>
public sealed class AdScreenshotTests
{
    private const int W = 1280;
    private const int H = 720;

    private static string ShotPath(string name)
    {
        var dir = Environment.GetEnvironmentVariable("HAULPARK_SHOTS") is { Length: > 0 } d ? d : Path.Combine(Path.GetTempPath(), "haulpark-shots");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    /// <summary>A launch with the services in place over a plain menu screen, run headless until <paramref name="ready"/>.</summary>
    private sealed class Launch : IDisposable
    {
        private readonly string _data = Directory.CreateTempSubdirectory("haulpark-adshots-").FullName;

        public Launch(bool answeredBefore)
        {
            ClassWideState.ResetForNewRun();
            Rt = new Runtime(new RuntimeOptions { RethrowScriptErrors = true, ScreenWidth = W, ScreenHeight = H });
            DeviceServices.Install(Rt, new DeviceOptions { Online = true, MemoryMb = 4096 });
            StandInSdks.Install(Rt, new SdkOptions { DataFolder = _data, AdsLatency = 0.3 });
            if (answeredBefore) Rt.FindModule<ConsentService>()!.RememberEarlierAnswer(true);
            Rt.Scenes.Register("Boot", _ => ServicesPrefab.Create());
            Rt.Scenes.Register("Menu", s => PlaceholderScene.Build(s, "Main Menu"));
            Rt.Scenes.LoadNow("Boot");
            Run(2);
            Rt.Scenes.LoadNow("Menu");
        }

        public Runtime Rt { get; }
        public AdmobAdsManager Ads => AdmobAdsManager.Instance!;
        public AdNetwork Net => Rt.FindModule<AdNetwork>()!;

        public void Run(double seconds)
        {
            for (var i = 0; i < (int)(seconds * 60); i++) Rt.Frame(1 / 60f);
        }

        /// <summary>Opens the window for a few frames and keeps the last one, also as a PNG.</summary>
        public WindowRenderingTests.Shot Shoot(string png)
        {
            WindowRenderingTests.Shot? shot = null;
            var n = 0;
            RaylibHost.Run(Rt, new RaylibHostOptions
            {
                Width = W,
                Height = H,
                Audio = false,
                Vsync = false,
                PhysicalInput = false,
                FinalScreenshot = ShotPath(png),
                KeepRunning = () => n < 4,
                AfterFrame = () =>
                {
                    if (++n < 4) return;
                    var (rgba, w, h) = RaylibHost.Renderer!.ReadFrame();
                    shot = new WindowRenderingTests.Shot(rgba, w, h, 0, 0, default, []);
                },
            });
            Assert.True(File.Exists(ShotPath(png)));
            return shot ?? throw new InvalidOperationException("no frame was drawn");
        }

        public void Dispose()
        {
            Rt.Dispose();
            Directory.Delete(_data, true);
        }
    }

    /// <summary>How much the picture varies inside a rectangle: a drawn advert is far from flat.</summary>
    private static double Busyness(WindowRenderingTests.Shot s, Rect r)
    {
        double sum = 0, sq = 0;
        var n = 0;
        for (var y = (int)r.Y; y < (int)r.YMax; y += 2)
            for (var x = (int)r.X; x < (int)r.XMax; x += 2)
            {
                var (cr, cg, cb) = s.At(x, y);
                var l = 0.299 * cr + 0.587 * cg + 0.114 * cb;
                sum += l;
                sq += l * l;
                n++;
            }
        var mean = sum / n;
        return sq / n - mean * mean;
    }

    [WindowFact]
    public void A_small_banner_is_drawn_at_the_top_centre_over_the_menu()
    {
        using var launch = new Launch(answeredBefore: true);
        launch.Ads.ShowSmallBanner(BannerPosition.Top);
        launch.Run(0.2);
        var rect = launch.Ads.banner!.ScreenRect;

        var shot = launch.Shoot("ad-small-banner-top.png");

        Assert.Equal(new Rect((W - 320) / 2f, 0, 320, 50), rect);
        Assert.True(Busyness(shot, rect) > 200, "no advert drawn in the banner's place");
        Assert.True(Busyness(shot, new Rect(0, 0, rect.X - 10, 50)) < 50, "the banner spills beyond its place");
    }

    [WindowFact]
    public void A_medium_banner_is_drawn_at_the_bottom_left()
    {
        using var launch = new Launch(answeredBefore: true);
        launch.Ads.ShowMediumBanner(BannerPosition.BottomLeft);
        launch.Run(0.2);
        var rect = launch.Ads.mediumbanner!.ScreenRect;

        var shot = launch.Shoot("ad-medium-banner-bottom-left.png");

        Assert.Equal(new Rect(0, H - 250, 300, 250), rect);
        Assert.True(Busyness(shot, rect) > 200, "no advert drawn in the banner's place");
    }

    [WindowFact]
    public void An_interstitial_covers_the_screen_and_offers_its_close_button_after_three_seconds()
    {
        using var launch = new Launch(answeredBefore: true);
        launch.Ads.ShowInterstitial();
        launch.Run(3.5);

        var shot = launch.Shoot("ad-interstitial.png");

        Assert.True(launch.Rt.Input.Blocked);
        Assert.NotNull(launch.Rt.EventSystem.FindButton("AdCloseButton"));
        Assert.True(Busyness(shot, new Rect(W * 0.1f, H * 0.2f, W * 0.8f, H * 0.6f)) > 200, "no advert across the screen");
        // The dark backdrop hides the menu at the edges.
        var (r, g, b) = shot.At(5, H / 2);
        Assert.True(r + g + b < 60, $"the menu shows through beside the advert: ({r}, {g}, {b})");
    }

    [WindowFact]
    public void The_consent_form_asks_a_first_time_player_over_a_dimmed_menu()
    {
        using var launch = new Launch(answeredBefore: false);
        Assert.NotNull(launch.Rt.FindModule<ConsentService>()!.ShowingForm);

        var shot = launch.Shoot("consent-form.png");

        var (r, g, b) = shot.At(W / 2, H / 2 - 100);
        Assert.True(r > 200 && g > 200 && b > 200, $"the form's card is not drawn: ({r}, {g}, {b})");
        Assert.NotNull(launch.Rt.EventSystem.FindButton("ConsentAgreeButton"));
        Assert.NotNull(launch.Rt.EventSystem.FindButton("ConsentDeclineButton"));
    }
}
