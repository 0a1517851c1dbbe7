/*
 * Builds small scenes, runs the simulation for a set number of 0.02 s steps and checks where
 * bodies end up and how fast they move. A typical test places objects through the helpers
 * inherited from PhysicsFixture, calls Steps, then reads the transform, the body or a ray hit.
 * Expected numbers come from plain motion formulas, with tolerances for contact and integration
 * error. Several tests query directly after a change, without a step between, so transform and
 * body edits have to reach the physics world at once. The static ray queries answer for
 * Runtime.Current, which the last two tests reassign.
 */
using System.Numerics;
using Rozede.Engine.Physics;
using Phys = Rozede.Engine.Physics.Physics;

namespace Rozede.Engine.Tests.Physics;

/// <summary>
/// xUnit runs classes of one collection one after another. That matters here because
/// Runtime.Current is static and parallel tests would swap it under each other.
/// </summary>
[Collection("Runtime")]
public class BodyTests : PhysicsFixture
{
    /// <summary>
    /// The heights are half of the shape's full height: 1 / 2 for the box, the radius for the
    /// sphere, 1.8 / 2 for the capsule, and 1 · 2 / 2 for the unit box scaled by 2 on Y.
    /// </summary>
    public static TheoryData<string, float> Resting => new()
    {
        // shape, height of the object's origin when it rests on the floor
        { "box", 0.5f },
        { "sphere", 0.4f },
        { "capsule", 0.9f },
        { "scaled box", 1f },
    };

    [Theory]
    [MemberData(nameof(Resting))]
    public void A_falling_body_lands_on_the_floor_and_rests(string shape, float restHeight)
    {
        Floor();
        var o = Obj("Faller", new Vector3(1f, 4f, -2f));
        switch (shape)
        {
            case "box": Box(o, Vector3.One); break;
            case "sphere": Sphere(o, 0.4f); break;
            case "capsule": Capsule(o, 0.3f, 1.8f); break;
            case "scaled box": o.transform.localScale = new Vector3(1f, 2f, 1f); Box(o, Vector3.One); break;
        }
        var body = Body(o);
        // Without the freeze the capsule could tip over and rest on its side at 0.3 instead of
        // 0.9, and the sphere could roll away from its X and Z.
        body.freezeRotation = true;

        // Ten steps are 0.2 s: a free fall covers about ½ · 9.81 · 0.04 = 0.2 m and reaches about
        // 2 m/s, so both limits leave a wide margin.
        Steps(10);
        Assert.True(o.transform.position.Y < 3.9f, "it falls");
        Assert.True(body.velocity.Y < -1f);

        Steps(150);
        var p = o.transform.position;
        // The range leaves more room below than above: a shape may sink 0.03 into the floor but
        // hover no more than 0.01 over it.
        Assert.InRange(p.Y, restHeight - 0.03f, restHeight + 0.01f);
        Assert.Equal(1f, p.X, 2);
        Assert.Equal(-2f, p.Z, 2);
        Assert.True(body.velocity.Length() < 0.05f, $"at rest, not {body.velocity}");
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The unit box scaled by 4 reaches from -2 to 2 on X, with its top at 0. The inside box at 1.5
    /// lands and its centre rests at 0.25; the outside one starts at 2.35 with its near edge and
    /// misses. Were the scale ignored, the floor would end at 0.5 and both would fall.
    /// </summary>
    [Fact]
    public void The_floor_is_sized_by_its_object_scale()
    {
        var floor = Obj("Floor", new Vector3(0f, -0.5f, 0f));
        floor.transform.localScale = new Vector3(4f, 1f, 4f);
        Box(floor, Vector3.One);
        var inside = DynamicBox("Inside", new Vector3(1.5f, 2f, 0f), 0.5f);
        var outside = DynamicBox("Outside", new Vector3(2.6f, 2f, 0f), 0.5f);

        Steps(100);
        Assert.InRange(inside.transform.position.Y, 0.2f, 0.26f);
        Assert.True(outside.transform.position.Y < -1f, "beyond the scaled edge it falls");
    }

    /// <summary>
    /// The pusher covers 2 · 2 = 4 m, from -3 to 1. It touches the crate when its centre is at -1,
    /// so the crate ends at about 2 or beyond, and the 1.9 leaves room for slight overlap.
    /// </summary>
    [Fact]
    public void A_kinematic_body_pushes_a_dynamic_one_and_is_not_pushed()
    {
        Floor();
        var pusher = Obj("Pusher", new Vector3(-3f, 0.5f, 0f));
        Box(pusher, Vector3.One);
        Body(pusher, BodyKind.Kinematic);
        pusher.AddComponent<Mover>().velocity = new Vector3(2f, 0f, 0f);
        var crate = DynamicBox("Crate", new Vector3(0f, 0.5f, 0f));

        // A dynamic box thrown at the pusher from the other side bounces off it.
        var thrown = DynamicBox("Thrown", new Vector3(-6f, 0.5f, 0f));
        thrown.GetComponent<PhysicsBody>().velocity = new Vector3(8f, 0f, 0f);

        Steps(100); // 2 s at 2 m/s
        // Position and rotation are checked tightly because two dynamic boxes press on the pusher;
        // a push back from either would show up here.
        Assert.Equal(1f, pusher.transform.position.X, 3);
        Assert.Equal(0.5f, pusher.transform.position.Y, 3);
        Assert.Equal(Quaternion.Identity, pusher.transform.rotation);
        Assert.True(crate.transform.position.X > 1.9f, $"pushed ahead, at {crate.transform.position.X}");
        // Two unit boxes in contact have centres 1 m apart, so 0.9 allows 0.1 of overlap and still
        // proves the thrown box did not pass through.
        Assert.True(thrown.transform.position.X < pusher.transform.position.X - 0.9f, "stopped behind the pusher");
    }

    [Fact]
    public void A_kinematic_body_does_not_fall_and_follows_its_transform()
    {
        var o = Obj("Platform", new Vector3(0f, 2f, 0f));
        Box(o, new Vector3(2f, 0.2f, 2f));
        var body = Body(o, BodyKind.Kinematic);
        Steps(20);
        Assert.Equal(new Vector3(0f, 2f, 0f), o.transform.position);

        // No step runs between this write and the next two checks, so the body and the ray query
        // have to see the new place at once. The ray meets the top face at 1 + 0.2 / 2 = 1.1.
        o.transform.position = new Vector3(5f, 1f, 0f);
        Assert.Equal(new Vector3(5f, 1f, 0f), body.position);
        Assert.True(Phys.Raycast(new Vector3(5f, 5f, 0f), -Vector3.UnitY, out var hit));
        Assert.Equal(1.1f, hit.point.Y, 4);
        Steps(5);
        Assert.Equal(new Vector3(5f, 1f, 0f), o.transform.position);
    }

    /// <summary>
    /// A zero vector in the third place means no turning is expected. The row with spin (2, 3, 0)
    /// shows that a freeze on Y removes that part of the spin and lets the X part go on.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> RotationFreezes => new()
    {
        // frozen axes, spin given, which axes may still turn
        { "", new Vector3(0f, 3f, 0f), Vector3.UnitY },
        { "Y", new Vector3(0f, 3f, 0f), Vector3.Zero },
        { "Y", new Vector3(2f, 3f, 0f), Vector3.UnitX },
        { "XYZ", new Vector3(2f, 3f, 4f), Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(RotationFreezes))]
    public void Rotation_freezes_hold_their_axes(string frozen, Vector3 spin, Vector3 free)
    {
        var o = DynamicBox("Spinner", new Vector3(0f, 5f, 0f));
        var body = o.GetComponent<PhysicsBody>();
        body.useGravity = false;
        body.freezeRotationX = frozen.Contains('X');
        body.freezeRotationY = frozen.Contains('Y');
        body.freezeRotationZ = frozen.Contains('Z');
        // The spin is set after the flags, so the body is already frozen when it receives speed
        // about a held axis.
        body.angularVelocity = spin;

        Steps(10);
        var q = o.transform.rotation;
        // The W of a unit quaternion is the cosine of half the angle. Abs is taken because q and
        // -q are the same rotation, and Clamp because rounding slightly above 1 would make Acos
        // return NaN.
        float turned = 2f * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0f, 1f));
        if (free == Vector3.Zero)
        {
            Assert.True(turned < 1e-4f, $"turned {turned} rad");
            Assert.True(body.angularVelocity.Length() < 1e-4f);
        }
        else
        {
            // In 0.2 s the spin of 3 rad/s turns the box 0.6 rad and the spin of 2 rad/s turns it
            // 0.4 rad, both above the limit.
            Assert.True(turned > 0.3f, $"turned only {turned} rad");
            // The axis is worked out just in this branch: for an unturned body the vector part is
            // close to zero and normalizing it would give noise or NaN. Abs on the dot product
            // accepts the axis pointing either way.
            var axis = Vector3.Normalize(new Vector3(q.X, q.Y, q.Z));
            Assert.True(MathF.Abs(Vector3.Dot(axis, free)) > 0.999f, $"turned about {axis}");
        }
    }

    [Fact]
    public void A_rotation_frozen_box_pushed_off_centre_does_not_tip()
    {
        Floor();
        var o = DynamicBox("Crate", new Vector3(0f, 0.5f, 0f));
        var body = o.GetComponent<PhysicsBody>();
        body.freezeRotation = true;
        Steps(5);
        // The force lasts one step, which gives 300 · 0.02 = 6 kg·m/s of momentum. Floor friction
        // then acts at the base, below the centre, and would tip a box that is free to turn.
        body.AddForce(new Vector3(300f, 0f, 0f), ForceMode.Force);
        Steps(30);
        Assert.Equal(Quaternion.Identity, o.transform.rotation);
        Assert.True(o.transform.position.X > 0.1f);
    }

    [Fact]
    public void The_vertical_freeze_keeps_the_height_while_game_code_sets_it()
    {
        Floor();
        var o = Obj("Walker", new Vector3(0f, 3f, 0f));
        // The centre is raised by half the capsule's height, which puts the object's origin at its
        // lower end. Resting on the floor therefore means Y = 0, as the last check expects.
        Capsule(o, 0.3f, 1.8f, new Vector3(0f, 0.9f, 0f));
        var body = Body(o);
        body.freezeRotation = true;
        body.freezePositionY = true;
        // The upward 5 m/s has to be dropped by the freeze while the 1 m/s along X goes on: after
        // 1 s the body is at X = 1 and still at Y = 3.
        body.velocity = new Vector3(1f, 5f, 0f);

        Steps(50); // 1 s
        Assert.Equal(3f, o.transform.position.Y, 4);
        Assert.Equal(1f, o.transform.position.X, 2);
        Assert.Equal(0f, body.velocity.Y);

        // The ground probe sets the height itself; physics keeps it there.
        o.transform.position = new Vector3(o.transform.position.X, 0.02f, 0f);
        Steps(50);
        Assert.Equal(0.02f, o.transform.position.Y, 4);
        Assert.Equal(2f, o.transform.position.X, 2);

        // A jump: freeze off and an upward speed, then gravity takes over and the floor catches it.
        body.freezePositionY = false;
        body.velocity = new Vector3(0f, 4f, 0f);
        Steps(10);
        // After 0.2 s the jump has gained about 4 · 0.2 - ½ · 9.81 · 0.04 = 0.6 m. It comes down
        // after roughly 0.8 s, so the 100 steps that follow leave time to settle.
        Assert.True(o.transform.position.Y > 0.5f);
        Steps(100);
        Assert.InRange(o.transform.position.Y, -0.03f, 0.01f);
    }

    /// <summary>
    /// With gravity off, a stored speed is the one thing that could move the body after release: 10
    /// m/s kept through the freeze would lift it 1 m in the last five steps.
    /// </summary>
    [Fact]
    public void A_frozen_axis_keeps_no_speed_for_later()
    {
        var o = DynamicBox("Held", new Vector3(0f, 3f, 0f));
        var body = o.GetComponent<PhysicsBody>();
        body.useGravity = false;
        body.freezePositionY = true;
        body.velocity = new Vector3(0f, 10f, 0f);
        Steps(5);
        body.freezePositionY = false;
        Steps(5);
        Assert.Equal(3f, o.transform.position.Y, 4);
    }

    /// <summary>
    /// Force and Acceleration are multiplied by the step time, Impulse and VelocityChange are not;
    /// Force and Impulse are divided by the mass. The rows come to 0.1, 0.2, 5 and 10 m/s.
    /// </summary>
    public static TheoryData<ForceMode, float> ForceModes => new()
    {
        // 10 units along +X on a 2 kg body: speed after one step of 0.02 s
        { ForceMode.Force, 10f / 2f * 0.02f },
        { ForceMode.Acceleration, 10f * 0.02f },
        { ForceMode.Impulse, 10f / 2f },
        { ForceMode.VelocityChange, 10f },
    };

    [Theory]
    [MemberData(nameof(ForceModes))]
    public void Force_modes_change_the_speed_by_their_rule(ForceMode mode, float speed)
    {
        var o = DynamicBox("Puck", new Vector3(0f, 5f, 0f));
        var body = o.GetComponent<PhysicsBody>();
        // Without gravity or a floor, the added force is the one influence on the speed, so it can
        // be compared to three decimals.
        body.useGravity = false;
        body.mass = 2f;
        Steps(1);
        body.AddForce(new Vector3(10f, 0f, 0f), mode);
        Steps(1);
        Assert.Equal(speed, body.velocity.X, 3);
        Steps(1);
        Assert.Equal(speed, body.velocity.X, 3); // a force lasts one step only
    }

    [Fact]
    public void Drag_slows_a_body_and_no_drag_keeps_its_speed()
    {
        var free = DynamicBox("Free", new Vector3(0f, 5f, 0f));
        // The second box stands 5 m away on Z so that the two cannot touch and alter each other's
        // speed.
        var damped = DynamicBox("Damped", new Vector3(0f, 5f, 5f));
        foreach (var o in new[] { free, damped })
        {
            var b = o.GetComponent<PhysicsBody>();
            b.useGravity = false;
            b.velocity = new Vector3(4f, 0f, 0f);
        }
        damped.GetComponent<PhysicsBody>().drag = 2f;
        Steps(50);
        Assert.Equal(4f, free.GetComponent<PhysicsBody>().velocity.X, 3);
        Assert.Equal(4f, free.transform.position.X, 2);
        float v = damped.GetComponent<PhysicsBody>().velocity.X;
        // The exact value is 0.54. Applying drag step by step gives 4 · 0.96^50 = 0.52 or 4 /
        // 1.04^50 = 0.56 depending on the formula, and the range accepts both.
        Assert.InRange(v, 0.4f, 0.7f); // about 4·e^-2
    }

    [Fact]
    public void Moving_a_dynamic_body_by_hand_teleports_it_and_keeps_its_speed()
    {
        var o = DynamicBox("Ball", new Vector3(0f, 5f, 0f));
        var body = o.GetComponent<PhysicsBody>();
        body.useGravity = false;
        body.velocity = new Vector3(1f, 0f, 0f);
        Steps(10);
        // The jump of 10 m must not be read as movement. The kept 1 m/s adds 0.2 m in ten steps,
        // hence 10.2, and the speed is still 1 afterwards.
        o.transform.position = new Vector3(10f, 2f, 0f);
        Steps(10);
        Assert.Equal(10.2f, o.transform.position.X, 3);
        Assert.Equal(2f, o.transform.position.Y, 3);
        Assert.Equal(1f, body.velocity.X, 3);
    }

    [Fact]
    public void A_body_moves_the_shapes_of_its_children_and_mass_ignores_triggers()
    {
        Floor();
        var root = Obj("Cart", new Vector3(0f, 3f, 0f));
        var body = Body(root);
        // The body is held up by one shape 2 m off to the side, so without the freeze it would
        // swing down around that support.
        body.freezeRotation = true;
        // The body exists before its child shapes do, so a shape added later has to find the body
        // on its parent object.
        var wheel = Obj("Wheel", new Vector3(2f, 3f, 0f), parent: root);
        wheel.transform.localPosition = new Vector3(2f, 0f, 0f);
        Box(wheel, Vector3.One);
        var sensor = Obj("Sensor", Vector3.Zero, parent: root);
        sensor.transform.localPosition = new Vector3(-2f, 0f, 0f);
        Box(sensor, Vector3.One, trigger: true);

        Steps(100);
        // The child box carries the whole body: it rests on the floor, the root 2 to its left.
        Assert.InRange(wheel.transform.position.Y, 0.47f, 0.51f);
        Assert.Equal(root.transform.position.Y, wheel.transform.position.Y, 4);
        Assert.True(Phys.Raycast(new Vector3(2f, 5f, 0f), -Vector3.UnitY, out var hit));
        // The hit tells the two apart: shape is the child box that was struck, while body and
        // transform belong to the root that moves it.
        Assert.Same(wheel.GetComponent<BoxShape>(), hit.shape);
        Assert.Same(body, hit.body);
        Assert.Same(root.transform, hit.transform);
        // The predicate counts solid shapes, so the check holds whether or not the sensor is
        // listed among the body's shapes.
        Assert.Single(body.shapes, s => !s.isTrigger);
    }

    [Fact]
    public void A_child_shape_moved_within_its_body_is_placed_again()
    {
        var root = Obj("Arm", new Vector3(0f, 5f, 0f));
        Body(root, BodyKind.Kinematic);
        var hand = Obj("Hand", Vector3.Zero, parent: root);
        hand.transform.localPosition = new Vector3(1f, 0f, 0f);
        hand.transform.localRotation = MathX.Euler(0f, 0f, 90f);
        var ball = Sphere(hand, 0.25f);
        // Turned by 90 degrees, the offset (0.5, 0, 0) becomes (0, 0.5, 0). The ball's centre is
        // then at (1, 5.5, 0) and its top at 5.75, which the first ray meets.
        ball.center = new Vector3(0.5f, 0f, 0f); // turned with the hand: half a metre up
        Steps(1);
        Assert.True(Phys.Raycast(new Vector3(1f, 10f, 0f), -Vector3.UnitY, out var hit));
        Assert.Equal(5.75f, hit.point.Y, 3);

        // From here on no step runs, so the ray queries themselves have to see the child's new
        // place. The old spot must be empty and the ball found at (0, 5.5, 3).
        hand.transform.localPosition = new Vector3(0f, 0f, 3f);
        Assert.False(Phys.Raycast(new Vector3(1f, 10f, 0f), -Vector3.UnitY, out _));
        Assert.True(Phys.Raycast(new Vector3(0f, 10f, 3f), -Vector3.UnitY, out hit));
        Assert.Equal(5.75f, hit.point.Y, 3);
        hand.transform.localRotation = Quaternion.Identity; // now half a metre along +X
        Assert.True(Phys.Raycast(new Vector3(0.5f, 10f, 3f), -Vector3.UnitY, out hit));
        // With the turn gone the centre drops to the root's height of 5, and the radius of 0.25
        // puts the top at 5.25.
        Assert.Equal(5.25f, hit.point.Y, 3);
    }

    [Fact]
    public void A_disabled_body_leaves_the_world_with_its_shapes_and_comes_back_with_its_speed()
    {
        var o = DynamicBox("Ghost", new Vector3(0f, 5f, 0f));
        var body = o.GetComponent<PhysicsBody>();
        body.useGravity = false;
        body.velocity = new Vector3(2f, 0f, 0f);
        Steps(5);
        // Disabling takes effect without a step: the ray through the box's last place finds
        // nothing, and ten steps leave the transform exactly where it was.
        body.enabled = false;
        var at = o.transform.position;
        Assert.False(Phys.Raycast(new Vector3(at.X, 10f, 0f), -Vector3.UnitY, out _));
        Steps(10);
        Assert.Equal(at, o.transform.position);

        body.enabled = true;
        Assert.True(Phys.Raycast(new Vector3(at.X, 10f, 0f), -Vector3.UnitY, out var hit));
        Assert.Same(body, hit.body);
        Steps(10);
        // The body was not given a new speed, so the 2 m/s from before it was disabled has to
        // carry it 2 · 0.2 = 0.4 m.
        Assert.Equal(at.X + 0.4f, o.transform.position.X, 3);
    }

    [Fact]
    public void Adding_a_body_takes_over_static_shapes_and_removing_it_leaves_them_static()
    {
        Floor();
        var o = Obj("Crate", new Vector3(0f, 3f, 0f));
        var shape = Box(o, Vector3.One);
        Steps(20);
        Assert.Equal(3f, o.transform.position.Y); // a static collider stays put
        Assert.Null(shape.attachedBody);

        var body = Body(o);
        // The existing shape joins the new body at once, before a step runs. The fall that follows
        // shows that it is no longer static.
        Assert.Same(body, shape.attachedBody);
        Steps(100);
        Assert.InRange(o.transform.position.Y, 0.47f, 0.51f);

        // The body is destroyed immediately, so the next lines can check that the shape has let go
        // of it and is still in the world.
        rt.DestroyNow(body);
        Assert.Null(shape.attachedBody);
        Assert.True(shape.inWorld);
        // As a static shape the crate still follows its transform: it stays at 4 with nothing
        // under it, and the ray reaches it before the floor.
        o.transform.position = new Vector3(0f, 4f, 0f);
        Steps(20);
        Assert.Equal(4f, o.transform.position.Y);
        Assert.True(Phys.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var hit));
        Assert.Same(shape, hit.shape);
    }

    [Fact]
    public void Switching_to_kinematic_holds_the_body_and_back_lets_it_fall()
    {
        Floor();
        var o = DynamicBox("Player", new Vector3(0f, 5f, 0f));
        var body = o.GetComponent<PhysicsBody>();
        // isKinematic and kind are two views of one setting, as the check after switching back
        // shows. In the final 0.6 s the body falls about 1.8 m, to near 3.2.
        body.isKinematic = true;
        Steps(30);
        Assert.Equal(5f, o.transform.position.Y);
        body.isKinematic = false;
        Assert.Equal(BodyKind.Dynamic, body.kind);
        Steps(30);
        Assert.True(o.transform.position.Y < 4f);
    }

    [Fact]
    public void A_body_made_a_child_of_a_moving_object_is_carried_along()
    {
        var platform = Obj("Platform", new Vector3(0f, 1f, 0f));
        Box(platform, new Vector3(3f, 0.2f, 3f));
        var player = DynamicBox("Player", new Vector3(0f, 2f, 0f), 0.5f);
        var body = player.GetComponent<PhysicsBody>();
        body.useGravity = false;
        body.velocity = new Vector3(0f, 0f, 1f); // physics moves it too, so its transform is written every step
        Steps(2);

        player.transform.SetParent(platform.transform, true);
        for (int i = 0; i < 10; i++)
        {
            // The platform has no body, so the player is carried through the transform hierarchy
            // while physics also writes its position. Ten moves of 0.5 must add up to 5: a stale
            // write from physics would lose some of them, and counting a move twice would
            // overshoot.
            platform.transform.position += new Vector3(0.5f, 0f, 0f);
            Frames(1);
        }
        Assert.Equal(5f, player.transform.position.X, 3);
        Assert.Equal(5f, body.position.X, 3);
        Assert.Equal(body.position.Z, player.transform.position.Z, 4);
        Assert.True(Phys.Raycast(new Vector3(5f, 5f, player.transform.position.Z), -Vector3.UnitY, out var hit));
        Assert.Same(body, hit.body);

        // Once detached, the player must stay at 5 while the platform moves on to 10. Its own
        // speed is cleared so that nothing else moves it.
        player.transform.SetParent(null, true);
        body.velocity = Vector3.Zero;
        platform.transform.position += new Vector3(5f, 0f, 0f);
        Steps(5);
        Assert.Equal(5f, player.transform.position.X, 3);
    }

    [Fact]
    public void A_cloned_body_is_a_body_of_its_own()
    {
        Floor();
        var template = Obj("Crate", new Vector3(0f, 3f, 0f));
        // The offset of 0.4 is half the box's size, which puts the object's origin on the bottom
        // face and makes the resting height 0.
        Box(template, new Vector3(0.8f), center: new Vector3(0f, 0.4f, 0f));
        var body = Body(template);
        body.mass = 4f;
        body.freezeRotation = true;
        Steps(1);

        var copy = SceneObject.Clone(template, new Vector3(3f, 3f, 0f), Quaternion.Identity);
        var copyBody = copy.GetComponent<PhysicsBody>();
        var copyShape = copy.GetComponent<BoxShape>();
        // The cloned shape must point to the cloned body. If it still belonged to the template's
        // body, the copy would have no shape to land on.
        Assert.NotSame(body, copyShape.attachedBody);
        Assert.Same(copyBody, copyShape.attachedBody);
        Assert.Equal(4f, copyBody.mass);
        Assert.True(copyBody.freezeRotationY);

        copyBody.velocity = new Vector3(0f, 5f, 0f);
        Steps(10);
        // Gravity pulls both crates alike, so the gap between them comes from the copy's own 5
        // m/s: about 1 m after 0.2 s.
        Assert.True(copy.transform.position.Y > template.transform.position.Y + 0.5f);
        Steps(150);
        Assert.InRange(copy.transform.position.Y, -0.03f, 0.01f); // the box sits 0.4 above its origin
        Assert.Equal(3f, copy.transform.position.X, 2);
    }

    [Fact]
    public void A_scene_built_inactive_comes_up_whole_when_activated()
    {
        var root = new SceneObject("Level");
        // The root is switched off before it has children, so the bodies and shapes below it are
        // added while inactive. No physics world may come into being until activation.
        root.SetActive(false);
        var floor = Obj("Floor", new Vector3(0f, -0.5f, 0f), parent: root);
        Box(floor, new Vector3(10f, 1f, 10f));
        var crate = Obj("Crate", new Vector3(0f, 2f, 0f), parent: root);
        // The body is added before its shape here, the reverse of the usual order in these tests;
        // activation has to join the two either way.
        Body(crate);
        Box(crate, Vector3.One);
        Assert.Null(World);

        root.SetActive(true);
        Assert.True(Phys.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit));
        Assert.Equal("Crate", hit.shape.Name);
        Steps(100);
        Assert.InRange(crate.transform.position.Y, 0.47f, 0.51f);
    }

    [Fact]
    public void Disposing_the_runtime_frees_the_world_and_leaves_bodies_readable()
    {
        var o = DynamicBox("Crate", new Vector3(0f, 3f, 0f));
        var body = o.GetComponent<PhysicsBody>();
        body.useGravity = false;
        body.velocity = new Vector3(1f, 0f, 0f);
        var shape = o.GetComponent<Shape>();
        Steps(5);
        // The system is fetched before Dispose so that it can still be examined once the runtime
        // has let go of it.
        var system = World;

        rt.Dispose();
        Assert.True(system.IsDisposed);
        Assert.False(shape.inWorld);
        Assert.False(body.inWorld);
        Assert.Equal(1f, body.velocity.X, 4);
        Assert.Equal(o.transform.position, body.position);
        system.Simulate(0.02f); // a late step does nothing
        // The ray query answers for the current runtime, so the disposed one is made current to
        // show that it reports no hit instead of throwing. The ray goes through X = 0.1, where the
        // box was after five steps.
        Runtime.Current = rt;
        Assert.False(Phys.Raycast(new Vector3(0.1f, 10f, 0f), -Vector3.UnitY, out _));
    }

    [Fact]
    public void The_world_registers_itself_once_per_runtime()
    {
        // The world is created on demand: it is absent at first, appears with the first shape, and
        // the second object reuses it.
        Assert.Null(World);
        var o = Obj("A", Vector3.Zero);
        Box(o, Vector3.One);
        DynamicBox("B", Vector3.One);
        Assert.Single(rt.Systems.OfType<PhysicsSystem>());
        Assert.Equal(new Vector3(0f, -9.81f, 0f), Phys.gravity);

        using var other = new Runtime();
        Runtime.Current = other;
        try
        {
            Assert.False(Phys.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out _)); // the other world is empty
            // The query itself must not create a world in the other runtime.
            Assert.Empty(other.Systems.OfType<PhysicsSystem>());
        }
        finally { Runtime.Current = rt; }
        Assert.True(Phys.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out _));
    }
}
