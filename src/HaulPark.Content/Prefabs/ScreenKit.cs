/*
 * Creates start-up screen objects in code, with no saved scene or prefab behind them. Canvas makes
 * the root transform; Panel, Label, Button and Picture take a parent transform and hang their
 * object under it by way of Element, which guarantees the rectangle that the layout calls need.
 * Children are added in call order, and nothing is cached, so a second call with the same name
 * makes a second object.
 */
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Ui;

namespace HaulPark.Content.Prefabs;

/// <summary>
/// Builders for the start-up screens' furniture: a camera, a canvas, labels, panels and buttons,
/// laid out against the 1920 × 1080 reference canvas.
/// </summary>
internal static class ScreenKit
{
    public static readonly Color Amber = new(1f, 0.68f, 0.12f);
    public static readonly Color Charcoal = new(0.09f, 0.09f, 0.11f);

    public static Camera Camera(Color background)
    {
        // The tag is set before the component is added, so the camera's object already carries it
        // when the component arrives.
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.ClearFlags = CameraClear.SolidColor;
        cam.BackgroundColor = background;
        return cam;
    }

    public static Transform Canvas(string name = "Canvas")
    {
        var go = new GameObject(name);
        // The stretched rectangle comes first, so children have a full-size area to anchor
        // against.
        go.AddComponent<RectTransform>().Stretch();
        go.AddComponent<Canvas>();
        return go.Transform;
    }

    /// <summary>A child UI object with its rectangle.</summary>
    public static (GameObject Go, RectTransform Rect) Element(Transform parent, string name)
    {
        var go = new GameObject(name, parent);
        return (go, go.AddComponent<RectTransform>());
    }

    /// <summary>
    /// Fills the whole parent; for a smaller panel, change the returned image's rectangle
    /// afterwards. A corner radius of 0 leaves the corners square.
    /// </summary>
    public static Image Panel(Transform parent, string name, Color color, float cornerRadius = 0f)
    {
        var (go, rect) = Element(parent, name);
        rect.Stretch();
        var image = go.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        return image;
    }

    public static Text Label(Transform parent, string name, string text, int fontSize, Vector2 anchor, Vector2 size, Vector2 offset,
        TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null, bool bold = false)
    {
        var (go, rect) = Element(parent, name);
        rect.Place(anchor, size, offset);
        var label = go.AddComponent<Text>();
        label.Value = text;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        // A colour can't be a compile-time default in C#, so null stands for white here and for
        // Charcoal in Button.
        label.Color = color ?? Color.White;
        label.Bold = bold;
        return label;
    }

    public static Button Button(Transform parent, string name, string caption, Color color, Vector2 anchor, Vector2 size, Vector2 offset,
        Color? captionColor = null, int fontSize = 40)
    {
        var (go, rect) = Element(parent, name);
        rect.Place(anchor, size, offset);
        var image = go.AddComponent<Image>();
        image.Color = color;
        // Half the height rounds the short ends fully: a button 110 high gets a radius of 55,
        // which makes a pill shape.
        image.CornerRadius = size.Y / 2f;
        var button = go.AddComponent<Button>();
        // The caption is a child of its own, stretched over the button, so it follows the button's
        // size.
        var (labelGo, labelRect) = Element(go.Transform, "Label");
        labelRect.Stretch();
        var label = labelGo.AddComponent<Text>();
        label.Value = caption;
        label.FontSize = fontSize;
        label.Bold = true;
        label.Color = captionColor ?? Charcoal;
        return button;
    }

    /// <summary>A full-screen picture.</summary>
    public static Image Picture(Transform parent, string name, Sprite sprite)
    {
        var image = Panel(parent, name, Color.White);
        image.Sprite = sprite;
        // The picture covers the screen, so it must not take the pointer from the controls it
        // overlaps.
        image.RaycastTarget = false;
        return image;
    }
}
