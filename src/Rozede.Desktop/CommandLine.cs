/*
 * Turns the executable's arguments into one immutable description of the run. Parse walks the
 * arguments once, collecting values in locals, then checks the combinations, makes paths absolute,
 * reads and parses the input script and fills a HostCommand. Small helpers parse the compound
 * values for sizes, settings-store presets and scheduled calls. Bad input ends in a
 * CommandLineException whose text is meant for the user, so a returned command has passed these
 * checks.
 */
using System.Globalization;
using Rozede.Engine.Hosting;

namespace Rozede.Desktop;

/// <summary>A call scheduled by --invoke: at a frame (1-based from the start scene), a call.</summary>
public sealed record ScheduledInvoke(int Frame, InvokeCall Call)
{
    /// <summary>
    /// Gives back the FRAME:CALL shape that --invoke takes.
    /// </summary>
    public override string ToString() => $"{Frame}:{Call}";
}

/// <summary>What the executable was asked to do. Host switches only: the game reads none.</summary>
public sealed class HostCommand
{
    /// <summary>
    /// When this is set by Parse, the other properties keep their defaults, so check it first.
    /// </summary>
    public bool Help { get; init; }
    public bool Headless { get; init; }
    /// <summary>Start scene; none is build index 0.</summary>
    public string Scene { get; init; }
    /// <summary>Stop after this many frames; none runs until the game quits (or the window closes).</summary>
    public int? Frames { get; init; }
    /// <summary>Persistent data directory; none is the platform default.</summary>
    public string DataDir { get; init; }
    /// <summary>
    /// Settings-store values to write before the first scene, in command-line order. A key given
    /// twice appears twice.
    /// </summary>
    public IReadOnlyList<KeyValuePair<string, int>> Presets { get; init; } = Array.Empty<KeyValuePair<string, int>>();
    /// <summary>Build settings overridden for this run only.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> BuildSettingOverrides { get; init; } = Array.Empty<KeyValuePair<string, string>>();
    /// <summary>
    /// In command-line order, not sorted by frame.
    /// </summary>
    public IReadOnlyList<ScheduledInvoke> Invokes { get; init; } = Array.Empty<ScheduledInvoke>();
    /// <summary>Log file; "-" is standard output.</summary>
    public string LogFile { get; init; }
    public bool DumpSettings { get; init; }
    /// <summary>
    /// Absolute path of the script, kept beside the parsed Input.
    /// </summary>
    public string InputFile { get; init; }
    /// <summary>The parsed --input file, or none.</summary>
    public InputScript Input { get; init; }
    /// <summary>--record: where to write the run's input as an input script.</summary>
    public string RecordFile { get; init; }
    /// <summary>
    /// Object paths reported at exit, in the order given and with repeats kept.
    /// </summary>
    public IReadOnlyList<string> Watches { get; init; } = Array.Empty<string>();
    /// <summary>Hidden: a content folder other than the one shipped next to the executable.</summary>
    public string ContentDir { get; init; }
    /// <summary>PNG of the last frame, written before the window closes (needs --frames).</summary>
    public string Screenshot { get; init; }
    /// <summary>Window size; none is 1280×720.</summary>
    public (int Width, int Height)? Size { get; init; }
    /// <summary>Frame-time overlay from the start.</summary>
    public bool ShowFps { get; init; }
    /// <summary>Navigation debug view from the start.</summary>
    public bool ShowNavMesh { get; init; }
    /// <summary>Hidden: scenes loaded additively after the start scene, in order.</summary>
    public IReadOnlyList<string> AlsoLoad { get; init; } = Array.Empty<string>();
    /// <summary>Hidden: at exit print start-up and frame-time figures of the window run.</summary>
    public bool Timings { get; init; }
    /// <summary>For the start-up bench: an empty window, one frame, its timings, nothing else.</summary>
    public bool BaselineWindow { get; init; }
    /// <summary>Hidden: draw static renderers one by one (to compare draw calls).</summary>
    public bool NoBatching { get; init; }
}

/// <summary>A switch the executable cannot accept; the message is for the user.</summary>
public sealed class CommandLineException : Exception
{
    public CommandLineException(string message) : base(message) { }
}

public static class CommandLine
{
    /// <summary>
    /// A verbatim string: line breaks and indentation print as written, and a quote has to be
    /// doubled. It lists only the public switches; those marked hidden on HostCommand are left out,
    /// so keep the two in step when adding one.
    /// </summary>
    public const string Usage =
@"Usage: Rozede [switches]

With no switches the game opens a window and starts at build index 0.

  --headless            run without a window on a virtual clock (60 frames per second)
  --scene NAME          start in scene NAME instead of build index 0
  --frames N            stop after N frames (headless without it: until the game quits)
  --data-dir DIR        persistent data directory (settings store, saved data, caches)
  --set KEY=INT         write a settings-store value before the first scene (repeatable)
  --build-setting NAME=VALUE
                        override one build setting for this run, e.g. to point the game's
                        web services at a local server (repeatable)
  --invoke ""FRAME:TARGET.Method(ARG)""
                        at frame FRAME call a public method the way a bound event would;
                        TARGET is a component type (its first active instance) or
                        object/path:Type; ARG is empty, true/false, a number, an object
                        path or a ""quoted string"" (repeatable)
  --log FILE|-          write each debug-log line to FILE, or - for standard output
  --dump-settings       at exit print every settings-store entry as KEY=VALUE
  --input FILE          scripted input: lines of 'FRAME axis NAME VALUE', 'FRAME press NAME',
                        'FRAME release NAME', 'FRAME click OBJECT/PATH'; # starts a comment
  --record FILE         write what the player does (axes, presses, releases, clicks, by frame)
                        to FILE in the --input format, to play the run again exactly; the
                        run plays on the virtual clock like --input
  --watch OBJECT/PATH   at exit print the object's active state and world position (repeatable)
  --screenshot FILE     save the last frame as a PNG before the window closes (with --frames)
  --size WxH            window size in pixels (default 1280x720)
  --fps                 show the frame-time overlay (F3 toggles it while playing)
  --navmesh             show the navigation meshes and the agents' paths (F4 toggles them)
  --help                show this text

Frame 1 is the first frame after the start scene loads.
Exit codes: 0 done, 1 the game could not start, 2 bad switches, 3 an --invoke call failed
or never ran.
";

    /// <summary>Parses the switches; a bad one throws <see cref="CommandLineException"/>. Reads the --input file.</summary>
    public static HostCommand Parse(string[] args, Func<string, string> readFile = null)
    {
        // A caller may supply its own reader, which keeps parsing independent of the disk. The
        // default one is given MaxInputBytes as its limit.
        readFile ??= static path => Rozede.Engine.OutsideFile.ReadAllText(path, MaxInputBytes);
        bool headless = false, dump = false, showFps = false, showNav = false, timings = false, noBatching = false, baselineWindow = false;
        // Null means "not given" here, which Once relies on to spot repeats and the later checks
        // rely on to skip unused switches.
        string scene = null, dataDir = null, logFile = null, inputFile = null, content = null, screenshot = null, record = null;
        (int, int)? size = null;
        var alsoLoad = new List<string>();
        int? frames = null;
        var presets = new List<KeyValuePair<string, int>>();
        var buildSettings = new List<KeyValuePair<string, string>>();
        var invokes = new List<ScheduledInvoke>();
        var watches = new List<string>();

        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // Takes the next argument and moves the loop past it, so call it exactly once per
            // value. An argument that starts with "--" and has more after it counts as a switch,
            // so "--scene --fps" reports a missing value, while "-", "-5" and an empty string are
            // accepted.
            string Value()
            {
                if (i + 1 >= args.Length || (args[i + 1].StartsWith("--") && args[i + 1].Length > 2))
                    throw new CommandLineException($"{a} needs a value");
                return args[++i];
            }
            // Must be called before the variable is assigned. An empty string counts as given,
            // since only null passes.
            void Once(string current)
            {
                if (current != null) throw new CommandLineException($"{a} was given twice");
            }
            switch (a)
            {
                case "--help":
                case "-h":
                    // Returns at once, so arguments after it are not looked at, but a bad one
                    // before it has already thrown: "--help --bogus" shows the help and "--bogus
                    // --help" fails.
                    return new HostCommand { Help = true };
                case "--headless": headless = true; break;
                case "--dump-settings": dump = true; break;
                case "--scene":
                    Once(scene);
                    scene = Value();
                    if (scene.Length == 0) throw new CommandLineException("--scene needs a scene name");
                    break;
                case "--frames":
                {
                    // Once takes a string, so the nullable number is checked by hand; --size does
                    // the same.
                    if (frames != null) throw new CommandLineException("--frames was given twice");
                    var v = Value();
                    // NumberStyles.None allows digits only: "-1", "+5", " 5" and "1,000" are
                    // refused, as is a number too large for an int. Zero is accepted.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                        throw new CommandLineException($"--frames needs a whole number of frames, not '{v}'");
                    frames = n;
                    break;
                }
                case "--data-dir":
                    Once(dataDir);
                    dataDir = Value();
                    if (dataDir.Length == 0) throw new CommandLineException("--data-dir needs a directory");
                    break;
                case "--set":
                    presets.Add(ParseSet(Value()));
                    break;
                case "--build-setting":
                {
                    var v = Value();
                    // The first '=' splits, so the value may hold more of them: "Url=a?b=c" gives
                    // the name Url and the value "a?b=c". An empty value is allowed, an empty name
                    // is not.
                    int eq = v.IndexOf('=');
                    if (eq <= 0) throw new CommandLineException($"--build-setting expects NAME=VALUE, not '{v}'");
                    var name = v[..eq];
                    // Letters, digits, '_' and '.' only, so a space or a slash before the '=' is
                    // reported instead of becoming part of a name.
                    if (!name.All(c => char.IsLetterOrDigit(c) || c == '_' || c == '.'))
                        throw new CommandLineException($"--build-setting: '{name}' is not a setting name");
                    buildSettings.Add(new(name, v[(eq + 1)..]));
                    break;
                }
                case "--invoke":
                    invokes.Add(ParseInvoke(Value()));
                    break;
                case "--log":
                    Once(logFile);
                    logFile = Value();
                    if (logFile.Length == 0) throw new CommandLineException("--log needs a file name or -");
                    break;
                case "--input":
                    Once(inputFile);
                    inputFile = Value();
                    break;
                case "--record":
                    Once(record);
                    record = Value();
                    if (record.Length == 0) throw new CommandLineException("--record needs a file name");
                    break;
                case "--watch":
                {
                    var w = Value();
                    if (w.Length == 0) throw new CommandLineException("--watch needs an object path");
                    watches.Add(w);
                    break;
                }
                case "--content":
                    Once(content);
                    content = Value();
                    break;
                case "--screenshot":
                    Once(screenshot);
                    screenshot = Value();
                    // The length test refuses a bare ".png", which has an extension but no name.
                    if (!screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || screenshot.Length <= 4)
                        throw new CommandLineException($"--screenshot needs a file name ending in .png, not '{screenshot}'");
                    break;
                case "--size":
                    if (size != null) throw new CommandLineException("--size was given twice");
                    size = ParseSize(Value());
                    break;
                case "--fps": showFps = true; break;
                case "--navmesh": showNav = true; break;
                case "--also-load":
                {
                    var n = Value();
                    if (n.Length == 0) throw new CommandLineException("--also-load needs a scene name");
                    alsoLoad.Add(n);
                    break;
                }
                case "--timings": timings = true; break;
                case "--baseline-window": baselineWindow = true; break;
                case "--no-batching": noBatching = true; break;
                default:
                    // Only the wording depends on the leading dash; both cases stop the parse.
                    throw new CommandLineException(a.StartsWith('-') ? $"unknown switch '{a}'" : $"unexpected argument '{a}'");
            }
        }

        // Checked after the loop so that the order of the switches does not matter: --fps before
        // --headless fails just as it does after it.
        if (headless)
        {
            // These only mean something with a window; silently ignoring them would hide a mistake.
            if (screenshot != null) throw new CommandLineException("--screenshot needs a window; it cannot be used with --headless");
            if (size != null) throw new CommandLineException("--size needs a window; it cannot be used with --headless");
            if (showFps) throw new CommandLineException("--fps needs a window; it cannot be used with --headless");
            if (showNav) throw new CommandLineException("--navmesh needs a window; it cannot be used with --headless");
        }
        if (screenshot != null && frames == null)
            throw new CommandLineException("--screenshot needs --frames N: the picture is taken at the last frame");

        // Taken from the caller's folder now: the window library may change the working folder later.
        dataDir = FullPath(dataDir, "--data-dir");
        // "-" stands for standard output and must stay as it is; made absolute, it would name a
        // file called "-" in the current folder.
        if (logFile != "-") logFile = FullPath(logFile, "--log");
        screenshot = FullPath(screenshot, "--screenshot");
        record = FullPath(record, "--record");

        InputScript input = null;
        if (inputFile != null)
        {
            string text;
            // Read by the path as typed, so error messages repeat what the user wrote. Only
            // failures that a bad path or an unreadable file can cause become a user message;
            // other exceptions pass through.
            try { text = readFile(inputFile); }
            catch (Exception ex) when (ex is IOException || ex is UnauthorizedAccessException || ex is ArgumentException || ex is NotSupportedException)
            {
                throw new CommandLineException($"cannot read input file '{inputFile}': {ex.Message}");
            }
            // The script is parsed here so that a mistake in it is reported as a bad switch before
            // the run begins. The file name is passed along with the text.
            try { input = InputScript.Parse(text, inputFile); }
            catch (InputScriptException ex) { throw new CommandLineException(ex.Message); }
        }

        return new HostCommand
        {
            Headless = headless,
            Scene = scene,
            Frames = frames,
            DataDir = dataDir,
            Presets = presets,
            BuildSettingOverrides = buildSettings,
            Invokes = invokes,
            LogFile = logFile,
            DumpSettings = dump,
            InputFile = FullPath(inputFile, "--input"),
            Input = input,
            RecordFile = record,
            Watches = watches,
            ContentDir = content,
            Screenshot = screenshot,
            Size = size,
            ShowFps = showFps,
            ShowNavMesh = showNav,
            AlsoLoad = alsoLoad,
            Timings = timings,
            BaselineWindow = baselineWindow,
            NoBatching = noBatching,
        };
    }

    /// <summary>Largest --input file read; a script of millions of events fits well inside.</summary>
    public const long MaxInputBytes = 256L << 20;

    /// <summary>
    /// Resolves against the current folder and leaves null as null, so switches that were not given
    /// stay that way. The option name is used only in the error message.
    /// </summary>
    static string FullPath(string path, string option)
    {
        if (path == null) return null;
        try { return Path.GetFullPath(path); }
        catch (Exception ex) when (ex is ArgumentException || ex is NotSupportedException || ex is PathTooLongException)
        {
            throw new CommandLineException($"{option}: '{path}' is not a usable path ({ex.Message})");
        }
    }

    /// <summary>Largest window side accepted; beyond it raylib cannot make a framebuffer anyway.</summary>
    public const int MaxWindowSide = 16384;

    /// <summary>
    /// Splits at the first x or X and needs digits on both sides. "1280x720" splits at index 4 into
    /// 1280 and 720; "x720" and "1280x720x2" get the format message, the latter because "720x2" is
    /// not a number. "0x720" is well formed and gets the range message instead.
    /// </summary>
    static (int, int) ParseSize(string text)
    {
        int x = text.IndexOfAny(new[] { 'x', 'X' });
        if (x > 0
            && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h))
        {
            if (w < 1 || h < 1 || w > MaxWindowSide || h > MaxWindowSide)
                throw new CommandLineException($"--size {text}: each side must be 1 to {MaxWindowSide} pixels");
            return (w, h);
        }
        throw new CommandLineException($"--size needs WIDTHxHEIGHT in pixels, e.g. 1280x720, not '{text}'");
    }

    static KeyValuePair<string, int> ParseSet(string text)
    {
        // Values are integers, so the last '=' splits even a key that holds one.
        int eq = text.LastIndexOf('=');
        // Covers both a missing '=' (-1) and an empty key (0). With "a=b=5" the split is at index
        // 3, giving the key "a=b" and the value 5.
        if (eq <= 0) throw new CommandLineException($"--set needs KEY=INT, not '{text}'");
        var key = text[..eq];
        var v = text[(eq + 1)..];
        // A leading sign is allowed, so "lives=-3" works; spaces, decimals, an empty value and
        // numbers outside the int range are refused.
        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
            throw new CommandLineException($"--set {key}: '{v}' is not a whole number");
        return new(key, value);
    }

    static ScheduledInvoke ParseInvoke(string text)
    {
        // The first colon ends the frame number, because the target may hold one too:
        // "120:World/Door:Door.Open()" gives frame 120 and leaves "World/Door:Door.Open()" for the
        // call.
        int colon = text.IndexOf(':');
        if (colon <= 0) throw new CommandLineException($"--invoke needs FRAME:TARGET.Method(ARG), not '{text}'");
        var f = text[..colon];
        // Frames count from 1, so 0 is refused here along with signs and overflow.
        if (!int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
            throw new CommandLineException($"--invoke '{text}': '{f}' is not a frame number (1, 2, 3, ...)");
        // InvokeCall judges the rest of the text; its error is put behind the full argument, so
        // the user can tell which of several --invoke switches is wrong.
        if (!InvokeCall.TryParse(text[(colon + 1)..], out var call, out var error))
            throw new CommandLineException($"--invoke '{text}': {error}");
        return new ScheduledInvoke(frame, call);
    }
}
