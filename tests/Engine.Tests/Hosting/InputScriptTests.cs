/*
 * Checks the text format of input scripts: a frame number, an event word, a name and, for an axis,
 * a value. One theory feeds good lines and compares the whole event, another puts a bad line into
 * a good script and checks the error's line number and message. The last two tests cover ordering,
 * skipped lines and empty text.
 */
using Rozede.Engine.Hosting;

namespace Rozede.Engine.Tests.Hosting;

public class InputScriptTests
{
    /// <summary>
    /// Events without a value are expected to carry 0. The last row ends in a carriage return, as a
    /// line from a Windows text file does after a split at the newline.
    /// </summary>
    public static TheoryData<string, int, InputEventKind, string, float> GoodLines => new()
    {
        { "1 press Jump", 1, InputEventKind.Press, "Jump", 0f },
        { "  12\trelease   Jump  ", 12, InputEventKind.Release, "Jump", 0f },
        { "3 axis Horizontal -1", 3, InputEventKind.Axis, "Horizontal", -1f },
        { "3 axis \"Mouse X\" 0.5", 3, InputEventKind.Axis, "Mouse X", 0.5f },
        { "4 axis Vertical 1e-1", 4, InputEventKind.Axis, "Vertical", 0.1f },
        { "5 click \"HUD/Panel/Start Button\"", 5, InputEventKind.Click, "HUD/Panel/Start Button", 0f },
        { "6 press \"say \\\"hi\\\"\"", 6, InputEventKind.Press, "say \"hi\"", 0f },
        { "7 press Fire1\r", 7, InputEventKind.Press, "Fire1", 0f },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void Parses_one_event_a_line(string line, int frame, InputEventKind kind, string name, float value)
    {
        var e = Assert.Single(InputScript.Parse(line).Events);
        // The final 1 is the source line, which is part of the event and so of this comparison.
        Assert.Equal(new InputEvent(frame, kind, name, value, 1), e);
    }

    /// <summary>
    /// In "axis Mouse X 0.5" the unquoted name ends at Mouse and X takes the value's place, yet the
    /// message names 0.5: the surplus word is reported ahead of the bad number.
    /// </summary>
    [Theory]
    [InlineData("press Jump", "'press' is not a frame number")]
    [InlineData("0 press Jump", "'0' is not a frame number")]
    [InlineData("-2 press Jump", "not a frame number")]
    [InlineData("1.5 press Jump", "not a frame number")]
    [InlineData("7", "missing event")]
    [InlineData("7 jump Jump", "unknown event 'jump'")]
    [InlineData("7 Press Jump", "unknown event 'Press'")]
    [InlineData("7 press", "missing input name")]
    [InlineData("7 click", "missing object path")]
    [InlineData("7 axis Horizontal", "missing value")]
    [InlineData("7 axis Horizontal x", "'x' is not a number")]
    [InlineData("7 axis Horizontal 1,5", "not a number")]
    [InlineData("7 axis Horizontal NaN", "not a number")]
    [InlineData("7 axis Horizontal 1.5", "outside -1..1")]
    [InlineData("7 press Jump now", "unexpected 'now'")]
    [InlineData("7 axis Mouse X 0.5", "unexpected '0.5'")]
    [InlineData("7 click HUD/Start Button", "unexpected 'Button'")]
    [InlineData("7 press \"Mouse X", "unclosed quote")]
    [InlineData("7 press \"a\"b", "closing quote")]
    [InlineData("7 press a\"b\"", "quote may only start")]
    [InlineData("7 press \"\"", "empty input name")]
    public void A_bad_line_is_refused_with_its_number(string line, string message)
    {
        // The header, the blank line and the good press come first, so the bad line is number 4;
        // skipped lines count too.
        var text = "# header\n\n1 press Jump\n" + line + "\n2 release Jump\n";
        var ex = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "moves.txt"));
        Assert.Equal(4, ex.Line);
        Assert.StartsWith("moves.txt line 4: ", ex.Message);
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void Comments_and_blank_lines_are_skipped_and_frames_are_ordered_keeping_file_order()
    {
        var s = InputScript.Parse("""
            # a comment
            5 press B

               # an indented comment
            2 press A
            5 release A
            2 axis H 0.25
            """);
        // Sorting goes by frame alone and must be stable: "press B" stays ahead of "release A"
        // within frame 5.
        Assert.Equal(new[] { "2 press A", "2 axis H 0.25", "5 press B", "5 release A" }, s.Events.Select(e => e.ToString()));
        // Line numbers still point into the source text after sorting, so "2 press A" keeps 5.
        Assert.Equal(new[] { 5, 7, 2, 6 }, s.Events.Select(e => e.Line));
    }

    [Fact]
    public void An_empty_script_has_no_events()
    {
        Assert.Empty(InputScript.Parse("").Events);
        Assert.Empty(InputScript.Parse("# nothing\n\n").Events);
    }
}
