using YamlDotNet.Core;
using YamlDotNet.Core.Events;
using YamlDotNet.RepresentationModel;

namespace Rozede.Engine;

/// <summary>A YAML file that breaks one of <see cref="SafeYaml"/>'s limits; Start is where.</summary>
public sealed class YamlLimitException : YamlException
{
    public YamlLimitException(Mark start, Mark end, string message) : base(start, end, message) { }
}

/// <summary>
/// Loads YAML that we read: content files and the user's settings. Building the node tree and
/// walking it both recurse, so a node that contains itself through an alias, or nesting tens of
/// thousands deep, would end the process with a stack overflow. Each parser event is checked
/// before the builder sees it, and such a file is refused with the line where it goes wrong.
/// </summary>
public static class SafeYaml
{
    /// <summary>Far deeper than any scene or settings file needs.</summary>
    public const int MaxDepth = 64;

    /// <summary>Loads the text into <paramref name="stream"/>, refusing as it reads. Throws <see cref="YamlException"/> (a <see cref="YamlLimitException"/> for a limit).</summary>
    public static void Load(YamlStream stream, string text)
        => stream.Load(new CheckingParser(new Parser(new StringReader(text ?? ""))));

    /// <summary>Loads events from another source (a content pack) under the same limits.</summary>
    public static void Load(YamlStream stream, IParser events) => stream.Load(new CheckingParser(events));

    /// <summary>The text's parser events, refused as <see cref="Load(YamlStream, string)"/> refuses.</summary>
    public static List<ParsingEvent> Events(string text)
    {
        var parser = new CheckingParser(new Parser(new StringReader(text ?? "")));
        var list = new List<ParsingEvent>();
        while (parser.MoveNext()) list.Add(parser.Current);
        return list;
    }

    /// <summary>Throws <see cref="YamlLimitException"/> for an alias or nesting deeper than <see cref="MaxDepth"/>.</summary>
    public static void Check(string text)
    {
        var parser = new CheckingParser(new Parser(new StringReader(text ?? "")));
        while (parser.MoveNext()) { }
    }

    // Checks each event as the node builder takes it, so the file is read once and the builder's
    // recursion never goes deeper than the limit nor follows an alias.
    sealed class CheckingParser : IParser
    {
        readonly IParser inner;
        int depth;

        public CheckingParser(IParser inner) { this.inner = inner; }

        public ParsingEvent Current => inner.Current;

        public bool MoveNext()
        {
            if (!inner.MoveNext()) return false;
            var e = inner.Current;
            switch (e)
            {
                case AnchorAlias a:
                    throw new YamlLimitException(a.Start, a.End, $"alias *{a.Value} refused: content files may not refer back to other nodes");
                case MappingStart or SequenceStart:
                    if (++depth > MaxDepth)
                        throw new YamlLimitException(e.Start, e.End, $"nested deeper than {MaxDepth} levels");
                    break;
                case MappingEnd or SequenceEnd:
                    depth--;
                    break;
            }
            return true;
        }
    }
}
