using HaulPark.Content.Art;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Ui;
using HaulPark.Game.Presentation;

namespace HaulPark.Content.Prefabs;

/// <summary>
/// Building blocks of the menu screens, laid out on the 1920×1080 reference canvas: panels, labels,
/// pictures and the glossy buttons with an icon and a caption. Anchors are 0..1 of the parent with
/// the origin bottom-left, offsets in reference units.
/// </summary>
internal static class MenuWidgets
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);

    public static GameObject Canvas(string name, int sortOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>().Stretch();
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        return go;
    }

    /// <summary>An empty element placed at an anchor of its parent.</summary>
    public static GameObject Node(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivot = null)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Place(anchor, size, offset, pivot);
        return go;
    }

    /// <summary>An element that fills its parent (less an inset).</summary>
    public static GameObject Fill(string name, Transform parent, float inset = 0f)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Stretch(inset);
        return go;
    }

    public static Sprite Sprite(Texture t, float border = 0f)
        => new(t) { Border = (border, border, border, border) };

    public static Image Picture(GameObject go, Texture t, float border = 0f, Color? color = null)
    {
        var img = go.AddComponent<Image>();
        img.Sprite = Sprite(t, border);
        img.Type = border > 0 ? ImageType.Sliced : ImageType.Simple;
        img.Color = color ?? Color.White;
        return img;
    }

    /// <summary>A plain rounded panel in one colour.</summary>
    public static Image Panel(GameObject go, Color c, float radius = 24f)
    {
        var img = go.AddComponent<Image>();
        img.Color = c;
        img.CornerRadius = radius;
        img.RaycastTarget = false;
        return img;
    }

    public static Text Label(Transform parent, string name, string text, int size, Vector2 anchor, Vector2 box, Vector2 offset = default,
        Color? color = null, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false, Vector2? pivot = null)
    {
        var go = Node(name, parent, anchor, box, offset, pivot);
        var t = go.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Color = color ?? MenuPalette.Text;
        t.Alignment = align;
        t.Bold = bold;
        t.Shadow = true;
        return t;
    }

    /// <summary>A label filling its parent.</summary>
    public static Text Caption(Transform parent, string text, int size, TextAnchor align = TextAnchor.MiddleCenter, bool bold = true, Color? color = null)
    {
        var t = Fill("Label", parent).AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Alignment = align;
        t.Bold = bold;
        t.Color = color ?? MenuPalette.Text;
        t.Shadow = true;
        return t;
    }

    public static Image Icon(Transform parent, MenuIcon icon, Vector2 anchor, float size, Vector2 offset = default, Color? color = null,
        Vector2? pivot = null)
    {
        var img = Picture(Node("Icon", parent, anchor, new Vector2(size, size), offset, pivot ?? Center), MenuIcons.Get(icon), 0, color);
        img.RaycastTarget = false;
        img.PreserveAspect = true;
        return img;
    }

    /// <summary>A glossy button: its face, an optional icon on the left and a caption.</summary>
    public static Button Button(Transform parent, string name, string caption, MenuButtonStyle style, MenuIcon? icon,
        Vector2 anchor, Vector2 size, Vector2 offset = default, int fontSize = 44, Vector2? pivot = null)
    {
        var go = Node(name, parent, anchor, size, offset, pivot);
        var face = Picture(go, MenuArt.Button(style), MenuArt.ButtonBorder);
        var b = go.AddComponent<Button>();
        b.TargetGraphic = face;
        b.HighlightedTint = new Color(1.08f, 1.08f, 1.08f);
        var iconSize = Math.Min(size.Y * 0.5f, 64f);
        var textLeft = 16f;
        if (icon is { } i)
        {
            if (caption.Length == 0) Icon(go.Transform, i, Center, size.Y * 0.52f, new Vector2(0, 3));
            else
            {
                var iconLeft = Math.Min(size.Y * 0.3f, size.X * 0.09f);
                Icon(go.Transform, i, Left, iconSize, new Vector2(iconLeft, 3), null, new Vector2(0, 0.5f));
                textLeft = iconLeft + iconSize + 6;
            }
        }
        if (caption.Length > 0)
        {
            // The caption is centred in the room the icon leaves.
            var label = Node("Label", go.Transform, Left, new Vector2(size.X - textLeft - 16, size.Y), new Vector2(textLeft, 3), new Vector2(0, 0.5f));
            var t = label.AddComponent<Text>();
            t.Value = caption;
            t.FontSize = fontSize;
            t.Bold = true;
            t.Color = MenuPalette.Text;
            t.Shadow = true;
        }
        return b;
    }

    /// <summary>A round-cornered square button holding only an icon.</summary>
    public static Button IconButton(Transform parent, string name, MenuIcon icon, MenuButtonStyle style, Vector2 anchor, float size,
        Vector2 offset = default, Vector2? pivot = null)
        => Button(parent, name, "", style, icon, anchor, new Vector2(size, size), offset, 0, pivot);

    /// <summary>
    /// Makes a label name the player's own keys: "{Hint}", "{Drive}" and the like in its text are
    /// filled with the keys bound now, and again whenever a binding changes.
    /// </summary>
    public static Text BoundKeys(Text label)
    {
        if (label.Value.Contains('{', StringComparison.Ordinal))
            label.GameObject.AddComponent<Game.Presentation.BoundKeysText>().Template = label.Value;
        return label;
    }

    /// <summary>A small key cap naming the key that presses a button ("{Hint.cap}"), just below or just above it.</summary>
    public static Text KeyCap(Transform button, string template, float size = 28, bool below = true)
    {
        var box = new Vector2(size * 2.8f, size * 1.5f);
        var cap = below
            ? Node("KeyCap", button, Bottom, box, new Vector2(0, -8), new Vector2(0.5f, 1))
            : Node("KeyCap", button, Top, box, new Vector2(0, 8), new Vector2(0.5f, 0));
        Panel(cap, new Color(0.02f, 0.04f, 0.08f, 0.78f), size * 0.4f).RaycastTarget = false;
        var t = Caption(cap.Transform, template, (int)size);
        t.Color = MenuPalette.Gold;
        return BoundKeys(t);
    }

    /// <summary>A full-screen dark veil that also stops clicks reaching what lies beneath.</summary>
    public static GameObject Veil(Transform parent, string name, float alpha = 0.72f)
    {
        var go = Fill(name, parent);
        var img = go.AddComponent<Image>();
        img.Color = new Color(0.01f, 0.02f, 0.05f, alpha);
        return go;
    }

    /// <summary>
    /// The title strip across the top of a screen, with a soft fade behind the words; while the
    /// ads' small banner shows over it, it steps down below the banner.
    /// </summary>
    public static Text Title(Transform parent, string text, float y = -70f)
    {
        var strip = Node("TitleStrip", parent, Top, new Vector2(1200, 110), new Vector2(0, y), Center);
        Picture(strip, MenuArt.Fade, 0, new Color(0.02f, 0.05f, 0.12f, 0.7f)).RaycastTarget = false;
        ClearOfTopBanner(strip);
        var t = Caption(strip.Transform, text, 64);
        t.Outline = true;
        return t;
    }

    /// <summary>A line under a title that steps down with it, so the banner never pushes the title onto it.</summary>
    public static Text UnderTitle(Text title, Text line)
    {
        title.Transform.Parent!.GameObject.GetComponent<StepsClearOfTopBanner>()!.Band.Add(line.GetComponent<RectTransform>()!);
        return line;
    }

    /// <summary>Words at the top of a screen that step down below the ads' small banner while it shows over them.</summary>
    public static StepsClearOfTopBanner ClearOfTopBanner(GameObject band)
    {
        var clear = band.AddComponent<StepsClearOfTopBanner>();
        clear.Band.Add(band.GetComponent<RectTransform>()!);
        return clear;
    }
}
