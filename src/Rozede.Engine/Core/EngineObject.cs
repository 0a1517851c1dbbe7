using System.Runtime.CompilerServices;

namespace Rozede.Engine;

/// <summary>
/// Base of everything that lives in a scene. A destroyed instance compares equal to none,
/// so game code can keep references across destruction and test them with == null.
/// </summary>
public abstract class EngineObject
{
    internal bool destroyed;

    public bool IsDestroyed => destroyed;

    public abstract string Name { get; set; }

    // Inlined: "x == null" runs in nearly every component's every callback. Two distinct
    // objects are equal only when both count as none.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator ==(EngineObject a, EngineObject b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a is null) return b.destroyed;
        if (b is null) return a.destroyed;
        return a.destroyed && b.destroyed;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator !=(EngineObject a, EngineObject b) => !(a == b);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static implicit operator bool(EngineObject o) => o is not null && !o.destroyed;

    public override bool Equals(object obj)
    {
        if (obj is null) return destroyed;
        return obj is EngineObject e && this == e;
    }

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

    /// <summary>Destroys an object or component at the end of the current frame.</summary>
    public static void Destroy(EngineObject obj) => Runtime.Current.QueueDestroy(obj);

    /// <summary>Destroys an object or component after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject obj, float delay)
    {
        if (delay <= 0f) { Destroy(obj); return; }
        Runtime.Current.QueueDestroyLater(obj, delay);
    }

    /// <summary>Destroys at once, running disable and destroy callbacks now. For loaders and tools.</summary>
    public static void DestroyImmediate(EngineObject obj) => Runtime.Current.DestroyNow(obj);

    public override string ToString() => $"{Name} ({GetType().Name})";
}
