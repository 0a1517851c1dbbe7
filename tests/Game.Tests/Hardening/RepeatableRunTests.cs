using System.Globalization;
using System.Text;
using Rozede.Engine;
using Rozede.Engine.Hosting;

namespace Rozede.Game.Tests.Hardening;

/// <summary>
/// Headless runs on the virtual clock repeat bit for bit: the same switches and input give the
/// same log and the same positions. The run covers what used to differ between runs: the level
/// picked at random after the last one (an unseeded random source), scene reloads with their
/// background build of the house, pauses, jumps and crawls.
/// </summary>
[Collection("Runtime")]
public class RepeatableRunTests
{
    const int Frames = 4000;

    static InputScript RandomScript(int seed)
    {
        var r = new Random(seed);
        var sb = new StringBuilder();
        var held = new HashSet<string>();
        string[] buttons = { "Jump", "Run", "Crawl", "Action", "Pause" };
        for (int f = 1; f < Frames; f += r.Next(1, 25))
        {
            double k = r.NextDouble();
            string V() => (r.NextDouble() * 2 - 1).ToString("0.###", CultureInfo.InvariantCulture);
            if (k < 0.3) sb.AppendLine($"{f} axis Horizontal {V()}");
            else if (k < 0.6) sb.AppendLine($"{f} axis Vertical {V()}");
            else if (k < 0.7) sb.AppendLine($"{f} axis \"Mouse X\" {V()}");
            else
            {
                var b = buttons[r.Next(buttons.Length)];
                if (held.Remove(b)) sb.AppendLine($"{f} release {b}");
                else { held.Add(b); sb.AppendLine($"{f} press {b}"); }
            }
        }
        return InputScript.Parse(sb.ToString(), "random");
    }

    static (List<string> log, List<string> positions) Run(InputScript script)
    {
        var data = Path.Combine(Path.GetTempPath(), "rozede-repeat-" + Guid.NewGuid().ToString("N"));
        var o = new HostOptions { DataDir = data, ContentRoot = ContentPaths.FindContentRoot() };
        o.ExtraAssemblies.Add(typeof(GameManager).Assembly);
        o.Presets.Add(new("Activity", 4));
        var positions = new List<string>();
        try
        {
            using var host = new HeadlessHost(o);
            host.LoadScene("Controller");
            host.UseScript(script);
            // After the last level "next" picks one at random: several picks, each a reload.
            foreach (var f in new[] { 400, 1100, 1800, 2500, 3200 })
                host.InvokeAt(f, InvokeCall.Parse("HUD:UIManager.Next()"));
            for (int i = 0; i < Frames; i++)
            {
                host.Step();
                if (i % 50 != 0) continue;
                var p = host.Runtime.FindPathAnyState("Player")?.transform.position;
                // Exact bits: "close" would hide the drift that grows into a different run.
                positions.Add(p is { } v ? $"{host.Frame}: {BitConverter.SingleToInt32Bits(v.X):X8} {BitConverter.SingleToInt32Bits(v.Y):X8} {BitConverter.SingleToInt32Bits(v.Z):X8}" : $"{host.Frame}: none");
            }
            return (host.Log.Select(e => e.ToLine()).ToList(), positions);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_same_scripted_run_twice_gives_the_same_log_and_positions()
    {
        var script = RandomScript(1717);
        var a = Run(script);
        var b = Run(script);
        // The run must really have gone through picked levels, or it proves nothing.
        Assert.True(a.log.Count(l => l.Contains("Activity Start")) >= 5, string.Join("\n", a.log.Take(40)));
        Assert.Equal(a.log, b.log);
        Assert.Equal(a.positions, b.positions);
    }
}
