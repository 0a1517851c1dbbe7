using System.Numerics;
using Rozede.Engine.Navigation;

namespace Rozede.Engine.Tests.Navigation;

/// <summary>The nearest-point index against trying every polygon, and the agent's shortcuts against the full work.</summary>
[Collection("Runtime")]
public class NearestTests : NavFixture
{
    static readonly float[] Reaches = { 0.05f, 0.35f, 1f, 2.55f, 12f, float.PositiveInfinity };

    /// <summary>
    /// Points for the comparison: random ones over and beyond the mesh at every height, every polygon
    /// corner (shared by several polygons: ties), and points on the shared edges.
    /// </summary>
    internal static List<Vector3> Probes(NavMeshData mesh, Random rng, int random, Vector2 min, Vector2 max, float yMin, float yMax)
    {
        var pts = new List<Vector3>();
        for (int i = 0; i < random; i++)
            pts.Add(new Vector3(Lerp(rng, min.X - 2, max.X + 2), Lerp(rng, yMin, yMax), Lerp(rng, min.Y - 2, max.Y + 2)));
        // On the index's cell lines (1 m cells from the lowest corner, on meshes this small) and their crossings.
        var all = Enumerable.Range(0, mesh.polygonCount).SelectMany(mesh.PolygonCorners).ToList();
        float ox = all.Min(c => c.X), oz = all.Min(c => c.Z);
        for (int i = 0; i < random / 4; i++)
        {
            float gx = ox + rng.Next(-2, (int)(max.X - min.X) + 3), gz = oz + rng.Next(-2, (int)(max.Y - min.Y) + 3);
            float y = Lerp(rng, yMin, yMax);
            pts.Add(new Vector3(gx, y, gz));
            pts.Add(new Vector3(gx, y, Lerp(rng, min.Y - 2, max.Y + 2)));
            pts.Add(new Vector3(Lerp(rng, min.X - 2, max.X + 2), y, gz));
        }
        for (int p = 0; p < mesh.polygonCount; p++)
        {
            var c = mesh.PolygonCorners(p).ToList();
            for (int k = 0; k < c.Count; k++)
            {
                pts.Add(c[k]);
                pts.Add(c[k] + new Vector3(0, 0.3f, 0));
                if (!mesh.IsBorderEdge(p, k)) pts.Add(Vector3.Lerp(c[k], c[(k + 1) % c.Count], (float)rng.NextDouble()));
            }
        }
        return pts;
    }

    static float Lerp(Random rng, float a, float b) => a + (b - a) * (float)rng.NextDouble();

    /// <summary>
    /// Every lookup at every reach (and kept to each piece) as the index answers it and as the linear
    /// scan does; and again with a first guess: the answer itself, a polygon that ties with it, any
    /// polygon, or none that exists.
    /// </summary>
    internal static List<string> Mismatches(NavMeshData mesh, IEnumerable<Vector3> points, int components, int seed = 11)
    {
        var rng = new Random(seed);
        var bad = new List<string>();
        foreach (var pt in points)
            foreach (var reach in Reaches)
                for (int comp = -1; comp < components; comp++)
                {
                    int b = mesh.FindNearestLinear(pt, reach, out var qb, comp);
                    int tie = LastTie(mesh, pt, b, comp);
                    foreach (int hint in new[] { -1, b, tie, rng.Next(mesh.polygonCount), mesh.polygonCount, int.MinValue })
                    {
                        int a = mesh.FindNearest(pt, reach, out var qa, comp, hint);
                        if (a != b || !MathX.SameBits(qa, qb)) bad.Add($"{pt} reach {reach} piece {comp} guess {hint}: index {a} {qa}, linear {b} {qb}");
                    }
                }
        return bad;
    }

    /// <summary>
    /// Lookups from the point a first lookup found (as an agent plans and steps from where it snapped),
    /// through a query object that answers some of them from the first: every one as the linear scan
    /// answers it, at other reaches and kept to each piece. Also how many were answered so.
    /// </summary>
    internal static (List<string> bad, int reused) FollowUps(NavMeshData mesh, IEnumerable<Vector3> points, int components)
    {
        var bad = new List<string>();
        int reused = 0;
        foreach (var pt in points)
            for (int comp = -1; comp < Math.Min(components, 2); comp++)
            {
                var q = new NavMeshQuery(mesh);
                if (q.Nearest(pt, 2.55f, out var at, comp, -1, true) < 0) continue;
                foreach (var reach in new[] { 0.35f, 1f, float.PositiveInfinity })
                    for (int c2 = -1; c2 < components; c2++)
                    {
                        int b = mesh.FindNearestLinear(at, reach, out var qb, c2);
                        int a = q.Nearest(at, reach, out var qa, c2, -1, true);
                        if (a != b || !MathX.SameBits(qa, qb)) bad.Add($"{pt} then {at} reach {reach} piece {comp}/{c2}: {a} {qa}, linear {b} {qb}");
                    }
                reused += q.nearestReused;
            }
        return (bad, reused);
    }

    // Heights at and next to zero, where a difference can square to nothing.
    static IEnumerable<Vector3> NearZero(IEnumerable<Vector3> pts)
        => pts.Take(200).SelectMany(p => new[] { 0f, -0f, 1e-13f, -1e-30f, 1e-9f }.Select(y => new Vector3(p.X, y, p.Z)));

    // The highest-index polygon at exactly the answer's distance (the answer itself when none ties).
    static int LastTie(NavMeshData mesh, Vector3 pt, int answer, int comp)
    {
        if (answer < 0) return -1;
        var c = mesh.ClosestPoint(answer, new Vector2(pt.X, pt.Z));
        float best = Vector3.DistanceSquared(new Vector3(c.X, mesh.HeightAt(answer, c), c.Y), pt);
        int last = answer;
        for (int p = answer + 1; p < mesh.polygonCount; p++)
        {
            if (comp >= 0 && mesh.ComponentOf(p) != comp) continue;
            var c2 = mesh.ClosestPoint(p, new Vector2(pt.X, pt.Z));
            if (Vector3.DistanceSquared(new Vector3(c2.X, mesh.HeightAt(p, c2), c2.Y), pt) == best) last = p;
        }
        return last;
    }

    /// <summary>How many points have two or more polygons at exactly the nearest distance.</summary>
    internal static int Ties(NavMeshData mesh, IEnumerable<Vector3> points)
    {
        int ties = 0;
        foreach (var pt in points)
        {
            if (mesh.FindNearestLinear(pt, float.PositiveInfinity, out var q) < 0) continue;
            float best = Vector3.DistanceSquared(q, pt);
            int at = 0;
            for (int p = 0; p < mesh.polygonCount; p++)
            {
                var c2 = mesh.ClosestPoint(p, new Vector2(pt.X, pt.Z));
                if (Vector3.DistanceSquared(new Vector3(c2.X, mesh.HeightAt(p, c2), c2.Y), pt) == best) at++;
            }
            if (at > 1) ties++;
        }
        return ties;
    }

    static int Components(NavMeshData m) => Enumerable.Range(0, m.polygonCount).Select(m.ComponentOf).DefaultIfEmpty(-1).Max() + 1;

    [Theory]
    [InlineData(1, 6)]
    [InlineData(2, 14)]
    [InlineData(3, 30)]
    public void The_index_answers_as_the_linear_scan_on_random_rooms(int seed, int boxes)
    {
        var rng = new Random(seed);
        Floor(16, 12);
        for (int i = 0; i < boxes; i++)
        {
            var c = new Vector2(Lerp(rng, -7, 7), Lerp(rng, -5, 5));
            var h = new Vector2(Lerp(rng, 0.1f, 1.2f), Lerp(rng, 0.1f, 1.2f));
            // Some low enough to step on, some a table's height (a top of its own), most walls.
            float top = (i % 5) switch { 0 => 0.15f, 1 => 0.7f, _ => 2.5f };
            var o = Block("Box" + i, new Vector3(c.X - h.X, 0, c.Y - h.Y), new Vector3(c.X + h.X, top, c.Y + h.Y));
            o.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Lerp(rng, 0, MathF.PI));
        }
        var mesh = NavMeshWorld.Current.GetMesh(Child);
        Assert.True(mesh.polygonCount > 20, $"{mesh.polygonCount} polygons");
        var pts = Probes(mesh, rng, 400, new Vector2(-8, -6), new Vector2(8, 6), -1f, 3f);
        Assert.True(Ties(mesh, pts) > 20, "the probes include points on shared corners and edges");
        var bad = Mismatches(mesh, pts, Components(mesh));
        Assert.True(bad.Count == 0, $"{bad.Count} differ, e.g. {string.Join("; ", bad.Take(3))}");
        var (after, reused) = FollowUps(mesh, pts.Concat(NearZero(pts)), Components(mesh));
        Assert.True(after.Count == 0, $"{after.Count} follow-ups differ, e.g. {string.Join("; ", after.Take(3))}");
        Assert.True(reused > 1000, $"{reused} follow-ups answered from the first lookup");
    }

    [Fact]
    public void The_index_answers_as_the_linear_scan_above_and_below_the_levels_of_a_house()
    {
        // A ground floor, a gallery over half of it (2.4 m up, out of reach of a step), a table on
        // each, and far beyond them a lone platform: pieces over one another and apart.
        Floor(12, 10);
        Block("Gallery", new Vector3(-6, 2.2f, -5), new Vector3(1, 2.4f, 5));
        Block("Pillar", new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 2.2f, 0.5f));
        Block("Table", new Vector3(2, 0, 1), new Vector3(3.5f, 0.75f, 2.5f));
        Block("UpperTable", new Vector3(-4, 2.4f, 1), new Vector3(-2.5f, 3.1f, 2.5f));
        Block("Platform", new Vector3(20, 0.9f, 20), new Vector3(24, 1f, 23));
        var mesh = NavMeshWorld.Current.GetMesh(Child);
        int pieces = Components(mesh);
        Assert.True(pieces >= 4, $"{pieces} pieces");
        var under = new Vector2(-3, -3);
        var heights = Enumerable.Range(0, mesh.polygonCount).Where(p => mesh.Contains(p, under))
            .Select(p => mesh.HeightAt(p, under)).Distinct().ToList();
        Assert.True(heights.Count >= 2, "the gallery lies over the ground floor");

        var pts = Probes(mesh, new Random(7), 600, new Vector2(-6, -5), new Vector2(24, 23), -1.5f, 4.5f);
        // Straight above and below the gallery, between the levels, and beside the pillar.
        foreach (float y in new[] { -0.5f, 0f, 0.05f, 1.2f, 2.39f, 2.4f, 2.45f, 3.5f, 5f })
            for (float x = -6.5f; x <= 1.5f; x += 0.5f)
                pts.Add(new Vector3(x, y, -3f));
        var bad = Mismatches(mesh, pts, pieces);
        Assert.True(bad.Count == 0, $"{bad.Count} differ, e.g. {string.Join("; ", bad.Take(3))}");
        var (after, reused) = FollowUps(mesh, pts, pieces);
        Assert.True(after.Count == 0, $"{after.Count} follow-ups differ, e.g. {string.Join("; ", after.Take(3))}");
        Assert.True(reused > 1000, $"{reused} follow-ups answered from the first lookup");
    }

    [Fact]
    public void An_empty_mesh_and_unusable_points_find_nothing()
    {
        NavMeshWorld.Current.UseGeometry(new List<Vector3>(), new List<int>());
        var empty = NavMeshWorld.Current.GetMesh(Child);
        Assert.Equal(0, empty.polygonCount);
        Assert.Equal(-1, empty.FindNearest(P(0, 0), float.PositiveInfinity, out var at));
        Assert.Equal(P(0, 0), at);

        NavMeshWorld.Current.UseGeometry(null, null);
        Floor(6, 6);
        var mesh = NavMeshWorld.Current.GetMesh(Child);
        foreach (var bad in new[] { new Vector3(float.NaN, 0, 0), new Vector3(0, float.NaN, 0), new Vector3(float.PositiveInfinity, 0, 0), new Vector3(0, 0, float.NegativeInfinity) })
        {
            Assert.Equal(mesh.FindNearestLinear(bad, float.PositiveInfinity, out var qb), mesh.FindNearest(bad, float.PositiveInfinity, out var qa));
            Assert.True(MathX.SameBits(qa, qb));
        }
        // Within reach only: a point 1 m off the 5.5 m square's edge.
        Assert.Equal(-1, mesh.FindNearest(P(3.75f, 0), 0.99f, out _));
        Assert.True(mesh.FindNearest(P(3.75f, 0), 1.01f, out var edge) >= 0);
        Assert.Equal(2.75f, edge.X, 4);
    }

    [Fact]
    public void A_repeated_query_answers_as_a_fresh_search_and_keeps_its_own_copy()
    {
        Floor(12, 12);
        Block("Table", new Vector3(-1, 0, -1.5f), new Vector3(1.5f, 0.75f, 1));
        Block("Wall", new Vector3(-6, 0, 3), new Vector3(3, 2.5f, 3.3f));
        Block("Platform", new Vector3(2, 0, -5.5f), new Vector3(5, 0.9f, -3));   // a piece of its own
        var mesh = NavMeshWorld.Current.GetMesh(Child);
        var q = new NavMeshQuery(mesh);
        var asks = new (Vector3 a, Vector3 b)[]
        {
            (P(-4, 0), P(4, 0)), (P(-4, 0), P(4, 0)), (P(-4, 0), P(4, 0.001f)), (P(-4, 0), P(4, 0.001f)),
            (P(-4, 5), P(4, -5)), (P(-4, 0), P(4, 0)), (P(-4, 0), P(-4, 0)), (P(-4, 0), P(-4, 0)),
            (P(-9, 0), P(4, 0)), (P(-9, 0), P(4, 0)),     // off the mesh: invalid, twice
            (P(-4, 0), P(9, 0)), (P(-4, 0), P(9, 0)),     // to beyond it: partial, twice
            // One end asked from new starts, on the floor and on the platform (another piece).
            (P(-4, -4), P(3.5f, -4.2f, 0.9f)), (P(-3, -4), P(3.5f, -4.2f, 0.9f)), (P(3, -4, 0.9f), P(3.5f, -4.2f, 0.9f)), (P(-2, -4), P(3.5f, -4.2f, 0.9f)),
        };
        var got = new List<Vector3>();
        var want = new List<Vector3>();
        foreach (var (a, b) in asks)
        {
            var st = q.FindPath(a, b, got);
            var fresh = new NavMeshQuery(mesh).FindPath(a, b, want);
            Assert.Equal(fresh, st);
            Assert.Equal(want, got);
            // The caller may change its list: the next answer is not changed with it.
            got.Add(P(100, 100));
        }
        Assert.Equal(5, q.reused);
        // A different snap distance is a different question.
        q.snapDistance = 0.01f;
        Assert.Equal(new NavMeshQuery(mesh) { snapDistance = 0.01f }.FindPath(P(-4, 5.9f), P(4, 0), want), q.FindPath(P(-4, 5.9f), P(4, 0), got));
        Assert.Equal(NavMeshPathStatus.PathInvalid, q.FindPath(P(-4, 5.9f), P(4, 0), got));
        q.snapDistance = 1f;
        Assert.Equal(NavMeshPathStatus.PathComplete, q.FindPath(P(-4, 5.9f), P(4, 0), got));
    }

    /// <summary>
    /// An agent driven as the caretaker's controller drives hers: the body (moved by the agent's
    /// velocity, a little off its snapped point) written back every step, the destination set every
    /// step, pauses at each destination; one run with the shortcuts, one without, step by step equal.
    /// </summary>
    [Fact]
    public void The_agent_with_its_shortcuts_steps_exactly_as_without()
    {
        var traces = new List<List<string>>();
        var reused = new List<(int snaps, int paths)>();
        var nearest = new List<int>();
        foreach (bool shortcuts in new[] { true, false })
        {
            using var world = new Runtime();
            Runtime.Current = world;
            Floor(12, 12);
            Block("Table", new Vector3(-1, 0, -1.5f), new Vector3(1.5f, 0.75f, 1));
            Block("Wall", new Vector3(-6, 0, 3), new Vector3(3, 2.5f, 3.3f));
            Block("Step", new Vector3(2, 0, -5), new Vector3(5, 0.15f, -2));
            var o = new SceneObject("Agent");
            o.transform.position = P(-4, -4);
            var a = o.AddComponent<NavMeshAgent>();
            a.radius = 0.3f; a.height = 1.75f; a.stepHeight = 0.3f; a.speed = 2f; a.stoppingDistance = 0.4f;
            a.updateRotation = false;
            a.reuseSnap = shortcuts;
            world.RunFrame(world.FixedStep);
            var query = NavMeshWorld.Current.Get(a.agentSettings).query;
            query.reuseLast = shortcuts;
            var goals = new[] { P(4, 0), P(3.5f, -4, 0.15f), P(-4, 5), P(-4, -4), P(0, 4.5f) };
            int goal = 0, wait = 0;
            var body = o.transform.position;
            var trace = new List<string>();
            for (int i = 0; i < 2500; i++)
            {
                o.transform.position = body;
                a.SetDestination(goals[goal]);
                world.RunFrame(world.FixedStep);
                if (wait > 0 && --wait == 0) goal = (goal + 1) % goals.Length;
                else if (wait == 0 && a.remainingDistance <= a.stoppingDistance && a.velocity == Vector3.Zero) wait = 40;
                // At rest the body stays put; walking, it lags the agent by its own step.
                if (a.velocity != Vector3.Zero) body = new Vector3(body.X + a.velocity.X * world.FixedStep, a.nextPosition.Y + 0.02f, body.Z + a.velocity.Z * world.FixedStep);
                trace.Add($"{Bits(a.nextPosition)} {Bits(a.velocity)} {a.pathStatus} {string.Join(",", a.path.corners.Select(Bits))} {a.isOnNavMesh}");
            }
            traces.Add(trace);
            reused.Add((a.snapsReused, query.reused));
            nearest.Add(query.nearestReused);
            Assert.True(goal > 3 || wait > 0, $"the agent got round its goals ({goal})");
        }
        Runtime.Current = rt;
        Assert.True(reused[0].snaps > 100 && reused[0].paths > 100, $"the pauses used the shortcuts ({reused[0]})");
        Assert.Equal((0, 0), reused[1]);
        // Planning and stepping from the point just snapped to: two lookups a step, walking.
        Assert.True(nearest[0] > 1000, $"{nearest[0]} lookups answered from the last one found");
        Assert.Equal(0, nearest[1]);
        for (int i = 0; i < traces[0].Count; i++) Assert.True(traces[0][i] == traces[1][i], $"step {i}: {traces[0][i]} vs {traces[1][i]}");
    }

    static string Bits(Vector3 v) => $"{BitConverter.SingleToInt32Bits(v.X):x}/{BitConverter.SingleToInt32Bits(v.Y):x}/{BitConverter.SingleToInt32Bits(v.Z):x}";

    [Fact]
    public void A_standing_agent_snaps_anew_when_the_mesh_under_it_is_baked_again()
    {
        Floor(10, 10);
        var o = new SceneObject("Agent");
        o.transform.position = P(0, 0, 0.05f);
        var a = o.AddComponent<NavMeshAgent>();
        a.radius = 0.3f; a.height = 1.75f; a.stepHeight = 0.3f;
        a.SetDestination(P(3, 0));
        a.isStopped = true;
        Steps(3);
        Assert.True(a.isOnNavMesh);
        var before = a.nextPosition;
        // A crate dropped where she stands (a static collider: the mesh is baked again); the body stays.
        Block("Crate", new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 1f, 0.5f));
        o.transform.position = P(0, 0, 0.05f);
        Steps(1);
        Assert.True(a.nextPosition != before || !a.isOnNavMesh, "a stale snap kept her inside the crate");
        var mesh = NavMeshWorld.Current.GetMesh(a.agentSettings);
        Assert.True(mesh.FindNearest(a.nextPosition, 0.01f, out _) >= 0 || !a.isOnNavMesh);
    }
}
