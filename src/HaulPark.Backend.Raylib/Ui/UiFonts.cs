using System.Diagnostics;
using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Engine.Ui;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace HaulPark.Backend.Raylib.Ui;

/// <summary>
/// The UI's fonts: the system's sans (regular and bold), found with fontconfig and loaded at a
/// few sizes so text stays crisp from small HUD labels to big titles; raylib's own font when the
/// system has none (one log line says so). It is also the engine's text measurer: every glyph
/// advances by the same amount when measured and when drawn, so the wrapping the engine works
/// out is the wrapping the player sees.
/// </summary>
internal sealed class UiFonts : ITextMeasurer
{
    /// <summary>Atlas sizes; text is drawn from the smallest one at least as big, scaled down.</summary>
    private static readonly int[] Sizes = [16, 24, 32, 48, 64, 96, 144];

    /// <summary>Advances are taken from this atlas, in pixels of a line this tall.</summary>
    private const int MetricSize = 64;

    private readonly Face _regular;
    private readonly Face _bold;

    private static UiFonts? _instance;
    private static UiFonts? _early;
    private static Task<(string? Regular, string? Bold)>? _files;

    /// <summary>
    /// Asks fontconfig for the font files on a worker, while the game starts up and its window
    /// opens: two fc-match runs are tens of milliseconds each that the first frame need not wait for.
    /// </summary>
    public static void FindFilesEarly() => _files ??= Task.Run(() => (FontFile("sans"), FontFile("sans:bold")));

    private static Task<(Glyphs? Regular, Glyphs? Bold)>? _metricGlyphs;

    /// <summary>
    /// Rasterises the two faces' metric atlases on a worker as soon as their files are found,
    /// before the window is open: only their upload (<see cref="LoadEarly"/>) needs the window,
    /// so the 12–15 ms of rasterising leave the window's thread.
    /// </summary>
    public static void RasteriseEarly()
    {
        FindFilesEarly();
        _metricGlyphs ??= _files!.ContinueWith(found =>
        {
            var (regular, bold) = found.Result;
            if (regular is null) return ((Glyphs?)null, (Glyphs?)null);
            var r = Glyphs.Rasterise(regular, MetricSize);
            return (r, bold is not null && bold != regular ? Glyphs.Rasterise(bold, MetricSize) : null);
        }, TaskScheduler.Default);
    }

    /// <summary>The fonts, loaded on first use (the window must be open); installs the measurer.</summary>
    public static UiFonts Instance
    {
        get
        {
            if (_instance is null)
            {
                _instance = _early ?? Load();
                _early = null;
                TextMeasure.Current = _instance;
            }
            return _instance;
        }
    }

    /// <summary>
    /// Rasterises the fonts (the window must be open) before the first frame asks for them, while
    /// the first scene is still being built on a worker. The measurer is installed only when the
    /// first frame takes them, as before: the scene's build measures as it always did.
    /// </summary>
    public static void LoadEarly()
    {
        if (_instance is null) _early ??= Load();
    }

    /// <summary>
    /// The font atlases live in the window's GL context and die with it: forget them before the
    /// window closes, so a later window (tests open several in one process) loads its own.
    /// </summary>
    public static void ReleaseAll()
    {
        if (_early is not null)
        {
            _early.Release();
            _early = null;
        }
        if (_instance is null) return;
        _instance.Release();
        // Layout measures with the estimate until the next window's fonts are loaded.
        if (ReferenceEquals(TextMeasure.Current, _instance)) TextMeasure.Current = TextMeasure.Estimate;
        _instance = null;
    }

    private void Release()
    {
        _regular.Release();
        if (!ReferenceEquals(_bold, _regular)) _bold.Release();
    }

    private UiFonts(Face regular, Face bold)
    {
        _regular = regular;
        _bold = bold;
    }

    public bool FakeBold => ReferenceEquals(_regular, _bold);

    /// <summary>True when the metric atlases were rasterised before the window opened (<see cref="RasteriseEarly"/>).</summary>
    internal bool FromGlyphsAhead { get; private init; }

    private static UiFonts Load()
    {
        FindFilesEarly();
        var (regular, bold) = _files!.GetAwaiter().GetResult();
        // Atlases rasterised ahead are taken once, by the first window's fonts.
        var ahead = _metricGlyphs;
        _metricGlyphs = null;
        var (regularGlyphs, boldGlyphs) = ahead is null ? default : ahead.GetAwaiter().GetResult();
        var face = regular is null ? null : Face.TryLoad(regular, regularGlyphs);
        if (face is null)
        {
            Log.Warning(regular is null
                ? "UI text uses raylib's built-in font: fontconfig (fc-match) found no TrueType or OpenType sans font"
                : $"UI text uses raylib's built-in font: the font {regular} could not be loaded");
            var fallback = Face.Default();
            return new UiFonts(fallback, fallback);
        }
        var boldFace = bold is not null && bold != regular ? Face.TryLoad(bold, boldGlyphs) : null;
        return new UiFonts(face, boldFace ?? face) { FromGlyphsAhead = regularGlyphs is not null };
    }

    /// <summary>The file fontconfig picks for a pattern, or null.</summary>
    internal static string? FontFile(string pattern) => Engine.Device.SystemFonts.File(pattern);

    // ---- measuring (the engine's ITextMeasurer) --------------------------------------------

    public float Width(ReadOnlySpan<char> text, float size, bool bold)
    {
        var face = bold ? _bold : _regular;
        var units = 0f;
        foreach (var ch in text) units += face.Advance(ch);
        var w = units / MetricSize * size;
        return bold && FakeBold ? w + BoldOffset(size) : w;
    }

    private static float BoldOffset(float size) => MathF.Max(1f, size / 24f);

    // ---- drawing ---------------------------------------------------------------------------

    /// <summary>
    /// Readies the atlases no text has asked for yet: the first call starts rasterising every one
    /// of them on workers, and each call uploads one that is rasterised (bold first, largest
    /// first: those are the largest pictures); true while any is still to come, false once every
    /// size of both faces is loaded. A screen built ahead of its switch calls this a frame at a
    /// time, so its big titles and clocks find their atlas ready instead of rasterising a hundred
    /// glyphs in its first frame; rasterised on the loop, the largest took some 20 ms of a frame.
    /// </summary>
    public bool LoadNextAtlas()
    {
        var pending = false;
        for (var i = Sizes.Length - 1; i >= 0; i--)
            pending |= _bold.RasteriseIfMissing(Sizes[i]) | _regular.RasteriseIfMissing(Sizes[i]);
        if (!pending) return false;
        for (var i = Sizes.Length - 1; i >= 0; i--)
            if (_bold.UploadIfRasterised(Sizes[i]) || _regular.UploadIfRasterised(Sizes[i])) return true;
        return true;
    }

    /// <summary>Draws one run with its top-left at <paramref name="pos"/>, <paramref name="size"/> pixels tall.</summary>
    public void Draw(string text, Vector2 pos, float size, bool bold, RlColor color)
    {
        if (size < 1f || color.A == 0) return;
        var face = bold ? _bold : _regular;
        var font = face.For(size);
        var x = pos.X;
        foreach (var ch in text)
        {
            if (ch != ' ')
            {
                Rl.DrawTextCodepoint(font, ch, new Vector2(x, pos.Y), size, color);
                if (bold && FakeBold) Rl.DrawTextCodepoint(font, ch, new Vector2(x + BoldOffset(size), pos.Y), size, color);
            }
            x += face.Advance(ch) / MetricSize * size;
        }
    }

    /// <summary>
    /// The pixels <see cref="Draw"/> can touch for this run: the box around its glyphs' quads as
    /// raylib places them (each glyph's offset and atlas rectangle with its padding, scaled to the
    /// size), the fake bold's second copy included. Empty when the run draws nothing.
    /// </summary>
    public unsafe Rect Ink(string text, Vector2 pos, float size, bool bold)
    {
        if (size < 1f) return default;
        var face = bold ? _bold : _regular;
        var font = face.For(size);
        var scale = size / font.BaseSize;
        var pad = font.GlyphPadding;
        var (x0, y0, x1, y1) = (float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        var x = pos.X;
        foreach (var ch in text)
        {
            if (ch != ' ')
            {
                var i = Rl.GetGlyphIndex(font, ch);
                var g = font.Glyphs[i];
                var r = font.Recs[i];
                var left = x + (g.OffsetX - pad) * scale;
                var top = pos.Y + (g.OffsetY - pad) * scale;
                x0 = MathF.Min(x0, left);
                y0 = MathF.Min(y0, top);
                x1 = MathF.Max(x1, left + (r.Width + 2 * pad) * scale + (bold && FakeBold ? BoldOffset(size) : 0));
                y1 = MathF.Max(y1, top + (r.Height + 2 * pad) * scale);
            }
            x += face.Advance(ch) / MetricSize * size;
        }
        return x1 < x0 ? default : new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>One typeface: its atlases by size (loaded when first needed) and its advances.</summary>
    private sealed class Face
    {
        private readonly string? _path;
        private readonly Dictionary<int, Font> _atlases = [];
        private readonly Dictionary<char, float> _advances = [];
        private readonly Font _metrics;

        private Face(string? path, Font metrics)
        {
            _path = path;
            _metrics = metrics;
        }

        public static Face? TryLoad(string path, Glyphs? ahead = null)
        {
            var f = ahead?.Upload() ?? LoadAtlas(path, MetricSize);
            if (f.GlyphCount == 0 || f.Texture.Id == 0) return null;
            var face = new Face(path, f);
            face._atlases[MetricSize] = f;
            return face;
        }

        public static Face Default() => new(null, Rl.GetFontDefault());

        /// <summary>Atlases being rasterised on workers, not uploaded yet.</summary>
        private readonly Dictionary<int, Task<Glyphs?>> _rasterising = [];

        /// <summary>Unloads this face's atlases (raylib's own font is raylib's to unload), and frees those rasterised but never uploaded.</summary>
        public void Release()
        {
            if (_path is null) return;
            foreach (var f in _atlases.Values.Distinct()) Rl.UnloadFont(f);
            _atlases.Clear();
            foreach (var task in _rasterising.Values) task.GetAwaiter().GetResult()?.Free();
            _rasterising.Clear();
        }

        public Font For(float pixelSize)
        {
            if (_path is null) return _metrics;
            var size = Sizes.FirstOrDefault(s => s >= pixelSize - 0.5f);
            if (size == 0) size = Sizes[^1];
            if (!_atlases.TryGetValue(size, out var font))
            {
                // Text that cannot wait: the atlas rasterised here, or its worker waited for.
                if (!_rasterising.Remove(size, out var task)) font = LoadAtlas(_path, size);
                else font = task.GetAwaiter().GetResult()?.Upload() ?? default;
                if (font.GlyphCount == 0) font = _metrics;
                _atlases[size] = font;
            }
            return font;
        }

        /// <summary>
        /// Starts rasterising the atlas of <paramref name="size"/> on a worker when it is neither
        /// loaded nor being rasterised; true while it is not loaded.
        /// </summary>
        public bool RasteriseIfMissing(int size)
        {
            if (_path is null || _atlases.ContainsKey(size)) return false;
            if (!_rasterising.ContainsKey(size))
            {
                var path = _path;
                _rasterising[size] = Task.Run(() => Glyphs.Rasterise(path, size));
            }
            return true;
        }

        /// <summary>Uploads the atlas of <paramref name="size"/> when its worker has rasterised it; true when it did.</summary>
        public bool UploadIfRasterised(int size)
        {
            if (!_rasterising.TryGetValue(size, out var task) || !task.IsCompleted) return false;
            _rasterising.Remove(size);
            var font = task.GetAwaiter().GetResult()?.Upload() ?? default;
            _atlases[size] = font.GlyphCount == 0 ? _metrics : font;
            return true;
        }

        /// <summary>Advance of a character in pixels of a <see cref="MetricSize"/> line.</summary>
        public unsafe float Advance(char ch)
        {
            if (_advances.TryGetValue(ch, out var a)) return a;
            var i = Rl.GetGlyphIndex(_metrics, ch);
            var g = _metrics.Glyphs[i];
            var adv = g.AdvanceX != 0 ? g.AdvanceX : _metrics.Recs[i].Width;
            // raylib's own font is 10 pixels tall and spaces its letters by one pixel.
            a = adv * MetricSize / (float)_metrics.BaseSize + (_path is null ? MetricSize / (float)_metrics.BaseSize : 0);
            _advances[ch] = a;
            return a;
        }

        private static Font LoadAtlas(string path, int size)
        {
            var font = Rl.LoadFontEx(path, size, Codepoints, Codepoints.Length);
            if (font.GlyphCount > 0) Rl.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            return font;
        }
    }

    /// <summary>
    /// One atlas's glyphs, their places and the packed picture, rasterised from a font file on any
    /// thread as raylib's own font loading does it; <see cref="Upload"/> makes the font of them on
    /// the window's thread.
    /// </summary>
    internal sealed unsafe class Glyphs
    {
        private const int Padding = 4;
        private readonly GlyphInfo* _glyphs;
        private readonly Rectangle* _recs;
        private readonly Raylib_cs.Image _atlas;
        private readonly int _size;

        private Glyphs(GlyphInfo* glyphs, Rectangle* recs, Raylib_cs.Image atlas, int size)
        {
            _glyphs = glyphs;
            _recs = recs;
            _atlas = atlas;
            _size = size;
        }

        public static Glyphs? Rasterise(string path, int size)
        {
            byte[] file;
            try
            {
                file = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
            fixed (byte* data = file)
            fixed (int* codepoints = Codepoints)
            {
                var glyphs = Rl.LoadFontData(data, file.Length, size, codepoints, Codepoints.Length, FontType.Default);
                if (glyphs == null) return null;
                Rectangle* recs;
                var atlas = Rl.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, size, Padding, 0);
                // Each glyph keeps its own picture cut from the atlas, as raylib's loading leaves it.
                for (var i = 0; i < Codepoints.Length; i++)
                {
                    Rl.UnloadImage(glyphs[i].Image);
                    glyphs[i].Image = Rl.ImageFromImage(atlas, recs[i]);
                }
                return new Glyphs(glyphs, recs, atlas, size);
            }
        }

        /// <summary>Frees what was rasterised without making a font of it (the window closed first).</summary>
        public void Free()
        {
            Rl.UnloadFontData(_glyphs, Codepoints.Length);
            Rl.MemFree(_recs);
            Rl.UnloadImage(_atlas);
        }

        /// <summary>The font, its atlas uploaded (the window must be open); the packed picture is freed.</summary>
        public Font Upload()
        {
            var font = new Font { BaseSize = _size, GlyphCount = Codepoints.Length, GlyphPadding = Padding, Glyphs = _glyphs, Recs = _recs };
            font.Texture = Rl.LoadTextureFromImage(_atlas);
            Rl.UnloadImage(_atlas);
            if (font.GlyphCount > 0) Rl.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            return font;
        }
    }

    /// <summary>Latin text, the usual punctuation, and the symbols the menus and HUD use.</summary>
    private static readonly int[] Codepoints =
    [
        .. Enumerable.Range(32, 95),
        .. Enumerable.Range(160, 96),
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
        0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2715, 0x25B6, 0x25C0, 0x23F8, 0x266A,
    ];
}
