using System.Diagnostics;
using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Animation;
using Rozede.Engine.Physics;
using Rozede.Game;

namespace Rozede.Bench;

/// <summary>
/// The "Playground" scene plus 300 static boxes around the room, the child walking circles
/// (its Move called per frame, as the player input does) and a second child walking circles
/// with Move called per physics step (as the caretaker's navigation does). Times one Move call
/// of each and the physics step, at 60 frames per second of the virtual clock.
/// </summary>
public static class LocomotionBench
{
    const float Frame = 1f / 60f;
    const int StaticBoxes = 300;

    /// <summary>Collects the time of each Simulate of the systems between two stamps.</summary>
    sealed class Stamp : EngineSystem
    {
        public readonly List<long> ticks = new(16384);
        public Stamp begin;
        long t0;
        public override void Simulate(float fixedStep)
        {
            if (begin == null) t0 = Stopwatch.GetTimestamp();
            else begin.ticks.Add(Stopwatch.GetTimestamp() - begin.t0);
        }
    }

    /// <summary>Steers a character around a circle and times each Move.</summary>
    sealed class CircleWalker : Component
    {
        public CharacterController target;
        public bool perPhysicsStep;
        public float turnRate;     // radians per second; negative turns left
        public float length = 1f;  // of the move vector
        public readonly List<long> ticks = new(16384);
        public long allocated;
        float heading;

        protected internal override void EachFrame() { if (!perPhysicsStep) Step(); }
        protected internal override void EachPhysicsStep() { if (perPhysicsStep) Step(); }

        void Step()
        {
            heading += turnRate * Time.FrameTime;
            var move = new Vector3(MathF.Sin(heading), 0f, MathF.Cos(heading)) * length;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            target.Move(move, false, false);
            long t1 = Stopwatch.GetTimestamp();
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            ticks.Add(t1 - t0);
        }
    }

    [BenchCase("locomotion", "Playground + 300 static boxes, 2 walking children: one Move call (per frame and per physics step) and the physics step")]
    public static void Run(BenchContext ctx)
    {
        ComponentTypes.Register(GameTypes.Assembly);
        using var rt = new Runtime();
        Runtime.Current = rt;
        SceneManager.UseSource(rt, new ContentSceneSource(ContentPaths.FindContentRoot()));
        SceneManager.LoadNow("Playground");

        int boxes = AddBoxes();
        var player = SceneObject.Find("Player");
        // The bench steers the child itself, so its input stays out of the way.
        player.GetComponent<ControllerInputManager>().enabled = false;
        var walker = player.AddComponent<CircleWalker>();
        walker.target = player.GetComponent<CharacterController>();
        walker.turnRate = 1f;      // at the 2.5 m/s run: a 2.5 m circle
        var second = SecondChild(new Vector3(-5f, 0f, 0f));
        var walker2 = second.AddComponent<CircleWalker>();
        walker2.target = second.GetComponent<CharacterController>();
        walker2.perPhysicsStep = true;
        walker2.turnRate = -0.5f;  // at the 1 m/s walk: a 2 m circle
        walker2.length = 0.5f;

        rt.RunFrame(Frame);        // the physics system exists from here on
        var physics = PhysicsSystem.Of(rt, false);
        var before = new Stamp();
        var after = new Stamp { begin = before };
        int at = rt.Systems.IndexOf(physics);
        rt.Systems.Insert(at + 1, after);
        rt.Systems.Insert(at, before);
        int shapes = SceneObject.FindAllOfType<Shape>().Length;
        Console.WriteLine($"scene: Playground with {boxes} more static boxes ({shapes} shapes), 2 children of the Child kit with body, capsule and locomotion");

        var warm = Stopwatch.StartNew();
        int warmed = 0;
        while (warmed < ctx.Warmup || warm.Elapsed.TotalSeconds < ctx.WarmupSeconds) { rt.RunFrame(Frame); warmed++; }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        walker.ticks.Clear(); walker2.ticks.Clear(); before.ticks.Clear();
        walker.allocated = walker2.allocated = 0;
        var start = (player.transform.position, second.transform.position);

        var frames = new long[ctx.Frames];
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        int gc0 = GC.CollectionCount(0);
        for (int i = 0; i < frames.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            rt.RunFrame(Frame);
            frames[i] = Stopwatch.GetTimestamp() - t0;
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        int gcs = GC.CollectionCount(0) - gc0;

        FrameStats.From(walker.ticks.ToArray(), walker.allocated, 0).Print("Move, per frame (player)       ");
        FrameStats.From(walker2.ticks.ToArray(), walker2.allocated, 0).Print("Move, per physics step (second)");
        FrameStats.From(before.ticks.ToArray(), 0, 0).Print("physics step (Simulate)        ");
        FrameStats.From(frames, alloc, gcs).Print("whole frame (RunFrame, 1/60 s) ");

        Check(player, start.Item1, "the child");
        Check(second, start.Item2, "the second child");
    }

    // Boxes of varied sizes on a 1.6 m grid around the room (|x|, |z| > 10.5 m), where the
    // walkers never go: they fill the broad phase without blocking anyone.
    static int AddBoxes()
    {
        int placed = 0;
        for (int cell = 0; placed < StaticBoxes; cell++)
        {
            var at = new Vector3(-18.4f + (cell % 24) * 1.6f, 0f, -18.4f + (cell / 24) * 1.6f);
            if (MathF.Abs(at.X) < 10.5f && MathF.Abs(at.Z) < 10.5f) continue;
            float w = 0.6f + 0.05f * (placed % 7), h = 0.5f + 0.1f * (placed % 11);
            var o = new SceneObject("Box" + placed) { layer = Layers.Obstacle };
            o.transform.position = at with { Y = h / 2f };
            o.transform.localScale = new Vector3(w, h, w);
            o.AddComponent<BoxShape>();
            placed++;
        }
        return placed;
    }

    // Fitted like the scene's child: body, capsule, locomotion with a three-ray probe, IK data.
    static SceneObject SecondChild(Vector3 at)
    {
        var o = Templates.Instantiate("Child");
        o.Name = "Second";
        o.layer = Layers.Player;
        o.transform.position = at;
        var body = o.AddComponent<PhysicsBody>();
        body.mass = 20f;
        body.friction = 0f;
        var capsule = o.AddComponent<CapsuleShape>();
        capsule.center = new Vector3(0f, 0.575f, 0f);
        capsule.radius = 0.18f;
        capsule.height = 0.85f;
        var cc = o.AddComponent<CharacterController>();
        cc.m_Character = o.transform.Find("Model").GetComponent<AnimationController>();
        cc.GroundMask = LayerMask.GetMask("Default", "Ground", "Obstacle");
        cc.ForwardMask = LayerMask.GetMask("Default", "Obstacle");
        cc.ForwarCastHeight = 0.5f;
        cc.ForwarCastDistance = 0.4f;
        cc.m_Grounder = new Grounder { GroundCheckOffset = new[] { new Vector3(0f, 0f, 0.1f), new Vector3(0.09f, 0f, -0.06f), new Vector3(-0.09f, 0f, -0.06f) } };
        var ik = new SceneObject("IK");
        ik.transform.SetParent(o.transform, false);
        ik.AddComponent<LookAtIK>();
        ik.AddComponent<FootGroundingIK>();
        return o;
    }

    static void Check(SceneObject o, Vector3 start, string who)
    {
        var p = o.transform.position;
        var cc = o.GetComponent<CharacterController>();
        Console.WriteLine($"{who}: at ({p.X:F2}, {p.Y:F3}, {p.Z:F2}), {(cc.m_IsGrounded ? "grounded" : "airborne")}, {Vector3.Distance(start, p):F2} m from where timing began");
        if (!cc.m_IsGrounded || float.IsNaN(p.X) || MathF.Abs(p.X) > 10f || MathF.Abs(p.Z) > 10f || MathF.Abs(p.Y) > 0.05f)
            throw new InvalidOperationException($"{who} left the floor or the room");
    }
}
