/*
 * Checks paths and point snapping on the navigation mesh against answers worked out apart from it.
 * Each test lays a floor and blocks, then queries through the static NavMesh calls, so the scene
 * must stand before the first query. PathTests hands the same outlines to Oracle, which gives the
 * free space and the shortest length between two points, and compares random pairs with that.
 * QueryTests uses small rooms whose answers can be computed by hand from the agent's radius.
 */
using System.Numerics;
using Rozede.Engine.Navigation;

namespace Rozede.Engine.Tests.Navigation;

/// <summary>
/// Sharing one xUnit collection with the other navigation tests keeps them from running in
/// parallel, which matters because they all work on the static current world.
/// </summary>
[Collection("Runtime")]
public class PathTests : NavFixture
{
    /// <summary>Rooms of boxes: (floor size, obstacles as min x, min z, max x, max z, all 0.8 m high).</summary>
    public static TheoryData<string, float, float[]> Rooms => new()
    {
        { "one table", 10f, new float[] { -1, -1, 1, 1 } },
        { "two doorways in a wall", 12f, new float[] { -6, -0.1f, -2, 0.1f, -1, -0.1f, 1, 0.1f, 2, -0.1f, 6, 0.1f } },
        { "furniture", 12f, new float[] { -4, -4, -2, -1, 0, -3, 3, -2.5f, -1, 1, 1.5f, 2, 2.5f, 0, 3, 4, -5, 3, -3.5f, 3.4f, 0.5f, -1, 0.8f, -0.4f } },
        { "maze", 12f, new float[] { -6, -3, 3, -2.8f, -3, 0, 6, 0.2f, -6, 2.8f, 3, 3 } },
        // A gap along the floor's edge no wider than the child: the way runs along the sofa's side.
        { "sofa by the edge", 14f, new float[] { -6.1f, 3.95f, -3, 5.05f, -6.1f, 5.05f, -3, 5.25f } },
    };

    /// <summary>Pairs every room is checked with besides the random ones.</summary>
    static readonly (Vector2, Vector2)[] Fixed = { (new(-4.8444f, 6.3529f), new(-4.4245f, -4.1526f)), (new(-5, 6), new(-5, -5)) };

    [Theory]
    [MemberData(nameof(Rooms))]
    public void Paths_are_the_shortest_among_the_grown_obstacles(string name, float size, float[] boxes)
    {
        // Floor and blocks are centred on the origin, so a size of 10 spans -5 to 5 on x and z,
        // the same square the oracle is given below.
        Floor(size, size);
        var rects = new List<(Vector2, Vector2)>();
        // Four numbers make one box: -1, -1, 1, 1 becomes a block from (-1, 0, -1) to (1, 0.8, 1),
        // and the same footprint goes to the oracle. The two must stay in step, or the comparison
        // means nothing.
        for (int i = 0; i < boxes.Length; i += 4)
        {
            Block($"B{i}", new Vector3(boxes[i], 0, boxes[i + 1]), new Vector3(boxes[i + 2], 0.8f, boxes[i + 3]));
            rects.Add((new Vector2(boxes[i], boxes[i + 1]), new Vector2(boxes[i + 2], boxes[i + 3])));
        }
        var free = Oracle.Free(new Vector2(-size / 2), new Vector2(size / 2), rects, Child.agentRadius);
        var mesh = NavMeshWorld.Current.GetMesh(Child);
        // The seed depends only on the name's length ("maze" gives 4 * 7919), so a failing pair
        // comes up again on the next run.
        var rng = new Random(name.Length * 7919);
        var path = new NavMeshPath();
        // Shortest paths run right along the edge of the free space, so legs are tested against it
        // widened by 2 mm; without that, rounding alone could fail them.
        var fat = NetTopologySuite.Geometries.Prepared.PreparedGeometryFactory.Prepare(free.Buffer(2e-3));
        int checkedPairs = 0, tries = 0;
        while (checkedPairs < 60)
        {
            var a = new Vector2((float)(rng.NextDouble() - 0.5) * size, (float)(rng.NextDouble() - 0.5) * size);
            var b = new Vector2((float)(rng.NextDouble() - 0.5) * size, (float)(rng.NextDouble() - 0.5) * size);
            // The fixed pairs replace the first two draws but still pass the filter below. Their z
            // of 6 and 6.3529 lies inside only the 14 m room; in the smaller ones they are
            // skipped.
            if (tries < Fixed.Length) (a, b) = Fixed[tries];
            tries++;
            // Rejected pairs do not count, so the loop goes on until 60 pairs have really been
            // compared.
            if (!Inside(free, a) || !Inside(free, b)) continue;
            checkedPairs++;
            Assert.True(NavMesh.CalculatePath(P(a.X, a.Y), P(b.X, b.Y), path), $"{a} -> {b}");
            Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
            double best = Oracle.Shortest(free, a, b);
            // The slack is 0.5 % plus 1 mm, about 5.1 cm on a 10 m path. It holds both ways: a
            // path that is too short fails as well, since it must have cut through something.
            Assert.True(Math.Abs(path.length - best) <= 0.005 * best + 1e-3, $"{name}: {a} -> {b}: {path.length} against {best} ({string.Join(" ", path.corners)})");
            // Length alone could hide a cut corner made up for by a detour elsewhere, so each leg
            // is also checked to stay in the free space.
            for (int i = 1; i < path.corners.Count; i++)
            {
                var p = path.corners[i - 1]; var q = path.corners[i];
                Assert.True(Oracle.Visible(fat, new Vector2(p.X, p.Z), new Vector2(q.X, q.Z)), $"{name}: leg {p} -> {q} leaves the free space");
            }
        }
        Assert.True(mesh.polygonCount > 0);
    }

    public static TheoryData<int> Seeds => new(Enumerable.Range(1, 30));

    /// <summary>
    /// The same comparison with boxes at any angle, where the outlines no longer follow the axes;
    /// each seed is a room of its own.
    /// </summary>
    [Theory]
    [MemberData(nameof(Seeds))]
    public void Paths_among_turned_furniture_are_the_shortest(int seed)
    {
        const float size = 12f;
        Floor(size, size);
        var rng = new Random(seed);
        var outlines = new List<Vector2[]>();
        for (int i = 0; i < 8; i++)
        {
            var o = new SceneObject($"Piece{i}");
            // The third argument of P is the height: 0.4 is half the box's 0.8, so the piece
            // stands on the floor.
            o.transform.position = P((float)(rng.NextDouble() - 0.5) * 9, (float)(rng.NextDouble() - 0.5) * 9, 0.4f);
            o.transform.rotation = MathX.Euler(0, (float)rng.NextDouble() * 180, 0);
            var sz = new Vector3(0.3f + (float)rng.NextDouble() * 2, 0.8f, 0.3f + (float)rng.NextDouble() * 2);
            o.AddComponent<Rozede.Engine.Physics.BoxShape>().size = sz;
            // Unit corners times half the size, then through the transform, give the turned
            // footprint in ring order; a 2 by 1 piece has its second corner at local (1, 0, -0.5).
            // Position and rotation must be set before this.
            outlines.Add(new[] { new Vector3(-1, 0, -1), new Vector3(1, 0, -1), new Vector3(1, 0, 1), new Vector3(-1, 0, 1) }
                .Select(c => o.transform.TransformPoint(c * sz / 2)).Select(w => new Vector2(w.X, w.Z)).ToArray());
        }
        var free = Oracle.Free(new Vector2(-size / 2), new Vector2(size / 2), outlines, Child.agentRadius);
        var path = new NavMeshPath();
        int done = 0;
        while (done < 40)
        {
            var a = new Vector2((float)(rng.NextDouble() - 0.5) * size, (float)(rng.NextDouble() - 0.5) * size);
            var b = new Vector2((float)(rng.NextDouble() - 0.5) * size, (float)(rng.NextDouble() - 0.5) * size);
            if (!Inside(free, a) || !Inside(free, b)) continue;
            // Pieces may wall a pocket off: only pairs the oracle connects.
            double best = Oracle.Shortest(free, a, b);
            // An infinite length means no way exists between the two points; such pairs are drawn
            // again and not counted.
            if (double.IsInfinity(best)) continue;
            done++;
            Assert.True(NavMesh.CalculatePath(P(a.X, a.Y), P(b.X, b.Y), path));
            Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
            Assert.True(Math.Abs(path.length - best) <= 0.005 * best + 1e-3, $"seed {seed}: {a} -> {b}: {path.length} against {best}");
        }
    }

    /// <summary>
    /// The vector's Y carries the world's z. Contains is false for a point exactly on the boundary,
    /// so accepted points lie strictly inside.
    /// </summary>
    static bool Inside(NetTopologySuite.Geometries.Geometry g, Vector2 p)
        => g.Contains(g.Factory.CreatePoint(new NetTopologySuite.Geometries.Coordinate(p.X, p.Y)));
}

[Collection("Runtime")]
public class QueryTests : NavFixture
{
    /// <summary>(what, from, to, returns true, status, where the path ends).</summary>
    public static TheoryData<string, Vector3, Vector3, bool, NavMeshPathStatus, Vector3> Ends => new()
    {
        { "both on the floor", new(-3, 0, 0), new(3, 0, 3), true, NavMeshPathStatus.PathComplete, new(3, 0, 3) },
        { "end raised above the floor", new(-3, 0, 0), new(3, 0.5f, 3), true, NavMeshPathStatus.PathComplete, new(3, 0, 3) },
        { "end by a wall, within the radius", new(-3, 0, 0), new(4.8f, 0, 0), true, NavMeshPathStatus.PathComplete, new(4.75f, 0, 0) },
        { "end outside the room", new(-3, 0, 0), new(8, 0, 0), true, NavMeshPathStatus.PathPartial, new(4.75f, 0, 0) },
        { "end deep in the table", new(-3, 0, 0), new(0, 0, 0), true, NavMeshPathStatus.PathPartial, new(-1.25f, 0, 0) },
        { "start far off the mesh", new(-3, 5, 0), new(3, 0, 0), false, NavMeshPathStatus.PathInvalid, default },
        { "start deep in the cupboard", new(-3, 0, 3.5f), new(-3, 0, 0), false, NavMeshPathStatus.PathInvalid, default },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void Path_status_and_where_it_ends(string what, Vector3 from, Vector3 to, bool ok, NavMeshPathStatus status, Vector3 end)
    {
        Floor(10, 10);
        Block("Table", new Vector3(-1, 0, -2), new Vector3(1, 0.75f, 2));
        Block("Cupboard", new Vector3(-5, 0, 2), new Vector3(-1, 2.5f, 5));
        var path = new NavMeshPath();
        // With a radius of 0.25 the mesh stops at 4.75. An end at 4.8 moves 0.05 m and still
        // counts as complete; one at 8 moves 3.25 m and gives a partial path, yet the call returns
        // true. A start 5 m up, or 1.75 m deep in the cupboard's margin, fails outright.
        Assert.Equal(ok, NavMesh.CalculatePath(from, to, path));
        Assert.Equal(status, path.status);
        // A failed query must leave no corners, and its expected end is only a default, so nothing
        // further is compared.
        if (!ok) { Assert.Empty(path.corners); return; }
        Assert.True(Vector3.Distance(end, path.corners[^1]) < 2e-3f, $"{what}: ends at {path.corners[^1]}");
        Assert.True(Vector3.Distance(new Vector3(from.X, 0, from.Z), path.corners[0]) < 2e-3f, $"{what}: starts at {path.corners[0]}");
    }

    [Fact]
    public void Nearest_point_on_the_mesh_within_a_distance()
    {
        Floor(10, 10);
        Assert.True(NavMesh.SamplePosition(P(1, 2, 0.5f), out var hit, 1f));
        Assert.True(hit.hit);
        Assert.Equal(P(1, 2), hit.position);
        Assert.Equal(0.5f, hit.distance, 4);
        // The distance counts height: the point hangs 0.5 m above the floor, so a reach of 0.4
        // misses, and the reused hit must be cleared.
        Assert.False(NavMesh.SamplePosition(P(1, 2, 0.5f), out hit, 0.4f));
        Assert.False(hit.hit);
        // From x = 7 to the mesh edge at 4.75 is 2.25 m, within the reach of 3.
        Assert.True(NavMesh.SamplePosition(P(7, 0), out hit, 3f));
        Assert.Equal(P(4.75f, 0), hit.position);
    }

    [Fact]
    public void Within_one_polygon_the_path_is_the_straight_line()
    {
        Floor(10, 10);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(P(-1, -1), P(2, 3), path));
        Assert.Equal(new[] { P(-1, -1), P(2, 3) }, path.corners);
        // The path object still holds the 5 m line from before; asking from a point to itself must
        // replace it with length zero.
        Assert.True(NavMesh.CalculatePath(P(2, 3), P(2, 3), path));
        Assert.Equal(0f, path.length);
    }
}
