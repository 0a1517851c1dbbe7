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
        var found = Find(rt);
        if (found != null) return found;
        var made = new AnimationSystem(rt);
        rt.Systems.Add(made);
        return made;
    }

    /// <summary>The runtime's animation system, or null while no controller was ever enabled.</summary>
    public static AnimationSystem Find(Runtime rt)
    {
        foreach (var s in rt.Systems)
            if (s is AnimationSystem a) return a;
        return null;
    }

    readonly List<IAnimationPostStep> postSteps = new();

    /// <summary>
    /// Runs <paramref name="step"/> after every controller has posed its bones, each frame, in the
    /// order added (IK solvers go here). Adding twice does nothing.
    /// </summary>
    public void AddPostStep(IAnimationPostStep step)
    {
        if (step != null && !postSteps.Contains(step)) postSteps.Add(step);
    }

    public void RemovePostStep(IAnimationPostStep step)
    {
        int i = postSteps.IndexOf(step);
        if (i >= 0) postSteps[i] = null;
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
        int m = postSteps.Count;
        for (int i = 0; i < m; i++)
        {
            var p = postSteps[i];
            if (p is null) continue;
            try { p.AfterAnimation(frameTime); }
            catch (Exception ex) { runtime.ReportException(ex, p as Component, "AfterAnimation"); }
        }
        postSteps.RemoveAll(static p => p is null);
    }
}

/// <summary>Work that needs the frame's final pose: it runs after all controllers (IK).</summary>
public interface IAnimationPostStep
{
    void AfterAnimation(float frameTime);
}
