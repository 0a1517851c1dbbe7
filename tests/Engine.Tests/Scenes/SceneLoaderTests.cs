/*
 * Tests how scene, template and build-list YAML turns into live objects. Cases that concern only
 * values or references stage a text and inspect the resulting objects by path. The others write
 * files under the fixture's content root, register a ContentSceneSource with the static
 * SceneManager, and load through it or through Templates. Registration comes before any such load,
 * and queued or background loads need RunFrame before their result can be checked. FxLife.Log
 * collects creation and first-frame entries, so the order and number of those entries serve as
 * evidence of what was really brought to life.
 */
using System.Numerics;

namespace Rozede.Engine.Tests.Scenes;

/// <summary>
/// Both scene test classes carry this collection name, so xUnit does not run them in parallel with
/// each other. That matters because SceneManager and FxLife.Log are static and would otherwise be
/// changed by two tests at once.
/// </summary>
[Collection("Runtime")]
public class SceneLoaderTests : SceneFixture
{
    /// <summary>
    /// One component carries a field of each kind, so the same text form can mean different things
    /// by target type: [1, 2, 3] is a Vector3 for v3 and an int array for ints, while q takes three
    /// Euler degrees.
    /// </summary>
    [Fact]
    public void Every_value_kind_is_read_by_field_type()
    {
        var s = Stage("""
            objects:
              - name: A
                components:
                  - type: FxAll
                    b: true
                    i: -12
                    f: 2.5
                    d: 1e-3
                    l: 9000000000
                    by: 255
                    s: plain text
                    maybe: ~
                    mode: Fast
                    flags: [A, C]
                    v2: [1, 2]
                    v3: [1, 2, 3]
                    v4: [1, 2, 3, 4]
                    q: [0, 90, 0]
                    c: [1, 0.5, 0]
                    hex: "#FF000080"
                    ints: [1, 2, 3]
                    names: [x, "y z"]
                    point: { x: 4, y: 0.5 }
                    entry: { label: first }
                    entries:
                      - { label: e0, count: 2 }
                      - {}
                    points: [{ x: 1 }, { y: 2 }]
                    hidden: 42
            """);
        var a = Get<FxAll>(s, "A");
        Assert.True(a.b);
        Assert.Equal(-12, a.i);
        Assert.Equal(2.5f, a.f);
        Assert.Equal(1e-3, a.d);
        // 9000000000 is beyond the int maximum of 2147483647, so this fails if whole numbers pass
        // through an int on their way to the long field.
        Assert.Equal(9000000000L, a.l);
        Assert.Equal((byte)255, a.by);
        Assert.Equal("plain text", a.s);
        // The YAML null ~ must arrive as a real null; the text "~" would be a wrong result here.
        Assert.Null(a.maybe);
        Assert.Equal(FxMode.Fast, a.mode);
        Assert.Equal(FxFlags.A | FxFlags.C, a.flags);
        Assert.Equal(new Vector2(1, 2), a.v2);
        Assert.Equal(new Vector3(1, 2, 3), a.v3);
        Assert.Equal(new Vector4(1, 2, 3, 4), a.v4);
        var fwd = Vector3.Transform(Vector3.UnitZ, a.q);   // a yaw of 90 faces +X
        Assert.Equal(1f, fwd.X, 4);
        // Three numbers leave alpha unwritten, and it becomes 1.
        Assert.Equal(new Color(1, 0.5f, 0, 1), a.c);
        Assert.Equal(1f, a.hex.r);
        // In the eight-digit form the last pair is alpha: 80 hex is 128, and 128 / 255 is about
        // 0.502, compared to four decimals because of float rounding.
        Assert.Equal(128 / 255f, a.hex.a, 4);
        Assert.Equal(new[] { 1, 2, 3 }, a.ints);
        Assert.Equal(new List<string> { "x", "y z" }, a.names);
        Assert.Equal(4, a.point.x);
        Assert.Equal(0.5f, a.point.y);
        Assert.Equal("first", a.entry.label);
        Assert.Equal(1, a.entry.count);            // unnamed record fields keep their defaults
        Assert.Equal(2, a.entries.Length);
        Assert.Equal(("e0", 2), (a.entries[0].label, a.entries[0].count));
        // The empty mapping {} still produces an element, built with the record's defaults, so the
        // array keeps its length of two.
        Assert.Equal(("default", 1), (a.entries[1].label, a.entries[1].count));
        Assert.Equal(2, a.points.Count);
        Assert.Equal(1, a.points[0].x);
        Assert.Equal(2f, a.points[1].y);
        Assert.Equal(42, a.Hidden);
    }

    /// <summary>
    /// Root writes the object keys out while Kid and Empty leave most of them unset, which shows
    /// both that the keys are applied and that a child does not inherit its parent's values.
    /// </summary>
    [Fact]
    public void Object_keys_set_placement_tag_layer_activity_and_enabled()
    {
        var s = Stage("""
            objects:
              - name: Root
                tag: Player
                layer: 5
                active: false
                position: [1, 2, 3]
                rotation: [0, 90, 0]
                scale: 2
                components:
                  - type: FxAll
                    enabled: false
                children:
                  - name: Kid
                    scale: [1, 2, 3]
              - name: Empty
            """);
        var r = At(s, "Root");
        // Kid is absent because only top-level entries become roots, and the roots keep the order
        // of the file.
        Assert.Equal(new[] { "Root", "Empty" }, s.RootObjects.Select(o => o.Name));
        Assert.Equal("Player", r.tag);
        Assert.Equal(5, r.layer);
        Assert.False(r.activeSelf);
        Assert.Equal(new Vector3(1, 2, 3), r.transform.localPosition);
        // The angle is read back through the rotation rather than from the text, so it is compared
        // to three decimals instead of exactly.
        Assert.Equal(90f, r.transform.localEulerAngles.Y, 3);
        // A single number for scale is spread over the three axes: 2 gives (2, 2, 2). Kid uses the
        // list form.
        Assert.Equal(new Vector3(2), r.transform.localScale);
        Assert.False(r.GetComponent<FxAll>().enabled);
        var kid = At(s, "Root/Kid");
        // The parent link, the child link and the scene are checked separately, since a tree could
        // be wired in one direction only and still be found by path.
        Assert.Same(r.transform, kid.transform.parent);
        Assert.Same(kid, r.transform.GetChild(0).sceneObject);
        Assert.Same(s, kid.Scene);
        Assert.Equal(new Vector3(1, 2, 3), kid.transform.localScale);
        // The parent's tag is Player, so this also shows that tags are not handed down.
        Assert.Equal("Untagged", kid.tag);
        Assert.Equal(7, Get<FxAll>(s, "Root").i);      // fields not written keep the class default
    }

    /// <summary>
    /// The four texts reach the same result by different routes: no document content, only a
    /// comment, a key whose value is null, and an explicit empty list. None of them may be reported
    /// as a problem.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("# nothing here\n")]
    [InlineData("objects:\n")]
    [InlineData("objects: []\n")]
    public void An_empty_file_or_list_is_an_empty_scene(string yaml)
    {
        Assert.Empty(Stage(yaml).RootObjects);
    }

    /// <summary>
    /// A names B and B/C, which stand further down, while B names A above it. Resolving while
    /// reading top to bottom would fail for A, so references have to wait until the objects of the
    /// file exist.
    /// </summary>
    [Fact]
    public void References_resolve_forward_backward_and_by_named_type()
    {
        var s = Stage("""
            objects:
              - name: A
                components:
                  - type: FxAll
                    obj: B/C
                    tr: B
                    target: B/C
                    any: "B/C:FxTarget"
              - name: B
                components:
                  - type: FxAll
                    obj: A
                    target: ~
                    any: B:Transform
                children:
                  - name: C
                    components:
                      - type: FxTarget
            """);
        var a = Get<FxAll>(s, "A");
        var b = Get<FxAll>(s, "B");
        var c = At(s, "B/C");
        Assert.Same(c, a.obj);
        // The same kind of path yields what the field's type asks for: B gives the object for a
        // SceneObject field, its Transform here, and a component for target.
        Assert.Same(At(s, "B").transform, a.tr);
        Assert.Same(c.GetComponent<FxTarget>(), a.target);
        // The part after the colon selects the component by type name, so the field can receive an
        // FxTarget here and a Transform on B.
        Assert.Same(c.GetComponent<FxTarget>(), a.any);
        Assert.Same(At(s, "A"), b.obj);
        // An explicit ~ clears the reference and is not looked up as an object name.
        Assert.Null(b.target);
        Assert.Same(At(s, "B").transform, b.any);
    }

    /// <summary>
    /// The scene mixes call strings with mappings, fixed arguments with the event's own value, and
    /// component targets with plain objects. Quoting matters in the argument: Mixed(4) picks the
    /// int overload and Mixed("4") the string one. The text passed to Say holds brackets and a
    /// comma, so a parser that cuts at the first ')' or ',' would break it.
    /// </summary>
    [Fact]
    public void Listeners_in_string_and_map_form_call_their_targets()
    {
        var s = Stage("""
            objects:
              - name: Src
                components:
                  - type: FxAll
                    onGo:
                      - "T:FxTarget.Ping()"
                      - "T:FxTarget.SetInt(3)"
                      - "T:FxTarget.SetFloat(2.5)"
                      - 'T:FxTarget.Say("a (b), c")'
                      - "T:FxTarget.Flag(true)"
                      - "T:FxTarget.Mixed(4)"
                      - 'T:FxTarget.Mixed("4")'
                      - "T:FxTarget.Aim(Other)"
                      - "T:FxTarget.Pick(Other)"
                      - "T:FxTarget.Poke(T)"
                      - "Panel.SetActive(false)"
                      - { target: T, component: FxTarget, method: SetInt, arg: 9 }
                      - { target: T, component: FxTarget, method: Say, arg: "9" }
                      - { target: Other, method: SetActive, arg: false }
                    onToggle:
                      - "T:FxTarget.Toggle(*)"
                      - { target: T, component: FxTarget, method: Flag, arg: false }
                    onSlide:
                      - { target: T, component: FxTarget, method: Slide, dynamic: true }
              - name: T
                components:
                  - type: FxTarget
              - name: Other
              - name: Panel
            """);
        var src = Get<FxAll>(s, "Src");
        var t = Get<FxTarget>(s, "T");
        // Eleven strings and three mappings make 14, so both forms land in one list, in file
        // order.
        Assert.Equal(14, src.onGo.PersistentCount);
        Assert.Same(t, src.onGo.PersistentListeners[0].Target);
        // Index 10 is "Panel.SetActive(false)". With no component named, the object itself is the
        // target.
        Assert.Same(At(s, "Panel"), src.onGo.PersistentListeners[10].Target);
        Assert.Equal(ListenerArgument.Dynamic, src.onToggle.PersistentListeners[0].Argument);

        // The three events append to the same t.calls list, so their order here fixes the order of
        // the expected entries. Of the 14 onGo listeners, 12 leave an entry; the two SetActive
        // calls go to other objects.
        src.onGo.Invoke();
        // The true passed here reaches Toggle through (*), while Flag keeps its written argument.
        // The expected entries are therefore "toggle True" followed by "flag False".
        src.onToggle.Invoke(true);
        src.onSlide.Invoke(0.25f);
        Assert.Equal(new[]
        {
            "Ping", "int 3", "float 2.5", "say a (b), c", "flag True", "mixed int 4", "mixed string 4",
            "aim Other", "pick Other", "poke T", "int 9", "say 9", "toggle True", "flag False", "slide 0.25",
        }, t.calls);
        // These two listeners do not touch FxTarget, so their effect shows only in the state of
        // their objects.
        Assert.False(At(s, "Panel").activeSelf);
        Assert.False(At(s, "Other").activeSelf);
    }

    /// <summary>
    /// The template is placed twice in one scene, once untouched and once with overrides. Checking
    /// both shows that the changes made to Start do not leak into the plain copy, and that each
    /// copy resolves its internal references to its own objects.
    /// </summary>
    [Fact]
    public void Template_instances_take_overrides_added_parts_and_set()
    {
        TemplateFile("Marker", """
            name: Marker
            tag: Marker
            position: [9, 9, 9]
            components:
              - type: FxAll
                i: 1
                obj: Ring
                tr: .
                entry: { label: from template, count: 3 }
                onGo: [ "Ring:FxTarget.Ping()" ]
            children:
              - name: Ring
                components:
                  - type: FxTarget
                  - type: FxAll
                    i: 2
                    obj: .
            """);
        var s = Stage("""
            objects:
              - template: Marker
              - template: Marker
                name: Start
                position: [1, 0, 2]
                active: false
                components:
                  - type: FxTarget
                children:
                  - name: Extra
                set:
                  ".:FxAll": { i: 10, entry: { label: overridden }, onGo: [ "Start:FxTarget.Ping()" ] }
                  "Ring:FxAll": { obj: Other }
              - name: Other
            """);
        var plain = At(s, "Marker");
        var pa = plain.GetComponent<FxAll>();
        Assert.Equal("Marker", plain.tag);
        Assert.Equal(new Vector3(9, 9, 9), plain.transform.localPosition);
        Assert.Equal(1, pa.i);
        Assert.Same(At(s, "Marker/Ring"), pa.obj);
        // A dot stands for the root of the template copy. It is written here on the root itself
        // and again inside Ring.
        Assert.Same(plain.transform, pa.tr);
        // Written on Ring, the dot still leads to the copy's root and not to Ring.
        Assert.Same(plain, Get<FxAll>(s, "Marker/Ring").obj);

        var start = At(s, "Start");
        var sa = start.GetComponent<FxAll>();
        Assert.Equal("Marker", start.tag);                    // not overridden: the template's
        Assert.Equal(new Vector3(1, 0, 2), start.transform.localPosition);
        Assert.False(start.activeSelf);
        // Components and children listed beside 'template' are added to what the template brings:
        // Start has this FxTarget next to its FxAll, and Extra next to Ring.
        Assert.NotNull(start.GetComponent<FxTarget>());
        Assert.NotNull(s.FindPath("Start/Extra"));
        Assert.Equal(10, sa.i);
        Assert.Equal(("overridden", 3), (sa.entry.label, sa.entry.count));   // a record override keeps unnamed fields
        Assert.Same(At(s, "Start/Ring"), sa.obj);             // written in the template: relative to this copy
        Assert.Same(At(s, "Other"), Get<FxAll>(s, "Start/Ring").obj);   // written in the scene: from the scene root
        Assert.Equal(1, sa.onGo.PersistentCount);             // set replaces the template's listeners
        // The new listener points at an FxTarget that only the scene adds to Start, so added
        // components must exist before the references inside 'set' are resolved.
        Assert.Same(start.GetComponent<FxTarget>(), sa.onGo.PersistentListeners[0].Target);
        Assert.Same(Get<FxTarget>(s, "Marker/Ring"), pa.onGo.PersistentListeners[0].Target);
    }

    /// <summary>
    /// Leaf writes i as 1. Branch raises it to 2 on L1, and the scene, one level further out, sets
    /// 3 on L2 through the path "L2:FxAll". Each override must hit only the copy it names.
    /// </summary>
    [Fact]
    public void Templates_nest_and_an_outer_set_reaches_inside()
    {
        TemplateFile("Leaf", """
            name: Leaf
            components:
              - type: FxAll
                i: 1
                obj: .
            """);
        TemplateFile("props/Branch", """
            children:
              - template: Leaf
                name: L1
                set:
                  ".:FxAll": { i: 2, s: from branch }
              - template: Leaf
                name: L2
            components:
              - type: FxTarget
            """);
        var s = Stage("""
            objects:
              - template: props/Branch
                set:
                  "L2:FxAll": { i: 3 }
            """);
        // Only the last part of the template name is used: props/Branch gives Branch. The folder
        // cannot be kept, since '/' separates the parts of an object path.
        Assert.Equal("Branch", s.RootObjects[0].Name);       // a template root without a name takes the file's
        Assert.Equal(2, Get<FxAll>(s, "Branch/L1").i);
        Assert.Equal("from branch", Get<FxAll>(s, "Branch/L1").s);
        Assert.Equal(3, Get<FxAll>(s, "Branch/L2").i);
        // A dot written in Leaf refers to the root of that Leaf copy, even when the copy sits
        // inside Branch.
        Assert.Same(At(s, "Branch/L1"), Get<FxAll>(s, "Branch/L1").obj);
        Assert.Same(At(s, "Branch/L2"), Get<FxAll>(s, "Branch/L2").obj);
    }

    /// <summary>
    /// Fine is valid and stands before Broken, so a loader that attached objects while reading
    /// would leave Fine behind. The test compares the runtime after the failure with a snapshot
    /// taken before it.
    /// </summary>
    [Fact]
    public void A_bad_scene_attaches_nothing()
    {
        Write("build.yaml", "scenes: [Good, Bad]\n");
        SceneFile("Good", "objects:\n  - name: Keep\n    components:\n      - type: FxLife\n        label: keep\n");
        SceneFile("Bad", """
            objects:
              - name: Fine
                components:
                  - type: FxLife
                    label: fine
              - name: Broken
                components:
                  - type: FxAll
                    i: lots
            """);
        SceneManager.UseSource(rt, new ContentSceneSource(root));
        SceneManager.LoadNow("Good");
        // ToList takes a copy. Comparing against the live collection itself would prove nothing if
        // the load changed it.
        var before = rt.LoadedScenes.ToList();
        Assert.Equal(new[] { "created keep" }, FxLife.Log);

        var e = Assert.Throws<SceneLoadException>(() => SceneManager.LoadNow("Bad"));
        // The field i sits on the ninth line of Bad. The path continues with the object, the
        // component type and the field.
        Assert.Contains("scenes/Bad.yaml:9: Broken:FxAll.i:", e.Message);
        Assert.Equal(before, rt.LoadedScenes);
        Assert.Same(before.Single(x => x.Name == "Good"), rt.ActiveScene);
        Assert.NotNull(rt.FindPathAnyState("Keep"));
        Assert.Null(rt.FindPathAnyState("Fine"));
        Assert.Equal(new[] { "created keep" }, FxLife.Log);   // nothing of the bad scene was created

        // A load at the end of the frame fails the same way, with the problem in the log.
        SceneManager.LoadScene("Bad");
        // LoadScene only asks for the load; it is carried out during this frame. The failure must
        // not escape from RunFrame, so the problem is looked for in the log.
        rt.RunFrame(1f / 60f);
        Assert.Equal(before, rt.LoadedScenes);
        Assert.Contains(log, l => l.Level == LogLevel.Error && l.Text.Contains("scenes/Bad.yaml:9"));
    }

    /// <summary>
    /// Second is loaded by name and at once, then First by index and at the end of a frame, so both
    /// ways of naming a scene and both timings are covered.
    /// </summary>
    [Fact]
    public void Scene_manager_loads_by_name_and_index_and_runs_creation()
    {
        Write("build.yaml", "scenes:\n  - First\n  - Second\n");
        SceneFile("First", "objects:\n  - name: One\n");
        SceneFile("Second", """
            objects:
              - name: A
                components:
                  - type: FxLife
                    label: a
              - name: Sleeping
                active: false
                components:
                  - type: FxLife
                    label: sleeping
            """);
        var src = new ContentSceneSource(root);
        Assert.Equal(new[] { "First", "Second" }, src.Build.Names);
        SceneManager.UseSource(rt, src);

        var scene = SceneManager.LoadNow("Second");
        Assert.True(scene.IsLive);
        // Build indices count from zero in list order, so the second name has index 1.
        Assert.Equal(1, scene.BuildIndex);
        Assert.Equal(Path.Combine(src.ContentRoot, "scenes", "Second.yaml"), scene.FilePath);
        Assert.Same(scene, SceneManager.ActiveScene);
        Assert.Equal(new[] { "created a" }, FxLife.Log);      // an inactive object is not created
        rt.RunFrame(1f / 60f);
        // Creation happens within LoadNow, but the first-frame entry appears only after a frame
        // has run.
        Assert.Equal(new[] { "created a", "first frame a" }, FxLife.Log);

        // Index 0 is First. The scene changes in the next RunFrame, which also removes the objects
        // of Second.
        SceneManager.LoadScene(0);
        rt.RunFrame(1f / 60f);
        Assert.Equal("First", SceneManager.ActiveScene.Name);
        Assert.Equal(0, SceneManager.ActiveScene.BuildIndex);
        Assert.Null(rt.FindPathAnyState("A"));
    }

    /// <summary>
    /// Staging happens away from the test thread, but the load finishes only while frames are being
    /// run, so the test keeps pumping them until the operation reports done.
    /// </summary>
    [Fact]
    public void Scenes_stage_on_a_background_thread()
    {
        Write("build.yaml", "scenes: [Async]\n");
        SceneFile("Async", "objects:\n  - name: A\n    components:\n      - type: FxLife\n        label: async\n");
        SceneManager.UseSource(rt, new ContentSceneSource(root));
        var op = SceneManager.LoadSceneAsync("Async");
        // The limit of 200 rounds at 5 ms of sleep allows roughly one second of waiting. A load
        // that hangs then fails on isDone below and does not block the run.
        for (int i = 0; i < 200 && !op.isDone; i++)
        {
            // Reads the scene while the load may still be under way; the property may be null
            // then, and reading it must not throw.
            op.Scene?.ToString();
            if (!op.isDone) Thread.Sleep(5);
            rt.RunFrame(1f / 60f);
        }
        Assert.True(op.isDone);
        Assert.Null(op.Error);
        Assert.Equal("Async", rt.ActiveScene.Name);
        Assert.Contains("created async", FxLife.Log);
    }

    /// <summary>
    /// One template is instantiated under a parent and once more without one. The copies share the
    /// file but no objects, and creation runs inside the call, with no frame needed.
    /// </summary>
    [Fact]
    public void Templates_instantiate_live_under_a_parent_or_as_a_root()
    {
        Write("build.yaml", "scenes: []\n");
        TemplateFile("Lamp", """
            name: Lamp
            position: [0, 1, 0]
            components:
              - type: FxLife
                label: lamp
              - type: FxAll
                obj: Bulb
            children:
              - name: Bulb
                components:
                  - type: FxLife
                    label: bulb
            """);
        // Instantiate receives only a name and an optional parent, so the content to read from
        // must be registered first.
        SceneManager.UseSource(rt, new ContentSceneSource(root));
        var holder = new SceneObject("Holder");
        holder.transform.position = new Vector3(10, 0, 0);

        var a = Templates.Instantiate("Lamp", holder.transform);
        Assert.Same(holder.transform, a.transform.parent);
        // The template's position is local to the parent: (10, 0, 0) plus (0, 1, 0) gives (10, 1,
        // 0) in the world.
        Assert.Equal(new Vector3(10, 1, 0), a.transform.position);   // local placement kept
        // The parent's entry comes before its child's, and both are present as soon as the call
        // returns.
        Assert.Equal(new[] { "created lamp", "created bulb" }, FxLife.Log);
        Assert.Same(a.transform.GetChild(0).sceneObject, a.GetComponent<FxAll>().obj);

        var b = Templates.Instantiate("Lamp");
        Assert.Null(b.transform.parent);
        // Without a parent, the copy joins the roots of the active scene.
        Assert.Contains(b, rt.ActiveScene.RootObjects);
        Assert.NotSame(a.GetComponent<FxAll>().obj, b.GetComponent<FxAll>().obj);   // each copy is fresh
        var bulb = b.transform.GetChild(0).sceneObject;
        // The scene has to be set on the children too, not only on the root that was attached.
        Assert.Same(rt.ActiveScene, bulb.Scene);
        bulb.SetActive(false);
        Assert.False(bulb.activeInHierarchy);
        // Two copies with two FxLife components each give four creations; switching the bulb off
        // adds none.
        Assert.Equal(4, FxLife.Log.Count(x => x.StartsWith("created")));

        Assert.True(Templates.Exists("Lamp"));
        Assert.False(Templates.Exists("Nope"));
        var e = Assert.Throws<SceneLoadException>(() => Templates.Instantiate("Nope"));
        Assert.Contains("templates/Nope.yaml", e.Message);
    }

    [Fact]
    public void A_changed_template_file_is_read_again()
    {
        TemplateFile("T", "name: T\ncomponents:\n  - type: FxAll\n    i: 1\n");
        // Keeping the loader in a local sends both builds through one instance, so the second
        // build meets whatever the first one kept.
        var loader = Loader;
        Assert.Equal(1, loader.BuildTemplate("T").GetComponent<FxAll>().i);
        TemplateFile("T", "name: T\ncomponents:\n  - type: FxAll\n    i: 22\n");
        // Two writes in quick succession can end up with the same or nearly the same time stamp.
        // Moving it five seconds ahead makes the change unmistakable.
        File.SetLastWriteTimeUtc(Path.Combine(root, "templates", "T.yaml"), DateTime.UtcNow.AddSeconds(5));
        Assert.Equal(22, loader.BuildTemplate("T").GetComponent<FxAll>().i);
    }

    /// <summary>
    /// Covers both sides of keeping parsed text: it may be shared, but staged objects may not, and
    /// an edited scene or template must replace what was kept.
    /// </summary>
    [Fact]
    public void Kept_trees_serve_every_loader_and_edits_reach_them_all()
    {
        TemplateFile("Lamp", "name: Lamp\ncomponents:\n  - type: FxAll\n    i: 1\n");
        SceneFile("Room", "objects:\n  - template: Lamp\n  - name: Shelf\n    components:\n      - type: FxAll\n        s: oak\n");
        var first = Loader.StageScene("Room");
        var second = Loader.StageScene("Room");
        // New objects every time, though the text is read once.
        Assert.NotSame(first.RootObjects[1].GetComponent<FxAll>(), second.RootObjects[1].GetComponent<FxAll>());
        // Changes a staged object. If staging handed out shared values, the next load would show
        // this text in place of oak.
        first.RootObjects[1].GetComponent<FxAll>().s = "changed after staging";
        Assert.Equal("oak", Loader.StageScene("Room").RootObjects[1].GetComponent<FxAll>().s);

        // The edited texts are exactly as long as the old ones (1 to 2, oak to elm), so file size
        // cannot reveal the edit. The later time stamp does.
        var later = DateTime.UtcNow.AddSeconds(5);
        TemplateFile("Lamp", "name: Lamp\ncomponents:\n  - type: FxAll\n    i: 2\n");
        SceneFile("Room", "objects:\n  - template: Lamp\n  - name: Shelf\n    components:\n      - type: FxAll\n        s: elm\n");
        File.SetLastWriteTimeUtc(Path.Combine(root, "templates", "Lamp.yaml"), later);
        File.SetLastWriteTimeUtc(Path.Combine(root, "scenes", "Room.yaml"), later);
        var edited = Loader.StageScene("Room");
        Assert.Equal(2, edited.RootObjects[0].GetComponent<FxAll>().i);
        Assert.Equal("elm", edited.RootObjects[1].GetComponent<FxAll>().s);

        // A mistake is reported on every load, not only the first.
        SceneFile("Room", "objects:\n  - name: Shelf\n    components:\n      - type: FxAll\n        i: many\n");
        // The file already carried the stamp 'later' for its previous text. Going five seconds
        // past it keeps this edit from looking like the version already read.
        File.SetLastWriteTimeUtc(Path.Combine(root, "scenes", "Room.yaml"), later.AddSeconds(5));
        var a = Assert.Throws<SceneLoadException>(() => Loader.StageScene("Room"));
        var b = Assert.Throws<SceneLoadException>(() => Loader.StageScene("Room"));
        // The failed text is staged twice without a change in between, and the second attempt must
        // give the same list, not an empty scene or a shorter report.
        Assert.Equal(a.Problems, b.Problems);
        Assert.Contains("scenes/Room.yaml:5:", a.Problems[0]);
    }
}
