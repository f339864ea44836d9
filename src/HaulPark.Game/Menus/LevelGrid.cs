using HaulPark.Engine.Core;
using HaulPark.Engine.Storage;
using HaulPark.Engine.Ui;
using HaulPark.Game.State;
using System.Globalization;

namespace HaulPark.Game.Menus;

/// <summary>
/// One mode's strip of level cards. Each time the strip opens it locks every card and opens the
/// cards up to the player's progress in the mode stored under "Mode_Select", marking the card to
/// play next; between openings it only scrolls: the centred card sits large and bright, the cards
/// around it shrink and dim, and the strip eases to whichever card the player moves to.
/// </summary>
public sealed class LevelGrid : Component
{
    /// <summary>Sleep timeout meaning "never let the screen sleep".</summary>
    public const int NeverSleep = -1;

    public List<GameObject> Slides = [];
    public List<GameObject> Slide_Locks = [];

    /// <summary>The strip the cards sit in; it slides so that the centred card is in the middle.</summary>
    public RectTransform? Content;
    public float CardSpacing = 300f;
    public int PageStep = 1;
    public float CentreScale = 1.12f;
    public float SideScale = 0.84f;

    /// <summary>The card in the middle of the strip.</summary>
    public int Centered { get; private set; }

    /// <summary>The card marked as the level to play next by the last opening (-1 before any).</summary>
    public int MarkedCard { get; private set; } = -1;

    protected override void OnEnable()
    {
        ApplyLockRule();
        if (MarkedCard >= 0) CentreOn(MarkedCard, snap: true);
    }

    private void ApplyLockRule()
    {
        Runtime.Current.Screen.SleepTimeout = NeverSleep;
        if (Modes.ByNumber(Settings.GetInt(Keys.Mode_Select, 0)) is not { } mode) return;

        foreach (var lockImage in Slide_Locks) lockImage.SetActive(true);
        var progress = Progress.ClampForGrid(mode);
        if (mode == Modes.CarTransport) Log.Info("lockPrefValue " + progress.ToString(CultureInfo.InvariantCulture));

        // Car transport keeps up to 59 for its 20 cards: progress past the last card opens every
        // card and marks the last one instead of reaching past the strip.
        var last = Math.Min(progress, Math.Min(Slide_Locks.Count, Slides.Count) - 1);
        for (var i = 0; i <= last; i++) Slide_Locks[i].SetActive(false);
        if (Slides.Count == 0) return;
        MarkedCard = Math.Clamp(progress, 0, Slides.Count - 1);
        Slides[MarkedCard].Transform.GetChild(0).GameObject.SetActive(true);
    }

    // ---- scrolling -------------------------------------------------------------------------

    public void Next() => CentreOn(Centered + PageStep);
    public void Previous() => CentreOn(Centered - PageStep);

    public void CentreOn(int card, bool snap = false)
    {
        if (Slides.Count == 0) return;
        Centered = Math.Clamp(card, 0, Slides.Count - 1);
        if (snap && Content is not null) Content.AnchoredPosition = Content.AnchoredPosition with { X = -Centered * CardSpacing };
    }

    protected override void Update()
    {
        FollowFocus();
        var wheel = Runtime.Current.Input.ScrollDelta;
        if (wheel != 0) CentreOn(Centered - Math.Sign(wheel));
        if (Content is null) return;

        var target = -Centered * CardSpacing;
        var x = Content.AnchoredPosition.X;
        x += (target - x) * Math.Clamp(Time.UnscaledDeltaTime * 12f, 0f, 1f);
        if (MathF.Abs(target - x) < 0.5f) x = target;
        Content.AnchoredPosition = Content.AnchoredPosition with { X = x };

        for (var i = 0; i < Slides.Count; i++)
        {
            var away = MathF.Abs(i * CardSpacing + x) / CardSpacing;
            var s = CentreScale + (SideScale - CentreScale) * Math.Clamp(away, 0f, 1f);
            Slides[i].Transform.LocalScale = new System.Numerics.Vector3(s, s, 1f);
            var dim = 1f - 0.45f * Math.Clamp((away - 1f) / 3f, 0f, 1f);
            if (Slides[i].GetComponent<Graphic>() is { } g) g.Tint = new Color(dim, dim, dim, g.Tint.A);
        }
    }

    /// <summary>Arrow keys and the gamepad move the focus card by card; the strip follows it.</summary>
    private void FollowFocus()
    {
        if (Runtime.Current.EventSystem.Focused is not { } focused) return;
        for (var i = 0; i < Slides.Count; i++)
            if (ReferenceEquals(focused.GameObject, Slides[i]) || focused.Transform.IsChildOf(Slides[i].Transform))
            {
                Centered = i;
                return;
            }
    }
}
