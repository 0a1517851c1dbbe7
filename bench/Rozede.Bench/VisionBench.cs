using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Physics;
using Rozede.Engine.Rendering;
using Rozede.Game;

namespace Rozede.Bench;

/// <summary>
/// The caretaker's sight in the shipped house: one frame's target search plus her fan at mesh
/// resolution 1 over 90° (91 rays), as her cone turns a degree a frame. The child stands in the
/// garden behind the kitchen's east wall within her view radius, so every search has a
/// candidate to test and, while the cone faces it, a sight ray to cast. Timed twice: with a
/// window drawing (the fan built every frame) and headless (the fan left until it is read).
/// </summary>
public static class VisionBench
{
    [BenchCase("fov", "caretaker field of view: search plus fan, 91 rays in the house, drawn and headless (target 50 us)")]
    public static void Fov(BenchContext ctx)
    {
        ComponentTypes.Register(GameTypes.Assembly);
        using var rt = new Runtime();
        Runtime.Current = rt;
        SceneManager.UseSource(rt, new ContentSceneSource(ContentPaths.FindContentRoot()));
        SceneManager.LoadNow("House");

        var child = new SceneObject("Child") { layer = Layers.Player };
        child.transform.position = new Vector3(5.5f, 0f, -5.3f);
        var capsule = child.AddComponent<CapsuleShape>();
        capsule.center = new Vector3(0f, 0.575f, 0f);
        capsule.radius = 0.18f;
        capsule.height = 0.85f;

        var her = new SceneObject("Caretaker");
        her.SetActive(false);
        her.transform.position = new Vector3(2.5f, 0f, -5.3f);
        var fov = her.AddComponent<FieldOfView>();
        fov.viewRadius = 4f;
        fov.chaseRadius = 7f;
        fov.viewAngle = 90f;
        fov.meshResolution = 1f;
        fov.targetMask = 1 << Layers.Player;
        fov.obstacleMask = 1 << Layers.Obstacle;
        var cone = new SceneObject("ViewCone");
        cone.transform.SetParent(her.transform, false);
        cone.AddComponent<MeshRenderer>().mesh = PrimitiveMesh.None;
        fov.viewMeshFilter = cone.AddComponent<MeshFilter>();
        fov.enabled = false;   // stepped by hand below
        her.SetActive(true);
        rt.RunFrame(1f / 60f);
        fov.GetRefferences();
        fov.DrawFieldOfView();   // creates the mesh on first use

        int seen = 0;
        fov.OnPlayerFound.AddListener(() => seen++);
        foreach (bool drawn in new[] { true, false })
        {
            // A window sets the render stage; the fan is then built every frame.
            rt.Render = drawn ? () => { } : null;
            float yaw = 0f;
            var stats = ctx.Measure(() =>
            {
                yaw = (yaw + 1f) % 360f;
                her.transform.rotation = MathX.Euler(0f, yaw, 0f);
                fov.FindVisibleTargets();
                fov.DrawFieldOfView();
            });
            if (seen != 0) throw new InvalidOperationException($"the child behind the wall was seen {seen} times");
            if (drawn == fov.FanPending) throw new InvalidOperationException(drawn ? "a drawn frame left its fan unbuilt" : "a headless frame built its fan");
            if (fov.ViewMesh.triangles.Length != 90 * 3) throw new InvalidOperationException($"fan has {fov.ViewMesh.triangles.Length / 3} triangles, not 90");
            stats.Print(drawn ? "fov search + fan built (91 rays), drawn" : "fov search, fan left unread, headless");
        }
        rt.Render = null;
    }
}
