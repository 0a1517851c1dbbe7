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
    sealed class Snapshot
    {
        public readonly HashSet<Assembly> Assemblies = new();
        public readonly Dictionary<string, List<Type>> BySimple = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Type> ByFull = new(StringComparer.Ordinal);
    }

    static readonly object gate = new();
    static volatile Snapshot current = Add(new Snapshot(), typeof(StateBehaviour).Assembly);

    /// <summary>Adds every state behaviour type of <paramref name="assembly"/>. Registering twice does nothing.</summary>
    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (gate)
        {
            var s = current;
            if (s.Assemblies.Contains(assembly)) return;
            var next = new Snapshot();
            next.Assemblies.UnionWith(s.Assemblies);
            foreach (var kv in s.BySimple) next.BySimple[kv.Key] = new List<Type>(kv.Value);
            foreach (var kv in s.ByFull) next.ByFull[kv.Key] = kv.Value;
            current = Add(next, assembly);
        }
    }

    static Snapshot Add(Snapshot s, Assembly asm)
    {
        s.Assemblies.Add(asm);
        Type[] types;
        try { types = asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray(); }
        foreach (var t in types)
        {
            if (!typeof(StateBehaviour).IsAssignableFrom(t) || t.IsAbstract || t.ContainsGenericParameters) continue;
            if (!s.BySimple.TryGetValue(t.Name, out var list)) s.BySimple[t.Name] = list = new List<Type>();
            if (!list.Contains(t)) list.Add(t);
            var full = t.FullName ?? t.Name;
            s.ByFull[full] = t;
            if (full.Contains('+')) s.ByFull[full.Replace('+', '.')] = t;
        }
        return s;
    }

    public static bool TryResolve(string name, out Type type, out string error)
    {
        type = null; error = null;
        if (string.IsNullOrWhiteSpace(name)) { error = "no state behaviour type named"; return false; }
        name = name.Trim();
        if (!Known(current, name))
        {
            // An assembly the scene loader knows for its components is known here too, so a
            // host that registers the game once gets its behaviours as well.
            foreach (var asm in ComponentTypes.All.Select(t => t.Assembly).Distinct()) Register(asm);
        }
        var s = current;
        if (s.ByFull.TryGetValue(name, out type)) return true;
        if (s.BySimple.TryGetValue(name, out var list))
        {
            if (list.Count == 1) { type = list[0]; return true; }
            error = $"state behaviour name '{name}' is ambiguous ({string.Join(", ", list.Select(t => t.FullName).OrderBy(n => n))}); write the full name";
            return false;
        }
        error = $"unknown state behaviour type '{name}' (is its assembly registered with StateBehaviours.Register?)";
        return false;
    }

    static bool Known(Snapshot s, string name) => s.ByFull.ContainsKey(name) || s.BySimple.ContainsKey(name);
}
