using HaulPark.Backend.Raylib.Host;
using HaulPark.Backend.Raylib.Ui;
using HaulPark.Content.Prefabs;
using HaulPark.Engine.Core;

namespace HaulPark.EndToEnd.Tests.Rendering;

/// <summary>
/// The UI fonts' metric atlases are rasterised on a worker before the game window opens, and only
/// uploaded once it is: the text drawn with them is the text raylib's own font loading draws,
/// pixel for pixel (the same glyphs, places, advances and atlas).
/// </summary>
public sealed class EarlyFontsWindowTests
{
    private const int W = 900;
    private const int H = 300;

    [WindowFact]
    public void Fonts_rasterised_before_the_window_draw_the_text_raylibs_own_loading_draws()
    {
        UiFonts.RasteriseEarly();
        var ahead = DrawText();
        var own = DrawText();
        Assert.True(ahead.FromGlyphsAhead, "the first window's fonts did not take the atlases rasterised ahead");
        Assert.False(own.FromGlyphsAhead, "the second window's fonts were not loaded by raylib");
        Assert.True(own.Rgba.Any(b => b > 200), "no text was drawn");
        Assert.True(own.Rgba.AsSpan().SequenceEqual(ahead.Rgba), "the text differs between the two loadings");
    }

    /// <summary>
    /// The other atlases, readied ahead of a screen that will use them, are rasterised on workers
    /// and uploaded a frame at a time: their text too is the text raylib's own loading draws.
    /// </summary>
    [WindowFact]
    public void Atlases_rasterised_on_workers_draw_the_text_raylibs_own_loading_draws()
    {
        var own = DrawSizes(ahead: false);
        var ahead = DrawSizes(ahead: true);
        Assert.True(own.Any(b => b > 200), "no text was drawn");
        Assert.True(own.AsSpan().SequenceEqual(ahead), "the text differs between atlases rasterised on workers and raylib's own");
    }

    private static byte[] DrawSizes(bool ahead)
    {
        using var rt = new Runtime(new RuntimeOptions { RethrowScriptErrors = true, ScreenWidth = 1200, ScreenHeight = 500 });
        rt.Scenes.Register("Text", _ =>
        {
            ScreenKit.Camera(Color.Black);
            var canvas = ScreenKit.Canvas();
            // The 144, 96, 48 and 24 px atlases, regular and bold.
            ScreenKit.Label(canvas, "Title", "PARK 9 · Ä€", 140, new(0.5f, 0.8f), new(2400, 180), default, bold: true);
            ScreenKit.Label(canvas, "Clock", "01:23 ÖÜ", 90, new(0.5f, 0.52f), new(2400, 120), default);
            ScreenKit.Label(canvas, "Body", "Drive onto the ship … ß", 40, new(0.5f, 0.3f), new(2400, 60), default, bold: true);
            ScreenKit.Label(canvas, "Small", "Tab / arrows: move    ENTER: choose", 20, new(0.5f, 0.12f), new(2400, 40), default);
        });
        rt.Scenes.LoadNow("Text");
        byte[]? rgba = null;
        var n = 0;
        TestWindow.Run(rt, 1200, 500, keepRunning: () => n < 2,
            beforeFrame: () =>
            {
                // Every atlas uploaded from its worker before the text first asks for it.
                if (n == 0 && ahead) while (UiFonts.Instance.LoadNextAtlas()) { }
            },
            afterFrame: () =>
            {
                if (++n < 2) return;
                rgba = RaylibHost.Renderer!.ReadFrame().Rgba;
            });
        return rgba ?? throw new InvalidOperationException("no frame was drawn");
    }

    private static (byte[] Rgba, bool FromGlyphsAhead) DrawText()
    {
        using var rt = new Runtime(new RuntimeOptions { RethrowScriptErrors = true, ScreenWidth = W, ScreenHeight = H });
        rt.Scenes.Register("Text", _ =>
        {
            ScreenKit.Camera(Color.Black);
            var canvas = ScreenKit.Canvas();
            // 64 px is the metric atlas's own size; every size is laid out by its advances.
            ScreenKit.Label(canvas, "Big", "Haul & Park: 0123 ÄÖÜ ß € …", 64, new(0.5f, 0.7f), new(1800, 120), default);
            ScreenKit.Label(canvas, "Bold", "LEVEL 12 · 3 STARS", 64, new(0.5f, 0.3f), new(1800, 120), default, bold: true);
            ScreenKit.Label(canvas, "Small", "Tab / arrows: move    ENTER: choose", 28, new(0.5f, 0.1f), new(1800, 50), default);
        });
        rt.Scenes.LoadNow("Text");
        byte[]? rgba = null;
        var fromAhead = false;
        var n = 0;
        TestWindow.Run(rt, W, H, keepRunning: () => n < 2, afterFrame: () =>
        {
            if (++n < 2) return;
            rgba = RaylibHost.Renderer!.ReadFrame().Rgba;
            fromAhead = UiFonts.Instance.FromGlyphsAhead;
        });
        return (rgba ?? throw new InvalidOperationException("no frame was drawn"), fromAhead);
    }
}
