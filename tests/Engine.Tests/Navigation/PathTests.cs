using System.Numerics;
using Rozede.Engine.Navigation;

namespace Rozede.Engine.Tests.Navigation;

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
    };

    [Theory]
    [MemberData(nameof(Rooms))]
    public void Paths_are_the_shortest_among_the_grown_obstacles(string name, float size, float[] boxes)
    {
        Floor(size, size);
        var rects = new List<(Vector2, Vector2)>();
        for (int i = 0; i < boxes.Length; i += 4)
        {
            Block($"B{i}", new Vector3(boxes[i], 0, boxes[i + 1]), new Vector3(boxes[i + 2], 0.8f, boxes[i + 3]));
            rects.Add((new Vector2(boxes[i], boxes[i + 1]), new Vector2(boxes[i + 2], boxes[i + 3])));
        }
        var free = Oracle.Free(new Vector2(-size / 2), new Vector2(size / 2), rects, Child.agentRadius);
        var mesh = NavMeshWorld.Current.GetMesh(Child);
        var rng = new Random(name.Length * 7919);
        var path = new NavMeshPath();
        var fat = NetTopologySuite.Geometries.Prepared.PreparedGeometryFactory.Prepare(free.Buffer(2e-3));
        int checkedPairs = 0;
        while (checkedPairs < 40)
        {
            var a = new Vector2((float)(rng.NextDouble() - 0.5) * size, (float)(rng.NextDouble() - 0.5) * size);
            var b = new Vector2((float)(rng.NextDouble() - 0.5) * size, (float)(rng.NextDouble() - 0.5) * size);
            if (!Inside(free, a) || !Inside(free, b)) continue;
            checkedPairs++;
            Assert.True(NavMesh.CalculatePath(P(a.X, a.Y), P(b.X, b.Y), path), $"{a} -> {b}");
            Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
            double best = Oracle.Shortest(free, a, b);
            Assert.True(Math.Abs(path.length - best) <= 0.005 * best + 1e-3, $"{name}: {a} -> {b}: {path.length} against {best} ({string.Join(" ", path.corners)})");
            for (int i = 1; i < path.corners.Count; i++)
            {
                var p = path.corners[i - 1]; var q = path.corners[i];
                Assert.True(Oracle.Visible(fat, new Vector2(p.X, p.Z), new Vector2(q.X, q.Z)), $"{name}: leg {p} -> {q} leaves the free space");
            }
        }
        Assert.True(mesh.polygonCount > 0);
    }

    static bool Inside(NetTopologySuite.Geometries.Geometry g, Vector2 p)
        => g.Contains(g.Factory.CreatePoint(new NetTopologySuite.Geometries.Coordinate(p.X, p.Y)));
}
