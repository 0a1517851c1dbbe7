using Rozede.Engine;

namespace Rozede.Game.Tests.Spine;

/// <summary>A fresh runtime per test with its log captured; frames at 60 per second.</summary>
public sealed class World : IDisposable
{
    public readonly Runtime Rt = new();
    public readonly List<LogEntry> Log = new();

    public World()
    {
        Runtime.Current = Rt;
        Rt.LogSinks.Add(Log.Add);
        GameRandom.Seed(1234);
    }

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) Rt.RunFrame(1f / 60f);
    }

    public IEnumerable<string> Lines => Log.Select(e => e.Text);

    /// <summary>Builds objects staged, then attaches them as one scene so the creation pass runs over all of them.</summary>
    public Scene Stage(string name = "Test") => new(name);

    public SceneObject Obj(Scene s, string name, SceneObject parent = null, bool active = true)
    {
        var o = new SceneObject(name, parent == null ? s : null);
        if (parent != null)
        {
            o.scene = s;
            parent.childObjects.Add(o);
            parent.transform.children.Add(o.transform);
            o.transform.parentT = parent.transform;
        }
        if (!active) o.activeSelfField = false;
        return o;
    }

    public void Attach(Scene s) => Rt.AttachScene(s, false);

    public void Dispose()
    {
        Time.TimeScale = 1f;
        Rt.Dispose();
    }
}

/// <summary>Records calls in order across components.</summary>
public sealed class Journal
{
    public readonly List<string> Calls = new();
    public void Add(string s) => Calls.Add(s);
}
