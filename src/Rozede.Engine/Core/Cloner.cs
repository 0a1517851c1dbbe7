/*
 * Copies a scene object with its components and live children, and decides which fields count as
 * scene data. CopyTree first builds the whole hierarchy and records each original with its copy in
 * a map; only then does Clone fill the component fields, with CopyValue using the map to point
 * references inside the tree at the copies. The pose is set after that, and Reparent comes last.
 * SceneFields supplies the field list to both Clone and CopyValue.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Rozede.Engine;

/// <summary>The fields that scene data fills and cloning copies: public ones and [Serialized] others.</summary>
public static class SceneFields
{
    static readonly Dictionary<Type, FieldInfo[]> cache = new();

    /// <summary>
    /// The returned array is the cached one itself, so callers must not change it.
    /// </summary>
    public static FieldInfo[] Of(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            var chain = new List<Type>();
            // The walk stops below the engine's base types, which keeps bookkeeping such as owner
            // and the frame slots out of a copy. Inserting at the front puts base class fields
            // before derived ones.
            for (var x = t; x != null && x != typeof(Component) && x != typeof(object) && x != typeof(EngineObject); x = x.BaseType) chain.Insert(0, x);
            // Each level is asked for its own fields, because GetFields on a derived type does not
            // return the private fields of its bases.
            foreach (var x in chain)
                foreach (var fi in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (fi.IsInitOnly || fi.IsLiteral || fi.GetCustomAttribute<NotSerializedAttribute>() != null) continue;
                    if (fi.Name.Contains('<')) continue; // compiler-made backing fields
                    bool pub = fi.IsPublic;
                    if (!pub && fi.GetCustomAttribute<SerializedAttribute>() == null) continue;
                    if (typeof(Delegate).IsAssignableFrom(fi.FieldType)) continue;
                    list.Add(fi);
                }
            f = list.ToArray();
            cache[t] = f;
            return f;
        }
    }

    /// <summary>
    /// Returns null when no scene field has that name; if a base and a derived class both declare
    /// it, the base one is found first.
    /// </summary>
    public static FieldInfo Find(Type t, string name) => Of(t).FirstOrDefault(f => f.Name == name);
}

internal static class Cloner
{
    public static SceneObject Clone(SceneObject original, Transform parent, bool worldPositionStays)
        => Clone(original, parent, worldPositionStays, null, null);

    /// <summary>
    /// The copy's placement is set before it joins the world, so its creation callbacks already
    /// see where it stands: the given world pose, the original's world pose, or its local one.
    /// </summary>
    public static SceneObject Clone(SceneObject original, Transform parent, bool worldPositionStays, Vector3? position, Quaternion? rotation)
    {
        // The engine's == also counts a destroyed object as null, so cloning one throws here.
        if (original == null) throw new ArgumentNullException(nameof(original));
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, map);
        // Needs the finished map: a field may point to a component or child that CopyTree reached
        // later. Transforms are skipped since CopyLocal has handled them.
        foreach (var kv in map)
            if (kv.Key is Component src && kv.Value is Component dst && src is not Transform)
                foreach (var f in SceneFields.Of(src.GetType()))
                    f.SetValue(dst, CopyValue(f.GetValue(src), map));

        copy.Name = original.Name + "(Clone)";
        var t = copy.transform;
        var from = original.transform;
        if (position.HasValue || (worldPositionStays && parent != null))
        {
            var wp = position ?? from.position;
            var wr = rotation ?? from.rotation;
            if (parent == null) { t.localPosition = wp; t.localRotation = wr; }
            else
            {
                t.localPosition = parent.InverseTransformPoint(wp);
                t.localRotation = Quaternion.Inverse(parent.rotation) * wr;
                // Keeping the world pose also keeps the world size: a world scale of 6 under a
                // parent scale of 2 gives a local 3. With an explicit position the local scale
                // from CopyLocal stays.
                if (!position.HasValue)
                {
                    Vector3 ws = from.lossyScale, ps = parent.lossyScale;
                    t.localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
                }
            }
        }
        Runtime.Current.Reparent(copy, parent?.sceneObject);
        return copy;
    }

    /// <summary>
    /// On an axis where the parent's scale is nearly zero, the world scale is kept instead of
    /// dividing to infinity.
    /// </summary>
    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    static SceneObject CopyTree(SceneObject src, Dictionary<EngineObject, EngineObject> map)
    {
        var dst = new SceneObject(src.Name, null) { tag = src.tag, layer = src.layer };
        dst.activeSelfField = src.activeSelfField;
        dst.transform.CopyLocal(src.transform);
        map[src] = dst;
        map[src.transform] = dst.transform;
        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            var nc = (Component)Activator.CreateInstance(c.GetType(), true);
            nc.enabled = c.enabled;
            dst.AttachComponent(nc);
            map[c] = nc;
        }
        foreach (var child in src.childObjects)
        {
            if (child.destroyed) continue;
            var nk = CopyTree(child, map);
            nk.transform.parentT = dst.transform;
            dst.childObjects.Add(nk);
            dst.transform.children.Add(nk.transform);
        }
        return dst;
    }

    /// <summary>
    /// References into the cloned tree turn into the copies and references out of it stay, so a
    /// field aimed at a sibling component follows the clone. Copied plain objects are not entered
    /// in the map, so two fields sharing one get separate copies.
    /// </summary>
    internal static object CopyValue(object v, Dictionary<EngineObject, EngineObject> map)
    {
        switch (v)
        {
            case null: return null;
            case EngineObject e: return map.TryGetValue(e, out var m) ? m : e;
            case string: return v;
            case BoundEventBase ev:
            {
                var n = ev.CloneEmpty();
                foreach (var l in ev.persistent)
                {
                    var target = l.Target is not null && map.TryGetValue(l.Target, out var t) ? t : l.Target;
                    var clone = l.CloneWith(target);
                    if (clone.Argument == ListenerArgument.Object && clone.Constant is EngineObject ce && map.TryGetValue(ce, out var cm))
                        clone.Constant = cm;
                    n.persistent.Add(clone);
                }
                return n;
            }
            // Array types are not generic, so without this case they would reach IEnumerable below
            // and be shared.
            case Array arr:
            {
                var n = Array.CreateInstance(arr.GetType().GetElementType(), arr.Length);
                for (int i = 0; i < arr.Length; i++) n.SetValue(CopyValue(arr.GetValue(i), map), i);
                return n;
            }
            case IList list when v.GetType().IsGenericType:
            {
                var n = (IList)Activator.CreateInstance(v.GetType());
                foreach (var item in list) n.Add(CopyValue(item, map));
                return n;
            }
            case IDictionary dict when v.GetType().IsGenericType:
            {
                var n = (IDictionary)Activator.CreateInstance(v.GetType());
                foreach (DictionaryEntry kv in dict) n[CopyValue(kv.Key, map)] = CopyValue(kv.Value, map);
                return n;
            }
            // Other collections have no scene fields to copy one by one: copying them field by
            // field would leave them empty, so the clone shares them instead.
            case IEnumerable:
                return v;
        }
        var t2 = v.GetType();
        if (Shared(t2)) return v;
        // GetValue has already boxed a struct field afresh, so the box can be written without
        // touching the original. A class instance comes from its constructor, and fields that
        // SceneFields leaves out keep what that gave them.
        var copy = t2.IsValueType ? v : Activator.CreateInstance(t2, true);
        foreach (var f in SceneFields.Of(t2)) f.SetValue(copy, CopyValue(f.GetValue(v), map));
        return copy;
    }

    // Per type, once: a clone copies every value of every field, and asking reflection each time
    // made the first clone of a character's effects a hitch of several milliseconds.
    static readonly Dictionary<Type, bool> shared = new();

    /// <summary>Values of this type go to the copy as they are: plain values, or objects that cannot be made anew.</summary>
    static bool Shared(Type t)
    {
        lock (shared)
        {
            if (shared.TryGetValue(t, out var known)) return known;
            // A struct of floats is passed on whole, while one holding a List is copied field by
            // field so that the list is not shared.
            bool same = t.IsPrimitive || t.IsEnum
                || (t.IsValueType && !HasReferenceFields(t))
                || (!t.IsValueType && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null);
            shared[t] = same;
            return same;
        }
    }

    static bool HasReferenceFields(Type t)
    {
        // Strings cannot change, so holding one does not force a field by field copy.
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (!f.FieldType.IsValueType && f.FieldType != typeof(string)) return true;
        return false;
    }
}
