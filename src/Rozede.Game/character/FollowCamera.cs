using System.Numerics;
using Rozede.Engine;

namespace Rozede.Game;

/// <summary>
/// A plain follow camera: after each frame it eases toward the target plus a world-space offset
/// and looks at a point above the target. The offset does not turn with the target, so the
/// camera-relative stick keeps its meaning while the character turns.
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

    protected override void BeforeFirstFrame() => Snap();

    /// <summary>Jumps to the follow position at once (scene start, after a teleport).</summary>
    public void Snap()
    {
        if (target == null) return;
        transform.position = target.position + offset;
        Look();
    }

    protected override void AfterEachFrame()
    {
        if (target == null) return;
        var goal = target.position + offset;
        transform.position = followSpeed > 0f && Vector3.Distance(transform.position, goal) <= snapDistance
            ? ASMethods.Damp(transform.position, goal, followSpeed, Time.FrameTime)
            : goal;
        Look();
    }

    void Look()
    {
        var dir = target.position + new Vector3(0f, lookHeight, 0f) - transform.position;
        if (dir.LengthSquared() > 1e-8f) transform.rotation = MathX.LookRotation(dir, Vector3.UnitY);
    }
}
