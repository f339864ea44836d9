/*
 * Lays out the loading screen and hands its moving parts to two components on one object. Build
 * makes the picture, the shade, the labels and the bar; MyLoading receives the slider and the
 * percentage label, and LoadingTips receives the tip label. LoadingTips starts at a random entry
 * of Tips and then steps through the list on a repeating timer, wrapping at the end.
 */
using HaulPark.Content.Art;
using HaulPark.Engine.Ui;
using HaulPark.Game.State;
using HaulPark.Content.Prefabs;

namespace HaulPark.Content.Scenes;

/// <summary>
/// Build index 1: the title art behind a progress bar, its percentage and driving tips, while the
/// main menu loads in the background.
/// </summary>
public static class LoadingScene
{
    /// <summary>
    /// LoadingTips needs at least one entry here, since it takes a remainder by Count. The numbers
    /// in the tips, such as the fourth hit or 100 cash, are plain text and do not follow the game's
    /// rules if those change.
    /// </summary>
    public static readonly IReadOnlyList<string> Tips =
    [
        "Line the car up straight before you drive onto a ramp.",
        "Barriers and obstacles count every hit: the fourth one ends the level.",
        "Every coin you pick up on the way is worth 100 cash.",
        "Each level runs against the clock: keep an eye on the timer.",
        "Stop fully inside the marked spot to finish a parking level.",
        "Winning car transport levels opens the offroad tracks.",
        "Take the loading ramps slowly: a carrier deck is narrower than it looks.",
    ];

    public static void Build(Scene scene)
    {
        ScreenKit.Camera(Color.Black);
        var canvas = ScreenKit.Canvas();
        ScreenKit.Picture(canvas, "Background", GameArt.TitleArt);

        var (shadeGo, shadeRect) = ScreenKit.Element(canvas, "BottomShade");
        shadeRect.AnchorMin = Vector2.Zero;
        shadeRect.AnchorMax = new Vector2(1, 0);
        shadeRect.Pivot = new Vector2(0.5f, 0);
        shadeRect.SizeDelta = new Vector2(0, 330);
        shadeGo.AddComponent<Image>().Color = new Color(0.02f, 0.02f, 0.04f, 0.72f);

        var bottom = new Vector2(0.5f, 0f);
        var tip = ScreenKit.Label(canvas, "Tip", "", 34, bottom, new Vector2(1600, 70), new Vector2(0, 245),
            color: new Color(0.92f, 0.92f, 0.9f));
        ScreenKit.Label(canvas, "LoadingLabel", "LOADING", 44, bottom, new Vector2(600, 80), new Vector2(-350, 170),
            TextAnchor.MiddleLeft, bold: true);
        // The starting text comes from MyLoading's own formatter, so the format is defined in one
        // place.
        var percent = ScreenKit.Label(canvas, "LoadingText", MyLoading.PercentText(0f), 40, bottom, new Vector2(600, 80),
            new Vector2(350, 170), TextAnchor.MiddleRight, color: ScreenKit.Amber, bold: true);
        var slider = BuildBar(canvas, bottom);

        var loader = new GameObject("Loading");
        var loading = loader.AddComponent<MyLoading>();
        loading.loadingSlider = slider;
        loading.loadingText = percent;
        var tips = loader.AddComponent<LoadingTips>();
        tips.label = tip;
    }

    /// <summary>A rounded dark track with an amber fill that grows from the left.</summary>
    private static Slider BuildBar(Transform canvas, Vector2 anchor)
    {
        var (barGo, barRect) = ScreenKit.Element(canvas, "LoadingSlider");
        barRect.Place(anchor, new Vector2(1300, 36), new Vector2(0, 110), pivot: new Vector2(0.5f, 0f));
        var track = barGo.AddComponent<Image>();
        track.Color = new Color(0.1f, 0.1f, 0.12f, 0.9f);
        // Half the bar's height of 36, which rounds the ends fully. The fill is inset by 5 on each
        // side, so it is 26 high and uses 13.
        track.CornerRadius = 18;

        var (areaGo, areaRect) = ScreenKit.Element(barGo.Transform, "Fill Area");
        areaRect.Stretch(5);
        var (fillGo, fillRect) = ScreenKit.Element(areaGo.Transform, "Fill");
        // Both anchors start at the left edge with no extra size, so the fill has zero width until
        // the slider widens it.
        fillRect.AnchorMin = Vector2.Zero;
        fillRect.AnchorMax = new Vector2(0, 1);
        fillRect.Pivot = new Vector2(0, 0.5f);
        fillRect.SizeDelta = Vector2.Zero;
        var fill = fillGo.AddComponent<Image>();
        fill.Color = ScreenKit.Amber;
        fill.CornerRadius = 13;

        var slider = barGo.AddComponent<Slider>();
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.FillRect = fillRect;
        // A progress bar, not a control: the player cannot drag it, and it is not greyed out for that.
        slider.Interactable = false;
        slider.DisabledTint = Color.White;
        return slider;
    }
}

/// <summary>Shows a driving tip under the bar and changes it every few seconds.</summary>
internal sealed class LoadingTips : Component
{
    public const float SecondsPerTip = 3.5f;

    public Engine.Ui.Text label = null!;
    /// <summary>
    /// Index of the tip to show next, kept between 0 and Tips.Count - 1.
    /// </summary>
    private int _next;

    protected override void Start()
    {
        _next = Rng.Range(0, LoadingScene.Tips.Count);
        // Runs ShowNext by name, first without delay, so the label, built empty, gets its text at
        // once.
        InvokeRepeating(nameof(ShowNext), 0f, SecondsPerTip);
    }

    private void ShowNext()
    {
        label.Value = "TIP: " + LoadingScene.Tips[_next];
        // Wraps to the first tip after the last: with seven tips, (6 + 1) % 7 = 0.
        _next = (_next + 1) % LoadingScene.Tips.Count;
    }
}
