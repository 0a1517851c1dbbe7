/*
 * Covers what drawing into a texture relies on: the orthographic matrix, keeping surfaces with
 * their own shader out of static batches, and the list of target cameras in RenderWorld. The
 * projection test is pure maths, while the other uses the fixture's runtime.
 */
using System.Numerics;
using Rozede.Engine.Physics;
using Rozede.Engine.Rendering;
using Rozede.Engine.Tests.Core;

namespace Rozede.Engine.Tests.Rendering;

public class RenderTargetTests : CoreFixture
{
    // Eye space looks along −Z: the box's corners go to the corners of clip space.
    [Theory]
    [InlineData(2f, 1.5f, 0.1f, 10f)]
    [InlineData(10f, 1f, 1f, 50f)]
    public void The_orthographic_projection_maps_its_box_onto_clip_space(float half, float aspect, float near, float far)
    {
        // The first argument is half the height, and the aspect widens it. In the first case the
        // box reaches 2 * 1.5 = 3 sideways, so (3, 2, -0.1) must become (1, 1, -1).
        var m = RenderMath.GlOrthographic(half, aspect, near, far);
        Vector3 Clip(float x, float y, float z) { var c = Vector4.Transform(new Vector4(x, y, z, 1f), m); return new Vector3(c.X, c.Y, c.Z) / c.W; }
        AssertNear(new Vector3(1, 1, -1), Clip(half * aspect, half, -near));
        AssertNear(new Vector3(-1, -1, 1), Clip(-half * aspect, -half, -far));
        // Depth does not shrink what lies further away.
        AssertNear(new Vector3(0.5f, 0, 0), Clip(half * aspect * 0.5f, 0, -far) with { Z = 0 });
    }

    static void AssertNear(Vector3 want, Vector3 got) => Assert.True(Vector3.Distance(want, got) < 1e-4f, $"wanted {want}, got {got}");

    [Fact]
    public void A_surface_with_its_own_shader_is_never_merged_and_target_cameras_are_listed_while_enabled()
    {
        var water = new SceneObject("Water").AddComponent<MeshRenderer>();
        water.isStatic = true;
        water.material.shader = "Ripple";
        // The renderer is static, so the shader name alone is what rules it out here.
        Assert.False(StaticBatcher.Batchable(water));

        var cam = new SceneObject("RippleCam").AddComponent<RenderTextureCamera>();
        Assert.Equal(-1, cam.cullingMask.value);   // every layer unless told
        Assert.Same(cam, Assert.Single(RenderWorld.Of(rt).TargetCameras));
        // Deactivating the object is enough to take its camera off the list; the component itself
        // is not touched.
        cam.sceneObject.SetActive(false);
        Assert.Empty(RenderWorld.Of(rt).TargetCameras);
        Assert.Equal(13, LayerMask.NameToLayer("Ripple"));
    }
}
