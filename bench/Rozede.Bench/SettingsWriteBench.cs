using System.Diagnostics;
using Rozede.Engine;

namespace Rozede.Bench;

/// <summary>
/// A settings store of 200,000 keys with one value changed every frame, for 300 frames of the
/// virtual clock (5 s), written to a temporary data folder: the frames' total time and the
/// number of writes. Each write rewrites and syncs the whole file.
/// </summary>
public static class SettingsWriteBench
{
    [BenchCase("settings-write", "200,000 settings keys, one changed every frame for 300 frames: total time and writes")]
    public static void SettingsWrite(BenchContext ctx)
    {
        _ = ctx;
        var dir = Path.Combine(Path.GetTempPath(), "rozede-bench-settings-" + Guid.NewGuid().ToString("N"));
        var rt = new Runtime();
        Runtime.Current = rt;
        try
        {
            rt.Settings = new SettingsStore(dir);
            for (int i = 0; i < 200_000; i++) rt.Settings.SetInt("key" + i, i);
            rt.Settings.Flush();
            int writes = 0;
            AtomicFile.beforeReplace = _ => writes++;
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < 300; f++)
            {
                Settings.SetInt("frame", f);
                rt.RunFrame(1f / 60f);
            }
            sw.Stop();
            Console.WriteLine($"300 frames: {sw.Elapsed.TotalSeconds:0.00} s, {writes} writes of {new FileInfo(rt.Settings.FilePath).Length / 1024} KiB");
        }
        finally
        {
            AtomicFile.beforeReplace = null;
            rt.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
