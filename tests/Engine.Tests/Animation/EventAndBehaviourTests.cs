/*
 * Checks that events keyed in a clip reach methods of matching name on the character's components,
 * and that state behaviours hear enter, update and exit in a fixed order. The playing tests write
 * YAML assets, build a character, step it with Frames and compare ordered strings. Listener keeps
 * a list per component, while RecordingBehaviour writes to one static log, since the controller
 * creates those instances and the test holds no reference to them. The constructor registers the
 * behaviour assembly and opens that log before a controller loads; Dispose closes it again.
 */
using Rozede.Engine.Animation;

namespace Rozede.Engine.Tests.Animation;

/// <summary>Named clip events calling methods on the character, and state behaviours.</summary>
[Collection("Runtime")]
public class EventAndBehaviourTests : AnimFixture
{
    public EventAndBehaviourTests()
    {
        // Lets a controller name RecordingBehaviour by its plain type name in YAML.
        StateBehaviours.Register(typeof(RecordingBehaviour).Assembly);
        // xUnit builds a new instance of the class for each test, so each one starts with an empty
        // log.
        RecordingBehaviour.Log = new List<string>();
    }

    public override void Dispose()
    {
        // Cleared before the base clean-up, so an exit call raised while the character is torn
        // down is dropped by the Log?.Add calls.
        RecordingBehaviour.Log = null;
        base.Dispose();
    }

    [Fact]
    public void Clip_events_call_methods_of_that_name_with_their_argument_once_per_pass()
    {
        Write("clips/e.yaml", """
            length: 1
            loop: true
            bones:
              Bone: { rotation: [[0, 0, 0, 0]] }
            events:
              - { t: 0, name: Ping }
              - { t: 0.25, name: Say, arg: hello }
              - { t: 0.5, name: Count, arg: 3 }
              - { t: 0.75, name: Amount, arg: 1.5 }
              - { t: 0.8, name: Boom }
              - { t: 0.9, name: Nobody }
            """);
        Write("controllers/e.yaml", """
            layers:
              - name: Base
                states:
                  - { name: A, clip: e }
            """);
        var c = Character("controllers/e.yaml", out _);
        var a = c.sceneObject.AddComponent<Listener>();
        var b = c.sceneObject.AddComponent<Listener>();
        // Frames advance 1/60 s here: 59 of them reach about 0.983, past the last event at 0.9 but
        // short of the wrap at 1.
        Frames(59);
        // Boom and Nobody leave no entry: one throws and the other matches no method on Listener.
        Assert.Equal(new[] { "Ping", "Say hello", "Count 3", "Amount 1.5" }, a.Heard);
        Assert.Equal(a.Heard, b.Heard);
        // The next loop starts at 1.0 and sends its events again.
        Frames(60);
        // 119 frames end near 1.983, so two passes have sent all their events: 2 x 4 entries.
        Assert.Equal(8, a.Heard.Count);
        Assert.Equal("Ping", a.Heard[4]);
        // A throwing receiver is logged and the others still hear; a missing one warns once.
        Assert.Equal(4, Errors.Count());
        Assert.All(Errors, e => Assert.Contains("Char:", e));
        // Nobody came up on both passes, so a second warning would fail here.
        Assert.Single(Warnings, w => w.Contains("'Nobody'"));
    }

    [Fact]
    public void Only_the_clip_that_weighs_most_in_a_blend_sends_its_events()
    {
        Write("clips/lo.yaml", "length: 1\nloop: true\nbones:\n  Bone: { rotation: [[0, 0, 0, 0]] }\nevents:\n  - { t: 0.5, name: Say, arg: lo }");
        Write("clips/hi.yaml", "length: 1\nloop: true\nbones:\n  Bone: { rotation: [[0, 0, 0, 0]] }\nevents:\n  - { t: 0.5, name: Say, arg: hi }");
        Write("controllers/b.yaml", """
            parameters:
              x: float
            layers:
              - name: Base
                states:
                  - name: T
                    blend:
                      parameter: x
                      children:
                        - { threshold: 0, clip: lo }
                        - { threshold: 1, clip: hi }
            """);
        var c = Character("controllers/b.yaml", out _);
        var l = c.sceneObject.AddComponent<Listener>();
        // 0.4 lies nearer threshold 0, so lo weighs more; at 0.6 it is hi. Each run of 60 frames
        // crosses the 0.5 event once, so a blend that sent events from both clips would give four
        // entries instead of two.
        c.SetFloat("x", 0.4f);
        Frames(60);
        c.SetFloat("x", 0.6f);
        Frames(60);
        Assert.Equal(new[] { "Say lo", "Say hi" }, l.Heard);
    }

    [Fact]
    public void Behaviours_enter_when_their_state_starts_update_while_it_plays_and_exit_when_it_has_gone()
    {
        PoseClip("a", 0);
        Write("controllers/s.yaml", """
            parameters:
              go: trigger
              Jumping: bool
            layers:
              - name: Base
                states:
                  - name: A
                    clip: a
                    behaviours:
                      - { type: RecordingBehaviour, label: first }
                    transitions:
                      - { to: B, when: [go], seconds: 0.1 }
                  - name: B
                    clip: a
                    behaviours:
                      - { type: RecordingBehaviour, label: second }
                      - { type: SetBoolOnState, parameter: Jumping }
            """);
        var c = Character("controllers/s.yaml", out _);
        var log = RecordingBehaviour.Log;
        // Entering the default state is reported while the character is being set up, before the
        // first frame.
        Assert.Equal(new[] { "first enter A" }, log);
        Frames();
        Assert.Equal(new[] { "first enter A", "first update A" }, log);
        log.Clear();

        c.SetTrigger("go");
        Frames();
        // Within the frame that takes the trigger, A is updated before the transition starts B,
        // and B gets its enter but no update yet.
        Assert.Equal(new[] { "first update A", "second enter B" }, log);
        Assert.True(c.GetBool("Jumping"));
        log.Clear();
        Frames(5);                                        // still fading: both play
        // The incoming state is updated ahead of the outgoing one. The 0.1 s fade spans six frames
        // after the one that started it, so five more still find both.
        Assert.Equal(Enumerable.Repeat(new[] { "second update B", "first update A" }, 5).SelectMany(x => x), log);
        log.Clear();
        Frames();                                         // the fade ends
        // On the sixth frame A is dropped before B is updated, so the exit comes first.
        Assert.Equal(new[] { "first exit A", "second update B" }, log);
        log.Clear();

        // Each controller has its own instances; leaving B clears the bool again.
        c.Play("A");
        // Play cuts over at once: exit and enter are both sent inside the call, with no frame in
        // between.
        Assert.Equal(new[] { "second exit B", "first enter A" }, log);
        Assert.False(c.GetBool("Jumping"));
        Assert.Equal(2, RecordingBehaviour.Instances.Distinct().Count());
    }

    [Fact]
    public void A_behaviour_that_throws_is_logged_and_the_state_machine_goes_on()
    {
        PoseClip("a", 0);
        Write("controllers/t.yaml", """
            layers:
              - name: Base
                states:
                  - name: A
                    clip: a
                    behaviours:
                      - { type: RecordingBehaviour, label: bad, throwOnEnter: true }
                      - { type: RecordingBehaviour, label: good }
            """);
        var c = Character("controllers/t.yaml", out _);
        Frames(2);
        // The good behaviour is listed after the bad one, so its entry proves that the exception
        // ended one call and not the loop over the behaviours.
        Assert.Contains("good enter A", RecordingBehaviour.Log);
        Assert.Contains("good update A", RecordingBehaviour.Log);
        Assert.Contains(Errors, e => e.Contains("RecordingBehaviour.OnStateEnter") && e.Contains("Char"));
    }

    [Fact]
    public void Behaviour_types_of_an_assembly_registered_for_components_resolve_too()
    {
        // A fresh assembly with one component and one behaviour, known to the scene loader only.
        var asm = System.Reflection.Emit.AssemblyBuilder.DefineDynamicAssembly(
            new System.Reflection.AssemblyName("AnimTestGame" + Guid.NewGuid().ToString("N")), System.Reflection.Emit.AssemblyBuilderAccess.Run);
        var mod = asm.DefineDynamicModule("m");
        mod.DefineType("GameThing", System.Reflection.TypeAttributes.Public, typeof(Component)).CreateType();
        // CreateType finishes the type and gives it a default constructor; kind is kept to compare
        // with the type the loader resolves.
        var kind = mod.DefineType("GameStateHook", System.Reflection.TypeAttributes.Public, typeof(StateBehaviour)).CreateType();
        PoseClip("a", 0);
        Write("controllers/g.yaml", """
            layers:
              - name: Base
                states:
                  - name: A
                    clip: a
                    behaviours:
                      - { type: GameStateHook }
            """);
        // The failing load comes first to show that registration is what makes the name known. The
        // same path must load afterwards, so a failure may not be remembered.
        Assert.Throws<AnimationAssetException>(() => AnimationAssets.LoadController("controllers/g.yaml"));
        ComponentTypes.Register(asm);
        var a = AnimationAssets.LoadController("controllers/g.yaml");
        Assert.Equal(kind, a.Layers[0].States[0].Behaviours[0].Type);
    }

    /// <summary>
    /// The methods here are the event targets. Some are private, so the lookup must reach
    /// non-public ones, and their parameters cover none, string, int and float.
    /// </summary>
    public sealed class Listener : Component
    {
        public readonly List<string> Heard = new();
        void Ping() => Heard.Add("Ping");
        public void Say(string s) => Heard.Add("Say " + s);
        void Count(int n) => Heard.Add("Count " + n);
        /// <summary>
        /// Invariant culture keeps the text 1.5 where the machine's culture would print a comma.
        /// </summary>
        void Amount(float f) => Heard.Add("Amount " + f.ToString(System.Globalization.CultureInfo.InvariantCulture));
        void Boom() => throw new InvalidOperationException("boom");
    }
}

/// <summary>
/// Created by the controller from a behaviours entry; the entry's label and throwOnEnter keys fill
/// the fields of the same name.
/// </summary>
public sealed class RecordingBehaviour : StateBehaviour
{
    public static List<string> Log;
    public static readonly List<RecordingBehaviour> Instances = new();
    public string label = "";
    public bool throwOnEnter;

    public RecordingBehaviour() { Instances.Add(this); }

    public override void OnStateEnter(AnimationController controller, AnimationStateInfo stateInfo, int layer)
    {
        // Thrown before the log line, so a failing instance leaves no enter entry.
        if (throwOnEnter) throw new InvalidOperationException("no");
        Log?.Add($"{label} enter {stateInfo.name}");
    }

    public override void OnStateUpdate(AnimationController controller, AnimationStateInfo stateInfo, int layer)
        => Log?.Add($"{label} update {stateInfo.name}");

    public override void OnStateExit(AnimationController controller, AnimationStateInfo stateInfo, int layer)
        => Log?.Add($"{label} exit {stateInfo.name}");
}
