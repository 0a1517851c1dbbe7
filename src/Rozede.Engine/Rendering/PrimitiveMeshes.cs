using System.Numerics;

namespace Rozede.Engine.Rendering;

/// <summary>How finely a round primitive is cut: far or small ones need fewer triangles.</summary>
public enum MeshDetail { High, Medium, Low }

/// <summary>
/// The built-in meshes, made once and shared. Sizes: box 1 m cube; sphere 1 m across;
/// cylinder and capsule 2 m tall and 1 m across, standing on Y; plane 10 × 10 m facing +Y;
/// quad 1 × 1 m facing −Z (towards a camera that looks along +Z). All are centred on the origin.
/// </summary>
/// <remarks>
/// Winding rule for every mesh (built-in or run-time): a triangle's front is the side its
/// Cross(b − a, c − a) points to, i.e. clockwise seen from the front in this left-handed world.
/// </remarks>
public static class PrimitiveMeshes
{
    static readonly Dictionary<(PrimitiveMesh, MeshDetail), MeshData> cache = new();

    /// <summary>The shared mesh of a primitive (null for None). Do not change it.</summary>
    public static MeshData Get(PrimitiveMesh kind, MeshDetail detail = MeshDetail.High)
    {
        if (kind == PrimitiveMesh.None) return null;
        // Flat shapes have one level only.
        if (kind is PrimitiveMesh.Box or PrimitiveMesh.Plane or PrimitiveMesh.Quad) detail = MeshDetail.High;
        lock (cache)
        {
            if (!cache.TryGetValue((kind, detail), out var m))
            {
                // Segments around the axis at each level; rings follow.
                int seg = detail switch { MeshDetail.High => 24, MeshDetail.Medium => 14, _ => 8 };
                m = kind switch
                {
                    PrimitiveMesh.Box => Box(),
                    PrimitiveMesh.Sphere => Sphere(0.5f, seg, seg * 2 / 3),
                    PrimitiveMesh.Cylinder => Cylinder(0.5f, 2f, seg),
                    PrimitiveMesh.Capsule => Capsule(0.5f, 2f, seg, Math.Max(2, seg / 3)),
                    PrimitiveMesh.Plane => Plane(10f),
                    PrimitiveMesh.Quad => Quad(),
                    _ => throw new ArgumentOutOfRangeException(nameof(kind)),
                };
                cache[(kind, detail)] = m;
            }
            return m;
        }
    }

    /// <summary>Radius of the round part of a primitive at unit scale (0 for flat ones), which decides how finely it is cut.</summary>
    public static float RoundRadius(PrimitiveMesh kind)
        => kind is PrimitiveMesh.Sphere or PrimitiveMesh.Cylinder or PrimitiveMesh.Capsule ? 0.5f : 0f;

    /// <summary>
    /// Detail for a round shape of this world radius. Static props are tessellated once by size:
    /// the game's camera stays a few metres off, where a 30 cm ball is a few dozen pixels.
    /// </summary>
    public static MeshDetail DetailForSize(float worldRadius)
        => worldRadius >= 0.75f ? MeshDetail.High : worldRadius >= 0.3f ? MeshDetail.Medium : MeshDetail.Low;

    /// <summary>Detail for a shape whose silhouette is this many pixels in radius on screen.</summary>
    public static MeshDetail DetailForPixels(float pixelRadius)
        => pixelRadius >= 48f ? MeshDetail.High : pixelRadius >= 16f ? MeshDetail.Medium : MeshDetail.Low;

    sealed class Builder
    {
        public readonly List<Vector3> v = new();
        public readonly List<Vector3> n = new();
        public readonly List<Vector2> uv = new();
        public readonly List<int> t = new();

        public int Add(Vector3 p, Vector3 normal, Vector2 tex) { v.Add(p); n.Add(normal); uv.Add(tex); return v.Count - 1; }

        /// <summary>Adds a triangle, turned if needed so that it faces along <paramref name="outward"/>.</summary>
        public void Tri(int a, int b, int c, Vector3 outward)
        {
            var cross = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            if (Vector3.Dot(cross, outward) < 0) (b, c) = (c, b);
            t.Add(a); t.Add(b); t.Add(c);
        }

        public MeshData Build() => new()
        {
            vertices = v.ToArray(), normals = n.ToArray(), uvs = uv.ToArray(), triangles = t.ToArray(),
        };
    }

    static MeshData Box()
    {
        var b = new Builder();
        // One face per axis direction, four corners each, so normals stay flat.
        Vector3[] normals = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in normals)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(n, u);
            if (MathF.Abs(n.Y) <= 0.5f) (u, w) = (w, u);
            var c = n * 0.5f;
            int i0 = b.Add(c - u * 0.5f - w * 0.5f, n, new Vector2(0, 0));
            int i1 = b.Add(c + u * 0.5f - w * 0.5f, n, new Vector2(1, 0));
            int i2 = b.Add(c + u * 0.5f + w * 0.5f, n, new Vector2(1, 1));
            int i3 = b.Add(c - u * 0.5f + w * 0.5f, n, new Vector2(0, 1));
            b.Tri(i0, i1, i2, n);
            b.Tri(i0, i2, i3, n);
        }
        return b.Build();
    }

    static MeshData Sphere(float r, int segments, int rings)
    {
        var b = new Builder();
        for (int y = 0; y <= rings; y++)
        {
            float v = (float)y / rings;
            float phi = MathF.PI * v;   // 0 at the top
            for (int x = 0; x <= segments; x++)
            {
                float u = (float)x / segments;
                float th = 2f * MathF.PI * u;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th));
                b.Add(n * r, n, new Vector2(u, 1f - v));
            }
        }
        Grid(b, segments, rings, 0, Vector3.Zero);
        return b.Build();
    }

    // Quads between consecutive rows of a (segments + 1)-wide vertex grid, facing away from the axis point.
    static void Grid(Builder b, int segments, int rows, int first, Vector3 centre)
    {
        int w = segments + 1;
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < segments; x++)
            {
                int a = first + y * w + x, c = a + w;
                var mid = (b.v[a] + b.v[a + 1] + b.v[c] + b.v[c + 1]) * 0.25f;
                var outward = MathX.NormalizedOrZero(b.n[a] + b.n[a + 1] + b.n[c] + b.n[c + 1]);
                if (outward == Vector3.Zero) outward = mid - centre;
                // Degenerate triangles at the poles are skipped.
                if (Vector3.Cross(b.v[a + 1] - b.v[a], b.v[c] - b.v[a]).LengthSquared() > 1e-12f) b.Tri(a, a + 1, c, outward);
                if (Vector3.Cross(b.v[c + 1] - b.v[a + 1], b.v[c] - b.v[a + 1]).LengthSquared() > 1e-12f) b.Tri(a + 1, c + 1, c, outward);
            }
    }

    static void Cap(Builder b, float r, float y, int segments, bool top)
    {
        var n = top ? Vector3.UnitY : -Vector3.UnitY;
        int centre = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = b.v.Count;
        for (int x = 0; x <= segments; x++)
        {
            float th = 2f * MathF.PI * x / segments;
            float s = MathF.Sin(th), c = MathF.Cos(th);
            b.Add(new Vector3(s * r, y, c * r), n, new Vector2(0.5f + 0.5f * s, 0.5f + 0.5f * c));
        }
        for (int x = 0; x < segments; x++) b.Tri(centre, first + x, first + x + 1, n);
    }

    static MeshData Cylinder(float r, float height, int segments)
    {
        var b = new Builder();
        float h = height * 0.5f;
        for (int y = 0; y <= 1; y++)
            for (int x = 0; x <= segments; x++)
            {
                float u = (float)x / segments;
                float th = 2f * MathF.PI * u;
                var n = new Vector3(MathF.Sin(th), 0, MathF.Cos(th));
                b.Add(n * r + new Vector3(0, y == 0 ? h : -h, 0), n, new Vector2(u, 1 - y));
            }
        Grid(b, segments, 1, 0, Vector3.Zero);
        Cap(b, r, h, segments, true);
        Cap(b, r, -h, segments, false);
        return b.Build();
    }

    static MeshData Capsule(float r, float height, int segments, int capRings)
    {
        var b = new Builder();
        float half = MathF.Max(0f, height * 0.5f - r);
        // Rows from the top pole down: the top hemisphere, then the bottom one; the side wall
        // is the band between the two equator rows.
        int rows = 0;
        for (int hemi = 0; hemi < 2; hemi++)
            for (int y = 0; y <= capRings; y++)
            {
                float phi = MathF.PI * 0.5f * ((float)y / capRings + hemi);
                float cy = hemi == 0 ? half : -half;
                for (int x = 0; x <= segments; x++)
                {
                    float u = (float)x / segments;
                    float th = 2f * MathF.PI * u;
                    var n = new Vector3(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th));
                    var p = n * r + new Vector3(0, cy, 0);
                    b.Add(p, n, new Vector2(u, 0.5f + p.Y / height));
                }
                rows++;
            }
        Grid(b, segments, rows - 1, 0, Vector3.Zero);
        return b.Build();
    }

    static MeshData Plane(float size)
    {
        var b = new Builder();
        float h = size * 0.5f;
        var n = Vector3.UnitY;
        int i0 = b.Add(new Vector3(-h, 0, -h), n, new Vector2(0, 0));
        int i1 = b.Add(new Vector3(h, 0, -h), n, new Vector2(1, 0));
        int i2 = b.Add(new Vector3(h, 0, h), n, new Vector2(1, 1));
        int i3 = b.Add(new Vector3(-h, 0, h), n, new Vector2(0, 1));
        b.Tri(i0, i1, i2, n);
        b.Tri(i0, i2, i3, n);
        return b.Build();
    }

    static MeshData Quad()
    {
        var b = new Builder();
        var n = -Vector3.UnitZ;
        int i0 = b.Add(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 0));
        int i1 = b.Add(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 0));
        int i2 = b.Add(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 1));
        int i3 = b.Add(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 1));
        b.Tri(i0, i1, i2, n);
        b.Tri(i0, i2, i3, n);
        return b.Build();
    }

    /// <summary>Smallest box around the vertices, as centre and half size; zero for an empty mesh.</summary>
    public static (Vector3 centre, Vector3 extents) Bounds(MeshData m)
    {
        if (m == null || m.vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        foreach (var p in m.vertices) { lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p); }
        return ((lo + hi) * 0.5f, (hi - lo) * 0.5f);
    }
}
