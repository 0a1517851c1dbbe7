using System.Numerics;
using Raylib_cs;
using Rozede.Engine;
using Rozede.Engine.Navigation;
using RColor = Raylib_cs.Color;

namespace Rozede.Desktop;

/// <summary>
/// The baked navigation meshes (filled polygons, their edges, obstacle borders brighter) and each
/// agent's current path, drawn over the 3D scene (--navmesh, F4).
/// </summary>
sealed class NavDebugView
{
    public bool Visible;

    // One colour per agent type, in the order the meshes were baked.
    static readonly RColor[] Fills = { new(40, 200, 120, 70), new(60, 140, 240, 70), new(230, 150, 40, 70) };
    static readonly RColor[] Edges = { new(30, 120, 70, 200), new(40, 80, 170, 200), new(150, 90, 20, 200) };
    static readonly RColor Border = new(250, 250, 250, 230);
    static readonly RColor PathColor = new(255, 220, 40, 255);

    public void Draw(Runtime rt)
    {
        if (!Visible) return;
        var world = NavMeshWorld.Of(rt);
        // The child's mesh is there even before anything asks for a path.
        world.GetMesh(NavMesh.defaultSettings);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        int i = 0;
        foreach (var mesh in world.bakedMeshes)
        {
            // Lifted a little per agent type so overlapping meshes stay apart.
            var lift = new Vector3(0, 0.02f + 0.015f * i, 0);
            var fill = Fills[i % Fills.Length]; var edge = Edges[i % Edges.Length];
            for (int p = 0; p < mesh.polygonCount; p++)
            {
                var c = mesh.PolygonCorners(p).ToArray();
                for (int k = 2; k < c.Length; k++)
                    Raylib.DrawTriangle3D(c[0] + lift, c[k - 1] + lift, c[k] + lift, fill);
                for (int k = 0; k < c.Length; k++)
                    Raylib.DrawLine3D(c[k] + lift, c[(k + 1) % c.Length] + lift, mesh.IsBorderEdge(p, k) ? Border : edge);
            }
            i++;
        }
        // rlgl applies state when its batch is drawn: draw before each change.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        var up = new Vector3(0, 0.06f, 0);
        foreach (var a in world.Agents)
        {
            if (!a.isActiveAndEnabled || !a.hasPath) continue;
            var c = a.path.corners;
            for (int k = 1; k < c.Count; k++) Raylib.DrawLine3D(c[k - 1] + up, c[k] + up, PathColor);
            foreach (var p in c) Raylib.DrawCube(p + up, 0.08f, 0.08f, 0.08f, PathColor);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }
}
