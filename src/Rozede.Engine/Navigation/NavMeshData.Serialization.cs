using System.Buffers.Binary;
using System.Numerics;

namespace Rozede.Engine.Navigation;

// The compact form of a mesh holds only what the baker hands the constructor: the settings, the
// vertices, the polygons with their surface, and each surface's walkable triangles. Neighbours,
// corners, pieces, heights and the lookup grids are derived again by the same constructor, so a
// mesh read back is built exactly as a baked one is.
public sealed partial class NavMeshData
{
    internal byte[] ToBytes()
    {
        var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms))
        {
            w.Write(settings.agentRadius); w.Write(settings.agentHeight); w.Write(settings.agentClimb); w.Write(settings.agentSlope);
            w.Write(verts.Length);
            foreach (var v in verts) { w.Write(v.X); w.Write(v.Y); }
            int n = polygonCount;
            w.Write(n);
            for (int p = 0; p < n; p++) w.Write(polyFirst[p + 1] - polyFirst[p]);
            foreach (int v in polyVerts) w.Write(v);
            for (int p = 0; p < n; p++) w.Write(polyGroup[p]);
            w.Write(groups.Length);
            foreach (var g in groups)
            {
                var tris = g.Triangles;
                w.Write(tris.Count);
                foreach (var (a, b, c) in tris) { Write(w, a); Write(w, b); Write(w, c); }
            }
        }
        return ms.ToArray();
    }

    static void Write(BinaryWriter w, Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }

    /// <summary>
    /// A mesh from <see cref="ToBytes"/>. Throws <see cref="InvalidDataException"/> when the bytes are
    /// short, too long, hold a count or an index out of range or a number that is not finite.
    /// </summary>
    internal static NavMeshData FromBytes(ReadOnlySpan<byte> bytes)
    {
        var r = new Reader(bytes);
        var settings = new NavMeshBuildSettings(r.Float(), r.Float(), r.Float(), r.Float());
        int nv = r.Count(8);
        var verts = new List<Vector2>(nv);
        for (int i = 0; i < nv; i++) verts.Add(new Vector2(r.Float(), r.Float()));
        int n = r.Count(4);
        var sizes = new int[n];
        long total = 0;
        for (int p = 0; p < n; p++)
        {
            sizes[p] = r.Int();
            if (sizes[p] < 3) throw new InvalidDataException($"polygon {p} has {sizes[p]} corners");
            total += sizes[p];
        }
        if (total * 4 > r.Left) throw new InvalidDataException("polygon corners run past the end");
        var polys = new List<int[]>(n);
        for (int p = 0; p < n; p++)
        {
            var poly = new int[sizes[p]];
            for (int k = 0; k < poly.Length; k++)
            {
                poly[k] = r.Int();
                if ((uint)poly[k] >= (uint)nv) throw new InvalidDataException($"polygon {p} names vertex {poly[k]} of {nv}");
            }
            polys.Add(poly);
        }
        var polyGroups = new int[n];
        for (int p = 0; p < n; p++) polyGroups[p] = r.Int();
        int ng = r.Count(4);
        foreach (int g in polyGroups)
            if ((uint)g >= (uint)ng) throw new InvalidDataException($"a polygon names surface {g} of {ng}");
        var groups = new SurfaceHeights[ng];
        for (int g = 0; g < ng; g++)
        {
            int nt = r.Count(36);
            var sh = new SurfaceHeights();
            for (int t = 0; t < nt; t++) sh.Add(r.Vector(), r.Vector(), r.Vector());
            groups[g] = sh;
        }
        if (r.Left != 0) throw new InvalidDataException($"{r.Left} bytes past the end of the mesh");
        return new NavMeshData(settings, verts, polys, polyGroups, groups);
    }

    ref struct Reader
    {
        readonly ReadOnlySpan<byte> b;
        int at;
        public Reader(ReadOnlySpan<byte> b) { this.b = b; at = 0; }
        public readonly int Left => b.Length - at;

        public int Int()
        {
            if (Left < 4) throw new InvalidDataException("the mesh is cut short");
            int v = BinaryPrimitives.ReadInt32LittleEndian(b[at..]);
            at += 4;
            return v;
        }

        public float Float()
        {
            if (Left < 4) throw new InvalidDataException("the mesh is cut short");
            float v = BinaryPrimitives.ReadSingleLittleEndian(b[at..]);
            at += 4;
            if (!float.IsFinite(v)) throw new InvalidDataException("a number is not finite");
            return v;
        }

        public Vector3 Vector() => new(Float(), Float(), Float());

        // A count of items of at least this many bytes each: never more than the bytes left allow.
        public int Count(int itemBytes)
        {
            int n = Int();
            if (n < 0 || (long)n * itemBytes > Left) throw new InvalidDataException($"a count of {n} runs past the end");
            return n;
        }
    }

    /// <summary>
    /// Where this mesh differs from <paramref name="other"/> in anything a query reads (null when
    /// in none): settings, vertices and their heights and corner flags, polygons, neighbours,
    /// pieces, surfaces, bounds, and the surfaces' triangles.
    /// </summary>
    internal string DifferenceFrom(NavMeshData other)
    {
        if (settings != other.settings) return $"settings {settings} vs {other.settings}";
        string d = Diff("vertices", verts, other.verts) ?? Diff("vertex heights", vertY, other.vertY) ?? Diff("corners", corner, other.corner)
            ?? Diff("polygon starts", polyFirst, other.polyFirst) ?? Diff("polygon vertices", polyVerts, other.polyVerts)
            ?? Diff("neighbours", polyNeighbour, other.polyNeighbour) ?? Diff("neighbour edges", polyNeighbourEdge, other.polyNeighbourEdge)
            ?? Diff("pieces", polyComponent, other.polyComponent) ?? Diff("surfaces", polyGroup, other.polyGroup)
            ?? Diff("open edges", polyOpenEdges, other.polyOpenEdges) ?? Diff("polygon minima", polyMin, other.polyMin) ?? Diff("polygon maxima", polyMax, other.polyMax);
        if (d != null) return d;
        if (groups.Length != other.groups.Length) return $"{groups.Length} surfaces vs {other.groups.Length}";
        for (int g = 0; g < groups.Length; g++)
            if (Diff($"surface {g} triangles", groups[g].Triangles.ToArray(), other.groups[g].Triangles.ToArray()) is { } t) return t;
        return null;
    }

    static string Diff<T>(string what, T[] a, T[] b) where T : IEquatable<T>
    {
        if (a.Length != b.Length) return $"{what}: {a.Length} vs {b.Length}";
        for (int i = 0; i < a.Length; i++)
            if (!a[i].Equals(b[i])) return $"{what}[{i}]: {a[i]} vs {b[i]}";
        return null;
    }
}
