/*
 * Turns timeline YAML into TimelineAsset objects. Load checks the path and the cache, Parse starts
 * from text, and both hand Build a delegate that yields the YAML stream, so syntax errors are
 * caught in the same place as content errors. Build runs a fresh Parser, which descends from the
 * document to tracks and then to clips, keys or markers. The parsing methods record a problem and
 * carry on with null or a default, and Build throws the whole list at the end, so a half-read
 * asset does not reach a caller. The content root and the cache are static state under one lock.
 */
using System.Globalization;
using System.Numerics;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Rozede.Engine.Timeline;

/// <summary>
/// Loads timeline files (<c>timelines/NAME.yaml</c>) from the content folder. Strict: every
/// problem of a file is gathered as "FILE:LINE: message" before it throws. Parsed files are
/// cached and read again when they change.
/// </summary>
public static class TimelineAssets
{
    /// <summary>
    /// Guards both root and cache. Load holds it while it parses, so two threads asking for the
    /// same changed file do not both build it.
    /// </summary>
    static readonly object gate = new();
    static string root;
    /// <summary>
    /// Keyed by full path, so the same relative path under two content roots gives two entries. The
    /// stamp and length are those of the file when it was read; an entry counts as fresh only while
    /// both still match.
    /// </summary>
    static readonly Dictionary<string, (TimelineAsset asset, DateTime stamp, long length)> cache = new(StringComparer.Ordinal);

    public static string ContentRoot
    {
        // The folder is searched for on first use and then kept. Setting the property to null
        // makes the next read search again.
        get { lock (gate) return root ??= ContentPaths.FindContentRoot(); }
        set { lock (gate) root = value == null ? null : System.IO.Path.GetFullPath(value); }
    }

    public static void ClearCache()
    {
        lock (gate) cache.Clear();
    }

    /// <summary>A timeline by content path, e.g. "timelines/teddy.yaml". Throws <see cref="TimelineAssetException"/>.</summary>
    public static TimelineAsset Load(string path, string contentRoot = null)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new TimelineAssetException(new[] { "no timeline path given" });
        var rel = path.Replace('\\', '/');
        // The test is on the text, after backslashes became slashes, so "..\x.yaml" is refused
        // like "../x.yaml". It must come before Path.Combine, which drops the content root when
        // its second part is rooted.
        if (rel.Contains("..") || System.IO.Path.IsPathRooted(rel))
            throw new TimelineAssetException(new[] { $"{rel}:1: a timeline path stays inside the content folder" });
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(contentRoot ?? ContentRoot, rel));
        // FileInfo keeps the values of its first query, so the stamp and length used below were
        // taken before the file is read. If the file is saved during the read, the stored stamp is
        // the older one and the next Load reads it again.
        var fi = new FileInfo(full);
        if (!fi.Exists) throw new TimelineAssetException(new[] { $"{rel}:1: no such file" });
        lock (gate)
        {
            // A hit returns the same asset object to each caller, so a change made to it is seen
            // by all who loaded that file.
            if (cache.TryGetValue(full, out var c) && c.stamp == fi.LastWriteTimeUtc && c.length == fi.Length) return c.asset;
            // When Build throws, the lines after it do not run and the cache keeps its former
            // entry. The stamp of that entry no longer matches, so a broken file is parsed again,
            // and reported again, at the next Load.
            var asset = Build(rel, () => ContentYaml.Load(full, keep: false));
            cache[full] = (asset, fi.LastWriteTimeUtc, fi.Length);
            return asset;
        }
    }

    /// <summary>Parses timeline text; <paramref name="file"/> names it in problems.</summary>
    public static TimelineAsset Parse(string text, string file) => Build(file, () =>
    {
        var ys = new YamlStream();
        SafeYaml.Load(ys, text);
        return ys;
    });

    /// <summary>
    /// Takes a delegate rather than a finished stream so that load runs inside Parser.File, where a
    /// YamlException becomes a problem with a line number.
    /// </summary>
    static TimelineAsset Build(string file, Func<YamlStream> load)
    {
        var p = new Parser(file);
        var asset = p.File(load);
        if (p.Problems.Count > 0) throw new TimelineAssetException(p.Problems);
        // Set only after the problem check. TimelinePlayer copies this value into its timeline
        // field when an asset is assigned to playableAsset, so it has to be the name the file was
        // asked for by.
        asset.Path = file;
        return asset;
    }

    static readonly Dictionary<string, TrackKind> kinds = new(StringComparer.Ordinal)
    {
        ["activation"] = TrackKind.Activation, ["transform"] = TrackKind.Transform, ["animation"] = TrackKind.Animation,
        ["signal"] = TrackKind.Signal, ["camera"] = TrackKind.Camera, ["audio"] = TrackKind.Audio,
        ["fade"] = TrackKind.Fade, ["light"] = TrackKind.Light, ["destination"] = TrackKind.Destination,
        ["emission"] = TrackKind.Emission, ["text"] = TrackKind.Text, ["timeDilation"] = TrackKind.TimeDilation,
    };

    // Keys a clip of each kind may carry besides start and end.
    static readonly Dictionary<TrackKind, string[]> clipKeys = new()
    {
        [TrackKind.Activation] = Array.Empty<string>(),
        [TrackKind.Animation] = new[] { "state", "fade", "layer", "parameters", "triggers" },
        [TrackKind.Camera] = new[] { "camera" },
        [TrackKind.Audio] = new[] { "clip", "volume" },
        [TrackKind.Fade] = new[] { "from", "to" },
        [TrackKind.Light] = new[] { "from", "to", "color" },
        [TrackKind.Destination] = new[] { "destination", "target" },
        [TrackKind.Emission] = new[] { "from", "to" },
        [TrackKind.Text] = new[] { "text" },
        [TrackKind.TimeDilation] = new[] { "scale" },
    };

    /// <summary>
    /// Holds the state of one parse: the file name for messages and the problems found so far. Use
    /// a new instance for each file, since Problems is not cleared.
    /// </summary>
    sealed class Parser
    {
        static readonly CultureInfo inv = CultureInfo.InvariantCulture;
        readonly string file;
        public readonly List<string> Problems = new();

        public Parser(string file) { this.file = file; }

        void Problem(YamlNode n, string message) => Problems.Add($"{file}:{Line(n)}: {message}");
        static int Line(YamlNode n) => n == null ? 1 : Math.Max(1, (int)n.Start.Line);

        public TimelineAsset File(Func<YamlStream> load)
        {
            var asset = new TimelineAsset();
            YamlStream ys;
            // Without a node tree there is nothing more to check, so a syntax error is the one
            // problem reported. The inner exception's text is preferred where there is one.
            // Exceptions other than YamlException pass through to the caller.
            try { ys = load(); }
            catch (YamlException e)
            {
                Problems.Add($"{file}:{Math.Max(1, (int)e.Start.Line)}: YAML syntax error: {e.InnerException?.Message ?? e.Message}");
                return asset;
            }
            if (ys.Documents.Count == 0) { Problems.Add($"{file}:1: the file is empty"); return asset; }
            // Reported at the start of the second document; checking still goes on with the first,
            // so its problems appear in the same list.
            if (ys.Documents.Count > 1) Problem(ys.Documents[1].RootNode, "a file holds one YAML document");
            var rootNode = ys.Documents[0].RootNode;
            double? duration = null;
            var tracks = new List<TimelineTrack>();
            YamlNode tracksNode = null;
            foreach (var (key, _, value) in Entries(rootNode, "timeline", "duration", "tracks"))
            {
                if (key == "duration")
                {
                    if (Number(value, "duration", out var d))
                    {
                        if (d <= 0) Problem(value, "duration: must be more than 0");
                        else duration = d;
                    }
                }
                else
                {
                    // Remembers that the key was present, whatever its value. An empty "tracks:"
                    // is therefore accepted as no tracks: with "duration: 5" it gives a timeline
                    // of 5 seconds that drives nothing.
                    tracksNode = value;
                    if (value is YamlSequenceNode seq)
                        for (int i = 0; i < seq.Children.Count; i++)
                        {
                            // Track returns null for an entry it cannot use. The index in the
                            // message is the place in the file, so it stays right for later
                            // entries after one is dropped.
                            var t = Track(seq.Children[i], $"tracks[{i}]");
                            if (t != null) tracks.Add(t);
                        }
                    else if (!IsNull(value)) Problem(value, "tracks: expected a list of tracks");
                }
            }
            // Asked only of a mapping; for another kind of root, Entries has already reported
            // "expected a mapping".
            if (tracksNode == null && rootNode is YamlMappingNode) Problem(rootNode, "timeline: 'tracks' is missing");
            asset.Tracks = tracks.ToArray();
            // The latest end of the tracks, or 0 with no tracks. It becomes the duration when the
            // file gives none.
            double end = 0;
            foreach (var t in tracks) end = Math.Max(end, t.End);
            if (duration is double given)
            {
                // A given duration may be longer than the tracks but not shorter. The small
                // tolerance forgives rounding: with duration 5, an end of 5.0000000005 passes and
                // 5.001 is reported on the track's own line.
                foreach (var t in tracks)
                    if (t.End > given + 1e-9)
                        Problems.Add($"{file}:{t.Line}: the track reaches {t.End.ToString(inv)} s, past the duration {given.ToString(inv)} s");
                asset.Duration = given;
            }
            else asset.Duration = end;
            // Checked only when nothing else went wrong, because a dropped track or an unreadable
            // duration can itself leave the length at 0 and would cause a misleading second
            // message.
            if (asset.Duration <= 0 && Problems.Count == 0) Problem(rootNode, "timeline: no duration and no clip that lasts");
            return asset;
        }

        TimelineTrack Track(YamlNode n, string what)
        {
            if (n is not YamlMappingNode map) { Problem(n, $"{what}: expected a mapping"); return null; }
            var track = new TimelineTrack { Line = Line(n) };
            YamlNode kindNode = null;
            // The kind is looked up before the other keys are read, because it decides which of
            // them are allowed and YAML lets it stand anywhere in the mapping.
            foreach (var kv in map.Children)
                if ((kv.Key as YamlScalarNode)?.Value == "kind") kindNode = kv.Value;
            if (kindNode == null) { Problem(n, $"{what}: 'kind' is missing"); return null; }
            var kindName = (kindNode as YamlScalarNode)?.Value;
            if (kindName == null || !kinds.TryGetValue(kindName, out var kind))
            {
                Problem(kindNode, $"{what}.kind: unknown kind '{kindName}' (kinds: {string.Join(", ", kinds.Keys)})");
                return null;
            }
            track.Kind = kind;
            // From here on messages name the kind too, as in "tracks[2] (camera).clips[0]".
            what = $"{what} ({kindName})";
            // The order matters: the item key (keys, markers or clips) must be third, since the
            // missing-items message below reads allowed[2]. Add further keys after it.
            var allowed = new List<string> { "kind", "stream" };
            allowed.Add(kind switch
            {
                TrackKind.Transform => "keys",
                TrackKind.Signal => "markers",
                _ => "clips",
            });
            if (kind == TrackKind.Transform) allowed.Add("space");
            if (kind == TrackKind.Animation) allowed.Add("controller");
            bool hasItems = false;
            foreach (var (key, _, value) in Entries(n, what, allowed.ToArray()))
            {
                switch (key)
                {
                    case "kind": break;
                    case "stream":
                        // Name has already reported a bad value, so the track just keeps its
                        // default stream.
                        if (Name(value, $"{what}.stream", out var s)) track.Stream = s;
                        break;
                    case "space":
                        var sp = (value as YamlScalarNode)?.Value;
                        if (sp == "world") track.WorldSpace = true;
                        else if (sp == "local") track.WorldSpace = false;
                        else Problem(value, $"{what}.space: expected world or local");
                        break;
                    case "controller":
                        if (Name(value, $"{what}.controller", out var c)) track.Controller = c;
                        break;
                    case "clips":
                        // Set for the key's presence, not its content: an empty list is accepted,
                        // and a value that is no list is reported by Items without a second "is
                        // missing".
                        hasItems = true;
                        // Clips may be written in any order. OrderBy is stable, so clips with the
                        // same start keep their order in the file. Transform and signal tracks do
                        // not get here, because "clips" is not among their allowed keys; clipKeys
                        // has no entry for them.
                        track.Clips = Items(value, $"{what}.clips", (item, w) => Clip(item, w, kind)).OrderBy(c => c.Start).ToArray();
                        break;
                    case "keys":
                        hasItems = true;
                        track.Keys = Items(value, $"{what}.keys", Key).ToArray();
                        // Unlike clips and markers, keys are not sorted: each time must be greater
                        // than the one before. Times 0, 1, 1 are reported at the third key. Only
                        // the first such key is named. Having two keys means Items saw a list, so
                        // the cast holds.
                        for (int i = 1; i < track.Keys.Length; i++)
                            if (track.Keys[i].Time <= track.Keys[i - 1].Time)
                            {
                                Problem(((YamlSequenceNode)value).Children[i], $"{what}.keys[{i}]: keys go forward in time");
                                break;
                            }
                        break;
                    case "markers":
                        hasItems = true;
                        track.Markers = Items(value, $"{what}.markers", Marker).OrderBy(m => m.Time).ToArray();
                        break;
                }
            }
            if (!hasItems) Problem(n, $"{what}: '{allowed[2]}' is missing");
            return track;
        }

        /// <summary>
        /// Reads each entry with the given method and leaves out those that come back null, whose
        /// problems are already recorded. This version is for structs, where T? is a Nullable.
        /// </summary>
        List<T> Items<T>(YamlNode n, string what, Func<YamlNode, string, T?> one) where T : struct
        {
            var list = new List<T>();
            if (n is not YamlSequenceNode seq) { Problem(n, $"{what}: expected a list"); return list; }
            for (int i = 0; i < seq.Children.Count; i++)
            {
                var v = one(seq.Children[i], $"{what}[{i}]");
                if (v.HasValue) list.Add(v.Value);
            }
            return list;
        }

        /// <summary>
        /// The same walk for TimelineClip, a class: its null is a plain reference, which the struct
        /// version cannot take.
        /// </summary>
        List<TimelineClip> Items(YamlNode n, string what, Func<YamlNode, string, TimelineClip> one)
        {
            var list = new List<TimelineClip>();
            if (n is not YamlSequenceNode seq) { Problem(n, $"{what}: expected a list"); return list; }
            for (int i = 0; i < seq.Children.Count; i++)
            {
                var v = one(seq.Children[i], $"{what}[{i}]");
                if (v != null) list.Add(v);
            }
            return list;
        }

        /// <summary>
        /// Reads one clip and returns it, or null once ok has turned false. The "ok &amp;=" form
        /// still runs the right-hand side, so one bad value does not keep the others from being
        /// checked.
        /// </summary>
        TimelineClip Clip(YamlNode n, string what, TrackKind kind)
        {
            var keys = new List<string> { "start", "end" };
            // The allowed keys depend on the kind, so "volume" on a camera clip is reported as
            // unknown. A new kind that uses clips needs an entry in clipKeys, or this lookup
            // throws.
            keys.AddRange(clipKeys[kind]);
            var clip = new TimelineClip();
            bool ok = true, hasStart = false, hasEnd = false;
            bool colorsGiven = false;
            foreach (var (key, _, v) in Entries(n, what, keys.ToArray()))
            {
                string w = $"{what}.{key}";
                switch (key)
                {
                    // hasStart records that the key was given even if its number cannot be read,
                    // which keeps "'start' is missing" from being added to "expected a number".
                    case "start": hasStart = true; ok &= Number(v, w, out var s); clip.Start = s; break;
                    case "end": hasEnd = true; ok &= Number(v, w, out var e); clip.End = e; break;
                    case "state": ok &= Name(v, w, out var st); clip.State = st; break;
                    case "fade": ok &= Number(v, w, out var f); clip.Fade = (float)f; if (f < 0) { Problem(v, $"{w}: must not be negative"); ok = false; } break;
                    case "layer": ok &= Whole(v, w, out var l); clip.Layer = l; break;
                    // Parameters and Names do not touch ok. A clip with a bad entry is kept, but
                    // the recorded problem makes Build throw all the same.
                    case "parameters": clip.Parameters = Parameters(v, w); break;
                    case "triggers": clip.Triggers = Names(v, w); break;
                    case "camera": ok &= Name(v, w, out var cam); clip.Camera = cam; break;
                    case "clip": ok &= Name(v, w, out var snd); clip.Sound = snd; break;
                    case "volume": ok &= Number(v, w, out var vol); clip.Volume = (float)vol; break;
                    case "scale":
                        ok &= Number(v, w, out var sc); clip.Scale = (float)sc;
                        if (sc < 0) { Problem(v, $"{w}: must not be negative"); ok = false; }
                        break;
                    // Text is taken as written, not trimmed, and may be empty. Only a missing key
                    // leaves it null for the check further down.
                    case "text": clip.Text = (v as YamlScalarNode)?.Value ?? ""; if (v is not YamlScalarNode) { Problem(v, $"{w}: expected text"); ok = false; } break;
                    case "target": ok &= Name(v, w, out var tg); clip.Target = tg; break;
                    case "destination": ok &= Vector(v, w, out var d); clip.Destination = d; break;
                    // A light's single colour shares ColorTo with the end colour of an emission
                    // clip.
                    case "color": ok &= ColorValue(v, w, out var col); clip.ColorTo = col; break;
                    // Has to stand before the plain "from" and "to" cases: for emission these keys
                    // hold colours, for fade and light they hold numbers.
                    case "from" or "to" when kind == TrackKind.Emission:
                        colorsGiven = true;
                        ok &= ColorValue(v, w, out var ec);
                        if (key == "from") clip.ColorFrom = ec; else clip.ColorTo = ec;
                        break;
                    case "from": ok &= Number(v, w, out var fr); clip.From = (float)fr; break;
                    case "to": ok &= Number(v, w, out var to); clip.To = (float)to; break;
                }
            }
            if (!hasStart) { Problem(n, $"{what}: 'start' is missing"); ok = false; }
            // A destination is a moment; everything else lasts.
            if (!hasEnd)
            {
                // Done after the loop so that it works whatever the order of the keys. A
                // destination with start 4 and no end gets end 4.
                if (kind == TrackKind.Destination) clip.End = clip.Start;
                else { Problem(n, $"{what}: 'end' is missing"); ok = false; }
            }
            if (ok && clip.Start < 0) { Problem(n, $"{what}: start must not be negative"); ok = false; }
            // A destination may end where it starts, other kinds may not: start 2 with end 2
            // passes for a destination and is reported for a camera. Skipped when ok is already
            // false, since the numbers may then be mere defaults.
            if (ok && hasEnd && (clip.End < clip.Start || (kind != TrackKind.Destination && clip.End <= clip.Start)))
            {
                Problem(n, $"{what}: end must come after start");
                ok = false;
            }
            // What each kind needs beyond its times. This runs even when ok is false, so one pass
            // can report a bad time and a missing camera together. Kinds not listed need nothing
            // more.
            switch (kind)
            {
                case TrackKind.Animation when clip.State == null && clip.Parameters.Length == 0 && clip.Triggers.Length == 0:
                    Problem(n, $"{what}: give a state, parameters or triggers"); ok = false; break;
                case TrackKind.Camera when clip.Camera == null:
                    Problem(n, $"{what}: 'camera' is missing"); ok = false; break;
                case TrackKind.Audio when clip.Sound == null:
                    Problem(n, $"{what}: 'clip' is missing"); ok = false; break;
                case TrackKind.Text when clip.Text == null:
                    Problem(n, $"{what}: 'text' is missing"); ok = false; break;
                // 'from' is optional for emission, 'to' is not.
                case TrackKind.Emission when !colorsGiven || clip.ColorTo == null:
                    Problem(n, $"{what}: 'to' is missing"); ok = false; break;
                // The two null tests are equal when both are given or both are missing, and either
                // is a problem.
                case TrackKind.Destination when (clip.Destination == null) == (clip.Target == null):
                    Problem(n, $"{what}: give either 'destination' or 'target'"); ok = false; break;
                case TrackKind.Fade when (clip.From is < 0 or > 1) || (clip.To is < 0 or > 1):
                    Problem(n, $"{what}: fade alphas lie in 0..1"); ok = false; break;
            }
            return ok ? clip : null;
        }

        /// <summary>
        /// A key may hold a position, a rotation or both; the one left out stays null in the
        /// TransformKey rather than becoming zero. Rotation is written as three angles and turned
        /// into a quaternion by MathX.Euler.
        /// </summary>
        TransformKey? Key(YamlNode n, string what)
        {
            double time = 0; bool hasTime = false, ok = true;
            Vector3? pos = null; Quaternion? rot = null;
            foreach (var (key, _, v) in Entries(n, what, "time", "position", "rotation"))
            {
                switch (key)
                {
                    case "time": hasTime = true; ok &= Number(v, $"{what}.time", out time); break;
                    case "position": ok &= Vector(v, $"{what}.position", out var p); pos = p; break;
                    case "rotation": ok &= Vector(v, $"{what}.rotation", out var r); rot = MathX.Euler(r); break;
                }
            }
            if (!hasTime) { Problem(n, $"{what}: 'time' is missing"); ok = false; }
            // Tested only while ok holds, so a key whose values could not be read gets no further
            // message about them.
            if (ok && pos == null && rot == null) { Problem(n, $"{what}: give a position, a rotation or both"); ok = false; }
            if (ok && time < 0) { Problem(n, $"{what}: time must not be negative"); ok = false; }
            return ok ? new TransformKey(time, pos, rot) : null;
        }

        SignalMarker? Marker(YamlNode n, string what)
        {
            double time = 0; string signal = null; bool ok = true, hasTime = false;
            foreach (var (key, _, v) in Entries(n, what, "time", "signal"))
            {
                if (key == "time") { hasTime = true; ok &= Number(v, $"{what}.time", out time); }
                else ok &= Name(v, $"{what}.signal", out signal);
            }
            if (!hasTime) { Problem(n, $"{what}: 'time' is missing"); ok = false; }
            // The test of ok matters: an unreadable signal also leaves null here, and Name has
            // already reported it.
            if (signal == null && ok) { Problem(n, $"{what}: 'signal' is missing"); ok = false; }
            if (ok && time < 0) { Problem(n, $"{what}: time must not be negative"); ok = false; }
            return ok ? new SignalMarker(time, signal) : null;
        }

        (string, bool, float)[] Parameters(YamlNode n, string what)
        {
            // Each entry is name, whether it is a bool, and value. "open: true" gives (open, true,
            // 1), while "open: 1" gives (open, false, 1), so the two stay distinct.
            var list = new List<(string, bool, float)>();
            // With no allowed names passed, Entries accepts any key; parameter names are free.
            foreach (var (key, _, v) in Entries(n, what))
            {
                // Only unquoted values count: "true" in quotes is text in YAML and is reported.
                if (v is YamlScalarNode s && s.Style == ScalarStyle.Plain)
                {
                    if (s.Value is "true" or "True") { list.Add((key, true, 1f)); continue; }
                    if (s.Value is "false" or "False") { list.Add((key, true, 0f)); continue; }
                    if (float.TryParse(s.Value, NumberStyles.Float, inv, out var f) && float.IsFinite(f)) { list.Add((key, false, f)); continue; }
                }
                Problem(v, $"{what}.{key}: expected true, false or a number");
            }
            return list.ToArray();
        }

        string[] Names(YamlNode n, string what)
        {
            var list = new List<string>();
            if (n is not YamlSequenceNode seq) { Problem(n, $"{what}: expected a list of names"); return list.ToArray(); }
            for (int i = 0; i < seq.Children.Count; i++)
                if (Name(seq.Children[i], $"{what}[{i}]", out var s)) list.Add(s);
            return list.ToArray();
        }

        // ---- scalars ----

        static bool IsNull(YamlNode n) => n is YamlScalarNode s && s.Style == ScalarStyle.Plain && (s.Value is null or "" or "~" or "null");

        bool Number(YamlNode n, string what, out double v)
        {
            v = 0;
            // Invariant culture makes the point the decimal sign on every machine: 1.5 and 2e-1
            // are read, 1,5 is not. Quoted numbers, NaN and infinities are refused too, so callers
            // get a finite value whenever this returns true.
            if (n is YamlScalarNode s && s.Style == ScalarStyle.Plain && double.TryParse(s.Value, NumberStyles.Float, inv, out v) && double.IsFinite(v)) return true;
            Problem(n, $"{what}: expected a number");
            return false;
        }

        bool Whole(YamlNode n, string what, out int v)
        {
            v = 0;
            // 3 and -1 pass; 2.5, 2.0 and values outside the int range are reported.
            if (n is YamlScalarNode s && s.Style == ScalarStyle.Plain && int.TryParse(s.Value, NumberStyles.Integer, inv, out v)) return true;
            Problem(n, $"{what}: expected a whole number");
            return false;
        }

        bool Name(YamlNode n, string what, out string v)
        {
            v = null;
            // Quotes are allowed here, and they matter: a plain null or ~ is no name, but "null"
            // in quotes is. Surrounding spaces are trimmed, and on failure v stays null.
            if (n is YamlScalarNode s && !IsNull(s) && !string.IsNullOrWhiteSpace(s.Value)) { v = s.Value.Trim(); return true; }
            Problem(n, $"{what}: expected a name");
            return false;
        }

        bool Vector(YamlNode n, string what, out Vector3 v)
        {
            v = default;
            if (n is not YamlSequenceNode seq || seq.Children.Count != 3) { Problem(n, $"{what}: expected [x, y, z]"); return false; }
            var f = new float[3];
            for (int i = 0; i < 3; i++)
            {
                // Stops at the first bad number, which Number has reported under the vector's
                // name; v is then still zero.
                if (!Number(seq.Children[i], what, out var d)) return false;
                f[i] = (float)d;
            }
            v = new Vector3(f[0], f[1], f[2]);
            return true;
        }

        bool ColorValue(YamlNode n, string what, out Color c)
        {
            c = default;
            // The hex form needs quotes in the file, because a # after a space starts a YAML
            // comment and leaves the value empty. Hex that cannot be parsed falls through to the
            // message at the end.
            if (n is YamlScalarNode s && s.Value != null && s.Value.StartsWith('#') && Color.TryParseHex(s.Value, out c)) return true;
            if (n is YamlSequenceNode seq && seq.Children.Count is 3 or 4)
            {
                // Alpha starts at 1, so [1, 0.5, 0] becomes (1, 0.5, 0, 1) and a fourth number
                // replaces it. The numbers are not limited to 0..1 here: [4, 2, 0] passes
                // unchanged.
                var f = new float[] { 0, 0, 0, 1 };
                for (int i = 0; i < seq.Children.Count; i++)
                {
                    if (!Number(seq.Children[i], what, out var d)) return false;
                    f[i] = (float)d;
                }
                c = new Color(f[0], f[1], f[2], f[3]);
                return true;
            }
            Problem(n, $"{what}: expected \"#RRGGBB\" or [r, g, b]");
            return false;
        }

        /// <summary>Walks a mapping, reporting keys that are not allowed or appear twice.</summary>
        IEnumerable<(string key, YamlNode keyNode, YamlNode value)> Entries(YamlNode n, string what, params string[] allowed)
        {
            // This is an iterator, so its checks run only as the caller's loop advances. Leaving
            // such a loop early would hide the problems of the remaining keys.
            if (n is not YamlMappingNode map)
            {
                Problem(n, $"{what}: expected a mapping");
                yield break;
            }
            var seen = new HashSet<string>();
            foreach (var kv in map.Children)
            {
                var key = (kv.Key as YamlScalarNode)?.Value;
                if (key == null) { Problem(kv.Key, $"{what}: keys are plain names"); continue; }
                // An empty list of allowed names means that any name will do.
                if (allowed.Length > 0 && Array.IndexOf(allowed, key) < 0)
                {
                    Problem(kv.Key, $"{what}: unknown key '{key}' (allowed: {string.Join(", ", allowed)})");
                    continue;
                }
                // The first value stands and the repeat is skipped, so a caller sees a key at most
                // once.
                if (!seen.Add(key)) { Problem(kv.Key, $"{what}: '{key}' is given twice"); continue; }
                yield return (key, kv.Key, kv.Value);
            }
        }
    }
}
