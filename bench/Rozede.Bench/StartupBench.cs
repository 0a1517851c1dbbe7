/*
 * Times the game from outside, by starting it as a child process and reading the "timings" line it
 * prints, and times repeated content loads inside this process. Run picks the executable and a
 * display, then hands each case to Many or Playthrough, which both go through RunOnce for the
 * process and Field for the figures. Window cases need a display from Screen, while headless ones
 * pass null for it. Child processes of one case share a temporary data folder, and the first run
 * of each case is left out of the figures.
 */
using System.Diagnostics;
using System.Globalization;
using Rozede.Engine;
using Rozede.Engine.Hosting;

namespace Rozede.Bench;

/// <summary>
/// Start-up as a player and a check script meet it: fresh processes of the game to their first
/// presented frame (an empty raylib window opened the same way as the floor, the splash, the
/// gameplay scene with the house), the gameplay scene's load headless (fresh and warm), and
/// headless playthroughs: the demonstration level, three minutes of walking, a whole level.
/// </summary>
public static class StartupBench
{
    /// <summary>
    /// Starts per case, including the first one that is not counted, so a complete case reports 6
    /// figures.
    /// </summary>
    const int Runs = 7;

    [BenchCase("startup", "fresh processes to the first frame (empty window, splash, gameplay), scene loads fresh and warm, a headless playthrough")]
    public static void Run(BenchContext ctx)
    {
        var (exe, prefix) = Executable();
        Console.WriteLine($"executable: {exe} {string.Join(' ', prefix)}".TrimEnd());
        // Held until Run returns, so a private X server outlives the window cases that draw on it.
        using var screen = Screen.Ensure();
        if (screen.Display == null) { Console.WriteLine("startup: no DISPLAY and no Xvfb: window cases skipped"); }
        else
        {
            Report("empty raylib window, start to first frame", Many(exe, prefix, screen, "startup-ms", null, "--baseline-window"));
            Report("splash, start to first frame", Many(exe, prefix, screen, "startup-ms", null, "--frames", "2", "--timings"));
            Report("gameplay scene with the house, start to first frame", Many(exe, prefix, screen, "startup-ms", line =>
            {
                // The check only prints its message; the run's time is still counted. The trailing
                // space ties the match to a value of exactly 0.
                if (!line.Contains("batches=0 ", StringComparison.Ordinal)) return null;
                return "the first presented frame had no house in it";
            }, "--scene", "Controller", "--set", "Activity=0", "--frames", "2", "--timings"));
        }
        Report("Controller + House load, fresh headless process", Many(exe, prefix, null, "load-ms", null,
            "--headless", "--scene", "Controller", "--set", "Activity=0", "--frames", "1", "--timings"));
        WarmLoad();
        Playthrough(exe, prefix);
    }

    // The ReadyToRun copy that ./play keeps, or the built program next to the bench.
    static (string exe, string[] prefix) Executable()
    {
        // An explicit path in ROZEDE_EXE wins and is used without checking that the file exists.
        var env = Environment.GetEnvironmentVariable("ROZEDE_EXE");
        if (!string.IsNullOrEmpty(env)) return (env, Array.Empty<string>());
        // Walks up from the bench's own folder. Each level is searched for .play/Rozede before the
        // solution file is looked for, so a copy beside Rozede.slnx is still found, and nothing
        // above the solution folder is considered.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var play = Path.Combine(d.FullName, ".play", "Rozede");
            if (File.Exists(play)) return (play, Array.Empty<string>());
            if (File.Exists(Path.Combine(d.FullName, "Rozede.slnx"))) break;
        }
        // A dll cannot be started directly, so the dotnet host is the executable and the dll path
        // goes in as the prefix argument ahead of the game's own.
        var dll = Path.Combine(AppContext.BaseDirectory, "Rozede.dll");
        return (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", new[] { dll });
    }

    /// <summary>
    /// Starts the same command Runs times and collects one named figure from each timings line. A
    /// run without that line ends the case early with the figures gathered so far, possibly none,
    /// which Report handles. A null check accepts every run.
    /// </summary>
    static List<double> Many(string exe, string[] prefix, Screen screen, string field, Func<string, string> check, params string[] args)
    {
        var values = new List<double>();
        var data = Path.Combine(Path.GetTempPath(), "rozede-startup-" + Guid.NewGuid().ToString("N"));
        try
        {
            for (int run = 0; run < Runs; run++)
            {
                var line = RunOnce(exe, prefix, screen, data, args);
                if (line == null) return values;
                var problem = check?.Invoke(line);
                if (problem != null) Console.WriteLine($"  run {run}: {problem}");
                // The first run warms the disk cache and writes the data folder; the rest are "warm".
                if (run > 0) values.Add(Field(line, field));
            }
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
        return values;
    }

    /// <summary>
    /// Runs the program to its end and returns its first line starting with "timings ", or null
    /// after printing the exit code. The optional output callback gets the whole standard output
    /// before that line is looked for, so it is called even when the result is null.
    /// </summary>
    static string RunOnce(string exe, string[] prefix, Screen screen, string data, string[] args, Action<string> output = null)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in prefix) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The baseline window is started without a data folder argument; the other cases get the
        // caller's folder, so they do not use the player's own.
        if (!args.Contains("--baseline-window")) { psi.ArgumentList.Add("--data-dir"); psi.ArgumentList.Add(data); }
        if (screen?.Display != null) psi.Environment["DISPLAY"] = screen.Display;
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        // Standard error is drained in the background while standard output is read to its end.
        // Otherwise a child that filled the error pipe would block, and ReadToEnd would wait for
        // it for ever.
        p.BeginErrorReadLine();
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        output?.Invoke(text);
        var line = text.Split('\n').FirstOrDefault(l => l.StartsWith("timings ", StringComparison.Ordinal));
        if (line == null) Console.WriteLine($"  {string.Join(' ', args)}: no timings (exit {p.ExitCode})");
        return line;
    }

    /// <summary>
    /// Sorts the caller's list in place, since median, minimum and maximum are read by position.
    /// With an even count the median is the upper of the two middle values: index 3 of 6.
    /// </summary>
    static void Report(string what, List<double> ms)
    {
        if (ms.Count == 0) { Console.WriteLine($"{what}: no figures"); return; }
        ms.Sort();
        Console.WriteLine(FormattableString.Invariant(
            $"{what}: median={ms[ms.Count / 2]:F0} ms  min={ms[0]:F0} ms  max={ms[^1]:F0} ms  ({ms.Count} warm runs)"));
    }

    // In this process, after the first load: what loading the level again costs once everything is warm.
    static void WarmLoad()
    {
        var root = ContentPaths.FindContentRoot();
        var times = new List<double>();
        for (int i = 0; i < 23; i++)
        {
            double ms = ContentLoadBench.Load(root);
            // The first 3 of 23 loads are dropped as warm-up, which leaves 20 figures.
            if (i >= 3) times.Add(ms);
        }
        Report("Controller + House load, warm (in process)", times);
    }

    static void Playthrough(string exe, string[] prefix)
    {
        var root = ContentPaths.FindContentRoot();
        var script = Path.Combine(root, "playthroughs", "activity0.input");
        // Lines beginning with a digit are events that start with their frame number. The run
        // lasts until the latest event plus 60 frames, one second of game time: a last event at
        // frame 900 gives 960. A script without events gives 600 + 60 = 660.
        int frames = File.ReadLines(script).Where(l => l.Length > 0 && char.IsDigit(l[0]))
            .Select(l => int.Parse(l.Split(' ')[0], CultureInfo.InvariantCulture)).DefaultIfEmpty(600).Max() + 60;
        Playthrough(exe, prefix, "demonstration playthrough headless", script, frames);

        // A level's length of play: the child walks the kitchen forward and back (the stick
        // reversed every 200 frames) for three minutes of game time.
        var walk = Path.Combine(Path.GetTempPath(), "rozede-walk-" + Guid.NewGuid().ToString("N") + ".input");
        // Three minutes at 60 frames a second, 10,800 frames.
        const int walkFrames = 3 * 60 * 60;
        var lines = new List<string> { "1 axis Vertical 1" };
        // The opening line pushes the stick forward at frame 1; v then starts at -1 and changes
        // sign each time, so frame 200 reverses it, 400 sets it forward again, and so on up to
        // 10,600.
        for (int f = 200, v = -1; f < walkFrames; f += 200, v = -v) lines.Add(FormattableString.Invariant($"{f} axis Vertical {v}"));
        File.WriteAllLines(walk, lines);
        try { Playthrough(exe, prefix, "three minutes of walking headless", walk, walkFrames); }
        finally { File.Delete(walk); }

        // A whole level at a player's pace: the kitchen looked about for minutes while the
        // caretaker walks her rounds, then its goals to the win.
        var full = Path.Combine(root, "playthroughs", "full-level0.input");
        Playthrough(exe, prefix, "full level headless (kitchen, won)", full, FramesLine(full), "Kitchen Activity Completed");
    }

    // The frames a playthrough names in its "# frames: F" line.
    static int FramesLine(string script)
    {
        // The first matching line decides; a script without one throws, because a guessed length
        // could cut the level short of its win.
        foreach (var line in File.ReadLines(script))
            if (line.StartsWith("# frames:", StringComparison.Ordinal))
                return int.Parse(line["# frames:".Length..].Trim(), CultureInfo.InvariantCulture);
        throw new InvalidOperationException($"{script} has no '# frames: F' line");
    }

    // mustLog: a line the game's log must show in every run (it is then played from no level done).
    static void Playthrough(string exe, string[] prefix, string what, string script, int frames, string mustLog = null)
    {
        var procMs = new List<double>();
        var runMs = new List<double>();
        var perFrame = new List<double>();
        var data = Path.Combine(Path.GetTempPath(), "rozede-startup-" + Guid.NewGuid().ToString("N"));
        // The scripts play at 60 frames a second, so 10,800 frames are 180 s of game time; a
        // process that took 9,000 ms would be shown as 20x real time.
        double game = frames / 60.0;
        try
        {
            for (int run = 0; run < Runs; run++)
            {
                var sw = Stopwatch.StartNew();
                var args = new List<string> { "--headless", "--scene", "Controller", "--set", "Activity=0",
                    "--frames", frames.ToString(CultureInfo.InvariantCulture), "--input", script, "--timings" };
                // The log has to arrive on the child's standard output, because the text captured
                // there is what mustLog is searched for in.
                if (mustLog != null) args.AddRange(new[] { "--set", "CompletedLevels=0", "--log", "-" });
                string output = null;
                var line = RunOnce(exe, prefix, null, data, args.ToArray(), o => output = o);
                sw.Stop();
                if (line == null) return;
                if (mustLog != null && !output.Contains(mustLog, StringComparison.Ordinal))
                    Console.WriteLine($"  run {run}: the log has no \"{mustLog}\"");
                // The first run is skipped only after the mustLog check, so its log is still
                // examined.
                if (run == 0) continue;
                procMs.Add(sw.Elapsed.TotalMilliseconds);
                runMs.Add(Field(line, "run-ms"));
                perFrame.Add(Field(line, "us-per-frame"));
            }
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
        // Each list is sorted on its own, so the medians printed together may come from different
        // runs.
        procMs.Sort(); runMs.Sort(); perFrame.Sort();
        double p = procMs[procMs.Count / 2], r = runMs[runMs.Count / 2];
        Console.WriteLine(FormattableString.Invariant(
            $"{what} ({frames} frames, {game:F1} s of game time): whole process median={p:F0} ms ({game * 1000 / p:F0}x real time), frames alone median={r:F0} ms ({game * 1000 / r:F0}x), {perFrame[perFrame.Count / 2]:F1} us a frame"));
    }

    /// <summary>
    /// Finds name=value among the space-separated parts of a timings line. A missing name gives
    /// NaN, which sorts before every number and so shows up as the minimum in Report.
    /// </summary>
    static double Field(string line, string name)
    {
        foreach (var part in line.Split(' '))
            if (part.StartsWith(name + "=", StringComparison.Ordinal))
                return double.Parse(part[(name.Length + 1)..], CultureInfo.InvariantCulture);
        return double.NaN;
    }

    /// <summary>The caller's DISPLAY, or a private Xvfb for the run.</summary>
    sealed class Screen : IDisposable
    {
        public string Display;
        /// <summary>
        /// Set only when this class started an Xvfb itself; with the caller's display it stays null
        /// and Dispose leaves that server alone.
        /// </summary>
        Process server;

        public static Screen Ensure()
        {
            var s = new Screen { Display = Environment.GetEnvironmentVariable("DISPLAY") };
            if (!string.IsNullOrEmpty(s.Display)) return s;
            s.Display = null;
            try
            {
                var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                // With -displayfd 1 the server picks a free display number and writes it to
                // standard output once it is ready, so the ReadLine below both learns the number
                // and waits for start-up. A reply of 99 becomes ":99".
                foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
                s.server = Process.Start(psi);
                var number = s.server?.StandardOutput.ReadLine();
                if (!string.IsNullOrWhiteSpace(number)) s.Display = ":" + number.Trim();
            }
            catch (System.ComponentModel.Win32Exception) { }
            return s;
        }

        public void Dispose()
        {
            try { if (server != null && !server.HasExited) server.Kill(); } catch (InvalidOperationException) { }
            server?.Dispose();
        }
    }
}
