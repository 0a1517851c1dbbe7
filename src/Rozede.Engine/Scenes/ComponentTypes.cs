using System.Reflection;

namespace Rozede.Engine;

/// <summary>
/// Component types that scene data may name, by simple class name or full name. The engine's
/// own assembly is always known; the game registers its assembly at start.
/// </summary>
public static class ComponentTypes
{
    static readonly TypeRegistry registry = new(typeof(Component), includeAbstract: true);

    /// <summary>Adds every component type of <paramref name="assembly"/>. Registering twice does nothing.</summary>
    public static void Register(Assembly assembly) => registry.Register(assembly);

    /// <summary>Every registered component type (abstract ones included).</summary>
    public static IReadOnlyList<Type> All => registry.All;

    /// <summary>
    /// Finds a component type by simple or full name. Abstract types and Transform resolve too
    /// (a reference or a listener may name them); see <see cref="TryResolveAddable"/>.
    /// </summary>
    public static bool TryResolve(string name, out Type type, out string error)
    {
        type = null;
        error = null;
        if (string.IsNullOrWhiteSpace(name)) { error = "no component type named"; return false; }
        name = name.Trim();
        if (registry.TryResolve(name, out type, out var candidates)) return true;
        error = candidates != null
            ? $"component type name '{name}' is ambiguous ({TypeRegistry.Names(candidates)}); write the full name"
            : $"unknown component type '{name}'";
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
