/*
 * Writes small YAML files into the temporary content folder of AnimFixture and loads them through
 * AnimationAssets. Two tables pair a faulty file with the start of the message it must cause, in
 * the form "file:line: problem", and one theory runs over each. The other tests write their own
 * files to check that problems are gathered across files, that parsed assets are shared until a
 * file changes, and how keys and events are read.
 */
using Rozede.Engine.Animation;

namespace Rozede.Engine.Tests.Animation;

/// <summary>Reading clip and controller files: the strict errors, their lines, and the cache.</summary>
[Collection("Runtime")]
public class AssetParseTests : AnimFixture
{
    /// <summary>
    /// A valid clip of one second. The cache test makes its changed file by replacing the text
    /// "length: 1", so that text must stay in here.
    /// </summary>
    const string Clip = """
        length: 1
        bones:
          Bone:
            rotation:
              - [0, 0, 0, 0]
        """;

    /// <summary>
    /// Writes the valid clip first, so a row can say "clip: a" without causing a second problem of
    /// its own. The file names are fixed because the expected messages begin with them. Returns the
    /// exception for the caller to inspect.
    /// </summary>
    AnimationAssetException Broken(string controllerYaml)
    {
        Write("clips/a.yaml", Clip);
        Write("controllers/x.yaml", controllerYaml);
        return Assert.Throws<AnimationAssetException>(() => AnimationAssets.LoadController("controllers/x.yaml"));
    }

    public static TheoryData<string, string> BrokenControllers() => new()
    {
        {
            """
            layers:
              - name: Base
                states:
                  - name: A
                    clip: a
                    colour: red
            """,
            "controllers/x.yaml:6: state A: unknown key 'colour'"
        },
        {
            """
            parameters:
              f: float
            layers:
              - name: Base
                states:
                  - name: A
                    transitions:
                      - { to: A, when: ["g > 1"] }
            """,
            "controllers/x.yaml:8: condition 'g > 1': no parameter 'g' is declared"
        },
        {
            """
            parameters:
              f: float
            layers:
              - name: Base
                states:
                  - name: A
                    transitions:
                      - to: Nowhere
                        when: ["f > 1"]
            """,
            "controllers/x.yaml:8: transition: no state 'Nowhere' in layer Base"
        },
        {
            """
            layers:
              - name: Base
                states:
                  - name: A
                    clip: missing
            """,
            "controllers/x.yaml:5: no such file clips/missing.yaml"
        },
        {
            """
            parameters:
              f: float
            layers:
              - name: Base
                states:
                  - name: A
                    transitions:
                      - { to: A, when: ["f == 1"] }
            """,
            "controllers/x.yaml:8: condition 'f == 1': == and != compare int parameters only"
        },
        {
            """
            parameters:
              go: trigger
            layers:
              - name: Base
                states:
                  - name: A
                    transitions:
                      - { to: A, when: ["!go"] }
            """,
            "controllers/x.yaml:8: condition '!go': a trigger is tested by its name alone"
        },
        {
            """
            parameters:
              f: float
            layers:
              - name: Base
                states:
                  - name: A
                    transitions:
                      - { to: A, when: ["f >> 1"] }
            """,
            "controllers/x.yaml:8: condition 'f >> 1': write NAME, !NAME or NAME > | < | == | != NUMBER"
        },
        {
            """
            layers:
              - name: Base
                states:
                  - name: A
                  - name: A
            """,
            "controllers/x.yaml:5: state 'A' is given twice in layer Base"
        },
        {
            """
            parameters:
              f: float
            layers:
              - name: Base
                states:
                  - name: A
                    blend:
                      parameter: f
                      children:
                        - { threshold: 1, clip: a }
                        - { threshold: 1, clip: a }
            """,
            "controllers/x.yaml:11: blend child: thresholds must ascend (1 after 1)"
        },
        {
            """
            layers:
              - name: Base
                states:
                  - name: A
                    transitions:
                      - { to: A }
            """,
            "controllers/x.yaml:6: transition: needs conditions ('when') or an exit time"
        },
        {
            """
            layers:
              - name: Base
                states:
                  - name: A
                    behaviours:
                      - { type: SetBoolOnState, paramter: X }
            """,
            "controllers/x.yaml:6: behaviour SetBoolOnState: no public field 'paramter'"
        },
        {
            """
            layers:
              - name: Base
                states:
                  - name: A
                    behaviours:
                      - { type: NoSuchBehaviour }
            """,
            "controllers/x.yaml:6: unknown state behaviour type 'NoSuchBehaviour'"
        },
        {
            """
            parameters:
              b: bool
            layers:
              - name: Base
                states:
                  - name: A
                    blend:
                      parameter: b
                      children:
                        - { threshold: 0, clip: a }
            """,
            "controllers/x.yaml:8: blend parameter: parameter 'b' is not a float"
        },
    };

    [Theory]
    [MemberData(nameof(BrokenControllers))]
    public void A_broken_controller_names_the_file_and_line_of_its_mistake(string yaml, string expected)
    {
        var ex = Broken(yaml);
        // One problem starting with the expected text is enough; others may stand beside it.
        // Matching only the start lets a row leave out the end of a message.
        Assert.Contains(ex.Problems, p => p.StartsWith(expected));
    }

    public static TheoryData<string, string> BrokenClips() => new()
    {
        { "loop: true\nbones: {}", "clips/c.yaml:1: clip: 'length' (seconds) is required" },
        { "length: 1\nbones:\n  Bone:\n    rotation:\n      - [0.5, 0, 0, 0]\n      - [0.2, 1, 0, 0]", "clips/c.yaml:6: bone Bone rotation: key times must ascend (0.2 after 0.5)" },
        { "length: 1\nbones:\n  Bone:\n    rotation:\n      - [0, 1, 2]", "clips/c.yaml:5: bone Bone rotation: a key is [t, x, y, z] in Euler degrees or [t, x, y, z, w] as a quaternion" },
        { "length: 1\nbones:\n  Bone:\n    position:\n      - [2, 0, 0, 0]", "clips/c.yaml:5: bone Bone position: time 2 is outside the clip (0 to 1)" },
        { "length: 1\nbones:\n  Bone:\n    rotation: []", "clips/c.yaml:4: bone Bone rotation: needs at least one key" },
        { "length: 1\nbones:\n  Bone:\n    turn:\n      - [0, 0, 0, 0]", "clips/c.yaml:4: bone Bone: unknown key 'turn'" },
        { "length: 1\nevents:\n  - { t: 0.5, name: \"Foot Step\" }", "clips/c.yaml:3: event name 'Foot Step' is not a method name" },
        { "length: 1\ninterpolation: cubic", "clips/c.yaml:2: interpolation: expected linear or smooth" },
        { "length: 1\nbones:\n  Bone: { rotation: [[0, 0, 0, 0]] \n", "clips/c.yaml:" },
    };

    [Theory]
    [MemberData(nameof(BrokenClips))]
    public void A_broken_clip_names_the_file_and_line_of_its_mistake(string yaml, string expected)
    {
        Write("clips/c.yaml", yaml);
        // The clip is loaded directly, with no controller involved, so LoadClip itself must raise
        // the exception. Assert.Throws wants exactly this type; a derived one would fail.
        var ex = Assert.Throws<AnimationAssetException>(() => AnimationAssets.LoadClip("clips/c.yaml"));
        Assert.Contains(ex.Problems, p => p.StartsWith(expected));
    }

    /// <summary>
    /// Plants three mistakes, two in the controller and one in a clip it uses. Loading must carry
    /// on past the first and raise a single exception that holds them all.
    /// </summary>
    [Fact]
    public void Every_problem_of_a_file_and_of_the_clips_it_uses_is_reported_together()
    {
        // A number, but out of range, so the message differs from the one for a length that is
        // missing.
        Write("clips/bad.yaml", "length: -1");
        var ex = Broken("""
            parameters:
              f: wobbly
            layers:
              - name: Base
                states:
                  - name: A
                    clip: bad
                  - name: B
                    clip: a
                    speed: fast
            """);
        // Whole messages are compared from here on, not just their beginnings, so any change of
        // wording fails.
        Assert.Contains("controllers/x.yaml:2: parameter f: type is float, int, bool or trigger", ex.Problems);
        // This problem carries the clip's own path and line, although only the controller was
        // asked for.
        Assert.Contains("clips/bad.yaml:1: length: must be above 0", ex.Problems);
        Assert.Contains("controllers/x.yaml:10: speed: expected a number", ex.Problems);
    }

    /// <summary>
    /// Loading twice returns the same object, so whatever changes a loaded asset changes it for its
    /// other users too.
    /// </summary>
    [Fact]
    public void Parsed_assets_are_shared_until_their_file_changes()
    {
        Write("clips/a.yaml", Clip);
        Write("controllers/x.yaml", """
            layers:
              - name: Base
                states:
                  - name: A
                    clip: a
            """);
        var first = AnimationAssets.LoadController("controllers/x.yaml");
        Assert.Same(first, AnimationAssets.LoadController("controllers/x.yaml"));
        // The clip held by the controller is the very object a direct load returns, so both ways
        // lead to one cached copy.
        Assert.Same(first.Clips[0], AnimationAssets.LoadClip("clips/a.yaml"));

        // A changed clip makes the controller that plays it read again.
        Write("clips/a.yaml", Clip.Replace("length: 1", "length: 2.5"));
        // The controller's own file is untouched here, so its cached copy has to be checked
        // against the clips it uses as well.
        var second = AnimationAssets.LoadController("controllers/x.yaml");
        Assert.NotSame(first, second);
        // The new controller must also hold the new clip; a fresh controller around the old one
        // would still give 1.
        Assert.Equal(2.5f, second.Clips[0].Length);
    }

    [Fact]
    public void Rotation_keys_read_as_Euler_degrees_or_quaternions_and_positions_as_offsets()
    {
        // The first rotation key is time plus Euler degrees, a quarter turn about X. The second is
        // a quaternion, a quarter turn about Y, given as a map with the time in t. The two events
        // differ only in the quotes around their argument.
        Write("clips/k.yaml", """
            length: 2
            interpolation: linear
            bones:
              Bone:
                rotation:
                  - [0, 90, 0, 0]
                  - { t: 2, v: [0, 0.7071068, 0, 0.7071068] }
                position:
                  - [0, 0, 1, 0]
                  - [2, 0, 3, 0]
            events:
              - { t: 1, name: Ping, arg: 7 }
              - { t: 1.5, name: Pong, arg: "7" }
            """);
        var c = AnimationAssets.LoadClip("clips/k.yaml");
        // Rotation and position of one bone share a track, so the clip has a single one.
        var tr = Assert.Single(c.Tracks);
        // Pitch suits only a turn about X: with X and W both 0.7071 it gives 2 · atan2(0.7071,
        // 0.7071), which is 90 degrees.
        Assert.Equal(90f, Pitch(tr.Rotation.Sample(0f)), 3);
        var end = tr.Rotation.Sample(2f);
        // The end key turns about Y, where Pitch would read 0, so its whole angle from the
        // identity is measured instead.
        Assert.Equal(90f, MathX.Angle(end, System.Numerics.Quaternion.Identity), 2);
        // Time 1 is halfway between the keys at 0 and 2, so Y is 1 + (3 - 1) · 0.5 = 2.
        Assert.Equal(2f, tr.Position.Sample(1f).Y, 4);
        // The quotes decide the kind: a bare 7 is an int argument, while "7" stays a string even
        // though it looks like a number.
        Assert.Equal(ClipEventArgument.Int, c.Events[0].Argument);
        Assert.Equal(7, c.Events[0].IntValue);
        Assert.Equal(ClipEventArgument.String, c.Events[1].Argument);
    }
}
