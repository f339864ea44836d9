using System.Globalization;
using HaulPark.Engine.Core;
using HaulPark.Engine.Ui;

namespace HaulPark.Game.Quality;

/// <summary>What the two frame-rate overlays share: the smoothed frame time and its label text.</summary>
public static class FrameTimeLabel
{
    /// <summary>Moves the smoothed frame time a tenth of the way to this frame's real duration.</summary>
    public static float Smooth(float smoothed) => smoothed + (Time.UnscaledDeltaTime - smoothed) * 0.1f;

    /// <summary>"{ms} ms ({fps} fps)" for a smoothed frame time in seconds.</summary>
    public static string Text(float smoothed)
    {
        var fps = smoothed > 0f ? 1f / smoothed : 0f;
        return string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", smoothed * 1000f, fps);
    }

    /// <summary>Draws the label at the top left of a full-width strip of height <paramref name="stripHeight"/>.</summary>
    public static void Draw(float smoothed, int fontSize, int stripHeight, Color color)
    {
        var screen = Runtime.Current.Screen;
        Gui.Label(new Rect(0, 0, screen.Width, stripHeight), Text(smoothed), new GuiStyle { FontSize = fontSize, TextColor = color });
    }
}
