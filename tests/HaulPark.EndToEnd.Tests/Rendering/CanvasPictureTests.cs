using System.Numerics;
using HaulPark.Backend.Raylib.Host;
using HaulPark.Backend.Raylib.Ui;
using HaulPark.Engine.Core;
using HaulPark.Engine.Ui;
using HaulPark.EndToEnd.Tests.Menus;
using HaulPark.Engine.Rendering;
using HaulPark.Backend.Raylib.Rendering;

namespace HaulPark.EndToEnd.Tests.Rendering;

/// <summary>
/// A HUD that stands still is copied from a picture painted once; the moment anything in it
/// changes, the window must show the change, exactly as a canvas painted afresh every frame.
/// </summary>
public sealed class CanvasPictureTests
{
    private const int W = 640;
    private const int H = 360;
    private const int ChangeAt = 8;
    private const int Frames = 14;

    private sealed class Hud
    {
        public GameObject Root = null!;
        public GameObject Panel = null!;
        public Image Back = null!;
        public Text Label = null!;
        public Image Bar = null!;
    }

    public static TheoryData<string> Changes => ["panel colour", "label text", "panel hidden", "bar filled", "panel moved", "canvas replaced", "panel faded"];

    private static void Change(string what, Hud hud)
    {
        switch (what)
        {
            case "panel colour": hud.Back.Color = new Color(0.1f, 0.8f, 0.2f); break;
            case "label text": hud.Label.Value = "WWW 888"; break;
            case "panel hidden": hud.Panel.SetActive(false); break;
            case "bar filled": hud.Bar.FillAmount = 1f; break;
            case "panel moved": hud.Panel.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(260, 120), new Vector2(-150, 60)); break;
            // The painter keeps its laid-out tree while the layout stands still: a group's fade is layout too.
            case "panel faded": hud.Panel.GetComponent<CanvasGroup>()!.Alpha = 0.3f; break;
            case "canvas replaced": ReplaceCanvas(hud); break;
        }
    }

    /// <summary>As at a scene switch: the HUD goes at once and another canvas, laid out otherwise, comes.</summary>
    private static void ReplaceCanvas(Hud hud)
    {
        hud.Root.SetActive(false);
        EngineObject.Destroy(hud.Root);
        var canvas = new GameObject("Next hud");
        canvas.AddComponent<RectTransform>().Stretch();
        canvas.AddComponent<Canvas>();
        var banner = new GameObject("Banner", canvas.Transform);
        banner.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.75f), new Vector2(420, 90), Vector2.Zero);
        var back = banner.AddComponent<Image>();
        back.Color = new Color(0.8f, 0.3f, 0.1f, 0.8f);
        back.CornerRadius = 24;
        var label = new GameObject("Level", banner.Transform);
        label.AddComponent<RectTransform>().Stretch();
        var text = label.AddComponent<Text>();
        text.Value = "LEVEL 2";
        text.Alignment = TextAnchor.MiddleCenter;
        text.FontSize = 48;
    }

    private sealed record Frame(byte[] Rgba, int Copied, int PicturesMade);

    /// <summary>The frames just before and a few after the change, with the kept pictures on or off.</summary>
    private static (Frame Before, Frame After) Run(string change, bool pictures, List<int>? repaints = null)
    {
        using var rt = new Runtime(new RuntimeOptions { RethrowScriptErrors = true, ScreenWidth = W, ScreenHeight = H });
        var hud = new Hud();
        rt.Scenes.Register("Yard", scene =>
        {
            TestWorld.Build(scene);
            var canvas = hud.Root = new GameObject("Hud");
            canvas.AddComponent<RectTransform>().Stretch();
            canvas.AddComponent<Canvas>();
            hud.Panel = new GameObject("Panel", canvas.Transform);
            hud.Panel.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(260, 120), Vector2.Zero);
            hud.Back = hud.Panel.AddComponent<Image>();
            hud.Panel.AddComponent<CanvasGroup>();
            hud.Back.Color = new Color(0.1f, 0.1f, 0.15f, 0.6f);
            hud.Back.CornerRadius = 16;
            var label = new GameObject("Label", hud.Panel.Transform);
            label.AddComponent<RectTransform>().Stretch();
            hud.Label = label.AddComponent<Text>();
            hud.Label.Value = "Time 12";
            hud.Label.Alignment = TextAnchor.MiddleCenter;
            hud.Label.Outline = true;
            hud.Label.FontSize = 60;
            hud.Back.OutlineWidth = 4;
            // A minimap between the panel and the bar: a camera's picture, painted every frame,
            // with kept layers below and above it.
            var map = new RenderTarget(96, 96);
            var mini = new GameObject("MinimapCamera").AddComponent<Camera>();
            mini.Orthographic = true;
            mini.OrthographicSize = 12;
            mini.TargetTexture = map;
            mini.Transform.Position = new Vector3(0, 80, 0);
            mini.Transform.EulerAngles = new Vector3(-90, 0, 0);
            var minimap = new GameObject("Minimap", canvas.Transform);
            minimap.AddComponent<RectTransform>().Place(new Vector2(0.1f, 0.8f), new Vector2(96, 96), Vector2.Zero);
            minimap.AddComponent<RawImage>().Target = map;
            var bar = new GameObject("Bar", canvas.Transform);
            bar.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.1f), new Vector2(400, 30), Vector2.Zero);
            hud.Bar = bar.AddComponent<Image>();
            hud.Bar.Color = new Color(1f, 0.9f, 0.2f);
            hud.Bar.Type = ImageType.Filled;
            hud.Bar.FillMethod = FillMethod.Horizontal;
            hud.Bar.FillAmount = 0.25f;
        });
        rt.Scenes.LoadNow("Yard");
        QualitySettings.Of(rt).SetQualityLevel(0);
        Frame? before = null, after = null;
        var n = 0;
        repaints?.Add(UiPainter.Stats.Repaints);
        TestWindow.Run(rt, W, H,
            keepRunning: () => n < Frames,
            beforeFrame: () =>
            {
                RaylibHost.Renderer!.CanvasPictures = pictures;
                if (n == ChangeAt) Change(change, hud);
            },
            afterFrame: () =>
            {
                n++;
                repaints?.Add(UiPainter.Stats.Repaints);
                if (n != ChangeAt && n != Frames) return;
                var copied = UiPainter.CopiedLastPaint;
                var frame = new Frame(RaylibHost.Renderer!.ReadFrame().Rgba, copied, UiPainter.PicturesMade);
                if (n == ChangeAt) before = frame;
                else after = frame;
            });
        return (before ?? throw new InvalidOperationException("no frame before the change"), after ?? throw new InvalidOperationException("no frame after it"));
    }

    /// <summary>Pixels that differ plainly (not by a rounding of their blend) between two frames.</summary>
    private static int Differing(byte[] a, byte[] b)
    {
        var count = 0;
        for (var i = 0; i < a.Length; i += 4)
            if (Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]) > 24) count++;
        return count;
    }

    /// <summary>
    /// A still HUD of labels of every kind (outlined, shadowed, bold, rich, big and small, one
    /// leaning past its box), panels, a dial and a bar, spread apart, copied from its kept picture
    /// after <see cref="Frames"/> frames: over exactly what it draws, or over the patches around
    /// near draws.
    /// </summary>
    private static (byte[] Rgba, long Pixels) RunSpread(bool tight)
    {
        byte[]? rgba = null;
        long pixels = 0;
        var n = 0;
        RunSpreadHud(
            beforeFrame: () => UiPainter.TightPatches = tight,
            afterFrame: () =>
            {
                if (++n == Frames - 1) pixels = UiPainter.Stats.PixelsCopied + UiPainter.Stats.PixelsUnder;
                if (n != Frames) return false;
                pixels = UiPainter.Stats.PixelsCopied + UiPainter.Stats.PixelsUnder - pixels;
                Assert.True(UiPainter.CopiedLastPaint == 1, "the still HUD was not copied from its picture");
                rgba = RaylibHost.Renderer!.ReadFrame().Rgba;
                return true;
            });
        UiPainter.TightPatches = true;
        return (rgba ?? throw new InvalidOperationException("no frame was read"), pixels);
    }

    /// <summary>The spread HUD over the yard, frame after frame until <paramref name="afterFrame"/> says it is done.</summary>
    private static void RunSpreadHud(Action beforeFrame, Func<bool> afterFrame, int quality = 0)
    {
        using var rt = new Runtime(new RuntimeOptions { RethrowScriptErrors = true, ScreenWidth = W, ScreenHeight = H });
        rt.Scenes.Register("Yard", scene =>
        {
            TestWorld.Build(scene);
            var canvas = new GameObject("Hud");
            canvas.AddComponent<RectTransform>().Stretch();
            canvas.AddComponent<Canvas>();
            Text Label(string name, Vector2 anchor, Vector2 size, string value, int fontSize)
            {
                var go = new GameObject(name, canvas.Transform);
                go.AddComponent<RectTransform>().Place(anchor, size, Vector2.Zero);
                var t = go.AddComponent<Text>();
                t.Value = value;
                t.FontSize = fontSize;
                return t;
            }
            Label("Title", new Vector2(0.5f, 0.55f), new Vector2(400, 100), "GO!", 90).Outline = true;
            var line = Label("Line", new Vector2(0.5f, 0.35f), new Vector2(500, 40), "Drive into the <color=yellow>glowing</color> bay.", 24);
            line.Shadow = true;
            line.Bold = true;
            Label("Small", new Vector2(0.9f, 0.95f), new Vector2(60, 20), "ESC", 14).Alignment = TextAnchor.UpperRight;
            var wide = Label("Wide", new Vector2(0.12f, 0.2f), new Vector2(40, 30), "Overflowing label", 28);
            wide.HorizontalOverflow = HorizontalWrap.Overflow;
            wide.Alignment = TextAnchor.MiddleLeft;
            var panel = new GameObject("Panel", canvas.Transform);
            panel.AddComponent<RectTransform>().Place(new Vector2(0.15f, 0.85f), new Vector2(150, 60), Vector2.Zero);
            var back = panel.AddComponent<Image>();
            back.Color = new Color(0.2f, 0.3f, 0.8f, 0.9f);
            back.CornerRadius = 14;
            back.OutlineWidth = 3;
            var inPanel = new GameObject("Level", panel.Transform);
            inPanel.AddComponent<RectTransform>().Stretch();
            var level = inPanel.AddComponent<Text>();
            level.Value = "LEVEL <b>41</b>";
            level.FontSize = 30;
            var dial = new GameObject("Dial", canvas.Transform);
            dial.AddComponent<RectTransform>().Place(new Vector2(0.85f, 0.8f), new Vector2(60, 60), Vector2.Zero);
            var fill = dial.AddComponent<Image>();
            fill.Color = new Color(1f, 0.5f, 0.1f);
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Radial360;
            fill.FillAmount = 0.7f;
            var bar = new GameObject("Bar", canvas.Transform);
            bar.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.08f), new Vector2(300, 16), Vector2.Zero);
            var barImage = bar.AddComponent<Image>();
            barImage.Color = new Color(0.3f, 0.9f, 0.4f, 0.8f);
            barImage.CornerRadius = 8;
        });
        rt.Scenes.LoadNow("Yard");
        QualitySettings.Of(rt).SetQualityLevel(quality);
        var done = false;
        TestWindow.Run(rt, W, H, keepRunning: () => !done, beforeFrame: beforeFrame, afterFrame: () => done = afterFrame());
    }

    /// <summary>Low's plain scaled copy, and High's anti-aliasing pass onto a window as large as its picture.</summary>
    public static TheoryData<int> CopyQualities => [0, 2];

    [WindowTheory]
    [MemberData(nameof(CopyQualities))]
    public void A_kept_picture_laid_over_the_world_in_its_copy_looks_as_one_copied_over_it_after(int quality)
    {
        // Frame by frame the HUD goes on one way, then the other, over a yard that stands still;
        // the window is read as the HUD is finished, before the swap.
        var windows = new List<(bool Laid, byte[] Rgba)>();
        var n = 0;
        long laid = 0;
        RunSpreadHud(
            beforeFrame: () =>
            {
                // The spread HUD covers less than the share worth laying in a game's window.
                UiPainter.UnderlayShare = 0;
                UiPainter.LayUnderWorld = n % 2 == 0;
                var renderer = RaylibHost.Renderer!;
                // The window cleared to black first, so a part of it the copy missed shows.
                renderer.SkipCoveredClears = false;
                renderer.HudInAntialiasing = true;
                renderer.PassDone = pass =>
                {
                    if (pass == "ui" && n >= Frames) windows.Add((UiPainter.LayUnderWorld, RaylibRenderer.ReadWindow()));
                };
                if (n == Frames) laid = UiPainter.Stats.PixelsUnder;
            },
            afterFrame: () => ++n == Frames + 4,
            quality);
        UiPainter.LayUnderWorld = true;
        UiPainter.UnderlayShare = 0.1f;
        Assert.True(UiPainter.Stats.PixelsUnder > laid, "no kept picture was laid over the world");
        var under = windows.First(w => w.Laid).Rgba;
        var after = windows.First(w => !w.Laid).Rgba;
        var worst = 0;
        var off = 0;
        for (var i = 0; i < under.Length; i++)
        {
            var d = Math.Abs(under[i] - after[i]);
            worst = Math.Max(worst, d);
            if (d > 0) off++;
        }
        // The world's copy is read once in each; only the rounding of the blend may differ.
        Assert.True(worst <= 2, $"the HUD laid over the world differs by up to {worst} in {off} bytes from the HUD copied after it");
    }

    [WindowFact]
    public void Copying_exactly_what_a_kept_picture_covers_lays_the_same_pixels_as_copying_its_patches()
    {
        var tight = RunSpread(tight: true);
        var patches = RunSpread(tight: false);
        var differing = 0;
        for (var i = 0; i < tight.Rgba.Length; i++)
            if (tight.Rgba[i] != patches.Rgba[i]) differing++;
        Assert.True(differing == 0, $"{differing} bytes of the frame differ between the two ways of copying the HUD");
        Assert.True(tight.Pixels < patches.Pixels * 0.8, $"copied over {tight.Pixels} px instead of the patches' {patches.Pixels}: nothing was trimmed");
    }

    [WindowTheory]
    [MemberData(nameof(Changes))]
    public void A_kept_canvas_shows_a_change_as_soon_as_it_is_made(string change)
    {
        var kept = Run(change, pictures: true);
        var fresh = Run(change, pictures: false);
        Assert.True(kept.Before.Copied == 2, $"the still HUD's two layers around the minimap were not copied from their pictures ({kept.Before.Copied})");
        // (With the panel hidden only the bar's layer is left to copy.)
        Assert.True(kept.After.Copied > 0, "once still again, the HUD was not copied from its pictures");
        // Copied or painted, the HUD looks the same (the world behind it is drawn the same either way).
        Assert.True(Differing(kept.Before.Rgba, fresh.Before.Rgba) < 10,
            $"the kept picture differs from the painted HUD in {Differing(kept.Before.Rgba, fresh.Before.Rgba)} pixels");
        Assert.True(Differing(fresh.Before.Rgba, fresh.After.Rgba) > 200, "the change does not show at all");
        Assert.True(Differing(kept.After.Rgba, fresh.After.Rgba) < 10,
            $"after the {change} the window still shows the old HUD in {Differing(kept.After.Rgba, fresh.After.Rgba)} pixels");
        // The canvas that came is painted into a picture the one that went left behind, not a new one.
        if (change == "canvas replaced")
            Assert.True(kept.After.PicturesMade == kept.Before.PicturesMade, $"{kept.After.PicturesMade - kept.Before.PicturesMade} pictures were made for the new canvas");
    }

    /// <summary>
    /// The HUD's two layers stand still on the same frame: one is painted into its picture then and
    /// the other the frame after (painted as it is meanwhile), so no frame pays for both; with no
    /// limit, both on one frame.
    /// </summary>
    [WindowTheory]
    [InlineData(1, 1)]
    [InlineData(0, 2)]
    public void Layers_that_stand_still_together_are_painted_into_their_pictures_one_a_frame(int perFrame, int mostInAFrame)
    {
        var was = UiPainter.RepaintsPerFrame;
        UiPainter.RepaintsPerFrame = perFrame;
        try
        {
            var totals = new List<int>();
            var kept = Run("label text", pictures: true, totals);
            var fresh = Run("label text", pictures: false);
            var most = totals.Zip(totals.Skip(1), (a, b) => b - a).Max();
            Assert.Equal(mostInAFrame, most);
            Assert.True(kept.Before.Copied == 2, $"the still HUD's two layers were not both copied from their pictures by frame {ChangeAt} ({kept.Before.Copied})");
            Assert.True(Differing(kept.Before.Rgba, fresh.Before.Rgba) < 10, "the HUD copied from its pictures differs from the one painted");
            Assert.True(Differing(kept.After.Rgba, fresh.After.Rgba) < 10, "after the change the HUD differs from the one painted");
        }
        finally { UiPainter.RepaintsPerFrame = was; }
    }
}
