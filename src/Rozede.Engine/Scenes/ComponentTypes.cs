using System.Reflection;

namespace Rozede.Engine;

/// <summary>
/// Component types that scene data may name, by simple class name or full name. The engine's
/// own assembly is always known; the game registers its assembly at start.
/// </summary>
public static class ComponentTypes
{
    // Readers take the current snapshot without a lock (scenes are staged on background
    // threads); Register swaps in a new one.
    sealed class Snapshot
    {
        public readonly HashSet<Assembly> Assemblies = new();
        public readonly Dictionary<string, List<Type>> BySimple = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Type> ByFull = new(StringComparer.Ordinal);
    }

    static readonly object gate = new();
    static volatile Snapshot current = Add(new Snapshot(), typeof(Component).Assembly);

    /// <summary>Adds every component type of <paramref name="assembly"/>. Registering twice does nothing.</summary>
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
            if (!typeof(Component).IsAssignableFrom(t) || t.ContainsGenericParameters) continue;
            if (!s.BySimple.TryGetValue(t.Name, out var list)) s.BySimple[t.Name] = list = new List<Type>();
            if (!list.Contains(t)) list.Add(t);
            var full = t.FullName ?? t.Name;
            s.ByFull[full] = t;
            if (full.Contains('+')) s.ByFull[full.Replace('+', '.')] = t; // nested types written with dots
        }
        return s;
    }

    /// <summary>Every registered component type (abstract ones included).</summary>
    public static IReadOnlyList<Type> All => current.ByFull.Values.Distinct().ToList();

    /// <summary>
    /// Finds a component type by simple or full name. Abstract types and Transform resolve too
    /// (a reference or a listener may name them); see <see cref="TryResolveAddable"/>.
    /// </summary>
    public static bool TryResolve(string name, out Type type, out string error)
    {
        type = null;
        error = null;
        var s = current;
        if (string.IsNullOrWhiteSpace(name)) { error = "no component type named"; return false; }
        name = name.Trim();
        if (s.ByFull.TryGetValue(name, out type)) return true;
        if (s.BySimple.TryGetValue(name, out var list))
        {
            if (list.Count == 1) { type = list[0]; return true; }
            error = $"component type name '{name}' is ambiguous ({string.Join(", ", list.Select(t => t.FullName).OrderBy(n => n))}); write the full name";
            return false;
        }
        error = $"unknown component type '{name}'";
        return false;
    }

    /// <summary>Like <see cref="TryResolve"/>, but only types that a scene object can be given.</summary>
    public static bool TryResolveAddable(string name, out Type type, out string error)
    {
        if (!TryResolve(name, out type, out error)) return false;
        if (type == typeof(Transform)) { error = "Transform is always there and cannot be listed as a component"; type = null; return false; }
        if (type.IsAbstract) { error = $"component type '{type.Name}' is abstract and cannot be added"; type = null; return false; }
        return true;
    }
}
