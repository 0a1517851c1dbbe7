/*
 * Checks timelines from YAML text to their effects on a scene. TimelineAssets.Parse turns text
 * into an asset or throws a TimelineAssetException that lists its problems; a TimelinePlayer then
 * drives the objects bound to each stream name. The tests move time in two ways: Frames(n) steps
 * the runtime by n sixtieths of a second, while setting player.time seeks, and its effects can be
 * asserted straight after the assignment. An asset and its bindings have to be in place before
 * Play is called. Each test builds its own objects, so expected values depend on the starting
 * state set just above them.
 */
using System.Numerics;
using Rozede.Engine.Animation;
using Rozede.Engine.Cameras;
using Rozede.Engine.Navigation;
using Rozede.Engine.Tests.Core;
using Rozede.Engine.Timeline;
using Rozede.Engine.Ui;

namespace Rozede.Engine.Tests.Timeline;

/// <summary>
/// xUnit never runs classes of one collection in parallel with each other, so the classes marked
/// "Runtime" take turns.
/// </summary>
[Collection("Runtime")]
public class TimelineFileTests
{
    [Theory]
    [InlineData("tracks:\n  - kind: wobble\n    clips: []\n", "t.yaml:2: tracks[0].kind: unknown kind 'wobble'")]
    [InlineData("tracks:\n  - kind: activation\n    stream: A\n    clips:\n      - { start: 2, end: 1 }\n", "t.yaml:5: tracks[0] (activation).clips[0]: end must come after start")]
    [InlineData("tracks:\n  - kind: activation\n    clip: []\n", "t.yaml:3: tracks[0] (activation): unknown key 'clip'")]
    [InlineData("tracks:\n  - kind: camera\n    clips:\n      - { start: 0, end: 1 }\n", "t.yaml:4: tracks[0] (camera).clips[0]: 'camera' is missing")]
    [InlineData("tracks:\n  - kind: fade\n    clips:\n      - { start: 0, end: 1, from: 0, to: 2 }\n", "t.yaml:4: tracks[0] (fade).clips[0]: fade alphas lie in 0..1")]
    [InlineData("duration: 1\ntracks:\n  - kind: text\n    clips:\n      - { start: 0, end: 3, text: hi }\n", "t.yaml:3: the track reaches 3 s, past the duration 1 s")]
    [InlineData("tracks:\n  - kind: transform\n    keys:\n      - { time: 1, position: [0, 0, 0] }\n      - { time: 0.5, position: [1, 0, 0] }\n", "t.yaml:5: tracks[0] (transform).keys[1]: keys go forward in time")]
    [InlineData("tracks:\n  - kind: signal\n    markers:\n      - { time: \"1\", signal: A }\n", "t.yaml:4: tracks[0] (signal).markers[0].time: expected a number")]
    [InlineData("tracks:\n  - kind: destination\n    clips:\n      - { start: 1 }\n", "t.yaml:4: tracks[0] (destination).clips[0]: give either 'destination' or 'target'")]
    [InlineData("tracks: [\n", "t.yaml:2: YAML syntax error")]
    [InlineData("tracks:\n  - &t { kind: text, stream: A, clips: [{ start: 0, end: 1, text: x }] }\n  - *t\n", "t.yaml:3: YAML syntax error: alias *t refused")]
    public void Broken_files_name_the_file_and_line(string yaml, string expected)
    {
        // The second argument is no path to read here; it is the name that problems start with.
        var ex = Assert.Throws<TimelineAssetException>(() => TimelineAssets.Parse(yaml, "t.yaml"));
        // A prefix match keeps the test independent of anything that follows the expected text,
        // such as the YAML parser's own wording, and lets the file have further problems.
        Assert.Contains(ex.Problems, p => p.StartsWith(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Every_problem_of_a_file_is_reported_together()
    {
        var ex = Assert.Throws<TimelineAssetException>(() => TimelineAssets.Parse(
            "tracks:\n  - kind: audio\n    clips: [{ start: 0, end: 1 }]\n  - kind: text\n    clips: [{ start: -1, end: 1, text: x }]\n", "t.yaml"));
        Assert.Equal(2, ex.Problems.Count);
        Assert.StartsWith("t.yaml:3:", ex.Problems[0]);
        Assert.StartsWith("t.yaml:5:", ex.Problems[1]);
    }

    [Fact]
    public void Duration_defaults_to_the_last_clip_end_and_outputs_list_the_streams()
    {
        var a = TimelineAssets.Parse(
            "tracks:\n  - kind: activation\n    stream: Content\n    clips: [{ start: 0, end: 2 }]\n" +
            "  - kind: signal\n    stream: Signals\n    markers: [{ time: 3.5, signal: Go }]\n", "t.yaml");
        // With no duration key the length is the latest moment in the tracks. The activation clip
        // ends at 2 and the marker sits at 3.5, so markers count as well as clip ends.
        Assert.Equal(3.5, a.Duration);
        // Compared element by element, so this also pins the order: outputs follow the tracks of
        // the file.
        Assert.Equal(new[] { new TimelineOutput("Content", TrackKind.Activation), new TimelineOutput("Signals", TrackKind.Signal) }, a.outputs);
    }

    [Fact]
    public void The_documented_example_loads_from_content()
    {
        // This reads the real content file, so renaming its Player or Camera stream breaks the
        // test. Other streams may be added, and the length may change as long as it stays above
        // one second.
        var a = TimelineAssets.Load("timelines/teddy.yaml");
        Assert.Contains(a.outputs, o => o.streamName == "Player");
        Assert.Contains(a.outputs, o => o.streamName == "Camera");
        Assert.True(a.Duration > 1);
    }
}

[Collection("Runtime")]
public class TimelinePlayerTests : CoreFixture
{
    /// <summary>
    /// Timeline moments: signal A at 0.5; door, text and dilation start at 1; destination at 1.5;
    /// at 2 signal B fires, text, dilation and light end and the fade begins; door and fade end at
    /// 3; the timeline ends at 4. The dilated second takes two seconds of real time, so a full run
    /// lasts 5 s or 300 frames. Changing a time here shifts the frame counts and seek targets of
    /// the tests below.
    /// </summary>
    const string Everything = @"
duration: 4
tracks:
  - kind: activation
    stream: Door
    clips: [{ start: 1, end: 3 }]
  - kind: signal
    stream: Signals
    markers:
      - { time: 0.5, signal: A }
      - { time: 2, signal: B }
  - kind: fade
    stream: Fade
    clips: [{ start: 2, end: 3, from: 0, to: 1 }]
  - kind: text
    stream: Label
    clips: [{ start: 1, end: 2, text: Shh }]
  - kind: timeDilation
    clips: [{ start: 1, end: 2, scale: 0.5 }]
  - kind: destination
    stream: Agent
    clips: [{ start: 1.5, destination: [3, 0, 4] }]
  - kind: light
    stream: Sun
    clips: [{ start: 0, end: 2, from: 1, to: 0.2 }]
";

    readonly SceneObject host, door;
    readonly TimelinePlayer player;
    readonly UiGroup fade;
    readonly TextLabel label;
    readonly NavMeshAgent agent;
    readonly Engine.Rendering.DirectionalLight sun;
    /// <summary>
    /// Signal names in the order they fired, so the tests can check order and repeats together.
    /// </summary>
    readonly List<string> fired = new();
    int stopped;

    /// <summary>
    /// xUnit creates a new instance for each test case, so this scene is rebuilt every time. Door,
    /// fade and label start in states that differ from what their clips set; otherwise a track that
    /// did nothing could pass.
    /// </summary>
    public TimelinePlayerTests()
    {
        host = Make("Cutscene");
        player = host.AddComponent<TimelinePlayer>();
        player.playableAsset = TimelineAssets.Parse(Everything, "timelines/everything.yaml");
        door = Make("Door");
        door.SetActive(false);
        fade = Make("Fade").AddComponent<UiGroup>();
        fade.alpha = 0f;
        label = Make("Label").AddComponent<TextLabel>();
        label.text = "Goal";
        agent = Make("Agent").AddComponent<NavMeshAgent>();
        sun = Make("Sun").AddComponent<Engine.Rendering.DirectionalLight>();
        var receiver = Make("Signals").AddComponent<SignalReceiver>();
        foreach (var s in new[] { "A", "B" })
        {
            // The foreach variable is new in each round, so each listener records its own signal
            // name.
            var r = new SignalReaction { signal = s };
            r.OnSignal.AddListener(() => fired.Add(s));
            receiver.reactions.Add(r);
        }
        // Stream names are taken from the object names, so these must match the streams in the
        // YAML exactly. The dilation track names no stream and needs no binding.
        foreach (var o in new[] { door, fade.sceneObject, label.sceneObject, agent.sceneObject, sun.sceneObject, receiver.sceneObject })
            player.bindings.Add(new TimelineBinding { stream = o.Name, target = o });
        player.OnStopped.AddListener(() => stopped++);
    }

    [Fact]
    public void Plays_in_game_time_and_ends_by_itself()
    {
        player.Play();
        Assert.Equal(PlayState.Playing, player.state);
        // Landing on exactly 1 s shows that a clip's start belongs to the clip: the door, text and
        // dilation that start at 1 are already in force.
        Frames(60);                        // 1 s
        Assert.Equal(new[] { "A" }, fired);
        Assert.True(door.activeSelf);
        Assert.Equal("Shh", label.text);
        Assert.Equal(0.5f, rt.TimeScale);  // dilation runs from 1 s to 2 s of timeline time
        // 120 frames are 2 s of real time, and at scale 0.5 that moves the timeline from 1 to 2.
        Frames(120);                       // 1 s of timeline time at half speed
        Assert.Equal(1f, rt.TimeScale);
        Assert.Equal("Goal", label.text);
        Assert.Equal(new Vector3(3, 0, 4), agent.destination);
        // Two seconds, or 120 frames, are left at normal speed; the ten extra frames make sure
        // that the end has been passed and that nothing repeats after it.
        Frames(130);
        Assert.Equal(PlayState.Stopped, player.state);
        Assert.False(door.activeSelf);
        Assert.Equal(1f, fade.alpha);
        Assert.Equal(0.2f, sun.intensity, 5);
        Assert.Equal(new[] { "A", "B" }, fired);
        Assert.Equal(1, stopped);
        NoErrors();
    }

    [Fact]
    public void Seeking_to_the_end_runs_every_end_state_once_and_stops()
    {
        player.Play();
        // The whole timeline is crossed in one assignment. Signals passed on the way still fire in
        // order, and fade, light, door and destination take their final values before the setter
        // returns.
        player.time = player.duration;
        Assert.Equal(PlayState.Stopped, player.state);
        Assert.Equal(new[] { "A", "B" }, fired);
        Assert.False(door.activeSelf);
        Assert.Equal(1f, fade.alpha);
        Assert.Equal("Goal", label.text);        // a jumped-over text clip leaves the label alone
        Assert.Equal(1f, rt.TimeScale);          // and a jumped-over dilation the time scale
        Assert.Equal(new Vector3(3, 0, 4), agent.destination);
        Assert.Equal(0.2f, sun.intensity, 5);
        // More frames after the stop must neither fire the signals again nor raise OnStopped a
        // second time.
        Frames(10);
        Assert.Equal(new[] { "A", "B" }, fired);
        Assert.Equal(1, stopped);
    }

    [Fact]
    public void A_seek_back_does_not_fire_a_signal_twice_and_rewinds_clips()
    {
        player.Play();
        // This passes both markers and lands inside two clips: the door's 1 to 3, and the fade's 2
        // to 3, where (2.5 - 2) / 1 gives an alpha of 0.5.
        player.time = 2.5;
        Assert.True(door.activeSelf);
        Assert.Equal(0.5f, fade.alpha, 4);
        // 0.2 lies before the door clip, so going back has to undo the activation.
        player.time = 0.2;
        Assert.False(door.activeSelf);
        // Both markers are crossed a second time here, yet each name stays in the list once: fired
        // signals are remembered across a seek back within the same play.
        player.time = 2.5;
        Assert.Equal(new[] { "A", "B" }, fired);
    }

    [Fact]
    public void Pause_holds_time_and_resume_goes_on_from_there()
    {
        player.Play();
        // 30 frames bring the time to 0.5 s. The 60 paused frames must add nothing, and the 6
        // after Resume add 0.1. Three decimals of tolerance absorb the rounding of the summed
        // frame times.
        Frames(30);
        player.Pause();
        Frames(60);
        Assert.Equal(0.5, player.time, 3);
        Assert.Equal(PlayState.Paused, player.state);
        player.Resume();
        Frames(6);
        Assert.Equal(0.6, player.time, 3);
        // The player runs on scaled game time, so a time scale of 0 freezes it without a call to
        // Pause.
        rt.TimeScale = 0f;
        Frames(60);
        Assert.Equal(0.6, player.time, 3);
    }

    [Fact]
    public void Hold_stays_on_the_last_moment_and_keeps_playing()
    {
        player.wrapMode = TimelineWrapMode.Hold;
        player.Play();
        // A seek past the end is clamped to the duration of 4. In Hold mode reaching the end does
        // not stop the player, so OnStopped stays silent.
        player.time = 10;
        Frames(5);
        Assert.Equal(PlayState.Playing, player.state);
        Assert.Equal(4.0, player.time);
        Assert.Equal(0, stopped);
    }

    [Fact]
    public void Stop_mid_clip_gives_back_the_time_scale_and_text()
    {
        player.Play();
        // Seeking into the middle of a clip starts it, unlike a seek that jumps over it: 1.2 lies
        // within both the dilation and the text clip, which run from 1 to 2.
        player.time = 1.2;
        Assert.Equal(0.5f, rt.TimeScale);
        // Stopping before the clips end must restore what was there before them: scale 1 and the
        // constructor's "Goal".
        player.Stop();
        Assert.Equal(1f, rt.TimeScale);
        Assert.Equal("Goal", label.text);
        Assert.Equal(1, stopped);
    }

    [Fact]
    public void Disabling_the_player_from_its_own_activation_track_ends_it_once()
    {
        // The cutscene switches its own object off at its end.
        var asset = TimelineAssets.Parse("tracks:\n  - kind: activation\n    stream: Self\n    clips: [{ start: 0, end: 1 }]\n  - kind: signal\n    stream: Signals\n    markers: [{ time: 1, signal: B }]\n", "t.yaml");
        player.playableAsset = asset;
        // The stream is bound to the object that carries the player, so the end of the clip
        // disables the player in the middle of its own update.
        player.SetGenericBinding("Self", host);
        player.Play();
        // The clip's end, the marker and the timeline's end all fall at 1 s, and 70 frames pass
        // it. Disabling the player and reaching the end are two reasons to stop, but OnStopped may
        // be raised once only.
        Frames(70);
        Assert.False(host.activeSelf);
        Assert.Equal(PlayState.Stopped, player.state);
        Assert.Equal(1, stopped);
        Assert.Empty(fired);      // the track after the one that stopped it does not run
        NoErrors();
    }

    [Fact]
    public void Run_time_bindings_win_over_scene_bindings_and_missing_ones_are_skipped()
    {
        var other = Make("Other");
        other.SetActive(false);
        // The door now has two targets, one from the bindings list and this one; only the object
        // given here may be switched on.
        player.SetGenericBinding("Door", other);
        // The fade track is left without a target, and the player has to carry on with the other
        // tracks.
        player.bindings.RemoveAll(b => b.stream == "Fade");
        player.Play();
        player.time = 1.5;
        Assert.True(other.activeSelf);
        Assert.False(door.activeSelf);
        Assert.Equal(0f, fade.alpha);
        NoErrors();
    }

    /// <summary>
    /// Counts its fixed steps and runs a callback from inside the first one, which puts the Play
    /// call in the middle of the runtime's pass over its systems.
    /// </summary>
    sealed class StepCounter : EngineSystem
    {
        public int Steps;
        public Action OnFirst;
        public override void Simulate(float fixedStep)
        {
            // The post-increment compares the old value, so the callback runs on the first step
            // alone, with the count already at 1.
            if (Steps++ == 0) OnFirst?.Invoke();
        }
    }

    [Fact]
    public void A_first_cutscene_started_while_systems_run_does_not_run_a_system_twice()
    {
        // Goals start cutscenes from trigger callbacks, inside the physics system's step.
        var counter = new StepCounter { OnFirst = () => player.Play() };
        rt.Systems.Add(counter);
        Frames(6);                                  // 0.1 s: five fixed steps of 0.02 s
        // If starting the player made the runtime visit this system again within the same step,
        // the count would go past 5.
        Assert.Equal(5, counter.Steps);
        Assert.Equal(PlayState.Playing, player.state);
        // About one more second takes the timeline past A at 0.5 but leaves it well short of B at
        // 2.
        Frames(60);
        Assert.Equal(new[] { "A" }, fired);         // and the timeline goes on from the next frame
    }

    [Fact]
    public void Transform_keys_interpolate_and_hold_the_last_key()
    {
        var moved = Make("Moved");
        player.playableAsset = TimelineAssets.Parse(
            "tracks:\n  - kind: transform\n    stream: M\n    keys:\n      - { time: 0, position: [0, 0, 0], rotation: [0, 0, 0] }\n      - { time: 2, position: [4, 0, 0], rotation: [0, 90, 0] }\n", "t.yaml");
        // Without Hold, the seek past the last key below would stop the player.
        player.wrapMode = TimelineWrapMode.Hold;
        player.SetGenericBinding("M", moved);
        player.Play();
        // Time 1 is halfway between the keys at 0 and 2, so x is 2 of 4 and the yaw is 45 of 90
        // degrees.
        player.time = 1;
        Assert.Equal(2f, moved.transform.position.X, 4);
        Assert.Equal(45f, moved.transform.eulerAngles.Y, 2);
        // 5 lies beyond the last key at 2, so its value is kept rather than extrapolated.
        player.time = 5;
        Assert.Equal(4f, moved.transform.position.X, 4);
    }
}

[Collection("Runtime")]
public class TimelineSoundTests : Audio.AudioFixture
{
    [Theory]
    [InlineData(1.5, true)]     // played into the clip: the sound runs
    [InlineData(2.5, false)]    // stopped at the clip's end
    public void An_audio_clip_plays_on_its_source_from_its_start_and_stops_at_its_end(double at, bool playing)
    {
        Wav("tick.wav", 5f);
        var source = new SceneObject("Speaker").AddComponent<Engine.Audio.AudioSource>();
        // With automatic start off, a playing source can only be the work of the track.
        source.playOnAwake = false;
        var p = new SceneObject("Cut").AddComponent<TimelinePlayer>();
        // The explicit duration of 3 keeps the timeline going after the clip ends at 2. At 2.5 the
        // silence therefore comes from the clip's end and not from the player stopping.
        p.playableAsset = TimelineAssets.Parse("duration: 3\ntracks:\n  - kind: audio\n    stream: S\n    clips: [{ start: 1, end: 2, clip: tick.wav, volume: 0.5 }]\n", "t.yaml");
        p.SetGenericBinding("S", source);
        p.Play();
        // 1.5 s is 90 frames and 2.5 s is 150. Frames are stepped instead of seeking because a
        // jump over the clip would never start the sound.
        Frames((int)Math.Round(at * 60));
        Assert.Equal(playing, source.isPlaying);
        // Clip and volume are checked in both cases: they stay on the source after the sound has
        // stopped.
        Assert.Equal("tick.wav", source.clip);
        Assert.Equal(0.5f, source.volume);
    }

    [Fact]
    public void A_sound_whose_clip_is_jumped_over_stays_silent()
    {
        Wav("tick.wav", 5f);
        var source = new SceneObject("Speaker").AddComponent<Engine.Audio.AudioSource>();
        source.playOnAwake = false;
        var p = new SceneObject("Cut").AddComponent<TimelinePlayer>();
        p.playableAsset = TimelineAssets.Parse("duration: 3\ntracks:\n  - kind: audio\n    stream: S\n    clips: [{ start: 1, end: 2, clip: tick.wav }]\n", "t.yaml");
        p.SetGenericBinding("S", source);
        p.Play();
        // The seek goes from 0 to 2.5 with no moment inside 1 to 2, so the track must leave the
        // source alone, including its clip name.
        p.time = 2.5;
        Assert.False(source.isPlaying);
        Assert.Equal("", source.clip);
    }
}

[Collection("Runtime")]
public class TimelineEmissionTests : CoreFixture
{
    [Fact]
    public void Emission_moves_between_its_colours_and_ends_on_the_last()
    {
        var r = Make("Lamp").AddComponent<Engine.Rendering.MeshRenderer>();
        var p = Make("Cut").AddComponent<TimelinePlayer>();
        // The two ends use both colour notations, a list of components and a hex string. No
        // duration is given, so the timeline ends with the clip at 2.
        p.playableAsset = TimelineAssets.Parse("tracks:\n  - kind: emission\n    stream: L\n    clips: [{ start: 0, end: 2, from: [0, 0, 0], to: \"#FF8800\" }]\n", "t.yaml");
        p.SetGenericBinding("L", r.sceneObject);
        p.Play();
        // Halfway from black, red is 0.5 and green is half of 0x88 / 255, which is 136 / 255 / 2 =
        // 0.2667.
        p.time = 1;
        Assert.Equal(0.5f, r.material.emission.r, 3);
        Assert.Equal(0.2667f, r.material.emission.g, 3);
        // This is also the end of the timeline: the last colour must be exact, and it stays after
        // the player has stopped.
        p.time = 2;
        Assert.Equal(new Color(1f, 0x88 / 255f, 0f), r.material.emission);
        Assert.Equal(PlayState.Stopped, p.state);
    }
}

[Collection("Runtime")]
public class TimelineCameraAndAnimationTests : CoreFixture
{
    [Fact]
    public void Camera_shots_show_their_rig_blend_over_an_overlap_and_release_the_brain()
    {
        var brain = Make("Brain").AddComponent<CameraBrain>();
        var cut = Make("Cut");
        var a = Make("ShotA", cut).AddComponent<VirtualCamera>();
        var b = Make("ShotB", cut).AddComponent<VirtualCamera>();
        var free = Make("Free").AddComponent<VirtualCamera>();
        // This makes the free camera the brain's own choice, so a shot can only show while the
        // track overrides the brain.
        free.Priority = 50;
        var p = cut.AddComponent<TimelinePlayer>();
        // The shots overlap from 1 to 2 and are over at 4, while the duration of 5 leaves a
        // stretch in which the track is still playing but has no shot.
        p.playableAsset = TimelineAssets.Parse(
            "duration: 5\ntracks:\n  - kind: camera\n    stream: Camera\n    clips:\n      - { start: 0, end: 2, camera: ShotA }\n      - { start: 1, end: 4, camera: ShotB }\n", "t.yaml");
        p.SetGenericBinding("Camera", brain);
        p.Play();
        Frames(1);
        Assert.Same(a, brain.ActiveVirtualCamera);
        p.time = 1.5;                  // halfway through the overlap
        var cam = (CameraRuntime)p.RuntimeOf(TrackKind.Camera);
        // A positive id shows that the track holds an override on the brain. During the blend the
        // brain already names the incoming shot as active.
        Assert.True(cam.OverrideId > 0);
        Assert.Same(b, brain.ActiveVirtualCamera);
        p.time = 4.5;                  // after every shot: the brain chooses again
        Assert.Same(free, brain.ActiveVirtualCamera);
        // Back inside ShotB, so that Stop has to release the override in the middle of a shot.
        p.time = 3;
        p.Stop();
        Assert.Same(free, brain.ActiveVirtualCamera);
        NoErrors();
    }

    [Fact]
    public void An_animation_track_lends_its_controller_to_a_passive_one_and_takes_it_back()
    {
        // The controller gets no asset of its own, which is what lets the track lend it one, and
        // null is the state to return to.
        var model = Make("Model").AddComponent<AnimationController>();
        var asset = AnimationAssets.LoadController("controllers/child.yaml");
        // The state name is read from the asset, so the test survives a renamed state as long as
        // the layer has one.
        var state = asset.Layers[0].States[asset.Layers[0].States.Length - 1].Name;
        var p = Make("Cut").AddComponent<TimelinePlayer>();
        // The doubled braces are literal braces inside the interpolated string; only {state} is
        // replaced.
        p.playableAsset = TimelineAssets.Parse(
            $"tracks:\n  - kind: animation\n    stream: Player\n    controller: controllers/child.yaml\n    clips:\n      - {{ start: 0.5, end: 2, state: {state}, fade: 0, parameters: {{ Walk: 0.5, pose: 5 }} }}\n", "t.yaml");
        p.SetGenericBinding("Player", model.sceneObject);
        p.Play();
        // The controller is lent when play starts, at time 0, and not when the clip begins at 0.5.
        Assert.NotNull(model.Asset);
        p.time = 1;
        Assert.Equal(state, model.GetCurrentStateName(0));
        Assert.Equal(0.5f, model.GetFloat("Walk"));
        Assert.Equal(5, model.GetInteger("pose"));   // an int parameter of the asset is set as an int
        p.Stop();
        Assert.Null(model.Asset);
        NoErrors();
    }
}

/// <summary>The example in docs/timelines.md, played through.</summary>
[Collection("Runtime")]
public class TimelineDocTests : CoreFixture
{
    /// <summary>
    /// Climbs from the test's output folder towards the root until a folder holds
    /// docs/timelines.md, then returns the text of the first yaml block in it. The document is
    /// thereby under test: editing its example can break the test below.
    /// </summary>
    static string DocExample()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var doc = Path.Combine(d.FullName, "docs", "timelines.md");
            if (!File.Exists(doc)) continue;
            var text = File.ReadAllText(doc);
            // The opening fence with its language and newline is 8 characters long, so start is
            // the first character of the YAML. The search for the closing fence begins there and
            // cannot hit the opening one.
            int start = text.IndexOf("```yaml\n", StringComparison.Ordinal) + 8;
            return text[start..text.IndexOf("```", start, StringComparison.Ordinal)];
        }
        throw new FileNotFoundException("docs/timelines.md");
    }

    [Fact]
    public void The_documented_example_plays_to_its_end_states()
    {
        var asset = TimelineAssets.Parse(DocExample(), "docs/timelines.md");
        var host = Make("Cutscene");
        var shots = Make("Shots", host);
        var wide = Make("Wide", shots).AddComponent<VirtualCamera>();
        var close = Make("Close", shots).AddComponent<VirtualCamera>();
        var brain = Make("Brain").AddComponent<CameraBrain>();
        var content = Make("Content");
        int tenth = 0;
        var reaction = new SignalReaction { signal = "LastTenth" };
        reaction.OnSignal.AddListener(() => tenth++);
        content.AddComponent<SignalReceiver>().reactions.Add(reaction);
        var model = Make("Model").AddComponent<AnimationController>();
        var overlay = Make("Overlay").AddComponent<UiGroup>();
        overlay.alpha = 0f;
        var caption = Make("Caption").AddComponent<TextLabel>();
        caption.text = "Goal";

        var p = host.AddComponent<TimelinePlayer>();
        p.playableAsset = asset;
        // The names must match the streams in the document. A binding may be a scene object or a
        // component, as the mix here shows.
        foreach (var (s, o) in new (string, object)[] { ("Content", content), ("Player", model), ("Camera", brain), ("Overlay", overlay), ("Caption", caption) })
            p.SetGenericBinding(s, o);
        p.Play();
        Frames(1);
        int seen = 0;
        Assert.Same(wide, brain.ActiveVirtualCamera);
        Assert.Equal("Locomotion", model.GetCurrentStateName(0));
        // The frame limit keeps a player that never stops from hanging the run; the Stopped check
        // after the loop then fails instead.
        while (p.state == PlayState.Playing && rt.FrameCount < 1000)
        {
            Frames(1);
            // At normal speed frames are 1/60 s, about 0.0167, apart, and the window is 0.008
            // wide, so a checkpoint cannot be counted twice.
            if (Math.Abs(p.time - 1.5) < 0.004) { seen++; Assert.Equal("Shh...", caption.text); }
            if (Math.Abs(p.time - 1.75) < 0.004) { seen++; Assert.Same(close, brain.ActiveVirtualCamera); }
            if (Math.Abs(p.time - 2.5) < 0.004) { seen++; Assert.Equal("Idle", model.GetCurrentStateName(0)); }
        }
        // The checks in the loop are skipped silently if no frame lands near their time, so the
        // count proves that all three ran.
        Assert.Equal(3, seen);
        Assert.Equal(PlayState.Stopped, p.state);
        Assert.False(content.activeSelf);
        Assert.Equal(new Vector3(2, 0, 1), model.transform.position);
        Assert.Equal(1f, overlay.alpha);
        Assert.Equal("Goal", caption.text);
        Assert.Equal(1, tenth);
        Assert.Equal(1f, rt.TimeScale);
        Assert.Null(model.Asset);                 // the lent controller went back
        NoErrors();
    }
}
