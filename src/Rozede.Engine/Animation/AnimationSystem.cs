namespace Rozede.Engine.Animation;

/// <summary>
/// The animation stage of the frame: every enabled <see cref="AnimationController"/> advances
/// in game time, poses its bones and hands over its root motion, in the order they were
/// enabled. The first enabled controller of a runtime adds it to <see cref="Runtime.Systems"/>.
/// </summary>
public sealed class AnimationSystem : EngineSystem
{
    readonly Runtime runtime;
    readonly List<AnimationController> controllers = new();
    bool holes;

    AnimationSystem(Runtime rt) { runtime = rt; }

    /// <summary>The runtime's animation system, added on first use.</summary>
    public static AnimationSystem For(Runtime rt)
    {
        foreach (var s in rt.Systems)
            if (s is AnimationSystem a) return a;
        var made = new AnimationSystem(rt);
        rt.Systems.Add(made);
        return made;
    }

    /// <summary>The controllers that take part, enabled ones only.</summary>
    public int Count
    {
        get { int n = 0; foreach (var c in controllers) if (c is not null) n++; return n; }
    }

    internal void Add(AnimationController c)
    {
        if (c.registered) return;
        c.registered = true;
        controllers.Add(c);
    }

    // Leaves a hole so a step that is running keeps its indices; holes close after the step.
    internal void Remove(AnimationController c)
    {
        if (!c.registered) return;
        c.registered = false;
        int i = controllers.IndexOf(c);
        if (i >= 0) { controllers[i] = null; holes = true; }
    }

    public override void Animate(float frameTime)
    {
        int n = controllers.Count;
        for (int i = 0; i < n; i++)
        {
            var c = controllers[i];
            if (c is null) continue;
            try { c.Step(frameTime); }
            catch (Exception ex) { runtime.ReportException(ex, c, "animation step"); }
        }
        if (holes)
        {
            controllers.RemoveAll(static c => c is null);
            holes = false;
        }
    }
}
