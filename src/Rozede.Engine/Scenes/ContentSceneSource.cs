namespace Rozede.Engine;

/// <summary>Scenes from content/scenes/*.yaml with the build list content/build.yaml.</summary>
public sealed class ContentSceneSource : ISceneSource
{
    public string ContentRoot { get; }
    public BuildList Build { get; }

    public ContentSceneSource(string contentRoot)
    {
        ContentRoot = contentRoot;
        throw new NotImplementedException("scene loader not written yet");
    }

    public Scene Stage(string name) => throw new NotImplementedException("scene loader not written yet");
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
