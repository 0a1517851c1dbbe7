/*
 * Checks how scene YAML becomes a LayerMask. Each case stages a one-object scene through the
 * fixture, then reads the component's bits or the problems listed in the SceneLoadException.
 */
using Rozede.Engine.Physics;

namespace Rozede.Engine.Tests.Scenes;

public class FxMask : Component
{
    /// <summary>
    /// Starts as Everything, so the empty list reads as 0 only if loading really set the field.
    /// </summary>
    public LayerMask mask = LayerMask.Everything;
}

[Collection("Runtime")]
public class LayerMaskFieldTests : SceneFixture
{
    static string Scene(string value) => $"objects:\n  - name: A\n    components:\n      - type: FxMask\n        mask: {value}\n";

    /// <summary>
    /// Names and numbers in a list each set one bit: [Default, 10] gives 1 + 1024 = 1025, the same
    /// as the first row. A repeated name sets its bit once.
    /// </summary>
    [Theory]
    [InlineData("1025", 1025)]
    [InlineData("[Ground, Water]", (1 << Layers.Ground) | (1 << Layers.Water))]
    [InlineData("[Default, 10]", 1 | (1 << 10))]
    [InlineData("[Player, Player]", 1 << Layers.Player)]
    [InlineData("{ value: 6 }", 6)]
    [InlineData("[]", 0)]
    [InlineData("-1", -1)]
    public void A_layer_mask_is_a_number_a_list_of_layer_names_or_numbers_or_its_record(string yaml, int bits)
    {
        var scene = Stage(Scene(yaml));
        var c = scene.RootObjects.Single().GetComponent<FxMask>();
        Assert.Equal(bits, c.mask.value);
    }

    [Theory]
    [InlineData("[Ground, Gorund]", "mask[1]", "'Gorund' is not a layer")]
    [InlineData("[32]", "mask[0]", "'32' is not a layer")]
    [InlineData("Ground", "mask", "whole number")]
    public void An_unknown_layer_is_an_error_at_its_place(string yaml, string where, string message)
    {
        SceneFile("Bad", Scene(yaml));
        var e = Assert.Throws<SceneLoadException>(() => Loader.StageScene("Bad"));
        // Place and message must stand in the same problem: the second entry of the list is
        // reported as A:FxMask.mask[1].
        Assert.Contains(e.Problems, p => p.Contains("A:FxMask." + where) && p.Contains(message));
        // For the misspelt name, a problem must also offer the valid layer names.
        if (message.Contains("Gorund")) Assert.Contains(e.Problems, p => p.Contains("Ground") && p.Contains("Water"));
    }
}
