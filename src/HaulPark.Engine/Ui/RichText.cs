/*
 * Turns label markup into runs of uniformly styled text in three passes over the string. Tokenize
 * cuts it into plain text and well-formed tags, with TryTag judging each candidate; Match then
 * marks the tags that form nested pairs. Parse walks the tokens last, keeping the current style in
 * stacks and counters and emitting a run whenever a paired tag interrupts the text. Strip reuses
 * the same path, so the visible characters cannot differ from the ones Parse yields. No state is
 * kept between calls, and malformed markup comes out as text instead of raising an error.
 */
using System.Globalization;
using System.Text;

namespace HaulPark.Engine.Ui;

/// <summary>One stretch of text with a single size, colour and weight.</summary>
public readonly record struct TextRun(string Text, int Size, Color Color, bool Bold, bool Italic = false);

/// <summary>
/// The label markup: &lt;size=N&gt;, &lt;color=#rrggbb|#rrggbbaa|#rgb|name&gt;, &lt;b&gt;, &lt;i&gt;
/// and their closing tags. A tag only takes effect when it is well formed and closed in the
/// right order; anything else (an unknown tag, &lt;size=abc&gt;, a tag never closed, a closing tag
/// with no opening one) is shown as typed, so a typo is visible instead of eating text.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Upper bound, inclusive, for a size tag; a larger number makes the tag plain text and is not
    /// clamped. TryTag also limits the value to four characters, so raising this past 9999 has no
    /// effect by itself.
    /// </summary>
    public const int MaxSize = 1000;

    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White, ["black"] = Color.Black, ["red"] = Color.Red, ["green"] = new(0, 0.5f, 0),
        ["blue"] = Color.Blue, ["yellow"] = new(1, 1, 0), ["orange"] = new(1, 0.65f, 0), ["grey"] = Color.Gray,
        ["gray"] = Color.Gray, ["cyan"] = new(0, 1, 1), ["aqua"] = new(0, 1, 1), ["magenta"] = new(1, 0, 1),
        ["fuchsia"] = new(1, 0, 1), ["lime"] = new(0, 1, 0), ["brown"] = new(0.65f, 0.16f, 0.16f),
        ["maroon"] = new(0.5f, 0, 0), ["navy"] = new(0, 0, 0.5f), ["olive"] = new(0.5f, 0.5f, 0),
        ["purple"] = new(0.5f, 0, 0.5f), ["silver"] = new(0.75f, 0.75f, 0.75f), ["teal"] = new(0, 0.5f, 0.5f),
        ["darkblue"] = new(0, 0, 0.63f), ["lightblue"] = new(0.68f, 0.85f, 0.9f),
    };

    private enum TagKind { Bold, Italic, Size, Color }

    /// <summary>A piece of the source: plain text, or a syntactically valid tag.</summary>
    private readonly record struct Token(string Raw, TagKind? Kind, bool Closing, int Size, Color Color);

    /// <summary>
    /// Splits the text where the style changes: with base size 36,
    /// "a&lt;size=20&gt;b&lt;/size&gt;c" gives a at 36, b at 20 and c at 36. Null or empty text
    /// gives an empty list.
    /// </summary>
    public static List<TextRun> Parse(string text, int baseSize, Color baseColor, bool baseBold = false)
    {
        text ??= "";
        var tokens = Tokenize(text);
        var matched = Match(tokens);

        var runs = new List<TextRun>();
        var sizes = new Stack<int>();
        var colors = new Stack<Color>();
        int bold = 0, italic = 0;
        var sb = new StringBuilder();
        // Closes the pending run with the style in force now, so it has to run before a tag
        // changes that style. Skipping empty text keeps adjacent tags from producing empty runs.
        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), sizes.Count > 0 ? sizes.Peek() : baseSize,
                colors.Count > 0 ? colors.Peek() : baseColor, baseBold || bold > 0, italic > 0));
            sb.Clear();
        }

        for (var i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i];
            // An unpaired tag joins the surrounding text through its raw source and does not split
            // the run.
            if (t.Kind is not { } kind || !matched[i])
            {
                sb.Append(t.Raw);
                continue;
            }
            Flush();
            switch (kind)
            {
                // Counters let equal tags nest: in "<b><b>x</b>y</b>" the y is still bold, at
                // count 1.
                case TagKind.Bold: bold += t.Closing ? -1 : 1; break;
                case TagKind.Italic: italic += t.Closing ? -1 : 1; break;
                // Pop cannot meet an empty stack, because Match marks a closing tag only together
                // with an earlier opening tag of the same kind.
                case TagKind.Size: if (t.Closing) sizes.Pop(); else sizes.Push(t.Size); break;
                case TagKind.Color: if (t.Closing) colors.Pop(); else colors.Push(t.Color); break;
            }
        }
        Flush();
        return runs;
    }

    /// <summary>The characters a player sees.</summary>
    public static string Strip(string text)
        => string.Concat(Parse(text, 1, Color.White).Select(r => r.Text));

    private static List<Token> Tokenize(string text)
    {
        var tokens = new List<Token>();
        var plain = new StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                var close = text.IndexOf('>', i + 1);
                var reopen = text.IndexOf('<', i + 1);
                // A second '<' before the '>' makes this one literal, so in "1 < 2 <b>x</b>" the
                // first '<' stays text and the tag after it is still found.
                if (close > i && (reopen < 0 || reopen > close) && TryTag(text[(i + 1)..close], out var tag))
                {
                    if (plain.Length > 0) { tokens.Add(new Token(plain.ToString(), null, false, 0, default)); plain.Clear(); }
                    // TryTag leaves Raw empty; the exact source is stored here so that Parse can
                    // print the tag as typed if it finds no partner.
                    tokens.Add(tag with { Raw = text[i..(close + 1)] });
                    i = close + 1;
                    continue;
                }
            }
            plain.Append(text[i]);
            i++;
        }
        if (plain.Length > 0) tokens.Add(new Token(plain.ToString(), null, false, 0, default));
        return tokens;
    }

    /// <summary>Pairs opening and closing tags like brackets; only pairs take effect.</summary>
    private static bool[] Match(List<Token> tokens)
    {
        // Runs parallel to the token list; plain text keeps false.
        var matched = new bool[tokens.Count];
        var open = new Stack<int>();
        for (var i = 0; i < tokens.Count; i++)
        {
            if (tokens[i].Kind is not { } kind) continue;
            if (!tokens[i].Closing)
            {
                open.Push(i);
                continue;
            }
            // Only the innermost open tag can be closed. In "<b><i>x</b>" the closing b meets i on
            // top, so nothing pairs and all three tags are shown.
            if (open.Count > 0 && tokens[open.Peek()].Kind == kind)
            {
                matched[open.Pop()] = true;
                matched[i] = true;
            }
        }
        // An opening tag never closed is shown as typed; the pairs inside it still stand.
        return matched;
    }

    private static bool TryTag(string body, out Token token)
    {
        token = default;
        switch (body.ToLowerInvariant())
        {
            case "b": token = new Token("", TagKind.Bold, false, 0, default); return true;
            case "/b": token = new Token("", TagKind.Bold, true, 0, default); return true;
            case "i": token = new Token("", TagKind.Italic, false, 0, default); return true;
            case "/i": token = new Token("", TagKind.Italic, true, 0, default); return true;
            case "/size": token = new Token("", TagKind.Size, true, 0, default); return true;
            case "/color": token = new Token("", TagKind.Color, true, 0, default); return true;
        }
        if (body.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            var v = Unquote(body[5..]);
            // The digit check rules out signs, spaces and non-ASCII digits, and four digits cannot
            // overflow an int. Leading zeros pass ("0036" is 36), while 0 is refused.
            if (v.Length is > 0 and <= 4 && v.All(char.IsAsciiDigit)
                && int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var size) && size is > 0 and <= MaxSize)
            {
                token = new Token("", TagKind.Size, false, size, default);
                return true;
            }
            return false;
        }
        if (body.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryColor(Unquote(body[6..]), out var c))
        {
            token = new Token("", TagKind.Color, false, 0, c);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Strips one matching pair of quotes. The length check keeps a lone quote character from
    /// counting as both ends.
    /// </summary>
    private static string Unquote(string s)
        => s.Length >= 2 && (s[0] == '"' && s[^1] == '"' || s[0] == '\'' && s[^1] == '\'') ? s[1..^1] : s;

    public static bool TryColor(string s, out Color c)
    {
        c = Color.White;
        if (Named.TryGetValue(s, out c)) return true;
        // A failed lookup has overwritten c with the default colour, so white is put back for the
        // failure returns below.
        c = Color.White;
        if (s.Length < 2 || s[0] != '#') return false;
        var hex = s[1..];
        // Short forms double each digit: "f80" becomes "ff8800". Four digits work the same way,
        // the last one being alpha.
        if (hex.Length is 3 or 4) hex = string.Concat(hex.Select(ch => new string(ch, 2)));
        if (hex.Length is not (6 or 8) || !hex.All(char.IsAsciiHexDigit)) return false;
        if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits carry no alpha, so they are moved up a byte and made opaque: FF8800 becomes
        // FF8800FF, read below as 255, 136, 0, 255.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        c = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}
