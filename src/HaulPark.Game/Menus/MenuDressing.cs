using System.Globalization;
using HaulPark.Engine.Core;
using HaulPark.Engine.Ui;
using HaulPark.Game.State;

namespace HaulPark.Game.Menus;

/// <summary>A loading screen's bar: fills over the time the screen is known to last, from 0 each time it opens.</summary>
public sealed class MenuLoadingBar : Component
{
    public Image? fill;
    public Text? percent;
    public float seconds = 5f;

    private float _shown;

    protected override void OnEnable()
    {
        _shown = 0f;
        Show();
    }

    protected override void Update()
    {
        _shown = MathF.Min(seconds, _shown + Time.UnscaledDeltaTime);
        Show();
    }

    private void Show()
    {
        var k = seconds > 0 ? _shown / seconds : 1f;
        if (fill is not null) fill.FillAmount = k;
        if (percent is not null) percent.Value = ((int)(k * 100)).ToString(CultureInfo.InvariantCulture) + "%";
    }
}

/// <summary>
/// Makes a lock picture mean it: while the lock is shown, the button it covers cannot be clicked,
/// focused or pressed with Enter; when the lock goes, the button opens again.
/// </summary>
public sealed class MenuLockGate : Component
{
    public Selectable? locks;

    /// <summary>A card whose level cannot be played stays shut whatever the lock shows.</summary>
    public bool refused;

    protected override void OnEnable()
    {
        if (locks is not null) locks.Interactable = false;
    }

    protected override void OnDisable()
    {
        if (locks is not null) locks.Interactable = !refused;
    }

    public void Refuse()
    {
        refused = true;
        if (locks is not null) locks.Interactable = false;
    }
}

/// <summary>
/// A picture that is worth drawing only once it is seen (the plan on a level card): it keeps its
/// stand-in until it first comes on screen, and a few are drawn per frame so a strip of fifty cards
/// never holds up a frame. A picture with a <see cref="variant"/> (the offroad plans, coloured by
/// the chosen world) is drawn again when the variant asked for changes.
/// </summary>
public sealed class MenuLazyPicture : Component
{
    public const int PerFrame = 2;

    public Image? image;
    public Func<Engine.Rendering.Sprite?>? make;

    /// <summary>Which version of the picture is wanted now; none for a picture with one version.</summary>
    public Func<int>? variant;

    // Kept on the run, so every launch starts from these values.
    private sealed class RunState
    {
        public long _frame = -1;
        public int _drawnThisFrame;
    }

    private static RunState ThisRun => GameRun.State<RunState>();

    private static long _frame { get => ThisRun._frame; set => ThisRun._frame = value; }
    private static int _drawnThisFrame { get => ThisRun._drawnThisFrame; set => ThisRun._drawnThisFrame = value; }
    private bool _drawn;
    private int _drawnVariant;

    protected override void Update()
    {
        if (make is null || image?.RectTransform is not { } rt) return;
        var wanted = variant?.Invoke() ?? 0;
        if (_drawn && wanted == _drawnVariant) return;
        var r = rt.ScreenRect;
        var screen = Runtime.Current.Screen;
        if (r.XMax < 0 || r.X > screen.Width || r.YMax < 0 || r.Y > screen.Height) return;
        if (Time.FrameCount != _frame)
        {
            _frame = Time.FrameCount;
            _drawnThisFrame = 0;
        }
        if (_drawnThisFrame >= PerFrame) return;
        _drawnThisFrame++;
        var sprite = make();
        if (sprite is not null) image.Sprite = sprite;
        _drawn = true;
        _drawnVariant = wanted;
        if (variant is null)
        {
            make = null;
            Enabled = false;
        }
    }
}
