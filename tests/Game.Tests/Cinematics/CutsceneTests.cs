/*
 * Plays a short cutscene on a small level and checks that it takes over the player's model,
 * camera, input and HUD and then returns them. Build makes the scene with the cutscene object
 * switched off; controller.Play() starts it, w.Frames moves time on and director.time tells where
 * it stands. AssertInCutsceneMode and AssertBackToPlay hold the expected state of the two modes,
 * so something new that a cutscene takes and returns needs a check in both. Counters raised by
 * event listeners show how often the start, the end and the signal ran.
 */
using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Animation;
using Rozede.Engine.Cameras;
using Rozede.Engine.Timeline;
using Rozede.Engine.Ui;
using Rozede.Game.Tests.Spine;
using RenderCamera = Rozede.Engine.Rendering.Camera;

namespace Rozede.Game.Tests.Cinematics;

/// <summary>
/// The gameplay spine with cutscene mode: the player (state machine, foot grounding, look-at,
/// a model that the timeline moves), the camera manager's brain, the skip buttons, one
/// cutscene of 3 s and a second character that only cutscenes use.
/// </summary>
[Collection("Runtime")]
public class CutsceneTests : IDisposable
{
    /// <summary>
    /// The model moves for 2 s and then holds its last pose until 3 s, so at 1 s it stands at X 1,
    /// Z 0.5. The signal at 2.95 lies after 2.9, the point a skip jumps to, so a skipped cutscene
    /// still passes it. The camera path Shots/Shot must match the object names under the cutscene
    /// in Build.
    /// </summary>
    const string Cut = @"
duration: 3
tracks:
  - kind: activation
    stream: Content
    clips: [{ start: 0, end: 3 }]
  - kind: transform
    stream: Player
    keys:
      - { time: 0, position: [0, 0, 0], rotation: [0, 0, 0] }
      - { time: 2, position: [2, 0, 1], rotation: [0, 90, 0] }
  - kind: camera
    stream: Camera
    clips: [{ start: 0, end: 3, camera: Shots/Shot }]
  - kind: signal
    stream: Content
    markers: [{ time: 2.95, signal: LastTenth }]
";

    readonly World w = new();
    Level l;
    TimelineManager manager;
    TimelineController controller;
    TimelineEvents events;
    TimelinePlayer director;
    TimelineHandler handler, nanny;
    AnimationController model;
    ControllerAsset childAsset;
    LookAtIK lookAt;
    FootGroundingIK grounder;
    CameraBrain brain;
    VirtualCamera shot, orbit;
    UiButton skip, skipFull;
    int starts, ends, lastTenth;

    public void Dispose()
    {
        // This flag is static and outlives the world. Clearing it keeps a test that stops halfway
        // through a cutscene from passing the playing state on to the next one.
        TimelineController.playing = false;
        w.Dispose();
    }

    /// <summary>
    /// The defaults give the full cutscene with skipping allowed; a test changes only what it is
    /// about. The scene is attached last, once the references between the objects are set.
    /// </summary>
    void Build(bool skipAble = true, bool disableOthers = false, string timeline = Cut)
    {
        ComponentTypes.Register(typeof(GameManager).Assembly);
        l = Level.Build(w, Array.Empty<int>(), attach: false);
        var s = l.Scene;
        var player = l.Player.sceneObject;
        childAsset = AnimationAssets.LoadController("controllers/child.yaml");
        // A known controller asset, kept in a field so the tests can check that this same one is
        // back on the player after the cutscene took it off.
        l.Player.UseAsset(childAsset);
        var modelObj = w.Obj(s, "Model", player);
        model = modelObj.AddComponent<AnimationController>();
        var cc = player.AddComponent<CharacterController>();
        cc.m_Character = model;
        cc.m_Grounder = new Grounder();
        cc.enabled = false;                // only its model reference matters here
        grounder = player.AddComponent<FootGroundingIK>();
        lookAt = w.Obj(s, "IK", player).AddComponent<LookAtIK>();
        handler = player.AddComponent<TimelineHandler>();
        handler.m_Character = model;

        var cam = w.Obj(s, "MainCamera");
        cam.AddComponent<RenderCamera>();
        brain = cam.AddComponent<CameraBrain>();
        var rig = w.Obj(s, "CameraRig");
        var cams = rig.AddComponent<CameraManager>();
        cams.CameraBrain = brain;
        orbit = w.Obj(s, "Orbit", rig).AddComponent<OrbitCamera>();
        // The field has the base type so it can be compared with the brain's active camera; the
        // cast holds because the line above creates an OrbitCamera.
        cams.MainCamera = (OrbitCamera)orbit;

        var hud = l.Hud.sceneObject;
        skip = w.Obj(s, "Skip", hud).AddComponent<UiButton>();
        skipFull = w.Obj(s, "SkipFull", hud).AddComponent<UiButton>();
        manager = w.Obj(s, "Timelines").AddComponent<TimelineManager>();
        manager.SkipButton = skip;
        manager.skipBtnFullscreen = skipFull;

        // Starts switched off, so finding it active during a cutscene proves that the cutscene
        // switched it on.
        var nannyObj = w.Obj(s, "Nanny", active: false);
        nanny = nannyObj.AddComponent<TimelineHandler>();
        nanny.m_Character = w.Obj(s, "NannyModel", nannyObj).AddComponent<AnimationController>();

        // Stays off until Play() is called, and must be off again at the end.
        var cut = w.Obj(s, "Cutscene", active: false);
        director = cut.AddComponent<TimelinePlayer>();
        director.playableAsset = TimelineAssets.Parse(timeline, "timelines/test.yaml");
        controller = cut.AddComponent<TimelineController>();
        controller.timelineDirector = director;
        var content = w.Obj(s, "Content", cut);
        events = content.AddComponent<TimelineEvents>();
        events.SkipAble = skipAble;
        events.disableOtherCharacters = disableOthers;
        events.OtherCharacters = new[] { nanny };
        var receiver = content.AddComponent<SignalReceiver>();
        // The name has to equal the marker's signal in the timeline text, or the counter stays at
        // 0.
        var reaction = new SignalReaction { signal = "LastTenth" };
        reaction.OnSignal.AddListener(() => lastTenth++);
        receiver.reactions.Add(reaction);
        events.OnTimelineStart.AddListener(() => starts++);
        events.OnTimelineEnd.AddListener(() => ends++);
        // Only the Content stream is bound here. The Player and Camera streams of the timeline
        // have no binding in the scene and must be connected when the cutscene starts.
        director.bindings.Add(new TimelineBinding { stream = "Content", target = content });
        var shots = w.Obj(s, "Shots", cut, active: false);
        events.Cameras = shots;
        shot = w.Obj(s, "Shot", shots).AddComponent<VirtualCamera>();
        shot.Priority = 0;

        w.Attach(s);
        w.Frames(2);
    }

    bool Skippable => skip.sceneObject.activeSelf && skipFull.sceneObject.activeSelf;

    /// <summary>
    /// Called right after Play() with no frame between, so all of this has to be in place when
    /// Play() returns.
    /// </summary>
    void AssertInCutsceneMode()
    {
        Assert.True(manager.IsTimelinePlaying);
        Assert.True(TimelineController.playing);
        Assert.False(l.Input.CanControl);
        Assert.True(l.Hud.isFocus);
        Assert.Equal(CameraUpdateMode.Smart, brain.m_UpdateMethod);
        Assert.False(lookAt.enabled);
        Assert.False(grounder.enabled);
        Assert.Null(l.Player.Asset);
        // The model is detached from the player's object while the timeline moves it; the object
        // follows the model instead of carrying it.
        Assert.Null(model.transform.parent);
        Assert.Same(shot, brain.ActiveVirtualCamera);
        Assert.True(events.Cameras.activeSelf);
        Assert.True(nanny.sceneObject.activeSelf);
    }

    /// <summary>
    /// Expects exactly one finished cutscene, because the start and end counters must both be 1.
    /// </summary>
    void AssertBackToPlay()
    {
        Assert.False(manager.IsTimelinePlaying);
        Assert.False(TimelineController.playing);
        Assert.True(l.Input.CanControl);
        Assert.False(l.Hud.isFocus);
        Assert.Equal(CameraUpdateMode.FixedStep, brain.m_UpdateMethod);
        Assert.True(lookAt.enabled);
        Assert.True(grounder.enabled);
        Assert.Same(childAsset, l.Player.Asset);
        Assert.Same(handler.transform, model.transform.parent);
        // The model is a child again, at its parent's origin to within 0.1 mm. That holds only if
        // the player's object was brought to where the model ended.
        Assert.True(model.transform.localPosition.Length() < 1e-4f, "the model sits on the player's object");
        Assert.False(director.sceneObject.activeSelf);
        Assert.False(events.Cameras.activeSelf);
        Assert.False(Skippable);
        Assert.Same(orbit, brain.ActiveVirtualCamera);
        Assert.Equal(1, starts);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void A_cutscene_takes_the_player_and_gives_everything_back_when_its_content_ends_it()
    {
        Build();
        Assert.False(Skippable);
        controller.Play();
        AssertInCutsceneMode();
        Assert.True(Skippable);
        // 60 frames are 1 s, halfway between the keys at 0 and 2 s, hence X 1 and Z 0.5 below.
        w.Frames(60);
        // The player's object follows the model that the timeline moves.
        Assert.Equal(1f, handler.transform.position.X, 3);
        Assert.Equal(0.5f, handler.transform.position.Z, 3);
        // Now 210 frames or 3.5 s in, past the 3 s length, so the cutscene must have ended without
        // a skip.
        w.Frames(150);
        AssertBackToPlay();
        // The player stays where the cutscene left the model and does not return to the starting
        // point.
        Assert.Equal(2f, handler.transform.position.X, 3);
        Assert.Equal(1, lastTenth);
        Assert.Empty(w.Log.Where(e => e.Level == LogLevel.Error).Select(e => e.Text));
    }

    [Theory]
    [InlineData(30)]      // early: the jump to 2.9 s runs the moved model's end pose at once
    [InlineData(177)]     // 2.95 s: less than 0.1 s left, set back to 2.9 s
    public void Skip_jumps_to_a_tenth_before_the_end_and_the_end_steps_run_once(int skipAtFrame)
    {
        Build();
        controller.Play();
        w.Frames(skipAtFrame);
        // Frame 177 falls right on the signal at 2.95, which may already have run. The skip then
        // goes back to 2.9 and passes it again, yet the total must still be 1.
        int tenthBefore = lastTenth;
        skipFull.onClick.Invoke();
        Assert.Equal(2.9, director.time, 6);
        Assert.True(manager.IsTimelinePlaying, "the last tenth still plays");
        // A skip at frame 30 finds the model at X 0.5. It must be at its end pose before any
        // further frame runs.
        Assert.Equal(2f, model.transform.position.X, 3);
        // 5 frames after 2.9 s make about 2.98 s, still playing; 3 more make about 3.03 s, which
        // is past the end.
        w.Frames(5);
        Assert.Equal(2f, handler.transform.position.X, 3);
        Assert.True(manager.IsTimelinePlaying);
        w.Frames(3);
        AssertBackToPlay();
        Assert.Equal(1, lastTenth);
        Assert.True(tenthBefore <= 1);
        // Another second of frames shows that the end event does not come again.
        w.Frames(60);
        Assert.Equal(1, ends);
    }

    /// <summary>
    /// SkipAble only governs the buttons: without it the cutscene still runs to its end and returns
    /// everything.
    /// </summary>
    [Fact]
    public void Without_skip_able_the_buttons_stay_hidden_and_a_skip_press_is_not_wired_before_a_cutscene()
    {
        Build(skipAble: false);
        skip.onClick.Invoke();             // nothing is listening yet
        Assert.False(director.sceneObject.activeSelf);
        controller.Play();
        Assert.False(Skippable);
        w.Frames(200);
        AssertBackToPlay();
    }

    /// <summary>
    /// The flag decides only whether the other character stays on after the cutscene; its model
    /// goes back under its own object in both rows.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void An_inactive_other_character_is_switched_on_for_the_cutscene_and_off_again_when_asked(bool disableOthers, bool activeAfter)
    {
        Build(disableOthers: disableOthers);
        // Taken before the start, so the test can follow the model while it is detached from its
        // character.
        var nannyModel = nanny.m_Character.transform;
        controller.Play();
        Assert.True(nanny.sceneObject.activeSelf);
        Assert.Null(nannyModel.parent);
        w.Frames(200);
        Assert.Equal(activeAfter, nanny.sceneObject.activeSelf);
        Assert.Equal(activeAfter, nanny.enabled);
        Assert.Same(nanny.transform, nannyModel.parent);
    }

    [Fact]
    public void A_timeline_without_player_or_camera_tracks_plays_with_its_scene_bindings()
    {
        // This text gives no duration, so the cutscene ends with its only clip at 1 s; the 70
        // frames below are about 1.17 s.
        Build(timeline: "tracks:\n  - kind: activation\n    stream: Content\n    clips: [{ start: 0, end: 1 }]\n");
        controller.Play();
        Assert.True(manager.IsTimelinePlaying);
        // With no camera track the orbit rig stays the active camera during the cutscene.
        Assert.Same(orbit, brain.ActiveVirtualCamera);
        w.Frames(70);
        Assert.False(manager.IsTimelinePlaying);
        Assert.Same(handler.transform, model.transform.parent);
        Assert.Empty(w.Log.Where(e => e.Level == LogLevel.Error).Select(e => e.Text));
    }

    [Fact]
    public void Pause_and_resume_from_bound_events_hold_the_cutscene()
    {
        Build();
        controller.Play();
        w.Frames(30);
        controller.Pause();
        // 300 frames are 5 s, longer than the whole cutscene, so it would have ended if the pause
        // did not hold its time at 0.5 s.
        w.Frames(300);
        Assert.True(manager.IsTimelinePlaying);
        Assert.Equal(0.5, director.time, 3);
        controller.Resume();
        // 160 frames add about 2.67 s to the 0.5 s already played, which passes the end at 3 s.
        w.Frames(160);
        AssertBackToPlay();
    }
}
