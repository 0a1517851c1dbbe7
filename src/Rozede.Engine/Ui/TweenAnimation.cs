using System.Numerics;

namespace Rozede.Engine.Ui;

/// <summary>What a <see cref="TweenStep"/> animates on its object.</summary>
public enum TweenStepKind { Scale, LocalMove, Fade }

/// <summary>One tween of a <see cref="TweenAnimation"/>, from scene data.</summary>
public sealed class TweenStep
{
    /// <summary>Steps are restarted by id; several may share one.</summary>
    public string id = "";
    public TweenStepKind kind = TweenStepKind.Scale;
    /// <summary>Target: a scale or local position, or for a fade the alpha in x.</summary>
    public Vector3 to = Vector3.One;
    public float duration = 0.3f;
    public float delay;
    public Ease ease = Tweens.DefaultEase;
    /// <summary>The object animated; none: the component's own.</summary>
    public SceneObject target;
}

/// <summary>
/// A set of tweens made in the scene and played by id: a panel's open and close moves, say.
/// Each step runs from wherever its value stands when it (re)starts, so closing a closed panel
/// shows nothing.
/// </summary>
public sealed class TweenAnimation : Component
{
    public List<TweenStep> tweens = new();

    readonly Dictionary<TweenStep, Tween> running = new();

    /// <summary>Starts every step with this id again from the current value; returns how many.</summary>
    public int RestartById(string id)
    {
        int n = 0;
        foreach (var step in tweens)
        {
            if (step == null || step.id != id) continue;
            if (running.TryGetValue(step, out var old)) old.Kill();
            var tw = Begin(step);
            if (tw == null) continue;
            running[step] = tw;
            n++;
        }
        return n;
    }

    /// <summary>Jumps every running step to its end (completion callbacks run); returns how many.</summary>
    public int CompleteAll()
    {
        int n = 0;
        foreach (var tw in running.Values.ToArray())
        {
            if (!tw.IsPlaying) continue;
            tw.Kill(true);
            n++;
        }
        running.Clear();
        return n;
    }

    /// <summary>Whether any step is running.</summary>
    public bool IsPlaying
    {
        get
        {
            foreach (var tw in running.Values) if (tw.IsPlaying) return true;
            return false;
        }
    }

    Tween Begin(TweenStep step)
    {
        var obj = step.target != null ? step.target : sceneObject;
        Tween tw;
        switch (step.kind)
        {
            case TweenStepKind.Scale: tw = Tweens.Scale(obj.transform, step.to, step.duration); break;
            case TweenStepKind.LocalMove: tw = Tweens.MoveLocal(obj.transform, step.to, step.duration); break;
            case TweenStepKind.Fade:
                var group = obj.GetComponent<UiGroup>();
                if (group == null)
                {
                    DebugLog.Warning($"Fade tween \"{step.id}\" on {obj.Name} needs a UiGroup there.", this);
                    return null;
                }
                tw = Tweens.Alpha(group, step.to.X, step.duration);
                break;
            default: return null;
        }
        return tw.SetEase(step.ease).SetDelay(step.delay);
    }

    protected internal override void WhenDestroyed()
    {
        foreach (var tw in running.Values) tw.Kill();
        running.Clear();
    }
}
