/*
 * Runs shipped content end to end and checks what the player would see and hear. The playground
 * tests load the whole scene in a headless host, feed it an input script and step it frame by
 * frame. The action-state tests need less: they open a bare Spine.World, instantiate a character
 * template and drive its animation controller directly, reading layer 1 to see which action the
 * body is in.
 */
using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Animation;
using Rozede.Engine.Audio;
using Rozede.Engine.Hosting;
using Rozede.Engine.Rendering;

namespace Rozede.Game.Tests.Abilities;

/// <summary>The shipped characters' footsteps and action states, and the playground's toy.</summary>
[Collection("Runtime")]
public class ShippedKitTests
{
    /// <summary>
    /// Both flags are static and outlive a host, so they are reset before the scene loads or an
    /// earlier test could leak into this one. The caller owns the returned host and must dispose
    /// it.
    /// </summary>
    static HeadlessHost Playground(string script)
    {
        CharacterController.forceStanding = false;
        StateIK.HeldItem = false;
        var options = new HostOptions();
        options.ExtraAssemblies.Add(GameTypes.Assembly);
        var host = new HeadlessHost(options);
        host.LoadScene("Playground");
        host.UseScript(InputScript.Parse(script));
        return host;
    }

    [Fact]
    public void The_child_walking_in_the_playground_leaves_prints_from_both_feet_and_plays_step_sounds()
    {
        // Run is pressed for a single frame, and the forward axis is held from frame 1 to frame
        // 121, which is 120 frames or two seconds. The loop's 150 frames leave about half a second
        // after the stop.
        using var host = Playground("1 press Run\n2 release Run\n1 axis Vertical 1\n121 axis Vertical 0");
        var player = SceneObject.Find("Player");
        var played = new HashSet<string>();
        for (int f = 0; f < 150; f++)
        {
            host.Step(1);
            // Voices are sampled after every frame because a short step sound may be over by the
            // end of the walk. The set keeps one entry per foot object and clip, such as a foot's
            // name, a space and the clip path.
            foreach (var v in AudioSystem.For(host.Runtime).Voices)
                if (v.Source != null && v.Source.GetComponent<StepTrigger>() != null) played.Add(v.Source.sceneObject.Name + " " + v.Clip);
        }
        // Single also checks that the player carries exactly one emitter with this name prefix.
        var prints = player.GetComponentsInChildren<ParticleEmitter>().Single(e => e.sceneObject.Name.StartsWith("Footprints"));
        // Two seconds at 1 m/s: about seven steps, alternating feet half a stride apart sideways.
        Assert.InRange(prints.particleCount, 5, 9);
        var xs = new List<float>();
        foreach (var p in prints.Particles) xs.Add(prints.WorldPosition(p).X);
        Assert.Contains(xs, x => x < -0.03f);
        Assert.Contains(xs, x => x > 0.03f);
        Assert.All(prints.Particles.ToArray(), p => Assert.InRange(prints.WorldPosition(p).Y, 0.02f, 0.04f));   // on the rug
        Assert.Contains(played, p => p.StartsWith("LeftFootStep steps/sand_"));
        Assert.Contains(played, p => p.StartsWith("RightFootStep steps/sand_"));
        Assert.DoesNotContain(host.Log, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_playground_toy_puts_both_hands_on_itself_and_the_head_turns_to_the_camera_behind()
    {
        using var host = Playground("");
        var player = SceneObject.Find("Player");
        var toy = SceneObject.Find("Toy");
        host.Step(10);
        toy.GetComponent<StateIK>().SetIk(true);
        // The grips are measured a second after SetIk, which gives the hands time to travel; each
        // must then be within 1 cm.
        host.Step(60);
        Transform Bone(string n) => Humanoid.FindBone(player.transform, n);
        Assert.True(Vector3.Distance(Bone("LeftHand").position, toy.transform.Find("LeftGrip").position) < 0.01f);
        Assert.True(Vector3.Distance(Bone("RightHand").position, toy.transform.Find("RightGrip").position) < 0.01f);
        Assert.False(UIManager.Instance.CrawlButton.sceneObject.activeSelf);
        // The orbit camera is straight behind: the look-at is fully on and the head turned well round.
        var look = player.GetComponentInChildren<LookAtIK>();
        Assert.Equal(1f, look.weight);
        Assert.True(look.target == Camera.main.transform, $"{look.target} against {Camera.main?.transform}");
        Assert.True(MathX.Angle(player.transform.forward, Bone("Head").forward) > 30f);
    }

    [Theory]
    [InlineData("Child", "Scream")]
    [InlineData("Child", "Anger")]
    [InlineData("Caretaker", "Scream")]
    [InlineData("Caretaker", "PickUp")]
    public void One_shot_actions_hand_the_body_back_to_None_at_their_end(string who, string action)
    {
        using var w = new Spine.World();
        // The game's component types and the content source are set up before the template is
        // instantiated, in the same order as in Stage.
        ComponentTypes.Register(typeof(GameManager).Assembly);
        SceneManager.UseSource(w.Rt, new ContentSceneSource(ContentPaths.FindContentRoot()));
        var anim = Templates.Instantiate(who).GetComponent<AnimationController>();
        w.Frames();
        anim.CrossFadeInFixedTime(action, 0.1f);
        // At 60 frames a second the 0.1 s cross-fade is over after 6 frames, so at 20 the action
        // itself is playing. The further 150 frames, 2.5 s, must outlast the clip and the way back
        // to None.
        w.Frames(20);
        Assert.True(anim.IsInState(1, action));
        w.Frames(150);
        Assert.True(anim.IsInState(1, "None"), anim.GetCurrentStateName(1));
    }

    [Theory]
    [InlineData("Child")]
    [InlineData("Caretaker")]
    public void Every_action_state_plays_picking_up_during_an_action_goes_on_to_holding_and_Cry_starts_the_crying(string who)
    {
        using var w = new Spine.World();
        ComponentTypes.Register(typeof(GameManager).Assembly);
        SceneManager.UseSource(w.Rt, new ContentSceneSource(ContentPaths.FindContentRoot()));
        new SceneObject("GameManager").AddComponent<GameManager>();   // the child's look-at handler ticks from it
        var anim = Templates.Instantiate(who).GetComponent<AnimationController>();
        w.Frames();
        foreach (var state in new[] { "cry", "Scream", "Anger", "Sit", "PickUp", "Push", "ReachUp", "Hold", "None" })
        {
            anim.CrossFadeInFixedTime(state, 0.1f);
            // Three frames are half of the 0.1 s fade, so the state must already count as current
            // while it is still blending in, and the next one interrupts it. Ending on None leaves
            // the layer at rest for the steps below.
            w.Frames(3);
            Assert.True(anim.IsInState(1, state), state);
        }
        // Joining the texts makes a failure print the warnings and errors themselves instead of a
        // count.
        Assert.Equal("", string.Join("|", w.Log.Where(e => e.Level != LogLevel.Info).Select(e => e.Text)));

        // This flag decides where PickUp ends: with it set the state goes on to Hold, while in the
        // test above, which leaves it alone, the same 150 frames end in None.
        anim.SetBool("Action", true);
        anim.CrossFadeInFixedTime("PickUp", 0.1f);
        w.Frames(150);
        Assert.True(anim.IsInState(1, "Hold"));

        // The trigger is "Cry" but the state it leads to is "cry"; the difference in case matters
        // in both calls.
        anim.SetTrigger("Cry");
        w.Frames(3);
        Assert.True(anim.IsInState(1, "cry"));
    }
}
