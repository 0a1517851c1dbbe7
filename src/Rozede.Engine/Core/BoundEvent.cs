using System.Reflection;

namespace Rozede.Engine;

/// <summary>What a persistent listener passes to its method.</summary>
public enum ListenerArgument { None, Bool, Int, Float, String, Object, Dynamic }

/// <summary>
/// A listener written in scene data: a target (an object or one of its components), a public
/// method, and one optional constant argument. Dynamic listeners take the event's own value.
/// </summary>
public sealed class PersistentListener
{
    public EngineObject Target { get; internal set; }
    public string Method { get; internal set; }
    public ListenerArgument Argument { get; internal set; }
    public object Constant { get; internal set; }
    internal MethodInfo info;

    public PersistentListener(EngineObject target, MethodInfo method, ListenerArgument argument, object constant)
    {
        Target = target;
        info = method;
        Method = method.Name;
        Argument = argument;
        Constant = constant;
    }

    internal void Call(object dynamicValue)
    {
        if (Target is null || Target.destroyed) return; // a destroyed target counts as absent
        object[] args = Argument switch
        {
            ListenerArgument.None => null,
            ListenerArgument.Dynamic => new[] { dynamicValue },
            ListenerArgument.Object => new[] { Constant is EngineObject e && e.destroyed ? null : Constant },
            _ => new[] { Constant },
        };
        info.Invoke(Target, args);
    }

    internal PersistentListener CloneWith(EngineObject target) => new(target, info, Argument, Constant);
    public override string ToString() => $"{Target?.ToString() ?? "none"}.{Method}";
}

/// <summary>What every bound event shares: persistent listeners first, then run-time ones, over a snapshot.</summary>
public abstract class BoundEventBase
{
    internal readonly List<PersistentListener> persistent = new();

    public IReadOnlyList<PersistentListener> PersistentListeners => persistent;
    public int PersistentCount => persistent.Count;

    /// <summary>The type of value this event passes to dynamic listeners, or null.</summary>
    public virtual Type ValueType => null;

    public void AddPersistent(PersistentListener l) => persistent.Add(l);

    /// <summary>A run-time listener bound to a destroyed object or component is skipped, like a persistent one.</summary>
    internal static bool IsGone(object target) => target is EngineObject e && e.destroyed;

    internal static void Report(Exception ex, object target)
    {
        if (ex is TargetInvocationException tie && tie.InnerException != null) ex = tie.InnerException;
        var ctx = target as EngineObject;
        var who = target is Component c ? c.Path : target is SceneObject so ? so.Path : target?.ToString() ?? "listener";
        DebugLog.Error($"Exception in event listener {who}: {ex.GetType().Name}: {ex.Message}", ctx);
    }

    internal abstract BoundEventBase CloneEmpty();
}

/// <summary>An event without a value, e.g. OnComplete.</summary>
public sealed class BoundEvent : BoundEventBase
{
    readonly List<Action> runtime = new();

    public void AddListener(Action a) { if (a != null) runtime.Add(a); }
    public void RemoveListener(Action a) { int i = runtime.LastIndexOf(a); if (i >= 0) runtime.RemoveAt(i); }
    /// <summary>Removes every listener added at run time; persistent ones stay.</summary>
    public void RemoveAllListeners() => runtime.Clear();
    public int RuntimeCount => runtime.Count;

    public void Invoke()
    {
        var p = persistent.Count == 0 ? Array.Empty<PersistentListener>() : persistent.ToArray();
        var r = runtime.Count == 0 ? Array.Empty<Action>() : runtime.ToArray();
        foreach (var l in p)
        {
            try { l.Call(null); } catch (Exception ex) { Report(ex, l.Target); }
        }
        foreach (var a in r)
        {
            if (IsGone(a.Target)) continue;
            try { a(); } catch (Exception ex) { Report(ex, a.Target); }
        }
    }

    internal override BoundEventBase CloneEmpty() => new BoundEvent();
}

/// <summary>An event that passes a value (a toggle's bool, a slider's float) to its listeners.</summary>
public sealed class BoundEvent<T> : BoundEventBase
{
    readonly List<Action<T>> runtime = new();

    public override Type ValueType => typeof(T);
    public void AddListener(Action<T> a) { if (a != null) runtime.Add(a); }
    public void RemoveListener(Action<T> a) { int i = runtime.LastIndexOf(a); if (i >= 0) runtime.RemoveAt(i); }
    public void RemoveAllListeners() => runtime.Clear();
    public int RuntimeCount => runtime.Count;

    public void Invoke(T value)
    {
        var p = persistent.ToArray();
        var r = runtime.ToArray();
        foreach (var l in p)
        {
            try { l.Call(value); } catch (Exception ex) { Report(ex, l.Target); }
        }
        foreach (var a in r)
        {
            if (IsGone(a.Target)) continue;
            try { a(value); } catch (Exception ex) { Report(ex, a.Target); }
        }
    }

    internal override BoundEventBase CloneEmpty() => new BoundEvent<T>();
}

/// <summary>Finds the public operations that scene data and host switches may call.</summary>
public static class Bindable
{
    static readonly Type[] constantTypes = { typeof(bool), typeof(int), typeof(float), typeof(string) };

    public static bool IsConstantType(Type t) => Array.IndexOf(constantTypes, t) >= 0 || typeof(EngineObject).IsAssignableFrom(t);

    /// <summary>Public instance methods named <paramref name="name"/> with no parameter or one bindable parameter.</summary>
    public static List<MethodInfo> Candidates(Type type, string name)
    {
        var list = new List<MethodInfo>();
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != name || m.IsGenericMethodDefinition || m.IsSpecialName) continue;
            var ps = m.GetParameters();
            if (ps.Length == 0 || (ps.Length == 1 && IsConstantType(ps[0].ParameterType))) list.Add(m);
        }
        return list;
    }

    public static ListenerArgument KindOf(Type t)
    {
        if (t == typeof(bool)) return ListenerArgument.Bool;
        if (t == typeof(int)) return ListenerArgument.Int;
        if (t == typeof(float)) return ListenerArgument.Float;
        if (t == typeof(string)) return ListenerArgument.String;
        return ListenerArgument.Object;
    }

    /// <summary>
    /// Picks the overload for a literal argument text (null: no argument) and converts it.
    /// Object arguments are resolved by <paramref name="resolveObject"/>. Returns an error text or null.
    /// </summary>
    public static string Choose(Type type, string method, string literal, bool literalIsQuoted,
        Func<string, Type, (EngineObject obj, string error)> resolveObject,
        out MethodInfo chosen, out ListenerArgument kind, out object value)
    {
        chosen = null; kind = ListenerArgument.None; value = null;
        var cands = Candidates(type, method);
        if (cands.Count == 0)
            return $"{type.Name} has no public method '{method}' taking no argument or one bool, int, float, string or object argument";
        if (literal == null)
        {
            chosen = cands.FirstOrDefault(m => m.GetParameters().Length == 0);
            return chosen == null ? $"{type.Name}.{method} needs an argument" : null;
        }
        var oneArg = cands.Where(m => m.GetParameters().Length == 1).ToList();
        if (oneArg.Count == 0) return $"{type.Name}.{method} takes no argument";
        // Prefer the most specific reading of the literal.
        var order = new[] { typeof(bool), typeof(int), typeof(float), typeof(string) };
        string lastError = null;
        foreach (var want in order)
        {
            var m = oneArg.FirstOrDefault(x => x.GetParameters()[0].ParameterType == want);
            if (m == null) continue;
            if (want == typeof(string)) { chosen = m; kind = ListenerArgument.String; value = literal; return null; }
            if (literalIsQuoted) { lastError = $"'{literal}' is a string but {type.Name}.{method} takes {want.Name}"; continue; }
            if (TryParse(literal, want, out value)) { chosen = m; kind = KindOf(want); return null; }
            lastError = $"'{literal}' is not a valid {Friendly(want)} for {type.Name}.{method}";
        }
        var objM = oneArg.FirstOrDefault(x => typeof(EngineObject).IsAssignableFrom(x.GetParameters()[0].ParameterType));
        if (objM != null)
        {
            var pt = objM.GetParameters()[0].ParameterType;
            var (obj, err) = resolveObject(literal, pt);
            if (err != null) return err;
            chosen = objM; kind = ListenerArgument.Object; value = obj;
            return null;
        }
        return lastError ?? $"no overload of {type.Name}.{method} takes '{literal}'";
    }

    static string Friendly(Type t) => t == typeof(bool) ? "bool" : t == typeof(int) ? "int" : t == typeof(float) ? "float" : t.Name;

    public static bool TryParse(string s, Type t, out object value)
    {
        value = null;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (t == typeof(bool))
        {
            if (s == "true" || s == "True") { value = true; return true; }
            if (s == "false" || s == "False") { value = false; return true; }
            return false;
        }
        if (t == typeof(int))
        {
            if (int.TryParse(s, System.Globalization.NumberStyles.Integer, inv, out var i)) { value = i; return true; }
            return false;
        }
        if (t == typeof(float))
        {
            if (float.TryParse(s, System.Globalization.NumberStyles.Float, inv, out var f)) { value = f; return true; }
            return false;
        }
        if (t == typeof(string)) { value = s; return true; }
        return false;
    }
}
