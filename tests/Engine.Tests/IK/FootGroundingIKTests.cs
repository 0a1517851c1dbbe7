/*
 * Stands the bare rig on box floors, lets FootGroundingIK run for some frames and reads where the
 * feet, knees and hips end up. The base constructor makes the runtime, this class adds a flat
 * floor, and the tests add steps or a ramp under one foot. Expected heights are the ground under a
 * foot plus Ankle.
 */
using System.Numerics;
using Rozede.Engine.Animation;

namespace Rozede.Engine.Tests.IK;

/// <summary>FootGroundingIK on a bare rig: straight legs, ankles 5 cm above the root, feet 14 cm apart.</summary>
[Collection("Runtime")]
public class FootGroundingIKTests : IKFixture
{
    /// <summary>
    /// Hips at 0.47 minus 0.03, 0.2 and 0.19 down the leg leaves 0.05.
    /// </summary>
    const float Ankle = 0.05f;

    public FootGroundingIKTests()
    {
        Floor(new Vector3(0, -0.05f, 0), new Vector3(6, 0.1f, 6));   // top at 0
    }

    // A box under the left foot only (x from -0.2 to -0.02), top at the given height.
    static void StepUnderLeft(float top, float baseY = 0f)
        => Floor(new Vector3(-0.11f, baseY + (top - baseY) / 2f, 0), new Vector3(0.18f, top - baseY, 0.6f));

    [Fact]
    public void A_foot_over_a_step_is_lifted_onto_it_and_the_other_foot_and_the_hips_stay()
    {
        StepUnderLeft(0.1f);
        var rig = new Rig(Vector3.Zero);
        var hips = rig["Hips"].position;
        var ik = rig.Add<FootGroundingIK>();

        // Half a second of frames, because the offsets ease in instead of jumping.
        Frames(30);

        // The last argument is the number of decimals, so 3 compares to about a millimetre.
        Assert.Equal(0.1f + Ankle, rig["LeftFoot"].position.Y, 3);
        Assert.Equal(Ankle, rig["RightFoot"].position.Y, 3);
        Assert.Equal(hips, rig["Hips"].position);
        // The knee bends forward, and the thigh keeps its length.
        Assert.True(rig["LeftLowerLeg"].position.Z > 0.02f);
        Assert.Equal(0.2f, Vector3.Distance(rig["LeftUpperLeg"].position, rig["LeftLowerLeg"].position), 4);
        // The hip offset is compared unrounded: lifting a foot must leave it at exactly zero.
        Assert.Equal((0.1f, 0f, 0f), (MathF.Round(ik.Offsets.left, 3), MathF.Round(ik.Offsets.right, 3), ik.Offsets.hips));
    }

    [Fact]
    public void Standing_on_the_step_with_one_foot_over_lower_ground_drops_the_hips_for_that_foot()
    {
        // A platform 0.1 high under the right foot; the rig's root stands on it.
        Floor(new Vector3(0.11f, 0.05f, 0), new Vector3(0.18f, 0.1f, 0.6f));
        var rig = new Rig(new Vector3(0, 0.1f, 0));
        var hips = rig["Hips"].position;
        rig.Add<FootGroundingIK>();

        Frames(30);

        // The left leg is already straight and cannot reach 0.1 further down, so the hips sink by
        // that much and the right knee has to bend to keep its foot on the platform.
        Assert.Equal(hips.Y - 0.1f, rig["Hips"].position.Y, 3);
        Assert.Equal(Ankle, rig["LeftFoot"].position.Y, 3);
        Assert.Equal(0.1f + Ankle, rig["RightFoot"].position.Y, 3);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.05f)]
    [InlineData(1f, 0.1f)]
    public void The_weight_scales_the_correction(float weight, float lift)
    {
        StepUnderLeft(0.1f);
        var rig = new Rig(Vector3.Zero);
        var ik = rig.Add<FootGroundingIK>();
        ik.weight = weight;
        Frames(30);
        // The lift is the weight times the step height: 0.5 of 0.1 gives 0.05.
        Assert.Equal(lift + Ankle, rig["LeftFoot"].position.Y, 3);
    }

    [Fact]
    public void A_step_higher_than_the_largest_step_is_not_climbed()
    {
        StepUnderLeft(0.4f);
        var rig = new Rig(Vector3.Zero);
        var ik = rig.Add<FootGroundingIK>();
        // The step's top is 0.4 above the root, over this limit, so the foot stays at floor height
        // even though that is inside the box.
        ik.maxStep = 0.25f;
        Frames(10);
        Assert.Equal(Ankle, rig["LeftFoot"].position.Y, 3);
    }

    [Fact]
    public void Heights_ease_in_when_a_foot_comes_over_a_step_and_disabling_gives_the_legs_back()
    {
        StepUnderLeft(0.1f);
        var rig = new Rig(new Vector3(1.5f, 0, 0));   // beside the step
        var rest = rig.Snapshot();
        rig.Add<FootGroundingIK>();
        Frames(5);
        // On flat ground at root height the correction must be exactly zero, as the poses are
        // compared without tolerance.
        Assert.Equal(rest, rig.Snapshot());

        rig.Root.transform.position = Vector3.Zero;
        Frames();
        float first = rig["LeftFoot"].position.Y - Ankle;
        // A single frame covers only part of the 0.1 rise; the full height is checked after 40
        // more.
        Assert.InRange(first, 0.01f, 0.05f);
        Frames(40);
        Assert.Equal(0.1f + Ankle, rig["LeftFoot"].position.Y, 3);

        var ik = rig.Root.GetComponent<FootGroundingIK>();
        ik.enabled = false;
        // No frame runs after the disabling, so it must restore the pose by itself.
        Assert.Equal(rest, rig.Snapshot());
    }

    [Fact]
    public void A_planted_foot_tilts_to_a_slope_within_its_limit()
    {
        // A ramp of 20° rising toward +z under the left foot.
        var ramp = Floor(new Vector3(-0.11f, 0.0f, 0), new Vector3(0.18f, 0.1f, 1f));
        // The turn is about x, so the ramp rises along z, the way the rig faces.
        ramp.transform.rotation = MathX.Euler(-20f, 0, 0);
        var rig = new Rig(Vector3.Zero);
        rig.Add<FootGroundingIK>();
        Frames(30);
        var up = rig["LeftFoot"].up;
        Assert.Equal(20f, MathX.Angle(up, Vector3.UnitY), 0);
        // When the toes rise toward +z, the foot's up vector leans back toward -z.
        Assert.True(up.Z < 0f, "the toes point up the slope");
        Assert.Equal(0f, MathX.Angle(rig["RightFoot"].up, Vector3.UnitY), 1);
    }
}
