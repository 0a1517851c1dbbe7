/*
 * Loads the shipped scenes and animation assets along different paths and compares the results as
 * text. The constructor copies the content into two temporary roots: packed, which should still
 * match the build's pack, and edited, whose files all carry an extra comment and so have to be
 * parsed. InPack first proves that each copy really takes its intended path. Dump and Describe
 * then turn the loaded objects into text by reflection, so a difference in any value written there
 * fails the comparison.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using Rozede.Engine;
using Rozede.Engine.Animation;

namespace Rozede.Game.Tests;

/// <summary>
/// The shipped content built three ways gives the same game: from the build's content pack, from
/// the kept trees of an earlier load, and parsed from text (a copy whose files no longer match
/// their pack entries, as after an edit).
/// </summary>
[Collection("Runtime")]
public class ContentPackTests : IDisposable
{
    /// <summary>
    /// Also set as Runtime.Current, which is static, so these tests must not run beside others that
    /// set it. The shared collection keeps them apart.
    /// </summary>
    readonly Runtime rt;
    readonly string packed, edited;

    public ContentPackTests()
    {
        // Done before any scene is staged, because scenes name their component types as text.
        ComponentTypes.Register(typeof(GameManager).Assembly);
        Runtime.Current = rt = new Runtime();
        var content = ContentPaths.FindContentRoot();
        var tag = Guid.NewGuid().ToString("N");
        packed = Path.Combine(Path.GetTempPath(), "rozede-packed-" + tag);
        edited = Path.Combine(Path.GetTempPath(), "rozede-edited-" + tag);
        foreach (var file in Directory.GetFiles(content, "*.yaml", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(content, file);
            Copy(file, Path.Combine(packed, rel), "");
            // A trailing comment changes the bytes and nothing a loader reads.
            Copy(file, Path.Combine(edited, rel), "\n# edited\n");
        }
    }

    /// <summary>
    /// The text is written back as UTF-8 without a byte order mark. The packed copy therefore keeps
    /// the bytes of its source only if the source is stored that way, and InPack depends on those
    /// bytes.
    /// </summary>
    static void Copy(string from, string to, string tail)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(to));
        File.WriteAllText(to, File.ReadAllText(from) + tail);
    }

    public void Dispose()
    {
        rt.Dispose();
        foreach (var d in new[] { packed, edited })
            try { Directory.Delete(d, true); } catch (IOException) { }
    }

    /// <summary>
    /// The entry is found from the file's bytes alone, not its path, so a copy in a temporary
    /// folder still matches. Without a current pack the result is false.
    /// </summary>
    static bool InPack(string full) => ContentYaml.CurrentPack?.Open(File.ReadAllBytes(full)) != null;

    [Theory]
    [InlineData("Controller")]
    [InlineData("House")]
    public void A_scene_from_the_pack_the_kept_trees_and_the_text_is_the_same(string scene)
    {
        var file = $"scenes/{scene}.yaml";
        // Without these two checks all loads could quietly take the same path, and the comparison
        // would prove nothing.
        Assert.True(InPack(Path.Combine(packed, file)), "the build's content pack has no entry for the shipped " + file);
        Assert.False(InPack(Path.Combine(edited, file)));

        var fromPack = Dump(new SceneLoader(packed).StageScene(scene));
        // The order matters: this second load of the same root is the one that can use trees kept
        // by the load before it. Each load has a new SceneLoader, so what is kept must outlive the
        // loader.
        var fromKept = Dump(new SceneLoader(packed).StageScene(scene));
        var fromText = Dump(new SceneLoader(edited).StageScene(scene));
        Assert.Equal(fromText, fromPack);
        Assert.Equal(fromText, fromKept);
        // The dump is worth comparing: objects, components and their values are all in it.
        Assert.Contains("House", fromText);
        Assert.True(fromText.Split('\n').Length > 200, "too little was staged to compare");
    }

    [Theory]
    [InlineData("clips/walk.yaml", true)]
    [InlineData("clips/run.yaml", true)]
    [InlineData("controllers/child.yaml", false)]
    public void An_animation_asset_from_the_pack_is_the_one_parsed_from_text(string file, bool clip)
    {
        Assert.True(InPack(Path.Combine(packed, file)));
        object Load(string root) => clip ? AnimationAssets.LoadClip(file, root) : AnimationAssets.LoadController(file, root);
        var fromPack = Load(packed);
        var fromText = Load(edited);
        // If both loads returned one shared object, the comparison below would compare it with
        // itself.
        Assert.NotSame(fromPack, fromText);
        Assert.Equal(Describe(fromText, 0, new HashSet<object>(ReferenceEqualityComparer.Instance)),
                     Describe(fromPack, 0, new HashSet<object>(ReferenceEqualityComparer.Instance)));
    }

    // Every object with its placement, and every component with each of its scene fields.
    static string Dump(Scene scene)
    {
        var sb = new StringBuilder();
        foreach (var o in scene.AllObjects())
        {
            var t = o.transform;
            sb.Append(PathOf(o)).Append(" tag=").Append(o.tag).Append(" layer=").Append(o.layer).Append(" active=").Append(o.activeSelf)
              .Append(" at=").Append(t.localPosition).Append(t.localRotation).Append(t.localScale).Append('\n');
            foreach (var c in o.Components)
            {
                // The placement is already on the object's own line.
                if (c is Transform) continue;
                sb.Append("  ").Append(c.GetType().FullName).Append(" enabled=").Append(c.enabled).Append('\n');
                foreach (var f in SceneFields.Of(c.GetType()))
                    sb.Append("    ").Append(f.Name).Append('=')
                      .Append(Describe(f.GetValue(c), 0, new HashSet<object>(ReferenceEqualityComparer.Instance))).Append('\n');
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Walks up from the object and puts each name in front, so a Box under a Shelf gives
    /// Shelf/Box.
    /// </summary>
    static string PathOf(SceneObject o)
    {
        var parts = new List<string>();
        for (var t = o.transform; t != null; t = t.parent) parts.Insert(0, t.sceneObject.Name);
        return string.Join('/', parts);
    }

    /// <summary>
    /// Scene objects and components are written as a path or owner, not opened up, or one reference
    /// would pull in the whole scene. The order of the cases matters: strings must be caught before
    /// the test for sequences further down, since a string is also a sequence of characters.
    /// </summary>
    static string Describe(object v, int depth, HashSet<object> seen)
    {
        switch (v)
        {
            case null: return "null";
            case string s: return '"' + s + '"';
            // The round-trip format keeps floats apart that differ only in their last bit.
            case float f: return f.ToString("R", CultureInfo.InvariantCulture);
            case double d: return d.ToString("R", CultureInfo.InvariantCulture);
            case IFormattable fm when v.GetType().IsPrimitive || v.GetType().IsEnum: return fm.ToString(null, CultureInfo.InvariantCulture);
            // Reached although bool is a primitive type, because bool does not implement
            // IFormattable.
            case bool b: return b ? "true" : "false";
            case SceneObject so: return "object " + PathOf(so);
            case Component c: return $"{c.GetType().Name} of {(c.sceneObject == null ? "?" : PathOf(c.sceneObject))}";
            case Type ty: return ty.FullName;
            case MemberInfo mi: return $"{mi.DeclaringType?.FullName}.{mi}";
            case Delegate: return "delegate";
        }
        var type = v.GetType();
        // Depths 0 to 8 are opened up and anything deeper is cut off. Simple values were already
        // handled above, so they are written at any depth.
        if (depth > 8) return "...";
        // Stops cycles. The set is not unwound on the way back, so an object reached by two
        // separate routes is written out only the first time. Value types are skipped because each
        // boxing makes a new object.
        if (!type.IsValueType && !seen.Add(v)) return "(seen)";
        if (v is IEnumerable e)
            return "[" + string.Join(", ", e.Cast<object>().Select(x => Describe(x, depth + 1, seen))) + "]";
        var sb = new StringBuilder(type.Name).Append('{');
        // Climbs through the base types because reflection on a derived type does not return the
        // private fields of its bases.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                sb.Append(f.Name).Append('=').Append(Describe(f.GetValue(v), depth + 1, seen)).Append(';');
        return sb.Append('}').ToString();
    }
}
