using System.Diagnostics;
using System.Numerics;
using NetTopologySuite.Geometries;
using NetTopologySuite.Operation.Buffer;
using NetTopologySuite.Operation.Overlay;
using NetTopologySuite.Operation.OverlayNG;
using NetTopologySuite.Triangulate.Polygon;

namespace Rozede.Engine.Navigation;

/// <summary>
/// Bakes walkable convex polygons from triangles by exact polygon clipping on the ground plane:
/// walkable triangles are grouped into surfaces (pieces within a step of each other), every
/// piece of geometry in the band between the step height and the agent's height above a surface
/// becomes a footprint, footprints are inflated by the agent radius with rounded corners and
/// cut out of the surface (itself shrunk by the radius from its open edges), and what is left is
/// triangulated and merged into convex polygons. See docs/navigation.md.
/// </summary>
public static class NavMeshBaker
{
    /// <summary>Straight pieces per quarter circle of a rounded corner.</summary>
    public const int CornerSegments = 3;
    /// <summary>Bumped whenever a change here changes what a bake gives: cached meshes of older versions are then never used.</summary>
    public const int OutputVersion = 1;
    /// <summary>Coordinates are snapped to this grid (0.1 mm) so neighbouring pieces share vertices exactly.</summary>
    const double Grid = 1e4;
    const float HeightEps = 1e-3f;

    static readonly PrecisionModel Precision = new(Grid);
    static readonly GeometryFactory Factory = new(Precision);

    /// <param name="vertices">World-space points.</param>
    /// <param name="indices">Three per triangle; the front face is where (b − a) × (c − a) points.</param>
    /// <param name="solids">Optional, one per triangle: triangles with the same id ≥ 0 bound one convex solid,
    /// whose inside is then blocked as a whole (not just its faces). Without it, connected convex pieces are found.</param>
    /// <param name="groups">Optional, one per triangle (an OBJ's objects): pieces are looked for within each group.</param>
    public static NavMeshData Bake(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> indices, NavMeshBuildSettings settings, IReadOnlyList<int> solids = null, IReadOnlyList<int> groups = null)
    {
        if (indices.Count % 3 != 0) throw new ArgumentException("indices must come in threes", nameof(indices));
        if (!(settings.agentRadius >= 0) || !(settings.agentHeight > 0) || !(settings.agentClimb >= 0) || !(settings.agentSlope >= 0 && settings.agentSlope <= 90))
            throw new ArgumentException($"bad agent settings {settings}", nameof(settings));
        var clock = Stopwatch.StartNew();
        int triCount = indices.Count / 3;
        for (int i = 0; i < indices.Count; i++)
            if ((uint)indices[i] >= vertices.Count) throw new ArgumentException($"triangle {i / 3} names a vertex that does not exist", nameof(indices));
        if (solids != null && solids.Count != triCount) throw new ArgumentException("one solid id per triangle", nameof(solids));
        if (groups != null && groups.Count != triCount) throw new ArgumentException("one group per triangle", nameof(groups));
        solids ??= ConvexPieces(vertices, indices, groups);
        var tris = new Tri[triCount];
        float cosSlope = MathF.Cos(settings.agentSlope * MathF.PI / 180f);
        var walkable = new List<int>();
        for (int t = 0; t < triCount; t++)
        {
            int ia = indices[3 * t], ib = indices[3 * t + 1], ic = indices[3 * t + 2];
            var tr = new Tri(vertices[ia], vertices[ib], vertices[ic], solids[t]);
            tris[t] = tr;
            if (tr.area > 1e-10f && tr.normal.Y >= cosSlope - 1e-6f) walkable.Add(t);
        }
        var allGrid = new BoxGrid(tris.Select(t => (t.min2, t.max2)).ToArray());

        // Surfaces: walkable triangles that overlap on the plane within a step of each other.
        var parent = new int[triCount];
        for (int i = 0; i < triCount; i++) parent[i] = i;
        int Find(int i) { while (parent[i] != i) i = parent[i] = parent[parent[i]]; return i; }
        var seen = new HashSet<long>();
        foreach (int t in walkable)
        {
            var a = tris[t];
            allGrid.Cells(a.min2 - new Vector2(1e-3f), a.max2 + new Vector2(1e-3f), out int x0, out int y0, out int x1, out int y1);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                    foreach (int u in allGrid.Items(x, y))
                    {
                        if (u <= t || !tris[u].walkable(cosSlope)) continue;
                        if (!seen.Add(((long)t << 32) | (uint)u)) continue;
                        var b = tris[u];
                        if (a.min2.X > b.max2.X + 1e-3f || b.min2.X > a.max2.X + 1e-3f || a.min2.Y > b.max2.Y + 1e-3f || b.min2.Y > a.max2.Y + 1e-3f) continue;
                        float gap = MathF.Max(a.minY, b.minY) - MathF.Min(a.maxY, b.maxY);
                        if (gap <= settings.agentClimb + HeightEps) parent[Find(t)] = Find(u);
                    }
        }
        var groupOf = new Dictionary<int, List<int>>();
        foreach (int t in walkable)
        {
            int root = Find(t);
            if (!groupOf.TryGetValue(root, out var l)) groupOf[root] = l = new List<int>();
            l.Add(t);
        }

        var bufferParams = new BufferParameters(CornerSegments, EndCapStyle.Round, JoinStyle.Round, 5.0);
        var outVerts = new List<Vector2>();
        var outPolys = new List<int[]>();
        var outGroups = new List<int>();
        var heights = new List<SurfaceHeights>();
        float r = settings.agentRadius;

        foreach (var members in groupOf.Values.OrderBy(l => l.Min()))
        {
            int gi = heights.Count;
            var sh = new SurfaceHeights();
            var inGroup = new HashSet<int>(members);
            var floorPieces = new List<Geometry>(members.Count);
            var gmin = new Vector2(float.MaxValue); var gmax = new Vector2(float.MinValue);
            foreach (int t in members)
            {
                var tr = tris[t];
                sh.Add(tr.a, tr.b, tr.c);
                floorPieces.Add(Triangle2(tr));
                gmin = Vector2.Min(gmin, tr.min2); gmax = Vector2.Max(gmax, tr.max2);
            }
            heights.Add(sh);
            // Too narrow for the agent anywhere (most furniture tops): nothing is left after shrinking.
            if (gmax.X - gmin.X <= 2 * r || gmax.Y - gmin.Y <= 2 * r) continue;
            var floor = UnaryUnionNG.Union(floorPieces, Factory, Precision);
            if (r > 0) floor = BufferOp.Buffer(floor, -r, bufferParams);
            if (floor.IsEmpty) continue;

            // Footprints of everything in the band above each surface plane.
            var footprints = new List<Geometry>();
            // One footprint per solid, over all the surface's planes (floor, rug, threshold): each slice
            // lies inside the solid's own outline, so their hull does too.
            var solidPoints = new Dictionary<int, List<Vector2>>();
            var planes = new Dictionary<(int, int, int, int), int>();
            var done = new HashSet<long>();
            var clip = new List<Vector3>(8);
            var tmp = new List<Vector3>(8);
            foreach (int t in members)
            {
                var T = tris[t];
                var pk = T.PlaneKey();
                if (!planes.TryGetValue(pk, out int planeId)) planes[pk] = planeId = planes.Count;
                allGrid.Cells(T.min2 - new Vector2(r + 1e-3f), T.max2 + new Vector2(r + 1e-3f), out int x0, out int y0, out int x1, out int y1);
                for (int y = y0; y <= y1; y++)
                    for (int x = x0; x <= x1; x++)
                        foreach (int g in allGrid.Items(x, y))
                        {
                            if (inGroup.Contains(g) || !done.Add(((long)planeId << 32) | (uint)g)) continue;
                            var G = tris[g];
                            if (G.area <= 1e-12f) continue;
                            if (!ClipToBand(G, T, settings.agentClimb + HeightEps, settings.agentHeight - HeightEps, clip, tmp)) continue;
                            if (G.solid >= 0)
                            {
                                if (!solidPoints.TryGetValue(G.solid, out var pts)) solidPoints[G.solid] = pts = new List<Vector2>();
                                foreach (var p in clip) pts.Add(new Vector2(p.X, p.Z));
                            }
                            else footprints.Add(Footprint(clip.Select(p => new Vector2(p.X, p.Z)).ToList()));
                        }
            }
            foreach (var pts in solidPoints.Values) footprints.Add(Footprint(pts));

            Geometry free = floor;
            if (footprints.Count > 0)
            {
                var blocked = UnaryUnionNG.Union(footprints, Factory, Precision);
                if (r > 0) blocked = BufferOp.Buffer(blocked, r, bufferParams);
                free = OverlayNG.Overlay(floor, blocked, SpatialFunction.Difference, Precision);
            }
            else free = OverlayNG.Overlay(floor, Factory.CreatePolygon(), SpatialFunction.Union, Precision);

            var index = new Dictionary<(double, double), int>();
            for (int i = 0; i < free.NumGeometries; i++)
            {
                if (free.GetGeometryN(i) is not Polygon poly || poly.IsEmpty || poly.Area < 1e-8) continue;
                var triangles = ConstrainedDelaunayTriangulator.Triangulate(poly);
                var local = new List<int[]>();
                for (int k = 0; k < triangles.NumGeometries; k++)
                {
                    var c = triangles.GetGeometryN(k).Coordinates;
                    int va = Vertex(index, outVerts, c[0]), vb = Vertex(index, outVerts, c[1]), vc = Vertex(index, outVerts, c[2]);
                    if (va == vb || vb == vc || va == vc) continue;
                    float cr = NavMeshData.Cross(outVerts[vb] - outVerts[va], outVerts[vc] - outVerts[va]);
                    if (MathF.Abs(cr) < 1e-12f) continue;
                    local.Add(cr > 0 ? new[] { va, vb, vc } : new[] { va, vc, vb });
                }
                foreach (var merged in MergeConvex(local, outVerts))
                {
                    outPolys.Add(merged);
                    outGroups.Add(gi);
                }
            }
        }

        var data = new NavMeshData(settings, outVerts, outPolys, outGroups.ToArray(), heights.ToArray());
        data.bakeMilliseconds = clock.Elapsed.TotalMilliseconds;
        return data;
    }

    /// <summary>
    /// Connected pieces (vertices welded by position, within one group when groups are given) that are
    /// convex: each gets an id, so its inside is blocked as a whole; triangles of other pieces get −1
    /// and count face by face.
    /// </summary>
    internal static int[] ConvexPieces(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> indices, IReadOnlyList<int> groups = null)
    {
        int triCount = indices.Count / 3;
        var weld = new Dictionary<(long, long, long), int>();
        var vid = new int[vertices.Count];
        for (int i = 0; i < vertices.Count; i++)
        {
            var v = vertices[i];
            var key = ((long)MathF.Round(v.X * 1e4f), (long)MathF.Round(v.Y * 1e4f), (long)MathF.Round(v.Z * 1e4f));
            if (!weld.TryGetValue(key, out int w)) weld[key] = w = weld.Count;
            vid[i] = w;
        }
        var parent = new int[weld.Count];
        for (int i = 0; i < parent.Length; i++) parent[i] = i;
        int Find(int i) { while (parent[i] != i) i = parent[i] = parent[parent[i]]; return i; }
        for (int t = 0; t < triCount; t++)
        {
            int a = Find(vid[indices[3 * t]]), b = Find(vid[indices[3 * t + 1]]), c = Find(vid[indices[3 * t + 2]]);
            parent[b] = a; parent[Find(c)] = a;
        }
        // Named groups (an OBJ's objects) split pieces that merely touch, such as walls meeting at a corner.
        var pieces = new Dictionary<(int, int), List<int>>();
        for (int t = 0; t < triCount; t++)
        {
            var key = (groups != null ? groups[t] : -1, Find(vid[indices[3 * t]]));
            if (!pieces.TryGetValue(key, out var l)) pieces[key] = l = new List<int>();
            l.Add(t);
        }
        var result = new int[triCount];
        Array.Fill(result, -1);
        int next = 0;
        var pts = new List<Vector3>();
        foreach (var tl in pieces.Values)
        {
            // Large pieces are whole rooms or sets, not props: face by face.
            if (tl.Count < 4 || tl.Count > 512) continue;
            pts.Clear();
            foreach (int t in tl) for (int k = 0; k < 3; k++) pts.Add(vertices[indices[3 * t + k]]);
            bool convex = true;
            foreach (int t in tl)
            {
                var a = vertices[indices[3 * t]];
                var n = Vector3.Cross(vertices[indices[3 * t + 1]] - a, vertices[indices[3 * t + 2]] - a);
                float len = n.Length();
                if (len < 1e-12f) continue;
                n /= len;
                foreach (var p in pts) if (Vector3.Dot(n, p - a) > 1e-4f) { convex = false; break; }
                if (!convex) break;
            }
            if (!convex) continue;
            foreach (int t in tl) result[t] = next;
            next++;
        }
        return result;
    }

    static int Vertex(Dictionary<(double, double), int> index, List<Vector2> verts, Coordinate c)
    {
        if (!index.TryGetValue((c.X, c.Y), out int i))
        {
            i = verts.Count;
            verts.Add(new Vector2((float)c.X, (float)c.Y));
            index[(c.X, c.Y)] = i;
        }
        return i;
    }

    static Polygon Triangle2(Tri t)
    {
        var ring = new[] { C(t.a), C(t.b), C(t.c), C(t.a) };
        return Factory.CreatePolygon(ring);
    }

    static Coordinate C(Vector3 p) => new(p.X, p.Z);

    /// <summary>The shape of a piece on the plane: a polygon, or a segment or point for an upright face.</summary>
    static Geometry Footprint(List<Vector2> pts)
    {
        var hull = Hull(pts);
        if (hull.Count >= 3)
        {
            double area = 0;
            for (int i = 0; i < hull.Count; i++) area += NavMeshData.Cross(hull[i], hull[(i + 1) % hull.Count]);
            if (Math.Abs(area) > 1e-7)
            {
                var ring = hull.Select(p => new Coordinate(p.X, p.Y)).Append(new Coordinate(hull[0].X, hull[0].Y)).ToArray();
                return Factory.CreatePolygon(ring);
            }
        }
        // Upright: the two points farthest apart.
        Vector2 a = pts[0], b = pts[0]; float best = -1;
        for (int i = 0; i < pts.Count; i++)
            for (int j = i + 1; j < pts.Count; j++)
            {
                float d = Vector2.DistanceSquared(pts[i], pts[j]);
                if (d > best) { best = d; a = pts[i]; b = pts[j]; }
            }
        if (best <= 1e-12f) return Factory.CreatePoint(new Coordinate(a.X, a.Y));
        return Factory.CreateLineString(new[] { new Coordinate(a.X, a.Y), new Coordinate(b.X, b.Y) });
    }

    /// <summary>Convex hull (monotone chain), counter-clockwise.</summary>
    static List<Vector2> Hull(List<Vector2> pts)
    {
        var p = pts.Distinct().OrderBy(v => v.X).ThenBy(v => v.Y).ToList();
        if (p.Count < 3) return p;
        var h = new List<Vector2>(p.Count * 2);
        for (int pass = 0; pass < 2; pass++)
        {
            int start = h.Count;
            foreach (var q in p)
            {
                while (h.Count >= start + 2 && NavMeshData.Cross(h[^1] - h[^2], q - h[^2]) <= 0) h.RemoveAt(h.Count - 1);
                h.Add(q);
            }
            h.RemoveAt(h.Count - 1);
            p.Reverse();
        }
        return h;
    }

    /// <summary>The part of <paramref name="g"/> whose height above <paramref name="floor"/>'s plane lies in (lo, hi).</summary>
    static bool ClipToBand(Tri g, Tri floor, float lo, float hi, List<Vector3> poly, List<Vector3> tmp)
    {
        // Quick reject on heights.
        var n = floor.normal;
        float Above(Vector3 p) => (Vector3.Dot(n, p - floor.a)) / n.Y;
        float ha = Above(g.a), hb = Above(g.b), hc = Above(g.c);
        if (MathF.Max(ha, MathF.Max(hb, hc)) <= lo || MathF.Min(ha, MathF.Min(hb, hc)) >= hi) return false;
        poly.Clear();
        poly.Add(g.a); poly.Add(g.b); poly.Add(g.c);
        ClipHalf(poly, tmp, p => Above(p) - lo);
        if (poly.Count == 0) return false;
        ClipHalf(poly, tmp, p => hi - Above(p));
        return poly.Count > 0;
    }

    static void ClipHalf(List<Vector3> poly, List<Vector3> tmp, Func<Vector3, float> f)
    {
        tmp.Clear();
        for (int i = 0; i < poly.Count; i++)
        {
            var a = poly[i]; var b = poly[(i + 1) % poly.Count];
            float fa = f(a), fb = f(b);
            if (fa >= 0) tmp.Add(a);
            if ((fa >= 0) != (fb >= 0)) tmp.Add(a + (b - a) * (fa / (fa - fb)));
        }
        poly.Clear();
        poly.AddRange(tmp);
    }

    /// <summary>Merges triangles across their shared edges while the result stays convex, longest edges first.</summary>
    internal static List<int[]> MergeConvex(List<int[]> triangles, List<Vector2> v)
    {
        var loops = triangles.Select(t => new List<int>(t)).ToList();
        var owner = Enumerable.Range(0, loops.Count).ToArray();
        int Own(int i) { while (owner[i] != i) i = owner[i] = owner[owner[i]]; return i; }
        var edgeTri = new Dictionary<(int, int), int>();
        var shared = new List<(int a, int b, int t, int u)>();
        for (int t = 0; t < triangles.Count; t++)
            for (int k = 0; k < 3; k++)
            {
                int a = triangles[t][k], b = triangles[t][(k + 1) % 3];
                if (edgeTri.Remove((b, a), out int u)) shared.Add((a, b, t, u));
                else edgeTri[(a, b)] = t;
            }
        shared.Sort((x, y) => Vector2.DistanceSquared(v[y.a], v[y.b]).CompareTo(Vector2.DistanceSquared(v[x.a], v[x.b])));
        foreach (var (a, b, t, u) in shared)
        {
            int p = Own(t), q = Own(u);
            if (p == q) continue;
            var P = loops[p]; var Q = loops[q];
            int ia = P.IndexOf(a);
            if (ia < 0 || P[(ia + 1) % P.Count] != b) continue;
            int ib = Q.IndexOf(b);
            if (ib < 0 || Q[(ib + 1) % Q.Count] != a) continue;
            // P walks ... a b ..., Q walks ... b a ...: the merged loop is P from b round to a, then Q's part after a up to b.
            var m = new List<int>(P.Count + Q.Count - 2);
            for (int i = 0; i < P.Count; i++) m.Add(P[(ia + 1 + i) % P.Count]); // b ... a
            for (int i = 2; i < Q.Count; i++) m.Add(Q[(ib + i) % Q.Count]);     // after a, before b
            if (!ConvexAt(m, v, m.IndexOf(a)) || !ConvexAt(m, v, 0)) continue;
            loops[p] = m; loops[q] = null;
            owner[q] = p;
        }
        var result = new List<int[]>();
        for (int i = 0; i < loops.Count; i++) if (loops[i] != null && Own(i) == i) result.Add(loops[i].ToArray());
        return result;
    }

    static bool ConvexAt(List<int> loop, List<Vector2> v, int i)
    {
        int n = loop.Count;
        var prev = v[loop[(i + n - 1) % n]]; var cur = v[loop[i]]; var next = v[loop[(i + 1) % n]];
        return NavMeshData.Cross(cur - prev, next - cur) >= -1e-9f;
    }

    readonly struct Tri
    {
        public readonly Vector3 a, b, c, normal;
        public readonly Vector2 min2, max2;
        public readonly float minY, maxY, area;
        public readonly int solid;

        public Tri(Vector3 a, Vector3 b, Vector3 c, int solid)
        {
            this.a = a; this.b = b; this.c = c; this.solid = solid;
            var cr = Vector3.Cross(b - a, c - a);
            area = cr.Length() * 0.5f;
            normal = area > 0 ? Vector3.Normalize(cr) : Vector3.Zero;
            min2 = new Vector2(MathF.Min(a.X, MathF.Min(b.X, c.X)), MathF.Min(a.Z, MathF.Min(b.Z, c.Z)));
            max2 = new Vector2(MathF.Max(a.X, MathF.Max(b.X, c.X)), MathF.Max(a.Z, MathF.Max(b.Z, c.Z)));
            minY = MathF.Min(a.Y, MathF.Min(b.Y, c.Y));
            maxY = MathF.Max(a.Y, MathF.Max(b.Y, c.Y));
        }

        public bool walkable(float cosSlope) => area > 1e-10f && normal.Y >= cosSlope - 1e-6f;

        public (int, int, int, int) PlaneKey()
        {
            float d = Vector3.Dot(normal, a);
            return ((int)MathF.Round(normal.X * 1e4f), (int)MathF.Round(normal.Y * 1e4f), (int)MathF.Round(normal.Z * 1e4f), (int)MathF.Round(d * 1e3f));
        }
    }
}
