/*
 * Runs the kitchen's doorway cutscene in the shipped Controller scene through a headless host. The
 * first class follows it from Play to the skip button, checking that the player's asset, model,
 * look IK and control are taken away and later given back. The second reloads the scene while the
 * cutscene runs and checks that the new level starts without cutscene state.
 * TimelineController.playing is static and outlives a host, so both Dispose methods set it back to
 * false for the tests that follow.
 */
using Rozede.Engine;
using Rozede.Engine.Animation;
using Rozede.Engine.Hosting;
using Rozede.Engine.Timeline;
using Rozede.Engine.Ui;

namespace Rozede.Game.Tests.Cinematics;

/// <summary>The demonstration level's doorway cutscene in the shipped gameplay scene.</summary>
[Collection("Runtime")]
public class ShippedCutsceneTests : IDisposable
{
    readonly string data = Path.Combine(Path.GetTempPath(), "rozede-cut-" + Guid.NewGuid().ToString("N"));
    HeadlessHost host;

    public void Dispose()
    {
        host?.Dispose();
        TimelineController.playing = false;
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    void Start()
    {
        var o = new HostOptions { DataDir = data, ContentRoot = ContentPaths.FindContentRoot() };
        o.ExtraAssemblies.Add(typeof(GameManager).Assembly);
        o.Presets.Add(new("Activity", 0));
        host = new HeadlessHost(o);
        host.LoadScene("Controller");
        // A second and a half of play lets the level start up; the test relies on the overlay
        // being clear by then.
        host.Step(90);
    }

    SceneObject At(string path) => host.Runtime.FindPathAnyState(path);

    [Fact]
    public void The_doorway_cutscene_takes_the_child_reveals_from_black_is_skipped_and_hands_over_to_the_talk()
    {
        Start();
        var player = GameManager.Instance.Player;
        // Kept for comparison, because player.Asset is null during the cutscene and the same
        // instance has to return.
        var asset = player.Asset;
        // Looked up before Play, which detaches the model; afterwards the path through Player
        // would no longer lead to it.
        var model = At("Player/Model").transform;
        var lookAt = At("Player/IK").GetComponent<LookAtIK>();
        var skip = At("HUD/Cutscenes/SkipButton");
        var overlay = At("HUD/Fading/Overlay").GetComponent<UiGroup>();
        var cut = At("Activities/Kitchen/HideByDoor/Cutscene");
        var director = cut.GetComponent<TimelinePlayer>();
        var brain = CameraManager.Instance.CameraBrain;
        Assert.False(skip.activeSelf);
        Assert.Equal(0f, overlay.alpha);

        At("Activities/Kitchen/HideByDoor").SetActive(true);   // as when the goal before it is done
        cut.GetComponent<TimelineController>().Play();
        // No frame has run since Play, so the changes checked from here to the next Step have to
        // happen inside that call.
        Assert.True(TimelineManager.Instance.IsTimelinePlaying);
        Assert.True(skip.activeSelf);
        Assert.True(At("HUD/Cutscenes/SkipFullscreen").activeSelf);
        Assert.Equal(1f, overlay.alpha);                      // the reveal starts opaque
        Assert.Null(player.Asset);
        Assert.Null(model.parent);
        Assert.False(lookAt.enabled);
        Assert.False(player.GetComponent<ControllerInputManager>().CanControl);
        host.Step(30);
        Assert.Same(At("Activities/Kitchen/HideByDoor/Cutscene/Shots/Wide").GetComponent<Rozede.Engine.Cameras.VirtualCamera>(), brain.ActiveVirtualCamera);
        Assert.Equal("Locomotion", model.GetComponent<AnimationController>().GetCurrentStateName(0));
        host.Step(30);
        // One second in, the reveal is over. The overlay object may stay active, so it must stop
        // blocking raycasts as well as turn clear.
        Assert.Equal(0f, overlay.alpha);
        Assert.False(overlay.blocksRaycasts);

        host.Click("HUD/Cutscenes/SkipButton");
        host.Step(10);
        Assert.False(TimelineManager.Instance.IsTimelinePlaying);
        Assert.False(cut.activeSelf);
        Assert.False(skip.activeSelf);
        // Skipping has to undo what Play did: the same asset, the model back under the player, and
        // the look IK enabled again.
        Assert.Same(asset, player.Asset);
        Assert.Same(player.transform, model.parent);
        Assert.True(lookAt.enabled);
        Assert.Equal(5.4f, player.transform.position.Z, 1);   // where the cutscene left her
        Assert.True(DialogueManager.Instance.IsDialoging, "the talk follows the cutscene");
        Assert.Equal("Kitchen (level 1)", At("Activities/Kitchen/DemoUI/Caption").GetComponent<TextLabel>().text);
    }
}

/// <summary>
/// Covers the way out of a cutscene that neither its end nor the skip button handles: the scene is
/// replaced while it plays. It builds its own host and shares the Runtime collection, since the
/// state it checks is static.
/// </summary>
[Collection("Runtime")]
public class CutsceneReloadTests : IDisposable
{
    readonly string data = Path.Combine(Path.GetTempPath(), "rozede-cutre-" + Guid.NewGuid().ToString("N"));
    HeadlessHost host;

    public void Dispose()
    {
        host?.Dispose();
        TimelineController.playing = false;
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    [Fact]
    public void Restarting_the_level_mid_cutscene_starts_a_level_out_of_cutscene_mode()
    {
        var o = new HostOptions { DataDir = data, ContentRoot = ContentPaths.FindContentRoot() };
        o.ExtraAssemblies.Add(typeof(GameManager).Assembly);
        o.Presets.Add(new("Activity", 0));
        host = new HeadlessHost(o);
        host.LoadScene("Controller");
        host.Step(60);
        host.Runtime.FindPathAnyState("Activities/Kitchen/HideByDoor").SetActive(true);
        host.Runtime.FindPathAnyState("Activities/Kitchen/HideByDoor/Cutscene").GetComponent<TimelineController>().Play();
        // Half a second in, the cutscene is still running; the test above skips it only after a
        // full second.
        host.Step(30);
        // Guards the test itself: had the cutscene never started, the checks after the reload
        // would pass for nothing.
        Assert.True(TimelineController.playing);
        // The same host loads the scene again, so static fields keep their values unless the game
        // resets them.
        host.LoadScene("Controller");
        host.Step(60);
        Assert.False(TimelineController.playing, "a cutscene cut off by a scene load must not keep the caretaker blind");
        Assert.False(TimelineManager.Instance.IsTimelinePlaying);
        Assert.True(GameManager.Instance.Player.GetComponent<ControllerInputManager>().CanControl);
        // Errors that mention TimelineAdsController are tolerated here. Selecting the texts makes
        // a failure print the messages.
        Assert.Empty(host.Log.Where(e => e.Level == LogLevel.Error && !e.Text.Contains("TimelineAdsController")).Select(e => e.Text));
    }
}
