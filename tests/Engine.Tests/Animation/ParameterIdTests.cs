/*
 * Interprets short text scripts of parameter calls to show that an integer id and a name address
 * the same value. The theory hands one script to Run twice, and Run plays it on a new character,
 * reads the names in Names back and returns values and log as lines. The theory then compares the
 * two lists in order, which needs the fixture's log cleared between the runs. The two facts cover
 * mixed use on one controller and the identity of the ids themselves.
 */
using System.Globalization;
using Rozede.Engine.Animation;

namespace Rozede.Engine.Tests.Animation;

/// <summary>
/// The id form of the parameter calls against the name form: the same script of sets, frames and
/// asset swaps, run once with names and once with ids on a fresh controller, must leave the same
/// values and write the same log lines.
/// </summary>
[Collection("Runtime")]
public class ParameterIdTests : AnimFixture
{
    /// <summary>
    /// Read back after a script. The values of a name used in a script but missing here would go
    /// uncompared, though its log lines would still count.
    /// </summary>
    static readonly string[] Names = { "Run", "OnGround", "pose", "Cry", "Lean", "Holding", "Count", "Poke" };

    void Assets()
    {
        ParameterAsset();
        // Run changes kind and OnGround is no longer declared.
        Write("controllers/q.yaml", """
            parameters:
              Run: { type: bool, default: true }
              Lean: { type: float, default: 0.5 }
            layers:
              - name: Base
                states:
                  - { name: A, clip: a }
            """);
    }

    /// <summary>
    /// Steps are split at semicolons and words at spaces: f sets a float, fd a damped float, i an
    /// integer, b a bool with 0 as false, t and rt set and reset a trigger. A swap takes a
    /// controller name, or - for none, and frame steps two frames.
    /// </summary>
    public static TheoryData<string, string> Scripts => new()
    {
        { "declared", "f Run 1; fd Run 0; fd Run 0; b OnGround 0; i pose 7; t Cry; frame; rt Cry; t Cry; b Cry 0" },
        { "undeclared", "f Lean 0.5; fd Lean 2; b Holding 1; i Count -2; t Poke; frame; rt Poke" },
        { "wrong kind", "b Run 1; b Run 1; f OnGround 1; i Run 3; t pose; f Cry 1; frame; b Run 1" },
        { "free value changes kind", "f Lean 1; b Lean 1; i Lean 2; t Lean; f Lean 0.25" },
        { "asset swapped", "f Run 2; b OnGround 0; swap q; b Run 0; f Run 5; fd Lean 0; swap p; f Run 1; b Run 1; frame" },
        { "asset removed and back", "f Run 2; swap -; b Run 1; f Run 4; b OnGround 0; swap p; f Run 6; b OnGround 1" },
        { "warning again after a swap", "b Run 1; swap q; f Run 1; swap p; b Run 1; b Run 1" },
        { "set by id before the name exists", "f Poke 1; swap q; f Lean 2; swap p; b Poke 1" },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void The_id_form_leaves_the_same_values_and_log_as_the_name_form(string label, string script)
    {
        Assets();
        var byName = Run(script, ids: false);
        log.Clear();
        var byId = Run(script, ids: true);
        Assert.True(byName.SequenceEqual(byId),
            $"{label}:\nnames:\n{string.Join('\n', byName)}\nids:\n{string.Join('\n', byId)}");
    }

    [Fact]
    public void Name_and_id_calls_mixed_on_one_controller_share_one_value()
    {
        Assets();
        var c = Character("controllers/p.yaml", out _);
        // Ids come from a static call and belong to the name, so Lean can have one before this
        // controller holds any such value.
        int run = AnimationController.ParameterId("Run"), lean = AnimationController.ParameterId("Lean");
        c.SetFloat(run, 1.5f);
        Assert.Equal(1.5f, c.GetFloat("Run"));
        c.SetFloat("Lean", 2f);        // created after the id was issued
        Assert.Equal(2f, c.GetFloat(lean));
        c.SetControllerAsset("controllers/q.yaml");
        Assert.True(c.GetBool(run));   // the bool's default, not the float cached before the swap
        c.SetBool("Run", false);
        Assert.False(c.GetBool(run));
        Assert.Equal(0f, c.GetFloat(run));
        Assert.Equal(2f, c.GetFloat(lean)); // kept by name: q declares it a float too
    }

    [Fact]
    public void Ids_are_the_same_for_the_same_name_and_unknown_ids_are_refused()
    {
        int a = AnimationController.ParameterId("Walk");
        // A new string object with equal text: the lookup must go by content, not by reference.
        Assert.Equal(a, AnimationController.ParameterId(new string("Walk".ToCharArray())));
        Assert.NotEqual(a, AnimationController.ParameterId("walk"));
        Assert.Equal("Walk", AnimationController.ParameterName(a));
        Assert.Throws<ArgumentNullException>(() => AnimationController.ParameterId(null!));
        var c = new SceneObject("Bare").AddComponent<AnimationController>();
        // One id below the range and one far above it, on a setter and a getter, so both kinds of
        // call are covered.
        Assert.Throws<ArgumentOutOfRangeException>(() => c.SetFloat(-1, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => c.GetBool(int.MaxValue));
    }

    List<string> Run(string script, bool ids)
    {
        var c = Character("controllers/p.yaml", out _);
        foreach (var step in script.Split(';', StringSplitOptions.TrimEntries))
        {
            var w = step.Split(' ');
            string n = w.Length > 1 ? w[1] : "";
            // -1 marks steps without a parameter, such as frame; no case reads the id for them.
            int id = n.Length > 0 && n != "-" ? AnimationController.ParameterId(n) : -1;
            // A missing value counts as 0. Invariant parsing makes 0.25 mean the same under a
            // culture that writes decimal commas.
            float v = w.Length > 2 ? float.Parse(w[2], CultureInfo.InvariantCulture) : 0f;
            switch (w[0])
            {
                case "f": if (ids) c.SetFloat(id, v); else c.SetFloat(n, v); break;
                case "fd": if (ids) c.SetFloat(id, v, 0.1f, Dt); else c.SetFloat(n, v, 0.1f, Dt); break;
                case "i": if (ids) c.SetInteger(id, (int)v); else c.SetInteger(n, (int)v); break;
                case "b": if (ids) c.SetBool(id, v != 0f); else c.SetBool(n, v != 0f); break;
                case "t": if (ids) c.SetTrigger(id); else c.SetTrigger(n); break;
                case "rt": if (ids) c.ResetTrigger(id); else c.ResetTrigger(n); break;
                case "swap": c.SetControllerAsset(n == "-" ? "" : $"controllers/{n}.yaml"); break;
                case "frame": Frames(2); break;
                // A mistyped step would otherwise be skipped in both runs alike and the comparison
                // would still pass.
                default: throw new ArgumentException(step);
            }
        }
        var state = new List<string>();
        foreach (var n in Names)
        {
            int id = AnimationController.ParameterId(n);
            // Each name is read through the getters of all kinds, so what the float getter says of
            // a bool is compared too.
            string viaName = Values(c.GetFloat(n), c.GetInteger(n), c.GetBool(n), c.IsTriggerSet(n), c.HasParameter(n));
            string viaId = Values(c.GetFloat(id), c.GetInteger(id), c.GetBool(id), c.IsTriggerSet(id), c.HasParameter(id));
            // Both get forms read the same entry whichever form set it.
            Assert.Equal(viaName, viaId);
            state.Add($"{n}: {viaName}");
        }
        // Taken before the character is destroyed, so messages from that do not enter the list.
        state.AddRange(log.Select(e => $"{e.Level}: {e.Text}"));
        EngineObject.DestroyImmediate(c.sceneObject);
        return state;
    }

    /// <summary>
    /// Floats are shown as raw bits, 1 as 3f800000, so a difference too small for ordinary printing
    /// still fails.
    /// </summary>
    static string Values(float f, int i, bool b, bool t, bool has)
        => $"f={BitConverter.SingleToInt32Bits(f):x8} i={i} b={b} t={t} declared={has}";
}
