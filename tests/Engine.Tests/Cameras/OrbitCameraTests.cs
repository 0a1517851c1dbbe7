/*
 * Drives an OrbitCamera through a CameraBrain and checks heading, ring height and radius, axis
 * input and the pull-in at walls. Tests call Build first, which fills the orbit and brain fields,
 * then change the orbit's settings and run frames. With heading 0 the camera stands behind the
 * target on negative Z, and the expected positions start from there.
 */
using System.Numerics;
using Rozede.Engine.Cameras;
using Rozede.Engine.Physics;
using Rozede.Engine.Tests.Physics;

namespace Rozede.Engine.Tests.Cameras;

[Collection("Runtime")]
public class OrbitCameraTests : PhysicsFixture
{
    OrbitCamera orbit;
    CameraBrain brain;

    /// <summary>
    /// Damping is off so the camera sits exactly on its ring after one frame. The target defaults
    /// to the origin, which lets tests read height and radius straight from the camera's position.
    /// </summary>
    void Build(Vector3 target = default)
    {
        var cam = Obj("Main", new Vector3(0f, 40f, 0f));
        brain = cam.AddComponent<CameraBrain>();
        brain.m_UpdateMethod = CameraUpdateMode.Late;
        var t = Obj("Child", target);
        orbit = Obj("Orbit", Vector3.Zero).AddComponent<OrbitCamera>();
        orbit.Follow = t.transform;
        orbit.m_Damping = Vector3.Zero;
        orbit.m_Orbits = new[] { new OrbitRing(4f, 2f), new OrbitRing(2f, 4f), new OrbitRing(0f, 3f) };
        orbit.m_XAxis.m_MaxSpeed = 90f;
    }

    /// <summary>
    /// Degrees from +Z towards +X, in the range -180 to 180: a forward of +X gives 90.
    /// </summary>
    static float Heading(Vector3 forward) => MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;

    [Fact]
    public void Input_on_the_named_axis_turns_the_heading_and_the_camera_round_the_target()
    {
        Build();
        Frames(1);
        Assert.True(Vector3.Distance(new Vector3(0f, 2f, -4f), brain.transform.position) < 1e-4f, $"{brain.transform.position}");

        rt.Input.SetAxis("Mouse X", 1f);
        Frames(60);                       // 1 s at 90 degrees a second
        rt.Input.SetAxis("Mouse X", 0f);
        Frames(5);
        Assert.Equal(90f, orbit.m_XAxis.Value, 1);
        Assert.True(Vector3.Distance(new Vector3(-4f, 2f, 0f), brain.transform.position) < 0.05f, $"{brain.transform.position}");
        Assert.Equal(90f, Heading(brain.transform.forward), 1);

        // Past the end of the range it wraps round.
        rt.Input.SetAxis("Mouse X", 1f);
        // Two more seconds at 90 degrees a second take the value from 90 to 270, which wraps to
        // -90.
        Frames(120);
        Assert.Equal(-90f, orbit.m_XAxis.Value, 1);
    }

    /// <summary>
    /// Values between rings are interpolated: 0.25 is half way from the bottom 0/3 to the middle
    /// 2/4, giving 1/3.5.
    /// </summary>
    public static TheoryData<float, float, float> Rings => new()
    {
        // vertical value → height, radius (rings: top 4/2, middle 2/4, bottom 0/3)
        { 1f, 4f, 2f },
        { 0.75f, 3f, 3f },
        { 0.5f, 2f, 4f },
        { 0.25f, 1f, 3.5f },
        { 0f, 0f, 3f },
        { -3f, 0f, 3f },     // clamped
    };

    [Theory]
    [MemberData(nameof(Rings))]
    public void The_vertical_axis_moves_between_the_bottom_middle_and_top_rings(float y, float height, float radius)
    {
        Build();
        orbit.m_YAxis.Value = y;
        Frames(1);
        var p = brain.transform.position;
        Assert.Equal(height, p.Y, 3);
        Assert.Equal(-radius, p.Z, 3);
    }

    [Fact]
    public void An_axis_without_a_name_reads_no_input_and_moves_only_by_its_input_value()
    {
        Build();
        orbit.m_XAxis.m_InputAxisName = "";
        rt.Input.SetAxis("Mouse X", 1f);
        Frames(30);
        Assert.Equal(0f, orbit.m_XAxis.Value);
        orbit.m_XAxis.m_InputAxisValue = -1f;
        Frames(30);
        // Minus one times 90 degrees a second for half a second.
        Assert.Equal(-45f, orbit.m_XAxis.Value, 1);
    }

    [Fact]
    public void A_wall_between_target_and_camera_pulls_it_in_at_once_and_it_eases_back_out_when_gone()
    {
        Build();
        orbit.m_CollideAgainst = new LayerMask { value = 1 };
        orbit.m_CollisionMargin = 0.25f;
        var wall = Obj("Wall", new Vector3(0f, 1f, -2f));
        Box(wall, new Vector3(6f, 6f, 0.2f));
        // The physics world must have taken in the wall before the camera's ray can hit it.
        Steps(2);
        Frames(1);
        // Look point is the target (no offset); the wall's face is 1.9 m back along the ray.
        var look = orbit.LookPoint;
        float full = MathF.Sqrt(2f * 2f + 4f * 4f);
        float d = Vector3.Distance(look, brain.transform.position);
        // The unblocked arm is √20, about 4.47, and covers 4 m in Z. The wall's face at 1.9 m
        // therefore lies about 2.12 along the slanted ray, the farthest the camera may be.
        Assert.InRange(d, 0.5f, 1.9f * full / 4f);
        Assert.True(brain.transform.position.Z > -1.9f, $"camera behind the wall at {brain.transform.position}");

        EngineObject.DestroyImmediate(wall);
        Steps(1);
        float next = Vector3.Distance(look, brain.transform.position);
        // Measured just after the wall is gone: the camera must still be well short of its full
        // 4.47. The 120 frames that follow give it time to get there.
        Assert.True(next < full - 0.5f, "eases out, does not pop");
        Frames(120);
        Assert.Equal(full, Vector3.Distance(look, brain.transform.position), 2);
    }
}
