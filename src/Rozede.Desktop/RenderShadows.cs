using System.Numerics;
using Rozede.Engine.Physics;
using Rozede.Engine.Rendering;

namespace Rozede.Desktop;

/// <summary>
/// Soft blob shadows: a dark disc that fades at its rim, laid on the floor straight below each
/// renderer that casts one, fainter the higher the object is above it.
/// </summary>
static class RenderShadows
{
    /// <summary>Discs sit this far above the floor so they do not fight it for depth.</summary>
    public const float Lift = 0.015f;
    /// <summary>Above this height over the floor the shadow has faded out.</summary>
    public const float FadeHeight = 4f;
    public const float MaxAlpha = 0.45f;
    const float ProbeDistance = 50f;

    [ThreadStatic] static List<(Vector3, float, float)> discs;
    // The floor under a static caster does not change while it stays put: one ray, not one a frame.
    sealed class Ground { public int version = -1; public float? y; }
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<MeshRenderer, Ground> staticGround = new();

    /// <summary>The height of the first solid surface below <paramref name="p"/>; the plane y = 0 when nothing is hit.</summary>
    public static float? PhysicsGround(Vector3 p)
    {
        if (Physics.Raycast(p, -Vector3.UnitY, out var hit, ProbeDistance, Physics.DefaultRaycastLayers, QueryTriggers.Ignore))
            return hit.point.Y;
        return p.Y >= 0f ? 0f : null;
    }

    /// <summary>Alpha of a shadow cast from <paramref name="height"/> metres above the floor.</summary>
    public static float AlphaAt(float height) => height < 0f ? 0f : MaxAlpha * Math.Clamp(1f - height / FadeHeight, 0f, 1f);

    public static void Draw(Renderer r, RenderWorld world, RenderImmediate immediate)
    {
        discs ??= new();
        discs.Clear();
        var list = world.MeshRenderers;
        for (int i = 0; i < list.Count; i++)
        {
            var m = list[i];
            if (!m.castsBlobShadow || m.blobShadowRadius <= 0f) continue;
            var p = m.transform.position;
            if (!r.ShadowVisible(p, m.blobShadowRadius * 1.25f)) continue;
            float? ground;
            if (m.isStatic)
            {
                var g = staticGround.GetOrCreateValue(m);
                int v = m.transform.Version;
                if (g.version != v) { g.y = r.GroundBelow(p); g.version = v; }
                ground = g.y;
            }
            else ground = r.GroundBelow(p);
            if (ground is not float y) continue;
            float a = AlphaAt(p.Y - y);
            if (a <= 0.005f) continue;
            // A shadow spreads a little as its caster rises.
            float radius = m.blobShadowRadius * (1f + 0.25f * Math.Clamp((p.Y - y) / FadeHeight, 0f, 1f));
            discs.Add((new Vector3(p.X, y + Lift, p.Z), radius, a));
        }
        immediate.DrawGroundDiscs(discs);
    }
}
