using HaulPark.Engine.Core;
using System.Numerics;
using HaulPark.Engine.Ui;
using HaulPark.Engine.Input;

namespace HaulPark.Engine.Tests.Ui;

/// <summary>A headless loop with a screen of a chosen size and helpers to build and poke a canvas.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 1920, int height = 1080)
    {
        Rt = new Runtime(new RuntimeOptions { ScreenWidth = width, ScreenHeight = height, RethrowScriptErrors = true });
    }

    public Runtime Rt { get; }
    public EventSystem Events => Rt.EventSystem;

    public GameObject Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>().Stretch();
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        return go;
    }

    public static GameObject Panel(string name, GameObject parent, Vector2 anchor, Vector2 size, Vector2 offset = default, Color? color = null)
    {
        var go = new GameObject(name, parent.Transform);
        go.AddComponent<RectTransform>().Place(anchor, size, offset, new Vector2(0.5f, 0.5f));
        go.AddComponent<Image>().Color = color ?? Color.Gray;
        return go;
    }

    public static Button Button(string name, GameObject parent, Vector2 anchor, Vector2 size, Vector2 offset = default)
        => Panel(name, parent, anchor, size, offset, Color.White).AddComponent<Button>();

    public void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++) Rt.Frame(1 / 60f);
    }

    public void PointerTo(Vector2 p)
    {
        Rt.Input.SetPointer(p);
        Frame();
    }

    public void Down()
    {
        Rt.Input.SetMouseButton(0, true);
        Frame();
    }

    public void Up()
    {
        Rt.Input.SetMouseButton(0, false);
        Frame();
    }

    public void Click(Vector2 p)
    {
        PointerTo(p);
        Down();
        Up();
    }

    public void Tap(Input.Key key)
    {
        Rt.Input.SetKey(key, true);
        Frame();
        Rt.Input.SetKey(key, false);
        Frame();
    }

    public static Vector2 CentreOf(Component c) => c.GetComponent<RectTransform>()!.ScreenRect.Center;

    public void Dispose() => Rt.Dispose();
}
