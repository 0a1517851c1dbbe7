namespace Rozede.Engine;

/// <summary>A loaded (or staged) scene: its root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = new();

    public string Name { get; }
    /// <summary>Index in the build list, or -1 for scenes made at run time.</summary>
    public int BuildIndex { get; internal set; } = -1;
    public string FilePath { get; internal set; }
    /// <summary>True once attached to the runtime: its objects receive callbacks.</summary>
    public bool IsLive { get; internal set; }
    public bool IsLoaded => IsLive;
    internal bool survivesLoads;

    internal Scene(string name) { Name = name; }

    public IReadOnlyList<SceneObject> RootObjects => roots;

    /// <summary>Walks every object of the scene depth-first in hierarchy order.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<(List<SceneObject> list, int index)>();
        stack.Push((roots, 0));
        while (stack.Count > 0)
        {
            var (list, i) = stack.Pop();
            if (i >= list.Count) continue;
            stack.Push((list, i + 1));
            var o = list[i];
            yield return o;
            stack.Push((o.childObjects, 0));
        }
    }

    /// <summary>Resolves a slash path from this scene's roots ("Root/Child").</summary>
    public SceneObject FindPath(string path)
    {
        var parts = path.Split('/');
        SceneObject cur = null;
        foreach (var r in roots) if (r.Name == parts[0]) { cur = r; break; }
        for (int i = 1; cur != null && i < parts.Length; i++)
        {
            SceneObject next = null;
            foreach (var c in cur.childObjects) if (c.Name == parts[i]) { next = c; break; }
            cur = next;
        }
        return cur;
    }

    public override string ToString() => Name;
}
