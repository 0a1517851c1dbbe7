using System.Numerics;

namespace Rozede.Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>
/// Gets the root motion of each animation step instead of the engine applying it. Implemented
/// by a component on the controller's own object (the locomotion turns it into a velocity).
/// </summary>
public interface IRootMotionReceiver
{
    /// <param name="deltaPosition">World-space displacement of this step.</param>
    /// <param name="deltaRotation">World-space turn of this step: new rotation = delta × old.</param>
    void RootMotionStep(Vector3 deltaPosition, Quaternion deltaRotation);
}

/// <summary>
/// Animation controller of a character: named parameters (float, int, bool, trigger) and the
/// state machine of a controller asset (layers, states, blend trees, transitions, cross-fades)
/// that poses the bones under its object, hands over root motion and fires clip events.
/// Without an asset it only holds parameters. See docs/animation.md.
/// </summary>
public partial class AnimationController : Component
{
    /// <summary>Content path of the controller asset, e.g. "controllers/child.yaml"; empty for none.</summary>
    public string controller = "";
    /// <summary>With no root-motion receiver on the object, the engine moves the object by the clips' root motion.</summary>
    public bool applyRootMotion;
    /// <summary>Playback speed of the whole controller.</summary>
    public float speed = 1f;

    sealed class Param
    {
        public AnimatorParameterType kind;
        public float f;
        public int i;
        public bool b;
        public float velocity;   // of the damped set
        public bool declared;
        public bool warned;
    }

    readonly Dictionary<string, Param> parameters = new(StringComparer.Ordinal);

    // ---- parameters ----

    public void SetFloat(string name, float value)
    {
        var p = Writable(name, AnimatorParameterType.Float);
        if (p != null) p.f = value;
    }

    /// <summary>
    /// Moves the float toward <paramref name="value"/> like a critically damped spring that
    /// needs about <paramref name="dampTime"/> seconds; call it every update with its time step.
    /// </summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        var p = Writable(name, AnimatorParameterType.Float);
        if (p == null) return;
        if (dampTime <= 0f) { p.f = value; p.velocity = 0f; return; }
        if (deltaTime <= 0f) return;
        p.f = SmoothDamp(p.f, value, ref p.velocity, dampTime, deltaTime);
    }

    public float GetFloat(string name)
        => parameters.TryGetValue(name, out var p) && p.kind == AnimatorParameterType.Float ? p.f : 0f;

    public void SetInteger(string name, int value)
    {
        var p = Writable(name, AnimatorParameterType.Int);
        if (p != null) p.i = value;
    }

    public int GetInteger(string name)
        => parameters.TryGetValue(name, out var p) && p.kind == AnimatorParameterType.Int ? p.i : 0;

    public void SetBool(string name, bool value)
    {
        // A trigger can be set and cleared as a bool too.
        if (parameters.TryGetValue(name, out var t) && t.kind == AnimatorParameterType.Trigger) { t.b = value; return; }
        var p = Writable(name, AnimatorParameterType.Bool);
        if (p != null) p.b = value;
    }

    public bool GetBool(string name)
        => parameters.TryGetValue(name, out var p) && (p.kind is AnimatorParameterType.Bool or AnimatorParameterType.Trigger) && p.b;

    /// <summary>Sets a trigger; it stays set until a transition that tests it fires, or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name)
    {
        var p = Writable(name, AnimatorParameterType.Trigger);
        if (p != null) p.b = true;
    }

    public void ResetTrigger(string name)
    {
        if (parameters.TryGetValue(name, out var p) && p.kind == AnimatorParameterType.Trigger) p.b = false;
    }

    public bool IsTriggerSet(string name)
        => parameters.TryGetValue(name, out var p) && p.kind == AnimatorParameterType.Trigger && p.b;

    /// <summary>True when the current asset declares the parameter.</summary>
    public bool HasParameter(string name) => parameters.TryGetValue(name, out var p) && p.declared;

    Param Writable(string name, AnimatorParameterType kind)
    {
        if (name == null) return null;
        parameters.TryGetValue(name, out var p);
        return Writable(name, p, kind);
    }

    // A name the asset does not declare is a free value of whatever kind it was last set as;
    // a declared one keeps its kind, and a set of another kind is refused with one warning.
    // p: the entry of the name, or null when it has none yet.
    Param Writable(string name, Param p, AnimatorParameterType kind)
    {
        if (p == null)
        {
            p = new Param { kind = kind };
            parameters[name] = p;
            return p;
        }
        if (p.kind == kind) return p;
        if (!p.declared)
        {
            p.kind = kind; p.f = 0f; p.i = 0; p.b = false; p.velocity = 0f;
            return p;
        }
        if (!p.warned)
        {
            p.warned = true;
            DebugLog.Warning($"Animation parameter '{name}' of {asset?.Path} is a {p.kind.ToString().ToLowerInvariant()}, not a {kind.ToString().ToLowerInvariant()}; {sceneObject?.Path} ignores that set.", this);
        }
        return null;
    }

    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // Never overshoot the target.
        if (target - current > 0f == output > target)
        {
            output = target;
            velocity = 0f;
        }
        return output;
    }

    // ---- root motion of the last step ----

    /// <summary>World-space displacement the clips made in the last animation step.</summary>
    public Vector3 deltaPosition { get; private set; }
    /// <summary>World-space turn the clips made in the last animation step.</summary>
    public Quaternion deltaRotation { get; private set; } = Quaternion.Identity;
    /// <summary><see cref="deltaPosition"/> over the last step's frame time (zero when time stood still).</summary>
    public Vector3 velocity { get; private set; }

    // ---- lifecycle ----

    AnimationSystem system;
    internal bool registered;
    bool joinLater;

    protected internal override void WhenEnabled()
    {
        var rt = Runtime.Current;
        system = AnimationSystem.Find(rt);
        // The runtime walks its systems during a physics step: the first controller enabled
        // from in there joins before its first frame instead, later in this same frame.
        if (system == null && rt.InFixedStep) joinLater = true;
        else (system ??= AnimationSystem.For(rt)).Add(this);
        SyncAsset();
    }

    protected internal override void BeforeFirstFrame()
    {
        if (!joinLater) return;
        joinLater = false;
        system = AnimationSystem.For(Runtime.Current);
        system.Add(this);
    }

    protected internal override void WhenDisabled()
    {
        joinLater = false;
        system?.Remove(this);
    }

    protected internal override void WhenDestroyed()
    {
        system?.Remove(this);
    }
}
