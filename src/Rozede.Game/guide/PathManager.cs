using System.Collections;
using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Navigation;
using Rozede.Engine.Rendering;

namespace Rozede.Game;

/// <summary>
/// The guide path: a flat band on the floor along the navigation mesh from the child to the
/// active <see cref="PathTarget"/>, at full alpha for <see cref="pathTime"/> and then fading
/// out; optionally a trail object running ahead along it while the band follows the child.
/// </summary>
public class PathManager : Component
{
    static PathManager _Instance;

    public static PathManager Instance
    {
        get
        {
            if (_Instance == null) _Instance = SceneObject.FindFirstOfType<PathManager>();
            return _Instance;
        }
    }

    public Transform m_PlayerNode;
    public Transform m_TargetNode;
    public float pathOffset;
    public float pathWidth;
    public float pathTime = 2f;
    public float pathAlpha = 0.5f;
    public float followSpeed = 5f;
    public Gradient GradientColor = new();
    public Material pathMaterial = new() { unlit = true };
    public LineTextureMode textreMode;
    public bool hasFollowTrail;
    public SceneObject followObject;
    List<Vector3> corners;
    readonly NavMeshPath path = new();
    LineStripRenderer pathLine;
    bool canFindPath = true;
    ParticleEmitter pathTrail;
    PathTarget[] pathtargets = Array.Empty<PathTarget>();

    public const float AlphaStep = 0.05f;

    /// <summary>The band drawn last (it stays, invisible, after its fade), or none.</summary>
    public LineStripRenderer PathLine => pathLine;
    public IReadOnlyList<Vector3> Corners => corners;
    public bool CanFindPath => canFindPath;

    protected override void WhenCreated()
    {
        if (_Instance == null) _Instance = this;
    }

    protected override void BeforeFirstFrame() => InitPath();

    void InitPath()
    {
        var o = new SceneObject("PathLine");
        pathLine = o.AddComponent<LineStripRenderer>();
        // Shared, not copied: the fade writes the material's alpha for every band drawn with it.
        pathLine.material = pathMaterial;
        pathLine.textureMode = textreMode;
        // Local alignment faces the band along the object's z; turned 90° about x it lies flat.
        pathLine.alignment = LineAlignment.Local;
        o.transform.rotation = MathX.Euler(90f, 0f, 0f);
        pathTrail = followObject != null ? followObject.GetComponentInChildren<ParticleEmitter>(true) : null;
    }

    public void FindPath()
    {
        if (!canFindPath) return;
        var player = SceneObject.FindWithTag("Player");
        if (player == null)
        {
            DebugLog.Error("No Player TAG Found", this);
            return;
        }
        pathtargets = SceneObject.FindAllOfType<PathTarget>();
        if (pathtargets.Length == 0)
        {
            DebugLog.Error("No Path Found", this);
            return;
        }
        m_PlayerNode = player.transform;
        AssignPath(player.transform, pathtargets[0].transform);
        if (hasFollowTrail && followObject != null) StartRoutine(Follow());
        canFindPath = false;
        if (pathTrail != null) pathTrail.Play();
    }

    public void AssignPath(Transform source, Transform destination)
    {
        Build(source, destination);
        StartRoutine(FadeAlpha());
    }

    public void AssignPath()
    {
        Build(m_PlayerNode, m_TargetNode);
        StartRoutine(FadeAlpha());
        canFindPath = false;
        if (pathTrail != null) pathTrail.Play();
    }

    public void DeletePath()
    {
        if (pathLine != null) EngineObject.DestroyImmediate(pathLine.sceneObject);
        pathLine = null;
    }

    void Build(Transform source, Transform destination)
    {
        DeletePath();
        if (pathLine == null) InitPath();
        if (source == null || destination == null) return;
        // A failed query keeps the corners already drawn, raised once (not again).
        if (NavMesh.CalculatePath(source.position, destination.position, path) && path.corners.Count > 0)
        {
            corners ??= new List<Vector3>();
            corners.Clear();
            foreach (var c in path.corners) corners.Add(c + new Vector3(0f, pathOffset, 0f));
        }
        if (corners == null) return;
        pathLine.startWidth = pathWidth;
        pathLine.endWidth = pathWidth;
        pathLine.SetPositions(corners);
    }

    IEnumerator FadeAlpha()
    {
        pathMaterial.SetFloat("_Alpha", pathAlpha);
        yield return Wait.Seconds(pathTime);
        float value = pathAlpha;
        while ((double)value > -0.05)
        {
            yield return Wait.Seconds(AlphaStep);
            pathMaterial.SetFloat("_Alpha", value);
            value -= AlphaStep;
        }
        canFindPath = true;
    }

    IEnumerator Follow()
    {
        if (corners == null || corners.Count == 0) yield break;
        int index = 1;
        followObject.transform.position = corners[0];
        followObject.SetActive(true);
        while (index != 0)
        {
            // The corner list is rebuilt from the child's position every frame and may shrink
            // under the trail: then the trail has nowhere further to go and ends.
            if (index >= corners.Count) break;
            var to = corners[index];
            var at = followObject.transform.position;
            followObject.transform.position = MoveTowards(at, to, followSpeed * Time.FrameTime);
            if (Vector3.Distance(followObject.transform.position, to) < 1f) index = (index + 1) % corners.Count;
            Build(m_PlayerNode, pathtargets.Length > 0 && pathtargets[0] != null ? pathtargets[0].transform : null);
            if (pathLine != null) pathLine.colorGradient = GradientColor;
            yield return Wait.NextFrame;
        }
        if (pathTrail != null) pathTrail.Stop();
    }

    static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        if (len <= maxStep || len == 0f) return to;
        return from + d / len * maxStep;
    }
}

/// <summary>Marks where the guide path leads: the first active one is the destination.</summary>
public class PathTarget : Component { }

/// <summary>Scene-authoring marker; no behaviour.</summary>
public class PathFollow : Component { }

/// <summary>Scene-authoring points; nothing reads them.</summary>
public class Curve : Component
{
    public List<Vector3> points = new();
}
