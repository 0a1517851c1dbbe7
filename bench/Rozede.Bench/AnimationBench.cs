using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Animation;
using Rozede.Engine.Physics;
using Rozede.Game;

namespace Rozede.Bench;

/// <summary>
/// The animation stage alone: the shipped child and caretaker walking in place (root motion off)
/// with one foot over a raised step, so the foot IK lifts a leg, drops the hips and casts its
/// rays each frame. One timed step is the animation system's whole stage: both controllers, then
/// the IK (its rays pay the physics sync of the bones the controllers wrote).
/// </summary>
public static class AnimationBench
{
    const float Frame = 1f / 60f;

    [BenchCase("anim", "child and caretaker walking in place over a step: controllers, blend and foot/look-at IK per frame")]
    public static void Run(BenchContext ctx)
    {
        ComponentTypes.Register(GameTypes.Assembly);
        using var rt = new Runtime();
        Runtime.Current = rt;
        AnimationAssets.ContentRoot = null;
        SceneManager.UseSource(rt, new ContentSceneSource(ContentPaths.FindContentRoot()));

        var floor = new SceneObject("Floor"); floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxShape>().size = new Vector3(20f, 1f, 20f);
        var step = new SceneObject("Step"); step.transform.position = new Vector3(-0.6f, 0.06f - 0.5f, 0f);
        step.AddComponent<BoxShape>().size = new Vector3(1f, 1f, 20f);
        var target = new SceneObject("LookTarget"); target.transform.position = new Vector3(1f, 1.2f, 2f);

        var anims = new List<AnimationController>();
        foreach (var (template, x) in new[] { ("Child", -0.35f), ("Caretaker", 2.6f) })
        {
            var c = Templates.Instantiate(template);
            c.transform.position = new Vector3(x, 0f, 0f);
            var a = c.GetComponent<AnimationController>();
            a.applyRootMotion = false;
            a.SetFloat("Walk", 1f);
            var look = c.GetComponentInChildren<LookAtIK>();
            if (look != null) look.target = target.transform;
            anims.Add(a);
        }
        for (int i = 0; i < 30; i++) rt.RunFrame(Frame);
        var system = AnimationSystem.Find(rt);
        Console.WriteLine($"characters: {anims.Count}, IK solvers: {IKSystem.Find(rt)?.Count ?? 0}, state: {anims[0].GetCurrentStateName(0)}");

        // The virtual clock keeps going with the stage, so the clips play on.
        ctx.Measure(() => system.Animate(Frame)).Print("animation stage (2 characters)");
        foreach (var a in anims)
            if (!a.IsInState(0, "Locomotion")) throw new InvalidOperationException($"{a.sceneObject.Name} left the walk: {a.GetCurrentStateName(0)}");
    }
}
