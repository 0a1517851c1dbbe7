using Rozede.Engine;

namespace Rozede.Bench;

/// <summary>Per-frame dispatch cost of the core: a large scene where only some objects tick.</summary>
public static class DispatchBench
{
    public const int Objects = 10_000;
    public const int Ticking = 1_000;

    sealed class Counter : Component
    {
        public static long Total;
        protected internal override void EachFrame() => Total++;
    }

    /// <summary>A plain component with no per-frame callbacks; it must cost nothing per frame.</summary>
    sealed class Idle : Component { public int value; }

    [BenchCase("dispatch", "10,000 objects (roots and nested children), 1,000 with a trivial per-frame callback")]
    public static void Run(BenchContext ctx)
    {
        using var rt = new Runtime();
        Runtime.Current = rt;
        BuildScene(out int roots, out int maxDepth);
        Console.WriteLine($"scene: {Objects} objects, {roots} roots, depth up to {maxDepth}, {Ticking} ticking, {Objects - Ticking} idle components");

        Counter.Total = 0;
        var stats = ctx.Measure(() => rt.RunFrame(1f / 60f));
        long expected = (long)Ticking * (ctx.WarmupRan + ctx.Frames);
        if (Counter.Total != expected)
            throw new InvalidOperationException($"per-frame callbacks ran {Counter.Total} times, expected {expected}");
        stats.Print("RunFrame");
    }

    /// <summary>Groups of five: a root with a child, a grandchild and a second child; the fifth is a root of its own.</summary>
    static void BuildScene(out int roots, out int maxDepth)
    {
        roots = 0; maxDepth = 0;
        var made = new List<SceneObject>(Objects);
        SceneObject parent = null;
        for (int i = 0; i < Objects; i++)
        {
            var o = new SceneObject("o" + i);
            int slot = i % 5;
            if (slot == 0 || slot == 4) { roots++; parent = o; }
            else if (slot == 1) o.transform.SetParent(parent.transform, false);
            else if (slot == 2) { o.transform.SetParent(made[i - 1].transform, false); maxDepth = Math.Max(maxDepth, 2); }
            else o.transform.SetParent(made[i - 3].transform, false);
            made.Add(o);
        }
        // One ticking object in every ten, rotating through roots and every depth of the groups.
        int every = Objects / Ticking;
        for (int i = 0; i < Objects; i++)
        {
            int group = i / every;
            if (i % every == group % 5) made[i].AddComponent<Counter>();
            else made[i].AddComponent<Idle>();
        }
    }
}
