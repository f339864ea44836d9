using HaulPark.Backend.Raylib.Host;
using HaulPark.Content.Prefabs;
using HaulPark.Content.Scenes;
using HaulPark.Engine.Core;
using HaulPark.Engine.Device;
using HaulPark.Engine.Sdk;
using HaulPark.Engine.Sdk.Consent;
using HaulPark.EndToEnd.Tests.Rendering;
using HaulPark.Game.Ads;
using HaulPark.Game.State;
using HaulPark.Testing;
using HaulPark.Engine.Input;
using HaulPark.Engine.Ui;

namespace HaulPark.EndToEnd.Tests.Ads;

/// <summary>
/// The consent form and the ads as a first-time player sees them, in one real window over a menu:
/// the services object the splash places, the house network and the consent service drawing on
/// their overlay. Each picture is kept as a PNG ($HAULPARK_SHOTS) to be looked at.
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

    /// <summary>One step of the run: wait until it is due, keep the picture when named, then act.</summary>
    private sealed record Step(string? Shot, Func<bool> Due, Action Act);

    /// <summary>
    /// A first-time player's menu, online: the services object the splash places, then a menu over
    /// which the house network and the consent service draw.
    /// </summary>
    private static GameHost MenuWithServices()
    {
        var host = new GameHost(new GameHostOptions
        {
            ScreenWidth = W,
            ScreenHeight = H,
            Device = new DeviceOptions { Online = true, MemoryMb = 4096 },
            Sdks = new SdkOptions { AdsLatency = 0.3 },
        });
        host.Register("Boot", _ => ServicesPrefab.Create());
        host.Register("Menu", s => PlaceholderScene.Build(s, "Main Menu"));
        host.Load("Boot");
        host.Frames(1);
        host.Load("Menu");
        return host;
    }

    /// <summary>Pixels of the focus ring's gold in the band just outside <paramref name="r"/>.</summary>
    private static int RingPixels(WindowRenderingTests.Shot s, Rect r)
    {
        var n = 0;
        for (var y = (int)r.Y - 14; y < (int)r.YMax + 14; y++)
            for (var x = (int)r.X - 14; x < (int)r.XMax + 14; x++)
            {
                if (x >= r.X + 2 && x < r.XMax - 2 && y >= r.Y + 2 && y < r.YMax - 2) continue;
                var (cr, cg, cb) = s.At(x, y);
                // The ring's gold, whatever its pulse: yellow-green high, blue low; the orange button is redder.
                if (cr > 120 && cg > 0.75 * cr && cb < 0.55 * cr && cr - cb > 60) n++;
            }
        return n;
    }

    [WindowFact]
    public void The_focus_ring_of_the_screen_behind_a_consent_form_is_not_drawn_over_the_form()
    {
        using var host = MenuWithServices();
        var rt = host.Rt;
        var consent = rt.FindModule<ConsentService>()!;
        var home = rt.EventSystem.FindButton("HomeButton")!;
        WindowRenderingTests.Shot? underForm = null, afterForm = null;
        Rect homeRect = default;
        var frames = 0;
        var settled = 0;
        TestWindow.Run(rt, W, H,
            keepRunning: () => afterForm is null && frames < 60 * 20,
            afterFrame: () =>
            {
                frames++;
                // The menu behind has its button focused, as a keyboard player leaves it.
                if (rt.EventSystem.Focused != home) rt.EventSystem.Focus(home);
                settled = underForm is null ? (consent.ShowingForm is not null ? settled + 1 : 0) : settled + 1;
                if (settled < 3) return;
                var (rgba, w, h) = RaylibHost.Renderer!.ReadFrame();
                var shot = new WindowRenderingTests.Shot(rgba, w, h, 0, 0, default, []);
                homeRect = home.GetComponent<Engine.Ui.RectTransform>()!.ScreenRect;
                if (underForm is null)
                {
                    underForm = shot;
                    settled = 0;
                    rt.EventSystem.FindButton("ConsentDeclineButton")!.Press();
                }
                else if (consent.ShowingForm is null && settled > 6) afterForm = shot;
            },
            vsync: true);
        Assert.NotNull(underForm);
        Assert.NotNull(afterForm);
        Assert.Equal(0, RingPixels(underForm, homeRect));
        Assert.True(RingPixels(afterForm, homeRect) > 20, "no focus ring once the form was answered");
    }

    [WindowFact]
    public void Consent_form_small_banner_medium_banner_and_interstitial_are_drawn_where_they_belong()
    {
        using var host = MenuWithServices();
        var rt = host.Rt;
        var consent = rt.FindModule<ConsentService>()!;
        AdmobAdsManager Ads() => AdmobAdsManager.Instance!;
        Rect smallRect = default, mediumRect = default;

        var steps = new Queue<Step>(
        [
            new("consent-form.png", () => consent.ShowingForm is not null,
                () => rt.EventSystem.FindButton("ConsentAgreeButton")!.Press()),
            new(null, () => Ads().IsSmallBannerReady() && Ads().IsMediumBannerReady() && Ads().IsInterstitialAdReady(),
                () => Ads().ShowSmallBanner(BannerPosition.Top)),
            new("ad-small-banner-top.png", () => Ads().banner!.IsOnScreen, () =>
            {
                smallRect = Ads().banner!.ScreenRect;
                Ads().HideSmallBannerEvent();
                Ads().ShowMediumBanner(BannerPosition.BottomLeft);
            }),
            new("ad-medium-banner-bottom-left.png", () => Ads().mediumbanner!.IsOnScreen, () =>
            {
                mediumRect = Ads().mediumbanner!.ScreenRect;
                Ads().HideMediumBannerEvent();
                Ads().ShowInterstitial();
            }),
            // The network starts again once consent is answered and may replace the
            // interstitial it had loaded; like the game's show-or-retry callers, show again
            // whenever one is ready until its close button is up.
            new("ad-interstitial.png", () =>
            {
                if (rt.EventSystem.FindButton("AdCloseButton") is not null) return true;
                if (Ads().IsInterstitialAdReady()) Ads().ShowInterstitial();
                return false;
            },
                () => rt.EventSystem.FindButton("AdCloseButton")!.Press()),
        ]);
        var shots = new Dictionary<string, WindowRenderingTests.Shot>();
        var settled = 0;
        var frames = 0;
        TestWindow.Run(rt, W, H,
            keepRunning: () => steps.Count > 0 && frames < 60 * 30,
            afterFrame: () =>
            {
                frames++;
                var step = steps.Peek();
                // A step is due once its condition has held for three drawn frames.
                settled = step.Due() ? settled + 1 : 0;
                if (settled < 3) return;
                settled = 0;
                if (step.Shot is { } name)
                {
                    var (rgba, w, h) = RaylibHost.Renderer!.ReadFrame();
                    shots[name] = new WindowRenderingTests.Shot(rgba, w, h, 0, 0, default, []);
                    RaylibHost.SaveScreenshot(ShotPath(name));
                }
                step.Act();
                steps.Dequeue();
            },
            vsync: true);

        Assert.Empty(steps);
        var form = shots["consent-form.png"];
        var (r, g, b) = form.At(W / 2, H / 2 - 100);
        Assert.True(r > 200 && g > 200 && b > 200, $"the form's card is not drawn: ({r}, {g}, {b})");

        Assert.Equal(new Rect((W - 320) / 2f, 0, 320, 50), smallRect);
        var small = shots["ad-small-banner-top.png"];
        Assert.True(Busyness(small, smallRect) > 200, "no advert drawn in the small banner's place");
        Assert.True(Busyness(small, new Rect(0, 0, smallRect.X - 10, 50)) < 50, "the small banner spills beyond its place");

        var medium = shots["ad-medium-banner-bottom-left.png"];
        Assert.Equal(new Rect(0, H - 250, 300, 250), mediumRect);
        Assert.True(Busyness(medium, mediumRect) > 200, "no advert drawn in the medium banner's place");
        Assert.True(Busyness(medium, smallRect) < 50, "the hidden small banner is still drawn");

        var inter = shots["ad-interstitial.png"];
        Assert.True(Busyness(inter, new Rect(W * 0.1f, H * 0.2f, W * 0.8f, H * 0.6f)) > 200, "no advert across the screen");
        var edge = inter.At(5, H / 2);
        Assert.True(edge.R + edge.G + edge.B < 60, $"the menu shows through beside the interstitial: {edge}");
        Assert.False(rt.Input.Blocked); // closed again: the game has its input back
    }
}
