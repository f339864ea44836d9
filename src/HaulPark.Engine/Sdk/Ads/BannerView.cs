using System.Numerics;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Ui;
using HaulPark.Engine.Sdk.Overlay;
using HaulPark.Engine.Input;

namespace HaulPark.Engine.Sdk.Ads;

/// <summary>
/// A banner on the overlay: made for one ad unit with a size and an anchor, visible as soon as it
/// is made (so callers that want it hidden hide it), drawn only while it holds an ad.
/// Events are raised on the thread that answers the load; the network's own answers come from
/// the loop.
/// </summary>
public sealed class BannerView
{
    private readonly AdNetwork _net;
    private readonly GameObject _view;
    private HouseCreative? _creative;
    private bool _impressionDue;
    private int _shownVersion = -1;
    private volatile bool _hasAd;
    private int _loadVersion;

    public BannerView(string adUnitId, AdSize size, AdPosition position)
    {
        _net = AdNetwork.Current;
        AdUnitId = adUnitId ?? "";
        Size = size;
        Position = position;
        IsVisible = true;
        _view = new GameObject("AdBanner", SdkOverlay.Current.Root.Transform);
        _view.AddComponent<RectTransform>();
        _view.SetActive(false);
        _net.Register(this);
        AdNetwork.TraceCall("banner.create", ("unit", AdUnitId), ("width", size.Width), ("height", size.Height), ("position", position.ToString()));
    }

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; private set; }
    public bool IsVisible { get; private set; }
    public bool IsDestroyed { get; private set; }
    public bool HasAd => _hasAd;

    /// <summary>The view's object on the overlay (active while it shows an ad).</summary>
    public GameObject View => _view;

    /// <summary>Drawn right now: visible, holding an ad, not destroyed.</summary>
    public bool IsOnScreen => !IsDestroyed && IsVisible && _hasAd;

    public event Action? OnBannerAdLoaded;
    public event Action<LoadAdError>? OnBannerAdLoadFailed;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdValue>? OnAdPaid;

    public void LoadAd(AdRequest request)
    {
        ThrowIfDestroyed();
        PaintAhead();
        var version = ++_loadVersion;
        _net.Request("banner", AdUnitId, (_, error, fill) =>
        {
            // A banner destroyed or reloaded meanwhile ignores the late answer.
            if (IsDestroyed || version != Volatile.Read(ref _loadVersion)) return;
            if (fill)
            {
                _creative = _net.PickCreative();
                _hasAd = true;
                _impressionDue = true;
                OnBannerAdLoaded?.Invoke();
            }
            else
            {
                _hasAd = false;
                OnBannerAdLoadFailed?.Invoke(error ?? new LoadAdError(LoadAdError.InternalError, "The banner could not be loaded."));
            }
        });
    }

    public void Show()
    {
        ThrowIfDestroyed();
        IsVisible = true;
        AdNetwork.TraceCall("banner.show", ("unit", AdUnitId));
    }

    public void Hide()
    {
        ThrowIfDestroyed();
        IsVisible = false;
        AdNetwork.TraceCall("banner.hide", ("unit", AdUnitId));
    }

    public void SetPosition(AdPosition position)
    {
        ThrowIfDestroyed();
        Position = position;
        AdNetwork.TraceCall("banner.position", ("unit", AdUnitId), ("position", position.ToString()));
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        _net.Unregister(this);
        EngineObject.Destroy(_view);
        AdNetwork.TraceCall("banner.destroy", ("unit", AdUnitId));
    }

    /// <summary>Where the banner sits on the screen now, in pixels (origin top-left).</summary>
    public Rect ScreenRect => _view.GetComponent<RectTransform>()!.ScreenRect;

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new InvalidOperationException($"the banner view for {AdUnitId} has been destroyed");
    }

    /// <summary>Once per frame: keep the overlay object in step and record the first impression.</summary>
    internal void Tick()
    {
        if (IsDestroyed) return;
        var rt = _view.GetComponent<RectTransform>()!;
        var d = AdSize.Density();
        var anchor = Anchor(Position);
        rt.Place(anchor, new Vector2(Size.Width * d, Size.Height * d), Vector2.Zero);
        if (_hasAd && _creative is not null && _shownVersion != _loadVersion)
        {
            _shownVersion = _loadVersion;
            Build(_creative, d);
        }
        _view.SetActive(IsOnScreen);
        var input = Runtime.Current.Input;
        if (IsOnScreen && input.GetMouseButtonDown(0) && rt.ScreenRect.Contains(input.PointerPosition)) Click();
        if (IsOnScreen && _impressionDue)
        {
            _impressionDue = false;
            OnAdImpressionRecorded?.Invoke();
            OnAdPaid?.Invoke(new AdValue("USD", _net.PickValue(400, 4000)));
        }
    }

    internal static Vector2 Anchor(AdPosition p) => p switch
    {
        AdPosition.Top => new(0.5f, 1f),
        AdPosition.Bottom => new(0.5f, 0f),
        AdPosition.TopLeft => new(0f, 1f),
        AdPosition.TopRight => new(1f, 1f),
        AdPosition.BottomLeft => new(0f, 0f),
        AdPosition.BottomRight => new(1f, 0f),
        _ => new(0.5f, 0.5f),
    };

    /// <summary>The player tapped the banner: the house ads lead back into this game, so nothing opens for long.</summary>
    public void Click()
    {
        if (!IsOnScreen) return;
        AdNetwork.TraceCall("banner.click", ("unit", AdUnitId));
        OnAdClicked?.Invoke();
        OnAdFullScreenContentOpened?.Invoke();
        OnAdFullScreenContentClosed?.Invoke();
    }

    /// <summary>The size of this banner's picture, in pixels, at a screen density.</summary>
    private (int W, int H) PictureSize(float d) => ((int)Math.Min(1024, Size.Width * d), (int)Math.Min(1024, Size.Height * d));

    private (int W, int H) _paintedAhead;

    /// <summary>
    /// Paints the picture of every advert the network may fill this banner with, at its size, on
    /// a worker, as its load is asked for: the banner takes its own from them when the answer comes
    /// (the first one painted on the loop took 17 ms of a splash frame). The pictures are the ones
    /// it would paint itself; one asked for while its worker paints it waits for it.
    /// </summary>
    private void PaintAhead()
    {
        var size = PictureSize(AdSize.Density());
        if (size == _paintedAhead) return;
        _paintedAhead = size;
        var creatives = _net.Creatives;
        // A thread of its own: in the splash the pool's workers are busy with its title art and
        // music, and queued behind them the pictures were not ready when the answer came.
        _ = Task.Factory.StartNew(() =>
        {
            foreach (var c in creatives) HouseCreatives.Picture(c, size.W, size.H);
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    private void Build(HouseCreative c, float d)
    {
        foreach (var child in _view.Transform.Children.ToArray()) EngineObject.Destroy(child.GameObject);
        var w = Size.Width * d;
        var h = Size.Height * d;
        var tall = Size.Height >= 150;
        var (pw, ph) = PictureSize(d);
        var picture = HouseCreatives.Picture(c, pw, ph);
        var art = new GameObject("Creative", _view.Transform);
        art.AddComponent<RectTransform>().Stretch();
        // A picture, not a button: it catches the pointer so a tap never reaches the game's
        // controls beneath, yet it stays out of the keyboard's focus ring in the menus.
        art.AddComponent<Image>().Sprite = new Sprite(picture);

        var band = new GameObject("Headline", _view.Transform);
        var badgeScale = Math.Max(0.7f, Math.Min(d, h / 50f));
        var bandH = tall ? h * 0.22f : h;
        // A short banner keeps its headline clear of the "Ad" mark in its corner.
        var bandX = tall ? 0 : (AdNetwork.IsTestUnit(AdUnitId) ? 68 : 34) * badgeScale;
        var bandW = tall ? w : w * 0.62f - bandX;
        band.AddComponent<RectTransform>().Place(new Vector2(0, 1), new Vector2(bandW, bandH), new Vector2(bandX, 0));
        var bandImage = band.AddComponent<Image>();
        bandImage.Color = new Color(0, 0, 0, 0.45f);
        bandImage.RaycastTarget = false;
        var textSize = (int)MathF.Round(Math.Clamp(bandH * 0.38f, 10, 40));
        SdkOverlay.Label(band.Transform, "Title", c.Headline, textSize, Color.White);
        if (tall)
        {
            var cta = new GameObject("CallToAction", _view.Transform);
            cta.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(w * 0.9f, h * 0.2f), new Vector2(0, h * 0.04f));
            var img = cta.AddComponent<Image>();
            img.Color = new Color(0.1f, 0.55f, 0.2f);
            img.CornerRadius = 6 * d;
            img.RaycastTarget = false;
            SdkOverlay.Label(cta.Transform, "Text", "PLAY NOW — " + c.CallToAction, (int)MathF.Round(Math.Clamp(h * 0.055f, 9, 28)), Color.White);
        }
        SdkOverlay.AdBadge(_view.Transform, AdNetwork.IsTestUnit(AdUnitId), badgeScale);
    }
}
