/*
 * Checks how static renderers are merged into batches and how a change to them is noticed. Box
 * places renderers in the fixture's runtime, Enabled reads the live list from RenderWorld, and
 * StaticBatcher.Build turns that list into batches whose sources, merged mesh and bounds are
 * examined. MeshBuilder, which appends one transformed and tinted mesh after another, is tested by
 * itself and also supplies the expected result for the large build. Fingerprint and
 * StaticSetVersion are the two values that must change when the static scene does.
 * AssertFacesOutward is shared with the primitive mesh tests.
 */
using System.Numerics;
using Rozede.Engine.Rendering;
using Rozede.Engine.Tests.Core;

namespace Rozede.Engine.Tests.Rendering;

public class StaticBatcherTests : CoreFixture
{
    /// <summary>
    /// The object is active from the start, so the renderer is in the enabled list as soon as this
    /// returns. A scale of null leaves the object's own scale alone.
    /// </summary>
    static MeshRenderer Box(string name, Vector3 at, Color color, bool isStatic = true, Vector3? scale = null)
    {
        var o = new SceneObject(name);
        o.transform.position = at;
        if (scale is Vector3 s) o.transform.localScale = s;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = PrimitiveMesh.Box;
        r.isStatic = isStatic;
        r.material.baseColor = color;
        return r;
    }

    /// <summary>
    /// Asks the render world again on each use, so a test sees the list as it is after its latest
    /// change.
    /// </summary>
    IReadOnlyList<MeshRenderer> Enabled => RenderWorld.Of(rt).MeshRenderers;

    [Fact]
    public void Static_renderers_of_one_material_kind_merge_whatever_their_colour()
    {
        var a = Box("A", new Vector3(0, 0, 0), Color.red);
        // Close enough to A to share its floor cell. Further away the two would be cut into
        // separate batches and the colour rule would go untested.
        var b = Box("B", new Vector3(1.5f, 0, 2), Color.blue);
        var moving = Box("Moving", new Vector3(9, 0, 0), Color.red, isStatic: false);
        var glass = Box("Glass", Vector3.Zero, Color.white);
        glass.material.alpha = 0.5f;
        var textured = Box("Tex", Vector3.Zero, Color.white);
        textured.material.texture = "wood.png";
        var twoSided = Box("Two", Vector3.Zero, Color.white);
        twoSided.material.doubleSided = true;

        var batches = StaticBatcher.Build(Enabled);

        // One batch each for the plain, the textured and the two-sided kind. The moving box and
        // the half-transparent one go into none.
        Assert.Equal(3, batches.Count);
        var plain = batches.Single(x => x.Key.texture == "" && !x.Key.doubleSided);
        Assert.Equal(new[] { a, b }, plain.Sources);
        // A box has 24 vertices, four for each of its six faces, and 36 indices, so two boxes give
        // 48 and 72.
        Assert.Equal(48, plain.Mesh.vertices.Length);
        Assert.Equal(72, plain.Mesh.triangles.Length);
        // Base colour lives in the vertex colours, so one draw carries both.
        Assert.Equal(24, plain.Mesh.colors.Count(c => c == Color.red));
        Assert.Equal(24, plain.Mesh.colors.Count(c => c == Color.blue));
        Assert.Single(batches, x => x.Key.texture == "wood.png");
        Assert.Single(batches, x => x.Key.doubleSided);
        Assert.DoesNotContain(batches, x => x.Sources.Contains(moving) || x.Sources.Contains(glass));
        Assert.False(StaticBatcher.Batchable(glass));
    }

    [Fact]
    public void Merged_vertices_are_in_world_space_with_normals_turned_and_bounds_around_them()
    {
        // The scale applies before the turn: the box is 2 long in X, and the quarter turn about Y
        // lays that length along Z.
        var r = Box("A", new Vector3(10, 1, 0), Color.white, scale: new Vector3(2, 1, 1));
        r.transform.rotation = MathX.Euler(0, 90, 0);

        var b = Assert.Single(StaticBatcher.Build(Enabled));

        // Takes the smallest value of each axis separately, which gives the corner of the box
        // round the vertices. The batch's own bounds are then compared with it.
        var lo = b.Mesh.vertices.Aggregate(Vector3.Min);
        var hi = b.Mesh.vertices.Aggregate(Vector3.Max);
        // The 2 m long X side now runs along Z.
        AssertNear(new Vector3(9.5f, 0.5f, -1f), lo);
        AssertNear(new Vector3(10.5f, 1.5f, 1f), hi);
        AssertNear(new Vector3(10, 1, 0), b.BoundsCentre);
        AssertNear(new Vector3(0.5f, 0.5f, 1f), b.BoundsExtents);
        // The uneven scale would stretch the normals if they were not brought back to length 1,
        // and that would distort the lighting.
        foreach (var n in b.Mesh.normals) Assert.Equal(1f, n.Length(), 4);
        // Every face still points away from the box's centre.
        AssertFacesOutward(b.Mesh, new Vector3(10, 1, 0));
    }

    /// <summary>
    /// A negative scale on one axis turns the winding of a triangle over. Unless the merge swaps
    /// two of its corners, the box would show its inside and have its outside culled.
    /// </summary>
    [Fact]
    public void A_mirroring_scale_keeps_front_faces_in_front()
    {
        Box("Mirrored", new Vector3(0, 3, 0), Color.white, scale: new Vector3(-1, 1, 1));
        var b = Assert.Single(StaticBatcher.Build(Enabled));
        AssertFacesOutward(b.Mesh, new Vector3(0, 3, 0));
    }

    [Fact]
    public void A_batch_is_split_before_it_outgrows_sixteen_bit_indices()
    {
        // 70 meshes of 1,000 vertices cannot share one batch.
        var big = new MeshData
        {
            vertices = Enumerable.Range(0, 1000).Select(i => new Vector3(i % 10, i / 10 % 10, i / 100)).ToArray(),
            triangles = Enumerable.Range(0, 998).SelectMany(i => new[] { i, i + 1, i + 2 }).ToArray(),
        };
        for (int i = 0; i < 70; i++)
        {
            var r = Box("M" + i, Vector3.Zero, Color.white);
            r.mesh = PrimitiveMesh.None;
            r.customMesh = big;
        }
        var batches = StaticBatcher.Build(Enabled);
        Assert.Equal(2, batches.Count);
        Assert.All(batches, b => Assert.True(b.Mesh.vertices.Length <= StaticBatcher.MaxVertices));
        // A source goes whole into one batch; the sum shows that none was dropped or entered twice
        // at the cut.
        Assert.Equal(70, batches.Sum(b => b.Sources.Count));
        // Indices start from zero again in each batch. One that still counted from the first batch
        // would point past the second one's vertices.
        Assert.All(batches, b => Assert.All(b.Mesh.triangles, t => Assert.InRange(t, 0, b.Mesh.vertices.Length - 1)));
    }

    [Fact]
    public void A_house_sized_build_on_several_threads_gives_each_batch_its_sources_in_order()
    {
        // Meshes with and without colours and UVs, one with a stray index past its last triangle;
        // some placed mirrored; spread over cells and big enough to split and go parallel.
        var plain = new MeshData
        {
            vertices = Enumerable.Range(0, 600).Select(i => new Vector3(i % 7 * 0.01f, i % 5 * 0.02f, i % 3 * 0.03f)).ToArray(),
            triangles = Enumerable.Range(0, 598).SelectMany(i => new[] { i, i + 1, i + 2 }).Append(5).ToArray(),
        };
        // Shares plain's vertices but brings its own normals and colours, and UVs for only 400 of
        // its 600 vertices, so the short array is covered too. The stray index is cut off.
        var painted = new MeshData
        {
            vertices = plain.vertices,
            normals = plain.vertices.Select((_, i) => Vector3.Normalize(new Vector3(1, i % 4, 2))).ToArray(),
            colors = plain.vertices.Select((_, i) => new Color(i % 2, 0.5f, 1, 1)).ToArray(),
            uvs = plain.vertices.Take(400).Select((_, i) => new Vector2(i * 0.1f, 1)).ToArray(),
            triangles = plain.triangles[..^1],
        };
        for (int i = 0; i < 240; i++)
        {
            // Every other one in one cell: more than one batch can hold.
            var at = i % 2 == 0 ? new Vector3(0.5f, 0, 0.5f) : new Vector3(i % 6 * 3f, 0, i / 60 * 3f);
            // The 120 even ones stand on one point. The odd ones spread out in steps of 3: number
            // 61 has 61 % 6 = 1 and 61 / 60 = 1, which puts it at (3, 0, 3). Every fifth is
            // mirrored, and the others are stretched in height by 1 to 4.
            var r = Box("M" + i, at, new Color(1, i % 3 * 0.5f, 0, 1),
                scale: i % 5 == 0 ? new Vector3(-1, 1, 1) : new Vector3(1, 1 + i % 4, 1));
            r.transform.rotation = MathX.Euler(0, i * 13, 0);
            r.mesh = i % 7 == 0 ? PrimitiveMesh.Sphere : PrimitiveMesh.None;
            r.customMesh = i % 2 == 0 ? plain : painted;
        }

        var batches = StaticBatcher.Build(Enabled);

        Assert.True(batches.Sum(b => b.Mesh.vertices.Length) > 100_000);
        // The first renderer stands in the crowded cell and must be in exactly one batch, while at
        // least two batches begin with a renderer from that point.
        Assert.True(batches.Count(b => b.Sources.Contains(Enabled[0])) == 1 && batches.Count(b => b.Sources[0].transform.position == new Vector3(0.5f, 0, 0.5f)) >= 2,
            "the crowded cell is split");
        Assert.Equal(240, batches.Sum(b => b.Sources.Count));
        foreach (var b in batches)
        {
            // What the batch must hold: each source's mesh moved and tinted, one after the other.
            var want = new MeshBuilder();
            // Appended one by one in the order of Sources. MeshOf picks the mesh for each
            // renderer, so the expected data follows the same choice between primitive and custom
            // mesh.
            foreach (var r in b.Sources) want.Append(StaticBatcher.MeshOf(r), r.transform.localToWorldMatrix, r.material.baseColor);
            var w = new MeshData();
            want.Into(w);
            // Compared exactly, not within a tolerance: dividing the work among threads may change
            // neither the values nor their order.
            Assert.Equal(w.vertices, b.Mesh.vertices);
            Assert.Equal(w.normals, b.Mesh.normals);
            Assert.Equal(w.uvs, b.Mesh.uvs);
            Assert.Equal(w.colors, b.Mesh.colors);
            Assert.Equal(w.triangles, b.Mesh.triangles);
        }
    }

    [Fact]
    public void The_mesh_builder_moves_tints_and_offsets_each_mesh_and_drops_a_stray_index()
    {
        // Three vertices but only two colours, no UVs, and a fourth index that starts no full
        // triangle, so each gap has to be handled by the builder.
        var tri = new MeshData
        {
            vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ },
            normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
            colors = new[] { Color.white, Color.red },           // shorter than the vertices
            triangles = new[] { 0, 1, 2, 1 },
        };
        var acc = new MeshBuilder(2, 2);                          // too small: it must grow
        acc.Append(tri, Matrix4x4.CreateTranslation(0, 2, 0), new Color(0.5f, 0.5f, 0.5f, 1));
        // The second mesh goes in mirrored on X, after the first, so it tests both the offset and
        // the turned winding.
        acc.Append(tri, Matrix4x4.CreateScale(-1, 1, 1), Color.white);
        var m = new MeshData();
        acc.Into(m);

        Assert.Equal(new[] { new Vector3(0, 2, 0), new Vector3(1, 2, 0), new Vector3(0, 2, 1), Vector3.Zero, -Vector3.UnitX, Vector3.UnitZ }, m.vertices);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), m.colors[0]);
        // Red times the grey tint: (1, 0, 0) * 0.5 = (0.5, 0, 0). The mesh's own colour is
        // multiplied, not replaced.
        Assert.Equal(new Color(0.5f, 0, 0, 1), m.colors[1]);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), m.colors[2]);   // no colour of its own: the tint
        // The mirrored copy turns its winding over; indices point into its own vertices.
        Assert.Equal(new[] { 0, 1, 2, 3, 5, 4 }, m.triangles);
        Assert.All(m.normals, n => AssertNear(Vector3.UnitY, n));
        // The source has no UVs, yet the result has one for each vertex, so the arrays stay the
        // same length.
        Assert.Equal(6, m.uvs.Length);
        // Into hands the data over and leaves the builder empty.
        Assert.Equal(0, acc.VertexCount);
    }

    [Fact]
    public void Batches_are_cut_by_floor_cell_and_big_pieces_share_one_of_their_own()
    {
        var near = Box("Near", new Vector3(1, 0, 1), Color.white);
        // Two units higher than Near but still in its batch: cells are cut on the floor plane, and
        // height does not count.
        var nearToo = Box("NearToo", new Vector3(3, 2, 3), Color.white);
        // Negative positions must round down. With 4 m cells, -1 / 4 belongs to cell -1; cutting
        // it towards zero would merge this box with Near.
        var across = Box("Across", new Vector3(-1, 0, 1), Color.white);   // the next cell over
        var far = Box("Far", new Vector3(21, 0, -9), Color.white);
        var floor = Box("Floor", new Vector3(1, 0, 1), Color.white, scale: new Vector3(14, 0.2f, 14));
        // About 40 m from the floor piece, yet in the same batch, because pieces this large are
        // grouped by size and not by place.
        var wall = Box("Wall", new Vector3(30, 0, 30), Color.white, scale: new Vector3(14, 3, 0.2f));

        var batches = StaticBatcher.Build(Enabled);

        Assert.Equal(4, batches.Count);
        Assert.Contains(batches, b => b.Sources.SequenceEqual(new[] { near, nearToo }));
        Assert.Contains(batches, b => b.Sources.SequenceEqual(new[] { across }));
        Assert.Contains(batches, b => b.Sources.SequenceEqual(new[] { far }));
        Assert.Contains(batches, b => b.Sources.SequenceEqual(new[] { floor, wall }));
        // A cell's bounds stay the size of its contents.
        var small = batches.Single(b => b.Sources.Contains(near));
        // The two boxes span 0.5 to 3.5 in X and Z and -0.5 to 2.5 in Y, so the half size is 1.5
        // on each axis, with a length of about 2.6. The 14 m floor in this batch would break the
        // limit.
        Assert.True(small.BoundsExtents.Length() < 3f, $"bounds {small.BoundsExtents}");
    }

    [Fact]
    public void A_run_time_mesh_without_normals_is_lit_by_its_faces()
    {
        var r = Box("Fan", new Vector3(0, 1, 0), Color.white);
        r.mesh = PrimitiveMesh.None;
        // One triangle in the floor plane, front side up.
        r.customMesh = new MeshData { vertices = new[] { Vector3.Zero, new Vector3(0, 0, 1), new Vector3(1, 0, 0) }, triangles = new[] { 0, 1, 2 } };
        var b = Assert.Single(StaticBatcher.Build(Enabled));
        Assert.All(b.Mesh.normals, n => AssertNear(Vector3.UnitY, n));
        // The normals are worked out for the batch alone; the caller's mesh is left as it was.
        Assert.Null(r.customMesh.normals);
    }

    [Theory]
    [InlineData(0.3f, MeshDetail.Low)]      // a 15 cm ball on a shelf
    [InlineData(1f, MeshDetail.Medium)]     // the unit sphere
    [InlineData(2f, MeshDetail.High)]       // a boulder
    public void Round_props_are_cut_as_finely_as_their_size_needs(float scale, MeshDetail want)
    {
        var r = Box("Ball", Vector3.Zero, Color.white, scale: new Vector3(scale));
        r.mesh = PrimitiveMesh.Sphere;
        var b = Assert.Single(StaticBatcher.Build(Enabled));
        // The vertex count tells the cuts apart, since a merged sphere keeps all the vertices of
        // the mesh it came from.
        Assert.Equal(PrimitiveMeshes.Get(PrimitiveMesh.Sphere, want).vertices.Length, b.Mesh.vertices.Length);
        // Boxes have one cut whatever their size.
        Assert.Same(PrimitiveMeshes.Get(PrimitiveMesh.Box, MeshDetail.Low), PrimitiveMeshes.Get(PrimitiveMesh.Box));
    }

    [Fact]
    public void The_fingerprint_moves_with_static_renderers_only()
    {
        var a = Box("A", Vector3.Zero, Color.white);
        var d = Box("Dynamic", Vector3.Zero, Color.white, isStatic: false);
        // Calculates the fingerprint afresh from the current list at each call.
        long Now() => StaticBatcher.Fingerprint(Enabled);
        long f0 = Now();

        d.transform.position = new Vector3(3, 0, 0);
        Assert.Equal(f0, Now());

        // The steps run in this order on one scene and build on each other: the box is already
        // transparent when its mesh changes, for example. Moving or reordering one can change what
        // a later step tests.
        var steps = new (string what, Action change)[]
        {
            ("static moved", () => a.transform.position = new Vector3(1, 0, 0)),
            ("parent of a static moved", () =>
            {
                var p = new SceneObject("Parent");
                a.transform.SetParent(p.transform, true);
                Now();
                p.transform.position = new Vector3(0, 2, 0);
            }),
            ("colour changed", () => a.material.baseColor = Color.red),
            ("made transparent", () => a.material.alpha = 0.5f),
            ("mesh changed", () => a.mesh = PrimitiveMesh.Sphere),
            ("another static added", () => Box("B", Vector3.Zero, Color.white)),
            ("a static disabled", () => a.enabled = false),
            ("a dynamic became static", () => d.isStatic = true),
        };
        foreach (var (what, change) in steps)
        {
            // Taken again for each step, so that every change has to move the fingerprint by
            // itself.
            long before = Now();
            change();
            Assert.True(before != Now(), what);
        }
    }

    [Fact]
    public void The_set_of_enabled_renderers_follows_activation_and_destruction()
    {
        var a = Box("A", Vector3.Zero, Color.white);
        var b = Box("B", Vector3.Zero, Color.white);
        // Only a difference from this value matters, not how far the number moves.
        int v0 = RenderWorld.Of(rt).StaticSetVersion;
        a.sceneObject.SetActive(false);
        Assert.Equal(new[] { b }, Enabled);
        Assert.NotEqual(v0, RenderWorld.Of(rt).StaticSetVersion);
        a.sceneObject.SetActive(true);
        EngineObject.Destroy(b.sceneObject);
        // Destroy takes effect by the end of the frame, so one has to pass before the list is
        // read.
        Frames(1);
        Assert.Equal(new[] { a }, Enabled);
    }

    /// <summary>
    /// Allows for the rounding that rotation and scale matrices bring, where exact equality would
    /// fail.
    /// </summary>
    static void AssertNear(Vector3 want, Vector3 got) => Assert.True(Vector3.Distance(want, got) < 1e-4f, $"expected {want}, got {got}");

    /// <summary>
    /// Works for convex shapes round the given centre: the front of each triangle must point the
    /// same way as the line from the centre to its middle. Both tests are strict, so a triangle
    /// without area fails as well. Indices are read in threes, so their number must divide by
    /// three.
    /// </summary>
    internal static void AssertFacesOutward(MeshData m, Vector3 centre)
    {
        var t = m.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = m.vertices[t[i]], b = m.vertices[t[i + 1]], c = m.vertices[t[i + 2]];
            var front = Vector3.Cross(b - a, c - a);
            var mid = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(front, mid - centre) > 0, $"triangle {i / 3} faces inward");
            // The stored normals agree with the winding.
            Assert.True(Vector3.Dot(front, m.normals[t[i]]) > 0, $"triangle {i / 3} disagrees with its normal");
        }
    }
}
