using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Animation;
using Rozede.Engine.Physics;
using Rozede.Engine.Rendering;
using Rozede.Game.Tests.LevelFlow;

namespace Rozede.Game.Tests.Caretaker;

/// <summary>
/// The level spine with the child on the "Player" layer, and a watcher at the origin facing +z
/// whose cone looks for the child and is cut by "Obstacle" boxes.
/// </summary>
public sealed class Sight : IDisposable
{
    public readonly Flow F = new();
    public readonly SceneObject Watcher;
    public readonly FieldOfView Fov;
    public readonly SceneObject Cone;
    public readonly AnimationController Anim;
    public int Found;

    public Sight(bool animated = false, Action<FieldOfView> setup = null)
    {
        F.Player.layer = Layers.Player;
        if (animated) SceneManager.UseSource(F.W.Rt, new ContentSceneSource(ContentPaths.FindContentRoot()));
        FieldOfView fov = null;
        SceneObject cone = null;
        AnimationController anim = null;
        Watcher = F.Make("Caretaker", Vector3.Zero, o =>
        {
            if (animated)
            {
                anim = o.AddComponent<AnimationController>();
                anim.controller = "controllers/caretaker.yaml";
            }
            fov = o.AddComponent<FieldOfView>();
            fov.viewRadius = 10f;
            fov.chaseRadius = 12f;
            fov.viewAngle = 90f;
            fov.meshResolution = 1f;
            fov.targetMask = 1 << Layers.Player;
            fov.obstacleMask = 1 << Layers.Obstacle;
            cone = new SceneObject("Cone");
            cone.transform.SetParent(o.transform, false);
            cone.AddComponent<MeshRenderer>().mesh = PrimitiveMesh.None;
            fov.viewMeshFilter = cone.AddComponent<MeshFilter>();
            setup?.Invoke(fov);
        });
        Fov = fov;
        Cone = cone;
        Anim = anim;
        Fov.OnPlayerFound.AddListener(() => Found++);
    }

    /// <summary>A static box on "Obstacle" from the floor up to <paramref name="height"/>.</summary>
    public SceneObject Wall(Vector3 centreOnFloor, Vector3 size, float height)
    {
        var o = new SceneObject("Wall") { layer = Layers.Obstacle };
        o.transform.position = centreOnFloor + new Vector3(0f, height / 2f, 0f);
        o.AddComponent<BoxShape>().size = new Vector3(size.X, height, size.Z);
        return o;
    }

    /// <summary>The child at a yaw (degrees from the watcher's forward, toward +x) and distance.</summary>
    public void PlaceChild(float yawDegrees, float distance)
    {
        double a = yawDegrees * Math.PI / 180.0;
        F.MovePlayer(new Vector3((float)(Math.Sin(a) * distance), 0f, (float)(Math.Cos(a) * distance)));
    }

    public void Dispose() => F.Dispose();
}
