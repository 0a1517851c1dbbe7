using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Physics;
using Rozede.Game;
using Phys = Rozede.Engine.Physics.Physics;

namespace Rozede.Bench;

/// <summary>
/// The rays of a walking frame in the shipped house, without the game around them: a sight fan
/// of 91 rays over 90° and 4 m, four short foot rays down, a ground ray and a camera ray, cast
/// from eight spots in turn, while a limb on a walking body moves between the queries (so each
/// frame's first query has something to sync).
/// </summary>
public static class HouseRaysBench
{
    [BenchCase("physics-house-rays", "the house as shipped: a 91-ray sight fan, 4 foot rays, a ground and a camera ray, with a moving limb")]
    public static void HouseRays(BenchContext ctx)
    {
        ComponentTypes.Register(GameTypes.Assembly);
        using var rt = new Runtime();
        Runtime.Current = rt;
        SceneManager.UseSource(rt, new ContentSceneSource(ContentPaths.FindContentRoot()));
        SceneManager.LoadNow("House");

        // Spots on a grid over the middle of the house's floor.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        int shapes = 0;
        foreach (var s in SceneObject.FindAllOfType<Shape>())
        {
            if (!s.inWorld) continue;
            var (a, b) = s.bounds;
            min = Vector3.Min(min, a);
            max = Vector3.Max(max, b);
            shapes++;
        }
        var spots = new Vector3[8];
        for (int i = 0; i < spots.Length; i++)
        {
            float u = 0.2f + 0.6f * (i % 4) / 3f, v = 0.3f + 0.4f * (i / 4);
            spots[i] = new Vector3(min.X + (max.X - min.X) * u, 0.9f, min.Z + (max.Z - min.Z) * v);
        }

        var walker = new SceneObject("Walker") { layer = Layers.Player };
        walker.transform.position = spots[0] with { Y = 0.1f };
        var body = walker.AddComponent<PhysicsBody>();
        body.useGravity = false;
        var foot = new SceneObject("Foot") { layer = Layers.Player };
        foot.transform.SetParent(walker.transform, false);
        var ball = foot.AddComponent<SphereShape>();
        ball.radius = 0.08f;
        ball.isTrigger = true;
        for (int i = 0; i < 10; i++) rt.RunFrame(rt.FixedStep);

        int obstacles = 1 << Layers.Obstacle | 1 << Layers.Default | 1 << Layers.Ground;
        int hits = 0;
        long frame = 0;
        var stats = ctx.Measure(() =>
        {
            var at = spots[frame % spots.Length];
            foot.transform.localPosition = new Vector3(0f, 0.05f, (frame & 1) == 0 ? 0.02f : -0.02f);
            float yaw = frame % 360;
            for (int i = 0; i <= 90; i++)
            {
                float a = (yaw - 45f + i) * MathF.PI / 180f;
                if (Phys.Raycast(at, new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)), out _, 4f, obstacles)) hits++;
            }
            for (int f = 0; f < 4; f++)
                if (Phys.Raycast(at + new Vector3(f * 0.1f - 0.15f, -0.6f, 0.1f), -Vector3.UnitY, out _, 0.5f, FootLayers, QueryTriggers.Ignore)) hits++;
            if (Phys.Raycast(at + new Vector3(0f, -0.5f, 0f), -Vector3.UnitY, out _, 1f, Phys.DefaultRaycastLayers, QueryTriggers.Ignore)) hits++;
            if (Phys.Raycast(at + new Vector3(0f, 0.6f, 0f), new Vector3(0.3f, 0.4f, -1f), out _, 3f, Phys.DefaultRaycastLayers, QueryTriggers.Ignore)) hits++;
            frame++;
        });
        stats.Print("97 rays, a limb moved");
        Console.WriteLine($"{shapes} shapes in the house; per ray {stats.MedianUs / 97:F3} us median; hits counted {hits}");
    }

    const int FootLayers = ~((1 << 2) | (1 << 4) | (1 << 5) | (1 << 8) | (1 << 11));
}
