/*
 * Runs the player's input path from simulated buttons and axes to the character's move, its
 * animator and the HUD. Each test calls Build first, which fills the shared fields, then sets
 * input through Keys or Tap, steps frames on the Rig and reads the results. Input is only seen
 * when a frame runs, so checks follow a Frames call or a Tap, which steps one itself. Frame counts
 * stand for time at 60 frames a second.
 */
using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Rendering;
using Rozede.Engine.Ui;

namespace Rozede.Game.Tests.Character;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters because they change static
/// state such as Time.TimeScale and CharacterController.forceStanding.
/// </summary>
[Collection("Runtime")]
public class PlayerInputTests : IDisposable
{
    Rig r;
    GameManager gm;
    ControllerInputManager input;
    UIManager hud;
    TouchButton crawlButton;
    UiGroup controls;
    PlayerControl control;

    /// <summary>
    /// The rig is null until Build has run, hence the conditional call.
    /// </summary>
    public void Dispose() => r?.Dispose();

    InputState Keys => r.W.Rt.Input;

    /// <summary>Game manager, HUD with its crawl button, a camera (pitch, yaw) or none, and the child driven by its input.</summary>
    void Build(bool camera = true, float pitch = 45f, float yaw = 30f)
    {
        // The rig comes first because it creates the World that Keys reads its input from.
        r = new Rig();
        gm = new SceneObject("GameManager").AddComponent<GameManager>();
        var h = new SceneObject("HUD");
        hud = h.AddComponent<UIManager>();
        var c = new SceneObject("Controls");
        c.transform.SetParent(h.transform, false);
        controls = c.AddComponent<UiGroup>();
        var b = new SceneObject("CrawlButton");
        b.transform.SetParent(c.transform, false);
        crawlButton = b.AddComponent<TouchButton>();
        crawlButton.buttonName = "Crawl";
        hud.ControlsGroup = controls;
        hud.CrawlButton = crawlButton;
        if (camera)
        {
            var cam = new SceneObject("MainCamera") { tag = "MainCamera" };
            cam.transform.SetPositionAndRotation(new Vector3(0f, 5f, -5f), MathX.Euler(pitch, yaw, 0f));
            cam.AddComponent<Camera>();
            var brain = cam.AddComponent<Engine.Cameras.CameraBrain>();
            var manager = new SceneObject("CameraManager").AddComponent<CameraManager>();
            manager.CameraBrain = brain;
        }
        // No MoveDriver here: it would call Move each frame as well and overwrite what the input
        // sends.
        r.Character(Vector3.Zero, driver: false);
        input = r.Root.AddComponent<ControllerInputManager>();
        control = r.Root.AddComponent<PlayerControl>();
        // Comes after Character, since r.Anim is null until then.
        gm.Player = r.Anim;
    }

    /// <summary>
    /// Holds the button down for exactly one frame. The release is set after that frame, so it is
    /// first seen by the next one.
    /// </summary>
    void Tap(string button)
    {
        Keys.Press(button);
        r.Frames(1);
        Keys.Release(button);
    }

    /// <summary>
    /// Expected headings worked out from the yaw alone: 0 gives +Z and 90 gives +X. At 30, Forward
    /// is (0.5, 0, 0.866) and Right is (0.866, 0, -0.5).
    /// </summary>
    static Vector3 Forward(float yaw) => new(MathF.Sin(yaw * MathX.Deg2Rad), 0f, MathF.Cos(yaw * MathX.Deg2Rad));
    static Vector3 Right(float yaw) => new(MathF.Cos(yaw * MathX.Deg2Rad), 0f, -MathF.Sin(yaw * MathX.Deg2Rad));

    public static TheoryData<float, float, bool, float> Sticks => new()
    {
        // h, v, run mode on → length of the move sent
        { 0f, 1f, true, 1f },
        { 0f, 1f, false, 0.5f },
        { 1f, 1f, true, MathF.Sqrt(2f) },   // not clamped here; the character normalises it
        { -1f, 0f, true, 1f },
    };

    [Theory]
    [MemberData(nameof(Sticks))]
    public void The_stick_moves_relative_to_the_camera_on_the_ground_plane(float h, float v, bool run, float length)
    {
        // The pitch matters: a forward vector merely flattened would shrink to cos 45° = 0.707, so
        // a length of 1 shows it is normalised again after the height is dropped.
        Build(pitch: 45f, yaw: 30f);
        r.Frames(1);
        // Run mode starts on, so a single press turns it off.
        if (!run) Tap("Run");
        Keys.SetAxis("Horizontal", h);
        Keys.SetAxis("Vertical", v);
        r.Frames(1);
        var want = (v * Forward(30f) + h * Right(30f)) * (run ? 1f : 0.5f);
        Assert.Equal(length, input.m_Move.Length(), 4);
        Assert.True(Vector3.Distance(want, input.m_Move) < 1e-4f, $"{input.m_Move} != {want}");
        Assert.Equal(0f, input.m_Move.Y, 5);
        Assert.True(Vector3.Distance(Forward(30f), input.m_CamForward) < 1e-4f);
        // What the character was given, before it normalises.
        Assert.True(Vector3.Distance(want, r.Cc.m_MoveDirection) < 1e-4f);
    }

    [Fact]
    public void Without_a_camera_it_warns_once_and_uses_world_axes()
    {
        Build(camera: false);
        Keys.SetAxis("Horizontal", 1f);
        // Several frames, so that a warning repeated each frame would be caught by Single below.
        r.Frames(10);
        var warnings = r.W.Log.Where(e => e.Text == ControllerInputManager.NoCameraWarning).ToList();
        Assert.Single(warnings);
        Assert.Equal(LogLevel.Warning, warnings[0].Level);
        Assert.Equal("Warning: no main camera found. Third person character needs a Camera tagged \"MainCamera\", for camera-relative controls.", warnings[0].Text);
        Assert.Same(r.Root, warnings[0].Context);
        Assert.Equal(Vector3.UnitX, input.m_Move);
    }

    [Fact]
    public void Each_Run_press_toggles_run_mode_starting_on()
    {
        Build();
        Keys.SetAxis("Vertical", 1f);
        r.Frames(1);
        // One length before any press, then two for each press: in the frame of the press and in
        // the frame after the release. Equal pairs show that the release does not toggle.
        var lengths = new List<float> { input.m_Move.Length() };
        for (int i = 0; i < 3; i++)
        {
            Tap("Run");
            lengths.Add(input.m_Move.Length());
            r.Frames(1);
            lengths.Add(input.m_Move.Length());
        }
        Assert.Equal(new[] { 1f, 0.5f, 0.5f, 1f, 1f, 0.5f, 0.5f }, lengths.Select(l => MathF.Round(l, 4)));
    }

    [Fact]
    public void Crawl_toggles_with_a_three_second_cool_down_that_greys_the_crawl_button()
    {
        Build();
        r.Frames(1);
        Tap("Crawl");
        Assert.True(input.m_Crawling);
        Assert.False(input.allowedToCrawl);
        Assert.False(crawlButton.interactable);
        // The input's own flag is checked in the frame of the press, the animator's parameter one
        // frame later.
        r.Frames(1);
        Assert.True(r.Anim.GetBool("Crawl"));

        r.Frames(88);
        // This press falls 90 frames after the first. It must not restart the cool-down either, or
        // crawling would still be barred at frame 181 below.
        Tap("Crawl");                    // 1.5 s in: ignored
        Assert.True(input.m_Crawling);
        r.Frames(88);                    // 2.97 s after the first press
        Assert.False(input.allowedToCrawl);
        r.Frames(3);                     // 3.02 s
        Assert.True(input.allowedToCrawl);
        Assert.True(crawlButton.interactable);

        Tap("Crawl");
        Assert.False(input.m_Crawling);
        r.Frames(1);
        Assert.False(r.Anim.GetBool("Crawl"));
    }

    [Fact]
    public void The_crawl_cool_down_waits_while_the_game_is_paused()
    {
        Build();
        r.Frames(1);
        Tap("Crawl");
        Time.TimeScale = 0f;
        // Ten seconds' worth of frames, far beyond the cool-down, which therefore has to count
        // scaled time.
        r.Frames(600);
        Assert.False(input.allowedToCrawl);
        Time.TimeScale = 1f;
        // The full three seconds still have to pass after the pause: 181 frames are 3.02 s.
        r.Frames(181);
        Assert.True(input.allowedToCrawl);
    }

    [Fact]
    public void Without_control_the_character_gets_a_zero_move_and_a_jump_then_is_not_queued()
    {
        Build();
        r.Frames(2);
        Keys.SetAxis("Vertical", 1f);
        gm.SetControls(false);
        Assert.False(input.CanControl);
        Tap("Jump");
        r.Frames(30);
        // The direction stays the root's own forward although the stick is held; had the stick got
        // through, it would point along the camera's yaw of 30. The zero forward amount and the
        // unmoved position show that the child stands still.
        Assert.Equal(r.Root.transform.forward, r.Cc.m_MoveDirection);
        Assert.Equal(0f, r.Cc.m_ForwardAmount);
        Assert.True(r.Root.transform.position.Length() < 1e-4f, $"{r.Root.transform.position}");

        // The stick is still held, so the child runs again at once, while the jump pressed without
        // control must not show up now.
        gm.SetControls(true);
        r.Frames(10);
        Assert.True(r.Cc.m_IsGrounded);
        Assert.Equal(0f, r.Body.velocity.Y);
        Assert.NotEqual("Jump", r.Anim.GetCurrentStateName(0));
        Assert.True(r.Cc.m_ForwardAmount > 0.9f);
    }

    [Fact]
    public void Losing_control_while_crawling_stands_and_getting_it_back_crawls_again()
    {
        Build();
        r.Frames(1);
        Tap("Crawl");
        r.Frames(5);
        Assert.True(r.Anim.GetBool("Crawl"));
        gm.SetControls(false);
        r.Frames(1);
        Assert.False(r.Anim.GetBool("Crawl"));
        // Five seconds outlast the cool-down, and no button is pressed again: the crawl resumes
        // from the toggle the input kept.
        r.Frames(300);
        gm.SetControls(true);
        r.Frames(1);
        Assert.True(r.Anim.GetBool("Crawl"));
    }

    [Fact]
    public void EnablePlayerControls_hides_and_shows_the_controls_with_the_control()
    {
        Build();
        r.Frames(90);                    // the HUD fades its controls in
        Assert.True(controls.alpha > 0.9f);

        control.EnablePlayerControls(false);
        Assert.False(input.CanControl);
        Assert.True(hud.disableControlGroup);
        // Checked before any frame runs, so hiding is immediate; the 120 frames after it show that
        // the HUD's fade-in does not bring the controls back.
        Assert.Equal(0f, controls.alpha);
        r.Frames(120);
        Assert.Equal(0f, controls.alpha);

        control.EnablePlayerControls(true);
        Assert.True(input.CanControl);
        Assert.False(hud.disableControlGroup);
        Assert.Equal(1f, controls.alpha);
        r.Frames(60);
        Assert.Equal(1f, controls.alpha);
    }

    [Fact]
    public void Bound_operations_reach_the_player_the_settings_and_the_standing_flag()
    {
        Build();
        r.Frames(1);
        // The name is set first because the call itself carries only the value; the integer
        // setting below works the same way.
        control.boolParameter = "Action";
        control.Set_Parameter_Bool(true);
        Assert.True(r.Anim.GetBool("Action"));
        control.intPrefName = "TestKey";
        control.SetPref_Int(7);
        Assert.Equal(7, Settings.GetInt("TestKey"));

        control.ForceStandingEnable();
        Assert.True(CharacterController.forceStanding);
        control.ForceStandingDisable();
        Assert.False(CharacterController.forceStanding);

        var marker = new SceneObject("Marker").transform;
        marker.SetPositionAndRotation(new Vector3(2f, 0f, 3f), MathX.Euler(0f, 90f, 0f));
        control.SetPlayerTransform(marker);
        Assert.Equal(new Vector3(2f, 0f, 3f), r.Root.transform.position);
    }
}
