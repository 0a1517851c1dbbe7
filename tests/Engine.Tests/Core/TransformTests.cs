/*
 * Checks Transform: how local and world placement follow from each other through a hierarchy, how
 * parents and sibling order change, and when versions and cached matrices are renewed. Chain
 * builds the turned and scaled three-level hierarchy that many tests start from, and Watched
 * builds a tree with physics shapes for the tests on physicsWatch. Near compares with a tolerance
 * where rounding is expected. The tests on caching compare exactly, often against matrices worked
 * out anew from the local values, because there a stale or slightly different result is the error
 * looked for.
 */
using System.Numerics;

namespace Rozede.Engine.Tests.Core;

static class Near
{
    /// <summary>
    /// The tolerance bounds the distance between the two points, not the difference of each
    /// component.
    /// </summary>
    public static void Vec(Vector3 expected, Vector3 actual, float tol = 1e-4f)
    {
        if (Vector3.Distance(expected, actual) > tol)
            Assert.Fail($"expected {expected}, got {actual}");
    }

    public static void Vec(float x, float y, float z, Vector3 actual, float tol = 1e-4f) => Vec(new Vector3(x, y, z), actual, tol);

    /// <summary>
    /// Compares by the angle between the two rotations, in degrees, not by their components.
    /// </summary>
    public static void Rot(Quaternion expected, Quaternion actual, float tolDegrees = 0.01f)
    {
        float a = MathX.Angle(expected, actual);
        if (a > tolDegrees) Assert.Fail($"rotations differ by {a} degrees: expected {expected}, got {actual}");
    }
}

/// <summary>
/// Shares the collection of the other runtime tests, so xunit runs them one after another on the
/// static runtime state.
/// </summary>
[Collection("Runtime")]
public class TransformTests : CoreFixture
{
    /// <summary>Root at (1,2,3), yaw 90, scale 2; child at (1,0,0) local, pitch 90, scale 0.5; grandchild at (0,0,2) local.</summary>
    (Transform root, Transform child, Transform grand) Chain()
    {
        var root = Make("Root").transform;
        root.position = new Vector3(1, 2, 3);
        root.eulerAngles = new Vector3(0, 90, 0);
        root.localScale = new Vector3(2, 2, 2);
        var child = Make("Child", root.sceneObject).transform;
        child.localPosition = new Vector3(1, 0, 0);
        child.localEulerAngles = new Vector3(90, 0, 0);
        child.localScale = new Vector3(0.5f, 0.5f, 0.5f);
        var grand = Make("Grand", child.sceneObject).transform;
        grand.localPosition = new Vector3(0, 0, 2);
        return (root, child, grand);
    }

    [Fact]
    public void World_placement_composes_rotated_and_scaled_parents()
    {
        var (root, child, grand) = Chain();
        // Child: local +X scaled by 2, then yawed 90 to -Z.
        Near.Vec(1, 2, 1, child.position);
        // Grandchild: local +Z 2 scaled 0.5*2 = 2, pitched 90 down to -Y in the child, then yaw leaves -Y alone.
        Near.Vec(1, 0, 1, grand.position);
        Near.Rot(MathX.Euler(90, 90, 0), child.rotation);
        // Scales multiply down the chain: 2 * 0.5 gives 1 for the child, and the grandchild's own
        // 1 leaves it there.
        Near.Vec(1, 1, 1, child.lossyScale);
        Near.Vec(1, 1, 1, grand.lossyScale);
        Near.Vec(0, -1, 0, grand.forward);
    }

    [Fact]
    public void Setting_world_values_on_a_child_solves_its_local_values()
    {
        var (_, child, grand) = Chain();
        grand.position = new Vector3(5, 6, 7);
        Near.Vec(5, 6, 7, grand.position);
        // The setter has to bring the world point into the parent's space, so the local value must
        // be what the parent's inverse gives for it.
        Near.Vec(child.InverseTransformPoint(new Vector3(5, 6, 7)), grand.localPosition);

        var q = MathX.Euler(10, 20, 30);
        grand.rotation = q;
        Near.Rot(q, grand.rotation);

        // Moving the parent moves the child with it.
        var before = grand.position;
        child.localPosition += new Vector3(0, 0, 1);
        Near.Vec(before + new Vector3(2, 0, 0), grand.position);   // local +Z of the child is world +X, scaled by 2
    }

    /// <summary>
    /// Each row gives pitch, yaw and roll in degrees, then the expected forward, right and up
    /// vectors. At pitch 45, forward is (0, -0.707, 0.707) and up is (0, 0.707, 0.707), while right
    /// stays on +X.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 1, 1, 0, 0, 0, 1, 0)]
    [InlineData(0, 90, 0, 1, 0, 0, 0, 0, -1, 0, 1, 0)]     // a positive yaw turns +Z toward +X
    [InlineData(0, -90, 0, -1, 0, 0, 0, 0, 1, 0, 1, 0)]
    [InlineData(0, 180, 0, 0, 0, -1, -1, 0, 0, 0, 1, 0)]
    [InlineData(45, 0, 0, 0, -0.70710678f, 0.70710678f, 1, 0, 0, 0, 0.70710678f, 0.70710678f)]   // a positive pitch looks down
    [InlineData(-90, 0, 0, 0, 1, 0, 1, 0, 0, 0, 0, -1)]
    [InlineData(0, 0, 90, 0, 0, 1, 0, 1, 0, -1, 0, 0)]     // roll about +Z
    [InlineData(90, 90, 0, 0, -1, 0, 0, 0, -1, 1, 0, 0)]   // pitch then yaw: down stays down
    public void Direction_vectors_follow_the_euler_angles(float x, float y, float z,
        float fx, float fy, float fz, float rx, float ry, float rz, float ux, float uy, float uz)
    {
        var t = Make("T").transform;
        t.eulerAngles = new Vector3(x, y, z);
        Near.Vec(fx, fy, fz, t.forward);
        Near.Vec(rx, ry, rz, t.right);
        Near.Vec(ux, uy, uz, t.up);
    }

    [Theory]
    [InlineData(30, 40, 50)]
    [InlineData(-80, 170, 10)]
    [InlineData(90, 45, 45)]
    public void Euler_applies_z_then_x_then_y(float x, float y, float z)
    {
        var v = new Vector3(0.3f, -0.7f, 1.1f);
        // The innermost call acts first, so this reads from the inside out: roll about Z, pitch
        // about X, yaw about Y. The vector has three different components, so a swapped order
        // shows.
        var expected = Vector3.Transform(Vector3.Transform(Vector3.Transform(v,
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * MathX.Deg2Rad)),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * MathX.Deg2Rad)),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * MathX.Deg2Rad));
        Near.Vec(expected, Vector3.Transform(v, MathX.Euler(x, y, z)));
    }

    public static TheoryData<Vector3> Points => new() { Vector3.Zero, new Vector3(1, 2, 3), new Vector3(-5, 0.25f, 40), new Vector3(1e3f, -1e3f, 7) };

    [Theory]
    [MemberData(nameof(Points))]
    public void TransformPoint_and_InverseTransformPoint_round_trip(Vector3 p)
    {
        var (_, child, grand) = Chain();
        // An uneven scale together with a turn: undoing the two in the wrong order would not lead
        // back to the start.
        grand.localScale = new Vector3(1, 3, 0.25f);
        grand.localEulerAngles = new Vector3(12, 34, 56);
        // Rounding error grows with the coordinates, so the tolerance does too: 1e-5 at the
        // origin, about 0.014 for the point near 1414 units out.
        float tol = 1e-5f * (1 + p.Length());
        foreach (var t in new[] { child, grand })
        {
            Near.Vec(p, t.InverseTransformPoint(t.TransformPoint(p)), tol);
            Near.Vec(p, t.TransformPoint(t.InverseTransformPoint(p)), tol);
            Near.Vec(p, t.InverseTransformDirection(t.TransformDirection(p)), tol);
            Near.Vec(p, t.InverseTransformVector(t.TransformVector(p)), tol);
        }
    }

    [Fact]
    public void TransformDirection_ignores_scale_and_TransformVector_applies_it()
    {
        var (root, _, _) = Chain();
        // The root is yawed by 90 and scaled by 2, so +Z becomes +X: length 1 as a direction,
        // length 2 as a vector, and the root's position added on top as a point.
        Near.Vec(1, 0, 0, root.TransformDirection(Vector3.UnitZ));
        Near.Vec(2, 0, 0, root.TransformVector(Vector3.UnitZ));
        Near.Vec(root.position + new Vector3(2, 0, 0), root.TransformPoint(Vector3.UnitZ));
    }

    [Fact]
    public void SetParent_keeps_world_placement_or_local_values_as_asked()
    {
        var (root, child, _) = Chain();
        var t = Make("T").transform;
        t.position = new Vector3(4, 5, 6);
        t.rotation = MathX.Euler(0, 30, 0);
        var wp = t.position; var wr = t.rotation;

        t.SetParent(child, true);
        Near.Vec(wp, t.position);
        Near.Rot(wr, t.rotation);
        Near.Vec(1, 1, 1, t.lossyScale);
        Assert.Same(child, t.parent);

        // Taken under the first parent. With false these numbers must survive the next move
        // unchanged, and the world position follows from them and the new parent.
        var lp = t.localPosition; var lr = t.localRotation;
        t.SetParent(root, false);
        Near.Vec(lp, t.localPosition);
        Near.Rot(lr, t.localRotation);
        Near.Vec(root.TransformPoint(lp), t.position);

        t.SetParent(null, true);
        Assert.Null(t.parent);
        // The root has not moved, so its transform of the old local position still gives the world
        // point that detaching must keep.
        Near.Vec(root.TransformPoint(lp), t.position);
        Assert.Contains(t.sceneObject, t.sceneObject.Scene.RootObjects);
        Assert.DoesNotContain(t, root.Children);
    }

    [Fact]
    public void A_transform_cannot_become_its_own_descendant()
    {
        var (root, _, grand) = Chain();
        // Grand is two levels below root, so looking at the direct children alone would not catch
        // this. Such a cycle would leave any walk up the parents without an end.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(grand));
        Assert.Throws<InvalidOperationException>(() => root.SetParent(root));
    }

    [Fact]
    public void Sibling_index_operations_reorder_children_and_roots()
    {
        var p = Make("P").transform;
        var a = Make("A", p.sceneObject).transform;
        var b = Make("B", p.sceneObject).transform;
        var c = Make("C", p.sceneObject).transform;
        // Joins the names in child order, so the whole order can be compared as one short string.
        string Order() => string.Concat(Enumerable.Range(0, p.childCount).Select(i => p.GetChild(i).Name));

        Assert.Equal("ABC", Order());
        c.SetAsFirstSibling();
        Assert.Equal("CAB", Order());
        c.SetAsLastSibling();
        Assert.Equal("ABC", Order());
        // The index is the place after the move: A taken out of ABC leaves BC, and put in at 1
        // gives BAC.
        a.SetSiblingIndex(1);
        Assert.Equal("BAC", Order());
        Assert.Equal(1, a.GetSiblingIndex());
        Assert.Equal(2, c.GetSiblingIndex());
        // An index past the end counts as the last place: B leaves BAC and goes behind C, without
        // an exception.
        b.SetSiblingIndex(99);
        Assert.Equal("ACB", Order());
        // Children lookups follow the same order.
        Assert.Equal(new[] { "A", "C", "B" }, p.sceneObject.GetComponentsInChildren<Transform>().Skip(1).Select(t => t.Name));

        var r2 = Make("R2").transform;
        // Objects without a parent are siblings too: their order is that of the scene's
        // RootObjects, where P came earlier.
        r2.SetAsFirstSibling();
        Assert.Equal(0, r2.GetSiblingIndex());
        Assert.Same(r2.sceneObject, r2.sceneObject.Scene.RootObjects[0]);
    }

    [Theory]
    [InlineData("Child", "Child")]
    [InlineData("Child/Grand", "Grand")]
    [InlineData("Grand", null)]
    [InlineData("Child/Nope", null)]
    public void Find_follows_a_path_of_names(string path, string expected)
    {
        var (root, _, _) = Chain();
        // Each name is looked up among the direct children of the one before, so "Grand" alone is
        // not found from the root. A missing name gives null, not an exception.
        Assert.Equal(expected, root.Find(path)?.Name);
    }

    [Fact]
    public void LookAt_faces_the_target_with_up_kept_upward()
    {
        var t = Make("T").transform;
        t.position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(1, 1, 11));
        Near.Vec(0, 0, 1, t.forward);
        t.LookAt(new Vector3(11, 1, 1));
        Near.Vec(1, 0, 0, t.forward);
        Near.Vec(0, 1, 0, t.up);
        // The view line is now parallel to the up direction, which leaves the roll open, so
        // forward alone is checked.
        t.LookAt(new Vector3(1, -9, 1));  // straight down still gives a valid rotation
        Near.Vec(0, -1, 0, t.forward);
    }

    [Fact]
    public void Version_changes_when_an_ancestor_moves()
    {
        var (root, child, grand) = Chain();
        // Reading the position brings grand's cached placement up to date, so the move below meets
        // a settled chain. The same read comes again before the second change.
        _ = grand.position;
        int v = grand.Version;
        root.position += Vector3.UnitX;
        Assert.NotEqual(v, grand.Version);
        _ = grand.position;
        v = grand.Version;
        child.localRotation = Quaternion.Identity;
        Assert.NotEqual(v, grand.Version);
    }
    /// <summary>
    /// Pairs of a label for the failure message and a write that puts back the value just read.
    /// </summary>
    public static TheoryData<string, Action<Transform>> SameWrites() => new()
    {
        { "local position", t => t.localPosition = t.localPosition },
        { "local rotation", t => t.localRotation = t.localRotation },
        { "local scale", t => t.localScale = t.localScale },
    };

    [Theory]
    [MemberData(nameof(SameWrites))]
    public void Writing_back_the_same_bits_leaves_versions_and_cached_placement_alone(string what, Action<Transform> write)
    {
        var (root, child, grand) = Chain();
        // Brings the cached placement up to date first, so that the versions and the matrix taken
        // next describe a settled state.
        _ = grand.position;
        int vc = child.Version, vg = grand.Version;
        var m = grand.localToWorldMatrix;
        write(child);
        Assert.True(vc == child.Version, $"a same {what} bumped the version");
        // The write goes to the child, but grand's placement depends on it, so a needless change
        // would show there as well.
        Assert.True(vg == grand.Version, $"a same {what} bumped a child's version");
        Assert.Equal(m, grand.localToWorldMatrix);
    }

    public static TheoryData<string, Action<Transform>> SignedZeroWrites() => new()
    {
        // == holds for the zeros and -1 is the same turn, but the bits differ: later arithmetic
        // (a sign, an angle) can tell them apart, so these are real writes.
        { "position -0", t => t.localPosition = new Vector3(-0f, 0f, 0f) },
        { "scale -0", t => t.localScale = new Vector3(1f, -0f, 1f) },
        { "rotation -0", t => t.localRotation = new Quaternion(-0f, 0f, 0f, 1f) },
        { "rotation -1", t => t.localRotation = new Quaternion(0f, 0f, 0f, -1f) },
    };

    [Theory]
    [MemberData(nameof(SignedZeroWrites))]
    public void A_write_equal_but_not_bit_identical_still_counts(string what, Action<Transform> write)
    {
        var t = Make("T").transform;
        // Sets the exact bits the cases are measured against: positive zeros, ones, and the
        // identity with W at +1.
        t.localPosition = Vector3.Zero;
        t.localScale = Vector3.One;
        t.localRotation = Quaternion.Identity;
        int v = t.Version;
        write(t);
        Assert.True(v != t.Version, $"{what} was taken for the value already there");
    }

    [Fact]
    public void A_transform_physics_keeps_a_shape_on_counts_every_write()
    {
        var o = Make("Box");
        o.AddComponent<Rozede.Engine.Physics.BoxShape>();
        // The watch is expected after a frame has run with the shape in place; the writes below
        // depend on it.
        Frames();
        var t = o.transform;
        Assert.NotNull(t.physicsWatch);
        foreach (var write in new Action[] { () => t.localPosition = t.localPosition, () => t.localRotation = t.localRotation, () => t.localScale = t.localScale })
        {
            // Taken anew for each write, so each of the three has to raise the version by itself.
            // Without a shape the same writes would leave it alone.
            int v = t.Version;
            write();
            Assert.NotEqual(v, t.Version);
        }
    }

    // Root R (a box) with a leaf A and B; under B a leaf E and C (a sphere) with a leaf D.
    Transform[] Watched(string prefix)
    {
        var r = Make(prefix + "R");
        r.AddComponent<Rozede.Engine.Physics.BoxShape>();
        r.transform.position = new Vector3(1f, 2f, 3f);
        var a = Make(prefix + "A", r);
        var b = Make(prefix + "B", r);
        b.transform.localRotation = MathX.Euler(10f, 20f, 30f);
        b.transform.localPosition = new Vector3(0f, 1f, 0f);
        var e = Make(prefix + "E", b);
        var c = Make(prefix + "C", b);
        c.AddComponent<Rozede.Engine.Physics.SphereShape>();
        c.transform.localPosition = new Vector3(0.5f, 0f, 0f);
        c.transform.localScale = new Vector3(1f, 2f, 1f);
        var d = Make(prefix + "D", c);
        d.transform.localPosition = new Vector3(0f, 0f, 0.25f);
        // Callers use these positions: 0 is the box and 4 the sphere, the two with a shape. 1, 2,
        // 3 and 5 have none, so their physicsWatch may be null.
        return [r.transform, a.transform, b.transform, e.transform, c.transform, d.transform];
    }

    /// <summary>
    /// Works out the world matrix and rotation by walking up to the root, reading local values and
    /// no cached placement. The result is compared with ==, so the order of the products counts, as
    /// does normalizing at each level below the root but not at the root itself.
    /// </summary>
    static (Matrix4x4 m, Quaternion r) FromScratch(Transform t)
    {
        var local = Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition);
        if (t.parent == null) return (local, t.localRotation);
        var (pm, pr) = FromScratch(t.parent);
        return (local * pm, Quaternion.Normalize(pr * t.localRotation));
    }

    /// <summary>
    /// Three properties, two targets and three starting states make 18 cases.
    /// </summary>
    public static TheoryData<string, int, string> WatchedSameBitsCases()
    {
        var data = new TheoryData<string, int, string>();
        foreach (var what in new[] { "position", "rotation", "scale" })
            foreach (var target in new[] { 0, 4 })   // the watched root, the watched sphere mid-chain
                foreach (var before in new[] { "all read", "synced", "queued" })
                    data.Add(what, target, before);
        return data;
    }

    [Theory]
    [MemberData(nameof(WatchedSameBitsCases))]
    public void A_same_bits_write_on_a_watched_transform_tells_what_a_real_write_tells_and_keeps_the_placement(string what, int target, string before)
    {
        // Two trees alike but for their names: S gets the write of the same bits, M a real change
        // at the same place, and M's reaction is the measure for S.
        var same = Watched("S");
        var moved = Watched("M");
        Frames();
        foreach (var set in new[] { same, moved })
        {
            Assert.NotNull(set[0].physicsWatch);
            Assert.NotNull(set[4].physicsWatch);
            // The dirty flags decide which versions a write bumps: both sets start alike.
            set[0].localPosition += new Vector3(0f, 0.5f, 0f);
            // Reading all six settles their placement after the root's move. In the other two
            // cases it stays unread here, so the write meets a different state.
            if (before == "all read") foreach (var t in set) _ = t.position;
        }
        // A query brings physics up to date: the watches are no longer queued (and the shapes'
        // transforms are read); "queued" writes onto watches still waiting.
        if (before != "queued") Rozede.Engine.Physics.Physics.Raycast(new Vector3(0f, 50f, 0f), Vector3.UnitY, out _, 1f);
        // Confirms the starting state before anything is measured: the root's move queued the
        // sphere's watch, and the query, if there was one, took it off again.
        Assert.Equal(before == "queued", same[4].physicsWatch.queued);
        // The versions need not start equal between the trees, so what is compared later is how
        // far each one rises.
        var vs = same.Select(t => t.Version).ToArray();
        var vm = moved.Select(t => t.Version).ToArray();
        // Kept for the failure messages alone; transforms without a watch give null.
        var qs = same.Select(t => t.physicsWatch?.queued).ToArray();
        var qm = moved.Select(t => t.physicsWatch?.queued).ToArray();
        Action<Transform> write = what switch
        {
            "position" => t => t.localPosition = t.localPosition,
            "rotation" => t => t.localRotation = t.localRotation,
            _ => t => t.localScale = t.localScale,
        };
        // Changes the same property that the matching write leaves as it is, so both go through
        // the same setter.
        Action<Transform> change = what switch
        {
            "position" => t => t.localPosition += Vector3.UnitX,
            "rotation" => t => t.localRotation = MathX.Euler(0f, 45f, 0f) * t.localRotation,
            _ => t => t.localScale *= 2f,
        };
        write(same[target]);
        change(moved[target]);
        for (int i = 0; i < same.Length; i++)
        {
            Assert.True(same[i].Version - vs[i] == moved[i].Version - vm[i],
                $"{same[i].Name}: version bumped {same[i].Version - vs[i]} times, a real write bumps it {moved[i].Version - vm[i]}");
            // Where neither transform has a watch, null equals null and the check passes; a watch
            // in just one of the trees would fail it.
            Assert.True(same[i].physicsWatch?.queued == moved[i].physicsWatch?.queued,
                $"{same[i].Name}: queued for physics {same[i].physicsWatch?.queued} (was {qs[i]}), a real write leaves {moved[i].physicsWatch?.queued} (was {qm[i]})");
        }
        // Telling physics about the write must not disturb the tree: its placement still has to
        // match one computed from the local values.
        foreach (var t in same)
        {
            var (m, r) = FromScratch(t);
            Assert.True(m == t.localToWorldMatrix, $"{t.Name}: world matrix differs after the write");
            Assert.True(r == t.rotation, $"{t.Name}: world rotation differs after the write");
        }
    }

    /// <summary>
    /// The lambdas get root, child and grand. "Nothing" and "same bits" test that the kept inverse
    /// stays right when no value changes; in the last case grand's local values stay while its
    /// world matrix changes with the new parent.
    /// </summary>
    public static TheoryData<string, Action<Transform, Transform, Transform>> InverseChanges() => new()
    {
        { "nothing", (r, c, g) => { } },
        { "own move", (r, c, g) => c.localPosition += new Vector3(0.25f, 0f, -1f) },
        { "own turn", (r, c, g) => c.localRotation = MathX.Euler(5f, 10f, 15f) * c.localRotation },
        { "parent move", (r, c, g) => r.position += Vector3.UnitY },
        { "parent scale", (r, c, g) => r.localScale = new Vector3(1f, 3f, 0.5f) },
        { "flattened to zero scale", (r, c, g) => c.localScale = new Vector3(1f, 0f, 1f) },
        { "same bits", (r, c, g) => c.localPosition = c.localPosition },
        { "reparented", (r, c, g) => c.SetParent(null, true) },
        { "reparented keeping local values", (r, c, g) => g.SetParent(r, false) },
    };

    [Theory]
    [MemberData(nameof(InverseChanges))]
    public void The_kept_inverse_follows_every_change_of_the_world_matrix(string what, Action<Transform, Transform, Transform> change)
    {
        var (root, child, grand) = Chain();
        var all = new[] { root, child, grand };
        // Fills the kept inverses before the change; otherwise the first read afterwards would
        // compute them fresh and a stale one could not show.
        foreach (var t in all) _ = t.worldToLocalMatrix;
        change(root, child, grand);
        // Twice: the second read is the kept one.
        for (int read = 0; read < 2; read++)
            foreach (var t in all)
            {
                // The result of Invert is ignored on purpose: a child flattened to zero scale has
                // no inverse, and Invert then fills the matrix with NaN, which the kept inverse
                // must match.
                Matrix4x4.Invert(t.localToWorldMatrix, out var expected);
                var actual = t.worldToLocalMatrix;
                // Bits are compared and not values, since NaN is unequal to itself and would fail
                // the flattened case.
                for (int i = 0; i < 4; i++)
                    for (int j = 0; j < 4; j++)
                        Assert.True(BitConverter.SingleToInt32Bits(expected[i, j]) == BitConverter.SingleToInt32Bits(actual[i, j]),
                            $"{what}: {t.Name}'s inverse [{i},{j}] is {actual[i, j]}, the world matrix inverts to {expected[i, j]}");
            }
    }
}
