namespace Rozede.Engine;

/// <summary>
/// An object of a scene: a name, a tag, a layer, a transform, components and children.
/// Active-self is the object's own switch; active-in-hierarchy also needs every ancestor active.
/// </summary>
public sealed class SceneObject : EngineObject
{
    string name;
    public string tag = "Untagged";
    int layerField;
    internal bool activeSelfField = true;
    internal bool activeInHierarchyField;
    internal readonly List<Component> components = new();
    internal Scene scene;
    internal bool destroyQueued;
    /// <summary>Marked active by an activation whose creation pass has not reached it yet.</summary>
    internal bool creationPending;
    public readonly Transform transform;

    /// <summary>Creates an active root object in the active scene.</summary>
    public SceneObject(string name = "Object") : this(name, Runtime.Current.ActiveSceneForNewObjects) { }

    /// <summary>Creates an object in <paramref name="scene"/>; a staged scene (not loaded) gets no callbacks yet.</summary>
    internal SceneObject(string name, Scene scene)
    {
        this.name = name ?? "Object";
        transform = new Transform { owner = this };
        components.Add(transform);
        this.scene = scene;
        if (scene != null)
        {
            scene.roots.Add(this);
            if (scene.IsLive) activeInHierarchyField = true;
        }
    }

    public override string Name { get => name; set => name = value ?? ""; }
    public int layer
    {
        get => layerField;
        set
        {
            int v = Math.Clamp(value, 0, 31);
            if (v == layerField) return;
            layerField = v;
            Interlocked.Increment(ref layerChanges);
        }
    }

    static int layerChanges;
    /// <summary>Moves whenever any object's layer changes (physics keeps shapes by layer).</summary>
    internal static int LayerChanges => Volatile.Read(ref layerChanges);
    public Scene Scene => scene;

    public bool activeSelf => activeSelfField;
    public bool activeInHierarchy => activeInHierarchyField;

    public void SetActive(bool value) => Runtime.Current.SetActive(this, value);

    public bool CompareTag(string t) => tag == t;

    /// <summary>Slash-separated path of names from the scene root.</summary>
    public string Path
    {
        get
        {
            var p = transform.parentT;
            return p == null ? name : p.owner.Path + "/" + name;
        }
    }

    internal List<SceneObject> SiblingList => transform.parentT == null ? scene.roots : transform.parentT.owner.childObjects;
    internal readonly List<SceneObject> childObjects = new();

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type t)
    {
        if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract || t == typeof(Transform))
            throw new ArgumentException($"{t.Name} is not a component type that can be added.");
        var c = (Component)Activator.CreateInstance(t, true);
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        c.owner = this;
        components.Add(c);
        Runtime.Current.ComponentAdded(c);
    }

    public T GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component GetComponent(Type type)
    {
        foreach (var c in components) if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    public IReadOnlyList<Component> Components => components;

    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchyField && scene != null && scene.IsLive) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in childObjects)
        {
            if (!includeInactive && !child.activeSelfField) continue;
            var r = child.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        // Same rule as GetComponentInChildren: under an inactive parent nothing is active.
        if (!includeInactive && !activeInHierarchyField && scene != null && scene.IsLive) return list.ToArray();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeSelfField) return;
        foreach (var c in components) if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in childObjects) child.CollectInChildren(list, includeInactive);
    }

    public T GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parentT)
        {
            var c = t.owner.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- lookups over the loaded scenes ----

    /// <summary>First component of type T whose object is active in the hierarchy, in load and hierarchy order.</summary>
    public static T FindFirstOfType<T>() where T : class => Runtime.Current.FindFirstOfType<T>(false);
    public static T FindFirstOfType<T>(bool includeInactive) where T : class => Runtime.Current.FindFirstOfType<T>(includeInactive);
    public static Component FindFirstOfType(Type t) => Runtime.Current.FindFirstOfType(t, false);
    public static T[] FindAllOfType<T>(bool includeInactive = false) where T : class => Runtime.Current.FindAllOfType<T>(includeInactive);

    /// <summary>An active object by name, or by a slash path from a scene root.</summary>
    public static SceneObject Find(string nameOrPath) => Runtime.Current.Find(nameOrPath);
    public static SceneObject FindWithTag(string tag) => Runtime.Current.FindWithTag(tag);
    public static SceneObject[] FindObjectsWithTag(string tag) => Runtime.Current.FindObjectsWithTag(tag);

    /// <summary>Clones <paramref name="original"/> with its children and components (scene data only).</summary>
    public static SceneObject Clone(SceneObject original, Transform parent = null, bool worldPositionStays = false)
        => Cloner.Clone(original, parent, worldPositionStays);

    /// <summary>Clones at a world position and rotation, already in place when its creation callbacks run.</summary>
    public static SceneObject Clone(SceneObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform parent = null)
        => Cloner.Clone(original, parent, false, position, rotation);

    public static T Clone<T>(T original, Transform parent = null) where T : Component
    {
        var o = Cloner.Clone(original.sceneObject, parent, false);
        int index = original.sceneObject.components.IndexOf(original);
        return (T)o.components[index];
    }

    /// <summary>Keeps a root object (and its children) alive across single scene loads.</summary>
    public static void SurviveSceneLoads(SceneObject obj) => Runtime.Current.MarkSurvive(obj);
}
