/*
 * Checks the path from marked-up text to placed lines: RichText.Parse turns a string into styled
 * runs, and TextLayout.Layout wraps, scales and aligns those runs in a box. Parsing cases compare
 * the runs in a compact written form, and layout cases mostly use a measurer with a constant
 * letter width so that results can be worked out by hand. One test goes through a real Text
 * component on a canvas, and another covers the estimating measurer itself.
 */
using HaulPark.Engine.Core;
using System.Numerics;
using HaulPark.Engine.Ui;

namespace HaulPark.Engine.Tests.Ui;

public class TextTests
{
    /// <summary>
    /// Writes each run as text@size with b or i appended and joins them with bars, so "a@20|b@20b"
    /// means a plain run and a bold run, both at size 20.
    /// </summary>
    private static string Describe(IEnumerable<TextRun> runs)
        => string.Join("|", runs.Select(r => $"{r.Text}@{r.Size}{(r.Bold ? "b" : "")}{(r.Italic ? "i" : "")}"));

    /// <summary>
    /// A tag counts when it has a valid value and a matching close; otherwise its characters stay
    /// in the text. In "&lt;b&gt;&lt;i&gt;x&lt;/b&gt;&lt;/i&gt;" the italic pair matches, so
    /// "&lt;b&gt;" is shown before it and "&lt;/b&gt;" inside it. Nested sizes use the innermost:
    /// 24 inside, then 12 again once it closes.
    /// </summary>
    [Theory]
    [InlineData("<size=55>50%</size>", "50%", "50%@55")]
    [InlineData("plain", "plain", "plain@30")]
    [InlineData("<b>bold</b> and <i>it</i>", "bold and it", "bold@30b| and @30|it@30i")]
    [InlineData("<size=20>a<b>b</b></size>c", "abc", "a@20|b@20b|c@30")]
    [InlineData("<SIZE=\"40\">q</SIZE>", "q", "q@40")]
    [InlineData("<size=abc>x</size>", "<size=abc>x</size>", "<size=abc>x</size>@30")]
    [InlineData("<size=0>x</size>", "<size=0>x</size>", "<size=0>x</size>@30")]
    [InlineData("<size=-5>x</size>", "<size=-5>x</size>", "<size=-5>x</size>@30")]
    [InlineData("<size=55>50%", "<size=55>50%", "<size=55>50%@30")]
    [InlineData("<b>never closed", "<b>never closed", "<b>never closed@30")]
    [InlineData("closing only</b>", "closing only</b>", "closing only</b>@30")]
    [InlineData("<unknown>x</unknown>", "<unknown>x</unknown>", "<unknown>x</unknown>@30")]
    [InlineData("a < b > c", "a < b > c", "a < b > c@30")]
    [InlineData("<<b>x</b>", "<x", "<@30|x@30b")]
    [InlineData("<b><i>x</b></i>", "<b>x</b>", "<b>@30|x</b>@30i")]
    [InlineData("<size=12><size=24>in</size>out</size>", "inout", "in@24|out@12")]
    public void Markup_is_rendered_when_well_formed_and_shown_as_typed_otherwise(string source, string visible, string runs)
    {
        // The base size of 30 is what runs outside a size tag report in the expected strings.
        var parsed = RichText.Parse(source, 30, Color.White);
        Assert.Equal(visible, RichText.Strip(source));
        Assert.Equal(runs, Describe(parsed));
    }

    /// <summary>
    /// Hex 80 is 128, and 128 / 255 ≈ 0.502 gives the alpha; the short form 0f0 reads like 00ff00.
    /// </summary>
    [Theory]
    [InlineData("<color=red>x</color>", 1, 0, 0, 1)]
    [InlineData("<color=#00ff00>x</color>", 0, 1, 0, 1)]
    [InlineData("<color=#ff000080>x</color>", 1, 0, 0, 0.502f)]
    [InlineData("<color=#0f0>x</color>", 0, 1, 0, 1)]
    public void Colours_by_name_and_hex(string source, float r, float g, float b, float a)
    {
        var c = RichText.Parse(source, 10, Color.White).Single().Color;
        Assert.Equal(new Vector4(r, g, b, a), c.ToVector4(), new Vector4Comparer(0.01f));
    }

    /// <summary>
    /// Five digits, an unknown name and a non-hex letter each make the tag invalid, so Strip has to
    /// return the source unchanged.
    /// </summary>
    [Theory]
    [InlineData("<color=#12345>x</color>")]
    [InlineData("<color=nonsense>x</color>")]
    [InlineData("<color=#gg0000>x</color>")]
    public void A_bad_colour_is_shown_as_typed(string source) => Assert.Equal(source, RichText.Strip(source));

    [Fact]
    public void A_label_shows_the_loading_percentage_at_its_marked_size()
    {
        using var ui = new UiFixture();
        var label = new GameObject("Percent", ui.Canvas().Transform);
        label.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(300, 80), Vector2.Zero);
        var text = label.AddComponent<Text>();
        text.FontSize = 30;
        // The tag goes in with the formatted number, giving "<size=55>50%</size>"; the component's
        // own FontSize of 30 must then give way to 55.
        text.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, "<size=55>{0}%</size>", 50);

        Assert.Equal("50%", text.VisibleText);
        var layout = text.Layout(300, 80, TextMeasure.Estimate);
        var run = Assert.Single(layout.Runs);
        Assert.Equal("50%", run.Text);
        Assert.Equal(55, run.Size);
        // Centred in its box both ways.
        Assert.Equal((300 - run.Width) / 2, run.X, 0.01f);
        // The line is as high as its text size, so the space above it is (80 − 55) / 2 = 12.5.
        Assert.Equal((80 - 55) / 2f, layout.Lines[0].Y, 0.01f);
    }

    /// <summary>Every character is 10 units wide at any size: wrapping can be read off by eye.</summary>
    private sealed class Fixed : ITextMeasurer
    {
        public float Width(ReadOnlySpan<char> text, float size, bool bold) => text.Length * 10f;
    }

    /// <summary>
    /// At 10 units a letter, "aaa bbb" needs exactly 70 and fits a width of 70. "abcdefgh" has no
    /// space to wrap at and is cut every three letters at width 30. In the last case a word split
    /// over a bold and a plain run still wraps as one word.
    /// </summary>
    [Theory]
    [InlineData("aaa bbb ccc", 70, "aaa bbb|ccc")]
    [InlineData("aaa bbb ccc", 110, "aaa bbb ccc")]
    [InlineData("aaa bbb ccc", 30, "aaa|bbb|ccc")]
    [InlineData("abcdefgh", 30, "abc|def|gh")]
    [InlineData("one\ntwo three", 200, "one|two three")]
    [InlineData("<b>He</b>llo world", 50, "Hello|world")]
    public void Lines_wrap_at_spaces_and_long_words_break_between_letters(string source, float width, string lines)
    {
        var runs = RichText.Parse(source, 20, Color.White);
        var r = TextLayout.Layout(runs, new TextLayoutSettings(width, 100), new Fixed());
        Assert.Equal(lines, string.Join("|", r.Lines.Select(l => l.Text.TrimEnd())));
        // A single letter is exempt because it cannot be broken any further, even in a box
        // narrower than itself.
        Assert.All(r.Lines, l => Assert.True(l.Width <= width + 0.01f || l.Text.Length == 1));
    }

    [Fact]
    public void Overflowing_labels_do_not_wrap_and_mixed_sizes_share_a_baseline()
    {
        var runs = RichText.Parse("small <size=40>BIG</size>", 20, Color.White);
        // Fixed defines no Ascent of its own, so the variable has the interface type for the
        // baseline check below.
        ITextMeasurer m = new Fixed();
        var r = TextLayout.Layout(runs, new TextLayoutSettings(50, 100, TextAnchor.UpperRight, HorizontalWrap.Overflow), m);
        var line = Assert.Single(r.Lines);
        Assert.Equal(40, line.Height);
        // Right-aligned even though wider than the box: it spills to the left.
        Assert.Equal(50 - 90, line.Runs[0].X, 0.01f);
        var small = line.Runs[0];
        var big = line.Runs[1];
        // Y is the top of a run; adding the ascent for its size gives the baseline, which both
        // runs must share.
        Assert.Equal(small.Y + m.Ascent(20), big.Y + m.Ascent(40), 0.01f);
    }

    [Fact]
    public void Best_fit_shrinks_until_the_text_fits_and_truncation_drops_lines_below_the_box()
    {
        var runs = RichText.Parse("aaaa aaaa aaaa aaaa", 40, Color.White);
        ITextMeasurer m = new Fixed();
        // Two words take 90 of the 100 units, so the text needs two lines, and two lines of size
        // 40 cannot fit a height of 50. Fixed ignores size, so shrinking helps here through line
        // height alone.
        var fit = TextLayout.Layout(runs, new TextLayoutSettings(100, 50, MinBestFitSize: 10, BaseSize: 40), m);
        Assert.True(fit.Height <= 50);
        Assert.True(fit.Scale < 1f);
        var bigger = TextLayout.Layout(runs, new TextLayoutSettings(100, 50), m);
        Assert.True(bigger.Height > 50);

        // The first line of 40 fits in 50 and the second would cross the lower edge, so one line
        // remains.
        var cut = TextLayout.Layout(runs, new TextLayoutSettings(100, 50, Vertical: VerticalWrap.Truncate), m);
        Assert.Single(cut.Lines);
    }

    [Fact]
    public void The_estimate_gives_narrow_letters_less_room_than_wide_ones()
    {
        var m = TextMeasure.Estimate;
        Assert.True(m.Width("iiii", 20, false) < m.Width("WWWW", 20, false));
        Assert.Equal(2 * m.Width("50%", 20, false), m.Width("50%", 40, false), 0.01f);
        Assert.True(m.Width("50%", 20, true) > m.Width("50%", 20, false));
    }

    private sealed class Vector4Comparer(float tolerance) : IEqualityComparer<Vector4>
    {
        public bool Equals(Vector4 a, Vector4 b) => Vector4.Distance(a, b) <= tolerance;
        /// <summary>
        /// Equality within a tolerance is not transitive, so no finer hash could guarantee equal
        /// codes for vectors that compare equal; a constant keeps that contract.
        /// </summary>
        public int GetHashCode(Vector4 v) => 0;
    }
}
