/*
 * Compares two ways of computing a signature of the scene that the navigation mesh is baked from,
 * FastSignature and the full Signature, and checks when GetMesh bakes anew. House builds one scene
 * and fills the fields, and Actions turns the name of a change into steps on those fields. The
 * theories run a step, compare signatures, let physics step and compare again; the facts cover
 * cases that hang on the order of calls, on a second runtime or on the read counter. The tests go
 * through the static Runtime.Current and NavMeshWorld.Current, and the xUnit collection keeps its
 * tests from running in parallel.
 */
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
    /// <summary>
    /// Set by House and null before it, so a test calls House before it runs a step. xUnit makes a
    /// new instance for each case, so one case's changes do not reach the next.
    /// </summary>
    SceneObject shelf, shelfBase, crate, lamp, lampArm, rug, mat, dais, table, toy;

    // A floor; a static box under a parent; a box on a static body; a static renderer under a
    // parent; a static renderer with a mesh of its own, and another sharing it; a static renderer
    // with a static child, under a parent; a renderer that is not static.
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
        // A step makes this body dynamic for one physics step and then static again, expecting no
        // new bake. The crate hangs 0.1 above the floor, so with gravity on it would start to fall
        // in that step and end up somewhere else.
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
        mat = new SceneObject("Mat");
        mat.transform.position = P(3, 3, 0.3f);
        var mr = mat.AddComponent<MeshRenderer>();
        mr.isStatic = true;
        mr.mesh = PrimitiveMesh.None;
        // The same mesh object as the rug's, not a copy: an edit through either renderer changes
        // both, and when the rug lets go of it the mat still uses it.
        mr.customMesh = rr.customMesh;
        dais = new SceneObject("Dais");
        dais.transform.position = P(-4, 0);
        table = new SceneObject("Table");
        table.transform.parent = dais.transform;
        table.transform.localPosition = P(0, 0, 0.4f);
        table.AddComponent<MeshRenderer>().isStatic = true;
        // A static source under another static source, so that moving the table, or the dais above
        // it, has to move two sources at once. It is a local because no step touches it directly.
        var cup = new SceneObject("Cup");
        cup.transform.parent = table.transform;
        cup.transform.localPosition = P(0, 0, 0.6f);
        cup.transform.localScale = new Vector3(0.2f);
        cup.AddComponent<MeshRenderer>().isStatic = true;
        // Hangs on the shelf's static box, so the steps that move the shelf or switch it off carry
        // a static renderer along as well.
        var books = new SceneObject("Books");
        books.transform.parent = shelf.transform;
        books.transform.localPosition = P(0, 0, 0.8f);
        books.transform.localScale = new Vector3(0.3f);
        books.AddComponent<MeshRenderer>().isStatic = true;
        toy = new SceneObject("Toy");
        toy.transform.position = P(0, 2, 0.25f);
        toy.transform.localScale = new Vector3(0.5f);
        // Left non-static: the steps on moving renderers act on this one, and one step makes it a
        // source by setting isStatic.
        toy.AddComponent<MeshRenderer>();
    }

    /// <summary>
    /// Makes a new mesh object on each call, with corners at plus and minus half, so Square(0.5f)
    /// is 1 by 1. The two triangles share the diagonal from corner 0 to corner 2; y goes in as the
    /// third coordinate of P.
    /// </summary>
    static MeshData Square(float half, float y = 0) => new()
    {
        vertices = new[] { P(-half, -half, y), P(-half, half, y), P(half, half, y), P(half, -half, y) },
        triangles = new[] { 0, 1, 2, 0, 2, 3 },
    };

    /// <summary>
    /// Relative to where the object stands, so repeated calls keep changing the position: two of
    /// them shift it by (0.8, 0.6). A fixed target would make the second call a move to the same
    /// place.
    /// </summary>
    static void Nudge(SceneObject o) => o.transform.position += P(0.4f, 0.3f);

    /// <summary>
    /// Keeps the mesh object and halves its vertices, so comparing references alone would miss the
    /// edit. Repeated calls differ from each other: a corner at 1 goes to 0.5, then to 0.25.
    /// </summary>
    static void EditInPlace(MeshData m)
    {
        m.vertices = m.vertices.Select(v => v * 0.5f).ToArray();
        m.MarkChanged();
    }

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
        { "move a static renderer", true },
        { "put a static renderer under another parent where it stands", false },
        { "change a custom mesh", true },
        { "give a static renderer another custom mesh", true },
        { "give a static renderer another primitive", true },
        { "switch a static renderer off", true },
        { "switch a static renderer off and on", false },
        { "switch a static renderer's object off", true },
        { "make a static renderer moving", true },
        { "make a static renderer moving and static again", false },
        { "make a moving renderer static", true },
        { "move a static renderer that has a static child", true },
        { "move the parent of a static renderer that has a static child", true },
        { "move a static renderer's parent twice", true },
        { "give a static renderer another custom mesh, then change the one it shared", true },
        { "switch off a static renderer that shares its mesh, then change the mesh", true },
        { "set a custom mesh's version", false },
        // Physics keeps a shape there: the write counts (versions move) though nothing moved.
        { "write a static box's position back unchanged, a static renderer on it", false },
        { "give a static renderer a custom mesh that fills on its first read", true },
        { "add a render zone", false },
        { "nothing", false },
    };

    /// <summary>
    /// Yields the steps without running them, so the caller can check between one and the next. A
    /// name with no case yields no steps, which is how "nothing" works; a name in the tables must
    /// therefore match its case to the letter, or a row that expects no change would pass without
    /// doing anything.
    /// </summary>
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
                // Halving and doubling a float are exact, so the size comes back bit for bit; a
                // factor such as 0.3 and its inverse could leave a rounding error and with it a
                // different shape.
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
            case "change a custom mesh": yield return () => EditInPlace(rug.GetComponent<MeshRenderer>().customMesh); break;
            case "move a static renderer": yield return () => Nudge(lamp); break;
            // The row expects no new bake, so it relies on the parent setter keeping the world
            // pose. The signature still has to move, as the theory asks of each step.
            case "put a static renderer under another parent where it stands": yield return () => lamp.transform.parent = shelfBase.transform; break;
            // A new mesh object starts at the same version as the old one.
            case "give a static renderer another custom mesh": yield return () => rug.GetComponent<MeshRenderer>().customMesh = Square(0.5f); break;
            case "give a static renderer another primitive": yield return () => lamp.GetComponent<MeshRenderer>().mesh = PrimitiveMesh.Cylinder; break;
            case "switch a static renderer off": yield return () => lamp.GetComponent<MeshRenderer>().enabled = false; break;
            case "switch a static renderer off and on":
                yield return () => lamp.GetComponent<MeshRenderer>().enabled = false;
                yield return () => lamp.GetComponent<MeshRenderer>().enabled = true;
                break;
            case "switch a static renderer's object off": yield return () => lampArm.SetActive(false); break;
            case "make a static renderer moving": yield return () => lamp.GetComponent<MeshRenderer>().isStatic = false; break;
            case "make a static renderer moving and static again":
                yield return () => lamp.GetComponent<MeshRenderer>().isStatic = false;
                yield return () => lamp.GetComponent<MeshRenderer>().isStatic = true;
                break;
            case "make a moving renderer static": yield return () => toy.GetComponent<MeshRenderer>().isStatic = true; break;
            case "move a static renderer that has a static child": yield return () => Nudge(table); break;
            case "move the parent of a static renderer that has a static child": yield return () => Nudge(dais); break;
            // The second move comes after a physics step has dealt with the first, so a check that
            // notices only the first move of a parent fails here.
            case "move a static renderer's parent twice":
                yield return () => Nudge(lampArm);
                yield return () => Nudge(lampArm);
                break;
            // After the first step the mat alone holds the old mesh. Letting go of it for the rug
            // must not stop the watch that the mat still needs, or the second step goes unseen.
            case "give a static renderer another custom mesh, then change the one it shared":
                yield return () => rug.GetComponent<MeshRenderer>().customMesh = Square(0.5f);
                yield return () => EditInPlace(mat.GetComponent<MeshRenderer>().customMesh);
                break;
            // The same rule as when the rug takes another mesh, reached by disabling the renderer:
            // it keeps its reference to the mesh but is no longer a source.
            case "switch off a static renderer that shares its mesh, then change the mesh":
                yield return () => rug.GetComponent<MeshRenderer>().enabled = false;
                yield return () => EditInPlace(mat.GetComponent<MeshRenderer>().customMesh);
                break;
            case "write a static box's position back unchanged, a static renderer on it": yield return () => shelf.transform.localPosition = shelf.transform.localPosition; break;
            // Moves the version and leaves the vertices alone, so the signature has to change
            // while GetMesh still returns the mesh it had.
            case "set a custom mesh's version": yield return () => rug.GetComponent<MeshRenderer>().customMesh.version += 5; break;
            case "give a static renderer a custom mesh that fills on its first read":
                yield return () =>
                {
                    var m = Square(0.3f);
                    // The fill doubles the corners from 0.3 to 0.6 and marks the mesh changed, so
                    // the version moves in the middle of the read that sets it off. Both checks
                    // have to agree on the state after the fill.
                    m.FillOnRead(() => { m.vertices = m.vertices.Select(v => v * 2).ToArray(); m.MarkChanged(); });
                    rug.GetComponent<MeshRenderer>().customMesh = m;
                };
                break;
            // Has to change the signature, yet adds nothing to the baked triangles, so the row
            // expects the old mesh back.
            case "add a render zone": yield return () => new SceneObject("Zone").AddComponent<RenderZone>(); break;
            // Not seen by either: nothing the meshes are baked from.
            case "move a moving renderer": yield return () => Nudge(toy); break;
            case "change a moving renderer's mesh": yield return () => toy.GetComponent<MeshRenderer>().mesh = PrimitiveMesh.Sphere; break;
            case "give a moving renderer a custom mesh that fills on its first read":
                yield return () =>
                {
                    var r = toy.GetComponent<MeshRenderer>();
                    r.mesh = PrimitiveMesh.None;
                    r.customMesh = Square(0.3f);
                    r.customMesh.FillOnRead(() => r.customMesh.vertices = r.customMesh.vertices.Select(v => v * 2).ToArray());
                };
                break;
            case "switch a moving renderer off and on":
                yield return () => toy.GetComponent<MeshRenderer>().enabled = false;
                yield return () => toy.GetComponent<MeshRenderer>().enabled = true;
                break;
        }
    }

    /// <summary>(change, whether the renderers are read in full again). Moving renderers are not sources.</summary>
    public static TheoryData<string, bool> Unseen => new()
    {
        { "nothing", false },
        { "move a moving renderer", false },
        { "change a moving renderer's mesh", false },
        { "give a moving renderer a custom mesh that fills on its first read", false },
        // The list changed: read again, to the same share.
        { "switch a moving renderer off and on", true },
    };

    /// <summary>
    /// Takes one signature at the start and holds both checks to it after each step, before and
    /// after physics runs. The read counter then tells the rows apart: switching the toy off and on
    /// may cost a fresh read of the renderers, but must lead to the same signature.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unseen))]
    public void Changes_to_moving_renderers_keep_the_signature_and_the_mesh(string change, bool readAgain)
    {
        House();
        var w = NavMeshWorld.Current;
        // A new cache for this scene, so that the bake counts asserted later do not depend on
        // meshes other tests have baked. The tests that compare only signatures do without it.
        w.memory = new NavMeshCache();
        Steps(1);
        var mesh = w.GetMesh(Child);
        long sig = w.FastSignature();
        // Taken after the first GetMesh and FastSignature, so the reads that set things up are not
        // counted.
        int reads = w.rendererReads;
        foreach (var step in Actions(change))
        {
            step();
            Assert.Equal(sig, w.Signature());
            Assert.Equal(sig, w.FastSignature());
            Steps(1);
            Assert.Equal(sig, w.FastSignature());
        }
        // Asks only whether there was another read, not how many: a change with two steps may
        // cause more than one.
        Assert.Equal(readAgain, w.rendererReads != reads);
        Assert.Same(mesh, w.GetMesh(Child));
        Assert.Equal(1, w.bakeCount);
        // The check reads no moving renderer's mesh: a fill waiting for its first read still waits.
        var m = toy.GetComponent<MeshRenderer>().customMesh;
        // The toy has a custom mesh only in the row that gives it one with a fill, so the other
        // rows skip this.
        if (m != null) Assert.True(m.FillPending);
    }

    [Fact]
    public void An_edit_left_to_a_watched_meshs_next_read_is_seen_by_the_fast_check_first()
    {
        House();
        var w = NavMeshWorld.Current;
        w.memory = new NavMeshCache();
        Steps(1);
        w.GetMesh(Child);
        long before = w.FastSignature();
        var m = rug.GetComponent<MeshRenderer>().customMesh;
        // Queues the edit without making it: the corners stay at 1 until something reads the mesh,
        // and only then become 0.5 and the mesh is marked changed. A check that looks at the
        // version without setting off the fill would find nothing new.
        m.FillOnRead(() => EditInPlace(m));
        // Nothing else reads the mesh first: the full walk would run the fill and differ.
        long fast = w.FastSignature();
        Assert.NotEqual(before, fast);
        Assert.Equal(w.Signature(), fast);
        Assert.False(m.FillPending);
    }

    /// <summary>
    /// For each step the two checks must agree right after the change and again once physics has
    /// run, and the signature must have moved. The mesh is asked for only when all steps are done,
    /// so steps that cancel out, such as off and on, are expected to give back the first mesh.
    /// </summary>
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
            // Also brings the fast check up to date just before the step, so what it finds
            // afterwards comes from this step alone.
            long before = w.FastSignature();
            step();
            // Before physics has synced (fields not yet applied, transforms still queued) and after.
            long full = w.Signature();
            Assert.Equal(full, w.FastSignature());
            // The second call follows with nothing changed in between, so it tests the path that
            // reuses what the first one found.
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
        // Counts the first bake too: 2 means one more bake, even for a change made in two steps.
        Assert.Equal(rebaked ? 2 : 1, w.bakeCount);
        // The mesh asked for is the one the scene now gives.
        var (v, i, s) = w.SourceTriangles();
        // Bakes the current triangles from scratch and expects no difference. This catches a mesh
        // that was rightly replaced but built from old sources, and one that was kept though the
        // scene had moved on.
        Assert.Null(after.DifferenceFrom(NavMeshBaker.Bake(v, i, Child, s)));
    }

    /// <summary>
    /// Runs no physics step inside the loop, so the moved transforms stay queued throughout. The
    /// order covers a transform moved twice, then its parent, then each once more; with its own
    /// three moves and its parent's two, the shelf ends up shifted by (2, 1.5).
    /// </summary>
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

    /// <summary>
    /// GetMesh looks for changes once a frame. A move made after that look leaves the answer for
    /// this frame as it was, and must not be lost when the next frame begins.
    /// </summary>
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
        // A frame of zero length: it starts a new frame, so GetMesh looks again, but gives physics
        // no time to step, unlike Steps(1).
        rt.RunFrame(0f);
        Assert.NotSame(mesh, w.GetMesh(Child));
    }

    /// <summary>
    /// Takes away the static uses of the lamp and of the shared mesh, then changes both and expects
    /// the read counter to stand still. Agreement of the signatures alone would not show a watch
    /// left behind, since needless reads give the same result.
    /// </summary>
    [Fact]
    public void A_renderer_made_moving_is_no_longer_watched()
    {
        House();
        var w = NavMeshWorld.Current;
        Steps(1);
        // Makes the fast check take in the lamp, the rug and their meshes first; otherwise there
        // would be no watch to drop.
        w.FastSignature();
        lamp.GetComponent<MeshRenderer>().isStatic = false;
        var shared = rug.GetComponent<MeshRenderer>().customMesh;
        rug.GetComponent<MeshRenderer>().isStatic = false;
        // The mat has to give up the shared mesh as well. While one static renderer used it, the
        // edits below would be real changes and would rightly cost reads.
        mat.GetComponent<MeshRenderer>().customMesh = Square(2f);
        Assert.Equal(w.Signature(), w.FastSignature());
        // Counted after the comparison above, whose fast check has already paid for the read that
        // these three changes call for.
        int reads = w.rendererReads;
        // Its transform and its old mesh move on: neither is a source now, and neither costs a read.
        for (int i = 0; i < 5; i++)
        {
            Nudge(lamp);
            Nudge(rug);
            EditInPlace(shared);
            Assert.Equal(w.Signature(), w.FastSignature());
            Steps(1);
        }
        Assert.Equal(reads, w.rendererReads);
    }

    /// <summary>
    /// Sets up two runtimes whose static renderers hold the same mesh object. The first lets go of
    /// it, then the mesh is edited, and the second must still notice: dropping a watch may only end
    /// the one held by the runtime that drops it.
    /// </summary>
    [Fact]
    public void A_mesh_shared_with_another_runtime_stays_watched_there_when_this_one_lets_go()
    {
        // The model cache hands one mesh object to every runtime that loads the model.
        var shared = Square(1f, 0.3f);
        // Creates its object in whichever runtime is current, so Runtime.Current has to be set
        // before the call.
        MeshRenderer Piece()
        {
            var r = new SceneObject("Piece").AddComponent<MeshRenderer>();
            r.isStatic = true;
            r.mesh = PrimitiveMesh.None;
            r.customMesh = shared;
            return r;
        }
        Floor(6, 6);
        var here = Piece();
        var w = NavMeshWorld.Current;
        w.memory = new NavMeshCache();
        Steps(1);
        w.GetMesh(Child);
        var other = new Runtime();
        try
        {
            Runtime.Current = other;
            Floor(6, 6);
            Piece();
            var w2 = NavMeshWorld.Current;
            w2.memory = new NavMeshCache();
            // Run by hand for one fixed step, because this runtime is not the fixture's rt.
            other.RunFrame(other.FixedStep);
            var mesh2 = w2.GetMesh(Child);
            Assert.Equal(w2.Signature(), w2.FastSignature());

            // This runtime's renderer goes: its check reads again and lets go of the mesh.
            Runtime.Current = rt;
            here.enabled = false;
            // More than a comparison: this call to FastSignature is where the first runtime drops
            // the mesh, so it has to come before the edit below.
            Assert.Equal(w.Signature(), w.FastSignature());

            Runtime.Current = other;
            long before = w2.FastSignature();
            EditInPlace(shared);
            // The fast check goes first after the edit, so it has to notice the change by itself,
            // with no full walk having read the mesh before it.
            Assert.NotEqual(before, w2.FastSignature());
            Assert.Equal(w2.Signature(), w2.FastSignature());
            other.RunFrame(other.FixedStep);
            Assert.NotSame(mesh2, w2.GetMesh(Child));
        }
        finally
        {
            // Also runs when an assertion throws. Runtime.Current is static, so leaving it on a
            // disposed runtime would upset the fixture's clean-up and later tests.
            other.Dispose();
            Runtime.Current = rt;
        }
    }
}
