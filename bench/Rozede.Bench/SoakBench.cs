using System.Diagnostics;
using System.Globalization;
using System.Text;
using Rozede.Engine;
using Rozede.Engine.Hosting;
using Rozede.Game;

namespace Rozede.Bench;

/// <summary>
/// The gameplay scene under random input (sticks, jumps, crawls, runs, pauses, HUD clicks, next
/// and restart) for --frames frames (default 5000; the check is made with 60000 and more), run
/// twice in this process. Reports the speed, whether the two runs gave the same log and the
/// same positions bit for bit, the lowest point the child reached and every fall the safety
/// net under the level caught. Not a test: long runs take minutes.
/// </summary>
public static class SoakBench
{
    static readonly string[] Clicks =
    {
        "HUD/Controls/ActionButton", "HUD/Controls/SkipButton", "HUD/MissionCompletePanel/NextButton",
        "HUD/MissionCompletePanel/RestartButton", "HUD/MissionFailedPanel/RestartButton",
        "HUD/MissionFailedPanel/SkipButton", "Panels/MessageBoxPanel/OkButton",
    };

    static InputScript Script(int seed, int frames)
        => RandomScript(seed, frames, new[] { "Jump", "Jump", "Run", "Crawl", "Action", "Pause" }, Clicks, 60);

    /// <summary>
    /// Random play: stick and camera axes, presses and releases of <paramref name="buttons"/>, and
    /// clicks on <paramref name="clicks"/>, an event every 1 to <paramref name="maxGap"/> frames.
    /// </summary>
    internal static InputScript RandomScript(int seed, int frames, string[] buttons, string[] clicks, int maxGap)
    {
        var r = new Random(seed);
        var sb = new StringBuilder();
        var held = new HashSet<string>();
        string V() => (r.NextDouble() < 0.5 ? Math.Round(r.NextDouble()) * 2 - 1 : r.NextDouble() * 2 - 1).ToString("0.###", CultureInfo.InvariantCulture);
        for (int f = 1; f < frames; f += r.Next(1, maxGap))
        {
            double k = r.NextDouble();
            if (k < 0.25) sb.Append(f).Append(" axis Horizontal ").AppendLine(V());
            else if (k < 0.5) sb.Append(f).Append(" axis Vertical ").AppendLine(V());
            else if (k < 0.6) sb.Append(f).Append(" axis \"Mouse X\" ").AppendLine(V());
            else if (k < 0.65) sb.Append(f).Append(" axis \"Mouse Y\" ").AppendLine(V());
            else if (k < 0.93)
            {
                var b = buttons[r.Next(buttons.Length)];
                if (held.Remove(b)) sb.AppendLine($"{f} release {b}");
                else { held.Add(b); sb.AppendLine($"{f} press {b}"); }
            }
            else sb.AppendLine($"{f} click {clicks[r.Next(clicks.Length)]}");
        }
        return InputScript.Parse(sb.ToString(), "soak");
    }

    sealed record Outcome(List<string> Log, List<string> Positions, float LowestY, double Seconds);

    static Outcome Run(InputScript script, int frames, int activity)
    {
        var data = Path.Combine(Path.GetTempPath(), "rozede-soak-" + Guid.NewGuid().ToString("N"));
        var o = new HostOptions { DataDir = data, ContentRoot = ContentPaths.FindContentRoot(), MaxLogEntries = 200_000 };
        o.ExtraAssemblies.Add(typeof(GameManager).Assembly);
        o.Presets.Add(new("Activity", activity));
        var positions = new List<string>();
        float lowest = float.MaxValue;
        var sw = Stopwatch.StartNew();
        try
        {
            using var host = new HeadlessHost(o);
            host.LoadScene("Controller");
            host.UseScript(script);
            for (int i = 0; i < frames; i++)
            {
                host.Step();
                var p = host.Runtime.FindPathAnyState("Player")?.transform.position;
                if (p is not { } v) continue;
                lowest = MathF.Min(lowest, v.Y);
                if (i % 1000 == 0)
                    positions.Add($"{host.Frame} {BitConverter.SingleToInt32Bits(v.X):X8} {BitConverter.SingleToInt32Bits(v.Y):X8} {BitConverter.SingleToInt32Bits(v.Z):X8}");
            }
            return new Outcome(host.Log.Select(e => e.ToLine()).ToList(), positions, lowest, sw.Elapsed.TotalSeconds);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [BenchCase("soak", "gameplay scene, random input, run twice: same log and positions, child inside the level")]
    public static void Soak(BenchContext ctx)
    {
        int frames = ctx.Frames;
        foreach (var (seed, activity) in new[] { (44, 4), (7, 0) })
        {
            var script = Script(seed, frames);
            var a = Run(script, frames, activity);
            var b = Run(script, frames, activity);
            bool sameLog = a.Log.SequenceEqual(b.Log), samePos = a.Positions.SequenceEqual(b.Positions);
            var falls = a.Log.Where(l => l.Contains("fell out of the level")).ToList();
            Console.WriteLine(FormattableString.Invariant(
                $"seed {seed}: {frames} frames x2 in {a.Seconds:0.0} s + {b.Seconds:0.0} s ({frames / a.Seconds:0} frames/s); same log={sameLog} ({a.Log.Count} lines), same positions={samePos}; lowest y={a.LowestY:0.###}; falls caught={falls.Count}"));
            foreach (var f in falls.Take(5)) Console.WriteLine("  " + f);
            if (!sameLog)
            {
                int i = 0;
                while (i < Math.Min(a.Log.Count, b.Log.Count) && a.Log[i] == b.Log[i]) i++;
                Console.WriteLine($"  first difference at line {i}: '{a.Log.ElementAtOrDefault(i)}' vs '{b.Log.ElementAtOrDefault(i)}'");
            }
        }
    }
}
