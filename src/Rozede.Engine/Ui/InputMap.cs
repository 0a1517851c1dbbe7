/*
 * Turns the YAML text of an input map into lists of axis and button bindings. Load reads the file
 * and hands its text to Parse, which walks the root mapping and passes entries to ParseAxis and
 * ParseButton; these add bindings to the map being built and report faults through a shared
 * callback. Parse returns a map only if no fault was recorded, otherwise it throws one
 * InputMapException. RemoveUnknown works on a map that is already parsed, editing its name lists
 * in place with the caller's name checks.
 */
using System.Globalization;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Rozede.Engine.Ui;

/// <summary>A gamepad axis feeding a named axis; inverted ones are written "-LeftY" in the map.</summary>
public readonly record struct PadAxisBinding(string Axis, bool Invert);

/// <summary>
/// None is the zero value, so an axis whose entry has no "drag" key keeps it.
/// </summary>
public enum DragAxis { None, X, Y }

/// <summary>The controls that drive one named axis.</summary>
public sealed class AxisBinding
{
    public string Name { get; init; }
    public List<string> NegativeKeys { get; } = new();
    public List<string> PositiveKeys { get; } = new();
    /// <summary>
    /// The leading '-' of a map entry is already split off here: "-LeftY" is stored as Axis "LeftY"
    /// with Invert true.
    /// </summary>
    public List<PadAxisBinding> PadAxes { get; } = new();
    /// <summary>A pointer drag over no UI element drives this axis along X or Y (+Y up).</summary>
    public DragAxis Drag { get; set; }
    /// <summary>
    /// Set by a leading '-' in the map: "-Y" gives Drag Y with DragInvert true.
    /// </summary>
    public bool DragInvert { get; set; }
}

/// <summary>The controls that hold one named button.</summary>
public sealed class ButtonBinding
{
    public string Name { get; init; }
    public List<string> Keys { get; } = new();
    public List<string> PadButtons { get; } = new();
}

public sealed class InputMapException : Exception
{
    /// <summary>
    /// The message can span several lines, one per problem, when it comes from the end of Parse.
    /// </summary>
    public InputMapException(string message) : base(message) { }
}

/// <summary>
/// The game's input map (content/input.yaml): which keys, gamepad controls and pointer drags
/// reach each named axis and button. Key and pad names are the platform's own; the desktop
/// checks them when it loads the map.
/// </summary>
public sealed class InputMap
{
    /// <summary>
    /// Also names the source in problem messages when Parse is called without one.
    /// </summary>
    public const string FileName = "input.yaml";

    /// <summary>Stick deflections below this count as 0; above it the range is stretched back to 0..1.</summary>
    public float DeadZone { get; set; } = 0.2f;
    /// <summary>Reference pixels per second of drag that give a full (1) drag axis.</summary>
    public float DragSpeed { get; set; } = 1200f;
    public List<AxisBinding> Axes { get; } = new();
    public List<ButtonBinding> Buttons { get; } = new();

    /// <summary>
    /// The name must match exactly, including case; the result is null when no axis has it, so
    /// callers need a check.
    /// </summary>
    public AxisBinding Axis(string name) => Axes.FirstOrDefault(a => a.Name == name);
    public ButtonBinding Button(string name) => Buttons.FirstOrDefault(b => b.Name == name);

    /// <summary>
    /// Failures to read the file and faults in its text both surface as InputMapException. A read
    /// failure names the full path, while parse problems carry just the file name.
    /// </summary>
    public static InputMap Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException || ex is UnauthorizedAccessException)
        {
            throw new InputMapException($"{path}: cannot read the input map: {ex.Message}");
        }
        return Parse(text, Path.GetFileName(path));
    }

    /// <summary>Parses the map; every problem is reported at once as "SOURCE:LINE: message".</summary>
    public static InputMap Parse(string text, string source = FileName)
    {
        // Faults in the content are collected here instead of thrown, so that one run shows them
        // all; the map is returned only if this list stays empty.
        var problems = new List<string>();
        var map = new InputMap();
        var ys = new YamlStream();
        // Null text is handled as empty text. A syntax error is thrown at once and alone, because
        // there is no complete node tree left to check.
        try { SafeYaml.Load(ys, text ?? ""); }
        catch (YamlException e)
        {
            throw new InputMapException($"{source}:{Math.Max(1, (int)e.Start.Line)}: YAML syntax error: {e.InnerException?.Message ?? e.Message}");
        }
        if (ys.Documents.Count == 0) throw new InputMapException($"{source}:1: the input map is empty");
        // Only the first YAML document is read, and its root must be a mapping for the key loop
        // below.
        if (ys.Documents[0].RootNode is not YamlMappingNode root)
            throw new InputMapException($"{source}:{Line(ys.Documents[0].RootNode)}: the input map must be a mapping");

        void Problem(YamlNode n, string msg) => problems.Add($"{source}:{Line(n)}: {msg}");

        foreach (var (k, v) in root.Children)
        {
            // A key that is not a scalar becomes null here and ends up in the default case as an
            // unknown key.
            var key = (k as YamlScalarNode)?.Value;
            switch (key)
            {
                case "deadZone":
                    // Zero is allowed and turns the dead zone off; 1 is refused because no
                    // deflection would remain above it to stretch.
                    if (ReadFloat(v, out var dz) && dz >= 0f && dz < 1f) map.DeadZone = dz;
                    else Problem(v, "deadZone must be a number from 0 up to (not including) 1");
                    break;
                case "dragSpeed":
                    if (ReadFloat(v, out var ds) && ds > 0f) map.DragSpeed = ds;
                    else Problem(v, "dragSpeed must be a positive number");
                    break;
                case "axes":
                    // This break leaves the switch, not the loop, so the remaining root keys are
                    // still checked.
                    if (v is not YamlMappingNode axes) { Problem(v, "axes must be a mapping of axis names"); break; }
                    foreach (var (an, av) in axes.Children) ParseAxis(map, an, av, Problem);
                    break;
                case "buttons":
                    if (v is not YamlMappingNode buttons) { Problem(v, "buttons must be a mapping of button names"); break; }
                    foreach (var (bn, bv) in buttons.Children) ParseButton(map, bn, bv, Problem);
                    break;
                default:
                    Problem(k, $"unknown key '{key}' (expected deadZone, dragSpeed, axes, buttons)");
                    break;
            }
        }
        if (problems.Count > 0) throw new InputMapException(string.Join("\n", problems));
        return map;
    }

    static void ParseAxis(InputMap map, YamlNode nameNode, YamlNode body, Action<YamlNode, string> problem)
    {
        var name = (nameNode as YamlScalarNode)?.Value;
        if (string.IsNullOrWhiteSpace(name)) { problem(nameNode, "an axis needs a name"); return; }
        var axis = new AxisBinding { Name = name };
        // Added before the body is checked. A bad body records a problem, which makes Parse throw,
        // so a half-filled axis never reaches a caller.
        map.Axes.Add(axis);
        if (body is not YamlMappingNode m) { problem(body, $"axis '{name}' must be a mapping (keys, pad, drag)"); return; }
        foreach (var (k, v) in m.Children)
        {
            var key = (k as YamlScalarNode)?.Value;
            switch (key)
            {
                case "keys":
                    if (v is not YamlMappingNode keys) { problem(v, $"axis '{name}': keys must be {{ negative: [...], positive: [...] }}"); break; }
                    foreach (var (side, list) in keys.Children)
                    {
                        var s = (side as YamlScalarNode)?.Value;
                        if (s == "negative") ReadNames(list, axis.NegativeKeys, $"axis '{name}' negative keys", problem);
                        else if (s == "positive") ReadNames(list, axis.PositiveKeys, $"axis '{name}' positive keys", problem);
                        else problem(side, $"axis '{name}': unknown key side '{s}' (expected negative, positive)");
                    }
                    break;
                case "pad":
                    var names = new List<string>();
                    ReadNames(v, names, $"axis '{name}' pad", problem);
                    foreach (var n in names)
                    {
                        // ReadNames has already trimmed the entry, so '-' can only be its first
                        // character. "-LeftY" becomes "LeftY" inverted, and a lone "-" leaves an
                        // empty name, which is reported.
                        bool inv = n.StartsWith('-');
                        var a = inv ? n[1..] : n;
                        if (a.Length == 0) problem(v, $"axis '{name}': empty pad axis name");
                        else axis.PadAxes.Add(new PadAxisBinding(a, inv));
                    }
                    break;
                case "drag":
                    // A value that is not a scalar becomes "" and falls through to the problem
                    // below. The comparison is exact, so "-Y" is accepted and "y" is not.
                    var d = (v as YamlScalarNode)?.Value ?? "";
                    axis.DragInvert = d.StartsWith('-');
                    var dn = axis.DragInvert ? d[1..] : d;
                    if (dn == "X") axis.Drag = DragAxis.X;
                    else if (dn == "Y") axis.Drag = DragAxis.Y;
                    else problem(v, $"axis '{name}': drag must be X, Y, -X or -Y");
                    break;
                default:
                    problem(k, $"axis '{name}': unknown key '{key}' (expected keys, pad, drag)");
                    break;
            }
        }
    }

    /// <summary>
    /// Follows the same pattern as ParseAxis, but pad names are kept as written: a leading '-' has
    /// no special meaning for a button.
    /// </summary>
    static void ParseButton(InputMap map, YamlNode nameNode, YamlNode body, Action<YamlNode, string> problem)
    {
        var name = (nameNode as YamlScalarNode)?.Value;
        if (string.IsNullOrWhiteSpace(name)) { problem(nameNode, "a button needs a name"); return; }
        var b = new ButtonBinding { Name = name };
        map.Buttons.Add(b);
        if (body is not YamlMappingNode m) { problem(body, $"button '{name}' must be a mapping (keys, pad)"); return; }
        foreach (var (k, v) in m.Children)
        {
            var key = (k as YamlScalarNode)?.Value;
            if (key == "keys") ReadNames(v, b.Keys, $"button '{name}' keys", problem);
            else if (key == "pad") ReadNames(v, b.PadButtons, $"button '{name}' pad", problem);
            else problem(k, $"button '{name}': unknown key '{key}' (expected keys, pad)");
        }
    }

    // A single name or a sequence of names.
    static void ReadNames(YamlNode n, List<string> into, string what, Action<YamlNode, string> problem)
    {
        if (n is YamlScalarNode s)
        {
            // A blank single value, such as "keys:" with nothing after it, counts as no names and
            // is not a problem; a blank entry inside a list is one.
            if (!string.IsNullOrWhiteSpace(s.Value)) into.Add(s.Value.Trim());
            return;
        }
        if (n is YamlSequenceNode seq)
        {
            foreach (var item in seq.Children)
            {
                if (item is YamlScalarNode sv && !string.IsNullOrWhiteSpace(sv.Value)) into.Add(sv.Value.Trim());
                else problem(item, $"{what}: each entry must be a name");
            }
            return;
        }
        problem(n, $"{what}: expected a name or a list of names");
    }

    /// <summary>
    /// Parses with the invariant culture, so "0.2" reads the same on every system. NaN and
    /// infinities are refused, and f is meaningful only when the result is true.
    /// </summary>
    static bool ReadFloat(YamlNode n, out float f)
    {
        f = 0f;
        return n is YamlScalarNode s && float.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out f) && float.IsFinite(f);
    }

    /// <summary>
    /// Lines are kept at 1 or above, also for a missing node, so each message has a usable
    /// position.
    /// </summary>
    static int Line(YamlNode n) => n == null ? 1 : Math.Max(1, (int)n.Start.Line);

    /// <summary>
    /// Drops key and pad names the platform does not know and returns one line per dropped
    /// name, so a typo in the map costs one binding and not the whole map.
    /// </summary>
    public List<string> RemoveUnknown(Func<string, bool> isKey, Func<string, bool> isPadButton, Func<string, bool> isPadAxis)
    {
        // An empty result means that every name was known. A binding that loses all its names
        // stays in the map with empty lists, so looking it up by name still works.
        var lines = new List<string>();
        void Filter(List<string> list, Func<string, bool> known, string what)
        {
            // Runs from the end because RemoveAt shifts the later entries down: dropping index 2
            // leaves indexes 1 and 0, still to be visited, where they were.
            for (int i = list.Count - 1; i >= 0; i--)
                if (!known(list[i])) { lines.Insert(0, $"{what}: unknown name '{list[i]}'"); list.RemoveAt(i); }
        }
        foreach (var a in Axes)
        {
            Filter(a.NegativeKeys, isKey, $"axis '{a.Name}' key");
            Filter(a.PositiveKeys, isKey, $"axis '{a.Name}' key");
            // Pad axes hold records instead of plain strings, so Filter cannot take them; the
            // check sees the name without its '-' sign.
            for (int i = a.PadAxes.Count - 1; i >= 0; i--)
                if (!isPadAxis(a.PadAxes[i].Axis)) { lines.Add($"axis '{a.Name}' pad axis: unknown name '{a.PadAxes[i].Axis}'"); a.PadAxes.RemoveAt(i); }
        }
        foreach (var b in Buttons)
        {
            Filter(b.Keys, isKey, $"button '{b.Name}' key");
            Filter(b.PadButtons, isPadButton, $"button '{b.Name}' pad button");
        }
        return lines;
    }
}
