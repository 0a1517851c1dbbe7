using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Physics;
using Phys = Rozede.Engine.Physics.Physics;

namespace Rozede.Game;

/// <summary>
/// The ground probe of a <see cref="CharacterController"/>: short rays straight down around the
/// character ease its height toward the average ground height and, optionally, tilt it to the
/// average ground normal. A plain data record shared by reference: scene data writes it inline
/// on the controller (<c>m_Grounder: { GroundCheckOffset: [[0, 0, 0.1]], PositionSpeed: 15 }</c>),
/// and code may hand one instance to several characters, since it keeps no per-character state.
/// </summary>
public class Grounder
{
    /// <summary>Also tilt the character to the average ground normal.</summary>
    public bool HandleRotation;
    /// <summary>Speed of the height easing (exponential approach, per second).</summary>
    public float PositionSpeed = 15f;
    /// <summary>Speed of the tilt.</summary>
    public float RotationSpeed = 3f;
    /// <summary>Ray start offsets in the character's local frame (turned by its rotation).</summary>
    public Vector3[] GroundCheckOffset = Array.Empty<Vector3>();
    /// <summary>Meant to draw the rays; this engine has no editor view, so nothing is drawn.</summary>
    public bool Debuging;

    /// <summary>
    /// Casts one ray per offset from <paramref name="m_GroundCheckDistance"/> above the root down
    /// to <paramref name="m_GroundCheckDistanceOffset"/> below it. On any hit the height eases
    /// toward (root height + every ray's height) ÷ (offsets + 1), a miss counting as the root's
    /// own height, and the result is true. With no hit the transform is left alone.
    /// </summary>
    /// <param name="m_CharacterController">Not used; kept so every caller passes itself.</param>
    public bool Grounded(Transform m_Transform, float m_GroundCheckDistance, float m_GroundCheckDistanceOffset,
        LayerMask GroundMask, CharacterController m_CharacterController)
    {
        var offsets = GroundCheckOffset;
        if (m_Transform == null || offsets == null || offsets.Length == 0) return false;

        var p = m_Transform.position;
        var rot = m_Transform.rotation;
        float sum = p.Y;
        var normalSum = Vector3.Zero;
        bool hit = false;
        float length = m_GroundCheckDistance + m_GroundCheckDistanceOffset;
        var down = -Vector3.UnitY;

        var top = p + new Vector3(0f, m_GroundCheckDistance, 0f);
        foreach (var o in offsets)
        {
            var start = top + MathX.Rotate(rot, o);
            if (length > 0f && Phys.Raycast(start, down, out var h, length, GroundMask, QueryTriggers.Ignore))
            {
                sum += h.point.Y;
                normalSum += h.normal;
                hit = true;
            }
            else
            {
                sum += p.Y;
            }
        }
        if (!hit) return false;

        float dt = Time.FrameTime;
        float average = sum / (offsets.Length + 1);
        m_Transform.position = new Vector3(p.X, ASMethods.Damp(p.Y, average, PositionSpeed, dt), p.Z);

        if (HandleRotation)
        {
            var normal = normalSum / offsets.Length;
            if (normal.LengthSquared() > 1e-8f)
            {
                var target = MathX.Multiply(MathX.FromToRotation(m_Transform.up, Vector3.Normalize(normal)), rot);
                m_Transform.rotation = MathX.Slerp(rot, target, dt * RotationSpeed);
            }
        }
        return true;
    }
}
