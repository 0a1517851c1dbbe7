using System.Numerics;

namespace Rozede.Engine.Ui;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic, OutBack, InOutSine }

/// <summary>
/// One running interpolation of a value from its start to a target over a duration. Runs on game
/// time (frozen at time scale 0) unless set to real time; the owner's destruction ends it quietly.
/// </summary>
public sealed class Tween
{
    internal Action<float> apply;
    internal Action capture;
    internal float duration, elapsed, delay;
    internal bool started, killed, realTime;
    internal Action onComplete;
    internal EngineObject owner;

    public object Target { get; internal set; }
    public string Id { get; private set; }
    public Ease Easing { get; private set; } = Tweens.DefaultEase;
    public bool IsPlaying => !killed;
    public float Duration => duration;

    public Tween SetEase(Ease e) { Easing = e; return this; }
    public Tween SetId(string id) { Id = id; return this; }
    public Tween SetDelay(float seconds) { delay = MathF.Max(0f, seconds); return this; }
    /// <summary>Runs on real time, e.g. for panels shown while the game is paused.</summary>
    public Tween SetRealTime(bool value = true) { realTime = value; return this; }
    public Tween OnComplete(Action a) { onComplete += a; return this; }

    /// <summary>Stops now; with <paramref name="complete"/> it jumps to the end and calls its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (killed) return;
        if (complete) Finish();
        else killed = true;
    }

    internal void Step(float dt)
    {
        if (killed) return;
        if (owner is not null && owner.IsDestroyed) { killed = true; return; }
        if (delay > 0f) { delay -= dt; if (delay > 0f) return; dt = -delay; delay = 0f; }
        if (!started) { started = true; capture?.Invoke(); }
        elapsed += dt;
        if (elapsed >= duration) { Finish(); return; }
        apply(Tweens.Evaluate(Easing, elapsed / duration));
    }

    void Finish()
    {
        if (!started) { started = true; capture?.Invoke(); }
        killed = true;
        apply(1f);
        onComplete?.Invoke();
    }

    internal void Restart()
    {
        elapsed = 0f; killed = false; started = false;
    }
}

/// <summary>Starts and tracks tweens of transforms, UI colours and plain values.</summary>
public static class Tweens
{
    /// <summary>The easing a tween gets unless told otherwise.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    public static Tween MoveLocalX(Transform t, float to, float duration)
    {
        float from = 0f;
        return Start(t, t, duration, () => from = t.localPosition.X,
            k => { var p = t.localPosition; p.X = from + (to - from) * k; t.localPosition = p; });
    }

    public static Tween MoveLocal(Transform t, Vector3 to, float duration)
    {
        Vector3 from = default;
        return Start(t, t, duration, () => from = t.localPosition, k => t.localPosition = Vector3.Lerp(from, to, k));
    }

    public static Tween Move(Transform t, Vector3 to, float duration)
    {
        Vector3 from = default;
        return Start(t, t, duration, () => from = t.position, k => t.position = Vector3.Lerp(from, to, k));
    }

    public static Tween Scale(Transform t, Vector3 to, float duration)
    {
        Vector3 from = default;
        return Start(t, t, duration, () => from = t.localScale, k => t.localScale = Vector3.Lerp(from, to, k));
    }

    public static Tween Rotate(Transform t, Quaternion to, float duration)
    {
        Quaternion from = default;
        return Start(t, t, duration, () => from = t.localRotation, k => t.localRotation = Quaternion.Slerp(from, to, k));
    }

    public static Tween Color(UiImage image, Color to, float duration)
    {
        Color from = default;
        return Start(image, image, duration, () => from = image.color, k => image.color = Rozede.Engine.Color.Lerp(from, to, k));
    }

    public static Tween Color(TextLabel label, Color to, float duration)
    {
        Color from = default;
        return Start(label, label, duration, () => from = label.color, k => label.color = Rozede.Engine.Color.Lerp(from, to, k));
    }

    public static Tween Alpha(UiGroup group, float to, float duration)
    {
        float from = 0f;
        return Start(group, group, duration, () => from = group.alpha, k => group.alpha = from + (to - from) * k);
    }

    /// <summary>A value of any kind, through a getter and a setter.</summary>
    public static Tween Float(object target, Func<float> get, Action<float> set, float to, float duration, EngineObject owner = null)
    {
        float from = 0f;
        return Start(target, owner, duration, () => from = get(), k => set(from + (to - from) * k));
    }

    static Tween Start(object target, EngineObject owner, float duration, Action capture, Action<float> apply)
    {
        var tw = new Tween { Target = target, owner = owner, duration = MathF.Max(0f, duration), capture = capture, apply = apply };
        TweenSystem.For(Runtime.Current).Add(tw);
        return tw;
    }

    /// <summary>Whether a tween on this target is running.</summary>
    public static bool IsTweening(object target) => TweenSystem.For(Runtime.Current).Any(target);

    /// <summary>Stops every tween of a target; returns how many.</summary>
    public static int Kill(object target, bool complete = false) => TweenSystem.For(Runtime.Current).KillTarget(target, complete);

    /// <summary>Restarts the tweens with this id from their start.</summary>
    public static int Restart(string id) => TweenSystem.For(Runtime.Current).RestartId(id);

    /// <summary>Jumps the tweens with this id to their end.</summary>
    public static int Complete(string id) => TweenSystem.For(Runtime.Current).CompleteId(id);

    public static float Evaluate(Ease e, float t)
    {
        t = MathX.Clamp01(t);
        switch (e)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - MathF.Pow(1f - t, 3f);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
            case Ease.OutBack: { const float c1 = 1.70158f, c3 = c1 + 1f; return 1f + c3 * MathF.Pow(t - 1f, 3f) + c1 * MathF.Pow(t - 1f, 2f); }
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            default: return t;
        }
    }
}

/// <summary>Advances tweens in the animation stage of each frame.</summary>
internal sealed class TweenSystem : EngineSystem
{
    readonly List<Tween> tweens = new();
    readonly List<Tween> running = new();
    // Tweens stay listed after they end so Restart(id) can replay them.
    readonly Runtime rt;

    TweenSystem(Runtime rt) { this.rt = rt; }

    public static TweenSystem For(Runtime rt)
    {
        foreach (var s in rt.Systems) if (s is TweenSystem t) return t;
        var sys = new TweenSystem(rt);
        rt.Systems.Add(sys);
        return sys;
    }

    public void Add(Tween t) => tweens.Add(t);

    public bool Any(object target)
    {
        foreach (var t in tweens) if (!t.killed && Equals(t.Target, target)) return true;
        return false;
    }

    public int KillTarget(object target, bool complete)
    {
        int n = 0;
        foreach (var t in tweens.ToArray()) if (!t.killed && Equals(t.Target, target)) { t.Kill(complete); n++; }
        return n;
    }

    public int RestartId(string id)
    {
        int n = 0;
        foreach (var t in tweens) if (t.Id == id && !(t.owner is not null && t.owner.IsDestroyed)) { t.Restart(); n++; }
        return n;
    }

    public int CompleteId(string id)
    {
        int n = 0;
        foreach (var t in tweens.ToArray()) if (t.Id == id && !t.killed) { t.Kill(true); n++; }
        return n;
    }

    public override void Animate(float frameTime)
    {
        if (tweens.Count == 0) return;
        running.Clear();
        running.AddRange(tweens);
        foreach (var t in running)
        {
            if (t.killed) continue;
            try { t.Step(t.realTime ? rt.RealFrameTime : frameTime); }
            catch (Exception ex) { t.killed = true; DebugLog.Error($"Exception in tween of {t.Target}: {ex.Message}"); }
        }
        // Drop finished tweens without an id; keep id'd ones for restarts unless their owner is gone.
        tweens.RemoveAll(t => t.killed && (t.Id == null || (t.owner is not null && t.owner.IsDestroyed)));
    }
}
