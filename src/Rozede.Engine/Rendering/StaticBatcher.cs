using System.Numerics;
using System.Runtime.CompilerServices;

namespace Rozede.Engine.Rendering;

/// <summary>What static renderers must share to be merged into one mesh. Base colour is not part of it: it goes into the vertex colours.</summary>
public readonly record struct BatchKey(string texture, Vector2 tiling, Color emission, bool unlit, bool doubleSided)
{
    public static BatchKey Of(Material m) => new(m.texture ?? "", m.tiling, m.emission, m.unlit, m.doubleSided);
}

/// <summary>One merged mesh in world space and the renderers it stands for.</summary>
public sealed class StaticBatch
{
    public BatchKey Key { get; init; }
    public MeshData Mesh { get; init; }
    public List<MeshRenderer> Sources { get; } = new();
    public Vector3 BoundsCentre { get; internal set; }
    public Vector3 BoundsExtents { get; internal set; }
    /// <summary>The render zone (index in the world's zone list) that holds every source wholly, or −1.</summary>
    public int Zone { get; init; } = -1;
}

/// <summary>
/// Merges the meshes of static renderers into a few big world-space meshes, one run per
/// material key and floor cell, so a furnished room costs a handful of draw calls and the
/// parts of a house behind the camera are skipped whole. Opaque renderers only: transparent
/// ones must be sorted each frame and are drawn one by one.
/// </summary>
public static class StaticBatcher
{
    /// <summary>Raylib meshes index with 16 bits, so one batch holds at most this many vertices.</summary>
    public const int MaxVertices = 65535;

    /// <summary>Builds of at least this many vertices in all fill their batches on several threads.</summary>
    const int ParallelVertices = 16384;

    /// <summary>Side of the square floor cells (X and Z) that batches are cut into, in metres.</summary>
    public const float CellSize = 4f;

    /// <summary>Zones up to this size (X and Z, metres) are batched whole instead of by floor cell.</summary>
    public const float RoomZoneSize = 12f;

    /// <summary>Whether a renderer goes into a batch (static, opaque, with a mesh that fits).</summary>
    public static bool Batchable(MeshRenderer r)
    {
        if (!r.isStatic || r.material == null || IsTransparent(r.material) || !string.IsNullOrEmpty(r.material.shader)) return false;
        var m = MeshOf(r);
        return m != null && m.vertices.Length > 0 && m.vertices.Length <= MaxVertices && m.triangles.Length > 0;
    }

    /// <summary>
    /// The mesh's normals, or for a run-time mesh without them, each vertex's share of the faces
    /// around it (so a mesh made of flat faces is lit flat).
    /// </summary>
    public static Vector3[] NormalsOf(MeshData d)
    {
        if (d.normals != null && d.normals.Length >= d.vertices.Length) return d.normals;
        var n = new Vector3[d.vertices.Length];
        var t = d.triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            if ((uint)a >= n.Length || (uint)b >= n.Length || (uint)c >= n.Length) continue;
            var f = Vector3.Cross(d.vertices[b] - d.vertices[a], d.vertices[c] - d.vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() < 1e-20f ? Vector3.UnitY : Vector3.Normalize(n[i]);
        return n;
    }

    /// <summary>Drawn in the transparent pass: alpha times base-colour alpha below 1.</summary>
    public static bool IsTransparent(Material m) => m.alpha * m.baseColor.a < 1f;

    /// <summary>The mesh a static renderer is batched with: a primitive cut to the detail its size needs.</summary>
    public static MeshData MeshOf(MeshRenderer r)
    {
        if (r.mesh == PrimitiveMesh.None) return r.customMesh;
        return PrimitiveMeshes.Get(r.mesh, PrimitiveMeshes.DetailForSize(PrimitiveMeshes.RoundRadius(r.mesh) * MaxScale(r.transform.lossyScale)));
    }

    static float MaxScale(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));

    /// <summary>
    /// A fingerprint of everything the batches depend on: which renderers are static and enabled,
    /// their placement, mesh and material. Equal fingerprints mean the batches are still right.
    /// </summary>
    public static long Fingerprint(IReadOnlyList<MeshRenderer> renderers)
    {
        // A sum of per-renderer hashes: the list order changes as renderers come and go.
        long acc = 0;
        int n = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.isStatic) continue;
            n++;
            var m = r.material;
            int h = HashCode.Combine(RuntimeHelpers.GetHashCode(r), r.transform.Version, r.mesh,
                r.customMesh?.version ?? -1, r.customMesh == null ? 0 : RuntimeHelpers.GetHashCode(r.customMesh));
            if (m != null) h = HashCode.Combine(h, m.baseColor, m.texture, m.tiling, m.alpha, m.emission, m.unlit, m.doubleSided);
            acc += h * 0x9E3779B1L + (h >> 7);
        }
        return acc ^ ((long)n << 44);
    }

    /// <summary>
    /// Builds the batches of every batchable renderer in <paramref name="renderers"/>; the others
    /// are skipped (the caller draws them alone).
    /// </summary>
    /// <remarks>
    /// With <paramref name="zones"/>, a renderer lying wholly inside a zone is batched only with
    /// others of the same zone, so the batch can be skipped when the camera cannot see that zone.
    /// </remarks>
    public static List<StaticBatch> Build(IEnumerable<MeshRenderer> renderers, IReadOnlyList<RenderZone> zones = null)
    {
        var groups = new Dictionary<(BatchKey, long, int), List<MeshRenderer>>();
        var order = new List<(BatchKey key, long cell, int zone)>();
        var bounds = new Dictionary<MeshData, (Vector3, Vector3)>(ReferenceEqualityComparer.Instance);
        foreach (var r in renderers)
        {
            if (!Batchable(r)) continue;
            // Furniture repeats: each model's bounds are scanned once a build.
            var mesh = MeshOf(r);
            if (!bounds.TryGetValue(mesh, out var b)) bounds[mesh] = b = PrimitiveMeshes.Bounds(mesh);
            int zone = -1;
            if (zones != null && zones.Count > 0)
            {
                var (lo, hi) = WorldBounds(r, b);
                zone = RenderZones.ZoneOf(zones, lo, hi);
            }
            // A room-sized zone is culled whole and seen whole from inside: no floor cells there.
            // A big one (a garden round the house) keeps them, so the view culls its far side.
            bool whole = zone >= 0 && MathF.Max(zones[zone].size.X, zones[zone].size.Z) <= RoomZoneSize;
            var group = (BatchKey.Of(r.material), whole ? 0L : CellOf(r, b), zone);
            if (!groups.TryGetValue(group, out var list)) { groups[group] = list = new(); order.Add(group); }
            list.Add(r);
        }

        // Cut each group into runs that fit one batch; meshes and matrices are read here, on the
        // caller's thread, so the runs can then be filled on several threads.
        var runs = new List<(StaticBatch batch, MeshData[] meshes, Matrix4x4[] places, Color[] tints, int vertices, int indices)>();
        foreach (var group in order)
        {
            var list = groups[group];
            for (int first = 0; first < list.Count;)
            {
                int end = first, vertices = 0, indices = 0;
                var meshes = new List<MeshData>();
                while (end < list.Count)
                {
                    var mesh = MeshOf(list[end]);
                    if (end > first && vertices + mesh.vertices.Length > MaxVertices) break;
                    meshes.Add(mesh);
                    vertices += mesh.vertices.Length;
                    indices += mesh.triangles.Length / 3 * 3;
                    end++;
                }
                var batch = new StaticBatch { Key = group.key, Mesh = new MeshData(), Zone = group.zone };
                var places = new Matrix4x4[end - first];
                var tints = new Color[end - first];
                for (int i = first; i < end; i++)
                {
                    batch.Sources.Add(list[i]);
                    places[i - first] = list[i].transform.localToWorldMatrix;
                    tints[i - first] = list[i].material.baseColor;
                }
                runs.Add((batch, meshes.ToArray(), places, tints, vertices, indices));
                first = end;
            }
        }

        void Fill(int k)
        {
            var run = runs[k];
            var acc = new MeshBuilder(run.vertices, run.indices);
            for (int i = 0; i < run.meshes.Length; i++) acc.Append(run.meshes[i], run.places[i], run.tints[i]);
            Finish(acc, run.batch);
        }
        // A house's worth of vertices is worth the threads; a few boxes are not.
        long total = 0;
        foreach (var run in runs) total += run.vertices;
        if (total >= ParallelVertices && runs.Count > 1) Parallel.For(0, runs.Count, Fill);
        else for (int k = 0; k < runs.Count; k++) Fill(k);
        var result = new List<StaticBatch>(runs.Count);
        foreach (var run in runs) result.Add(run.batch);
        return result;
    }

    // The floor cell of a renderer's centre; pieces bigger than a cell (floors, long walls) go
    // to one shared cell of their own, so they do not stretch a cell's bounds over the house.
    const long LargeCell = long.MinValue;

    static long CellOf(MeshRenderer r, (Vector3 centre, Vector3 extents) bounds)
    {
        var (c, e) = bounds;
        var m = r.transform.localToWorldMatrix;
        var centre = Vector3.Transform(c, m);
        float radius = e.Length() * MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
            MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));
        if (radius > CellSize) return LargeCell;
        long x = (long)MathF.Floor(centre.X / CellSize), z = (long)MathF.Floor(centre.Z / CellSize);
        return (x << 32) ^ (z & 0xFFFFFFFF);
    }

    /// <summary>The world-space box around a renderer's mesh.</summary>
    public static (Vector3 min, Vector3 max) WorldBounds(MeshRenderer r) => WorldBounds(r, PrimitiveMeshes.Bounds(MeshOf(r)));

    static (Vector3 min, Vector3 max) WorldBounds(MeshRenderer r, (Vector3 centre, Vector3 extents) bounds)
    {
        var (c, e) = bounds;
        var m = r.transform.localToWorldMatrix;
        var centre = Vector3.Transform(c, m);
        // Extents of a turned box: each world axis takes the absolute row sums.
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return (centre - ext, centre + ext);
    }

    static StaticBatch Finish(MeshBuilder acc, StaticBatch b)
    {
        acc.Into(b.Mesh);
        var (c, e) = PrimitiveMeshes.Bounds(b.Mesh);
        b.BoundsCentre = c;
        b.BoundsExtents = e;
        return b;
    }
}
