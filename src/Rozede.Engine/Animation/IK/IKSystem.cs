using System.Numerics;

namespace Rozede.Engine.Animation;

/// <summary>
/// Base of the IK components. An enabled solver runs once a frame after every animation
/// controller has posed its bones and before the after-frame callbacks. Solvers run by stage
/// (feet, then look-at, then hands, then fingers: each works on the pose the earlier ones left),
/// and within a stage in the order they were enabled.
/// </summary>
public abstract class IKSolver : Component
{
    internal long order;

    /// <summary>0 feet and hips, 1 spine and head, 2 arms, 3 fingers.</summary>
    protected internal abstract int Stage { get; }

    /// <summary>One solve on the frame's animated pose; <paramref name="frameTime"/> is game time (0 when paused).</summary>
    protected internal abstract void Solve(float frameTime);

    /// <summary>Gives the bones back: undo what the last solve wrote where nothing re-posed them since.</summary>
    protected virtual void Release() { }

    protected internal override void WhenEnabled() => IKSystem.For(Runtime.Current).Add(this);

    protected internal override void WhenDisabled()
    {
        IKSystem.Find(Runtime.Current)?.Remove(this);
        Release();
    }
}

/// <summary>Runs the enabled <see cref="IKSolver"/>s of a runtime as a post step of its animation system.</summary>
public sealed class IKSystem : EngineSystem, IAnimationPostStep
{
    readonly Runtime runtime;
    readonly List<IKSolver> solvers = new();
    readonly List<IKSolver> joining = new();
    long nextOrder;
    bool holes, walking;

    IKSystem(Runtime rt) { runtime = rt; }

    /// <summary>The runtime's IK system, added (and hooked behind the animation step) on first use.</summary>
    public static IKSystem For(Runtime rt)
    {
        var found = Find(rt);
        if (found != null) return found;
        var made = new IKSystem(rt);
        rt.Systems.Add(made);
        AnimationSystem.For(rt).AddPostStep(made);
        return made;
    }

    public static IKSystem Find(Runtime rt)
    {
        foreach (var s in rt.Systems)
            if (s is IKSystem k) return k;
        return null;
    }

    /// <summary>The enabled solvers, in the order they run.</summary>
    public int Count { get { int n = 0; foreach (var s in solvers) if (s is not null) n++; return n; } }

    internal void Add(IKSolver s)
    {
        if (solvers.Contains(s) || joining.Contains(s)) return;
        s.order = nextOrder++;
        // One enabled by a solve joins after the walk, so the walk keeps its indices.
        if (walking) { joining.Add(s); return; }
        Insert(s);
    }

    void Insert(IKSolver s)
    {
        int i = solvers.Count;
        while (i > 0 && (solvers[i - 1] is null || solvers[i - 1].Stage > s.Stage)) i--;
        // Holes are skipped over; they go at the end of the walk anyway.
        solvers.Insert(i, s);
    }

    // A solve in progress keeps its indices: leave a hole and close it after the walk.
    internal void Remove(IKSolver s)
    {
        joining.Remove(s);
        int i = solvers.IndexOf(s);
        if (i >= 0) { solvers[i] = null; holes = true; }
    }

    public void AfterAnimation(float frameTime)
    {
        walking = true;
        try
        {
            for (int i = 0; i < solvers.Count; i++)
            {
                var s = solvers[i];
                if (s is null || s.IsDestroyed || !s.isActiveAndEnabled) continue;
                try { s.Solve(frameTime); }
                catch (Exception ex) { runtime.ReportException(ex, s, "IK solve"); }
            }
        }
        finally { walking = false; }
        if (holes)
        {
            solvers.RemoveAll(static s => s is null);
            holes = false;
        }
        foreach (var s in joining) Insert(s);
        joining.Clear();
    }
}

/// <summary>
/// What one solver wrote into one bone. Clips re-pose most bones every frame, but not all (a
/// bone no clip keys, a character without an asset, a ragdoll): for those the next solve must
/// start from the pose it was given last time, or its corrections would pile up frame after
/// frame. A bone whose local pose still equals what the solver wrote was not re-posed.
/// </summary>
internal sealed class BoneGuard
{
    public readonly Transform t;
    readonly bool position;
    Quaternion inRot, outRot;
    Vector3 inPos, outPos;
    bool wrote;

    public BoneGuard(Transform t, bool position = false) { this.t = t; this.position = position; }

    public bool Alive => t is not null && !t.IsDestroyed;

    /// <summary>Before a solve: back to the given pose if nothing re-posed the bone; then remember it.</summary>
    public void Begin()
    {
        if (wrote)
        {
            if (t.localRotation == outRot) t.localRotation = inRot;
            if (position && t.localPosition == outPos) t.localPosition = inPos;
        }
        inRot = t.localRotation;
        inPos = t.localPosition;
    }

    /// <summary>After a solve: remember what it left.</summary>
    public void End()
    {
        outRot = t.localRotation;
        outPos = t.localPosition;
        wrote = true;
    }

    /// <summary>Undo the last solve where nothing re-posed the bone since.</summary>
    public void Restore()
    {
        if (wrote && Alive)
        {
            if (t.localRotation == outRot) t.localRotation = inRot;
            if (position && t.localPosition == outPos) t.localPosition = inPos;
        }
        wrote = false;
    }
}

/// <summary>Two-bone limb solving (shoulder–elbow–wrist, hip–knee–ankle).</summary>
public static class TwoBoneIK
{
    /// <summary>
    /// Turns <paramref name="upper"/> and <paramref name="lower"/> so that <paramref name="end"/>
    /// lands on <paramref name="target"/>, blended from where it is by <paramref name="weight"/>.
    /// Out of reach, the limb points straight at the target at full length. The middle joint keeps
    /// the side it bends to; <paramref name="pole"/> (world direction) decides for a straight limb.
    /// Bone lengths never change; the end bone keeps its local rotation.
    /// </summary>
    public static void Solve(Transform upper, Transform lower, Transform end, Vector3 target, Vector3 pole, float weight)
    {
        if (upper == null || lower == null || end == null) return;
        weight = MathX.Clamp01(weight);
        if (weight <= 0f || float.IsNaN(target.X + target.Y + target.Z)) return;
        Vector3 a = upper.position, b = lower.position, c = end.position;
        var t = TransformMath.Lerp(c, target, weight);
        float la = Vector3.Distance(a, b), lb = Vector3.Distance(b, c);
        if (la < 1e-5f || lb < 1e-5f) return;

        var at = t - a;
        float d = at.Length();
        var u = d > 1e-6f ? at / d : MathX.NormalizedOrZero(c - a);
        if (u == Vector3.Zero) return;
        d = MathX.Clamp(d, MathF.Abs(la - lb) + 1e-4f, (la + lb) * 0.99999f);

        // The side the middle joint bends to: where it is now off the new line, nudged by the pole
        // so a straight limb still bends the right way.
        var w = b - a;
        w -= u * Vector3.Dot(w, u);
        var p = pole - u * Vector3.Dot(pole, u);
        if (p.LengthSquared() > 1e-10f) w += Vector3.Normalize(p) * (0.05f * la);
        if (w.LengthSquared() < 1e-12f) w = Perpendicular(u);
        var v = Vector3.Normalize(w);

        float cosA = MathX.Clamp((la * la + d * d - lb * lb) / (2f * la * d), -1f, 1f);
        float sinA = MathF.Sqrt(MathF.Max(0f, 1f - cosA * cosA));
        var joint = a + (u * cosA + v * sinA) * la;

        upper.rotation = TransformMath.Multiply(MathX.FromToRotation(b - a, joint - a), upper.rotation);
        var b2 = lower.position;
        var goal = a + u * d;
        lower.rotation = TransformMath.Multiply(MathX.FromToRotation(end.position - b2, goal - b2), lower.rotation);
    }

    static Vector3 Perpendicular(Vector3 u)
    {
        var x = Vector3.Cross(u, MathF.Abs(u.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        return Vector3.Normalize(x);
    }
}
