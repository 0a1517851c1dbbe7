/*
 * Steps a character frame by frame and checks time, bone poses and root motion against hand-worked
 * values. Walker supplies the shared case, a 1 s clip with linear keys, so thirty frames of 1/60 s
 * give half of each motion: 45 degrees and 0.5 m. Root motion is handed to an enabled
 * IRootMotionReceiver, or else added to the transform if applyRootMotion is set, or else just
 * reported through deltaPosition. The nested types at the end play the part of game code: a post
 * step, a system that spawns a controller during physics, and a receiver that sums what it gets.
 */
using System.Numerics;
using Rozede.Engine.Animation;

namespace Rozede.Engine.Tests.Animation;

/// <summary>The animation step: speed, time scale, enable, asset swaps, root motion and the animation system.</summary>
[Collection("Runtime")]
public class PlaybackTests : AnimFixture
{
    /// <summary>A looping clip of 1 s that swings Bone from 0 to 90 degrees and moves the root 1 m forward.</summary>
    AnimationController Walker(out Transform bone, string controllerExtra = "", string stateExtra = "")
    {
        // Linear keys make the expected numbers proportional to time: at 0.25 the pitch is 22.5
        // degrees, and each frame turns the root by 1.5.
        Write("clips/step.yaml", """
            length: 1
            loop: true
            interpolation: linear
            root:
              position:
                - [0, 0, 0, 0]
                - [1, 0, 0, 1]
              yaw:
                - [0, 0]
                - [1, 90]
            bones:
              Bone:
                rotation:
                  - [0, 0, 0, 0]
                  - [1, 90, 0, 0]
            """);
        PoseClip("still", 10);
        // With $$ a hole needs double braces, so the single braces of the YAML stay literal. The
        // extra texts land at the top level and at the state's own indent.
        Write("controllers/w.yaml", $$"""
            {{controllerExtra}}
            parameters:
              pace: { type: float, default: 1 }
            layers:
              - name: Base
                states:
                  - name: Walk
                    clip: step
                    {{stateExtra}}
                  - { name: Still, clip: still }
            """);
        return Character("controllers/w.yaml", out bone);
    }

    [Fact]
    public void The_first_enabled_controller_adds_the_animation_system_once()
    {
        Assert.DoesNotContain(rt.Systems, s => s is AnimationSystem);
        var c = Walker(out _);
        var second = new SceneObject("Other").AddComponent<AnimationController>();
        Assert.Single(rt.Systems, s => s is AnimationSystem);
        // The second controller has no asset, yet it counts: being enabled is enough.
        Assert.Equal(2, AnimationSystem.For(rt).Count);
        c.enabled = false;
        Frames();
        Assert.Equal(1, AnimationSystem.For(rt).Count);
    }

    [Fact]
    public void Playback_speed_state_speed_and_its_parameter_multiply_and_time_scale_zero_freezes_it()
    {
        // The second line brings its own eight spaces, the column stateExtra has once the raw
        // string's margin is removed.
        var c = Walker(out var bone, stateExtra: "speed: 0.5\n        speedParameter: pace");
        c.speed = 2f;
        Frames(30);
        // 2 x 0.5 x pace 1 is normal speed, so 30 frames give 0.5. With pace 2 the next 15 frames
        // add another 0.5.
        Assert.Equal(0.5f, c.GetCurrentNormalizedTime(0), 3);
        c.SetFloat("pace", 2f);
        Frames(15);
        // The clip loops, but normalized time runs on to 1 and does not wrap to 0.
        Assert.Equal(1f, c.GetCurrentNormalizedTime(0), 3);

        rt.TimeScale = 0f;
        float t = c.GetCurrentNormalizedTime(0);
        var pose = bone.localRotation;
        var pos = c.transform.position;
        Frames(20);
        Assert.Equal(t, c.GetCurrentNormalizedTime(0));
        Assert.Equal(pose, bone.localRotation);
        // Motion of the last moving frame must not linger in these once time stands still.
        Assert.Equal(Vector3.Zero, c.deltaPosition);
        Assert.Equal(Vector3.Zero, c.velocity);
        Assert.Equal(pos, c.transform.position);
    }

    [Fact]
    public void A_disabled_controller_neither_advances_nor_poses_and_goes_on_when_enabled_again()
    {
        var c = Walker(out var bone);
        Frames(15);
        c.enabled = false;
        // A hand-set angle on an axis the clip leaves at 0; a pose written while disabled would
        // erase it.
        bone.localRotation = MathX.Euler(0, 0, 33);
        Frames(30);
        Assert.Equal(33f, bone.localEulerAngles.Z, 2);
        Assert.Equal(0.25f, c.GetCurrentNormalizedTime(0), 3);
        c.enabled = true;
        Frames(15);
        Assert.Equal(0.5f, c.GetCurrentNormalizedTime(0), 3);
        // Half of the 90 degree swing, so the clip has taken the bone back from the hand-set
        // rotation.
        Assert.Equal(45f, Pitch(bone.localRotation), 1);
    }

    [Fact]
    public void Swapping_the_asset_starts_its_default_state_and_removing_it_leaves_the_pose_alone()
    {
        var c = Walker(out var bone);
        Frames(30);
        PoseClip("other", -20);
        Write("controllers/o.yaml", """
            layers:
              - name: Base
                default: Second
                states:
                  - { name: First, clip: other }
                  - { name: Second, clip: other }
            """);
        c.SetControllerAsset("controllers/o.yaml");
        // No frame has run since the swap: the default state is in place when the call returns,
        // and the default key wins over list order.
        Assert.Equal("Second", c.GetCurrentStateName(0));
        Assert.Equal(0f, c.GetCurrentNormalizedTime(0));
        Frames();
        Assert.Equal(-20f, Pitch(bone.localRotation), 1);

        c.SetControllerAsset(null);
        Assert.Null(c.Asset);
        Assert.Equal("", c.controller);
        var pos = c.transform.position;
        Frames(30);
        // Removal does not reset the bones, so the last angle stays.
        Assert.Equal(-20f, Pitch(bone.localRotation), 1);
        Assert.Null(c.GetCurrentStateName(0));
        Assert.Equal(pos, c.transform.position);

        // Writing the field works too: the next step loads it.
        c.controller = "controllers/w.yaml";
        Frames();
        Assert.Equal("Walk", c.GetCurrentStateName(0));
    }

    [Fact]
    public void Bones_are_found_by_name_anywhere_below_and_again_after_an_asset_swap_or_a_rebind()
    {
        Write("clips/two.yaml", """
            length: 1
            bones:
              Tip: { rotation: [[0, 20, 0, 0]] }
              Wing: { rotation: [[0, 0, 0, 40]] }
            """);
        Write("controllers/two.yaml", """
            layers:
              - name: Base
                states:
                  - { name: A, clip: two }
            """);
        var c = Walker(out var bone);
        var tip = bone.Find("Tip");
        Frames();
        Assert.Equal(0f, Pitch(tip.localRotation), 3);

        // The new asset keys a bone deeper down, and one the model does not have.
        c.SetControllerAsset("controllers/two.yaml");
        Frames();
        Assert.Equal(20f, Pitch(tip.localRotation), 2);
        // Wing is missing from the model at this point, which is accepted without a message.
        Assert.Empty(Warnings);

        var wing = new SceneObject("Wing");
        wing.transform.SetParent(tip, false);
        Frames();
        // Bones are not looked up again on each frame, so a child added late stays unposed until
        // Rebind.
        Assert.Equal(0f, wing.transform.localEulerAngles.Z, 3);
        c.Rebind();
        Frames();
        Assert.Equal(40f, wing.transform.localEulerAngles.Z, 2);
    }

    [Fact]
    public void An_asset_that_cannot_be_read_is_reported_once_and_the_controller_plays_nothing()
    {
        Write("controllers/bad.yaml", "layers: 3");
        var c = Character("controllers/bad.yaml", out _);
        // Several frames, so that a report repeated on each step would show up as more than one
        // error.
        Frames(5);
        Assert.Null(c.Asset);
        var e = Assert.Single(Errors);
        Assert.Contains("controllers/bad.yaml:1:", e);
    }

    [Fact]
    public void Root_motion_goes_to_a_receiver_in_world_space_instead_of_moving_the_object()
    {
        var c = Walker(out _);
        c.applyRootMotion = true;
        c.transform.rotation = MathX.Euler(0, 90, 0);    // facing +X
        var r = c.sceneObject.AddComponent<Receiver>();
        Frames(30);
        // The receiver takes the motion over even with applyRootMotion set.
        Assert.Equal(Vector3.Zero, c.transform.position);
        Assert.Equal(30, r.Calls);
        // The receiver does not turn the object, so the clip's forward stays world +X and the
        // steps add up to a straight 0.5 m.
        Assert.Equal(0.5f, r.Moved.X, 3);
        Assert.Equal(0f, r.Moved.Z, 3);
        Assert.Equal(45f, r.Yaw, 1);
        Assert.Equal(1f, c.velocity.X, 2);
        Assert.Equal(c.deltaPosition, r.Last);

        // At time scale 0 the receiver still hears from every step, with no motion.
        rt.TimeScale = 0f;
        Frames(2);
        Assert.Equal(32, r.Calls);
        Assert.Equal(Vector3.Zero, r.Last);

        // A disabled receiver does not count: the engine applies the motion itself.
        // It walks and turns at once: half a second of a 1 m/s, 90 deg/s arc from facing +X.
        rt.TimeScale = 1f;
        r.enabled = false;
        Frames(30);
        float radius = 1f / (MathF.PI / 2f);
        // Speed over turn rate gives a radius of about 0.637 m; the 45 degree arc has a chord of
        // 2R sin(22.5 deg), about 0.487 m.
        Assert.Equal(2f * radius * MathF.Sin(MathF.PI / 8f), c.transform.position.Length(), 2);
        // The start heading of 90 plus half of the clip's 90.
        Assert.Equal(135f, c.transform.eulerAngles.Y, 0);
    }

    [Fact]
    public void Without_a_receiver_the_engine_applies_root_motion_only_when_asked_to()
    {
        var c = Walker(out _, controllerExtra: "rootMotionScale: 2", stateExtra: "rootMotionScale: 1.5");
        Frames(30);
        Assert.Equal(Vector3.Zero, c.transform.position);
        // The motion is still reported while the object stays put.
        Assert.Equal(3f, c.deltaPosition.Z / Dt, 2);      // 1 m/s x 2 x 1.5
        // One second on a quarter circle at 3 m/s: from the origin to (R, 0, R).
        c.applyRootMotion = true;
        Frames(60);
        // 3 m/s over pi/2 rad/s is a radius of about 1.91 m.
        float radius = 3f / (MathF.PI / 2f);
        Assert.Equal(radius, c.transform.position.X, 1);
        Assert.Equal(radius, c.transform.position.Z, 1);
        Assert.Equal(90f, c.transform.eulerAngles.Y, 0);

        // A scaled character moves further for the same clip.
        c.transform.position = Vector3.Zero;
        c.transform.rotation = Quaternion.Identity;
        c.transform.localScale = new Vector3(2, 2, 2);
        c.Play("Walk");
        Frames(1);
        // The object's scale multiplies in as well: 3 m/s x 2.
        Assert.Equal(6f, c.deltaPosition.Length() / Dt, 1);
    }

    [Fact]
    public void Root_motion_of_a_cross_fade_blends_by_the_fade()
    {
        var c = Walker(out _);
        Frames();
        c.CrossFadeInFixedTime("Still", 0.5f);
        // The 0.5 s fade takes 30 frames, so 15 are half of it, and the Still clip brings no root
        // motion of its own.
        Frames(15);
        // Halfway the clip with root motion weighs 0.5.
        Assert.Equal(0.5f, c.deltaPosition.Z / Dt, 2);
        Frames(30);
        // After 45 frames the fade is over and the walk clip's share is exactly 0.
        Assert.Equal(0f, c.deltaPosition.Z);
    }

    [Fact]
    public void A_first_controller_enabled_from_inside_a_physics_step_joins_the_same_frame()
    {
        // Trigger callbacks run inside the physics system's step, while the runtime walks its systems.
        PoseClip("a", 30);
        Write("controllers/a.yaml", """
            layers:
              - name: Base
                states:
                  - { name: A, clip: a }
            """);
        var spawner = new SpawningSystem();
        // Put in while no controller exists, so the spawn inside Simulate has to bring in the
        // AnimationSystem during the walk over the systems.
        rt.Systems.Add(spawner);
        Frames(2);                     // the second frame holds the first physics step
        Assert.NotNull(spawner.Spawned);
        Assert.Equal(1, AnimationSystem.For(rt).Count);
        // The bone already has the clip's angle in the frame that created it.
        Assert.Equal(30f, Pitch(spawner.Bone.localRotation), 2);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Post_steps_run_after_every_controller_has_posed_its_bones()
    {
        var c = Walker(out var bone);
        var seen = new List<float>();
        var post = new PostStep(() => seen.Add(Pitch(bone.localRotation)));
        AnimationSystem.For(rt).AddPostStep(post);
        // Added twice on purpose: thirty calls in thirty frames show that a repeat is not run
        // twice.
        AnimationSystem.For(rt).AddPostStep(post);
        Frames(30);
        Assert.Equal(30, seen.Count);
        // A post step run ahead of the posing would see the previous frame's 43.5 degrees.
        Assert.Equal(45f, seen[^1], 1);
        AnimationSystem.For(rt).RemovePostStep(post);
        Frames(3);
        Assert.Equal(30, seen.Count);
    }

    sealed class PostStep(Action act) : IAnimationPostStep
    {
        public void AfterAnimation(float frameTime) => act();
    }

    sealed class SpawningSystem : EngineSystem
    {
        public AnimationController Spawned;
        public Transform Bone;

        public override void Simulate(float fixedStep)
        {
            // Simulate runs on each fixed step; one spawn is enough.
            if (Spawned != null) return;
            var o = new SceneObject("Late");
            var b = new SceneObject("Bone");
            // Parented before the controller gets its asset, so the lookup by name can find Bone.
            b.transform.SetParent(o.transform, false);
            Bone = b.transform;
            Spawned = o.AddComponent<AnimationController>();
            Spawned.SetControllerAsset("controllers/a.yaml");
        }
    }

    public sealed class Receiver : Component, IRootMotionReceiver
    {
        public int Calls;
        public Vector3 Moved, Last;
        public float Yaw;

        public void RootMotionStep(Vector3 deltaPosition, Quaternion deltaRotation)
        {
            Calls++;
            Last = deltaPosition;
            Moved += deltaPosition;
            // Gives the full angle of a rotation purely about Y. The per-step angles are summed,
            // 30 x 1.5 degrees making 45.
            Yaw += 2f * MathF.Atan2(deltaRotation.Y, deltaRotation.W) * MathX.Rad2Deg;
        }
    }
}
