using System.Numerics;

namespace HaulPark.Engine.Ui;

/// <summary>
/// One UI object as it stands on screen this frame: its rectangle in pixels (origin top-left),
/// pixels per local unit (text sizes and borders scale with it), the alpha and locks of the
/// canvas groups above it, and the clip rectangle of the masks above it.
/// </summary>
public readonly record struct UiNode(
    GameObject Object,
    Canvas Canvas,
    Rect LocalRect,
    Rect ScreenRect,
    Vector2 PixelScale,
    float Alpha,
    bool Interactable,
    bool BlocksRaycasts,
    Rect? Clip,
    int Depth);

/// <summary>
/// Flattens every active canvas of the loaded scenes into draw order: canvases by sort order
/// (ties in scene order), each one's objects parent first, children in order. The painter draws
/// this list front to back; the pointer searches it back to front, so what is drawn on top is
/// what gets the click.
/// </summary>
public static class UiTree
{
    /// <summary>What a kept flattened tree was laid out from; the default, for no screen, is nothing yet.</summary>
    public readonly record struct KeptLayout(long Stamp, int Width, int Height);

    public static List<UiNode> Build(Runtime rt)
    {
        var list = new List<UiNode>();
        Build(rt.Scenes.AllRoots(), rt.Screen.Width, rt.Screen.Height, list);
        return list;
    }

    // The tree is flattened every frame (for the pointer, the keys and the painter), on the loop's
    // thread: its working lists are kept from frame to frame so a steady frame allocates nothing.
    [ThreadStatic] private static List<Canvas>? _canvases;
    [ThreadStatic] private static List<(Canvas Canvas, int[] Path)>? _found;

    /// <summary>
    /// Flattens the tree into <paramref name="into"/> unless nothing the layout is made of changed
    /// (see <see cref="LayoutStamp"/>) and the screen is the size it was since the list was last
    /// built through this call with the same <paramref name="laidOut"/>; false when the list is kept.
    /// </summary>
    public static bool BuildWhenChanged(IEnumerable<GameObject> roots, int screenW, int screenH, List<UiNode> into, ref KeptLayout laidOut)
    {
        var stamp = LayoutStamp.Now;
        if (laidOut.Stamp == stamp && laidOut.Width == screenW && laidOut.Height == screenH) return false;
        Build(roots, screenW, screenH, into);
        // The stamp read before the walk: a change made while it ran is seen next time.
        laidOut = new KeptLayout(stamp, screenW, screenH);
        return true;
    }

    public static void Build(IEnumerable<GameObject> roots, int screenW, int screenH, List<UiNode> into)
    {
        into.Clear();
        var canvases = _canvases ??= [];
        canvases.Clear();
        var rt = Runtime.CurrentOrNull;
        if (rt is null) foreach (var root in roots) FindCanvases(root, canvases);
        else TopCanvases(rt, roots as IReadOnlyList<GameObject> ?? roots.ToList(), canvases);
        // Stable by sort order: equal ones keep the order the scenes list them in (an insertion
        // sort, as a screen has a handful of canvases).
        for (var i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            var j = i - 1;
            for (; j >= 0 && canvases[j].SortOrder > c.SortOrder; j--) canvases[j + 1] = canvases[j];
            canvases[j + 1] = c;
        }
        foreach (var canvas in canvases)
        {
            var scale = canvas.ScaleFactorFor(screenW, screenH);
            var full = new Rect(0, 0, screenW / scale, screenH / scale);
            var ctx = new Context(canvas, scale, screenH, into);
            Visit(in ctx, canvas.GameObject, new Above(UiFrame.Identity, full, 1f, true, true, null, 0), isRoot: true);
        }
        canvases.Clear();
    }

    private readonly record struct Context(Canvas Canvas, float Scale, int ScreenH, List<UiNode> Into);

    private static void FindCanvases(GameObject go, List<Canvas> into)
    {
        if (go.IsDestroyed || !go.ActiveSelf) return;
        var canvas = go.GetComponent<Canvas>();
        if (canvas is not null)
        {
            if (canvas.Enabled) into.Add(canvas);
            return;
        }
        foreach (var child in go.Transform.Children) FindCanvases(child.GameObject, into);
    }

    /// <summary>
    /// The same canvases <see cref="FindCanvases"/> finds, in the same scene order, from the loop's
    /// list of canvases instead of a walk over every object of the level: a canvas counts when it is
    /// enabled, the first live canvas of its object, in an active branch under one of the roots,
    /// and no object above it carries a canvas of its own.
    /// </summary>
    private static void TopCanvases(Runtime rt, IReadOnlyList<GameObject> roots, List<Canvas> into)
    {
        var all = rt.EventSystem.Canvases;
        all.RemoveAll(static c => c.IsDestroyed);
        var found = _found ??= [];
        var used = 0;
        foreach (var canvas in all)
        {
            // Each canvas keeps its path array for the next walk: kept by place in this list, a
            // pop-up's canvas switched on or off shifted the others onto arrays of other depths,
            // and a new array was made for each of them.
            var path = PlaceInScene(canvas, roots, canvas.ScenePath);
            if (path is null) continue;
            canvas.ScenePath = path;
            if (used < found.Count) found[used] = (canvas, path);
            else found.Add((canvas, path));
            used++;
        }
        if (used == 0) return;
        found.Sort(0, used, PathOrder);
        for (var i = 0; i < used; i++) into.Add(found[i].Canvas);
        // The canvases are not held on to.
        for (var i = 0; i < found.Count; i++) found[i] = default;
    }

    private static readonly Comparer<(Canvas Canvas, int[] Path)> PathOrder = Comparer<(Canvas Canvas, int[] Path)>.Create(static (a, b) => ComparePaths(a.Path, b.Path));

    /// <summary>Root index then child indices down to the canvas; null when the walk would not reach it.</summary>
    private static int[]? PlaceInScene(Canvas canvas, IReadOnlyList<GameObject> roots, int[]? spare)
    {
        var go = canvas.GameObject;
        if (!canvas.Enabled || !ReferenceEquals(go.GetComponent<Canvas>(), canvas)) return null;
        var depth = 0;
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            var g = t.GameObject;
            if (g.IsDestroyed || !g.ActiveSelf) return null;
            if (!ReferenceEquals(g, go) && g.GetComponent<Canvas>() is not null) return null;
            depth++;
        }
        var path = spare is not null && spare.Length == depth ? spare : new int[depth];
        var at = go.Transform;
        for (var i = depth - 1; i > 0; i--, at = at.Parent!) path[i] = at.GetSiblingIndex();
        var rootIndex = -1;
        for (var i = 0; i < roots.Count; i++)
            if (ReferenceEquals(roots[i], at.GameObject)) { rootIndex = i; break; }
        if (rootIndex < 0) return null;
        path[0] = rootIndex;
        return path;
    }

    private static int ComparePaths(int[] a, int[] b)
    {
        for (var i = 0; i < a.Length && i < b.Length; i++)
            if (a[i] != b[i]) return a[i].CompareTo(b[i]);
        return a.Length.CompareTo(b.Length);
    }

    // What a child takes from the objects above it: where its parent lies, and the canvas groups' and masks' say.
    private readonly record struct Above(UiFrame Frame, Rect Rect, float Alpha, bool Interactable, bool Blocks, Rect? Clip, int Depth);

    private static void Visit(in Context ctx, GameObject go, in Above above, bool isRoot = false)
    {
        if (go.IsDestroyed || !go.ActiveSelf) return;
        var (canvas, rectTransform, group, mask) = UiParts(go);
        if (!isRoot && canvas is { Enabled: false }) return;

        Rect local;
        UiFrame frame;
        if (isRoot) (local, frame) = (above.Rect, above.Frame);
        else (local, frame) = UiLayout.Child(above.Frame, above.Rect, rectTransform);

        var alpha = above.Alpha;
        var interactable = above.Interactable;
        var blocks = above.Blocks;
        if (group is { Enabled: true } g)
        {
            var a = Math.Clamp(g.Alpha, 0f, 1f);
            alpha = g.IgnoreParentGroups ? a : alpha * a;
            interactable = (g.IgnoreParentGroups || interactable) && g.Interactable;
            blocks = (g.IgnoreParentGroups || blocks) && g.BlocksRaycasts;
        }

        var screen = UiLayout.ToScreen(frame.Map(local), ctx.Scale, ctx.ScreenH);
        ctx.Into.Add(new UiNode(go, ctx.Canvas, local, screen, frame.Scale * ctx.Scale, alpha, interactable, blocks, above.Clip, above.Depth));

        // Children by index on the transform itself: its read-only list view costs an interface call a child.
        var t = go.Transform;
        if (t.ChildCount == 0) return;
        var clip = above.Clip;
        if (mask is { Enabled: true })
            clip = clip is { } c ? Intersect(c, screen) : screen;
        var below = new Above(frame, local, alpha, interactable, blocks, clip, above.Depth + 1);
        for (var i = 0; i < t.ChildCount; i++)
            Visit(ctx, t.GetChild(i).GameObject, below);
    }

    /// <summary>
    /// The first live canvas, rect transform, canvas group and mask of an object, as
    /// <c>GetComponent</c> of each would find them, in one pass over its components: the tree is
    /// walked every frame, and four typed look-ups per object were a tenth of a headless frame.
    /// </summary>
    private static (Canvas?, RectTransform?, CanvasGroup?, RectMask2D?) UiParts(GameObject go)
    {
        Canvas? canvas = null;
        RectTransform? rectTransform = null;
        CanvasGroup? group = null;
        RectMask2D? mask = null;
        var components = go.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            switch (c)
            {
                case Canvas x: canvas ??= x; break;
                case RectTransform x: rectTransform ??= x; break;
                case CanvasGroup x: group ??= x; break;
                case RectMask2D x: mask ??= x; break;
            }
        }
        return (canvas, rectTransform, group, mask);
    }

    public static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.X, b.X);
        var y0 = MathF.Max(a.Y, b.Y);
        var x1 = MathF.Min(a.XMax, b.XMax);
        var y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
