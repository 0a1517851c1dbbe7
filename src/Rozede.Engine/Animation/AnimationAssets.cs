/*
 * Turns YAML clip and controller files into the objects the animator plays, and keeps them cached
 * until a file they came from changes. A load waits for any running preload, then under one lock
 * either returns a cached asset whose file stamps still match or builds a new one with a fresh
 * Parse. Parse adds mistakes to a list and carries on where it can, and the load throws them all
 * at the end. For a controller, parameters are read before layers, the states of a layer are named
 * before their contents are read, and a last pass numbers clips, bones and blend leaves for
 * playback.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.RegularExpressions;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Rozede.Engine.Animation;

/// <summary>Every problem of an animation asset and the files it uses, each as "FILE:LINE: message".</summary>
public sealed class AnimationAssetException : Exception
{
    /// <summary>
    /// In the order they were found and without duplicates when they come from a parse. A load
    /// given no path puts one plain sentence here, without a file or line.
    /// </summary>
    public IReadOnlyList<string> Problems { get; }

    /// <summary>
    /// A single problem becomes the whole message. With three, the message is "3 problems:"
    /// followed by one indented line for each. The list must not be null or empty, and the property
    /// keeps the same list that was passed in.
    /// </summary>
    public AnimationAssetException(IReadOnlyList<string> problems)
        : base(problems.Count == 1 ? problems[0] : $"{problems.Count} problems:\n  " + string.Join("\n  ", problems))
    {
        Problems = problems;
    }
}

/// <summary>
/// Loads clips (<c>clips/NAME.yaml</c>) and controllers (<c>controllers/NAME.yaml</c>) from a
/// content folder; see docs/animation.md. Parsing is strict and gathers every problem of a file
/// before it throws. Parsed assets are cached per file and read again when a file they came
/// from changes.
/// </summary>
// Made at build time: no regex compiler at start.
static partial class AssetPatterns
{
    /// <summary>
    /// Group 1 is the "!", 2 the parameter name, 3 the operator and 4 the operand, so "speed &gt;
    /// 0.5" gives speed, &gt; and 0.5. The operand is any run of non-space characters and the
    /// caller must check that it is a number: "speed &gt;=1" matches with "&gt;" and "=1" and is
    /// refused there.
    /// </summary>
    [GeneratedRegex(@"^\s*(!)?\s*([A-Za-z_][A-Za-z0-9_]*)\s*(?:(>|<|==|!=)\s*(\S+))?\s*$")]
    public static partial Regex Condition();

    /// <summary>
    /// ASCII letters, digits and underscores, not starting with a digit. A dotted name such as
    /// "Feet.Step" does not match.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z_][A-Za-z0-9_]*$")]
    public static partial Regex MethodName();
}

public static class AnimationAssets
{
    /// <summary>
    /// Guards defaultRoot, cache and preload. Load holds it for the whole parse, which is why
    /// Parse.ClipFile can use the cache without taking a lock of its own.
    /// </summary>
    static readonly object gate = new();
    /// <summary>
    /// Null until first asked for. Setting ContentRoot to null brings that state back, so the next
    /// read searches for the folder again.
    /// </summary>
    static string defaultRoot;
    /// <summary>
    /// Keyed by "clip:" or "controller:" and the full path, compared case by case. The prefix keeps
    /// the casts in LoadClip and LoadController right, since one file loaded both ways gets two
    /// separate entries.
    /// </summary>
    static readonly Dictionary<string, Cached> cache = new(StringComparer.Ordinal);

    /// <summary>
    /// A file as it was when it was read. Fresh compares these values with the disk to decide
    /// whether a cached asset still holds.
    /// </summary>
    sealed record Stamp(string FullPath, DateTime WriteTime, long Length);
    /// <summary>
    /// Files lists what the asset was built from. For a controller that includes its clips, so
    /// editing a clip also makes the controllers that use it stale.
    /// </summary>
    sealed record Cached(object Asset, Stamp[] Files);

    /// <summary>The content folder that relative paths start from; found with <see cref="ContentPaths.FindContentRoot"/> unless set.</summary>
    public static string ContentRoot
    {
        get { lock (gate) return defaultRoot ??= ContentPaths.FindContentRoot(); }
        set { lock (gate) defaultRoot = value == null ? null : System.IO.Path.GetFullPath(value); }
    }

    /// <summary>A controller by content path, e.g. "controllers/child.yaml". Throws <see cref="AnimationAssetException"/>.</summary>
    public static ControllerAsset LoadController(string path, string contentRoot = null)
        => (ControllerAsset)Load(path, contentRoot, isClip: false);

    /// <summary>A clip by content path, e.g. "clips/walk.yaml". Throws <see cref="AnimationAssetException"/>.</summary>
    public static AnimationClip LoadClip(string path, string contentRoot = null)
        => (AnimationClip)Load(path, contentRoot, isClip: true);

    /// <summary>
    /// Waits first, because a preload worker still running could otherwise put clips back after the
    /// cache was emptied.
    /// </summary>
    public static void ClearCache()
    {
        WaitForPreload();
        lock (gate) cache.Clear();
    }

    /// <summary>
    /// Set by the first Preload call that finds a clips folder and kept after the work is done, so
    /// later calls get the same task back.
    /// </summary>
    static Task preload;

    /// <summary>
    /// Parses every clip under the content folder's clips/ on worker threads, into the cache that
    /// controllers take their clips from, so a start that loads them finds them ready. A clip with
    /// a problem is left out: the load that needs it parses it again and reports the problem.
    /// </summary>
    public static Task Preload(string contentRoot = null)
    {
        var root = contentRoot == null ? ContentRoot : System.IO.Path.GetFullPath(contentRoot);
        lock (gate)
        {
            if (preload != null) return preload;
            var dir = System.IO.Path.Combine(root, "clips");
            // Leaves preload unset, so a later call can still start the work once the folder
            // exists.
            if (!Directory.Exists(dir)) return Task.CompletedTask;
            // Listed on the worker too: the first listing of a folder is mostly the first use of
            // the file-name matching code, some milliseconds of the caller's start otherwise.
            return preload = Task.Run(() =>
            {
                var files = Directory.GetFiles(dir, "*.yaml", SearchOption.AllDirectories);
                Array.Sort(files, StringComparer.Ordinal);
                Parallel.ForEach(files, new ParallelOptions { MaxDegreeOfParallelism = 8 }, full =>
                {
                    // Forward slashes on every platform, the same form ClipRef builds, because
                    // this path is stored in the clip and starts each problem line.
                    var rel = System.IO.Path.GetRelativePath(root, full).Replace('\\', '/');
                    // One Parse for each file: it holds the current file name, the problems and
                    // the stamps as plain fields, which the parallel workers must not share.
                    var p = new Parse(root);
                    var clip = p.BuildClipAlone(rel, full);
                    if (clip == null) return;
                    lock (gate)
                    {
                        // Must be built just as Load and ClipFile build it, or their lookups would
                        // miss the preloaded clip.
                        var key = "clip:" + System.IO.Path.GetFullPath(full);
                        // An entry already there wins, so a clip that was handed out before the
                        // preload reached it stays the shared instance.
                        if (!cache.ContainsKey(key)) cache[key] = new Cached(clip, p.Files.ToArray());
                    }
                });
            });
        }
    }

    // Loads wait for a running preload, so they share its clips instead of parsing them again.
    static void WaitForPreload()
    {
        Task t;
        lock (gate) t = preload;
        // Waits outside the lock. The workers need the gate to store their clips, so waiting while
        // holding it would leave both sides stuck.
        Preloads.Wait(t);
    }

    /// <summary>
    /// Shared path of LoadClip and LoadController. The flag picks the cache prefix and the parser,
    /// and so also the type of the object returned, which the callers cast to.
    /// </summary>
    static object Load(string path, string contentRoot, bool isClip)
    {
        WaitForPreload();
        if (string.IsNullOrWhiteSpace(path)) throw new AnimationAssetException(new[] { "no asset path given" });
        var root = contentRoot == null ? ContentRoot : System.IO.Path.GetFullPath(contentRoot);
        var rel = path.Replace('\\', '/');
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, rel));
        var key = (isClip ? "clip:" : "controller:") + full;
        lock (gate)
        {
            // Checks each stamp against the disk on every load, so a hit still costs one file
            // query for each file the asset came from.
            if (cache.TryGetValue(key, out var c) && c.Files.All(Fresh)) return c.Asset;
            var p = new Parse(root);
            object asset = isClip ? p.ClipFile(rel, full, null, 0) : p.ControllerFile(rel, full);
            // Must come before the cache write. A failed asset is then not stored, and the next
            // load parses the file again and reports its problems anew.
            p.ThrowIfAny();
            cache[key] = new Cached(asset, p.Files.ToArray());
            return asset;
        }
    }

    /// <summary>
    /// Judged by existence, write time and length, without opening the file. A deleted file counts
    /// as changed, so the new parse reports it as missing.
    /// </summary>
    static bool Fresh(Stamp s)
    {
        var fi = new FileInfo(s.FullPath);
        return fi.Exists && fi.LastWriteTimeUtc == s.WriteTime && fi.Length == s.Length;
    }

    /// <summary>One load: the files read and the problems found.</summary>
    sealed class Parse
    {
        /// <summary>
        /// Numbers in the files use a decimal point whatever the machine's language settings are.
        /// </summary>
        static readonly CultureInfo inv = CultureInfo.InvariantCulture;
        readonly string root;
        readonly List<string> problems = new();
        /// <summary>
        /// Grows with each file read and with each cached clip that is reused. Load stores it as
        /// the list of files the asset depends on.
        /// </summary>
        public readonly List<Stamp> Files = new();
        /// <summary>
        /// Clips finished in this load, by full path, so two states naming the same clip share one
        /// instance. A clip with problems is not entered and is parsed again at its next mention.
        /// </summary>
        readonly Dictionary<string, AnimationClip> clipsThisRun = new(StringComparer.Ordinal);
        /// <summary>
        /// The name Problem puts before the line number. It must be set before any node of a file
        /// is checked, and put back when a clip read in the middle of a controller is done.
        /// </summary>
        string file;

        public Parse(string root) { this.root = root; }

        public void ThrowIfAny()
        {
            // A faulty clip named by two states is parsed twice and adds the same lines twice;
            // Distinct leaves one of each.
            if (problems.Count > 0) throw new AnimationAssetException(problems.Distinct().ToList());
        }

        void Problem(YamlNode n, string message) => problems.Add($"{file}:{Line(n)}: {message}");
        static int Line(YamlNode n) => n == null ? 1 : Math.Max(1, (int)n.Start.Line);

        /// <summary>
        /// Returns the root node, or null once the reason has been added to the problems. Messages
        /// are built from rel and not through Problem, since the file field still names the
        /// referring file, or nothing, at this point.
        /// </summary>
        YamlNode ReadYaml(string rel, string full, YamlNode referrer, string referrerFile)
        {
            if (!File.Exists(full))
            {
                // A missing clip is reported at the controller line that names it, because that is
                // the line to correct. A file asked for directly has no such line and is reported
                // against itself.
                if (referrer != null) problems.Add($"{referrerFile}:{Line(referrer)}: no such file {rel}");
                else problems.Add($"{rel}:1: no such file");
                return null;
            }
            var fi = new FileInfo(full);
            // The stamp is taken before the content is read. If the file is saved in between, the
            // stamp no longer matches and the next load reads it again; taken afterwards, it could
            // mark old content as current.
            Files.Add(new Stamp(full, fi.LastWriteTimeUtc, fi.Length));
            YamlStream ys;
            // Not kept as a tree: the built clip or controller is what the cache holds.
            try { ys = ContentYaml.Load(full, keep: false); }
            catch (YamlException e)
            {
                // The inner exception, when there is one, replaces the outer message, and the
                // position still comes from the outer exception.
                problems.Add($"{rel}:{Math.Max(1, (int)e.Start.Line)}: YAML syntax error: {e.InnerException?.Message ?? e.Message}");
                return null;
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                problems.Add($"{rel}:1: YAML syntax error: {e.Message}");
                return null;
            }
            if (ys.Documents.Count == 0) { problems.Add($"{rel}:1: the file is empty"); return null; }
            // Reading goes on with the first document, so its own problems are reported in the
            // same run.
            if (ys.Documents.Count > 1) problems.Add($"{rel}:{Line(ys.Documents[1].RootNode)}: a file holds one YAML document");
            return ys.Documents[0].RootNode;
        }

        // ---- scalars ----

        static bool IsNull(YamlNode n) => n is YamlScalarNode s && s.Style == ScalarStyle.Plain && (s.Value is null or "" or "~" or "null");

        /// <summary>
        /// Takes unquoted, finite numbers: 1.5 and 1e-3 pass, while "1.5" in quotes, 1,5 and
        /// infinity do not. Some callers ignore the result, which works because the recorded
        /// problem already keeps the asset from being returned.
        /// </summary>
        bool Float(YamlNode n, string what, out float v)
        {
            v = 0;
            if (n is YamlScalarNode s && s.Style == ScalarStyle.Plain && float.TryParse(s.Value, NumberStyles.Float, inv, out v) && float.IsFinite(v)) return true;
            Problem(n, $"{what}: expected a number");
            return false;
        }

        /// <summary>
        /// No decimal point or exponent is accepted, so 2.0 is refused where 2 passes.
        /// </summary>
        bool Int(YamlNode n, string what, out int v)
        {
            v = 0;
            if (n is YamlScalarNode s && s.Style == ScalarStyle.Plain && int.TryParse(s.Value, NumberStyles.Integer, inv, out v)) return true;
            Problem(n, $"{what}: expected a whole number");
            return false;
        }

        /// <summary>
        /// Accepts just these four spellings, unquoted; yes, on and TRUE are reported.
        /// </summary>
        bool Bool(YamlNode n, string what, out bool v)
        {
            v = false;
            if (n is YamlScalarNode s && s.Style == ScalarStyle.Plain)
            {
                if (s.Value is "true" or "True") { v = true; return true; }
                if (s.Value is "false" or "False") return true;
            }
            Problem(n, $"{what}: expected true or false");
            return false;
        }

        /// <summary>
        /// Quotes are allowed here, and they matter: a plain null or ~ counts as no value, while a
        /// quoted "null" is a name. The result is trimmed and is not blank.
        /// </summary>
        bool Text(YamlNode n, string what, out string v)
        {
            v = null;
            if (n is YamlScalarNode s && !IsNull(s) && !string.IsNullOrWhiteSpace(s.Value)) { v = s.Value.Trim(); return true; }
            Problem(n, $"{what}: expected a name");
            return false;
        }

        bool Floats(YamlNode n, string what, int count, out float[] v)
        {
            v = null;
            if (n is not YamlSequenceNode seq || seq.Children.Count != count)
            {
                Problem(n, $"{what}: expected a list of {count} numbers");
                return false;
            }
            v = new float[count];
            bool ok = true;
            // &= calls Float for each element even after one has failed, so all the bad numbers in
            // a list are reported at once.
            for (int i = 0; i < count; i++) ok &= Float(seq.Children[i], what, out v[i]);
            return ok;
        }

        /// <summary>Walks a mapping, reporting keys that are not allowed or appear twice.</summary>
        IEnumerable<(string key, YamlNode keyNode, YamlNode value)> Entries(YamlNode n, string what, params string[] allowed)
        {
            // Being an iterator, it checks each entry as the caller's loop reaches it. A loop left
            // early would skip the checks of the remaining keys.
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
                // An empty allowed list means the keys are free names, as for bones, parameters
                // and behaviour fields. The caller then judges them itself.
                if (allowed.Length > 0 && Array.IndexOf(allowed, key) < 0)
                {
                    Problem(kv.Key, $"{what}: unknown key '{key}' (allowed: {string.Join(", ", allowed)})");
                    continue;
                }
                // The first value is kept and the repeated one is not handed out.
                if (!seen.Add(key)) { Problem(kv.Key, $"{what}: '{key}' is given twice"); continue; }
                yield return (key, kv.Key, kv.Value);
            }
        }

        IEnumerable<YamlNode> Items(YamlNode n, string what)
        {
            // A key with nothing after it counts as an empty list, without a problem. Callers that
            // need at least one item check that themselves.
            if (IsNull(n)) yield break;
            if (n is not YamlSequenceNode seq) { Problem(n, $"{what}: expected a list"); yield break; }
            foreach (var c in seq.Children) yield return c;
        }

        /// <summary>
        /// Null means the problem was reported. Callers use ?? to keep the setting they had, so the
        /// rest of the keys can still be checked.
        /// </summary>
        KeyInterpolation? Interp(YamlNode n)
        {
            if (n is YamlScalarNode s && s.Style == ScalarStyle.Plain)
            {
                if (s.Value == "linear") return KeyInterpolation.Linear;
                if (s.Value == "smooth") return KeyInterpolation.Smooth;
            }
            Problem(n, "interpolation: expected linear or smooth");
            return null;
        }

        // ---- clips ----

        // A clip parsed on its own, outside the cache (the preload's worker threads).
        public AnimationClip BuildClipAlone(string rel, string full)
        {
            var rootNode = ReadYaml(rel, full, null, null);
            if (rootNode == null) return null;
            file = rel;
            var clip = BuildClip(rel, rootNode);
            // BuildClip can return a clip even though some bones or events were reported and left
            // out, so the problem list has to be checked as well as the result.
            return clip == null || problems.Count > 0 ? null : clip;
        }

        /// <summary>
        /// Looks in this load's clips, then in the cache, then on disk. The gate must be held,
        /// because the cache is read and written here. Returns null when the clip could not be
        /// built cleanly, with the reason in the problems.
        /// </summary>
        public AnimationClip ClipFile(string rel, string full, YamlNode referrer, int _)
        {
            if (clipsThisRun.TryGetValue(full, out var known)) return known;
            // A clip that is cached and unchanged is shared, so controllers play the same instance.
            if (cache.TryGetValue("clip:" + full, out var c) && c.Files.All(Fresh))
            {
                // The clip's stamps join those of the controller being loaded; without them a
                // later edit of this clip would leave the cached controller looking current.
                Files.AddRange(c.Files);
                return clipsThisRun[full] = (AnimationClip)c.Asset;
            }
            var referrerFile = file;
            var rootNode = ReadYaml(rel, full, referrer, referrerFile);
            if (rootNode == null) return null;
            // Only problems added from here on keep the clip out of the cache. Earlier ones, such
            // as a bad parameter in the controller, are no fault of the clip.
            int before = problems.Count;
            file = rel;
            var clip = BuildClip(rel, rootNode);
            // Without this, later problems of the controller would carry the clip's file name.
            file = referrerFile;
            if (clip == null || problems.Count > before) return null;
            // Stored at once, so the clip stays available even if the controller naming it fails.
            // Its entry gets just its own stamp, the one ReadYaml has added, and not those of
            // other files in this load.
            cache["clip:" + full] = new Cached(clip, new[] { Files.Last(f => f.FullPath == full) });
            return clipsThisRun[full] = clip;
        }

        /// <summary>
        /// Collects the nodes first and reads them afterwards. Keys may come in any order, but
        /// bones, root motion and events need the length, and the curves also need loop and
        /// interpolation.
        /// </summary>
        AnimationClip BuildClip(string rel, YamlNode rootNode)
        {
            float length = 0; bool loop = false; var interp = KeyInterpolation.Linear;
            YamlNode lengthNode = null, rootMotion = null, bones = null, events = null;
            foreach (var (key, keyNode, v) in Entries(rootNode, "clip", "length", "loop", "interpolation", "root", "bones", "events"))
            {
                switch (key)
                {
                    // Keeping the node tells a missing length from an unreadable one. The text
                    // "abc" leaves length at 0 and is reported both as no number and as not above
                    // 0.
                    case "length": lengthNode = v; Float(v, "length", out length); break;
                    case "loop": Bool(v, "loop", out loop); break;
                    case "interpolation": interp = Interp(v) ?? interp; break;
                    case "root": rootMotion = v; break;
                    case "bones": bones = v; break;
                    case "events": events = v; break;
                }
            }
            if (lengthNode == null) { Problem(rootNode, "clip: 'length' (seconds) is required"); return null; }
            // Ends here because key and event times cannot be checked against a clip without a
            // length.
            if (length <= 0f) { Problem(lengthNode, "length: must be above 0"); return null; }

            var tracks = new List<BoneTrack>();
            if (bones != null && !IsNull(bones))
            {
                foreach (var (bone, boneKey, def) in Entries(bones, "bones"))
                {
                    RotationCurve rot = null; Vector3Curve pos = null;
                    // Starts from the clip's setting, which the bone's own 'interpolation' may
                    // replace. The key nodes are held back until the loop ends, so that setting
                    // also works when written after the keys.
                    var boneInterp = interp;
                    YamlNode rotNode = null, posNode = null;
                    foreach (var (k, kn, v) in Entries(def, $"bone {bone}", "rotation", "position", "interpolation"))
                    {
                        if (k == "interpolation") boneInterp = Interp(v) ?? boneInterp;
                        else if (k == "rotation") rotNode = v;
                        else posNode = v;
                    }
                    if (rotNode != null) rot = RotationKeys(rotNode, $"bone {bone} rotation", length, loop, boneInterp);
                    if (posNode != null) pos = VectorKeys(posNode, $"bone {bone} position", length, loop, boneInterp);
                    if (rotNode == null && posNode == null) Problem(boneKey, $"bone {bone}: give 'rotation' or 'position' keys");
                    // A track may carry one curve and leave the other null. A bone whose keys all
                    // failed gets no track.
                    if (rot != null || pos != null) tracks.Add(new BoneTrack(bone, rot, pos));
                }
            }

            Vector3Curve rootPos = null; FloatCurve rootYaw = null;
            if (rootMotion != null && !IsNull(rootMotion))
            {
                var rootInterp = interp;
                YamlNode posNode = null, yawNode = null;
                foreach (var (k, kn, v) in Entries(rootMotion, "root", "position", "yaw", "interpolation"))
                {
                    if (k == "interpolation") rootInterp = Interp(v) ?? rootInterp;
                    else if (k == "position") posNode = v;
                    else yawNode = v;
                }
                if (posNode != null) rootPos = VectorKeys(posNode, "root position", length, loop, rootInterp);
                if (yawNode != null) rootYaw = FloatKeys(yawNode, "root yaw", length, loop, rootInterp);
            }

            var evs = new List<ClipEvent>();
            if (events != null)
                foreach (var e in Items(events, "events"))
                {
                    // NaN marks a time that was not given. Float does not accept NaN, so the test
                    // below cannot mistake a written value for a missing one.
                    float t = float.NaN; string name = null; YamlScalarNode arg = null; bool ok = true;
                    foreach (var (k, kn, v) in Entries(e, "event", "t", "name", "arg"))
                    {
                        if (k == "t") ok &= Float(v, "event t", out t);
                        else if (k == "name") ok &= Text(v, "event name", out name);
                        else if (v is YamlScalarNode s && !IsNull(s)) arg = s;
                        else { Problem(v, "event arg: expected one text or number"); ok = false; }
                    }
                    // Values that failed were reported already; going on would add a second,
                    // misleading "are required" line.
                    if (!ok) continue;
                    if (float.IsNaN(t) || name == null) { Problem(e, "event: 't' and 'name' are required"); continue; }
                    // Both ends count as inside, so in a clip of length 2 an event may sit at 0
                    // and at 2.
                    if (t < 0f || t > length) { Problem(e, $"event {name}: t {t} is outside the clip (0 to {length})"); continue; }
                    if (!AssetPatterns.MethodName().IsMatch(name)) { Problem(e, $"event name '{name}' is not a method name"); continue; }
                    evs.Add(MakeEvent(t, name, arg));
                }
            // Events may be written in any order in the file. For equal times, List.Sort does not
            // promise to keep the order they were written in.
            evs.Sort((a, b) => a.Time.CompareTo(b.Time));
            var nameOnly = System.IO.Path.GetFileNameWithoutExtension(rel);
            return new AnimationClip(rel, nameOnly, length, loop, tracks.ToArray(), rootPos, rootYaw, evs.ToArray());
        }

        /// <summary>
        /// The style and form of the argument decide its type, with whole numbers tried first.
        /// Plain 3 gives Int with 3 in both number fields, plain 2.7 gives Float with 2.7 and the
        /// cut-off 2, and a quoted "3" gives String with zeros. The text is kept in each case.
        /// </summary>
        static ClipEvent MakeEvent(float t, string name, YamlScalarNode arg)
        {
            if (arg == null) return new ClipEvent(t, name, ClipEventArgument.None, "", 0, 0f);
            var text = arg.Value ?? "";
            if (arg.Style == ScalarStyle.Plain)
            {
                if (int.TryParse(text, NumberStyles.Integer, inv, out var i)) return new ClipEvent(t, name, ClipEventArgument.Int, text, i, i);
                if (float.TryParse(text, NumberStyles.Float, inv, out var f)) return new ClipEvent(t, name, ClipEventArgument.Float, text, (int)f, f);
            }
            return new ClipEvent(t, name, ClipEventArgument.String, text, 0, 0f);
        }

        /// <summary>Keys as <c>[t, values...]</c> or <c>{ t: T, v: ... }</c>; times ascend within the clip.</summary>
        List<(float t, float[] v, YamlNode node)> Keys(YamlNode n, string what, float length, int[] sizes, string form)
        {
            // Each entry of sizes is an allowed count of values without the time. Rotation passes
            // 3 and 4, so [0.5, 0, 90, 0] is read as time 0.5 and three values. Keys that fail are
            // reported and skipped, so the result may be shorter than the list.
            var keys = new List<(float, float[], YamlNode)>();
            // Below any time, so the first key passes the ascending test.
            float last = float.NegativeInfinity;
            var items = Items(n, what).ToList();
            // The extra test avoids a double report: for a value that is neither a list nor empty,
            // Items has already said that it expected a list.
            if (items.Count == 0 && (n is YamlSequenceNode || IsNull(n))) Problem(n, $"{what}: needs at least one key");
            foreach (var k in items)
            {
                float t; float[] vals;
                if (k is YamlSequenceNode seq)
                {
                    if (!sizes.Contains(seq.Children.Count - 1)) { Problem(k, $"{what}: a key is {form}"); continue; }
                    var all = new float[seq.Children.Count];
                    bool ok = true;
                    for (int i = 0; i < all.Length; i++) ok &= Float(seq.Children[i], what, out all[i]);
                    if (!ok) continue;
                    t = all[0]; vals = all[1..];
                }
                else if (k is YamlMappingNode)
                {
                    t = float.NaN; vals = null; bool ok = true;
                    foreach (var (key, kn, v) in Entries(k, what + " key", "t", "v"))
                    {
                        // A single number is accepted for v where one value is allowed, as in { t:
                        // 0.5, v: 90 } for yaw. Elsewhere v must be a list of a permitted size.
                        if (key == "t") ok &= Float(v, what + " t", out t);
                        else if (v is YamlSequenceNode vs && sizes.Contains(vs.Children.Count)) ok &= Floats(v, what, vs.Children.Count, out vals);
                        else if (v is YamlScalarNode && sizes.Contains(1)) { ok &= Float(v, what, out var one); vals = new[] { one }; }
                        else { Problem(v, $"{what}: a key is {form}"); ok = false; }
                    }
                    if (!ok) continue;
                    if (float.IsNaN(t) || vals == null) { Problem(k, $"{what}: a key needs 't' and 'v'"); continue; }
                }
                else { Problem(k, $"{what}: a key is {form}"); continue; }
                // The small margin lets a last key through when its time lies a rounding step past
                // the end. In a clip of length 1, a key at 1.000005 is accepted and stored as 1.
                if (t < 0f || t > length + 1e-5f) { Problem(k, $"{what}: time {t} is outside the clip (0 to {length})"); continue; }
                // Equal times are refused too, so two neighbouring keys are not written at the
                // same moment. A refused key leaves last as it was.
                if (t <= last) { Problem(k, $"{what}: key times must ascend ({t} after {last})"); continue; }
                last = t;
                keys.Add((MathF.Min(t, length), vals, k));
            }
            return keys;
        }

        RotationCurve RotationKeys(YamlNode n, string what, float length, bool loop, KeyInterpolation interp)
        {
            // The form is chosen key by key, so one track may mix angles and quaternions.
            var keys = Keys(n, what, length, new[] { 3, 4 }, "[t, x, y, z] in Euler degrees or [t, x, y, z, w] as a quaternion");
            // Keys has already reported why nothing was usable, so null needs no further message.
            if (keys.Count == 0) return null;
            var times = new float[keys.Count]; var q = new Quaternion[keys.Count];
            for (int i = 0; i < keys.Count; i++)
            {
                var (t, v, node) = keys[i];
                times[i] = t;
                if (v.Length == 3) q[i] = MathX.Euler(v[0], v[1], v[2]);
                else
                {
                    var raw = new Quaternion(v[0], v[1], v[2], v[3]);
                    // Normalising a quaternion of no length would give NaN. The limit is on the
                    // squared length, so it stands for a length of 0.0001.
                    if (raw.LengthSquared() < 1e-8f) { Problem(node, $"{what}: a quaternion of length 0"); return null; }
                    q[i] = Quaternion.Normalize(raw);
                }
            }
            return new RotationCurve(times, q, interp, loop, length);
        }

        Vector3Curve VectorKeys(YamlNode n, string what, float length, bool loop, KeyInterpolation interp)
        {
            var keys = Keys(n, what, length, new[] { 3 }, "[t, x, y, z] in metres");
            if (keys.Count == 0) return null;
            return new Vector3Curve(keys.Select(k => k.t).ToArray(), keys.Select(k => new Vector3(k.v[0], k.v[1], k.v[2])).ToArray(), interp, loop, length);
        }

        /// <summary>
        /// With a size of 1, both [0.5, 90] and { t: 0.5, v: 90 } mean 90 degrees at half a second.
        /// </summary>
        FloatCurve FloatKeys(YamlNode n, string what, float length, bool loop, KeyInterpolation interp)
        {
            var keys = Keys(n, what, length, new[] { 1 }, "[t, degrees]");
            if (keys.Count == 0) return null;
            return new FloatCurve(keys.Select(k => k.t).ToArray(), keys.Select(k => k.v[0]).ToArray(), interp, loop, length);
        }

        // ---- controllers ----

        public ControllerAsset ControllerFile(string rel, string full)
        {
            var rootNode = ReadYaml(rel, full, null, null);
            if (rootNode == null) return null;
            file = rel;
            var asset = new ControllerAsset { Path = rel };
            YamlNode parameters = null, layers = null;
            foreach (var (key, kn, v) in Entries(rootNode, "controller", "rootMotionScale", "parameters", "layers"))
            {
                if (key == "rootMotionScale") { if (Float(v, "rootMotionScale", out var s)) asset.RootMotionScale = s; }
                else if (key == "parameters") parameters = v;
                else layers = v;
            }
            // Done before the layers, whichever comes first in the file: conditions, blends and
            // speed parameters look their names up in this array and store the index.
            asset.Parameters = parameters == null ? Array.Empty<ParameterDef>() : Parameters(parameters);
            if (layers == null) { Problem(rootNode, "controller: 'layers' is required"); return null; }
            var layerList = new List<LayerDef>();
            var layerNodes = Items(layers, "layers").ToList();
            if (layerNodes.Count == 0) Problem(layers, "layers: needs at least one layer");
            foreach (var ln in layerNodes)
            {
                var l = Layer(ln, asset);
                if (l == null) continue;
                // The layer is still added. The recorded problem stops the load, so a controller
                // with two layers of one name is not returned.
                if (layerList.Any(x => x.Name == l.Name)) Problem(ln, $"layer '{l.Name}' is given twice");
                layerList.Add(l);
            }
            asset.Layers = layerList.ToArray();
            // Runs even when problems were found, so it has to cope with states that got no
            // motion.
            Finish(asset);
            return asset;
        }

        /// <summary>
        /// Reads both the short form, speed: float, and the long one, speed: { type: float,
        /// default: 1 }. The position in the returned array is the index other parts store, so the
        /// order follows the file.
        /// </summary>
        ParameterDef[] Parameters(YamlNode n)
        {
            var list = new List<ParameterDef>();
            foreach (var (name, kn, v) in Entries(n, "parameters"))
            {
                var p = new ParameterDef { Name = name };
                YamlNode typeNode = v, defNode = null;
                if (v is YamlMappingNode)
                {
                    typeNode = null;
                    foreach (var (k, kk, vv) in Entries(v, $"parameter {name}", "type", "default"))
                        if (k == "type") typeNode = vv; else defNode = vv;
                    if (typeNode == null) { Problem(v, $"parameter {name}: 'type' is required"); continue; }
                }
                var kind = (typeNode as YamlScalarNode)?.Value;
                switch (kind)
                {
                    case "float": p.Kind = AnimatorParameterType.Float; break;
                    case "int": p.Kind = AnimatorParameterType.Int; break;
                    case "bool": p.Kind = AnimatorParameterType.Bool; break;
                    case "trigger": p.Kind = AnimatorParameterType.Trigger; break;
                    default: Problem(typeNode, $"parameter {name}: type is float, int, bool or trigger"); continue;
                }
                if (defNode != null)
                {
                    // The results are ignored on purpose here: a bad default is on the problem
                    // list, and that keeps the controller from being returned.
                    switch (p.Kind)
                    {
                        case AnimatorParameterType.Float: { Float(defNode, $"parameter {name} default", out var f); p.DefaultFloat = f; break; }
                        case AnimatorParameterType.Int: { Int(defNode, $"parameter {name} default", out var i); p.DefaultInt = i; break; }
                        case AnimatorParameterType.Bool: { Bool(defNode, $"parameter {name} default", out var b); p.DefaultBool = b; break; }
                        default: Problem(defNode, $"parameter {name}: a trigger has no default"); break;
                    }
                }
                list.Add(p);
            }
            return list.ToArray();
        }

        // States are read in two passes so transitions may name states further down.
        LayerDef Layer(YamlNode n, ControllerAsset asset)
        {
            var layer = new LayerDef();
            YamlNode states = null, anyState = null, defNode = null;
            foreach (var (k, kn, v) in Entries(n, "layer", "name", "weight", "default", "states", "anyState"))
            {
                switch (k)
                {
                    case "name": if (Text(v, "layer name", out var nm)) layer.Name = nm; break;
                    case "weight":
                        if (Float(v, "layer weight", out var w))
                        {
                            if (w < 0f || w > 1f) Problem(v, "layer weight: between 0 and 1");
                            layer.Weight = MathX.Clamp01(w);
                        }
                        break;
                    case "default": defNode = v; break;
                    case "states": states = v; break;
                    case "anyState": anyState = v; break;
                }
            }
            if (layer.Name == null) { Problem(n, "layer: 'name' is required"); return null; }
            if (states == null) { Problem(n, $"layer {layer.Name}: 'states' is required"); return null; }
            var stateNodes = Items(states, $"layer {layer.Name} states").ToList();
            var found = new List<(StateDef state, YamlNode node)>();
            foreach (var sn in stateNodes)
            {
                // The first pass needs just the name, so it picks that key out and leaves the
                // others to State, which checks them all. With no match, FirstOrDefault gives an
                // empty pair whose value is null.
                YamlNode nameNode = (sn as YamlMappingNode)?.Children.FirstOrDefault(kv => (kv.Key as YamlScalarNode)?.Value == "name").Value;
                if (nameNode == null) { Problem(sn, "state: 'name' is required"); continue; }
                if (!Text(nameNode, "state name", out var name)) continue;
                if (found.Any(s => s.state.Name == name)) { Problem(nameNode, $"state '{name}' is given twice in layer {layer.Name}"); continue; }
                found.Add((new StateDef { Name = name }, sn));
            }
            // Must be set before the loop that calls State, because transitions find their targets
            // through layer.FindState.
            layer.States = found.Select(s => s.state).ToArray();
            if (layer.States.Length == 0) { Problem(states, $"layer {layer.Name}: needs at least one state"); return null; }
            foreach (var (state, node) in found) State(state, node, layer, asset);
            if (defNode != null && Text(defNode, "default state", out var def))
            {
                layer.DefaultState = layer.FindState(def);
                // Puts a valid index in place of the negative one after reporting the unknown
                // name, so reading can go on.
                if (layer.DefaultState < 0) { Problem(defNode, $"layer {layer.Name}: no state '{def}' for the default"); layer.DefaultState = 0; }
            }
            if (anyState != null) layer.AnyState = Transitions(anyState, layer, asset, "anyState");
            return layer;
        }

        /// <summary>
        /// Fills in a state that the first pass created with just a name. Leaving out both clip and
        /// blend is allowed; such a state has no motion and gets no leaves in Finish.
        /// </summary>
        void State(StateDef s, YamlNode n, LayerDef layer, ControllerAsset asset)
        {
            YamlNode clipNode = null, blendNode = null, behaviours = null, transitions = null;
            foreach (var (k, kn, v) in Entries(n, $"state {s.Name}", "name", "clip", "blend", "speed", "speedParameter", "rootMotionScale", "behaviours", "transitions"))
            {
                switch (k)
                {
                    case "clip": clipNode = v; break;
                    case "blend": blendNode = v; break;
                    case "speed": if (Float(v, "speed", out var sp)) s.Speed = sp; break;
                    case "speedParameter":
                        if (Text(v, "speedParameter", out var pn))
                        {
                            s.SpeedParameter = pn;
                            s.speedParameterIndex = FloatParameter(asset, pn, v, "speedParameter");
                        }
                        break;
                    case "rootMotionScale": if (Float(v, "rootMotionScale", out var rs)) s.RootMotionScale = rs; break;
                    case "behaviours": behaviours = v; break;
                    case "transitions": transitions = v; break;
                }
            }
            // With both given, neither is read, so problems inside them show up once the choice
            // has been made.
            if (clipNode != null && blendNode != null) Problem(blendNode, $"state {s.Name}: give 'clip' or 'blend', not both");
            else if (clipNode != null) s.Motion = ClipRef(clipNode);
            else if (blendNode != null) s.Motion = Blend(blendNode, asset);
            if (behaviours != null) s.Behaviours = Behaviours(behaviours);
            if (transitions != null) s.Transitions = Transitions(transitions, layer, asset, $"state {s.Name}");
        }

        /// <summary>
        /// Returns the index even after a problem, negative for an unknown name. Callers store it
        /// unchecked, since a controller with any problem is not returned.
        /// </summary>
        int FloatParameter(ControllerAsset asset, string name, YamlNode at, string what)
        {
            int i = asset.FindParameter(name);
            if (i < 0) Problem(at, $"{what}: no parameter '{name}' is declared");
            else if (asset.Parameters[i].Kind != AnimatorParameterType.Float) Problem(at, $"{what}: parameter '{name}' is not a float");
            return i;
        }

        ClipMotion ClipRef(YamlNode n)
        {
            if (!Text(n, "clip", out var name)) return null;
            // The name may hold folders: "child/walk" means clips/child/walk.yaml. "walk.yaml",
            // "../walk", "/walk" and names with a backslash are refused, so a reference has one
            // way of being written.
            if (name.EndsWith(".yaml") || name.Contains('\\') || name.Split('/').Any(p => p is "" or "." or ".."))
            {
                Problem(n, $"clip '{name}': write the clip's name under clips/, without .yaml");
                return null;
            }
            var rel = $"clips/{name}.yaml";
            var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, rel));
            var clip = ClipFile(rel, full, n, 0);
            // Each mention gets its own ClipMotion around the shared clip. Finish writes the
            // clip's number and leaf position into the motion, and those differ between states and
            // controllers.
            return clip == null ? null : new ClipMotion { Clip = clip };
        }

        /// <summary>
        /// Calls itself for a child that is a blend of its own. Faulty children are reported and
        /// left out, so the tree may come back with fewer children than were written; it is null
        /// when the parameter is missing.
        /// </summary>
        BlendTree1D Blend(YamlNode n, ControllerAsset asset)
        {
            var tree = new BlendTree1D();
            YamlNode children = null;
            foreach (var (k, kn, v) in Entries(n, "blend", "parameter", "children"))
            {
                if (k == "parameter")
                {
                    if (Text(v, "blend parameter", out var p)) { tree.Parameter = p; tree.parameterIndex = FloatParameter(asset, p, v, "blend parameter"); }
                }
                else children = v;
            }
            if (tree.Parameter == null) { Problem(n, "blend: 'parameter' is required"); return null; }
            var th = new List<float>(); var motions = new List<Motion>();
            var childNodes = children == null ? new List<YamlNode>() : Items(children, "blend children").ToList();
            if (childNodes.Count == 0) Problem(children ?? n, "blend: needs at least one child");
            foreach (var c in childNodes)
                {
                    float t = float.NaN; Motion m = null; YamlNode clipNode = null, blendNode = null;
                    foreach (var (k, kn, v) in Entries(c, "blend child", "threshold", "clip", "blend"))
                    {
                        if (k == "threshold") Float(v, "threshold", out t);
                        else if (k == "clip") clipNode = v;
                        else blendNode = v;
                    }
                    if (float.IsNaN(t)) { Problem(c, "blend child: 'threshold' is required"); continue; }
                    // Compared with the last child that was kept. Equal thresholds are refused as
                    // well, so neighbouring children have a distance above 0 between them.
                    if (th.Count > 0 && t <= th[^1]) { Problem(c, $"blend child: thresholds must ascend ({t} after {th[^1]})"); continue; }
                    // True when both are missing and when both are given, so just one of the two
                    // passes.
                    if ((clipNode == null) == (blendNode == null)) { Problem(c, "blend child: give 'clip' or 'blend'"); continue; }
                    m = clipNode != null ? ClipRef(clipNode) : Blend(blendNode, asset);
                    if (m == null) continue;
                    // Added together, and after the motion was built, because Thresholds[i]
                    // belongs to Children[i].
                    th.Add(t); motions.Add(m);
                }
            tree.Thresholds = th.ToArray();
            tree.Children = motions.ToArray();
            return tree;
        }

        BehaviourDef[] Behaviours(YamlNode n)
        {
            var list = new List<BehaviourDef>();
            foreach (var b in Items(n, "behaviours"))
            {
                if (b is not YamlMappingNode map) { Problem(b, "behaviour: expected a mapping with 'type'"); continue; }
                // Looked up ahead of the other keys, since the type decides which fields may be
                // given, and it need not be written first.
                var typeNode = map.Children.FirstOrDefault(kv => (kv.Key as YamlScalarNode)?.Value == "type").Value;
                if (typeNode == null) { Problem(b, "behaviour: 'type' is required"); continue; }
                if (!Text(typeNode, "behaviour type", out var typeName)) continue;
                if (!StateBehaviours.TryResolve(typeName, out var type, out var err)) { Problem(typeNode, err); continue; }
                // A private constructor will do, but it must take no arguments. Checking here
                // turns a wrong class into a problem with a line number at load time.
                if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null)
                {
                    Problem(typeNode, $"state behaviour {type.Name} needs a constructor without parameters");
                    continue;
                }
                var values = new List<(FieldInfo, object)>();
                foreach (var (k, kn, v) in Entries(b, $"behaviour {type.Name}"))
                {
                    if (k == "type") continue;
                    var f = type.GetField(k, BindingFlags.Instance | BindingFlags.Public);
                    // Keys must match a public instance field by exact name. Properties, static
                    // fields and readonly fields are reported at the key.
                    if (f == null || f.IsInitOnly) { Problem(kn, $"behaviour {type.Name}: no public field '{k}'"); continue; }
                    if (FieldValue(v, f.FieldType, $"behaviour {type.Name}.{k}", out var value)) values.Add((f, value));
                }
                // No behaviour is created here. The definition keeps the type and the converted
                // values, paired with their fields.
                list.Add(new BehaviourDef { Type = type, values = values.ToArray() });
            }
            return list.ToArray();
        }

        /// <summary>
        /// Converts a node to the field's own type and boxes it. The value counts only when the
        /// result is true; after a failure it may hold a default such as 0.
        /// </summary>
        bool FieldValue(YamlNode n, Type t, string what, out object value)
        {
            value = null;
            if (t == typeof(string))
            {
                // Any scalar will do for text, so an unquoted 12 gives "12", and a key left empty
                // gives an empty string.
                if (n is YamlScalarNode s) { value = IsNull(s) ? "" : s.Value; return true; }
                Problem(n, $"{what}: expected text"); return false;
            }
            if (t == typeof(bool)) { bool ok = Bool(n, what, out var b); value = b; return ok; }
            if (t == typeof(int)) { bool ok = Int(n, what, out var i); value = i; return ok; }
            if (t == typeof(float)) { bool ok = Float(n, what, out var f); value = f; return ok; }
            // Read through Float, so a double field gets float range and precision.
            if (t == typeof(double)) { bool ok = Float(n, what, out var f); value = (double)f; return ok; }
            if (t.IsEnum)
            {
                var name = (n as YamlScalarNode)?.Value;
                // Checked against the names first because Enum.Parse also accepts numbers. Names
                // must match in case, and "1" is refused.
                if (name != null && Enum.GetNames(t).Contains(name)) { value = Enum.Parse(t, name); return true; }
                Problem(n, $"{what}: expected one of {string.Join(", ", Enum.GetNames(t))}"); return false;
            }
            if (t == typeof(Vector3)) { if (!Floats(n, what, 3, out var f)) return false; value = new Vector3(f[0], f[1], f[2]); return true; }
            if (t == typeof(Vector2)) { if (!Floats(n, what, 2, out var f)) return false; value = new Vector2(f[0], f[1]); return true; }
            Problem(n, $"{what}: a field of type {t.Name} cannot be given in a controller");
            return false;
        }

        static Regex conditionPattern => AssetPatterns.Condition();

        /// <summary>
        /// Reads the transitions of a state or of anyState. Entries without a usable target or
        /// condition are reported and left out, and the rest keep their order in the file.
        /// </summary>
        TransitionDef[] Transitions(YamlNode n, LayerDef layer, ControllerAsset asset, string owner)
        {
            var list = new List<TransitionDef>();
            foreach (var tn in Items(n, $"{owner} transitions"))
            {
                // A transition that names no length takes 0.25 seconds. 'seconds' keeps
                // FixedDuration true, while 'duration' turns it off because its value is
                // normalised.
                var t = new TransitionDef { Duration = 0.25f, FixedDuration = true, line = Line(tn) };
                YamlNode durNode = null, secNode = null, toNode = null;
                var conds = new List<ConditionDef>();
                bool ok = true;
                foreach (var (k, kn, v) in Entries(tn, $"{owner} transition", "to", "when", "exitTime", "duration", "seconds", "offset", "canTransitionToSelf"))
                {
                    switch (k)
                    {
                        case "to": toNode = v; break;
                        case "exitTime":
                            if (Float(v, "exitTime", out var e)) { t.HasExitTime = true; t.ExitTime = e; if (e < 0f) Problem(v, "exitTime: 0 or more"); }
                            break;
                        case "duration": durNode = v; if (Float(v, "duration", out var d)) { t.Duration = d; t.FixedDuration = false; } break;
                        case "seconds": secNode = v; if (Float(v, "seconds", out var sec)) { t.Duration = sec; t.FixedDuration = true; } break;
                        case "offset": if (Float(v, "offset", out var o)) t.Offset = o; break;
                        case "canTransitionToSelf": if (Bool(v, "canTransitionToSelf", out var cs)) t.CanTransitionToSelf = cs; break;
                        case "when":
                            // A single condition may stand without a list. An empty 'when' is a
                            // scalar too, so it is reported as a badly written condition and not
                            // taken for an empty list.
                            var items = v is YamlScalarNode ? new[] { v } : Items(v, "when").ToArray();
                            // &= keeps going after a failure, so each bad condition of the list is
                            // reported.
                            foreach (var c in items) ok &= Condition(c, asset, conds);
                            break;
                    }
                }
                if (durNode != null && secNode != null) Problem(secNode, "transition: give 'duration' (normalised) or 'seconds', not both");
                if (t.Duration < 0f) Problem(secNode ?? durNode, "transition: a duration of 0 or more");
                if (toNode == null) { Problem(tn, "transition: 'to' is required"); continue; }
                if (!Text(toNode, "transition to", out var to)) continue;
                t.ToName = to;
                t.To = layer.FindState(to);
                if (t.To < 0) { Problem(toNode, $"transition: no state '{to}' in layer {layer.Name}"); continue; }
                // Comes before the next check, which would otherwise complain of missing
                // conditions when they were there but faulty.
                if (!ok) continue;
                // With neither, nothing would say when the transition starts.
                if (!t.HasExitTime && conds.Count == 0) { Problem(tn, "transition: needs conditions ('when') or an exit time"); continue; }
                t.Conditions = conds.ToArray();
                list.Add(t);
            }
            return list.ToArray();
        }

        /// <summary>
        /// Adds one parsed condition to the list, or reports it and returns false. "grounded" and
        /// "!grounded" test a bool, "jump" tests a trigger, "speed &gt; 0.1" compares a number and
        /// "count == 2" an int. The parameter is stored by index.
        /// </summary>
        bool Condition(YamlNode n, ControllerAsset asset, List<ConditionDef> into)
        {
            var text = (n as YamlScalarNode)?.Value;
            var m = text == null ? null : conditionPattern.Match(text);
            if (m == null || !m.Success)
            {
                Problem(n, $"condition '{text}': write NAME, !NAME or NAME > | < | == | != NUMBER");
                return false;
            }
            bool not = m.Groups[1].Success;
            var name = m.Groups[2].Value;
            int p = asset.FindParameter(name);
            if (p < 0) { Problem(n, $"condition '{text}': no parameter '{name}' is declared"); return false; }
            var kind = asset.Parameters[p].Kind;
            if (!m.Groups[3].Success)
            {
                if (kind == AnimatorParameterType.Bool) { into.Add(new ConditionDef(p, not ? ConditionMode.IfFalse : ConditionMode.IfTrue, 0)); return true; }
                if (kind == AnimatorParameterType.Trigger && !not) { into.Add(new ConditionDef(p, ConditionMode.Trigger, 0)); return true; }
                Problem(n, kind == AnimatorParameterType.Trigger
                    ? $"condition '{text}': a trigger is tested by its name alone"
                    : $"condition '{text}': a {KindName(kind)} parameter needs a comparison");
                return false;
            }
            if (not) { Problem(n, $"condition '{text}': '!' goes only before a bool"); return false; }
            var op = m.Groups[3].Value;
            if (kind is AnimatorParameterType.Bool or AnimatorParameterType.Trigger)
            {
                Problem(n, $"condition '{text}': a {KindName(kind)} is tested by NAME or !NAME");
                return false;
            }
            // The pattern lets any text through as operand, so "speed > fast" gets as far as this
            // and is refused here.
            if (!float.TryParse(m.Groups[4].Value, NumberStyles.Float, inv, out var value))
            {
                Problem(n, $"condition '{text}': '{m.Groups[4].Value}' is not a number");
                return false;
            }
            if (op is "==" or "!=")
            {
                if (kind != AnimatorParameterType.Int) { Problem(n, $"condition '{text}': == and != compare int parameters only"); return false; }
                // 2.0 passes as 2 and 2.5 does not. For > and < a fraction is allowed even with an
                // int parameter.
                if (value != MathF.Round(value)) { Problem(n, $"condition '{text}': an int is compared with a whole number"); return false; }
            }
            // The last arm can stand for != because the pattern lets just these four operators
            // through.
            var mode = op switch { ">" => ConditionMode.Greater, "<" => ConditionMode.Less, "==" => ConditionMode.Equals, _ => ConditionMode.NotEquals };
            into.Add(new ConditionDef(p, mode, value));
            return true;
        }

        /// <summary>
        /// Gives the word as it is written in the file, so Trigger appears in messages as
        /// "trigger".
        /// </summary>
        static string KindName(AnimatorParameterType k) => k.ToString().ToLowerInvariant();

        // ---- flat tables for playing ----

        static void Finish(ControllerAsset asset)
        {
            // Builds the lookup tables from the finished layers: each clip and each bone gets a
            // number in the order it is first met. These numbers hold within this controller, as a
            // clip may have another number in the next one.
            var clips = new List<AnimationClip>();
            var bones = new List<string>();
            var boneIndex = new Dictionary<string, int>(StringComparer.Ordinal);
            // Starts at 1, so the result is at least 1 even if no state has a motion.
            int maxLeaves = 1;
            foreach (var layer in asset.Layers)
                foreach (var s in layer.States)
                {
                    var leaves = new List<ClipMotion>();
                    if (s.Motion != null) Collect(s.Motion, leaves);
                    s.leaves = leaves.ToArray();
                    // A blend counts as looping when all its clips loop. The count is tested too,
                    // because All is true for an empty list and a state without clips would pass
                    // as looping.
                    s.loops = leaves.Count > 0 && leaves.All(l => l.Clip.Loop);
                    maxLeaves = Math.Max(maxLeaves, leaves.Count);
                    foreach (var leaf in leaves)
                    {
                        // A clip used by several states is listed once, and each leaf that plays
                        // it gets the same number.
                        int ci = clips.IndexOf(leaf.Clip);
                        if (ci < 0) { ci = clips.Count; clips.Add(leaf.Clip); }
                        leaf.clipIndex = ci;
                    }
                }
            // trackBone[c][i] is the bone number of track i in clip c. If clip 0 moves hips and
            // spine and clip 1 moves spine and head, the bones are hips 0, spine 1 and head 2, and
            // the rows are {0, 1} and {1, 2}.
            var trackBone = new int[clips.Count][];
            for (int c = 0; c < clips.Count; c++)
            {
                var tr = clips[c].tracks;
                trackBone[c] = new int[tr.Length];
                for (int i = 0; i < tr.Length; i++)
                {
                    if (!boneIndex.TryGetValue(tr[i].Bone, out var b)) { b = bones.Count; bones.Add(tr[i].Bone); boneIndex[tr[i].Bone] = b; }
                    trackBone[c][i] = b;
                }
            }
            // Marks the bones that at least one clip gives position keys. It needs a pass of its
            // own because the size is known once all the bones are numbered.
            var positioned = new bool[bones.Count];
            for (int c = 0; c < clips.Count; c++)
                for (int i = 0; i < clips[c].tracks.Length; i++)
                    if (clips[c].tracks[i].Position != null) positioned[trackBone[c][i]] = true;
            asset.Clips = clips.ToArray();
            asset.BoneNames = bones.ToArray();
            asset.clipTrackBone = trackBone;
            asset.bonePositioned = positioned;
            asset.maxLeaves = maxLeaves;
        }

        /// <summary>
        /// Walks depth first, so the leaves below any motion lie side by side in the list. For a
        /// blend of idle and an inner blend of walk and run, the list is idle, walk, run; the outer
        /// blend gets first 0 and count 3, the inner one first 1 and count 2.
        /// </summary>
        static void Collect(Motion m, List<ClipMotion> leaves)
        {
            m.firstLeaf = leaves.Count;
            if (m is ClipMotion cm) leaves.Add(cm);
            else if (m is BlendTree1D bt) foreach (var c in bt.Children) Collect(c, leaves);
            // Taken after the children were walked, so it counts the leaves of nested blends as
            // well.
            m.leafCount = leaves.Count - m.firstLeaf;
        }
    }
}
