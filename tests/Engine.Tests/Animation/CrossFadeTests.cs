/*
 * Measures blending through the pitch of a single bone. Each test writes clips with one known
 * pitch and a small controller, loads them with Character, then steps frames and reads the angle,
 * so the angle shows directly how much of each clip is mixed in. Clips and controller have to be
 * written before Character is called. Durations are counted in frames of 1/60 s: a fade of 0.2 s
 * takes 12 and is halfway after 6.
 */
using Rozede.Engine.Animation;

namespace Rozede.Engine.Tests.Animation;

/// <summary>Cross-fades in normalised and fixed time, their pose blend, interruption and Play.</summary>
[Collection("Runtime")]
public class CrossFadeTests : AnimFixture
{
    /// <summary>
    /// Three states without transitions, so only the calls in a test change state. The character
    /// starts in A, the first one listed.
    /// </summary>
    AnimationController Machine(out Transform bone)
    {
        PoseClip("a", 0, 2f);          // A lasts 2 s: a normalised 0.25 is half a second
        PoseClip("b", 90);
        PoseClip("c", -60);
        Write("controllers/f.yaml", """
            layers:
              - name: Base
                states:
                  - { name: A, clip: a }
                  - { name: B, clip: b }
                  - { name: C, clip: c }
            """);
        return Character("controllers/f.yaml", out bone);
    }

    [Fact]
    public void A_normalised_cross_fade_lasts_that_fraction_of_the_current_state_and_blends_the_pose_linearly()
    {
        // A quarter of A's 2 s is 0.5 s, or 30 frames. After 15 the pitch is halfway from 0 to 90.
        var c = Machine(out var bone);
        Frames();
        c.CrossFade("B", 0.25f);
        // The destination is the current state from the moment of the call, while the fade has
        // only begun.
        Assert.True(c.IsInState(0, "B"));
        Assert.True(c.IsInTransition(0));
        Frames(15);
        Assert.Equal(0.5f, c.GetTransitionProgress(0), 3);
        Assert.Equal(45f, Pitch(bone.localRotation), 0);
        // Pins the end to the exact frame: still fading after 29 frames, finished after 30.
        Frames(14);
        Assert.True(c.IsInTransition(0));
        Frames(1);
        Assert.False(c.IsInTransition(0));
        Assert.Equal(90f, Pitch(bone.localRotation), 1);
    }

    [Fact]
    public void A_fixed_time_cross_fade_lasts_its_seconds_and_starts_the_destination_at_its_offset()
    {
        var c = Machine(out var bone);
        Frames();
        c.CrossFadeInFixedTime("B", 0.2f, 0, 0.5f);
        // The offset is in seconds. B lasts 1 s, so 0.5 s is also a normalised time of 0.5.
        Assert.Equal(0.5f, c.GetCurrentNormalizedTime(0), 4);
        Frames(6);
        Assert.Equal(0.5f, c.GetTransitionProgress(0), 3);
        Assert.Equal(45f, Pitch(bone.localRotation), 0);
        Frames(6);
        Assert.False(c.IsInTransition(0));
        // The destination's clock runs during the fade: 0.5 plus 12 frames, or 0.2 s, makes 0.7.
        Assert.Equal(0.7f, c.GetCurrentNormalizedTime(0), 3);
    }

    [Fact]
    public void An_interrupted_cross_fade_starts_again_from_the_pose_it_had_reached()
    {
        var c = Machine(out var bone);
        Frames();
        c.CrossFadeInFixedTime("B", 0.2f);
        Frames(6);                                    // A->B halfway: 45 degrees
        c.CrossFadeInFixedTime("C", 0.2f);
        Frames(6);                                    // halfway from 45 to -60
        // Starting from 45 gives (45 - 60) / 2 = -7.5. A fade from B's full pose would give 15
        // here and one from A's would give -30, so the narrow range tells them apart.
        Assert.InRange(Pitch(bone.localRotation), -7.6f, -7.4f);
        Frames(6);
        Assert.Equal(-60f, Pitch(bone.localRotation), 1);
    }

    [Fact]
    public void A_cross_fade_to_the_state_already_fading_in_is_ignored_but_Play_cuts_at_once()
    {
        var c = Machine(out var bone);
        Frames();
        c.CrossFadeInFixedTime("B", 0.2f);
        Frames(6);
        // If one of these calls restarted the fade, it would need 12 more frames and still be
        // running after the 6 below.
        for (int i = 0; i < 3; i++) c.CrossFadeInFixedTime("B", 0.2f);
        Frames(6);
        Assert.False(c.IsInTransition(0));
        Assert.Equal(90f, Pitch(bone.localRotation), 1);

        // One whole length of B, so this fade is barely under way when Play cuts it off after two
        // frames.
        c.CrossFade("A", 1f);
        Frames(2);
        c.Play("C", 0, 0.25f);
        Assert.False(c.IsInTransition(0));
        // Compared exactly, because no frame has run since Play set the time. The pose is checked
        // only after the next frame.
        Assert.Equal(0.25f, c.GetCurrentNormalizedTime(0));
        Frames();
        Assert.Equal(-60f, Pitch(bone.localRotation), 1);
    }

    [Fact]
    public void A_transition_of_the_asset_fades_for_its_normalised_or_fixed_duration()
    {
        PoseClip("a", 0, 2f);
        PoseClip("b", 90);
        Write("controllers/t.yaml", """
            parameters:
              go: trigger
              back: trigger
            layers:
              - name: Base
                states:
                  - name: A
                    clip: a
                    transitions:
                      - { to: B, when: [go], duration: 0.1 }
                  - name: B
                    clip: b
                    transitions:
                      - { to: A, when: [back], seconds: 0.5 }
            """);
        var c = Character("controllers/t.yaml", out var bone);
        c.SetTrigger("go");
        // This frame takes the trigger and starts the fade without advancing it. Had it counted,
        // progress after six more frames would be 7/12, not a half.
        Frames();                                     // starts: 0.1 of A's 2 s
        Frames(6);
        Assert.Equal(0.5f, c.GetTransitionProgress(0), 3);
        Frames(6);
        Assert.False(c.IsInTransition(0));
        c.SetTrigger("back");
        Frames();
        // Here the duration is given as 0.5 s whatever B's length, so 15 frames are half of it and
        // the pitch is halfway from 90 back to 0.
        Frames(15);
        Assert.Equal(0.5f, c.GetTransitionProgress(0), 3);
        Assert.Equal(45f, Pitch(bone.localRotation), 0);
    }

    [Fact]
    public void An_upper_layer_blends_over_the_base_by_its_weight_and_an_empty_state_shows_the_base()
    {
        PoseClip("a", 0);
        PoseClip("b", 80);
        Write("controllers/l.yaml", """
            layers:
              - name: Base
                states:
                  - { name: A, clip: a }
              - name: Upper
                weight: 0.5
                default: None
                states:
                  - name: None
                  - { name: Wave, clip: b }
            """);
        var c = Character("controllers/l.yaml", out var bone);
        Frames();
        // Upper already has weight 0.5, but its default state has no clip and so leaves the base
        // pose as it is.
        Assert.Equal(0f, Pitch(bone.localRotation), 2);
        // No layer is given, and the state is found in Upper although the base layer has none of
        // that name.
        c.Play("Wave");
        Frames();
        // Half of the way from the base's 0 to the clip's 80.
        Assert.Equal(40f, Pitch(bone.localRotation), 1);
        c.SetLayerWeight(1, 1f);
        Frames();
        Assert.Equal(80f, Pitch(bone.localRotation), 1);
        // Fading to the empty state lets the base show through gradually: 80, then 40 after 6
        // frames, then 0 after 12.
        c.CrossFadeInFixedTime("None", 0.2f);
        Frames(6);
        Assert.Equal(40f, Pitch(bone.localRotation), 0);
        Frames(6);
        Assert.Equal(0f, Pitch(bone.localRotation), 1);
    }

    [Fact]
    public void A_blend_tree_mixes_its_children_by_the_parameter_between_thresholds()
    {
        PoseClip("lo", 0, 1f);
        PoseClip("mid", 60, 2f);
        PoseClip("hi", 90, 1f);
        Write("controllers/b.yaml", """
            parameters:
              x: float
            layers:
              - name: Base
                states:
                  - name: Tree
                    blend:
                      parameter: x
                      children:
                        - { threshold: 0, clip: lo }
                        - { threshold: 10, clip: mid }
                        - { threshold: 20, clip: hi }
            """);
        var c = Character("controllers/b.yaml", out var bone);
        // Both pitch and length are mixed. At 5, halfway between 0 and 10, the pitch is (0 + 60) /
        // 2 = 30 and the length (1 + 2) / 2 = 1.5 s. Values outside the thresholds, here -5 and
        // 40, take the nearest end child alone.
        foreach (var (x, pitch, length) in new[] { (-5f, 0f, 1f), (5f, 30f, 1.5f), (10f, 60f, 2f), (15f, 75f, 1.5f), (40f, 90f, 1f) })
        {
            c.SetFloat("x", x);
            Frames();
            Assert.Equal(pitch, Pitch(bone.localRotation), 1);
            Assert.Equal(length, c.GetCurrentStateInfo(0).length, 4);
        }
    }
}
