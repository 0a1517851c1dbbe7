using System.Numerics;
using Rozede.Engine.Physics;

namespace Rozede.Engine.Tests.Physics;

/// <summary>The broadphase's pair table is kept small, and resizing it loses no contact.</summary>
[Collection("Runtime")]
public class PairTableTests : PhysicsFixture
{
    int Slots => PairTable.Slots(World.world.DynamicTree);

    [Fact]
    public void A_small_world_walks_a_small_table_and_its_bodies_still_land()
    {
        // Fails loudly when a new Jitter no longer has the members the trim reaches.
        Assert.True(PairTable.Available, "the pair table of this Jitter version cannot be reached");
        Floor();
        var box = DynamicBox("Box", new Vector3(0f, 3f, 0f));
        Steps(120);
        Assert.InRange(Slots, 1, 1024);
        Assert.InRange(box.transform.position.Y, 0.47f, 0.51f);
    }

    [Fact]
    public void A_crowd_grows_the_table_keeps_every_contact_and_it_shrinks_when_the_crowd_is_gone()
    {
        Floor();
        // A tight grid of boxes resting side by side: hundreds of candidate pairs at once.
        var boxes = new List<SceneObject>();
        for (int x = 0; x < 12; x++)
            for (int z = 0; z < 12; z++)
                boxes.Add(DynamicBox($"B{x}_{z}", new Vector3(x * 1.05f - 6f, 0.6f + (x + z) % 3 * 1.1f, z * 1.05f - 6f)));
        Steps(5);
        Assert.True(Slots > 1024, $"the table grew for the crowd ({Slots} slots)");
        // Trimmed again while they settle and sleep; none may lose its floor or neighbours.
        Steps(250);
        foreach (var b in boxes)
            Assert.True(b.transform.position.Y > 0.3f, $"{b.Name} fell through the floor to {b.transform.position.Y}");

        foreach (var b in boxes) EngineObject.DestroyImmediate(b);
        var last = DynamicBox("Last", new Vector3(0f, 2f, 0f));
        Steps(300);
        Assert.InRange(Slots, 1, 1024);
        Assert.InRange(last.transform.position.Y, 0.47f, 0.51f);
    }
}
