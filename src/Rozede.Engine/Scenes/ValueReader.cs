/*
 * Turns YAML nodes into typed values for the fields of scene objects. Read chooses a branch by the
 * target type, and the list, record and nullable branches call back into it for each part, adding
 * the index or key to the path in "where". A mismatch goes through Fail into the problem list of
 * the LoadRun, and readers of lists, records and events carry on with the next item, so one pass
 * can report several problems. Events take their own path: ReadListener parses the two listener
 * spellings into one ListenerCall, and Bind ties that to an object and a method. References and
 * listener targets are looked up during the read, so the objects and components they name must be
 * there by then.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Rozede.Engine.Physics;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Rozede.Engine;

/// <summary>
/// Turns a YAML node into a field value of a given type, the way docs/scene-format.md
/// describes. Every mismatch is a problem at the node's line; nothing is guessed.
/// </summary>
internal static class ValueReader
{
    /// <summary>
    /// Numbers parse the same on any machine: "1.5" is one and a half even where the system locale
    /// writes a decimal comma.
    /// </summary>
    static readonly CultureInfo inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Only unquoted text can mean null. A quoted "" or "null" is real text, so a string field can
    /// hold the word null by quoting it.
    /// </summary>
    public static bool IsNull(YamlNode n) =>
        n is YamlScalarNode s && s.Style == ScalarStyle.Plain && (s.Value is null or "" or "~" or "null" or "Null" or "NULL");

    /// <summary>
    /// Numbers and booleans demand this, so a quoted "5" is text and is refused for an int field.
    /// </summary>
    static bool IsPlain(YamlNode n) => n is YamlScalarNode s && s.Style == ScalarStyle.Plain;

    /// <summary>
    /// The order of the arms matters: null is tested first, then quoting, so the last scalar arm
    /// sees only plain text with content. Naming the quotes tells the writer why "5" in quotes was
    /// refused where 5 would do.
    /// </summary>
    static string Describe(YamlNode n) => n switch
    {
        YamlScalarNode s when IsNull(s) => "nothing",
        YamlScalarNode s when s.Style != ScalarStyle.Plain => $"the quoted text \"{s.Value}\"",
        YamlScalarNode s => $"'{s.Value}'",
        YamlSequenceNode q => $"a list of {q.Children.Count}",
        YamlMappingNode => "a mapping",
        _ => "an unreadable node",
    };

    /// <summary>
    /// The result is false in all cases, so a bool reader can record the problem and leave in one
    /// statement. Readers that return an object ignore it and return null themselves.
    /// </summary>
    static bool Fail(LoadRun run, Scope scope, YamlNode n, string where, string message)
    {
        run.Problems.Add(scope.File, SceneLoader.Line(n), where, message);
        return false;
    }

    /// <summary>
    /// Reads <paramref name="node"/> as <paramref name="type"/>. <paramref name="current"/> is the
    /// field's present value: records are filled in place and events keep their run-time listeners.
    /// </summary>
    public static bool Read(LoadRun run, Scope scope, YamlNode node, Type type, object current, string where, out object value)
    {
        // Null stands until a branch succeeds. For nullable and reference fields it is also a
        // valid result, so callers must go by the returned bool and not test the value for null.
        value = null;

        if (type == typeof(string))
        {
            // Scene data never leaves a string null.
            if (node is not YamlScalarNode s) return Fail(run, scope, node, where, $"expected text, got {Describe(node)}");
            // An empty node gives "", while a quoted "null" keeps its four letters.
            value = IsNull(s) ? "" : s.Value;
            return true;
        }
        if (type == typeof(bool))
        {
            // Quoted "true" and words such as yes or on match no case and drop to the error below.
            if (IsPlain(node))
                switch (((YamlScalarNode)node).Value)
                {
                    case "true": case "True": case "TRUE": value = true; return true;
                    case "false": case "False": case "FALSE": value = false; return true;
                }
            return Fail(run, scope, node, where, $"expected true or false, got {Describe(node)}");
        }
        if (IsNumber(type)) return ReadNumber(run, scope, node, type, where, out value);
        if (type.IsEnum) return ReadEnum(run, scope, node, type, where, out value);
        // A boxed int? is the same as a boxed int, so the value read for the underlying type fits
        // the nullable field as it is. The present value is not handed on, so a nullable record
        // starts from a new instance.
        if (Nullable.GetUnderlyingType(type) is { } under)
        {
            if (IsNull(node)) return true;
            return Read(run, scope, node, under, null, where, out value);
        }
        if (type == typeof(Vector2)) { if (!Floats(run, scope, node, 2, "[x, y]", where, out var f)) return false; value = new Vector2(f[0], f[1]); return true; }
        if (type == typeof(Vector3)) { if (!Floats(run, scope, node, 3, "[x, y, z]", where, out var f)) return false; value = new Vector3(f[0], f[1], f[2]); return true; }
        if (type == typeof(Vector4)) { if (!Floats(run, scope, node, 4, "[x, y, z, w]", where, out var f)) return false; value = new Vector4(f[0], f[1], f[2], f[3]); return true; }
        if (type == typeof(Quaternion))
        {
            // Rotations are written as three angles. Four quaternion components fail the count
            // check instead of being misread.
            if (!Floats(run, scope, node, 3, "Euler degrees [x, y, z]", where, out var f)) return false;
            value = MathX.Euler(f[0], f[1], f[2]);
            return true;
        }
        if (type == typeof(Color)) return ReadColor(run, scope, node, where, out value);
        // Events have to be caught before the record test further down, which accepts any concrete
        // class of ours with a parameterless constructor and would expect a mapping of fields.
        if (typeof(BoundEventBase).IsAssignableFrom(type)) return ReadEvent(run, scope, node, type, current, where, out value);
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            // An empty reference is a valid way to write "no object" and succeeds with null.
            if (IsNull(node)) return true;
            if (node is not YamlScalarNode s) return Fail(run, scope, node, where, $"expected an object path, got {Describe(node)}");
            var err = run.ResolveReference(scope, s.Value, type, out var obj);
            if (err != null) return Fail(run, scope, node, where, err);
            value = obj;
            return true;
        }
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var et = type.GetElementType();
            // One bad element fails the whole array, and the field is not given a shortened one.
            if (!Items(run, scope, node, et, where, out var items)) return false;
            var arr = Array.CreateInstance(et, items.Count);
            for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
            value = arr;
            return true;
        }
        // Only List<T> itself matches, not interfaces or derived lists. The list is built new, so
        // an override replaces the former contents and does not append to them.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (!Items(run, scope, node, type.GetGenericArguments()[0], where, out var items)) return false;
            var list = (IList)Activator.CreateInstance(type);
            foreach (var x in items) list.Add(x);
            value = list;
            return true;
        }
        // A mapping is let through to the record reader, which handles the { value: N } form.
        // Other shapes must be taken here, because a record accepts only a mapping or nothing.
        if (type == typeof(LayerMask) && node is not YamlMappingNode) return ReadLayerMask(run, scope, node, where, out value);
        if (IsRecord(type)) return ReadRecord(run, scope, node, type, current, where, out value);
        return Fail(run, scope, node, where, $"a field of type {Friendly(type)} cannot be written in scene data");
    }

    /// <summary>A layer mask: the bits as a number (1025), a list of layer names or numbers ([Ground, Water]), or { value: N }.</summary>
    static bool ReadLayerMask(LoadRun run, Scope scope, YamlNode node, string where, out object value)
    {
        value = null;
        if (IsNull(node)) { value = LayerMask.Nothing; return true; }
        if (node is YamlScalarNode)
        {
            // The bits go through the signed int range, so 1025 sets layers 0 and 10, while
            // 2147483648 is out of range and layer 31 alone has to be written as -2147483648 or as
            // a list.
            if (!ReadNumber(run, scope, node, typeof(int), where, out var bits)) return false;
            value = new LayerMask((int)bits);
            return true;
        }
        if (node is not YamlSequenceNode seq) return Fail(run, scope, node, where, $"expected a layer mask (a number or a list of layer names), got {Describe(node)}");
        int mask = 0;
        for (int i = 0; i < seq.Children.Count; i++)
        {
            // A nested list or mapping becomes null here, which leaves the layer at -1 and ends in
            // the error below.
            var item = seq.Children[i] as YamlScalarNode;
            var name = item?.Value;
            int layer = -1;
            // Inside a list a number is a layer index and not a set of bits: [3] gives 8, whereas
            // a bare 3 gives layers 0 and 1. Quoted digits are looked up as a name, and a number
            // past the last layer becomes -1.
            if (item != null && IsPlain(item) && int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) layer = n < Layers.Count ? n : -1;
            else if (item != null && !IsNull(item)) layer = Layers.NameToLayer(name);
            if (layer < 0)
            {
                // Layers without a name are left out of the hint.
                var known = string.Join(", ", Enumerable.Range(0, Layers.Count).Select(Layers.LayerToName).Where(s => s.Length > 0));
                return Fail(run, scope, seq.Children[i], $"{where}[{i}]", $"{Describe(seq.Children[i])} is not a layer (a number 0..31 or one of {known})");
            }
            // Naming a layer twice does no harm, as its bit is only set again. [0, 10] builds 1 |
            // 1024 = 1025.
            mask |= 1 << layer;
        }
        value = new LayerMask(mask);
        return true;
    }

    /// <summary>
    /// These are exact type tests, so an enum does not pass as its underlying integer. A numeric
    /// type missing here, such as decimal, ends as a type that cannot be written in scene data.
    /// </summary>
    static bool IsNumber(Type t) => t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long)
        || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte) || t == typeof(uint) || t == typeof(ushort) || t == typeof(ulong);

    /// <summary>
    /// Generic names carry an arity suffix in reflection, which is cut at the backtick: List`1 of
    /// int is shown as List&lt;int&gt;.
    /// </summary>
    static string Friendly(Type t) => t == typeof(int) ? "int" : t == typeof(float) ? "float" : t == typeof(double) ? "double"
        : t == typeof(bool) ? "bool" : t == typeof(string) ? "string" : t == typeof(long) ? "long"
        : t.IsGenericType ? t.Name.Split('`')[0] + "<" + string.Join(", ", t.GetGenericArguments().Select(Friendly)) + ">" : t.Name;

    static bool ReadNumber(LoadRun run, Scope scope, YamlNode node, Type type, string where, out object value)
    {
        value = null;
        bool whole = type != typeof(float) && type != typeof(double);
        // Nothing does not count as zero: an empty node is an error for a number field.
        if (!IsPlain(node) || IsNull(node))
            return Fail(run, scope, node, where, $"expected {(whole ? "a whole number" : "a number")} ({Friendly(type)}), got {Describe(node)}");
        var text = ((YamlScalarNode)node).Value;
        if (!whole)
        {
            double d;
            // YAML spells the special values with a leading dot, which double.TryParse does not
            // know. Other text goes to the parser, which takes 1e3 but refuses 1,000.
            switch (text)
            {
                case ".inf": case ".Inf": case "+.inf": d = double.PositiveInfinity; break;
                case "-.inf": case "-.Inf": d = double.NegativeInfinity; break;
                case ".nan": case ".NaN": d = double.NaN; break;
                default:
                    if (!double.TryParse(text, NumberStyles.Float, inv, out d))
                        return Fail(run, scope, node, where, $"expected a number ({Friendly(type)}), got {Describe(node)}");
                    break;
            }
            // The cast to object keeps the two results apart. Without it the conditional would
            // widen the float to double and box a double, which would break the unboxing in Floats
            // and the store into a float field.
            value = type == typeof(float) ? (object)(float)d : d;
            return true;
        }
        // Decimal holds the full long and ulong ranges exactly, which double does not. Only a
        // leading sign is allowed, so 1.0 and 1e3 are refused even though they are whole. Text too
        // large for decimal is reported as not being a whole number.
        if (!decimal.TryParse(text, NumberStyles.AllowLeadingSign, inv, out var m))
            return Fail(run, scope, node, where, $"expected a whole number ({Friendly(type)}), got {Describe(node)}");
        // The conversion checks the range and boxes the exact target type: 300 for a byte
        // overflows and becomes a problem instead of wrapping to 44.
        try { value = Convert.ChangeType(m, type, inv); return true; }
        catch (OverflowException) { return Fail(run, scope, node, where, $"{text} is out of range for {Friendly(type)}"); }
    }

    static bool ReadEnum(LoadRun run, Scope scope, YamlNode node, Type type, string where, out object value)
    {
        value = null;
        var names = Enum.GetNames(type);
        string Members() => string.Join(", ", names);
        // Only enums marked as flags take a list. An empty list gives the value 0, and for other
        // enums a list falls through to the error below.
        if (node is YamlSequenceNode seq && type.IsDefined(typeof(FlagsAttribute), false))
        {
            ulong bits = 0;
            foreach (var item in seq.Children)
            {
                var n = (item as YamlScalarNode)?.Value;
                // Names must match exactly, including case. The check comes before Enum.Parse
                // because that would also accept numeric text such as "3", which is refused here.
                if (n == null || Array.IndexOf(names, n) < 0)
                    return Fail(run, scope, item, where, $"{Describe(item)} is not a member of {type.Name} ({Members()})");
                bits |= Convert.ToUInt64(Enum.Parse(type, n), inv);
            }
            value = Enum.ToObject(type, bits);
            return true;
        }
        // Quoting makes no difference to a member name, except that a plain null word is refused
        // while the same word in quotes is looked up.
        var name = (node as YamlScalarNode)?.Value;
        if (node is not YamlScalarNode || IsNull(node) || Array.IndexOf(names, name) < 0)
            return Fail(run, scope, node, where, $"{Describe(node)} is not a member of {type.Name} ({Members()})");
        value = Enum.Parse(type, name);
        return true;
    }

    static bool Floats(LoadRun run, Scope scope, YamlNode node, int count, string shape, string where, out float[] values)
    {
        values = null;
        // The count must match exactly; missing components are not filled with zero.
        if (node is not YamlSequenceNode seq || seq.Children.Count != count)
            return Fail(run, scope, node, where, $"expected {shape} ({count} numbers), got {Describe(node)}");
        values = new float[count];
        for (int i = 0; i < count; i++)
        {
            // Reading stops at the first bad component, and the problem names its index, as in
            // "where[1]" for [1, two, 3].
            if (!ReadNumber(run, scope, seq.Children[i], typeof(float), $"{where}[{i}]", out var v)) return false;
            values[i] = (float)v;
        }
        return true;
    }

    static bool ReadColor(LoadRun run, Scope scope, YamlNode node, string where, out object value)
    {
        value = null;
        const string shape = "expected a colour [r, g, b], [r, g, b, a] (0..1) or \"#RRGGBB\" / \"#RRGGBBAA\"";
        // Hex colours need quotes in YAML, since an unquoted # after a space starts a comment.
        // Such a node arrives empty, skips this branch and gets the error at the end.
        if (node is YamlScalarNode s && !IsNull(s))
        {
            if (!Color.TryParseHex(s.Value, out var c)) return Fail(run, scope, node, where, $"{shape}, got {Describe(node)}");
            value = c;
            return true;
        }
        if (node is YamlSequenceNode seq && (seq.Children.Count == 3 || seq.Children.Count == 4))
        {
            if (!Floats(run, scope, node, seq.Children.Count, "[r, g, b, a]", where, out var f)) return false;
            // Three components give an opaque colour with alpha 1.
            value = new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
            return true;
        }
        return Fail(run, scope, node, where, $"{shape}, got {Describe(node)}");
    }

    /// <summary>A sequence of values; nothing reads as an empty list (scene data never leaves a list null).</summary>
    static bool Items(LoadRun run, Scope scope, YamlNode node, Type elementType, string where, out List<object> items)
    {
        items = new List<object>();
        if (IsNull(node)) return true;
        if (node is not YamlSequenceNode seq) return Fail(run, scope, node, where, $"expected a list, got {Describe(node)}");
        // A bad element does not end the loop, so the problems of the later ones are found too.
        // The collected items then have gaps closed up and no longer match the YAML indexes, which
        // is why callers drop them on false.
        bool ok = true;
        for (int i = 0; i < seq.Children.Count; i++)
        {
            if (Read(run, scope, seq.Children[i], elementType, null, $"{where}[{i}]", out var v)) items.Add(v);
            else ok = false;
        }
        return ok;
    }

    /// <summary>Plain data classes and structs of our own (not system types such as dictionaries).</summary>
    static bool IsRecord(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t.IsAbstract || t.IsInterface || t.IsPointer || t.ContainsGenericParameters) return false;
        if (typeof(Delegate).IsAssignableFrom(t) || typeof(EngineObject).IsAssignableFrom(t)) return false;
        // The dot in the prefix keeps a namespace that merely begins with the same letters, such
        // as "Systems", from being shut out.
        if (t.Namespace != null && (t.Namespace == "System" || t.Namespace.StartsWith("System."))) return false;
        // A struct can be created without a declared constructor. A class needs one without
        // parameters, and a private one will do, which matches how ReadRecord creates it.
        return t.IsValueType || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null;
    }

    static bool ReadRecord(LoadRun run, Scope scope, YamlNode node, Type type, object current, string where, out object value)
    {
        value = null;
        // Start from the present value, so an override that names two fields keeps the others.
        object rec = current != null && current.GetType() == type ? current : Activator.CreateInstance(type, true);
        // A key with nothing after it changes no field: the present record, or a new one, is
        // handed back.
        if (IsNull(node)) { value = rec; return true; }
        if (node is not YamlMappingNode map) return Fail(run, scope, node, where, $"expected a mapping of {type.Name} fields, got {Describe(node)}");
        var fields = LoadRun.FieldsOf(type);
        bool ok = true;
        foreach (var kv in map.Children)
        {
            // A key that is not a scalar becomes "", so it is looked up and reported like any
            // other unknown name.
            var key = (kv.Key as YamlScalarNode)?.Value ?? "";
            if (!fields.TryGetValue(key, out var fi))
            {
                ok = Fail(run, scope, kv.Key, $"{where}.{key}", LoadRun.UnknownFieldMessage(type, key));
                continue;
            }
            // Passing the field's present value down makes nested records merge: with { a: 1, b: {
            // c: 2, d: 3 } } present, writing { b: { c: 9 } } keeps a and d. The record stays
            // boxed as object, so setting a field on a struct changes this box; a typed local
            // would make SetValue work on a copy.
            if (Read(run, scope, kv.Value, fi.FieldType, fi.GetValue(rec), $"{where}.{key}", out var v)) fi.SetValue(rec, v);
            else ok = false;
        }
        // The record is handed out even when a field failed. A class instance that was passed in
        // has by then received the fields that could be read.
        value = rec;
        return ok;
    }

    // ---- listeners ----

    static bool ReadEvent(LoadRun run, Scope scope, YamlNode node, Type type, object current, string where, out object value)
    {
        var ev = current as BoundEventBase;
        // The instance is reused only if its type is exactly the field's type. Replacing it would
        // lose the listeners added at run time.
        if (ev == null || ev.GetType() != type) ev = (BoundEventBase)Activator.CreateInstance(type, true);
        value = ev;
        var list = new List<PersistentListener>();
        bool ok = true;
        // An empty node leaves the new list empty, so it removes the earlier persistent listeners.
        // A node of the wrong shape returns before the clearing and leaves them alone.
        if (!IsNull(node))
        {
            if (node is not YamlSequenceNode seq) return Fail(run, scope, node, where, $"expected a list of listeners, got {Describe(node)}");
            for (int i = 0; i < seq.Children.Count; i++)
            {
                // Null means the problem has been recorded already; the remaining listeners are
                // still read.
                var l = ReadListener(run, scope, seq.Children[i], ev.ValueType, $"{where}[{i}]");
                if (l != null) list.Add(l); else ok = false;
            }
        }
        // The listeners written last replace earlier ones (a template's, overridden by "set").
        ev.persistent.Clear();
        // Listeners that could be read are stored even when others failed, and the false result
        // tells the caller about the rest.
        ev.persistent.AddRange(list);
        return ok;
    }

    /// <summary>
    /// A key listed here also needs a case in the switch of ReadListener, or it would be accepted
    /// and ignored. The list is printed in the error for an unknown key too.
    /// </summary>
    static readonly string[] mapKeys = { "target", "component", "method", "arg", "dynamic" };

    static PersistentListener ReadListener(LoadRun run, Scope scope, YamlNode node, Type valueType, string where)
    {
        ListenerCall call;
        // Tracks the node to blame for an argument problem, so that the reported line is that of
        // "arg" and not the start of the mapping.
        YamlNode argNode = node;
        if (node is YamlScalarNode s && !IsNull(s))
        {
            if (!ListenerSyntax.TryParse(s.Value, out call, out var err)) { Fail(run, scope, node, where, err); return null; }
        }
        else if (node is YamlMappingNode map)
        {
            string target = null, component = null, method = null, arg = null;
            bool quoted = false, dynamic = false, bad = false;
            foreach (var kv in map.Children)
            {
                var key = (kv.Key as YamlScalarNode)?.Value;
                var val = kv.Value as YamlScalarNode;
                if (Array.IndexOf(mapKeys, key) < 0) { Fail(run, scope, kv.Key, where, $"unknown listener key '{key}' (known: {string.Join(", ", mapKeys)})"); bad = true; continue; }
                if (val == null) { Fail(run, scope, kv.Value, where, $"'{key}' takes a single value, got {Describe(kv.Value)}"); bad = true; continue; }
                switch (key)
                {
                    case "target": target = IsNull(val) ? null : val.Value; break;
                    case "component": component = IsNull(val) ? null : val.Value; break;
                    case "method": method = val.Value; break;
                    // The style is kept beside the text because Value has lost the quotes, and the
                    // choice of method later is given both.
                    case "arg": argNode = val; arg = val.Value; quoted = val.Style != ScalarStyle.Plain; break;
                    case "dynamic":
                        if (!Read(run, scope, val, typeof(bool), null, where + ".dynamic", out var d)) bad = true;
                        else dynamic = (bool)d;
                        break;
                }
            }
            // Leaves only after the whole mapping was checked, and before the tests below, which
            // could add a misleading "without 'target'" when the target was there but malformed.
            if (bad) return null;
            if (string.IsNullOrWhiteSpace(target)) { Fail(run, scope, node, where, "listener without 'target'"); return null; }
            if (string.IsNullOrWhiteSpace(method)) { Fail(run, scope, node, where, "listener without 'method'"); return null; }
            if (dynamic && arg != null) { Fail(run, scope, argNode, where, "a dynamic listener takes the event's value, not an 'arg'"); return null; }
            // A dynamic mapping is passed on as an unquoted *, the same marker as (*) in the short
            // form, so Bind need not know which spelling was used.
            call = new ListenerCall(target.Trim(), component?.Trim(), method.Trim(), dynamic ? "*" : arg, !dynamic && quoted);
        }
        else
        {
            Fail(run, scope, node, where, $"expected a listener (\"PATH:Type.Method(ARG)\" or a mapping), got {Describe(node)}");
            return null;
        }
        return Bind(run, scope, node, call, valueType, where);
    }

    static PersistentListener Bind(LoadRun run, Scope scope, YamlNode node, ListenerCall call, Type valueType, string where)
    {
        var obj = run.ResolvePath(scope, call.Path, out var err);
        if (obj == null) { Fail(run, scope, node, where, err); return null; }
        EngineObject target = obj;
        // Without a type name the method is looked for on the scene object itself, not on its
        // components.
        Type ttype = typeof(SceneObject);
        if (call.TypeName != null)
        {
            if (!ComponentTypes.TryResolve(call.TypeName, out ttype, out err)) { Fail(run, scope, node, where, err); return null; }
            // The transform is taken from its own property; other types go through the component
            // lookup.
            var c = ttype == typeof(Transform) ? obj.transform : obj.GetComponent(ttype);
            if (c is null) { Fail(run, scope, node, where, $"object '{call.Path}' has no {ttype.Name} component"); return null; }
            target = c;
        }
        if (call.IsDynamic)
        {
            if (valueType == null) { Fail(run, scope, node, where, "(*) passes the event's value, but this event has none"); return null; }
            // The parameter type must equal the event's type, with no conversion: an event passing
            // a float does not bind to a method taking a double. Special names are skipped, so
            // property setters such as set_X cannot be targets here.
            var m = ttype.GetMethods(BindingFlags.Instance | BindingFlags.Public).FirstOrDefault(x =>
                x.Name == call.Method && !x.IsSpecialName && !x.IsGenericMethodDefinition &&
                x.GetParameters() is { Length: 1 } ps && ps[0].ParameterType == valueType);
            if (m == null)
            {
                // This second search only picks the message: a method of that name with the wrong
                // parameters, or no such method.
                bool any = ttype.GetMethods(BindingFlags.Instance | BindingFlags.Public).Any(x => x.Name == call.Method && !x.IsSpecialName);
                Fail(run, scope, node, where, any
                    ? $"{ttype.Name}.{call.Method} takes no {Friendly(valueType)}, which this event passes to (*)"
                    : $"{ttype.Name} has no public method '{call.Method}'");
                return null;
            }
            return new PersistentListener(target, m, ListenerArgument.Dynamic, null);
        }
        // Choose selects the method from the written argument and whether it was quoted. An object
        // argument can be resolved only once a parameter type is being tried, hence the callback,
        // which swaps the order: ResolveReference returns the error, while Choose expects the
        // object first.
        err = Bindable.Choose(ttype, call.Method, call.Arg, call.ArgQuoted,
            (literal, paramType) =>
            {
                var e = run.ResolveReference(scope, literal, paramType, out var o);
                return (o, e);
            },
            out var chosen, out var kind, out var constant);
        if (err != null) { Fail(run, scope, node, where, err); return null; }
        return new PersistentListener(target, chosen, kind, constant);
    }
}
