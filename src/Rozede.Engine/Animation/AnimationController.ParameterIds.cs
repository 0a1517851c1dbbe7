namespace Rozede.Engine.Animation;

// The id form of the parameter calls: a name resolved once to a process-wide id, so per-frame
// callers skip hashing the string. Each call behaves exactly as the name form with that name.
public partial class AnimationController
{
    static readonly object idLock = new();
    static readonly Dictionary<string, int> idsByName = new(StringComparer.Ordinal);
    static string[] namesById = new string[32];

    /// <summary>
    /// The id of a parameter name for the id forms of SetFloat, GetBool, …; the same name always
    /// gives the same id, on every controller and whatever asset it plays.
    /// </summary>
    public static int ParameterId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (idLock)
        {
            if (idsByName.TryGetValue(name, out int id)) return id;
            id = idsByName.Count;
            if (id == namesById.Length) Array.Resize(ref namesById, id * 2);
            namesById[id] = name;
            idsByName[name] = id;
            return id;
        }
    }

    /// <summary>The name an id of <see cref="ParameterId"/> stands for.</summary>
    public static string ParameterName(int id)
    {
        lock (idLock)
        {
            if ((uint)id >= (uint)idsByName.Count)
                throw new ArgumentOutOfRangeException(nameof(id), id, "not an id from AnimationController.ParameterId");
            return namesById[id];
        }
    }

    // Per id: this controller's entry of that name. Entries are only ever added, or replaced
    // when an asset is assigned (which clears this), so a cached one stays the name's entry.
    Param[] byId = Array.Empty<Param>();

    Param Find(int id)
    {
        var cache = byId;
        if ((uint)id < (uint)cache.Length && cache[id] is { } p) return p;
        if (!parameters.TryGetValue(ParameterName(id), out p)) return null;
        Remember(id, p);
        return p;
    }

    void Remember(int id, Param p)
    {
        if (id >= byId.Length) Array.Resize(ref byId, Math.Max(id + 1, Math.Max(16, byId.Length * 2)));
        byId[id] = p;
    }

    Param Writable(int id, Param p, AnimatorParameterType kind)
    {
        if (p != null && p.kind == kind) return p;
        var w = Writable(ParameterName(id), p, kind);
        if (p == null && w != null) Remember(id, w);
        return w;
    }

    public void SetFloat(int id, float value)
    {
        var p = Writable(id, Find(id), AnimatorParameterType.Float);
        if (p != null) p.f = value;
    }

    /// <summary>The damped set of <see cref="SetFloat(string, float, float, float)"/>.</summary>
    public void SetFloat(int id, float value, float dampTime, float deltaTime)
    {
        var p = Writable(id, Find(id), AnimatorParameterType.Float);
        if (p == null) return;
        if (dampTime <= 0f) { p.f = value; p.velocity = 0f; return; }
        if (deltaTime <= 0f) return;
        p.f = SmoothDamp(p.f, value, ref p.velocity, dampTime, deltaTime);
    }

    public float GetFloat(int id)
        => Find(id) is { } p && p.kind == AnimatorParameterType.Float ? p.f : 0f;

    public void SetInteger(int id, int value)
    {
        var p = Writable(id, Find(id), AnimatorParameterType.Int);
        if (p != null) p.i = value;
    }

    public int GetInteger(int id)
        => Find(id) is { } p && p.kind == AnimatorParameterType.Int ? p.i : 0;

    public void SetBool(int id, bool value)
    {
        var t = Find(id);
        if (t != null && t.kind == AnimatorParameterType.Trigger) { t.b = value; return; }
        var p = Writable(id, t, AnimatorParameterType.Bool);
        if (p != null) p.b = value;
    }

    public bool GetBool(int id)
        => Find(id) is { } p && (p.kind is AnimatorParameterType.Bool or AnimatorParameterType.Trigger) && p.b;

    public void SetTrigger(int id)
    {
        var p = Writable(id, Find(id), AnimatorParameterType.Trigger);
        if (p != null) p.b = true;
    }

    public void ResetTrigger(int id)
    {
        if (Find(id) is { } p && p.kind == AnimatorParameterType.Trigger) p.b = false;
    }

    public bool IsTriggerSet(int id)
        => Find(id) is { } p && p.kind == AnimatorParameterType.Trigger && p.b;

    public bool HasParameter(int id) => Find(id) is { } p && p.declared;
}
