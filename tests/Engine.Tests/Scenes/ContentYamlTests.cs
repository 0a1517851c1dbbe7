/*
 * Tests two ways of getting a YAML tree without parsing the file each time. A pack is written from
 * file bytes and read back, and ContentYaml.Read takes a tree from it only when the bytes match,
 * else it parses them. ContentYaml.Load can keep a tree in memory and must drop it when the file's
 * stamp or length changes. Both are held against a plain parse: Dump turns a tree into text so
 * that two trees can be compared in full, failures included.
 */
using System.Text;
using Rozede.Engine;
using Xunit;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Rozede.Engine.Tests.Scenes;

/// <summary>The content pack gives the parser's own trees, or nothing; kept trees follow edits.</summary>
public class ContentYamlTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the Guid gives every case its own folder
    /// and no kept tree or file is met by another case through the same path.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "rozede-yaml-" + Guid.NewGuid().ToString("N"));

    public ContentYamlTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // An IOException while deleting is swallowed, so a file still held open leaves a folder
        // behind instead of failing the test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    // Everything a loader can see of a tree: kinds, tags, anchors, styles, values and both marks.
    static string Dump(YamlStream ys)
    {
        var sb = new StringBuilder();
        // Walks the tree recursively. A mapping's key is written at depth + 1 and its value at
        // depth + 2, which keeps the two apart in the text and makes the order of pairs count in
        // the comparison.
        void Node(YamlNode n, int depth)
        {
            sb.Append(' ', depth * 2).Append(n.NodeType).Append(" tag=").Append(n.Tag.IsEmpty ? "" : n.Tag.Value)
              .Append(" anchor=").Append(n.Anchor.IsEmpty ? "" : n.Anchor.Value)
              .Append(" at=").Append(n.Start).Append('-').Append(n.End);
            switch (n)
            {
                case YamlScalarNode s: sb.Append(" style=").Append(s.Style).Append(" value=[").Append(s.Value).Append("]\n"); break;
                case YamlSequenceNode q: sb.Append(" style=").Append(q.Style).Append('\n'); foreach (var c in q.Children) Node(c, depth + 1); break;
                case YamlMappingNode m:
                    sb.Append(" style=").Append(m.Style).Append('\n');
                    foreach (var kv in m.Children) { Node(kv.Key, depth + 1); Node(kv.Value, depth + 2); }
                    break;
            }
        }
        foreach (var d in ys.Documents) { sb.Append("doc\n"); Node(d.RootNode, 1); }
        return sb.ToString();
    }

    /// <summary>
    /// Gives the reference text: the tree from SafeYaml alone, with no pack or kept tree involved.
    /// It throws whatever the parser throws, which the broken-file test depends on.
    /// </summary>
    static string Parsed(string text)
    {
        var ys = new YamlStream();
        SafeYaml.Load(ys, text);
        return Dump(ys);
    }

    public static TheoryData<string> Texts => new()
    {
        "name: Lamp\nposition: [1, 2.5, -3]\ncomponents:\n  - type: Light\n    color: \"#FFEEDD\"\n",
        "a: 'single'\nb: \"double \\u00e9\"\nc: |\n  literal\n  block\nd: >\n  folded\n  text\ne: ~\nf: \"\"\n",
        "{ x: 1, y: [a, b, { c: d }] }\n",
        "- !custom tagged\n- &mark anchored\n- !!str 12\n",
        "# only a comment\n",
        "",
        "\uFEFFbom: first\n",
        "one: 1\n---\ntwo: 2\n",
        "key with spaces: 'value: with colon'\n\"quoted key\": [ ]\nempty map: {}\n",
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_packed_file_gives_the_tree_parsing_gives(string text)
    {
        var bytes = Utf8(text);
        var pack = YamlPack.Read(YamlPack.Write(new[] { bytes }));
        var ys = ContentYaml.Read(bytes, pack, out bool fromPack);
        Assert.True(fromPack);
        // The expected tree comes from the bytes decoded by YamlPack.Decode, not from the test's
        // string, so the sample with a leading byte order mark is compared after the same
        // decoding.
        Assert.Equal(Parsed(YamlPack.Decode(bytes)), Dump(ys));
    }

    [Fact]
    public void Bytes_the_pack_was_not_made_from_are_parsed_as_they_are()
    {
        var pack = YamlPack.Read(YamlPack.Write(new[] { Utf8("value: 1\n") }));
        // The same length and one character apart: the hash tells them apart, a stamp would not.
        var edited = Utf8("value: 2\n");
        var ys = ContentYaml.Read(edited, pack, out bool fromPack);
        Assert.False(fromPack);
        // YamlDotNet compares scalar nodes by content, so a newly made node can serve as the
        // lookup key. Reading 2 proves that the tree came from the edited bytes and not from the
        // packed 1.
        Assert.Equal("2", ((YamlScalarNode)((YamlMappingNode)ys.Documents[0].RootNode).Children[new YamlScalarNode("value")]).Value);
    }

    /// <summary>
    /// The last row nests one level past SafeYaml.MaxDepth with balanced brackets, so depth is the
    /// only thing that can make it fail.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "a: [1, 2\n", "unclosed flow" },
        { "a: &x 1\nb: *x\n", "alias" },
        { "a:\n  - b: 1\n   c: 2\n", "bad indentation" },
        { new string('[', SafeYaml.MaxDepth + 1) + new string(']', SafeYaml.MaxDepth + 1), "too deep" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_file_that_does_not_parse_is_left_out_and_fails_as_before(string text, string what)
    {
        var bytes = Utf8(text);
        var pack = YamlPack.Read(YamlPack.Write(new[] { bytes, Utf8("fine: yes\n") }));
        // Two files went in and one counts: the broken one is skipped without stopping the write,
        // and the good one stays.
        Assert.True(pack.Count == 1, what);
        Assert.Null(pack.Open(bytes));
        // Both routes are recorded and compared by exception type and message, so a loader's error
        // reads the same whether or not a pack is present.
        Exception direct = Record.Exception(() => Parsed(text));
        Exception viaPack = Record.Exception(() => ContentYaml.Read(bytes, pack, out _));
        Assert.NotNull(direct);
        Assert.Equal(direct.GetType(), viaPack?.GetType());
        Assert.Equal(direct.Message, viaPack.Message);
    }

    [Fact]
    public void A_damaged_or_foreign_pack_is_refused_whole()
    {
        var good = YamlPack.Write(new[] { Utf8("a: 1\nb: [x, y]\n"), Utf8("c: d\n") });
        var cases = new List<(string what, byte[] bytes)>
        {
            ("empty", Array.Empty<byte>()),
            ("cut short", good[..(good.Length / 2)]),
            ("last byte gone", good[..^1]),
            ("one more byte", good.Append((byte)0).ToArray()),
            ("another format", Utf8("objects:\n  - name: x\n")),
        };
        // Single bytes are changed at spots spread from near the start to the very end, so damage
        // must be noticed wherever it falls.
        foreach (int at in new[] { 5, good.Length / 3, good.Length / 2, good.Length - 40, good.Length - 1 })
        {
            var flipped = (byte[])good.Clone();
            // XOR with a nonzero value is certain to change the byte. The clone keeps good intact
            // for the other cases and the final check.
            flipped[at] ^= 0x5A;
            cases.Add(($"byte {at} changed", flipped));
        }
        foreach (var (what, bytes) in cases)
        {
            var e = Record.Exception(() => YamlPack.Read(bytes));
            // When nothing was thrown, e is null and the message says "read as a pack"; otherwise
            // it names the wrong exception type.
            Assert.True(e is InvalidDataException, $"{what}: {e?.GetType().Name ?? "read as a pack"}");
        }
        // The undamaged bytes still read with both files, so the refusals above come from the
        // damage alone.
        Assert.Equal(2, YamlPack.Read(good).Count);
    }

    string Write(string name, string text, DateTime? stamp = null)
    {
        var full = Path.Combine(dir, name);
        // Replaces the whole file. Without a stamp the file system's own time stays, so tests that
        // need a known stamp must pass one.
        File.WriteAllText(full, text);
        // Some file systems keep whole seconds: move the stamp on as an editor's save would.
        if (stamp is DateTime t) File.SetLastWriteTimeUtc(full, t);
        return full;
    }

    static string Value(YamlStream ys, string key) =>
        ((YamlScalarNode)((YamlMappingNode)ys.Documents[0].RootNode).Children[new YamlScalarNode(key)]).Value;

    [Fact]
    public void A_kept_tree_is_shared_until_the_file_changes()
    {
        var t0 = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        var full = Write("kept.yaml", "speed: 1\n", t0);
        var first = ContentYaml.Load(full, keep: true);
        // Compares references: an equal tree that had been parsed again would fail here.
        Assert.Same(first, ContentYaml.Load(full, keep: true));

        // Same length, new stamp; then a longer text with the stamp set back.
        Write("kept.yaml", "speed: 2\n", t0.AddSeconds(5));
        var second = ContentYaml.Load(full, keep: true);
        Assert.NotSame(first, second);
        Assert.Equal("2", Value(second, "speed"));
        // The stamp repeats t0 + 5 s from the write before, and only the length moves, from 9
        // bytes to 11. A check on stamps alone would still answer 2.
        Write("kept.yaml", "speed: 300\n", t0.AddSeconds(5));
        Assert.Equal("300", Value(ContentYaml.Load(full, keep: true), "speed"));

        // Not kept: read afresh every time.
        Assert.NotSame(ContentYaml.Load(full, keep: false), ContentYaml.Load(full, keep: false));
    }

    [Fact]
    public void A_file_that_turned_bad_fails_although_its_good_tree_was_kept()
    {
        var t0 = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        var full = Write("turns.yaml", "a: [1, 2]\n", t0);
        // The result is dropped on purpose: this call only puts the good tree in memory, so the
        // next load has something stale it could wrongly return.
        ContentYaml.Load(full, keep: true);
        Write("turns.yaml", "a: [1, 2\n", t0.AddSeconds(1));
        // ThrowsAny also accepts types derived from YamlException, which a plain Throws would
        // reject.
        Assert.ThrowsAny<YamlException>(() => ContentYaml.Load(full, keep: true));
        // And a failure is not kept either: fixed, it loads.
        Write("turns.yaml", "a: [1, 3]\n", t0.AddSeconds(2));
        Assert.Equal(2, ((YamlSequenceNode)((YamlMappingNode)ContentYaml.Load(full, keep: true).Documents[0].RootNode).Children[new YamlScalarNode("a")]).Children.Count);
    }
}
