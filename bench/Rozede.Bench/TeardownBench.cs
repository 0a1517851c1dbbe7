/*
 * Times the unloading of a scene of 10,000 ticking objects together with the frame that follows.
 * Each round builds a new runtime and scene, runs one frame so that the components are ticking,
 * then takes the scene down under the clock. The lookup at the end of a round throws if a Ticker
 * is still found.
 */
using System.Diagnostics;
using Rozede.Engine;

namespace Rozede.Bench;

/// <summary>Cost of taking a large ticking scene down at once, as a single scene load does.</summary>
public static class TeardownBench
{
    sealed class Ticker : Component
    {
        /// <summary>
        /// Gives both callbacks some work; overriding the two of them is what puts each object into
        /// the per-frame and the after-frame pass.
        /// </summary>
        public int n;
        protected internal override void EachFrame() => n++;
        protected internal override void AfterEachFrame() => n++;
    }

    [BenchCase("teardown", "unload 10,000 objects that all tick (per-frame and after-frame lists), repeated")]
    public static void Run(BenchContext ctx)
    {
        const int objects = 10_000;
        // One round per 250 frames, held between 3 and 20, plus the uncounted first round.
        int rounds = Math.Max(3, Math.Min(20, ctx.Frames / 250));
        var times = new List<double>();
        for (int round = 0; round < rounds + 1; round++)
        {
            using var rt = new Runtime();
            Runtime.Current = rt;
            var scene = new Scene("Big");
            SceneObject parent = null;
            for (int i = 0; i < objects; i++)
            {
                var o = new SceneObject("o" + i, scene);
                // Every fourth object is a root and the next three become its children, which
                // gives 2,500 small trees. Object 0 is a root, so parent is set before it is first
                // used.
                if (i % 4 == 0) parent = o; else o.transform.SetParent(parent.transform, false);
                o.AddComponent<Ticker>();
            }
            rt.AttachScene(scene, false);
            rt.RunFrame(1f / 60f);

            long t0 = Stopwatch.GetTimestamp();
            rt.UnloadNow(scene);
            long t1 = Stopwatch.GetTimestamp();
            rt.RunFrame(1f / 60f);   // the next pass closes the holes
            long t2 = Stopwatch.GetTimestamp();
            if (round > 0) times.Add((t2 - t0) * 1000.0 / Stopwatch.Frequency);   // round 0 warms the JIT
            if (SceneObject.FindFirstOfType<Ticker>(true) != null) throw new InvalidOperationException("objects left after unload");
        }
        times.Sort();
        Console.WriteLine($"unload + next frame: rounds={times.Count} median={times[times.Count / 2]:F2} ms  max={times[^1]:F2} ms");
    }
}
