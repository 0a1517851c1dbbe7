using System.Numerics;

namespace Rozede.Engine.Rendering;

/// <summary>
/// Merges meshes into one, each moved by its own matrix and tinted by a colour: static batches
/// and baked poses are built the same way.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> v = new();
    readonly List<Vector3> n = new();
    readonly List<Vector2> uv = new();
    readonly List<Color> col = new();
    readonly List<int> tri = new();

    public int VertexCount => v.Count;

    public void Append(MeshData m, Matrix4x4 transform, Color tint)
    {
        int first = v.Count;
        Matrix4x4.Invert(transform, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        bool mirrored = transform.GetDeterminant() < 0;
        var normals = StaticBatcher.NormalsOf(m);
        for (int i = 0; i < m.vertices.Length; i++)
        {
            v.Add(Vector3.Transform(m.vertices[i], transform));
            n.Add(MathX.NormalizedOrZero(Vector3.TransformNormal(normals[i], normalMatrix)));
            uv.Add(m.uvs != null && i < m.uvs.Length ? m.uvs[i] : Vector2.Zero);
            col.Add(m.colors != null && i < m.colors.Length ? m.colors[i] * tint : tint);
        }
        var t = m.triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            // A mirroring scale turns the winding over; swap two corners to keep fronts in front.
            tri.Add(first + t[i]);
            tri.Add(first + (mirrored ? t[i + 2] : t[i + 1]));
            tri.Add(first + (mirrored ? t[i + 1] : t[i + 2]));
        }
    }

    /// <summary>Writes the merged mesh into <paramref name="d"/> and marks it changed.</summary>
    public void Into(MeshData d)
    {
        d.vertices = v.ToArray();
        d.normals = n.ToArray();
        d.uvs = uv.ToArray();
        d.colors = col.ToArray();
        d.triangles = tri.ToArray();
        d.MarkChanged();
    }
}
