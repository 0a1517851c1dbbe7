using System.Numerics;

namespace Rozede.Engine.Navigation;

// Public surface for other work; the navigation work fills in the behaviour.

public enum NavMeshPathStatus { PathComplete = 0, PathPartial = 1, PathInvalid = 2 }

/// <summary>A path query's result: its status and the corner points from start to end.</summary>
public sealed class NavMeshPath
{
    public NavMeshPathStatus status = NavMeshPathStatus.PathInvalid;
    public readonly List<Vector3> corners = new();
    public void ClearCorners() { corners.Clear(); status = NavMeshPathStatus.PathInvalid; }
}

/// <summary>A point on the navigation mesh found near a query point.</summary>
public struct NavMeshHit
{
    public Vector3 position;
    public float distance;
    public bool hit;
}

/// <summary>Queries on the baked navigation mesh of the loaded scenes.</summary>
public static class NavMesh
{
    /// <summary>Shortest path from <paramref name="from"/> to <paramref name="to"/> (both snapped onto the mesh).</summary>
    public static bool CalculatePath(Vector3 from, Vector3 to, NavMeshPath path)
    {
        path.ClearCorners();
        return false;
    }

    /// <summary>The nearest point of the mesh within <paramref name="maxDistance"/>.</summary>
    public static bool SamplePosition(Vector3 point, out NavMeshHit hit, float maxDistance)
    {
        hit = default;
        return false;
    }
}

/// <summary>Moves its object along shortest paths on the navigation mesh toward a destination.</summary>
public class NavMeshAgent : Component
{
    public float radius = 0.3f;
    public float height = 1.75f;
    public float speed = 1.5f;
    public float acceleration = 8f;
    /// <summary>Degrees per second.</summary>
    public float angularSpeed = 360f;
    public float stoppingDistance = 0.1f;
    public bool autoRepath = true;
    /// <summary>Off: the agent plans and reports velocity but leaves the transform's position to someone else.</summary>
    [NotSerialized] public bool updatePosition = true;
    [NotSerialized] public bool updateRotation = true;
    [NotSerialized] public bool isStopped;

    public Vector3 destination { get; set; }
    public Vector3 velocity { get; set; }
    public Vector3 desiredVelocity => Vector3.Zero;
    public float remainingDistance => float.PositiveInfinity;
    public bool pathPending => false;
    public bool hasPath => false;
    public NavMeshPathStatus pathStatus => NavMeshPathStatus.PathInvalid;
    public Vector3 nextPosition { get; set; }
    public bool isOnNavMesh => false;
    public NavMeshPath path { get; } = new();

    public bool SetDestination(Vector3 target) { destination = target; return false; }
    /// <summary>Moves the agent to a point on the mesh at once; false when no mesh point is near.</summary>
    public bool Warp(Vector3 position) => false;
    public void ResetPath() { }
    public bool CalculatePath(Vector3 target, NavMeshPath result) => NavMesh.CalculatePath(transform.position, target, result);
}
