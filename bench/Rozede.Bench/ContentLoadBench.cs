using System.Diagnostics;
using Rozede.Engine;
using Rozede.Engine.Animation;
using Rozede.Engine.Hosting;
using Rozede.Engine.Timeline;

namespace Rozede.Bench;

/// <summary>
/// The gameplay scene's load in this process (a new host, Controller, one frame with the house),
/// with the parsed content kept between loads and with every parse cache dropped before each
/// load (then the build's content pack, or none), and what the kept trees hold.
/// </summary>
public static class ContentLoadBench
{
    [BenchCase("content-load", "Controller + House in process: kept content, the content pack alone, parsing alone; memory kept")]
    public static void Run(BenchContext ctx)
    {
        var root = ContentPaths.FindContentRoot();
        int runs = Math.Clamp(ctx.Frames / 250, 10, 40);
        long noPack = GC.GetTotalMemory(true);
        int entries = ContentYaml.PackEntries;
        long withPack = GC.GetTotalMemory(true);
        var packFile = new FileInfo(ContentYaml.PackPath);
        Console.WriteLine($"content pack: {entries} entries, {(packFile.Exists ? packFile.Length / 1024 : 0)} KB file, {(withPack - noPack) / 1024} KB of heap ({ContentYaml.PackPath})");

        Load(root);
        long with = GC.GetTotalMemory(true);
        long keptYaml = ContentYaml.KeptBytes;
        ContentYaml.ClearCache();
        long without = GC.GetTotalMemory(true);
        Console.WriteLine($"kept trees: {keptYaml / 1024} KB of YAML; dropping them frees {(with - without) / 1024} KB of heap");

        // --warm-only: many warm loads and nothing else (for a profiler).
        if (ctx.Args.Contains("--warm-only")) runs = 400;
        Report("warm, parsed content kept", Times(root, runs, () => { }));
        if (ctx.Args.Contains("--warm-only")) return;
        Report("every parse cache dropped, content pack", Times(root, runs, DropCaches));
        var pack = ContentYaml.PackPath;
        try
        {
            ContentYaml.PackPath = Path.Combine(Path.GetTempPath(), "rozede-no-pack-" + Guid.NewGuid().ToString("N"));
            Report("every parse cache dropped, no pack (YAML parsed)", Times(root, runs, DropCaches));
        }
        finally { ContentYaml.PackPath = pack; }
    }

    static void DropCaches()
    {
        ContentYaml.ClearCache();
        AnimationAssets.ClearCache();
        TimelineAssets.ClearCache();
    }

    static List<double> Times(string root, int runs, Action before)
    {
        var ms = new List<double>();
        for (int i = 0; i < runs + 2; i++)
        {
            before();
            var t = Load(root);
            if (i >= 2) ms.Add(t);
        }
        return ms;
    }

    /// <summary>A new host, Controller and one frame (the house must be in): the milliseconds of the load and the frame.</summary>
    internal static double Load(string root)
    {
        var o = new HostOptions { ContentRoot = root };
        o.ExtraAssemblies.Add(typeof(Rozede.Game.GameManager).Assembly);
        o.Presets.Add(new("Activity", 0));
        using var host = new HeadlessHost(o);
        var sw = Stopwatch.StartNew();
        host.LoadScene("Controller");
        host.Step();
        sw.Stop();
        if (SceneManager.GetSceneByName("House") == null) throw new InvalidOperationException("the house did not load in frame 1");
        return sw.Elapsed.TotalMilliseconds;
    }

    static void Report(string what, List<double> ms)
    {
        ms.Sort();
        Console.WriteLine(FormattableString.Invariant($"{what}: median={ms[ms.Count / 2]:F1} ms  min={ms[0]:F1} ms  max={ms[^1]:F1} ms  ({ms.Count} runs)"));
    }
}
