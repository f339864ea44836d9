using HaulPark.Engine.Core;
using HaulPark.Engine.Device;
using HaulPark.Engine.Sdk;
using HaulPark.Engine.Sdk.Ads;
using HaulPark.Engine.Sdk.Analytics;
using HaulPark.Engine.Sdk.Consent;
using HaulPark.Engine.Sdk.Services;
using HaulPark.Game.Ads;
using HaulPark.Testing;

namespace HaulPark.Game.Tests.Ads;

/// <summary>
/// One launch with the services in the headless loop: a fresh data folder, the device and the
/// stand-in SDKs scripted (memory, online, clock, fill), the ad manager's object in a boot scene
/// and an empty "Menu" scene to move on to. Log lines reach the trace from before the SDKs start,
/// so what they say about their files is heard too.
/// </summary>
internal sealed class AdsRig : GameHost
{
    public static readonly DateTime LaunchTime = new(2025, 6, 1, 10, 0, 0, DateTimeKind.Local);

    public AdsRig(int memoryMb = 2048, bool online = true, double latency = 0.5, bool? earlierConsent = true,
        Action<AdmobAdsManager>? configure = null, Action<Scene>? menu = null, string? consentFile = null)
        : this(new ManualWallClock(LaunchTime), memoryMb, online, latency, configure, menu, consentFile)
    {
        if (earlierConsent is { } agreed) Consent.RememberEarlierAnswer(agreed);
    }

    private AdsRig(ManualWallClock clock, int memoryMb, bool online, double latency,
        Action<AdmobAdsManager>? configure, Action<Scene>? menu, string? consentFile) : base(new GameHostOptions
        {
            Device = new DeviceOptions { Online = online, MemoryMb = memoryMb, Clock = clock },
            Sdks = new SdkOptions { AdsLatency = latency },
            // What an earlier launch (or anything else) left in consent.json, read when the SDKs start.
            DataFiles = consentFile is null ? [] : [(ConsentService.FileName, consentFile)],
        })
    {
        Clock = clock;
        Register("Boot", _ => AdsObject = BuildAdsObject(configure));
        Register("Menu", menu ?? (_ => { }));
    }

    /// <summary>The ad manager's object as the splash scene builds it: manager and consent disabled, the gate on.</summary>
    public static GameObject BuildAdsObject(Action<AdmobAdsManager>? configure = null)
    {
        var go = new GameObject("AdsManager");
        var m = go.AddComponent<AdmobAdsManager>();
        m.TestAdmob_ID = Ids("test");
        m.AndroidAdmob_ID = Ids("live");
        configure?.Invoke(m);
        m.Enabled = false;
        go.AddComponent<GDPRS>().Enabled = false;
        go.AddComponent<Ads_Active>();
        return go;
    }

    private static AdmobId Ids(string set) => new()
    {
        ADMOB_BANNER_AD_ID = set + "/banner",
        ADMOB_MEDIUMBANNER_AD_ID = set + "/medium",
        ADMOB_INTERTITIAL_AD_ID = set + "/interstitial",
        ADMOB_REWARDED_AD_ID = set + "/rewarded",
        ADMOB_AppOpen_AD_ID = set + "/appopen",
    };

    public ManualWallClock Clock { get; }
    public GameObject? AdsObject { get; private set; }

    public AdNetwork Net => Module<AdNetwork>();
    public ConsentService Consent => Module<ConsentService>();
    public AnalyticsService Analytics => Module<AnalyticsService>();
    public ServicesCore Core => Module<ServicesCore>();
    public AdmobAdsManager Ads => AdmobAdsManager.Instance!;

    public AdsRig Boot()
    {
        Load("Boot");
        return this;
    }

    /// <summary>Boots and runs until the ad network has answered its start-up and the first loads.</summary>
    public AdsRig BootAndSettle()
    {
        Boot();
        Seconds(2);
        return this;
    }

    public int Setting(string key) => Store.GetInt(key);
}
