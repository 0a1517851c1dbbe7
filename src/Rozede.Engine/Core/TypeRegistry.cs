using System.Reflection;

namespace Rozede.Engine;

/// <summary>
/// Types deriving from one base, found by simple or full class name in registered assemblies.
/// Readers take the current snapshot without a lock (scenes are staged on background threads);
/// registering swaps in a new one.
/// </summary>
internal sealed class TypeRegistry
{
    sealed class Snapshot
    {
        public readonly HashSet<Assembly> Assemblies = new();
        public readonly Dictionary<string, List<Type>> BySimple = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Type> ByFull = new(StringComparer.Ordinal);
    }

    readonly Type baseType;
    readonly bool includeAbstract;
    readonly object gate = new();
    volatile Snapshot current;

    public TypeRegistry(Type baseType, bool includeAbstract)
    {
        this.baseType = baseType;
        this.includeAbstract = includeAbstract;
        current = Add(new Snapshot(), baseType.Assembly);
    }

    /// <summary>Adds every matching type of <paramref name="assembly"/>. Registering twice does nothing.</summary>
    public void Register(Assembly assembly)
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

    Snapshot Add(Snapshot s, Assembly asm)
    {
        s.Assemblies.Add(asm);
        Type[] types;
        try { types = asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray(); }
        foreach (var t in types)
        {
            if (!baseType.IsAssignableFrom(t) || t.ContainsGenericParameters) continue;
            if (t.IsAbstract && !includeAbstract) continue;
            if (!s.BySimple.TryGetValue(t.Name, out var list)) s.BySimple[t.Name] = list = new List<Type>();
            if (!list.Contains(t)) list.Add(t);
            var full = t.FullName ?? t.Name;
            s.ByFull[full] = t;
            if (full.Contains('+')) s.ByFull[full.Replace('+', '.')] = t; // nested types written with dots
        }
        return s;
    }

    public IReadOnlyList<Type> All => current.ByFull.Values.Distinct().ToList();

    public bool Knows(string name) { var s = current; return s.ByFull.ContainsKey(name) || s.BySimple.ContainsKey(name); }

    /// <summary>
    /// The type of that simple or full name. False with <paramref name="candidates"/> set when a
    /// simple name is shared by several types, false with none when it is unknown.
    /// </summary>
    public bool TryResolve(string name, out Type type, out IReadOnlyList<Type> candidates)
    {
        type = null; candidates = null;
        var s = current;
        if (s.ByFull.TryGetValue(name, out type)) return true;
        if (s.BySimple.TryGetValue(name, out var list))
        {
            if (list.Count == 1) { type = list[0]; return true; }
            candidates = list;
        }
        return false;
    }

    public static string Names(IReadOnlyList<Type> types) => string.Join(", ", types.Select(t => t.FullName).OrderBy(n => n));
}
