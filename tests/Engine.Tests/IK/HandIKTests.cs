/*
 * Drives FullBodyIK and HandPose on the bare rig and compares the resulting bone positions and
 * rotations with known geometry. A test places markers as targets, sets the effector weights, runs
 * frames and then reads the bones. Besides reach and blending, the tests check that a solve starts
 * from the current animated pose, that it runs after LookAtIK, and that disabling a component
 * restores the pose it found.
 */
using System.Numerics;
using Rozede.Engine.Animation;

namespace Rozede.Engine.Tests.IK;

/// <summary>FullBodyIK's two-bone arms and HandPose's fingers on a bare rig.</summary>
[Collection("Runtime")]
public class HandIKTests : IKFixture
{
    // Right shoulder joint of the rig: (0.155, 0.725, 0); arm 0.14 + 0.12 m.
    public static TheoryData<Vector3> Reachable() => new()
    {
        new Vector3(0.10f, 0.62f, 0.20f),   // in front of the chest
        new Vector3(0.30f, 0.70f, 0.05f),   // out to the side
        new Vector3(0.15f, 0.90f, 0.10f),   // above the shoulder
        new Vector3(0.05f, 0.60f, 0.08f),   // close in: elbow bent hard
        new Vector3(0.155f, 0.47f, -0.03f), // almost where it hangs: a nearly straight arm
    };

    /// <summary>
    /// The arm is 0.26 m long, and the last target lies about 0.257 m from the shoulder, so it is
    /// only just in reach.
    /// </summary>
    [Theory]
    [MemberData(nameof(Reachable))]
    public void A_hand_reaches_a_reachable_target_within_a_centimetre(Vector3 target)
    {
        var rig = new Rig(Vector3.Zero);
        var ik = rig.Add<FullBodyIK>();
        ik.rightHandEffector.target = Marker("Grip", target);
        ik.rightHandEffector.positionWeight = 1f;
        // Positions are read before the first frame, while the rig is still in its rest pose.
        var shoulder = rig["RightUpperArm"].position;
        var leftHand = rig["LeftHand"].position;

        Frames(3);

        Assert.True(Vector3.Distance(rig["RightHand"].position, target) < 0.01f,
            $"hand at {rig["RightHand"].position}, target {target}");
        // The solve may turn the upper arm but not move its joint, so this is compared exactly.
        Assert.Equal(shoulder, rig["RightUpperArm"].position);
        // The other hand has no target and keeps its pose.
        Assert.True(Vector3.Distance(leftHand, rig["LeftHand"].position) < 1e-5f);
    }

    /// <summary>
    /// The targets are well over the arm's 0.26 m from the shoulder; the first is 1.5 m straight
    /// ahead of it.
    /// </summary>
    [Theory]
    [InlineData(0.155f, 0.725f, 1.5f)]    // far ahead
    [InlineData(0.155f, 3f, 0f)]          // straight up
    [InlineData(1.2f, 0.1f, -0.8f)]       // down, out and behind
    public void Out_of_reach_the_arm_points_straight_at_the_target_at_full_length(float x, float y, float z)
    {
        var rig = new Rig(Vector3.Zero);
        var ik = rig.Add<FullBodyIK>();
        var target = new Vector3(x, y, z);
        ik.rightHandEffector.target = Marker("Far", target);
        ik.rightHandEffector.positionWeight = 1f;

        Frames(2);

        var a = rig["RightUpperArm"].position;
        var b = rig["RightLowerArm"].position;
        var c = rig["RightHand"].position;
        // NaN in one component makes the sum NaN, so a single check covers the three.
        Assert.False(float.IsNaN(c.X + c.Y + c.Z));
        // Bone lengths are checked apart from the reach, so a solver that stretches the arm toward
        // the target fails.
        Assert.Equal(0.14f, Vector3.Distance(a, b), 4);
        Assert.Equal(0.12f, Vector3.Distance(b, c), 4);
        Assert.Equal(0.26f, Vector3.Distance(a, c), 3);               // straight
        Assert.True(Deg(c - a, target - a) < 1f, $"arm {Deg(c - a, target - a):0.00}° off the target line");
    }

    [Fact]
    public void Weights_blend_the_wrist_position_and_the_hand_rotation()
    {
        var rig = new Rig(Vector3.Zero);
        var ik = rig.Add<FullBodyIK>();
        var rest = rig["RightHand"].position;
        var goal = new Vector3(0.10f, 0.62f, 0.20f);
        var turned = MathX.Euler(-70f, 20f, 10f);
        var grip = Marker("Grip", goal, turned);
        var e = ik.rightHandEffector;
        e.target = grip;

        // The rest position (0.155, 0.465, 0) and the goal give a halfway point of (0.1275,
        // 0.5425, 0.1), where the wrist has to be.
        e.positionWeight = 0.5f;
        Frames();
        Assert.True(Vector3.Distance(rig["RightHand"].position, Vector3.Lerp(rest, goal, 0.5f)) < 0.01f);
        // With rotation weight 0 the hand keeps its local rotation and turns along with the
        // forearm.
        Assert.Equal(Quaternion.Identity, rig["RightHand"].localRotation);   // rides on the forearm

        e.positionWeight = 1f;
        e.rotationWeight = 1f;
        Frames();
        Assert.True(Vector3.Distance(rig["RightHand"].position, goal) < 0.01f);
        Assert.True(MathX.Angle(rig["RightHand"].rotation, turned) < 0.5f);

        e.rotationWeight = 0.5f;
        Frames();
        // Read after the frame, because the forearm's rotation is itself a result of the solve.
        var follow = rig["RightLowerArm"].rotation;   // the hand's rotation at weight 0 (identity local)
        float toTarget = MathX.Angle(rig["RightHand"].rotation, turned), toFollow = MathX.Angle(rig["RightHand"].rotation, follow);
        // Rules out the degenerate cases, in which the two angles could match without any
        // blending.
        Assert.InRange(toTarget, 1f, 179f);
        // Halfway between two rotations, the angle to either end is the same.
        Assert.True(MathF.Abs(toTarget - toFollow) < 1f, $"{toTarget:0.0} against {toFollow:0.0}");
    }

    [Fact]
    public void Nothing_piles_up_on_a_rig_that_no_clip_reposes_and_weight_zero_or_disabling_gives_the_pose_back()
    {
        var rig = new Rig(Vector3.Zero);
        var rest = rig.Snapshot();
        var ik = rig.Add<FullBodyIK>();
        var goal = new Vector3(0.10f, 0.62f, 0.20f);
        ik.rightHandEffector.target = Marker("Grip", goal);
        ik.rightHandEffector.positionWeight = 1f;
        ik.rightHandEffector.rotationWeight = 1f;

        // Nothing rewrites the bones between frames, so a solver that took its own last result for
        // the animated pose could drift over these 60 frames.
        Frames(60);
        Assert.True(Vector3.Distance(rig["RightHand"].position, goal) < 0.01f);
        var once = rig["RightLowerArm"].localRotation;
        Frames();
        // One more frame must leave the forearm where it was: the result is stable, not merely
        // close to the goal.
        Assert.True(MathX.Angle(once, rig["RightLowerArm"].localRotation) < 0.01f);

        ik.rightHandEffector.positionWeight = 0f;
        ik.rightHandEffector.rotationWeight = 0f;
        Frames();
        // Weight zero must bring back the exact rest pose, not leave the last solved one.
        Assert.Equal(rest, rig.Snapshot());

        ik.rightHandEffector.positionWeight = 1f;
        Frames();
        ik.enabled = false;
        // The component was solving again until now, and no frame follows: disabling alone has to
        // undo it.
        Assert.Equal(rest, rig.Snapshot());
    }

    [Fact]
    public void A_bone_the_animation_reposes_is_solved_from_its_new_pose()
    {
        var rig = new Rig(Vector3.Zero);
        var ik = rig.Add<FullBodyIK>();
        var goal = new Vector3(0.10f, 0.62f, 0.20f);
        ik.rightHandEffector.target = Marker("Grip", goal);
        // Half weight makes the result depend on the starting pose; at full weight the hand would
        // reach the goal from either pose and the test would prove nothing.
        ik.rightHandEffector.positionWeight = 0.5f;
        Frames();
        // A clip poses the arm between frames: the solve starts from there.
        rig["RightUpperArm"].localRotation = MathX.Euler(0, 0, 60);
        rig["RightLowerArm"].localRotation = MathX.Euler(-30, 0, 0);
        rig["RightHand"].localRotation = Quaternion.Identity;
        // Taken after the three rotations are set, so this is the clip's hand position and the
        // start of the expected blend.
        var posed = rig["RightHand"].position;
        Frames();
        Assert.True(Vector3.Distance(rig["RightHand"].position, Vector3.Lerp(posed, goal, 0.5f)) < 0.01f);
    }

    [Fact]
    public void The_hands_solve_after_the_look_at_so_a_turned_chest_still_brings_the_hand_to_its_target()
    {
        var rig = new Rig(Vector3.Zero);
        var ik = rig.Add<FullBodyIK>();     // enabled first, still runs after the look-at
        var look = rig.Add<LookAtIK>();
        look.bodyWeight = 1f;
        look.headWeight = 1f;
        // The target is at head height, 90° to the left, far enough round to turn the chest
        // clearly.
        look.target = Marker("Left", new Vector3(-10f, 0.79f, 0f));
        var goal = new Vector3(0.10f, 0.62f, 0.20f);
        ik.rightHandEffector.target = Marker("Grip", goal);
        ik.rightHandEffector.positionWeight = 1f;

        Frames(2);

        // Makes sure the chest did turn; otherwise the hand check below would say nothing about
        // the order of the solvers.
        Assert.True(MathX.Angle(rig["Chest"].rotation, Quaternion.Identity) > 10f);
        Assert.True(Vector3.Distance(rig["RightHand"].position, goal) < 0.01f);
    }

    [Fact]
    public void A_hand_pose_grips_by_default_copies_a_pose_root_and_gives_the_fingers_back_when_disabled()
    {
        var rig = new Rig(Vector3.Zero);
        var rest = rig.Snapshot();
        var pose = rig["LeftHand"].sceneObject.AddComponent<HandPose>();
        // At 1/60 s a frame, the fade takes about six frames: one frame gives a blend near 0.167,
        // and eleven are enough to reach 1.
        pose.fadeTime = 0.1f;

        Frames();
        Assert.InRange(pose.Blend, 0.1f, 0.2f);
        Frames(10);
        Assert.Equal(1f, pose.Blend);
        foreach (var f in new[] { "LeftThumb", "LeftIndex", "LeftFingers" })
            Assert.True(MathX.Angle(Quaternion.Identity, rig[f].localRotation) > 30f, f);
        Assert.Equal(Quaternion.Identity, rig["LeftPalm"].localRotation);
        // The left palm faces +x (the body): the index tip swings that way.
        var tip = rig["LeftIndex"].TransformDirection(-Vector3.UnitY);
        // The fingers hang along their local -y at rest, so turning that axis into world space
        // gives the direction the index points.
        Assert.True(tip.X > 0.5f, $"index points {tip}");

        var root = Marker("PoseRoot", Vector3.Zero);
        var index = new SceneObject("Index");
        index.transform.SetParent(root, false);
        index.transform.localRotation = MathX.Euler(-20, 5, 40);
        // The child is named Index without a side, and its local rotation is expected on
        // LeftIndex. The blend is already 1, so one frame copies it in full.
        pose.poseRoot = root;
        Frames();
        Assert.True(MathX.Angle(index.transform.localRotation, rig["LeftIndex"].localRotation) < 0.1f);

        pose.enabled = false;
        // The snapshot covers the finger bones as well, so both the default grip and the copied
        // pose must be gone.
        Assert.Equal(rest, rig.Snapshot());
    }
}
