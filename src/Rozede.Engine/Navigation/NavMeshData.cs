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
    }

    readonly BoxGrid grid;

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

    internal static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>The closest point of polygon <paramref name="p"/> to <paramref name="q"/> on the plane.</summary>
    internal Vector2 ClosestPoint(int p, Vector2 q)
    {
        if (Contains(p, q, 0f)) return q;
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
    /// the polygon, or −1. <paramref name="component"/> ≥ 0 keeps to one connected piece.
    /// </summary>
    public int FindNearest(Vector3 point, float maxDistance, out Vector3 nearest, int component = -1)
    {
        nearest = point;
        var q = new Vector2(point.X, point.Z);
        float reach = float.IsFinite(maxDistance) ? maxDistance : 1e6f;
        grid.Cells(q - new Vector2(reach), q + new Vector2(reach), out int x0, out int y0, out int x1, out int y1);
        int best = -1; float bestD = maxDistance * maxDistance;
        if (!float.IsFinite(bestD)) bestD = float.MaxValue;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var items = grid.Items(x, y);
                for (int i = 0; i < items.Length; i++)
                {
                    int p = items[i];
                    if (component >= 0 && polyComponent[p] != component) continue;
                    // Box distance first: most polygons of the cells are far.
                    var clamped = Vector2.Clamp(q, polyMin[p], polyMax[p]);
                    if (Vector2.DistanceSquared(clamped, q) > bestD) continue;
                    var c2 = ClosestPoint(p, q);
                    var c3 = new Vector3(c2.X, HeightAt(p, c2), c2.Y);
                    float d = Vector3.DistanceSquared(c3, point);
                    // On ties (a point on a shared edge) the lower index wins, so results repeat.
                    if (d < bestD || (d == bestD && best >= 0 && p < best)) { bestD = d; best = p; nearest = c3; }
                }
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
