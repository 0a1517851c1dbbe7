/*
 * Turns a GameData tree into bytes and back. The static constructor reflects over the allowed
 * record types and builds field tables that both directions share: Writer walks them to emit
 * tagged values, and Reader checks incoming tags, type names and element names against them.
 * Encode throws for a record it cannot write, while Decode catches the private DecodeError raised
 * anywhere in the recursion and returns its message in a DecodeResult. Writer and Reader must
 * change together, because each read has to match the order and width of the corresponding write.
 */
using System.Buffers.Binary;
using System.Reflection;
using System.Text;

namespace Rozede.Game;

/// <summary>What <see cref="RecordFormat.Decode"/> found: a record, or the reason there is none.</summary>
public sealed class DecodeResult
{
    /// <summary>
    /// Null whenever Error is set, so check Ok before using it.
    /// </summary>
    public GameData Data { get; init; }
    /// <summary>None when the bytes decoded; otherwise what was wrong and where.</summary>
    public string Error { get; init; }
    /// <summary>Fields of known records that this build does not know, skipped as "Type.field".</summary>
    public IReadOnlyList<string> SkippedFields { get; init; } = Array.Empty<string>();
    public bool Ok => Error == null;
}

/// <summary>
/// The saved-data byte format: a magic and a version, then one self-describing value tree
/// holding type names, field names and values. Decoding builds only the record types of a
/// fixed list, never trusts a declared length beyond the bytes that are left, and reports
/// every problem as an error instead of throwing. Layout: docs/save-format.md.
/// </summary>
public static class RecordFormat
{
    public static ReadOnlySpan<byte> Magic => "RZSD"u8;
    /// <summary>
    /// Compared for equality, so raising it makes Decode refuse files written under the old number.
    /// Adding or removing a record field does not need that: a missing field keeps its blank value
    /// and an unknown one is skipped.
    /// </summary>
    public const byte Version = 1;
    /// <summary>
    /// Four magic bytes plus the version byte; the root value's tag sits at this offset.
    /// </summary>
    public const int HeaderLength = 5;
    /// <summary>Far deeper than the record tree; bounds skipping of unknown nested values.</summary>
    public const int MaxDepth = 32;

    /// <summary>
    /// These numbers are stored in files, so renumbering one makes existing files unreadable. A new
    /// kind of value needs its own tag and matching cases in Writer.Value, TagOf, TypedValue and
    /// SkipValue.
    /// </summary>
    public const byte TagNull = 0, TagInt = 1, TagBool = 2, TagString = 3, TagRecord = 4, TagArray = 5;

    /// <summary>
    /// Strict in both directions: a lone surrogate fails the encode and malformed bytes fail the
    /// decode, where a lenient encoding would silently put replacement characters into the text.
    /// </summary>
    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // ---- the allow-list and its field tables ----

    enum Kind { Int, Bool, String, Record, Array }

    /// <summary>
    /// What a field must hold, worked out once by Shape. An int[] field, for example, has Kind
    /// Array, ElementKind Int, a null Record and ElementName "int".
    /// </summary>
    sealed class FieldShape
    {
        public FieldInfo Field;
        public Kind Kind;
        public RecordType Record;      // Kind Record, or the element record of an Array
        public Kind ElementKind;       // Kind Array
        public string ElementName;     // Kind Array: "int", "bool", "string" or a record name
    }

    sealed class RecordType
    {
        public Type Type;
        public string Name;
        /// <summary>
        /// Called for each record decoded, so the field values read from the file go into a new
        /// object.
        /// </summary>
        public Func<object> Blank;
        /// <summary>
        /// In the order Writer emits them. ByName indexes the same shapes for Reader, which goes by
        /// the names in the file and not by position.
        /// </summary>
        public FieldShape[] Fields;
        public Dictionary<string, FieldShape> ByName;
    }

    /// <summary>
    /// Keyed by the short class name, which is also what goes into the file: renaming a record
    /// class makes older files fail with "unknown record type".
    /// </summary>
    static readonly Dictionary<string, RecordType> Known = new(StringComparer.Ordinal);
    static readonly Dictionary<Type, RecordType> ByType = new();

    /// <summary>
    /// Registration has to finish before the first BuildFields call, because a field whose type is
    /// another record is recognised only through ByType. A field of an unsupported type throws
    /// here, so it surfaces as a TypeInitializationException on first use of the class.
    /// </summary>
    static RecordFormat()
    {
        // A field that the file lacks keeps the value of these blanks.
        Allow(typeof(GameData), () => new GameData());
        Allow(typeof(PlayerData), () => new PlayerData(0));
        Allow(typeof(CharacterData), () => new CharacterData(0));
        Allow(typeof(WeaponData), () => new WeaponData());
        Allow(typeof(WeaponCategoriesData), () => new WeaponCategoriesData(0));
        Allow(typeof(WeaponSelectionData), () => new WeaponSelectionData(false));
        Allow(typeof(EpisodeData), () => new EpisodeData(0, false));
        Allow(typeof(LevelData), () => new LevelData("", false));
        foreach (var rt in Known.Values) BuildFields(rt);
    }

    /// <summary>The record type names a file may contain.</summary>
    public static IReadOnlyCollection<string> KnownTypeNames => Known.Keys;

    /// <summary>
    /// Both Add calls throw on a duplicate, so two record types sharing a short name cannot be
    /// registered.
    /// </summary>
    static void Allow(Type t, Func<object> blank)
    {
        var rt = new RecordType { Type = t, Name = t.Name, Blank = blank };
        Known.Add(rt.Name, rt);
        ByType.Add(t, rt);
    }

    static void BuildFields(RecordType rt)
    {
        // Public, writable instance fields are saved; properties, private fields and readonly
        // fields are not. Reflection promises no order, so sorting by metadata token gives the
        // writer a repeatable one. Reordering fields in a class leaves old files readable, since
        // decoding matches names.
        var fields = rt.Type.GetFields(BindingFlags.Instance | BindingFlags.Public)
            .Where(f => !f.IsInitOnly)
            .OrderBy(f => f.MetadataToken)
            .Select(Shape)
            .ToArray();
        rt.Fields = fields;
        rt.ByName = fields.ToDictionary(f => f.Field.Name, StringComparer.Ordinal);
    }

    /// <summary>
    /// For an array the element type is classified and Record describes the element; otherwise the
    /// field's own type is classified.
    /// </summary>
    static FieldShape Shape(FieldInfo f)
    {
        var s = new FieldShape { Field = f };
        var t = f.FieldType;
        if (t.IsArray)
        {
            var e = t.GetElementType();
            s.Kind = Kind.Array;
            s.ElementKind = ScalarOrRecord(e, f, out s.Record);
            // An array of arrays such as int[][] ends up here. Refusing it is what lets
            // Writer.Value and ArrayBody pass a null array shape for elements.
            if (s.ElementKind == Kind.Array) throw Unsupported(f);
            s.ElementName = KindName(s.ElementKind, s.Record);
        }
        else s.Kind = ScalarOrRecord(t, f, out s.Record);
        return s;
    }

    /// <summary>
    /// Matches exact types, so a float, an enum or a List&lt;int&gt; falls through to the
    /// exception. The record result is non-null only for Kind.Record.
    /// </summary>
    static Kind ScalarOrRecord(Type t, FieldInfo f, out RecordType record)
    {
        record = null;
        if (t == typeof(int)) return Kind.Int;
        if (t == typeof(bool)) return Kind.Bool;
        if (t == typeof(string)) return Kind.String;
        if (ByType.TryGetValue(t, out record)) return Kind.Record;
        if (t.IsArray) return Kind.Array;
        throw Unsupported(f);
    }

    /// <summary>
    /// Returns the exception so that callers write the throw themselves and the compiler knows the
    /// path ends there.
    /// </summary>
    static Exception Unsupported(FieldInfo f) =>
        new NotSupportedException($"{f.DeclaringType.Name}.{f.Name}: saved records hold ints, bools, strings, known records and arrays of those");

    /// <summary>
    /// The names serve error messages but are also written as array element names, so changing one
    /// makes existing arrays of that kind unreadable.
    /// </summary>
    static string KindName(Kind k, RecordType record) => k switch
    {
        Kind.Int => "int",
        Kind.Bool => "bool",
        Kind.String => "string",
        Kind.Record => record.Name,
        _ => "array",
    };

    // ---- encoding ----

    /// <summary>The whole record as file bytes. Throws ArgumentException for a record that cannot be written.</summary>
    public static byte[] Encode(GameData data)
    {
        // ArgumentNullException is an ArgumentException, so callers that catch the latter cover a
        // null record too.
        if (data == null) throw new ArgumentNullException(nameof(data));
        var w = new Writer();
        w.Bytes(Magic);
        w.Byte(Version);
        w.Record(data, ByType[typeof(GameData)], 0);
        return w.ToArray();
    }

    /// <summary>
    /// Appends to a growing buffer, of which the first len bytes are valid.
    /// </summary>
    sealed class Writer
    {
        byte[] buf = new byte[1024];
        int len;

        public byte[] ToArray() => buf.AsSpan(0, len).ToArray();

        /// <summary>
        /// Reserves n bytes and returns them for filling. Use the span before the next Take, since
        /// growing replaces the buffer. With 1000 of 1024 bytes used, taking 100 grows it to 2048,
        /// while taking 5000 grows it to exactly 6000.
        /// </summary>
        Span<byte> Take(int n)
        {
            if (len + n > buf.Length) Array.Resize(ref buf, Math.Max(buf.Length * 2, len + n));
            var s = buf.AsSpan(len, n);
            len += n;
            return s;
        }

        public void Byte(byte b) => Take(1)[0] = b;
        public void Bytes(ReadOnlySpan<byte> b) => b.CopyTo(Take(b.Length));
        public void Int(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);

        /// <summary>
        /// The length prefix counts UTF-8 bytes, not characters: "é" is written as a length of 2
        /// followed by two bytes. Null never gets this far from a field value, because Value writes
        /// TagNull for it first.
        /// </summary>
        public void Text(string s)
        {
            byte[] b;
            try { b = Utf8.GetBytes(s); }
            catch (EncoderFallbackException e) { throw new ArgumentException($"text is not valid Unicode: {e.Message}"); }
            Int(b.Length);
            Bytes(b);
        }

        public void Record(object value, RecordType rt, int depth)
        {
            // A record that contains itself would otherwise recurse until the stack overflows,
            // which .NET code cannot catch.
            if (depth > MaxDepth) throw new ArgumentException("record nesting too deep (a cycle?)");
            // The exact type is required: a subclass could carry fields missing from this table,
            // and they would be lost without notice.
            if (value.GetType() != rt.Type)
                throw new ArgumentException($"a {value.GetType().Name} where a {rt.Name} belongs");
            Byte(TagRecord);
            Text(rt.Name);
            Int(rt.Fields.Length);
            foreach (var f in rt.Fields)
            {
                Text(f.Field.Name);
                Value(f.Field.GetValue(value), f.Kind, f.Record, f, depth + 1);
            }
        }

        /// <summary>
        /// Ints and bools are handled before the null test because a boxed value type is never
        /// null. A null string, record or array becomes a lone TagNull byte, inside arrays as well.
        /// </summary>
        void Value(object v, Kind kind, RecordType record, FieldShape arrayShape, int depth)
        {
            switch (kind)
            {
                case Kind.Int: Byte(TagInt); Int((int)v); return;
                case Kind.Bool: Byte(TagBool); Byte((bool)v ? (byte)1 : (byte)0); return;
            }
            if (v == null) { Byte(TagNull); return; }
            switch (kind)
            {
                case Kind.String: Byte(TagString); Text((string)v); return;
                case Kind.Record: Record(v, record, depth); return;
                default:
                    var arr = (Array)v;
                    Byte(TagArray);
                    Text(arrayShape.ElementName);
                    Int(arr.Length);
                    // Elements count as one level deeper than their array: the root is at depth 0,
                    // an array field of it at 1 and that array's records at 2.
                    for (int i = 0; i < arr.Length; i++)
                        Value(arr.GetValue(i), arrayShape.ElementKind, arrayShape.Record, null, depth + 1);
                    return;
            }
        }
    }

    // ---- decoding ----

    sealed class DecodeError : Exception
    {
        public DecodeError(string message) : base(message) { }
    }

    /// <summary>Reads file bytes back into a record. Never throws for bad input; see <see cref="DecodeResult.Error"/>.</summary>
    public static DecodeResult Decode(byte[] bytes)
    {
        if (bytes == null) return new DecodeResult { Error = "no bytes" };
        var r = new Reader(bytes);
        try
        {
            if (bytes.Length == 0) throw new DecodeError("the file is empty");
            // The length test comes first because slicing four bytes from a shorter array would
            // throw something Decode does not catch.
            if (bytes.Length < Magic.Length || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
                throw new DecodeError("not a saved-data file (unknown magic)");
            r.pos = Magic.Length;
            var version = r.Byte();
            if (version != Version) throw new DecodeError($"unsupported format version {version} (this build reads {Version})");
            var root = r.TypedValue(Kind.Record, ByType[typeof(GameData)], null, "the root", 0);
            // TypedValue accepts a null tag for records, so a file whose root is null gets through
            // to here.
            if (root == null) throw new DecodeError("the file holds no GameData record");
            // Leftover bytes count as damage, even though a complete record was read before them.
            if (r.pos != bytes.Length) throw new DecodeError($"at byte {r.pos}: {bytes.Length - r.pos} bytes after the record");
            return new DecodeResult { Data = (GameData)root, SkippedFields = r.skipped };
        }
        catch (DecodeError e)
        {
            return new DecodeResult { Error = e.Message };
        }
    }

    /// <summary>
    /// A cursor over the bytes: pos advances past each piece as it is read, and methods note it
    /// beforehand so that errors can name the offending offset.
    /// </summary>
    sealed class Reader
    {
        readonly byte[] b;
        public int pos;
        public readonly List<string> skipped = new();

        public Reader(byte[] bytes) { b = bytes; }

        int Left => b.Length - pos;

        DecodeError Fail(int at, string what) => new($"at byte {at}: {what}");

        /// <summary>
        /// Called ahead of fixed-size reads so that a truncated file ends in a DecodeError and not
        /// in an out-of-range exception that Decode would let through.
        /// </summary>
        void Need(int n, string what)
        {
            if (n > Left) throw Fail(pos, $"file ends inside {what}");
        }

        public byte Byte()
        {
            Need(1, "a value");
            return b[pos++];
        }

        int RawInt(string what)
        {
            Need(4, what);
            var v = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos, 4));
            pos += 4;
            return v;
        }

        /// <summary>A count of items that each take at least one byte, so it can never pass the bytes left.</summary>
        int Count(string what)
        {
            int at = pos;
            int n = RawInt(what);
            // Left is measured after the four count bytes: with 10 bytes remaining, 10 passes and
            // 11 fails. A negative count is reported unsigned, so -1 shows as 4294967295. This
            // also stops a corrupt length from making ArrayBody allocate a huge array.
            if (n < 0 || n > Left) throw Fail(at, $"{what} {(uint)n} exceeds the {Left} bytes left");
            return n;
        }

        public string Text(string what)
        {
            int n = Count(what + " length");
            int at = pos;
            try
            {
                // Count has already ensured that n bytes remain, so only invalid UTF-8 can fail
                // here.
                var s = Utf8.GetString(b, pos, n);
                pos += n;
                return s;
            }
            catch (DecoderFallbackException) { throw Fail(at, $"{what} is not valid UTF-8"); }
        }

        static string TagName(byte tag) => tag switch
        {
            TagNull => "null",
            TagInt => "an int",
            TagBool => "a bool",
            TagString => "a string",
            TagRecord => "a record",
            TagArray => "an array",
            _ => $"unknown value tag {tag}",
        };

        static byte TagOf(Kind k) => k switch
        {
            Kind.Int => TagInt,
            Kind.Bool => TagBool,
            Kind.String => TagString,
            Kind.Record => TagRecord,
            _ => TagArray,
        };

        /// <summary>A value of the kind the record's field declares; anything else is an error.</summary>
        public object TypedValue(Kind kind, RecordType record, FieldShape arrayShape, string where, int depth)
        {
            if (depth > MaxDepth) throw Fail(pos, "values nested too deep");
            int at = pos;
            var tag = Byte();
            // Null is allowed for strings, records and arrays. For an int or bool it goes on to
            // the tag check and fails as "holds null, expected int".
            if (tag == TagNull && kind != Kind.Int && kind != Kind.Bool) return null;
            if (tag != TagOf(kind))
                throw Fail(at, $"{where} holds {TagName(tag)}, expected {(kind == Kind.Array ? "an array of " + arrayShape.ElementName : KindName(kind, record))}");
            switch (kind)
            {
                case Kind.Int: return RawInt("an int");
                case Kind.Bool:
                    var v = Byte();
                    // The bool byte follows its tag, hence at + 1. Only 0 and 1 are accepted.
                    if (v > 1) throw Fail(at + 1, $"{where} holds bool byte {v}");
                    return v == 1;
                case Kind.String: return Text("a string");
                case Kind.Record: return RecordBody(record, where, depth);
                default: return ArrayBody(arrayShape, where, depth);
            }
        }

        object RecordBody(RecordType expected, string where, int depth)
        {
            int at = pos;
            var name = Text("a type name");
            // An unregistered name and a registered record in the wrong place give different
            // errors; neither creates an object.
            if (!Known.TryGetValue(name, out var rt)) throw Fail(at, $"unknown record type '{name}'");
            if (rt != expected) throw Fail(at, $"{where} holds a {name}, expected a {expected.Name}");
            var obj = rt.Blank();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            int fields = Count("a field count");
            for (int i = 0; i < fields; i++)
            {
                int fieldAt = pos;
                var fname = Text("a field name");
                // Without this check a repeated field would silently overwrite the first value.
                if (!seen.Add(fname)) throw Fail(fieldAt, $"field {rt.Name}.{fname} appears twice");
                if (!rt.ByName.TryGetValue(fname, out var f))
                {
                    // Written by a newer build: keep reading, the next save drops it.
                    SkipValue(depth + 1);
                    // Added once per occurrence, so three array elements with the same unknown
                    // field give three entries. Unknown fields nested inside a skipped value are
                    // not listed.
                    skipped.Add(rt.Name + "." + fname);
                    continue;
                }
                var v = TypedValue(f.Kind, f.Record, f, rt.Name + "." + fname, depth + 1);
                // A null stored in the file replaces the blank's value, unlike a missing field,
                // which leaves it alone.
                f.Field.SetValue(obj, v);
            }
            return obj;
        }

        object ArrayBody(FieldShape shape, string where, int depth)
        {
            int at = pos;
            var element = Text("an element type name");
            // Checked even when the array is empty. The lookup below only chooses between the
            // "wrong element type" and "unknown type" messages.
            if (element != shape.ElementName)
            {
                var known = element is "int" or "bool" or "string" || Known.ContainsKey(element);
                throw Fail(at, known
                    ? $"{where} is an array of {element}, expected {shape.ElementName}"
                    : $"unknown record type '{element}'");
            }
            int n = Count("an array length");
            var arr = Array.CreateInstance(shape.Field.FieldType.GetElementType(), n);
            // The index is added to the path, so an error reads like "EpisodeData.m_LevelData[2]
            // holds an int". Null records are accepted as elements here; SaveLoadData.Check
            // rejects missing weapons, episodes and levels afterwards.
            for (int i = 0; i < n; i++)
                arr.SetValue(TypedValue(shape.ElementKind, shape.Record, null, $"{where}[{i}]", depth + 1), i);
            return arr;
        }

        /// <summary>Steps over a well-formed value of any known kind without building anything.</summary>
        void SkipValue(int depth)
        {
            // Skipping recurses just as reading does, so it needs the same depth limit. Type names
            // are read but not looked up, which lets an unknown field contain record types this
            // build lacks.
            if (depth > MaxDepth) throw Fail(pos, "values nested too deep");
            int at = pos;
            var tag = Byte();
            switch (tag)
            {
                case TagNull: return;
                case TagInt: RawInt("an int"); return;
                case TagBool:
                    if (Byte() > 1) throw Fail(at + 1, "bad bool byte");
                    return;
                case TagString: Text("a string"); return;
                case TagRecord:
                    Text("a type name");
                    int fields = Count("a field count");
                    for (int i = 0; i < fields; i++) { Text("a field name"); SkipValue(depth + 1); }
                    return;
                case TagArray:
                    Text("an element type name");
                    int n = Count("an array length");
                    for (int i = 0; i < n; i++) SkipValue(depth + 1);
                    return;
                // A tag carries no length, so an unknown one cannot be stepped over and the whole
                // decode fails.
                default: throw Fail(at, $"unknown value tag {tag}");
            }
        }
    }
}
