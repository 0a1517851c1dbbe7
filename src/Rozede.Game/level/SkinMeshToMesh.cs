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
        var acc = new MeshBuilder();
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
}
