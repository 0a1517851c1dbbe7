using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Rendering;

namespace Rozede.Game;

/// <summary>
/// Freezes a posed character into one static mesh. Our characters are bones carrying primitive
/// meshes, so the bake merges every visible mesh renderer under <see cref="skinmesh"/>, as it
/// stands now, into one mesh with each part's colour in its vertex colours.
/// </summary>
public class SkinMeshToMesh : Component
{
    /// <summary>Root of the posed character; empty: this object.</summary>
    public Transform skinmesh;
    MeshRenderer mesh;
    MeshData meshfilter;

    /// <summary>The object the last bake made (tests and tools).</summary>
    internal SceneObject Baked { get; private set; }

    public void Convert()
    {
        var root = skinmesh != null ? skinmesh : transform;
        var renderers = root.GetComponentsInChildren<MeshRenderer>();
        var place = Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position);
        Matrix4x4.Invert(place, out var toLocal);

        var baked = new MeshData();
        Material first = null;
        var acc = new Combiner();
        foreach (var r in renderers)
        {
            if (!r.enabled || r.material == null) continue;
            var m = StaticBatcher.MeshOf(r);
            if (m == null || m.vertices.Length == 0) continue;
            first ??= r.material;
            acc.Append(m, r.transform.localToWorldMatrix * toLocal, r.material.baseColor);
        }
        acc.Into(baked);

        var o = new SceneObject("SkinMeshToMesh");
        o.transform.SetPositionAndRotation(transform.position, transform.rotation);
        mesh = o.AddComponent<MeshRenderer>();
        meshfilter = baked;
        mesh.mesh = PrimitiveMesh.None;
        mesh.customMesh = meshfilter;
        mesh.material = CopyOf(first);
        Baked = o;
        DestroyImmediate(this);
    }

    // The parts' own colours live in the vertex colours now, so the shared material is white.
    static Material CopyOf(Material m)
    {
        if (m == null) return new Material();
        return new Material
        {
            baseColor = Color.white, texture = m.texture, tiling = m.tiling, alpha = m.alpha,
            emission = m.emission, unlit = m.unlit, doubleSided = m.doubleSided,
        };
    }

    sealed class Combiner
    {
        readonly List<Vector3> v = new();
        readonly List<Vector3> n = new();
        readonly List<Vector2> uv = new();
        readonly List<Color> col = new();
        readonly List<int> tri = new();

        public void Append(MeshData m, Matrix4x4 toBaked, Color tint)
        {
            int first = v.Count;
            Matrix4x4.Invert(toBaked, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            bool mirrored = toBaked.GetDeterminant() < 0;
            for (int i = 0; i < m.vertices.Length; i++)
            {
                v.Add(Vector3.Transform(m.vertices[i], toBaked));
                var nn = m.normals != null && i < m.normals.Length ? m.normals[i] : Vector3.UnitY;
                n.Add(MathX.NormalizedOrZero(Vector3.TransformNormal(nn, normalMatrix)));
                uv.Add(m.uvs != null && i < m.uvs.Length ? m.uvs[i] : Vector2.Zero);
                col.Add(m.colors != null && i < m.colors.Length ? m.colors[i] * tint : tint);
            }
            var t = m.triangles;
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                // A mirroring scale turns the winding over: swap two corners to keep fronts in front.
                tri.Add(first + t[i]);
                tri.Add(first + (mirrored ? t[i + 2] : t[i + 1]));
                tri.Add(first + (mirrored ? t[i + 1] : t[i + 2]));
            }
        }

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
}
