/*
 * Runs a CameraBrain against virtual camera rigs in a live runtime and checks where the render
 * camera ends up. Tests build their objects through Brain, Rig and the fixture's Obj, step the
 * runtime with Frames or RunFrame, then read the camera's transform and the brain's active rig.
 * Order matters: a frame has to show one rig before a second is created or raised in priority, or
 * there is nothing to blend or damp from. Expected numbers rest on a default frame of 1/60 s, so
 * 15 frames make a quarter of a second. Tests that loop over several setups destroy their objects
 * at the end of a pass, because a leftover rig would compete with the next one.
 */
using System.Numerics;
using Rozede.Engine.Cameras;
using Rozede.Engine.Physics;
using Rozede.Engine.Tests.Physics;
using RenderCamera = Rozede.Engine.Rendering.Camera;

namespace Rozede.Engine.Tests.Cameras;

/// <summary>Moves its object by a fixed step in the per-frame stage (a target animated per frame).</summary>
public class FrameMover : Component
{
    public Vector3 step;
    /// <summary>
    /// Adds the whole step whatever the frame time, so after n frames a target that began at zero
    /// stands at n times the step. That lets a test read the camera's X as a frame count.
    /// </summary>
    protected internal override void EachFrame() => transform.position += step;
}

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other. These tests need that,
/// since the current runtime is held in a static property.
/// </summary>
[Collection("Runtime")]
public class CameraBrainTests : PhysicsFixture
{
    /// <summary>
    /// The camera starts at height 50, away from the rigs used here, so a brain that has written
    /// nothing can be told from one that has.
    /// </summary>
    CameraBrain Brain(CameraUpdateMode mode = CameraUpdateMode.Late, CameraBlend blend = null)
    {
        var o = Obj("Main", new Vector3(0f, 50f, 0f));
        o.AddComponent<RenderCamera>();
        var b = o.AddComponent<CameraBrain>();
        b.m_UpdateMethod = mode;
        // Without a blend from the caller the brain gets a cut of no time, so a change of rig
        // shows in full on the next frame and tests about other things need not wait out a blend.
        b.m_DefaultBlend = blend ?? new CameraBlend(CameraBlendStyle.Cut, 0f);
        return b;
    }

    /// <summary>
    /// Rigs made with the default priority tie at 10, and a tie goes to the latest activated, so
    /// the order in which a test calls this can decide which rig shows. Pass a higher priority to
    /// make the choice plain.
    /// </summary>
    static VirtualCamera Rig(string name, Vector3 pos, int priority = 10, float fov = 60f)
    {
        var v = Obj(name, pos).AddComponent<VirtualCamera>();
        v.Priority = priority;
        v.FieldOfView = fov;
        return v;
    }

    static Vector3 Pos(CameraBrain b) => b.transform.position;

    [Fact]
    public void The_highest_priority_live_rig_shows_and_ties_go_to_the_one_activated_last()
    {
        var brain = Brain();
        var low = Rig("Low", new Vector3(1f, 0f, 0f), 5);
        var a = Rig("A", new Vector3(2f, 0f, 0f), 12);
        var b = Rig("B", new Vector3(3f, 0f, 0f), 12);
        var seen = new List<string>();
        // A change to a rig reaches the brain when a frame runs, so the frame comes before the
        // name is read. A dash stands for no active rig, which keeps that case visible in the
        // list.
        void Look() { Frames(1); seen.Add(brain.ActiveVirtualCamera?.Name ?? "-"); }

        Look();                                   // B: same priority as A, activated later
        a.sceneObject.SetActive(false); a.sceneObject.SetActive(true);
        Look();                                   // A again: reactivated, now the latest
        a.sceneObject.SetActive(false);
        Look();                                   // B
        b.enabled = false;
        Look();                                   // Low: the only live one
        b.enabled = true;
        // Back on, but at 4 against Low's 5. B was activated last here, so the result also shows
        // that activation order counts only between equal priorities.
        b.Priority = 4;
        Look();                                   // Low: B is live but lower
        low.sceneObject.SetActive(false);
        Look();                                   // B
        b.sceneObject.SetActive(false);
        Look();                                   // none: the camera stays where it was

        Assert.Equal(new[] { "B", "A", "B", "Low", "Low", "B", "-" }, seen);
        // B was the last rig shown, at X 3. With no live rig left the brain writes nothing, so the
        // camera neither returns to its start at height 50 nor goes to the origin.
        Assert.Equal(new Vector3(3f, 0f, 0f), Pos(brain));
    }

    [Fact]
    public void The_brain_writes_the_rigs_position_rotation_and_lens_to_the_camera()
    {
        var brain = Brain();
        var rig = Rig("Shot", new Vector3(4f, 2f, -1f), fov: 35f);
        rig.transform.rotation = MathX.Euler(10f, 80f, 0f);
        Frames(1);
        Assert.Equal(new Vector3(4f, 2f, -1f), Pos(brain));
        // Rotations are compared by the angle between them, with a small tolerance, while position
        // and lens must match exactly.
        Assert.True(MathX.Angle(rig.transform.rotation, brain.transform.rotation) < 0.01f);
        Assert.Equal(35f, brain.GetComponent<RenderCamera>().fieldOfView);
    }

    /// <summary>
    /// The number in a row is the weight at t = 0.25. EaseInOut fits 3t² - 2t³ = 0.1875 - 0.03125,
    /// HardIn fits t² = 0.0625, and HardOut fits 1 - 0.75² = 0.4375. Custom lies half way to its
    /// second key, so it gives 0.9 / 2 = 0.45.
    /// </summary>
    public static TheoryData<CameraBlendStyle, float> Styles => new()
    {
        // weight of the incoming rig a quarter and half way through
        { CameraBlendStyle.EaseInOut, 0.15625f },
        { CameraBlendStyle.EaseIn, 0.109375f },
        { CameraBlendStyle.EaseOut, 0.296875f },
        { CameraBlendStyle.HardIn, 0.0625f },
        { CameraBlendStyle.HardOut, 0.4375f },
        { CameraBlendStyle.Linear, 0.25f },
        { CameraBlendStyle.Custom, 0.45f },      // keys (0,0) (0.5,0.9) (1,1)
    };

    [Theory]
    [MemberData(nameof(Styles))]
    public void A_blend_eases_by_its_style_and_ends_on_the_new_rig(CameraBlendStyle style, float atQuarter)
    {
        var blend = new CameraBlend(style, 1f);
        if (style == CameraBlendStyle.Custom) blend.customCurve = new() { new(0f, 0f), new(0.5f, 0.9f), new(1f, 1f) };
        var brain = Brain(blend: blend);
        Rig("From", Vector3.Zero, 10, fov: 40f);
        // This frame puts From on screen. Only then is To created with a higher priority, so the
        // brain sees a change of rig and starts a blend instead of taking To as its first rig.
        Frames(1);
        Rig("To", new Vector3(10f, 0f, 0f), 20, fov: 80f);

        var xs = new List<float>();
        // To's first frame already counts as 1/60 s of the blend, so entry i holds the position
        // after i + 1 frames and the 60th entry falls on the end of the one-second blend.
        for (int i = 0; i < 60; i++) { Frames(1); xs.Add(Pos(brain).X); }

        // From is at X 0 and To at X 10, so X is ten times the incoming weight: EaseInOut should
        // read about 1.56 here.
        Assert.Equal(10f * atQuarter, xs[14], 2);                     // 15 frames: 0.25 s
        // The weight may stand still but not fall. The small allowance takes up float rounding
        // between neighbouring frames.
        for (int i = 1; i < xs.Count; i++) Assert.True(xs[i] >= xs[i - 1] - 1e-4f, $"goes back at frame {i}");
        Assert.Equal(10f, xs[^1], 3);
        Assert.False(brain.IsBlending);
        Assert.Equal(80f, brain.GetComponent<RenderCamera>().fieldOfView, 3);
        Assert.Equal("To", brain.ActiveVirtualCamera.Name);
    }

    [Fact]
    public void A_cut_and_a_blend_of_no_time_show_the_new_rig_at_once()
    {
        // The first blend has a time but a style that must ignore it; the second has a gradual
        // style but no time to use it in. Either one alone has to be enough for an instant change.
        foreach (var blend in new[] { new CameraBlend(CameraBlendStyle.Cut, 2f), new CameraBlend(CameraBlendStyle.Linear, 0f) })
        {
            var brain = Brain(blend: blend);
            var a = Rig("A", Vector3.Zero);
            Frames(1);
            var b = Rig("B", new Vector3(10f, 0f, 0f), 20);
            Frames(1);
            Assert.Equal(10f, Pos(brain).X);
            Assert.False(brain.IsBlending);
            // Without this the first pass's B, also at priority 20 and X 10, would still be live
            // in the second pass, where the new brain could show it instead of the rigs under
            // test.
            foreach (var o in new[] { brain.sceneObject, a.sceneObject, b.sceneObject }) EngineObject.DestroyImmediate(o);
        }
    }

    [Fact]
    public void Per_pair_blends_are_looked_up_exact_pair_first_then_any_to_it_then_it_to_any()
    {
        var brain = Brain(blend: new CameraBlend(CameraBlendStyle.EaseInOut, 2f));
        var a = Rig("A", Vector3.Zero);
        var b = Rig("B", Vector3.Zero);
        var c = Rig("C", Vector3.Zero);
        CameraBlendPair Pair(string f, string t, CameraBlendStyle s, float time) => new() { from = f, to = t, blend = new CameraBlend(s, time) };
        // The rows are deliberately not in order of precedence. The any-to-C row stands before A
        // to C, yet A to C must win, so a lookup that returned the first fitting row would fail.
        brain.m_CustomBlends.AddRange(new[]
        {
            Pair("", "C", CameraBlendStyle.Linear, 1f),
            Pair("A", "C", CameraBlendStyle.Cut, 0f),
            Pair("B", "", CameraBlendStyle.HardIn, 3f),
            Pair("", "", CameraBlendStyle.HardOut, 9f),   // both "any": never a pair, the default is the default
        });
        string Of(VirtualCamera f, VirtualCamera t) { var x = brain.LookupBlend(f, t); return $"{x.style} {x.time}"; }

        Assert.Equal("Cut 0", Of(a, c));            // exact beats any-to-C
        // Two rows fit B to C, the one for anything going to C and the one for B going anywhere.
        // The destination decides.
        Assert.Equal("Linear 1", Of(b, c));         // any to C beats B to any
        Assert.Equal("HardIn 3", Of(b, a));
        Assert.Equal("EaseInOut 2", Of(c, a));      // nothing fits: the default
        // Null stands for no outgoing rig. No row leads to A from anywhere, and the row open at
        // both ends does not count, so the default comes back.
        Assert.Equal("EaseInOut 2", Of(null, a));

        // The brain uses it on a rig change: B to A takes the 3 s hard-in.
        a.Priority = 1; c.Priority = 1; b.Priority = 30;
        // Makes B the rig on screen, so that raising A afterwards is a change from B to A and not
        // from whichever rig was activated last.
        Frames(1);
        a.Priority = 40;
        Frames(1);
        Assert.True(brain.IsBlending);
        Assert.Equal(CameraBlendStyle.HardIn, brain.ActiveBlend.style);
        Assert.Equal(3f, brain.ActiveBlend.time);
    }

    [Fact]
    public void A_rig_switched_off_mid_blend_blends_back_from_where_the_camera_was_without_a_jump()
    {
        var brain = Brain(blend: new CameraBlend(CameraBlendStyle.Linear, 1f));
        Rig("Home", Vector3.Zero);
        Frames(1);
        var shot = Rig("Shot", new Vector3(10f, 0f, 0f), 20);
        // Half of the one-second linear blend, which leaves the camera about half way between X 0
        // and X 10.
        Frames(30);
        float mid = Pos(brain).X;
        Assert.InRange(mid, 4.9f, 5.1f);

        // Takes away the rig being blended to while its blend still runs. Home becomes the best
        // live rig, and the way back has to start at X 5 and not at Shot's own X 10.
        shot.sceneObject.SetActive(false);
        var xs = new List<float>();
        // Seventy frames cover a full one-second blend back with ten to spare, so the last entry
        // must be at rest on Home.
        for (int i = 0; i < 70; i++) { Frames(1); xs.Add(Pos(brain).X); }

        Assert.Equal("Home", brain.ActiveVirtualCamera.Name);
        // Over a whole second the first frame would move 5/60, about 0.08. A cut to Home would
        // move 5, and a blend starting at Shot would land near 10, so 0.2 tells them apart.
        Assert.True(MathF.Abs(xs[0] - mid) < 0.2f, $"jumped from {mid} to {xs[0]}");
        for (int i = 1; i < xs.Count; i++) Assert.True(xs[i] <= xs[i - 1] + 1e-4f);
        Assert.Equal(0f, xs[^1], 3);
    }

    [Fact]
    public void A_timeline_override_shows_its_rigs_by_weight_and_hands_back_with_a_blend()
    {
        var brain = Brain(blend: new CameraBlend(CameraBlendStyle.Linear, 1f));
        Rig("Player", Vector3.Zero, 10);
        var shotA = Rig("ShotA", new Vector3(0f, 0f, 10f), 0);
        var shotB = Rig("ShotB", new Vector3(10f, 0f, 10f), 0);
        Frames(1);

        // Passing 0 asks for a new override, and the returned id addresses it from then on. Both
        // shots have priority 0 against Player's 10, so they can show only through the override.
        int id = brain.SetCameraOverride(0, shotA, shotB, 0.25f);
        Frames(1);
        // A quarter of the way from ShotA's X 0 to ShotB's X 10. Both stand at Z 10, so Z does not
        // change.
        Assert.Equal(new Vector3(2.5f, 0f, 10f), Pos(brain));
        Assert.Equal(id, brain.SetCameraOverride(id, shotA, shotB, 1f));
        Frames(1);
        Assert.Equal(new Vector3(10f, 0f, 10f), Pos(brain));
        Assert.Same(shotB, brain.ActiveVirtualCamera);

        // No first rig: from what the brain shows without the override.
        brain.SetCameraOverride(id, null, shotB, 0.5f);
        Frames(1);
        // Player at the origin is the outgoing side, since it is what priority alone would show.
        // Half way from there to (10, 0, 10) is (5, 0, 5).
        Assert.Equal(new Vector3(5f, 0f, 5f), Pos(brain));

        brain.ReleaseCameraOverride(id);
        Frames(1);
        var first = Pos(brain);
        // The camera is about 7.07 from Player and has a second to get there, so the first frame
        // moves about 0.12. A larger step means the release cut instead of blending.
        Assert.True(Vector3.Distance(first, new Vector3(5f, 0f, 5f)) < 0.2f, $"jumped to {first}");
        Frames(60);
        Assert.True(Pos(brain).Length() < 1e-4f, $"{Pos(brain)}");
        Assert.Equal("Player", brain.ActiveVirtualCamera.Name);
    }

    /// <summary>
    /// Naming one rig on both sides of the override must not advance its damping more often than
    /// usual. At double pace the gap would be about 10 · e^-2 = 1.35 instead of 3.68.
    /// </summary>
    [Fact]
    public void An_override_on_the_rig_the_brain_already_shows_damps_it_at_the_same_pace()
    {
        var gaps = new List<float>();
        foreach (bool overridden in new[] { false, true })
        {
            var brain = Brain();
            var target = Obj("Target", Vector3.Zero);
            var rig = Rig("Follow", Vector3.Zero);
            rig.Follow = target.transform;
            rig.m_BodyOffset = Vector3.Zero;
            rig.m_Damping = new Vector3(1f, 1f, 1f);
            // Lets the rig settle on the target at the origin first. Moving the target before this
            // frame would make the rig start at X 10 with no gap to close.
            Frames(1);
            if (overridden) brain.SetCameraOverride(0, rig, rig, 1f);
            target.transform.position = new Vector3(10f, 0f, 0f);
            Frames(20);
            gaps.Add(10f - Pos(brain).X);
            foreach (var o in new[] { brain.sceneObject, target, rig.sceneObject }) EngineObject.DestroyImmediate(o);
        }
        Assert.InRange(gaps[0], 3f, 5f);          // e^(-3 · 1/3) of 10 m left
        // The two passes differ only in the override, so equal gaps show that it leaves the
        // damping alone.
        Assert.Equal(gaps[0], gaps[1], 4);
    }

    [Fact]
    public void Late_mode_follows_a_per_frame_target_in_the_same_frame_and_fixed_mode_only_after_physics_steps()
    {
        // Half a physics step per frame: a step every other frame.
        float half = rt.FixedStep / 2f;
        var late = new List<float>();
        var fixedStep = new List<float>();
        foreach (var mode in new[] { CameraUpdateMode.Late, CameraUpdateMode.FixedStep })
        {
            var brain = Brain(mode);
            var target = Obj("Target", Vector3.Zero);
            target.AddComponent<FrameMover>().step = new Vector3(1f, 0f, 0f);
            var rig = Rig("Follow", Vector3.Zero);
            rig.Follow = target.transform;
            rig.m_BodyOffset = Vector3.Zero;
            // With no offset and no damping the camera lands exactly on the target whenever it is
            // updated, so X tells which frame's target position the update saw.
            rig.m_Damping = Vector3.Zero;
            var xs = mode == CameraUpdateMode.Late ? late : fixedStep;
            // Calls RunFrame itself because the test depends on the frame length. In fixed mode
            // frame 4 steps while the target still stands at 3, and only then does the target move
            // to 4, so the camera reads 3.
            for (int i = 0; i < 6; i++) { rt.RunFrame(half); xs.Add(Pos(brain).X); }
            foreach (var o in new[] { brain.sceneObject, target, rig.sceneObject }) EngineObject.DestroyImmediate(o);
        }
        Assert.Equal(new[] { 1f, 2f, 3f, 4f, 5f, 6f }, late);
        // The first frame places the camera once; after that it moves only in the steps (frames
        // 2, 4, 6), which run before the frame moves the target: a per-frame target lags a frame.
        Assert.Equal(new[] { 1f, 1f, 1f, 3f, 3f, 5f }, fixedStep);
    }

    [Fact]
    public void Manual_mode_moves_the_camera_only_when_asked()
    {
        var brain = Brain(CameraUpdateMode.Manual);
        var rig = Rig("Shot", new Vector3(3f, 0f, 0f));
        Frames(5);
        Assert.Equal(new Vector3(0f, 50f, 0f), Pos(brain));
        // Takes effect at once with no frame in between. The five frames before it left the camera
        // at its starting height.
        brain.ManualUpdate();
        Assert.Equal(new Vector3(3f, 0f, 0f), Pos(brain));
        rig.transform.position = new Vector3(4f, 0f, 0f);
        Frames(3);
        // The rig now stands at X 4, but the camera keeps the 3 from the last manual update.
        Assert.Equal(3f, Pos(brain).X);
    }

    [Fact]
    public void Smart_mode_moves_a_rig_on_a_physics_body_in_the_steps_and_any_other_rig_every_frame()
    {
        float half = rt.FixedStep / 2f;
        var brain = Brain(CameraUpdateMode.Smart);
        var body = Obj("Body", Vector3.Zero);
        Box(body, Vector3.One);
        var pb = body.AddComponent<PhysicsBody>();
        pb.useGravity = false;
        var rig = Rig("OnBody", Vector3.Zero);
        rig.Follow = body.transform;
        rig.m_BodyOffset = Vector3.Zero;
        rig.m_Damping = Vector3.Zero;
        rt.RunFrame(half);
        rt.RunFrame(half);   // a step ran here

        // Moved by hand between steps: a body-borne rig sees it only after the next step.
        body.transform.position = new Vector3(2f, 0f, 0f);
        rt.RunFrame(half);
        // This is the third half-step frame, so no physics step is due and the camera keeps its
        // old place. The fourth frame brings the step and the new X.
        Assert.Equal(0f, Pos(brain).X, 3);
        rt.RunFrame(half);
        Assert.Equal(2f, Pos(brain).X, 3);

        // The same rig on a kinematic body follows every frame.
        pb.isKinematic = true;
        body.transform.position = new Vector3(5f, 0f, 0f);
        // The fifth half-step frame has no physics step either, so only a per-frame update can
        // bring the camera to X 5. The choice therefore follows the body's current kinematic state
        // and is not fixed when the rig goes live.
        rt.RunFrame(half);
        Assert.Equal(5f, Pos(brain).X, 3);
    }

    [Fact]
    public void A_shake_wobbles_the_camera_for_its_duration_then_leaves_it_exactly_on_the_rig()
    {
        var brain = Brain();
        Rig("Shot", new Vector3(1f, 2f, 3f));
        var shaker = Obj("Shaker", Vector3.Zero).AddComponent<CameraImpulseSource>();
        Frames(1);
        shaker.GenerateImpulse();
        float most = 0f;
        // Keeps the largest distance over 20 frames, about 0.33 s, because the wobble can pass
        // close to zero on a single frame.
        for (int i = 0; i < 20; i++) { Frames(1); most = MathF.Max(most, Vector3.Distance(Pos(brain), new Vector3(1f, 2f, 3f))); }
        Assert.InRange(most, 0.03f, 0.15f * 1.6f);
        Frames(10);   // past 0.4 s
        // After 30 frames, 0.5 s, the match is exact with no tolerance: the shake is added on top
        // of the rig's position and must leave no remainder behind.
        Assert.Equal(new Vector3(1f, 2f, 3f), Pos(brain));
    }

    [Fact]
    public void A_follow_rig_snaps_when_it_goes_live_then_closes_95_percent_of_a_jump_in_its_damping_time()
    {
        var brain = Brain();
        var target = Obj("Target", Vector3.Zero);
        target.transform.rotation = MathX.Euler(0f, 90f, 0f);
        var rig = Rig("Follow", Vector3.Zero);
        rig.Follow = target.transform;
        rig.m_BodyOffset = new Vector3(0f, 2f, -4f);   // behind the target in its yaw frame
        rig.m_Damping = new Vector3(0.5f, 0.5f, 0.5f);
        rig.LookAt = target.transform;
        Frames(1);
        // The target's yaw of 90 degrees turns the offset (0, 2, -4) into (-4, 2, 0). The camera
        // is there after one frame despite the half-second damping, since a rig going live has no
        // earlier place to ease from.
        Assert.True(Vector3.Distance(new Vector3(-4f, 2f, 0f), Pos(brain)) < 1e-4f, $"{Pos(brain)}");

        target.transform.position = new Vector3(0f, 0f, 10f);
        Frames(30);
        var gap = Vector3.Distance(new Vector3(-4f, 2f, 10f), Pos(brain));
        Assert.InRange(gap, 0.4f, 0.6f);   // 5 % of 10 m
        // The aim is measured from where the lagging camera is, not from its resting place. A dot
        // product above 0.999 allows about 2.5 degrees of error.
        Assert.True(Vector3.Dot(brain.transform.forward, Vector3.Normalize(target.transform.position - Pos(brain))) > 0.999f);
    }
}
