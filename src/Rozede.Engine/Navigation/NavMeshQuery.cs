using System.Numerics;

namespace Rozede.Engine.Navigation;

/// <summary>
/// Shortest any-angle paths on a <see cref="NavMeshData"/> by an interval search: each search node
/// is a root (the start or a corner the path turns at) and a stretch of a polygon edge seen from
/// it; expanding a node projects that view across the next polygon. Roots only change at corners
/// where the free space wraps around an obstacle, and the first goal node taken off the queue is
/// the optimum. One query object per mesh; not thread-safe, reuses its buffers.
/// </summary>
public sealed class NavMeshQuery
{
    readonly NavMeshData m;
    Node[] nodes = new Node[256];
    int nodeCount;
    readonly PriorityQueue<int, float> open = new();
    readonly float[] bestG;
    readonly int[] bestStamp;
    int stamp;
    /// <summary>Nodes taken off the queue by the last search.</summary>
    public int lastExpanded { get; private set; }

    const float Eps = 1e-6f;
    const int MaxExpansions = 200_000;

    struct Node
    {
        public Vector2 root, left, right;
        public int rootVertex;  // -1 for the start
        public int poly, edge;  // the polygon to expand and the local index of the edge the interval lies on
        public float g;
        public int parent;      // node that set this root (-1 for the start)
        public bool final;
    }

    public NavMeshQuery(NavMeshData mesh)
    {
        m = mesh;
        bestG = new float[mesh.vertexCount];
        bestStamp = new int[mesh.vertexCount];
    }

    public NavMeshData mesh => m;

    /// <summary>How far a query point may lie from the mesh and still count as on it.</summary>
    public float snapDistance = 1.0f;

    /// <summary>
    /// Plans from <paramref name="from"/> to <paramref name="to"/>. Invalid when the start is not near the mesh;
    /// partial (to the nearest reachable point) when the end is off the mesh or not connected to the start.
    /// </summary>
    public NavMeshPathStatus FindPath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        // An agent asks again at every step; standing still, with the same destination, the answer is the last one.
        if (reuseLast && lastValid && MathX.SameBits(from, lastFrom) && MathX.SameBits(to, lastTo) && snapDistance.Equals(lastSnap))
        {
            corners.Clear();
            corners.AddRange(lastCorners);
            reused++;
            return lastStatus;
        }
        var status = Plan(from, to, corners);
        lastFrom = from; lastTo = to; lastSnap = snapDistance; lastStatus = status;
        lastCorners.Clear();
        lastCorners.AddRange(corners);
        lastValid = true;
        return status;
    }

    /// <summary>Off: every query searches, and its lookups start with no first guess (tests compare the two).</summary>
    internal bool reuseLast = true;
    /// <summary>Queries answered from the last one.</summary>
    internal int reused;
    Vector3 lastFrom, lastTo;
    float lastSnap;
    NavMeshPathStatus lastStatus;
    readonly List<Vector3> lastCorners = new();
    bool lastValid;

    // The last end snapped: the asked point, the piece and snap distance, and the answer.
    Vector3 endFrom, endTo;
    int endComponent, endPolygon;
    int startPolygon = -1;
    float endSnap;
    bool endValid;

    // The last lookup whose point found lies straight over or under the point asked (the same X and Z
    // bits): the polygon found, the point found, and the piece it kept to (−1: all).
    int foundPolygon = -1, foundComponent;
    Vector3 foundAt;
    /// <summary>Lookups answered from the last one found (tests).</summary>
    internal int nearestReused;

    /// <summary>
    /// <see cref="NavMeshData.FindNearest(Vector3, float, out Vector3, int, int)"/>, answered without
    /// the scan when asked from the very point an earlier lookup found straight over or under its
    /// point (an agent plans and steps from where it just snapped). That answer holds: each polygon's
    /// candidate point comes from X and Z alone, so both lookups weigh the same points, and only
    /// their height differences differ. The point found is at distance 0 from itself; another
    /// candidate at distance 0 lies at its height (see <see cref="Keeps"/>), so it tied in the first
    /// lookup, which kept the lower index. Over the same polygons (the same piece, or all of them).
    /// </summary>
    internal int Nearest(Vector3 point, float maxDistance, out Vector3 nearest, int component, int hint, bool reuse)
    {
        if (reuse && foundPolygon >= 0 && maxDistance > 1e-6f && MathX.SameBits(point, foundAt)
            && (foundComponent < 0 ? component < 0 || component == m.ComponentOf(foundPolygon) : component == foundComponent))
        {
            nearest = foundAt;
            nearestReused++;
            return foundPolygon;
        }
        int found = m.FindNearest(point, maxDistance, out nearest, component, hint);
        if (found >= 0 && MathX.SameBits(nearest.X, point.X) && MathX.SameBits(nearest.Z, point.Z) && Keeps(nearest.Y, point.Y))
        {
            foundPolygon = found;
            foundAt = nearest;
            foundComponent = component < 0 ? -1 : component;
        }
        return found;
    }

    // A height difference squares to 0 only under 2^-75. Heights found of 1e-10 or more have no other
    // float that near, so a candidate at distance 0 is at exactly that height. At a height of 0, a
    // candidate's tiny height is lost again against any asked height of 1e-12 or more (or 0 itself).
    static bool Keeps(float found, float asked)
        => float.IsFinite(found) && (MathF.Abs(found) >= 1e-10f || (found == 0f && (asked == 0f || MathF.Abs(asked) >= 1e-12f)));

    NavMeshPathStatus Plan(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        // The last start's polygon is a first guess only: any guess gives the same answer.
        int sp = Nearest(from, snapDistance, out var s3, -1, reuseLast ? startPolygon : -1, reuseLast);
        if (sp < 0) return NavMeshPathStatus.PathInvalid;
        startPolygon = sp;
        int comp = m.ComponentOf(sp);
        int tp; Vector3 t3;
        // A walking agent asks from a new start at every step, but mostly for the same end.
        if (reuseLast && endValid && MathX.SameBits(to, endFrom) && comp == endComponent && snapDistance.Equals(endSnap)) { tp = endPolygon; t3 = endTo; }
        else
        {
            int guess = reuseLast && endValid ? endPolygon : -1;
            tp = m.FindNearest(to, snapDistance, out t3, comp, guess);
            if (tp < 0) tp = m.FindNearest(to, float.PositiveInfinity, out t3, comp, guess);
            endFrom = to; endComponent = comp; endSnap = snapDistance; endPolygon = tp; endTo = t3; endValid = true;
        }
        // Off the mesh by more than the agent's radius, or only reachable elsewhere: partial, to the nearest reachable point.
        bool reached = HorizontalGap(to, t3) <= m.settings.agentRadius + 1e-3f && MathF.Abs(to.Y - t3.Y) <= m.settings.agentHeight;
        var s = new Vector2(s3.X, s3.Z);
        var t = new Vector2(t3.X, t3.Z);
        if (!Search(sp, s, tp, t, corners)) return NavMeshPathStatus.PathInvalid;
        // The ends keep their snapped heights; the corners between are mesh vertices with theirs.
        corners[0] = s3;
        corners[^1] = t3;
        return reached ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
    }

    static float HorizontalGap(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    /// <summary>The search proper, on the plane; corners get the vertices' heights as a first guess.</summary>
    internal bool Search(int sp, Vector2 s, int tp, Vector2 t, List<Vector3> corners)
    {
        corners.Clear();
        lastExpanded = 0;
        if (sp == tp)
        {
            corners.Add(new Vector3(s.X, 0, s.Y));
            corners.Add(new Vector3(t.X, 0, t.Y));
            return true;
        }
        nodeCount = 0;
        open.Clear();
        if (++stamp == int.MaxValue) { Array.Clear(bestStamp); stamp = 1; }

        // Start: every edge of the start polygon, seen from the start point.
        {
            int f = m.polyFirst[sp], c = m.polyFirst[sp + 1] - f;
            for (int k = 0; k < c; k++)
            {
                int nb = m.polyNeighbour[f + k];
                if (nb < 0) continue;
                var a = m.verts[m.polyVerts[f + k]]; var b = m.verts[m.polyVerts[f + (k + 1) % c]];
                // Across the edge the neighbour walks it b -> a: its left end is b.
                Push(new Node { root = s, rootVertex = -1, left = b, right = a, poly = nb, edge = m.polyNeighbourEdge[f + k], g = 0, parent = -1 }, t, tp);
            }
        }

        while (open.TryDequeue(out int ni, out _))
        {
            var n = nodes[ni];
            if (n.final) { Build(ni, t, corners); return true; }
            if (n.rootVertex >= 0 && n.g > BestG(n.rootVertex) + 1e-5f) continue;
            if (++lastExpanded > MaxExpansions) return false;
            Expand(ni, t, tp);
        }
        return false;
    }

    float BestG(int v) => bestStamp[v] == stamp ? bestG[v] : float.PositiveInfinity;

    void Build(int ni, Vector2 t, List<Vector3> corners)
    {
        corners.Add(new Vector3(t.X, 0, t.Y));
        int cur = ni;
        Vector2 last = t;
        while (cur >= 0)
        {
            var r = nodes[cur].root;
            if (Vector2.DistanceSquared(r, last) > 1e-12f)
            {
                int v = nodes[cur].rootVertex;
                corners.Add(new Vector3(r.X, v >= 0 ? m.vertY[v] : 0, r.Y));
                last = r;
            }
            cur = nodes[cur].parent;
        }
        if (corners.Count == 1) corners.Add(corners[0]);
        corners.Reverse();
    }

    int Add(in Node n)
    {
        if (nodeCount == nodes.Length) Array.Resize(ref nodes, nodes.Length * 2);
        nodes[nodeCount] = n;
        return nodeCount++;
    }

    void Push(Node n, Vector2 t, int tp)
    {
        if (n.rootVertex >= 0 && !n.final)
        {
            if (n.g > BestG(n.rootVertex) + 1e-5f) return;
            if (bestStamp[n.rootVertex] != stamp || n.g < bestG[n.rootVertex]) { bestStamp[n.rootVertex] = stamp; bestG[n.rootVertex] = n.g; }
        }
        // A dead end that does not hold the goal leads nowhere.
        if (!n.final && n.poly != tp && m.polyOpenEdges[n.poly] <= 1) return;
        float f = n.final ? n.g : n.g + Heuristic(n.root, n.left, n.right, t);
        int i = Add(n);
        open.Enqueue(i, f);
    }

    /// <summary>Shortest length from <paramref name="r"/> through the interval to <paramref name="t"/>: a lower bound.</summary>
    static float Heuristic(Vector2 r, Vector2 l, Vector2 rt, Vector2 t)
    {
        var e = rt - l;
        float sr = NavMeshData.Cross(e, r - l), st = NavMeshData.Cross(e, t - l);
        if (MathF.Abs(sr) < Eps) return Vector2.Distance(r, t);
        if (sr * st > 0)
        {
            // Same side as the root: mirror the goal across the interval's line.
            var d = e / MathF.Max(e.LengthSquared(), 1e-20f);
            var proj = l + d * Vector2.Dot(t - l, e);
            t = proj * 2 - t;
        }
        var dir = t - r;
        float ol = NavMeshData.Cross(dir, l - r), or = NavMeshData.Cross(dir, rt - r);
        if (ol >= 0 && or <= 0) return Vector2.Distance(r, t);
        if (ol < 0) return Vector2.Distance(r, l) + Vector2.Distance(l, t);
        return Vector2.Distance(r, rt) + Vector2.Distance(rt, t);
    }

    void Expand(int ni, Vector2 t, int tp)
    {
        var n = nodes[ni];
        int p = n.poly, f = m.polyFirst[p], c = m.polyFirst[p + 1] - f;
        int ei = n.edge;
        int vl = m.polyVerts[f + ei], vr = m.polyVerts[f + (ei + 1) % c];
        Vector2 L = n.left, R = n.right, r = n.root;
        Vector2 eL = m.verts[vl], eR = m.verts[vr];

        // A root on the entry edge itself sees the whole (convex) polygon.
        float side = NavMeshData.Cross(eR - eL, r - eL);
        float edgeLen = Vector2.Distance(eL, eR);
        if (MathF.Abs(side) <= 1e-5f * MathF.Max(edgeLen, 1f))
        {
            float along = Vector2.Dot(r - eL, eR - eL) / MathF.Max(edgeLen * edgeLen, 1e-20f);
            if (along < -1e-5f || along > 1 + 1e-5f)
            {
                // In line with the edge but off it: the way on runs along the line to the near end,
                // which can be turned at if it is a corner (and the interval reaches it).
                int v = along < 0 ? vl : vr;
                var pv = m.verts[v];
                if (!m.corner[v] || (L != pv && R != pv)) return;
                Push(new Node { root = pv, rootVertex = v, left = eL, right = eR, poly = p, edge = ei, g = n.g + Vector2.Distance(r, pv), parent = ni }, t, tp);
                return;
            }
            if (p == tp) { Push(Final(ni, r, n.rootVertex, n.g + Vector2.Distance(r, t), ni), t, tp); return; }
            for (int k = 1; k < c; k++)
            {
                int s = f + (ei + k) % c;
                int nb = m.polyNeighbour[s];
                if (nb < 0) continue;
                // Edges that meet at the root lead on round it (the fan of polygons at a corner).
                int va = m.polyVerts[s], vb = m.polyVerts[f + (ei + k + 1) % c];
                Push(new Node { root = r, rootVertex = n.rootVertex, left = m.verts[vb], right = m.verts[va], poly = nb, edge = m.polyNeighbourEdge[s], g = n.g, parent = n.parent }, t, tp);
            }
            return;
        }

        bool rightCorner = m.corner[vr] && R == eR;
        bool leftCorner = m.corner[vl] && L == eL;
        float gR = n.g + Vector2.Distance(r, R), gL = n.g + Vector2.Distance(r, L);

        if (p == tp)
        {
            double fr = Snap(CrossD(r, R, t)), fl = Snap(CrossD(r, L, t));
            if (fr >= 0 && fl <= 0) Push(Final(ni, r, n.rootVertex, n.g + Vector2.Distance(r, t), n.parent), t, tp);
            else if (fr < 0 && rightCorner) Push(Final(ni, R, vr, gR + Vector2.Distance(R, t), ni), t, tp);
            else if (fl > 0 && leftCorner) Push(Final(ni, L, vl, gL + Vector2.Distance(L, t), ni), t, tp);
        }

        // The far side of the polygon, walked from the right end of the entry edge to its left end.
        for (int k = 1; k < c; k++)
        {
            int s = f + (ei + k) % c;
            int nb = m.polyNeighbour[s];
            if (nb < 0) continue;
            int va = m.polyVerts[s], vb = m.polyVerts[f + (ei + k + 1) % c];
            Vector2 a = m.verts[va], b = m.verts[vb];
            int ne = m.polyNeighbourEdge[s];
            // In double: a ray that grazes a vertex must say so, or the turn there is lost.
            double raA = Snap(CrossD(r, R, a)), raB = Snap(CrossD(r, R, b));   // >= 0: left of the right ray
            double laA = Snap(CrossD(r, L, a)), laB = Snap(CrossD(r, L, b));   // <= 0: right of the left ray

            // Seen from the root through the interval.
            double t0 = 0, t1 = 1;
            Keep(raA, raB, ref t0, ref t1);
            Keep(-laA, -laB, ref t0, ref t1);
            if (t1 - t0 > 1e-6f)
            {
                var pa = At(a, b, t0); var pb = At(a, b, t1);
                Push(new Node { root = r, rootVertex = n.rootVertex, left = pb, right = pa, poly = nb, edge = ne, g = n.g, parent = n.parent }, t, tp);
            }
            // Right of the cone: seen only by turning at the right corner.
            if (rightCorner)
            {
                double u0 = 0, u1 = 1;
                Keep(-raA, -raB, ref u0, ref u1);
                if (u1 - u0 > 1e-6f && !(raA == 0 && raB == 0))
                {
                    var pa = At(a, b, u0); var pb = At(a, b, u1);
                    Push(new Node { root = R, rootVertex = vr, left = pb, right = pa, poly = nb, edge = ne, g = gR, parent = ni }, t, tp);
                }
            }
            if (leftCorner)
            {
                double u0 = 0, u1 = 1;
                Keep(laA, laB, ref u0, ref u1);
                if (u1 - u0 > 1e-6f && !(laA == 0 && laB == 0))
                {
                    var pa = At(a, b, u0); var pb = At(a, b, u1);
                    Push(new Node { root = L, rootVertex = vl, left = pb, right = pa, poly = nb, edge = ne, g = gL, parent = ni }, t, tp);
                }
            }
        }
    }

    /// <summary>
    /// The point at <paramref name="t"/> along a→b; within <see cref="VertexSnap"/> of an end it is that end
    /// exactly, so a view that ends at a corner (give or take rounding) can turn there.
    /// </summary>
    static Vector2 At(Vector2 a, Vector2 b, double t)
    {
        var p = new Vector2((float)(a.X + (b.X - (double)a.X) * t), (float)(a.Y + (b.Y - (double)a.Y) * t));
        if (t <= 0 || Vector2.DistanceSquared(p, a) < VertexSnap * VertexSnap) return a;
        if (t >= 1 || Vector2.DistanceSquared(p, b) < VertexSnap * VertexSnap) return b;
        return p;
    }

    const float VertexSnap = 5e-5f;

    static double Snap(double x) => Math.Abs(x) < 1e-10 ? 0 : x;

    /// <summary>Cross product of (d − o) and (p − o) in double: which side of the ray o→d the point p lies on.</summary>
    static double CrossD(Vector2 o, Vector2 d, Vector2 p)
        => ((double)d.X - o.X) * ((double)p.Y - o.Y) - ((double)d.Y - o.Y) * ((double)p.X - o.X);

    /// <summary>Narrows [t0, t1] on a segment to where a linear function (fa at 0, fb at 1) is ≥ 0.</summary>
    static void Keep(double fa, double fb, ref double t0, ref double t1)
    {
        if (fa >= 0 && fb >= 0) return;
        if (fa < 0 && fb < 0) { t1 = -1; return; }
        double z = fa / (fa - fb);
        if (fa >= 0) t1 = Math.Min(t1, z); else t0 = Math.Max(t0, z);
    }

    Node Final(int from, Vector2 root, int rootVertex, float g, int parent)
        => new() { root = root, rootVertex = rootVertex, g = g, parent = parent, final = true, poly = nodes[from].poly, edge = -1 };
}
