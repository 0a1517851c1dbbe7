/*
 * Checks two foundations of drawing: the built-in meshes and the maths that puts world points on
 * the screen. The first class takes shapes from PrimitiveMeshes.Get and verifies size, data and
 * facing; the second compares RenderMath's viewport helper, its GL matrices and the Camera
 * component with one another. Both rest on the same conventions: +X right, +Y up, +Z forward, and
 * a triangle's front on the side that Cross(b - a, c - a) points to. Vectors are multiplied from
 * the left, so a combined matrix is written model, then view, then projection.
 */
using System.Numerics;
using Rozede.Engine.Rendering;

namespace Rozede.Engine.Tests.Rendering;

public class PrimitiveMeshTests
{
    /// <summary>
    /// Half sizes, measured from the centre: the cylinder and capsule are 2 units tall, and the
    /// plane is 10 by 10 with no thickness.
    /// </summary>
    public static TheoryData<PrimitiveMesh, Vector3> Sizes => new()
    {
        { PrimitiveMesh.Box, new Vector3(0.5f, 0.5f, 0.5f) },
        { PrimitiveMesh.Sphere, new Vector3(0.5f, 0.5f, 0.5f) },
        { PrimitiveMesh.Cylinder, new Vector3(0.5f, 1f, 0.5f) },
        { PrimitiveMesh.Capsule, new Vector3(0.5f, 1f, 0.5f) },
        { PrimitiveMesh.Plane, new Vector3(5f, 0f, 5f) },
        { PrimitiveMesh.Quad, new Vector3(0.5f, 0.5f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Each_primitive_is_centred_has_its_size_and_clean_data(PrimitiveMesh kind, Vector3 halfSize)
    {
        var m = PrimitiveMeshes.Get(kind);
        var (centre, extents) = PrimitiveMeshes.Bounds(m);
        Assert.True(centre.Length() < 1e-4f, $"{kind} centre {centre}");
        Assert.True(Vector3.Distance(extents, halfSize) < 1e-3f, $"{kind} half size {extents}");
        Assert.Equal(m.vertices.Length, m.normals.Length);
        Assert.Equal(m.vertices.Length, m.uvs.Length);
        Assert.Equal(0, m.triangles.Length % 3);
        // An index outside the vertex array would make a draw read past its data.
        Assert.All(m.triangles, t => Assert.InRange(t, 0, m.vertices.Length - 1));
        Assert.All(m.normals, n => Assert.Equal(1f, n.Length(), 4));
        // A second request returns the same object, so the meshes are shared and must be treated
        // as read-only.
        Assert.Same(m, PrimitiveMeshes.Get(kind));
    }

    /// <summary>
    /// These shapes are convex and centred on the origin, so outward simply means away from zero.
    /// The flat ones have no inside and are tested against a fixed direction below.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveMesh.Box)]
    [InlineData(PrimitiveMesh.Sphere)]
    [InlineData(PrimitiveMesh.Cylinder)]
    [InlineData(PrimitiveMesh.Capsule)]
    public void Closed_primitives_wind_every_triangle_outward(PrimitiveMesh kind)
        => StaticBatcherTests.AssertFacesOutward(PrimitiveMeshes.Get(kind), Vector3.Zero);

    [Theory]
    [InlineData(PrimitiveMesh.Plane, 0f, 1f, 0f)]
    [InlineData(PrimitiveMesh.Quad, 0f, 0f, -1f)]
    public void Flat_primitives_face_their_documented_way(PrimitiveMesh kind, float x, float y, float z)
    {
        var m = PrimitiveMeshes.Get(kind);
        var want = new Vector3(x, y, z);
        for (int i = 0; i < m.triangles.Length; i += 3)
        {
            Vector3 a = m.vertices[m.triangles[i]], b = m.vertices[m.triangles[i + 1]], c = m.vertices[m.triangles[i + 2]];
            // This checks the winding, which decides what is culled; the normals checked after the
            // loop decide the lighting. The two are stored separately and could disagree.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), want) > 0);
        }
        Assert.All(m.normals, n => Assert.Equal(want, n));
    }
}

public class ViewMathTests
{
    // Camera yaw in degrees, a world point, and which side of the picture it must land on.
    [Theory]
    [InlineData(0f, 2f, 0f, 5f, true, false)]     // +X is on the right when looking along +Z
    [InlineData(0f, -2f, 0f, 5f, false, false)]
    [InlineData(0f, 0f, 2f, 5f, false, true)]     // +Y is up
    [InlineData(90f, 5f, 0f, -2f, true, false)]   // looking along +X, -Z is on the right
    [InlineData(180f, -2f, 0f, -5f, true, false)] // looking back along -Z, -X is on the right
    public void World_points_land_on_the_expected_side(float yaw, float x, float y, float z, bool right, bool up)
    {
        var rot = MathX.Euler(0, yaw, 0);
        var p = new Vector3(x, y, z);
        // In viewport space 0.5 is the middle on both axes, and Z is the distance in front of the
        // camera.
        var vp = RenderMath.WorldToViewport(p, Vector3.Zero, rot, 60f, 16f / 9f);
        Assert.True(vp.Z > 0, "in front of the camera");
        // The comparison is strict, so a point on the centre line, such as (0, 2, 5), counts as
        // not right.
        if (x != 0 || z != 0) Assert.Equal(right, vp.X > 0.5f);
        if (y != 0) Assert.Equal(up, vp.Y > 0.5f);

        // The GL pipeline the window draws with must agree with the viewport helper.
        var clip = Vector4.Transform(new Vector4(p, 1), RenderMath.GlView(Vector3.Zero, rot) * RenderMath.GlPerspective(60f, 16f / 9f, 0.1f, 100f));
        Assert.True(clip.W > 0);
        // Dividing by W gives -1 to 1, and halving and shifting turns that into the viewport's 0
        // to 1.
        Assert.Equal(vp.X, 0.5f + 0.5f * clip.X / clip.W, 4);
        Assert.Equal(vp.Y, 0.5f + 0.5f * clip.Y / clip.W, 4);
    }

    [Fact]
    public void Perspective_maps_the_near_and_far_planes_to_the_ends_of_gl_depth()
    {
        var m = RenderMath.GlView(Vector3.Zero, Quaternion.Identity) * RenderMath.GlPerspective(50f, 1.5f, 0.5f, 80f);
        // Depth after the division by W, for a point straight ahead. It does not grow evenly with
        // distance, so between the two ends only the order is checked.
        float Depth(float z) { var c = Vector4.Transform(new Vector4(0, 0, z, 1), m); return c.Z / c.W; }
        Assert.Equal(-1f, Depth(0.5f), 4);
        Assert.Equal(1f, Depth(80f), 3);
        Assert.True(Depth(10f) < Depth(20f));
    }

    [Fact]
    public void A_front_face_turns_clockwise_on_screen_so_gl_must_cull_its_front_faces()
    {
        // The quad faces the camera (its front is -Z) and sits in front of it.
        var q = PrimitiveMeshes.Get(PrimitiveMesh.Quad);
        // Moves the quad 4 units ahead of a camera at the origin that looks along +Z, which leaves
        // its -Z front towards the viewer.
        var m = Matrix4x4.CreateTranslation(0, 0, 4) * RenderMath.GlView(Vector3.Zero, Quaternion.Identity) * RenderMath.GlPerspective(60f, 1f, 0.1f, 100f);
        Vector2 Ndc(Vector3 p) { var c = Vector4.Transform(new Vector4(p, 1), m); return new Vector2(c.X / c.W, c.Y / c.W); }
        for (int i = 0; i < q.triangles.Length; i += 3)
        {
            Vector2 a = Ndc(q.vertices[q.triangles[i]]), b = Ndc(q.vertices[q.triangles[i + 1]]), c = Ndc(q.vertices[q.triangles[i + 2]]);
            // Twice the signed area of the projected triangle. With Y pointing up, a negative
            // value means that the corners run clockwise.
            float area = (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);
            Assert.True(area < 0, "GL calls counter-clockwise the front; ours arrive clockwise");
        }
    }

    [Fact]
    public void The_camera_component_projects_with_its_own_placement_and_aspect()
    {
        // This class has no fixture, so the test makes its own runtime. It is made current before
        // the scene objects are created and disposed even when an assertion fails.
        var rt = new Runtime();
        Runtime.Current = rt;
        try
        {
            var o = new SceneObject("Cam");
            o.transform.position = new Vector3(0, 6, -9);
            o.transform.rotation = MathX.Euler(30, 0, 0);
            var cam = o.AddComponent<Camera>();
            cam.aspect = 2f;
            // The point the camera looks straight at is in the middle of the view.
            var target = o.transform.position + o.transform.forward * 10f;
            var vp = cam.WorldToViewportPoint(target);
            Assert.Equal(0.5f, vp.X, 4);
            Assert.Equal(0.5f, vp.Y, 4);
            Assert.Equal(10f, vp.Z, 3);
            Assert.Same(cam, Camera.main);
        }
        finally { rt.Dispose(); }
    }
}
