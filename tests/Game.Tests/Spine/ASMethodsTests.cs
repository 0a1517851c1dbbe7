/*
 * Checks the ASMethods helpers that damp a value, turn a transform towards a point and find the
 * nearest transform. The damping tests use plain numbers; the others build scene objects and place
 * them by hand. xUnit makes a new instance of the class for each test, so a World exists before
 * the test body runs and is disposed after it. The shared Runtime collection keeps these tests
 * from running in parallel with other users of the static engine state.
 */
using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Physics;

namespace Rozede.Game.Tests.Spine;

[Collection("Runtime")]
public class ASMethodsTests : IDisposable
{
    readonly World w = new();
    public void Dispose() => w.Dispose();

    [Theory]
    [InlineData(2f, 10f, 0f, 0.5f, 2f)]          // no speed: unchanged
    [InlineData(2f, 10f, 1e6f, 1f, 10f)]         // huge speed·dt: the target
    [InlineData(0f, 10f, 1f, 0.69314718f, 5f)]   // one half-life: half way
    [InlineData(0f, 10f, -5f, 1f, 0f)]           // a negative factor is clamped, never overshoots backwards
    public void Damp_approaches_exponentially(float source, float target, float speed, float dt, float expected)
    {
        Assert.Equal(expected, ASMethods.Damp(source, target, speed, dt), 4);
        var v = ASMethods.Damp(new Vector3(source), new Vector3(target), speed, dt);
        Assert.Equal(expected, v.Y, 4);
    }

    [Fact]
    public void Damp_does_not_depend_on_how_the_time_is_sliced()
    {
        // The factor over 0.2 s is 1 - e^-0.6, about 0.451, so both routes end near 4.61. A plain
        // lerp by speed·dt would give 5.8 in one step but 5.08 in two.
        float once = ASMethods.Damp(1f, 9f, 3f, 0.2f);
        float twice = ASMethods.Damp(ASMethods.Damp(1f, 9f, 3f, 0.1f), 9f, 3f, 0.1f);
        Assert.Equal(once, twice, 5);
    }

    [Fact]
    public void LookAt_turns_about_the_vertical_axis_only()
    {
        var t = new SceneObject("T").transform;
        t.position = new Vector3(1, 0, 1);
        t.rotation = MathX.Euler(20, 0, 10);
        // The offset is (3, 7, 0); without its height it points along +X. The starting pitch and
        // roll must vanish as well, hence the zero X and Z of the quaternion.
        ASMethods.LookAt(new Vector3(4, 7, 1), t);   // to the right and far above
        var r = t.rotation;
        Assert.Equal(0f, r.X, 5);
        Assert.Equal(0f, r.Z, 5);
        Assert.True(Vector3.Distance(Vector3.UnitX, t.forward) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.UnitY, t.up) < 1e-4f);
    }

    [Fact]
    public void Smooth_LookAt_follows_the_frame_time()
    {
        var t = new SceneObject("T").transform;
        w.Frames(1);
        ASMethods.LookAt(new Vector3(5, 0, 0), t, 0f);
        Assert.Equal(Quaternion.Identity, t.rotation);
        ASMethods.LookAt(new Vector3(5, 0, 0), t, 1e6f);
        Assert.True(Vector3.Distance(Vector3.UnitX, t.forward) < 1e-4f);

        t.rotation = Quaternion.Identity;
        Time.TimeScale = 0f;
        // A frame has to run after the scale changes, so that the frame delta LookAt uses becomes
        // zero.
        w.Frames(1);
        ASMethods.LookAt(new Vector3(5, 0, 0), t, 100f);   // frozen game time: no turn
        Assert.Equal(Quaternion.Identity, t.rotation);
    }

    static Transform At(string name, float x, float z)
    {
        var t = new SceneObject(name).transform;
        t.position = new Vector3(x, 0, z);
        return t;
    }

    [Fact]
    public void GetClosestTranfrom_prefers_the_first_of_equals_and_yields_none_for_nothing()
    {
        var from = At("from", 0, 0);
        var a = At("a", 2, 0);
        var b = At("b", 0, 2);
        var c = At("c", 3, 3);
        // a and b both lie 2 away and c about 4.24, so array order decides between a and b.
        Assert.Same(a, ASMethods.GetClosestTranfrom(new[] { c, a, b }, from));
        Assert.Same(b, ASMethods.GetClosestTranfrom(new[] { c, b, a }, from));
        Assert.Same(c, ASMethods.GetClosestTranfrom(new[] { a, b, c }, new Vector3(3, 0, 2.5f)));
        Assert.Null(ASMethods.GetClosestTranfrom(Array.Empty<Transform>(), from));
    }

    [Fact]
    public void GetClosestTranfrom_over_shapes_measures_their_objects()
    {
        var from = At("from", 0, 0);
        var far = At("far", 9, 0).sceneObject.AddComponent<BoxShape>();
        var near = At("near", 1, 1).sceneObject.AddComponent<BoxShape>();
        // The far shape comes first, so taking the first entry without measuring would fail.
        Assert.Same(near.transform, ASMethods.GetClosestTranfrom(new Shape[] { far, near }, from));
    }
}
