/*
 * Checks the two stages that turn marked-up text into drawable lines: RichText.Parse splits it
 * into runs of one style, and TextLayout.Layout breaks those runs into lines of positioned pieces.
 * Show and Hex flatten runs into strings so that a whole result compares at once. The wrapping
 * tests use a measurer with fixed character widths, so expected breaks can be worked out by
 * counting and do not depend on a font.
 */
using Rozede.Engine.Ui;

namespace Rozede.Engine.Tests.Ui;

public class RichTextTests : UiFixture
{
    // Each run written as text|b|#RRGGBBAA (b only when bold), joined by " + ".
    static string Show(IEnumerable<TextRun> runs) => string.Join(" + ", runs.Select(r =>
        $"{r.Text}{(r.Bold ? "|b" : "")}|{Hex(r.Color)}"));

    /// <summary>
    /// Channels are rounded to the nearest byte: an alpha of 0.5 is 127.5, which rounds to the even
    /// 128 and prints as 80.
    /// </summary>
    static string Hex(Color c)
    {
        static int B(float v) => (int)MathF.Round(v * 255f);
        return $"#{B(c.r):X2}{B(c.g):X2}{B(c.b):X2}{B(c.a):X2}";
    }

    /// <summary>
    /// Closing an inner colour returns to the outer one, and an unclosed tag lasts to the end.
    /// Stray closers vanish without splitting the run. Unknown tags stay as text, and so does an
    /// opener with an unknown colour, although its closer is still removed.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "plain", "plain|#FFFFFFFF" },
        { "a <b>bold</b> word", "a |#FFFFFFFF + bold|b|#FFFFFFFF +  word|#FFFFFFFF" },
        { "<color=#FF0000>red</color> then", "red|#FF0000FF +  then|#FFFFFFFF" },
        { "<color=yellow>named</color>", "named|#FFFF00FF" },
        { "<color=#00FF0080>half</color>", "half|#00FF0080" },
        { "<b><color=#0000FF>both</color></b>", "both|b|#0000FFFF" },
        { "<color=red>a<color=blue>b</color>c</color>", "a|#FF0000FF + b|#0000FFFF + c|#FF0000FF" },
        { "<color=red>never closed", "never closed|#FF0000FF" },
        { "stray</b></color> closers", "stray closers|#FFFFFFFF" },
        { "<i>not ours</i> and 1 < 2 > 0", "<i>not ours</i> and 1 < 2 > 0|#FFFFFFFF" },
        { "<color=nocolour>x</color>", "<color=nocolour>x|#FFFFFFFF" },
        { "<B>case</B>", "case|b|#FFFFFFFF" },
        { "<b></b>", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Tags_split_text_into_styled_runs(string text, string expected)
    {
        Assert.Equal(expected, Show(RichText.Parse(text, false, Color.white)));
    }

    [Fact]
    public void A_bold_label_stays_bold_and_a_colour_tag_keeps_the_labels_fade()
    {
        // The label's own bold is not something a closing tag can end, so y stays bold. The
        // six-digit colour brings no alpha and takes the label's 0.5.
        var runs = RichText.Parse("x</b><color=#FF0000>y</color>", true, new Color(1, 1, 1, 0.5f));
        Assert.Equal("x|b|#FFFFFF80 + y|b|#FF000080", Show(runs));
        Assert.Equal("Take the key", RichText.Strip("Take the <color=#FFD54A><b>key</b></color>"));
    }

    /// <summary>Every character is 10 pixels wide, bold ones 12.</summary>
    sealed class Fixed : ITextMeasurer
    {
        /// <summary>
        /// The size is ignored, so the 20 passed to Layout has no effect on widths.
        /// </summary>
        public float Measure(string text, bool bold, float size) => text.Length * (bold ? 12f : 10f);
    }

    static string[] Lines(string text, float width, bool wrap = true)
        => TextLayout.Layout(RichText.Parse(text, false, Color.white), 20f, width, wrap, new Fixed()).Select(l => l.ToString()).ToArray();

    /// <summary>
    /// "one two" is 7 characters, 70 wide, and the limit is inclusive: it fits at 70 and breaks at
    /// 69. The space at a break is dropped and not counted. A word wider than the line is cut by
    /// characters, four to a line at 40. Spaces at the end go, those at the start stay.
    /// </summary>
    public static TheoryData<string, float, string[]> Wraps => new()
    {
        { "one two three", 1000f, new[] { "one two three" } },
        { "one two three", 75f, new[] { "one two", "three" } },
        { "one two three", 70f, new[] { "one two", "three" } },
        { "one two three", 69f, new[] { "one", "two", "three" } },
        { "first\nsecond line", 1000f, new[] { "first", "second line" } },
        { "a\n\nb", 1000f, new[] { "a", "", "b" } },
        { "abcdefghij", 40f, new[] { "abcd", "efgh", "ij" } },
        { "trailing   ", 1000f, new[] { "trailing" } },
        { "  lead stays", 1000f, new[] { "  lead stays" } },
    };

    [Theory]
    [MemberData(nameof(Wraps))]
    public void Lines_break_at_newlines_and_between_words_at_the_width(string text, float width, string[] expected)
    {
        Assert.Equal(expected, Lines(text, width));
    }

    [Fact]
    public void Without_wrapping_only_newlines_break()
    {
        // The first line is 130 wide against a limit of 30, so the width plainly has no say here.
        Assert.Equal(new[] { "one two three", "four" }, Lines("one two three\nfour", 30f, wrap: false));
    }

    [Fact]
    public void Pieces_keep_their_style_and_offsets_on_a_wrapped_line()
    {
        var runs = RichText.Parse("go <b>now</b> please", false, Color.white);
        var lines = TextLayout.Layout(runs, 20f, 100f, true, new Fixed());
        Assert.Equal(new[] { "go now", "please" }, lines.Select(l => l.ToString()));
        var first = lines[0].Pieces;
        Assert.Equal(2, first.Count);
        // X is measured from the start of the line: "go " takes 3 x 10, so "now" starts at 30 and
        // adds 3 x 12, giving 66. " please" would add 70 and pass 100, so it wraps, and its
        // leading space leaves no third piece behind.
        Assert.Equal(("go ", false, 0f), (first[0].Text, first[0].Bold, first[0].X));
        Assert.Equal(("now", true, 30f, 36f), (first[1].Text, first[1].Bold, first[1].X, first[1].Width));
        Assert.Equal(66f, lines[0].Width);
    }
}
