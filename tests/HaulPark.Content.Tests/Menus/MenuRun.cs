using HaulPark.Content.Prefabs;
using HaulPark.Engine.Core;
using HaulPark.Engine.Device;
using HaulPark.Engine.Sdk;
using HaulPark.Engine.Sdk.Consent;
using HaulPark.Game.Ads;
using HaulPark.Testing;

namespace HaulPark.Content.Tests.Menus;

/// <summary>
/// A launch of the real game in the headless loop for the menus: the real build list, an in-memory
/// store (with any progress a test needs written first), offline, opened on build index 0 or the
/// scene named.
/// </summary>
internal sealed class MenuRun : GameHost
{
    public MenuRun(string? startScene = null, params (string Key, int Value)[] progress) : this(new MemorySettingsStore(), startScene, progress)
    {
    }

    /// <summary>A launch over a store an earlier launch left behind.</summary>
    public MenuRun(ISettingsStore store, string? startScene, params (string Key, int Value)[] progress) : this(store, startScene, false, progress)
    {
    }

    private MenuRun(ISettingsStore store, string? startScene, bool online, (string Key, int Value)[] progress) : base(new GameHostOptions
    {
        Store = store,
        Settings = [.. progress.Select(p => (p.Key, (object)p.Value))],
        BuildList = GameContent.Register,
        Device = new DeviceOptions { Online = online },
        Sdks = online ? new SdkOptions { AdsLatency = 0.2, AdsFill = 1 } : null,
        SdkFiles = false,
    })
    {
        if (online)
        {
            // The services as the splash puts them in place, consent given at an earlier launch.
            Module<ConsentService>().RememberEarlierAnswer(true);
            Open(_ => ServicesPrefab.Create(), "ServicesBoot");
            Frames(120);
        }
        Start(startScene);
    }

    /// <summary>
    /// A launch with a network: the ad services running and the small banner up at the top of the
    /// screen, as the main menu puts it up and as it stays over the garage and the selection hub.
    /// </summary>
    public static MenuRun WithTopBanner(string startScene, params (string Key, int Value)[] progress)
    {
        var run = new MenuRun(new MemorySettingsStore(), startScene, true, progress);
        run.Frames(2);
        run.ShowTopBanner();
        return run;
    }

    /// <summary>The small banner up at the top, as the menus show it.</summary>
    public void ShowTopBanner()
    {
        var ads = AdmobAdsManager.Instance ?? throw new HostException("no ad manager in this launch");
        for (var i = 0; i < 600 && !ads.IsSmallBannerReady(); i++)
        {
            ads.LoadSmallBanner();
            Frames(1);
        }
        if (ads.banner is not { IsOnScreen: true }) ads.ShowSmallBanner(BannerPosition.Top);
        Frames(1);
        if (ads.banner is not { IsOnScreen: true }) throw new HostException("the small banner did not come up");
    }
}
