using HaulPark.Engine.Ui;

namespace HaulPark.Backend.Raylib.Ui;

/// <summary>Paints the canvases and the immediate-mode GUI over the 3D frame.</summary>
public static class UiPainter
{
    /// <summary>Every active canvas, in sort order, over the finished 3D image.</summary>
    public static void Paint(Runtime runtime, int screenWidth, int screenHeight)
    {
    }

    /// <summary>The GUI pass's labels and texture buttons, above the canvases.</summary>
    public static void PaintGui(IReadOnlyList<GuiCommand> commands, int screenWidth, int screenHeight)
    {
    }
}
