using System.Globalization;
using System.Reflection;
using Rozede.Engine.Ui;

namespace Rozede.Engine.Hosting;

/// <summary>
/// Runs the game without a window on a virtual clock: a fixed real frame time, scripted input
/// fed before each frame, and a captured debug log. Frame numbers of scripts and scheduled
/// calls are 1-based from the start scene: frame 1 is the first frame run after it loads.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    readonly HostOptions options;
    readonly List<LogEntry> log = new();
    readonly Action<LogEntry> sink;
    readonly string previousDataDir;
    readonly string ownedDataDir;
    readonly List<(int frame, InvokeCall call)> invokes = new();
    InputScript script = InputScript.Empty;
    int scriptCursor;
    long origin;
    bool originSet, quit, disposed, lossTold;

    public Runtime Runtime { get; }
    public string DataDir { get; }
    public float FrameTime { get; }
    /// <summary>Everything logged since the host started, in order (up to <see cref="HostOptions.MaxLogEntries"/>, roughly).</summary>
    public IReadOnlyList<LogEntry> Log => log;
    /// <summary>Frames run since the start scene loaded (the number of the frame that ran last).</summary>
    public int Frame => (int)(Runtime.FrameCount - origin);

    public HeadlessHost(HostOptions options = null)
    {
        this.options = options ??= new HostOptions();
        if (options.FrameRate <= 0) throw new ArgumentOutOfRangeException(nameof(options), "FrameRate must be positive.");
        FrameTime = 1f / options.FrameRate;
        Application.Reset();

        Runtime = new Runtime();
        Runtime.Current = Runtime;
        GameRandom.Seed(options.RandomSeed);
        // The log sink goes first: opening the settings store may already report a damaged file.
        sink = e => { Keep(e); this.options.OnLog?.Invoke(e); };
        Runtime.LogSinks.Add(sink);

        previousDataDir = DataDirectory.Path;
        if (options.DataDir == null)
            ownedDataDir = Path.Combine(Path.GetTempPath(), "rozede-host-" + Guid.NewGuid().ToString("N"));
        DataDir = Path.GetFullPath(options.DataDir ?? ownedDataDir);
        try
        {
            DataDirectory.Path = DataDir;
            // A write killed between its two steps leaves its temporary file; nothing reads those.
            int stale = AtomicFile.ClearStale(DataDir);
            if (stale > 0) DebugLog.Info($"Removed {stale} temporary file(s) left by an interrupted write.");
            Runtime.Settings = new SettingsStore(DataDir);
            RegisterComponentAssemblies();
            var source = options.SceneSource ?? OpenContent(options.ContentRoot);
            if (source != null) SceneManager.UseSource(Runtime, source);
        }
        catch
        {
            // An unusable data folder or build list must not leave a half-made host current.
            disposed = true;
            ReleaseRuntime();
            throw;
        }

        foreach (var kv in options.Presets) Runtime.Settings.SetInt(kv.Key, kv.Value);
    }

    void Keep(LogEntry e)
    {
        log.Add(e);
        int max = Math.Max(1, options.MaxLogEntries);
        // Trim in batches so a chatty run does not shift the list on every entry.
        if (log.Count > max && log.Count - max >= Math.Max(1, max / 4)) log.RemoveRange(0, log.Count - max);
    }

    static ISceneSource OpenContent(string root)
    {
        if (root == null)
        {
            try { root = ContentPaths.FindContentRoot(); }
            catch (DirectoryNotFoundException) { return null; }
        }
        return new ContentSceneSource(root);
    }

    // Scene files and invocations both name component types by their class name.
    void RegisterComponentAssemblies()
    {
        foreach (var a in options.ExtraAssemblies) ComponentTypes.Register(a);
    }

    // ---- scenes ----

    /// <summary>Loads a scene now (single). Throws <see cref="SceneLoadException"/> if it is unknown or bad.</summary>
    public Scene LoadScene(string name)
    {
        var s = SceneManager.LoadNow(name);
        MarkStart();
        return s;
    }

    public Scene LoadBuildIndex(int index)
    {
        var name = SceneManager.Build?.NameAt(index)
            ?? throw new SceneLoadException($"No scene at build index {index}.");
        return LoadScene(name);
    }

    // The first load through the host fixes frame 1 of scripts and scheduled calls.
    void MarkStart()
    {
        if (originSet) return;
        originSet = true;
        origin = Runtime.FrameCount;
    }

    // ---- frames ----

    /// <summary>Runs frames on the virtual clock.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) RunFrame(FrameTime);
    }

    /// <summary>Steps until the condition holds (checked after each frame). False if it did not within maxFrames.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            RunFrame(FrameTime);
            if (condition()) return true;
        }
        return false;
    }

    /// <summary>One frame with the given real frame time; a windowed host passes its measured time.</summary>
    public void RunFrame(float realDelta)
    {
        if (disposed) throw new ObjectDisposedException(nameof(HeadlessHost));
        Runtime.Current = Runtime;
        int next = Frame + 1;
        if (!lossTold && originSet)
        {
            // Told once, on the first frame, when the platform's dialogs are in place.
            lossTold = true;
            var lost = Runtime.Settings?.LostProgress;
            if (lost != null) NativeDialogs.Service?.ShowMessage("Progress lost", lost, "OK");
        }
        FeedScript(next);
        for (int i = 0; i < invokes.Count; i++)
        {
            if (invokes[i].frame != next) continue;
            int index = i;
            Runtime.QueuePointerAction(() => RunScheduled(index));
        }
        recorder?.BeforeFrame(next, Runtime.Input);
        inFrame = true;
        try { Runtime.RunFrame(realDelta); }
        finally { inFrame = false; }
    }

    InputRecorder recorder;
    bool inFrame;

    /// <summary>From the next frame on, writes the input each frame sees as an input script (see <see cref="InputRecorder"/>).</summary>
    public InputRecorder Record(TextWriter writer)
    {
        recorder?.Dispose();
        recorder = writer == null ? null : new InputRecorder(writer, Runtime, () => Frame + 1, () => inFrame);
        return recorder;
    }

    void FeedScript(int frame)
    {
        var evs = script.Events;
        while (scriptCursor < evs.Count && evs[scriptCursor].Frame < frame) scriptCursor++;
        for (; scriptCursor < evs.Count && evs[scriptCursor].Frame == frame; scriptCursor++)
        {
            var e = evs[scriptCursor];
            switch (e.Kind)
            {
                case InputEventKind.Axis: SetAxis(e.Name, e.Value); break;
                case InputEventKind.Press: Press(e.Name); break;
                case InputEventKind.Release: Release(e.Name); break;
                case InputEventKind.Click: Click(e.Name); recorder?.Click(frame, e.Name); break;
            }
        }
    }

    // ---- input ----

    /// <summary>Input events to feed before the frames they name.</summary>
    public void UseScript(InputScript s)
    {
        script = s ?? InputScript.Empty;
        scriptCursor = 0;
    }

    /// <summary>Down on the next frame, held until released.</summary>
    public void Press(string button) => Runtime.Input.Press(button);
    public void Release(string button) => Runtime.Input.Release(button);
    public void SetAxis(string axis, float value) => Runtime.Input.SetAxis(axis, value);

    /// <summary>A pointer press and release on a UI element in the input stage of the next frame.</summary>
    public void Click(string path)
    {
        Runtime.QueuePointerAction(() =>
        {
            var o = Runtime.FindPathAnyState(path);
            if (o == null) { DebugLog.Warning($"Click ignored: no object at {path}."); return; }
            UiPointer.Click(o);
        });
    }

    // ---- invocations ----

    /// <summary>Schedules a call for the input stage of a frame (1-based from the start scene).</summary>
    public void InvokeAt(int frame, InvokeCall call) { invokes.Add((frame, call)); invokeOutcome.Add(null); }

    // Per scheduled call: null until it ran, then "" for success or the error.
    readonly List<string> invokeOutcome = new();

    void RunScheduled(int index)
    {
        string error;
        try { error = Invoke(invokes[index].call); }
        catch (Exception ex) { error = Fail(invokes[index].call.ToString(), $"{ex.GetType().Name}: {ex.Message}"); }
        invokeOutcome[index] = error ?? "";
    }

    /// <summary>Scheduled calls that failed, as their logged errors, in schedule order.</summary>
    public IReadOnlyList<string> FailedInvokes => invokeOutcome.Where(o => !string.IsNullOrEmpty(o)).ToList();

    /// <summary>Scheduled calls that have not run (yet), as "FRAME:CALL".</summary>
    public IReadOnlyList<string> PendingInvokes
        => invokes.Where((inv, i) => invokeOutcome[i] == null).Select(inv => $"{inv.frame}:{inv.call}").ToList();

    /// <summary>
    /// Calls a public operation now, the way a bound event would. argLiteral is null for no
    /// argument, a literal, or a double-quoted string. Returns null, or the error (also logged).
    /// </summary>
    public string Invoke(string target, string method, string argLiteral = null)
    {
        string arg = argLiteral;
        bool quoted = false;
        if (arg != null && arg.Length > 0 && (arg[0] == '"' || arg[0] == '\''))
        {
            if (!InvokeCall.TryParse($"x.m({arg})", out var parsed, out var err)) return Fail($"{target}.{method}({argLiteral})", err);
            arg = parsed.Arg;
            quoted = true;
        }
        return Invoke(new InvokeCall(target, method, arg, quoted));
    }

    public string Invoke(InvokeCall call)
    {
        var what = call.ToString();
        var (target, err) = ResolveTarget(call.Target);
        if (err != null) return Fail(what, err);
        err = Bindable.Choose(target.GetType(), call.Method, call.Arg, call.ArgQuoted, ResolveArgument,
            out var chosen, out var kind, out var value);
        if (err != null) return Fail(what, err);
        try
        {
            chosen.Invoke(target, kind == ListenerArgument.None ? null : new[] { value });
        }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            return Fail(what, $"{ex.InnerException.GetType().Name}: {ex.InnerException.Message}");
        }
        return null;
    }

    static string Fail(string what, string error)
    {
        var text = $"Invoke {what} failed: {error}";
        DebugLog.Error(text);
        return text;
    }

    (EngineObject target, string error) ResolveTarget(string target)
    {
        int colon = target.LastIndexOf(':');
        if (colon >= 0)
        {
            var path = target[..colon];
            var typeName = target[(colon + 1)..];
            if (!TryResolveType(typeName, out var type, out var terr)) return (null, terr);
            var o = Runtime.FindPathAnyState(path);
            if (o == null) return (null, $"no object at {path}");
            var c = o.GetComponent(type);
            return c == null ? (null, $"{path} has no {type.Name}") : (c, null);
        }
        if (TryResolveType(target, out var t, out _))
        {
            var c = SceneObject.FindFirstOfType(t);
            return c == null ? (null, $"no active {t.Name}") : (c, null);
        }
        var obj = Runtime.FindPathAnyState(target);
        return obj == null ? (null, $"'{target}' is neither a component type nor an object path") : (obj, null);
    }

    (EngineObject obj, string error) ResolveArgument(string literal, Type type)
    {
        if (literal == "null") return (null, null);
        var path = literal;
        Type want = type;
        int colon = literal.LastIndexOf(':');
        if (colon >= 0)
        {
            path = literal[..colon];
            if (!TryResolveType(literal[(colon + 1)..], out want, out var terr)) return (null, terr);
            if (!type.IsAssignableFrom(want)) return (null, $"{want.Name} is not a {type.Name}");
        }
        var o = Runtime.FindPathAnyState(path);
        if (o == null) return (null, $"no object at {path}");
        if (typeof(SceneObject).IsAssignableFrom(want)) return (o, null);
        if (want == typeof(Transform)) return (o.transform, null);
        var c = o.GetComponent(want);
        return c == null ? (null, $"{path} has no {want.Name}") : (c, null);
    }

    static bool TryResolveType(string name, out Type type, out string error)
        => ComponentTypes.TryResolve(name, out type, out error);

    // ---- reports ----

    /// <summary>"watch PATH active=BOOL pos=X,Y,Z" (world position), or "watch PATH missing".</summary>
    public string Watch(string path)
    {
        var o = Runtime.FindPathAnyState(path);
        if (o == null) return $"watch {path} missing";
        var p = o.transform.position;
        return $"watch {path} active={(o.activeInHierarchy ? "true" : "false")} pos={Num(p.X)},{Num(p.Y)},{Num(p.Z)}";
    }

    static string Num(float v)
    {
        double r = Math.Round(v, 3, MidpointRounding.AwayFromZero);
        if (r == 0) r = 0; // no "-0"
        return r.ToString("0.###", CultureInfo.InvariantCulture);
    }

    /// <summary>Every settings-store entry as KEY=VALUE, sorted by key.</summary>
    public IReadOnlyList<string> DumpSettings()
        => Runtime.Settings.Entries.Select(kv => $"{kv.Key}={kv.Value.ToString(CultureInfo.InvariantCulture)}").ToList();

    // ---- shutdown ----

    /// <summary>Runs the quit callbacks and writes the settings store; once.</summary>
    public void Quit()
    {
        if (quit || disposed) return;
        quit = true;
        Runtime.Current = Runtime;
        Runtime.Quit();
        Runtime.Settings?.Flush();
    }

    public void Dispose()
    {
        if (disposed) return;
        recorder?.Dispose();
        recorder = null;
        Quit();
        disposed = true;
        ReleaseRuntime();
    }

    void ReleaseRuntime()
    {
        Runtime.LogSinks.Remove(sink);
        Runtime.Dispose();
        DataDirectory.Path = previousDataDir;
        if (ownedDataDir != null)
        {
            try { Directory.Delete(ownedDataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
