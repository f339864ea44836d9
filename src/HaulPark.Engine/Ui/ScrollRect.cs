using System.Numerics;

namespace HaulPark.Engine.Ui;

/// <summary>
/// Lays its children out in cells, column by column (so a strip of level cards grows to the
/// right), centred vertically, and widens itself to hold them all.
/// </summary>
public sealed class GridLayoutGroup : Component
{
    public Vector2 CellSize { get; set; } = new(300, 400);
    public Vector2 Spacing { get; set; } = new(40, 40);
    public float PaddingLeft { get; set; }
    public float PaddingRight { get; set; }
    /// <summary>Rows per column; 1 makes a single strip.</summary>
    public int Rows { get; set; } = 1;
    /// <summary>Sets the object's own width to fit every column (when it is not stretched).</summary>
    public bool FitWidth { get; set; } = true;

    public void Arrange()
    {
        var rows = Math.Max(1, Rows);
        var cells = Transform.Children
            .Where(c => c.GameObject.ActiveSelf)
            .Select(c => c.GameObject.GetComponent<RectTransform>())
            .OfType<RectTransform>()
            .ToList();
        var gridH = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        for (var k = 0; k < cells.Count; k++)
        {
            var col = k / rows;
            var row = k % rows;
            var rt = cells[k];
            rt.AnchorMin = rt.AnchorMax = new Vector2(0, 0.5f);
            rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.SizeDelta = CellSize;
            rt.AnchoredPosition = new Vector2(
                PaddingLeft + col * (CellSize.X + Spacing.X) + CellSize.X / 2,
                gridH / 2 - (row * (CellSize.Y + Spacing.Y) + CellSize.Y / 2));
        }
        if (FitWidth && GetComponent<RectTransform>() is { } own && own.AnchorMin.X == own.AnchorMax.X)
        {
            var cols = (cells.Count + rows - 1) / rows;
            var w = PaddingLeft + PaddingRight + cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X;
            own.SizeDelta = own.SizeDelta with { X = w };
        }
    }

    protected internal override void OnEnable() => Arrange();
    protected internal override void LateUpdate() => Arrange();
}

public enum ScrollSnap
{
    /// <summary>Free scrolling with inertia.</summary>
    None,
    /// <summary>Comes to rest with one child (a level card) centred.</summary>
    Children,
    /// <summary>Comes to rest on whole viewport widths.</summary>
    Pages,
}

/// <summary>
/// A horizontal scrolling strip: the player drags the content (a drag that starts on a card
/// does not press it), flicks it, turns the mouse wheel, or uses previous / next; it comes to
/// rest on a card or a page. Cards away from the centre can shrink so the centred one stands
/// out. Runs in real time, so it scrolls the same at any game time scale.
/// </summary>
public sealed class ScrollRect : Component
{
    private bool _dragging;
    private float _velocity;
    private float? _target;
    private float _dragMoved;
    private bool _placed;
    private UiEvent<int> _onIndexChanged = new();

    /// <summary>The moving strip (a child of the viewport).</summary>
    public RectTransform? Content { get; set; }
    /// <summary>The visible window; this object's own rectangle when unset.</summary>
    public RectTransform? Viewport { get; set; }
    public ScrollSnap Snap { get; set; } = ScrollSnap.Children;
    public bool Inertia { get; set; } = true;
    /// <summary>Share of the fling speed left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>How quickly the strip eases to its resting place (per second).</summary>
    public float SnapSpeed { get; set; } = 12f;
    /// <summary>Scale of cards one card width or more from the centre (1: no effect).</summary>
    public float SideScale { get; set; } = 1f;
    /// <summary>Free scrolling: reference units per wheel notch.</summary>
    public float WheelStep { get; set; } = 120f;
    /// <summary>Made interactable only while there is somewhere to go.</summary>
    public Button? PreviousButton { get; set; }
    public Button? NextButton { get; set; }

    /// <summary>The card or page the strip rests on, or is easing to.</summary>
    public int CurrentIndex { get; private set; }
    public bool IsDragging => _dragging;

    public UiEvent<int> OnIndexChanged => _onIndexChanged = _onIndexChanged.OwnedBy<UiEvent<int>>(this);

    /// <summary>The content's horizontal anchored position (reference units; lower shows later cards).</summary>
    public float Position
    {
        get => Content?.AnchoredPosition.X ?? 0f;
        set { if (Content is not null) Content.AnchoredPosition = Content.AnchoredPosition with { X = value }; }
    }

    private RectTransform? ViewRect => Viewport ?? GetComponent<RectTransform>();

    // ---- geometry --------------------------------------------------------------------------

    private readonly record struct Geometry(float PixelsPerUnit, Rect View, Rect Content, List<float> Snaps, float Min, float Max);

    /// <summary>Resting positions and bounds, worked out from this frame's layout.</summary>
    private Geometry? Measure()
    {
        if (Content is null || ViewRect is not { } view) return null;
        Content.GetComponent<GridLayoutGroup>()?.Arrange();
        var rt = Runtime.Current;
        var (w, h) = (rt.Screen.Width, rt.Screen.Height);
        var ppu = UiLayout.PixelScaleOf(view, w, h).X;
        var ppuContent = UiLayout.PixelScaleOf(Content, w, h).X;
        if (ppu <= 0 || ppuContent <= 0) return null;
        var viewScreen = view.ScreenRect;
        var contentScreen = Content.ScreenRect;
        var pos = Position;

        // Content edge on the viewport's left edge, and its right edge on the viewport's right.
        var max = pos - (contentScreen.X - viewScreen.X) / ppu;
        var min = pos - (contentScreen.XMax - viewScreen.XMax) / ppu;
        if (min > max) min = max;

        var snaps = new List<float>();
        if (Snap == ScrollSnap.Children)
        {
            var size = new Rect(0, 0, contentScreen.Width / ppuContent, contentScreen.Height / ppuContent);
            foreach (var child in Cards())
            {
                var local = child.LocalRectIn(size);
                var cx = contentScreen.X + (local.X + local.Width / 2) * ppuContent;
                snaps.Add(pos + (viewScreen.Center.X - cx) / ppu);
            }
            if (snaps.Count > 0) (min, max) = (snaps.Min(), snaps.Max());
        }
        else if (Snap == ScrollSnap.Pages)
        {
            var page = viewScreen.Width / ppu;
            var pages = page <= 0 ? 1 : Math.Max(1, (int)MathF.Ceiling((contentScreen.Width / ppu - 0.5f) / page));
            for (var i = 0; i < pages; i++) snaps.Add(Math.Clamp(max - i * page, min, max));
        }
        return new Geometry(ppu, viewScreen, contentScreen, snaps, min, max);
    }

    private IEnumerable<RectTransform> Cards()
        => Content is null ? [] : Content.Transform.Children
            .Where(c => c.GameObject.ActiveSelf)
            .Select(c => c.GameObject.GetComponent<RectTransform>())
            .OfType<RectTransform>();

    private static int Nearest(List<float> snaps, float pos)
    {
        var best = 0;
        for (var i = 1; i < snaps.Count; i++)
            if (MathF.Abs(snaps[i] - pos) < MathF.Abs(snaps[best] - pos)) best = i;
        return best;
    }

    // ---- operations bound to buttons -------------------------------------------------------

    public void Next() => SnapTo(CurrentIndex + 1);
    public void Previous() => SnapTo(CurrentIndex - 1);

    /// <summary>Eases (or jumps) to card or page <paramref name="index"/>, clamped to the strip.</summary>
    public void SnapTo(int index, bool instant = false)
    {
        if (Measure() is not { Snaps.Count: > 0 } g) return;
        var i = Math.Clamp(index, 0, g.Snaps.Count - 1);
        SetIndex(i);
        _velocity = 0;
        if (instant) { Position = g.Snaps[i]; _target = null; }
        else _target = g.Snaps[i];
    }

    /// <summary>Brings a card (or anything inside one) into the middle: keyboard focus follows.</summary>
    public void ScrollToChild(Transform t)
    {
        if (Content is null) return;
        var cards = Cards().ToList();
        for (var i = 0; i < cards.Count; i++)
            if (ReferenceEquals(cards[i].Transform, t) || t.IsChildOf(cards[i].Transform))
            {
                if (Snap == ScrollSnap.Children) SnapTo(i);
                else if (Measure() is { } g)
                {
                    var r = cards[i].ScreenRect;
                    var shift = 0f;
                    if (r.X < g.View.X) shift = (g.View.X - r.X) / g.PixelsPerUnit;
                    else if (r.XMax > g.View.XMax) shift = (g.View.XMax - r.XMax) / g.PixelsPerUnit;
                    _target = Math.Clamp(Position + shift, g.Min, g.Max);
                    if (Snap == ScrollSnap.Pages) _target = g.Snaps[Nearest(g.Snaps, _target.Value)];
                }
                return;
            }
    }

    private void SetIndex(int i)
    {
        if (i == CurrentIndex) return;
        CurrentIndex = i;
        OnIndexChanged.Invoke(i);
    }

    // ---- pointer (from the event system) ---------------------------------------------------

    internal void BeginDrag()
    {
        _dragging = true;
        _target = null;
        _velocity = 0;
        _dragMoved = 0;
    }

    internal void DragBy(float pixels)
    {
        if (Measure() is not { } g) return;
        var delta = pixels / g.PixelsPerUnit;
        var pos = Position;
        // Past either end the strip follows the pointer at half speed, then springs back.
        if (pos > g.Max && delta > 0 || pos < g.Min && delta < 0) delta *= 0.5f;
        Position = pos + delta;
        _dragMoved += delta;
    }

    internal void EndDrag()
    {
        _dragging = false;
        if (Snap == ScrollSnap.None || Measure() is not { Snaps.Count: > 0 } g) return;
        var i = Nearest(g.Snaps, Position + _velocity * 0.1f);
        // A flick moves on at least one card even when it did not travel half of one.
        if (i == CurrentIndex && MathF.Abs(_velocity) > 400f)
            i = Math.Clamp(i + (_velocity < 0 ? 1 : -1), 0, g.Snaps.Count - 1);
        _velocity = 0;
        SetIndex(i);
        _target = g.Snaps[i];
    }

    internal void Wheel(float notches)
    {
        if (notches == 0) return;
        if (Snap != ScrollSnap.None)
        {
            SnapTo(CurrentIndex + (notches < 0 ? 1 : -1));
            return;
        }
        if (Measure() is { } g) _target = Math.Clamp((_target ?? Position) + notches * WheelStep, g.Min, g.Max);
    }

    // ---- every frame -----------------------------------------------------------------------

    /// <summary>A strip that opens starts on its current card, not wherever the content was authored.</summary>
    protected internal override void OnEnable() => _placed = false;

    protected internal override void Update()
    {
        var dt = Core.Time.UnscaledDeltaTime;
        if (Content is null || Measure() is not { } g) return;
        if (!_placed)
        {
            _placed = true;
            if (Snap != ScrollSnap.None && g.Snaps.Count > 0 && _target is null && !_dragging)
            {
                SnapTo(CurrentIndex, instant: true);
                g = Measure() ?? g;
            }
        }
        if (_dragging)
        {
            // Speed of the last frames of the drag, for the fling on release.
            if (dt > 0) _velocity = Lerp(_velocity, _dragMoved / dt, 0.5f);
            _dragMoved = 0;
        }
        else if (_target is { } t)
        {
            Position = Approach(Position, t, dt);
            if (MathF.Abs(Position - t) < 0.5f) { Position = t; _target = null; }
        }
        else if (Snap != ScrollSnap.None && g.Snaps.Count > 0)
        {
            var i = Nearest(g.Snaps, Position);
            SetIndex(i);
            if (MathF.Abs(Position - g.Snaps[i]) >= 0.5f) _target = g.Snaps[i];
        }
        else if (Inertia && MathF.Abs(_velocity) > 1f)
        {
            Position += _velocity * dt;
            _velocity *= MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), dt);
        }
        else _velocity = 0;

        if (!_dragging && _target is null && (Position > g.Max + 0.5f || Position < g.Min - 0.5f))
        {
            _velocity = 0;
            Position = Approach(Position, Math.Clamp(Position, g.Min, g.Max), dt);
        }

        if (PreviousButton is not null) PreviousButton.Interactable = Position < g.Max - 0.5f || CurrentIndex > 0 && Snap != ScrollSnap.None;
        if (NextButton is not null) NextButton.Interactable = Position > g.Min + 0.5f || Snap != ScrollSnap.None && CurrentIndex < g.Snaps.Count - 1;
        ScaleCards(g);
    }

    private void ScaleCards(Geometry g)
    {
        if (SideScale == 1f) return;
        foreach (var card in Cards())
        {
            var r = card.ScreenRect;
            var s0 = card.AnimatedScale.X;
            var width = s0 > 0 ? r.Width / s0 : r.Width;
            var away = width > 0 ? MathF.Abs(r.Center.X - g.View.Center.X) / width : 0;
            var s = 1f + (SideScale - 1f) * Math.Clamp(away, 0f, 1f);
            card.AnimatedScale = new Vector2(s, s);
        }
    }

    private float Approach(float from, float to, float dt) => Lerp(from, to, 1f - MathF.Exp(-Math.Max(0.1f, SnapSpeed) * dt));

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
