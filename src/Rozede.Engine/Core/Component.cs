using System.Collections;
using System.Reflection;

namespace Rozede.Engine;

/// <summary>Marks a non-public field as scene data: the loader fills it and cloning copies it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute { }

/// <summary>Marks a public field as run-time state: the loader refuses it and cloning skips it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotSerializedAttribute : Attribute { }

/// <summary>
/// A behaviour attached to a scene object. The engine calls the virtual callbacks below;
/// a component only pays for the per-frame ones it overrides.
/// </summary>
public abstract class Component : EngineObject
{
    internal SceneObject owner;
    bool enabledField = true;

    // Lifecycle bookkeeping (engine-owned).
    internal bool createdCalled;
    internal bool enabledState;      // WhenEnabled ran and WhenDisabled has not yet
    internal bool startCalled;
    internal bool startQueued;
    internal bool destroyQueued;
    internal int frameSlot = -1, lateSlot = -1, fixedSlot = -1;
    internal ComponentTraits traits;

    protected Component()
    {
        traits = ComponentTraits.Of(GetType());
    }

    public SceneObject sceneObject => owner;
    public Transform transform => owner?.transform;
    public override string Name { get => owner?.Name ?? GetType().Name; set { if (owner != null) owner.Name = value; } }
    public string tag => owner?.tag;

    /// <summary>Enabled flag of this component alone. Disabling does not stop its routines.</summary>
    public bool enabled
    {
        get => enabledField;
        set
        {
            if (enabledField == value) return;
            enabledField = value;
            if (this is Transform) return;
            Runtime.Current.ComponentEnabledChanged(this);
        }
    }

    /// <summary>True while enabled and its object is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => enabledState;

    // ---- engine callbacks (override what you need) ----

    /// <summary>Once, the first time the object is active in the hierarchy.</summary>
    protected internal virtual void WhenCreated() { }
    /// <summary>Right after creation and on every later activation or enable.</summary>
    protected internal virtual void WhenEnabled() { }
    protected internal virtual void WhenDisabled() { }
    /// <summary>Once, after the creation pass of everything loaded with it, before its first frame.</summary>
    protected internal virtual void BeforeFirstFrame() { }
    protected internal virtual void EachFrame() { }
    /// <summary>After every per-frame callback, routine and animation step of the frame.</summary>
    protected internal virtual void AfterEachFrame() { }
    protected internal virtual void EachPhysicsStep() { }
    protected internal virtual void TriggerEntered(Component other) { }
    protected internal virtual void TriggerLeft(Component other) { }
    protected internal virtual void AppFocusChanged(bool hasFocus) { }
    protected internal virtual void AppPaused(bool paused) { }
    protected internal virtual void AppQuitting() { }
    protected internal virtual void WhenDestroyed() { }

    // ---- lookups ----

    public T GetComponent<T>() where T : class => owner?.GetComponent<T>();
    public Component GetComponent(Type t) => owner?.GetComponent(t);
    public T[] GetComponents<T>() where T : class => owner?.GetComponents<T>() ?? Array.Empty<T>();
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentsInChildren<T>(includeInactive) ?? Array.Empty<T>();
    public T GetComponentInParent<T>() where T : class => owner?.GetComponentInParent<T>();
    public bool CompareTag(string t) => owner != null && owner.CompareTag(t);

    // ---- timed routines ----

    /// <summary>Starts a routine at once; it runs to its first wait in this call.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Current.Routines.Start(this, routine);
    public void StopRoutine(Routine routine) => Runtime.Current.Routines.Stop(routine);
    public void StopAllRoutines() => Runtime.Current.Routines.StopAllOf(this);

    // ---- delayed calls of a named method ----

    /// <summary>Calls the parameterless method <paramref name="method"/> after <paramref name="delay"/> game seconds.</summary>
    public void CallLater(string method, float delay) => Runtime.Current.DelayedCalls.Add(this, method, delay, -1f);
    /// <summary>Calls <paramref name="method"/> after <paramref name="delay"/>, then every <paramref name="rate"/> game seconds.</summary>
    public void CallRepeating(string method, float delay, float rate) => Runtime.Current.DelayedCalls.Add(this, method, delay, rate);
    /// <summary>Cancels pending delayed calls of this component: all, or those of one method.</summary>
    public void CancelCalls(string method = null) => Runtime.Current.DelayedCalls.Cancel(this, method);
    public bool IsCallPending(string method = null) => Runtime.Current.DelayedCalls.IsPending(this, method);

    public string Path => owner == null ? GetType().Name : owner.Path + ":" + GetType().Name;
    public override string ToString() => $"{Name} ({GetType().Name})";
}

/// <summary>Which engine callbacks a component type overrides, found once per type.</summary>
internal sealed class ComponentTraits
{
    static readonly Dictionary<Type, ComponentTraits> cache = new();
    public bool EachFrame, AfterEachFrame, EachPhysicsStep;

    public static ComponentTraits Of(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var tr)) return tr;
            tr = new ComponentTraits
            {
                EachFrame = Overrides(t, nameof(Component.EachFrame)),
                AfterEachFrame = Overrides(t, nameof(Component.AfterEachFrame)),
                EachPhysicsStep = Overrides(t, nameof(Component.EachPhysicsStep)),
            };
            cache[t] = tr;
            return tr;
        }
    }

    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
