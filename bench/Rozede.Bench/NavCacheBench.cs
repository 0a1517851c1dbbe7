using System.Diagnostics;
using System.Globalization;
using Rozede.Engine;
using Rozede.Engine.Hosting;
using Rozede.Engine.Navigation;
using Rozede.Game;

namespace Rozede.Bench;

/// <summary>
/// Writes the shipped navigation cache: plays every committed level playthrough (with no level
/// done before, and with the levels before it done, as the tests play them) and three minutes of
/// walking, headless and with the shipped file ignored, so that every geometry those runs meet is
/// baked; then writes all of those meshes to content/navmeshes.cache. Run it after changing the
/// house, a level's static objects or the baker.
/// </summary>
public static class NavCacheBench
{
    [BenchCase("navcache", "write content/navmeshes.cache: bake every mesh the levels' playthroughs and the walk use (--out FILE elsewhere)")]
    public static void Run(BenchContext ctx)
    {
        // The source tree's content when run from the repository (the file is committed), else the copy beside the bench.
        var root = ContentPaths.FindContentRoot(Directory.GetCurrentDirectory());
        string output = Path.Combine(root, NavMeshCache.FileName);
        for (int i = 0; i + 1 < ctx.Args.Count; i++)
            if (ctx.Args[i] == "--out") output = Path.GetFullPath(ctx.Args[i + 1]);
        if (NavMeshCache.Shared.Count != 0) throw new InvalidOperationException("the process cache is not empty");

        NavMeshCache.UseShippedFile = false;
        var clock = Stopwatch.StartNew();
        int bakes = 0, runs = 0;
        try
        {
            foreach (var path in Directory.GetFiles(Path.Combine(root, "playthroughs"), "activity*.input").Order(StringComparer.Ordinal))
            {
                var name = Path.GetFileNameWithoutExtension(path);
                int activity = int.Parse(name["activity".Length..].Split('-')[0], CultureInfo.InvariantCulture);
                var text = File.ReadAllText(path);
                foreach (int completed in new[] { 0, activity }.Distinct())
                {
                    bakes += Play(root, activity, completed, InputScript.Parse(text, name), Frames(text));
                    runs++;
                }
            }
            bakes += Play(root, 0, 0, Walk(), WalkFrames);
            runs++;
        }
        finally { NavMeshCache.UseShippedFile = true; }

        NavMeshCache.Shared.Save(output);
        NavMeshCache.ForgetFiles();
        // Read back through the game's own reader: every mesh must come out as it went in.
        var back = NavMeshCache.Load(output, out var problem);
        if (problem != null) throw new InvalidOperationException($"{output} does not read back: {problem}");
        foreach (var (key, bytes) in NavMeshCache.Shared.Snapshot())
        {
            if (!back.TryGet(key, out var read)) throw new InvalidOperationException($"{output} lost entry {key}");
            var d = NavMeshData.FromBytes(read).DifferenceFrom(NavMeshData.FromBytes(bytes));
            if (d != null) throw new InvalidOperationException($"{output} entry {key} reads back different: {d}");
        }
        Console.WriteLine(FormattableString.Invariant(
            $"navcache: {runs} runs, {bakes} bakes, {back.Count} meshes, {new FileInfo(output).Length / 1024.0:F0} KiB written to {output} in {clock.Elapsed.TotalSeconds:F1} s"));
    }

    static int Play(string root, int activity, int completed, InputScript script, int frames)
    {
        var data = Path.Combine(Path.GetTempPath(), "rozede-navcache-" + Guid.NewGuid().ToString("N"));
        try
        {
            var o = new HostOptions { DataDir = data, ContentRoot = root };
            o.ExtraAssemblies.Add(typeof(GameManager).Assembly);
            o.Presets.Add(new("Activity", activity));
            o.Presets.Add(new("CompletedLevels", completed));
            using var host = new HeadlessHost(o);
            host.LoadScene("Controller");
            host.UseScript(script);
            host.Step(frames);
            return NavMeshWorld.Of(host.Runtime).bakeCount;
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    static int Frames(string text)
    {
        foreach (var line in text.Split('\n'))
            if (line.Trim().StartsWith("# frames:", StringComparison.Ordinal))
                return int.Parse(line.Trim()["# frames:".Length..].Trim(), CultureInfo.InvariantCulture);
        return 1500;
    }

    const int WalkFrames = 3 * 60 * 60;

    // The startup bench's walk: the kitchen forward and back for three minutes.
    static InputScript Walk()
    {
        var lines = new List<string> { "1 axis Vertical 1" };
        for (int f = 200, v = -1; f < WalkFrames; f += 200, v = -v) lines.Add(FormattableString.Invariant($"{f} axis Vertical {v}"));
        return InputScript.Parse(string.Join('\n', lines), "walk");
    }
}
