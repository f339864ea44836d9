namespace HaulPark.Engine.Ui;

/// <summary>
/// How wide text is. The painter installs one backed by the real font, so the wrapping a player
/// sees and the wrapping the engine reasons about (hit tests, best fit) are the same; headless
/// runs use <see cref="TextMeasure.Estimate"/>, a fixed table close to the usual sans font.
/// Sizes are line heights in whatever units the caller lays out in.
/// </summary>
public interface ITextMeasurer
{
    float Width(ReadOnlySpan<char> text, float size, bool bold);

    /// <summary>Height of one line at that size.</summary>
    float LineHeight(float size) => size;

    /// <summary>Distance from the top of a line to its baseline.</summary>
    float Ascent(float size) => size * 0.8f;
}

public static class TextMeasure
{
    /// <summary>Advance widths of ASCII 32..126 in font units of a line 2384 units tall.</summary>
    private static readonly short[] Advances =
    [
        651, 823, 942, 1716, 1303, 1946, 1597, 563, 799, 799, 1024, 1716, 651, 739, 651, 690,
        1303, 1303, 1303, 1303, 1303, 1303, 1303, 1303, 1303, 1303, 690, 690, 1716, 1716, 1716, 1087,
        2048, 1401, 1405, 1430, 1577, 1294, 1178, 1587, 1540, 604, 604, 1343, 1141, 1767, 1532, 1612,
        1235, 1612, 1423, 1300, 1251, 1499, 1401, 2025, 1403, 1251, 1403, 799, 690, 799, 1716, 1024,
        1024, 1255, 1300, 1126, 1300, 1260, 721, 1300, 1298, 569, 569, 1186, 569, 1995, 1298, 1253,
        1300, 1300, 842, 1067, 803, 1298, 1212, 1675, 1212, 1212, 1075, 1303, 690, 1303, 1716,
    ];

    private const float LineUnits = 2384f;

    /// <summary>A font-free measurer: same answers on every machine, close to a real sans.</summary>
    public static ITextMeasurer Estimate { get; } = new EstimateMeasurer();

    /// <summary>The measurer layout uses; the painter replaces it with its font's.</summary>
    public static ITextMeasurer Current { get; set; } = Estimate;

    private sealed class EstimateMeasurer : ITextMeasurer
    {
        public float Width(ReadOnlySpan<char> text, float size, bool bold)
        {
            var units = 0f;
            foreach (var ch in text)
                units += ch is >= ' ' and <= '~' ? Advances[ch - ' '] : 1300;
            return units / LineUnits * size * (bold ? 1.1f : 1f);
        }
    }
}

public readonly record struct TextLayoutSettings(
    float Width,
    float Height,
    TextAnchor Alignment = TextAnchor.UpperLeft,
    HorizontalWrap Wrap = HorizontalWrap.Wrap,
    VerticalWrap Vertical = VerticalWrap.Overflow,
    float LineSpacing = 1f,
    int MinBestFitSize = 0,
    int BaseSize = 0);

/// <summary>A run placed in the label's box: X and Y are its top-left, in the box's units.</summary>
public readonly record struct PlacedRun(string Text, float X, float Y, float Width, float Size, Color Color, bool Bold, bool Italic);

public sealed record TextLine(float Y, float Height, float Width, IReadOnlyList<PlacedRun> Runs)
{
    public string Text => string.Concat(Runs.Select(r => r.Text));
}

public sealed record TextLayoutResult(IReadOnlyList<TextLine> Lines, float Width, float Height, float Scale)
{
    public IEnumerable<PlacedRun> Runs => Lines.SelectMany(l => l.Runs);
}

/// <summary>
/// Lays rich-text runs out in a box (origin top-left, y down): greedy word wrap at spaces
/// (a word longer than the line is broken between letters), explicit line breaks, baselines
/// shared across sizes, the nine alignments, optional best fit and truncation.
/// </summary>
public static class TextLayout
{
    private const float Eps = 0.01f;

    private enum AtomKind { Word, Space, Newline }

    private readonly record struct Atom(string Text, int Run, AtomKind Kind);

    private readonly record struct Piece(string Text, int Run, float X, float Width);

    public static TextLayoutResult Layout(IReadOnlyList<TextRun> runs, TextLayoutSettings s, ITextMeasurer? measurer = null)
    {
        var m = measurer ?? TextMeasure.Current;
        var baseSize = s.BaseSize > 0 ? s.BaseSize : runs.Count > 0 ? runs[0].Size : 1;
        if (s.MinBestFitSize <= 0 || s.MinBestFitSize >= baseSize) return LayoutOnce(runs, s, m, 1f);

        bool Fits(TextLayoutResult r) => r.Height <= s.Height + Eps && (s.Wrap == HorizontalWrap.Wrap || r.Width <= s.Width + Eps);
        var full = LayoutOnce(runs, s, m, 1f);
        if (Fits(full)) return full;
        // Largest whole size that fits, by halving the range of sizes.
        int lo = s.MinBestFitSize, hi = baseSize - 1;
        var best = LayoutOnce(runs, s, m, (float)lo / baseSize);
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var r = LayoutOnce(runs, s, m, (float)mid / baseSize);
            if (Fits(r)) { best = r; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best;
    }

    private static TextLayoutResult LayoutOnce(IReadOnlyList<TextRun> runs, TextLayoutSettings s, ITextMeasurer m, float scale)
    {
        float SizeOf(int run) => runs[run].Size * scale;
        float W(string text, int run) => m.Width(text, SizeOf(run), runs[run].Bold);
        var wrap = s.Wrap == HorizontalWrap.Wrap && s.Width > 0;

        var atoms = Atomize(runs);
        var lines = new List<(List<Piece> Pieces, int LastRun)>();
        var line = new List<Piece>();
        var pendingSpaces = new List<Atom>();
        var x = 0f;
        var lastRun = 0;

        void NewLine()
        {
            lines.Add((line, lastRun));
            line = [];
            pendingSpaces.Clear();
            x = 0;
        }
        void Place(string text, int run)
        {
            var w = W(text, run);
            line.Add(new Piece(text, run, x, w));
            x += w;
        }

        var i = 0;
        while (i < atoms.Count)
        {
            var a = atoms[i];
            lastRun = a.Run;
            if (a.Kind == AtomKind.Newline) { NewLine(); i++; continue; }
            if (a.Kind == AtomKind.Space) { pendingSpaces.Add(a); i++; continue; }

            // A word may cross runs ("<b>H</b>ello"): gather its consecutive pieces.
            var j = i;
            var wordW = 0f;
            while (j < atoms.Count && atoms[j].Kind == AtomKind.Word) { wordW += W(atoms[j].Text, atoms[j].Run); j++; }
            var spaceW = pendingSpaces.Sum(p => W(p.Text, p.Run));

            if (wrap && line.Count > 0 && x + spaceW + wordW > s.Width + Eps) NewLine();
            foreach (var sp in pendingSpaces) Place(sp.Text, sp.Run);
            pendingSpaces.Clear();

            if (wrap && wordW > s.Width + Eps)
            {
                // Longer than a whole line: break between letters, at least one letter a line.
                for (var k = i; k < j; k++)
                    foreach (var ch in atoms[k].Text)
                    {
                        var cs = ch.ToString();
                        if (line.Count > 0 && x + W(cs, atoms[k].Run) > s.Width + Eps) NewLine();
                        Place(cs, atoms[k].Run);
                    }
            }
            else
            {
                for (var k = i; k < j; k++) Place(atoms[k].Text, atoms[k].Run);
            }
            lastRun = atoms[j - 1].Run;
            i = j;
        }
        lines.Add((line, lastRun));

        // Vertical placement: baselines shared within a line, lines stacked.
        var laid = new List<TextLine>();
        var y = 0f;
        var maxW = 0f;
        foreach (var (pieces, endRun) in lines)
        {
            var sizes = pieces.Count > 0 ? pieces.Select(p => SizeOf(p.Run)) : [runs.Count > 0 ? SizeOf(Math.Min(endRun, runs.Count - 1)) : 0];
            var lineH = sizes.Max(m.LineHeight) * s.LineSpacing;
            var ascent = sizes.Max(m.Ascent);
            var width = pieces.Count > 0 ? pieces[^1].X + pieces[^1].Width : 0;
            if (s.Vertical == VerticalWrap.Truncate && y + lineH > s.Height + Eps) break;
            laid.Add(new TextLine(y, lineH, width, Merge(pieces).Select(p =>
            {
                var r = runs[p.Run];
                var size = SizeOf(p.Run);
                return new PlacedRun(p.Text, p.X, y + ascent - m.Ascent(size), p.Width, size, r.Color, r.Bold, r.Italic);
            }).ToList()));
            maxW = MathF.Max(maxW, width);
            y += lineH;
        }
        var totalH = y;

        var (h, v) = Factors(s.Alignment);
        var dy = (s.Height - totalH) * v;
        var aligned = laid.Select(l =>
        {
            var dx = (s.Width - l.Width) * h;
            return new TextLine(l.Y + dy, l.Height, l.Width, l.Runs.Select(r => r with { X = r.X + dx, Y = r.Y + dy }).ToList());
        }).ToList();
        return new TextLayoutResult(aligned, maxW, totalH, scale);
    }

    private static List<Atom> Atomize(IReadOnlyList<TextRun> runs)
    {
        var atoms = new List<Atom>();
        for (var r = 0; r < runs.Count; r++)
        {
            var t = runs[r].Text;
            var start = 0;
            for (var k = 0; k <= t.Length; k++)
            {
                var end = k == t.Length;
                var c = end ? '\0' : t[k];
                if (!end && c != ' ' && c != '\n' && c != '\r') continue;
                if (k > start) atoms.Add(new Atom(t[start..k], r, AtomKind.Word));
                if (c == ' ') atoms.Add(new Atom(" ", r, AtomKind.Space));
                else if (c == '\n') atoms.Add(new Atom("", r, AtomKind.Newline));
                start = k + 1;
            }
        }
        return atoms;
    }

    /// <summary>Neighbouring pieces of the same run become one, so the painter draws whole strings.</summary>
    private static List<Piece> Merge(List<Piece> pieces)
    {
        var merged = new List<Piece>();
        foreach (var p in pieces)
        {
            if (merged.Count > 0 && merged[^1].Run == p.Run)
            {
                var last = merged[^1];
                merged[^1] = last with { Text = last.Text + p.Text, Width = p.X + p.Width - last.X };
            }
            else merged.Add(p);
        }
        return merged;
    }

    /// <summary>Horizontal and vertical alignment as fractions of the free space.</summary>
    public static (float H, float V) Factors(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => (0f, 0f),
        TextAnchor.UpperCenter => (0.5f, 0f),
        TextAnchor.UpperRight => (1f, 0f),
        TextAnchor.MiddleLeft => (0f, 0.5f),
        TextAnchor.MiddleCenter => (0.5f, 0.5f),
        TextAnchor.MiddleRight => (1f, 0.5f),
        TextAnchor.LowerLeft => (0f, 1f),
        TextAnchor.LowerCenter => (0.5f, 1f),
        _ => (1f, 1f),
    };
}
