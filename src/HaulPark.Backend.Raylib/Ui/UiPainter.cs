using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using HaulPark.Backend.Raylib.Rendering;
using HaulPark.Engine.Ui;
using Raylib_cs;
using EngineColor = HaulPark.Engine.Core.Color;
using EngineImage = HaulPark.Engine.Ui.Image;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace HaulPark.Backend.Raylib.Ui;

/// <summary>
/// Paints the canvases and the immediate-mode GUI over the 3D frame: every active canvas of the
/// loaded scenes (the active scene and the one that survives loads) in sort order, each object
/// before its children, faded by its canvas groups and clipped by its masks; plain panels with
/// rounded corners, pictures (whole, filled as bars or dials, nine-sliced), rich text in the
/// system font, and a ring around the control that has the keyboard or gamepad focus.
/// </summary>
public static class UiPainter
{
    private static readonly List<UiNode> Nodes = [];
    private static UiTree.KeptLayout _laidOut;

    /// <summary>
    /// The flattened tree is kept between paints while nothing its layout is made of changes (on by
    /// default); off, it is flattened at every paint, as before (to compare costs).
    /// </summary>
    internal static bool KeepTree { get; set; } = true;
    private static readonly Dictionary<Text, (LayoutKey Key, TextLayoutResult Layout)> Layouts = new(ReferenceEqualityComparer.Instance);

    private readonly record struct LayoutKey(string Value, int Size, bool Bold, TextAnchor Alignment, HorizontalWrap Wrap,
        VerticalWrap Vertical, float LineSpacing, bool BestFit, int MinSize, EngineColor Color, bool Rich, float W, float H);

    /// <summary>
    /// Every active canvas, in sort order, over the finished 3D image. With <paramref name="cache"/>
    /// a canvas that looked the same on the frame before is painted once into a picture of its own
    /// and copied from there while nothing in it changes; <see cref="CacheUse.BlitOnly"/> copies only
    /// pictures that already hold what the canvas shows (it is used inside another off-screen target,
    /// where a picture cannot be repainted) and paints the rest as they are.
    /// </summary>
    public static void Paint(Runtime runtime, int screenWidth, int screenHeight, CacheUse cache = CacheUse.None)
    {
        if (!Rl.IsWindowReady()) return;
        // Prepared for another use (a frame whose drawing stopped half-way): prepared again.
        if (!_prepared || _preparedUse != cache) Prepare(runtime, screenWidth, screenHeight, cache);
        _prepared = false;
        var began = Stopwatch.GetTimestamp();
        var fonts = UiFonts.Instance;
        foreach (var step in Steps)
        {
            if (step.Kept is not { } kept) PaintNodes(step.Start, step.End, fonts);
            else if (!ReferenceEquals(kept, _laidUnder)) Copy(kept, screenHeight);
        }
        _laidUnder = null;
        DrawFocus(runtime);
        ForgetLayouts();
        Stats.Paints++;
        Stats.TotalTicks += Stopwatch.GetTimestamp() - began;
    }

    /// <summary>
    /// The first half of <see cref="Paint"/>, for a frame that lays the world onto the window after
    /// it: the canvases are laid out and signed, kept pictures that changed are repainted, and the
    /// kept layer that can go on with the world (<see cref="TakeUnderlay"/>) is chosen.
    /// </summary>
    public static void Prepare(Runtime runtime, int screenWidth, int screenHeight, CacheUse cache = CacheUse.None)
    {
        if (!Rl.IsWindowReady()) return;
        var began = Stopwatch.GetTimestamp();
        var fonts = UiFonts.Instance;
        // Most frames move nothing in the HUD but what it shows: its layout is kept until they do.
        if (KeepTree) UiTree.BuildWhenChanged(runtime.Scenes.LiveRoots, screenWidth, screenHeight, Nodes, ref _laidOut);
        else
        {
            UiTree.Build(runtime.Scenes.LiveRoots, screenWidth, screenHeight, Nodes);
            _laidOut = default;
        }
        Stats.TreeTicks += Stopwatch.GetTimestamp() - began;
        var frame = ++_paints;
        CopiedLastPaint = 0;
        _repaintsLeft = RepaintsPerFrame > 0 ? RepaintsPerFrame : int.MaxValue;
        Steps.Clear();
        StepBoxes.Clear();
        _underlay = null;
        _laidUnder = null;
        (_screenW, _screenH) = (screenWidth, screenHeight);
        for (var start = 0; start < Nodes.Count;)
        {
            var end = start + 1;
            while (end < Nodes.Count && ReferenceEquals(Nodes[end].Canvas, Nodes[start].Canvas)) end++;
            if (cache == CacheUse.None) PaintStep(start, end, everywhere: true);
            else PaintCanvas(Nodes[start].Canvas, start, end, screenWidth, screenHeight, cache, frame, fonts);
            start = end;
        }
        if (cache == CacheUse.Refresh)
        {
            ForgetPictures(frame);
            _underlay = ChooseUnderlay();
        }
        _prepared = true;
        _preparedUse = cache;
        Stats.TotalTicks += Stopwatch.GetTimestamp() - began;
    }

    /// <summary>
    /// The picture of the kept layer the prepared frame can lay over the world in the world's own
    /// copy onto the window, each pixel written once instead of copied and then blended over (null
    /// when none can). Taking it is a promise to lay it there: <see cref="Paint"/> then leaves it out.
    /// </summary>
    internal static Texture2D? TakeUnderlay()
    {
        if (_underlay is not { } kept) return null;
        _laidUnder = kept;
        _underlay = null;
        foreach (var r in Pieces(kept)) Stats.PixelsUnder += (long)(r.Width * r.Height);
        return kept.Picture.Texture;
    }

    /// <summary>The window's pixels the picture last taken by <see cref="TakeUnderlay"/> covers (top row first); clear everywhere else.</summary>
    internal static ReadOnlySpan<Rect> UnderlayPieces => _laidUnder is { } kept ? Pieces(kept) : [];

    /// <summary>
    /// Lays the kept layer with the most pixels whose pieces nothing drawn before it (in this
    /// frame, over the world) touches: laid with the world, first, it gives the same pixels. Only
    /// a layer covering a tenth of the window or more: the world's copy then reads a second
    /// picture at every pixel, which costs more than blending a small HUD over it.
    /// </summary>
    private static Kept? ChooseUnderlay()
    {
        if (!LayUnderWorld) return null;
        Kept? best = null;
        var bestPixels = _screenW * (float)_screenH * UnderlayShare;
        var before = 0;
        foreach (var step in Steps)
        {
            if (step.Kept is { } kept && !step.Everywhere)
            {
                var pixels = 0f;
                var clear = true;
                foreach (var r in Pieces(kept))
                {
                    pixels += r.Width * r.Height;
                    for (var b = 0; b < before && clear; b++) clear = !Touches(StepBoxes[b], r);
                    if (!clear) break;
                }
                if (clear && pixels > bestPixels) (best, bestPixels) = (kept, pixels);
            }
            if (step.Everywhere) break;
            before = step.BoxesEnd;
        }
        return best;
    }

    private static bool Touches(PixelBox b, Rect r) => b.X0 < r.XMax && r.X < b.X1 && b.Y0 < r.YMax && r.Y < b.Y1;

    /// <summary>
    /// A kept layer may be laid over the world in the world's copy onto the window (on by default);
    /// off, every kept picture is copied over the frame after the world (to compare costs).
    /// </summary>
    internal static bool LayUnderWorld { get; set; } = true;

    /// <summary>The least share of the window a kept layer must cover to be laid with the world.</summary>
    internal static float UnderlayShare { get; set; } = 0.1f;

    // What the prepared frame paints, in order: runs of objects painted as they are, or kept layers
    // copied; and what each lays on the window (whole pixels), so a layer can be laid with the world.
    private readonly record struct Step(int Start, int End, Kept? Kept, int BoxesEnd, bool Everywhere);
    private static readonly List<Step> Steps = [];
    private static readonly List<PixelBox> StepBoxes = [];
    private static bool _prepared;
    private static CacheUse _preparedUse;
    private static Kept? _underlay;
    private static Kept? _laidUnder;

    /// <summary>Objects painted as they are, over the patches their signing found (or, not signed, anywhere).</summary>
    private static void PaintStep(int start, int end, bool everywhere)
    {
        if (!everywhere)
            for (var i = 0; i < _patches; i++)
                StepBoxes.Add(new PixelBox((int)Covered[i].X, (int)Covered[i].Y, (int)Covered[i].XMax, (int)Covered[i].YMax));
        Steps.Add(new Step(start, end, null, StepBoxes.Count, everywhere));
    }

    private static void CopyStep(Kept kept)
    {
        foreach (var r in Pieces(kept)) StepBoxes.Add(new PixelBox((int)r.X, (int)r.Y, (int)r.XMax, (int)r.YMax));
        Steps.Add(new Step(0, 0, kept, StepBoxes.Count, false));
    }

    /// <summary>The pieces a kept picture is copied over.</summary>
    private static ReadOnlySpan<Rect> Pieces(Kept kept)
        => TightPatches && kept.Pieces.Count > 0 ? CollectionsMarshal.AsSpan(kept.Pieces) : kept.Covered.AsSpan(0, kept.Patches);

    /// <summary>Kept pictures come upside down from the graphics card; their colours are already weighted by their cover, so they go on with the premultiplied blend.</summary>
    private static void Copy(Kept kept, int h)
    {
        var pieces = Pieces(kept);
        Stats.Patches += pieces.Length;
        Rl.BeginBlendMode(BlendMode.AlphaPremultiply);
        foreach (var r in pieces)
        {
            Stats.PixelsCopied += (long)(r.Width * r.Height);
            Rl.DrawTexturePro(kept.Picture.Texture, new Rectangle(r.X, h - r.Y - r.Height, r.Width, -r.Height), ToRl(r), Vector2.Zero, 0f, RlColor.White);
        }
        Rl.EndBlendMode();
    }

    /// <summary>What the painter's calls cost on the loop thread and what they laid on the window, added up over paints.</summary>
    internal struct PaintStats
    {
        public int Paints;
        /// <summary>Stopwatch ticks: the whole paint, the tree's flattening, signing layers, painting as they are, repainting pictures.</summary>
        public long TotalTicks, TreeTicks, SignTicks, LiveTicks, RepaintTicks;
        /// <summary>Of signing and painting: laying out and measuring text.</summary>
        public long TextTicks;
        public int LayersCopied, LayersLive, Repaints, Patches;
        /// <summary>Window pixels the kept pictures were copied over (blended).</summary>
        public long PixelsCopied;
        /// <summary>Window pixels a kept picture was laid over in the world's own copy onto the window.</summary>
        public long PixelsUnder;
    }

    /// <summary>Added up since the process started; a benchmark reads it before and after what it measures.</summary>
    internal static PaintStats Stats;

    /// <summary>How <see cref="Paint"/> may use the canvases' kept pictures.</summary>
    public enum CacheUse { None, Refresh, BlitOnly }

    private static void PaintNodes(int start, int end, UiFonts fonts)
    {
        var began = Stopwatch.GetTimestamp();
        Rect? clip = null;
        for (var i = start; i < end; i++)
        {
            var n = Nodes[i];
            if (n.Clip != clip)
            {
                if (clip is not null) EndClip();
                clip = n.Clip;
                if (clip is { } c) BeginClip(c);
            }
            if (n.Alpha <= 0.002f) continue;
            var components = n.Object.Components;
            for (var ci = 0; ci < components.Count; ci++)
            {
                var component = components[ci];
                if (component is not Graphic { Enabled: true } g || component.IsDestroyed) continue;
                switch (g)
                {
                    case EngineImage image: DrawImage(image, n); break;
                    case Text text: DrawText(text, n, fonts); break;
                    case RawImage raw: DrawRaw(raw, n); break;
                }
            }
        }
        if (clip is not null) EndClip();
        var spent = Stopwatch.GetTimestamp() - began;
        if (_signing) Stats.SignTicks += spent;
        else if (_repainting) Stats.RepaintTicks += spent;
        else Stats.LiveTicks += spent;
    }

    // ---- kept canvas pictures --------------------------------------------------------------

    // Most of the HUD stands still for seconds at a time (labels, panels, buttons), and on a software
    // rasteriser every glyph and rounded corner costs fill time each frame. A canvas is first painted
    // as usual while it changes; once a frame shows it exactly as the one before (the same draws with
    // the same arguments, pictures of the same version), it is painted once into a picture of its own
    // and only the part it covers is copied onto the frame. Anything showing a camera's picture
    // changes without its draws changing, so such a canvas is always painted as it is.

    private sealed class Kept
    {
        public RenderTexture2D Picture;
        public int Signature;
        public bool Holds;
        // Apart, in whole pixels: copying overlapping parts would lay the same pixels on twice. Two
        // covers of the same picture: the few patches around near draws, and the pieces of exactly
        // what was drawn (the one copied unless a benchmark compares them).
        public readonly Rect[] Covered = new Rect[MaxPatches];
        public int Patches;
        public readonly List<Rect> Pieces = new(MaxPatches);
        public long Seen;
    }

    /// <summary>
    /// How many kept pictures one frame paints (0: as many as stood still). A level's HUD, its
    /// instruction card and its buttons all stand still on the same frame, its second: painting
    /// every one of them into its picture then (clearing a window-sized picture for each) made that
    /// frame the longest of the level's opening, 8 ms more than a steady one at 2560×1080. One a
    /// frame spreads them over the next few, painted as they are meanwhile, which costs about what
    /// copying them does.
    /// </summary>
    internal static int RepaintsPerFrame { get; set; } = 1;

    private static int _repaintsLeft;

    /// <summary>How many canvas layers the last paint copied from their kept pictures.</summary>
    internal static int CopiedLastPaint { get; private set; }

    private static readonly Dictionary<Canvas, List<Kept>> Pictures = new(ReferenceEqualityComparer.Instance);
    private static readonly List<Canvas> Gone = [];
    private static long _paints;

    // While signing, the draw helpers add what they would draw to the signature and draw nothing.
    private static bool _signing;
    private static bool _repainting;
    private static bool _live;
    private static HashCode _signature;
    // A HUD spreads over the whole screen (buttons in every corner) but covers little of it: its
    // picture is copied in a few separate patches, not as one rectangle around everything.
    private const int MaxPatches = 16;
    private const float PatchGap = 8;
    private static readonly Rect[] Covered = new Rect[MaxPatches];
    private static int _patches;
    // Everything the layer being signed draws, as it lands: a rectangle of whole pixels, or a text
    // run whose glyphs are measured only when the picture is repainted. Past the cap the patches
    // are copied instead.
    private const int MaxDrawn = 2048;
    private readonly record struct Drawn(PixelBox Box, string? Run, Vector2 Pos, float Size, bool Bold);
    private static readonly Drawn[] Draws = new Drawn[MaxDrawn];
    private static readonly PixelBox[] DrawnBoxes = new PixelBox[MaxDrawn];
    private static int _drawn;
    // Spans of a row closer than this are copied as one piece (the clear pixels between them too).
    private const int PieceGap = 4;

    /// <summary>
    /// Kept pictures are copied over exactly the pixels their draws cover, in pieces that do not
    /// overlap (on by default); off, over the few patches around near draws, as before (to compare costs).
    /// </summary>
    internal static bool TightPatches { get; set; } = true;
    private static int _screenW, _screenH;

    /// <summary>
    /// A canvas in layers: each object showing a camera's picture is painted as it is, and the runs
    /// of objects between them are kept as pictures of their own, so draw order stays as it was.
    /// </summary>
    private static void PaintCanvas(Canvas canvas, int start, int end, int w, int h, CacheUse use, long frame, UiFonts fonts)
    {
        if (!Pictures.TryGetValue(canvas, out var layers))
        {
            if (use == CacheUse.BlitOnly) { PaintStep(start, end, everywhere: true); return; }
            Pictures[canvas] = layers = [];
        }
        var layer = 0;
        var from = start;
        for (var i = start; i < end; i++)
        {
            if (!ShowsCamera(Nodes[i])) continue;
            if (i > from) PaintLayer(layers, layer++, from, i, w, h, use, frame, fonts);
            // A camera's picture lies inside its object's rectangle.
            _patches = 0;
            var box = PixelsOf(Nodes[i].ScreenRect);
            if (!box.IsEmpty) AddPatch(new Rect(box.X0, box.Y0, box.X1 - box.X0, box.Y1 - box.Y0));
            PaintStep(i, i + 1, everywhere: false);
            from = i + 1;
        }
        if (end > from) PaintLayer(layers, layer, from, end, w, h, use, frame, fonts);
    }

    private static bool ShowsCamera(in UiNode n)
    {
        var components = n.Object.Components;
        for (var ci = 0; ci < components.Count; ci++)
            if (components[ci] is RawImage { Enabled: true, Target: not null } raw && !raw.IsDestroyed) return true;
        return false;
    }

    private static void PaintLayer(List<Kept> layers, int index, int start, int end, int w, int h, CacheUse use, long frame, UiFonts fonts)
    {
        _signing = true;
        _live = false;
        _signature = new HashCode();
        _signature.Add(w);
        _signature.Add(h);
        _patches = 0;
        _drawn = 0;
        try { PaintNodes(start, end, fonts); }
        finally { _signing = false; }
        var signature = _signature.ToHashCode();
        if (index >= layers.Count)
        {
            if (use == CacheUse.BlitOnly) { PaintStep(start, end, _live); return; }
            layers.Add(new Kept());
        }
        var kept = layers[index];
        if (use == CacheUse.Refresh) kept.Seen = frame;
        var holds = kept.Holds && kept.Signature == signature && kept.Picture.Texture.Width == w && kept.Picture.Texture.Height == h;
        // Past the frame's repaints a layer standing still waits, painted as it is, for the next frame's.
        if (_live || _patches == 0 || (!holds && (use == CacheUse.BlitOnly || kept.Signature != signature || _repaintsLeft == 0)))
        {
            // Changing (or showing a camera): painted as it is; the picture is made once it stands still.
            if (use == CacheUse.Refresh) { kept.Signature = _live ? 0 : signature; kept.Holds = false; }
            if (_patches > 0) PaintStep(start, end, _live);
            Stats.LayersLive++;
            return;
        }
        if (!holds)
        {
            Repaint(kept, start, end, w, h, signature, fonts);
            _repaintsLeft--;
        }
        CopiedLastPaint++;
        Stats.LayersCopied++;
        CopyStep(kept);
    }

    private static void Repaint(Kept kept, int start, int end, int w, int h, int signature, UiFonts fonts)
    {
        if (kept.Picture.Id == 0 || kept.Picture.Texture.Width != w || kept.Picture.Texture.Height != h)
        {
            Unload(kept);
            kept.Picture = TakePicture(w, h);
        }
        Array.Copy(Covered, kept.Covered, _patches);
        kept.Patches = _patches;
        kept.Pieces.Clear();
        if (_drawn <= MaxDrawn) PatchCover.Union(MeasureDraws(fonts), kept.Pieces, PieceGap);
        Rl.BeginTextureMode(kept.Picture);
        Rl.ClearBackground(new RlColor(0, 0, 0, 0));
        // Colour blends as on the window; cover adds up as it would seen through, so copying the
        // picture over the world later gives the same pixels as painting straight onto it.
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Rl.BeginBlendMode(BlendMode.CustomSeparate);
        _repainting = true;
        try { PaintNodes(start, end, fonts); }
        finally { _repainting = false; }
        Stats.Repaints++;
        Rl.EndBlendMode();
        Rl.EndTextureMode();
        kept.Signature = signature;
        kept.Holds = true;
    }

    private static void ForgetPictures(long frame)
    {
        foreach (var (canvas, layers) in Pictures)
        {
            // Layers past the ones painted this frame (the canvas lost a camera picture) go too.
            while (layers.Count > 0 && layers[^1].Seen != frame)
            {
                Unload(layers[^1]);
                layers.RemoveAt(layers.Count - 1);
            }
            if (layers.Count == 0) Gone.Add(canvas);
        }
        foreach (var canvas in Gone) Pictures.Remove(canvas);
        Gone.Clear();
    }

    // The pictures of canvases gone (a scene switched, a panel closed) are kept aside for the next
    // canvases to be painted into: making a window-sized picture costs a few milliseconds of a frame
    // on a software rasteriser, and a level's second frame made one for every layer of its HUD,
    // while the menu's pictures had just been let go. Every picture is cleared before it is painted.
    private static readonly List<RenderTexture2D> Spare = [];
    private const int MostSpare = 4;

    /// <summary>How many canvas pictures have been made in all (tests watch the spares being used).</summary>
    internal static int PicturesMade { get; private set; }

    /// <summary>A spare picture of that size, or a new one; spares of another size (the window changed) are let go.</summary>
    private static RenderTexture2D TakePicture(int w, int h)
    {
        for (var i = Spare.Count - 1; i >= 0; i--)
        {
            var spare = Spare[i];
            Spare.RemoveAt(i);
            if (spare.Texture.Width == w && spare.Texture.Height == h) return spare;
            Rl.UnloadRenderTexture(spare);
        }
        PicturesMade++;
        return Rl.LoadRenderTexture(w, h);
    }

    private static void Unload(Kept kept)
    {
        if (kept.Picture.Id == 0) return;
        if (Spare.Count < MostSpare) Spare.Add(kept.Picture);
        else Rl.UnloadRenderTexture(kept.Picture);
        kept.Picture = default;
    }

    /// <summary>Lets go of every kept picture (the window is closing).</summary>
    public static void ReleasePictures()
    {
        foreach (var layers in Pictures.Values)
            foreach (var kept in layers) Unload(kept);
        Pictures.Clear();
        foreach (var spare in Spare) Rl.UnloadRenderTexture(spare);
        Spare.Clear();
        // The window's objects and pictures are gone with it: nothing prepared or laid out is kept.
        Steps.Clear();
        StepBoxes.Clear();
        Nodes.Clear();
        _laidOut = default;
        _prepared = false;
        _underlay = null;
        _laidUnder = null;
    }

    /// <summary>The layer's draws as boxes of whole pixels, its text runs measured glyph by glyph.</summary>
    private static ReadOnlySpan<PixelBox> MeasureDraws(UiFonts fonts)
    {
        for (var i = 0; i < _drawn; i++)
        {
            var d = Draws[i];
            DrawnBoxes[i] = d.Run is null ? d.Box : PixelsOf(fonts.Ink(d.Run, d.Pos, d.Size, d.Bold));
        }
        return DrawnBoxes.AsSpan(0, _drawn);
    }

    private static void Record(in Drawn d)
    {
        if (_drawn < MaxDrawn) Draws[_drawn] = d;
        // One past the cap marks the layer as too busy to cover draw by draw.
        if (_drawn <= MaxDrawn) _drawn++;
    }

    /// <summary>
    /// The whole pixels of the screen a drawn rectangle can touch, a pixel more each side for
    /// edges that round outwards (empty when it is off the screen).
    /// </summary>
    private static PixelBox PixelsOf(Rect r)
    {
        if (r.Width == 0 || r.Height == 0) return default;
        var x0 = (int)MathF.Max(0, MathF.Floor(MathF.Min(r.X, r.X + r.Width)) - 1);
        var y0 = (int)MathF.Max(0, MathF.Floor(MathF.Min(r.Y, r.Y + r.Height)) - 1);
        var x1 = (int)MathF.Min(_screenW, MathF.Ceiling(MathF.Max(r.X, r.X + r.Width)) + 1);
        var y1 = (int)MathF.Min(_screenH, MathF.Ceiling(MathF.Max(r.Y, r.Y + r.Height)) + 1);
        return x1 <= x0 || y1 <= y0 ? default : new PixelBox(x0, y0, x1, y1);
    }

    /// <summary>Adds a draw's target rectangle and arguments to the signature.</summary>
    private static void Sign(Rect dest, RlColor color, float a = 0, float b = 0, float c = 0, bool text = false)
    {
        _signature.Add(dest);
        _signature.Add(color.R | color.G << 8 | color.B << 16 | color.A << 24);
        _signature.Add(a);
        _signature.Add(b);
        _signature.Add(c);
        if (color.A == 0) return;
        // Whole pixels on the screen, so patches that do not touch share no pixel.
        var box = PixelsOf(dest);
        if (box.IsEmpty) return;
        // A text run's box is generous; its glyphs are measured if the picture is repainted.
        if (!text) Record(new Drawn(box, null, default, 0, false));
        AddPatch(new Rect(box.X0, box.Y0, box.X1 - box.X0, box.Y1 - box.Y0));
    }

    /// <summary>Adds a drawn rectangle to the patches, joining every patch it comes near.</summary>
    private static void AddPatch(Rect d)
    {
        while (true)
        {
            var joined = false;
            for (var i = 0; i < _patches; i++)
            {
                if (!Near(Covered[i], d)) continue;
                d = Union(Covered[i], d);
                Covered[i] = Covered[--_patches];
                joined = true;
                break;
            }
            if (!joined) break;
        }
        if (_patches < MaxPatches) { Covered[_patches++] = d; return; }
        // Too many apart: joined with the last patch (and whatever that then comes near).
        var last = Covered[--_patches];
        AddPatch(Union(last, d));
    }

    private static bool Near(Rect a, Rect b) =>
        a.X < b.X + b.Width + PatchGap && b.X < a.X + a.Width + PatchGap && a.Y < b.Y + b.Height + PatchGap && b.Y < a.Y + a.Height + PatchGap;

    private static Rect Union(Rect a, Rect b)
    {
        var x0 = MathF.Min(a.X, b.X);
        var y0 = MathF.Min(a.Y, b.Y);
        return new Rect(x0, y0, MathF.Max(a.X + a.Width, b.X + b.Width) - x0, MathF.Max(a.Y + a.Height, b.Y + b.Height) - y0);
    }

    private static void BeginClip(Rect c)
    {
        if (_signing) { _signature.Add(c); return; }
        Rl.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
    }

    private static void EndClip()
    {
        if (_signing) { _signature.Add(-1); return; }
        Rl.EndScissorMode();
    }

    private static void SignTexture(Engine.Rendering.Texture t)
    {
        _signature.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(t));
        _signature.Add(t.Version);
    }

    /// <summary>The GUI pass's labels, pictures and texture buttons, above the canvases.</summary>
    public static void PaintGui(IReadOnlyList<GuiCommand> commands, int screenWidth, int screenHeight)
    {
        if (!Rl.IsWindowReady() || commands.Count == 0) return;
        var fonts = UiFonts.Instance;
        foreach (var c in commands)
        {
            switch (c.Kind)
            {
                case GuiCommandKind.Label:
                    {
                        var runs = RichText.Parse(c.Text, c.FontSize, c.Color, c.Bold);
                        var layout = TextLayout.Layout(runs, new TextLayoutSettings(c.Rect.Width, c.Rect.Height, c.Alignment), fonts);
                        foreach (var r in layout.Runs)
                            fonts.Draw(r.Text, new Vector2(c.Rect.X + r.X, c.Rect.Y + r.Y), r.Size, r.Bold, ToRl(r.Color));
                        break;
                    }
                case GuiCommandKind.Box:
                    Rl.DrawRectangleRec(ToRl(c.Rect), ToRl(c.Color));
                    break;
                case GuiCommandKind.Texture:
                case GuiCommandKind.TextureButton:
                    {
                        var tint = c.Held ? new EngineColor(0.8f, 0.8f, 0.8f) : c.Color;
                        if (c.Texture is { } t) DrawTexture(GpuResources.Texture(t), new Rect(0, 0, t.Width, t.Height), c.Rect, ToRl(tint));
                        else if (c.Kind == GuiCommandKind.TextureButton)
                            Rl.DrawRectangleRounded(ToRl(c.Rect), 0.2f, 6, ToRl(new EngineColor(0.2f, 0.22f, 0.26f, 0.85f) with { A = c.Held ? 1f : 0.85f }));
                        break;
                    }
            }
        }
    }

    // ---- images ----------------------------------------------------------------------------

    private static void DrawImage(EngineImage image, in UiNode n)
    {
        var color = ToRl(image.FinalColor(image.Color, n.Alpha));
        if (color.A == 0 || n.ScreenRect.Width <= 0 || n.ScreenRect.Height <= 0) return;
        var scale = MathF.Abs(n.PixelScale.Y);
        if (image.Sprite is not { } sprite)
        {
            DrawPlain(image, n.ScreenRect, color, scale, n.Alpha);
            return;
        }
        var tex = GpuResources.Texture(sprite.Texture);
        if (_signing) SignTexture(sprite.Texture);
        if (image.Type == ImageType.Filled && image.FillMethod == FillMethod.Radial360)
        {
            var dest = image.PreserveAspect ? ImageGeometry.Fit(n.ScreenRect, sprite.Region.Width, sprite.Region.Height) : n.ScreenRect;
            DrawFan(ImageGeometry.RadialFill(image.FillAmount, image.FillOrigin, image.FillClockwise), dest, sprite.Region, tex, color);
            return;
        }
        foreach (var q in ImageGeometry.Quads(image, n.ScreenRect, scale))
            DrawTexture(tex, q.Source, q.Dest, color);
    }

    /// <summary>A panel of plain colour: rounded if asked, filled like a bar or dial, outlined.</summary>
    private static void DrawPlain(EngineImage image, Rect rect, RlColor color, float scale, float groupAlpha)
    {
        if (image.Type == ImageType.Filled)
        {
            if (image.FillMethod == FillMethod.Radial360)
            {
                DrawFan(ImageGeometry.RadialFill(image.FillAmount, image.FillOrigin, image.FillClockwise), rect, null, null, color);
                return;
            }
            rect = ImageGeometry.LinearFill(rect, rect, image.FillMethod, image.FillOrigin, image.FillAmount).Dest;
            if (rect.Width <= 0.5f || rect.Height <= 0.5f) return;
        }
        var radius = image.CornerRadius * scale;
        var roundness = Roundness(rect, radius);
        if (_signing) Sign(rect, color, roundness, Segments(radius));
        else if (roundness > 0) Rl.DrawRectangleRounded(ToRl(rect), roundness, Segments(radius), color);
        else Rl.DrawRectangleRec(ToRl(rect), color);
        if (image.OutlineWidth > 0 && image.OutlineColor.A > 0)
        {
            var oc = ToRl(image.FinalColor(image.OutlineColor, groupAlpha));
            var thick = MathF.Max(1f, image.OutlineWidth * scale);
            // The rounded outline is drawn outside the panel, a thickness wide.
            if (_signing) Sign(new Rect(rect.X - thick, rect.Y - thick, rect.Width + 2 * thick, rect.Height + 2 * thick), oc, roundness, Segments(radius), thick);
            else if (roundness > 0) Rl.DrawRectangleRoundedLinesEx(ToRl(rect), roundness, Segments(radius), thick, oc);
            else Rl.DrawRectangleLinesEx(ToRl(rect), thick, oc);
        }
    }

    private static float Roundness(Rect r, float radius)
    {
        var shortSide = MathF.Min(r.Width, r.Height);
        return radius <= 0 || shortSide <= 0 ? 0 : Math.Clamp(2 * radius / shortSide, 0f, 1f);
    }

    private static int Segments(float radius) => Math.Clamp((int)(radius / 2), 4, 16);

    /// <summary>A radial fill as triangles from the centre, textured when there is a picture.</summary>
    private static void DrawFan(List<Vector2> fan, Rect dest, Rect? region, Texture2D? tex, RlColor color)
    {
        if (fan.Count < 3) return;
        if (_signing)
        {
            Sign(dest, color, tex?.Id ?? 0);
            if (region is { } rg) _signature.Add(rg);
            foreach (var u in fan) _signature.Add(u);
            return;
        }
        Vector2 P(Vector2 u) => new(dest.X + u.X * dest.Width, dest.Y + u.Y * dest.Height);
        if (tex is not { } t || region is not { } src)
        {
            for (var i = 1; i + 1 < fan.Count; i++)
            {
                var (a, b, c) = (P(fan[0]), P(fan[i]), P(fan[i + 1]));
                // raylib fills triangles given anticlockwise on screen.
                if (Cross(a, b, c) > 0) (b, c) = (c, b);
                Rl.DrawTriangle(a, b, c, color);
            }
            return;
        }
        // Begin first: switching the batch to triangles resets its texture.
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.SetTexture(t.Id);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (var i = 1; i + 1 < fan.Count; i++)
        {
            var (ua, ub, uc) = (fan[0], fan[i], fan[i + 1]);
            if (Cross(P(ua), P(ub), P(uc)) > 0) (ub, uc) = (uc, ub);
            foreach (var u in (ReadOnlySpan<Vector2>)[ua, ub, uc])
            {
                Rlgl.TexCoord2f((src.X + u.X * src.Width) / t.Width, (src.Y + u.Y * src.Height) / t.Height);
                var p = P(u);
                Rlgl.Vertex2f(p.X, p.Y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    private static void DrawTexture(Texture2D tex, Rect source, Rect dest, RlColor color)
    {
        if (_signing)
        {
            Sign(dest, color, tex.Id);
            _signature.Add(source);
            return;
        }
        Rl.DrawTexturePro(tex, ToRl(source), ToRl(dest), Vector2.Zero, 0f, color);
    }

    /// <summary>A disc as a fan in the unit square: centre first, then the rim closed on itself.</summary>
    private static readonly List<Vector2> Disc = MakeDisc(48);

    private static List<Vector2> MakeDisc(int segments)
    {
        var fan = new List<Vector2>(segments + 2) { new(0.5f, 0.5f) };
        for (var i = 0; i <= segments; i++)
        {
            var a = i * MathF.Tau / segments;
            fan.Add(new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
        }
        return fan;
    }

    private static void DrawRaw(RawImage raw, in UiNode n)
    {
        var color = ToRl(raw.FinalColor(raw.Color, n.Alpha));
        if (color.A == 0) return;
        var uv = raw.UvRect;
        if (raw.Target is { } target && GpuResources.TryGetTarget(target, out var rt))
        {
            if (_signing) { _live = true; return; }
            // Camera pictures come upside down from the graphics card.
            var src = new Rectangle(uv.X * rt.Width, (1 - uv.Y) * rt.Height, uv.Width * rt.Width, -uv.Height * rt.Height);
            if (raw.Round) DrawFan(Disc, n.ScreenRect, new Rect(src.X, src.Y, src.Width, src.Height), rt, color);
            else Rl.DrawTexturePro(rt, src, ToRl(n.ScreenRect), Vector2.Zero, 0f, color);
        }
        else if (raw.Texture is { } t)
        {
            var tex = GpuResources.Texture(t);
            if (_signing) SignTexture(t);
            DrawTexture(tex, new Rect(uv.X * t.Width, uv.Y * t.Height, uv.Width * t.Width, uv.Height * t.Height), n.ScreenRect, color);
        }
    }

    // ---- text ------------------------------------------------------------------------------

    private static void DrawText(Text text, in UiNode n, UiFonts fonts)
    {
        if (string.IsNullOrEmpty(text.Value)) return;
        var began = Stopwatch.GetTimestamp();
        var layout = LayoutOf(text, n.LocalRect.Width, n.LocalRect.Height, fonts);
        var s = n.PixelScale;
        var origin = new Vector2(n.ScreenRect.X, n.ScreenRect.Y);
        var effect = text.EffectDistance * MathF.Abs(s.Y);
        foreach (var r in layout.Runs)
        {
            var pos = origin + new Vector2(r.X * s.X, r.Y * s.Y);
            var size = r.Size * MathF.Abs(s.Y);
            if (text.Shadow)
                DrawRun(fonts, r.Text, pos + effect, size, r.Bold, ToRl(text.FinalColor(text.ShadowColor, n.Alpha * r.Color.A)));
            if (text.Outline)
            {
                var oc = ToRl(text.FinalColor(text.OutlineColor, n.Alpha * r.Color.A));
                for (var k = 0; k < 8; k++)
                {
                    var a = k * MathF.PI / 4;
                    DrawRun(fonts, r.Text, pos + new Vector2(MathF.Cos(a) * effect.X, MathF.Sin(a) * effect.Y), size, r.Bold, oc);
                }
            }
            DrawRun(fonts, r.Text, pos, size, r.Bold, ToRl(text.FinalColor(r.Color, n.Alpha)));
        }
        Stats.TextTicks += Stopwatch.GetTimestamp() - began;
    }

    private static void DrawRun(UiFonts fonts, string run, Vector2 pos, float size, bool bold, RlColor color)
    {
        if (!_signing)
        {
            fonts.Draw(run, pos, size, bold, color);
            return;
        }
        _signature.Add(run);
        _signature.Add(bold);
        // Where the run lands, with room for glyphs that reach past their advance or below the line.
        var width = fonts.Width(run, size, bold);
        Sign(new Rect(pos.X - size * 0.5f - 2, pos.Y - size * 0.5f - 2, width + size + 4, size * 2 + 4), color, size, text: true);
        if (color.A > 0) Record(new Drawn(default, run, pos, size, bold));
    }

    /// <summary>Labels rarely change; their layout is kept until they do.</summary>
    private static TextLayoutResult LayoutOf(Text t, float w, float h, UiFonts fonts)
    {
        var key = new LayoutKey(t.Value, t.FontSize, t.Bold, t.Alignment, t.HorizontalOverflow, t.VerticalOverflow, t.LineSpacing,
            t.BestFit, t.MinFontSize, t.Color, t.RichTextEnabled, w, h);
        if (Layouts.TryGetValue(t, out var cached) && cached.Key == key) return cached.Layout;
        var layout = t.Layout(w, h, fonts);
        Layouts[t] = (key, layout);
        return layout;
    }

    private static void ForgetLayouts()
    {
        if (Layouts.Count < 512) return;
        foreach (var t in Layouts.Keys.Where(t => !t).ToList()) Layouts.Remove(t);
    }

    // ---- focus -----------------------------------------------------------------------------

    /// <summary>A soft gold ring, gently pulsing, around what Enter or A would press.</summary>
    private static void DrawFocus(Runtime runtime)
    {
        var es = runtime.EventSystem;
        if (!es.FocusVisible || es.Focused is not { } f || !f.IsUsable) return;
        // Under a modal panel (the consent form, a full-screen ad) only the panel's own buttons can be
        // pressed, so a ring on the screen behind it would point at something Enter does not reach.
        if (runtime.FindModule<Engine.Sdk.Overlay.SdkOverlay>()?.TopModal is { } modal && !f.Transform.IsChildOf(modal.Transform)) return;
        var node = NodeOf(f.GameObject);
        if (node.Object is null) return;
        var pad = MathF.Max(4f, 8f * node.PixelScale.Y);
        var r = node.ScreenRect;
        var ring = new Rect(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        var pulse = 0.75f + 0.25f * MathF.Sin((float)runtime.Time.UnscaledTime * 5f);
        var radius = (f.TargetGraphic is EngineImage img ? img.CornerRadius * node.PixelScale.Y : 0) + pad;
        var thick = MathF.Max(2f, 5f * node.PixelScale.Y);
        Rl.DrawRectangleRoundedLinesEx(ToRl(ring), Roundness(ring, radius), Segments(radius), thick,
            ToRl(new EngineColor(1f, 0.84f, 0.25f, pulse)));
    }

    /// <summary>
    /// The painted node of an object (default when it was not painted). A plain loop: a lookup
    /// closing over the focused object would be allocated on every frame, focus shown or not.
    /// </summary>
    private static UiNode NodeOf(GameObject go)
    {
        for (var i = 0; i < Nodes.Count; i++)
            if (ReferenceEquals(Nodes[i].Object, go)) return Nodes[i];
        return default;
    }

    // ---- conversions -----------------------------------------------------------------------

    private static Rectangle ToRl(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    private static RlColor ToRl(EngineColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.A * 255), 0, 255));
}
