namespace Rozede.Engine;

/// <summary>
/// Problems found while loading one scene or template, each as "FILE:LINE: PATH: message".
/// All are gathered before anything is thrown, so one run shows every mistake of a file.
/// </summary>
internal sealed class LoadProblems
{
    readonly List<(int file, int line, int order, string text)> items = new();
    readonly HashSet<string> seen = new();
    readonly List<string> files = new();

    public int Count => items.Count;

    public void Add(string file, int line, string path, string message)
    {
        var text = string.IsNullOrEmpty(path) ? $"{file}:{line}: {message}" : $"{file}:{line}: {path}: {message}";
        // A template built several times reports its own mistakes once.
        if (!seen.Add(text)) return;
        int f = files.IndexOf(file);
        if (f < 0) { f = files.Count; files.Add(file); }
        items.Add((f, line, items.Count, text));
    }

    public IReadOnlyList<string> Sorted() =>
        items.OrderBy(i => i.file).ThenBy(i => i.line).ThenBy(i => i.order).Select(i => i.text).ToList();

    public void ThrowIfAny()
    {
        if (items.Count > 0) throw new SceneLoadException(Sorted());
    }
}
