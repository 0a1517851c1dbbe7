/*
 * Checks when the process-wide shader values report a change through their Version counter. Each
 * test clears the static store, sets values, remembers the version, sets again and compares.
 * Floats and vectors are compared by their bits and textures by reference, while a different type
 * under the same name always counts as a change.
 */
using System.Numerics;
using Rozede.Engine.Rendering;

namespace Rozede.Engine.Tests.Rendering;

[Collection("Runtime")]
public class GlobalShaderValuesTests
{
    // The renderer copies the values only when the version moved: a set that changes any bit
    // must move it (zero's sign and NaN included), one that changes nothing need not.
    public static TheoryData<float, float, bool> Floats => new()
    {
        { 1f, 1f, false },
        { 1f, 2f, true },
        { 0f, -0f, true },
        { float.NaN, float.NaN, false },
        { 1f, float.NaN, true },
    };

    [Theory]
    [MemberData(nameof(Floats))]
    public void A_float_set_again_counts_as_a_change_only_when_a_bit_differs(float first, float second, bool changes)
    {
        GlobalShaderValues.Clear();
        GlobalShaderValues.SetFloat("_F", first);
        int v = GlobalShaderValues.Version;
        GlobalShaderValues.SetFloat("_F", second);
        Assert.Equal(changes, GlobalShaderValues.Version != v);
        Assert.True(GlobalShaderValues.TryGet("_F", out var got));
        // Compared as bits because 0f == -0f, so a plain float comparison could not tell whether
        // the new zero was really stored.
        Assert.Equal(BitConverter.SingleToInt32Bits(second), BitConverter.SingleToInt32Bits((float)got));

        // The same name given a vector is a change whatever the numbers.
        v = GlobalShaderValues.Version;
        // For the first row this is (1, 1, 1, 1) over a stored 1f: the vector replaces the float
        // under that name.
        GlobalShaderValues.SetVector("_F", new Vector4(second));
        Assert.NotEqual(v, GlobalShaderValues.Version);
        Assert.IsType<Vector4>(GlobalShaderValues.TryGet("_F", out got) ? got : null);
    }

    [Fact]
    public void Vectors_and_textures_change_when_any_part_or_the_object_does()
    {
        GlobalShaderValues.Clear();
        var target = new RenderTexture { name = "A" };
        GlobalShaderValues.SetVector("_P", new Vector4(1f, 2f, 3f, 0f));
        GlobalShaderValues.SetTexture("_T", target);
        int v = GlobalShaderValues.Version;
        GlobalShaderValues.SetVector("_P", new Vector4(1f, 2f, 3f, 0f));
        GlobalShaderValues.SetTexture("_T", target);
        Assert.Equal(v, GlobalShaderValues.Version);

        GlobalShaderValues.SetVector("_P", new Vector4(1f, 2f, 3f, -0f));
        // Arguments are evaluated left to right: the old v is passed first, then v takes the
        // current version and becomes the baseline for the texture check.
        Assert.NotEqual(v, v = GlobalShaderValues.Version);
        // The name matches the first target, so only the object's identity differs.
        GlobalShaderValues.SetTexture("_T", new RenderTexture { name = "A" });
        Assert.NotEqual(v, GlobalShaderValues.Version);

        var copy = new List<KeyValuePair<string, object>>();
        GlobalShaderValues.CopyTo(copy);
        Assert.Equal(new[] { "_P", "_T" }, copy.Select(kv => kv.Key));
        Assert.Equal(BitConverter.SingleToInt32Bits(-0f), BitConverter.SingleToInt32Bits(((Vector4)copy[0].Value).W));
        Assert.NotSame(target, copy[1].Value);
        // Leaves the static store empty for whichever test runs next.
        GlobalShaderValues.Clear();
    }
}
