using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Engine.Ui;
using HaulPark.Engine.Vehicles;

namespace HaulPark.Content.Tests.Menus;

/// <summary>
/// Reads a laid-out screen as a player would and lists what is wrong with it: words or buttons
/// that leave the window, words cut by the strip they sit in, words on words, words under a
/// button that is not theirs, buttons on buttons, and words hidden under a picture drawn later
/// (the palette of the immediate-mode pass included), and words crammed against a button that is
/// not theirs. What lies under a full-screen veil is out of
/// play while the veil is up, and so is what a scrolling strip has scrolled out of its window.
/// </summary>
internal static class ScreenAudit
{
    private const float Slack = 2f;

    private sealed record Item(UiNode Node, int Order, Rect Box, string What, bool IsText, bool InStrip);

    public static List<string> Faults(Runtime rt)
    {
        var w = rt.Screen.Width;
        var h = rt.Screen.Height;
        var nodes = UiTree.Build(rt);
        var screen = new Rect(0, 0, w, h);

        var firstSeen = FirstSeen(nodes, screen);

        var items = new List<Item>();
        for (var i = firstSeen; i < nodes.Count; i++)
        {
            var n = nodes[i];
            var inStrip = InScrollStrip(n.Object);
            if (Readable(n) is { } text)
            {
                foreach (var ink in Ink(n, text))
                    items.Add(new Item(n, i, ink, $"text \"{text.VisibleText.Replace('\n', ' ')}\" ({Path(n.Object)})", true, inStrip));
            }
            if (IsControl(n.Object) && n.Alpha > 0.1f && n.ScreenRect.Width > 1 && n.ScreenRect.Height > 1)
                items.Add(new Item(n, i, n.ScreenRect, $"button {Path(n.Object)}", false, inStrip));
        }

        var faults = new List<string>();
        var shown = new List<Item>();
        foreach (var it in items)
        {
            var box = it.Box;
            if (it.Node.Clip is { } clip)
            {
                var cut = UiTree.Intersect(box, clip);
                if (cut.Width <= Slack || cut.Height <= Slack) continue; // scrolled out of its window
                if (!it.InStrip && (cut.Width < box.Width - Slack || cut.Height < box.Height - Slack))
                    faults.Add($"{it.What} is cut by its window");
                box = cut;
            }
            if (box.X < -Slack || box.Y < -Slack || box.XMax > w + Slack || box.YMax > h + Slack)
                faults.Add($"{it.What} leaves the {w}x{h} screen at {Show(box)}");
            shown.Add(it with { Box = box });
        }

        for (var a = 0; a < shown.Count; a++)
        for (var b = a + 1; b < shown.Count; b++)
        {
            var (p, q) = (shown[a], shown[b]);
            if (ReferenceEquals(p.Node.Object, q.Node.Object) || IsAbove(p.Node.Object, q.Node.Object) || IsAbove(q.Node.Object, p.Node.Object)) continue;
            if (!Overlap(p.Box, q.Box))
            {
                // A line of words needs air round a button that is not its own: above and below a
                // line of its own size (up to 36 units), beside it a third of that.
                if (p.IsText != q.IsText)
                {
                    var (text, button) = p.IsText ? (p, q) : (q, p);
                    if (button.Node.Object.GetComponent<Slider>() is null)
                    {
                        var line = text.Box.Height / 0.82f;
                        var above = MathF.Min(line, 36f * text.Node.PixelScale.Y);
                        var beside = line / 3f;
                        var room = new Rect(text.Box.X - beside, text.Box.Y - above, text.Box.Width + 2 * beside, text.Box.Height + 2 * above);
                        if (Overlap(room, button.Box)) faults.Add($"{text.What} is crammed against {button.What}");
                    }
                }
                continue;
            }
            if (!p.IsText && !q.IsText)
            {
                faults.Add($"{p.What} and {q.What} overlap");
                continue;
            }
            faults.Add($"{p.What} overlaps {q.What}");
        }

        // Words under a picture drawn after them.
        var occluders = new List<(Rect Box, string What, int Order, GameObject? Object)>();
        for (var i = firstSeen; i < nodes.Count; i++)
        {
            var n = nodes[i];
            if (n.Object.GetComponent<Image>() is not { Enabled: true } img || Opacity(n, img.Color) < 0.5f) continue;
            if (img.Sprite is null && img.Color.A * n.Alpha < 0.5f) continue;
            occluders.Add((n.Clip is { } c ? UiTree.Intersect(n.ScreenRect, c) : n.ScreenRect, Path(n.Object), i, n.Object));
        }
        foreach (var cmd in Gui.Commands)
            if (cmd.Kind is GuiCommandKind.TextureButton or GuiCommandKind.Texture)
                occluders.Add((cmd.Rect, "the palette drawn over the screen", int.MaxValue, null));
        foreach (var it in shown.Where(s => s.IsText))
        foreach (var (box, what, order, obj) in occluders)
        {
            if (order <= it.Order || !Overlap(it.Box, box)) continue;
            if (obj is not null && (IsAbove(obj, it.Node.Object) || IsAbove(it.Node.Object, obj) || SameControl(obj, it.Node.Object))) continue;
            faults.Add($"{it.What} is hidden under {what}");
        }
        return faults.Distinct().ToList();
    }

    /// <summary>One box per laid-out line: from just under the top of the tallest letters to the descenders.</summary>
    private static IEnumerable<Rect> Ink(UiNode n, Text text)
        => TextInk.Lines(text, new Vector2(n.LocalRect.Width, n.LocalRect.Height), new Vector2(n.ScreenRect.X, n.ScreenRect.Y), n.PixelScale);

    /// <summary>
    /// Words a player can see whose letters lie under <paramref name="area"/> (where an overlay
    /// such as an ad banner is drawn), leaving out the overlay's own words under <paramref name="overlay"/>.
    /// </summary>
    public static List<string> WordsUnder(Runtime rt, Rect area, GameObject overlay)
    {
        var nodes = UiTree.Build(rt);
        var words = new List<string>();
        for (var i = FirstSeen(nodes, new Rect(0, 0, rt.Screen.Width, rt.Screen.Height)); i < nodes.Count; i++)
        {
            var n = nodes[i];
            if (Readable(n) is not { } text || ReferenceEquals(n.Object, overlay) || IsAbove(overlay, n.Object)) continue;
            var box = n.Clip is { } clip ? UiTree.Intersect(n.ScreenRect, clip) : n.ScreenRect;
            foreach (var ink in Ink(n, text))
            {
                var seen = UiTree.Intersect(ink, box);
                if (seen.Width > Slack && seen.Height > Slack && Overlap(seen, area)) words.Add($"text \"{text.VisibleText.Replace('\n', ' ')}\" ({Path(n.Object)}) at {Show(seen)}");
            }
        }
        return words.Distinct().ToList();
    }

    /// <summary>The last opaque full-screen picture hides everything drawn before it: the first node a player sees.</summary>
    private static int FirstSeen(List<UiNode> nodes, Rect screen)
    {
        var firstSeen = 0;
        for (var i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            if (n.Object.GetComponent<Image>() is { Enabled: true } img && Opacity(n, img.Color) >= 0.5f && Covers(n.ScreenRect, screen, 0.95f))
                firstSeen = i + 1;
        }
        return firstSeen;
    }

    /// <summary>The node's label, if it shows words a player can read.</summary>
    private static Text? Readable(UiNode n)
        => n.Object.GetComponent<Text>() is { Enabled: true } text && text.VisibleText.Trim().Length > 0 && Opacity(n, text.Color) > 0.1f
            && n.PixelScale.X > 0.01f && n.PixelScale.Y > 0.01f ? text : null;

    private static float Opacity(UiNode n, Color c) => n.Alpha * c.A;

    private static bool Covers(Rect r, Rect screen, float share)
    {
        var cut = UiTree.Intersect(r, screen);
        return cut.Width * cut.Height >= share * screen.Width * screen.Height;
    }

    private static bool Overlap(Rect a, Rect b)
    {
        var cut = UiTree.Intersect(a, b);
        return cut.Width > Slack && cut.Height > Slack;
    }

    private static bool IsControl(GameObject go)
        => go.GetComponent<Selectable>() is { Enabled: true } || go.GetComponent<HoldButton>() is { Enabled: true };

    private static bool InScrollStrip(GameObject go)
    {
        for (var t = go.Transform.Parent; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<ScrollRect>() is not null) return true;
        return false;
    }

    /// <summary>True when <paramref name="upper"/> is <paramref name="lower"/>'s parent, grandparent...</summary>
    private static bool IsAbove(GameObject upper, GameObject lower)
    {
        for (var t = lower.Transform.Parent; t is not null; t = t.Parent)
            if (ReferenceEquals(t.GameObject, upper)) return true;
        return false;
    }

    /// <summary>Both are parts of one button (its face, its frame, its caption).</summary>
    private static bool SameControl(GameObject a, GameObject b)
    {
        var ca = ControlOf(a);
        return ca is not null && ReferenceEquals(ca, ControlOf(b));
    }

    private static GameObject? ControlOf(GameObject go)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
            if (IsControl(t.GameObject)) return t.GameObject;
        return null;
    }

    private static string Path(GameObject go)
    {
        var parts = new List<string>();
        for (var t = go.Transform; t is not null && parts.Count < 4; t = t.Parent) parts.Add(t.GameObject.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    private static string Show(Rect r) => FormattableString.Invariant($"({r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0})");
}
