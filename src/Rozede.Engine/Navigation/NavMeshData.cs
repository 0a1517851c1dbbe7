using System.Numerics;

namespace Rozede.Engine.Navigation;

/// <summary>The agent a mesh is baked for: its radius, height, the step it climbs and the steepest floor it walks.</summary>
public readonly record struct NavMeshBuildSettings(float agentRadius, float agentHeight, float agentClimb, float agentSlope)
{
    /// <summary>The child: the default for path queries that name no agent.</summary>
    public static readonly NavMeshBuildSettings Child = new(0.25f, 1.0f, 0.2f, 45f);
}

/// <summary>
/// A baked navigation mesh: convex polygons on the XZ plane (counter-clockwise seen with X right and
/// Z up), their neighbours across each edge, and the walkable surfaces that give the heights.
/// </summary>
public sealed partial class NavMeshData
{
    public NavMeshBuildSettings settings { get; }

    internal readonly Vector2[] verts;
    internal readonly float[] vertY;
    /// <summary>Vertices where the free space turns around an obstacle (more than 180° of free angle).</summary>
    internal readonly bool[] corner;
    internal readonly int[] polyFirst;       // polygon p's vertices are polyVerts[polyFirst[p] .. polyFirst[p + 1])
    internal readonly int[] polyVerts;
    internal readonly int[] polyNeighbour;   // across edge k -> k + 1, or -1
    internal readonly int[] polyNeighbourEdge; // that edge's local index in the neighbour
    internal readonly int[] polyComponent;
    internal readonly int[] polyGroup;
    internal readonly int[] polyOpenEdges;
    internal readonly Vector2[] polyMin, polyMax;
    readonly SurfaceHeights[] groups;


    public int polygonCount => polyFirst.Length - 1;
    public int vertexCount => verts.Length;
    /// <summary>Milliseconds the bake took.</summary>
    public double bakeMilliseconds { get; internal set; }

    internal NavMeshData(NavMeshBuildSettings settings, List<Vector2> v, List<int[]> polys, int[] polyGroups, SurfaceHeights[] groups)
    {
        this.settings = settings;
        this.groups = groups;
        verts = v.ToArray();
        int n = polys.Count;
        polyFirst = new int[n + 1];
        int total = 0;
        for (int p = 0; p < n; p++) { polyFirst[p] = total; total += polys[p].Length; }
        polyFirst[n] = total;
        polyVerts = new int[total];
        for (int p = 0; p < n; p++) polys[p].CopyTo(polyVerts, polyFirst[p]);
        polyGroup = polyGroups;

        // Neighbours: the same edge walked the other way.
        polyNeighbour = new int[total];
        polyNeighbourEdge = new int[total];
        var edges = new Dictionary<long, int>(total);
        for (int p = 0; p < n; p++)
        {
            int f = polyFirst[p], c = polyFirst[p + 1] - f;
            for (int k = 0; k < c; k++)
            {
                int a = polyVerts[f + k], b = polyVerts[f + (k + 1) % c];
                polyNeighbour[f + k] = -1;
                polyNeighbourEdge[f + k] = -1;
                if (edges.Remove(Key(b, a), out int other))
                {
                    int op = PolyOfSlot(other);
                    polyNeighbour[f + k] = op; polyNeighbourEdge[f + k] = other - polyFirst[op];
                    polyNeighbour[other] = p; polyNeighbourEdge[other] = k;
                }
                else edges[Key(a, b)] = f + k;
            }
        }

        polyOpenEdges = new int[n];
        polyMin = new Vector2[n];
        polyMax = new Vector2[n];
        var angle = new double[verts.Length];
        for (int p = 0; p < n; p++)
        {
            int f = polyFirst[p], c = polyFirst[p + 1] - f;
            var mn = new Vector2(float.MaxValue); var mx = new Vector2(float.MinValue);
            for (int k = 0; k < c; k++)
            {
                if (polyNeighbour[f + k] >= 0) polyOpenEdges[p]++;
                var pv = verts[polyVerts[f + (k + c - 1) % c]];
                var cv = verts[polyVerts[f + k]];
                var nv = verts[polyVerts[f + (k + 1) % c]];
                mn = Vector2.Min(mn, cv); mx = Vector2.Max(mx, cv);
                angle[polyVerts[f + k]] += Angle(pv - cv, nv - cv);
            }
            polyMin[p] = mn; polyMax[p] = mx;
        }
        corner = new bool[verts.Length];
        for (int i = 0; i < verts.Length; i++) corner[i] = angle[i] > Math.PI - 1e-3; // straight border vertices too: the snapped grid leaves them a hair off the line

        polyComponent = new int[n];
        Array.Fill(polyComponent, -1);
        var stack = new Stack<int>();
        int comp = 0;
        for (int p = 0; p < n; p++)
        {
            if (polyComponent[p] >= 0) continue;
            polyComponent[p] = comp;
            stack.Push(p);
            while (stack.Count > 0)
            {
                int q = stack.Pop();
                for (int s = polyFirst[q]; s < polyFirst[q + 1]; s++)
                {
                    int nb = polyNeighbour[s];
                    if (nb >= 0 && polyComponent[nb] < 0) { polyComponent[nb] = comp; stack.Push(nb); }
                }
            }
            comp++;
        }

        vertY = new float[verts.Length];
        var vertGroup = new int[verts.Length];
        for (int p = 0; p < n; p++)
            for (int s = polyFirst[p]; s < polyFirst[p + 1]; s++) vertGroup[polyVerts[s]] = polyGroup[p];
        for (int i = 0; i < verts.Length; i++) vertY[i] = groups.Length > 0 ? groups[vertGroup[i]].Height(verts[i]) : 0f;

        var boxes = new (Vector2, Vector2)[n];
        for (int p = 0; p < n; p++) boxes[p] = (polyMin[p], polyMax[p]);
        grid = new BoxGrid(boxes);
        foreach (var vx in verts) extent = MathF.Max(extent, MathF.Max(MathF.Abs(vx.X), MathF.Abs(vx.Y)));
    }

    readonly BoxGrid grid;
    // The largest coordinate of a vertex: rounding in the plane grows with it.
    readonly float extent;

    static long Key(int a, int b) => ((long)a << 32) | (uint)b;

    int PolyOfSlot(int slot)
    {
        int lo = 0, hi = polyFirst.Length - 2;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (polyFirst[mid] <= slot) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    static double Angle(Vector2 a, Vector2 b)
        => Math.Atan2(Math.Abs((double)a.X * b.Y - (double)a.Y * b.X), (double)a.X * b.X + (double)a.Y * b.Y);

    internal int VertexCountOf(int p) => polyFirst[p + 1] - polyFirst[p];

    /// <summary>Height of the walkable surface under a point of polygon <paramref name="p"/>.</summary>
    internal float HeightAt(int p, Vector2 q) => groups.Length > 0 ? groups[polyGroup[p]].Height(q) : 0f;

    internal bool Contains(int p, Vector2 q, float eps = 1e-5f)
    {
        int f = polyFirst[p], c = polyFirst[p + 1] - f;
        if (q.X < polyMin[p].X - eps || q.Y < polyMin[p].Y - eps || q.X > polyMax[p].X + eps || q.Y > polyMax[p].Y + eps) return false;
        for (int k = 0; k < c; k++)
        {
            var a = verts[polyVerts[f + k]];
            var b = verts[polyVerts[f + (k + 1) % c]];
            var e = b - a;
            float len = e.Length();
            if (Cross(e, q - a) < -eps * len) return false;
        }
        return true;
    }

    /// <summary><see cref="Contains"/> with no tolerance, without its edge lengths.</summary>
    bool Inside(int p, Vector2 q)
    {
        if (q.X < polyMin[p].X || q.Y < polyMin[p].Y || q.X > polyMax[p].X || q.Y > polyMax[p].Y) return false;
        int f = polyFirst[p], c = polyFirst[p + 1] - f;
        var a = verts[polyVerts[f + c - 1]];
        for (int k = 0; k < c; k++)
        {
            var b = verts[polyVerts[f + k]];
            if (Cross(b - a, q - a) < 0f) return false;
            a = b;
        }
        return true;
    }

    internal static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>The closest point of polygon <paramref name="p"/> to <paramref name="q"/> on the plane.</summary>
    internal Vector2 ClosestPoint(int p, Vector2 q) => Inside(p, q) ? q : ClosestOnEdges(p, q);

    // For a point known to be outside the polygon.
    Vector2 ClosestOnEdges(int p, Vector2 q)
    {
        int f = polyFirst[p], c = polyFirst[p + 1] - f;
        Vector2 best = q; float bestD = float.MaxValue;
        for (int k = 0; k < c; k++)
        {
            var a = verts[polyVerts[f + k]];
            var b = verts[polyVerts[f + (k + 1) % c]];
            var e = b - a;
            float t = Math.Clamp(Vector2.Dot(q - a, e) / MathF.Max(e.LengthSquared(), 1e-12f), 0f, 1f);
            var s = a + e * t;
            float d = Vector2.DistanceSquared(s, q);
            if (d < bestD) { bestD = d; best = s; }
        }
        return best;
    }

    /// <summary>
    /// The mesh point nearest to <paramref name="point"/> in 3D within <paramref name="maxDistance"/>;
    /// the polygon, or −1. <paramref name="component"/> ≥ 0 keeps to one connected piece. On ties (a
    /// point on a shared edge) the lower index wins, so the answer is that of trying every polygon in order.
    /// </summary>
    public int FindNearest(Vector3 point, float maxDistance, out Vector3 nearest, int component = -1)
        => FindNearest(point, maxDistance, out nearest, component, -1);

    /// <summary>
    /// <see cref="FindNearest(Vector3, float, out Vector3, int)"/>, trying polygon <paramref name="hint"/> first
    /// (any value; −1 for none). The answer is the same for every hint: a good one (the polygon the
    /// caller stood on last time) only makes the bound tight from the start, so fewer polygons of the
    /// cells need their closest point and height worked out.
    /// </summary>
    internal int FindNearest(Vector3 point, float maxDistance, out Vector3 nearest, int component, int hint)
    {
        nearest = point;
        var q = new Vector2(point.X, point.Z);
        float reach = float.IsFinite(maxDistance) ? maxDistance : 1e6f;
        grid.Cells(q - new Vector2(reach), q + new Vector2(reach), out int x0, out int y0, out int x1, out int y1);
        float bestD = maxDistance * maxDistance;
        if (!float.IsFinite(bestD)) bestD = float.MaxValue;

        // No finite distance to anything: what trying every polygon gives too.
        if (!float.IsFinite(q.X) || !float.IsFinite(q.Y)) return -1;

        // Rings of cells round the point's own, nearest first, until a ring lies beyond the best so far.
        grid.CellOf(q, out int cx, out int cy);
        int kFrom = Math.Max(0, Math.Max(Math.Max(x0 - cx, cx - x1), Math.Max(y0 - cy, cy - y1)));
        int kTo = Math.Max(Math.Max(cx - x0, x1 - cx), Math.Max(cy - y0, y1 - cy));
        // Rounding of a distance worked out from an edge's line (see Side): a generous bound.
        float margin = 1e-4f + 1e-6f * (MathF.Abs(q.X) + MathF.Abs(q.Y) + extent);
        var s = new NearestSearch { point = point, q = q, component = component, x0 = x0, y0 = y0, x1 = x1, y1 = y1, best = -1, bestD = bestD, nearest = point, hint = -1, margin2 = 2 * margin * margin };
        // Taken as the scan takes a polygon, so the scan skips it: a second look would change nothing.
        if ((uint)hint < (uint)polygonCount && (component < 0 || polyComponent[hint] == component))
        {
            s.hint = hint;
            var c2 = ClosestPoint(hint, q);
            var c3 = new Vector3(c2.X, HeightAt(hint, c2), c2.Y);
            float d = Vector3.DistanceSquared(c3, point);
            if (d < s.bestD) { s.bestD = d; s.best = hint; s.nearest = c3; }
        }
        for (int k = kFrom; k <= kTo; k++)
        {
            if (k > 0)
            {
                float gap = grid.RingGap(q, cx, cy, k);
                if (gap > 0 && gap * gap > Slack(s.bestD)) break;
            }
            int ya = Math.Max(y0, cy - k), yb = Math.Min(y1, cy + k);
            int xa = Math.Max(x0, cx - k), xb = Math.Min(x1, cx + k);
            for (int y = ya; y <= yb; y++)
            {
                if (k == 0 || y == cy - k || y == cy + k)
                    for (int x = xa; x <= xb; x++) Scan(x, y, ref s);
                else
                {
                    if (cx - k >= x0) Scan(cx - k, y, ref s);
                    if (cx + k <= x1) Scan(cx + k, y, ref s);
                }
            }
        }
        nearest = s.nearest;
        return s.best;
    }

    struct NearestSearch
    {
        public Vector3 point, nearest;
        public Vector2 q;
        public int component, x0, y0, x1, y1, best, hint;
        public float bestD, margin2;
    }

    void Scan(int x, int y, ref NearestSearch s)
    {
        var items = grid.Items(x, y);
        var q = s.q;
        for (int i = 0; i < items.Length; i++)
        {
            int p = items[i];
            if (p == s.hint || (s.component >= 0 && polyComponent[p] != s.component)) continue;
            // Box distance first: most polygons of the cells are far.
            var clamped = Vector2.Clamp(q, polyMin[p], polyMax[p]);
            if (Vector2.DistanceSquared(clamped, q) > Slack(s.bestD)) continue;
            // A polygon over several cells is tried in one: the cell of its box's point nearest the query.
            grid.CellOf(clamped, out int px, out int py);
            if (Math.Clamp(px, s.x0, s.x1) != x || Math.Clamp(py, s.y0, s.y1) != y) continue;
            Vector2 c2;
            switch (Side(p, q, 8 * Slack(s.bestD) + s.margin2))
            {
                case Beyond: continue;
                case Within: c2 = q; break;
                default: c2 = ClosestOnEdges(p, q); break;
            }
            // The distance on the plane bounds the 3D one from below: no height needed when it cannot win.
            if (Vector2.DistanceSquared(c2, q) > Slack(s.bestD)) continue;
            var c3 = new Vector3(c2.X, HeightAt(p, c2), c2.Y);
            float d = Vector3.DistanceSquared(c3, s.point);
            if (d < s.bestD || (d == s.bestD && s.best >= 0 && p < s.best)) { s.bestD = d; s.best = p; s.nearest = c3; }
        }
    }

    const int Within = 0, Beyond = 1, Outside = 2;

    /// <summary>
    /// Where <paramref name="q"/> lies to polygon <paramref name="p"/>: within it (as <see cref="Inside"/>
    /// says, so its closest point is <paramref name="q"/> itself), or beyond the line of an edge by more
    /// than the root of <paramref name="limit"/>, or outside but nearer. The polygon is convex, so it
    /// lies wholly on its side of each edge's line: beyond one by L, each of its points is at least L
    /// away, and its closest point as worked out at least L less rounding. The caller's limit is
    /// 8 T + 2 m² for a bound T on the squared distance: beyond √(8 T + 2 m²) ≥ 2 √T + m, the
    /// worked-out distance is over 2 √T, so the polygon is one the bound drops anyway; this only
    /// skips working out its closest point.
    /// </summary>
    int Side(int p, Vector2 q, float limit)
    {
        bool box = !(q.X < polyMin[p].X || q.Y < polyMin[p].Y || q.X > polyMax[p].X || q.Y > polyMax[p].Y);
        int f = polyFirst[p], c = polyFirst[p + 1] - f;
        var a = verts[polyVerts[f + c - 1]];
        bool within = box;
        for (int k = 0; k < c; k++)
        {
            var b = verts[polyVerts[f + k]];
            var e = b - a;
            float cr = Cross(e, q - a);
            if (cr < 0f)
            {
                if (cr * cr > limit * e.LengthSquared()) return Beyond;
                within = false;
            }
            a = b;
        }
        return within ? Within : Outside;
    }

    // Pruning bounds get a little room, so rounding never drops a polygon that ties or wins.
    static float Slack(float d2) => d2 + d2 * 1e-5f + 1e-9f;

    /// <summary>What <see cref="FindNearest"/> answers, by trying every polygon in order: the reference for the index.</summary>
    internal int FindNearestLinear(Vector3 point, float maxDistance, out Vector3 nearest, int component = -1)
    {
        nearest = point;
        var q = new Vector2(point.X, point.Z);
        int best = -1; float bestD = maxDistance * maxDistance;
        if (!float.IsFinite(bestD)) bestD = float.MaxValue;
        for (int p = 0; p < polygonCount; p++)
        {
            if (component >= 0 && polyComponent[p] != component) continue;
            var c2 = ClosestPoint(p, q);
            var c3 = new Vector3(c2.X, HeightAt(p, c2), c2.Y);
            float d = Vector3.DistanceSquared(c3, point);
            if (d < bestD || (d == bestD && best >= 0 && p < best)) { bestD = d; best = p; nearest = c3; }
        }
        return best;
    }

    /// <summary>The polygon that contains <paramref name="q"/> on the plane, nearest in height to <paramref name="y"/>; −1 if none.</summary>
    internal int Locate(Vector2 q, float y)
    {
        grid.Cells(q, q, out int x0, out int y0, out _, out _);
        var items = grid.Items(x0, y0);
        int best = -1; float bestD = float.MaxValue;
        for (int i = 0; i < items.Length; i++)
        {
            int p = items[i];
            if (!Contains(p, q)) continue;
            float d = MathF.Abs(HeightAt(p, q) - y);
            if (d < bestD) { bestD = d; best = p; }
        }
        return best;
    }

    /// <summary>Polygon <paramref name="p"/>'s corners in world space (heights from the surface).</summary>
    public IEnumerable<Vector3> PolygonCorners(int p)
    {
        for (int s = polyFirst[p]; s < polyFirst[p + 1]; s++)
        {
            int v = polyVerts[s];
            yield return new Vector3(verts[v].X, vertY[v], verts[v].Y);
        }
    }

    /// <summary>Whether the edge of polygon <paramref name="p"/> from its corner <paramref name="k"/> borders an obstacle.</summary>
    public bool IsBorderEdge(int p, int k) => polyNeighbour[polyFirst[p] + k] < 0;

    /// <summary>The connected piece polygon <paramref name="p"/> belongs to.</summary>
    public int ComponentOf(int p) => polyComponent[p];
}

/// <summary>Boxes on the plane bucketed by grid cells (about 1 m; coarser on huge areas).</summary>
internal sealed class BoxGrid
{
    readonly Vector2 origin;
    readonly float cell;
    readonly int gw, gh;
    readonly int[] first, items;

    public BoxGrid(IReadOnlyList<(Vector2 min, Vector2 max)> boxes)
    {
        var mn = new Vector2(float.MaxValue); var mx = new Vector2(float.MinValue);
        foreach (var (a, b) in boxes) { mn = Vector2.Min(mn, a); mx = Vector2.Max(mx, b); }
        if (boxes.Count == 0) mn = mx = Vector2.Zero;
        var size = mx - mn;
        cell = MathF.Max(1f, MathF.Sqrt(MathF.Max(size.X * size.Y, 1f) / 16384f));
        origin = mn;
        gw = Math.Max(1, (int)(size.X / cell) + 1);
        gh = Math.Max(1, (int)(size.Y / cell) + 1);
        first = new int[gw * gh + 1];
        foreach (var (a, b) in boxes)
        {
            Cells(a, b, out int x0, out int y0, out int x1, out int y1);
            for (int y = y0; y <= y1; y++) for (int x = x0; x <= x1; x++) first[y * gw + x + 1]++;
        }
        for (int i = 1; i < first.Length; i++) first[i] += first[i - 1];
        items = new int[first[^1]];
        var cursor = (int[])first.Clone();
        for (int i = 0; i < boxes.Count; i++)
        {
            Cells(boxes[i].min, boxes[i].max, out int x0, out int y0, out int x1, out int y1);
            for (int y = y0; y <= y1; y++) for (int x = x0; x <= x1; x++) items[cursor[y * gw + x]++] = i;
        }
    }

    public void Cells(Vector2 mn, Vector2 mx, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Math.Clamp((int)MathF.Floor((mn.X - origin.X) / cell), 0, gw - 1);
        y0 = Math.Clamp((int)MathF.Floor((mn.Y - origin.Y) / cell), 0, gh - 1);
        x1 = Math.Clamp((int)MathF.Floor((mx.X - origin.X) / cell), 0, gw - 1);
        y1 = Math.Clamp((int)MathF.Floor((mx.Y - origin.Y) / cell), 0, gh - 1);
    }

    /// <summary>The cell a point falls in, not clamped to the grid.</summary>
    public void CellOf(Vector2 q, out int x, out int y)
    {
        x = (int)Math.Clamp(MathF.Floor((q.X - origin.X) / cell), -1e8f, 1e8f);
        y = (int)Math.Clamp(MathF.Floor((q.Y - origin.Y) / cell), -1e8f, 1e8f);
    }

    /// <summary>
    /// A lower bound of the distance from <paramref name="q"/> (in cell cx, cy) to any cell of the ring
    /// k cells out: the way out of the block of the nearer rings, less a hair for rounding.
    /// </summary>
    public float RingGap(Vector2 q, int cx, int cy, int k)
    {
        float left = q.X - (origin.X + (cx - k + 1) * cell), right = origin.X + (cx + k) * cell - q.X;
        float down = q.Y - (origin.Y + (cy - k + 1) * cell), up = origin.Y + (cy + k) * cell - q.Y;
        return MathF.Min(MathF.Min(left, right), MathF.Min(down, up)) - 1e-4f * cell;
    }

    public ReadOnlySpan<int> Items(int x, int y) => items.AsSpan(first[y * gw + x], first[y * gw + x + 1] - first[y * gw + x]);
}

/// <summary>The walkable triangles of one surface group, for the height under a point.</summary>
internal sealed class SurfaceHeights
{
    readonly List<(Vector3 a, Vector3 b, Vector3 c)> tris = new();
    BoxGrid grid;
    int[] all;

    public void Add(Vector3 a, Vector3 b, Vector3 c) { tris.Add((a, b, c)); grid = null; }

    internal IReadOnlyList<(Vector3 a, Vector3 b, Vector3 c)> Triangles => tris;

    // Topmost triangle over the point (a rug over the floor); else the nearest one's plane.
    public float Height(Vector2 q)
    {
        if (grid == null)
        {
            var boxes = new (Vector2, Vector2)[tris.Count];
            for (int i = 0; i < tris.Count; i++)
            {
                var (a, b, c) = tris[i];
                boxes[i] = (new Vector2(MathF.Min(a.X, MathF.Min(b.X, c.X)), MathF.Min(a.Z, MathF.Min(b.Z, c.Z))),
                            new Vector2(MathF.Max(a.X, MathF.Max(b.X, c.X)), MathF.Max(a.Z, MathF.Max(b.Z, c.Z))));
            }
            grid = new BoxGrid(boxes);
        }
        grid.Cells(q, q, out int x, out int y, out _, out _);
        float h = Search(q, grid.Items(x, y), out bool inside);
        if (inside) return h;
        // Off every triangle of the cell: fall back to the nearest plane over all of them.
        if (all == null || all.Length != tris.Count)
        {
            all = new int[tris.Count];
            for (int i = 0; i < all.Length; i++) all[i] = i;
        }
        return Search(q, all, out _);
    }

    float Search(Vector2 q, ReadOnlySpan<int> ids, out bool inside)
    {
        float best = float.NegativeInfinity, nearH = 0f, nearD = float.MaxValue;
        foreach (int i in ids)
        {
            var (a, b, c) = tris[i];
            var a2 = new Vector2(a.X, a.Z); var b2 = new Vector2(b.X, b.Z); var c2 = new Vector2(c.X, c.Z);
            float area = NavMeshData.Cross(b2 - a2, c2 - a2);
            if (MathF.Abs(area) < 1e-9f) continue;
            float w1 = NavMeshData.Cross(c2 - b2, q - b2) / area;
            float w2 = NavMeshData.Cross(a2 - c2, q - c2) / area;
            float w3 = 1f - w1 - w2;
            float h = w1 * a.Y + w2 * b.Y + w3 * c.Y;
            const float e = -1e-4f;
            if (w1 >= e && w2 >= e && w3 >= e) { if (h > best) best = h; continue; }
            float d = -MathF.Min(w1, MathF.Min(w2, w3));
            if (d < nearD) { nearD = d; nearH = h; }
        }
        inside = !float.IsNegativeInfinity(best);
        return inside ? best : nearH;
    }
}
