using HaulPark.Engine.Core;
using HaulPark.Engine.Storage;
using HaulPark.Engine.Ui;
using HaulPark.Game.State;
using System.Globalization;

namespace HaulPark.Game.Menus;

/// <summary>
/// One mode's strip of level cards. Each time the strip opens it locks every card and opens the
/// cards up to the player's progress in the mode stored under "Mode_Select", marking the card to
/// play next, and the strip opens on that card.
/// </summary>
public sealed class LevelGrid : Component
{
    /// <summary>Sleep timeout meaning "never let the screen sleep".</summary>
    public const int NeverSleep = -1;

    public List<GameObject> Slides = [];
    public List<GameObject> Slide_Locks = [];

    /// <summary>The scrolling strip the cards sit in; it opens on the marked card.</summary>
    public ScrollRect? Strip;

    /// <summary>Cards the previous and next buttons move by.</summary>
    public int PageStep = 1;

    /// <summary>The card marked as the level to play next by the last opening (-1 before any).</summary>
    public int MarkedCard { get; private set; } = -1;

    protected override void OnEnable()
    {
        ApplyLockRule();
        if (MarkedCard < 0) return;
        Strip?.SnapTo(MarkedCard, instant: true);
        // Keyboard and gamepad players start on the level to play next.
        if (Slides[MarkedCard].GetComponent<Button>() is { IsUsable: true } card) Runtime.Current.EventSystem.Focus(card);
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

    public void Next() => Strip?.SnapTo(Strip.CurrentIndex + PageStep);
    public void Previous() => Strip?.SnapTo(Strip.CurrentIndex - PageStep);
}
