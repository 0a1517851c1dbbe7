using System.Numerics;
using Rozede.Engine.Navigation;
using Rozede.Engine.Physics;
using Rozede.Engine.Rendering;

namespace Rozede.Engine.Tests.Navigation;

/// <summary>
/// The per-frame check reads the static shapes again only when physics says something may have
/// changed; it must agree with the full walk after every change, before and after physics syncs.
/// </summary>
[Collection("Runtime")]
public class SignatureTests : NavFixture
{
    SceneObject shelf, shelfBase, crate, lamp, lampArm, rug;

    // A floor; a static box under a parent; a box on a static body; a static renderer under a
    // parent; a static renderer with a mesh of its own.
    void House()
    {
        Floor(12, 10);
        shelfBase = new SceneObject("ShelfBase");
        shelfBase.transform.position = P(-3, -3);
        shelf = Block("Shelf", P(-3.5f, -3.5f), P(-2.5f, -2.5f, 1.5f));
        shelf.transform.parent = shelfBase.transform;
        crate = Block("Crate", P(2, 2, 0.1f), P(3, 3, 0.9f));
        var body = crate.AddComponent<PhysicsBody>();
        body.kind = BodyKind.Static;
        body.useGravity = false;
        lampArm = new SceneObject("LampArm");
        lampArm.transform.position = P(3, -3);
        lamp = new SceneObject("Lamp");
        lamp.transform.parent = lampArm.transform;
        lamp.transform.localPosition = P(0, 0, 0.5f);
        var lr = lamp.AddComponent<MeshRenderer>();
        lr.isStatic = true;
        rug = new SceneObject("Rug");
        rug.transform.position = P(-3, 3, 0.3f);
        var rr = rug.AddComponent<MeshRenderer>();
        rr.isStatic = true;
        rr.mesh = PrimitiveMesh.None;
        rr.customMesh = new MeshData
        {
            vertices = new[] { P(-1, -1), P(-1, 1), P(1, 1), P(1, -1) },
            triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
    }

    static void Nudge(SceneObject o) => o.transform.position += P(0.4f, 0.3f);

    /// <summary>(change, its steps, whether the mesh is baked again). Each step is checked on its own.</summary>
    public static TheoryData<string, bool> Changes => new()
    {
        { "move a static box", true },
        { "move a static box's parent", true },
        { "switch a static box off", true },
        { "switch a static box off and on", false },
        { "change a static box's size", true },
        { "change a static box's centre", true },
        { "change a static box's size and back", false },
        { "make a static body dynamic", true },
        { "make a static body dynamic and static again", false },
        { "make a static box a trigger", true },
        { "add a static box", true },
        { "add a static renderer", true },
        { "remove a static renderer", true },
        { "move a static renderer's parent", true },
        { "change a custom mesh", true },
        { "nothing", false },
    };

    IEnumerable<Action> Actions(string change)
    {
        switch (change)
        {
            case "move a static box": yield return () => Nudge(shelf); break;
            case "move a static box's parent": yield return () => Nudge(shelfBase); break;
            case "switch a static box off": yield return () => shelf.SetActive(false); break;
            case "switch a static box off and on":
                yield return () => shelf.SetActive(false);
                yield return () => shelf.SetActive(true);
                break;
            case "change a static box's size": yield return () => shelf.GetComponent<BoxShape>().size *= 0.5f; break;
            case "change a static box's centre": yield return () => shelf.GetComponent<BoxShape>().center = P(0.2f, 0); break;
            case "change a static box's size and back":
                yield return () => shelf.GetComponent<BoxShape>().size *= 0.5f;
                yield return () => shelf.GetComponent<BoxShape>().size *= 2f;
                break;
            case "make a static body dynamic": yield return () => crate.GetComponent<PhysicsBody>().kind = BodyKind.Dynamic; break;
            case "make a static body dynamic and static again":
                yield return () => crate.GetComponent<PhysicsBody>().kind = BodyKind.Dynamic;
                yield return () => crate.GetComponent<PhysicsBody>().kind = BodyKind.Static;
                break;
            case "make a static box a trigger": yield return () => shelf.GetComponent<BoxShape>().isTrigger = true; break;
            case "add a static box": yield return () => Block("Bin", P(0, 3), P(0.5f, 3.5f, 0.6f)); break;
            case "add a static renderer":
                yield return () =>
                {
                    var o = new SceneObject("Stool");
                    o.transform.position = P(0, -3, 0.25f);
                    o.AddComponent<MeshRenderer>().isStatic = true;
                };
                break;
            case "remove a static renderer": yield return () => EngineObject.Destroy(lamp); break;
            case "move a static renderer's parent": yield return () => Nudge(lampArm); break;
            case "change a custom mesh":
                yield return () =>
                {
                    var m = rug.GetComponent<MeshRenderer>().customMesh;
                    m.vertices = m.vertices.Select(v => v * 0.5f).ToArray();
                    m.MarkChanged();
                };
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_fast_check_sees_a_change_exactly_when_the_full_walk_does(string change, bool rebaked)
    {
        House();
        var w = NavMeshWorld.Current;
        w.memory = new NavMeshCache();
        Steps(1);
        var mesh = w.GetMesh(Child);
        Assert.Equal(w.Signature(), w.FastSignature());

        foreach (var step in Actions(change))
        {
            long before = w.FastSignature();
            step();
            // Before physics has synced (fields not yet applied, transforms still queued) and after.
            long full = w.Signature();
            Assert.Equal(full, w.FastSignature());
            Assert.Equal(full, w.FastSignature());
            Steps(1);
            Assert.Equal(w.Signature(), w.FastSignature());
            // Each step is one the full walk sees (a destroy lands at the frame's end).
            Assert.NotEqual(before, w.Signature());
        }
        Steps(1);
        Assert.Equal(w.Signature(), w.FastSignature());
        var after = w.GetMesh(Child);
        Assert.Equal(rebaked, !ReferenceEquals(mesh, after));
        Assert.Equal(rebaked ? 2 : 1, w.bakeCount);
        // The mesh asked for is the one the scene now gives.
        var (v, i, s) = w.SourceTriangles();
        Assert.Null(after.DifferenceFrom(NavMeshBaker.Bake(v, i, Child, s)));
    }

    [Fact]
    public void Moves_of_a_transform_still_waiting_for_physics_are_each_seen()
    {
        House();
        var w = NavMeshWorld.Current;
        Steps(1);
        Assert.Equal(w.Signature(), w.FastSignature());
        // Physics queues a moved transform once until it syncs; the later moves must count too.
        foreach (var o in new[] { shelf, shelf, shelfBase, shelf, shelfBase })
        {
            long before = w.FastSignature();
            Nudge(o);
            Assert.NotEqual(before, w.Signature());
            Assert.Equal(w.Signature(), w.FastSignature());
        }
    }

    [Fact]
    public void A_change_made_after_the_frame_looked_is_seen_the_next_frame()
    {
        House();
        var w = NavMeshWorld.Current;
        w.memory = new NavMeshCache();
        Steps(1);
        var mesh = w.GetMesh(Child);
        // Looked this frame; the box moves after, then the frame ends without a physics sync in between.
        Nudge(shelf);
        Assert.Same(mesh, w.GetMesh(Child));
        rt.RunFrame(0f);
        Assert.NotSame(mesh, w.GetMesh(Child));
    }
}
