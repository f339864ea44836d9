using System.Collections.Concurrent;
using HaulPark.Engine.Device;
using HaulPark.Engine.Sdk.Overlay;

namespace HaulPark.Engine.Sdk.Ads;

/// <summary>One mediation network behind the house network, with the consent it has been told.</summary>
public sealed class MediationAdapter(string adapterName, string word, string displayName)
{
    private readonly Dictionary<string, string> _metaData = [];

    /// <summary>The class name the initialisation status reports.</summary>
    public string AdapterName { get; } = adapterName;
    /// <summary>The word callers look for in the adapter name ("AppLovin", "Vungle"...).</summary>
    public string Word { get; } = word;
    public string DisplayName { get; } = displayName;

    /// <summary>null until told; then whether the user has given consent.</summary>
    public bool? HasUserConsent { get; private set; }
    public bool? CcpaStatus { get; private set; }
    public IReadOnlyDictionary<string, string> MetaData => _metaData;

    public void SetHasUserConsent(bool consent)
    {
        HasUserConsent = consent;
        AdNetwork.TraceCall("mediation.consent", ("network", Word), ("consent", consent));
    }

    public void SetCcpaStatus(bool optedIn)
    {
        CcpaStatus = optedIn;
        AdNetwork.TraceCall("mediation.ccpa", ("network", Word), ("consent", optedIn));
    }

    public void SetMetaData(string key, string value)
    {
        _metaData[key] = value;
        AdNetwork.TraceCall("mediation.metadata", ("network", Word), ("key", key), ("value", value));
    }
}

/// <summary>A load the network has not answered yet. Tests (or a scripted run) may answer it from any thread.</summary>
public sealed class PendingLoad
{
    private readonly Action<PendingLoad, LoadAdError?, bool> _answer;
    private int _answered;

    internal PendingLoad(string kind, string adUnitId, double due, Action<PendingLoad, LoadAdError?, bool> answer)
    {
        Kind = kind;
        AdUnitId = adUnitId;
        Due = due;
        _answer = answer;
    }

    /// <summary>"banner", "interstitial", "rewarded" or "appopen".</summary>
    public string Kind { get; }
    public string AdUnitId { get; }
    internal double Due { get; }
    public bool IsAnswered => Volatile.Read(ref _answered) != 0;

    /// <summary>Answers with an ad. The callback runs on the calling thread, as a real SDK's would.</summary>
    public void Fill() => Answer(null, true);

    /// <summary>Answers with a load error.</summary>
    public void Fail(string message, int code = LoadAdError.InternalError) => Answer(new LoadAdError(code, message), false);

    /// <summary>Answers with neither an ad nor an error.</summary>
    public void Empty() => Answer(null, false);

    private void Answer(LoadAdError? error, bool fill)
    {
        if (Interlocked.Exchange(ref _answered, 1) != 0) return;
        AdNetwork.ForgetPending(this);
        _answer(this, error, fill);
    }

    internal AdNetwork? Network { get; set; }
}

/// <summary>
/// The house-ad network standing in for a mobile ad SDK with mediation. Initialisation reports its
/// adapters; loads are answered after a latency with the configured fill and error rates; ads are
/// drawn on the overlay. Its own answers come from the loop thread; <see cref="PendingLoad"/> lets a
/// test answer from any thread instead, as a real SDK may.
/// </summary>
public sealed class AdNetwork : IRuntimeModule
{
    private readonly object _gate = new();
    private readonly List<PendingLoad> _pending = [];
    private readonly List<PendingLoad> _due = [];
    private readonly List<(double Due, Action<InitializationStatus> Done)> _inits = [];
    private readonly ConcurrentQueue<Action> _outbox = new();
    private readonly List<BannerView> _banners = [];
    private readonly List<FullScreenAd> _showing = [];
    private readonly List<MediationAdapter> _adapters;
    private readonly RandomSource _random;

    public AdNetwork() : this(new AdNetworkSettings(), 1) { }

    public AdNetwork(AdNetworkSettings settings, ulong seed, IReadOnlyList<HouseCreative>? creatives = null)
    {
        Settings = settings;
        Creatives = creatives is { Count: > 0 } ? creatives : [HouseCreatives.Plain];
        // Its own random source: whether an ad fills never shifts the game's random numbers.
        _random = new RandomSource(seed ^ 0xAD5EED);
        Own = new MediationAdapter("HaulPark.HouseAds.MobileAds", "MobileAds", "House Ads");
        AppLovin = new MediationAdapter("HaulPark.Mediation.AppLovinAdapter", "AppLovin", "AppLovin");
        Vungle = new MediationAdapter("HaulPark.Mediation.VungleAdapter", "Vungle", "Vungle");
        ThirdNetwork = new MediationAdapter($"HaulPark.Mediation.{settings.ThirdNetworkWord}Adapter", settings.ThirdNetworkWord, settings.ThirdNetworkName);
        _adapters = [Own, AppLovin, Vungle, ThirdNetwork];
    }

    public int Order => 50;

    public static AdNetwork Current => Runtime.Current.Module<AdNetwork>();

    public AdNetworkSettings Settings { get; }

    /// <summary>The adverts a filled ad shows, as the game handed them over.</summary>
    public IReadOnlyList<HouseCreative> Creatives { get; }

    /// <summary>False: loads wait in <see cref="Pending"/> until a test answers them.</summary>
    public bool AutoComplete { get; set; } = true;

    public MediationAdapter Own { get; }
    public MediationAdapter AppLovin { get; }
    public MediationAdapter Vungle { get; }
    public MediationAdapter ThirdNetwork { get; }

    /// <summary>The adapters in the order initialisation reports them.</summary>
    public IReadOnlyList<MediationAdapter> Adapters => _adapters;

    public void SetAdapterOrder(params MediationAdapter[] order)
    {
        _adapters.Clear();
        _adapters.AddRange(order);
    }

    public int InitializeCount { get; private set; }
    public bool IsInitialized { get; private set; }

    /// <summary>Every load request made, in order: (kind, ad unit).</summary>
    public List<(string Kind, string AdUnitId)> Requests { get; } = [];

    public IReadOnlyList<PendingLoad> Pending
    {
        get { lock (_gate) return _pending.ToArray(); }
    }

    public IReadOnlyList<BannerView> Banners => _banners;

    /// <summary>The full-screen ad on screen now, if any.</summary>
    public FullScreenAd? Showing => _showing.Count > 0 ? _showing[^1] : null;

    /// <summary>Starts the network; <paramref name="onComplete"/> gets the adapters' states.</summary>
    public void Initialize(Action<InitializationStatus> onComplete)
    {
        _ = SdkOverlay.Current; // the ads' layer exists before any answer needs it
        InitializeCount++;
        TraceCall("initialize");
        _inits.Add((Now + Settings.InitLatencySeconds, onComplete));
    }

    internal static double Now => Runtime.Current.Time.UnscaledTime;

    internal static void TraceCall(string call, params (string Key, object? Value)[] fields)
    {
        var trace = Runtime.CurrentOrNull?.Trace;
        if (trace is null) return;
        trace.Write("ad", [("call", call), .. fields]);
    }

    internal PendingLoad Request(string kind, string adUnitId, Action<PendingLoad, LoadAdError?, bool> answer)
    {
        var p = new PendingLoad(kind, adUnitId, Now + Settings.LatencySeconds, answer) { Network = this };
        lock (_gate) _pending.Add(p);
        Requests.Add((kind, adUnitId));
        TraceCall(kind + ".load", ("unit", adUnitId));
        return p;
    }

    internal static void ForgetPending(PendingLoad p)
    {
        var net = p.Network;
        if (net is null) return;
        lock (net._gate) net._pending.Remove(p);
    }

    /// <summary>Raises an ad's event from the network's own turn of the loop.</summary>
    internal void Deliver(Action raise) => _outbox.Enqueue(raise);

    internal void Register(BannerView b) => _banners.Add(b);
    internal void Unregister(BannerView b) => _banners.Remove(b);

    internal bool IsShowingFullScreen => _showing.Count > 0;
    internal void Opened(FullScreenAd ad) => _showing.Add(ad);
    internal void Closed(FullScreenAd ad) => _showing.Remove(ad);

    // Ads may be answered from other threads; the random source is not made for sharing.
    internal HouseCreative PickCreative()
    {
        lock (_gate) return Creatives[_random.Range(0, Creatives.Count)];
    }

    internal long PickValue(long min, long max)
    {
        lock (_gate) return min + (long)(_random.NextFloat() * (max - min));
    }

    public void Update(float dt)
    {
        var now = Now;
        for (var i = 0; i < _inits.Count; i++)
        {
            if (_inits[i].Due > now + 1e-9) continue;
            var done = _inits[i].Done;
            _inits.RemoveAt(i--);
            IsInitialized = true;
            done(new InitializationStatus(_adapters.Select(a => KeyValuePair.Create(a.AdapterName, StatusOf(a))).ToList()));
        }

        if (AutoComplete)
        {
            lock (_gate)
            {
                foreach (var p in _pending)
                    if (p.Due <= now + 1e-9) _due.Add(p);
            }
            foreach (var p in _due) Decide(p);
            _due.Clear();
        }

        while (_outbox.TryDequeue(out var raise)) raise();

        // By index: an answer may add a banner, and nothing here may cost the frame an allocation.
        for (var i = 0; i < _banners.Count; i++) _banners[i].Tick();
        var unscaled = Runtime.Current.Time.UnscaledDeltaTime;
        for (var i = _showing.Count - 1; i >= 0; i--)
            if (i < _showing.Count) _showing[i].Tick(unscaled);
    }

    private AdapterStatus StatusOf(MediationAdapter a)
    {
        var notReady = Settings.AdaptersNotReady.Any(w => a.AdapterName.Contains(w, StringComparison.OrdinalIgnoreCase));
        return notReady
            ? new AdapterStatus(AdapterState.NotReady, $"{a.DisplayName} adapter timed out", 0)
            : new AdapterStatus(AdapterState.Ready, $"{a.DisplayName} ready", 12);
    }

    /// <summary>The network's own answer to a due load: the checks a real server would make, then fill.</summary>
    private void Decide(PendingLoad p)
    {
        if (string.IsNullOrWhiteSpace(p.AdUnitId))
            p.Fail("Invalid request: the ad unit id is empty.", LoadAdError.InvalidRequest);
        else if (DeviceServices.Current.InternetReachability == NetworkReachability.NotReachable)
            p.Fail("Network error: the machine is offline.", LoadAdError.NetworkError);
        else if (Draw() < Settings.ErrorRate)
            p.Fail("Internal error: the house network did not answer.", LoadAdError.InternalError);
        else if (Draw() >= Settings.FillRate)
            p.Fail("No fill.", LoadAdError.NoFill);
        else
            p.Fill();
    }

    private float Draw()
    {
        lock (_gate) return _random.NextFloat();
    }

    /// <summary>Test ad units carry a "Test Ad" mark instead of "Ad".</summary>
    internal static bool IsTestUnit(string adUnitId) => adUnitId.Contains("test", StringComparison.OrdinalIgnoreCase);
}
