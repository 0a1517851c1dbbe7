/*
 * Turns YAML node trees into linked scene objects in two passes. Each load call of SceneLoader
 * makes its own LoadRun, which holds the load's problems, queue and template state, so concurrent
 * loads do not mix. The first pass goes through BuildObject, which recurses into children and
 * templates, creates objects and components, and queues component fields. ResolveAll then fills
 * those fields in queue order, so a path may name an object written further down. A Site tells
 * where an object is put, and a Scope tells from which root the paths of a file resolve. Problems
 * are thrown only after both passes.
 */
using System.Collections.Concurrent;
using System.Reflection;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Rozede.Engine;

/// <summary>
/// Builds staged scenes and template copies from the YAML files under a content root
/// (see docs/scene-format.md). Strict: every problem of a file is gathered and thrown as one
/// <see cref="SceneLoadException"/>, and nothing is built for the caller. Safe to use from
/// several threads at once; staging touches no live runtime state.
/// </summary>
public sealed class SceneLoader
{
    public string ContentRoot { get; }

    public SceneLoader(string contentRoot)
    {
        // Made absolute once, so a later change of the working directory does not move the content
        // root.
        ContentRoot = System.IO.Path.GetFullPath(contentRoot ?? throw new ArgumentNullException(nameof(contentRoot)));
    }

    /// <summary>Builds <c>scenes/NAME.yaml</c> as a staged scene (not attached).</summary>
    public Scene StageScene(string name)
    {
        // Checked before the name becomes part of a path: "caves/Entry" passes, "../Entry" does
        // not.
        if (!IsSafeName(name)) throw new SceneLoadException($"'{name}' is not a scene name");
        return StageFile($"scenes/{name}.yaml", name);
    }

    /// <summary>Builds a scene from a file given relative to the content root, e.g. "scenes/Test.yaml".</summary>
    public Scene StageFile(string relativeFile, string sceneName)
    {
        // With forward slashes throughout, problem texts name the file the same way however the
        // caller wrote it.
        var rel = relativeFile.Replace('\\', '/');
        var full = FullPath(rel);
        if (!File.Exists(full)) throw new SceneLoadException($"{rel}: no such scene file");
        var run = new LoadRun(this);
        // The scene exists before its file is parsed because the scope needs it. When a problem
        // turns up it is simply dropped with the exception.
        var scene = new Scene(sceneName) { FilePath = full };
        var root = run.ParseFile(rel, full);
        // A null root is either an empty file, which gives a scene without objects, or a failed
        // parse, whose problem is already recorded.
        if (root != null) run.BuildSceneFile(rel, root, scene);
        // Runs even when the first pass found problems, so wrong field values are reported in the
        // same exception.
        run.ResolveAll();
        run.Problems.ThrowIfAny();
        return scene;
    }

    /// <summary>
    /// Builds a fresh copy of <c>templates/NAME.yaml</c> that belongs to no scene yet; the caller
    /// places it (see <see cref="Templates.Instantiate(string, Transform)"/>).
    /// </summary>
    public SceneObject BuildTemplate(string name)
    {
        var run = new LoadRun(this);
        // Only a missing file or a bad name ends here. A file that exists but does not parse gives
        // true, and its problems are thrown below.
        if (!TryTemplate(run, name, out _, out _))
            throw new SceneLoadException($"templates/{name}.yaml: no such template");
        // Null comes back only together with a recorded problem, so ThrowIfAny throws before a
        // null could be returned.
        var obj = run.BuildTopTemplate(name);
        run.ResolveAll();
        run.Problems.ThrowIfAny();
        return obj;
    }

    /// <summary>True when <c>templates/NAME.yaml</c> exists.</summary>
    public bool HasTemplate(string name) => IsSafeName(name) && File.Exists(FullPath($"templates/{name}.yaml"));

    /// <summary>Reads <c>build.yaml</c>: the scene names in build order. Every scene must have its file.</summary>
    public BuildList ReadBuildList()
    {
        const string rel = "build.yaml";
        var full = FullPath(rel);
        if (!File.Exists(full)) throw new SceneLoadException($"{rel}: no build list in {ContentRoot}");
        var run = new LoadRun(this);
        var names = new List<string>();
        var root = run.ParseFile(rel, full);
        if (root is YamlMappingNode map)
        {
            foreach (var kv in map.Children)
            {
                var key = (kv.Key as YamlScalarNode)?.Value;
                if (key != "scenes") { run.Problems.Add(rel, Line(kv.Key), null, $"unknown key '{key}' (the build list has only 'scenes')"); continue; }
                // A bare "scenes:" is an empty build list, not a mistake.
                if (ValueReader.IsNull(kv.Value)) continue;
                if (kv.Value is not YamlSequenceNode seq) { run.Problems.Add(rel, Line(kv.Value), null, "'scenes' is a list of scene names"); continue; }
                foreach (var item in seq.Children)
                {
                    var n = (item as YamlScalarNode)?.Value;
                    if (!IsSafeName(n)) { run.Problems.Add(rel, Line(item), null, "expected a scene name"); continue; }
                    if (names.Contains(n)) { run.Problems.Add(rel, Line(item), null, $"scene '{n}' is listed twice"); continue; }
                    // No 'continue' here: the name still joins the list, so a second mention of it
                    // is reported as a duplicate too.
                    if (!File.Exists(FullPath($"scenes/{n}.yaml"))) run.Problems.Add(rel, Line(item), null, $"scene '{n}' has no file scenes/{n}.yaml");
                    names.Add(n);
                }
            }
        }
        else if (root != null) run.Problems.Add(rel, Line(root), null, "expected a mapping with 'scenes'");
        // Must come before the BuildList is made, since names may hold a scene without a file at
        // this point.
        run.Problems.ThrowIfAny();
        return new BuildList(names);
    }

    internal string FullPath(string rel) => System.IO.Path.Combine(ContentRoot, rel);

    internal static int Line(YamlNode n) => n == null ? 0 : (int)n.Start.Line;

    /// <summary>Scene and template names are relative file names without ".yaml"; no way out of the folder.</summary>
    internal static bool IsSafeName(string n)
    {
        // A leading '/' or a drive colon would make Path.Combine drop the content root, and a
        // backslash would get past the split on '/' below.
        if (string.IsNullOrWhiteSpace(n) || n.Contains('\\') || n.Contains(':') || n.StartsWith('/') || n.EndsWith('/')) return false;
        // Subfolders are allowed: "ui/Button" passes, while "ui//Button" has an empty part and
        // "ui/../Button" a parent step, so both are refused.
        foreach (var part in n.Split('/'))
            if (part.Length == 0 || part == "." || part == "..") return false;
        return n.IndexOfAny(System.IO.Path.GetInvalidPathChars()) < 0;
    }

    /// <summary>The parsed root of a template file (shared between loads while the file is unchanged, see <see cref="ContentYaml"/>).</summary>
    internal bool TryTemplate(LoadRun run, string name, out YamlNode root, out string rel)
    {
        // The result says only whether the file exists. With true, root may still be null, for an
        // empty file or one that did not parse, so callers have to check both.
        root = null;
        rel = $"templates/{name}.yaml";
        if (!IsSafeName(name)) return false;
        // One load reads each template once, however many copies it builds.
        if (run.templateRoots.TryGetValue(name, out root)) return true;
        var full = FullPath(rel);
        if (!File.Exists(full)) return false;
        // A higher count after parsing means this file added a problem. Such a file is not
        // remembered and is parsed again at its next use; LoadProblems drops the repeated texts.
        int before = run.Problems.Count;
        root = run.ParseFile(rel, full);
        if (run.Problems.Count == before) run.templateRoots[name] = root;
        return true;
    }
}

/// <summary>Where values written in a file resolve: a scene's roots, or a template copy's root.</summary>
internal sealed class Scope
{
    /// <summary>
    /// Relative to the content root; problems are reported under this name.
    /// </summary>
    public readonly string File;
    public readonly Scene Scene;
    /// <summary>The template copy's root; set once it is built.</summary>
    public SceneObject Root;
    /// <summary>
    /// Decides how ResolvePath starts: at Root for a template, at the scene's roots otherwise.
    /// </summary>
    public bool IsTemplate => Scene == null;

    Scope(string file, Scene scene) { File = file; Scene = scene; }
    public static Scope ForScene(string file, Scene scene) => new(file, scene);
    public static Scope ForTemplate(string file) => new(file, null);
}

/// <summary>Where an object is being built: its parent, its file, and how problems name it.</summary>
internal struct Site
{
    /// <summary>
    /// Belongs to the file in which the object is written. It changes on entering a template, while
    /// Parent and Scene carry on from the place of use.
    /// </summary>
    public Scope Scope;
    /// <summary>
    /// Null for an object without a parent.
    /// </summary>
    public SceneObject Parent;
    /// <summary>
    /// Null when a template copy is built on its own.
    /// </summary>
    public Scene Scene;
    /// <summary>The parent's path as seen in this file, or null for a file's top level.</summary>
    public string DisplayParent;
    /// <summary>
    /// Position in the list it was written in, counted from 0. It stands in for a missing name, as
    /// in "#2" for the third entry.
    /// </summary>
    public int Index;
    /// <summary>The object built here is the root of <see cref="Scope"/> (a template file's top).</summary>
    public bool ScopeRoot;
}

/// <summary>One load: builds every object and component first, then fills fields and listeners.</summary>
internal sealed class LoadRun
{
    /// <summary>
    /// Used only for the text of the unknown-key problem. The switch in BuildObject does the real
    /// matching, so a new key has to be added in both places.
    /// </summary>
    static readonly string[] objectKeys = { "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "template", "set" };
    /// <summary>
    /// Shared by all loads and threads. The inner dictionaries are filled once in FieldsOf and must
    /// only be read afterwards.
    /// </summary>
    static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> fieldMaps = new();

    public readonly SceneLoader Loader;
    public readonly LoadProblems Problems = new();
    /// <summary>
    /// Field values waiting for the second pass. Their order matters: the last write to a field
    /// stays.
    /// </summary>
    readonly List<Pending> pending = new();
    /// <summary>
    /// Templates being built right now, outermost first; BuildTemplateRoot finds cycles with it.
    /// </summary>
    readonly List<string> templateStack = new();
    internal readonly Dictionary<string, YamlNode> templateRoots = new(StringComparer.Ordinal);
    /// <summary>
    /// Null during the first pass, while sibling lists still grow and an index of them would go
    /// stale. Keyed by the list instance, not its contents.
    /// </summary>
    Dictionary<List<SceneObject>, Dictionary<string, SceneObject>> childIndex;

    readonly struct Pending
    {
        public readonly Component Target;
        public readonly FieldInfo Field;
        public readonly YamlNode Value;
        /// <summary>
        /// The scope of the file the value was written in, which need not be the file that made the
        /// component. A path in a 'set' override therefore resolves from the file holding the
        /// 'set'.
        /// </summary>
        public readonly Scope Scope;
        public readonly string Where;
        public Pending(Component t, FieldInfo f, YamlNode v, Scope s, string w) { Target = t; Field = f; Value = v; Scope = s; Where = w; }
    }

    public LoadRun(SceneLoader loader) { Loader = loader; }

    static int Line(YamlNode n) => SceneLoader.Line(n);

    // ---- parsing ----

    /// <summary>A content file's one YAML document (see <see cref="ContentYaml"/>); syntax problems are added with their line. Null for an empty file.</summary>
    public YamlNode ParseFile(string rel, string full)
    {
        YamlStream ys;
        // The tree comes from a cache shared with other loads, so nothing in this class may change
        // its nodes. YamlLimitException derives from YamlException and has to be caught first, or
        // its message would be labelled a syntax error.
        try { ys = ContentYaml.Load(full, keep: true); }
        catch (YamlLimitException e)
        {
            Problems.Add(rel, Math.Max(1, (int)e.Start.Line), null, e.Message);
            return null;
        }
        catch (YamlException e)
        {
            Problems.Add(rel, Math.Max(1, (int)e.Start.Line), null, "YAML syntax error: " + e.Message);
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // These exceptions carry no position, so the text is parsed once more just to find how
            // far the parser gets.
            Problems.Add(rel, LastParsedLine(File.ReadAllText(full)), null, "YAML syntax error: the file cannot be read past here (an unclosed bracket, brace or quote?)");
            return null;
        }
        return Document(rel, ys);
    }

    YamlNode Document(string rel, YamlStream ys)
    {
        if (ys.Documents.Count == 0) return null;
        // The first document is still returned and built, so its own mistakes show up in the same
        // run.
        if (ys.Documents.Count > 1) Problems.Add(rel, Line(ys.Documents[1].RootNode), null, "a file holds one YAML document");
        var root = ys.Documents[0].RootNode;
        return ValueReader.IsNull(root) ? null : root;
    }

    static int LastParsedLine(string text)
    {
        int line = 1;
        try
        {
            var p = new Parser(new StringReader(text));
            while (p.MoveNext()) line = (int)p.Current.Start.Line;
        }
        catch (Exception) { }
        return line;
    }

    // ---- building (first pass) ----

    public void BuildSceneFile(string rel, YamlNode root, Scene scene)
    {
        // One scope serves the whole file, so each path written in it starts from the same scene
        // roots.
        var scope = Scope.ForScene(rel, scene);
        if (root is not YamlMappingNode map)
        {
            Problems.Add(rel, Line(root), null, "expected a mapping with 'objects'");
            return;
        }
        foreach (var kv in map.Children)
        {
            var key = (kv.Key as YamlScalarNode)?.Value;
            if (key != "objects") { Problems.Add(rel, Line(kv.Key), null, $"unknown top-level key '{key}' (a scene has only 'objects')"); continue; }
            if (ValueReader.IsNull(kv.Value)) continue;
            if (kv.Value is not YamlSequenceNode seq) { Problems.Add(rel, Line(kv.Value), null, "'objects' is a list of objects"); continue; }
            int i = 0;
            // The index also advances for entries that fail, so "#2" in a problem is the third
            // entry of the list.
            foreach (var item in seq.Children)
                BuildObject(item, new Site { Scope = scope, Scene = scene, Index = i++ });
        }
    }

    public SceneObject BuildTopTemplate(string name)
    {
        // No file refers to this template, so fromFile is null and problems are reported under the
        // template's own name.
        return BuildTemplateRoot(name, null, 0, new Site { Index = 0 });
    }

    /// <summary>
    /// Creates one object with everything below it, or returns null when the node is not a mapping.
    /// The order is fixed: the template copy first, then the values written here on top of it, then
    /// components, children and 'set'. Only BuildTemplateRoot passes defaultName.
    /// </summary>
    SceneObject BuildObject(YamlNode node, Site site, string defaultName = null)
    {
        var file = site.Scope.File;
        if (node is not YamlMappingNode map)
        {
            Problems.Add(file, Line(node), Join(site.DisplayParent, "#" + site.Index), "expected an object (a mapping with name, components, children...)");
            return null;
        }

        // Keys may come in any order in the file but must be applied in a set one, so the nodes
        // are collected before anything is built.
        YamlNode nameN = null, tagN = null, layerN = null, activeN = null, posN = null, rotN = null, scaleN = null;
        YamlNode compsN = null, kidsN = null, templateN = null, setN = null;
        List<YamlNode> unknown = null;
        foreach (var kv in map.Children)
        {
            switch ((kv.Key as YamlScalarNode)?.Value)
            {
                case "name": nameN = kv.Value; break;
                case "tag": tagN = kv.Value; break;
                case "layer": layerN = kv.Value; break;
                case "active": activeN = kv.Value; break;
                case "position": posN = kv.Value; break;
                case "rotation": rotN = kv.Value; break;
                case "scale": scaleN = kv.Value; break;
                case "components": compsN = kv.Value; break;
                case "children": kidsN = kv.Value; break;
                case "template": templateN = kv.Value; break;
                case "set": setN = kv.Value; break;
                default: (unknown ??= new List<YamlNode>()).Add(kv.Key); break;
            }
        }

        string name = null;
        string nameProblem = null;
        if (nameN != null)
        {
            var n = (nameN as YamlScalarNode)?.Value;
            if (nameN is not YamlScalarNode || ValueReader.IsNull(nameN) || string.IsNullOrWhiteSpace(n)) nameProblem = "the name is empty";
            else if (n.Contains('/')) nameProblem = $"a name cannot hold '/' ('{n}'): paths use it";
            else name = n;
        }
        else if (templateN == null && defaultName == null) nameProblem = "object has no name";
        // The default applies only when 'name' is absent. A bad name stays null, so the third
        // entry named "a/b" is built as "#2" and checked further under that name. A template
        // instance without a name keeps the name its template gives.
        name ??= nameN == null ? defaultName : null;

        SceneObject obj = null;
        bool instance = false;
        if (templateN != null)
        {
            var tname = (templateN as YamlScalarNode)?.Value;
            if (!SceneLoader.IsSafeName(tname)) Problems.Add(file, Line(templateN), Join(site.DisplayParent, name ?? "#" + site.Index), "'template' needs a template name");
            else
            {
                // The template's root becomes this object itself, not a child of it, so it is
                // built at the same site. The values written next to 'template' are applied to it
                // below.
                obj = BuildTemplateRoot(tname, file, Line(templateN), site, Join(site.DisplayParent, name ?? tname));
                instance = obj != null;
                if (obj != null && name != null) obj.Name = name;
            }
        }
        // A stand-in for a failed template keeps the rest of the object checked.
        obj ??= Create(name ?? "#" + site.Index, site);
        // Paths in a template file start from this object in the second pass. If a template's top
        // is itself an instance, the inner and the outer scope both end up with the same root.
        if (site.ScopeRoot) site.Scope.Root = obj;
        // Uses the final name, which may come from the template. The name and unknown-key problems
        // wait until here so that they can show this path.
        var path = Join(site.DisplayParent, obj.Name);

        if (nameProblem != null) Problems.Add(file, Line(nameN ?? map), path, nameProblem);
        if (unknown != null)
            foreach (var k in unknown)
                Problems.Add(file, Line(k), path, $"unknown object key '{(k as YamlScalarNode)?.Value}' (known: {string.Join(", ", objectKeys)})");

        var scope = site.Scope;
        // These values are read at once instead of being queued, as none of them refers to another
        // object. When Read fails, the object keeps what it had, for an instance the template's
        // value.
        if (tagN != null && ValueReader.Read(this, scope, tagN, typeof(string), null, path + ".tag", out var tag)) obj.tag = (string)tag;
        if (layerN != null && ValueReader.Read(this, scope, layerN, typeof(int), null, path + ".layer", out var layer))
        {
            // Both ends are allowed: 31 is taken, while 32 is reported and the layer stays as it
            // was.
            if ((int)layer is < 0 or > 31) Problems.Add(file, Line(layerN), path + ".layer", $"layer {layer} is outside 0..31");
            else obj.layer = (int)layer;
        }
        if (activeN != null && ValueReader.Read(this, scope, activeN, typeof(bool), null, path + ".active", out var active)) obj.activeSelfField = (bool)active;
        if (posN != null && ValueReader.Read(this, scope, posN, typeof(System.Numerics.Vector3), null, path + ".position", out var pos))
            obj.transform.localPosition = (System.Numerics.Vector3)pos;
        if (rotN != null && ValueReader.Read(this, scope, rotN, typeof(System.Numerics.Vector3), null, path + ".rotation", out var rot))
            obj.transform.localRotation = MathX.Euler((System.Numerics.Vector3)rot);
        if (scaleN != null)
        {
            // A single number scales all axes, so "scale: 2" gives (2, 2, 2); anything else is
            // read as a vector. The else branch repeats the scalar test because a number that
            // failed to read would otherwise be tried, and reported, again as a vector.
            if (scaleN is YamlScalarNode && ValueReader.Read(this, scope, scaleN, typeof(float), null, path + ".scale", out var k))
                obj.transform.localScale = new System.Numerics.Vector3((float)k);
            else if (scaleN is not YamlScalarNode && ValueReader.Read(this, scope, scaleN, typeof(System.Numerics.Vector3), null, path + ".scale", out var s))
                obj.transform.localScale = (System.Numerics.Vector3)s;
        }

        if (compsN != null && !ValueReader.IsNull(compsN))
        {
            // On an instance these are added after the components the template already made;
            // changing those is the work of 'set'.
            if (compsN is YamlSequenceNode cs) foreach (var c in cs.Children) BuildComponent(obj, c, scope, path);
            else Problems.Add(file, Line(compsN), path, "'components' is a list of components");
        }
        if (kidsN != null && !ValueReader.IsNull(kidsN))
        {
            if (kidsN is YamlSequenceNode ks)
            {
                int i = 0;
                // The children get this file's scope even under a template instance, since their
                // paths are written here.
                foreach (var k in ks.Children)
                    BuildObject(k, new Site { Scope = scope, Parent = obj, Scene = site.Scene, DisplayParent = path, Index = i++ });
            }
            else Problems.Add(file, Line(kidsN), path, "'children' is a list of objects");
        }
        if (setN != null)
        {
            if (templateN == null) Problems.Add(file, Line(setN), path, "'set' belongs next to 'template'");
            else if (instance) ApplySet(setN, obj, scope, path);
        }
        return obj;
    }

    /// <summary>
    /// A null parent marks the top of a file: "Door" alone, or "Room/Door" under "Room".
    /// </summary>
    static string Join(string parent, string name) => parent == null ? name : parent + "/" + name;

    SceneObject Create(string name, in Site site)
    {
        if (site.Parent == null) return new SceneObject(name, site.Scene);
        // Linked the way cloning links a copied tree: no callbacks for a staged object.
        var o = new SceneObject(name, null);
        var p = site.Parent;
        // The link is kept in three places, and all must agree: the transform's parent,
        // childObjects, which path lookup walks, and the transform's children. The scene is taken
        // over from the parent.
        o.transform.parentT = p.transform;
        p.childObjects.Add(o);
        p.transform.children.Add(o.transform);
        o.scene = p.scene;
        return o;
    }

    /// <summary>Builds a template's root object at <paramref name="site"/>; null (and a problem) when it can't.</summary>
    SceneObject BuildTemplateRoot(string tname, string fromFile, int fromLine, Site site, string fromPath = null)
    {
        // Tells an empty file from a broken one below: both give a null root, but only the broken
        // one has raised the count.
        int before = Problems.Count;
        if (!Loader.TryTemplate(this, tname, out var root, out var rel))
        {
            Problems.Add(fromFile ?? $"templates/{tname}.yaml", fromLine, fromPath, $"unknown template '{tname}' (no file templates/{tname}.yaml)");
            return null;
        }
        // Has to precede the build, which would otherwise recurse without end. If A uses B and B
        // uses A, the stack is [A, B] when A is asked for again, and the problem reads "A -> B ->
        // A".
        if (templateStack.Contains(tname))
        {
            Problems.Add(fromFile ?? rel, fromLine, fromPath, $"template cycle: {string.Join(" -> ", templateStack)} -> {tname}");
            return null;
        }
        if (root == null)
        {
            if (Problems.Count == before) Problems.Add(rel, 1, null, "a template file holds one object mapping");
            return null;
        }
        if (root is not YamlMappingNode)
        {
            Problems.Add(rel, Line(root), null, "a template file holds one object mapping");
            return null;
        }
        // Removed again in the finally block, so two copies of one template side by side are no
        // cycle; only nesting is.
        templateStack.Add(tname);
        try
        {
            // Each copy gets a scope of its own, so "." in one copy never means the root of
            // another. DisplayParent stays null, which makes problem paths start at the template's
            // root.
            var tsite = new Site
            {
                Scope = Scope.ForTemplate(rel),
                Parent = site.Parent,
                Scene = site.Scene,
                Index = site.Index,
                ScopeRoot = true,
            };
            // The default name is the last part of the template name: "ui/Button" gives "Button".
            int slash = tname.LastIndexOf('/');
            return BuildObject(root, tsite, slash < 0 ? tname : tname.Substring(slash + 1));
        }
        finally { templateStack.RemoveAt(templateStack.Count - 1); }
    }

    /// <summary>
    /// Creates and attaches one component; its fields are only queued. The mapping is walked twice
    /// because 'type' may be written after the fields that depend on it.
    /// </summary>
    void BuildComponent(SceneObject obj, YamlNode node, Scope scope, string path)
    {
        var file = scope.File;
        if (node is not YamlMappingNode map)
        {
            Problems.Add(file, Line(node), path, "expected a component (a mapping with 'type')");
            return;
        }
        YamlNode typeN = null, enabledN = null;
        foreach (var kv in map.Children)
        {
            var key = (kv.Key as YamlScalarNode)?.Value;
            if (key == "type") typeN = kv.Value;
            else if (key == "enabled") enabledN = kv.Value;
        }
        if (typeN == null) { Problems.Add(file, Line(map), path, "component without 'type'"); return; }
        var tname = (typeN as YamlScalarNode)?.Value;
        if (!ComponentTypes.TryResolveAddable(tname, out var type, out var err))
        {
            Problems.Add(file, Line(typeN), path, err);
            return;
        }
        Component c;
        // The true lets a non-public parameterless constructor be used. An exception thrown inside
        // a constructor arrives wrapped, so the inner one is reported.
        try { c = (Component)Activator.CreateInstance(type, true); }
        catch (Exception e)
        {
            var inner = e is TargetInvocationException t && t.InnerException != null ? t.InnerException : e;
            Problems.Add(file, Line(typeN), path, $"creating {type.Name} failed: {inner.GetType().Name}: {inner.Message}");
            return;
        }
        if (enabledN != null && ValueReader.Read(this, scope, enabledN, typeof(bool), null, $"{path}:{type.Name}.enabled", out var en))
            c.enabled = (bool)en;
        // The component is attached before its field values are set; those follow in ResolveAll.
        obj.AttachComponent(c);
        foreach (var kv in map.Children)
        {
            var key = (kv.Key as YamlScalarNode)?.Value;
            if (key == "type" || key == "enabled") continue;
            QueueField(c, kv.Key, kv.Value, scope, path);
        }
    }

    void QueueField(Component c, YamlNode keyNode, YamlNode value, Scope scope, string objPath)
    {
        var type = c.GetType();
        var key = (keyNode as YamlScalarNode)?.Value ?? "";
        // The name is checked now and the value later, so an unknown field is reported without its
        // value being read. A key that is not a scalar counts as an empty name and fails here.
        if (!FieldsOf(type).TryGetValue(key, out var fi))
        {
            Problems.Add(scope.File, Line(keyNode), $"{objPath}:{type.Name}.{key}", UnknownFieldMessage(type, key));
            return;
        }
        pending.Add(new Pending(c, fi, value, scope, $"{objPath}:{type.Name}.{key}"));
    }

    /// <summary>
    /// Looks for the closest reason why a key was refused: a field that exists but is not scene
    /// data, then a public property, then nothing of that name. Reflection does not return private
    /// fields of base classes, so these end in one of the later answers.
    /// </summary>
    internal static string UnknownFieldMessage(Type type, string key)
    {
        var f = type.GetField(key, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy);
        if (f != null) return $"{type.Name}.{key} is not scene data (public fields and [Serialized] ones are, [NotSerialized] and read-only ones are not)";
        var p = type.GetProperty(key, BindingFlags.Instance | BindingFlags.Public);
        if (p != null) return $"{type.Name}.{key} is a property; scene data fills fields only";
        return $"{type.Name} has no field '{key}'";
    }

    /// <summary>Scene fields of a type by name; a field hidden by a derived one loses.</summary>
    internal static Dictionary<string, FieldInfo> FieldsOf(Type t) => fieldMaps.GetOrAdd(t, static t =>
    {
        var d = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        // A later field of the same name replaces an earlier one, so this depends on
        // SceneFields.Of listing base fields before derived ones.
        foreach (var f in SceneFields.Of(t)) d[f.Name] = f;
        return d;
    });

    /// <summary>"set" of an instance: "path:Type" to a mapping of field overrides, written in this file.</summary>
    void ApplySet(YamlNode setN, SceneObject instanceRoot, Scope scope, string path)
    {
        var file = scope.File;
        if (ValueReader.IsNull(setN)) return;
        if (setN is not YamlMappingNode map) { Problems.Add(file, Line(setN), path, "'set' maps \"<path>:<Type>\" to field values"); return; }
        foreach (var kv in map.Children)
        {
            var key = (kv.Key as YamlScalarNode)?.Value ?? "";
            // Split at the last colon, so the object path may hold colons itself. "Arm/Hand:Light"
            // gives the path "Arm/Hand" and the type "Light"; ":Light" has an empty path and means
            // the instance's root.
            int colon = key.LastIndexOf(':');
            if (colon < 0 || colon == key.Length - 1)
            {
                Problems.Add(file, Line(kv.Key), path, $"a key of 'set' is \"<path inside the template>:<Type>\", not '{key}'");
                continue;
            }
            var rel = key.Substring(0, colon).Trim();
            var tname = key.Substring(colon + 1).Trim();
            var target = FindUnder(instanceRoot, rel, out var err);
            // For problem texts only: with the instance at "Door", both "Arm" and "./Arm" show as
            // "Door/Arm".
            var targetPath = rel == "." || rel.Length == 0 ? path : path + "/" + (rel.StartsWith("./") ? rel.Substring(2) : rel);
            if (target == null) { Problems.Add(file, Line(kv.Key), path, err); continue; }
            if (!ComponentTypes.TryResolve(tname, out var type, out err)) { Problems.Add(file, Line(kv.Key), targetPath, err); continue; }
            var comp = type == typeof(Transform) ? target.transform : target.GetComponent(type);
            if (comp is null) { Problems.Add(file, Line(kv.Key), targetPath, $"has no {type.Name} component to set"); continue; }
            // Tested after the path and type, so a wrong key is reported even when it has no
            // values.
            if (ValueReader.IsNull(kv.Value)) continue;
            if (kv.Value is not YamlMappingNode fields) { Problems.Add(file, Line(kv.Value), $"{targetPath}:{type.Name}", "expected a mapping of field values"); continue; }
            // Queued behind the template's own values, which is why the overrides win. For nested
            // templates the outermost 'set' is queued last.
            foreach (var f in fields.Children) QueueField(comp, f.Key, f.Value, scope, targetPath);
        }
    }

    // ---- second pass ----

    public void ResolveAll()
    {
        // From here on no object is added, so Child may index sibling lists.
        childIndex ??= new Dictionary<List<SceneObject>, Dictionary<string, SceneObject>>(ReferenceEqualityComparer.Instance);
        // Later entries win: a template's own values come before the overrides written around it.
        for (int i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            object current;
            // Read at this entry's turn, not when it was queued, so an override sees the value an
            // earlier entry has just set.
            try { current = p.Field.GetValue(p.Target); } catch { current = null; }
            // On failure the field keeps its current value and the loop goes on to the next entry.
            if (!ValueReader.Read(this, p.Scope, p.Value, p.Field.FieldType, current, p.Where, out var v)) continue;
            try { p.Field.SetValue(p.Target, v); }
            catch (Exception e) { Problems.Add(p.Scope.File, Line(p.Value), p.Where, $"cannot set the field: {e.Message}"); }
        }
        pending.Clear();
    }

    // ---- paths ----

    static readonly SceneObject ambiguous = new("<ambiguous>", null);

    /// <summary>An object by a path in <paramref name="scope"/>: from the scene's roots, or from the template root ('.').</summary>
    public SceneObject ResolvePath(Scope scope, string path, out string error)
    {
        // A missing or blank path is an error here, whereas FindUnder takes an empty path as the
        // root.
        error = null;
        path = path?.Trim() ?? "";
        if (path.Length == 0) { error = "empty object path"; return null; }
        if (scope.IsTemplate)
        {
            if (scope.Root == null) { error = "the template root is not built"; return null; }
            return FindUnder(scope.Root, path, out error);
        }
        if (path == "." || path.StartsWith("./"))
        {
            error = $"'{path}' starts at '.', the template root, which a scene file does not have";
            return null;
        }
        // Leading slashes are optional in a scene file: "/Room/Door" equals "Room/Door". The
        // untrimmed path is passed along for messages.
        return Walk(scope.Scene.roots, path.TrimStart('/'), path, null, out error);
    }

    /// <summary>An object by a path from <paramref name="root"/>; "." is the root itself.</summary>
    SceneObject FindUnder(SceneObject root, string path, out string error)
    {
        error = null;
        if (path == "." || path.Length == 0) return root;
        var rest = path.StartsWith("./") ? path.Substring(2) : path;
        return Walk(root.childObjects, rest, path, $"'{root.Name}'", out error);
    }

    /// <summary>
    /// Follows the path one name at a time through childObjects. A null startName means the search
    /// begins at the scene's roots; written is the path as the user gave it and only appears in
    /// errors.
    /// </summary>
    SceneObject Walk(List<SceneObject> list, string rest, string written, string startName, out string error)
    {
        error = null;
        SceneObject cur = null;
        var parts = rest.Split('/');
        string where = startName ?? "the scene's roots";
        for (int i = 0; i < parts.Length; i++)
        {
            var seg = parts[i];
            // Catches doubled and trailing slashes, such as "Room//Door" and "Room/".
            if (seg.Length == 0) { error = $"bad object path '{written}'"; return null; }
            cur = Child(list, seg);
            // Any step with two matches is refused, even if only one of them has the rest of the
            // path, so the order of siblings never decides.
            if (ReferenceEquals(cur, ambiguous)) { error = $"object path '{written}' is ambiguous: {where} has two objects named '{seg}'"; return null; }
            if (cur == null)
            {
                // Names the last part that was found: for "Room/Door/Knob" without a Knob, the
                // text says that 'Room/Door' has no child 'Knob'.
                error = i == 0 && startName == null ? $"no object '{written}'" : $"no object '{written}' ({where} has no child '{seg}')";
                return null;
            }
            where = $"'{string.Join('/', parts, 0, i + 1)}'";
            list = cur.childObjects;
        }
        return cur;
    }

    /// <summary>
    /// Returns the match, null, or the shared ambiguous marker. The marker is not part of any
    /// scene, so a caller must compare against it before using the result.
    /// </summary>
    SceneObject Child(List<SceneObject> list, string name)
    {
        // Index big sibling lists once the hierarchy is final (second pass); scan small ones.
        if (childIndex != null && list.Count > 12)
        {
            if (!childIndex.TryGetValue(list, out var d))
            {
                d = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
                // A second object of the same name turns the entry into the marker, and a third
                // leaves it so.
                foreach (var o in list) d[o.Name] = d.ContainsKey(o.Name) ? ambiguous : o;
                childIndex[list] = d;
            }
            return d.TryGetValue(name, out var r) ? r : null;
        }
        SceneObject found = null;
        // Goes on after the first match, because a second one changes the answer.
        foreach (var o in list)
        {
            if (o.Name != name) continue;
            if (found != null) return ambiguous;
            found = o;
        }
        return found;
    }

    /// <summary>
    /// A reference written as "PATH" or "PATH:Type": the object, its transform, or the component
    /// of the wanted (or named) type. Returns an error text, or null.
    /// </summary>
    public string ResolveReference(Scope scope, string text, Type wanted, out EngineObject result)
    {
        result = null;
        text = text?.Trim() ?? "";
        string typeName = null;
        int colon = text.LastIndexOf(':');
        // The colon splits off a type only if a type name follows. "Room/Door:Light" asks for the
        // Light on "Room/Door", while "Door:2" stays an object name, since an identifier cannot
        // begin with a digit.
        if (colon >= 0 && ListenerSyntax.IsTypeName(text.Substring(colon + 1)))
        {
            typeName = text.Substring(colon + 1);
            text = text.Substring(0, colon);
        }
        var obj = ResolvePath(scope, text, out var error);
        if (obj == null) return error;
        // Where any EngineObject will do, a bare path means the object itself and a named type
        // picks one of its components.
        if (wanted == typeof(SceneObject) || (wanted == typeof(EngineObject) && typeName == null))
        {
            // Reached only when a SceneObject is wanted, as the other half of the condition
            // already requires that no type is named.
            if (typeName != null) return $"'{text}:{typeName}': a SceneObject is named by its path alone";
            result = obj;
            return null;
        }
        var t = wanted;
        if (typeName != null)
        {
            if (!ComponentTypes.TryResolve(typeName, out t, out error)) return error;
            // The named type may be more specific than the wanted one but has to fit it, so the
            // result can be stored in the field.
            if (!wanted.IsAssignableFrom(t)) return $"{t.Name} is not a {wanted.Name}";
        }
        // Without a named type, the wanted type itself is looked up on the object.
        var c = t == typeof(Transform) ? obj.transform : obj.GetComponent(t);
        if (c is null) return $"object '{text}' has no {t.Name} component";
        result = c;
        return null;
    }
}
