using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Rendering;

namespace Rozede.Game;

/// <summary>
/// The visible mark of a waiting goal: a glowing ring on the floor that breathes gently, and a
/// soft particle effect. The goal above it shows it while it waits and hides it once started.
/// </summary>
public class GoalMarker : Component
{
    /// <summary>The ring. With no mesh set, a flat ring of the radii below is built for it.</summary>
    public MeshRenderer ring;
    public float innerRadius = 0.42f;
    public float outerRadius = 0.55f;
    public ParticleEmitter effect;
    /// <summary>Breaths per second of the ring's scale; 0 keeps it still.</summary>
    public float pulseRate = 0.8f;
    /// <summary>How far the ring's scale swings, as a fraction.</summary>
    public float pulseAmount = 0.06f;

    [NotSerialized] public bool shown;
    Vector3 ringScale = Vector3.One;
    float phase;

    protected override void WhenCreated()
    {
        if (ring != null)
        {
            ringScale = ring.transform.localScale;
            if (ring.mesh == PrimitiveMesh.None && ring.customMesh == null)
                ring.customMesh = FlatRing(innerRadius, outerRadius, 48);
        }
        shown = ring != null && ring.sceneObject.activeSelf;
    }

    public void Show()
    {
        shown = true;
        if (ring != null) ring.sceneObject.SetActive(true);
        if (effect != null && !effect.isPlaying) effect.Play();
    }

    /// <summary>The ring goes at once; particles already out finish their lives.</summary>
    public void Hide()
    {
        shown = false;
        if (ring != null) ring.sceneObject.SetActive(false);
        if (effect != null) effect.Stop();
    }

    protected override void EachFrame()
    {
        if (!shown || ring == null || pulseRate <= 0f) return;
        phase = (phase + Time.FrameTime * pulseRate) % 1f;
        float s = 1f + pulseAmount * MathF.Sin(phase * 2f * MathF.PI);
        ring.transform.localScale = new Vector3(ringScale.X * s, ringScale.Y, ringScale.Z * s);
    }

    /// <summary>A flat ring in the XZ plane facing +Y, with the ring's width along the texture's v.</summary>
    public static MeshData FlatRing(float inner, float outer, int segments)
    {
        inner = MathF.Max(0f, MathF.Min(inner, outer));
        segments = Math.Max(3, segments);
        int n = segments + 1;
        var v = new Vector3[n * 2];
        var nrm = new Vector3[n * 2];
        var uv = new Vector2[n * 2];
        for (int i = 0; i < n; i++)
        {
            float a = 2f * MathF.PI * i / segments;
            var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            v[2 * i] = dir * inner;
            v[2 * i + 1] = dir * outer;
            nrm[2 * i] = nrm[2 * i + 1] = Vector3.UnitY;
            float u = (float)i / segments;
            uv[2 * i] = new Vector2(u, 0f);
            uv[2 * i + 1] = new Vector2(u, 1f);
        }
        var tris = new int[segments * 6];
        for (int i = 0; i < segments; i++)
        {
            int a = 2 * i, b = a + 1, c = a + 2, d = a + 3;
            // Fronts face +Y: Cross(b - a, c - a) points up for this order (see PrimitiveMeshes).
            int k = i * 6;
            tris[k] = a; tris[k + 1] = b; tris[k + 2] = c;
            tris[k + 3] = c; tris[k + 4] = b; tris[k + 5] = d;
        }
        return new MeshData { vertices = v, normals = nrm, uvs = uv, triangles = tris };
    }
}
