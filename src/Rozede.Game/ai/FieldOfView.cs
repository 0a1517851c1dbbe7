using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Animation;
using Rozede.Engine.Physics;
using Rozede.Engine.Rendering;

namespace Rozede.Game;

/// <summary>
/// The caretaker's sight: each frame searches her cone for unhidden targets (raising
/// <see cref="OnPlayerFound"/> for each, "Scream" once per detection) and, while nothing is
/// detected, draws the cone as a flat fan cut short by obstacles.
/// </summary>
public class FieldOfView : Component
{
    public bool Detect = true;
    public Transform DetectedTarget;
    public BoundEvent OnPlayerFound = new();
    public float fovGroundOffset = 0.2f;
    public float RayCastOffSet = 2f;
    public float viewRadius;
    public float chaseRadius;
    public float viewAngle;
    public LayerMask targetMask;
    public LayerMask obstacleMask;
    public float meshResolution;
    public MeshFilter viewMeshFilter;
    protected MeshData viewMesh;
    bool Scream;
    AnimationController animator;

    /// <summary>Also used for the sphere query's results; more candidates than this are not seen.</summary>
    const int MaxCandidates = 32;
    readonly Shape[] candidates = new Shape[MaxCandidates];
    // Reused every frame: the fan keeps its arrays while its ray count stays the same.
    readonly List<Vector3> viewPoints = new();

    // The fan is only for the eye. While nothing draws (headless runs) its rays wait until the
    // mesh is next read, and are then cast from the pose of the last frame that asked for it.
    // Her world matrix and rotation as they were: the heading and the inverse are worked out
    // from them only when the fan is built, most frames headless never.
    struct FanPose
    {
        public Matrix4x4 world;
        public Quaternion rotation;
        public float angle, radius;
        public int steps;
        public LayerMask mask;
    }
    FanPose pendingFan;
    Action buildFan;

    public struct ViewCastinfo
    {
        public bool hit;
        public Vector3 point;
        public float dst;
        public float angle;

        public ViewCastinfo(bool _hit, Vector3 _point, float _dst, float _angle)
        {
            hit = _hit;
            point = _point;
            dst = _dst;
            angle = _angle;
        }
    }

    /// <summary>True once "Scream" has played for the current detection.</summary>
    public bool Screamed => Scream;
    public MeshData ViewMesh => viewMesh;

    /// <summary>True while the fan's rays are owed: nothing has drawn or read it since it was last asked for.</summary>
    public bool FanPending => viewMesh != null && viewMesh.FillPending;

    // A host that draws sets the runtime's render stage; headless runs and tests leave it empty.
    static bool Drawn => Runtime.Current.Render != null;

    protected override void BeforeFirstFrame()
    {
        GetRefferences();
        MeshDeclare();
    }

    protected override void EachFrame()
    {
        FindVisibleTargets();
        DrawFieldOfView();
    }

    /// <summary>Finds the caretaker's own animation controller. (Our renderer has no light probes to switch off.)</summary>
    public void GetRefferences()
    {
        animator = GetComponent<AnimationController>();
    }

    protected void MeshDeclare()
    {
        if (viewMeshFilter == null) return;
        viewMesh = new MeshData();
        viewMeshFilter.mesh = viewMesh;
    }

    public void SetViewRadius(float value) => viewRadius = value;

    public void FindVisibleTargets()
    {
        var origin = transform.position;
        int n = Physics.OverlapSphereNonAlloc(origin, viewRadius, candidates, targetMask);
        // Most frames find no one: her heading only when someone is there to be seen.
        var forward = n > 0 ? transform.forward : default;
        for (int i = 0; i < n; i++)
        {
            var shape = candidates[i];
            candidates[i] = null;
            if (shape == null) continue;
            var targetPos = shape.transform.position;
            var dir = MathX.NormalizedOrZero(targetPos - origin);
            if (!(Vision.Angle(forward, dir) < viewAngle / 2f)) continue;
            float dst = Vector3.Distance(origin, targetPos);
            if (Physics.Raycast(origin + Vector3.UnitY * RayCastOffSet, dir, dst, obstacleMask)) continue;

            DetectedTarget = shape.transform;
            Detect = true;
            OnPlayerFound.Invoke();
            if (!Scream && animator != null) animator.CrossFadeInFixedTime("Scream", 0.1f);
            Scream = true;
        }

        if (!Detect) return;
        // Detected with no target stored (the start, or a target since destroyed) counts as none.
        if (DetectedTarget == null)
        {
            Detect = false;
            Scream = false;
            return;
        }
        if (Vector3.Distance(origin, DetectedTarget.position) >= chaseRadius)
        {
            if (animator != null) animator.CrossFadeInFixedTime("Anger", 0.1f);
            DetectedTarget = null;
            Detect = false;
            Scream = false;
        }
    }

    public ViewCastinfo ViewCast(float globalAngle) => Cast(transform.position, viewRadius, obstacleMask, globalAngle);

    static ViewCastinfo Cast(Vector3 origin, float radius, LayerMask mask, float globalAngle)
    {
        float a = globalAngle * Vision.Deg2Rad;
        var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
        if (Physics.Raycast(origin, dir, out var hit, radius, mask))
            return new ViewCastinfo(true, hit.point, hit.distance, globalAngle);
        return new ViewCastinfo(false, origin + dir * radius, radius, globalAngle);
    }

    /// <summary>Rays in the fan for the current angle and resolution (a half rounds to even).</summary>
    public int StepCount => (int)Math.Round(viewAngle * meshResolution, MidpointRounding.ToEven);

    public void DrawFieldOfView()
    {
        if (viewMeshFilter == null) return;
        var holder = viewMeshFilter.sceneObject;
        if (Detect)
        {
            holder.SetActive(false);
            return;
        }
        holder.SetActive(true);
        if (viewMesh == null) MeshDeclare();

        var t = transform;
        pendingFan = new FanPose
        {
            world = t.localToWorldMatrix,
            rotation = t.rotation,
            angle = viewAngle,
            radius = viewRadius,
            steps = StepCount,
            mask = obstacleMask,
        };
        viewMeshFilter.transform.localPosition = new Vector3(0f, fovGroundOffset, 0f);
        // Drawn, the rays are cast now, against the world as her search saw it.
        if (Drawn)
        {
            viewMesh.FillOnRead(null);
            BuildFan();
        }
        else viewMesh.FillOnRead(buildFan ??= BuildFan);
    }

    void BuildFan()
    {
        var m = viewMesh;
        var pose = pendingFan;
        var origin = pose.world.Translation;
        float yaw = MathX.ToEuler(pose.rotation).Y;
        Matrix4x4.Invert(pose.world, out var toLocal);
        int stepCount = pose.steps;
        float stepAngle = pose.angle / stepCount;
        viewPoints.Clear();
        // A zero step count still casts its one ray; one point makes no triangle.
        for (int i = 0; i <= stepCount; i++)
            viewPoints.Add(Cast(origin, pose.radius, pose.mask, yaw - pose.angle / 2f + (i == 0 ? 0f : stepAngle * i)).point);

        int vertexCount = viewPoints.Count + 1;
        int triangleCount = Math.Max(0, viewPoints.Count - 1);
        var vertices = m.vertices;
        var triangles = m.triangles;
        if (vertices.Length != vertexCount) m.vertices = vertices = new Vector3[vertexCount];
        if (triangles.Length != triangleCount * 3) m.triangles = triangles = new int[triangleCount * 3];
        if (m.normals == null || m.normals.Length != vertexCount) m.normals = new Vector3[vertexCount];

        vertices[0] = Vector3.Zero;
        for (int k = 0; k < viewPoints.Count; k++) vertices[k + 1] = Vector3.Transform(viewPoints[k], toLocal);
        for (int k = 0; k < triangleCount; k++)
        {
            triangles[k * 3] = 0;
            triangles[k * 3 + 1] = k + 1;
            triangles[k * 3 + 2] = k + 2;
        }
        RecalculateNormals(m);
        m.MarkChanged();
    }

    static void RecalculateNormals(MeshData m)
    {
        var v = m.vertices;
        var nrm = m.normals;
        Array.Clear(nrm);
        var t = m.triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var f = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            nrm[t[i]] += f; nrm[t[i + 1]] += f; nrm[t[i + 2]] += f;
        }
        for (int i = 0; i < nrm.Length; i++) nrm[i] = MathX.NormalizedOrZero(nrm[i]);
    }

    public Vector3 DirFromAngel(float angleInDegrees, bool angleIsGlobal) => Vision.DirFromAngle(transform, angleInDegrees, angleIsGlobal);
}
