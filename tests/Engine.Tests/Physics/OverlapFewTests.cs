/*
 * Asks each overlap question twice against the same scene, once with the world's overlapsByTree
 * switch on and once with it off, and demands equal arrays, so order counts as well as content.
 * Both does the comparing; the tests feed it random queries on a mixed scene, a small scene edited
 * between queries, and forty shapes on one layer. A scene has to be built before Both is called,
 * because World is null until physics exists in the runtime. The random sequences have fixed
 * seeds, so a failing query comes back on the next run.
 */
using System.Numerics;
using Rozede.Engine.Physics;
using Phys = Rozede.Engine.Physics.Physics;

namespace Rozede.Engine.Tests.Physics;

/// <summary>
/// Overlaps on a mask few shapes answer to test those shapes alone instead of walking the tree;
/// they must find exactly what the walk finds, and see shapes and layers that change.
/// </summary>
[Collection("Runtime")]
public sealed class OverlapFewTests : PhysicsFixture
{
    static float Rand(Random r, float a, float b) => a + (float)r.NextDouble() * (b - a);

    /// <summary>
    /// Runs the query twice, so the delegate must neither change the scene nor draw random numbers.
    /// The switch is off again on return, and a direct query made afterwards runs that way too.
    /// </summary>
    Shape[] Both(Func<Shape[]> query)
    {
        World.overlapsByTree = true;
        var walked = query();
        World.overlapsByTree = false;
        var few = query();
        Assert.Equal(walked, few);
        return few;
    }

    [Fact]
    public void Overlaps_on_sparse_masks_find_what_the_tree_walk_finds()
    {
        Floor(Layers.Ground);
        for (int x = -3; x < 3; x++)
            Box(Obj($"Block{x}", new Vector3(x * 1.5f, 0.5f, 2f), layer: Layers.Obstacle), new Vector3(1f, 1f, 1f));
        var cart = Obj("Cart", new Vector3(-2f, 0.3f, -2f), layer: Layers.Player);
        Body(cart, BodyKind.Kinematic);
        Box(cart, new Vector3(0.6f, 0.3f, 0.6f));
        Sphere(Obj("Wheel", new Vector3(-2.3f, 0.1f, -2f), layer: Layers.Player, parent: cart), 0.1f);
        Capsule(Obj("Sensor", new Vector3(1f, 0.5f, -1f), layer: Layers.Player), 0.3f, 1f, trigger: true);
        Box(Obj("Goal", new Vector3(0f, 1f, 0f), layer: Layers.Interactable), new Vector3(2f, 2f, 2f), trigger: true);
        // Falling and tumbling: their tree boxes keep room around them while they move.
        for (int i = 0; i < 4; i++) DynamicBox("Crate" + i, new Vector3(-1.5f + i, 2f + i, -0.5f), 0.5f, Layers.Caretaker);
        Frames(20);

        var rnd = new Random(11);
        // The masks answer to between no shapes and all of them: three on Player, four on
        // Caretaker, six on Obstacle, and none on Water, where both ways must return an empty
        // array.
        int[] masks = { 1 << Layers.Player, 1 << Layers.Caretaker, 1 << Layers.Interactable, 1 << Layers.Obstacle,
            1 << Layers.Player | 1 << Layers.Caretaker, 1 << Layers.Water, Phys.AllLayers };
        var triggers = new[] { QueryTriggers.UseGlobal, QueryTriggers.Ignore, QueryTriggers.Collide };
        int found = 0;
        for (int i = 0; i < 3000; i++)
        {
            if (i % 100 == 50) Frames(3);
            // The cart jumps at i = 7, 257, 507 and so on, never in a pass that also runs frames,
            // so the query just below meets a transform that no step has taken up yet.
            if (i % 250 == 7)
                cart.transform.position = new Vector3(Rand(rnd, -3f, 3f), 0.3f, Rand(rnd, -3f, 3f));
            var c = new Vector3(Rand(rnd, -4f, 4f), Rand(rnd, -0.5f, 2.5f), Rand(rnd, -4f, 4f));
            int mask = masks[rnd.Next(masks.Length)];
            var trig = triggers[rnd.Next(3)];
            var r = Rand(rnd, 0.05f, 3f);
            var he = new Vector3(Rand(rnd, 0.05f, 2f), Rand(rnd, 0.05f, 2f), Rand(rnd, 0.05f, 2f));
            var q = Quaternion.CreateFromYawPitchRoll(Rand(rnd, 0f, 3f), Rand(rnd, 0f, 1f), 0f);
            bool sphere = rnd.Next(2) == 0;
            found += Both(() => sphere ? Phys.OverlapSphere(c, r, mask, trig) : Phys.OverlapBox(c, he, q, mask, trig)).Length;
        }
        // Two empty arrays are equal too, so without this count the test would pass on queries
        // that hit nothing.
        Assert.True(found > 500, $"only {found} shapes found: the queries miss the scene");
    }

    [Fact]
    public void A_changed_layer_an_added_and_a_removed_shape_are_seen()
    {
        Floor(Layers.Ground);
        var a = Obj("A", new Vector3(0f, 0.5f, 0f), layer: Layers.Player);
        var sa = Box(a, Vector3.One);
        var b = Obj("B", new Vector3(1f, 0.5f, 0f));
        var sb = Box(b, Vector3.One);
        Frames(2);
        const int player = 1 << Layers.Player;
        // A spans x -0.5 to 0.5 and B 0.5 to 1.5, so a sphere of radius 1 here touches both and
        // only the layer mask decides the answer.
        var at = new Vector3(0.5f, 0.5f, 0f);
        Assert.Equal(new Shape[] { sa }, Both(() => Phys.OverlapSphere(at, 1f, player)));

        b.layer = Layers.Player;
        Assert.Equal(new Shape[] { sa, sb }, Both(() => Phys.OverlapSphere(at, 1f, player)));

        a.layer = Layers.Default;
        Assert.Equal(new Shape[] { sb }, Both(() => Phys.OverlapSphere(at, 1f, player)));

        // Another shape on an object already on the layer: no layer changes.
        var sc = Sphere(b, 0.3f);
        Assert.Equal(new Shape[] { sb, sc }, Both(() => Phys.OverlapSphere(at, 1f, player)));

        sb.enabled = false;
        Assert.Equal(new Shape[] { sc }, Both(() => Phys.OverlapSphere(at, 1f, player)));

        // A left the Player layer above, so once B is gone with both its shapes nothing answers to
        // the mask.
        EngineObject.Destroy(b);
        Frames(1);
        Assert.Empty(Both(() => Phys.OverlapSphere(at, 1f, player)));
    }

    [Fact]
    public void A_mask_many_shapes_answer_to_still_walks_the_tree_and_agrees()
    {
        // The remainder gives x from -4 to 3 and the integer division z from -2 to 2: eight by
        // five tiles with gaps of 0.1.
        for (int i = 0; i < 40; i++)
            Box(Obj("Tile" + i, new Vector3(i % 8 - 4f, 0f, i / 8 - 2f), layer: Layers.Player), new Vector3(0.9f, 0.2f, 0.9f));
        Frames(2);
        var rnd = new Random(3);
        for (int i = 0; i < 300; i++)
        {
            var c = new Vector3(Rand(rnd, -5f, 5f), Rand(rnd, -1f, 1f), Rand(rnd, -3f, 4f));
            float r = Rand(rnd, 0.1f, 2f);
            // The result is dropped because the comparison inside Both is the check.
            Both(() => Phys.OverlapSphere(c, r, 1 << Layers.Player));
        }
        Assert.Equal(40, Phys.OverlapSphere(Vector3.Zero, 20f, 1 << Layers.Player).Length);
    }
}
