using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Rozede.Engine.Physics;
using Phys = Rozede.Engine.Physics.Physics;

namespace Rozede.Engine.Tests.Physics;

/// <summary>
/// Bodies and shapes moved by our own copy of Jitter's teleport leave Jitter exactly as its own
/// setters do: two identical worlds, one moved each way, through random moves, queries and steps.
/// </summary>
[Collection("Runtime")]
public class BodyMoveTests : PhysicsFixture
{
    readonly List<Runtime> runtimes = new();

    public override void Dispose()
    {
        foreach (var r in runtimes) r.Dispose();
        base.Dispose();
    }

    /// <summary>A character with trigger feet and a solid hip, crates, a kinematic lift, a sliding door and walls.</summary>
    sealed class House
    {
        internal readonly Runtime rt = new();
        internal readonly PhysicsSystem sys;
        internal readonly List<Shape> shapes = new();
        internal readonly SceneObject child, footL, footR, hip, lift, door, crate, shelf;
        internal readonly PhysicsBody sleeper;

        internal House(bool jitterMoves, bool keepRoomy, int seed, List<LogEntry> log)
        {
            Runtime.Current = rt;
            rt.LogSinks.Add(log.Add);
            sys = PhysicsSystem.Of(rt, true);
            sys.jitterMoves = jitterMoves;
            sys.keepRoomy = keepRoomy;
            var rnd = new Random(seed);
            Add(Box(Obj("Floor", new Vector3(0f, -0.5f, 0f)), new Vector3(30f, 1f, 30f)));
            for (int i = 0; i < 14; i++)
            {
                var w = Obj("Wall" + i, new Vector3(R(rnd, -8f, 8f), R(rnd, 0.3f, 1.5f), R(rnd, -8f, 8f)));
                w.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, R(rnd, 0f, 3f));
                Add(Box(w, new Vector3(R(rnd, 0.3f, 3f), R(rnd, 0.5f, 2f), R(rnd, 0.3f, 3f)), trigger: i % 5 == 4));
            }
            child = Obj("Child", new Vector3(0f, 0.9f, 0f));
            var body = Body(child);
            body.mass = 30f;
            body.freezeRotation = true;
            Add(Capsule(child, 0.3f, 1.2f));
            footL = Obj("FootL", new Vector3(-0.15f, 0.35f, 0f), parent: child);
            footR = Obj("FootR", new Vector3(0.15f, 0.35f, 0f), parent: child);
            Add(Sphere(footL, 0.08f, trigger: true));
            Add(Sphere(footR, 0.08f, trigger: true));
            hip = Obj("Hip", new Vector3(0f, 1.2f, 0.2f), parent: child);
            Add(Box(hip, new Vector3(0.2f, 0.2f, 0.2f)));
            lift = Obj("Lift", new Vector3(3f, 0.25f, 3f));
            Body(lift, BodyKind.Kinematic);
            Add(Box(lift, new Vector3(1.5f, 0.5f, 1.5f)));
            door = Obj("Door", new Vector3(-3f, 1f, 2f));
            Add(Box(door, new Vector3(1f, 2f, 0.1f)));
            crate = DynamicBox("Crate", new Vector3(1.5f, 2f, -1f), 0.5f);
            Add(crate.GetComponent<BoxShape>());
            // A crate that falls asleep on a shelf, which moves now and then: moving a static body wakes what rests on it.
            shelf = Obj("Shelf", new Vector3(6f, 1f, -6f));
            Add(Box(shelf, new Vector3(1f, 0.1f, 1f)));
            var asleep = DynamicBox("Sleeper", new Vector3(6f, 1.3f, -6f), 0.4f);
            sleeper = asleep.GetComponent<PhysicsBody>();
            Add(asleep.GetComponent<BoxShape>());
            for (int i = 0; i < 4; i++)
                Add(DynamicBox("Loose" + i, new Vector3(-1f + i * 0.7f, 0.4f + i * 0.6f, 1f), 0.4f).GetComponent<BoxShape>());
        }

        void Add(Shape s) => shapes.Add(s);

        internal int IndexOf(IDynamicTreeProxy p) => p is null ? -1 : shapes.IndexOf(PhysicsSystem.OwnerOf(p));
    }

    static float R(Random r, float lo, float hi) => lo + (float)r.NextDouble() * (hi - lo);

    /// <summary>One change or query, the same in both worlds; queries return what they found.</summary>
    static string Act(House h, int what, Vector3 v, float a)
    {
        Runtime.Current = h.rt;
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);
        switch (what)
        {
            case 0: h.child.transform.position += v * 0.1f; break;
            case 1: h.child.transform.rotation = yaw; break;
            case 2: h.child.transform.SetPositionAndRotation(h.child.transform.position + new Vector3(v.X, 0f, v.Z) * 0.05f, yaw); break;
            // A foot within the room its tree box keeps, and one that leaves it; a foot and the hip
            // turned now and then, and straightened again (the placed shape changes its kind of turn).
            case 3:
                h.footL.transform.localPosition = new Vector3(-0.15f, -0.55f, 0f) + v * 0.02f;
                h.footL.transform.localRotation = a > 1f ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, a) : Quaternion.Identity;
                break;
            case 4: h.footR.transform.localPosition = new Vector3(0.15f, -0.55f, 0f) + v * 0.4f; break;
            case 5:
                h.hip.transform.localPosition = new Vector3(0f, 0.3f, 0.2f) + v * 0.2f;
                h.hip.transform.localRotation = a < 0f ? Quaternion.CreateFromYawPitchRoll(a, v.X, v.Z) : Quaternion.Identity;
                break;
            case 6:
            {
                var b = h.lift.GetComponent<PhysicsBody>();
                b.MovePosition(b.position + new Vector3(0f, v.Y * 0.05f, 0f));
                b.MoveRotation(yaw);
                break;
            }
            case 7: h.door.transform.position = new Vector3(-3f + v.X * 0.5f, 1f, 2f); break;
            case 8:
            {
                // A dynamic body given a target is placed at it before the step.
                var b = h.crate.GetComponent<PhysicsBody>();
                b.MovePosition(new Vector3(1.5f + v.X, 2f, -1f + v.Z));
                b.MoveRotation(yaw);
                break;
            }
            case 11: h.shelf.transform.position += new Vector3(0f, -0.002f, 0f); break;
            case 12: h.sleeper.transform.position += new Vector3(0.003f, 0f, 0f); break;
            case 9:
            {
                var origin = h.child.transform.position + new Vector3(0f, 0.5f, 0f);
                var dir = new Vector3(v.X, v.Y - 1f, v.Z);
                if (!Phys.Raycast(origin, dir, out var hit, 12f, Phys.AllLayers, QueryTriggers.Collide)) return "miss";
                return $"{h.shapes.IndexOf(hit.shape)} {hit.distance:R} {hit.normal.X:R} {hit.normal.Y:R} {hit.normal.Z:R}";
            }
            default:
            {
                var found = Phys.OverlapSphere(h.child.transform.position + v, 1.2f);
                return string.Join(",", found.Select(x => h.shapes.IndexOf(x)));
            }
        }
        return "";
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalSleepTime")]
    static extern ref float SleepTime(RigidBody body);

    /// <summary>Where the two trees or pair tables first differ; null when they are the same.</summary>
    static string TreeDifference(House a, House b)
    {
        var ta = a.sys.world.DynamicTree;
        var tb = b.sys.world.DynamicTree;
        if (ta.Root != tb.Root) return $"tree roots {ta.Root} and {tb.Root}";
        var na = ta.Nodes;
        var nb = tb.Nodes;
        if (na.Length != nb.Length) return $"{na.Length} and {nb.Length} tree nodes";
        for (int i = 0; i < na.Length; i++)
        {
            ref readonly var x = ref na[i];
            ref readonly var y = ref nb[i];
            bool same = x.Left == y.Left && x.Right == y.Right && x.Parent == y.Parent && x.Height == y.Height
                && x.LeafCount == y.LeafCount && x.ForceUpdate == y.ForceUpdate && a.IndexOf(x.Proxy) == b.IndexOf(y.Proxy)
                && x.ExpandedBox.Min.Equals(y.ExpandedBox.Min) && x.ExpandedBox.Max.Equals(y.ExpandedBox.Max);
            if (!same) return $"tree node {i}";
        }
        return PairTable.SlotIds(ta).AsSpan().SequenceEqual(PairTable.SlotIds(tb)) ? null : "pair tables";
    }

    /// <summary>Every shape's box, and every body bit for bit: pose, speeds, inertia, sleep and contacts.</summary>
    static void SameBodies(House a, House b, string when)
    {
        for (int i = 0; i < a.shapes.Count; i++)
        {
            var ja = a.shapes[i].jshape;
            var jb = b.shapes[i].jshape;
            Assert.True(ja.WorldBoundingBox.Min.Equals(jb.WorldBoundingBox.Min) && ja.WorldBoundingBox.Max.Equals(jb.WorldBoundingBox.Max),
                $"{when}: shape {i}'s box differs");
            RigidBody ra = ja.RigidBody, rb = jb.RigidBody;
            ref var da = ref ra.Data;
            ref var db = ref rb.Data;
            bool same = da.Position.Equals(db.Position) && da.Orientation.Equals(db.Orientation) && da.Velocity.Equals(db.Velocity)
                && da.AngularVelocity.Equals(db.AngularVelocity) && da.InverseInertiaWorld.Equals(db.InverseInertiaWorld)
                && ra.IsActive == rb.IsActive && ra.Contacts.Count == rb.Contacts.Count && SleepTime(ra) == SleepTime(rb);
            Assert.True(same, $"{when}: the body of shape {i} differs");
        }
    }

    /// <summary>
    /// What the broadphase owes the step: each shape's box inside its tree node's, and a candidate
    /// pair for any two solid shapes of different bodies whose node boxes meet, one of them awake.
    /// </summary>
    static void BroadphaseHolds(House h, string when)
    {
        var tree = h.sys.world.DynamicTree;
        var nodes = tree.Nodes;
        var pairs = new HashSet<long>(PairTable.SlotIds(tree));
        foreach (var s in h.shapes)
        {
            int at = ((IDynamicTreeProxy)s.jshape).NodePtr;
            Assert.True(nodes[at].ExpandedBox.Contains(s.jshape.WorldBoundingBox), $"{when}: {s.Name} sticks out of its tree box");
        }
        foreach (var a in h.shapes)
            foreach (var b in h.shapes)
            {
                if (a.id >= b.id || a.isTrigger || b.isTrigger || a.jshape.RigidBody == b.jshape.RigidBody) continue;
                if (!a.jshape.RigidBody.IsActive && !b.jshape.RigidBody.IsActive) continue;
                int pa = ((IDynamicTreeProxy)a.jshape).NodePtr, pb = ((IDynamicTreeProxy)b.jshape).NodePtr;
                if (TreeBox.Disjoint(in nodes[pa].ExpandedBox, in nodes[pb].ExpandedBox)) continue;
                long id = (long)(uint)Math.Min(pa, pb) | ((long)Math.Max(pa, pb) << 32);
                Assert.True(pairs.Contains(id), $"{when}: no candidate pair for {a.Name} and {b.Name}");
            }
    }

    /// <summary>
    /// The same random walk in two houses: moves, queries (compared as they come) and steps, with
    /// <paramref name="check"/> after each step.
    /// </summary>
    static void Walk(House ours, House jitters, int seed, bool sameTies, Action<string> check)
    {
        var rnd = new Random(seed * 7919);
        int queries = 0, hits = 0, contacts = 0, woken = 0, placedAsleep = 0;
        for (int step = 0; step < 400; step++)
        {
            int acts = rnd.Next(1, 9);
            for (int k = 0; k < acts; k++)
            {
                int what = rnd.Next(11);
                var v = new Vector3(R(rnd, -1f, 1f), R(rnd, -1f, 1f), R(rnd, -1f, 1f));
                float a = R(rnd, -3f, 3f);
                var got = Act(ours, what, v, a);
                var want = Act(jitters, what, v, a);
                // A tree laid out otherwise may meet another of two equally near shapes first.
                if (!sameTies && what == 9) { got = got[(got.IndexOf(' ') + 1)..]; want = want[(want.IndexOf(' ') + 1)..]; }
                Assert.True(want == got, $"step {step}: query {what} found {got}, Jitter's setters {want}");
                if (what >= 9) { queries++; if (got is not ("" or "miss")) hits++; }
            }
            if (step == 149)
            {
                if (ours.sleeper.IsSleeping()) woken++;
                Act(ours, 11, default, 0f);
                Act(jitters, 11, default, 0f);
            }
            if (step == 74 || step == 374)
            {
                // Placed by hand while asleep, the second time long after its pairs were pruned.
                if (ours.sleeper.IsSleeping()) placedAsleep++;
                Act(ours, 12, default, 0f);
                Act(jitters, 12, default, 0f);
            }
            Runtime.Current = ours.rt;
            ours.rt.RunFrame(ours.rt.FixedStep);
            Runtime.Current = jitters.rt;
            jitters.rt.RunFrame(jitters.rt.FixedStep);
            check($"after step {step}");
            contacts += ours.sys.TriggerContacts.Count;
        }
        // The walk did what it is for: queries that found things, trigger contacts, pairs.
        Assert.True(hits > queries / 2, $"{hits} of {queries} queries found something");
        Assert.True(contacts > 100, $"{contacts} trigger contacts over the walk");
        Assert.True(woken > 0, "the shelf never moved under a sleeping crate");
        Assert.True(placedAsleep > 0, "the crate on the shelf was never placed while asleep");
        Assert.Contains(PairTable.SlotIds(ours.sys.world.DynamicTree), id => id != 0);
    }

    /// <summary>
    /// A placed shape re-placed past Jitter's two setters comes out as they leave it: box, support
    /// points and ray hits bit for bit, through turns that change the kind of its transformation
    /// (none, a turn, back to none) on a body that is itself turned.
    /// </summary>
    [Fact]
    public void A_shape_placed_past_the_setters_matches_the_setters_bit_for_bit()
    {
        Assert.True(JPlaced.Direct, "this Jitter's placed-shape members cannot be reached");
        using var world = new Jitter2.World();
        var body = world.CreateRigidBody();
        body.Position = new JVector(1.5f, -0.25f, 3f);
        body.Orientation = new JQuaternion(0.1f, 0.7f, -0.2f, 0.68f);
        body.Orientation = JQuaternion.Normalize(body.Orientation);
        Jitter2.Collision.Shapes.RigidBodyShape[] raws() => [new Jitter2.Collision.Shapes.SphereShape(0.07f), new Jitter2.Collision.Shapes.BoxShape(new JVector(0.2f, 0.4f, 0.1f)),
            new Jitter2.Collision.Shapes.CapsuleShape(0.1f, 0.5f)];
        var direct = raws().Select(r => new JPlaced(r, JVector.Zero, JMatrix.Identity)).ToArray();
        var setters = raws().Select(r => new JPlaced(r, JVector.Zero, JMatrix.Identity)).ToArray();
        foreach (var p in direct.Concat(setters)) body.AddShape(p, MassInertiaUpdateMode.Preserve);
        var poses = new (JVector at, Quaternion turn)[]
        {
            (new JVector(0f, 0.3f, 0f), Quaternion.Identity),
            (new JVector(0.1f, -0.2f, 0.05f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f)),
            (new JVector(0.1f, -0.2f, 0.05f), Quaternion.CreateFromYawPitchRoll(2.9f, -0.3f, 1.1f)),
            (new JVector(-0.3f, 0f, 0.2f), Quaternion.Identity),
            (new JVector(0f, 0f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI)),
        };
        var dirs = new[] { new JVector(1f, 0f, 0f), new JVector(0.3f, -0.9f, 0.2f), new JVector(-0.5f, 0.5f, 0.7f) };
        for (int k = 0; k < poses.Length; k++)
        {
            var m = JMatrix.CreateFromQuaternion(PhysicsSystem.J(poses[k].turn));
            for (int i = 0; i < direct.Length; i++)
            {
                direct[i].Place(poses[k].at, m, direct: true);
                setters[i].Place(poses[k].at, m, direct: false);
                string when = $"pose {k}, shape {i}";
                Assert.True(direct[i].WorldBoundingBox.Min.Equals(setters[i].WorldBoundingBox.Min)
                    && direct[i].WorldBoundingBox.Max.Equals(setters[i].WorldBoundingBox.Max), $"{when}: boxes differ");
                foreach (var d in dirs)
                {
                    direct[i].SupportMap(d, out var sa);
                    setters[i].SupportMap(d, out var sb);
                    Assert.True(sa.Equals(sb), $"{when}: support points differ");
                    var from = body.Position + d * 3f;
                    bool ha = direct[i].RayCast(from, -d, out var na, out var la);
                    bool hb = setters[i].RayCast(from, -d, out var nb, out var lb);
                    Assert.True(ha == hb && na.Equals(nb) && la.Equals(lb), $"{when}: ray hits differ");
                }
            }
        }
    }

    House[] Pair(bool keepRoomy, int seed)
    {
        var ours = new House(false, keepRoomy, seed, log);
        var jitters = new House(true, false, seed, log);
        runtimes.Add(ours.rt);
        runtimes.Add(jitters.rt);
        return [ours, jitters];
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Moves_leave_the_tree_the_pairs_and_the_bodies_as_Jitters_own_setters_do(int seed)
    {
        // Fails loudly when a new Jitter no longer has the members the copy calls.
        Assert.True(BodyMove.Available, "this Jitter's teleport members cannot be reached");
        var h = Pair(false, seed);
        Walk(h[0], h[1], seed, true, when =>
        {
            Assert.True(TreeDifference(h[0], h[1]) is null, $"{when}: {TreeDifference(h[0], h[1])} differ");
            SameBodies(h[0], h[1], when);
        });
    }

    /// <summary>
    /// Shapes kept where they are in the tree while they fit its room: the tree is laid out
    /// otherwise, but the bodies and what the queries meet come out as with Jitter's setters.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Teleports_that_keep_roomy_shapes_in_place_move_the_bodies_as_Jitters_own_setters_do(int seed)
    {
        var h = Pair(true, seed);
        bool treeDiffers = false;
        Walk(h[0], h[1], seed, false, when =>
        {
            SameBodies(h[0], h[1], when);
            BroadphaseHolds(h[0], when);
            treeDiffers |= TreeDifference(h[0], h[1]) is not null;
        });
        Assert.True(treeDiffers, "no shape was ever kept in place");
    }
}
