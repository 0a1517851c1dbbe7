/*
 * Checks the table of layer names, the bit masks built from it, and the rules that let layers or
 * single pairs of shapes pass through each other. The collision tests drop boxes onto a floor and
 * read the resting height: about 0.5 means a box reached the floor, about 1.5 that it landed on
 * another. Layer names are static state, so the test that adds one resets the table afterwards.
 */
using System.Numerics;
using Rozede.Engine.Physics;
using Phys = Rozede.Engine.Physics.Physics;

namespace Rozede.Engine.Tests.Physics;

[Collection("Runtime")]
public class LayerTests : PhysicsFixture
{
    /// <summary>
    /// Name, number and mask must agree for a layer: "Ground" is 9, and its mask is 1 &lt;&lt; 9 =
    /// 512.
    /// </summary>
    [Theory]
    [InlineData(0, "Default")]
    [InlineData(1, "TransparentFX")]
    [InlineData(2, "Ignore Raycast")]
    [InlineData(4, "Water")]
    [InlineData(5, "UI")]
    [InlineData(8, "Player")]
    [InlineData(9, "Ground")]
    [InlineData(10, "Obstacle")]
    [InlineData(11, "Caretaker")]
    [InlineData(12, "Interactable")]
    public void The_default_table_names_both_ways(int layer, string name)
    {
        Assert.Equal(name, Layers.LayerToName(layer));
        Assert.Equal(layer, Layers.NameToLayer(name));
        Assert.Equal(1 << layer, LayerMask.GetMask(name));
    }

    [Fact]
    public void Unknown_names_and_layers_are_absent_and_scenes_can_add_names()
    {
        Assert.Equal(-1, Layers.NameToLayer("Lava"));
        Assert.Equal(-1, Layers.NameToLayer(""));
        Assert.Equal("", Layers.LayerToName(3));
        Assert.Equal("", Layers.LayerToName(32));
        Assert.Equal("", Layers.LayerToName(-1));
        // An unknown name adds no bit. Were its -1 used as a shift count, it would set bit 31.
        Assert.Equal(1 << 9, LayerMask.GetMask("Lava", "Ground"));

        Layers.SetName(20, "Lava");
        Assert.Equal(20, Layers.NameToLayer("Lava"));
        Assert.Equal((1 << 20) | (1 << 8), LayerMask.GetMask("Lava", "Player"));
        // A name belongs to one layer, so giving it to a second one throws, and so does a layer
        // beyond 31.
        Assert.Throws<ArgumentException>(() => Layers.SetName(21, "Lava"));
        Assert.Throws<ArgumentOutOfRangeException>(() => Layers.SetName(32, "Too far"));

        Layers.ResetNames();
        Assert.Equal(-1, Layers.NameToLayer("Lava"));
    }

    [Fact]
    public void A_mask_converts_to_and_from_its_bits()
    {
        LayerMask m = LayerMask.GetMask("Player", "Obstacle");
        int bits = m;
        Assert.Equal((1 << 8) | (1 << 10), bits);
        Assert.True(m.Contains(8));
        Assert.False(m.Contains(9));
        // C# uses just the low five bits of an int shift count, so 1 << 40 equals 1 << 8. Layer 8
        // is in this mask, so Contains needs a range check to answer false.
        Assert.False(m.Contains(40));
        Assert.Equal(-1, (int)LayerMask.Everything);
        Assert.Equal(~(1 << 2), Phys.DefaultRaycastLayers);
        // A layer that is too high is clamped to 31 here, whereas SetName throws for one.
        var o = new SceneObject("Clamped") { layer = 40 };
        Assert.Equal(31, o.layer);
    }

    [Fact]
    public void The_collision_matrix_lets_ignored_layers_pass_through_each_other()
    {
        // The boxes at X = 0 are on the ignored pair a and b; those at X = 5 share layer a and
        // serve as the control that must still stack.
        const int a = 13, b = 14;
        Floor();
        var lowerA = DynamicBox("LowerA", new Vector3(0f, 0.5f, 0f), layer: a);
        var upperB = DynamicBox("UpperB", new Vector3(0f, 2f, 0f), layer: b);
        var lowerC = DynamicBox("LowerC", new Vector3(5f, 0.5f, 0f), layer: a);
        var upperA = DynamicBox("UpperA", new Vector3(5f, 2f, 0f), layer: a);
        // Frozen rotation keeps the stack upright, so the heights can be compared directly.
        foreach (var o in new[] { lowerA, upperB, lowerC, upperA }) o.GetComponent<PhysicsBody>().freezeRotation = true;

        Phys.IgnoreLayerCollision(a, b);
        // Asked in the reverse order, because the rule applies to the pair and not to a direction.
        Assert.True(Phys.GetIgnoreLayerCollision(b, a));
        Assert.False(Phys.GetIgnoreLayerCollision(a, a));
        Steps(100);
        Assert.InRange(upperB.transform.position.Y, 0.47f, 0.51f); // fell through to the floor
        Assert.InRange(upperA.transform.position.Y, 1.46f, 1.51f); // stacked

        // Restoring the pair pushes them apart again.
        Phys.IgnoreLayerCollision(a, b, false);
        Steps(100);
        // The boxes overlap almost fully when the pair is restored, so the direction in which they
        // part is not fixed. Nearly one box width on either axis will do.
        Assert.True(Math.Abs(upperB.transform.position.Y - lowerA.transform.position.Y) > 0.9f
                    || Math.Abs(upperB.transform.position.X - lowerA.transform.position.X) > 0.9f);
    }

    [Fact]
    public void Ignoring_the_floor_layer_drops_bodies_through_it()
    {
        Floor(layer: Layers.Ground);
        var o = DynamicBox("Player", new Vector3(0f, 1f, 0f), layer: Layers.Player);
        Phys.IgnoreLayerCollision(Layers.Player, Layers.Ground);
        // In 1.2 s a free fall covers about 7 m, so a body the floor does not stop is far below
        // -2.
        Steps(60);
        Assert.True(o.transform.position.Y < -2f);
    }

    [Fact]
    public void A_pair_of_shapes_can_ignore_each_other_alone()
    {
        Floor();
        var lower = DynamicBox("Lower", new Vector3(0f, 0.5f, 0f));
        var upper = DynamicBox("Upper", new Vector3(0f, 2f, 0f));
        upper.GetComponent<PhysicsBody>().freezeRotation = true;
        // Both boxes are on the same layer and still meet the floor; just this pair is exempt. The
        // upper one ends at 0.5, inside the lower, instead of at 1.5 on top of it.
        Phys.IgnoreCollision(lower.GetComponent<Shape>(), upper.GetComponent<Shape>());
        Steps(100);
        Assert.InRange(upper.transform.position.Y, 0.47f, 0.51f);
    }
}
