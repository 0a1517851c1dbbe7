using YamlDotNet.RepresentationModel;

namespace Rozede.Engine;

/// <summary>
/// Reads content YAML files for the loaders: from the build's <see cref="YamlPack"/> when it has
/// the file's exact bytes, else by parsing the text. Trees that loaders build from again and
/// again (scenes, templates) are kept process-wide by path, length and write time, shared by
/// every runtime and thread: callers only read them. A changed file is read afresh.
/// </summary>
public static class ContentYaml
{
    // Kept trees stay under this much source text; past it the cache starts over (tests make
    // many short-lived content folders; the game's own content is about 0.6 MB).
    public const long MaxKeptBytes = 16L << 20;

    static readonly object gate = new();
    static readonly Dictionary<string, Kept> kept = new(StringComparer.Ordinal);
    static long keptBytes;
    static YamlPack pack;
    static bool packLoaded;
    static string packPath;

    // Length is the staleness stamp (-1 when the file changed during the read); Bytes is what it counts against the cap.
    sealed record Kept(DateTime WriteTime, long Length, long Bytes, YamlStream Stream);

    /// <summary>Counters for tests and benches: trees parsed from text, played from the pack, taken from the cache.</summary>
    public static int Parsed, FromPack, FromCache;

    /// <summary>Where the pack is read from; by default content.pack next to the program. Setting it drops what was read.</summary>
    public static string PackPath
    {
        get { lock (gate) return packPath ??= DefaultPackPath; }
        set { lock (gate) { packPath = value; pack = null; packLoaded = false; kept.Clear(); keptBytes = 0; } }
    }

    /// <summary>Entries of the pack in use (0 when there is none or it is unusable).</summary>
    public static int PackEntries => Pack()?.Count ?? 0;

    /// <summary>Source bytes of the trees kept now.</summary>
    public static long KeptBytes { get { lock (gate) return keptBytes; } }

    public static void ClearCache()
    {
        lock (gate) { kept.Clear(); keptBytes = 0; }
    }

    /// <summary>
    /// The file's documents. Throws what <see cref="SafeYaml.Load(YamlStream, string)"/> throws for
    /// bad text, and the file system's exceptions for a missing or unreadable file.
    /// <paramref name="keep"/>: keep the tree for the next load of the same file.
    /// </summary>
    public static YamlStream Load(string fullPath, bool keep)
    {
        var info = new FileInfo(fullPath);
        if (keep && info.Exists)
            lock (gate)
                if (kept.TryGetValue(fullPath, out var k) && k.WriteTime == info.LastWriteTimeUtc && k.Length == info.Length)
                {
                    FromCache++;
                    return k.Stream;
                }
        var bytes = File.ReadAllBytes(fullPath);
        var ys = Read(bytes, Pack(), out bool fromPack);
        Interlocked.Increment(ref fromPack ? ref FromPack : ref Parsed);
        if (keep)
            lock (gate)
            {
                if (keptBytes + bytes.Length > MaxKeptBytes) { kept.Clear(); keptBytes = 0; }
                if (kept.TryGetValue(fullPath, out var old)) keptBytes -= old.Bytes;
                // Stamped as seen before the read: a write in between makes the next load read again.
                kept[fullPath] = new Kept(info.LastWriteTimeUtc, bytes.Length == info.Length ? info.Length : -1, bytes.Length, ys);
                keptBytes += bytes.Length;
            }
        return ys;
    }

    /// <summary>The documents of a file's bytes: from <paramref name="pack"/> when it has them, else parsed.</summary>
    internal static YamlStream Read(byte[] bytes, YamlPack pack, out bool fromPack)
    {
        var ys = pack == null ? null : Replay(pack, bytes);
        fromPack = ys != null;
        if (fromPack) return ys;
        ys = new YamlStream();
        SafeYaml.Load(ys, YamlPack.Decode(bytes));
        return ys;
    }

    /// <summary>The pack in use, or null.</summary>
    internal static YamlPack CurrentPack => Pack();

    // The pack's tree for these bytes, or null (no entry, a damaged entry).
    static YamlStream Replay(YamlPack p, byte[] bytes)
    {
        try
        {
            var events = p.Open(bytes);
            if (events == null) return null;
            var ys = new YamlStream();
            SafeYaml.Load(ys, events);
            return ys;
        }
        catch (Exception e) when (e is InvalidDataException or YamlDotNet.Core.YamlException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }

    static string DefaultPackPath => Path.Combine(AppContext.BaseDirectory, YamlPack.FileName);

    static YamlPack Pack()
    {
        lock (gate)
        {
            if (packLoaded) return pack;
            packLoaded = true;
            var path = packPath ??= DefaultPackPath;
            try
            {
                if (File.Exists(path)) pack = YamlPack.Read(OutsideFile.ReadAllBytes(path, YamlPack.MaxBytes));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                // Parsing still gives every file; the pack only saves time.
                pack = null;
            }
            return pack;
        }
    }
}
