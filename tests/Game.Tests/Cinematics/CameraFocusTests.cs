/*
 * Checks when a CameraFocus shot takes over from the orbit camera, what it locks meanwhile and how
 * it hands back. Build makes the scene and has to run first in a test, because the fields it fills
 * are null until then. After focus.Focus() the frames run through w.Frames or Watch, and results
 * are read from the rig, the input lock and the brain. Event listeners and Watch add to one shared
 * list of marks, which Timeline prints relative to a start time. The second class uses its own
 * character rig to check that a camera gets its targets only once a game manager exists.
 */
using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Cameras;
using Rozede.Game.Tests.Spine;
using RenderCamera = Rozede.Engine.Rendering.Camera;

namespace Rozede.Game.Tests.Cinematics;

/// <summary>
/// The gameplay spine with the level camera (brain, camera manager, orbit rig on the player,
/// shake source) and one focus shot with its own rig, looking at a spot 10 m to the side.
/// </summary>
[Collection("Runtime")]
public class CameraFocusTests : IDisposable
{
    readonly World w = new();
    Level l;
    CameraBrain brain;
    CameraManager manager;
    OrbitCamera orbit;
    CameraFocus focus;
    VirtualCamera shot;
    /// <summary>
    /// Steps in the order they were noted, with absolute game seconds. Timeline does not sort them,
    /// so the order within one frame counts: an event listener writes during the frame and Watch
    /// after it, which puts "end event" before "rig off" at the same 5.10.
    /// </summary>
    readonly List<(string what, double at)> marks = new();

    static readonly Vector3 ShotAt = new(10f, 3f, 0f);

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The scene is attached only at the end, so components start with their references and
    /// settings in place. The setup callback runs just before that and can override the values set
    /// here. The two frames let start-up work finish before a test reads its start time.
    /// </summary>
    void Build(Action<CameraFocus> setup = null)
    {
        ComponentTypes.Register(typeof(GameManager).Assembly);
        l = Level.Build(w, Array.Empty<int>(), attach: false);
        var s = l.Scene;
        var cam = w.Obj(s, "MainCamera");
        cam.AddComponent<RenderCamera>();
        brain = cam.AddComponent<CameraBrain>();
        // Differs from Smart and FixedStep, the modes the helper test switches to, so both
        // switches show.
        brain.m_UpdateMethod = CameraUpdateMode.Late;
        var rig = w.Obj(s, "CameraRig");
        manager = rig.AddComponent<CameraManager>();
        orbit = w.Obj(s, "Orbit", rig).AddComponent<OrbitCamera>();
        orbit.Follow = l.Player.transform;
        // Without damping the orbit rig does not lag behind its goal, which lets tests compare the
        // home position to within a millimetre.
        orbit.m_Damping = Vector3.Zero;
        // Holding the axis at 1 for 30 frames (0.5 s) can add up to 50 to the heading, enough for
        // the check that it passes 40.
        orbit.m_XAxis.m_MaxSpeed = 100f;
        var shake = w.Obj(s, "Shake", rig).AddComponent<CameraImpulseSource>();
        manager.CameraBrain = brain;
        manager.MainCamera = orbit;
        manager.DefaultCameraShaker = shake;

        var f = w.Obj(s, "Focus");
        focus = f.AddComponent<CameraFocus>();
        var shotObj = w.Obj(s, "FocusRig", f);
        shotObj.transform.position = ShotAt;
        shot = shotObj.AddComponent<VirtualCamera>();
        // Starting from 0 makes both the rise to 11 and the return to 0 visible.
        shot.Priority = 0;
        focus.VirtualCameraFocus = shot;
        // Differs in style and time from the "EaseInOut 2s" used on the way in, so a timeline
        // shows which of the two the brain holds.
        focus.BlendModeEnd = new CameraBlend(CameraBlendStyle.Linear, 1.5f);
        // The listeners stamp the moment the event fires, even inside Focus() or FocusEnd() when
        // no frame runs.
        focus.On_VirtualCameraFocus_Start.AddListener(() => marks.Add(("start event", Time.GameSeconds)));
        focus.On_VirtualCameraFocus_End.AddListener(() => marks.Add(("end event", Time.GameSeconds)));
        setup?.Invoke(focus);
        w.Attach(s);
        w.Frames(2);
    }

    bool Locked => !l.Input.CanControl;
    /// <summary>
    /// Tells whether the rig's object is switched on, not whether the brain has finished blending
    /// to it; with the defaults it is true from the first moment of the 2 s blend.
    /// </summary>
    bool RigLive => shot.sceneObject.activeSelf;

    /// <summary>Runs frames to <paramref name="seconds"/> after now, noting when the rig, the lock and the brain's default blend change.</summary>
    void Watch(double seconds)
    {
        double t0 = Time.GameSeconds, end = t0 + seconds;
        // The starting values are read here, so only later changes get a mark. What Focus() did
        // before Watch was called is missing from the timeline: with the defaults there is no "rig
        // on", "locked" or "blend EaseInOut 2s".
        bool live = RigLive, locked = Locked;
        var blend = brain.m_DefaultBlend;
        // The small slack keeps rounding in the summed frame times from adding one more frame.
        while (Time.GameSeconds < end - 1e-6)
        {
            w.Frames(1);
            double t = Time.GameSeconds;
            // Rig, lock and blend are compared in this fixed order, so changes in one frame are
            // listed that way, as in "rig on 1.00, locked 1.00, blend EaseInOut 2s 1.00".
            if (RigLive != live) { live = RigLive; marks.Add((live ? "rig on" : "rig off", t)); }
            if (Locked != locked) { locked = Locked; marks.Add((locked ? "locked" : "unlocked", t)); }
            // Compares the object, not its values: a new blend with equal settings still counts as
            // a change, while editing the present one in place would go unnoticed.
            if (!ReferenceEquals(brain.m_DefaultBlend, blend)) { blend = brain.m_DefaultBlend; marks.Add(("blend " + blend, t)); }
        }
    }

    /// <summary>The marks relative to <paramref name="t0"/>, rounded to the 60 Hz frame.</summary>
    string Timeline(double t0) => string.Join(", ", marks.Select(m => $"{m.what} {Math.Round((m.at - t0) * 60.0) / 60.0:0.00}"));

    /// <summary>
    /// Covers the whole course without delays: the start steps finish inside Focus(), the end blend
    /// is set after 5 s, and the rig goes off 0.1 s later, so the way back already uses that blend.
    /// </summary>
    [Fact]
    public void With_the_defaults_the_shot_goes_live_at_once_and_hands_back_at_five_point_one_seconds()
    {
        Build();
        double t0 = Time.GameSeconds;
        focus.Focus();
        // Live and locked within the call: the waits of 0 take no frame.
        Assert.True(RigLive);
        Assert.Equal(11, shot.Priority);
        Assert.True(Locked);
        Assert.Equal("EaseInOut 2s", brain.m_DefaultBlend.ToString());
        Watch(8);
        // 5 s: the blend-out setting; 5.1 s: rig off, end event, input back (events are noted
        // as they fire, the rig and the lock at the end of their frame).
        Assert.Equal("start event 0.00, blend Linear 1.5s 5.00, end event 5.10, rig off 5.10, unlocked 5.10", Timeline(t0));
        Assert.Equal(0, shot.Priority);
        Assert.True(focus.sceneObject.activeSelf, "the automatic end leaves the focus object on");
    }

    /// <summary>
    /// Follows the camera's real position instead of the settings, from the orbit rig to the shot
    /// and back.
    /// </summary>
    [Fact]
    public void The_camera_blends_to_the_focus_rig_and_back_to_the_orbit_rig()
    {
        Build();
        var home = brain.transform.position;
        focus.Focus();
        // 60 frames are 1 s, the middle of the 2 s blend, so the camera must be clear of both ends
        // by more than 1 m.
        w.Frames(60);
        var halfway = brain.transform.position;
        Assert.True(Vector3.Distance(halfway, home) > 1f && Vector3.Distance(halfway, ShotAt) > 1f, $"mid-blend at {halfway}");
        w.Frames(70);                                  // past the 2 s blend in
        Assert.True(Vector3.Distance(ShotAt, brain.transform.position) < 1e-3f);
        Assert.Same(shot, brain.ActiveVirtualCamera);
        w.Frames(60 * 5);                              // 7.2 s: rig off at 5.1, 1.5 s linear back
        Assert.Same(orbit, brain.ActiveVirtualCamera);
        Assert.True(Vector3.Distance(home, brain.transform.position) < 1e-3f, $"{brain.transform.position}");
    }

    /// <summary>
    /// Each row sets one delay. StartDelay moves all the steps by 1 s. StartEventDelay also pushes
    /// the end back, as the 5 s count from the start event: 0.5 + 5 = 5.5, then 5.6 for the rig.
    /// EndEventDelay leaves the rig going off at 5.1 but holds the end event and the lock until
    /// 6.1.
    /// </summary>
    public static TheoryData<float, float, float, string> Delays => new()
    {
        // StartDelay, StartEventDelay, EndEventDelay → marks after Focus()
        { 1f, 0f, 0f, "start event 1.00, rig on 1.00, locked 1.00, blend EaseInOut 2s 1.00, blend Linear 1.5s 6.00, end event 6.10, rig off 6.10, unlocked 6.10" },
        { 0f, 0.5f, 0f, "start event 0.50, blend Linear 1.5s 5.50, end event 5.60, rig off 5.60, unlocked 5.60" },
        { 0f, 0f, 1f, "start event 0.00, blend Linear 1.5s 5.00, rig off 5.10, end event 6.10, unlocked 6.10" },
    };

    [Theory]
    [MemberData(nameof(Delays))]
    public void The_delays_shift_the_steps_in_game_time(float start, float startEvent, float endEvent, string want)
    {
        Build(f => { f.StartDelay = start; f.StartEventDelay = startEvent; f.EndEventDelay = endEvent; });
        double t0 = Time.GameSeconds;
        focus.Focus();
        // Only without a start delay is the rig on before the first frame; with 1 s of delay,
        // Watch sees it come on and marks it.
        if (start == 0f) Assert.True(RigLive);
        Watch(8);
        Assert.Equal(want, Timeline(t0));
    }

    /// <summary>
    /// The mouse axes stay set for the whole test, so the zeros during the shot come from the lock
    /// and not from missing input.
    /// </summary>
    [Fact]
    public void While_input_is_locked_the_orbit_axes_get_exactly_zero_and_the_camera_stops_turning()
    {
        Build();
        w.Rt.Input.SetAxis("Mouse X", 1f);
        w.Rt.Input.SetAxis("Mouse Y", -0.5f);
        w.Frames(30);
        Assert.Equal(1f, orbit.m_XAxis.m_InputAxisValue);
        Assert.Equal(-0.5f, orbit.m_YAxis.m_InputAxisValue);
        float heading = orbit.m_XAxis.Value;
        Assert.True(heading > 40f);

        focus.Focus();
        w.Frames(1);
        Assert.Equal(0f, orbit.m_XAxis.m_InputAxisValue);
        Assert.Equal(0f, orbit.m_YAxis.m_InputAxisValue);
        w.Frames(320);                                 // through the end at 5.1 s
        Assert.False(Locked);
        // One more frame lets the unlocked input reach the orbit axis again.
        w.Frames(1);
        Assert.Equal(1f, orbit.m_XAxis.m_InputAxisValue);
    }

    /// <summary>
    /// Only Build's two frames run before these checks, so the manager has to clear the names and
    /// give the input its camera during start-up.
    /// </summary>
    [Fact]
    public void The_manager_clears_the_rigs_own_input_names_so_only_it_feeds_the_orbit()
    {
        Build();
        Assert.Equal("", orbit.m_XAxis.m_InputAxisName);
        Assert.Equal("", orbit.m_YAxis.m_InputAxisName);
        Assert.Same(brain.transform, l.Input.m_Cam);
    }

    /// <summary>
    /// With EndManually the end blend is still set at 5 s, but the rig and the lock stay on through
    /// the 30 s watched.
    /// </summary>
    [Fact]
    public void A_manual_focus_holds_the_rig_and_the_lock_until_FocusEnd()
    {
        Build(f => f.EndManually = true);
        double t0 = Time.GameSeconds;
        focus.Focus();
        Watch(30);
        Assert.Equal("start event 0.00, blend Linear 1.5s 5.00", Timeline(t0));
        Assert.True(RigLive);
        Assert.True(Locked);

        // Drops the earlier marks so the second timeline holds only what FocusEnd() causes. No
        // frame runs after that call, so the event, the rig and the lock must all be done inside
        // it.
        marks.Clear();
        double t1 = Time.GameSeconds;
        focus.FocusEnd();
        Assert.Equal("end event 0.00", Timeline(t1));
        Assert.False(RigLive);
        Assert.False(Locked);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void DisableAtEnd_switches_the_focus_object_off_after_a_manual_end(bool disableAtEnd, bool activeAfter)
    {
        Build(f => { f.EndManually = true; f.DisableAtEnd = disableAtEnd; });
        focus.Focus();
        // 400 frames are about 6.7 s, past the 5.1 s at which an automatic focus would end, so the
        // object is still on because nothing has ended the shot.
        w.Frames(400);
        Assert.True(focus.sceneObject.activeSelf);
        focus.FocusEnd();
        w.Frames(1);
        Assert.Equal(activeAfter, focus.sceneObject.activeSelf);
    }

    /// <summary>
    /// The brain does not get back the blend it had before the shot. Camera changes that follow use
    /// the focus's end blend until something sets another.
    /// </summary>
    [Fact]
    public void After_a_focus_the_brains_default_blend_is_still_the_focus_end_blend()
    {
        Build();
        focus.Focus();
        // 12 s is well past the 5.1 s shot and the 1.5 s blend back.
        w.Frames(60 * 12);
        Assert.Equal(CameraBlendStyle.Linear, brain.m_DefaultBlend.style);
        Assert.Equal(1.5f, brain.m_DefaultBlend.time);
        // A copy: editing the focus's blend later does not reach into the brain.
        focus.BlendModeEnd.time = 9f;
        Assert.Equal(1.5f, brain.m_DefaultBlend.time);
    }

    /// <summary>
    /// OffControls governs only the lock: the rig still goes live.
    /// </summary>
    [Fact]
    public void A_focus_without_locking_leaves_the_player_in_control()
    {
        Build(f => { f.OffControls = false; });
        focus.Focus();
        w.Frames(5);
        Assert.False(Locked);
        Assert.True(RigLive);
    }

    /// <summary>
    /// No frame runs between Focus() and the checks, so both targets must be set within the call.
    /// </summary>
    [Fact]
    public void FollowPlayer_and_LookAtPlayer_point_the_focus_rig_at_the_player()
    {
        Build(f => { f.FollowPlayer = true; f.LookAtPlayer = true; });
        focus.Focus();
        Assert.Same(l.Player.transform, shot.Follow);
        Assert.Same(l.Player.transform, shot.LookAt);
    }

    /// <summary>
    /// The axis is held at full input, yet no frame runs between the call and each check, so the
    /// exact heading can only come from CameraRotateTo itself.
    /// </summary>
    [Fact]
    public void CameraRotateTo_sets_the_heading_directly_whatever_the_input()
    {
        Build();
        w.Rt.Input.SetAxis("Mouse X", 1f);
        w.Frames(20);
        manager.CameraRotateTo(0f);
        Assert.Equal(0f, orbit.m_XAxis.Value);
        manager.CameraRotateTo(135f);
        Assert.Equal(135f, orbit.m_XAxis.Value);
    }

    [Fact]
    public void The_small_helpers_switch_the_hud_focus_the_update_mode_and_the_rig_targets()
    {
        Build();
        var o = new SceneObject("Helpers");
        // One call locks the input and makes the HUD controls unresponsive; the call with false
        // returns the control.
        o.AddComponent<CameraEventrFocus>().DoFocusing(true);
        Assert.True(Locked);
        Assert.False(l.Controls.interactable);
        o.GetComponent<CameraEventrFocus>().DoFocusing(false);
        Assert.False(Locked);

        // The changer is given no camera reference here, so it has to find the level's brain by
        // itself.
        var changer = o.AddComponent<CameraUpdateChanger>();
        changer.m_UpdateMethod = CameraUpdateMode.Smart;
        changer.ChangeCameraUpdateMode();
        Assert.Equal(CameraUpdateMode.Smart, brain.m_UpdateMethod);
        manager.ChangeCameraUpdateMode(CameraUpdateMode.FixedStep);
        Assert.Equal(CameraUpdateMode.FixedStep, brain.m_UpdateMethod);
    }

    /// <summary>
    /// The camera must leave its rest position within 3 frames and be back by frame 33 (0.55 s), so
    /// a shake leaves no lasting offset.
    /// </summary>
    [Fact]
    public void Shake_emits_the_default_impulse_through_the_brain()
    {
        Build();
        w.Frames(1);
        var rest = brain.transform.position;
        manager.Shake();
        w.Frames(3);
        Assert.NotEqual(rest, brain.transform.position);
        w.Frames(30);
        Assert.True(Vector3.Distance(rest, brain.transform.position) < 1e-5f);
    }
}

/// <summary>CameraTargetSetPlayer waits for a game manager, then aims its rig at the player's model.</summary>
[Collection("Runtime")]
public class CameraTargetSetPlayerTests : IDisposable
{
    readonly Character.Rig r = new();
    public void Dispose() => r.Dispose();

    /// <summary>
    /// The rows ask for both targets, then for each one alone; a target that was not asked for must
    /// stay null.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void It_sets_follow_and_look_at_to_the_model_once_a_game_manager_exists(bool follow, bool lookAt)
    {
        ComponentTypes.Register(typeof(GameManager).Assembly);
        r.Character(Vector3.Zero, driver: false);
        var o = new SceneObject("Cam");
        // The object stays off while its fields are set, so the setter starts with SetFollow and
        // SetLookAt already chosen.
        o.SetActive(false);
        var rig = o.AddComponent<VirtualCamera>();
        var setter = o.AddComponent<CameraTargetSetPlayer>();
        setter.SetFollow = follow;
        setter.SetLookAt = lookAt;
        o.SetActive(true);
        // Ten frames without a game manager show that the setter waits and leaves the rig's
        // targets empty.
        r.Frames(10);
        Assert.Null(rig.Follow);
        Assert.Null(rig.LookAt);

        new SceneObject("GameManager").AddComponent<GameManager>().Player = r.Anim;
        r.Frames(2);
        var model = r.Cc.m_Character.transform;
        // Makes sure the model is a separate object from the character's root; otherwise the
        // checks below would also pass for a rig aimed at the root.
        Assert.NotSame(r.Root.transform, model);
        Assert.Same(follow ? model : null, rig.Follow);
        Assert.Same(lookAt ? model : null, rig.LookAt);
    }
}
