/*
 * Starts the ad network and runs the life of a small and a medium banner. Awake sets the ads gate
 * from device memory and picks identifiers and banner size; Start then calls Init, whose answer
 * walks the adapter map. The adapter named with "MobileAds" sets the flags that unlock loading and
 * starts the first loads. A load call checks the guards, marks the status Loading and builds a
 * hidden view, and the view's events later move the status on. Statuses and loaded flags are
 * static and kept on the run, while the views belong to the instance.
 */
using HaulPark.Engine.Core;
using System.Globalization;
using HaulPark.Engine.Device;
using HaulPark.Engine.Sdk.Ads;
using HaulPark.Engine.Sdk.Consent;
using HaulPark.Engine.Storage;
using HaulPark.Game.State;

namespace HaulPark.Game.Ads;

/// <summary>
/// The ad manager over the house-ad network: picks the identifier set, starts the network, tells
/// the mediation networks what the player chose about consent, and loads, shows, hides and
/// destroys the banners and full-screen ads. Every step writes its log line.
///
/// The network may answer from any thread; every answer is queued onto the game loop before it
/// touches a status, a counter in the settings store or an object of the scene.
/// </summary>
public sealed partial class AdmobAdsManager : MediationHandler
{
    public enum BannerSize
    {
        Small = 0,
        Smart = 1,
        LeaderBoard = 2,
        Adaptive = 3,
    }

    public static AdmobAdsManager? Instance { get => GameRun.One<AdmobAdsManager>(); set => GameRun.SetOne(value); }

    // Kept on the run, so every launch starts from these values.
    private sealed class RunState
    {
        /// <summary>
        /// Written together with the matching banner status in the load events, and read by the
        /// readiness checks that stop a second request.
        /// </summary>
        public bool isSmallBannerLoaded;
        public bool isMediumBannerLoaded;
        public RewardUserDelegate? NotifyReward;
    }

    private static RunState ThisRun => GameRun.State<RunState>();

    public static bool isSmallBannerLoaded { get => ThisRun.isSmallBannerLoaded; set => ThisRun.isSmallBannerLoaded = value; }
    public static bool isMediumBannerLoaded { get => ThisRun.isMediumBannerLoaded; set => ThisRun.isMediumBannerLoaded = value; }

    // ---- set with the scene ----------------------------------------------------------------
    public bool enableTestAds = true;
    /// <summary>
    /// Only the position a new small banner is built with; ShowSmallBanner moves the view to the
    /// position its caller passes.
    /// </summary>
    public BannerPosition bannerPos = BannerPosition.Top;
    public BannerPosition mediumBannerPos = BannerPosition.BottomLeft;
    public BannerSize _BannerSize = BannerSize.Small;
    public AdmobId AndroidAdmob_ID = new();
    public AdmobId IOSAdmob_ID = new();
    public AdmobId TestAdmob_ID = new();

    /// <summary>The word in the third mediation network's adapter name, and how the log names it.</summary>
    public string thirdNetworkWord = "Meridian";
    public string thirdNetworkName = "Meridian Ads";

    // ---- run time --------------------------------------------------------------------------
    public AdmobId ADMOB_ID = new();
    public AdSize bannerSize = AdSize.Banner;
    /// <summary>
    /// Set once the network's own adapter reports ready. Banner loads check this flag, and banner
    /// shows check it together with isAdmobBannerInitialized.
    /// </summary>
    public bool isAdmobInitialized;
    public bool isAdmobBannerInitialized;
    public BannerView? banner;
    public BannerView? mediumbanner;

    private Runtime? _loop;

    /// <summary>Runs an SDK answer on the game loop at the start of the next frame, whatever thread it came on.</summary>
    private void OnLoop(Action answer)
    {
        // Uses the runtime captured in Awake, and asks for the current one only when an answer
        // arrives before Awake has run.
        var loop = _loop ?? Runtime.Current;
        loop.Post(answer);
    }

    protected override void Awake()
    {
        _loop = Runtime.Current;
        Runtime.Current.Screen.SleepTimeout = -1; // never sleep while the game runs
        if (Instance)
        {
            Destroy(GameObject);
        }
        else
        {
            Instance = this;
            DontDestroyOnLoad(GameObject);
        }

        // The comparison is strict: a reading of 1024 gives NoAds and 1025 gives Ads. Under NoAds
        // the banner load and show methods return before touching the network.
        if (Device.SystemMemorySize > 1024)
        {
            adsStatus = AdType.Ads;
            Logging.Log("VQ >> System Memory is greater than 1024, Showing Ads");
        }
        else
        {
            adsStatus = AdType.NoAds;
            Logging.Log("VQ >> System Memory is less than or equal to 1024, Not Showing Ads");
        }

        ADMOB_ID = enableTestAds ? TestAdmob_ID : AndroidAdmob_ID;
        // Small and any number outside the enum fall to the standard banner. The size is fixed
        // here, so changing _BannerSize later has no effect on views built afterwards.
        bannerSize = _BannerSize switch
        {
            BannerSize.Smart => AdSize.SmartBanner,
            BannerSize.LeaderBoard => AdSize.Leaderboard,
            BannerSize.Adaptive => AdSize.FullWidthAdaptive(),
            _ => AdSize.Banner,
        };
    }

    protected override void Start() => Init();

    /// <summary>
    /// Runs from Start and again through initAdmob once GDPRS finds that ads may be requested. The
    /// second pass sends the consent choice again to each ready adapter, and the load guards keep
    /// it from requesting a banner that is already loading or loaded.
    /// </summary>
    private void Init()
    {
        AdmobGA_Helper.GA_Log(AdmobGAEvents.Initializing);
        AdNetwork.Current.Initialize(status => OnLoop(() => InitializationComplete(status)));
    }

    public void initAdmob() => Init();

    private void InitializationComplete(InitializationStatus status)
    {
        Logging.Log("VQ >> Admob:Initialized");
        AdmobGA_Helper.GA_Log(AdmobGAEvents.Initialized);
        foreach (var (name, adapter) in status.AdapterStatusMap)
        {
            // A network that is not ready hears nothing about consent in this pass. If it is the
            // "MobileAds" one, the flags are not set and no first loads start; a later Init walks
            // the map again.
            if (adapter.InitializationState == AdapterState.NotReady)
            {
                Logging.Log("VQ >> Adapter: " + adapter.Description + " not ready.Name=" + name);
                AdmobGA_Helper.GA_Log(AdmobGAEvents.AdaptersNotInitialized);
            }
            else
            {
                Logging.Log("VQ >> Adapter: " + name + " is initialized.");
                MediationAdapterConsent(name);
            }
        }
    }

    /// <summary>
    /// Tells the network of one ready adapter about consent. The networks hear the player's real
    /// choice: consent only when the consent service has it (or it is not needed here), so a
    /// declined form reaches every network as "no consent".
    /// </summary>
    private void MediationAdapterConsent(string AdapterClassname)
    {
        var net = AdNetwork.Current;
        // Read afresh for each adapter, so a pass after the form was answered sends the new
        // choice.
        var consent = ConsentService.Current.HasConsent;
        // The name tests are separate and case-sensitive, so one name may match several of them.
        // Here consent is set before the loads, so this network knows the choice when the first
        // requests go out.
        if (AdapterClassname.Contains("MobileAds", StringComparison.Ordinal))
        {
            Logging.Log("VQ >> Admob consent is send");
            net.Own.SetHasUserConsent(consent);
            isAdmobInitialized = true;
            isAdmobBannerInitialized = true;
            LoadSmallBanner();
            LoadMediumBanner();
            LoadInterstitial();
            LoadAppOpenAd();
        }
        if (AdapterClassname.Contains("AppLovin", StringComparison.Ordinal))
        {
            net.AppLovin.SetHasUserConsent(consent);
            Logging.Log("VQ >> AppLovin Consent is sent");
        }
        if (AdapterClassname.Contains("Vungle", StringComparison.Ordinal))
        {
            net.Vungle.SetCcpaStatus(consent);
        }
        // The empty check matters because every string contains the empty string; without it a
        // blank word would match each adapter.
        if (!string.IsNullOrEmpty(thirdNetworkWord) && AdapterClassname.Contains(thirdNetworkWord, StringComparison.Ordinal))
        {
            // Literal words are used because a bool converted to text in .NET gives "True" or
            // "False" with a capital.
            net.ThirdNetwork.SetMetaData("gdpr.consent", consent ? "true" : "false");
            Logging.Log("VQ >> " + thirdNetworkName + " consent is send");
        }
    }

    private static AdRequest CreateAdRequest() => new();

    private static string PaidLine(string label, AdValue value)
        => string.Format(CultureInfo.InvariantCulture, "{0} (currency: {1}, value: {2}", label, value.CurrencyCode, value.Value);

    // ---- banners ---------------------------------------------------------------------------

    public override bool IsSmallBannerReady() => isSmallBannerLoaded;
    public override bool IsMediumBannerReady() => isMediumBannerLoaded;

    public override void LoadSmallBanner()
    {
        if (!isAdmobInitialized || IsSmallBannerReady()) return;
        // Only Loading blocks here, so NotLoaded and NoInventory both let a new request through.
        // Offline, the method leaves the status as it was, and a later call can try again.
        if (!(smallBannerStatus != AdLoadingStatus.Loading && adsStatus == AdType.Ads && IsOnline)) return;
        Logging.Log("VQ >> Admob:smallBanner:LoadRequest");
        // Set before the request, so a second call made while the answer is outstanding stops at
        // the guard above.
        smallBannerStatus = AdLoadingStatus.Loading;
        LoadBannerAd(ADMOB_ID.ADMOB_BANNER_AD_ID);
    }

    public override void LoadMediumBanner()
    {
        if (!isAdmobInitialized || IsMediumBannerReady()) return;
        if (!(mediumBannerStatus != AdLoadingStatus.Loading && adsStatus == AdType.Ads && IsOnline)) return;
        Logging.Log("VQ >> Admob:mediumBanner:LoadRequest");
        mediumBannerStatus = AdLoadingStatus.Loading;
        LoadMediumBannerAd(ADMOB_ID.ADMOB_MEDIUMBANNER_AD_ID);
    }

    /// <summary>
    /// Replaces the view without checking the gate, the connection or the status; LoadSmallBanner
    /// does that and sets Loading first. Handlers are attached before LoadAd so no answer is
    /// missed, and the view is hidden until ShowSmallBanner is called.
    /// </summary>
    public void LoadBannerAd(string ID)
    {
        if (banner is not null) DestroyBannerAd();
        // The cast goes by number, so the values of BannerPosition must stay in step with those of
        // AdPosition.
        banner = new BannerView(ID, bannerSize, (AdPosition)bannerPos);
        AttachBannerHandlers(banner, medium: false);
        banner.LoadAd(CreateAdRequest());
        banner.Hide();
    }

    public void LoadMediumBannerAd(string ID)
    {
        if (mediumbanner is not null) DestroyMediumBannerAd();
        mediumbanner = new BannerView(ID, AdSize.MediumRectangle, (AdPosition)mediumBannerPos);
        AttachBannerHandlers(mediumbanner, medium: true);
        mediumbanner.LoadAd(CreateAdRequest());
        mediumbanner.Hide();
    }

    /// <summary>
    /// Serves both banners; the medium argument decides which static status and flag the events
    /// write. Status and flag change in the same queued action, so loop code never sees one without
    /// the other.
    /// </summary>
    private void AttachBannerHandlers(BannerView view, bool medium)
    {
        var name = medium ? "mediumBanner" : "smallBanner";
        view.OnBannerAdLoaded += () => OnLoop(() =>
        {
            if (medium) { mediumBannerStatus = AdLoadingStatus.Loaded; isMediumBannerLoaded = true; }
            else { smallBannerStatus = AdLoadingStatus.Loaded; isSmallBannerLoaded = true; }
            Logging.Log("VQ >> Admob:" + name + ":Loaded.");
        });
        view.OnBannerAdLoadFailed += error => OnLoop(() =>
        {
            // NoInventory passes the load guard, so the next load call may ask again. Nothing here
            // retries by itself.
            if (medium) { mediumBannerStatus = AdLoadingStatus.NoInventory; isMediumBannerLoaded = false; }
            else { smallBannerStatus = AdLoadingStatus.NoInventory; isSmallBannerLoaded = false; }
            Logging.Log("VQ >> Admob:" + name + ":NoInventory :: " + error.Message);
        });
        view.OnAdImpressionRecorded += () => OnLoop(() =>
        {
            Logging.Log("VQ >> Admob:" + name + ":Displayed");
            Logging.Log("VQ >> Admob:" + name + ":Displayed recorded an impression");
        });
        view.OnAdClicked += () => OnLoop(() => Logging.Log("VQ >> Admob:" + name + " : Click."));
        view.OnAdFullScreenContentOpened += () => OnLoop(() => Logging.Log("VQ >> Admob:" + name + " : Opening."));
        view.OnAdFullScreenContentClosed += () => OnLoop(() => Logging.Log("VQ >> Admob:" + name + " : Closed."));
        var paidLabel = medium ? "mediumBanner received a paid event." : "Banner ad received a paid event.";
        view.OnAdPaid += value => OnLoop(() => Logging.Log(PaidLine(paidLabel, value)));
    }

    public override void ShowSmallBanner(BannerPosition pos)
    {
        if (!isAdmobBannerInitialized || !isAdmobInitialized || adsStatus == AdType.NoAds) return;
        try
        {
            if (!IsOnline) return;
            Logging.Log("VQ >> Admob:smallBanner:ShowCall");
            // Tests for a view, not for a finished load, so a banner still loading is also told to
            // show. With no view it only starts a load, and the new view stays hidden until a
            // later show call.
            if (banner is not null)
            {
                Logging.Log("VQ >> Admob:smallBanner:Hide Previous");
                banner.Hide();
                Logging.Log("VQ >> Admob:smallBanner:WillDisplay");
                banner.Show();
                banner.SetPosition((AdPosition)pos);
            }
            else
            {
                Logging.Log("VQ >> Admob:smallBanner: No Ad Loaded");
                LoadSmallBanner();
            }
        }
        catch (Exception e)
        {
            Logging.Log("Small Banner Error: " + e);
        }
    }

    public override void ShowMediumBanner(BannerPosition pos)
    {
        if (!isAdmobBannerInitialized || !isAdmobInitialized || adsStatus == AdType.NoAds) return;
        try
        {
            if (!IsOnline) return;
            Logging.Log("VQ >> Admob:MediumBanner:ShowCall");
            // Takes the same path as the small banner, except that the view is not hidden before
            // being shown.
            if (mediumbanner is not null)
            {
                Logging.Log("VQ >> Admob:MediumBanner:WillDisplay");
                mediumbanner.Show();
                mediumbanner.SetPosition((AdPosition)pos);
            }
            else
            {
                Logging.Log("VQ >> Admob: MediumBanner: No Ad Loaded");
                LoadMediumBanner();
            }
        }
        catch (Exception e)
        {
            Logging.Log("Medium Banner Error: " + e);
        }
    }

    /// <summary>
    /// Keeps the view and its status, so a later show needs no new request.
    /// </summary>
    public override void HideSmallBannerEvent()
    {
        if (banner is null) return;
        Logging.Log("VQ >> Admob:smallBanner:Hide");
        banner.Hide();
    }

    public override void HideMediumBannerEvent()
    {
        if (mediumbanner is null) return;
        Logging.Log("VQ >> Admob:mediumbanner:Hide");
        mediumbanner.Hide();
    }

    public void DestroyBannerAd()
    {
        if (banner is null) return;
        Logging.Log("VQ >> Admob:smallBanner : Destroyed");
        banner.Destroy();
        // Clearing the field keeps later show and hide calls off the destroyed view, and makes a
        // second destroy do nothing.
        banner = null;
    }

    public void DestroyMediumBannerAd()
    {
        if (mediumbanner is null) return;
        Logging.Log("VQ >> Admob: Medium Banner Ad Destroyed.");
        mediumbanner.Destroy();
        mediumbanner = null;
    }
}
