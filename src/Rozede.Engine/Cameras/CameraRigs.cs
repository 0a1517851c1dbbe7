using System.Numerics;

namespace Rozede.Engine.Cameras;

// The public surface other work builds on; the cameras work fills in the behaviour.

/// <summary>
/// A virtual camera rig: a wish for where the camera should be. The brain shows the live rig
/// of highest priority (ties: the one activated last) and blends between rigs.
/// </summary>
public class VirtualCamera : Component
{
    public int Priority = 10;
    /// <summary>Target the rig's body follows (position plus <see cref="m_BodyOffset"/>).</summary>
    public Transform Follow;
    /// <summary>Target the rig aims at; none: it keeps its own rotation (or the follow target's).</summary>
    public Transform LookAt;
    /// <summary>Vertical field of view, degrees.</summary>
    public float FieldOfView = 60f;
    /// <summary>Offset from the follow target, in the target's yaw frame.</summary>
    public Vector3 m_BodyOffset = new(0f, 2f, -4f);
    /// <summary>Seconds to close most of the gap to the body position per axis; 0 snaps.</summary>
    public Vector3 m_Damping = new(1f, 1f, 1f);
}

/// <summary>
/// A third-person orbit rig: a horizontal axis (heading, degrees) and a vertical axis (0 bottom
/// ring .. 1 top ring) around the follow target, kept clear of walls by a ray cast.
/// </summary>
public class OrbitCamera : VirtualCamera
{
    public OrbitAxis m_XAxis = new() { m_InputAxisName = "Mouse X" };
    public OrbitAxis m_YAxis = new() { m_InputAxisName = "Mouse Y", Value = 0.5f, m_MaxSpeed = 2f, m_MinValue = 0f, m_MaxValue = 1f, m_Wrap = false };
    /// <summary>Top, middle and bottom rings.</summary>
    public OrbitRing[] m_Orbits = { new(3.5f, 2.5f), new(1.6f, 4f), new(0.4f, 2.8f) };
}

/// <summary>
/// Sits on the object with the rendering <see cref="Rendering.Camera"/> and moves it to the
/// chosen rig's state, blending on rig changes.
/// </summary>
public class CameraBrain : Component
{
    public CameraUpdateMode m_UpdateMethod = CameraUpdateMode.Late;
    public CameraBlend m_DefaultBlend = new(CameraBlendStyle.EaseInOut, 2f);
    public List<CameraBlendPair> m_CustomBlends = new();

    /// <summary>The rig the brain shows now (the incoming one while blending); none without live rigs.</summary>
    public VirtualCamera ActiveVirtualCamera => null;
    public bool IsBlending => false;

    /// <summary>Moves the camera now; the only update in <see cref="CameraUpdateMode.Manual"/>.</summary>
    public void ManualUpdate() { }

    /// <summary>
    /// For timelines: shows camA blended toward camB by weightB (0..1) instead of the priority
    /// choice, until released. Returns the id to pass next time (0 or less: a new override).
    /// </summary>
    public int SetCameraOverride(int overrideId, VirtualCamera camA, VirtualCamera camB, float weightB) => overrideId;
    public void ReleaseCameraOverride(int overrideId) { }
}

/// <summary>A camera shake: an impulse that the brain adds to the camera for a short while.</summary>
public class CameraImpulseSource : Component
{
    /// <summary>Peak offset in metres.</summary>
    public float m_Amplitude = 0.15f;
    public float m_Frequency = 12f;
    public float m_Duration = 0.4f;

    /// <summary>Emits one impulse with the configured defaults.</summary>
    public void GenerateImpulse() { }
}
