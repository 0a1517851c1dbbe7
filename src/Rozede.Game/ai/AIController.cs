using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Navigation;

namespace Rozede.Game;

/// <summary>
/// Walks the caretaker toward <see cref="target"/>: the navigation agent plans the way and the
/// locomotion moves and animates the body along it. Raises <see cref="OnReachDestination"/> at
/// every physics step in which she counts as arrived.
/// </summary>
public class AIController : Component
{
    public Transform target;
    public float StoppingDistance = 2f;
    public NavMeshAgent agent { get; private set; }
    public CharacterController character { get; private set; }
    /// <summary>Stored for other components; the controller itself never reads it.</summary>
    public Transform Player { get; set; }
    public BoundEvent OnReachDestination = new();

    /// <summary>Farther apart than this, the agent is warped back onto the body instead of moved.</summary>
    public const float WarpDistance = 0.5f;

    protected override void BeforeFirstFrame() => SetUp();

    // A physics step can come before this frame's before-first-frame pass.
    void SetUp()
    {
        if (agent != null) return;
        agent = GetComponentInChildren<NavMeshAgent>(true);
        character = GetComponent<CharacterController>();
        if (agent == null) return;
        if (!agent.sceneObject.activeSelf) agent.sceneObject.SetActive(true);
        agent.enabled = true;
        agent.transform.SetParent(transform);
        // The body turns only by its locomotion.
        agent.updateRotation = false;
        agent.updatePosition = true;
    }

    protected override void WhenEnabled()
    {
        var img = AICameraImage.Instance;
        if (img != null) img.sceneObject.SetActive(true);
    }

    protected override void WhenDisabled()
    {
        var img = AICameraImage.Instance;
        if (img != null) img.sceneObject.SetActive(false);
    }

    protected override void EachPhysicsStep()
    {
        SetUp();
        if (agent == null || character == null) return;
        var body = transform.position;
        if (Vector3.Distance(body, agent.transform.position) > WarpDistance) agent.Warp(body);
        else agent.transform.position = body;
        MoveStep();
    }

    void MoveStep()
    {
        if (target == null)
        {
            character.Move(Vector3.Zero, false, false);
            return;
        }
        agent.isStopped = false;
        agent.SetDestination(target.position);
        agent.stoppingDistance = StoppingDistance;
        if (!ReachDestination())
        {
            character.Move(agent.velocity, false, false);
            return;
        }
        character.Move(Vector3.Zero, false, false);
        OnReachDestination.Invoke();
    }

    /// <summary>Arrived: no path pending, within the stopping distance, standing (or pathless), on a complete path.</summary>
    public bool ReachDestination()
    {
        if (agent == null) return false;
        if (agent.pathPending) return false;
        if (!(agent.remainingDistance <= agent.stoppingDistance)) return false;
        if (agent.hasPath && agent.velocity.LengthSquared() != 0f) return false;
        return agent.pathStatus == NavMeshPathStatus.PathComplete;
    }

    public void SetTarget(Transform t) => target = t;

    public void SetTargetPlayer()
    {
        var gm = GameManager.Instance;
        target = gm != null && gm.Player != null ? gm.Player.transform : null;
    }

    /// <summary>Horizontal unit vector for a yaw in degrees; local angles add the object's own yaw.</summary>
    public Vector3 DirFromAngel(float angleInDegrees, bool angleIsGlobal) => Vision.DirFromAngle(transform, angleInDegrees, angleIsGlobal);
}

/// <summary>Shared vision helpers of the caretaker's components.</summary>
static class Vision
{
    public const float Deg2Rad = 0.017453292f;

    public static Vector3 DirFromAngle(Transform t, float angleInDegrees, bool angleIsGlobal)
    {
        if (!angleIsGlobal) angleInDegrees += t.eulerAngles.Y;
        float a = angleInDegrees * Deg2Rad;
        return new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
    }

    /// <summary>Angle between two directions in degrees, 0 to 180 (0 when either is zero).</summary>
    public static double Angle(Vector3 a, Vector3 b)
    {
        double la = Math.Sqrt((double)a.X * a.X + (double)a.Y * a.Y + (double)a.Z * a.Z);
        double lb = Math.Sqrt((double)b.X * b.X + (double)b.Y * b.Y + (double)b.Z * b.Z);
        if (la < 1e-15 || lb < 1e-15) return 0;
        double dot = ((double)a.X * b.X + (double)a.Y * b.Y + (double)a.Z * b.Z) / (la * lb);
        return Math.Acos(Math.Clamp(dot, -1.0, 1.0)) * (180.0 / Math.PI);
    }
}
