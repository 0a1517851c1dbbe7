using System.Globalization;
using System.Text;

namespace Rozede.Engine.Hosting;

public enum InputEventKind { Axis, Press, Release, Click }

/// <summary>One scripted input event. Frame 1 is the first frame after the start scene loads.</summary>
public readonly record struct InputEvent(int Frame, InputEventKind Kind, string Name, float Value, int Line)
{
    public override string ToString() => Kind switch
    {
        InputEventKind.Axis => $"{Frame} axis {InputScript.Quote(Name)} {Value.ToString(CultureInfo.InvariantCulture)}",
        _ => $"{Frame} {Kind.ToString().ToLowerInvariant()} {InputScript.Quote(Name)}",
    };
}

public sealed class InputScriptException : Exception
{
    public int Line { get; }
    public InputScriptException(int line, string message) : base(message) { Line = line; }
}

/// <summary>
/// Scripted input, one event a line:
/// <c>FRAME axis NAME VALUE</c>, <c>FRAME press NAME</c>, <c>FRAME release NAME</c>, <c>FRAME click OBJECT/PATH</c>.
/// Names with spaces are written in double quotes; <c>#</c> starts a comment line.
/// </summary>
public sealed class InputScript
{
    readonly List<InputEvent> events;

    /// <summary>Events ordered by frame; events of one frame keep their order in the file.</summary>
    public IReadOnlyList<InputEvent> Events => events;

    public InputScript(IEnumerable<InputEvent> events)
    {
        this.events = new List<InputEvent>(events);
        // Scripts nearly always come in frame order (recorded ones always do): then one pass
        // checks it, and no sorting code has to be compiled for the event type at the start.
        for (int i = 1; i < this.events.Count; i++)
            if (this.events[i - 1].Frame > this.events[i].Frame) { SortStable(this.events); break; }
    }

    // By frame; same-frame events keep their order (the index breaks the tie).
    static void SortStable(List<InputEvent> list)
    {
        var keys = new long[list.Count];
        var items = list.ToArray();
        for (int i = 0; i < keys.Length; i++) keys[i] = ((long)items[i].Frame << 32) | (uint)i;
        Array.Sort(keys, items);
        list.Clear();
        list.AddRange(items);
    }

    public static InputScript Empty { get; } = new(Array.Empty<InputEvent>());

    /// <summary>Parses a script; a bad line throws <see cref="InputScriptException"/> naming it.</summary>
    public static InputScript Parse(string text, string source = "input script")
    {
        var list = new List<InputEvent>();
        var lines = (text ?? "").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            var line = lines[i].TrimEnd('\r').Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            try { list.Add(ParseLine(line, lineNo)); }
            catch (FormatException ex) { throw new InputScriptException(lineNo, $"{source} line {lineNo}: {ex.Message}"); }
        }
        return new InputScript(list);
    }

    static InputEvent ParseLine(string line, int lineNo)
    {
        var t = Tokenize(line);
        if (!int.TryParse(t[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
            throw new FormatException($"'{t[0]}' is not a frame number (1, 2, 3, ...)");
        if (t.Count < 2) throw new FormatException("missing event after the frame number (axis, press, release or click)");
        var kind = t[1] switch
        {
            "axis" => InputEventKind.Axis,
            "press" => InputEventKind.Press,
            "release" => InputEventKind.Release,
            "click" => InputEventKind.Click,
            _ => throw new FormatException($"unknown event '{t[1]}' (expected axis, press, release or click)"),
        };
        int want = kind == InputEventKind.Axis ? 4 : 3;
        string usage = kind switch
        {
            InputEventKind.Axis => "FRAME axis NAME VALUE",
            InputEventKind.Click => "FRAME click OBJECT/PATH",
            _ => $"FRAME {t[1]} NAME",
        };
        if (t.Count < want) throw new FormatException($"missing {(t.Count == 2 ? (kind == InputEventKind.Click ? "object path" : "input name") : "value")}: expected {usage}");
        if (t.Count > want) throw new FormatException($"unexpected '{t[want]}': expected {usage} (quote names that contain spaces)");
        var name = t[2];
        if (name.Length == 0) throw new FormatException($"empty {(kind == InputEventKind.Click ? "object path" : "input name")}");
        float value = 0f;
        if (kind == InputEventKind.Axis)
        {
            if (!float.TryParse(t[3], NumberStyles.Float, CultureInfo.InvariantCulture, out value) || !float.IsFinite(value))
                throw new FormatException($"'{t[3]}' is not a number");
            if (value < -1f || value > 1f) throw new FormatException($"axis value {t[3]} is outside -1..1");
        }
        return new InputEvent(frame, kind, name, value, lineNo);
    }

    /// <summary>Splits on spaces and tabs; a double-quoted token may hold spaces, \" and \\.</summary>
    static List<string> Tokenize(string line)
    {
        var tokens = new List<string>();
        int i = 0;
        while (i < line.Length)
        {
            if (char.IsWhiteSpace(line[i])) { i++; continue; }
            if (line[i] == '"')
            {
                var sb = new StringBuilder();
                i++;
                bool closed = false;
                while (i < line.Length)
                {
                    char c = line[i++];
                    if (c == '\\' && i < line.Length && (line[i] == '"' || line[i] == '\\')) { sb.Append(line[i++]); continue; }
                    if (c == '"') { closed = true; break; }
                    sb.Append(c);
                }
                if (!closed) throw new FormatException("unclosed quote");
                if (i < line.Length && !char.IsWhiteSpace(line[i])) throw new FormatException("a closing quote must be followed by a space");
                tokens.Add(sb.ToString());
            }
            else
            {
                int start = i;
                while (i < line.Length && !char.IsWhiteSpace(line[i]))
                {
                    if (line[i] == '"') throw new FormatException("a quote may only start a name");
                    i++;
                }
                tokens.Add(line[start..i]);
            }
        }
        return tokens;
    }

    internal static string Quote(string name)
    {
        if (name.Length > 0 && !name.Any(c => char.IsWhiteSpace(c) || c == '"')) return name;
        return "\"" + name.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";
    }
}
