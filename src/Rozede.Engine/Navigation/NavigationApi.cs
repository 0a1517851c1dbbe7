using System.Numerics;

namespace Rozede.Engine.Navigation;

public enum NavMeshPathStatus { PathComplete = 0, PathPartial = 1, PathInvalid = 2 }

/// <summary>A path query's result: its status and the corner points from start to end.</summary>
public sealed class NavMeshPath
{
    public NavMeshPathStatus status = NavMeshPathStatus.PathInvalid;
    public readonly List<Vector3> corners = new();
    public void ClearCorners() { corners.Clear(); status = NavMeshPathStatus.PathInvalid; }

    /// <summary>Sum of the corner-to-corner distances.</summary>
    public float length
    {
        get
        {
            float l = 0;
            for (int i = 1; i < corners.Count; i++) l += Vector3.Distance(corners[i - 1], corners[i]);
            return l;
        }
    }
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
    /// <summary>Area mask for every area (there is one walkable area).</summary>
    public const int AllAreas = -1;

    /// <summary>The agent type of queries that name none: the child.</summary>
    public static NavMeshBuildSettings defaultSettings = NavMeshBuildSettings.Child;

    /// <summary>
    /// Shortest path from <paramref name="from"/> to <paramref name="to"/> (both snapped onto the mesh).
    /// True with a complete or partial path; false (status invalid, no corners) when the start is off the mesh.
    /// </summary>
    public static bool CalculatePath(Vector3 from, Vector3 to, NavMeshPath path) => CalculatePath(from, to, defaultSettings, path);

    public static bool CalculatePath(Vector3 from, Vector3 to, int areaMask, NavMeshPath path) => CalculatePath(from, to, defaultSettings, path);

    public static bool CalculatePath(Vector3 from, Vector3 to, NavMeshBuildSettings agent, NavMeshPath path)
    {
        path.ClearCorners();
        var (_, query) = NavMeshWorld.Current.Get(agent);
        path.status = query.FindPath(from, to, path.corners);
        return path.status != NavMeshPathStatus.PathInvalid;
    }

    /// <summary>The nearest point of the mesh within <paramref name="maxDistance"/>.</summary>
    public static bool SamplePosition(Vector3 point, out NavMeshHit hit, float maxDistance) => SamplePosition(point, out hit, maxDistance, defaultSettings);

    public static bool SamplePosition(Vector3 point, out NavMeshHit hit, float maxDistance, int areaMask) => SamplePosition(point, out hit, maxDistance, defaultSettings);

    public static bool SamplePosition(Vector3 point, out NavMeshHit hit, float maxDistance, NavMeshBuildSettings agent)
    {
        hit = default;
        var data = NavMeshWorld.Current.GetMesh(agent);
        if (data.FindNearest(point, maxDistance, out var p) < 0) return false;
        hit = new NavMeshHit { position = p, distance = Vector3.Distance(p, point), hit = true };
        return true;
    }
}

/// <summary>Moves its object along shortest paths on the navigation mesh toward a destination.</summary>
/// <remarks>
/// The agent runs in the fixed step, after the physics-step callbacks. A destination plans at once,
/// so <see cref="pathPending"/> is never true; with <see cref="autoRepath"/> the path is planned again
/// from where the agent stands at every step. The mesh is the one baked for this agent's
/// radius, height, step height and slope.
/// </remarks>
public class NavMeshAgent : Component
{
    public float radius = 0.3f;
    public float height = 1.75f;
    /// <summary>Highest step the agent climbs.</summary>
    public float stepHeight = 0.3f;
    /// <summary>Steepest floor the agent walks, in degrees.</summary>
    public float maxSlope = 45f;
    public float speed = 1.5f;
    public float acceleration = 8f;
    /// <summary>Degrees per second.</summary>
    public float angularSpeed = 360f;
    public float stoppingDistance = 0.1f;
    /// <summary>Slows down so as to stop at the end of the path.</summary>
    public bool autoBraking = true;
    public bool autoRepath = true;
    /// <summary>Off: the agent plans and reports velocity but leaves the transform's position to someone else.</summary>
    [NotSerialized] public bool updatePosition = true;
    [NotSerialized] public bool updateRotation = true;
    [NotSerialized] public bool isStopped;

    Vector3 dest, simPos, lastWritten, vel, desired;
    bool hasDest, onMesh, placed;
    long plannedStep = -1;
    long stepCount;
    int nextCorner = 1;

    public NavMeshBuildSettings agentSettings => new(radius, height, stepHeight, maxSlope);

    public Vector3 destination { get => dest; set => SetDestination(value); }
    /// <summary>The agent's own velocity (world units per second); setting it moves a stopped agent by hand.</summary>
    public Vector3 velocity { get => vel; set => vel = value; }
    /// <summary>The velocity the agent steers toward: along the path at up to <see cref="speed"/>.</summary>
    public Vector3 desiredVelocity => desired;
    /// <summary>Along the path to its end; infinity while a destination has no path, 0 with no destination.</summary>
    public float remainingDistance
    {
        get
        {
            if (!hasPath) return hasDest ? float.PositiveInfinity : 0f;
            var c = path.corners;
            float d = Vector3.Distance(simPos, c[Math.Min(nextCorner, c.Count - 1)]);
            for (int i = Math.Min(nextCorner, c.Count - 1) + 1; i < c.Count; i++) d += Vector3.Distance(c[i - 1], c[i]);
            return d;
        }
    }
    public bool pathPending => false;
    public bool hasPath => path.status != NavMeshPathStatus.PathInvalid && path.corners.Count >= 2;
    public NavMeshPathStatus pathStatus => path.status;
    /// <summary>The simulated position; follows the transform while <see cref="updatePosition"/> is on.</summary>
    public Vector3 nextPosition
    {
        get => simPos;
        set { simPos = value; if (updatePosition && transform != null) { transform.position = value; lastWritten = value; } }
    }
    public bool isOnNavMesh => onMesh;
    public NavMeshPath path { get; } = new();

    protected internal override void WhenEnabled()
    {
        NavMeshWorld.Current.AddAgent(this);
        placed = false;
    }

    protected internal override void WhenDisabled() => NavMeshWorld.Current.RemoveAgent(this);

    NavMeshWorld.Held held;

    (NavMeshData data, NavMeshQuery query) Mesh() => NavMeshWorld.Current.Get(agentSettings, ref held);

    /// <summary>Where the agent stands now: its transform unless position updates are off.</summary>
    void Place()
    {
        if (updatePosition)
        {
            var p = transform.position;
            if (!placed || p != lastWritten) { Snap(p); lastWritten = transform.position; }
        }
        else if (!placed) Snap(transform.position);
        placed = true;
    }

    void Snap(Vector3 p)
    {
        var (data, query) = Mesh();
        // A body at rest is written back unchanged at every step: the same point snaps the same.
        if (reuseSnap && ReferenceEquals(data, snapMesh) && MathX.SameBits(p, snapFrom)) { onMesh = snapOnMesh; simPos = snapTo; snapsReused++; return; }
        // More slack than a warp: a body pushed a little off the mesh (into a corner, against a wall
        // nearer than the agent's radius) is taken back onto it rather than left stranded.
        onMesh = Near(query, p, out var q, radius + 0.5f);
        simPos = onMesh ? q : p;
        snapMesh = data; snapFrom = p; snapOnMesh = onMesh; snapTo = simPos;
    }

    // The last snap: the mesh (one per agent type, so also its radius, height and step), its point and answer.
    NavMeshData snapMesh;
    /// <summary>Off: every snap searches, and lookups start with no first guess (tests compare the two).</summary>
    internal bool reuseSnap = true;
    internal int snapsReused;
    Vector3 snapFrom, snapTo;
    bool snapOnMesh;

    /// <summary>The mesh point under <paramref name="p"/>: within the agent's radius across and a step up or down.</summary>
    bool Near(NavMeshQuery query, Vector3 p, out Vector3 q, float across = -1)
    {
        if (across < 0) across = radius + 0.05f;
        return Nearest(query, p, across + height, out q) >= 0
               && new Vector2(p.X - q.X, p.Z - q.Z).Length() <= across
               && MathF.Abs(p.Y - q.Y) <= stepHeight + 0.1f;
    }

    // The polygon of the agent's last lookup: where it stands now, most likely. Only a first guess
    // for the next lookup, which answers the same with any guess (or none: the tests compare).
    int lastPolygon = -1;

    int Nearest(NavMeshQuery query, Vector3 p, float reach, out Vector3 q, int component = -1)
    {
        int found = query.Nearest(p, reach, out q, component, reuseSnap ? lastPolygon : -1, reuseSnap);
        if (found >= 0) lastPolygon = found;
        return found;
    }

    public bool SetDestination(Vector3 target)
    {
        dest = target;
        hasDest = true;
        Place();
        Plan();
        return path.status != NavMeshPathStatus.PathInvalid;
    }

    void Plan()
    {
        plannedStep = stepCount;
        nextCorner = 1;
        if (!onMesh) { path.ClearCorners(); return; }
        path.ClearCorners();
        path.status = Mesh().query.FindPath(simPos, dest, path.corners);
    }

    /// <summary>Moves the agent to a point on the mesh at once; false when no mesh point is near.</summary>
    public bool Warp(Vector3 position)
    {
        if (!Near(Mesh().query, position, out var q)) return false;
        onMesh = true;
        placed = true;
        simPos = q;
        transform.position = q;
        lastWritten = transform.position;
        vel = Vector3.Zero;
        if (hasDest) Plan(); else path.ClearCorners();
        return true;
    }

    public void ResetPath() { hasDest = false; path.ClearCorners(); desired = Vector3.Zero; }

    public bool CalculatePath(Vector3 target, NavMeshPath result)
    {
        Place();
        result.ClearCorners();
        if (!onMesh) return false;
        result.status = Mesh().query.FindPath(simPos, target, result.corners);
        return result.status != NavMeshPathStatus.PathInvalid;
    }

    /// <summary>One fixed step: plan again if due, steer toward the next corner, move.</summary>
    internal void Step(float dt)
    {
        stepCount++;
        Place();
        if (hasDest && autoRepath && plannedStep != stepCount - 1 && plannedStep != stepCount) Plan();

        // Next corner: skip those already reached.
        var c = path.corners;
        if (hasPath)
            while (nextCorner < c.Count - 1 && Horizontal(c[nextCorner] - simPos).Length() < 0.01f) nextCorner++;

        desired = Vector3.Zero;
        if (hasPath && !isStopped)
        {
            var to = Horizontal(c[nextCorner] - simPos);
            float dist = to.Length();
            float remaining = remainingDistance;
            float want = speed;
            if (remaining <= stoppingDistance) want = 0;
            else if (autoBraking && nextCorner == c.Count - 1)
                want = MathF.Min(speed, MathF.Sqrt(2f * MathF.Max(acceleration, 1e-3f) * (remaining - stoppingDistance)));
            if (dist > 1e-6f) desired = to / dist * want;
        }

        var dv = desired - vel;
        float maxDv = acceleration * dt;
        vel = dv.Length() <= maxDv ? desired : vel + Vector3.Normalize(dv) * maxDv;

        if (vel != Vector3.Zero && onMesh)
        {
            var next = simPos + vel * dt;
            // Never step past the corner being walked to.
            if (hasPath)
            {
                var to = Horizontal(c[nextCorner] - simPos);
                if (Vector3.Dot(vel * dt, to) > to.LengthSquared() && to.LengthSquared() > 0) next = new Vector3(c[nextCorner].X, simPos.Y, c[nextCorner].Z);
            }
            var (data, query) = Mesh();
            int comp = Nearest(query, simPos, 0.05f + radius, out _);
            int p = Nearest(query, next, vel.Length() * dt + 0.5f, out var q, comp >= 0 ? data.ComponentOf(comp) : -1);
            simPos = p >= 0 ? q : next;
        }

        if (updatePosition && onMesh && (vel != Vector3.Zero || simPos != lastWritten))
        {
            transform.position = simPos;
            lastWritten = transform.position;
        }
        if (updateRotation)
        {
            var h = Horizontal(vel);
            if (h.LengthSquared() > 1e-4f)
            {
                var want = MathX.LookRotation(h);
                transform.rotation = MathX.RotateTowards(transform.rotation, want, angularSpeed * dt);
            }
        }
    }

    static Vector3 Horizontal(Vector3 v) => new(v.X, 0, v.Z);
}
