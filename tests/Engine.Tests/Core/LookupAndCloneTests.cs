/*
 * Checks how scene objects are found, cloned and carried across scene loads. Each test builds a
 * small tree with Make from CoreFixture, then runs static SceneObject calls or the runtime rt
 * against it. Probe components write callbacks such as "Off:enabled" to a log that Take() hands
 * over and empties, so a test drops earlier entries before the step it measures. The lookups are
 * static and see whatever the current runtime holds, which is why the classes share one xUnit
 * collection and do not run side by side. Clone tests compare a copy with its template field by
 * field, by value and by reference.
 */
using System.Numerics;

namespace Rozede.Engine.Tests.Core;

[Collection("Runtime")]
public class LookupTests : CoreFixture
{
    public sealed class Marker : Component { public int id; }

    [Fact]
    public void FindFirstOfType_skips_inactive_objects_unless_asked()
    {
        // The three markers cover three states: off is inactive itself, underOff is inactive only
        // through its parent, and on is active. They are made in the order the full search must
        // return them, so m0 is both the first and an inactive match.
        var off = Make("Off", active: false);
        var offParent = Make("OffParent", active: false);
        var underOff = Make("UnderOff", offParent);
        var on = Make("On");
        var m0 = off.AddComponent<Marker>();
        var m1 = underOff.AddComponent<Marker>();
        var m2 = on.AddComponent<Marker>();

        Assert.Same(m2, SceneObject.FindFirstOfType<Marker>());
        Assert.Same(m2, SceneObject.FindFirstOfType(typeof(Marker)));
        Assert.Same(m0, SceneObject.FindFirstOfType<Marker>(true));
        Assert.Equal(new[] { m2 }, SceneObject.FindAllOfType<Marker>());
        Assert.Equal(new[] { m0, m1, m2 }, SceneObject.FindAllOfType<Marker>(true));
        // A disabled component on an active object still counts.
        m2.enabled = false;
        Assert.Same(m2, SceneObject.FindFirstOfType<Marker>());
    }

    [Theory]
    [InlineData("Hand", "Hand")]
    [InlineData("Body/Arm/Hand", "Hand")]
    [InlineData("/Body/Arm", "Arm")]
    [InlineData("Arm/Hand", null)]        // a path starts at a scene root
    [InlineData("Hidden", null)]
    [InlineData("Body/Hidden", null)]
    [InlineData("", null)]
    public void Find_takes_a_name_or_a_path_and_sees_only_active_objects(string query, string expected)
    {
        // The tree is Body/Arm/Hand plus an inactive Body/Hidden. A bare name matches at any
        // depth, so "Hand" is found two levels down, while "Arm/Hand" fails because Arm is not a
        // root. A miss gives null, which ?.Name carries through to match an expected null.
        var body = Make("Body");
        var arm = Make("Arm", body);
        Make("Hand", arm);
        Make("Hidden", body, active: false);
        Assert.Equal(expected, SceneObject.Find(query)?.Name);
    }

    [Fact]
    public void FindPathAnyState_also_sees_inactive_objects()
    {
        var body = Make("Body");
        Make("Hidden", body, active: false);
        Assert.NotNull(rt.FindPathAnyState("Body/Hidden"));
    }

    [Fact]
    public void Tags_find_the_first_or_all_active_objects()
    {
        var a = Make("A"); a.tag = "Enemy";
        var b = Make("B"); b.tag = "Enemy"; b.SetActive(false);
        // C sits below an untagged parent, so finding it shows that the tag search goes below the
        // roots. B has the tag too but is inactive, which leaves a and c.
        var c = Make("C", Make("P")); c.tag = "Enemy";
        Assert.Same(a, SceneObject.FindWithTag("Enemy"));
        Assert.Equal(new[] { a, c }, SceneObject.FindObjectsWithTag("Enemy"));
        Assert.Null(SceneObject.FindWithTag("Player"));
        Assert.True(c.CompareTag("Enemy"));
    }

    [Fact]
    public void Component_lookups_in_children_and_parents()
    {
        var root = Make("Root");
        var mid = Make("Mid", root);
        // Off is made before Leaf, so a depth-first walk meets mOff first. That order separates
        // the two searches from mid: the default one passes over Off and returns mLeaf, the one
        // including inactive objects returns mOff. Mid carries no marker, so its searches have to
        // leave the object itself.
        var off = Make("Off", mid, active: false);
        var leaf = Make("Leaf", mid);
        var mOff = off.AddComponent<Marker>();
        var mLeaf = leaf.AddComponent<Marker>();
        var mRoot = root.AddComponent<Marker>();

        Assert.Same(mRoot, root.GetComponentInChildren<Marker>());
        Assert.Same(mLeaf, mid.GetComponentInChildren<Marker>());
        Assert.Same(mOff, mid.GetComponentInChildren<Marker>(true));
        Assert.Equal(new[] { mRoot, mLeaf }, root.GetComponentsInChildren<Marker>());
        Assert.Equal(new[] { mRoot, mOff, mLeaf }, root.GetComponentsInChildren<Marker>(true));
        // The upward search begins at the object itself: leaf returns its own marker, and mid,
        // having none, returns the one on root.
        Assert.Same(mLeaf, leaf.GetComponentInParent<Marker>());
        Assert.Same(mRoot, mid.GetComponentInParent<Marker>());
        Assert.Null(mid.GetComponent<Marker>());
    }

    [Fact]
    public void Lookups_in_children_of_an_object_under_an_inactive_parent_find_nothing_unless_asked()
    {
        var parent = Make("Parent", active: false);
        var o = Make("O", parent);
        var m = o.AddComponent<Marker>();
        // The object's own flag is still true, so the empty results below show that the filter
        // looks at the state of the whole parent chain and not at activeSelf.
        Assert.True(o.activeSelf);
        Assert.Null(o.GetComponentInChildren<Marker>());
        Assert.Empty(o.GetComponentsInChildren<Marker>());
        Assert.Same(m, o.GetComponentInChildren<Marker>(true));
        Assert.Equal(new[] { m }, o.GetComponentsInChildren<Marker>(true));
    }
}

[Collection("Runtime")]
public class CloneTests : CoreFixture
{
    public sealed class Inner { public int value; public List<string> names = new(); }

    /// <summary>
    /// Holds one field for each kind of value a clone has to treat: plain values, collections, a
    /// nested class, references to components and objects, events, and fields whose attribute or
    /// access decides whether they are copied.
    /// </summary>
    public sealed class Holder : Component
    {
        public int number;
        public string text;
        public List<int> list = new();
        public int[] array = { 1, 2 };
        public Inner inner = new();
        public Dictionary<string, int> table = new();
        public Holder other;
        public SceneObject target;
        public Transform childRef;
        public BoundEvent onPing = new();
        public BoundEvent<int> onValue = new();
        /// <summary>
        /// Three rules meet here: a private field is copied when marked Serialized, an unmarked
        /// private field is not, and a public field marked NotSerialized is not.
        /// </summary>
        [Serialized] int secret;
        int privateState;
        [NotSerialized] public int runtimeOnly;
        /// <summary>
        /// Starts at -1 because number defaults to 0, so a callback that never ran can be told from
        /// one that ran before number was filled in.
        /// </summary>
        public int seenAtCreation = -1;
        /// <summary>
        /// Left out of cloning so that a clone cannot inherit the template's reading; a position
        /// found here was recorded by the clone's own WhenCreated.
        /// </summary>
        [NotSerialized] public Vector3 positionAtCreation;
        public int pings;

        public int Secret { get => secret; set => secret = value; }
        public int PrivateState { get => privateState; set => privateState = value; }
        public void Ping() => pings++;
        protected internal override void WhenCreated() { seenAtCreation = number; positionAtCreation = transform.position; }
    }

    /// <summary>
    /// Builds the shared template: Tpl with an active Leaf and an inactive Off, and a Holder on
    /// both Tpl and Leaf. The top Holder refers to Leaf, inside the tree, and to Outside, beyond
    /// it, so a clone must tell the two apart. Every value set differs from its field's default, so
    /// a field that was not copied shows up.
    /// </summary>
    SceneObject Template(out Holder top, out Holder leafHolder, out SceneObject outside)
    {
        outside = Make("Outside");
        var t = Make("Tpl");
        t.tag = "Thing";
        t.layer = 5;
        t.transform.localPosition = new Vector3(1, 2, 3);
        t.transform.localEulerAngles = new Vector3(0, 45, 0);
        var leaf = Make("Leaf", t);
        leaf.transform.localPosition = new Vector3(0, 1, 0);
        Make("Off", t, active: false).AddComponent<Probe>();
        top = t.AddComponent<Holder>();
        leafHolder = leaf.AddComponent<Holder>();
        top.number = 7;
        top.text = "hi";
        top.list.Add(1);
        top.array = new[] { 4, 5 };
        top.inner.value = 3;
        top.inner.names.Add("x");
        top.table["k"] = 9;
        top.other = leafHolder;
        top.target = outside;
        top.childRef = leaf.transform;
        top.Secret = 11;
        top.PrivateState = 12;
        top.runtimeOnly = 13;
        // This listener is stored as a target and a method, so a clone can point it at its own
        // Leaf. It adds 1 to pings, while the run-time lambda below adds 100, so the counts tell
        // which listener ran.
        top.onPing.AddPersistent(new PersistentListener(leafHolder, typeof(Holder).GetMethod(nameof(Holder.Ping)), ListenerArgument.None, null));
        // A lambda cannot capture an out parameter, so the reference goes into a local first.
        var topHolder = top;
        top.onPing.AddListener(() => topHolder.pings += 100);
        return t;
    }

    [Fact]
    public void A_clone_deep_copies_scene_fields_and_re_points_references_inside_it()
    {
        var t = Template(out var top, out var leafHolder, out var outside);
        var copy = SceneObject.Clone(t);
        var c = copy.GetComponent<Holder>();
        // Fetched by walking down from the copy, since a scene-wide search could return the
        // template's Leaf.
        var cLeaf = copy.transform.Find("Leaf").sceneObject.GetComponent<Holder>();

        Assert.NotSame(top, c);
        Assert.Equal("Thing", copy.tag);
        Assert.Equal(5, copy.layer);
        Assert.Equal(7, c.number);
        Assert.Equal(7, c.seenAtCreation);        // fields are in place before creation
        Assert.Equal("hi", c.text);
        Assert.Equal(11, c.Secret);
        // The template holds 12 and 13 in these two, so 0 means the clone kept the defaults of a
        // fresh component.
        Assert.Equal(0, c.PrivateState);
        Assert.Equal(0, c.runtimeOnly);

        Assert.Equal(new[] { 1 }, c.list);
        Assert.NotSame(top.list, c.list);
        Assert.Equal(new[] { 4, 5 }, c.array);
        Assert.NotSame(top.array, c.array);
        Assert.Equal(3, c.inner.value);
        Assert.NotSame(top.inner, c.inner);
        Assert.Equal(new[] { "x" }, c.inner.names);
        Assert.NotSame(top.inner.names, c.inner.names);
        Assert.Equal(9, c.table["k"]);
        Assert.NotSame(top.table, c.table);

        // References to something inside the cloned tree move to its counterpart in the copy; a
        // reference to an object outside stays as it is.
        Assert.Same(cLeaf, c.other);
        Assert.Same(cLeaf.transform, c.childRef);
        Assert.Same(outside, c.target);

        // Persistent listeners follow the clone; run-time listeners stay with the original.
        c.onPing.Invoke();
        Assert.Equal(1, cLeaf.pings);
        Assert.Equal(0, leafHolder.pings);
        Assert.Equal(0, c.pings);
        Assert.Equal(0, c.onPing.RuntimeCount);
        // The template's event still has both listeners: the stored one takes leafHolder.pings
        // from 0 to 1 and the lambda takes top.pings from 0 to 100.
        top.onPing.Invoke();
        Assert.Equal(1, leafHolder.pings);
        Assert.Equal(100, top.pings);

        // Changing the copy leaves the original.
        c.list.Add(2);
        c.inner.names.Add("y");
        Assert.Equal(new[] { 1 }, top.list);
        Assert.Equal(new[] { "x" }, top.inner.names);
    }

    [Fact]
    public void A_clone_is_live_in_the_active_scene_with_all_its_children()
    {
        var t = Template(out _, out _, out _);
        var copy = SceneObject.Clone(t);
        var off = copy.transform.Find("Off").sceneObject;
        // Empties the log, so the later Take() holds only what activating Off causes. Off was
        // cloned inactive, so its Probe gets its created callback at that first activation,
        // followed by enabled.
        Take();

        Assert.Same(rt.ActiveScene, copy.Scene);
        Assert.All(copy.GetComponentsInChildren<Transform>(true), tr => Assert.Same(copy.Scene, tr.sceneObject.Scene));
        Assert.False(off.activeSelf);
        Assert.True(copy.transform.Find("Leaf").sceneObject.activeInHierarchy);

        off.SetActive(true);
        Assert.Equal(new[] { "Off:created", "Off:enabled" }, Take());
        // The copy's root has a different name from the template's, so this path leads to the
        // copy's Off and not to the one under Tpl.
        Assert.Same(off, SceneObject.Find(copy.Name + "/Off"));
    }

    [Fact]
    public void A_clone_of_an_inactive_template_waits_to_be_created()
    {
        var t = Make("Tpl", active: false);
        t.AddComponent<Probe>();
        var copy = SceneObject.Clone(t);
        // Covers template and clone together: neither has been active, so no Probe callback has
        // run for either. Activating the copy then logs under its own name, with "(Clone)" added.
        Assert.Empty(Take());
        Assert.False(copy.activeSelf);
        copy.SetActive(true);
        Assert.Equal(new[] { "Tpl(Clone):created", "Tpl(Clone):enabled" }, Take());
    }

    [Fact]
    public void A_clone_under_a_parent_keeps_its_local_placement_unless_asked_for_its_world_one()
    {
        var t = Template(out _, out _, out _);
        var parent = Make("Parent").transform;
        // The parent is moved and turned so that local and world placement differ. Yaw 90 takes +Z
        // to +X and +X to -Z, so the local point (1, 2, 3) lands at (10, 0, 0) + (3, 2, -1) = (13,
        // 2, -1).
        parent.position = new Vector3(10, 0, 0);
        parent.eulerAngles = new Vector3(0, 90, 0);

        var local = SceneObject.Clone(t, parent);
        Assert.Same(parent, local.transform.parent);
        Near.Vec(t.transform.localPosition, local.transform.localPosition);
        Near.Rot(t.transform.localRotation, local.transform.localRotation);
        Near.Vec(parent.TransformPoint(new Vector3(1, 2, 3)), local.transform.position);
        Near.Vec(local.transform.TransformPoint(new Vector3(0, 1, 0)), local.transform.Find("Leaf").position);

        Near.Vec(local.transform.position, local.GetComponent<Holder>().positionAtCreation);

        // With the parent doubled in size, keeping the world placement also means keeping the
        // world scale, so the clone's local scale has to cancel the parent's.
        parent.localScale = new Vector3(2, 2, 2);
        var world = SceneObject.Clone(t, parent, true);
        Near.Vec(t.transform.position, world.transform.position);
        Near.Rot(t.transform.rotation, world.transform.rotation);
        Near.Vec(t.transform.lossyScale, world.transform.lossyScale);
        Near.Vec(t.transform.position, world.GetComponent<Holder>().positionAtCreation);

        // Placed clones are in place before their creation callbacks run.
        var placed = SceneObject.Clone(t, new Vector3(0, 5, 0), MathX.Euler(0, 180, 0));
        Near.Vec(0, 5, 0, placed.transform.position);
        Near.Vec(0, 0, -1, placed.transform.forward);
        Near.Vec(0, 5, 0, placed.GetComponent<Holder>().positionAtCreation);
        // Position and rotation given together with a parent are world values. The parent is
        // moved, turned and scaled by now, so reading them as local ones would miss (0, 5, 0).
        var placedUnder = SceneObject.Clone(t, new Vector3(0, 5, 0), MathX.Euler(0, 180, 0), parent);
        Assert.Same(parent, placedUnder.transform.parent);
        Near.Vec(0, 5, 0, placedUnder.transform.position);
        Near.Vec(0, 0, -1, placedUnder.transform.forward);
        Near.Vec(0, 5, 0, placedUnder.GetComponent<Holder>().positionAtCreation);
    }

    [Fact]
    public void Cloning_a_component_returns_the_matching_component_of_the_copy()
    {
        var t = Template(out var top, out _, out _);
        // Cloning a component copies the object it sits on, and the call returns the component on
        // that new object, not the object.
        var c = SceneObject.Clone(top);
        Assert.NotSame(top, c);
        Assert.Same(c, c.sceneObject.GetComponent<Holder>());
        Assert.Equal(7, c.number);
    }
}

[Collection("Runtime")]
public class CloneValueKindsTests : CoreFixture
{
    /// <summary>
    /// Four kinds that need different handling: a struct holding a reference, a struct whose value
    /// can be copied whole, a class without a parameterless constructor, and a class that has one.
    /// </summary>
    public struct Bag { public int n; public List<int> items; }
    public struct Plain { public int a; public Vector3 b; public string c; }
    public sealed class NoDefault { public int v; public NoDefault(int v) { this.v = v; } }
    public sealed class WithDefault { public int v; public List<int> items = new(); }

    public sealed class Kinds : Component
    {
        public Bag bag;
        public Plain plain;
        public NoDefault fixedOne;
        public WithDefault made;
    }

    // What a clone shares and what it copies is decided per type once: the second clone of
    // the same types, and a clone after other types were seen, must come out the same.
    [Fact]
    public void Each_kind_of_value_is_shared_or_copied_the_same_way_on_every_clone()
    {
        var o = Make("Kinds");
        var k = o.AddComponent<Kinds>();
        k.bag = new Bag { n = 2, items = new List<int> { 1, 2 } };
        k.plain = new Plain { a = 3, b = new Vector3(1, 2, 3), c = "c" };
        k.fixedOne = new NoDefault(4);
        k.made = new WithDefault { v = 5 };
        k.made.items.Add(6);

        // The first round meets the types fresh and the second runs with whatever was settled
        // then, so both must pass the same checks.
        for (int round = 0; round < 2; round++)
        {
            var c = SceneObject.Clone(o).GetComponent<Kinds>();
            Assert.Equal(2, c.bag.n);
            Assert.Equal(new[] { 1, 2 }, c.bag.items);
            Assert.NotSame(k.bag.items, c.bag.items);          // a struct with a list: the list is copied
            Assert.Equal(k.plain, c.plain);
            Assert.Same(k.fixedOne, c.fixedOne);               // cannot be made anew: shared
            Assert.NotSame(k.made, c.made);
            Assert.Equal(5, c.made.v);
            Assert.Equal(new[] { 6 }, c.made.items);
            Assert.NotSame(k.made.items, c.made.items);
        }
    }
}

[Collection("Runtime")]
public class SurviveSceneLoadsTests : CoreFixture
{
    [Fact]
    public void Marked_objects_and_their_children_survive_a_single_load()
    {
        var keep = Make("Keep");
        var keepChild = Make("KeepChild", keep);
        keep.AddComponent<Probe>();
        var gone = Make("Gone");
        gone.AddComponent<Probe>();
        SceneObject.SurviveSceneLoads(keep);
        // Lets the creation callbacks run and throws their entries away, so the list below holds
        // only what the load causes.
        Frames();
        Take();

        var s = Staged("Next");
        // The Probe is added while the scene is still staged, and its created callback waits for
        // AttachScene. The log shows the order: the old scene's objects are disabled and destroyed
        // before the new ones are created.
        MakeIn(s, "New").AddComponent<Probe>();
        rt.AttachScene(s, true);

        Assert.Equal(new[] { "Gone:disabled", "Gone:destroyed", "New:created", "New:enabled" }, Take());
        // The variable still holds a reference, so this relies on SceneObject's own == operator,
        // which reports a destroyed object as equal to null. Assert.Null would look at the bare
        // reference and fail.
        Assert.True(gone == null);
        Assert.False(keep == null);
        Assert.False(keepChild == null);
        Assert.True(keep.activeInHierarchy);
        Assert.Same(s, rt.ActiveScene);
        Assert.NotNull(SceneObject.Find("Keep/KeepChild"));
        // New objects go into the active scene, here s, and not to where Keep now lives. Later is
        // therefore gone after the next single load.
        Assert.Same(s, new SceneObject("Later").Scene);

        // And the next single load too.
        rt.AttachScene(Staged("Third"), true);
        Assert.False(keep == null);
        Assert.Null(SceneObject.Find("New"));
        Assert.Null(SceneObject.Find("Later"));
    }

    [Fact]
    public void Only_a_root_can_survive_loads()
    {
        var p = Make("P");
        var c = Make("C", p);
        // C has a parent, so the call logs a warning and does not protect it; the load then
        // destroys it along with the rest of the scene.
        SceneObject.SurviveSceneLoads(c);
        Assert.Contains(log, e => e.Level == LogLevel.Warning);
        rt.AttachScene(Staged(), true);
        Assert.True(c == null);
    }

    [Fact]
    public void Objects_made_while_a_scene_unloads_stay_live()
    {
        var gone = Make("Gone");
        gone.AddComponent<Probe>();
        // The hook runs in the middle of the unload and makes an object while the old scene is
        // being taken down. The test does not say which scene receives it, only that this scene is
        // live and listed as loaded.
        Probe.Hooks["Gone:destroyed"] = _ => Make("Spawned").AddComponent<TickProbe>();
        var s = Staged("Next");
        rt.AttachScene(s, true);
        var spawned = SceneObject.Find("Spawned");
        Assert.NotNull(spawned);
        Assert.True(spawned.Scene.IsLive);
        Assert.Contains(spawned.Scene, rt.LoadedScenes);
        Assert.Same(s, rt.ActiveScene);
    }

    [Fact]
    public void An_additive_load_keeps_what_is_there()
    {
        var old = Make("Old");
        var s = Staged("Extra");
        MakeIn(s, "Added");
        rt.AttachScene(s, false);
        Assert.False(old == null);
        Assert.NotNull(SceneObject.Find("Added"));
        // A scene that is already attached cannot be attached a second time.
        Assert.Throws<InvalidOperationException>(() => rt.AttachScene(s, false));
    }
}
