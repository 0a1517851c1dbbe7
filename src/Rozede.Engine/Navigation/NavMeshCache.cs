using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Rozede.Engine.Navigation;

/// <summary>
/// Baked meshes in their compact form, keyed by a hash of exactly what the baker consumed (the
/// triangles, their solids, the agent settings) and the baker's output version. <see cref="Shared"/>
/// lives as long as the process, so a new runtime on the same geometry (a reload, the next
/// level) does not bake; the file <see cref="FileName"/> shipped in the content folder holds the
/// meshes of the shipped levels. A key that matches nothing (a changed level, a changed baker)
/// simply bakes. See docs/navigation.md.
/// </summary>
public sealed class NavMeshCache
{
    public const string FileName = "navmeshes.cache";
    /// <summary>The largest cache file read.</summary>
    public const long MaxFileBytes = 32L << 20;
    /// <summary>The command that writes the shipped file again (named by the check that it is current).</summary>
    public const string RegenerateCommand = "dotnet bench/Rozede.Bench/bin/Release/net10.0/Rozede.Bench.dll navcache";

    static ReadOnlySpan<byte> Magic => "RZNAVMC\n"u8;
    const int FormatVersion = 1;
    const int KeyBytes = 32;

    /// <summary>The process-wide cache every runtime consults and adds its bakes to.</summary>
    public static NavMeshCache Shared { get; } = new(256);

    /// <summary>Whether runtimes read the shipped file (off while the file itself is being made again).</summary>
    public static bool UseShippedFile { get; set; } = true;

    readonly int capacity;
    readonly Dictionary<string, byte[]> entries = new(StringComparer.Ordinal);
    readonly Queue<string> order = new();
    readonly object gate = new();

    public NavMeshCache(int capacity = int.MaxValue) { this.capacity = Math.Max(1, capacity); }

    public int Count { get { lock (gate) return entries.Count; } }

    internal bool TryGet(string key, out byte[] bytes) { lock (gate) return entries.TryGetValue(key, out bytes); }

    internal void Put(string key, byte[] bytes)
    {
        lock (gate)
        {
            if (entries.ContainsKey(key)) { entries[key] = bytes; return; }
            // Oldest first out: a long session of edited geometry must not grow without end.
            while (entries.Count >= capacity && order.TryDequeue(out var old)) entries.Remove(old);
            entries[key] = bytes;
            order.Enqueue(key);
        }
    }

    internal void Remove(string key)
    {
        lock (gate)
        {
            if (!entries.Remove(key)) return;
            // Out of the order too: put back later, it must not be evicted by its old place.
            for (int i = order.Count; i > 0; i--) { var k = order.Dequeue(); if (k != key) order.Enqueue(k); }
        }
    }

    internal List<KeyValuePair<string, byte[]>> Snapshot() { lock (gate) return entries.ToList(); }

    // ---- Keys

    /// <summary>SHA-256 of the triangles as the baker gets them: vertex bits, indices, solid ids.</summary>
    internal static byte[] GeometryHash(List<Vector3> vertices, List<int> indices, List<int> solids)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        HashList(h, vertices); HashList(h, indices); HashList(h, solids);
        return h.GetHashAndReset();
    }

    static void HashList<T>(IncrementalHash h, List<T> list) where T : struct
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(n, list?.Count ?? -1);
        h.AppendData(n);
        if (list != null) h.AppendData(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(list)));
    }

    /// <summary>The key of the mesh baked from a geometry (<see cref="GeometryHash"/>) for one agent type.</summary>
    internal static string Key(byte[] geometryHash, NavMeshBuildSettings s)
    {
        Span<byte> b = stackalloc byte[KeyBytes + 6 * 4];
        geometryHash.CopyTo(b);
        BinaryPrimitives.WriteSingleLittleEndian(b[32..], s.agentRadius);
        BinaryPrimitives.WriteSingleLittleEndian(b[36..], s.agentHeight);
        BinaryPrimitives.WriteSingleLittleEndian(b[40..], s.agentClimb);
        BinaryPrimitives.WriteSingleLittleEndian(b[44..], s.agentSlope);
        BinaryPrimitives.WriteInt32LittleEndian(b[48..], NavMeshBaker.OutputVersion);
        BinaryPrimitives.WriteInt32LittleEndian(b[52..], FormatVersion);
        return Convert.ToHexString(SHA256.HashData(b));
    }

    // ---- The file: magic, format version, entry count, entries (key, length, mesh), SHA-256 of all before it.

    /// <summary>Writes every entry to <paramref name="path"/> (whole or not at all).</summary>
    public void Save(string path)
    {
        var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(FormatVersion);
            var all = Snapshot();
            all.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key)); // the same meshes give the same file
            w.Write(all.Count);
            foreach (var (key, bytes) in all)
            {
                w.Write(Convert.FromHexString(key));
                w.Write(bytes.Length);
                w.Write(bytes);
            }
        }
        ms.Write(SHA256.HashData(ms.GetBuffer().AsSpan(0, (int)ms.Length)));
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, ms.ToArray());
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>
    /// The cache in <paramref name="path"/>: empty without a file or when it was written by another
    /// format version (stale, not damaged); empty with <paramref name="problem"/> set when it cannot
    /// be read, is too large, cut short or damaged. Never throws for the file's content.
    /// </summary>
    public static NavMeshCache Load(string path, out string problem)
    {
        problem = null;
        var cache = new NavMeshCache();
        if (!File.Exists(path) && !Directory.Exists(path)) return cache;
        byte[] bytes;
        try { bytes = OutsideFile.ReadAllBytes(path, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = e.Message; return cache; }
        try { Parse(bytes, cache); }
        catch (InvalidDataException e) { problem = e.Message; return new NavMeshCache(); }
        return cache;
    }

    static void Parse(byte[] bytes, NavMeshCache into)
    {
        int head = Magic.Length + 8;
        if (bytes.Length < head + KeyBytes || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new InvalidDataException("not a navigation cache or cut short");
        int version = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(Magic.Length));
        if (version != FormatVersion) return;
        var body = bytes.AsSpan(0, bytes.Length - KeyBytes);
        if (!SHA256.HashData(body).AsSpan().SequenceEqual(bytes.AsSpan(body.Length)))
            throw new InvalidDataException("its checksum does not match (damaged or cut short)");
        int count = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(Magic.Length + 4));
        int at = head;
        for (int i = 0; i < count; i++)
        {
            if (body.Length - at < KeyBytes + 4) throw new InvalidDataException($"entry {i} is cut short");
            string key = Convert.ToHexString(body.Slice(at, KeyBytes));
            int len = BinaryPrimitives.ReadInt32LittleEndian(body[(at + KeyBytes)..]);
            at += KeyBytes + 4;
            if (len < 0 || len > body.Length - at) throw new InvalidDataException($"entry {i} is cut short");
            into.Put(key, body.Slice(at, len).ToArray());
            at += len;
        }
        if (at != body.Length) throw new InvalidDataException($"{body.Length - at} bytes after the last entry");
    }

    static readonly ConcurrentDictionary<string, Lazy<NavMeshCache>> files = new(StringComparer.Ordinal);

    /// <summary>
    /// The cache file at <paramref name="path"/>, read once per process; a damaged file is warned
    /// about once (in the runtime that first asks) and then holds nothing.
    /// </summary>
    internal static NavMeshCache OpenFile(string path)
        => files.GetOrAdd(Path.GetFullPath(path), p => new Lazy<NavMeshCache>(() =>
        {
            var c = Load(p, out var problem);
            if (problem != null) DebugLog.Warning($"Navigation cache {Path.GetFileName(p)} not used: {problem}; the meshes are baked instead");
            return c;
        })).Value;

    /// <summary>Forgets the files read so far, so the next use reads them again (the tool, after writing).</summary>
    internal static void ForgetFiles() => files.Clear();
}
