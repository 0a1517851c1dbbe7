using Rozede.Engine.Animation;

namespace Rozede.Engine.Tests.Animation;

/// <summary>Transitions by their conditions and exit times, triggers, any-state transitions and state tests.</summary>
[Collection("Runtime")]
public class StateMachineTests : AnimFixture
{
    AnimationController Machine(string transition, string anyState = "", string aClip = "a")
    {
        PoseClip("a", 0);
        PoseClip("b", 90);
        PoseClip("once", 0, 1f, loop: false);
        Write("controllers/m.yaml", $$"""
            parameters:
              f: float
              i: int
              b: bool
              t: trigger
              u: trigger
            layers:
              - name: Base
                {{(anyState.Length > 0 ? "anyState:\n      - " + anyState : "")}}
                states:
                  - name: A
                    clip: {{aClip}}
                    transitions:
                      - {{transition}}
                  - name: B
                    clip: b
            """);
        return Character("controllers/m.yaml", out _);
    }

    public static TheoryData<string, Action<AnimationController>, Action<AnimationController>> Conditions() => new()
    {
        { "f > 0.5", c => c.SetFloat("f", 0.5f), c => c.SetFloat("f", 0.51f) },
        { "f < 0.5", c => c.SetFloat("f", 0.5f), c => c.SetFloat("f", 0.49f) },
        { "i == 2", c => c.SetInteger("i", 3), c => c.SetInteger("i", 2) },
        { "i != 0", c => c.SetInteger("i", 0), c => c.SetInteger("i", -1) },
        { "i > 2", c => c.SetInteger("i", 2), c => c.SetInteger("i", 3) },
        { "i < 2", c => c.SetInteger("i", 2), c => c.SetInteger("i", 1) },
        { "b", c => c.SetBool("b", false), c => c.SetBool("b", true) },
        { "!b", c => c.SetBool("b", true), c => c.SetBool("b", false) },
        { "t", c => c.ResetTrigger("t"), c => c.SetTrigger("t") },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void A_transition_goes_exactly_when_its_condition_holds(string condition, Action<AnimationController> fail, Action<AnimationController> pass)
    {
        var c = Machine($"{{ to: B, when: [\"{condition}\"], seconds: 0 }}");
        fail(c);
        Frames(3);
        Assert.True(c.IsInState(0, "A"));
        pass(c);
        Frames();
        Assert.True(c.IsInState(0, "B"));
        Assert.Equal("B", c.GetCurrentStateName(0));
    }

    [Fact]
    public void All_conditions_of_a_transition_must_hold()
    {
        var c = Machine("{ to: B, when: [b, \"f > 1\"], seconds: 0 }");
        c.SetBool("b", true);
        Frames(2);
        Assert.True(c.IsInState(0, "A"));
        c.SetFloat("f", 2f);
        Frames();
        Assert.True(c.IsInState(0, "B"));
    }

    [Fact]
    public void A_trigger_is_used_up_by_the_transition_that_tests_it_and_kept_until_then()
    {
        // A -> B on t; B -> A on t too: one set must move one step only.
        PoseClip("a", 0);
        PoseClip("b", 90);
        Write("controllers/m.yaml", """
            parameters:
              t: trigger
              u: trigger
              b: bool
            layers:
              - name: Base
                states:
                  - name: A
                    clip: a
                    transitions:
                      - { to: B, when: [t, b], seconds: 0 }
                  - name: B
                    clip: b
                    transitions:
                      - { to: A, when: [t], seconds: 0 }
            """);
        var c = Character("controllers/m.yaml", out _);
        c.SetTrigger("t");
        c.SetTrigger("u");
        Frames(3);
        // Its transition could not go yet (b is false): the trigger waits.
        Assert.True(c.IsInState(0, "A"));
        Assert.True(c.IsTriggerSet("t"));
        c.SetBool("b", true);
        Frames();
        Assert.True(c.IsInState(0, "B"));
        Assert.False(c.IsTriggerSet("t"));
        Frames(3);
        Assert.True(c.IsInState(0, "B"));
        // A trigger that no transition tests stays set.
        Assert.True(c.IsTriggerSet("u"));
    }

    [Fact]
    public void An_exit_time_holds_a_transition_back_until_the_source_has_played_that_far()
    {
        var c = Machine("{ to: B, exitTime: 0.5, seconds: 0 }", aClip: "once");
        Frames(29);
        Assert.True(c.IsInState(0, "A"));
        Assert.Equal(29f / 60f, c.GetCurrentNormalizedTime(0), 3);
        Frames(1);
        Assert.True(c.IsInState(0, "B"));
    }

    [Fact]
    public void In_a_looping_state_an_exit_time_below_one_is_a_point_in_every_loop()
    {
        var c = Machine("{ to: B, exitTime: 0.5, when: [b], seconds: 0 }");
        Frames(45);                          // passed 0.5 with b false
        c.SetBool("b", true);
        Frames(10);                          // 0.92: not at the exit point again yet
        Assert.True(c.IsInState(0, "A"));
        Frames(25);                          // 1.33
        Assert.True(c.IsInState(0, "A"));
        Frames(15);                          // crosses 1.5
        Assert.True(c.IsInState(0, "B"));
    }

    [Fact]
    public void An_any_state_transition_goes_from_every_state_and_restarts_its_own_only_when_allowed()
    {
        var c = Machine("{ to: B, when: [b], seconds: 0 }", "{ to: A, when: [t], seconds: 0 }");
        c.SetBool("b", true);
        Frames();
        Assert.True(c.IsInState(0, "B"));
        c.SetBool("b", false);
        c.SetTrigger("t");
        Frames();
        Assert.True(c.IsInState(0, "A"));

        Frames(30);
        float before = c.GetCurrentNormalizedTime(0);
        c.SetTrigger("t");
        Frames();
        Assert.True(c.GetCurrentNormalizedTime(0) > before, "A must not restart itself");
        Assert.True(c.IsTriggerSet("t"));

        var s = Machine("{ to: B, when: [b], seconds: 0 }", "{ to: A, when: [t], seconds: 0, canTransitionToSelf: true }");
        Frames(30);
        s.SetTrigger("t");
        Frames();
        Assert.True(s.GetCurrentNormalizedTime(0) < 0.05f, "A restarts itself");
        Assert.False(s.IsTriggerSet("t"));
    }

    [Fact]
    public void State_queries_follow_the_layers_and_the_clock()
    {
        PoseClip("a", 0, 2f);
        PoseClip("b", 90);
        Write("controllers/q.yaml", """
            layers:
              - name: Base
                states:
                  - { name: A, clip: a }
              - name: Upper
                default: Empty
                weight: 0.5
                states:
                  - name: Empty
                  - { name: Wave, clip: b }
            """);
        var c = Character("controllers/q.yaml", out _);
        Assert.Equal(2, c.layerCount);
        Assert.Equal(1, c.GetLayerIndex("Upper"));
        Assert.Equal("Upper", c.GetLayerName(1));
        Assert.Equal(0.5f, c.GetLayerWeight(1));
        Assert.Equal("Empty", c.GetCurrentStateName(1));
        Frames(30);
        var info = c.GetCurrentStateInfo(0);
        Assert.True(info.IsName("A"));
        Assert.Equal(2f, info.length);
        Assert.Equal(0.25f, info.normalizedTime, 3);

        // Layer -1 finds the layer that has the state; an unknown state warns once and changes nothing.
        c.Play("Wave");
        Assert.True(c.IsInState(1, "Wave"));
        Assert.True(c.IsInState(0, "A"));
        c.Play("Nope");
        c.CrossFade("Nope", 0.2f);
        c.Play("A", 1);
        Assert.Equal(2, Warnings.Count());
        Assert.Contains(Warnings, w => w.Contains("no state 'Nope'"));
        Assert.Contains(Warnings, w => w.Contains("no state 'A' in layer 1"));
        Assert.True(c.IsInState(1, "Wave"));
        Assert.False(c.IsInState(5, "A"));
        Assert.Null(c.GetCurrentStateName(5));
    }
}
