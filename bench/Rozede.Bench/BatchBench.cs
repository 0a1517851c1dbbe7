using System.Diagnostics;
using System.Globalization;
using Rozede.Engine;
using Rozede.Engine.Hosting;
using Rozede.Engine.Rendering;

namespace Rozede.Bench;

/// <summary>
/// The static batches of the furnished house, built from its renderers the way the window's
/// first frame builds them (headless: the meshes and transforms are all there without a window).
/// The first build (cold code) and the median of warm ones.
/// </summary>
public static class BatchBench
{
    [BenchCase("house-batches", "the furnished house's static batches built from its renderers, as at the window's first frame")]
    public static void Run(BenchContext ctx)
    {
        var options = new HostOptions { FrameRate = 60, MaxLogEntries = 1000, DataDir = Path.Combine(Path.GetTempPath(), "rozede-house-batches") };
        options.ExtraAssemblies.Add(typeof(Rozede.Game.GameManager).Assembly);
        using var host = new HeadlessHost(options);
        host.Runtime.Settings.SetInt("Activity", 0);
        host.LoadScene("Controller");
        if (!host.RunUntil(() => SceneManager.GetSceneByName("House") != null, 30)) { Console.WriteLine("house-batches: no House scene"); return; }
        host.Step();
        var world = RenderWorld.Of(host.Runtime);

        var sw = Stopwatch.StartNew();
        var batches = StaticBatcher.Build(world.MeshRenderers, world.Zones);
        double cold = sw.Elapsed.TotalMilliseconds;
        int vertices = batches.Sum(b => b.Mesh.vertices.Length), renderers = batches.Sum(b => b.Sources.Count);

        var warm = new List<double>();
        var until = Stopwatch.StartNew();
        while (warm.Count < 20 || until.Elapsed.TotalSeconds < 2)
        {
            sw.Restart();
            StaticBatcher.Build(world.MeshRenderers, world.Zones);
            warm.Add(sw.Elapsed.TotalMilliseconds);
        }
        warm.Sort();
        Console.WriteLine(FormattableString.Invariant(
            $"house batches: {batches.Count} batches of {renderers} renderers, {vertices} vertices; first build {cold:F1} ms, warm median {warm[warm.Count / 2]:F2} ms (min {warm[0]:F2}, {warm.Count} builds)"));
    }
}
