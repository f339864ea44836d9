using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Engine.Ui;
using HaulPark.Game.Ads;

namespace HaulPark.Game.Presentation;

/// <summary>
/// Keeps a read-out at the top of the screen (the countdown) out from under the small banner the
/// ads put at the top while driving: while the banner is up and covers it, the read-out steps down
/// just below the banner, and goes back when the banner goes.
/// </summary>
public sealed class ClearOfTopBanner : Component
{
    /// <summary>Window pixels between the banner's lower edge and the read-out.</summary>
    public const float Gap = 6f;

    /// <summary>
    /// The read-out this one hangs under (the police siren and the warning strip under the
    /// countdown): it steps down as far as that one does, so the two never overlap.
    /// </summary>
    public ClearOfTopBanner? under;

    /// <summary>How far this read-out stands below its place now, in canvas units.</summary>
    public float Step { get; private set; }

    private Vector2 _home;
    private bool _homeKnown;

    protected override void LateUpdate()
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null) return;
        if (!_homeKnown)
        {
            _home = rt.AnchoredPosition;
            _homeKnown = true;
        }
        var down = 0f;
        if (under is not null && under) down = under.Step;
        else if (SmallBannerOnScreen() is { } b)
        {
            rt.AnchoredPosition = _home;
            var mine = rt.ScreenRect;
            var overlaps = b.X < mine.XMax && mine.X < b.XMax && b.Y < mine.YMax && mine.Y < b.YMax;
            // Window pixels to the canvas's units: the read-out's own size on screen tells the scale.
            if (overlaps && mine.Height > 0 && rt.SizeDelta.Y > 0) down = (b.YMax + Gap - mine.Y) * rt.SizeDelta.Y / mine.Height;
        }
        Step = Math.Max(0f, down);
        var want = _home - new Vector2(0, Step);
        if (rt.AnchoredPosition != want) rt.AnchoredPosition = want;
    }

    /// <summary>Where the ads' small banner covers the window now, in pixels (origin top-left); null while it is not drawn.</summary>
    public static Rect? SmallBannerOnScreen()
        => AdmobAdsManager.Instance is { } ads && ads && ads.banner is { IsOnScreen: true } banner ? banner.ScreenRect : null;
}
