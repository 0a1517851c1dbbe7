/*
 * Keeps one uploaded GPU mesh per engine mesh object, together with its bounds, so that repeated
 * draws cost a dictionary lookup. BeginFrame advances the frame counter and now and then sweeps
 * out stale entries. TryGet uploads on a first request or a changed version, and stamps the entry
 * with the current frame, which is what keeps it from the sweep. A mesh handed out by TryGet
 * belongs to the cache: a later sweep, version change, Release or Dispose unloads its buffers, so
 * ask again each frame instead of storing it.
 */
using System.Numerics;
using Raylib_cs;
using Rozede.Engine;
using Rozede.Engine.Rendering;

namespace Rozede.Desktop;

/// <summary>
/// GPU copies of engine meshes. Built-in primitives are uploaded once and kept; run-time
/// meshes are uploaded again when their version moves and dropped when unused for a while.
/// </summary>
sealed unsafe class RenderMeshCache : IDisposable
{
    sealed class Entry
    {
        public Mesh mesh;
        public int version;
        public long lastUsed;
        /// <summary>
        /// Taken from the call that first uploads the mesh. It exempts the entry from the sweep in
        /// BeginFrame, but Release and Dispose still free it.
        /// </summary>
        public bool permanent;
        public Vector3 centre, extents;
    }

    /// <summary>
    /// Keyed by object identity: two meshes with equal contents get separate uploads, and data
    /// edited in place is noticed only through its version.
    /// </summary>
    readonly Dictionary<MeshData, Entry> entries = new(ReferenceEqualityComparer.Instance);
    readonly List<MeshData> evict = new();
    long frame;
    /// <summary>Run-time meshes unused for this many frames are freed.</summary>
    const int KeepFrames = 300;

    public int Uploads { get; private set; }

    public void BeginFrame()
    {
        frame++;
        if (frame % 60 != 0) return;
        evict.Clear();
        // The sweep runs on multiples of 60, so a mesh can outlive KeepFrames a little: last used
        // in frame 10, it survives frame 300 (290 unused) and goes in frame 360 (350 unused).
        foreach (var kv in entries)
            if (!kv.Value.permanent && frame - kv.Value.lastUsed > KeepFrames) evict.Add(kv.Key);
        foreach (var k in evict)
        {
            Raylib.UnloadMesh(entries[k].mesh);
            entries.Remove(k);
        }
    }

    /// <summary>The GPU mesh of <paramref name="data"/>, uploaded now if new or changed; false for an empty mesh.</summary>
    public bool TryGet(MeshData data, bool permanent, out Mesh mesh, out Vector3 centre, out Vector3 extents)
    {
        mesh = default; centre = default; extents = default;
        if (data == null || data.vertices.Length == 0 || data.triangles.Length < 3) return false;
        if (entries.TryGetValue(data, out var e))
        {
            if (e.version != data.version)
            {
                Raylib.UnloadMesh(e.mesh);
                e.mesh = Upload(data, !permanent);
                e.version = data.version;
                (e.centre, e.extents) = PrimitiveMeshes.Bounds(data);
            }
        }
        else
        {
            e = new Entry { mesh = Upload(data, !permanent), version = data.version, permanent = permanent };
            (e.centre, e.extents) = PrimitiveMeshes.Bounds(data);
            entries[data] = e;
        }
        e.lastUsed = frame;
        mesh = e.mesh; centre = e.centre; extents = e.extents;
        return true;
    }

    /// <summary>Frees one mesh now (static batches that were rebuilt).</summary>
    public void Release(MeshData data)
    {
        if (data != null && entries.Remove(data, out var e)) Raylib.UnloadMesh(e.mesh);
    }

    Mesh Upload(MeshData d, bool dynamic)
    {
        Uploads++;
        var tris = d.triangles;
        int triCount = tris.Length / 3;
        // 16-bit indices: a bigger mesh is sent as plain triangles, three vertices each.
        bool indexed = d.vertices.Length <= ushort.MaxValue;
        // Without indices, shared vertices are repeated: 70000 vertices with 30000 triangles
        // become 90000 vertices.
        int vc = indexed ? d.vertices.Length : triCount * 3;
        var m = new Mesh(vc, triCount);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        // Put reads a colour for each source vertex without a bounds check, so a colour array that
        // is too short is ignored as a whole.
        bool colored = d.colors != null && d.colors.Length >= d.vertices.Length;
        if (colored) m.AllocColors();
        if (indexed) m.AllocIndices();

        var pos = (Vector3*)m.Vertices;
        var nrm = (Vector3*)m.Normals;
        var uv = (Vector2*)m.TexCoords;
        var col = m.Colors;
        var normals = StaticBatcher.NormalsOf(d);

        void Put(int dst, int src)
        {
            pos[dst] = d.vertices[src];
            nrm[dst] = normals[src];
            uv[dst] = d.uvs != null && src < d.uvs.Length ? d.uvs[src] : Vector2.Zero;
            if (colored)
            {
                var c = d.colors[src];
                col[dst * 4] = Byte(c.r); col[dst * 4 + 1] = Byte(c.g); col[dst * 4 + 2] = Byte(c.b); col[dst * 4 + 3] = Byte(c.a);
            }
        }

        if (indexed)
        {
            for (int i = 0; i < vc; i++) Put(i, i);
            var idx = m.Indices;
            // Out-of-range indices are pulled to the nearest valid vertex, and leftovers that make
            // no full triangle are not read: 8 indices give 2 triangles.
            for (int i = 0; i < triCount * 3; i++) idx[i] = (ushort)Math.Clamp(tris[i], 0, vc - 1);
        }
        else
        {
            for (int i = 0; i < triCount * 3; i++) Put(i, Math.Clamp(tris[i], 0, d.vertices.Length - 1));
        }
        Raylib.UploadMesh(ref m, dynamic);
        return m;
    }

    /// <summary>
    /// Maps 0..1 to 0..255 and clamps what lies outside: 0.5 gives 128, 1.2 gives 255.
    /// </summary>
    public static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        foreach (var e in entries.Values) Raylib.UnloadMesh(e.mesh);
        entries.Clear();
    }
}
