using System.Numerics;

namespace Rozede.Engine.Rendering;

/// <summary>
/// Merges meshes into one, each moved by its own matrix and tinted by a colour: static batches
/// and baked poses are built the same way.
/// </summary>
/// <remarks>
/// Writes into plain arrays: given the final vertex and index counts up front, a build allocates
/// each array once at its size and hands it over without a copy (a house's batches are megabytes,
/// built while the first picture waits).
/// </remarks>
public sealed class MeshBuilder
{
    Vector3[] v = Array.Empty<Vector3>();
    Vector3[] n = Array.Empty<Vector3>();
    Vector2[] uv = Array.Empty<Vector2>();
    Color[] col = Array.Empty<Color>();
    int[] tri = Array.Empty<int>();
    int vertexCount, indexCount;

    public MeshBuilder() { }

    /// <summary>A builder with room for this many vertices and triangle indices.</summary>
    public MeshBuilder(int vertices, int indices) => Reserve(vertices, indices);

    public int VertexCount => vertexCount;

    void Reserve(int moreVertices, int moreIndices)
    {
        int needV = vertexCount + moreVertices, needT = indexCount + moreIndices;
        if (needV > v.Length)
        {
            int size = Math.Max(needV, v.Length * 2);
            Array.Resize(ref v, size);
            Array.Resize(ref n, size);
            Array.Resize(ref uv, size);
            Array.Resize(ref col, size);
        }
        if (needT > tri.Length) Array.Resize(ref tri, Math.Max(needT, tri.Length * 2));
    }

    public void Append(MeshData m, Matrix4x4 transform, Color tint)
    {
        int first = vertexCount;
        Matrix4x4.Invert(transform, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        bool mirrored = transform.GetDeterminant() < 0;
        var normals = StaticBatcher.NormalsOf(m);
        var src = m.vertices;
        var t = m.triangles;
        int whole = t.Length / 3 * 3;
        Reserve(src.Length, whole);
        var uvs = m.uvs;
        var colors = m.colors;
        for (int i = 0; i < src.Length; i++)
        {
            int o = first + i;
            v[o] = Vector3.Transform(src[i], transform);
            n[o] = MathX.NormalizedOrZero(Vector3.TransformNormal(normals[i], normalMatrix));
            uv[o] = uvs != null && i < uvs.Length ? uvs[i] : Vector2.Zero;
            col[o] = colors != null && i < colors.Length ? colors[i] * tint : tint;
        }
        vertexCount += src.Length;
        int k = indexCount;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            // A mirroring scale turns the winding over; swap two corners to keep fronts in front.
            tri[k++] = first + t[i];
            tri[k++] = first + (mirrored ? t[i + 2] : t[i + 1]);
            tri[k++] = first + (mirrored ? t[i + 1] : t[i + 2]);
        }
        indexCount = k;
    }

    /// <summary>Writes the merged mesh into <paramref name="d"/> and marks it changed; the builder starts empty again.</summary>
    public void Into(MeshData d)
    {
        d.vertices = Exact(v, vertexCount);
        d.normals = Exact(n, vertexCount);
        d.uvs = Exact(uv, vertexCount);
        d.colors = Exact(col, vertexCount);
        d.triangles = Exact(tri, indexCount);
        d.MarkChanged();
        // The arrays now belong to the mesh.
        v = Array.Empty<Vector3>(); n = Array.Empty<Vector3>(); uv = Array.Empty<Vector2>();
        col = Array.Empty<Color>(); tri = Array.Empty<int>();
        vertexCount = indexCount = 0;
    }

    static T[] Exact<T>(T[] a, int count) => a.Length == count ? a : a.AsSpan(0, count).ToArray();
}
