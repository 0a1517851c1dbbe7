/*
 * Checks which surfaces NavMeshBaker turns into walkable mesh, by asking for paths and nearest
 * points on small scenes whose answers can be worked out by hand. Some tests build static
 * colliders in the fixture's runtime and query through NavMesh, which takes the mesh from
 * NavMeshWorld. Others hand vertex and index lists straight to the baker and query the result with
 * a NavMeshQuery of their own. The typical sign of a blocked way is PathPartial, with a path that
 * ends on the near side. The last tests cover the OBJ reader and writer, whose output is also fed
 * to the baker.
 */
using System.Numerics;
using Rozede.Engine.Navigation;
using Rozede.Engine.Physics;

namespace Rozede.Engine.Tests.Navigation;

[Collection("Runtime")]
public class BakeTests : NavFixture
{
    /// <summary>
    /// Runs one query through the world's mesh for this agent. The path is handed out as well,
    /// because a status alone does not show which side of an obstacle a partial path ends on.
    /// </summary>
    static NavMeshPathStatus Status(Vector3 a, Vector3 b, NavMeshBuildSettings agent, out NavMeshPath path)
    {
        path = new NavMeshPath();
        NavMesh.CalculatePath(a, b, agent, path);
        return path.status;
    }

    /// <summary>A wall across z = 0 with one door in it: (door width, lintel bottom, agent height, gets through).</summary>
    public static TheoryData<string, float, float, float, bool> Doors => new()
    {
        { "child under a 2 m lintel", 1.0f, 2.0f, 1.0f, true },
        { "tall agent under the same lintel", 1.0f, 2.0f, 2.2f, false },
        { "low lintel at the child's height", 1.0f, 1.0f, 1.0f, true },
        { "lintel just under the child's head", 1.0f, 0.9f, 1.0f, false },
        { "door narrower than the child", 0.45f, 2.0f, 1.0f, false },
        { "door just wide enough", 0.55f, 2.0f, 1.0f, true },
    };

    /// <summary>
    /// The radius is 0.25, so the posts leave a walkable strip of the door width minus 0.5 m: 0.55
    /// leaves 0.05 and passes, 0.45 leaves nothing. The lintel limit includes equality: a 1.0 m
    /// agent passes under a lintel at exactly 1.0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Doors))]
    public void Doorways_pass_agents_that_fit_under_the_lintel_and_between_the_posts(string name, float width, float lintel, float height, bool through)
    {
        Floor(10, 10);
        Block("WallLeft", new Vector3(-5, 0, -0.1f), new Vector3(-width / 2, 3, 0.1f));
        Block("WallRight", new Vector3(width / 2, 0, -0.1f), new Vector3(5, 3, 0.1f));
        Block("Lintel", new Vector3(-width / 2, lintel, -0.1f), new Vector3(width / 2, 3, 0.1f));
        var agent = new NavMeshBuildSettings(0.25f, height, 0.2f, 45f);
        var status = Status(P(0, -3), P(0, 3), agent, out var path);
        Assert.True(status == (through ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial), $"{name}: {status}");
        // Start and goal face each other through the middle of the door, so an open door gives the
        // straight 6 m.
        if (through) Assert.Equal(6f, path.length, 2);
        else Assert.True(path.corners[^1].Z < 0, $"{name}: a partial path stays on the near side");
    }

    /// <summary>A platform beside the floor: (its height, the agent's climb, reachable).</summary>
    public static TheoryData<float, float, bool> StepCases => new()
    {
        { 0.12f, 0.2f, true },
        { 0.2f, 0.2f, true },
        { 0.25f, 0.2f, false },
        { 0.25f, 0.3f, true },
    };

    /// <summary>
    /// The climb limit includes equality too: a 0.2 m step joins at a climb of 0.2. The 0.25 m step
    /// appears with both 0.2 and 0.3, so the agent's climb decides, not the height alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(StepCases))]
    public void Steps_up_to_the_climb_join_the_floor(float step, float climb, bool reachable)
    {
        Floor(10, 10);
        Block("Platform", new Vector3(1, 0, -5), new Vector3(5, step, 5));
        var agent = new NavMeshBuildSettings(0.25f, 1.0f, climb, 45f);
        var status = Status(P(-3, 0), P(3, 0, step), agent, out var path);
        Assert.Equal(reachable ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial, status);
        // The end of a complete path must lie at the platform's height, which shows that it was
        // reached on top and not at its foot.
        if (reachable) Assert.Equal(step, path.corners[^1].Y, 3);
        else Assert.True(path.corners[^1].X < 1, "stops before the high step");
    }

    [Fact]
    public void Ramps_are_walked_up_to_the_slope_limit()
    {
        // Floor, a ramp of 30° up to a platform 1 m high, the platform top.
        float run = 1f / MathF.Tan(MathF.PI / 6);
        var v = new List<Vector3>
        {
            new(-6, 0, -3), new(-6, 0, 3), new(0, 0, 3), new(0, 0, -3),            // floor
            new(0, 0, -1), new(0, 0, 1), new(run, 1, 1), new(run, 1, -1),          // ramp
            new(run, 1, -3), new(run, 1, 3), new(run + 4, 1, 3), new(run + 4, 1, -3), // platform
        };
        // Each quad counter-clockwise seen from above (front face up).
        var idx = new List<int>();
        // Quad q owns vertices 4q to 4q + 3 and is split along its first diagonal. For q = 1 the
        // triangles are 4, 5, 6 and 4, 6, 7.
        for (int q = 0; q < 3; q++) { int b = 4 * q; idx.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 }); }
        // The names stand for the slope limits, not for two ramps: the same 30° ramp is baked with
        // a limit of 35° and with one of 25°.
        var steep = NavMeshBaker.Bake(v, idx, new NavMeshBuildSettings(0.25f, 1f, 0.2f, 35f));
        var shallow = NavMeshBaker.Bake(v, idx, new NavMeshBuildSettings(0.25f, 1f, 0.2f, 25f));
        var corners = new List<Vector3>();
        Assert.Equal(NavMeshPathStatus.PathComplete, new NavMeshQuery(steep).FindPath(P(-4, 0), P(run + 2, 0, 1), corners));
        Assert.Equal(1f, corners[^1].Y, 3);
        Assert.Equal(NavMeshPathStatus.PathPartial, new NavMeshQuery(shallow).FindPath(P(-4, 0), P(run + 2, 0, 1), corners));
    }

    [Fact]
    public void Obstacle_corners_are_rounded_not_squared()
    {
        Floor(10, 10);
        Block("Box", new Vector3(-1, 0, -1), new Vector3(1, 0.8f, 1));
        var mesh = NavMeshWorld.Current.GetMesh(Child);
        float r = Child.agentRadius;
        for (int p = 0; p < mesh.polygonCount; p++)
            foreach (var c in mesh.PolygonCorners(p))
            {
                if (c.Y > 0.1f) continue; // the box's own top
                // Distance in plan from the vertex to the box, which spans -1 to 1 on both axes.
                // An axis within the span adds nothing, so (1.3, 0.5) gives 0.3 and (1.3, 1.4)
                // gives √(0.09 + 0.16) = 0.5.
                float gap = new Vector2(MathF.Max(MathF.Abs(c.X) - 1, 0), MathF.Max(MathF.Abs(c.Z) - 1, 0)).Length();
                Assert.True(gap >= r * MathF.Cos(MathF.PI / 12) - 1e-3f, $"vertex {c} is {gap} from the box");
            }
        // On the diagonal past the corner: inside a squared inflation, outside a rounded one.
        var diag = 1 + 1.05f * r / MathF.Sqrt(2);
        // Each axis is offset by about 0.74 r, less than the r a square corner would reach, while
        // the point is 1.05 r from the corner itself. The search distance of 0.01 keeps a point
        // further off from being accepted.
        Assert.True(NavMesh.SamplePosition(P(diag, diag), out var hit, 0.01f));
        Assert.Equal(0f, Vector2.Distance(new Vector2(hit.position.X, hit.position.Z), new Vector2(diag, diag)), 4);
        // Beside a flat side the mesh starts at the radius.
        Assert.True(NavMesh.SamplePosition(P(1.2f, 0), out hit, 1f));
        Assert.Equal(1 + r, hit.position.X, 3);
    }

    [Fact]
    public void Nothing_is_walkable_inside_a_tall_cupboard_or_on_a_table_reached_from_the_floor()
    {
        Floor(10, 10);
        Block("Cupboard", new Vector3(-4, 0, -4), new Vector3(-1, 2.5f, -1));
        Block("Table", new Vector3(1, 0, 1), new Vector3(3, 0.75f, 3));
        // Inside the cupboard, 1.5 m from its walls: the nearest mesh point is outside it.
        Assert.True(NavMesh.SamplePosition(P(-2.5f, -2.5f), out var hit, 3f));
        // The test looks at x and z only, so a point on the cupboard's roof would count as inside
        // too.
        Assert.True(hit.position.X > -1 || hit.position.Z > -1 || hit.position.X < -4 || hit.position.Z < -4, $"{hit.position} is inside");
        // The table top is a piece of its own: the path to it is partial.
        Assert.Equal(NavMeshPathStatus.PathPartial, Status(P(-3, 3), P(2, 2, 0.75f), Child, out _));
    }

    [Fact]
    public void Moving_bodies_and_trigger_volumes_are_not_obstacles()
    {
        Floor(10, 10);
        // The crate and the zone both span the full depth of the floor. If either one blocked,
        // there would be no way round and the path would be partial.
        var crate = Block("Crate", new Vector3(-1, 0, -5), new Vector3(1, 1, 5));
        crate.AddComponent<PhysicsBody>().kind = BodyKind.Dynamic;
        var zone = Block("Zone", new Vector3(-1, 0, -5), new Vector3(1, 1, 5));
        zone.GetComponent<BoxShape>().isTrigger = true;
        Assert.Equal(NavMeshPathStatus.PathComplete, Status(P(-3, 0), P(3, 0), Child, out var path));
        Assert.Equal(6f, path.length, 3);
    }

    [Fact]
    public void The_mesh_is_baked_again_when_the_static_geometry_changes()
    {
        Floor(10, 10);
        var world = NavMeshWorld.Current;
        // The cache starts empty, so the first request has to bake and the counts below start from
        // a known state.
        world.memory = new NavMeshCache();
        Status(P(-3, 0), P(3, 0), Child, out var path);
        Assert.Equal(6f, path.length, 3);
        Assert.Equal(1, world.bakeCount);

        Steps(1);
        Status(P(-3, 0), P(3, 0), Child, out path);
        // A frame in which no geometry changed must not cost a bake.
        Assert.Equal(1, world.bakeCount);

        var wall = Block("Wall", new Vector3(-0.1f, 0, -2), new Vector3(0.1f, 2, 2));
        Steps(1);
        Status(P(-3, 0), P(3, 0), Child, out path);
        Assert.Equal(2, world.bakeCount);
        // A detour round either end of the wall is at least 2 × √(3² + 2²) ≈ 7.2 m, even before
        // the agent's radius is added.
        Assert.True(path.length > 7f, $"round the new wall: {path.length}");

        // The wall now spans z = 8 to 12, beyond the floor's edge at 5. It no longer affects the
        // path, but the source triangles differ, so this is the third bake.
        wall.transform.position += new Vector3(0, 0, 10);
        Steps(1);
        Status(P(-3, 0), P(3, 0), Child, out path);
        Assert.Equal(6f, path.length, 3);

        // Back to the first geometry: its mesh comes from the cache.
        EngineObject.Destroy(wall);
        Steps(1);
        Status(P(-3, 0), P(3, 0), Child, out path);
        Assert.Equal(6f, path.length, 3);
        Assert.Equal((3, 1), (world.bakeCount, world.cacheHitCount));
    }

    [Fact]
    public void Bad_input_is_refused_with_the_reason()
    {
        var v = new List<Vector3> { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ };
        // The word looked for in each message tells which check refused the input: two indices do
        // not make a triangle, index 5 is past the last vertex 2, and the agent's height is zero.
        Assert.Contains("threes", Assert.Throws<ArgumentException>(() => NavMeshBaker.Bake(v, new[] { 0, 1 }, Child)).Message);
        Assert.Contains("vertex", Assert.Throws<ArgumentException>(() => NavMeshBaker.Bake(v, new[] { 0, 1, 5 }, Child)).Message);
        Assert.Contains("agent", Assert.Throws<ArgumentException>(() => NavMeshBaker.Bake(v, new[] { 0, 1, 2 }, Child with { agentHeight = 0 })).Message);
        // No floor at all: an empty mesh, and queries say invalid.
        var empty = NavMeshBaker.Bake(v, Array.Empty<int>(), Child);
        Assert.Equal(0, empty.polygonCount);
        Assert.Equal(NavMeshPathStatus.PathInvalid, new NavMeshQuery(empty).FindPath(Vector3.Zero, Vector3.One, new List<Vector3>()));
    }

    /// <summary>
    /// Gives each quad four vertices of its own and splits it into two triangles that keep the
    /// order of its corners, so the caller decides which way a face looks. The lists can be added
    /// to afterwards, as long as new indices are offset by the vertex count at that moment.
    /// </summary>
    static (List<Vector3> v, List<int> i) Quads(params Vector3[][] quads)
    {
        var v = new List<Vector3>(); var idx = new List<int>();
        foreach (var q in quads)
        {
            int b = v.Count;
            v.AddRange(q);
            idx.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        return (v, idx);
    }

    [Fact]
    public void Triangle_soups_block_the_inside_of_convex_pieces_and_only_the_faces_of_others()
    {
        var floor = new[] { new Vector3(-5, 0, -5), new Vector3(-5, 0, 5), new Vector3(5, 0, 5), new Vector3(5, 0, -5) };
        // A closed cupboard, 2 m high, its corners not shared between faces (as exported).
        var box = Rozede.Engine.Rendering.PrimitiveMeshes.Get(Rozede.Engine.Rendering.PrimitiveMesh.Box);
        // The scale on the left is applied first, then the move. The box ends up spanning -4 to -1
        // in x and z, and 0 to 2 in height.
        var m = Matrix4x4.CreateScale(3, 2, 3) * Matrix4x4.CreateTranslation(-2.5f, 1, -2.5f);
        var (v, idx) = Quads(floor);
        int b0 = v.Count;
        v.AddRange(box.vertices.Select(p => Vector3.Transform(p, m)));
        // The box's indices count from zero, so they are moved past the floor's vertices already
        // in the list.
        idx.AddRange(box.triangles.Select(t => t + b0));
        // An L of walls with no top, open into its notch.
        var l = new Vector2[] { new(1, 1), new(4, 1), new(4, 2), new(2, 2), new(2, 4), new(1, 4) };
        for (int k = 0; k < l.Length; k++)
        {
            var a = l[k]; var c = l[(k + 1) % l.Length];
            int b = v.Count;
            v.AddRange(new[] { new Vector3(a.X, 0, a.Y), new Vector3(c.X, 0, c.Y), new Vector3(c.X, 2, c.Y), new Vector3(a.X, 2, a.Y) });
            // This corner order makes the walls face away from the L. For the edge from (1, 1) to
            // (4, 1) the normal points to -z, while the L lies at z above 1.
            idx.AddRange(new[] { b, b + 2, b + 1, b, b + 3, b + 2 });
        }
        var mesh = NavMeshBaker.Bake(v, idx, Child);
        Assert.True(mesh.FindNearest(P(-2.5f, -2.5f), 3f, out var near) >= 0);
        // The shortest way out from the centre is straight through a side, so the larger of the
        // two offsets must be half the width, 1.5, plus the radius.
        Assert.True(MathF.Max(MathF.Abs(near.X + 2.5f), MathF.Abs(near.Z + 2.5f)) >= 1.5f + Child.agentRadius - 1e-3f, $"{near} is in the cupboard");
        // In the L's notch, clear of its walls: open floor.
        var corners = new List<Vector3>();
        // (3, 3) lies on the line from (4, 2) to (2, 4), the edge of the L's convex hull. Blocking
        // that hull, grown by the radius, would cover the point.
        Assert.Equal(NavMeshPathStatus.PathComplete, new NavMeshQuery(mesh).FindPath(P(4, 4), P(3, 3), corners));
        // The way must be one straight segment of √2 m. Any other number of corners yields -1,
        // which cannot match.
        Assert.Equal(Vector2.Distance(new(4, 4), new(3, 3)), corners.Count == 2 ? Vector3.Distance(corners[0], corners[1]) : -1, 3);
    }

    [Fact]
    public void Obj_files_round_trip_and_bad_lines_are_named()
    {
        var dir = Directory.CreateTempSubdirectory("rozede-obj");
        try
        {
            var v = new List<Vector3> { new(0, 0, 0), new(1.5f, 0, 0), new(1.5f, 0, 2.25f), new(0, 0.125f, 2.25f) };
            var i = new List<int> { 0, 2, 1, 0, 3, 2 };
            var f = Path.Combine(dir.FullName, "a.obj");
            ObjFile.Write(f, v, i, "test");
            var (rv, ri) = ObjFile.Read(f);
            // The coordinates are exact in binary and short in decimal, so they must come back
            // without any tolerance.
            Assert.Equal(v, rv);
            Assert.Equal(i, ri);
            // Quads are fanned, slashes and negative indices understood.
            File.WriteAllText(f, "v 0 0 0\nv 1 0 0\nv 1 0 1\nv 0 0 1\nf 1/1 2/2 3/3 -1\n");
            // File indices start at one and -1 means the last vertex, so the face is 0, 1, 2, 3
            // and splits into 0, 1, 2 and 0, 2, 3.
            Assert.Equal(new List<int> { 0, 1, 2, 0, 2, 3 }, ObjFile.Read(f).indices);
            File.WriteAllText(f, "v 0 0 0\nv 1 0 0\nf 1 2 9\n");
            // The face on the third line asks for vertex 9 of two, and the message has to give
            // both the file and the line.
            Assert.Contains("a.obj:3:", Assert.Throws<FormatException>(() => ObjFile.Read(f)).Message);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Objects_of_an_obj_file_are_blocked_whole_even_where_they_touch()
    {
        var dir = Directory.CreateTempSubdirectory("rozede-obj");
        try
        {
            // Two cupboards side by side, sharing the corners of the face between them, as exported.
            var box = Rozede.Engine.Rendering.PrimitiveMeshes.Get(Rozede.Engine.Rendering.PrimitiveMesh.Box);
            var (v, idx) = Quads(new[] { new Vector3(-6, 0, -6), new Vector3(-6, 0, 6), new Vector3(6, 0, 6), new Vector3(6, 0, -6) });
            // One group number per triangle, in index order: the floor's two triangles are group 0
            // and the cupboards become 1 and 2.
            var pieces = new List<int> { 0, 0 };
            for (int k = 0; k < 2; k++)
            {
                // The centres are at x = -1.5 and 1.5 and each box is 3 m wide, so the two meet at
                // x = 0.
                var m = Matrix4x4.CreateScale(3, 2, 3) * Matrix4x4.CreateTranslation(-1.5f + 3 * k, 1, 0);
                int b0 = v.Count;
                v.AddRange(box.vertices.Select(p => Vector3.Transform(p, m)));
                idx.AddRange(box.triangles.Select(t => t + b0));
                pieces.AddRange(Enumerable.Repeat(k + 1, box.triangles.Length / 3));
            }
            var f = Path.Combine(dir.FullName, "cupboards.obj");
            ObjFile.Write(f, v, idx, "two cupboards", pieces);
            var (rv, ri, groups) = ObjFile.ReadGroups(f);
            Assert.Equal(pieces, groups);
            var mesh = NavMeshBaker.Bake(rv, ri, Child, groups: groups);
            foreach (var inside in new[] { P(-1.5f, 0), P(1.5f, 0) })
            {
                Assert.True(mesh.FindNearest(inside, 3f, out var near) >= 0);
                // Together the cupboards cover x from -3 to 3 and z from -1.5 to 1.5. The nearest
                // mesh point has to be outside that whole block by the radius, not in the seam
                // between them.
                Assert.True(MathF.Abs(near.Z) >= 1.5f + Child.agentRadius - 1e-3f || MathF.Abs(near.X) >= 3 + Child.agentRadius - 1e-3f,
                    $"{near} is inside a cupboard");
            }
        }
        finally { dir.Delete(true); }
    }
}
