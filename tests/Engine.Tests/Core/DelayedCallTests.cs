/*
 * Checks calls scheduled by method name on a component: when single and repeating calls fire, how
 * they are cancelled, and what a bad name, an inactive object or an exception does to them. A test
 * schedules on a Target, steps the runtime with Frames, then reads the calls the Target recorded.
 * The classes share the "Runtime" collection, which keeps xUnit from running them in parallel
 * while the fixture holds the static Runtime.Current and Probe state.
 */
namespace Rozede.Engine.Tests.Core;

[Collection("Runtime")]
public class DelayedCallTests : CoreFixture
{
    public sealed class Target : Component
    {
        /// <summary>
        /// Frame and game time are read at the moment of the call, so a test can check when it ran
        /// as well as how often.
        /// </summary>
        public readonly List<(string what, long frame, double time)> calls = new();
        public Action onPing;
        void Record(string w) => calls.Add((w, Time.FrameCount, Time.GameSeconds));
        /// <summary>
        /// Records before invoking onPing, so a callback that counts pings already sees the current
        /// one.
        /// </summary>
        public void Ping() { Record("Ping"); onPing?.Invoke(); }
        void Hidden() => Record("Hidden");
        public void Pong() => Record("Pong");
        public void Boom() { Record("Boom"); throw new InvalidOperationException("boom"); }
        public void Takes(int x) => Record("Takes");
        public int Count(string w) => calls.Count(c => c.what == w);
    }

    Target Make(bool active = true) => CoreFixture.Make("T", active: active).AddComponent<Target>();

    [Fact]
    public void CallLater_calls_once_on_the_first_frame_its_delay_has_passed()
    {
        var t = Make();
        t.CallLater(nameof(Target.Ping), 0.5f);
        Assert.True(t.IsCallPending(nameof(Target.Ping)));
        // 29 frames reach about 0.483 s, short of the delay. Frame 30 reaches 0.5 s, and the
        // frames after it show that the call does not repeat.
        Frames(29);
        Assert.Equal(0, t.Count("Ping"));
        Frames(31);
        Assert.Equal(30, Assert.Single(t.calls).frame);
        Assert.False(t.IsCallPending());
    }

    [Fact]
    public void A_zero_delay_runs_on_the_next_frame_and_private_methods_are_found()
    {
        var t = Make();
        t.CallLater("Hidden", 0f);
        Assert.Empty(t.calls);
        Frames();
        Assert.Equal(1, t.Count("Hidden"));
    }

    [Theory]
    [InlineData(0.1f, 0.25f, 60, 4)]   // 0.1, 0.35, 0.6, 0.85
    [InlineData(0.05f, 0.1f, 31, 5)]   // 0.05 ... 0.45 within 0.517 s
    [InlineData(1f, 0.5f, 59, 0)]
    public void CallRepeating_calls_at_its_delay_then_at_its_rate(float delay, float rate, int frames, int expected)
    {
        var t = Make();
        t.CallRepeating(nameof(Target.Ping), delay, rate);
        Frames(frames);
        Assert.Equal(expected, t.Count("Ping"));
        // Call i is due at delay + i * rate, so lateness must not add up from call to call. With
        // 0.1 and 0.25, call 2 has to land between 0.6 s and one frame later; 1e-6 absorbs
        // rounding.
        for (int i = 0; i < t.calls.Count; i++)
            Assert.InRange(t.calls[i].time, delay + i * rate - 1e-6, delay + i * rate + Dt + 1e-6);
    }

    [Fact]
    public void CancelCalls_cancels_all_or_one_method()
    {
        var t = Make();
        t.CallRepeating(nameof(Target.Ping), 0f, 0.1f);
        t.CallRepeating(nameof(Target.Pong), 0f, 0.1f);
        Frames(1);
        t.CancelCalls(nameof(Target.Ping));
        Frames(30);
        Assert.Equal(1, t.Count("Ping"));
        Assert.True(t.Count("Pong") > 3);
        Assert.True(t.IsCallPending(nameof(Target.Pong)));
        Assert.False(t.IsCallPending(nameof(Target.Ping)));

        t.CancelCalls();
        int pongs = t.Count("Pong");
        Frames(30);
        Assert.Equal(pongs, t.Count("Pong"));
        Assert.False(t.IsCallPending());
    }

    [Fact]
    public void A_repeating_call_can_cancel_itself()
    {
        var t = Make();
        t.onPing = () => { if (t.Count("Ping") == 2) t.CancelCalls(nameof(Target.Ping)); };
        t.CallRepeating(nameof(Target.Ping), 0f, 0.05f);
        Frames(60);
        Assert.Equal(2, t.Count("Ping"));
    }

    /// <summary>
    /// Takes exists but needs an argument, so it is refused like a missing name. Both scheduling
    /// attempts log, hence two errors.
    /// </summary>
    [Theory]
    [InlineData("NoSuchMethod")]
    [InlineData(nameof(Target.Takes))]
    public void An_unknown_method_logs_an_error_and_schedules_nothing(string method)
    {
        var t = Make();
        t.CallLater(method, 0f);
        t.CallRepeating(method, 0f, 1f);
        Assert.Equal(2, Errors.Count(e => e.Text.Contains(method)));
        Assert.False(t.IsCallPending());
    }

    [Fact]
    public void Delayed_calls_go_on_while_the_object_is_inactive()
    {
        var t = Make();
        t.CallLater(nameof(Target.Ping), 0.1f);
        t.sceneObject.SetActive(false);
        Frames(10);
        Assert.Equal(1, t.Count("Ping"));
    }

    [Fact]
    public void A_throwing_delayed_call_is_logged_with_the_object_path_and_a_repeating_one_goes_on()
    {
        var t = Make();
        t.CallRepeating(nameof(Target.Boom), 0f, 0.1f);
        // Due in the same frame as the first Boom and scheduled after it, so it shows that the
        // exception does not block the next call.
        t.CallLater(nameof(Target.Ping), 0f);
        Frames(10);   // calls at frames 1 and 6
        Assert.Equal(2, t.Count("Boom"));
        Assert.Equal(1, t.Count("Ping"));
        Assert.All(Errors, e => Assert.Contains("T:", e.Text));
        Assert.Equal(2, Errors.Count());
    }
}
