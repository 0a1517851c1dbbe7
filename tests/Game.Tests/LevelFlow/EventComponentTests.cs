/*
 * Fixes the moments at which the event components fire: on lifecycle steps, after an enable delay,
 * after a countdown with or without a label, and on a direct call. Each test attaches listeners
 * that append a text to a list, advances the game by frames, and compares the list. Listeners are
 * attached inside the callback given to Make wherever creation itself may fire or start something,
 * since that has already happened when Make returns. Delays follow game time, so Seconds only
 * matches its argument while the time scale is 1.
 */
using Rozede.Engine;
using Rozede.Engine.Ui;

namespace Rozede.Game.Tests.LevelFlow;

[Collection("Runtime")]
public class EventComponentTests : IDisposable
{
    readonly Flow f = new();
    public void Dispose() => f.Dispose();

    /// <summary>Frames of 1/60 s until game time has moved by <paramref name="seconds"/>.</summary>
    void Seconds(float seconds) => f.W.Frames((int)MathF.Round(seconds * 60f));

    [Fact]
    public void Lifecycle_events_fire_at_creation_each_enable_the_first_frame_and_each_disable()
    {
        var o = f.Make("Hook", default, o =>
        {
            var e = o.AddComponent<EventTriggers>();
            e.OnCreatedEvent.AddListener(() => f.J.Add("created"));
            e.OnActivatedEvent.AddListener(() => f.J.Add("activated"));
            e.OnStartEvent.AddListener(() => f.J.Add("start"));
            e.OnDeactivatedEvents.AddListener(() => f.J.Add("deactivated"));
        });
        Assert.Equal(new[] { "created", "activated" }, f.J.Calls);
        f.W.Frames(1);
        o.SetActive(false);
        // Switching off and on between two frames fires both events at once. No second "start"
        // follows, because the start event belongs to the object's first frame and not to each
        // enable.
        o.SetActive(true);
        f.W.Frames(2);
        Assert.Equal(new[] { "created", "activated", "start", "deactivated", "activated" }, f.J.Calls);
    }

    [Fact]
    public void A_delayed_enable_event_is_dropped_by_deactivation_and_timed_again_from_the_next_enable()
    {
        EventTriggersDelay d = null;
        var o = f.Make("Delay", default, o =>
        {
            d = o.AddComponent<EventTriggersDelay>();
            d.EnableDelay = 2f;
            d.OnActivatedEvent.AddListener(() => f.J.Add("fired at " + Time.GameSeconds.ToString("0.00")));
        });
        double t0 = Time.GameSeconds;
        // The first timer would fire at 2 s but is dropped at 1 s, and the new one is due at 3 s.
        // Nothing has fired at 2.9 s, and at 3.1 s there is one entry stamped t0 + 3. The 5 s
        // after that show that it does not repeat.
        Seconds(1f);
        o.SetActive(false);
        o.SetActive(true);
        Seconds(1.9f);
        Assert.Empty(f.J.Calls);
        Seconds(0.2f);
        Assert.Single(f.J.Calls);
        Assert.Equal("fired at " + (t0 + 3f).ToString("0.00"), f.J.Calls[0]);
        Seconds(5f);
        Assert.Single(f.J.Calls);
    }

    [Fact]
    public void Disabling_the_delay_component_alone_also_drops_its_pending_event()
    {
        EventTriggersDelay d = null;
        f.Make("Delay", default, o =>
        {
            d = o.AddComponent<EventTriggersDelay>();
            d.EnableDelay = 1f;
            d.OnActivatedEvent.AddListener(() => f.J.Add("fired"));
        });
        Seconds(0.5f);
        // The event due at 1 s is dropped at 0.5 s and timed anew for 1.5 s. The 3 s that follow
        // cover both moments, so a surviving first timer would show up as a second "fired".
        d.enabled = false;
        d.enabled = true;
        Seconds(3f);
        Assert.Equal(new[] { "fired" }, f.J.Calls);
    }

    [Fact]
    public void A_zero_enable_delay_fires_on_the_next_frame()
    {
        // EnableDelay is left untouched. Even then the event waits for a frame and does not fire
        // inside Make.
        f.Make("Delay", default, o => o.AddComponent<EventTriggersDelay>().OnActivatedEvent.AddListener(() => f.J.Add("fired")));
        Assert.Empty(f.J.Calls);
        f.W.Frames(1);
        Assert.Equal(new[] { "fired" }, f.J.Calls);
    }

    (DelayTriggerEvent d, TextLabel label) Countdown(bool withLabel)
    {
        // Both are filled by the setup callback. Without a label the second value returned is
        // null, so those callers discard it.
        DelayTriggerEvent d = null;
        TextLabel label = null;
        f.Make("Countdown", default, o =>
        {
            d = o.AddComponent<DelayTriggerEvent>();
            d.Events.AddListener(() => f.J.Add("fired"));
            if (withLabel)
            {
                var lo = new SceneObject("Timer");
                // Hidden at first, so the tests can tell that the countdown itself shows the
                // label.
                lo.SetActive(false);
                label = lo.AddComponent<TextLabel>();
                d.TimerText = label;
            }
        });
        return (d, label);
    }

    [Fact]
    public void The_countdown_shows_each_whole_second_hides_the_label_and_then_fires()
    {
        var (d, label) = Countdown(withLabel: true);
        d.TriggerEvent(3f);
        // Each frame: the remaining time after this frame's step, and what the label shows.
        var seen = new List<(double remaining, string text)>();
        double start = Time.GameSeconds;
        // Sampled before any frame has run: the call has already shown the label and written the
        // first number.
        seen.Add((3f - (Time.GameSeconds - start), label.text));
        // The limit of 400 frames, over six seconds, ends the loop if the event never fires.
        while (f.J.Calls.Count == 0 && seen.Count < 400)
        {
            Assert.True(label.sceneObject.activeSelf);
            f.W.Frames(1);
            seen.Add((3f - (Time.GameSeconds - start), label.text));
        }
        Assert.Equal(new[] { "fired" }, f.J.Calls);
        Assert.False(label.sceneObject.activeSelf);
        // Distinct keeps the order of first appearance, so this also proves the numbers count
        // down. Each is the nearest whole second: 2.6 left reads 3, 2.4 reads 2, and 0.4 reads 0,
        // which is why 0 belongs to the list.
        Assert.Equal(new[] { "3", "2", "1", "0" }, seen.Select(s => s.text).Distinct());
        // Each number shows while the remaining time is within half a second of it (the
        // countdown's first step is taken in the call, so it runs a frame ahead of game time).
        foreach (var (remaining, text) in seen)
            Assert.True(Math.Abs(Math.Max(remaining, 0) - int.Parse(text)) <= 0.5 + 1.0 / 60 + 1e-4, $"{text} at {remaining:0.000}");
        // Fired one frame after the remaining time reached 0.
        Assert.InRange(Time.GameSeconds - start, 3.0, 3.0 + 1.5 / 60);
    }

    [Fact]
    public void A_zero_countdown_fires_at_once_with_a_label_and_on_the_next_frame_without()
    {
        var (withLabel, label) = Countdown(withLabel: true);
        // With a label the event fires within the call itself, before any frame; the plain
        // countdown below still needs one.
        withLabel.TriggerEvent(0f);
        Assert.Equal(new[] { "fired" }, f.J.Calls);
        Assert.False(label.sceneObject.activeSelf);
        Assert.Equal("", label.text);

        f.J.Calls.Clear();
        var (plain, _) = Countdown(withLabel: false);
        plain.TriggerEvent(0f);
        Assert.Empty(f.J.Calls);
        f.W.Frames(1);
        Assert.Equal(new[] { "fired" }, f.J.Calls);
    }

    [Fact]
    public void Countdowns_run_side_by_side_and_end_with_their_objects_deactivation()
    {
        var (d, _) = Countdown(withLabel: false);
        // A second call does not replace the first: one event has fired after 1.1 s and both after
        // 2.1 s.
        d.TriggerEvent(1f);
        d.TriggerEvent(2f);
        Seconds(1.1f);
        Assert.Single(f.J.Calls);
        Seconds(1f);
        Assert.Equal(2, f.J.Calls.Count);

        d.TriggerEvent(1f);
        // Deactivation ends the countdown for good. Reactivating does not resume it, so the count
        // stays at 2 well past the due time.
        d.sceneObject.SetActive(false);
        d.sceneObject.SetActive(true);
        Seconds(2f);
        Assert.Equal(2, f.J.Calls.Count);
    }

    [Fact]
    public void A_countdown_stands_still_while_time_is_frozen()
    {
        var (d, label) = Countdown(withLabel: true);
        d.TriggerEvent(1f);
        Time.TimeScale = 0f;
        // At normal speed 300 frames would be 5 s, far beyond the 1 s countdown.
        f.W.Frames(300);
        Assert.Empty(f.J.Calls);
        Assert.Equal("1", label.text);
        Time.TimeScale = 1f;
        Seconds(1.1f);
        Assert.Equal(new[] { "fired" }, f.J.Calls);
    }

    [Fact]
    public void The_inspector_relay_fires_its_event_on_each_call()
    {
        var r = new SceneObject("Relay").AddComponent<InspectorEvents>();
        r.OnCall.AddListener(() => f.J.Add("call"));
        r.Call();
        r.Call();
        Assert.Equal(new[] { "call", "call" }, f.J.Calls);
    }
}
