using System.Numerics;

namespace HaulPark.Engine.Ui;

/// <summary>How a canvas turns the reference layout into pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>
    /// The reference rectangle always fits: the scale follows the tighter of width and height, so
    /// the canvas is never narrower or lower than the reference and the spare room goes to the
    /// anchors (wider on 21:9, taller on 4:3). Nothing laid out inside the reference leaves a window.
    /// </summary>
    Expand,
    /// <summary>A blend of width and height by <see cref="Canvas.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,
}

/// <summary>
/// Root of a screen overlay. Layout is authored against a 1920×1080 reference and scaled to the
/// window so that the whole reference rectangle fits (see <see cref="CanvasScaleMode.Expand"/>):
/// menus keep their shape from 4:3 to 21:9, and the extra room goes to the edges they are anchored to.
/// A canvas inside another canvas is laid out and drawn as part of the outer one.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReference = new(1920, 1080);

    internal override void Attached() => Runtime.Current.EventSystem.Canvases.Add(this);

    /// <summary>Where the UI tree last found this canvas in its scene (see <c>UiTree</c>), kept for the next walk.</summary>
    internal int[]? ScenePath;

    /// <summary>Higher sort orders draw later (on top) and get the pointer first.</summary>
    public int SortOrder { get => _sortOrder; set => LayoutStamp.Set(ref _sortOrder, value); }
    private int _sortOrder;
    public Vector2 ReferenceResolution { get => _referenceResolution; set => LayoutStamp.Set(ref _referenceResolution, value); }
    private Vector2 _referenceResolution = DefaultReference;
    public CanvasScaleMode ScaleMode { get => _scaleMode; set => LayoutStamp.Set(ref _scaleMode, value); }
    private CanvasScaleMode _scaleMode = CanvasScaleMode.Expand;
    /// <summary>With <see cref="CanvasScaleMode.MatchWidthOrHeight"/>: 0 matches width, 1 matches height, 0.5 blends both (logarithmically).</summary>
    public float MatchWidthOrHeight { get => _matchWidthOrHeight; set => LayoutStamp.Set(ref _matchWidthOrHeight, value); }
    private float _matchWidthOrHeight = 0.5f;

    /// <summary>
    /// True: the keyboard and gamepad reach this canvas's controls only inside an open
    /// <see cref="FocusPanel"/>. A level's display is such a canvas: while the player drives, the
    /// arrows and Enter belong to the vehicle and no display button holds the focus.
    /// </summary>
    public bool KeyboardOnlyInPanels { get; set; }

    /// <summary>Pixels per reference unit for a screen of that size.</summary>
    public float ScaleFactorFor(float screenW, float screenH)
    {
        if (screenW <= 0 || screenH <= 0 || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
        if (ScaleMode == CanvasScaleMode.Expand)
            return MathF.Min(screenW / ReferenceResolution.X, screenH / ReferenceResolution.Y);
        var lw = MathF.Log2(screenW / ReferenceResolution.X);
        var lh = MathF.Log2(screenH / ReferenceResolution.Y);
        var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2, lw + (lh - lw) * match);
    }

    /// <summary>Pixels per reference unit on the running loop's screen.</summary>
    public float ScaleFactor => ScaleFactorFor(Runtime.Current.Screen.Width, Runtime.Current.Screen.Height);
}

/// <summary>
/// Where a UI element sits inside its parent's rectangle: anchors (0..1, origin bottom-left as in
/// the editor), pivot, offset of the pivot from the anchors, and size beyond the anchors' span.
/// The object's Transform local scale scales the element and everything inside it around its
/// pivot; the Transform's local position (x, y) adds to the anchored position, so tweens of the
/// local position move UI too.
/// </summary>
public sealed class RectTransform : Component
{
    internal override void Attached() => Transform.PlacesUi = true;

    public Vector2 AnchorMin { get => _anchorMin; set => LayoutStamp.Set(ref _anchorMin, value); }
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get => _anchorMax; set => LayoutStamp.Set(ref _anchorMax, value); }
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot { get => _pivot; set => LayoutStamp.Set(ref _pivot, value); }
    private Vector2 _pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => LayoutStamp.Set(ref _anchoredPosition, value); }
    private Vector2 _anchoredPosition;
    public Vector2 SizeDelta { get => _sizeDelta; set => LayoutStamp.Set(ref _sizeDelta, value); }
    private Vector2 _sizeDelta = new(100, 100);

    /// <summary>Offset added by animations (slides) on top of the authored position.</summary>
    public Vector2 AnimatedOffset { get => _animatedOffset; set => LayoutStamp.Set(ref _animatedOffset, value); }
    private Vector2 _animatedOffset;

    /// <summary>Scale added by presentation (the centred level card grows) on top of the local scale.</summary>
    public Vector2 AnimatedScale { get => _animatedScale; set => LayoutStamp.Set(ref _animatedScale, value); }
    private Vector2 _animatedScale = Vector2.One;

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var offsetMax = OffsetMax;
            SizeDelta = offsetMax - value;
            AnchoredPosition = value + SizeDelta * Pivot;
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var offsetMin = OffsetMin;
            SizeDelta = value - offsetMin;
            AnchoredPosition = offsetMin + SizeDelta * Pivot;
        }
    }

    /// <summary>Stretches to fill the parent, with an inset on every side.</summary>
    public RectTransform Stretch(float inset = 0) => Stretch(inset, inset, inset, inset);

    /// <summary>Stretches to fill the parent with separate insets (reference units).</summary>
    public RectTransform Stretch(float left, float bottom, float right, float top)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        OffsetMin = new Vector2(left, bottom);
        OffsetMax = new Vector2(-right, -top);
        return this;
    }

    /// <summary>Anchors at one point of the parent (0..1 each, origin bottom-left) with a size and offset.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 offset, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        SizeDelta = size;
        AnchoredPosition = offset;
        return this;
    }

    /// <summary>
    /// The element's own rectangle in its parent's units (origin bottom-left of the canvas),
    /// before its scale: this is also the rectangle its children are laid out in.
    /// </summary>
    public Rect LocalRectIn(Rect parent)
    {
        var minX = parent.X + parent.Width * AnchorMin.X;
        var minY = parent.Y + parent.Height * AnchorMin.Y;
        var maxX = parent.X + parent.Width * AnchorMax.X;
        var maxY = parent.Y + parent.Height * AnchorMax.Y;
        var w = maxX - minX + SizeDelta.X;
        var h = maxY - minY + SizeDelta.Y;
        var pos = AnchoredPosition + AnimatedOffset;
        var lp = Transform.LocalPosition;
        var pivotX = minX + (maxX - minX) * Pivot.X + pos.X + lp.X;
        var pivotY = minY + (maxY - minY) * Pivot.Y + pos.Y + lp.Y;
        return new Rect(pivotX - w * Pivot.X, pivotY - h * Pivot.Y, w, h);
    }

    /// <summary>The scale this element applies to itself and its children.</summary>
    public Vector2 EffectiveScale
    {
        get
        {
            var s = Transform.LocalScale;
            return new Vector2(s.X, s.Y) * AnimatedScale;
        }
    }

    /// <summary>The element's rectangle on the screen in pixels, origin top-left.</summary>
    public Rect ScreenRect => UiLayout.ScreenRectOf(this, Runtime.Current.Screen.Width, Runtime.Current.Screen.Height);
}

/// <summary>Fades and locks a whole branch of UI at once.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get => _alpha; set => LayoutStamp.Set(ref _alpha, value); }
    private float _alpha = 1f;
    /// <summary>False: nothing inside can be pressed, by pointer, keyboard or gamepad.</summary>
    public bool Interactable { get => _interactable; set => LayoutStamp.Set(ref _interactable, value); }
    private bool _interactable = true;
    /// <summary>False: the pointer passes through the branch to whatever lies below.</summary>
    public bool BlocksRaycasts { get => _blocksRaycasts; set => LayoutStamp.Set(ref _blocksRaycasts, value); }
    private bool _blocksRaycasts = true;
    /// <summary>True: groups above this one do not fade or lock it.</summary>
    public bool IgnoreParentGroups { get => _ignoreParentGroups; set => LayoutStamp.Set(ref _ignoreParentGroups, value); }
    private bool _ignoreParentGroups;
}

/// <summary>Clips everything inside the element to its rectangle (scrolling strips, windows).</summary>
public sealed class RectMask2D : Component
{
}

/// <summary>
/// Maps an element's own coordinates to canvas reference units: canvas = Origin + Scale * local.
/// Each scaled element multiplies its scale into the frame of everything inside it.
/// </summary>
public readonly record struct UiFrame(Vector2 Origin, Vector2 Scale)
{
    public static UiFrame Identity => new(Vector2.Zero, Vector2.One);

    public Vector2 Map(Vector2 local) => Origin + Scale * local;

    public Rect Map(Rect local)
    {
        var a = Map(new Vector2(local.X, local.Y));
        var b = Map(new Vector2(local.XMax, local.YMax));
        return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }
}

/// <summary>Layout maths shared by the painter, the pointer and tests.</summary>
public static class UiLayout
{
    /// <summary>The outermost canvas above (or on) the object: the one that lays it out.</summary>
    public static Canvas? CanvasOf(Component c)
    {
        Canvas? found = null;
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var canvas = t.GameObject.GetComponent<Canvas>();
            if (canvas is not null) found = canvas;
        }
        return found;
    }

    /// <summary>
    /// Lays out one element inside its parent: the element's unscaled rectangle in the parent's
    /// units, and the frame that maps it (scaled around its pivot) and its children to the
    /// canvas. An object without a RectTransform takes its parent's.
    /// </summary>
    public static (Rect Local, UiFrame Frame) Child(UiFrame parentFrame, Rect parentRect, RectTransform? rt)
    {
        if (rt is null || rt.IsDestroyed) return (parentRect, parentFrame);
        var local = rt.LocalRectIn(parentRect);
        var s = rt.EffectiveScale;
        if (s == Vector2.One) return (local, parentFrame);
        var pivot = new Vector2(local.X + local.Width * rt.Pivot.X, local.Y + local.Height * rt.Pivot.Y);
        var frame = new UiFrame(parentFrame.Origin + parentFrame.Scale * (pivot * (Vector2.One - s)), parentFrame.Scale * s);
        return (local, frame);
    }

    /// <summary>Reference-unit rectangle (origin bottom-left) to screen pixels (origin top-left).</summary>
    public static Rect ToScreen(Rect canvasRect, float scaleFactor, float screenH)
        => new(canvasRect.X * scaleFactor, screenH - (canvasRect.Y + canvasRect.Height) * scaleFactor,
            canvasRect.Width * scaleFactor, canvasRect.Height * scaleFactor);

    public static Rect ScreenRectOf(RectTransform rt, int screenW, int screenH)
    {
        var canvas = CanvasOf(rt);
        if (canvas is null) return new Rect(0, 0, 0, 0);
        var scale = canvas.ScaleFactorFor(screenW, screenH);
        var r = Resolve(rt.Transform, canvas, screenW / scale, screenH / scale);
        return ToScreen(r.CanvasRect, scale, screenH);
    }

    /// <summary>Pixels per local unit of the element's own content (its children, its text).</summary>
    public static Vector2 PixelScaleOf(RectTransform rt, int screenW, int screenH)
    {
        var canvas = CanvasOf(rt);
        if (canvas is null) return Vector2.One;
        var scale = canvas.ScaleFactorFor(screenW, screenH);
        return Resolve(rt.Transform, canvas, screenW / scale, screenH / scale).Frame.Scale * scale;
    }

    /// <summary>
    /// The element's unscaled rectangle (what its children are laid out in), the frame that maps
    /// it and its content to the canvas (its own scale included), and where it lands there.
    /// </summary>
    private static (Rect Local, UiFrame Frame, Rect CanvasRect) Resolve(Transform t, Canvas canvas, float canvasW, float canvasH)
    {
        if (ReferenceEquals(t.GameObject, canvas.GameObject) || t.Parent is null)
        {
            var full = new Rect(0, 0, canvasW, canvasH);
            return (full, UiFrame.Identity, full);
        }
        var parent = Resolve(t.Parent, canvas, canvasW, canvasH);
        var (local, frame) = Child(parent.Frame, parent.Local, t.GameObject.GetComponent<RectTransform>());
        return (local, frame, frame.Map(local));
    }

    /// <summary>Product of the alphas of the canvas groups above (and on) the object.</summary>
    public static float GroupAlpha(Component c)
    {
        var a = 1f;
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.Enabled) continue;
            a *= Math.Clamp(g.Alpha, 0f, 1f);
            if (g.IgnoreParentGroups) break;
        }
        return a;
    }

    /// <summary>False when a canvas group above (or on) the object locks it.</summary>
    public static bool GroupInteractable(Component c) => AllGroups(c, static g => g.Interactable);

    /// <summary>False when a canvas group above (or on) the object lets the pointer through.</summary>
    public static bool GroupBlocksRaycasts(Component c) => AllGroups(c, static g => g.BlocksRaycasts);

    private static bool AllGroups(Component c, Func<CanvasGroup, bool> holds)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.Enabled) continue;
            if (!holds(g)) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }
}
