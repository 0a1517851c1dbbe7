/*
 * Checks two shortcuts against slower references that must agree with them exactly. The first test
 * reads world matrices, rotations and versions after each frame and each write, and compares the
 * placements with Slow, which recomposes them from local values up the parent chain. The second
 * runs one scripted sequence of 400 frames twice through Play, with plainEvaluation on and then
 * off, and compares the recorded local poses as integers. Both depend on the static
 * Runtime.Current: the constructor sets it to rt, and Play swaps in a runtime of its own and puts
 * rt back.
 */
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
        // Has to come before a template is instantiated. Play relies on this registration too and
        // does not repeat it.
        ComponentTypes.Register(typeof(Rozede.Game.StepsManager).Assembly);
        SceneManager.UseSource(rt, new ContentSceneSource(ContentPaths.FindContentRoot()));
    }

    public void Dispose() => rt.Dispose();

    // What the cache must equal bit for bit: the uncached arithmetic, parent first.
    static (Matrix4x4 m, Quaternion r) Slow(Transform t)
    {
        // System.Numerics uses row vectors, so the leftmost factor acts first: scale, rotate,
        // translate, then the parent's matrix below. Regrouping float products changes their
        // rounding, so the order of the factors is part of what is compared.
        var local = Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition);
        if (t.parent == null) return (local, t.localRotation);
        var (pm, pr) = Slow(t.parent);
        // Quaternion products read the other way round: the local turn, on the right, acts first.
        // Only a rotation below a parent is normalised; a root's is returned as it stands.
        return (local * pm, Quaternion.Normalize(pr * t.localRotation));
    }

    static void All(Transform t, List<Transform> into)
    {
        // Adds a parent before its children, so index 0 is the root and walking the list backwards
        // reaches each child before its parent.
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
        // The floor's top is at -0.5 + 0.5 = 0 and the step's at 0.06. The step spans x from -0.5
        // to -0.1, so only the foot on the negative side meets it.
        var step = new SceneObject("Step"); step.transform.position = new Vector3(-0.3f, 0.06f - 0.5f, 0f);
        step.AddComponent<BoxShape>().size = new Vector3(0.4f, 1f, 20f);
        var target = new SceneObject("Target"); target.transform.position = new Vector3(1f, 1.2f, 2f);

        var c = Templates.Instantiate(template);
        var look = c.GetComponentInChildren<LookAtIK>();
        if (look != null) look.target = target.transform;
        c.GetComponent<AnimationController>().SetFloat("Walk", 1f);
        var bones = new List<Transform>();
        All(c.transform, bones);
        // Guards the loops below, which would pass without checking much if the hierarchy came out
        // nearly empty.
        Assert.True(bones.Count > 20, $"{template} has only {bones.Count} transforms");

        var rng = new Random(7);
        var seen = bones.Select(b => (b.localToWorldMatrix, b.Version)).ToArray();
        for (int f = 0; f < 90; f++)
        {
            rt.RunFrame(Dt);
            // Writes of an unchanged value keep the version; a moved transform must not.
            for (int i = 0; i < bones.Count; i++)
            {
                var now = (bones[i].localToWorldMatrix, bones[i].Version);
                // One-way rule: changed matrix bits demand a new version, but a new version
                // without movement is allowed.
                if (!SameBits(now.Item1, seen[i].Item1) && now.Version == seen[i].Version)
                    Assert.Fail($"{bones[i].Name} moved in frame {f} with its version kept");
                seen[i] = now;
            }
            // Keeps the look-at goal moving, 1.8 units over the 90 frames, so its IK has a new
            // direction to solve for each time.
            target.transform.position += new Vector3(0.02f, 0f, 0f);
            // Leaves first on odd frames, roots first on even ones: a refresh must not depend on who asks.
            if (f % 2 == 1) for (int i = bones.Count - 1; i >= 0; i--) Same(bones[i], $"in frame {f}");
            else foreach (var b in bones) Same(b, $"in frame {f}");

            // A write mid-chain after the reads: the cached descendants must follow it.
            var mid = bones[1 + rng.Next(bones.Count - 1)];
            // The index starts at 1, so the written transform is never the root and always has a
            // parent above it. The fixed seed makes a failing pick repeatable.
            mid.localRotation = Quaternion.Normalize(mid.localRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.01f));
            // Asks a random bone first, so the refresh may begin anywhere in the tree, even far
            // below the written one. The sweep after it covers the rest, including bones the write
            // must leave alone.
            Same(bones[rng.Next(bones.Count)], $"after writing {mid.Name} in frame {f}");
            foreach (var b in bones) Same(b, $"after writing {mid.Name} in frame {f}");
            // Taken again because the write has moved bones and raised versions. With the older
            // snapshot, that rise would hide a bone moved by the next frame with its version kept.
            for (int i = 0; i < bones.Count; i++) seen[i] = (bones[i].localToWorldMatrix, bones[i].Version);
        }
    }

    /// <summary>
    /// Stricter than ==, which takes 0 and -0 as equal, and it accepts a NaN with the same bits as
    /// unchanged.
    /// </summary>
    static bool SameBits(Matrix4x4 a, Matrix4x4 b)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                if (BitConverter.SingleToInt32Bits(a[r, c]) != BitConverter.SingleToInt32Bits(b[r, c])) return false;
        return true;
    }

    // Drives a character through the base layer's states: blends, a jump cut short, falls and
    // landings, crawling, turning, playback backwards, a paused and a long frame.
    static void Script(AnimationController a, int f)
    {
        // Values hold until a later case changes them. The jump at frame 100 fades over 0.2 s, or
        // 12 frames, so the cross-fade at 106 interrupts it halfway.
        switch (f)
        {
            case 10: a.SetFloat("Walk", 1f); break;
            case 60: a.SetFloat("Run", 40f); break;
            case 80: a.SetFloat("Run", 100f); break;
            case 100: a.CrossFadeInFixedTime("Jump", 0.2f); break;
            case 106: a.CrossFadeInFixedTime("Locomotion", 0.3f, 0, 0.1f); break;
            case 130: a.SetFloat("Walk", 0f); a.SetFloat("Turn", 1.2f); break;
            case 170: a.SetFloat("Turn", -0.7f); break;
            case 200: a.SetFloat("Turn", 0f); a.SetBool("Crawl", true); break;
            case 250: a.SetBool("Crawl", false); a.SetBool("OnGround", false); break;
            case 280: a.SetBool("OnGround", true); a.SetFloat("Walk", 1f); a.SetFloat("Run", 3f); break;
            case 320: a.speed = -1f; break;
            case 340: a.speed = 1f; a.Play("Locomotion", 0, 0.37f); break;
            case 350: a.SetLayerWeight(1, 0.5f); a.CrossFade("Idle", 0.5f); break;
        }
        // Sweeps the parameter from 0 to 0.98 over the 50 crawling frames.
        if (f >= 200 && f < 250) a.SetFloat("JumpForward", (f - 200) / 50f);
    }

    /// <summary>
    /// Base-layer states the script must reach; without this check, a script that stayed in one
    /// state would still compare equal.
    /// </summary>
    static readonly string[] Visited = { "Idle", "Locomotion", "Jump", "TurnInPlace", "Crawl", "Fall", "RunLand" };

    // Every local pose value of every transform, every frame, as bits.
    List<int[]> Play(string template, bool plain, HashSet<string> states)
    {
        // A new runtime for each run, so both start from the same untouched scene.
        var run = new Runtime();
        Runtime.Current = run;
        try
        {
            SceneManager.UseSource(run, new ContentSceneSource(ContentPaths.FindContentRoot()));
            var floor = new SceneObject("Floor"); floor.transform.position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxShape>().size = new Vector3(20f, 1f, 20f);
            var step = new SceneObject("Step"); step.transform.position = new Vector3(-0.3f, 0.06f - 0.5f, 0f);
            step.AddComponent<BoxShape>().size = new Vector3(0.4f, 1f, 20f);
            var c = Templates.Instantiate(template);
            var a = c.GetComponent<AnimationController>();
            // Set before the first frame, so the whole run goes through one kind of evaluation.
            a.plainEvaluation = plain;
            var all = new List<Transform>();
            All(c.transform, all);
            var frames = new List<int[]>();
            for (int f = 0; f < 400; f++)
            {
                Script(a, f);
                run.RunFrame(f == 150 ? 0f : f == 151 ? 0.25f : Dt);
                states.Add(a.GetCurrentStateName(0));
                // Seven ints per transform, four for rotation and three for position. The array is
                // new each frame because the list keeps a reference to it.
                var bits = new int[all.Count * 7];
                for (int i = 0; i < all.Count; i++)
                {
                    var q = all[i].localRotation; var p = all[i].localPosition;
                    int k = i * 7;
                    bits[k] = BitConverter.SingleToInt32Bits(q.X); bits[k + 1] = BitConverter.SingleToInt32Bits(q.Y);
                    bits[k + 2] = BitConverter.SingleToInt32Bits(q.Z); bits[k + 3] = BitConverter.SingleToInt32Bits(q.W);
                    bits[k + 4] = BitConverter.SingleToInt32Bits(p.X); bits[k + 5] = BitConverter.SingleToInt32Bits(p.Y);
                    bits[k + 6] = BitConverter.SingleToInt32Bits(p.Z);
                }
                frames.Add(bits);
            }
            return frames;
        }
        finally
        {
            run.Dispose();
            // In the finally block, so a failed run does not leave the disposed runtime current.
            Runtime.Current = rt;
        }
    }

    [Theory]
    [InlineData("Child")]
    [InlineData("Caretaker")]
    public void The_pose_with_the_sampling_and_layer_shortcuts_is_the_plain_evaluation_bit_for_bit(string template)
    {
        var states = new HashSet<string>();
        var plain = Play(template, true, states);
        var fast = Play(template, false, states);
        Assert.All(Visited, s => Assert.Contains(s, states));
        for (int f = 0; f < plain.Count; f++)
        {
            // The prefix length is the index of the first difference, or the full length if there
            // is none. Index 17, for example, is value 3 (rotation W) of transform 2.
            int i = plain[f].AsSpan().CommonPrefixLength(fast[f]);
            if (i < plain[f].Length) Assert.Fail($"{template}: frame {f}, value {i % 7} of transform {i / 7} differs");
        }
    }
}
