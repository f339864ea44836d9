using System.Globalization;

namespace HaulPark.Content.Art;

/// <summary>
/// The lettering of the game's pictures: capitals, digits and a few signs drawn as thick
/// round-capped strokes on a 4 × 6 grid (y down), which gives the chunky rounded look of a road sign.
/// </summary>
internal static class StrokeFont
{
    public const float GlyphWidth = 4f;
    public const float GlyphHeight = 6f;
    private const float Gap = 1.6f;

    // Each glyph: strokes separated by '|', a stroke is points "x,y" separated by spaces.
    private static readonly Dictionary<char, string> Glyphs = new()
    {
        ['A'] = "0,6 2,0 4,6|0.7,4 3.3,4",
        ['B'] = "0,6 0,0 3,0 4,0.8 4,2.2 3,3 0,3|3,3 4,3.8 4,5.2 3,6 0,6",
        ['C'] = "4,1 3,0 1,0 0,1 0,5 1,6 3,6 4,5",
        ['D'] = "0,0 0,6 2.5,6 4,4.5 4,1.5 2.5,0 0,0",
        ['E'] = "4,0 0,0 0,6 4,6|0,3 3,3",
        ['F'] = "4,0 0,0 0,6|0,3 3,3",
        ['G'] = "4,1 3,0 1,0 0,1 0,5 1,6 3,6 4,5 4,3.5 2.3,3.5",
        ['H'] = "0,0 0,6|4,0 4,6|0,3 4,3",
        ['I'] = "2,0 2,6|1,0 3,0|1,6 3,6",
        ['J'] = "4,0 4,5 3,6 1,6 0,5",
        ['K'] = "0,0 0,6|4,0 0,3.5|1.3,2.7 4,6",
        ['L'] = "0,0 0,6 4,6",
        ['M'] = "0,6 0,0 2,3 4,0 4,6",
        ['N'] = "0,6 0,0 4,6 4,0",
        ['O'] = "1,0 3,0 4,1 4,5 3,6 1,6 0,5 0,1 1,0",
        ['P'] = "0,6 0,0 3,0 4,1 4,2 3,3 0,3",
        ['Q'] = "1,0 3,0 4,1 4,5 3,6 1,6 0,5 0,1 1,0|2.5,4.5 4,6",
        ['R'] = "0,6 0,0 3,0 4,1 4,2 3,3 0,3|2,3 4,6",
        ['S'] = "4,1 3,0 1,0 0,1 0,2 1,3 3,3 4,4 4,5 3,6 1,6 0,5",
        ['T'] = "0,0 4,0|2,0 2,6",
        ['U'] = "0,0 0,5 1,6 3,6 4,5 4,0",
        ['V'] = "0,0 2,6 4,0",
        ['W'] = "0,0 1,6 2,3 3,6 4,0",
        ['X'] = "0,0 4,6|4,0 0,6",
        ['Y'] = "0,0 2,3 4,0|2,3 2,6",
        ['Z'] = "0,0 4,0 0,6 4,6",
        ['0'] = "1,0 3,0 4,1 4,5 3,6 1,6 0,5 0,1 1,0",
        ['1'] = "1,1 2,0 2,6|1,6 3,6",
        ['2'] = "0,1 1,0 3,0 4,1 4,2 0,6 4,6",
        ['3'] = "0,1 1,0 3,0 4,1 4,2 3,3 1.5,3|3,3 4,4 4,5 3,6 1,6 0,5",
        ['4'] = "3,6 3,0 0,4 4,4",
        ['5'] = "4,0 0,0 0,3 3,3 4,4 4,5 3,6 0,6",
        ['6'] = "3.5,0 1,0 0,1 0,5 1,6 3,6 4,5 4,4 3,3 0,3",
        ['7'] = "0,0 4,0 1.5,6",
        ['8'] = "1,0 3,0 4,1 4,2 3,3 1,3 0,4 0,5 1,6 3,6 4,5 4,4 3,3|1,3 0,2 0,1 1,0",
        ['9'] = "4,3 1,3 0,2 0,1 1,0 3,0 4,1 4,5 3,6 0.5,6",
        ['&'] = "4,6 1,2 1,1 1.8,0 2.7,0 3.2,1 3.2,1.6 0,4 0,5 1,6 2.5,6 4,3.5",
        ['.'] = "2,5.9 2,6",
        ['-'] = "1,3 3,3",
        ['·'] = "2,3 2,3.01",
        ['!'] = "2,0 2,4|2,5.9 2,6",
        ['\''] = "2,0 2,1.5",
    };

    private static readonly Dictionary<char, (float X, float Y)[][]> Parsed = Glyphs.ToDictionary(
        kv => kv.Key,
        kv => kv.Value.Split('|').Select(stroke => stroke.Split(' ').Select(pt =>
        {
            var xy = pt.Split(',');
            return (float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture));
        }).ToArray()).ToArray());

    /// <summary>Width of <paramref name="text"/> in pixels at <paramref name="unit"/> pixels per grid step.</summary>
    public static float Measure(string text, float unit, float spacing = 0f)
        => text.Length == 0 ? 0 : (text.Sum(c => Advance(c, spacing)) - Gap - spacing) * unit;

    // A word space is narrower than a letter, as in any proportional lettering.
    private static float Advance(char c, float spacing) => (c == ' ' ? SpaceWidth : GlyphWidth) + Gap + spacing;

    private const float SpaceWidth = 2.2f;

    /// <summary>Draws <paramref name="text"/> into <paramref name="mask"/> with its top-left corner at (x, y).</summary>
    public static void Draw(Mask mask, string text, float x, float y, float unit, float weight, float spacing = 0f)
    {
        var radius = weight * unit / 2f;
        foreach (var ch in text.ToUpperInvariant())
        {
            if (Parsed.TryGetValue(ch, out var strokes))
                foreach (var stroke in strokes)
                    for (var i = 0; i + 1 < stroke.Length; i++)
                        mask.Stroke(x + stroke[i].X * unit, y + stroke[i].Y * unit, x + stroke[i + 1].X * unit, y + stroke[i + 1].Y * unit, radius);
            x += Advance(ch, spacing) * unit;
        }
    }

    /// <summary>Draws centred on <paramref name="centerX"/>.</summary>
    public static void DrawCentered(Mask mask, string text, float centerX, float y, float unit, float weight, float spacing = 0f)
        => Draw(mask, text, centerX - Measure(text, unit, spacing) / 2f, y, unit, weight, spacing);

    public static bool CanDraw(char c) => c == ' ' || Parsed.ContainsKey(char.ToUpperInvariant(c));
}
