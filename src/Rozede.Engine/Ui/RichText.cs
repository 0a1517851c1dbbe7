/*
 * Turns tagged label text into styled runs, then breaks such runs into measured lines. Parse scans
 * the text once with a bold depth and a colour stack, closing the pending run whenever a tag is
 * recognised or the text ends; Strip reuses that scan and drops the styles. Layout cuts each run
 * into words, stretches of spaces and newlines, asks the measurer for their widths and fills lines
 * whose pieces hold offsets from the line's start. Working state lives in locals, and the colour
 * table is only read.
 */
using System.Text;

namespace Rozede.Engine.Ui;

/// <summary>A stretch of label text with one style.</summary>
public readonly record struct TextRun(string Text, bool Bold, Color Color);

/// <summary>
/// The rich-text tags of labels: &lt;b&gt;…&lt;/b&gt; and &lt;color=#RRGGBB&gt;, &lt;color=#RRGGBBAA&gt; or
/// &lt;color=name&gt; … &lt;/color&gt;, nestable. Anything else that looks like a tag is plain text, and
/// closing tags with nothing open are ignored.
/// </summary>
public static class RichText
{
    static readonly Dictionary<string, Color> names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = new(0, 0, 0), ["white"] = new(1, 1, 1), ["red"] = new(1, 0, 0), ["green"] = new(0, 0.5f, 0),
        ["lime"] = new(0, 1, 0), ["blue"] = new(0, 0, 1), ["yellow"] = new(1, 1, 0), ["cyan"] = new(0, 1, 1),
        ["aqua"] = new(0, 1, 1), ["magenta"] = new(1, 0, 1), ["fuchsia"] = new(1, 0, 1), ["orange"] = new(1, 0.647f, 0),
        ["purple"] = new(0.5f, 0, 0.5f), ["brown"] = new(0.647f, 0.165f, 0.165f), ["grey"] = new(0.5f, 0.5f, 0.5f),
        ["gray"] = new(0.5f, 0.5f, 0.5f), ["silver"] = new(0.75f, 0.75f, 0.75f), ["maroon"] = new(0.5f, 0, 0),
        ["navy"] = new(0, 0, 0.5f), ["olive"] = new(0.5f, 0.5f, 0), ["teal"] = new(0, 0.5f, 0.5f),
        ["darkblue"] = new(0, 0, 0.627f), ["lightblue"] = new(0.678f, 0.847f, 0.902f),
    };

    /// <summary>
    /// Whitespace is trimmed first, then quotes, so " 'Red' " finds red. A leading # sends the text
    /// to the hex parser, anything else to the name table, which ignores case.
    /// </summary>
    public static bool TryParseColor(string s, out Color c)
    {
        s = s.Trim().Trim('"', '\'');
        if (s.StartsWith('#')) return Color.TryParseHex(s, out c);
        return names.TryGetValue(s, out c);
    }

    /// <summary>
    /// Splits text into styled runs. The label's colour gives the base colour; a colour tag sets
    /// the red, green and blue and multiplies the alpha, so fading the label fades its spans too.
    /// </summary>
    public static List<TextRun> Parse(string text, bool bold, Color baseColor)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        var sb = new StringBuilder();
        // A bold label starts at depth 1, so its text is bold with no tag open.
        int boldDepth = bold ? 1 : 0;
        var colors = new Stack<Color>();
        Color Current() => colors.Count > 0 ? colors.Peek() : baseColor;

        // Closes the pending text under the style in force, so it must run before a tag changes
        // that style. Text whose style equals the last run's is joined to it: "a<b></b>b" gives
        // one run "ab".
        void Flush()
        {
            if (sb.Length == 0) return;
            var t = sb.ToString();
            sb.Clear();
            var style = (boldDepth > 0, Current());
            if (runs.Count > 0 && runs[^1].Bold == style.Item1 && runs[^1].Color == style.Item2)
                runs[^1] = runs[^1] with { Text = runs[^1].Text + t };
            else runs.Add(new TextRun(t, style.Item1, style.Item2));
        }

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '<')
            {
                int end = text.IndexOf('>', i + 1);
                // IndexOf gives -1 when no > follows. An unknown tag only has its < appended and
                // the scan goes on one character later, so in "1 < 2 <b>x</b>" the first < stays
                // text and the real tag is still found.
                if (end > i)
                {
                    var tag = text.Substring(i + 1, end - i - 1);
                    if (TryTag(tag, out var kind, out var color))
                    {
                        Flush();
                        switch (kind)
                        {
                            case Tag.Bold: boldDepth++; break;
                            // The floor is the label's own depth, so a stray closing tag can't
                            // turn off a bold label.
                            case Tag.EndBold: if (boldDepth > (bold ? 1 : 0)) boldDepth--; break;
                            case Tag.Color:
                                // Alpha is multiplied by the label's, not by the enclosing span's,
                                // so nested tags don't compound: label alpha 0.5 and tag alpha 0.5
                                // give 0.25 at any depth.
                                colors.Push(new Color(color.r, color.g, color.b, color.a * baseColor.a));
                                break;
                            case Tag.EndColor: if (colors.Count > 0) colors.Pop(); break;
                        }
                        i = end + 1;
                        continue;
                    }
                }
            }
            sb.Append(ch);
            i++;
        }
        Flush();
        return runs;
    }

    /// <summary>The text without its tags.</summary>
    public static string Strip(string text) => string.Concat(Parse(text, false, Color.white).Select(r => r.Text));

    enum Tag { Bold, EndBold, Color, EndColor }

    static bool TryTag(string tag, out Tag kind, out Color color)
    {
        color = default; kind = default;
        var t = tag.Trim();
        if (t.Equals("b", StringComparison.OrdinalIgnoreCase)) { kind = Tag.Bold; return true; }
        if (t.Equals("/b", StringComparison.OrdinalIgnoreCase)) { kind = Tag.EndBold; return true; }
        if (t.Equals("/color", StringComparison.OrdinalIgnoreCase)) { kind = Tag.EndColor; return true; }
        // Index 6 skips "color=". A colour that doesn't parse makes the whole tag plain text.
        if (t.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryParseColor(t[6..], out color)) { kind = Tag.Color; return true; }
        return false;
    }
}

/// <summary>Measures text in window pixels for one font weight and size.</summary>
public interface ITextMeasurer
{
    float Measure(string text, bool bold, float size);
}

/// <summary>A piece of one line: a run's text placed at an offset from the line's start.</summary>
public readonly record struct LinePiece(string Text, bool Bold, Color Color, float X, float Width);

public sealed class TextLine
{
    public List<LinePiece> Pieces { get; } = new();
    public float Width { get; internal set; }
    public override string ToString() => string.Concat(Pieces.Select(p => p.Text));
}

/// <summary>
/// Breaks styled runs into lines: at newlines always, and between words when a line would pass
/// the width (a word longer than the width is broken between characters). Spaces at a break are
/// dropped.
/// </summary>
public static class TextLayout
{
    /// <summary>
    /// Returns at least one line, empty when there are no runs.
    /// </summary>
    public static List<TextLine> Layout(IReadOnlyList<TextRun> runs, float size, float maxWidth, bool wrap, ITextMeasurer measure)
    {
        var lines = new List<TextLine>();
        var line = new TextLine();
        lines.Add(line);
        // The negated test also catches NaN. An infinite width makes the overflow checks below
        // fail, leaving newlines as the only breaks.
        if (!wrap || !(maxWidth > 0f)) maxWidth = float.PositiveInfinity;

        void NewLine() { line = new TextLine(); lines.Add(line); }

        // The line's width so far is the new piece's offset, so it must be read before w is added.
        // Pieces of equal style grow instead of multiplying.
        void Put(string s, TextRun run, float w)
        {
            var ps = line.Pieces;
            if (ps.Count > 0 && ps[^1].Bold == run.Bold && ps[^1].Color == run.Color)
                ps[^1] = ps[^1] with { Text = ps[^1].Text + s, Width = ps[^1].Width + w };
            else ps.Add(new LinePiece(s, run.Bold, run.Color, line.Width, w));
            line.Width += w;
        }

        foreach (var run in runs)
        {
            foreach (var token in Tokens(run.Text))
            {
                if (token == "\n") { TrimEnd(line, measure, size); NewLine(); continue; }
                bool space = token[0] == ' ' || token[0] == '\t';
                if (space)
                {
                    // No spaces at the start of a wrapped line.
                    if (line.Pieces.Count == 0 && lines.Count > 1 && maxWidth < float.PositiveInfinity) continue;
                    // Spaces go in without a width check; if the line ends here, TrimEnd takes
                    // them off again.
                    Put(token, run, measure.Measure(token, run.Bold, size));
                    continue;
                }
                float w = measure.Measure(token, run.Bold, size);
                // With width 100, a line at 60 and a word of 50 make 110, so the word moves down.
                // A line holding only spaces is not broken, which would leave a blank line above
                // the word.
                if (line.Width + w > maxWidth && line.Pieces.Count > 0 && HasText(line))
                {
                    TrimEnd(line, measure, size);
                    NewLine();
                }
                if (w > maxWidth)
                {
                    // Break a long word between characters.
                    var part = new StringBuilder();
                    float pw = 0f;
                    foreach (var ch in token)
                    {
                        var cs = ch.ToString();
                        float cw = measure.Measure(cs, run.Bold, size);
                        // Requiring a character in part puts at least one on each line even when
                        // the width is smaller than a glyph. With 10-pixel characters and width
                        // 35, eight characters split 3, 3, 2.
                        if (part.Length > 0 && line.Width + pw + cw > maxWidth)
                        {
                            Put(part.ToString(), run, pw);
                            NewLine();
                            part.Clear(); pw = 0f;
                        }
                        part.Append(ch); pw += cw;
                    }
                    // The remainder stays on the open line, so following tokens continue after it.
                    if (part.Length > 0) Put(part.ToString(), run, pw);
                }
                else Put(token, run, w);
            }
        }
        TrimEnd(line, measure, size);
        return lines;
    }

    static bool HasText(TextLine l) => l.Pieces.Any(p => p.Text.Trim().Length > 0);

    /// <summary>
    /// Walks back over pieces made only of spaces until one with text is left. Width falls back to
    /// the removed piece's offset, or is measured anew for a shortened piece, so trailing spaces
    /// don't count in the line's width.
    /// </summary>
    static void TrimEnd(TextLine l, ITextMeasurer m, float size)
    {
        while (l.Pieces.Count > 0)
        {
            var last = l.Pieces[^1];
            var trimmed = last.Text.TrimEnd(' ', '\t');
            if (trimmed.Length == last.Text.Length) return;
            if (trimmed.Length == 0) { l.Pieces.RemoveAt(l.Pieces.Count - 1); l.Width = last.X; continue; }
            float w = m.Measure(trimmed, last.Bold, size);
            l.Pieces[^1] = last with { Text = trimmed, Width = w };
            l.Width = last.X + w;
            return;
        }
    }

    // Words, runs of spaces and single newlines.
    static IEnumerable<string> Tokens(string s)
    {
        int i = 0;
        while (i < s.Length)
        {
            char c = s[i];
            // Dropping carriage returns makes "\r\n" a single newline.
            if (c == '\r') { i++; continue; }
            if (c == '\n') { yield return "\n"; i++; continue; }
            int j = i;
            bool space = c == ' ' || c == '\t';
            while (j < s.Length && s[j] != '\n' && s[j] != '\r' && ((s[j] == ' ' || s[j] == '\t') == space)) j++;
            // The character at i matches its own class, so a token is never empty; Layout's
            // token[0] and the advance of i depend on that. "a  b" yields "a", two spaces, "b".
            yield return s.Substring(i, j - i);
            i = j;
        }
    }
}
