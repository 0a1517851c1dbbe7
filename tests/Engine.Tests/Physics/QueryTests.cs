/*
 * Pins down what rays, line casts, sphere casts and overlap queries answer, on scenes small enough
 * to work out each number by hand. A test places shapes with the fixture's builders and usually
 * queries at once, without running a frame, so it also relies on queries taking up pending changes
 * themselves. Ray lists are expected nearest first and overlaps in creation order, whatever order
 * the shapes are stored in. Distances are in world units from the start of the ray, and most
 * limits are tested just short of and just past a surface.
 */
using System.Numerics;
using Rozede.Engine.Physics;
using Phys = Rozede.Engine.Physics.Physics;

namespace Rozede.Engine.Tests.Physics;

/// <summary>
/// Classes that share a collection name are not run in parallel by xUnit, which matters because the
/// fixture puts its runtime in a static.
/// </summary>
[Collection("Runtime")]
public class QueryTests : PhysicsFixture
{
    static readonly Vector3 Down = -Vector3.UnitY;

    [Fact]
    public void A_ray_reports_point_normal_distance_and_what_it_hit()
    {
        var wall = Obj("Wall", new Vector3(0f, 1f, 5f), Layers.Obstacle);
        var box = Box(wall, new Vector3(4f, 2f, 1f));

        // The direction has length 2 on purpose: the distance must still come out as 4.5 world
        // units to the near face (5 - 0.5), not as 2.25 direction lengths.
        Assert.True(Phys.Raycast(new Vector3(0.5f, 1f, 0f), new Vector3(0f, 0f, 2f), out var hit));
        Assert.Equal(4.5f, hit.distance, 4);
        Assert.Equal(new Vector3(0.5f, 1f, 4.5f), hit.point);
        Assert.Equal(-Vector3.UnitZ, hit.normal);
        Assert.Same(box, hit.shape);
        // The wall has a shape but no PhysicsBody, so the hit names no body.
        Assert.Null(hit.body);
        Assert.Same(wall.transform, hit.transform);

        // The face is 4.5 away, so a reach of 4.4 misses it and 4.6 finds it.
        Assert.False(Phys.Raycast(new Vector3(0.5f, 1f, 0f), Vector3.UnitZ, out _, 4.4f));
        Assert.True(Phys.Raycast(new Vector3(0.5f, 1f, 0f), Vector3.UnitZ, 4.6f));
        Assert.False(Phys.Raycast(new Vector3(0.5f, 1f, 0f), -Vector3.UnitZ, out _));
        // A direction of zero length is a miss, not an exception.
        Assert.False(Phys.Raycast(new Vector3(0.5f, 1f, 0f), Vector3.Zero, out _));
    }

    /// <summary>
    /// The wall sits on Obstacle, so a mask hits only if it holds that layer's bit; a mask of 0
    /// holds none. The member is public and static because MemberData reads it that way.
    /// </summary>
    public static TheoryData<int, bool> Masks => new()
    {
        { Phys.DefaultRaycastLayers, true },
        { Phys.AllLayers, true },
        { 1 << Layers.Obstacle, true },
        { LayerMask.GetMask("Ground", "Player"), false },
        { 0, false },
    };

    [Theory]
    [MemberData(nameof(Masks))]
    public void Masks_choose_the_layers_a_ray_sees(int mask, bool hits)
    {
        var wall = Obj("Wall", new Vector3(0f, 0f, 5f), Layers.Obstacle);
        Box(wall, Vector3.One);
        Assert.Equal(hits, Phys.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100f, mask));
    }

    [Fact]
    public void The_ignore_raycast_layer_is_skipped_by_default_but_not_when_named()
    {
        var o = Obj("Hidden", new Vector3(0f, 0f, 3f), Layers.IgnoreRaycast);
        Box(o, Vector3.One);
        Assert.False(Phys.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.True(Phys.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f, Phys.AllLayers));
    }

    /// <summary>
    /// The flag counts only for UseGlobal. Ignore and Collide are each paired with the opposite
    /// flag to show that they override it.
    /// </summary>
    public static TheoryData<QueryTriggers, bool, bool> TriggerRules => new()
    {
        // setting, global flag, sees the trigger
        { QueryTriggers.UseGlobal, true, true },
        { QueryTriggers.UseGlobal, false, false },
        { QueryTriggers.Ignore, true, false },
        { QueryTriggers.Collide, false, true },
    };

    [Theory]
    [MemberData(nameof(TriggerRules))]
    public void Queries_see_triggers_by_their_setting(QueryTriggers setting, bool global, bool sees)
    {
        var volume = Obj("Volume", new Vector3(0f, 0f, 3f));
        var trigger = Box(volume, Vector3.One, trigger: true);
        // The solid wall stands behind the trigger on the same ray, so the first shape hit tells
        // whether the trigger was seen or passed through.
        var wall = Obj("Wall", new Vector3(0f, 0f, 6f));
        var solid = Box(wall, Vector3.One);
        Phys.queriesHitTriggers = global;

        Assert.True(Phys.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, Phys.AllLayers, setting));
        Assert.Same(sees ? trigger : solid, hit.shape);
        Assert.True(Phys.Linecast(Vector3.Zero, new Vector3(0f, 0f, 10f), out hit, Phys.AllLayers, setting));
        Assert.Same(sees ? trigger : solid, hit.shape);
        Assert.Equal(sees ? 2 : 1, Phys.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f, Phys.AllLayers, setting).Length);
        var found = Phys.OverlapSphere(new Vector3(0f, 0f, 3f), 0.2f, Phys.AllLayers, setting);
        // The sphere ends at z = 3.2 and the wall begins at 5.5, so the trigger is the only shape
        // it could find.
        Assert.Equal(sees ? new Shape[] { trigger } : Array.Empty<Shape>(), found);
    }

    [Fact]
    public void Queries_see_objects_moved_this_frame_before_any_physics_step()
    {
        var crate = DynamicBox("Crate", new Vector3(0f, 0f, 3f));
        var post = Obj("Post", new Vector3(10f, 0f, 3f));
        Box(post, Vector3.One);
        var hand = Obj("Hand", Vector3.Zero, parent: post);
        // Relative to the post at (10, 0, 3) this puts the hand at (10, 0, 0), clear of the post's
        // own box, so a ray straight down can tell the two apart.
        hand.transform.localPosition = new Vector3(0f, 0f, -3f);
        Sphere(hand, 0.3f);
        rt.TimeScale = 0f; // no physics steps at all
        Frames(2);

        crate.transform.position = new Vector3(0f, 0f, 8f);
        post.transform.position = new Vector3(-10f, 0f, 3f); // the child moves with it
        Assert.True(Phys.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        // The crate's centre is now at z = 8 and its half depth is 0.5, which gives 7.5; its old
        // place would have given 2.5.
        Assert.Equal(7.5f, hit.distance, 4);
        Assert.True(Phys.Raycast(new Vector3(-10f, 5f, 0f), Down, out hit));
        Assert.Same(hand.GetComponent<Shape>(), hit.shape);
        // The post must also be gone from where it stood, not only be found where it went.
        Assert.False(Phys.Raycast(new Vector3(10f, 5f, 3f), Down, out _));
        Assert.Single(Phys.OverlapSphere(new Vector3(-10f, 0f, 3f), 0.1f, Phys.AllLayers, QueryTriggers.Ignore));
        // The body reports the moved transform as well, although no step has run since.
        Assert.Equal(new Vector3(0f, 0f, 8f), crate.GetComponent<PhysicsBody>().position);

        // Scale changes between steps also count.
        post.transform.localScale = new Vector3(1f, 1f, 4f);
        // Scaled by 4 around z = 3 the box reaches from 1 to 5, so a ray at 4.9 meets it; unscaled
        // it ended at 3.5.
        Assert.True(Phys.Raycast(new Vector3(-10f, 5f, 4.9f), Down, out hit, 10f));
        Assert.Same(post.GetComponent<Shape>(), hit.shape);
    }

    [Fact]
    public void A_ray_that_starts_inside_a_shape_does_not_hit_it()
    {
        var self = Obj("Self", Vector3.Zero);
        // The capsule spans y 0 to 1.8 around the origin, so rays starting at (0, 1, 0) begin
        // inside it, like a character looking out of its own collider.
        Capsule(self, 0.3f, 1.8f, new Vector3(0f, 0.9f, 0f));
        var wall = Obj("Wall", new Vector3(0f, 1f, 4f));
        var wallShape = Box(wall, Vector3.One);

        Assert.True(Phys.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out var hit));
        Assert.Same(wallShape, hit.shape);
        Assert.True(Phys.Linecast(new Vector3(0f, 1f, 0f), new Vector3(0f, 1f, 10f), out hit));
        Assert.Same(wallShape, hit.shape);
        Assert.Single(Phys.RaycastAll(new Vector3(0f, 1f, 0f), Vector3.UnitZ));
        // Nothing else lies this way, so a hit could only be the capsule's far side seen from
        // within.
        Assert.False(Phys.Raycast(new Vector3(0f, 1f, 0f), -Vector3.UnitZ, out _));
        // From outside, the capsule is hit like anything else.
        Assert.True(Phys.Raycast(new Vector3(0f, 1f, -5f), Vector3.UnitZ, out hit));
        // From z = -5 to the surface at -0.3 is 4.7.
        Assert.Equal(4.7f, hit.distance, 3);
    }

    [Fact]
    public void RaycastAll_lists_hits_nearest_first_within_reach()
    {
        // The slabs are made farthest first, so a list in creation order would fail the checks
        // below.
        for (int i = 3; i >= 1; i--)
        {
            var o = Obj("Slab" + i, new Vector3(0f, 0f, i * 2f));
            Box(o, new Vector3(2f, 2f, 0.2f));
        }
        var hits = Phys.RaycastAll(Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(new[] { "Slab1", "Slab2", "Slab3" }, hits.Select(h => h.shape.Name));
        Assert.Equal(new[] { 1.9f, 3.9f, 5.9f }, hits.Select(h => MathF.Round(h.distance, 3)));
        // The near faces lie at 1.9, 3.9 and 5.9, so a reach of 5 leaves out the third.
        Assert.Equal(2, Phys.RaycastAll(Vector3.Zero, Vector3.UnitZ, 5f).Length);
        var buffer = new RaycastHit[2];
        // Three slabs lie on the ray but the buffer holds two: the count returned is what was
        // written, and the extra hit raises no error.
        Assert.Equal(2, Phys.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, buffer));
        Assert.Equal("Slab1", buffer[0].shape.Name);
    }

    [Fact]
    public void A_linecast_stops_at_its_end()
    {
        var o = Obj("Target", new Vector3(0f, 0f, 5f));
        Box(o, Vector3.One);
        // The near face is at 4.5, between the two end points tried here.
        Assert.False(Phys.Linecast(Vector3.Zero, new Vector3(0f, 0f, 4.4f)));
        Assert.True(Phys.Linecast(Vector3.Zero, new Vector3(0f, 0f, 4.6f), out var hit));
        Assert.Equal(4.5f, hit.distance, 4);
        // Equal ends leave no direction to cast along, and the answer is a plain miss.
        Assert.False(Phys.Linecast(Vector3.Zero, Vector3.Zero, out _));
    }

    [Fact]
    public void OverlapSphere_finds_shapes_by_their_true_outline_in_creation_order()
    {
        var a = Obj("A", new Vector3(2f, 0f, 0f));
        var sa = Sphere(a, 0.5f);
        var b = Obj("B", new Vector3(-2f, 0f, 0f), Layers.Player);
        var sb = Box(b, Vector3.One);
        // A small box turned 45°: its bounding box reaches 1.92 from the origin, its corner only 1.98.
        var c = Obj("C", new Vector3(1.5f, 1.5f, 0f));
        c.transform.rotation = MathX.Euler(0f, 0f, 45f);
        var sc = Box(c, new Vector3(0.2f, 0.2f, 0.2f));
        var d = DynamicBox("D", new Vector3(0f, 0f, 3f));

        // A and B each come within 1.5 of the origin. C's nearest point is a face at 2.12 - 0.1 =
        // 2.02, so a radius of 1.95 reaches its bounding box but not the shape itself.
        Assert.Equal(new Shape[] { sa, sb }, Phys.OverlapSphere(Vector3.Zero, 1.95f));
        Assert.Equal(new Shape[] { sb }, Phys.OverlapSphere(Vector3.Zero, 1.95f, 1 << Layers.Player));
        // A radius of 2.05 passes that face, and C comes last because it was created last; D
        // begins at 2.5 and stays out.
        Assert.Equal(new Shape[] { sa, sb, sc }, Phys.OverlapSphere(Vector3.Zero, 2.05f));
        var buffer = new Shape[1];
        // With room for one shape out of three, the buffer gets the first created and the count is
        // 1.
        Assert.Equal(1, Phys.OverlapSphereNonAlloc(Vector3.Zero, 2.05f, buffer));
        Assert.Same(sa, buffer[0]);
        Assert.True(Phys.CheckSphere(new Vector3(0f, 0f, 3f), 0.1f));
        Assert.False(Phys.CheckSphere(new Vector3(0f, 5f, 0f), 0.5f));
        Assert.Equal(new Shape[] { d.GetComponent<Shape>() }, Phys.OverlapBox(new Vector3(0f, 0f, 3f), new Vector3(0.1f), Quaternion.Identity));
    }

    [Fact]
    public void A_sphere_cast_reports_where_the_sphere_first_touches()
    {
        Floor();
        Assert.True(Phys.SphereCast(new Vector3(1f, 5f, 0f), 0.5f, Down, out var hit));
        // The distance is how far the centre travels: from y = 5 down to 0.5, where the sphere
        // rests on the floor. The hit point is the contact on the floor, not the centre.
        Assert.Equal(4.5f, hit.distance, 3);
        Assert.Equal(0f, hit.point.Y, 3);
        Assert.True(Vector3.Dot(hit.normal, Vector3.UnitY) > 0.9999f, $"normal {hit.normal}");
        Assert.Equal("Floor", hit.shape.Name);
        // The centre would have to travel 4.5, so a reach of 4 stops short of contact.
        Assert.False(Phys.SphereCast(new Vector3(1f, 5f, 0f), 0.5f, Down, out _, 4f));
        Assert.False(Phys.SphereCast(new Vector3(1f, 5f, 0f), 0.5f, Vector3.UnitY, out _));
    }

    [Fact]
    public void Disabled_shapes_and_inactive_objects_are_not_found()
    {
        var o = Obj("Box", new Vector3(0f, 0f, 3f));
        var box = Box(o, Vector3.One);
        Assert.True(Phys.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        // Each change in this test is checked with no frame in between, so leaving and rejoining
        // the world must be visible to the very next query.
        box.enabled = false;
        Assert.False(Phys.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.False(box.inWorld);
        box.enabled = true;
        o.SetActive(false);
        Assert.False(Phys.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.Empty(Phys.OverlapSphere(new Vector3(0f, 0f, 3f), 1f));
        o.SetActive(true);
        Assert.True(Phys.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        rt.DestroyNow(o);
        Assert.False(Phys.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
    }

    [Fact]
    public void Changed_shape_fields_count_from_the_next_step()
    {
        var o = Obj("Box", new Vector3(0f, 0f, 5f));
        var box = Box(o, Vector3.One);
        box.size = new Vector3(1f, 1f, 3f);
        box.center = new Vector3(0f, 0f, -1f);
        // Takes up the fields written above without running a step. The box is then centred at z =
        // 5 - 1 = 4 with half depth 1.5, which puts its near face at 2.5.
        Phys.SyncTransforms();
        Assert.True(Phys.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(2.5f, hit.distance, 4);
        box.isTrigger = true;
        // The trigger flag has to count in this query although SyncTransforms was not called again
        // after it was set.
        Assert.False(Phys.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f, Phys.AllLayers, QueryTriggers.Ignore));
    }

    [Fact]
    public void Capsules_stand_along_their_direction_and_scale_with_their_object()
    {
        var o = Obj("Log", new Vector3(0f, 0f, 0f));
        o.transform.localScale = new Vector3(2f, 1f, 1f);
        var cap = Capsule(o, 0.25f, 2f);
        cap.direction = CapsuleDirection.X;
        // Along X: height 2 × scale 2 = 4 end to end; radius 0.25 × max(1, 1).
        Assert.True(Phys.Raycast(new Vector3(-10f, 0f, 0f), Vector3.UnitX, out var hit));
        // From x = -10 to the capsule's end at -2 is 8. The ray from above then finds the radius
        // still 0.25, since the scale of 2 lies along the capsule and must not thicken it.
        Assert.Equal(8f, hit.distance, 3);
        Assert.True(Phys.Raycast(new Vector3(0f, 10f, 0f), Down, out hit));
        Assert.Equal(9.75f, hit.distance, 3);
    }

    [Fact]
    public void No_world_means_no_hits_and_no_world_is_made()
    {
        // No shape or body has been made in this test, so there is no physics system to ask;
        // queries must answer with false or an empty array, not throw.
        Assert.False(Phys.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.Empty(Phys.RaycastAll(Vector3.Zero, Vector3.UnitZ));
        Assert.Empty(Phys.OverlapSphere(Vector3.Zero, 10f));
        Assert.False(Phys.SphereCast(Vector3.Zero, 1f, Vector3.UnitZ, out _));
        // Checked after the queries, since it is they that must not have created a system.
        Assert.Null(World);
    }
}
