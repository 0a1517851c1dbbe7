using System.Numerics;
using NetTopologySuite.Geometries;
using NetTopologySuite.Operation.Buffer;
using Rozede.Engine.Navigation;
using Rozede.Engine.Physics;

namespace Rozede.Engine.Tests.Navigation;

/// <summary>A fresh runtime per test with a floor and box obstacles built from static colliders.</summary>
public abstract class NavFixture : IDisposable
{
    protected readonly Runtime rt;
    protected readonly List<LogEntry> log = new();
    protected static readonly NavMeshBuildSettings Child = NavMeshBuildSettings.Child;

    protected NavFixture()
    {
        rt = new Runtime();
        Runtime.Current = rt;
        rt.LogSinks.Add(log.Add);
    }

    public void Dispose()
    {
        var errors = log.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();
        rt.Dispose();
        Assert.Empty(errors);
    }

    protected void Steps(int n)
    {
        for (int i = 0; i < n; i++) rt.RunFrame(rt.FixedStep);
    }

    /// <summary>A static box collider from its lowest corner to its highest.</summary>
    protected static SceneObject Block(string name, Vector3 min, Vector3 max)
    {
        var o = new SceneObject(name);
        o.transform.position = (min + max) / 2;
        o.AddComponent<BoxShape>().size = max - min;
        return o;
    }

    /// <summary>A floor of <paramref name="w"/> × <paramref name="d"/> centred on the origin, top at y = 0.</summary>
    protected static SceneObject Floor(float w, float d) => Block("Floor", new Vector3(-w / 2, -0.2f, -d / 2), new Vector3(w / 2, 0, d / 2));

    protected static Vector3 P(float x, float z, float y = 0) => new(x, y, z);

    /// <summary>
    /// Independent shortest path on the plane: the free space worked out straight from the rectangles
    /// (floor shrunk by the radius, obstacles grown by it with the same rounding), then Dijkstra over
    /// its vertices with visibility tested by covering.
    /// </summary>
    protected static class Oracle
    {
        static readonly GeometryFactory F = new(new PrecisionModel(1e4));

        public static Geometry Free(Vector2 floorMin, Vector2 floorMax, IEnumerable<(Vector2 min, Vector2 max)> obstacles, float r)
            => Free(floorMin, floorMax, obstacles.Select(o => new[] { o.min, new Vector2(o.max.X, o.min.Y), o.max, new Vector2(o.min.X, o.max.Y) }), r);

        /// <summary>The same with obstacles given as convex outlines.</summary>
        public static Geometry Free(Vector2 floorMin, Vector2 floorMax, IEnumerable<Vector2[]> obstacles, float r)
        {
            var bp = new BufferParameters(NavMeshBaker.CornerSegments, EndCapStyle.Round, JoinStyle.Round, 5.0);
            Geometry floor = Rect(floorMin, floorMax).Buffer(-r, bp);
            var obs = obstacles.Select(o => (Geometry)F.CreatePolygon(o.Append(o[0]).Select(p => new Coordinate(p.X, p.Y)).ToArray()).Normalized()).ToList();
            if (obs.Count == 0) return floor;
            var blocked = F.BuildGeometry(obs).Union().Buffer(r, bp);
            return floor.Difference(blocked);
        }

        static Polygon Rect(Vector2 a, Vector2 b) => F.CreatePolygon(new[]
        {
            new Coordinate(a.X, a.Y), new Coordinate(b.X, a.Y), new Coordinate(b.X, b.Y), new Coordinate(a.X, b.Y), new Coordinate(a.X, a.Y),
        });

        public static double Shortest(Geometry free, Vector2 s, Vector2 t, List<Vector2> route = null)
        {
            var pts = new List<Vector2> { s, t };
            foreach (var c in free.Coordinates) pts.Add(new Vector2((float)c.X, (float)c.Y));
            pts = pts.Distinct().ToList();
            // A hair of slack so segments along the boundary count as inside.
            var fat = NetTopologySuite.Geometries.Prepared.PreparedGeometryFactory.Prepare(free.Buffer(1e-4));
            int n = pts.Count;
            var dist = Enumerable.Repeat(double.PositiveInfinity, n).ToArray();
            var done = new bool[n];
            var prev = Enumerable.Repeat(-1, n).ToArray();
            dist[0] = 0;
            for (int it = 0; it < n; it++)
            {
                int u = -1;
                for (int i = 0; i < n; i++) if (!done[i] && (u < 0 || dist[i] < dist[u])) u = i;
                if (u < 0 || double.IsInfinity(dist[u])) break;
                if (pts[u] == t)
                {
                    if (route != null) { for (int k = u; k >= 0; k = prev[k]) route.Insert(0, pts[k]); }
                    return dist[u];
                }
                done[u] = true;
                for (int v = 0; v < n; v++)
                {
                    if (done[v]) continue;
                    double d = dist[u] + Vector2.Distance(pts[u], pts[v]);
                    if (d >= dist[v]) continue;
                    if (Visible(fat, pts[u], pts[v])) { dist[v] = d; prev[v] = u; }
                }
            }
            return double.PositiveInfinity;
        }

        public static bool Visible(NetTopologySuite.Geometries.Prepared.IPreparedGeometry fat, Vector2 a, Vector2 b)
        {
            if (Vector2.DistanceSquared(a, b) < 1e-12f) return true;
            var line = F.CreateLineString(new[] { new Coordinate(a.X, a.Y), new Coordinate(b.X, b.Y) });
            return fat.Covers(line);
        }
    }
}
