using HaulPark.Engine.Core;
using HaulPark.Engine.Device;
using HaulPark.Engine.Sdk;
using HaulPark.Engine.Sdk.Ads;
using HaulPark.Engine.Sdk.Analytics;
using HaulPark.Engine.Sdk.Consent;
using HaulPark.Engine.Sdk.Services;
using HaulPark.Engine.Storage;
using HaulPark.Game.Ads;
using HaulPark.Game.State;

namespace HaulPark.Game.Tests.Ads;

/// <summary>
/// One launch with the services in the headless loop: a fresh data folder, the device and the
/// stand-in SDKs scripted (memory, online, clock, fill), the ad manager's object in a boot scene
/// and an empty "Menu" scene to move on to. Records every log line with its frame, and the trace.
/// </summary>
internal sealed class AdsRig : IDisposable, ITraceSink
{
    public const float Frame = 1f / 60f;

    private readonly IDisposable _sink;

    public AdsRig(int memoryMb = 2048, bool online = true, double latency = 0.5, bool? earlierConsent = true,
        Action<AdmobAdsManager>? configure = null, Action<Scene>? menu = null, string? consentFile = null)
    {
        ClassWideState.ResetForNewRun();
        DataDir = Directory.CreateTempSubdirectory("haulpark-ads-").FullName;
        // What an earlier launch (or anything else) left in consent.json, read when the SDKs start.
        if (consentFile is not null) File.WriteAllText(Path.Combine(DataDir, ConsentService.FileName), consentFile);
        Store = new MemorySettingsStore();
        Rt = new Runtime(new RuntimeOptions { Settings = Store, RethrowScriptErrors = true });
        Rt.Trace = this;
        // Log lines reach the trace as the executable's trace writer puts them there; from
        // before the SDKs start, so what they say about their files is heard too.
        _sink = Rt.AddLogSink((level, text) =>
        {
            Logs.Add((Rt.Time.FrameCount, level, text));
            Write("log", ("text", text), ("level", level.ToString().ToLowerInvariant()));
        });
        Clock = new ManualWallClock(new DateTime(2025, 6, 1, 10, 0, 0, DateTimeKind.Local));
        Device = DeviceServices.Install(Rt, new DeviceOptions { Online = online, MemoryMb = memoryMb, Clock = Clock });
        StandInSdks.Install(Rt, new SdkOptions { DataFolder = DataDir, AdsLatency = latency, Creatives = Modes.Adverts });
        if (earlierConsent is { } agreed) Consent.RememberEarlierAnswer(agreed);
        Rt.Scenes.Register("Boot", _ => AdsObject = BuildAdsObject(configure));
        Rt.Scenes.Register("Menu", menu ?? (_ => { }));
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

    public Runtime Rt { get; }
    public string DataDir { get; }
    public MemorySettingsStore Store { get; }
    public ManualWallClock Clock { get; }
    public DeviceServices Device { get; }
    public GameObject? AdsObject { get; private set; }
    public List<(long Frame, LogLevel Level, string Text)> Logs { get; } = [];
    public List<(string Kind, (string Key, object? Value)[] Fields)> Trace { get; } = [];

    public AdNetwork Net => Rt.FindModule<AdNetwork>()!;
    public ConsentService Consent => Rt.FindModule<ConsentService>()!;
    public AnalyticsService Analytics => Rt.FindModule<AnalyticsService>()!;
    public ServicesCore Core => Rt.FindModule<ServicesCore>()!;
    public AdmobAdsManager Ads => AdmobAdsManager.Instance!;

    public bool Online
    {
        get => Device.OnlineOverride ?? false;
        set => Device.OnlineOverride = value;
    }

    public AdsRig Boot()
    {
        Rt.Scenes.LoadNow("Boot");
        return this;
    }

    /// <summary>Boots and runs until the ad network has answered its start-up and the first loads.</summary>
    public AdsRig BootAndSettle()
    {
        Boot();
        Seconds(2);
        return this;
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Rt.Frame(Frame);
    }

    public void Seconds(double s) => Frames((int)Math.Round(s * 60));

    public int Count(string line) => Logs.Count(l => l.Text == line);
    public bool Logged(string line) => Logs.Any(l => l.Text == line);
    public int Setting(string key) => Store.GetInt(key);

    public void Write(string kind, params (string Key, object? Value)[] fields) => Trace.Add((kind, fields));

    public void Dispose()
    {
        _sink.Dispose();
        Rt.Dispose();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
