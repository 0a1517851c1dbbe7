using System.Collections;

namespace Rozede.Engine.Tests.Core;

/// <summary>A fresh runtime per test with its log captured, and the shared event record of the probes.</summary>
public abstract class CoreFixture : IDisposable
{
    protected const float Dt = 1f / 60f;
    protected readonly Runtime rt;
    protected readonly List<LogEntry> log = new();
    protected readonly List<string> events = new();

    protected CoreFixture()
    {
        rt = new Runtime();
        Runtime.Current = rt;
        rt.LogSinks.Add(log.Add);
        Probe.Log = events;
        Probe.Hooks.Clear();
    }

    public virtual void Dispose()
    {
        Probe.Log = null;
        Probe.Hooks.Clear();
        rt.Dispose();
    }

    protected void Frames(int n = 1, float dt = Dt)
    {
        for (int i = 0; i < n; i++) rt.RunFrame(dt);
    }

    protected IEnumerable<LogEntry> Errors => log.Where(e => e.Level == LogLevel.Error);
    protected void NoErrors() => Assert.Empty(Errors.Select(e => e.Text));

    /// <summary>Object under <paramref name="parent"/> (or a root) in the live world.</summary>
    protected static SceneObject Make(string name, SceneObject parent = null, bool active = true)
    {
        var o = new SceneObject(name);
        if (parent != null) o.transform.SetParent(parent.transform, false);
        if (!active) o.SetActive(false);
        return o;
    }

    /// <summary>A staged scene: objects made in it get no callbacks until it is attached.</summary>
    protected static Scene Staged(string name = "Staged") => new Scene(name);

    protected static SceneObject MakeIn(Scene scene, string name, SceneObject parent = null, bool active = true)
    {
        var o = new SceneObject(name, scene);
        if (parent != null) o.transform.SetParent(parent.transform, false);
        if (!active) o.SetActive(false);
        return o;
    }

    /// <summary>Clears the event record so a test can look at one step alone.</summary>
    protected List<string> Take()
    {
        var copy = events.ToList();
        events.Clear();
        return copy;
    }

    /// <summary>Events of one kind ("frame", "first", ...), in order.</summary>
    protected IEnumerable<string> Of(string what) => events.Where(e => e.EndsWith(":" + what));
}

/// <summary>
/// Writes "Name:callback" into the shared record for the lifecycle callbacks. Hooks keyed the same way
/// run after the record is written, so a test can act (or throw) from inside any callback.
/// </summary>
public class Probe : Component
{
    public static List<string> Log;
    public static readonly Dictionary<string, Action<Probe>> Hooks = new();

    protected virtual string Key => Name;

    protected void Note(string what)
    {
        var key = Key + ":" + what;
        Log?.Add(key);
        if (Hooks.TryGetValue(key, out var h)) h(this);
    }

    protected internal override void WhenCreated() => Note("created");
    protected internal override void WhenEnabled() => Note("enabled");
    protected internal override void WhenDisabled() => Note("disabled");
    protected internal override void BeforeFirstFrame() => Note("first");
    protected internal override void WhenDestroyed() => Note("destroyed");

    public Routine Run(IEnumerator body) => StartRoutine(body);
}

/// <summary>A second probe type, so two probes on one object can be told apart.</summary>
public class Probe2 : Probe
{
    protected override string Key => Name + "#2";
}

/// <summary>A probe that also runs in the per-frame and after-frame stages.</summary>
public class TickProbe : Probe
{
    protected internal override void EachFrame() => Note("frame");
    protected internal override void AfterEachFrame() => Note("after");
}

/// <summary>A probe of every stage, physics steps included.</summary>
public class StepProbe : TickProbe
{
    protected internal override void EachPhysicsStep() => Note("physics");
}
