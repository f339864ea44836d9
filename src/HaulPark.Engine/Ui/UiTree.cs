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
    public static List<UiNode> Build(Runtime rt)
    {
        var list = new List<UiNode>();
        Build(rt.Scenes.AllRoots(), rt.Screen.Width, rt.Screen.Height, list);
        return list;
    }

    public static void Build(IEnumerable<GameObject> roots, int screenW, int screenH, List<UiNode> into)
    {
        into.Clear();
        var canvases = new List<Canvas>();
        var rt = Runtime.CurrentOrNull;
        if (rt is null) foreach (var root in roots) FindCanvases(root, canvases);
        else TopCanvases(rt, roots as IReadOnlyList<GameObject> ?? roots.ToList(), canvases);
        // Stable: equal sort orders keep the order the scenes list them in.
        var ordered = canvases.Select((c, i) => (c, i)).OrderBy(x => x.c.SortOrder).ThenBy(x => x.i).Select(x => x.c);
        foreach (var canvas in ordered)
        {
            var scale = canvas.ScaleFactorFor(screenW, screenH);
            var full = new Rect(0, 0, screenW / scale, screenH / scale);
            var ctx = new Context(canvas, scale, screenH, into);
            Visit(ctx, canvas.GameObject, UiFrame.Identity, full, 1f, true, true, null, 0, isRoot: true);
        }
    }

    private sealed record Context(Canvas Canvas, float Scale, int ScreenH, List<UiNode> Into);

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
        var all = rt.Canvases;
        all.RemoveAll(static c => c.IsDestroyed);
        List<(Canvas Canvas, int[] Path)>? found = null;
        foreach (var canvas in all)
        {
            var path = PlaceInScene(canvas, roots);
            if (path is not null) (found ??= []).Add((canvas, path));
        }
        if (found is null) return;
        found.Sort(static (a, b) => ComparePaths(a.Path, b.Path));
        foreach (var (canvas, _) in found) into.Add(canvas);
    }

    /// <summary>Root index then child indices down to the canvas; null when the walk would not reach it.</summary>
    private static int[]? PlaceInScene(Canvas canvas, IReadOnlyList<GameObject> roots)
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
        var path = new int[depth];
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

    private static void Visit(Context ctx, GameObject go, UiFrame parentFrame, Rect parentRect, float alpha,
        bool interactable, bool blocks, Rect? clip, int depth, bool isRoot = false)
    {
        if (go.IsDestroyed || !go.ActiveSelf) return;
        if (!isRoot && go.GetComponent<Canvas>() is { Enabled: false }) return;

        Rect local;
        UiFrame frame;
        if (isRoot) (local, frame) = (parentRect, parentFrame);
        else (local, frame) = UiLayout.Child(parentFrame, parentRect, go.GetComponent<RectTransform>());

        if (go.GetComponent<CanvasGroup>() is { Enabled: true } g)
        {
            var a = Math.Clamp(g.Alpha, 0f, 1f);
            alpha = g.IgnoreParentGroups ? a : alpha * a;
            interactable = (g.IgnoreParentGroups || interactable) && g.Interactable;
            blocks = (g.IgnoreParentGroups || blocks) && g.BlocksRaycasts;
        }

        var screen = UiLayout.ToScreen(frame.Map(local), ctx.Scale, ctx.ScreenH);
        ctx.Into.Add(new UiNode(go, ctx.Canvas, local, screen, frame.Scale * ctx.Scale, alpha, interactable, blocks, clip, depth));

        if (go.GetComponent<RectMask2D>() is { Enabled: true })
            clip = clip is { } c ? Intersect(c, screen) : screen;
        foreach (var child in go.Transform.Children)
            Visit(ctx, child.GameObject, frame, local, alpha, interactable, blocks, clip, depth + 1);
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
