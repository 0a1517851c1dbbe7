using System.Numerics;
using Raylib_cs;
using Rozede.Engine;
using Rozede.Engine.Rendering;
using EColor = Rozede.Engine.Color;

namespace Rozede.Desktop;

/// <summary>
/// Geometry rebuilt every frame (line-strip ribbons, particle quads, blob shadows), sent
/// through rlgl's vertex batch with raylib's default unlit shader. Each call ends with a
/// flush, so it keeps its place in the back-to-front order.
/// </summary>
sealed class RenderImmediate : IDisposable
{
    readonly Renderer owner;
    readonly List<Vector3> pts = new();
    readonly List<float> along = new();

    public RenderImmediate(Renderer owner) { this.owner = owner; }

    public static float LineDistanceSq(LineStripRenderer l, Vector3 camPos)
    {
        var mid = l.points[l.points.Count / 2];
        if (!l.useWorldSpace) mid = l.transform.TransformPoint(mid);
        return Vector3.DistanceSquared(mid, camPos);
    }

    /// <summary>A ribbon through the strip's points: facing the camera (view) or the object's forward (local).</summary>
    public void DrawLine(LineStripRenderer l, Vector3 camPos, Quaternion camRot)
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

        Begin(owner.Textures.Get(mat.texture));
        Rlgl.Begin(DrawMode.Triangles);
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
            var c = EColor.Lerp(l.startColor, l.endColor, t) * tint;
            var left = pts[i] - side * half;
            var right = pts[i] + side * half;
            if (i > 0)
            {
                Rlgl.CheckRenderBatchLimit(6);
                Vert(prevL, prevC, prevU, 0); Vert(prevR, prevC, prevU, 1); Vert(right, c, t, 1);
                Vert(prevL, prevC, prevU, 0); Vert(right, c, t, 1); Vert(left, c, t, 0);
            }
            prevL = left; prevR = right; prevC = c; prevU = t;
        }
        Rlgl.End();
        End();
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

        Begin(string.IsNullOrEmpty(mat.texture) ? owner.Textures.SoftDisc : owner.Textures.Get(mat.texture));
        Rlgl.Begin(DrawMode.Quads);
        foreach (ref readonly var p in span)
        {
            var c = e.ColorAt(p) * tint;
            if (c.a <= 0f) continue;
            float h = e.SizeAt(p) * 0.5f;
            var w = e.WorldPosition(p);
            var r = right * h;
            var u = up * h;
            Rlgl.CheckRenderBatchLimit(4);
            Vert(w - r - u, c, 0, 0); Vert(w + r - u, c, 1, 0); Vert(w + r + u, c, 1, 1); Vert(w - r + u, c, 0, 1);
        }
        Rlgl.End();
        End();
        return span.Length;
    }

    /// <summary>Flat squares on the floor (blob shadows), all in one draw.</summary>
    public void DrawGroundDiscs(List<(Vector3 centre, float radius, float alpha)> discs)
    {
        if (discs.Count == 0) return;
        Begin(owner.Textures.SoftDisc);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var (c, r, a) in discs)
        {
            var col = new EColor(0f, 0f, 0f, a);
            Rlgl.CheckRenderBatchLimit(4);
            Vert(c + new Vector3(-r, 0, -r), col, 0, 0); Vert(c + new Vector3(r, 0, -r), col, 1, 0);
            Vert(c + new Vector3(r, 0, r), col, 1, 1); Vert(c + new Vector3(-r, 0, r), col, 0, 1);
        }
        Rlgl.End();
        End();
    }

    // Geometry built here faces either way, so culling is off while it draws.
    static void Begin(Texture2D tex)
    {
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(tex.Id);
    }

    void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        owner.CountImmediateDraw();
    }

    static void Vert(Vector3 p, EColor c, float u, float v)
    {
        Rlgl.Color4ub(RenderMeshCache.Byte(c.r), RenderMeshCache.Byte(c.g), RenderMeshCache.Byte(c.b), RenderMeshCache.Byte(c.a));
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public void Dispose() { }
}
