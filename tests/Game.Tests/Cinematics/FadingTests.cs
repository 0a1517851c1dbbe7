/*
 * Tests the timed fade of the HUD overlay on a hand-built level, along with the components that
 * start a fade or aim a look. Build has to run first in a test, because it fills the level, the
 * fader and the overlay that the rest works on. A test then starts a fade, advances the world by
 * whole frames, and reads the overlay's alpha and raycast blocking. The end of a fade is seen
 * through OnFadeEnd, whose listener appends the game time to a list.
 */
using Rozede.Engine;
using Rozede.Engine.Animation;
using Rozede.Engine.Ui;
using Rozede.Game.Tests.Spine;

namespace Rozede.Game.Tests.Cinematics;

/// <summary>The level's fade overlay and the components that start fades and looks.</summary>
[Collection("Runtime")]
public class FadingTests : IDisposable
{
    readonly World w = new();
    Level l;
    Fading fading;
    UiGroup overlay;
    /// <summary>
    /// One game time per OnFadeEnd call: the count shows how often a fade ended, the values show
    /// when.
    /// </summary>
    readonly List<double> ends = new();

    public void Dispose() => w.Dispose();

    void Build(bool fadeOutOnLoad = false, bool initFromGameManager = true)
    {
        ComponentTypes.Register(typeof(GameManager).Assembly);
        // The level stays unattached until the fader, overlay and listener are in place, so a fade
        // that runs on load finds them ready.
        l = Level.Build(w, Array.Empty<int>(), attach: false);
        var f = w.Obj(l.Scene, "Fading", l.Hud.sceneObject);
        fading = f.AddComponent<Fading>();
        fading.FadeOutOnLoad = fadeOutOnLoad;
        fading.InitFromGameManager = initFromGameManager;
        var o = w.Obj(l.Scene, "Overlay", f, active: false);
        overlay = o.AddComponent<UiGroup>();
        // 0.3 is neither end of a fade, so an untouched overlay can be told from one set to 0 or
        // 1.
        overlay.alpha = 0.3f;
        overlay.blocksRaycasts = false;
        fading.Fader = overlay;
        fading.OnFadeEnd.AddListener(() => ends.Add(Time.GameSeconds));
        w.Attach(l.Scene);
    }

    /// <summary>Alpha at each whole-frame mark (seconds after now) while frames run.</summary>
    List<(float alpha, bool blocks)> Sample(params double[] marks)
    {
        var got = new List<(float, bool)>();
        double t0 = Time.GameSeconds;
        // Marks must ascend, since time only runs forward. The 1e-6 slack keeps rounding in the
        // summed frame times from costing an extra frame.
        foreach (var m in marks)
        {
            while (Time.GameSeconds - t0 < m - 1e-6) w.Frames(1);
            got.Add((overlay.alpha, overlay.blocksRaycasts));
        }
        return got;
    }

    /// <summary>
    /// The end comes at wait + 1 / speed: a 0.5 s wait at speed 2 gives 0.5 + 0.5 = 1 s, and no
    /// wait at speed 0.5 gives 2 s.
    /// </summary>
    [Theory]
    // mode, speed, wait, start alpha, alpha halfway through the change, seconds until the end
    [InlineData(FadingMode.FadeOut, 1f, 1f, 1f, 0.5f, 2.0)]
    [InlineData(FadingMode.FadeIn, 1f, 1f, 0f, 0.5f, 2.0)]
    [InlineData(FadingMode.FadeIn, 2f, 0.5f, 0f, 0.5f, 1.0)]
    [InlineData(FadingMode.FadeOut, 0.5f, 0f, 1f, 0.5f, 2.0)]
    public void A_fade_shows_its_start_alpha_through_the_wait_then_moves_at_its_speed_and_ends_once(
        FadingMode mode, float speed, float wait, float start, float half, double total)
    {
        Build();
        w.Frames(1);
        double t0 = Time.GameSeconds;
        fading.DoFading(mode, speed, wait);
        Assert.True(overlay.sceneObject.activeSelf);
        Assert.Equal((start, true), (overlay.alpha, overlay.blocksRaycasts));
        double change = total - wait;
        // The first row samples at 0.9, 1.5, 2.1 and 4 s. The last mark adds nearly two idle
        // seconds, so a repeated end event would show up in the list.
        var got = Sample(wait * 0.9, wait + change / 2, total + 0.1, total + 2);
        Assert.Equal(start, got[0].alpha, 4);
        Assert.True(got[0].blocks);
        Assert.Equal(half, got[1].alpha, 1);
        Assert.True(got[1].blocks);
        // The enum's number doubles as the final alpha: FadeOut has to be 0 and FadeIn 1.
        Assert.Equal(((float)(int)mode, false), got[2]);
        Assert.Single(ends);
        Assert.Equal(total, ends[0] - t0, 1);
        Assert.True(overlay.sceneObject.activeSelf, "the overlay stays on after a fade");
    }

    [Fact]
    public void A_second_fade_during_the_wait_starts_over_and_only_it_ends()
    {
        Build();
        w.Frames(1);
        fading.DoFading(FadingMode.FadeOut, 1f, 1f);
        // 30 frames are half a second, well inside the first fade's 1 s wait.
        w.Frames(30);
        fading.DoFading(FadingMode.FadeIn, 1f, 1f);
        Assert.Equal(0f, overlay.alpha);
        w.Frames(50);                       // the first fade's wait would have ended here
        Assert.Equal(0f, overlay.alpha);
        w.Frames(200);
        Assert.Equal(1f, overlay.alpha);
        Assert.Single(ends);
    }

    [Fact]
    public void A_fade_stands_still_while_time_is_frozen()
    {
        Build();
        w.Frames(1);
        fading.DoFading(FadingMode.FadeOut, 1f, 0f);
        // Half a second into a 1 s fade the alpha is near 0.5, so standing still differs from both
        // ends.
        w.Frames(30);
        float a = overlay.alpha;
        Time.TimeScale = 0f;
        w.Frames(200);
        Assert.Equal(a, overlay.alpha);
        Assert.True(overlay.blocksRaycasts);
        Assert.Empty(ends);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_load_fade_runs_from_the_init_chain_or_before_the_first_frame_only_when_asked(bool onLoad, bool fromGm)
    {
        Build(fadeOutOnLoad: onLoad, initFromGameManager: fromGm);
        w.Frames(1);
        // After one frame a load fade is still waiting at its opaque start; 130 more frames carry
        // it through to 0.
        Assert.Equal(onLoad ? 1f : 0.3f, overlay.alpha);
        w.Frames(130);
        Assert.Equal(onLoad ? 0f : 0.3f, overlay.alpha);
        Assert.Equal(onLoad ? 1 : 0, ends.Count);
    }

    [Fact]
    public void FadeCall_uses_its_own_mode_speed_and_a_wait_changed_at_run_time()
    {
        Build();
        var call = new SceneObject("Caught").AddComponent<FadeCall>();
        w.Frames(1);
        call.Mode = FadingMode.FadeIn;
        call.Speed = 2f;
        call.wait = 4f;
        call.Fade();
        Assert.Same(fading, Fading.Instance);
        // The wait ends after 240 frames and the change at speed 2 takes 30 more, so frames 235
        // and 275 lie on either side.
        w.Frames(235);
        Assert.Equal(0f, overlay.alpha);
        w.Frames(40);
        Assert.Equal(1f, overlay.alpha);
        Assert.Single(ends);
    }

    [Fact]
    public void LookAt_aims_the_look_at_ik_at_a_target_or_the_player_and_stops_it()
    {
        Build();
        var ik = new SceneObject("NannyIK").AddComponent<LookAtIK>();
        // Switched off first, so that LookAtTransform has to enable it.
        ik.enabled = false;
        var look = ik.sceneObject.AddComponent<LookAt>();
        look.ik = ik;
        var door = new SceneObject("Door");
        look.LookAtTransform(door.transform);
        Assert.True(ik.enabled);
        Assert.Same(door.transform, ik.target);
        look.LookAtPlayer();
        Assert.Same(l.Player.transform, ik.target);
        look.StopLooking();
        Assert.False(ik.enabled);
        Assert.Null(ik.target);
    }
}
