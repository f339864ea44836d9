/*
 * Supplies the UI tests with a screen and short ways to build canvases, panels and buttons on it.
 * The base host runs the frames, while the helpers here create the objects: a canvas first, then
 * panels or buttons under it. CentreOf turns a built control into a screen point to click.
 */
using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Engine.Ui;
using HaulPark.Testing;

namespace HaulPark.Engine.Tests.Ui;

/// <summary>A headless loop with a screen of a chosen size and helpers to build and poke a canvas.</summary>
internal sealed class UiFixture(int width = 1920, int height = 1080) : TestHost(new TestHostOptions { ScreenWidth = width, ScreenHeight = height })
{
    public GameObject Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>().Stretch();
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        return go;
    }

    // The pivot is the panel's middle, so offset moves its centre away from the anchor point.
    public static GameObject Panel(string name, GameObject parent, Vector2 anchor, Vector2 size, Vector2 offset = default, Color? color = null)
    {
        var go = new GameObject(name, parent.Transform);
        go.AddComponent<RectTransform>().Place(anchor, size, offset, new Vector2(0.5f, 0.5f));
        go.AddComponent<Image>().Color = color ?? Color.Gray;
        return go;
    }

    public static Button Button(string name, GameObject parent, Vector2 anchor, Vector2 size, Vector2 offset = default)
        => Panel(name, parent, anchor, size, offset, Color.White).AddComponent<Button>();

    // Throws when the component's object has no RectTransform, as the result is used without a
    // null check.
    public static Vector2 CentreOf(Component c) => c.GetComponent<RectTransform>()!.ScreenRect.Center;
}
