using System.Numerics;
using Raylib_cs;
using Rozede.Engine;
using Rozede.Engine.Rendering;
using EColor = Rozede.Engine.Color;

namespace Rozede.Desktop;

/// <summary>
/// Geometry rebuilt every frame (line-strip ribbons, particle quads, blob shadows). Each piece
/// goes into a mesh of its own from a pool, kept from frame to frame, rather than through
/// rlgl's shared vertex batch: refilling one buffer several times a frame makes the software
/// rasteriser finish everything drawn so far first, and the pool's buffers are only refilled
/// once the frame that used them is on screen.
/// </summary>
sealed unsafe class RenderImmediate : IDisposable
{
    /// <summary>Quads per mesh: four vertices each must stay within 16-bit indices.</summary>
    const int MaxQuads = 16000;

    sealed class Slot
    {
        public Mesh mesh;
        public int quads;   // capacity
    }

    readonly Renderer owner;
    readonly List<Slot> pool = new();
    int used;
    readonly List<Vector3> pts = new();
    readonly List<float> along = new();

    // Quads being built: four corners each.
    readonly List<Vector3> pos = new();
    readonly List<Vector2> uv = new();
    readonly List<EColor> col = new();

    public RenderImmediate(Renderer owner) { this.owner = owner; }

    public void BeginFrame() => used = 0;

    public static float LineDistanceSq(LineStripRenderer l, Vector3 camPos)
    {
        var mid = l.points[l.points.Count / 2];
        if (!l.useWorldSpace) mid = l.transform.TransformPoint(mid);
        return Vector3.DistanceSquared(mid, camPos);
    }

    /// <summary>A ribbon through the strip's points: facing the camera (view) or the object's forward (local).</summary>
    public void DrawLine(LineStripRenderer l, Vector3 camPos)
    {
        pts.Clear();
        along.Clear();
        var m = l.transform.localToWorldMatrix;
        foreach (var p in l.points) pts.Add(l.useWorldSpace ? p : Vector3.Transform(p, m));
        float total = 0f;
        along.Add(0f);
        for (int i = 1; i < pts.Count; i++) { total += Vector3.Distance(pts[i - 1], pts[i]); along.Add(total); }
        if (total <= 0f) return;

        var mat = l.material ?? new Rozede.Engine.Rendering.Material();
        var tint = mat.baseColor;
        tint.a *= mat.alpha;
        var forward = l.transform.forward;
        Vector3 prevL = default, prevR = default;
        EColor prevC = default;
        float prevU = 0f;
        for (int i = 0; i < pts.Count; i++)
        {
            var tangent = MathX.NormalizedOrZero(pts[Math.Min(i + 1, pts.Count - 1)] - pts[Math.Max(i - 1, 0)]);
            var facing = l.alignment == LineAlignment.View ? camPos - pts[i] : forward;
            var side = MathX.NormalizedOrZero(Vector3.Cross(tangent, facing));
            float t = along[i] / total;
            float half = MathX.Lerp(l.startWidth, l.endWidth, t) * 0.5f;
            var c = (l.colorGradient != null ? l.colorGradient.Evaluate(t) : EColor.Lerp(l.startColor, l.endColor, t)) * tint;
            // Tiled: one texture repeat per band width along the strip.
            float u = l.textureMode == LineTextureMode.Tile ? along[i] / MathF.Max(1e-3f, half * 2f) : t;
            var left = pts[i] - side * half;
            var right = pts[i] + side * half;
            if (i > 0) Quad(prevL, prevR, right, left, prevC, prevC, c, c, prevU, u);
            prevL = left; prevR = right; prevC = c; prevU = u;
        }
        Flush(owner.Textures.Get(mat.texture));
    }

    /// <summary>One camera-facing square per live particle; returns how many.</summary>
    public int DrawParticles(ParticleEmitter e, Quaternion camRot)
    {
        var span = e.Particles;
        if (span.Length == 0) return 0;
        var right = Vector3.Transform(Vector3.UnitX, camRot);
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        var mat = e.material ?? new Rozede.Engine.Rendering.Material();
        var tint = mat.baseColor;
        tint.a *= mat.alpha;
        var tex = string.IsNullOrEmpty(mat.texture) ? owner.Textures.SoftDisc : owner.Textures.Get(mat.texture);
        foreach (ref readonly var p in span)
        {
            var c = e.ColorAt(p) * tint;
            if (c.a <= 0f) continue;
            float h = e.SizeAt(p) * 0.5f;
            var w = e.WorldPosition(p);
            if (e.alignment == ParticleAlignment.Local)
            {
                // A decal in its own x–y plane, seen from its -z side as an image: +x to the right,
                // the top row at +y (a footprint's toes).
                var q = e.WorldRotation(p);
                var lr = Vector3.Transform(Vector3.UnitX, q) * h;
                var lu = Vector3.Transform(Vector3.UnitY, q) * h;
                Quad(w - lr + lu, w - lr - lu, w + lr - lu, w + lr + lu, c, c, c, c, 0f, 1f);
            }
            else
            {
                var r = right * h;
                var u = up * h;
                Quad(w - r - u, w + r - u, w + r + u, w - r + u, c, c, c, c, 0f, 1f);
            }
            if (pos.Count >= MaxQuads * 4) Flush(tex);
        }
        Flush(tex);
        return span.Length;
    }

    /// <summary>Flat squares on the floor (blob shadows), all in one draw.</summary>
    public void DrawGroundDiscs(List<(Vector3 centre, float radius, float alpha)> discs)
    {
        foreach (var (c, r, a) in discs)
        {
            var k = new EColor(0f, 0f, 0f, a);
            Quad(c + new Vector3(-r, 0, -r), c + new Vector3(r, 0, -r), c + new Vector3(r, 0, r), c + new Vector3(-r, 0, r), k, k, k, k, 0f, 1f);
            if (pos.Count >= MaxQuads * 4) Flush(owner.Textures.SoftDisc);
        }
        Flush(owner.Textures.SoftDisc);
    }

    // Corners a, b, c, d in order around the quad; u runs a→b... along the first edge pair.
    void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, EColor ca, EColor cb, EColor cc, EColor cd, float u0, float u1)
    {
        pos.Add(a); pos.Add(b); pos.Add(c); pos.Add(d);
        uv.Add(new Vector2(u0, 0)); uv.Add(new Vector2(u0, 1)); uv.Add(new Vector2(u1, 1)); uv.Add(new Vector2(u1, 0));
        col.Add(ca); col.Add(cb); col.Add(cc); col.Add(cd);
    }

    void Flush(Texture2D tex)
    {
        int quads = pos.Count / 4;
        if (quads == 0) return;
        var slot = Take(quads);
        var m = slot.mesh;
        var vp = (Vector3*)m.Vertices;
        var tp = (Vector2*)m.TexCoords;
        var cp = m.Colors;
        for (int i = 0; i < pos.Count; i++)
        {
            vp[i] = pos[i];
            tp[i] = uv[i];
            var c = col[i];
            cp[i * 4] = RenderMeshCache.Byte(c.r); cp[i * 4 + 1] = RenderMeshCache.Byte(c.g);
            cp[i * 4 + 2] = RenderMeshCache.Byte(c.b); cp[i * 4 + 3] = RenderMeshCache.Byte(c.a);
        }
        int n = pos.Count;
        Raylib.UpdateMeshBuffer(m, Mesh.VboIdIndexVertices, m.Vertices, n * sizeof(Vector3), 0);
        Raylib.UpdateMeshBuffer(m, Mesh.VboIdIndexTexCoords, m.TexCoords, n * sizeof(Vector2), 0);
        Raylib.UpdateMeshBuffer(m, Mesh.VboIdIndexColors, m.Colors, n * 4, 0);
        // Only the first quads of the mesh are drawn; the index buffer already holds every quad.
        m.VertexCount = n;
        m.TriangleCount = quads * 2;
        owner.DrawDynamic(m, tex);
        pos.Clear(); uv.Clear(); col.Clear();
    }

    Slot Take(int quads)
    {
        if (used < pool.Count && pool[used].quads >= quads) return pool[used++];
        var slot = new Slot { quads = Math.Min(MaxQuads, Math.Max(256, NextPow2(quads))) };
        slot.mesh = Make(slot.quads);
        if (used < pool.Count) { Raylib.UnloadMesh(pool[used].mesh); pool[used] = slot; }
        else pool.Add(slot);
        used++;
        return slot;
    }

    static int NextPow2(int v) { int p = 1; while (p < v) p <<= 1; return p; }

    static Mesh Make(int quads)
    {
        var m = new Mesh(quads * 4, quads * 2);
        m.AllocVertices();
        m.AllocTexCoords();
        m.AllocNormals();
        m.AllocColors();
        m.AllocIndices();
        var n = (Vector3*)m.Normals;
        for (int i = 0; i < quads * 4; i++) n[i] = Vector3.UnitY;
        var idx = m.Indices;
        for (int q = 0; q < quads; q++)
        {
            int v = q * 4, k = q * 6;
            idx[k] = (ushort)v; idx[k + 1] = (ushort)(v + 1); idx[k + 2] = (ushort)(v + 2);
            idx[k + 3] = (ushort)v; idx[k + 4] = (ushort)(v + 2); idx[k + 5] = (ushort)(v + 3);
        }
        Raylib.UploadMesh(ref m, true);
        return m;
    }

    public void Dispose()
    {
        foreach (var s in pool) Raylib.UnloadMesh(s.mesh);
        pool.Clear();
    }
}
