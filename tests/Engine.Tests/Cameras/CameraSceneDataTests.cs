/*
 * Loads a scene from YAML text and checks that a CameraBrain and an OrbitCamera come out with the
 * values written there, including nested blends, curve keys, axes and rings. It also calls
 * Evaluate, LookupBlend and RingAt on the loaded objects, so the data must work and not just be
 * stored.
 */
using Rozede.Engine.Cameras;
using Rozede.Engine.Tests.Scenes;

namespace Rozede.Engine.Tests.Cameras;

/// <summary>The camera types as scene data, written the way docs/cinematics.md shows.</summary>
[Collection("Runtime")]
public class CameraSceneDataTests : SceneFixture
{
    [Fact]
    public void A_brain_with_pair_blends_a_custom_curve_and_an_orbit_rig_loads_from_yaml()
    {
        var s = Stage(@"
objects:
  - name: Main
    components:
      - type: CameraBrain
        m_UpdateMethod: Smart
        m_DefaultBlend: { style: Custom, time: 1.5, customCurve: [[0, 0], [0.5, 0.9], [1, 1]] }
        m_CustomBlends:
          - { from: Orbit, to: """", blend: { style: HardOut, time: 3 } }
  - name: Orbit
    components:
      - type: OrbitCamera
        Follow: Main
        m_XAxis: { m_InputAxisName: """", m_MaxSpeed: 150 }
        m_Orbits:
          - { m_Height: 4, m_Radius: 2 }
          - { m_Height: 2, m_Radius: 4 }
          - { m_Height: 0, m_Radius: 3 }
        m_CollideAgainst: { value: 1025 }
");
        var brain = Get<CameraBrain>(s, "Main");
        var orbit = Get<OrbitCamera>(s, "Orbit");
        Assert.Equal(CameraUpdateMode.Smart, brain.m_UpdateMethod);
        Assert.Equal(CameraBlendStyle.Custom, brain.m_DefaultBlend.style);
        // Time 0.25 is half way between the keys (0, 0) and (0.5, 0.9), hence 0.45.
        Assert.Equal(0.45f, brain.m_DefaultBlend.Evaluate(0.25f), 4);
        Assert.Equal("HardOut", brain.LookupBlend(orbit, null).style.ToString());
        Assert.Equal("", orbit.m_XAxis.m_InputAxisName);
        Assert.Equal(150f, orbit.m_XAxis.m_MaxSpeed);
        Assert.Equal(180f, orbit.m_XAxis.m_MaxValue);         // fields not named keep their defaults
        // 0.75 is half way between the middle ring at 0.5 and the top ring at 1, so height 2 to 4
        // and radius 4 to 2 both give 3.
        orbit.RingAt(0.75f, out float h, out float r);
        Assert.Equal(3f, h);
        Assert.Equal(3f, r);
        Assert.Equal(1025, orbit.m_CollideAgainst.value);
    }
}
