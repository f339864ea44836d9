using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Engine.Ui;

namespace HaulPark.Game.Presentation;

/// <summary>
/// Keeps the words at the top of a menu screen (its title strip and the line under it, the main
/// menu's logo) out from under the small banner the menus keep up at the top: while the banner
/// shows over any of their letters, the whole band steps down together until its highest letters
/// sit just below the banner, so a subtitle keeps its place under its title; when the banner goes
/// (or never came, offline) the band stands where it was laid out. Only letters count: a band
/// whose words the banner misses (the logo's end on a wide window) stays put.
/// </summary>
public sealed class StepsClearOfTopBanner : Component
{
    /// <summary>What steps down together; all of it laid out in the same canvas, with no scale between them and it.</summary>
    public List<RectTransform> Band = [];

    private Vector2[] _home = [];
    private Text[]? _texts;
    // The step is worked out again only when the banner, the window or the band's words change, or the band comes back into view.
    private (Rect Banner, int W, int H, int Words)? _measuredFor;
    private float _stepPx;

    protected override void OnEnable() => _measuredFor = null;

    protected override void LateUpdate()
    {
        if (_home.Length != Band.Count)
        {
            _home = [.. Band.Select(b => b.AnchoredPosition)];
            _texts = [.. Band.SelectMany(b => b.GetComponentsInChildren<Text>(includeInactive: true))];
        }
        var banner = ClearOfTopBanner.SmallBannerOnScreen();
        if (banner is not { } b)
        {
            _measuredFor = null;
            Place(0f);
            return;
        }
        var screen = Runtime.Current.Screen;
        var words = 0;
        foreach (var text in _texts!) words = HashCode.Combine(words, text.Value, Shown(text));
        var key = (b, screen.Width, screen.Height, words);
        if (_measuredFor != key)
        {
            Place(0f);
            _stepPx = StepBelow(b);
            _measuredFor = key;
        }
        Place(_stepPx);
    }

    /// <summary>Window pixels the band must go down so that no letter of it lies under the banner.</summary>
    private float StepBelow(Rect banner)
    {
        var step = 0f;
        foreach (var text in _texts!)
        {
            if (!Shown(text) || text.VisibleText.Trim().Length == 0) continue;
            foreach (var ink in TextInk.OnScreen(text))
            {
                var under = ink.X < banner.XMax && banner.X < ink.XMax && ink.Y < banner.YMax && banner.Y < ink.YMax;
                if (under) step = MathF.Max(step, banner.YMax + ClearOfTopBanner.Gap - ink.Y);
            }
        }
        return step;
    }

    private static bool Shown(Text text) => text.Enabled && text.GameObject.ActiveInHierarchy;

    private void Place(float stepPx)
    {
        for (var i = 0; i < Band.Count; i++)
        {
            var rt = Band[i];
            if (rt is null || rt.IsDestroyed) continue;
            var down = 0f;
            if (stepPx > 0 && UiLayout.CanvasOf(rt) is { } canvas) down = stepPx / canvas.ScaleFactor;
            var want = _home[i] - new Vector2(0, down);
            if (rt.AnchoredPosition != want) rt.AnchoredPosition = want;
        }
    }
}
