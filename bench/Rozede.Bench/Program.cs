/*
 * Finds benchmark cases by reflection, runs those named on the command line and gives them a
 * shared way to time work. Main parses the options into one BenchContext and invokes each chosen
 * method with it in turn. A case usually passes its step to Measure, which warms up, times each
 * call and hands the raw ticks to FrameStats.From for the summary. The context is shared by all
 * the cases of a run, so WarmupRan reflects the latest Measure call only.
 */
using System.Diagnostics;
using System.Reflection;

namespace Rozede.Bench;

/// <summary>
/// Marks a static method <c>void Name(BenchContext ctx)</c> as a named benchmark case.
/// Cases are found by reflection, so a new case is just a new file in this project.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class BenchCaseAttribute : Attribute
{
    /// <summary>
    /// The word typed on the command line and the key in FindCases, so it must be unique and is
    /// matched with case.
    /// </summary>
    public string Name { get; }
    public string Description { get; }
    public BenchCaseAttribute(string name, string description = "") { Name = name; Description = description; }
}

/// <summary>What a case gets: frame counts from the command line and a timing helper.</summary>
public sealed class BenchContext
{
    /// <summary>
    /// Timed calls per measurement. It must be at least 1, because FrameStats can't summarise an
    /// empty run.
    /// </summary>
    public int Frames { get; init; } = 5000;
    public int Warmup { get; init; } = 500;
    /// <summary>Warm-up also lasts at least this long, so the tiered JIT has promoted the hot code.</summary>
    public double WarmupSeconds { get; init; } = 2.0;
    /// <summary>Options after the case names that the runner does not know (<c>--obj FILE</c>), for the cases.</summary>
    public IReadOnlyList<string> Args { get; init; } = Array.Empty<string>();

    /// <summary>Warm-up steps actually run (a case may check call counts against it).</summary>
    public int WarmupRan { get; private set; }

    /// <summary>Runs <paramref name="step"/> untimed for the warm-up, then Frames times, each timed alone.</summary>
    public FrameStats Measure(Action step)
    {
        var warm = Stopwatch.StartNew();
        // Reset for each measurement, so a case that needs the count must read it before it calls
        // Measure again.
        WarmupRan = 0;
        // Runs until both the count and the time are reached. A quick step may therefore run far
        // more than Warmup times.
        while (WarmupRan < Warmup || warm.Elapsed.TotalSeconds < WarmupSeconds) { step(); WarmupRan++; }
        // Clears warm-up garbage, with a second pass for objects that finalizers have just let go,
        // so it doesn't set off collections in the timed part.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        // Allocated before the counters are read, so the array isn't charged to the step.
        var ticks = new long[Frames];
        // A collection of an older generation also collects generation 0, so this counts all of
        // them.
        int gcBefore = GC.CollectionCount(0);
        // Covers the calling thread only. Memory that a step allocates on other threads doesn't
        // show up.
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            step();
            ticks[i] = Stopwatch.GetTimestamp() - t0;
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        int gcs = GC.CollectionCount(0) - gcBefore;
        return FrameStats.From(ticks, alloc, gcs);
    }
}

public readonly record struct FrameStats(int Frames, double MedianUs, double P99Us, double MeanUs, double MaxUs, double BytesPerFrame, int Gen0Collections)
{
    /// <summary>
    /// Takes Stopwatch ticks, at least one, in any order, plus totals for the whole run. An empty
    /// array throws.
    /// </summary>
    public static FrameStats From(long[] ticks, long allocatedBytes, int gen0)
    {
        double toUs = 1_000_000.0 / Stopwatch.Frequency;
        var us = ticks.Select(t => t * toUs).OrderBy(x => x).ToArray();
        // Nearest-rank percentile, a real sample with no interpolation. Of 10 samples the median
        // is index 4 and the 99th percentile is ceil(9.9) - 1 = 9, the slowest one.
        double Pct(double p) => us[Math.Clamp((int)Math.Ceiling(p * us.Length) - 1, 0, us.Length - 1)];
        return new FrameStats(us.Length, Pct(0.5), Pct(0.99), us.Average(), us[^1], (double)allocatedBytes / us.Length, gen0);
    }

    public void Print(string label)
    {
        Console.WriteLine($"{label}: frames={Frames} median={MedianUs:F1} us  p99={P99Us:F1} us  mean={MeanUs:F1} us  max={MaxUs:F1} us  alloc={BytesPerFrame:F0} B/frame  gen0={Gen0Collections}");
    }
}

public static class Program
{
    /// <summary>
    /// Returns 0 on success and 2 for an unknown case name. An exception in a case ends the run.
    /// </summary>
    public static int Main(string[] args)
    {
        // Comes first so that a process started as a child does its job and leaves before its
        // arguments are read as options or case names.
        if (HouseBench.RunChild(args)) return 0;
        var cases = FindCases();
        int frames = 5000, warmup = 500;
        double warmupSeconds = 2.0;
        var names = new List<string>();
        var extra = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard requires a value to follow. A trailing --frames falls through to the
                // default branch, lands in extra and leaves the count at 5000.
                case "--frames" when i + 1 < args.Length: frames = int.Parse(args[++i]); break;
                case "--warmup" when i + 1 < args.Length: warmup = int.Parse(args[++i]); break;
                case "--warmup-seconds" when i + 1 < args.Length: warmupSeconds = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--list":
                    foreach (var c in cases.Values) Console.WriteLine($"{c.attr.Name,-16} {c.attr.Description}");
                    return 0;
                default:
                    if (args[i].StartsWith("--"))
                    {
                        extra.Add(args[i]);
                        // An unknown option takes the next word as its value unless that starts
                        // with two dashes. So "--obj FILE render" still runs render, but a bare
                        // flag placed before a case name would swallow the name.
                        if (i + 1 < args.Length && !args[i + 1].StartsWith("--")) extra.Add(args[++i]);
                    }
                    else names.Add(args[i]);
                    break;
            }
        }
        // No names means every case, in the dictionary's ordinal order.
        if (names.Count == 0) names.AddRange(cases.Keys);

        Console.WriteLine($"Rozede bench: {Environment.ProcessorCount} cores, {System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription}, " +
                          $"{(Debugger.IsAttached ? "debugger attached" : "no debugger")}, optimized={IsOptimized()}");
        var ctx = new BenchContext { Frames = frames, Warmup = warmup, WarmupSeconds = warmupSeconds, Args = extra };
        foreach (var n in names)
        {
            // Names are looked up as their turn comes, so the cases before a misspelt one have
            // already run.
            if (!cases.TryGetValue(n, out var c))
            {
                Console.Error.WriteLine($"Unknown case '{n}'. Known: {string.Join(", ", cases.Keys)}");
                return 2;
            }
            Console.WriteLine($"== {n}: {c.attr.Description}");
            // The null target is why cases must be static. A return value is ignored, and an
            // exception arrives wrapped in a TargetInvocationException.
            c.method.Invoke(null, new object[] { ctx });
        }
        return 0;
    }

    /// <summary>
    /// Looks through this assembly only, private methods included. A wrong signature or a duplicate
    /// name throws here, before anything is timed.
    /// </summary>
    static SortedDictionary<string, (BenchCaseAttribute attr, MethodInfo method)> FindCases()
    {
        var found = new SortedDictionary<string, (BenchCaseAttribute, MethodInfo)>(StringComparer.Ordinal);
        foreach (var t in typeof(Program).Assembly.GetTypes())
            foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            {
                var a = m.GetCustomAttribute<BenchCaseAttribute>();
                if (a == null) continue;
                var ps = m.GetParameters();
                if (ps.Length != 1 || ps[0].ParameterType != typeof(BenchContext))
                    throw new InvalidOperationException($"{t.Name}.{m.Name}: a bench case takes one BenchContext.");
                found.Add(a.Name, (a, m));
            }
        return found;
    }

    static bool IsOptimized()
    {
        var d = typeof(Program).Assembly.GetCustomAttribute<DebuggableAttribute>();
        // An assembly without the attribute counts as optimized, since only the attribute can
        // switch the JIT optimizer off.
        return d == null || !d.IsJITOptimizerDisabled;
    }
}
