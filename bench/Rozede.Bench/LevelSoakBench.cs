using System.Diagnostics;
using System.Globalization;
using System.Text;
using Rozede.Engine;
using Rozede.Engine.Hosting;
using Rozede.Game;

namespace Rozede.Bench;

/// <summary>
/// Every level under random input for --frames frames each (default 5000; ten minutes of play is
/// 36000), entered from the splash as a player would (so the ad and promo services exist):
/// sticks, camera, jumps, crawls, runs, the action key, HUD and dialog clicks, and Restart
/// whenever a result panel shows, so the run stays in its level. Reports per level the exceptions
/// and error lines of the debug log, warnings, the game time played, and memory.
/// </summary>
public static class LevelSoakBench
{
    static readonly string[] Clicks =
    {
        "HUD/Controls/ActionButton", "Panels/MessageBoxPanel/OkButton", "Dialogue/Continue",
        "Panels/InfoButton", "Panels/InfoPanel/CloseButton",
    };

    static InputScript Script(int seed, int frames)
        => SoakBench.RandomScript(seed, frames, new[] { "Jump", "Run", "Crawl", "Action", "Action" }, Clicks, 40);

    [BenchCase("soak-levels", "every level under random input (--frames each): exceptions, errors, warnings, memory")]
    public static void Run(BenchContext ctx)
    {
        int frames = ctx.Frames;
        for (int activity = 0; activity < 5; activity++)
        {
            var data = Path.Combine(Path.GetTempPath(), "rozede-soak-levels-" + Guid.NewGuid().ToString("N"));
            var o = new HostOptions { DataDir = data, ContentRoot = ContentPaths.FindContentRoot(), MaxLogEntries = 500_000 };
            o.ExtraAssemblies.Add(typeof(GameManager).Assembly);
            o.Presets.Add(new("Activity", activity));
            o.Presets.Add(new("CompletedLevels", 4));
            var sw = Stopwatch.StartNew();
            long before = GC.GetTotalMemory(true);
            double gameSeconds = 0;
            int restarts = 0;
            try
            {
                using var host = new HeadlessHost(o);
                // The way a player comes in: the splash makes the ad and promo services, which
                // outlive it, then the level loads.
                host.LoadScene("SplashScreen");
                host.Step(3);
                SceneManager.LoadNow("Controller");
                host.UseScript(Script(1000 + activity, frames));
                for (int i = 0; i < frames; i++)
                {
                    host.Step();
                    gameSeconds += Time.FrameTime;
                    if (i % 30 != 0) continue;
                    // A result panel: play the same level again.
                    foreach (var panel in new[] { "HUD/MissionCompletePanel", "HUD/MissionFailedPanel" })
                    {
                        var p = host.Runtime.FindPathAnyState(panel);
                        if (p == null || !p.activeInHierarchy) continue;
                        host.Click(panel + "/RestartButton");
                        restarts++;
                        break;
                    }
                }
                var log = host.Log;
                int exceptions = log.Count(e => e.Text.Contains("Exception", StringComparison.Ordinal));
                int errors = log.Count(e => e.Level == LogLevel.Error);
                int warnings = log.Count(e => e.Level == LogLevel.Warning);
                long after = GC.GetTotalMemory(true);
                Console.WriteLine(FormattableString.Invariant(
                    $"activity {activity}: {frames} frames in {sw.Elapsed.TotalSeconds:0.0} s, {gameSeconds / 60:0.0} min of game time, {restarts} restarts; exceptions={exceptions} errors={errors} warnings={warnings}; managed memory {before / 1048576.0:0.0} -> {after / 1048576.0:0.0} MiB, working set {Process.GetCurrentProcess().WorkingSet64 / 1048576.0:0} MiB"));
                foreach (var e in log.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).Distinct().Take(5)) Console.WriteLine("  error: " + e.Split('\n')[0]);
            }
            finally
            {
                try { Directory.Delete(data, true); } catch (IOException) { }
            }
        }
    }
}
