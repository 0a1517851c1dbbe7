/*
 * Builds ten virtual cameras around circling targets under one camera brain and times the brain
 * while it blends between them. The local Step function drives everything: it changes priorities,
 * runs one frame, then updates the brain by hand and leaves that update's ticks in a shared
 * variable. The same Step serves the warmup and the timed loop, which records both the whole step
 * and the brain's share. The case throws if too few timed frames were blending, since the numbers
 * would then describe another load.
 */
using System.Diagnostics;
using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Cameras;
using Rozede.Engine.Physics;
using RenderCamera = Rozede.Engine.Rendering.Camera;

namespace Rozede.Bench;

/// <summary>The camera brain's per-frame cost: ten live rigs on moving targets and a blend always in progress.</summary>
public static class CameraBench
{
    const int Rigs = 10;

    sealed class Circler : Component
    {
        /// <summary>
        /// Angle in radians on a circle of radius 3, advancing one radian per second of frame time;
        /// each target starts at its own index, so they are spread out.
        /// </summary>
        public float phase;
        protected internal override void EachFrame()
        {
            phase += Time.FrameTime;
            transform.position = new Vector3(MathF.Cos(phase) * 3f, 0f, MathF.Sin(phase) * 3f);
        }
    }

    [BenchCase("cameras", "a brain over 10 live rigs (8 follow/look-at, an orbit with its wall ray, a fixed shot) with a 1 s blend always running")]
    public static void Run(BenchContext ctx)
    {
        using var rt = new Runtime();
        Runtime.Current = rt;
        var wall = new SceneObject("Wall");
        wall.transform.position = new Vector3(0f, 1f, -6f);
        wall.AddComponent<BoxShape>().size = new Vector3(20f, 4f, 0.2f);

        var cam = new SceneObject("Main");
        cam.AddComponent<RenderCamera>();
        var brain = cam.AddComponent<CameraBrain>();
        brain.m_UpdateMethod = CameraUpdateMode.Late;
        brain.m_DefaultBlend = new CameraBlend(CameraBlendStyle.EaseInOut, 1f);
        brain.m_CustomBlends.Add(new CameraBlendPair { from = "Rig3", to = "", blend = new CameraBlend(CameraBlendStyle.Linear, 1f) });

        var rigs = new List<VirtualCamera>();
        for (int i = 0; i < Rigs; i++)
        {
            var target = new SceneObject("Target" + i);
            target.AddComponent<Circler>().phase = i;
            var o = new SceneObject("Rig" + i);
            o.transform.position = new Vector3(i, 2f, -5f);
            VirtualCamera v;
            if (i == 0)
            {
                var orbit = o.AddComponent<OrbitCamera>();
                orbit.m_XAxis.m_InputAxisValue = 0.3f;
                orbit.m_XAxis.m_InputAxisName = "";
                // Only bit 0 is set, so the orbit collides with layer 0 alone.
                orbit.m_CollideAgainst = new LayerMask { value = 1 };
                v = orbit;
            }
            else v = o.AddComponent<VirtualCamera>();
            // The last rig gets no targets and stays a fixed shot.
            if (i < Rigs - 1) { v.Follow = target.transform; v.LookAt = target.transform; }
            v.Priority = i;
            rigs.Add(v);
        }
        Console.WriteLine($"scene: {Rigs} live rigs, a wall for the orbit's ray, 1 s blends");

        // A new top rig every 60 frames, so a 1 s blend is always in progress. The brain runs in
        // manual mode right after each frame, so its own update is timed alone.
        brain.m_UpdateMethod = CameraUpdateMode.Manual;
        int frame = 0, blendingFrames = 0, next = 0;
        long brainTicks = 0;
        void Step()
        {
            // The counter is already incremented when the priority is computed, so the raised rigs
            // get 101, 161, 221 and so on. Each beats every earlier one, even when the index wraps
            // back to a rig raised before.
            if (frame++ % 60 == 0) rigs[next++ % Rigs].Priority = 100 + frame;
            rt.RunFrame(1f / 60f);
            long t0 = Stopwatch.GetTimestamp();
            brain.ManualUpdate();
            brainTicks = Stopwatch.GetTimestamp() - t0;
            if (brain.IsBlending) blendingFrames++;
        }

        var warm = Stopwatch.StartNew();
        // Warmup ends only when both the frame count and the seconds are reached.
        for (int w = 0; w < ctx.Warmup || warm.Elapsed.TotalSeconds < ctx.WarmupSeconds; w++) Step();
        GC.Collect();
        var brainOnly = new long[ctx.Frames];
        var whole = new long[ctx.Frames];
        // Drops the warmup's count, so the check below covers timed frames only.
        blendingFrames = 0;
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        int gcBefore = GC.CollectionCount(0);
        for (int f = 0; f < ctx.Frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Step();
            whole[f] = Stopwatch.GetTimestamp() - t0;
            brainOnly[f] = brainTicks;
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        int gcs = GC.CollectionCount(0) - gcBefore;
        // With 1000 timed frames, at least 950 must have been blending.
        if (blendingFrames < ctx.Frames * 0.95)
            throw new InvalidOperationException($"blending on only {blendingFrames} of {ctx.Frames} frames");
        FrameStats.From(whole, alloc, gcs).Print("whole frame (physics step, movers, brain)");
        FrameStats.From(brainOnly, alloc, gcs).Print("brain update alone (alloc: whole frame)");
    }
}
