/*
 * Checks AutoSlider, which raises a ProgressSlider by a fixed amount at a fixed interval of real
 * time. Build sets up the bar and its filler on a stage and attaches it only once the fields are
 * set, so the filler starts with them in place. The tests then run frames and compare the bar's
 * value, its change events and the elapsed real seconds.
 */
using Rozede.Engine;
using Rozede.Engine.Ui;
using Rozede.Game.Tests.Spine;

namespace Rozede.Game.Tests.Minigames;

/// <summary>The self-filling bar on real (unscaled) time.</summary>
[Collection("Runtime")]
public class AutoSliderTests : IDisposable
{
    readonly World w = new();

    public void Dispose() => w.Dispose();

    (AutoSlider auto, ProgressSlider bar) Build(bool autoStart, float max = 1f, float fill = 0.03f)
    {
        ComponentTypes.Register(typeof(GameManager).Assembly);
        var s = w.Stage();
        var o = w.Obj(s, "Bar");
        var bar = o.AddComponent<ProgressSlider>();
        bar.maxValue = max;
        // Half full at first, so the reset to 0 on start is visible.
        bar.value = 0.5f;
        var auto = o.AddComponent<AutoSlider>();
        auto.autoStart = autoStart;
        auto.slider = bar;
        auto.fillValuePerLoop = fill;
        w.Attach(s);
        return (auto, bar);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]   // the bar keeps filling while the game is stopped
    public void Defaults_fill_the_bar_in_34_steps_over_3_4_real_seconds(float timeScale)
    {
        var (_, bar) = Build(autoStart: true);
        Time.TimeScale = timeScale;
        var steps = new List<float>();
        bar.onValueChanged.AddListener(v => { if (v > 0f) steps.Add(v); });   // not the reset to 0
        double start = Time.RealSeconds;
        double full = -1;
        for (int f = 0; f < 400 && full < 0; f++)
        {
            w.Frames(1);
            if (bar.value >= 1f) full = Time.RealSeconds - start;
        }
        // 33 steps of 0.03 reach 0.99 and the 34th passes 1; at 0.1 s a step that takes 3.4 s.
        Assert.Equal(34, steps.Count);
        Assert.Equal(1f, bar.value);
        Assert.InRange(full, 3.38, 3.45);
        w.Frames(60);
        Assert.Equal(34, steps.Count);
    }

    [Fact]
    public void Starting_resets_the_bar_and_waits_for_a_bound_start_and_a_second_start_fills_twice_as_fast()
    {
        var (auto, bar) = Build(autoStart: false);
        w.Frames(30);
        Assert.Equal(0f, bar.value);
        auto.StartAutoSlider();
        auto.StartAutoSlider();
        w.Frames(6);   // one step of each routine
        // Both routines add their own 0.03 in the same 0.1 s, giving 0.06.
        Assert.Equal(0.06f, bar.value, 0.0001f);
    }

    [Fact]
    public void A_bar_with_a_larger_maximum_stops_at_one_and_a_zero_step_never_ends()
    {
        var (_, bar) = Build(autoStart: true, max: 2f);
        w.Frames(300);
        // With a maximum of 2 the bar doesn't clamp at 1, so the last step's overshoot shows: 34 *
        // 0.03 = 1.02.
        Assert.InRange(bar.value, 1f, 1.03f);

        var (_, still) = Build(autoStart: true, fill: 0f);
        w.Frames(300);
        Assert.Equal(0f, still.value);
    }

    [Fact]
    public void Without_a_slider_it_says_so()
    {
        ComponentTypes.Register(typeof(GameManager).Assembly);
        var s = w.Stage();
        // The slider field is left unset on purpose, and autoStart makes the routine run into
        // that.
        w.Obj(s, "Bar").AddComponent<AutoSlider>().autoStart = true;
        w.Attach(s);
        w.Frames(2);
        Assert.Contains(w.Lines, t => t.Contains("AutoSlider: no slider"));
    }
}
