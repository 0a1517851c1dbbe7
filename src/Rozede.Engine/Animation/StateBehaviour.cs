using System.Reflection;

namespace Rozede.Engine.Animation;

/// <summary>What a state behaviour or a query learns about a playing state.</summary>
public readonly struct AnimationStateInfo
{
    public readonly string name;
    public readonly int layer;
    /// <summary>Unbounded: the whole part counts the loops played.</summary>
    public readonly float normalizedTime;
    /// <summary>Seconds of one pass at speed 1 (a blend tree's weighted length; 1 for an empty state).</summary>
    public readonly float length;
    /// <summary>The state's own speed, with its speed parameter applied.</summary>
    public readonly float speed;
    public readonly bool loop;

    public AnimationStateInfo(string name, int layer, float normalizedTime, float length, float speed, bool loop)
    {
        this.name = name; this.layer = layer; this.normalizedTime = normalizedTime;
        this.length = length; this.speed = speed; this.loop = loop;
    }

    public bool IsName(string stateName) => name == stateName;
    public bool IsValid => name != null;
}

/// <summary>
/// Code that lives on a controller state. Controller assets name the type under a state's
/// <c>behaviours</c> and give values for its public fields; every controller gets its own
/// instance. Enter runs when the state starts (also at the start of a cross-fade into it),
/// update on each later animation step while it plays (fading out included), exit once it has
/// stopped playing.
/// </summary>
public abstract class StateBehaviour
{
    public virtual void OnStateEnter(AnimationController controller, AnimationStateInfo stateInfo, int layer) { }
    public virtual void OnStateUpdate(AnimationController controller, AnimationStateInfo stateInfo, int layer) { }
    public virtual void OnStateExit(AnimationController controller, AnimationStateInfo stateInfo, int layer) { }
}

/// <summary>Sets a bool parameter when its state starts and another value when it stops ("Jumping" while in "Jump").</summary>
public sealed class SetBoolOnState : StateBehaviour
{
    public string parameter = "";
    public bool enterValue = true;
    public bool exitValue;

    public override void OnStateEnter(AnimationController controller, AnimationStateInfo stateInfo, int layer)
    {
        if (parameter.Length > 0) controller.SetBool(parameter, enterValue);
    }

    public override void OnStateExit(AnimationController controller, AnimationStateInfo stateInfo, int layer)
    {
        if (parameter.Length > 0) controller.SetBool(parameter, exitValue);
    }
}

/// <summary>
/// State behaviour types that controller assets may name, by simple or full class name. The
/// engine's assembly is known from the start; the game registers its own (an assembly
/// registered with <see cref="ComponentTypes"/> counts as registered here too).
/// </summary>
public static class StateBehaviours
{
    static readonly TypeRegistry registry = new(typeof(StateBehaviour), includeAbstract: false);

    /// <summary>Adds every state behaviour type of <paramref name="assembly"/>. Registering twice does nothing.</summary>
    public static void Register(Assembly assembly) => registry.Register(assembly);

    /// <summary>A state behaviour type by simple or full name.</summary>
    public static bool TryResolve(string name, out Type type, out string error)
    {
        type = null; error = null;
        if (string.IsNullOrWhiteSpace(name)) { error = "no state behaviour type named"; return false; }
        name = name.Trim();
        if (!registry.Knows(name))
        {
            // An assembly the scene loader knows for its components is known here too, so a
            // host that registers the game once gets its behaviours as well.
            foreach (var asm in ComponentTypes.All.Select(t => t.Assembly).Distinct()) Register(asm);
        }
        if (registry.TryResolve(name, out type, out var candidates)) return true;
        error = candidates != null
            ? $"state behaviour name '{name}' is ambiguous ({TypeRegistry.Names(candidates)}); write the full name"
            : $"unknown state behaviour type '{name}' (is its assembly registered with StateBehaviours.Register?)";
        return false;
    }
}
