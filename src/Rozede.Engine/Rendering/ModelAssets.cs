using System.IO.Compression;
using System.Numerics;
using System.Text;

namespace Rozede.Engine.Rendering;

/// <summary>A box collider stored with a model, in the model's own space.</summary>
public readonly record struct ModelBox(Vector3 center, Vector3 size);

/// <summary>An imported model: its mesh (vertex colours, normals), bounds and colliders.</summary>
public sealed class ModelAsset
{
    public string Name { get; init; }
    public MeshData Mesh { get; init; }
    public Vector3 BoundsMin { get; init; }
    public Vector3 BoundsMax { get; init; }
    public IReadOnlyList<ModelBox> Boxes { get; init; }
    public int TriangleCount => Mesh.triangles.Length / 3;
}

/// <summary>A model file that is missing, not in the content folder, or not a valid mesh.</summary>
public sealed class ModelFormatException : Exception
{
    public ModelFormatException(string message) : base(message) { }
}

/// <summary>
/// Loads imported models (<c>models/NAME.rzm</c> under the content folder, written by
/// tools/furniture/import.py; the format is in docs/furniture.md) and keeps each once.
/// </summary>
public static class ModelAssets
{
    public const string Folder = "models";
    public const string Extension = ".rzm";
    static readonly byte[] Magic = Encoding.ASCII.GetBytes("RZM1");

    static readonly object gate = new();
    static string root;
    static readonly Dictionary<string, ModelAsset> cache = new(StringComparer.Ordinal);

    /// <summary>The content folder models are read from; found with <see cref="ContentPaths.FindContentRoot"/> unless set.</summary>
    public static string ContentRoot
    {
        get { lock (gate) return root ??= ContentPaths.FindContentRoot(); }
        set
        {
            var full = value == null ? null : Path.GetFullPath(value);
            lock (gate)
            {
                if (full != null && full == root) return;
                root = full;
                cache.Clear();
                generation++;
                preload = null;
            }
        }
    }

    // Bumped when the root changes or the cache is cleared, so an older preload adds nothing to the cache.
    static int generation;
    static Task preload;

    /// <summary>
    /// Decodes every model under the content folder's models/ on worker threads into the cache,
    /// so the scenes that use them find them ready. A file with a problem is left out: the load
    /// that needs it reads it again and reports the problem.
    /// </summary>
    public static Task Preload()
    {
        string dir;
        int gen;
        lock (gate)
        {
            if (preload != null) return preload;
            dir = Path.GetFullPath(Path.Combine(ContentRoot, Folder));
            gen = generation;
            if (!Directory.Exists(dir)) return Task.CompletedTask;
            var files = Directory.GetFiles(dir, "*" + Extension, SearchOption.AllDirectories);
            return preload = Task.Run(() => Parallel.ForEach(files, new ParallelOptions { MaxDegreeOfParallelism = 4 }, full =>
            {
                var rel = Path.GetRelativePath(dir, full).Replace('\\', '/');
                var name = rel[..^Extension.Length];
                ModelAsset m;
                try
                {
                    using var f = File.OpenRead(full);
                    m = Read(f, name);
                }
                catch (Exception e) when (e is ModelFormatException || e is IOException || e is UnauthorizedAccessException) { return; }
                lock (gate)
                    if (generation == gen) cache.TryAdd(name, m);
            }));
        }
    }

    // A load waits for a running preload, so it takes its model instead of reading the file again.
    static void WaitForPreload()
    {
        Task t;
        lock (gate) t = preload;
        Preloads.Wait(t);
    }

    /// <summary>The model called <paramref name="name"/> (cached). Throws <see cref="ModelFormatException"/>.</summary>
    public static ModelAsset Load(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ModelFormatException("no model name given");
        WaitForPreload();
        lock (gate)
        {
            if (cache.TryGetValue(name, out var m)) return m;
            var dir = Path.GetFullPath(Path.Combine(ContentRoot, Folder));
            var full = Path.GetFullPath(Path.Combine(dir, name + Extension));
            // A name is a file in the models folder, never a path out of it.
            if (!full.StartsWith(dir + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw new ModelFormatException($"model \"{name}\" is outside {Folder}/");
            if (!File.Exists(full)) throw new ModelFormatException($"no model file {Folder}/{name}{Extension}");
            using var f = File.OpenRead(full);
            m = Read(f, name);
            cache[name] = m;
            return m;
        }
    }

    // A preload still running must not fill the cleared cache again.
    public static void ClearCache() { lock (gate) { cache.Clear(); generation++; preload = null; } }

    /// <summary>Reads one model from a stream in the RZM1 format.</summary>
    public static ModelAsset Read(Stream s, string name)
    {
        var head = new byte[4];
        if (s.ReadAtLeast(head, 4, throwOnEndOfStream: false) != 4 || !head.AsSpan().SequenceEqual(Magic))
            throw new ModelFormatException($"model \"{name}\" is not an RZM1 file");
        byte[] body;
        try
        {
            using var z = new ZLibStream(s, CompressionMode.Decompress);
            using var ms = new MemoryStream();
            z.CopyTo(ms);
            body = ms.ToArray();
        }
        catch (InvalidDataException e) { throw new ModelFormatException($"model \"{name}\" is damaged: {e.Message}"); }

        var r = new Reader(body, name);
        int vertexCount = r.Int(), triangleCount = r.Int();
        int boxCount = r.UShort(), flags = r.UShort();
        if (vertexCount <= 0 || triangleCount <= 0) throw new ModelFormatException($"model \"{name}\" has no triangles");
        bool wide = (flags & 1) != 0;
        if (!wide && vertexCount > 65536) throw new ModelFormatException($"model \"{name}\" needs 32-bit indices");
        var lo = r.Vec3();
        var hi = r.Vec3();
        var boxes = new ModelBox[boxCount];
        for (int i = 0; i < boxCount; i++) boxes[i] = new ModelBox(r.Vec3(), r.Vec3());
        long need = (long)vertexCount * (6 + 3 + 4) + (long)triangleCount * 3 * (wide ? 4 : 2);
        if (r.Left != need) throw new ModelFormatException($"model \"{name}\" has {r.Left} bytes of mesh data, expected {need}");

        var span = hi - lo;
        var v = new Vector3[vertexCount];
        for (int i = 0; i < vertexCount; i++)
            v[i] = lo + new Vector3(r.UShort(), r.UShort(), r.UShort()) / 65535f * span;
        var n = new Vector3[vertexCount];
        for (int i = 0; i < vertexCount; i++)
            n[i] = MathX.NormalizedOrZero(new Vector3(r.SByte(), r.SByte(), r.SByte()));
        var c = new Color[vertexCount];
        for (int i = 0; i < vertexCount; i++)
            c[i] = new Color(r.Byte() / 255f, r.Byte() / 255f, r.Byte() / 255f, r.Byte() / 255f);
        var t = new int[triangleCount * 3];
        for (int i = 0; i < t.Length; i++)
        {
            int k = wide ? r.Int() : r.UShort();
            if ((uint)k >= (uint)vertexCount) throw new ModelFormatException($"model \"{name}\" has an index out of range");
            t[i] = k;
        }
        return new ModelAsset
        {
            Name = name,
            Mesh = new MeshData { vertices = v, normals = n, colors = c, triangles = t },
            BoundsMin = lo,
            BoundsMax = hi,
            Boxes = boxes,
        };
    }

    sealed class Reader
    {
        readonly byte[] b;
        readonly string name;
        int p;
        public Reader(byte[] b, string name) { this.b = b; this.name = name; }
        public int Left => b.Length - p;
        Span<byte> Take(int k)
        {
            if (p + k > b.Length) throw new ModelFormatException($"model \"{name}\" ends early");
            var s = b.AsSpan(p, k);
            p += k;
            return s;
        }
        public int Int() => BitConverter.ToInt32(Take(4));
        public int UShort() => BitConverter.ToUInt16(Take(2));
        public byte Byte() => Take(1)[0];
        public sbyte SByte() => (sbyte)Take(1)[0];
        public float Float() => BitConverter.ToSingle(Take(4));
        public Vector3 Vec3() => new(Float(), Float(), Float());
    }
}
