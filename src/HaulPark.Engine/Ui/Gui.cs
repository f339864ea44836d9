using HaulPark.Engine.Rendering;
using HaulPark.Engine.Input;

namespace HaulPark.Engine.Ui;

public enum GuiCommandKind
{
    Label,
    TextureButton,
    Texture,
    Box,
}

/// <summary>One thing the GUI pass asked to draw, in screen pixels; the backend paints them over the frame.</summary>
public readonly record struct GuiCommand(GuiCommandKind Kind, Rect Rect, string Text, int FontSize, Color Color, Texture? Texture,
    TextAnchor Alignment = TextAnchor.UpperLeft, bool Held = false, bool Bold = false);

/// <summary>Style of an immediate-mode label: font size in pixels, colour, alignment in its rectangle.</summary>
public sealed class GuiStyle
{
    public int FontSize { get; set; } = 14;
    public Color TextColor { get; set; } = Color.White;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool Bold { get; set; }
}

/// <summary>
/// The immediate-mode GUI used by overlays (frame-rate monitor) and a few texture buttons. Calls
/// are only valid inside OnGUI; they record commands (screen pixels, origin top-left) and answer
/// clicks from this frame's pointer. Nothing answers while the input is blocked.
/// </summary>
public static class Gui
{
    [ThreadStatic] private static List<GuiCommand>? _commands;
    [ThreadStatic] private static int _call;
    [ThreadStatic] private static int _hot;

    public static IReadOnlyList<GuiCommand> Commands => _commands ??= [];

    internal static void BeginPass(Runtime rt)
    {
        (_commands ??= []).Clear();
        _call = 0;
        // The press of a button lasts until the release after it.
        if (!rt.Input.GetMouseButton(0) && !rt.Input.GetMouseButtonUp(0)) _hot = 0;
    }

    private static void Add(GuiCommand c) => (_commands ??= []).Add(c);

    public static void Label(Rect rect, string text, GuiStyle? style = null)
    {
        style ??= new GuiStyle();
        Add(new GuiCommand(GuiCommandKind.Label, rect, text ?? "", style.FontSize, style.TextColor, null, style.Alignment, Bold: style.Bold));
    }

    public static void DrawTexture(Rect rect, Texture? texture, Color? tint = null)
        => Add(new GuiCommand(GuiCommandKind.Texture, rect, "", 0, tint ?? Color.White, texture));

    /// <summary>A translucent panel behind other GUI items.</summary>
    public static void Box(Rect rect, Color? color = null)
        => Add(new GuiCommand(GuiCommandKind.Box, rect, "", 0, color ?? new Color(0, 0, 0, 0.5f), null));

    /// <summary>A button with a picture: true in the frame the pointer is released over it after pressing it.</summary>
    public static bool Button(Rect rect, Texture? texture)
    {
        var id = ++_call;
        var input = Runtime.Current.Input;
        var over = rect.Contains(input.PointerPosition);
        if (input.GetMouseButtonDown(0) && over) _hot = id;
        var held = _hot == id && input.GetMouseButton(0);
        Add(new GuiCommand(GuiCommandKind.TextureButton, rect, "", 0, Color.White, texture, Held: held && over));
        return _hot == id && input.GetMouseButtonUp(0) && over;
    }

    /// <summary>A button that answers true in every frame it is held down over it.</summary>
    public static bool RepeatButton(Rect rect, Texture? texture)
    {
        var id = ++_call;
        var input = Runtime.Current.Input;
        var over = rect.Contains(input.PointerPosition);
        if (input.GetMouseButtonDown(0) && over) _hot = id;
        var held = _hot == id && input.GetMouseButton(0) && over;
        Add(new GuiCommand(GuiCommandKind.TextureButton, rect, "", 0, Color.White, texture, Held: held));
        return held;
    }
}
