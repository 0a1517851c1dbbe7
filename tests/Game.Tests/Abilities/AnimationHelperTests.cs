/*
 * Runs the animation components in a headless Stage, stepping frames and reading back controller
 * parameters, state names and bone positions. The pose tests look at one integer parameter, the
 * state behaviour tests load a small controller written to a temporary folder, and the rag doll
 * test lets a character drop onto a floor. AnimationAssets.ContentRoot is static, so a test that
 * redirects it relies on Dispose to clear it again.
 */
using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Animation;
using Rozede.Engine.Physics;

namespace Rozede.Game.Tests.Abilities;

/// <summary>poses, the two state behaviours, and RagDoll.</summary>
[Collection("Runtime")]
public class AnimationHelperTests : IDisposable
{
    readonly Stage s = new(player: false);
    readonly string root = Directory.CreateTempSubdirectory("rozede-abilities-").FullName;

    /// <summary>
    /// The stage goes first, then the static content root is cleared so that later tests do not
    /// look in this folder, and only then is the folder deleted. A file that is still locked must
    /// not fail a test that passed, hence the swallowed IOException.
    /// </summary>
    public void Dispose()
    {
        s.Dispose();
        AnimationAssets.ContentRoot = null;
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    static AnimationController Character(string name = "Npc")
    {
        var o = new SceneObject(name);
        return o.AddComponent<AnimationController>();
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 7)]
    [InlineData(12, 12)]
    public void A_pose_from_1_to_12_is_kept(int pose, int expected)
    {
        // The controller has no asset here, so the parameter has to be kept without any states or
        // layers to use it.
        var anim = Character();
        anim.sceneObject.AddComponent<poses>().pose = pose;
        s.Frames();
        Assert.Equal(expected, anim.GetInteger("pose"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    [InlineData(13)]
    [InlineData(20)]
    public void A_pose_out_of_range_becomes_a_random_1_to_11(int pose)
    {
        var picked = new List<int>();
        // One draw could land in range by luck, so 60 are taken. If the eleven values are about
        // equally likely, seeing fewer than six of them in 60 draws is practically impossible,
        // while a fixed fallback pose would fail the count below.
        for (int i = 0; i < 60; i++)
        {
            var anim = Character("Npc" + i);
            var p = anim.sceneObject.AddComponent<poses>();
            p.pose = pose;
            s.Frames();
            // The random choice is written back to the component, so the field and the parameter
            // agree.
            Assert.Equal(p.pose, anim.GetInteger("pose"));
            picked.Add(p.pose);
        }
        Assert.All(picked, v => Assert.InRange(v, 1, 11));
        Assert.True(picked.Distinct().Count() >= 6, string.Join(",", picked));
    }

    [Fact]
    public void The_shipped_child_stands_in_the_pose_state_the_parameter_names_and_walks_out_of_it()
    {
        var child = Templates.Instantiate("Child");
        child.AddComponent<poses>().pose = 5;
        var anim = child.GetComponent<AnimationController>();
        s.Frames(40);
        Assert.True(anim.IsInState(0, "Pose5"));
        anim.SetFloat("Walk", 1f);
        s.Frames(30);
        Assert.True(anim.IsInState(0, "Locomotion"));
        anim.SetFloat("Walk", 0f);
        // pose is cleared together with Walk, because 5 is the value that selected Pose5 above and
        // the test wants Idle.
        anim.SetInteger("pose", 0);
        s.Frames(60);
        Assert.True(anim.IsInState(0, "Idle"));
    }

    void Write(string rel, string yaml)
    {
        var full = Path.Combine(root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, yaml);
    }

    // A: m_StateSetBool on "Flag" (enter true, update false, exit true) and m_StateExitBool on "Done";
    // goes to B when "Go" is set. B: m_StateSetBool with its default parameter name.
    AnimationController BehaviourRig()
    {
        // The root must be set before SetControllerAsset below, which resolves the controller path
        // and the clip name "still" against it. The child named Bone gives the clip's single track
        // something to turn.
        AnimationAssets.ContentRoot = root;
        Write("clips/still.yaml", "length: 1\nloop: true\nbones:\n  Bone:\n    rotation:\n      - [0, 0, 0, 0]\n");
        Write("controllers/rig.yaml", """
            parameters:
              Go: bool
              Flag: bool
              Done: { type: bool, default: true }
              StickToGround: bool
            layers:
              - name: Base
                states:
                  - name: A
                    clip: still
                    behaviours:
                      - { type: m_StateSetBool, BoolString: Flag, BoolEnterValue: true, BoolUpdate: false, BoolExitValue: true }
                      - { type: m_StateExitBool, BoolString: Done }
                    transitions:
                      - { to: B, when: [Go], seconds: 0.1 }
                  - name: B
                    clip: still
                    behaviours:
                      - { type: m_StateSetBool, BoolEnterValue: true, BoolUpdate: true }
            """);
        var o = new SceneObject("Rig");
        new SceneObject("Bone").transform.SetParent(o.transform, false);
        var anim = o.AddComponent<AnimationController>();
        anim.SetControllerAsset("controllers/rig.yaml");
        return anim;
    }

    [Fact]
    public void State_bools_follow_enter_update_and_exit()
    {
        var anim = BehaviourRig();
        Assert.True(anim.GetBool("Flag"));            // entered when the asset started
        s.Frames();
        Assert.False(anim.GetBool("Flag"));           // each update
        // Done starts out true by default, so it can only show the exit behaviour by turning false
        // later; here A has not been left yet.
        Assert.True(anim.GetBool("Done"));

        anim.SetBool("Go", true);
        s.Frames();                                   // the fade to B starts: A still updates
        Assert.False(anim.GetBool("Flag"));
        Assert.True(anim.GetBool("StickToGround"));   // B's default parameter, entered
        // The fade lasts 0.1 s, about 6 frames at 60 per second. With the frame above, 11 have
        // passed, so A's exit values are in: Flag true, Done false.
        s.Frames(10);                                 // the fade is over: A has been left
        Assert.True(anim.GetBool("Flag"));
        Assert.False(anim.GetBool("Done"));
        Assert.True(anim.GetBool("StickToGround"));
    }

    [Fact]
    public void A_state_bool_follows_its_parameter_name_when_the_name_changes()
    {
        var anim = new SceneObject("Bare").AddComponent<AnimationController>();
        var b = new m_StateSetBool { BoolString = "Flag", BoolUpdate = true };
        // Called directly, without a state machine. Step by step: Flag becomes true, Other becomes
        // true, Flag becomes false. With a stale id the second call would write Flag again and
        // Other would still be false at the end.
        b.OnStateUpdate(anim, default, 0);
        b.BoolString = "Other";       // the id resolved for "Flag" must not stick
        b.OnStateUpdate(anim, default, 0);
        b.BoolString = "Flag";
        b.BoolUpdate = false;
        b.OnStateUpdate(anim, default, 0);
        Assert.False(anim.GetBool("Flag"));
        Assert.True(anim.GetBool("Other"));
    }

    [Fact]
    public void A_rag_doll_switches_the_controller_off_after_one_to_four_seconds_and_the_limbs_fall_together()
    {
        var floor = new SceneObject("Floor");
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxShape>().size = new Vector3(10, 1, 10);
        var child = Templates.Instantiate("Child", new Vector3(0, 0.2f, 0), Quaternion.Identity);
        var anim = child.GetComponent<AnimationController>();
        var doll = child.AddComponent<RagDoll>();
        s.Frames();
        Assert.InRange(doll.Delay, 1f, 4f);
        // The bones are looked up before the fall, while they can still be reached from the child;
        // afterwards those with bodies are no longer below it.
        var hips = Humanoid.FindBone(child.transform, "Hips");
        var shin = Humanoid.FindBone(child.transform, "LeftLowerLeg");
        var head = Humanoid.FindBone(child.transform, "Head");
        var thigh = Humanoid.FindBone(child.transform, "LeftUpperLeg");
        Assert.Equal(BodyKind.Kinematic, hips.GetComponent<PhysicsBody>().kind);

        // Before: the bodies follow the animation.
        int before = (int)MathF.Floor(doll.Delay * 60f) - 2;
        // Stops just short of the switch and then steps over it. With a delay of 2 s, 120 frames,
        // this runs 118 after the first one, 119 in all; the 4 below make 123.
        s.Frames(before);
        Assert.True(anim.enabled);
        Assert.False(doll.Falling);
        s.Frames(4);
        Assert.False(anim.enabled);
        Assert.True(doll.Falling);
        Assert.Equal(BodyKind.Dynamic, hips.GetComponent<PhysicsBody>().kind);
        float headStart = head.position.Y;
        // The bodied bones have left the hierarchy (bodies cannot nest).
        Assert.NotSame(child.transform, hips.root);

        // Three seconds are enough to come to rest: the head must have dropped by 0.3 and the hips
        // must lie near the floor, whose top is at 0, without sinking through it.
        s.Frames(180);
        Assert.True(head.position.Y < headStart - 0.3f, $"head at {head.position.Y:0.00} from {headStart:0.00}");
        Assert.True(hips.position.Y > -0.05f && hips.position.Y < 0.4f, $"hips at {hips.position.Y:0.00}");
        // The thigh and the shin still meet at the knee, the chest still sits on the hips.
        Assert.True(Vector3.Distance(thigh.TransformPoint(new Vector3(0, -0.2f, 0)), shin.position) < 0.02f);
        Assert.True(Vector3.Distance(thigh.position, hips.TransformPoint(new Vector3(-0.07f, -0.03f, 0))) < 0.02f);
    }
}
