using HaulPark.Engine.Core;

namespace HaulPark.Engine.Ui;

public enum GuiCommandKind
{
    Label,
    TextureButton,
}

/// <summary>One thing the GUI pass asked to draw; the backend paints them over the frame.</summary>
public readonly record struct GuiCommand(GuiCommandKind Kind, Rect Rect, string Text, int FontSize, Color Color, object? Texture);

/// <summary>Style of an immediate-mode label: font size in pixels and colour, anchored upper left.</summary>
public sealed class GuiStyle
{
    public int FontSize { get; set; } = 14;
    public Color TextColor { get; set; } = Color.White;
}

/// <summary>
/// The immediate-mode GUI used by overlays (frame-rate monitor) and a few texture buttons. Calls
/// are only valid inside OnGUI; they record commands and answer clicks from this frame's pointer.
/// </summary>
public static class Gui
{
    [ThreadStatic] private static List<GuiCommand>? _commands;

    public static IReadOnlyList<GuiCommand> Commands => _commands ??= [];

    internal static void BeginPass(Runtime rt) => (_commands ??= []).Clear();

    public static void Label(Rect rect, string text, GuiStyle? style = null)
    {
        style ??= new GuiStyle();
        (_commands ??= []).Add(new GuiCommand(GuiCommandKind.Label, rect, text, style.FontSize, style.TextColor, null));
    }

    /// <summary>A button with a picture: true in the frame the pointer is released over it.</summary>
    public static bool Button(Rect rect, object? texture)
    {
        (_commands ??= []).Add(new GuiCommand(GuiCommandKind.TextureButton, rect, "", 0, Color.White, texture));
        var input = Runtime.Current.Input;
        return input.GetMouseButtonUp(0) && rect.Contains(input.PointerPosition);
    }

    /// <summary>A button that answers true in every frame it is held down.</summary>
    public static bool RepeatButton(Rect rect, object? texture)
    {
        (_commands ??= []).Add(new GuiCommand(GuiCommandKind.TextureButton, rect, "", 0, Color.White, texture));
        var input = Runtime.Current.Input;
        return input.GetMouseButton(0) && rect.Contains(input.PointerPosition);
    }
}
