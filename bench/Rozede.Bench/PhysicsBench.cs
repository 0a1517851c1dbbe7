/*
 * Compares the engine's physics layer with raw Jitter2 on one shared scene, and separately times
 * ray queries. Layout produces a list of boxes that BuildLayer turns into scene objects and
 * BuildRaw into Jitter2 bodies, both in list order, and Walk gives the characters of both worlds
 * the same velocity for the same step number. Run times whole frames, then Simulate and World.Step
 * in alternation through Paired, then a scene with triggers, and finishes with sanity checks and
 * CompareWorlds. BuildLayer takes no runtime, so Runtime.Current must be set before it is called.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Rozede.Engine;
using Rozede.Engine.Physics;
using Phys = Rozede.Engine.Physics.Physics;
using JBox = Jitter2.Collision.Shapes.BoxShape;
using JCapsule = Jitter2.Collision.Shapes.CapsuleShape;

namespace Rozede.Bench;

/// <summary>
/// A playground (floor, four walls, a few loose boxes), 300 static boxes and two capsule
/// characters walking circles, stepped by our layer and, side by side, by Jitter2 directly.
/// </summary>
public static class PhysicsBench
{
    /// <summary>
    /// Seconds per step, shared by both simulations, by Walk and by the damping in BuildRaw, so 50
    /// steps make one second. Giving one of them another value would let the two worlds drift
    /// apart.
    /// </summary>
    const float Step = 0.02f;
    /// <summary>
    /// Placed boxes, not grid cells, and the floor and walls come on top of it. The grid in Layout
    /// has 400 cells, of which 60 are kept open, so up to 340 fit before rows run past its far
    /// edge.
    /// </summary>
    const int StaticBoxes = 300;

    /// <summary>One box of the scene: centre, full size, and whether it is a loose (dynamic) one.</summary>
    readonly record struct Piece(Vector3 center, Vector3 size, bool loose);

    /// <summary>
    /// The one source of boxes for both worlds. List order becomes body creation order, so
    /// inserting a piece changes both simulations alike.
    /// </summary>
    static List<Piece> Layout()
    {
        // The floor is 1 m thick with its centre at -0.5, which puts its top at y = 0, the level
        // that the other heights here and the floor check in Run rely on. The walls' inner faces
        // are at 20 m.
        var list = new List<Piece>
        {
            new(new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f), false),
            new(new Vector3(0f, 1.5f, 20.5f), new Vector3(42f, 3f, 1f), false),
            new(new Vector3(0f, 1.5f, -20.5f), new Vector3(42f, 3f, 1f), false),
            new(new Vector3(20.5f, 1.5f, 0f), new Vector3(1f, 3f, 40f), false),
            new(new Vector3(-20.5f, 1.5f, 0f), new Vector3(1f, 3f, 40f), false),
        };
        // Loose crates on the two walking circles: two small towers and two lone crates.
        for (int i = 0; i < 3; i++) list.Add(new(new Vector3(-4f, 0.5f + i * 1.0f, 3f), new Vector3(0.9f), true));
        // These start slightly apart: the lower crate spans 0.05 to 0.75 and the upper begins at
        // 0.85, so both drop a little in the first steps.
        for (int i = 0; i < 2; i++) list.Add(new(new Vector3(4f, 0.4f + i * 0.8f, -3f), new Vector3(0.7f), true));
        list.Add(new(new Vector3(-7f, 0.5f, 0f), Vector3.One, true));
        list.Add(new(new Vector3(7f, 0.5f, 0f), Vector3.One, true));
        // Furniture: static boxes of varied sizes on a 1.8 m grid, leaving the middle open for the walkers.
        for (int cell = 0, placed = 0; placed < StaticBoxes; cell++)
        {
            // Twenty columns run from -17.1 to 17.1. Cell 23, for example, is column 3 of row 1,
            // at x = -11.7 and z = -15.3.
            var at = new Vector3(-17.1f + (cell % 20) * 1.8f, 0f, -17.1f + (cell / 20) * 1.8f);
            // Skips 10 columns by 6 rows. Only cell advances on a skip, so the loop still ends
            // with exactly StaticBoxes boxes, the last of them in row 17 at z = 13.5.
            if (MathF.Abs(at.X) < 8.5f && MathF.Abs(at.Z) < 5f) continue;
            // Widths run from 0.6 to 0.9 m and heights from 0.5 to 1.5 m. As 7 and 11 share no
            // factor, a size pair repeats only after 77 boxes. The widest box is half the grid
            // spacing, so neighbours can't overlap.
            float w = 0.6f + 0.05f * (placed % 7), h = 0.5f + 0.1f * (placed % 11);
            // Raising the centre by half the height stands the box on the floor.
            list.Add(new(at with { Y = h / 2f }, new Vector3(w, h, w), false));
            placed++;
        }
        return list;
    }

    /// <summary>
    /// Character c starts 3 m along x from entry c, on the side facing the middle (x = -1 and x =
    /// 1). The goal triggers are placed 3 m from the same points.
    /// </summary>
    static readonly Vector3[] Centres = { new(-4f, 0f, 0f), new(4f, 0f, 0f) };

    /// <summary>Walking velocity of character <paramref name="c"/> at step <paramref name="n"/>: a 3 m circle at 2 m/s.</summary>
    static Vector3 Walk(int c, long n)
    {
        // Angular speed is speed over radius, 2 / 3 rad/s, so the heading makes a full turn in
        // about 471 steps. Character 1 turns the other way.
        float a = n * Step * (2f / 3f) * (c == 0 ? 1f : -1f);
        // At step 0 character 0 heads along +z and character 1 along -z. Y is zero because callers
        // keep the body's own vertical speed.
        return new Vector3(-MathF.Sin(a), 0f, MathF.Cos(a)) * 2f * (c == 0 ? 1f : -1f);
    }

    /// <summary>
    /// Steers a character when the runtime drives the steps. Code that calls Simulate directly sets
    /// the velocity itself.
    /// </summary>
    sealed class Walker : Component
    {
        public int index;
        /// <summary>
        /// Goes up by one per fixed step. It feeds Walk, and Run reads it afterwards to prove that
        /// the physics steps really happened.
        /// </summary>
        public long steps;
        PhysicsBody body;
        protected internal override void WhenCreated() => body = GetComponent<PhysicsBody>();
        protected internal override void EachPhysicsStep()
        {
            // Passing the count before raising it makes the first step use n = 0, as the
            // hand-written loops do.
            var v = Walk(index, steps++);
            // Only the horizontal part is overwritten. Replacing Y as well would cancel gravity's
            // pull and any push from a contact at each step.
            body.velocity = new Vector3(v.X, body.velocity.Y, v.Z);
        }
    }

    [BenchCase("physics", "playground, 300 static boxes, 2 walking capsules: our layer beside raw Jitter2, per 0.02 s step")]
    public static void Run(BenchContext ctx)
    {
        // One list serves every world built below, so they all get identical boxes.
        var layout = Layout();
        // With the present layout this prints 305 static and 7 loose boxes.
        Console.WriteLine($"scene: {layout.Count(p => !p.loose)} static boxes (floor and walls included), {layout.Count(p => p.loose)} loose boxes, 2 capsule characters");

        // ---- our layer, through the runtime's fixed step ----
        using var rt = new Runtime();
        // Must come before BuildLayer, and is repeated for each runtime below, so that each scene
        // is built in its own.
        Runtime.Current = rt;
        var walkers = BuildLayer(layout);
        var frame = ctx.Measure(() => rt.RunFrame(Step));
        // Includes the warm-up steps, as the walker counts both.
        long layerSteps = walkers[0].steps;
        // ToArray takes the positions now. A lazy query would read them only at the check near the
        // end.
        var layerEnd = walkers.Select(w => w.transform.position).ToArray();

        // ---- the same world stepped by Simulate alone, beside raw Jitter2 with the same bodies ----
        using var rt2 = new Runtime();
        Runtime.Current = rt2;
        var walkers2 = BuildLayer(layout);
        var bodies2 = walkers2.Select(w => w.GetComponent<PhysicsBody>()).ToArray();
        var system2 = PhysicsSystem.Of(rt2, false);
        var (world, characters) = BuildRaw(layout);
        // Each action counts its own steps. Paired calls the two equally often, so the counters
        // agree after each round, and n includes the warm-up.
        long n2 = 0, n = 0;
        // Interleaved, step for step, so both see the same machine noise.
        var (simulate, raw) = Paired(ctx,
            () =>
            {
                // Does by hand what Walker does in a fixed step, inside the timed action, and the
                // raw action carries the same small cost.
                for (int c = 0; c < 2; c++)
                {
                    var v = Walk(c, n2);
                    bodies2[c].velocity = new Vector3(v.X, bodies2[c].velocity.Y, v.Z);
                }
                n2++;
                system2.Simulate(Step);
            },
            () =>
            {
                for (int c = 0; c < 2; c++)
                {
                    var v = Walk(c, n);
                    characters[c].Velocity = new JVector(v.X, characters[c].Velocity.Y, v.Z);
                }
                n++;
                // Single-threaded stepping keeps the work on the calling thread, the one whose
                // allocations Paired counts.
                world.Step(Step, multiThread: false);
            });

        // ---- the layer with trigger volumes: 20 goal volumes and two foot volumes per character ----
        using var rt3 = new Runtime();
        Runtime.Current = rt3;
        var walkers3 = BuildLayer(layout, triggers: true);
        var system3 = PhysicsSystem.Of(rt3, false);
        // Counts warm-up steps too, since the action can't tell them apart. The percentage printed
        // later therefore divides by WarmupRan + Frames.
        int contactSteps = 0;
        var withTriggers = ctx.Measure(() =>
        {
            rt3.RunFrame(Step);
            if (system3.TriggerContacts.Count > 0) contactSteps++;
        });
        // Without a single contact the timing would not include the work of handling one, so the
        // result is rejected before it is printed.
        if (contactSteps == 0) throw new InvalidOperationException("the trigger volumes never met anything");

        frame.Print("layer, RunFrame with one fixed step");
        simulate.Print("layer, PhysicsSystem.Simulate      ");
        raw.Print("raw Jitter2 World.Step            ");
        // The 24 are 20 goal volumes plus two feet on each of two characters.
        withTriggers.Print("layer + 24 triggers, RunFrame      ");
        // Only the Simulate ratios come from alternating runs. The RunFrame figure was measured
        // earlier by itself, so machine noise can shift it against raw.
        Console.WriteLine($"ratio layer/raw: median {simulate.MedianUs / raw.MedianUs:F2} (Simulate), {frame.MedianUs / raw.MedianUs:F2} (RunFrame); p99 {simulate.P99Us / raw.P99Us:F2} (Simulate)");

        // Keeps the larger of the two characters' distances, comparing positions after the same
        // number of steps.
        double apart = 0;
        for (int c = 0; c < 2; c++)
        {
            var p = characters[c].Position;
            apart = Math.Max(apart, Vector3.Distance(walkers2[c].transform.position, new Vector3(p.X, p.Y, p.Z)));
        }
        Console.WriteLine($"after the {n} paired steps: characters {apart:F4} m apart; active bodies layer {ActiveCount(system2.world)}, raw {ActiveCount(world)}");
        // One fixed step per measured frame gives at least Frames steps. Fewer would mean that
        // some timed frames held no physics.
        if (layerSteps < ctx.Frames) throw new InvalidOperationException("the layer ran fewer steps than measured");
        // A character's origin is at its feet, so y should stay near 0. The 0.1 m margin leaves
        // room for contact softness and small hops.
        if (layerEnd.Any(p => p.Y < -0.1f || p.Y > 0.1f)) throw new InvalidOperationException("a character left the floor");
        // 500 steps are 10 s, slightly more than one full turn of the heading.
        CompareWorlds(layout, 500);
        Console.WriteLine($"trigger run: contacts in {100.0 * contactSteps / (ctx.WarmupRan + ctx.Frames):F0}% of its steps");
        rt.Dispose();
        rt2.Dispose();
        rt3.Dispose();
        world.Dispose();
    }

    /// <summary>Warms both up, then times them in turn, one call each per round.</summary>
    static (FrameStats, FrameStats) Paired(BenchContext ctx, Action a, Action b)
    {
        // Both limits must be met: 500 rounds that take one second go on until WarmupSeconds is
        // reached as well.
        var warm = Stopwatch.StartNew();
        for (int i = 0; i < ctx.Warmup || warm.Elapsed.TotalSeconds < ctx.WarmupSeconds; i++) { a(); b(); }
        // The second collection frees what the finalizers released, so that garbage from set-up
        // and warm-up isn't charged to the timed rounds.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var ta = new long[ctx.Frames];
        var tb = new long[ctx.Frames];
        long allocA = 0, allocB = 0;
        for (int i = 0; i < ctx.Frames; i++)
        {
            // The readings at t1 and m1 each close a's interval and open b's, so three readings of
            // each kind are enough for a round.
            long m0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            a();
            long t1 = Stopwatch.GetTimestamp();
            long m1 = GC.GetAllocatedBytesForCurrentThread();
            b();
            long t2 = Stopwatch.GetTimestamp();
            long m2 = GC.GetAllocatedBytesForCurrentThread();
            ta[i] = t1 - t0;
            tb[i] = t2 - t1;
            allocA += m1 - m0;
            allocB += m2 - m1;
        }
        // Collections are not counted here, as one can be set off by garbage from both actions.
        // The gen0 value printed for paired results is just this 0.
        return (FrameStats.From(ta, allocA, 0), FrameStats.From(tb, allocB, 0));
    }

    /// <summary>Same bodies, same steps: the layer's characters and crates should end where raw Jitter puts them.</summary>
    static void CompareWorlds(List<Piece> layout, int steps)
    {
        // Starts from fresh worlds, so the step count is fixed and doesn't depend on how long a
        // warm-up lasted on this machine.
        using var rt = new Runtime();
        Runtime.Current = rt;
        var walkers = BuildLayer(layout);
        var bodies = walkers.Select(w => w.GetComponent<PhysicsBody>()).ToArray();
        var system = PhysicsSystem.Of(rt, false);
        var (world, characters) = BuildRaw(layout);
        for (int k = 0; k < steps; k++)
        {
            for (int c = 0; c < 2; c++)
            {
                var v = Walk(c, k);
                // Both worlds get the same horizontal velocity before either is stepped, while
                // each keeps its own vertical speed.
                bodies[c].velocity = new Vector3(v.X, bodies[c].velocity.Y, v.Z);
                characters[c].Velocity = new JVector(v.X, characters[c].Velocity.Y, v.Z);
            }
            system.Simulate(Step);
            world.Step(Step, multiThread: false);
        }
        // Only the characters are measured. Crates matter only through the pushes they give. The
        // distance is printed and no limit is enforced.
        double drift = 0;
        for (int c = 0; c < 2; c++)
        {
            var a = walkers[c].transform.position;
            var b = characters[c].Position;
            drift = Math.Max(drift, Vector3.Distance(a, new Vector3(b.X, b.Y, b.Z)));
        }
        Console.WriteLine($"after {steps} lock-step steps: characters of the layer and of raw Jitter2 are {drift:F5} m apart");
        world.Dispose();
    }

    /// <summary>
    /// Takes three timings whose differences separate the costs: rays after a move plus an overlap,
    /// rays with nothing moved, and the sync check by itself.
    /// </summary>
    [BenchCase("physics-rays", "100 rays and one sphere overlap against the physics scene, after one body moved")]
    public static void Rays(BenchContext ctx)
    {
        using var rt = new Runtime();
        Runtime.Current = rt;
        var walkers = BuildLayer(Layout());
        // One second of simulation lets the loose crates settle before the queries are timed.
        for (int i = 0; i < 50; i++) rt.RunFrame(Step);
        var mover = walkers[0].transform;
        int hits = 0;
        long k = 0;
        var stats = ctx.Measure(() =>
        {
            // Alternating 1 mm steps cancel out, so the body stays in place however many frames
            // run, yet each frame's queries follow a changed transform.
            mover.position += new Vector3(0f, 0f, (k++ & 1) == 0 ? 0.001f : -0.001f);
            var origin = new Vector3(4f, 1.5f, 0f);
            for (int i = 0; i < 100; i++)
            {
                // Spreads the rays evenly over a full circle, 3.6 degrees apart.
                float a = i * (MathF.PI * 2f / 100f);
                if (Phys.Raycast(origin, new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)), out _, 10f)) hits++;
            }
            // Adds at most 1 for the overlap, however many shapes it finds.
            hits += Phys.OverlapSphere(origin, 6f).Length > 0 ? 1 : 0;
        });
        stats.Print("100 rays + 1 overlap");
        var system = PhysicsSystem.Of(rt, false);
        var still = ctx.Measure(() =>
        {
            var origin = new Vector3(4f, 1.5f, 0f);
            for (int i = 0; i < 100; i++)
            {
                float a = i * (MathF.PI * 2f / 100f);
                if (Phys.Raycast(origin, new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)), out _, 10f)) hits++;
            }
        });
        still.Print("100 rays, nothing moved ");
        var sync = ctx.Measure(() => { for (int i = 0; i < 100; i++) system.EnsureSynced(); });
        sync.Print("100 sync checks alone   ");
        // Divides by 101 because the overlap counts as one more query, so the figure also carries
        // a share of the cost of the move. The hits include those of the warm-up.
        Console.WriteLine($"per ray: {stats.MedianUs / 101:F2} us median; hits counted {hits}");
    }

    /// <summary>
    /// Builds the scene inactive and activates it at once, as a scene load does: every component
    /// starts with its fields set, and Jitter gets the bodies in layout order, as in <see cref="BuildRaw"/>.
    /// </summary>
    static Walker[] BuildLayer(List<Piece> layout, bool triggers = false)
    {
        var root = new SceneObject("Playground");
        // Must precede the first AddComponent, or components would start before the lines after it
        // have set their fields.
        root.SetActive(false);
        int i = 0;
        foreach (var p in layout)
        {
            var o = new SceneObject(p.loose ? "Crate" + i : "Static" + i);
            o.transform.SetParent(root.transform, false);
            o.transform.position = p.center;
            // Mass equals volume, a density of 1, as in BuildRaw: a 0.9 m crate weighs 0.729.
            // Pieces without a PhysicsBody are the static ones.
            if (p.loose) o.AddComponent<PhysicsBody>().mass = p.size.X * p.size.Y * p.size.Z;
            // The full name is needed because Jitter2's shapes namespace, also imported here, has
            // a BoxShape too.
            o.AddComponent<Rozede.Engine.Physics.BoxShape>().size = p.size;
            i++;
        }
        var walkers = new Walker[2];
        for (int c = 0; c < 2; c++)
        {
            var o = new SceneObject("Character" + c) { layer = Layers.Player };
            o.transform.SetParent(root.transform, false);
            // BuildRaw repeats this start position and the mass and capsule size below. Change
            // them in both places or the comparison loses its meaning.
            o.transform.position = Centres[c] + new Vector3(3f * (c == 0 ? 1f : -1f), 0f, 0f);
            var body = o.AddComponent<PhysicsBody>();
            body.mass = 30f;
            body.freezeRotation = true;
            var cap = o.AddComponent<Rozede.Engine.Physics.CapsuleShape>();
            cap.radius = 0.3f;
            cap.height = 1.8f;
            cap.center = new Vector3(0f, 0.9f, 0f);
            // The walker looks up its PhysicsBody when created, so the body has to be on the
            // object by the time the root is activated.
            walkers[c] = o.AddComponent<Walker>();
            walkers[c].index = c;
            if (!triggers) continue;
            // Two foot volumes on child objects, as the footstep triggers sit.
            for (int f = 0; f < 2; f++)
            {
                var foot = new SceneObject("Foot" + f);
                foot.transform.SetParent(o.transform, false);
                // At 0.05 m up with a radius of 0.08, each foot sphere reaches 3 cm below the
                // character's origin and so dips into the floor.
                foot.transform.localPosition = new Vector3(f == 0 ? -0.12f : 0.12f, 0.05f, 0f);
                var s = foot.AddComponent<Rozede.Engine.Physics.SphereShape>();
                s.radius = 0.08f;
                s.isTrigger = true;
            }
        }
        if (triggers)
        {
            // Goal volumes: 20 static triggers around the two walking circles.
            for (int k = 0; k < 20; k++)
            {
                float a = k * MathF.PI / 5f;
                var v = new SceneObject("Goal" + k);
                v.transform.SetParent(root.transform, false);
                v.transform.position = Centres[k % 2] + new Vector3(MathF.Sin(a) * 3f, 1f, MathF.Cos(a) * 3f);
                var box = v.AddComponent<Rozede.Engine.Physics.BoxShape>();
                // 2 m tall around a centre at 1 m, so the volume stands on the floor and covers a
                // character's whole height.
                box.size = new Vector3(1.5f, 2f, 1.5f);
                box.isTrigger = true;
            }
        }
        // Has to stay last: it starts all the components together, with hierarchy and fields
        // complete.
        root.SetActive(true);
        return walkers;
    }

    /// <summary>The same scene straight in Jitter2, with the body settings our layer gives it.</summary>
    static (World, RigidBody[]) BuildRaw(List<Piece> layout)
    {
        var world = new World { Gravity = new JVector(0f, -9.81f, 0f) };
        // The share of spin lost per step under implicit damping, since 1 - angular equals 1 / (1
        // + 0.05 * Step). With this Step it is 0.001 / 1.001, just under 0.001.
        float angular = 0.05f * Step / (1f + 0.05f * Step);
        foreach (var p in layout)
        {
            var b = world.CreateRigidBody();
            if (!p.loose) b.MotionType = MotionType.Static;
            b.AddShape(new JBox(new JVector(p.size.X, p.size.Y, p.size.Z)));
            b.Position = new JVector(p.center.X, p.center.Y, p.center.Z);
            if (p.loose)
            {
                // Jitter2 works out the inertia from the attached shapes, so this has to follow
                // AddShape.
                b.SetMassInertia(p.size.X * p.size.Y * p.size.Z);
                b.Damping = (0f, angular);
                b.Friction = 0.5f;
            }
        }
        var characters = new RigidBody[2];
        for (int c = 0; c < 2; c++)
        {
            var b = world.CreateRigidBody();
            // Jitter2's capsule length leaves out the round ends: 1.2 + 2 * 0.3 gives the layer's
            // height of 1.8. The 0.9 offset puts the body's origin at the feet.
            b.AddShape(new TransformedShape(new JCapsule(0.3f, 1.2f), new JVector(0f, 0.9f, 0f)));
            var at = Centres[c] + new Vector3(3f * (c == 0 ? 1f : -1f), 0f, 0f);
            b.Position = new JVector(at.X, at.Y, at.Z);
            b.SetMassInertia(30f);
            b.Damping = (0f, angular);
            b.Friction = 0.5f;
            // Counterpart of freezeRotation: the capsule can't tip over.
            b.AllowedMotion = MotionAxes.Linear;
            characters[c] = b;
        }
        return (world, characters);
    }

    /// <summary>
    /// Counts moving bodies that have not gone to sleep, at most 9 in the raw world (7 crates and 2
    /// characters). Differing counts show that the two worlds came to rest differently.
    /// </summary>
    static int ActiveCount(World w)
    {
        int n = 0;
        foreach (var b in w.RigidBodies) if (b.IsActive && b.MotionType != MotionType.Static) n++;
        return n;
    }
}
