using System.Numerics;
using Rozede.Engine.Animation;
using Rozede.Engine.Physics;

namespace Rozede.Engine.Tests.Animation;

/// <summary>
/// The cached world placement of the characters' bones against the same composition done from
/// scratch up the parent chain, on the shipped skeletons while they walk over a step with their
/// foot and look-at IK writing bones between the reads.
/// </summary>
[Collection("Runtime")]
public class BoneWorldCacheTests : IDisposable
{
    const float Dt = 1f / 60f;
    readonly Runtime rt;

    public BoneWorldCacheTests()
    {
        rt = new Runtime();
        Runtime.Current = rt;
        AnimationAssets.ContentRoot = null;
        ComponentTypes.Register(typeof(Rozede.Game.StepsManager).Assembly);
        SceneManager.UseSource(rt, new ContentSceneSource(ContentPaths.FindContentRoot()));
    }

    public void Dispose() => rt.Dispose();

    // What the cache must equal bit for bit: the uncached arithmetic, parent first.
    static (Matrix4x4 m, Quaternion r) Slow(Transform t)
    {
        var local = Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition);
        if (t.parent == null) return (local, t.localRotation);
        var (pm, pr) = Slow(t.parent);
        return (local * pm, Quaternion.Normalize(pr * t.localRotation));
    }

    static void All(Transform t, List<Transform> into)
    {
        into.Add(t);
        for (int i = 0; i < t.childCount; i++) All(t.GetChild(i), into);
    }

    static void Same(Transform t, string when)
    {
        var (m, r) = Slow(t);
        Assert.True(m == t.localToWorldMatrix, $"{t.Name}: world matrix differs {when}");
        Assert.True(r == t.rotation, $"{t.Name}: world rotation differs {when}");
        Assert.True(m.Translation == t.position, $"{t.Name}: position differs {when}");
    }

    [Theory]
    [InlineData("Child")]
    [InlineData("Caretaker")]
    public void Cached_bone_placement_equals_the_uncached_composition_while_walking(string template)
    {
        // A raised step under one side so the foot IK lifts a leg and drops the hips.
        var floor = new SceneObject("Floor"); floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxShape>().size = new Vector3(20f, 1f, 20f);
        var step = new SceneObject("Step"); step.transform.position = new Vector3(-0.3f, 0.06f - 0.5f, 0f);
        step.AddComponent<BoxShape>().size = new Vector3(0.4f, 1f, 20f);
        var target = new SceneObject("Target"); target.transform.position = new Vector3(1f, 1.2f, 2f);

        var c = Templates.Instantiate(template);
        var look = c.GetComponentInChildren<LookAtIK>();
        if (look != null) look.target = target.transform;
        c.GetComponent<AnimationController>().SetFloat("Walk", 1f);
        var bones = new List<Transform>();
        All(c.transform, bones);
        Assert.True(bones.Count > 20, $"{template} has only {bones.Count} transforms");

        var rng = new Random(7);
        for (int f = 0; f < 90; f++)
        {
            rt.RunFrame(Dt);
            target.transform.position += new Vector3(0.02f, 0f, 0f);
            // Leaves first on odd frames, roots first on even ones: a refresh must not depend on who asks.
            if (f % 2 == 1) for (int i = bones.Count - 1; i >= 0; i--) Same(bones[i], $"in frame {f}");
            else foreach (var b in bones) Same(b, $"in frame {f}");

            // A write mid-chain after the reads: the cached descendants must follow it.
            var mid = bones[1 + rng.Next(bones.Count - 1)];
            mid.localRotation = Quaternion.Normalize(mid.localRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.01f));
            Same(bones[rng.Next(bones.Count)], $"after writing {mid.Name} in frame {f}");
            foreach (var b in bones) Same(b, $"after writing {mid.Name} in frame {f}");
        }
    }
}
