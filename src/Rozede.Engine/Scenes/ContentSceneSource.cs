namespace Rozede.Engine;

/// <summary>Scenes from content/scenes/*.yaml with the build list content/build.yaml.</summary>
public sealed class ContentSceneSource : ISceneSource
{
    public string ContentRoot { get; }
    public BuildList Build { get; }
    /// <summary>The loader of this content folder; templates come from it too.</summary>
    public SceneLoader Loader { get; }

    /// <summary>Reads the build list. Throws <see cref="SceneLoadException"/> when it is bad or names a missing scene file.</summary>
    public ContentSceneSource(string contentRoot)
    {
        Loader = new SceneLoader(contentRoot);
        ContentRoot = Loader.ContentRoot;
        Build = Loader.ReadBuildList();
    }

    /// <summary>Builds scenes/NAME.yaml without attaching it. Safe on a background thread.</summary>
    public Scene Stage(string name) => Loader.StageScene(name);
}

/// <summary>Finds the content folder: next to the executable, or in the source tree for tests.</summary>
public static class ContentPaths
{
    public static string FindContentRoot(string start = null)
    {
        var dir = new DirectoryInfo(start ?? AppContext.BaseDirectory);
        for (var d = dir; d != null; d = d.Parent)
        {
            var c = System.IO.Path.Combine(d.FullName, "content");
            if (File.Exists(System.IO.Path.Combine(c, "build.yaml"))) return c;
        }
        throw new DirectoryNotFoundException($"No content folder with build.yaml found above {dir.FullName}.");
    }
}
