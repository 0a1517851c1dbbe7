using System.Numerics;
using Rozede.Engine.Animation;

namespace Rozede.Engine.Tests.IK;

/// <summary>LookAtIK's limits, weights and side keeping on a bare rig (head at 0.79 m).</summary>
[Collection("Runtime")]
public class LookAtIKTests : IKFixture
{
    const float HeadY = 0.79f;

    static float Yaw(Transform t)
    {
        var f = t.forward;
        return MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg;
    }

    static float Pitch(Transform t)
    {
        var f = t.forward;
        return MathF.Atan2(f.Y, MathF.Sqrt(f.X * f.X + f.Z * f.Z)) * MathX.Rad2Deg;
    }

    static void Near(float expected, float actual, float tolerance = 0.2f)
        => Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected:0.00}°, got {actual:0.00}°");

    static Vector3 At(float yaw, float distance = 10f, float height = HeadY)
        => new(distance * MathF.Sin(yaw * MathX.Deg2Rad), height, distance * MathF.Cos(yaw * MathX.Deg2Rad));

    // target yaw, body weight, head weight, chest yaw, head yaw (limits 30 body + 60 head)
    [Theory]
    [InlineData(40f, 1f, 1f, 30f, 40f)]        // the body takes what it can, the head the rest
    [InlineData(90f, 1f, 1f, 30f, 90f)]        // both at their limits
    [InlineData(-90f, 0.5f, 0.5f, -15f, -45f)] // standing weights: half of each limited turn
    [InlineData(90f, 0f, 1f, 0f, 60f)]         // no body: the spine stays, the head stops at its limit
    [InlineData(90f, 0.165f, 0.165f, 4.95f, 14.85f)] // crawling weights
    [InlineData(180f, 1f, 1f, 30f, 90f)]       // straight behind: held at the limits
    public void The_turn_is_shared_by_weight_and_held_inside_the_limits(float target, float body, float head, float chestYaw, float headYaw)
    {
        var rig = new Rig(Vector3.Zero);
        var look = rig.Add<LookAtIK>();
        look.bodyWeight = body;
        look.headWeight = head;
        look.target = Marker("Target", At(target));

        Frames();

        Near(chestYaw, Yaw(rig["Chest"]));
        Near(headYaw, Yaw(rig["Head"]));
        Near(0f, Pitch(rig["Head"]));
    }

    [Fact]
    public void The_turn_is_measured_in_the_characters_own_frame()
    {
        var rig = new Rig(new Vector3(3, 0, 2), yaw: 90f);
        var look = rig.Add<LookAtIK>();
        look.bodyWeight = 1f;
        look.headWeight = 1f;
        // 40° to the character's right, which faces +x.
        look.target = Marker("Target", new Vector3(3, 0, 2) + At(130f));
        Frames();
        Near(130f, Yaw(rig["Head"]));
        Near(120f, Yaw(rig["Chest"]));
    }

    [Fact]
    public void Pitch_is_limited_and_the_master_weight_scales_the_whole_turn()
    {
        var rig = new Rig(Vector3.Zero);
        var look = rig.Add<LookAtIK>();
        look.bodyWeight = 1f;
        look.headWeight = 1f;
        look.target = Marker("Above", new Vector3(0, HeadY + 10f, 1f));
        Frames();
        Near(50f, Pitch(rig["Head"]));     // 10 body + 40 head
        Near(10f, Pitch(rig["Chest"]));

        look.target.position = At(90f);
        look.SetLookAtWeight(0.5f);
        Frames();
        Near(45f, Yaw(rig["Head"]));
        look.SetLookAtWeight(7f);
        Assert.Equal(1f, look.weight);
    }

    [Fact]
    public void No_target_or_weight_zero_leaves_the_pose_and_disabling_gives_it_back()
    {
        var rig = new Rig(Vector3.Zero);
        var rest = rig.Snapshot();
        var look = rig.Add<LookAtIK>();
        Frames();
        Assert.Equal(rest, rig.Snapshot());

        look.target = Marker("Target", At(60f));
        look.SetLookAtWeight(0f);
        Frames(3);
        Assert.Equal(rest, rig.Snapshot());

        look.SetLookAtWeight(1f);
        Frames(3);
        Assert.NotEqual(rest, rig.Snapshot());
        look.enabled = false;
        Assert.Equal(rest, rig.Snapshot());
    }

    [Fact]
    public void A_target_passing_behind_keeps_its_side_until_it_comes_round()
    {
        var rig = new Rig(Vector3.Zero);
        var look = rig.Add<LookAtIK>();
        look.bodyWeight = 1f;
        look.headWeight = 1f;
        var target = Marker("Target", At(160f));
        look.target = target;
        var seen = new List<float>();
        // Within 10° of straight behind the side does not change.
        foreach (var yaw in new[] { 160f, 175f, 185f, 200f })
        {
            target.position = At(yaw);
            Frames();
            seen.Add(Yaw(rig["Head"]));
        }
        Assert.Equal(new[] { 90f, 90f, 90f, -90f }, seen.Select(y => MathF.Round(y)));
    }
}
