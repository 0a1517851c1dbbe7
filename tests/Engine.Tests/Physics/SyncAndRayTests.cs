using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Rozede.Engine.Physics;
using Phys = Rozede.Engine.Physics.Physics;

namespace Rozede.Engine.Tests.Physics;

/// <summary>
/// Queries see every change made since the last one (the world is synced from a queue of changed
/// transforms, not a walk over all of them), and rays find exactly what Jitter's own tree walk finds.
/// </summary>
[Collection("Runtime")]
public class SyncAndRayTests : PhysicsFixture
{
    static readonly Vector3 Down = -Vector3.UnitY;

    static Shape Hit(Vector3 from, Vector3 dir, float max = 50f)
        => Phys.Raycast(from, dir, out var hit, max, Phys.AllLayers) ? hit.shape : null;

    // ---- orderings of changes and queries within one frame ----

    [Fact]
    public void A_query_sees_each_change_made_since_the_one_before_without_a_step()
    {
        rt.TimeScale = 0f; // no physics step in between
        var post = Obj("Post", new Vector3(0f, 0f, 0f));
        var postShape = Box(post, Vector3.One);
        var body = Obj("Body", new Vector3(10f, 0f, 0f));
        Body(body, BodyKind.Kinematic);
        var arm = Obj("Arm", new Vector3(10f, 0f, 2f), parent: body);
        var armShape = Box(arm, new Vector3(0.5f));
        Frames(1);
        Assert.Same(postShape, Hit(new Vector3(0f, 5f, 0f), Down));

        // Moved, then queried twice: both see it; moved back between two queries: seen again.
        post.transform.position = new Vector3(3f, 0f, 0f);
        Assert.Null(Hit(new Vector3(0f, 5f, 0f), Down));
        Assert.Same(postShape, Hit(new Vector3(3f, 5f, 0f), Down));
        post.transform.position = Vector3.Zero;
        Assert.Same(postShape, Hit(new Vector3(0f, 5f, 0f), Down));

        // A parent moved: its child's shape (on the body, from another object) follows.
        body.transform.position = new Vector3(20f, 0f, 0f);
        Assert.Null(Hit(new Vector3(10f, 5f, 2f), Down));
        Assert.Same(armShape, Hit(new Vector3(20f, 5f, 2f), Down));

        // Moved and deactivated before the next query; activated and moved again.
        post.transform.position = new Vector3(5f, 0f, 0f);
        post.SetActive(false);
        Assert.Null(Hit(new Vector3(5f, 5f, 0f), Down));
        Assert.Null(Hit(new Vector3(0f, 5f, 0f), Down));
        post.SetActive(true);
        Assert.Same(postShape, Hit(new Vector3(5f, 5f, 0f), Down));
        post.transform.position = new Vector3(6f, 0f, 0f);
        Assert.Same(postShape, Hit(new Vector3(6f, 5f, 0f), Down));

        // Deactivated, moved while out, activated: found where it is now.
        post.SetActive(false);
        post.transform.position = new Vector3(-6f, 0f, 0f);
        post.SetActive(true);
        Assert.Same(postShape, Hit(new Vector3(-6f, 5f, 0f), Down));

        // Re-parented under the moving body: it moves with it from then on.
        post.transform.SetParent(body.transform, true);
        Assert.Same(postShape, Hit(new Vector3(-6f, 5f, 0f), Down));
        body.transform.position = new Vector3(30f, 0f, 0f);
        Assert.Same(postShape, Hit(new Vector3(4f, 5f, 0f), Down));
        Assert.Null(Hit(new Vector3(-6f, 5f, 0f), Down));
        // And taken out again: it stays put when the body moves on.
        post.transform.SetParent(null, true);
        body.transform.position = new Vector3(40f, 0f, 0f);
        Assert.Same(postShape, Hit(new Vector3(4f, 5f, 0f), Down));
        Assert.Same(armShape, Hit(new Vector3(40f, 5f, 2f), Down));

        // Moved, then destroyed before the next query.
        arm.transform.localPosition = new Vector3(0f, 0f, 5f);
        EngineObject.DestroyImmediate(arm);
        Assert.Null(Hit(new Vector3(40f, 5f, 5f), Down));
        Assert.Null(Hit(new Vector3(40f, 5f, 2f), Down));
        // The body still moves, with nothing left on it to find.
        body.transform.position = Vector3.Zero;
        Assert.Null(Hit(new Vector3(0f, 5f, 2f), Down));
    }

    [Fact]
    public void A_fan_of_rays_from_one_origin_sees_what_changes_between_two_of_its_rays()
    {
        rt.TimeScale = 0f;
        var near = Obj("Near", new Vector3(0f, 0f, 2f));
        var nearShape = Box(near, Vector3.One);
        var far = Obj("Far", new Vector3(0f, 0f, 30f));
        var farShape = Box(far, Vector3.One);
        Frames(1);
        var eye = new Vector3(0f, 0f, 0f);
        Shape Look(float x) => Phys.Raycast(eye, new Vector3(x, 0f, 1f), out var h, 5f, Phys.AllLayers) ? h.shape : null;
        Assert.Same(nearShape, Look(0f));
        Assert.Same(nearShape, Look(0.1f)); // the second ray from the same point takes the shortcut
        Assert.Null(Look(1f));

        // The far box brought into the fan's reach, the near one taken out, a new one added.
        far.transform.position = new Vector3(2f, 0f, 2f);
        Assert.Same(farShape, Look(1f));
        near.SetActive(false);
        Assert.Null(Look(0f));
        var added = Box(Obj("Added", new Vector3(-2f, 0f, 2f)), Vector3.One);
        Assert.Same(added, Look(-1f));
        Assert.Same(farShape, Look(1f));
        // A step in between (the tree rebuilt by Jitter) changes nothing seen.
        rt.TimeScale = 1f;
        Steps(1);
        Assert.Same(added, Look(-1f));
        Assert.Null(Look(0f));
    }

    [Fact]
    public void A_shape_added_under_a_parent_moved_just_before_follows_the_parent_later()
    {
        rt.TimeScale = 0f;
        var parent = Obj("Parent", Vector3.Zero);
        var child = Obj("Child", new Vector3(0f, 0f, 3f), parent: parent);
        Frames(1);
        parent.transform.position = new Vector3(5f, 0f, 0f); // the child is left stale, not read
        var shape = Box(child, Vector3.One);
        Assert.Same(shape, Hit(new Vector3(5f, 5f, 3f), Down));
        parent.transform.position = new Vector3(9f, 0f, 0f);
        Assert.Same(shape, Hit(new Vector3(9f, 5f, 3f), Down));
        Assert.Null(Hit(new Vector3(5f, 5f, 3f), Down));
        // A body added on the parent takes the shape; moving the body then moves it too.
        Body(parent, BodyKind.Kinematic);
        parent.transform.position = new Vector3(12f, 0f, 0f);
        Assert.Same(shape, Hit(new Vector3(12f, 5f, 3f), Down));
        Assert.Same(parent.GetComponent<PhysicsBody>(), shape.attachedBody);
    }

    [Fact]
    public void A_limb_moved_within_the_room_its_tree_box_keeps_is_found_where_it_is_now()
    {
        var hip = Obj("Hip", Vector3.Zero);
        var body = Body(hip, BodyKind.Dynamic, gravity: false);
        var foot = Obj("Foot", new Vector3(0f, 0.2f, 0f), parent: hip);
        var ball = Sphere(foot, 0.2f, trigger: true);
        body.velocity = new Vector3(2f, 0f, 0f);
        Frames(10); // moving, it is re-inserted by the steps with room around it
        rt.TimeScale = 0f;
        float x = hip.transform.position.X;
        Assert.True(x > 0.1f);

        // A hundredth to the back: found on its new outline at once.
        foot.transform.localPosition = new Vector3(-0.01f, 0.2f, 0f);
        Assert.Same(ball, Hit(new Vector3(x - 0.205f, 2f, 0f), Down));
        Assert.Null(Hit(new Vector3(x + 0.195f, 2f, 0f), Down));
        Assert.Equal(x + 0.19f, ball.bounds.max.X, 4);
        // The tree kept its roomier box: that is the case under test.
        var kept = World.world.DynamicTree.Nodes[((IDynamicTreeProxy)ball.jshape).NodePtr].ExpandedBox;
        Assert.True(kept.Max.X > x + 0.25f && kept.Min.X < x - 0.25f, $"tree box {kept} around {x}");

        // Out of that room: re-inserted, found there and no longer where it was.
        foot.transform.localPosition = new Vector3(2f, 0.2f, 0f);
        Assert.Same(ball, Hit(new Vector3(x + 2f, 2f, 0f), Down));
        Assert.Null(Hit(new Vector3(x, 2f, 0f), Down));
    }

    /// <summary>
    /// Random changes to a small hierarchy of boxes (moves, scales, re-parenting, activation,
    /// bodies added and destroyed, shapes added and destroyed), each followed by queries: every
    /// shape that should be in the world is, at the box its transform gives, also in the tree.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_changes_are_all_seen_by_the_next_query(int seed)
    {
        rt.TimeScale = 0f;
        var rnd = new Random(seed);
        var objs = new List<SceneObject>();
        for (int i = 0; i < 12; i++)
        {
            var o = Obj("O" + i, new Vector3(i * 2f, 0f, 0f), parent: i > 0 && rnd.Next(2) == 0 ? objs[rnd.Next(objs.Count)] : null);
            if (rnd.Next(3) > 0) Box(o, new Vector3(0.5f + rnd.Next(3) * 0.25f), center: new Vector3(0f, rnd.Next(2) * 0.5f, 0f));
            if (rnd.Next(4) == 0) Body(o, BodyKind.Kinematic);
            objs.Add(o);
        }
        Frames(1);
        Vector3 R(float s) => new((float)(rnd.NextDouble() - 0.5) * s, (float)(rnd.NextDouble() - 0.5) * s, (float)(rnd.NextDouble() - 0.5) * s);

        for (int step = 0; step < 300; step++)
        {
            var live = objs.Where(o => o != null && !o.destroyed).ToList();
            var o = live[rnd.Next(live.Count)];
            switch (rnd.Next(10))
            {
                case 0: case 1: case 2: o.transform.position += R(4f); break;
                case 3: o.transform.localPosition = R(6f); break;
                case 4: o.transform.localScale = new Vector3(1f + rnd.Next(3) * 0.5f, 1f + rnd.Next(2), 1f); break;
                case 5:
                {
                    var p = live[rnd.Next(live.Count)];
                    if (rnd.Next(4) == 0) o.transform.SetParent(null, rnd.Next(2) == 0);
                    else if (!p.transform.IsChildOf(o.transform)) o.transform.SetParent(p.transform, rnd.Next(2) == 0);
                    break;
                }
                case 6: o.SetActive(!o.activeSelf); break;
                case 7:
                    if (o.GetComponent<PhysicsBody>() is { } b) EngineObject.DestroyImmediate(b);
                    else Body(o, BodyKind.Kinematic);
                    break;
                case 8:
                    if (o.GetComponent<BoxShape>() is { } s) EngineObject.DestroyImmediate(s);
                    else Box(o, new Vector3(0.75f));
                    break;
                default:
                    if (rnd.Next(6) == 0) EngineObject.DestroyImmediate(o);
                    else objs.Add(Obj("New" + step, R(10f), parent: rnd.Next(2) == 0 ? o : null));
                    break;
            }
            // Sometimes several changes before a query.
            if (rnd.Next(3) == 0) continue;
            foreach (var shape in SceneObject.FindAllOfType<BoxShape>(true))
            {
                var owner = shape.transform;
                bool should = shape.isActiveAndEnabled;
                Assert.Equal(should, shape.inWorld);
                if (!should) continue;
                var scale = owner.lossyScale;
                var c = owner.position + shape.center * scale;
                var h = shape.size * scale * 0.5f;
                var (min, max) = shape.bounds;
                Assert.True(Vector3.Distance(min, c - h) < 1e-3f && Vector3.Distance(max, c + h) < 1e-3f,
                    $"step {step}: {owner.Name} at {min}..{max}, its transform says {c - h}..{c + h}");
                // The broadphase tree has it there too.
                var hits = Phys.RaycastAll(c + new Vector3(0f, 100f, 0f), Down, 200f, Phys.AllLayers);
                Assert.Contains(hits, x => x.shape == shape);
            }
        }
    }

    /// <summary>
    /// The sync's own ancestor test answers as <see cref="Transform.IsChildOf"/> for every pair of
    /// a small hierarchy, under every mix of destroyed objects (a destroyed one counts as none).
    /// </summary>
    [Fact]
    public void The_ancestor_test_of_the_sync_answers_as_IsChildOf_with_destroyed_objects_too()
    {
        var root = Obj("Root", Vector3.Zero);
        var hip = Obj("Hip", Vector3.Zero, parent: root);
        var knee = Obj("Knee", Vector3.Zero, parent: hip);
        var foot = Obj("Foot", Vector3.Zero, parent: knee);
        var other = Obj("Other", Vector3.Zero);
        Transform[] ts = { root.transform, hip.transform, knee.transform, foot.transform, other.transform };
        for (int mask = 0; mask < 1 << ts.Length; mask++)
        {
            for (int i = 0; i < ts.Length; i++) ts[i].destroyed = (mask & (1 << i)) != 0;
            foreach (var t in ts)
                foreach (var p in ts.Append(null))
                    Assert.True(t.IsChildOf(p) == PhysicsSystem.IsUnder(t, p), $"{t.Name} under {p?.Name ?? "none"}, destroyed mask {mask}");
        }
        foreach (var t in ts) t.destroyed = false;
    }

    // ---- rays against Jitter's own walk ----

    /// <summary>
    /// Many rays through a scene full of ties (flush floor tiles, walls sharing a face), with
    /// offsets, rotations, triggers, layers, a compound body and dynamic boxes, compared with
    /// Jitter's ray cast through the same filters: same shape, and bit for bit the same distance,
    /// point and normal.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Rays_find_what_Jitters_own_tree_walk_finds_ties_included(bool childrenOneByOne)
    {
        for (int x = -3; x < 3; x++)
            for (int z = -3; z < 3; z++)
                Box(Obj($"Tile{x}_{z}", new Vector3(x + 0.5f, -0.1f, z + 0.5f), layer: Layers.Ground), new Vector3(1f, 0.2f, 1f));
        Box(Obj("WallA", new Vector3(0f, 1f, 4f), layer: Layers.Obstacle), new Vector3(4f, 2f, 0.2f));
        Box(Obj("WallB", new Vector3(1f, 1f, 4f), layer: Layers.Obstacle), new Vector3(4f, 2f, 0.2f));
        Box(Obj("Shelf", new Vector3(-2f, 1f, 2f)), new Vector3(1f, 0.1f, 1f), center: new Vector3(0f, 0.5f, 0f));
        var turned = Obj("Turned", new Vector3(2f, 0.5f, -2f));
        turned.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f);
        Box(turned, new Vector3(1f, 1f, 2f));
        Sphere(Obj("Ball", new Vector3(-1f, 0.5f, -1f)), 0.5f);
        Capsule(Obj("Pillar", new Vector3(1.5f, 0f, 1.5f)), 0.3f, 1.8f, new Vector3(0f, 0.9f, 0f));
        Box(Obj("Goal", new Vector3(0f, 1f, 0f), layer: Layers.Interactable), new Vector3(2f, 2f, 2f), trigger: true);
        var cart = Obj("Cart", new Vector3(-2f, 0.3f, -2f), layer: Layers.Player);
        Body(cart, BodyKind.Kinematic);
        Box(cart, new Vector3(0.6f, 0.3f, 0.6f));
        var wheel = Obj("Wheel", new Vector3(-2.3f, 0.1f, -2f), layer: Layers.Player, parent: cart);
        Sphere(wheel, 0.1f);
        for (int i = 0; i < 4; i++) DynamicBox("Crate" + i, new Vector3(-1.5f + i, 2f + i, 0.5f), 0.5f);
        Frames(20);
        World.raysOneByOne = childrenOneByOne;

        var rnd = new Random(7);
        int[] masks = { Phys.AllLayers, Phys.DefaultRaycastLayers, 1 << Layers.Ground, ~(1 << Layers.Player), 1 << Layers.Obstacle };
        var triggerSettings = new[] { QueryTriggers.UseGlobal, QueryTriggers.Ignore, QueryTriggers.Collide };
        int hits = 0, ties = 0;
        for (int round = 0; round < 3; round++)
        {
            if (round == 2) Frames(30);
            var o = Vector3.Zero;
            float max = 1f;
            for (int i = 0; i < 3000; i++)
            {
                // Rays come in fans of six from one origin and for one distance, as a sight cone
                // casts them. Origins on a half-metre grid half of the time, so rays run along
                // seams and faces.
                if (i % 6 == 0)
                {
                    o = new Vector3(Rand(rnd, -4f, 4f), Rand(rnd, -0.5f, 3f), Rand(rnd, -4f, 6f));
                    if (rnd.Next(2) == 0) o = new Vector3(MathF.Round(o.X * 2f) / 2f, MathF.Round(o.Y * 2f) / 2f, MathF.Round(o.Z * 2f) / 2f);
                    max = rnd.Next(4) == 0 ? float.PositiveInfinity : Rand(rnd, 0.2f, 12f);
                }
                Vector3 d = rnd.Next(4) switch
                {
                    0 => new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ }[rnd.Next(6)],
                    1 => new Vector3(Rand(rnd, -1f, 1f), 0f, Rand(rnd, -1f, 1f)),
                    _ => new Vector3(Rand(rnd, -1f, 1f), Rand(rnd, -1f, 1f), Rand(rnd, -1f, 1f)),
                };
                if (round == 1 && i % 500 == 3)
                {
                    // Moved by hand within a fan, no step: the tree changes between two of its rays.
                    cart.transform.position = new Vector3(-1.5f + i * 0.0005f, 0.3f, -2.5f);
                    turned.transform.position = new Vector3(2.5f, 0.5f, -1.5f - i * 0.0005f);
                }
                if (d.LengthSquared() < 1e-6f) continue;
                int mask = masks[rnd.Next(masks.Length)];
                var trig = triggerSettings[rnd.Next(3)];

                bool got = Phys.Raycast(o, d, out var hit, max, mask, trig);
                bool want = Reference(o, d, max, mask, trig != QueryTriggers.Ignore, out var wantHit);
                Assert.True(want == got, $"ray {i} of round {round} from {o} along {d}: Jitter {(want ? "hits" : "misses")}");
                if (!got) continue;
                hits++;
                Assert.Same(wantHit.shape, hit.shape);
                Assert.Equal(wantHit.distance, hit.distance);
                Assert.Equal(wantHit.point, hit.point);
                Assert.Equal(wantHit.normal, hit.normal);
                var all = Phys.RaycastAll(o, d, max, mask, trig);
                if (all.Length > 1 && all[1].distance == all[0].distance) ties++;
            }
        }
        // The scene does what it is for: plenty of hits, and ties among them.
        Assert.True(hits > 1000, $"{hits} hits");
        Assert.True(ties > 20, $"{ties} ties");
    }

    static float Rand(Random r, float lo, float hi) => lo + (float)r.NextDouble() * (hi - lo);

    /// <summary>Jitter's own ray cast with the filters our layer means: mask, triggers, no hit from inside.</summary>
    bool Reference(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool triggers, out RaycastHit hit)
    {
        hit = default;
        var sys = World;
        sys.EnsureSynced();
        var dir = direction / direction.Length();
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        bool Pre(IDynamicTreeProxy p)
        {
            var s = PhysicsSystem.OwnerOf(p);
            return s is not null && s.inWorld && (mask & (1 << s.sceneObject.layer)) != 0 && (triggers || !s.isTrigger);
        }
        static bool Post(DynamicTree.RayCastResult r) => !(r.Lambda <= 0f && r.Normal.LengthSquared() == 0f);
        if (!sys.world.DynamicTree.RayCast(new JVector(origin.X, origin.Y, origin.Z), new JVector(dir.X, dir.Y, dir.Z), max, Pre, Post,
                out var proxy, out var n, out var lambda))
            return false;
        if (lambda > maxDistance) return false;
        hit = new RaycastHit { point = origin + dir * lambda, normal = new Vector3(n.X, n.Y, n.Z), distance = lambda, shape = PhysicsSystem.OwnerOf(proxy) };
        return true;
    }
}
