/*
 * Turns the YamlDotNet parser events of many YAML files into one binary pack, and plays them back
 * later through IParser in place of a real parse. Write gathers the events of all files in one
 * block, with their text in a shared string table, and closes the pack with a checksum. Read
 * checks that layout in the same order and builds the pack, after which Open looks up a file by
 * its bytes and hands out a Replay over its slice of the block. WriteEvent and Replay.MoveNext are
 * the two halves of one format that holds no field names, so a change to one needs the same change
 * in the other.
 */
using System.Security.Cryptography;
using System.Text;
using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace Rozede.Engine;

/// <summary>
/// Content YAML files kept as their parser events, made at build time (tools/ContentPack), so a
/// fresh process builds the same node trees without scanning the text. Each entry is keyed by
/// the SHA-256 of the file's bytes: an edited file simply has no entry and is parsed as usual.
/// Only files that parse cleanly are packed, so every error still comes from the parser.
/// </summary>
public sealed class YamlPack
{
    public const string FileName = "content.pack";
    // A pack that does not fit this is not ours or is damaged: nothing of it is used.
    public const long MaxBytes = 64L << 20;
    static readonly byte[] magic = "RZYP"u8.ToArray();
    /// <summary>
    /// Read accepts only this exact number. Raise it when the layout, the Kind values or the order
    /// of fields changes, or an older pack would be read by the wrong rules.
    /// </summary>
    const int Version = 1;

    /// <summary>
    /// These numbers are stored in the pack, running from 1 to 9 for Scalar. A new kind belongs at
    /// the end, since one put in the middle would shift the meaning of those after it.
    /// </summary>
    enum Kind : byte { StreamStart = 1, StreamEnd, DocumentStart, DocumentEnd, MappingStart, MappingEnd, SequenceStart, SequenceEnd, Scalar }

    /// <summary>
    /// The events of all entries, back to back. Every Replay reads this same array and keeps only
    /// its own position.
    /// </summary>
    readonly byte[] data;
    /// <summary>
    /// Number n in the event data means strings[n - 1]; 0 means no string and has no slot here.
    /// </summary>
    readonly string[] strings;
    /// <summary>
    /// Offsets count from the start of data, not from the start of the pack.
    /// </summary>
    readonly Dictionary<string, (int offset, int length)> entries;

    YamlPack(byte[] data, string[] strings, Dictionary<string, (int, int)> entries)
    {
        this.data = data;
        this.strings = strings;
        this.entries = entries;
    }

    public int Count => entries.Count;

    /// <summary>
    /// Hashes the raw bytes, before any decoding, so a changed line ending or byte order mark gives
    /// another key even where the YAML means the same.
    /// </summary>
    public static string Key(ReadOnlySpan<byte> fileBytes) => Convert.ToHexString(SHA256.HashData(fileBytes));

    /// <summary>Events for a file with these bytes, or null when the pack has none.</summary>
    public IParser Open(ReadOnlySpan<byte> fileBytes)
        => entries.TryGetValue(Key(fileBytes), out var e) ? new Replay(this, e.offset, e.length) : null;

    /// <summary>Reads a pack; throws <see cref="InvalidDataException"/> when it is not a whole pack of this version.</summary>
    public static YamlPack Read(byte[] bytes)
    {
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, writable: false), Encoding.UTF8);
            // ReadBytes gives back fewer bytes at the end of the input instead of throwing, so an
            // empty or very short input fails the comparison here.
            if (!r.ReadBytes(4).AsSpan().SequenceEqual(magic) || r.ReadInt32() != Version) throw new InvalidDataException("not a content pack of this version");
            int ns = ReadCount(r, bytes.Length);
            var strings = new string[ns];
            for (int i = 0; i < ns; i++) strings[i] = r.ReadString();
            int ne = ReadCount(r, bytes.Length);
            var entries = new Dictionary<string, (int, int)>(ne, StringComparer.Ordinal);
            // Kept beside the dictionary so that every span is checked below, even one whose key a
            // later entry has overwritten.
            var spans = new (int, int)[ne];
            for (int i = 0; i < ne; i++)
            {
                var key = r.ReadString();
                int off = r.ReadInt32(), len = r.ReadInt32();
                spans[i] = (off, len);
                entries[key] = (off, len);
            }
            int dataLength = ReadCount(r, bytes.Length);
            var data = r.ReadBytes(dataLength);
            // A short ReadBytes does not throw, so the length has to be compared by hand.
            if (data.Length != dataLength) throw new InvalidDataException("the pack is cut short");
            var sum = r.ReadBytes(32);
            // The sum covers everything but the last 32 bytes. Requiring the reader to stand at
            // the very end proves that the sum just read was those 32 bytes and that nothing
            // follows it.
            if (!SHA256.HashData(bytes.AsSpan(0, bytes.Length - 32)).AsSpan().SequenceEqual(sum) || r.BaseStream.Position != bytes.Length)
                throw new InvalidDataException("the pack is damaged");
            // Added as long because two large ints would wrap: 2147483647 + 1 becomes negative as
            // an int and would pass the test. Replay relies on this check and does not repeat it.
            foreach (var (off, len) in spans)
                if (off < 0 || len < 0 || (long)off + len > data.Length) throw new InvalidDataException("an entry lies outside the pack");
            return new YamlPack(data, strings, entries);
        }
        catch (EndOfStreamException e) { throw new InvalidDataException("the pack is cut short", e); }
    }

    /// <summary>
    /// Every counted item takes at least one byte, so a count above the pack's size must be wrong.
    /// Refusing it here keeps a bad number from causing a huge allocation.
    /// </summary>
    static int ReadCount(BinaryReader r, int limit)
    {
        int n = r.ReadInt32();
        if (n < 0 || n > limit) throw new InvalidDataException("a count outside the pack");
        return n;
    }

    // ---- writing ----

    /// <summary>Packs files by their bytes. A file that does not parse within <see cref="SafeYaml"/>'s limits is left out.</summary>
    public static byte[] Write(IEnumerable<byte[]> files)
    {
        var stringIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        var stringList = new List<string>();
        var entryList = new List<(string key, int offset, int length)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var events = new MemoryStream();
        var ew = new BinaryWriter(events, Encoding.UTF8);

        // Gives each distinct string a number from 1 up, taken from the list's count after adding:
        // "a", "b", "a" yields 1, 2, 1. Null and empty both give 0.
        int Str(string s)
        {
            if (string.IsNullOrEmpty(s)) return 0;
            if (!stringIndex.TryGetValue(s, out var i)) { stringList.Add(s); i = stringList.Count; stringIndex[s] = i; }
            return i;
        }

        foreach (var bytes in files)
        {
            var key = Key(bytes);
            // Files with equal bytes share one entry. The key is noted before parsing, so a second
            // copy of a file that fails is not parsed again.
            if (!seen.Add(key)) continue;
            List<ParsingEvent> list;
            // The whole list is made before anything is written, so a file that fails leaves no
            // half entry and no strings behind.
            try { list = SafeYaml.Events(Decode(bytes)); }
            catch (Exception e) when (e is YamlException or InvalidOperationException or ArgumentException) { continue; }
            int start = (int)events.Position;
            // Runs outside the try: an event of a kind WriteEvent does not know ends the whole
            // Write instead of skipping the file.
            foreach (var e in list) WriteEvent(ew, e, Str);
            ew.Flush();
            entryList.Add((key, start, (int)events.Position - start));
        }

        var output = new MemoryStream();
        var w = new BinaryWriter(output, Encoding.UTF8);
        w.Write(magic);
        w.Write(Version);
        w.Write(stringList.Count);
        foreach (var s in stringList) w.Write(s);
        w.Write(entryList.Count);
        foreach (var (key, off, len) in entryList) { w.Write(key); w.Write(off); w.Write(len); }
        w.Write((int)events.Length);
        // GetBuffer returns the stream's inner array, which may be longer than what was written,
        // hence the explicit length.
        w.Write(events.GetBuffer(), 0, (int)events.Length);
        w.Flush();
        // A checksum of all before it: a damaged pack is never used, not even in part.
        w.Write(SHA256.HashData(output.GetBuffer().AsSpan(0, (int)output.Length)));
        w.Flush();
        return output.ToArray();
    }

    /// <summary>The text of a file's bytes, decoded as <see cref="File.ReadAllText(string)"/> does.</summary>
    public static string Decode(byte[] bytes)
    {
        // Bytes without a byte order mark are taken as UTF-8, and invalid sequences become
        // replacement characters instead of throwing.
        using var reader = new StreamReader(new MemoryStream(bytes, writable: false), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Writes the kind byte, then the fields of that kind, then the start and end marks. MoveNext
    /// must read them in exactly this order, as nothing in the data separates them.
    /// </summary>
    static void WriteEvent(BinaryWriter w, ParsingEvent e, Func<string, int> str)
    {
        switch (e)
        {
            case StreamStart: w.Write((byte)Kind.StreamStart); break;
            case StreamEnd: w.Write((byte)Kind.StreamEnd); break;
            case DocumentStart d: w.Write((byte)Kind.DocumentStart); w.Write(d.IsImplicit); break;
            case DocumentEnd d: w.Write((byte)Kind.DocumentEnd); w.Write(d.IsImplicit); break;
            case MappingStart m:
                w.Write((byte)Kind.MappingStart); Node(w, m, str); w.Write(m.IsImplicit); w.Write((byte)m.Style); break;
            case MappingEnd: w.Write((byte)Kind.MappingEnd); break;
            case SequenceStart s:
                w.Write((byte)Kind.SequenceStart); Node(w, s, str); w.Write(s.IsImplicit); w.Write((byte)s.Style); break;
            case SequenceEnd: w.Write((byte)Kind.SequenceEnd); break;
            case Scalar s:
                w.Write((byte)Kind.Scalar); Node(w, s, str);
                w.Write7BitEncodedInt(str(s.Value));
                w.Write((byte)s.Style);
                // Three flags in one byte: a plain implicit scalar used as a key gives 1 + 4 = 5.
                // MoveNext tests the same bits.
                w.Write((byte)((s.IsPlainImplicit ? 1 : 0) | (s.IsQuotedImplicit ? 2 : 0) | (s.IsKey ? 4 : 0)));
                break;
            default: throw new InvalidOperationException($"a {e.GetType().Name} event cannot be packed");
        }
        MarkOut(w, e.Start);
        MarkOut(w, e.End);
    }

    static void Node(BinaryWriter w, NodeEvent n, Func<string, int> str)
    {
        // Tests IsEmpty before touching Value; 0 comes back from NodeNames as the Empty anchor or
        // tag.
        w.Write7BitEncodedInt(n.Anchor.IsEmpty ? 0 : str(n.Anchor.Value));
        w.Write7BitEncodedInt(n.Tag.IsEmpty ? 0 : str(n.Tag.Value));
    }

    static void MarkOut(BinaryWriter w, Mark m)
    {
        w.Write7BitEncodedInt64(m.Index);
        w.Write7BitEncodedInt64(m.Line);
        w.Write7BitEncodedInt64(m.Column);
    }

    // ---- reading ----

    // Plays one entry's events back; a damaged entry throws InvalidDataException.
    sealed class Replay : IParser
    {
        readonly YamlPack pack;
        readonly byte[] data;
        int pos;
        /// <summary>
        /// First index past this entry, in the same terms as pos.
        /// </summary>
        readonly int end;

        public Replay(YamlPack pack, int offset, int length)
        {
            this.pack = pack;
            data = pack.data;
            pos = offset;
            end = offset + length;
        }

        public ParsingEvent Current { get; private set; }

        public bool MoveNext()
        {
            // Past the last event Current is cleared, and further calls keep returning false.
            if (pos >= end) { Current = null; return false; }
            var kind = (Kind)Byte();
            ParsingEvent e;
            switch (kind)
            {
                case Kind.StreamStart: { var (s, t) = Marks(); e = new StreamStart(in s, in t); break; }
                case Kind.StreamEnd: { var (s, t) = Marks(); e = new StreamEnd(in s, in t); break; }
                case Kind.DocumentStart:
                    {
                        bool imp = Bool();
                        var (s, t) = Marks();
                        // Only the implicit flag is stored for a document start, so the version is
                        // null and the tag directives are an empty collection on replay.
                        e = new DocumentStart(null, new TagDirectiveCollection(), imp, s, t);
                        break;
                    }
                case Kind.DocumentEnd: { bool imp = Bool(); var (s, t) = Marks(); e = new DocumentEnd(imp, s, t); break; }
                case Kind.MappingStart:
                    {
                        var (a, tag) = NodeNames();
                        bool imp = Bool(); var style = (MappingStyle)Byte();
                        var (s, t) = Marks();
                        e = new MappingStart(a, tag, imp, style, s, t);
                        break;
                    }
                case Kind.MappingEnd: { var (s, t) = Marks(); e = new MappingEnd(in s, in t); break; }
                case Kind.SequenceStart:
                    {
                        var (a, tag) = NodeNames();
                        bool imp = Bool(); var style = (SequenceStyle)Byte();
                        var (s, t) = Marks();
                        e = new SequenceStart(a, tag, imp, style, s, t);
                        break;
                    }
                case Kind.SequenceEnd: { var (s, t) = Marks(); e = new SequenceEnd(in s, in t); break; }
                case Kind.Scalar:
                    {
                        var (a, tag) = NodeNames();
                        // An empty value was stored as 0, which Str returns as null, so it is
                        // turned back into an empty string here.
                        var value = Str() ?? "";
                        var style = (ScalarStyle)Byte();
                        int flags = Byte();
                        var (s, t) = Marks();
                        e = new Scalar(a, tag, value, style, (flags & 1) != 0, (flags & 2) != 0, s, t, (flags & 4) != 0);
                        break;
                    }
                default: throw new InvalidDataException($"unknown event {(int)kind} in the content pack");
            }
            // Set only once the event has been read in full; if reading throws, Current still
            // holds the previous event.
            Current = e;
            return true;
        }

        (AnchorName, TagName) NodeNames()
        {
            var a = Str();
            var t = Str();
            return (a == null ? AnchorName.Empty : new AnchorName(a), t == null ? TagName.Empty : new TagName(t));
        }

        string Str()
        {
            long i = Varint();
            if (i == 0) return null;
            // Compared as a long before indexing, so a number too big for an int is refused too.
            if (i > pack.strings.Length) throw new InvalidDataException("a string outside the content pack");
            return pack.strings[i - 1];
        }

        (Mark, Mark) Marks()
        {
            // C# evaluates arguments from left to right, which matches the index, line, column
            // order of MarkOut.
            var s = new Mark(Varint(), Varint(), Varint());
            var t = new Mark(Varint(), Varint(), Varint());
            return (s, t);
        }

        byte Byte()
        {
            // Checks against the entry's end rather than the array's, so a damaged entry cannot
            // read on into its neighbour.
            if (pos >= end) throw new InvalidDataException("a content pack entry is cut short");
            return data[pos++];
        }

        bool Bool() => Byte() != 0;

        /// <summary>
        /// Reads seven bits per byte, lowest first, with the high bit meaning that more follow: AC
        /// 02 gives 44 + (2 &lt;&lt; 7) = 300. At most nine bytes are taken, 63 bits in all, so the
        /// result is never negative and Str need not test for that.
        /// </summary>
        long Varint()
        {
            long result = 0;
            for (int shift = 0; shift < 63; shift += 7)
            {
                byte b = Byte();
                result |= (long)(b & 0x7F) << shift;
                if ((b & 0x80) == 0) return result;
            }
            throw new InvalidDataException("a bad number in the content pack");
        }
    }
}
