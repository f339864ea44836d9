using System.Numerics;

namespace HaulPark.Engine.Ui;

/// <summary>
/// Root of a screen overlay. Layout is authored against a 1920×1080 reference and scaled to the
/// window, matching width and height half and half, so menus keep their shape on any window.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReference = new(1920, 1080);

    public int SortOrder { get; set; }
    public Vector2 ReferenceResolution { get; set; } = DefaultReference;
    /// <summary>0 matches width, 1 matches height, 0.5 blends both (logarithmically).</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Pixels per reference unit for a screen of that size.</summary>
    public float ScaleFactorFor(float screenW, float screenH)
    {
        var lw = MathF.Log2(screenW / ReferenceResolution.X);
        var lh = MathF.Log2(screenH / ReferenceResolution.Y);
        return MathF.Pow(2, lw + (lh - lw) * MatchWidthOrHeight);
    }
}

/// <summary>
/// Where a UI element sits inside its parent's rectangle: anchors (0..1, origin bottom-left as in
/// the editor), pivot, offset of the pivot from the anchors, and size beyond the anchors' span.
/// The object's Transform local scale scales the element around its pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Offset added by animations (slides) on top of the authored position.</summary>
    public Vector2 AnimatedOffset { get; set; }

    /// <summary>Stretches to fill the parent, with an inset on every side.</summary>
    public RectTransform Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2 * inset, -2 * inset);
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

    /// <summary>Rectangle in reference units with origin bottom-left of the canvas, before scale.</summary>
    public Rect LocalRectIn(Rect parent)
    {
        var minX = parent.X + parent.Width * AnchorMin.X;
        var minY = parent.Y + parent.Height * AnchorMin.Y;
        var maxX = parent.X + parent.Width * AnchorMax.X;
        var maxY = parent.Y + parent.Height * AnchorMax.Y;
        var w = maxX - minX + SizeDelta.X;
        var h = maxY - minY + SizeDelta.Y;
        var pos = AnchoredPosition + AnimatedOffset;
        var pivotX = minX + (maxX - minX) * Pivot.X + pos.X;
        var pivotY = minY + (maxY - minY) * Pivot.Y + pos.Y;
        var s = Transform.LocalScale;
        w *= s.X;
        h *= s.Y;
        return new Rect(pivotX - w * Pivot.X, pivotY - h * Pivot.Y, w, h);
    }

    /// <summary>The element's rectangle on the screen in pixels, origin top-left.</summary>
    public Rect ScreenRect => UiLayout.ScreenRectOf(this, Runtime.Current.Screen.Width, Runtime.Current.Screen.Height);
}

/// <summary>Fades and locks a whole branch of UI at once.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Layout maths shared by the painter, the pointer and tests.</summary>
public static class UiLayout
{
    public static Canvas? CanvasOf(Component c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var canvas = t.GameObject.GetComponent<Canvas>();
            if (canvas is not null) return canvas;
        }
        return null;
    }

    public static Rect ScreenRectOf(RectTransform rt, int screenW, int screenH)
    {
        var canvas = CanvasOf(rt);
        if (canvas is null) return new Rect(0, 0, 0, 0);
        var scale = canvas.ScaleFactorFor(screenW, screenH);
        var local = ReferenceRect(rt, canvas, screenW / scale, screenH / scale);
        // Reference units, origin bottom-left → pixels, origin top-left.
        return new Rect(local.X * scale, screenH - (local.Y + local.Height) * scale, local.Width * scale, local.Height * scale);
    }

    private static Rect ReferenceRect(RectTransform rt, Canvas canvas, float canvasW, float canvasH)
    {
        if (ReferenceEquals(rt.GameObject, canvas.GameObject)) return new Rect(0, 0, canvasW, canvasH);
        var parentT = rt.Transform.Parent;
        Rect parent;
        var parentRt = parentT?.GameObject.GetComponent<RectTransform>();
        if (parentT is null || parentRt is null) parent = new Rect(0, 0, canvasW, canvasH);
        else parent = ReferenceRect(parentRt, canvas, canvasW, canvasH);
        return rt.LocalRectIn(parent);
    }

    /// <summary>Product of the alphas of the canvas groups above (and on) the object.</summary>
    public static float GroupAlpha(Component c)
    {
        var a = 1f;
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is not null) a *= g.Alpha;
        }
        return a;
    }

    public static bool GroupInteractable(Component c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is not null && (!g.Interactable || !g.BlocksRaycasts)) return false;
        }
        return true;
    }
}
