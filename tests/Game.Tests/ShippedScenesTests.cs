/*
 * Loads the real game content instead of test data. The constructor registers the game's component
 * types and connects a content source to a new runtime; one test then stages each listed scene and
 * the other instantiates each template file. Problems are collected across all names and reported
 * together, so one run shows every broken item.
 */
using Rozede.Engine;

namespace Rozede.Game.Tests;

/// <summary>Every scene in the build list and every template stages with all references and listeners resolved.</summary>
[Collection("Runtime")]
public class ShippedScenesTests : IDisposable
{
    readonly Runtime rt;
    readonly ContentSceneSource source;

    public ShippedScenesTests()
    {
        // Content names its components, so the types must be known before anything is staged.
        ComponentTypes.Register(typeof(Rozede.Game.GameManager).Assembly);
        Runtime.Current = rt = new Runtime();
        source = new ContentSceneSource(ContentPaths.FindContentRoot());
        SceneManager.UseSource(rt, source);
    }

    public void Dispose() => rt.Dispose();

    [Fact]
    public void Every_scene_of_the_build_list_stages_without_problems()
    {
        // With an empty list the loop below would pass without checking a scene.
        Assert.NotEmpty(source.Build.Names);
        var failures = new List<string>();
        foreach (var name in source.Build.Names)
        {
            try
            {
                var scene = source.Stage(name);
                if (scene.RootObjects.Count == 0) failures.Add($"{name}: the scene has no objects");
            }
            catch (SceneLoadException e) { failures.AddRange(e.Problems); }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void Every_template_instantiates()
    {
        var dir = Path.Combine(source.ContentRoot, "templates");
        var names = Directory.Exists(dir)
            ? Directory.GetFiles(dir, "*.yaml", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/')[..^".yaml".Length]).OrderBy(n => n).ToList()
            : new List<string>();
        var failures = new List<string>();
        foreach (var name in names)
        {
            try
            {
                var obj = Templates.Instantiate(name);
                // Fails on null, or on an object that is active itself but not in the hierarchy. A
                // template saved as inactive is accepted.
                if (obj == null || !obj.activeInHierarchy && obj.activeSelf) failures.Add($"{name}: not placed in the world");
            }
            catch (SceneLoadException e) { failures.AddRange(e.Problems); }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
