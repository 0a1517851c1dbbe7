using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Physics;
using Phys = Rozede.Engine.Physics.Physics;

namespace Rozede.Game;

/// <summary>
/// A plain follow camera until the camera manager exists: after each frame it eases toward the
/// target plus a world-space offset and looks at a point above the target. The offset does not
/// turn with the target, so the camera-relative stick keeps its meaning while the character
/// turns. Walls on <see cref="collisionMask"/> between the target and the camera pull it in.
/// </summary>
public class FollowCamera : Component
{
    public Transform target;
    /// <summary>World-space offset from the target.</summary>
    public Vector3 offset = new(0f, 2.6f, -4.2f);
    /// <summary>Height above the target's origin that the camera looks at.</summary>
    public float lookHeight = 0.6f;
    /// <summary>Exponential approach speed per second; 0 or less snaps every frame.</summary>
    public float followSpeed = 6f;
    /// <summary>A target that jumps farther than this from the follow point (a teleport) is followed at once.</summary>
    public float snapDistance = 8f;
    /// <summary>Layers that keep the camera on the target's side; none: no collision.</summary>
    public LayerMask collisionMask;
    /// <summary>How far the camera stays in front of what it would collide with.</summary>
    public float collisionMargin = 0.25f;

    protected override void BeforeFirstFrame() => Snap();

    /// <summary>Jumps to the follow position at once (scene start, after a teleport).</summary>
    public void Snap()
    {
        if (target == null) return;
        transform.position = target.position + offset;
        KeepClear();
        Look();
    }

    protected override void AfterEachFrame()
    {
        if (target == null) return;
        var goal = target.position + offset;
        transform.position = followSpeed > 0f && Vector3.Distance(transform.position, goal) <= snapDistance
            ? ASMethods.Damp(transform.position, goal, followSpeed, Time.FrameTime)
            : goal;
        KeepClear();
        Look();
    }

    Vector3 LookPoint => target.position + new Vector3(0f, lookHeight, 0f);

    // Pulls the camera in at once (no easing) when something stands between it and the target.
    void KeepClear()
    {
        if (collisionMask.value == 0) return;
        var from = LookPoint;
        var d = transform.position - from;
        float len = d.Length();
        if (len < 1e-4f) return;
        var dir = d / len;
        if (Phys.Raycast(from, dir, out var hit, len + collisionMargin, collisionMask, QueryTriggers.Ignore))
            transform.position = from + dir * MathF.Max(0.1f, hit.distance - collisionMargin);
    }

    void Look()
    {
        var dir = LookPoint - transform.position;
        if (dir.LengthSquared() > 1e-8f) transform.rotation = MathX.LookRotation(dir, Vector3.UnitY);
    }
}
