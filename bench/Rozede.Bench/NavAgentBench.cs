using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Navigation;

namespace Rozede.Bench;

/// <summary>
/// The per-step cost of a walking agent on the house: nearest-point lookups at the reaches the agent
/// uses, and whole agent steps driven the way the caretaker's controller drives hers.
/// </summary>
static class NavAgentBench
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    // The caretaker's agent type (content/templates/KitchenWatch.yaml).
    const float Radius = 0.3f, Height = 1.75f, Climb = 0.3f, Slope = 45f;

    public static void Run(BenchContext ctx, string content, int lookups, int steps, int seed)
    {
        using var rt = NavBench.LoadHouse(content);
        var mesh = NavMeshWorld.Of(rt).GetMesh(new NavMeshBuildSettings(Radius, Height, Climb, Slope));
        Console.WriteLine($"# caretaker's mesh (radius {Radius}, height {Height}, climb {Climb}): {mesh.polygonCount} polygons");
        if (mesh.polygonCount == 0) return;
        if (lookups > 0) Lookups(ctx, mesh, lookups, seed);
        if (steps > 0) AgentSteps(ctx, mesh, steps, seed);
    }

    /// <summary>Points on and near the mesh (up to 1 m across, ±0.6 m in height), each looked up at the agent's reaches.</summary>
    static void Lookups(BenchContext ctx, NavMeshData mesh, int n, int seed)
    {
        var rng = new Random(seed);
        var on = NavBench.RandomPairs(mesh, (n + 1) / 2, seed).SelectMany(p => new[] { p.a, p.b }).Take(n).ToArray();
        var pts = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            // A third exactly on the mesh (an agent's own position), the rest pushed off it.
            pts[i] = i % 3 == 0 ? on[i] : on[i] + new Vector3((float)(rng.NextDouble() * 2 - 1), (float)(rng.NextDouble() * 1.2 - 0.6), (float)(rng.NextDouble() * 2 - 1));
        }
        // The agent's reaches: a step's own spot and move, a path's ends, the snap of a moved body.
        float[] reaches = { Radius + 0.05f, 0.53f, 1.0f, Radius + 0.5f + Height };
        int mismatches = 0;
        foreach (var reach in reaches)
            for (int i = 0; i < n; i++)
            {
                int a = mesh.FindNearest(pts[i], reach, out var pa);
                int b = mesh.FindNearestLinear(pts[i], reach, out var pb);
                if (a != b || pa != pb) mismatches++;
            }
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < Math.Max(1.0, ctx.WarmupSeconds))
            foreach (var reach in reaches)
                for (int i = 0; i < n; i++) mesh.FindNearest(pts[i], reach, out _);

        const int reps = 7;
        var times = new double[reps];
        double toUs = 1e6 / Stopwatch.Frequency;
        foreach (var reach in reaches)
        {
            var per = new double[n];
            long alloc0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < n; i++)
            {
                for (int r = 0; r < reps; r++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    mesh.FindNearest(pts[i], reach, out _);
                    times[r] = (Stopwatch.GetTimestamp() - t0) * toUs;
                }
                Array.Sort(times);
                per[i] = times[reps / 2];
            }
            long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
            Array.Sort(per);
            Console.WriteLine($"nearest_us reach {reach.ToString("0.##", Inv)} m: median {Pct(per, 0.5).ToString("F2", Inv)} p99 {Pct(per, 0.99).ToString("F2", Inv)} mean {per.Average().ToString("F2", Inv)} alloc {((double)alloc / (n * reps)).ToString("F0", Inv)} B");
        }
        Console.WriteLine($"# {n} points, each timed {reps} times (its median kept); {mismatches} of {n * reaches.Length} lookups differ from the linear scan");
    }

    /// <summary>
    /// An agent walked from one random mesh point to the next. Each step does what the caretaker's
    /// controller and the navigation system do: the body (which the character moves by the agent's
    /// velocity, a hair above the mesh) is written to the agent, the destination set again, the agent stepped.
    /// </summary>
    static void AgentSteps(BenchContext ctx, NavMeshData mesh, int steps, int seed)
    {
        var targets = NavBench.RandomPairs(mesh, 64, seed + 1).SelectMany(p => new[] { p.a, p.b }).ToArray();
        var obj = new SceneObject("BenchAgent");
        var agent = obj.AddComponent<NavMeshAgent>();
        agent.radius = Radius; agent.height = Height; agent.stepHeight = Climb; agent.maxSlope = Slope;
        agent.speed = 0.7f; agent.acceleration = 8f; agent.stoppingDistance = 0.4f; agent.updateRotation = false;
        obj.transform.position = targets[0];
        int next = 1, arrivals = 0;
        var body = targets[0];
        const float dt = 0.02f;

        void One()
        {
            obj.transform.position = body;
            agent.SetDestination(targets[next]);
            agent.Step(dt);
            if (agent.remainingDistance <= agent.stoppingDistance && agent.velocity == Vector3.Zero) { next = (next + 1) % targets.Length; arrivals++; }
            // The body follows the velocity, not the agent's snapped position: a snap every step.
            body += agent.velocity * dt;
            body.Y = agent.nextPosition.Y + 0.01f;
        }

        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < Math.Max(1.0, ctx.WarmupSeconds)) One();
        // The timed walk starts over from the first point, so every run times the same steps.
        agent.Warp(targets[0]);
        body = agent.nextPosition;
        next = 1;
        GC.Collect();
        var ticks = new long[steps];
        arrivals = 0;
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        int gen0 = GC.CollectionCount(0);
        for (int i = 0; i < steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            One();
            ticks[i] = Stopwatch.GetTimestamp() - t0;
        }
        var stats = FrameStats.From(ticks, GC.GetAllocatedBytesForCurrentThread() - alloc0, GC.CollectionCount(0) - gen0);
        Console.WriteLine($"agent_step_us median {stats.MedianUs.ToString("F2", Inv)} p99 {stats.P99Us.ToString("F2", Inv)} mean {stats.MeanUs.ToString("F2", Inv)} alloc {stats.BytesPerFrame.ToString("F0", Inv)} B/step gen0 {stats.Gen0Collections}");
        Console.WriteLine($"# {steps} steps of {dt} s, {arrivals} arrivals; each step: body written, destination set, agent stepped");
    }

    static double Pct(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
}
