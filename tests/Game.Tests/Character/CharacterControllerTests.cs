/*
 * Exercises CharacterController and Grounder in small worlds built for each test. Make creates a
 * Rig with or without a floor, Character adds the body to it, and the test then sets input on the
 * Driver, runs frames, and reads the controller, body, animator, look-at and foot weights. Two
 * tests skip the character and call Grounder straight from a ProbeOnce component on a bare
 * transform. Most expectations are numbers worked out from the frame length of 1/60 s.
 */
using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Physics;

namespace Rozede.Game.Tests.Character;

[Collection("Runtime")]
public class CharacterControllerTests : IDisposable
{
    Rig r;
    public void Dispose() => r?.Dispose();

    Rig Make(bool floor = true)
    {
        // Drops the previous rig first, so a test that builds several in a loop has one alive at a
        // time, and the field holds the last for Dispose.
        r?.Dispose();
        return r = new Rig(floor);
    }

    [Fact]
    public void Zero_input_keeps_the_body_heading_and_asks_for_standing()
    {
        Make().Character(Vector3.Zero, yaw: 30f);
        r.Frames(30);
        var c = r.Cc;
        Assert.True(c.m_IsGrounded);
        // With no input the move direction is the body's own forward, so the angle to it is
        // exactly zero and the yaw of 30° stays put.
        Assert.Equal(r.Root.transform.forward, c.m_MoveDirection);
        Assert.Equal(0f, c.m_AngleDiff);
        Assert.Equal(0f, c.m_TurnAmount);
        Assert.Equal(0f, r.Anim.GetFloat("Walk"));
        Assert.Equal(3f, r.Anim.GetFloat("Run"));
        Assert.Equal(30f, r.Yaw, 3);
        Assert.Equal("Idle", r.Anim.GetCurrentStateName(0));
    }

    // Without root motion: below a forward amount of 0.75 the walk speed, above it always the
    // top of the run range (100 × forward, clamped to 1, as the lerp factor).
    [Theory]
    [InlineData(0.5f, 1.0f)]
    [InlineData(1.0f, 5.0f)]
    [InlineData(0.9f, 4.5f)]
    [InlineData(3.0f, 5.0f)]     // longer than 1: normalised first
    public void Speed_settings_give_the_horizontal_speed_without_root_motion(float length, float speed)
    {
        Make().Character(Vector3.Zero);
        r.Cc.UseRootMotion = false;
        r.Driver.MoveVector = new Vector3(0f, 0f, length);
        r.Frames(10);
        var v = r.Body.velocity;
        // Above 0.75 the amount still scales the top speed of 5, so 0.9 gives 4.5. An input of
        // length 3 is cut to 1 and gives 5, not 15.
        Assert.Equal(speed, Rig.Flat(v).Length(), 3);
        Assert.Equal(0f, v.X, 4);
        // The body really covers that much ground over the next second.
        float z0 = r.Root.transform.position.Z;
        r.Frames(60);
        // 60 frames are one second, so the metres covered equal the speed, within 3 %.
        Assert.InRange(r.Root.transform.position.Z - z0, speed * 0.97f, speed * 1.03f);
        Assert.Equal(0f, r.Root.transform.position.Y, 3);
    }

    [Fact]
    public void A_blocked_forward_ray_stops_forward_motion_but_not_turning()
    {
        Make().Character(Vector3.Zero);
        r.Cc.UseRootMotion = false;
        r.Box("Wall", new Vector3(0f, 1f, 0.35f), new Vector3(4f, 2f, 0.1f), Layers.Obstacle);
        // Diagonal input has both a forward and a turning part, so one frame can show the first
        // stopped and the second still working.
        r.Driver.MoveVector = Vector3.Normalize(new Vector3(1f, 0f, 1f));
        r.Frames(1);
        Assert.False(r.Cc.CanMoveForward);
        Assert.Equal(0f, r.Cc.m_ForwardAmount);
        Assert.False(r.Anim.GetBool("CanMove"));
        Assert.Equal(0f, r.Anim.GetFloat("Walk"));
        Assert.Equal(0f, Rig.Flat(r.Body.velocity).Length(), 4);
        Assert.True(r.Yaw > 0.5f, $"yaw {r.Yaw}");
        // The input lies 45° off the heading, and the range below that leaves room for what the
        // frame has already turned.
        Assert.InRange(r.Cc.m_AngleDiff, 40f, 45f);
    }

    [Fact]
    public void A_wall_on_a_layer_outside_the_forward_mask_does_not_block()
    {
        Make().Character(Vector3.Zero);
        // The same box as in the blocking test, on another layer, so only the mask can make the
        // difference.
        r.Box("Glass", new Vector3(0f, 1f, 0.35f), new Vector3(4f, 2f, 0.1f), Layers.Water);
        r.Driver.MoveVector = Vector3.UnitZ;
        r.Frames(1);
        Assert.True(r.Cc.CanMoveForward);
        Assert.Equal(1f, r.Cc.m_ForwardAmount, 5);
    }

    [Fact]
    public void The_probe_averages_the_root_height_with_every_ray_counting_misses_as_the_root()
    {
        // One 5 cm lower ledge under the first offset only; the other two rays find nothing.
        var r2 = Make(floor: false);
        var t = new SceneObject("Probe").transform;
        t.position = new Vector3(0f, 1f, 0f);
        // The box is 0.1 m high and centred at 0.9, so its top lies at 0.95. It is only 5 cm wide,
        // which keeps it clear of the other two rays.
        r2.Box("Ledge", new Vector3(0f, 0.95f - 0.05f, 0.1f), new Vector3(0.05f, 0.1f, 0.05f), Layers.Ground);
        // Cloned, so that the grounder does not share its array with the rig's static one.
        var g = new Grounder { GroundCheckOffset = (Vector3[])Rig.ThreeRays.Clone() };
        bool hit = false;
        float dt = 0f;
        var probe = t.sceneObject.AddComponent<ProbeOnce>();
        // The frame time is captured in the same update as the call, because the expected height
        // below must be damped with the very step that Grounded used.
        probe.Run = () => { dt = Time.FrameTime; hit = g.Grounded(t, 0.2f, 0.1f, 1 << Layers.Ground, null); };
        r2.Frames(1);
        Assert.True(hit);
        // The root counts once and each of the three rays once: 3.95 / 4 = 0.9875.
        float average = (1f + 0.95f + 1f + 1f) / 4f;   // p.y − 0.0125
        Assert.Equal(1f - 0.0125f, average, 6);
        Assert.Equal(ASMethods.Damp(1f, average, 15f, dt), t.position.Y, 5);

        // Nothing under any ray: false, and the transform is left alone.
        t.position = new Vector3(5f, 1f, 0f);
        r2.Frames(1);
        // The flag was true after the first probe, so false here shows that the probe ran again
        // and missed.
        Assert.False(hit);
        Assert.Equal(new Vector3(5f, 1f, 0f), t.position);

        // No offsets: never grounded.
        g.GroundCheckOffset = Array.Empty<Vector3>();
        // Back over the ledge that was hit before, so the miss can only come from the empty
        // offsets.
        t.position = new Vector3(0f, 1f, 0f);
        r2.Frames(1);
        Assert.False(hit);
    }

    [Fact]
    public void With_rotation_handling_the_character_tilts_to_the_ground_normal()
    {
        Make();
        var t = new SceneObject("Probe").transform;
        t.position = new Vector3(0f, 3f, 0f);
        var slope = MathX.Euler(20f, 0f, 0f);
        // The top face passes close to the probe's height: at the centre it lies at 2.5 + 0.5 /
        // cos 20°, about 3.03.
        r.Box("Slope", new Vector3(0f, 2.5f, 0f), new Vector3(3f, 1f, 3f), Layers.Ground, slope);
        var g = new Grounder { HandleRotation = true, RotationSpeed = 3f, GroundCheckOffset = (Vector3[])Rig.ThreeRays.Clone() };
        var probe = t.sceneObject.AddComponent<ProbeOnce>();
        probe.Run = () => g.Grounded(t, 0.2f, 0.6f, 1 << Layers.Ground, null);
        // The tilt is eased in at the rotation speed, so it gets five seconds to settle before the
        // angle is measured.
        r.Frames(300);
        var normal = Vector3.Transform(Vector3.UnitY, slope);
        Assert.True(MathX.Angle(t.up, normal) < 1f, $"up {t.up}, normal {normal}");
    }

    [Fact]
    public void A_jump_leaves_the_ground_and_lands_in_the_landing_state()
    {
        Make().Character(Vector3.Zero);
        // She has to be standing first, since a jump asked for in the air is ignored.
        r.Frames(5);
        r.Driver.Jump();
        r.Frames(1);
        var c = r.Cc;
        Assert.False(c.m_IsGrounded);
        Assert.Equal(4.5f, r.Body.velocity.Y, 3);
        // The vertical freeze that holds her on the floor must be released, or the take-off speed
        // could not lift the body.
        Assert.False(r.Body.freezePositionY);
        Assert.Equal("Jump", r.Anim.GetCurrentStateName(0));
        Assert.False(r.Anim.applyRootMotion);

        float top = 0f;
        // The condition also records the highest point, which works because RunUntil calls it
        // after each frame. The flight lasts about 2 × 4.5 / 19.62 = 0.46 s, well within 120
        // frames.
        bool landed = RunUntil(() => { top = MathF.Max(top, r.Root.transform.position.Y); return c.m_IsGrounded; }, 120);
        Assert.True(landed);
        // v² / 2g' with the doubled gravity: 4.5² / (2 × 19.62) = 0.52 m.
        Assert.InRange(top, 0.45f, 0.58f);
        Assert.True(r.Body.freezePositionY);
        Assert.True(r.Anim.GetBool("OnGround"));
        Assert.Equal("Land", r.Anim.GetCurrentStateName(0));
        Assert.True(r.Anim.applyRootMotion);   // given back on landing
        r.Frames(60);
        Assert.Equal(0f, r.Root.transform.position.Y, 2);
    }

    [Fact]
    public void Jump_pressed_in_the_air_is_ignored()
    {
        Make().Character(Vector3.Zero);
        r.Frames(5);
        r.Driver.Jump();
        r.Frames(15);
        float vy = r.Body.velocity.Y;
        Assert.False(r.Cc.m_IsGrounded);
        r.Driver.Jump();
        r.Frames(1);
        // A second jump would have set the speed back to 4.5; a lower value than before shows that
        // only gravity acted.
        Assert.True(r.Body.velocity.Y < vy, $"{r.Body.velocity.Y} after {vy}");
    }

    [Fact]
    public void In_the_air_the_pull_is_the_multiplier_times_gravity_whoever_calls_move()
    {
        // Calls the move from the frame and then from the physics step, because a pull added on
        // each call would otherwise depend on who calls and how often.
        foreach (bool perStep in new[] { false, true })
        {
            var r2 = Make(floor: false);
            r2.Character(new Vector3(0f, 100f, 0f));
            r2.Driver.PhysicsStep = perStep;
            r2.Frames(30);
            float v0 = r2.Body.velocity.Y;
            double t0 = Time.GameSeconds;
            r2.Frames(120);
            // Divides by the game time that really passed, so the result is an acceleration even
            // if the physics steps do not line up with the frames.
            float a = (r2.Body.velocity.Y - v0) / (float)(Time.GameSeconds - t0);
            Assert.InRange(a, -2f * 9.81f * 1.03f, -2f * 9.81f * 0.97f);
            Assert.False(r2.Cc.m_IsGrounded);
        }
    }

    [Fact]
    public void A_move_from_the_physics_step_before_the_first_frame_sets_up_first()
    {
        Make().Character(Vector3.Zero);
        // Set before the first frame, so that the first move can arrive before any frame update
        // has run.
        r.Driver.PhysicsStep = true;
        r.Driver.MoveVector = Vector3.UnitZ;
        r.Frames(30);
        Assert.DoesNotContain(r.W.Log, e => e.Level == LogLevel.Error);
        Assert.True(r.Cc.m_IsGrounded);
        Assert.True(r.Root.transform.position.Z > 0.1f);
    }

    /// <summary>
    /// Walk switches on past 0.1. Run stays at 3 up to and including 0.75 and is 100 times the
    /// amount beyond it, so it jumps from 3 to 76 between 0.75 and 0.76.
    /// </summary>
    public static TheoryData<float, float, float> ForwardAmounts => new()
    {
        // forward amount, "Walk", "Run" target
        { 0f, 0f, 3f },
        { 0.09f, 0f, 3f },
        { 0.1f, 1f, 3f },      // 0.1f is a hair above 0.1 in double precision
        { 0.5f, 1f, 3f },
        { 0.75f, 1f, 3f },
        { 0.76f, 1f, 76f },
        { 1f, 1f, 100f },
    };

    [Theory]
    [MemberData(nameof(ForwardAmounts))]
    public void Walk_and_Run_follow_the_forward_amount(float forward, float walk, float run)
    {
        Make().Character(Vector3.Zero);
        r.Cc.m_RunDampThreshold = 0f;   // undamped, so one move shows its target
        r.Frames(2);
        r.Driver.MoveVector = new Vector3(0f, 0f, forward);
        r.Frames(1);
        Assert.Equal(walk, r.Anim.GetFloat("Walk"));
        Assert.Equal(run, r.Anim.GetFloat("Run"), 3);
    }

    /// <summary>
    /// Forced standing wins in the third row, and the look-at weights follow the resulting pose,
    /// not the request.
    /// </summary>
    public static TheoryData<bool, bool, bool, float> CrawlCases => new()
    {
        // forceStanding, crawling → "Crawl", look-at body and head weight
        { false, false, false, 0.5f },
        { false, true, true, 0.165f },
        { true, true, false, 0.5f },
        { true, false, false, 0.5f },
    };

    [Theory]
    [MemberData(nameof(CrawlCases))]
    public void Crawl_pose_follows_the_request_unless_standing_is_forced(bool forceStanding, bool crawling, bool crawl, float weight)
    {
        Make().Character(Vector3.Zero);
        r.Frames(1);
        CharacterController.forceStanding = forceStanding;
        r.Driver.Crawling = crawling;
        // The parameter changes at once, but the animator needs time to blend into the state that
        // is checked by name.
        r.Frames(30);
        Assert.Equal(crawl, r.Anim.GetBool("Crawl"));
        Assert.Equal(weight, r.Look.bodyWeight);
        Assert.Equal(weight, r.Look.headWeight);
        Assert.Equal(crawl ? "Crawl" : "Idle", r.Anim.GetCurrentStateName(0));
    }

    [Fact]
    public void Forcing_standing_while_crawling_stands_until_cleared()
    {
        Make().Character(Vector3.Zero);
        r.Driver.Crawling = true;
        r.Frames(30);
        Assert.True(r.Anim.GetBool("Crawl"));
        CharacterController.forceStanding = true;
        r.Frames(1);
        Assert.False(r.Anim.GetBool("Crawl"));
        Assert.Equal(0.5f, r.Look.headWeight);
        // The driver goes on asking to crawl for this whole second, so standing has to hold
        // against the request.
        r.Frames(60);
        Assert.False(r.Anim.GetBool("Crawl"));
        CharacterController.forceStanding = false;
        // No new request is made; the one still standing takes effect as soon as the flag is
        // cleared.
        r.Frames(1);
        Assert.True(r.Anim.GetBool("Crawl"));
        Assert.Equal(0.165f, r.Look.bodyWeight);
    }

    [Fact]
    public void Without_a_look_at_component_the_crawl_pose_is_never_set()
    {
        Make().Character(Vector3.Zero, lookAt: false);
        r.Driver.Crawling = true;
        r.Frames(30);
        Assert.False(r.Anim.GetBool("Crawl"));
    }

    [Fact]
    public void Without_a_grounder_an_error_is_logged_once_and_the_character_never_moves()
    {
        Make().Character(new Vector3(1f, 0f, 1f), grounder: false);
        r.Driver.MoveVector = Vector3.UnitZ;
        r.Frames(30);
        // Thirty moves ran without a grounder, and Single fails on a second matching line as well
        // as on none.
        Assert.Single(r.W.Log, e => e.Level == LogLevel.Error && e.Text == "There is No Grounder Assign To this Object");
        Assert.Equal(0f, r.Anim.GetFloat("Walk"));
        Assert.Equal(1f, r.Root.transform.position.Z, 3);
    }

    [Fact]
    public void Foot_grounding_weight_eases_to_half_in_the_air_and_back_to_one()
    {
        Make().Character(Vector3.Zero);
        r.Frames(5);
        Assert.Equal(1f, r.Foot.weight);
        r.Driver.Jump();
        // Seven frames stop short of the floor of the easing: going from 1 to 0.5 at 2/60 per move
        // takes 15 moves.
        r.Frames(7);
        // At most 2 × frame time per move, from the take-off move on: 1 − 7 × 2/60.
        Assert.Equal(1f - 14f / 60f, r.Foot.weight, 3);
        // Long enough to land and climb back to exactly 1.
        r.Frames(120);
        Assert.Equal(1f, r.Foot.weight);
    }

    [Fact]
    public void While_interacting_the_move_is_ignored()
    {
        Make().Character(Vector3.Zero);
        r.Frames(1);
        r.Anim.SetBool("Interacting", true);
        r.Frames(1);   // the next move reads the parameter
        r.Driver.MoveVector = Vector3.UnitX;
        // This input points 90° off the heading, so a move that was not ignored would show in the
        // turn amount and the yaw.
        r.Frames(2);
        Assert.True(r.Cc.Interacting);
        Assert.Equal(0f, r.Cc.m_TurnAmount);
        Assert.Equal(0f, r.Yaw, 3);
    }

    [Fact]
    public void Root_motion_runs_the_child_at_its_clip_speed_and_turns_it_toward_the_move()
    {
        Make().Character(Vector3.Zero);
        r.Driver.MoveVector = Vector3.UnitX;   // to the right of its heading
        // Two seconds complete the quarter turn, so the next 60 frames run straight along x and
        // their distance reads as metres per second.
        r.Frames(120);
        Assert.Equal(90f, r.Yaw, 0);
        float x0 = r.Root.transform.position.X;
        r.Frames(60);
        // The run clip's root speed is 2.49 m/s.
        Assert.InRange(r.Root.transform.position.X - x0, 2.3f, 2.6f);
        Assert.Equal("Locomotion", r.Anim.GetCurrentStateName(0));
        // Running forward leans the model forward.
        float lean = MathF.Asin(Vector3.Dot(r.Cc.m_Character.transform.up, r.Root.transform.forward)) * MathX.Rad2Deg;
        // The dot product of the model's up and the root's forward is the sine of the lean: 0 when
        // upright, and 0.16 for about 9.2°.
        Assert.InRange(lean, 8f, 10.5f);
    }

    /// <summary>
    /// Steps a frame before each check, so the starting state itself is never tested, and gives
    /// false once maxFrames have passed. The condition is called once per frame and may therefore
    /// gather values as it goes.
    /// </summary>
    bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            r.Frames(1);
            if (condition()) return true;
        }
        return false;
    }
}

/// <summary>Runs a probe once a frame from the frame's update.</summary>
public class ProbeOnce : Component
{
    /// <summary>
    /// Runs on each frame while it is set and does nothing while null. The tests step one frame for
    /// one probe and change the captured grounder or position in between.
    /// </summary>
    [NotSerialized] public Action Run;
    protected internal override void EachFrame() => Run?.Invoke();
}
