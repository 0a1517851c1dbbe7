using Rozede.Engine;
using Rozede.Engine.Hosting;
using Rozede.Engine.Ui;

namespace Rozede.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // The start allocates far more than a gen0 budget while it mostly keeps what it makes
        // (clips, scenes): collections then only copy survivors and pause the main thread. The
        // first frame ends the region (the FrameEnded hook that Start sets); past the budget it
        // ends by itself.
        noGcAtStart = StartupGc.Begin(NoGcBytes);
        ReadAheadEarly(args);
        return Run(args, Console.Out, Console.Error);
    }

    const long NoGcBytes = 192L << 20;

    // The first reading of the switches and the input script is mostly the first use of their
    // code (some 30 ms): the read-ahead that Play begins starts before it when the content
    // folder is the default one. Reads only: a run that then stops on a bad switch changes nothing.
    static void ReadAheadEarly(string[] args)
    {
        foreach (var a in args)
            if (a is "--help" or "-h" or "--baseline-window" or "--content") return;
        string content;
        try { content = ContentPaths.FindContentRoot(); }
        catch (DirectoryNotFoundException) { return; }
        ReadAhead(content);
    }

    static void ReadAhead(string content)
    {
        // The game's component types, the content pack and the first readers' code come in on
        // workers while the host is made (about 20 ms of a fresh headless load).
        StartAhead.Begin(typeof(Rozede.Game.GameManager).Assembly);
        // Clips parse on worker threads while the window opens and the start scene builds.
        Rozede.Engine.Animation.AnimationAssets.Preload(content);
        // Models decode on workers too, from the folder the scenes' renderers load them from.
        Rozede.Engine.Rendering.ModelAssets.Preload();
    }

    static bool noGcAtStart;

    // For --timings: when this run began, and how long until its start scenes were in.
    static long runStarted;
    static double sceneReadyMs;

    /// <summary>
    /// The whole executable, callable in-process: 0 when the run ended normally, 1 when the
    /// game could not start (no display, a bad scene), 2 for bad switches, 3 when an --invoke
    /// call failed or never ran.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        runStarted = System.Diagnostics.Stopwatch.GetTimestamp();
        HostCommand cmd;
        try { cmd = CommandLine.Parse(args); }
        catch (CommandLineException ex)
        {
            stderr.WriteLine($"Rozede: {ex.Message}");
            stderr.WriteLine("Run with --help for the list of switches.");
            return 2;
        }
        if (cmd.Help)
        {
            stdout.Write(CommandLine.Usage);
            return 0;
        }

        // Checked before anything is opened: raylib crashes in InitWindow without a display.
        if (!cmd.Headless && !GameWindow.HasDisplay(Environment.GetEnvironmentVariable))
        {
            stderr.WriteLine("No display found: set DISPLAY or run with --headless");
            return 1;
        }

        if (cmd.BaselineWindow) return BaselineWindow(stdout);

        TextWriter logWriter = null;
        bool ownLogWriter = false;
        if (cmd.LogFile == "-") logWriter = stdout;
        else if (cmd.LogFile != null)
        {
            try
            {
                logWriter = new StreamWriter(cmd.LogFile, false) { AutoFlush = true };
                ownLogWriter = true;
            }
            catch (Exception ex) when (ex is IOException || ex is UnauthorizedAccessException || ex is ArgumentException || ex is NotSupportedException)
            {
                stderr.WriteLine($"Rozede: cannot write log file '{cmd.LogFile}': {ex.Message}");
                return 2;
            }
        }

        // A run installs its own ad network; one run in a process must not leave it to the next.
        var previousAds = AdMediation.Sdk;
        try { return Play(cmd, stdout, stderr, logWriter); }
        finally
        {
            AdMediation.Sdk = previousAds;
            if (ownLogWriter) logWriter.Dispose();
        }
    }

    static int Play(HostCommand cmd, TextWriter stdout, TextWriter stderr, TextWriter logWriter)
    {
        string content = cmd.ContentDir;
        if (content == null)
        {
            try { content = ContentPaths.FindContentRoot(); }
            catch (DirectoryNotFoundException ex)
            {
                stderr.WriteLine($"Rozede: {ex.Message}");
                return 1;
            }
        }

        // Already begun by Main for the default content folder; each piece is begun once.
        ReadAhead(content);

        var options = new HostOptions
        {
            DataDir = cmd.DataDir ?? DataDirectory.Default,
            ContentRoot = content,
            FrameRate = 60,
            // The window shows only the latest lines; a run until quit must not grow without end.
            MaxLogEntries = 1000,
        };
        options.Presets.AddRange(cmd.Presets);
        options.ExtraAssemblies.Add(typeof(Rozede.Game.GameManager).Assembly);
        if (logWriter != null)
            options.OnLog = e => { logWriter.WriteLine(e.ToLine()); logWriter.Flush(); };

        HeadlessHost host;
        GameWindow window = null;
        if (cmd.Headless) host = Start(options, cmd, stderr);
        else
        {
            // The window and GL context come up while the scenes load on a worker thread: both
            // take a good part of the start. raylib stays on this thread.
            UiFonts.Prepare(content);
            RenderTextures.Prepare(content);
            DesktopInput.Prepare(content);
            var starting = Task.Run(() => Start(options, cmd, stderr));
            var size = cmd.Size ?? (1280, 720);
            window = GameWindow.Open(new WindowOptions
            {
                Width = size.Item1,
                Height = size.Item2,
                Frames = cmd.Frames,
                Screenshot = cmd.Screenshot,
                ShowFrameTimes = cmd.ShowFps,
                ShowNavMesh = cmd.ShowNavMesh,
                Batching = !cmd.NoBatching,
                ContentRoot = content,
                // Scripted input and timed calls name frames: play them on the virtual clock; so
                // does a recorded run, so that it plays again the same.
                FixedFrameTime = cmd.Input != null || cmd.Invokes.Count > 0 || cmd.RecordFile != null ? 1f / 60f : null,
            });
            // Fonts and the driver's shader builds fill part of the wait for the scenes.
            if (window.Report.Error == null) window.WarmUp();
            host = starting.GetAwaiter().GetResult();
            if (host == null) { window.Close(); return 1; }
            if (window.Report.Error != null)
            {
                stderr.WriteLine($"Rozede: {window.Report.Error}");
                host.Dispose();
                return 1;
            }
        }
        if (host == null) return 1;

        StreamWriter recordWriter = null;
        if (cmd.RecordFile != null)
        {
            try
            {
                var full = Path.GetFullPath(cmd.RecordFile);
                var dir = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                recordWriter = new StreamWriter(full, false) { AutoFlush = false };
            }
            catch (Exception ex) when (ex is IOException || ex is UnauthorizedAccessException || ex is ArgumentException || ex is NotSupportedException)
            {
                stderr.WriteLine($"Rozede: cannot write the record file '{cmd.RecordFile}': {ex.Message}");
                window?.Close();
                host.Dispose();
                return 2;
            }
        }

        using (recordWriter)
        using (host)
        {
            if (recordWriter != null) host.Record(recordWriter);
            if (cmd.Input != null) host.UseScript(cmd.Input);
            foreach (var inv in cmd.Invokes) host.InvokeAt(inv.Frame, inv.Call);

            if (cmd.Headless)
            {
                long framesStarted = System.Diagnostics.Stopwatch.GetTimestamp();
                double firstFrameDone = double.NaN;
                while ((cmd.Frames == null || host.Frame < cmd.Frames) && !Application.QuitRequested)
                {
                    host.Step();
                    if (double.IsNaN(firstFrameDone)) firstFrameDone = System.Diagnostics.Stopwatch.GetElapsedTime(runStarted).TotalMilliseconds;
                }
                if (cmd.Timings) stdout.WriteLine(DescribeHeadlessTimings(host, framesStarted, firstFrameDone));
            }
            else
            {
                var report = window.Run(host);
                if (report.Error != null)
                {
                    stderr.WriteLine($"Rozede: {report.Error}");
                    host.Quit();
                    return 1;
                }
                if (cmd.Timings) stdout.WriteLine(DescribeTimings(report));
            }

            host.Quit();
            foreach (var pending in host.PendingInvokes)
                DebugLog.Warning($"Invoke {pending} never ran: the run ended after frame {host.Frame}");
            foreach (var w in cmd.Watches) stdout.WriteLine(host.Watch(w));
            if (cmd.DumpSettings)
                foreach (var line in host.DumpSettings()) stdout.WriteLine(line);
            stdout.Flush();
            // A scripted check must not pass because the call it relies on did nothing.
            int failed = host.FailedInvokes.Count, missed = host.PendingInvokes.Count;
            if (failed + missed > 0)
            {
                stderr.WriteLine($"Rozede: {failed} --invoke call(s) failed and {missed} never ran (see the log)");
                return ExitInvokeFailed;
            }
        }
        return 0;
    }

    /// <summary>Exit code of a run in which an --invoke call failed or never ran.</summary>
    public const int ExitInvokeFailed = 3;

    /// <summary>Warnings for script lines whose names the input map does not know: they would do nothing.</summary>
    static void CheckScriptNames(HostCommand cmd, string content)
    {
        if (cmd.Input == null) return;
        InputMap map;
        try { map = InputMap.Load(Path.Combine(content, InputMap.FileName)); }
        catch (InputMapException) { return; }
        foreach (var e in cmd.Input.Events)
        {
            string problem = e.Kind switch
            {
                InputEventKind.Axis when map.Axis(e.Name) == null =>
                    $"'{e.Name}' is not an axis of the input map ({string.Join(", ", map.Axes.Select(a => a.Name))})",
                InputEventKind.Press or InputEventKind.Release when map.Button(e.Name) == null =>
                    $"'{e.Name}' is not a button of the input map ({string.Join(", ", map.Buttons.Select(b => b.Name))})",
                _ => null,
            };
            if (problem != null) DebugLog.Warning($"{cmd.InputFile} line {e.Line}: {problem}; the line does nothing");
        }
    }

    /// <summary>The host with its start scene and the additive ones loaded, or null once the failure is reported.</summary>
    static double hostStartedMs;

    static HeadlessHost Start(HostOptions options, HostCommand cmd, TextWriter stderr)
    {
        hostStartedMs = System.Diagnostics.Stopwatch.GetElapsedTime(runStarted).TotalMilliseconds;
        HeadlessHost host;
        try { host = new HeadlessHost(options); }
        catch (Exception ex)
        {
            ReportStartFailure(stderr, "the game could not start", ex);
            return null;
        }
        if (noGcAtStart)
        {
            noGcAtStart = false;
            var rt = host.Runtime;
            void EndOnce() { rt.FrameEnded -= EndOnce; StartupGc.End(); }
            rt.FrameEnded += EndOnce;
        }
        // The data directory is known now: read build settings afresh, then this run's overrides.
        BuildSettings.Reload();
        foreach (var kv in cmd.BuildSettingOverrides)
        {
            var warning = BuildSettings.CheckOverride(kv.Key, kv.Value);
            if (warning != null) DebugLog.Warning(warning);
            BuildSettings.Override(kv.Key, kv.Value);
        }
        CheckScriptNames(cmd, options.ContentRoot);
        // The desktop's browser, dialogs, reminders and ad network, before any scene asks for them.
        if (!cmd.Headless) DesktopPlatform.Install(host.Runtime);
        else
        {
            // The window's simulated network without the window: a fixed seed keeps runs repeatable.
            var ads = new HeadlessAdNetwork(seed: 1);
            ads.UseBuildSettings();
            ads.EnsurePump(host.Runtime);
            AdMediation.Sdk = ads;
        }
        try
        {
            if (cmd.Scene != null) host.LoadScene(cmd.Scene);
            else host.LoadBuildIndex(0);
        }
        catch (Exception ex)
        {
            ReportStartFailure(stderr, cmd.Scene != null ? $"scene '{cmd.Scene}' could not be loaded" : "the scene at build index 0 could not be loaded", ex);
            host.Dispose();
            return null;
        }
        foreach (var extra in cmd.AlsoLoad)
        {
            try { SceneManager.LoadNow(extra, LoadSceneMode.Additive); }
            catch (Exception ex)
            {
                ReportStartFailure(stderr, $"scene '{extra}' could not be loaded", ex);
                host.Dispose();
                return null;
            }
        }
        sceneReadyMs = System.Diagnostics.Stopwatch.GetElapsedTime(runStarted).TotalMilliseconds;
        return host;
    }

    // load-ms: from the start of the host to the end of frame 1, when the scenes the start
    // scene adds at once (the house) are in; run-ms: every frame, us-per-frame: their mean.
    static string DescribeHeadlessTimings(HeadlessHost host, long framesStarted, double firstFrameDone)
    {
        double run = System.Diagnostics.Stopwatch.GetElapsedTime(framesStarted).TotalMilliseconds;
        double total = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        int frames = Math.Max(1, host.Frame);
        return FormattableString.Invariant(
            $"timings process-ms={total:0} load-ms={firstFrameDone - hostStartedMs:0} run-ms={run:0} frames={host.Frame} us-per-frame={run * 1000 / frames:0.0} game-seconds={host.Frame * host.FrameTime:0.00}");
    }

    // An empty window with one presented frame, opened the way the game opens its own: the
    // floor that the game's start-up is measured against.
    static int BaselineWindow(TextWriter stdout)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow);
        Raylib_cs.Raylib.InitWindow(1280, 720, "Rozede");
        if (!Raylib_cs.Raylib.IsWindowReady()) return 1;
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib_cs.Raylib.EndDrawing();
        double ms = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Raylib_cs.Raylib.CloseWindow();
        stdout.WriteLine(FormattableString.Invariant($"timings startup-ms={ms:0}"));
        return 0;
    }

    static string DescribeTimings(WindowReport r)
    {
        var ms = r.FrameMs.OrderBy(x => x).ToArray();
        double Pct(double p) => ms.Length == 0 ? 0 : ms[Math.Clamp((int)Math.Ceiling(p * ms.Length) - 1, 0, ms.Length - 1)];
        var s = r.LastStats;
        return FormattableString.Invariant(
            $"timings startup-ms={r.StartupMs:0} main-to-scene-ms={sceneReadyMs:0} open-to-first-frame-ms={r.OpenToFirstFrameMs:0} init-window-ms={r.InitWindowMs:0} renderer-ms={r.RendererMs:0} frames={ms.Length} presented={r.Presented} median-ms={Pct(0.5):0.00} p99-ms={Pct(0.99):0.00} draw-calls={s.DrawCalls} batches={s.StaticBatches} batched={s.BatchedRenderers}");
    }

    static void ReportStartFailure(TextWriter stderr, string what, Exception ex)
    {
        stderr.WriteLine($"Rozede: {what}:");
        if (ex is SceneLoadException sle)
            foreach (var p in sle.Problems) stderr.WriteLine("  " + p);
        else stderr.WriteLine("  " + ex.Message);
    }
}
