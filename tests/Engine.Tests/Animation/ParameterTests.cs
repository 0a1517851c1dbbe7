/*
 * Pins down how a controller stores parameter values: declared defaults, undeclared names, refusal
 * of the wrong kind, damped sets and what survives an asset swap. Tests on a declared asset get
 * their character from Controller, which writes the asset before loading it, then set and read
 * values by name. The damping test drives time through the step argument and runs no frames. The
 * inherited log shows whether a call was accepted quietly or refused with a warning.
 */
using Rozede.Engine.Animation;

namespace Rozede.Engine.Tests.Animation;

[Collection("Runtime")]
public class ParameterTests : AnimFixture
{
    AnimationController Controller()
    {
        ParameterAsset();
        return Character("controllers/p.yaml", out _);
    }

    [Fact]
    public void Declared_parameters_start_at_their_defaults_and_undeclared_names_are_free_values()
    {
        var c = Controller();
        Assert.Equal(3f, c.GetFloat("Run"));
        Assert.True(c.GetBool("OnGround"));
        Assert.Equal(4, c.GetInteger("pose"));
        Assert.False(c.IsTriggerSet("Cry"));
        Assert.True(c.HasParameter("Run"));

        // Game code sets names the asset does not know: they keep their values, quietly.
        c.SetFloat("Lean", 0.25f);
        c.SetBool("Holding", true);
        c.SetInteger("Count", -2);
        // Stepping must neither drop nor reset values that the asset does not declare.
        Frames(3);
        Assert.Equal(0.25f, c.GetFloat("Lean"));
        Assert.True(c.GetBool("Holding"));
        Assert.Equal(-2, c.GetInteger("Count"));
        Assert.False(c.HasParameter("Lean"));
        Assert.Empty(log);
    }

    [Fact]
    public void A_set_of_the_wrong_kind_on_a_declared_parameter_is_refused_with_one_warning()
    {
        var c = Controller();
        for (int i = 0; i < 5; i++) c.SetBool("Run", true);
        c.SetFloat("OnGround", 1f);
        Assert.Equal(3f, c.GetFloat("Run"));
        Assert.True(c.GetBool("OnGround"));
        // Five refused sets on Run give one warning and the one on OnGround gives the other, so
        // the limit is kept per parameter.
        Assert.Equal(2, Warnings.Count());
        Assert.Contains(Warnings, w => w.Contains("'Run'") && w.Contains("float"));
    }

    [Fact]
    public void A_parameter_without_an_asset_still_holds_values()
    {
        var o = new SceneObject("Bare");
        var c = o.AddComponent<AnimationController>();
        c.SetFloat("Walk", 1f);
        c.SetTrigger("Cry");
        // With no asset there are no states: the fade request is ignored without a message, and no
        // transition can consume the trigger.
        c.CrossFade("Jump", 0.1f);
        Frames(2);
        Assert.Equal(1f, c.GetFloat("Walk"));
        Assert.True(c.IsTriggerSet("Cry"));
        c.ResetTrigger("Cry");
        Assert.False(c.IsTriggerSet("Cry"));
        Assert.Null(c.GetCurrentStateName(0));
        Assert.Empty(log);
    }

    [Fact]
    public void A_damped_set_eases_toward_the_target_without_overshoot()
    {
        var c = Controller();
        c.SetFloat("Run", 0f);
        var seen = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            c.SetFloat("Run", 100f, 0.1f, Dt);
            seen.Add(c.GetFloat("Run"));
        }
        Assert.InRange(seen[0], 1f, 30f);                      // moves, but not at once
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1]);
        Assert.All(seen, v => Assert.True(v <= 100f));
        // Index 29 is the thirtieth step: 30/60 s is 0.5 s, five times 0.1.
        Assert.InRange(seen[29], 95f, 100f);                    // close after five damp times

        // And back down the same way; a damp time of 0 sets at once, a step of 0 changes nothing.
        c.SetFloat("Run", 3f, 0.5f, Dt);
        // One step against a damp time thirty times as long may cover just a small part of the way
        // from near 100 to 3.
        Assert.InRange(c.GetFloat("Run"), 90f, 100f);
        c.SetFloat("Run", 3f, 0.5f, 0f);
        float held = c.GetFloat("Run");
        c.SetFloat("Run", 3f, 0.5f, 0f);
        Assert.Equal(held, c.GetFloat("Run"));
        c.SetFloat("Run", 3f, 0f, Dt);
        Assert.Equal(3f, c.GetFloat("Run"));
    }

    [Fact]
    public void Parameter_values_are_kept_by_name_when_the_asset_is_swapped()
    {
        var c = Controller();
        c.SetFloat("Run", 42f);
        c.SetFloat("Free", 7f);
        // Run has no default here, so a 42 after the swap must be the carried value; Free was set
        // as a float and is now declared a bool.
        Write("controllers/q.yaml", """
            parameters:
              Run: float
              Free: bool
            layers:
              - name: Base
                states:
                  - { name: A, clip: a }
            """);
        c.SetControllerAsset("controllers/q.yaml");
        Assert.Equal(42f, c.GetFloat("Run"));
        // A name that changes kind starts at its new default.
        Assert.False(c.GetBool("Free"));
        // Read as a float, the new bool gives 0 and not the old 7.
        Assert.Equal(0f, c.GetFloat("Free"));
    }
}
