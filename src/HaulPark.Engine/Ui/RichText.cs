using System.Globalization;
using System.Text;

namespace HaulPark.Engine.Ui;

/// <summary>One stretch of text with a single size, colour and weight.</summary>
public readonly record struct TextRun(string Text, int Size, Color Color, bool Bold);

/// <summary>
/// The label markup: &lt;size=N&gt;, &lt;color=#rgb|#rrggbb|#rrggbbaa|name&gt;, &lt;b&gt; and their
/// closing tags. Unknown or malformed tags are shown as typed, like the editor does.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White, ["black"] = Color.Black, ["red"] = Color.Red, ["green"] = new(0, 0.5f, 0),
        ["blue"] = Color.Blue, ["yellow"] = new(1, 1, 0), ["orange"] = new(1, 0.65f, 0), ["grey"] = Color.Gray,
        ["gray"] = Color.Gray, ["cyan"] = new(0, 1, 1), ["magenta"] = new(1, 0, 1), ["lime"] = new(0, 1, 0),
    };

    public static List<TextRun> Parse(string text, int baseSize, Color baseColor, bool baseBold = false)
    {
        var runs = new List<TextRun>();
        var sizes = new Stack<int>();
        var colors = new Stack<Color>();
        var bold = 0;
        var sb = new StringBuilder();
        int Size() => sizes.Count > 0 ? sizes.Peek() : baseSize;
        Color Col() => colors.Count > 0 ? colors.Peek() : baseColor;
        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), Size(), Col(), baseBold || bold > 0));
            sb.Clear();
        }

        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text[(i + 1)..close];
                    if (TryApply(tag, sizes, colors, ref bold, Flush))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(text[i]);
            i++;
        }
        Flush();
        return runs;
    }

    private static bool TryApply(string tag, Stack<int> sizes, Stack<Color> colors, ref int bold, Action flush)
    {
        var t = tag.Trim();
        if (t.Equals("b", StringComparison.OrdinalIgnoreCase)) { flush(); bold++; return true; }
        if (t.Equals("/b", StringComparison.OrdinalIgnoreCase)) { flush(); bold = Math.Max(0, bold - 1); return true; }
        if (t.Equals("/size", StringComparison.OrdinalIgnoreCase)) { flush(); if (sizes.Count > 0) sizes.Pop(); return true; }
        if (t.Equals("/color", StringComparison.OrdinalIgnoreCase)) { flush(); if (colors.Count > 0) colors.Pop(); return true; }
        if (t.StartsWith("size=", StringComparison.OrdinalIgnoreCase)
            && int.TryParse(t[5..].Trim('"'), NumberStyles.Integer, CultureInfo.InvariantCulture, out var size) && size > 0)
        {
            flush();
            sizes.Push(Math.Min(size, 1000));
            return true;
        }
        if (t.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryColor(t[6..].Trim('"'), out var c))
        {
            flush();
            colors.Push(c);
            return true;
        }
        return false;
    }

    public static bool TryColor(string s, out Color c)
    {
        c = Color.White;
        if (Named.TryGetValue(s, out c)) return true;
        if (s.Length < 2 || s[0] != '#') return false;
        var hex = s[1..];
        if (hex.Length == 3) hex = string.Concat(hex.Select(ch => new string(ch, 2)));
        if (hex.Length is not (6 or 8)) return false;
        if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        c = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public static string Strip(string text)
        => string.Concat(Parse(text, 1, Color.White).Select(r => r.Text));
}
