/*
 * Checks that faulty content is refused with messages precise enough to find the mistake. A table
 * pairs each faulty text with the place and wording expected, and one theory writes it out as
 * scene Bad, stages it and searches the problems of the SceneLoadException. Separate tests cover
 * what a single entry cannot show: several problems in one file, one template fault reached twice,
 * and faults in the build list. Most of the work goes through StageScene, so nothing has to be
 * attached to the runtime for a fault to be found.
 */
namespace Rozede.Engine.Tests.Scenes;

/// <summary>Bad files: each problem names the file, the line and the object path.</summary>
[Collection("Runtime")]
public class SceneProblemTests : SceneFixture
{
    /// <summary>
    /// Yaml becomes scenes/Bad.yaml, and each Templates pair becomes a file under templates/; the
    /// params array is simply empty when a case needs none. Where must match the start of a problem
    /// and Message any part of it. For Comp("i: three") the problem has to begin with
    /// "scenes/Bad.yaml:6: A:FxAll.i:" and contain "expected a whole number (int), got 'three'".
    /// The line is 6 because Comp puts its field there, so adding a line to that helper would shift
    /// the expectations of the cases built on it and on Targets.
    /// </summary>
    public sealed record Case(string Yaml, string Where, string Message, params (string name, string yaml)[] Templates);

    // Where: "FILE:LINE: PATH" as the problem must start (FILE defaults to the scene file).
    static readonly Dictionary<string, Case> cases = new()
    {
        ["yaml syntax"] = new("objects:\n  - name: A\n    tag: [x\n  - name: B\n", "scenes/Bad.yaml:3", "YAML syntax error"),
        // Building or walking either would recurse until the stack overflows and the process dies.
        ["object that includes itself"] = new("objects:\n  - &o {name: A, children: [*o]}\n", "scenes/Bad.yaml:2", "alias *o refused"),
        ["alias of a plain value"] = new("objects:\n  - name: &n A\n  - name: *n\n", "scenes/Bad.yaml:3", "alias *n refused"),
        ["flow nesting 50,000 deep"] = new("objects:\n  - name: A\n    tag: " + new string('[', 50_000) + new string(']', 50_000) + "\n", "scenes/Bad.yaml:3", "nested deeper than"),
        ["block nesting too deep"] = new("objects:\n" + string.Concat(Enumerable.Range(0, 40).Select(i => new string(' ', 2 + 4 * i) + "- name: N" + i + "\n" + new string(' ', 4 + 4 * i) + "children:\n")) + new string(' ', 162) + "- name: Leaf\n", "scenes/Bad.yaml:64", "nested deeper than 64 levels"),
        ["yaml bad indentation"] = new("objects:\n  - name: A\n   tag: x\n", "scenes/Bad.yaml:3", "YAML syntax error"),
        ["duplicate key"] = new("objects:\n  - name: A\n    name: B\n", "scenes/Bad.yaml:3", "Duplicate key"),
        ["top-level key"] = new("objects: []\nobject: []\n", "scenes/Bad.yaml:2", "unknown top-level key 'object'"),
        ["top-level not a mapping"] = new("- name: A\n", "scenes/Bad.yaml:1", "expected a mapping with 'objects'"),
        ["object key"] = new("objects:\n  - name: A\n    postion: [0, 0, 0]\n", "scenes/Bad.yaml:3: A", "unknown object key 'postion'"),
        ["missing name"] = new("objects:\n  - name: A\n    children:\n      - name: B\n      - tag: T\n", "scenes/Bad.yaml:5: A/#1", "object has no name"),
        ["slash in name"] = new("objects:\n  - name: A/B\n", "scenes/Bad.yaml:2", "cannot hold '/'"),
        ["layer range"] = new("objects:\n  - name: A\n    layer: 32\n", "scenes/Bad.yaml:3: A.layer", "outside 0..31"),
        ["active not bool"] = new("objects:\n  - name: A\n    active: yes\n", "scenes/Bad.yaml:3: A.active", "expected true or false"),
        ["position of two"] = new("objects:\n  - name: A\n    position: [1, 2]\n", "scenes/Bad.yaml:3: A.position", "expected [x, y, z] (3 numbers)"),
        ["unknown type"] = new("objects:\n  - name: A\n    components:\n      - type: Nope\n", "scenes/Bad.yaml:4: A", "unknown component type 'Nope'"),
        ["ambiguous type"] = new("objects:\n  - name: A\n    components:\n      - type: FxTwin\n", "scenes/Bad.yaml:4: A", "ambiguous"),
        ["abstract type"] = new("objects:\n  - name: A\n    components:\n      - type: FxAbstract\n", "scenes/Bad.yaml:4: A", "abstract"),
        ["transform listed"] = new("objects:\n  - name: A\n    components:\n      - type: Transform\n", "scenes/Bad.yaml:4: A", "Transform is always there"),
        ["constructor throws"] = new("objects:\n  - name: A\n    components:\n      - type: FxThrows\n", "scenes/Bad.yaml:4: A", "creating FxThrows failed"),
        ["no type"] = new("objects:\n  - name: A\n    components:\n      - i: 3\n", "scenes/Bad.yaml:4: A", "component without 'type'"),
        ["unknown field"] = new(Comp("nope: 1"), "scenes/Bad.yaml:6: A:FxAll.nope", "FxAll has no field 'nope'"),
        ["run-time field"] = new(Comp("runtimeOnly: 1"), "scenes/Bad.yaml:6: A:FxAll.runtimeOnly", "not scene data"),
        ["read-only field"] = new(Comp("fixedValue: 1"), "scenes/Bad.yaml:6: A:FxAll.fixedValue", "not scene data"),
        ["property"] = new(Comp("Prop: 1"), "scenes/Bad.yaml:6: A:FxAll.Prop", "is a property"),
        ["text for int"] = new(Comp("i: three"), "scenes/Bad.yaml:6: A:FxAll.i", "expected a whole number (int), got 'three'"),
        ["fraction for int"] = new(Comp("i: 2.5"), "scenes/Bad.yaml:6: A:FxAll.i", "whole number"),
        ["int overflow"] = new(Comp("by: 300"), "scenes/Bad.yaml:6: A:FxAll.by", "out of range"),
        ["quoted number"] = new(Comp("f: \"2.5\""), "scenes/Bad.yaml:6: A:FxAll.f", "got the quoted text"),
        ["list for bool"] = new(Comp("b: [true]"), "scenes/Bad.yaml:6: A:FxAll.b", "expected true or false"),
        ["mapping for string"] = new(Comp("s: { a: 1 }"), "scenes/Bad.yaml:6: A:FxAll.s", "expected text"),
        ["two numbers for Vector3"] = new(Comp("v3: [1, 2]"), "scenes/Bad.yaml:6: A:FxAll.v3", "expected [x, y, z] (3 numbers), got a list of 2"),
        ["text in a vector"] = new(Comp("v2: [1, x]"), "scenes/Bad.yaml:6: A:FxAll.v2[1]", "expected a number"),
        ["quaternion of four"] = new(Comp("q: [0, 0, 0, 1]"), "scenes/Bad.yaml:6: A:FxAll.q", "Euler degrees"),
        ["bad hex colour"] = new(Comp("c: \"#12345\""), "scenes/Bad.yaml:6: A:FxAll.c", "expected a colour"),
        ["unknown enum member"] = new(Comp("mode: Medium"), "scenes/Bad.yaml:6: A:FxAll.mode", "'Medium' is not a member of FxMode (Off, Slow, Fast)"),
        ["enum by number"] = new(Comp("mode: 1"), "scenes/Bad.yaml:6: A:FxAll.mode", "not a member of FxMode"),
        ["bad array element"] = new(Comp("ints: [1, x, 3]"), "scenes/Bad.yaml:6: A:FxAll.ints[1]", "expected a whole number"),
        ["scalar for list"] = new(Comp("names: x"), "scenes/Bad.yaml:6: A:FxAll.names", "expected a list"),
        ["record unknown field"] = new(Comp("entry: { lable: x }"), "scenes/Bad.yaml:6: A:FxAll.entry.lable", "FxEntry has no field 'lable'"),
        ["record bad value"] = new(Comp("entries: [{ count: x }]"), "scenes/Bad.yaml:6: A:FxAll.entries[0].count", "whole number"),
        ["unsupported field type"] = new(Comp("table: {}"), "scenes/Bad.yaml:6: A:FxAll.table", "cannot be written in scene data"),
        ["unknown reference"] = new(Comp("obj: Nobody"), "scenes/Bad.yaml:6: A:FxAll.obj", "no object 'Nobody'"),
        ["unknown child in reference"] = new(Comp("obj: A/Kid"), "scenes/Bad.yaml:6: A:FxAll.obj", "'A' has no child 'Kid'"),
        ["ambiguous reference"] = new("objects:\n  - name: A\n    components:\n      - type: FxAll\n        obj: P/B\n  - name: P\n    children:\n      - name: B\n      - name: B\n",
            "scenes/Bad.yaml:5: A:FxAll.obj", "ambiguous: 'P' has two objects named 'B'"),
        ["missing component"] = new(Comp("target: A"), "scenes/Bad.yaml:6: A:FxAll.target", "object 'A' has no FxTarget component"),
        ["named type of the wrong kind"] = new(Comp("target: A:FxAll"), "scenes/Bad.yaml:6: A:FxAll.target", "FxAll is not a FxTarget"),
        ["dot in a scene"] = new(Comp("obj: ."), "scenes/Bad.yaml:6: A:FxAll.obj", "which a scene file does not have"),
        ["listener unknown method"] = new(Comp("onGo: [\"A:FxAll.Nope()\"]"), "scenes/Bad.yaml:6: A:FxAll.onGo[0]", "FxAll has no public method 'Nope'"),
        ["listener unknown target"] = new(Comp("onGo: [\"Z:FxAll.Nope()\"]"), "scenes/Bad.yaml:6: A:FxAll.onGo[0]", "no object 'Z'"),
        ["listener missing component"] = new(Comp("onGo: [\"A:FxTarget.Ping()\"]"), "scenes/Bad.yaml:6: A:FxAll.onGo[0]", "object 'A' has no FxTarget component"),
        ["listener bad argument"] = new(Targets("onGo: [\"T:FxTarget.SetInt(many)\"]"), "scenes/Bad.yaml:6: A:FxAll.onGo[0]", "'many' is not a valid int"),
        ["listener string for int"] = new(Targets("onGo: ['T:FxTarget.SetInt(\"3\")']"), "scenes/Bad.yaml:6: A:FxAll.onGo[0]", "is a string but FxTarget.SetInt takes Int32"),
        ["listener missing argument"] = new(Targets("onGo: [\"T:FxTarget.SetInt()\"]"), "scenes/Bad.yaml:6: A:FxAll.onGo[0]", "needs an argument"),
        ["listener two parameters"] = new(Targets("onGo: [\"T:FxTarget.Two(1)\"]"), "scenes/Bad.yaml:6: A:FxAll.onGo[0]", "has no public method 'Two'"),
        ["listener object argument unknown"] = new(Targets("onGo: [\"T:FxTarget.Aim(Nowhere)\"]"), "scenes/Bad.yaml:6: A:FxAll.onGo[0]", "no object 'Nowhere'"),
        ["listener not a call"] = new(Targets("onGo: [\"T:FxTarget.Ping\"]"), "scenes/Bad.yaml:6: A:FxAll.onGo[0]", "is not a call"),
        ["dynamic on a valueless event"] = new(Targets("onGo: [\"T:FxTarget.Toggle(*)\"]"), "scenes/Bad.yaml:6: A:FxAll.onGo[0]", "this event has none"),
        ["dynamic of another type"] = new(Targets("onToggle: [\"T:FxTarget.Slide(*)\"]"), "scenes/Bad.yaml:6: A:FxAll.onToggle[0]", "FxTarget.Slide takes no bool"),
        ["map listener unknown key"] = new(Targets("onGo: [{ target: T, methd: Ping }]"), "scenes/Bad.yaml:6: A:FxAll.onGo[0]", "unknown listener key 'methd'"),
        ["map listener without target"] = new(Targets("onGo: [{ method: Ping }]"), "scenes/Bad.yaml:6: A:FxAll.onGo[0]", "listener without 'target'"),
        ["map listener dynamic with arg"] = new(Targets("onSlide: [{ target: T, component: FxTarget, method: Slide, dynamic: true, arg: 1 }]"), "scenes/Bad.yaml:6: A:FxAll.onSlide[0]", "not an 'arg'"),
        ["unknown template"] = new("objects:\n  - template: Nope\n", "scenes/Bad.yaml:2: Nope", "unknown template 'Nope'"),
        ["template name escapes"] = new("objects:\n  - template: ../scenes/Bad\n", "scenes/Bad.yaml:2", "'template' needs a template name"),
        ["template cycle"] = new("objects:\n  - template: T1\n", "templates/T2.yaml:3", "template cycle: T1 -> T2 -> T1",
            ("T1", "name: T1\nchildren:\n  - template: T2\n"), ("T2", "name: T2\nchildren:\n  - template: T1\n")),
        ["self cycle"] = new("objects:\n  - template: T1\n", "templates/T1.yaml:3", "template cycle: T1 -> T1",
            ("T1", "name: T1\nchildren:\n  - template: T1\n")),
        ["problem inside a template"] = new("objects:\n  - template: T1\n    name: Copy\n", "templates/T1.yaml:6: T1/Kid:FxAll.i", "whole number",
            ("T1", "name: T1\nchildren:\n  - name: Kid\n    components:\n      - type: FxAll\n        i: x\n")),
        ["template reference outside its copy"] = new("objects:\n  - name: Outside\n  - template: T1\n", "templates/T1.yaml:4: T1:FxAll.obj", "no object 'Outside'",
            ("T1", "name: T1\ncomponents:\n  - type: FxAll\n    obj: Outside\n")),
        ["template file not an object"] = new("objects:\n  - template: T1\n", "templates/T1.yaml:1", "holds one object mapping", ("T1", "- a\n")),
        ["set path missing"] = new("objects:\n  - template: T1\n    set:\n      \"Ring:FxAll\": { i: 1 }\n", "scenes/Bad.yaml:4: T1", "no object 'Ring' ('T1' has no child 'Ring')", ("T1", "name: T1\n")),
        ["set component missing"] = new("objects:\n  - template: T1\n    set:\n      \".:FxAll\": { i: 1 }\n", "scenes/Bad.yaml:4: T1", "has no FxAll component to set", ("T1", "name: T1\n")),
        ["set key without type"] = new("objects:\n  - template: T1\n    set:\n      \"Ring\": { i: 1 }\n", "scenes/Bad.yaml:4: T1", "a key of 'set' is", ("T1", "name: T1\n")),
        ["set bad value"] = new("objects:\n  - template: T1\n    name: C\n    set:\n      \".:FxAll\": { i: x }\n", "scenes/Bad.yaml:5: C:FxAll.i", "whole number",
            ("T1", "name: T1\ncomponents:\n  - type: FxAll\n")),
        ["set unknown field"] = new("objects:\n  - template: T1\n    name: C\n    set:\n      \"K:FxAll\": { nope: 1 }\n", "scenes/Bad.yaml:5: C/K:FxAll.nope", "FxAll has no field 'nope'",
            ("T1", "name: T1\nchildren:\n  - name: K\n    components:\n      - type: FxAll\n")),
        ["set without template"] = new("objects:\n  - name: A\n    set: {}\n", "scenes/Bad.yaml:3: A", "'set' belongs next to 'template'"),
    };

    /// <summary>A scene with object A holding an FxAll, the given field on line 6.</summary>
    static string Comp(string field) => $"objects:\n  - name: A\n    components:\n      - type: FxAll\n        l: 0\n        {field}\n";

    /// <summary>Like <see cref="Comp"/>, with an object T holding an FxTarget.</summary>
    static string Targets(string field) => Comp(field) + "  - name: T\n    components:\n      - type: FxTarget\n";

    /// <summary>
    /// Hands xUnit one argument array per dictionary key. Only the key travels, and the test looks
    /// the case up again, so a run is labelled with the readable name and a new dictionary entry
    /// becomes a test without further changes. Keys must be unique: the indexer form of the
    /// initializer would silently let a later entry replace an earlier one.
    /// </summary>
    public static IEnumerable<object[]> Names => cases.Keys.Select(k => new object[] { k });

    /// <summary>
    /// Runs once per key. Some faults lie in the scene, others in a template it uses. For the
    /// latter, Where names the template file and its line, because that is where the text has to be
    /// corrected.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void Problem_names_file_line_and_path(string name)
    {
        var c = cases[name];
        // Templates are written before staging, since the scene looks them up by name while it is
        // being built. The cycle case needs both T1 and T2 on disk, or it would end as an unknown
        // template instead of a cycle.
        foreach (var (tname, yaml) in c.Templates) TemplateFile(tname, yaml);
        // The name has to be Bad, because the expected places contain scenes/Bad.yaml. It also
        // makes the "../scenes/Bad" case meaningful: that path leads to a file that exists, so the
        // refusal comes from the form of the name and not from a missing file.
        SceneFile("Bad", c.Yaml);
        // Staging alone must throw. No source is registered and no frame is run, so the exception
        // comes straight from reading and building the scene.
        var e = Assert.Throws<SceneLoadException>(() => Loader.StageScene("Bad"));
        Assert.True(e.Problems.Any(p => p.StartsWith(c.Where + ":") && p.Contains(c.Message)),
            $"wanted '{c.Where}: ...{c.Message}...', got:\n" + string.Join("\n", e.Problems));
    }

    /// <summary>
    /// Reading must go on after a fault, so that an author sees the whole list in one attempt, and
    /// the list must follow the file and not the order in which the faults were discovered.
    /// </summary>
    [Fact]
    public void All_problems_of_a_file_are_listed_in_line_order()
    {
        SceneFile("Bad", """
            objects:
              - name: A
                components:
                  - type: FxAll
                    obj: Later/Missing
                    i: x
                  - type: Nope
              - name: Later
                colour: red
            """);
        var e = Assert.Throws<SceneLoadException>(() => Loader.StageScene("Bad"));
        // A problem reads "scenes/Bad.yaml:5: A:FxAll.obj: ...", so splitting at the colons leaves
        // the line number in the second piece. This relies on the file being given as a relative
        // path without a colon of its own. The array comparison checks order and count together: a
        // missing, extra or misplaced problem fails.
        Assert.Equal(new[] { 5, 6, 7, 9 }, e.Problems.Select(p => int.Parse(p.Split(':')[1])));
        Assert.All(e.Problems, p => Assert.StartsWith("scenes/Bad.yaml:", p));
        // The exception's own message states the total, so a reader of the log knows there is more
        // than one fault.
        Assert.Contains("4 problems", e.Message);
    }

    /// <summary>
    /// Both copies run into the same faulty line. Reporting it for each use would bury other
    /// problems under repeats when a template is placed many times.
    /// </summary>
    [Fact]
    public void A_template_used_twice_reports_its_problem_once()
    {
        TemplateFile("T1", "name: T1\ncomponents:\n  - type: FxAll\n    i: x\n");
        SceneFile("Bad", "objects:\n  - template: T1\n    name: A\n  - template: T1\n    name: B\n");
        var e = Assert.Throws<SceneLoadException>(() => Loader.StageScene("Bad"));
        // The whole list is compared, not searched, so a second report fails the test. The path
        // starts with T1, the template's own root name, which gives both uses the same text and
        // lets them count as one problem.
        Assert.Equal(new[] { "templates/T1.yaml:4: T1:FxAll.i: expected a whole number (int), got 'x'" }, e.Problems);
    }

    /// <summary>
    /// Each row has one kind of fault: a listed scene without a file, a name given twice, a key
    /// that is not known, and a name that tries to leave the scenes folder. For the repeated name
    /// the expected line is 3, the second mention, and not the first.
    /// </summary>
    [Theory]
    [InlineData("scenes:\n  - Here\n  - Missing\n", "build.yaml:3:", "scene 'Missing' has no file scenes/Missing.yaml")]
    [InlineData("scenes:\n  - Here\n  - Here\n", "build.yaml:3:", "listed twice")]
    [InlineData("scenes: [Here]\nscene: [x]\n", "build.yaml:2:", "unknown key 'scene'")]
    [InlineData("scenes:\n  - ../Here\n", "build.yaml:2:", "expected a scene name")]
    public void A_bad_build_list_fails_at_construction(string yaml, string where, string message)
    {
        // Here is a valid scene on disk, so the rows that list it properly fail only for the fault
        // they are about.
        SceneFile("Here", "objects: []\n");
        Write("build.yaml", yaml);
        // Creating the source is enough to throw, before any scene is requested. A mistake in the
        // list therefore shows at start-up and not at the first load of the scene concerned.
        var e = Assert.Throws<SceneLoadException>(() => new ContentSceneSource(root));
        Assert.Contains(e.Problems, p => p.StartsWith(where) && p.Contains(message));
    }

    /// <summary>
    /// Two different refusals: a scene whose file exists but which the build list does not name,
    /// and a scene without a file.
    /// </summary>
    [Fact]
    public void A_scene_outside_the_build_list_is_refused()
    {
        Write("build.yaml", "scenes: []\n");
        // The file is valid, so the exception below can come only from its absence in the list.
        SceneFile("Loose", "objects: []\n");
        SceneManager.UseSource(rt, new ContentSceneSource(root));
        // LoadNow goes through the registered source and its build list, which is empty here.
        Assert.Throws<SceneLoadException>(() => SceneManager.LoadNow("Loose"));
        // This goes directly to the loader. No file was written for Absent, and that must surface
        // as the same exception type, not as a plain file error, so callers need only one catch.
        Assert.Throws<SceneLoadException>(() => Loader.StageScene("Absent"));
    }
}
