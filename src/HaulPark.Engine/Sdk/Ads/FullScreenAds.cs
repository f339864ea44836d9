using System.Globalization;
using System.Numerics;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Ui;
using HaulPark.Engine.Sdk.Overlay;

namespace HaulPark.Engine.Sdk.Ads;

/// <summary>
/// An interstitial, rewarded or app-open ad once it has loaded. Showing it covers the screen and
/// takes the game's input until the player closes it; its close button appears after
/// <see cref="CloseAfterSeconds"/> of real time. An ad is shown at most once.
/// </summary>
public abstract class FullScreenAd
{
    private readonly HouseCreative _creative;
    private GameObject? _panel;
    private GameObject? _close;
    private Text? _countdown;
    private int _shown;

    private protected FullScreenAd(AdNetwork net, string kind, string adUnitId)
    {
        Network = net;
        Kind = kind;
        AdUnitId = adUnitId;
        _creative = net.PickCreative();
        // The picture is painted beside the loop when the ad loads, at the window's size then, so
        // the frame that shows it (the click on a level, say) only lays it out.
        if (Core.Runtime.CurrentOrNull is { } rt)
        {
            var (pw, ph) = PictureSize(ArtSize(rt.Screen));
            var creative = _creative;
            _ = Task.Run(() => HouseCreatives.Picture(creative, pw, ph));
        }
    }

    /// <summary>The picture keeps 16:9 inside 90 % of the window's width and 80 % of its height.</summary>
    private static (float W, float H) ArtSize(Core.ScreenInfo screen)
    {
        var w = screen.Width * 0.9f;
        var h = w * 9f / 16f;
        if (h > screen.Height * 0.8f)
        {
            h = screen.Height * 0.8f;
            w = h * 16f / 9f;
        }
        return (w, h);
    }

    /// <summary>The creative is painted at half the size it is shown at.</summary>
    private static (int W, int H) PictureSize((float W, float H) art) => ((int)Math.Min(1024, art.W / 2), (int)Math.Min(1024, art.H / 2));

    private protected AdNetwork Network { get; }
    public string Kind { get; }
    public string AdUnitId { get; }
    public bool IsDestroyed { get; private set; }
    public bool IsShowing => _panel is not null;

    /// <summary>Real seconds the ad has been on screen.</summary>
    public float Elapsed { get; private set; }

    public abstract float CloseAfterSeconds { get; }

    /// <summary>The close button's text.</summary>
    private protected virtual string CloseLabel => "CLOSE";

    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action<AdValue>? OnAdPaid;

    /// <summary>Loaded, not shown yet, not destroyed.</summary>
    public bool CanShowAd() => !IsDestroyed && Volatile.Read(ref _shown) == 0;

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        AdNetwork.TraceCall(Kind + ".destroy", ("unit", AdUnitId));
        // An ad on screen stays up until the player closes it, and then says it was closed: the
        // game lets go of its reference (loading the next one) while the player is still looking,
        // and an ad snatched away without its closed call would leave the game thinking one plays.
    }

    private protected void ShowAd()
    {
        AdNetwork.TraceCall(Kind + ".show", ("unit", AdUnitId));
        if (!CanShowAd())
        {
            var why = IsDestroyed ? "The ad has been destroyed." : "The ad has already been shown.";
            Network.Deliver(() => OnAdFullScreenContentFailed?.Invoke(new AdError(1, why)));
            return;
        }
        if (Network.IsShowingFullScreen)
        {
            Network.Deliver(() => OnAdFullScreenContentFailed?.Invoke(new AdError(2, "Another full-screen ad is already showing.")));
            return;
        }
        if (SdkOverlay.Current.HasModal)
        {
            // The player's answer to the consent question comes first; an ad never covers it.
            Network.Deliver(() => OnAdFullScreenContentFailed?.Invoke(new AdError(3, "A consent form is on screen.")));
            return;
        }
        Volatile.Write(ref _shown, 1);
        PutUp();
        Network.Opened(this);
        Network.Deliver(() =>
        {
            OnAdFullScreenContentOpened?.Invoke();
            OnAdImpressionRecorded?.Invoke();
            OnAdPaid?.Invoke(new AdValue("USD", Network.PickValue(8000, 60000)));
        });
    }

    /// <summary>The player pressed the close button (or a script did).</summary>
    public void Close()
    {
        if (_panel is null || Elapsed + 1e-4 < CloseAfterSeconds) return;
        AdNetwork.TraceCall(Kind + ".close", ("unit", AdUnitId));
        TakeDown();
        Network.Deliver(() => OnAdFullScreenContentClosed?.Invoke());
    }

    /// <summary>The player tapped the advert itself.</summary>
    public void Click()
    {
        if (_panel is null) return;
        AdNetwork.TraceCall(Kind + ".click", ("unit", AdUnitId));
        Network.Deliver(() => OnAdClicked?.Invoke());
    }

    internal void Tick(float dt)
    {
        if (_panel is null) return;
        Elapsed += dt;
        UpdateCountdown();
        if (_close is not null && !_close.ActiveSelf && Elapsed + 1e-4 >= CloseAfterSeconds) _close.SetActive(true);
    }

    /// <summary>The line above the close button; it changes once a second.</summary>
    private protected virtual void UpdateCountdown()
    {
        if (Elapsed < CloseAfterSeconds) ShowCountdown("Close in ", CloseAfterSeconds - Elapsed);
        else SetCountdown("");
    }

    private int _shownSecond = -1;

    private protected void ShowCountdown(string prefix, float secondsLeft)
    {
        var s = (int)MathF.Ceiling(Math.Max(0f, secondsLeft));
        if (s == _shownSecond) return;
        _shownSecond = s;
        SetCountdown(prefix + s.ToString(CultureInfo.InvariantCulture));
    }

    private protected void SetCountdown(string text)
    {
        if (_countdown is not null && _countdown.Value != text) _countdown.Value = text;
    }

    private void TakeDown()
    {
        if (_panel is not null) SdkOverlay.Current.PopModal(_panel);
        _panel = null;
        _close = null;
        _countdown = null;
        Network.Closed(this);
    }

    private void PutUp()
    {
        var overlay = SdkOverlay.Current;
        var screen = Runtime.Current.Screen;
        var d = AdSize.Density();
        var panel = SdkOverlay.Panel(overlay.Root.Transform, "AdFullScreen", new Color(0.02f, 0.02f, 0.05f, 0.96f));
        panel.Name = "Ad" + char.ToUpperInvariant(Kind[0]) + Kind[1..];

        var (w, h) = ArtSize(screen);
        var (pw, ph) = PictureSize((w, h));
        var art = new GameObject("Creative", panel.Transform);
        art.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(w, h), new Vector2(0, -screen.Height * 0.03f));
        art.AddComponent<Image>().Sprite = new Sprite(HouseCreatives.Picture(_creative, pw, ph));
        art.AddComponent<Button>().OnClick.AddListener(Click);
        SdkOverlay.AdBadge(art.Transform, AdNetwork.IsTestUnit(AdUnitId), 1.6f * d);

        var title = SdkOverlay.Label(art.Transform, "Headline", _creative.Headline, (int)(54 * d), Color.White);
        title.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(w, 90 * d), new Vector2(0, -40 * d));
        title.Outline = true;
        var line = SdkOverlay.Label(art.Transform, "Line", _creative.CallToAction, (int)(30 * d), Color.White);
        line.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(w, 50 * d), new Vector2(0, -120 * d));
        line.Outline = true;
        var cta = new GameObject("PlayNow", art.Transform);
        cta.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(320 * d, 70 * d), new Vector2(0, 30 * d));
        var ctaImage = cta.AddComponent<Image>();
        ctaImage.Color = new Color(0.1f, 0.6f, 0.2f);
        ctaImage.CornerRadius = 12 * d;
        ctaImage.RaycastTarget = false;
        SdkOverlay.Label(cta.Transform, "Text", "PLAY NOW", (int)(34 * d), Color.White);

        _countdown = SdkOverlay.Label(panel.Transform, "Countdown", "", (int)(26 * d), new Color(0.9f, 0.9f, 0.9f), TextAnchor.MiddleRight);
        _countdown.GetComponent<RectTransform>()!.Place(new Vector2(1, 1), new Vector2(420 * d, 44 * d), new Vector2(-200 * d, -12 * d));
        var close = SdkOverlay.TextButton(panel.Transform, "AdCloseButton", CloseLabel, (int)(24 * d), new Color(0.25f, 0.25f, 0.3f, 0.95f), Close);
        close.GetComponent<RectTransform>()!.Place(new Vector2(1, 1), new Vector2(170 * d, 48 * d), new Vector2(-14 * d, -10 * d));
        _close = close.GameObject;
        _close.SetActive(CloseAfterSeconds <= 0);
        _panel = panel;
        UpdateCountdown();
        overlay.PushModal(panel);
    }

    /// <summary>Shared by the three kinds' Load: asks the network and builds the ad on fill.</summary>
    private protected static void LoadKind<T>(string kind, string adUnitId, Func<AdNetwork, T> make, Action<T?, LoadAdError?> callback)
        where T : FullScreenAd
    {
        var net = AdNetwork.Current;
        net.Request(kind, adUnitId ?? "", (_, error, fill) => callback(fill ? make(net) : null, error));
    }
}

/// <summary>The full-screen ad shown between screens; closable after 3 s.</summary>
public sealed class InterstitialAd : FullScreenAd
{
    private InterstitialAd(AdNetwork net, string unit) : base(net, "interstitial", unit) { }

    public override float CloseAfterSeconds => 3f;

    public static void Load(string adUnitId, AdRequest request, Action<InterstitialAd?, LoadAdError?> callback)
        => LoadKind("interstitial", adUnitId, net => new InterstitialAd(net, adUnitId), callback);

    public void Show() => ShowAd();
}

/// <summary>A full-screen ad that grants its reward once its countdown has run out.</summary>
public sealed class RewardedAd : FullScreenAd
{
    public const float RewardAfterSeconds = 5f;

    private Action<Reward>? _onReward;
    private bool _granted;

    private RewardedAd(AdNetwork net, string unit) : base(net, "rewarded", unit) { }

    /// <summary>Skippable after 3 s; the reward only comes at 5 s.</summary>
    public override float CloseAfterSeconds => 3f;

    public bool RewardGranted => _granted;

    private protected override string CloseLabel => "SKIP";

    public static void Load(string adUnitId, AdRequest request, Action<RewardedAd?, LoadAdError?> callback)
        => LoadKind("rewarded", adUnitId, net => new RewardedAd(net, adUnitId), callback);

    public void Show(Action<Reward> onUserEarnedReward)
    {
        _onReward = onUserEarnedReward;
        ShowAd();
    }

    private protected override void UpdateCountdown()
    {
        if (!_granted && Elapsed + 1e-4 >= RewardAfterSeconds)
        {
            _granted = true;
            AdNetwork.TraceCall("rewarded.reward", ("unit", AdUnitId));
            var reward = _onReward;
            Network.Deliver(() => reward?.Invoke(new Reward("coins", 100)));
        }
        if (_granted) SetCountdown("Reward earned!");
        else ShowCountdown("Reward in ", RewardAfterSeconds - Elapsed);
    }
}

/// <summary>The ad shown when the player comes back to the game; can be left at once.</summary>
public sealed class AppOpenAd : FullScreenAd
{
    private AppOpenAd(AdNetwork net, string unit) : base(net, "appopen", unit) { }

    public override float CloseAfterSeconds => 0f;

    private protected override string CloseLabel => "CONTINUE";

    public static void Load(string adUnitId, AdRequest request, Action<AppOpenAd?, LoadAdError?> callback)
        => LoadKind("appopen", adUnitId, net => new AppOpenAd(net, adUnitId), callback);

    public void Show() => ShowAd();
}
