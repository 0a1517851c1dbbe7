/*
 * Instantiates the shipped character templates and measures what their controllers and meshes
 * produce. The tests cover a handover between two controllers on one character, the skeleton and
 * its standing size, and walking and running speed with foot sliding. Each builds its characters
 * in the runtime that the constructor makes current, then advances time only by calling RunFrame
 * with a fixed 1/60 s step. A test that runs no frame therefore sees the template as it was
 * instantiated.
 */
using System.Numerics;
using Rozede.Engine.Animation;
using Rozede.Engine.Rendering;

namespace Rozede.Engine.Tests.Animation;

/// <summary>The Child and Caretaker templates driven by their shipped controllers.</summary>
[Collection("Runtime")]
public class CharacterKitTests : IDisposable
{
    const float Dt = 1f / 60f;
    readonly Runtime rt;
    readonly List<LogEntry> log = new();

    public CharacterKitTests()
    {
        rt = new Runtime();
        Runtime.Current = rt;
        rt.LogSinks.Add(log.Add);
        AnimationAssets.ContentRoot = null;
        // The kit's feet and root carry the game's footstep and look-at components.
        ComponentTypes.Register(typeof(Rozede.Game.StepsManager).Assembly);
        SceneManager.UseSource(rt, new ContentSceneSource(ContentPaths.FindContentRoot()));
    }

    public void Dispose() => rt.Dispose();

    /// <summary>
    /// Required names only: they are looked up in a set, so extra transforms are allowed and the
    /// parent of each bone is not checked.
    /// </summary>
    static readonly string[] Bones =
    {
        "Hips", "Spine", "Chest", "Neck", "Head", "LeftShoulder", "LeftUpperArm", "LeftLowerArm", "LeftHand",
        "RightShoulder", "RightUpperArm", "RightLowerArm", "RightHand", "LeftUpperLeg", "LeftLowerLeg", "LeftFoot",
        "RightUpperLeg", "RightLowerLeg", "RightFoot", "LeftThumb", "LeftIndex", "LeftFingers",
        "RightThumb", "RightIndex", "RightFingers",
    };

    [Fact]
    public void A_model_taken_over_by_a_second_controller_is_posed_from_the_real_rest_pose()
    {
        // As in a cutscene: the root's state machine is removed mid-walk and the model's own
        // controller plays idle; it must look like any child's idle, not a frozen stride.
        var walker = Templates.Instantiate("Child");
        var root = walker.GetComponent<AnimationController>();
        // Forty frames are two thirds of a second, enough to be in Locomotion with the legs away
        // from rest. The state is asserted because a character that never walked would make the
        // comparison meaningless.
        root.SetFloat("Walk", 1f);
        for (int i = 0; i < 40; i++) rt.RunFrame(Dt);
        Assert.Equal("Locomotion", root.GetCurrentStateName(0));
        // The root lets go of its asset before the model's controller gets one, so two state
        // machines do not drive the same bones.
        root.UseAsset(null);
        var model = walker.transform.Find("Model").GetComponent<AnimationController>();
        model.UseAsset(AnimationAssets.LoadController("controllers/child.yaml"));
        model.Play("Idle", 0);

        // The reference is created after the walk and has never left its rest pose. Both
        // characters start Idle now and run the same ten frames, so they are at the same point of
        // the clip when compared.
        var still = Templates.Instantiate("Child");
        still.GetComponent<AnimationController>().Play("Idle", 0);
        for (int i = 0; i < 10; i++) rt.RunFrame(Dt);
        foreach (var bone in new[] { "LeftUpperLeg", "LeftLowerLeg", "RightUpperLeg", "RightLowerLeg", "LeftUpperArm", "Spine" })
        {
            var a = Find(walker.transform, bone).localRotation;
            var b = Find(still.transform, bone).localRotation;
            Assert.True(MathX.Angle(a, b) < 0.5f, $"{bone} is {MathX.Angle(a, b)} degrees off the idle pose");
        }
    }

    /// <summary>
    /// Depth first, starting with the transform itself; gives the first match in that order, or
    /// null. It needs only a bone's name, not its path.
    /// </summary>
    static Transform Find(Transform t, string name)
    {
        if (t.Name == name) return t;
        foreach (var c in t.Children) { var f = Find(c, name); if (f != null) return f; }
        return null;
    }

    [Theory]
    [InlineData("Child", "controllers/child.yaml", 1.0f)]
    [InlineData("Caretaker", "controllers/caretaker.yaml", 1.75f)]
    public void A_template_has_the_bones_under_Model_its_controller_on_the_root_and_one_blob_shadow(string name, string controllerPath, float height)
    {
        var o = Templates.Instantiate(name);
        var anim = o.GetComponent<AnimationController>();
        Assert.Equal(controllerPath, anim.controller);
        Assert.NotNull(anim.Asset);
        Assert.DoesNotContain(o.Components, c => c.GetType().Namespace == "Rozede.Engine.Physics");
        var model = o.transform.Find("Model");
        Assert.NotNull(model);
        var names = new HashSet<string>();
        // Collects Model's own name as well as those of everything below it.
        void Walk(Transform t) { names.Add(t.Name); foreach (var c in t.Children) Walk(c); }
        Walk(model);
        Assert.All(Bones, b => Assert.Contains(b, names));
        var renderers = o.GetComponentsInChildren<MeshRenderer>();
        Assert.Single(renderers, r => r.castsBlobShadow);

        // Standing in the rest pose, the top of the head is at the build's height and the soles on the floor.
        float top = float.MinValue, bottom = float.MaxValue;
        foreach (var r in renderers)
        {
            var t = r.transform;
            // Half the mesh's height before scaling: 1 for a capsule or cylinder, 0.5 for a box or
            // anything else.
            var half = r.mesh == PrimitiveMesh.Box ? 0.5f : r.mesh is PrimitiveMesh.Capsule or PrimitiveMesh.Cylinder ? 1f : 0.5f;
            // Height reached by the mesh's own Y axis once turned into the world. An upright box
            // scaled to 0.2 gives 0.1, and tilted by 60 degrees it gives 0.05; its width is not
            // counted. The absolute value below lets an upside-down part extend both ways too.
            float h = Vector3.Transform(new Vector3(0, half, 0), t.rotation).Y * t.lossyScale.Y;
            top = MathF.Max(top, t.position.Y + MathF.Abs(h));
            bottom = MathF.Min(bottom, t.position.Y - MathF.Abs(h));
        }
        // Within 3 percent: a height of 1.75 accepts 1.6975 to 1.8025.
        Assert.InRange(top, height * 0.97f, height * 1.03f);
        Assert.InRange(bottom, -0.01f, 0.01f);
    }

    public static TheoryData<string, float, float, float> Gaits() => new()
    {
        // template, "Run" value, root speed written in docs/animation.md
        { "Child", 3f, 1.0f, 0 },
        { "Child", 100f, 2.5f, 0 },
        { "Caretaker", 3f, 1.4f, 0 },
        { "Caretaker", 100f, 3.5f, 0 },
    };

    [Theory]
    [MemberData(nameof(Gaits))]
    public void Walking_and_running_move_at_the_documented_speed_and_the_planted_foot_does_not_slide(string name, float run, float speed, float _)
    {
        var o = Templates.Instantiate(name);
        var anim = o.GetComponent<AnimationController>();
        // Without root motion the character would stride on the spot, and there would be no
        // distance to measure.
        anim.applyRootMotion = true;
        anim.SetFloat("Walk", 1f);
        anim.SetFloat("Run", run);
        // A second and a half to get through the start-up blend. The two checks after it make sure
        // the measurement covers steady locomotion only.
        for (int i = 0; i < 90; i++) rt.RunFrame(Dt);
        Assert.True(anim.IsInState(0, "Locomotion"));
        Assert.False(anim.IsInTransition(0));

        var feet = new[] { o.transform.Find("Model/Hips/LeftUpperLeg/LeftLowerLeg/LeftFoot"), o.transform.Find("Model/Hips/RightUpperLeg/RightLowerLeg/RightFoot") };
        Assert.All(feet, Assert.NotNull);
        const int n = 240;
        var track = new Vector3[2, n];
        // Read after the warm-up and before the first measured frame, so the distance belongs to
        // exactly n frames. At 1 m/s, 240 frames should cover 4 m.
        var start = o.transform.position;
        for (int i = 0; i < n; i++)
        {
            rt.RunFrame(Dt);
            for (int f = 0; f < 2; f++) track[f, i] = feet[f].position;
        }
        float measured = Vector3.Distance(start, o.transform.position) / (n * Dt);
        Assert.InRange(measured, speed * 0.97f, speed * 1.03f);

        for (int f = 0; f < 2; f++)
        {
            float lo = float.MaxValue, hi = float.MinValue;
            for (int i = 0; i < n; i++) { lo = MathF.Min(lo, track[f, i].Y); hi = MathF.Max(hi, track[f, i].Y); }
            // The foot counts as down in the lowest tenth of its vertical travel: with lo 0.05 and
            // hi 0.25, up to 0.07.
            float band = lo + 0.1f * (hi - lo);
            float worst = 0f; int planted = 0;
            for (int i = 1; i < n; i++)
            {
                // Both ends of the step must be low, which leaves out the frames where the foot
                // lands or lifts off.
                if (track[f, i].Y > band || track[f, i - 1].Y > band) continue;
                var d = track[f, i] - track[f, i - 1];
                // Horizontal world speed. While the root moves on, a planted foot should stay
                // close to zero.
                worst = MathF.Max(worst, new Vector2(d.X, d.Z).Length() / Dt);
                planted++;
            }
            // With no planted frames, worst would stay 0 and the sliding check would pass on
            // nothing. More than 24 of the 240 are required.
            Assert.True(planted > n / 10, $"{name}: the foot is hardly ever down ({planted} frames)");
            // The limit grows with the gait: 0.1 m/s at a root speed of 1 m/s, 0.35 m/s at 3.5
            // m/s.
            Assert.True(worst < 0.1f * speed, $"{name} at Run {run}: planted foot {f} slides at {worst:0.000} m/s (root {measured:0.000} m/s)");
        }
    }
}
