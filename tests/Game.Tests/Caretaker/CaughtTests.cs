/*
 * Tests the sequence that plays when the caretaker catches the child, from StartSequence to the
 * failed activity 12 game seconds later. The nested Catch builds a small level on top of Flow,
 * lets a test alter it through a callback, and runs two frames before handing it over. Tests then
 * start the sequence, step time with Seconds and compare the scene just before and just after each
 * step. Locked and Failed expose the two outcomes that matter in every variant: who holds the
 * input and how often the activity failed.
 */
using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Animation;
using Rozede.Game.Tests.LevelFlow;

namespace Rozede.Game.Tests.Caretaker;

[Collection("Runtime")]
public class CaughtTests
{
    /// <summary>A level with a caretaker on patrol, her indicator, the caught sequence and its dummies.</summary>
    sealed class Catch : IDisposable
    {
        /// <summary>
        /// Holds the runtime in which the constructor makes its objects. Field initialisers run
        /// before the constructor body, so it exists by then.
        /// </summary>
        public readonly Flow F = new();
        public readonly Activity Level;
        public readonly AIController Ai;
        public readonly AIPatrolling Patrol;
        public readonly FieldOfView Fov;
        public readonly SceneObject Indicator;
        public readonly BabyCaught Seq;
        public readonly SceneObject Sitter, Baby, Marker, Start;
        public readonly LookAtIK SitterLook;
        /// <summary>
        /// Counts calls of the level's OnFailed event, so a double failure shows up as 2.
        /// </summary>
        public int Failed;

        /// <summary>
        /// The wire callback runs when everything is built but before the first frames, so a
        /// removed object or cleared reference is already gone when the components start. Passing
        /// marker as false leaves out the object that marks where the dummy sitter stands.
        /// </summary>
        public Catch(Action<Catch> wire = null, bool marker = true)
        {
            Start = new SceneObject("LevelStart");
            Start.transform.position = new Vector3(1f, 0f, -3f);
            // C# does not allow a readonly field to be assigned inside a lambda, so the callbacks
            // fill locals that are copied to the fields afterwards. The caretaker and the sequence
            // below are made the same way.
            Activity level = null;
            F.Make("Level", Vector3.Zero, o =>
            {
                level = o.AddComponent<Activity>();
                level.PlayerInitPosition = Start.transform;
            });
            Level = level;
            Level.OnFailed.AddListener(() => Failed++);

            Indicator = new SceneObject("Indicator");
            Indicator.AddComponent<AICameraImage>();
            var point = new SceneObject("PatrolA");
            point.transform.position = new Vector3(4f, 0f, 4f);
            AIController ai = null; AIPatrolling patrol = null; FieldOfView fov = null;
            F.Make("Caretaker", new Vector3(5f, 0f, 5f), o =>
            {
                ai = o.AddComponent<AIController>();
                patrol = o.AddComponent<AIPatrolling>();
                patrol.aiCharacter = ai;
                // With a single point, the target she is sent to on her return can be checked by
                // name.
                patrol.patrolPoints = new[] { point };
                fov = o.AddComponent<FieldOfView>();
            });
            Ai = ai; Patrol = patrol; Fov = fov;

            Sitter = new SceneObject("DummySitter");
            Sitter.AddComponent<TimelineHandler>();
            var ik = new SceneObject("IK");
            ik.transform.SetParent(Sitter.transform, false);
            SitterLook = ik.AddComponent<LookAtIK>();
            // The look-at and the dummies start switched off, so finding them on later proves that
            // the sequence did it.
            SitterLook.enabled = false;
            Sitter.SetActive(false);
            Baby = new SceneObject("DummyBaby");
            Baby.AddComponent<AnimationController>();
            Baby.SetActive(false);
            if (marker)
            {
                // The sequence finds this object by its name, not by a reference; its position
                // differs from the sitter's own, which makes the move visible.
                Marker = new SceneObject(BabyCaught.LocationName);
                Marker.transform.position = new Vector3(-2f, 0f, 1f);
                Marker.transform.rotation = MathX.Euler(0f, 45f, 0f);
            }
            var timeline = new SceneObject("CaughtTimeline").AddComponent<TimelineController>();

            BabyCaught seq = null;
            F.Make("Caught", Vector3.Zero, o =>
            {
                // FadeCall shares the object with BabyCaught, and the tests fetch or destroy it
                // through the sequence component.
                o.AddComponent<FadeCall>();
                seq = o.AddComponent<BabyCaught>();
                seq.ai = ai;
                seq.aiPatrol = patrol;
                seq.dummyBabySitter = Sitter;
                seq.dummyBaby = Baby;
                seq.caughtTimeline = timeline;
            });
            Seq = seq;
            wire?.Invoke(this);
            F.W.Frames(2);
        }

        public bool Locked => !F.L.Input.CanControl;
        /// <summary>
        /// Steps whole frames at 60 per second, rounded to the nearest: 3.95 s is 237 frames and
        /// 0.1 s is 6. While the time scale is 0 the frames still run but game time stands still.
        /// </summary>
        public void Seconds(float s) => F.W.Frames((int)Math.Round(s * 60f));
        public void Dispose()
        {
            // The flag is static, so a test that ends while the timeline plays would leave it set
            // for the next one.
            TimelineController.playing = false;
            F.Dispose();
        }
    }

    [Fact]
    public void The_sequence_runs_its_steps_at_0_4_11_and_12_game_seconds_and_fails_the_activity_once()
    {
        using var c = new Catch();
        var fade = c.Seq.GetComponent<FadeCall>();
        // Any value other than 4 would do; it lets the later check show that the sequence itself
        // sets the wait to 4 s.
        fade.wait = 0.5f;
        // Moves the child away from the level start, so that being put back at 12 s can be told
        // apart from never having moved.
        c.F.MovePlayer(new Vector3(3f, 0f, 3f));
        c.Seq.StartSequence();

        // At once: caretaker and indicator gone, input locked, the dummy at the marker looking at the child.
        Assert.False(c.Ai.sceneObject.activeSelf);
        Assert.False(c.Indicator.activeSelf);
        Assert.True(c.Locked);
        Assert.True(c.Sitter.activeSelf);
        Assert.False(c.Sitter.GetComponent<TimelineHandler>().enabled);
        Assert.True(c.SitterLook.enabled);
        Assert.Equal(c.F.Player.transform, c.SitterLook.target);
        Assert.Equal(c.Marker.transform.position, c.Sitter.transform.position);
        Assert.Equal(c.Ai.transform, c.Ai.target);   // StopPatrol: the patrol's own object
        Assert.Contains("Player Caught : Crying", c.F.Lines);
        Assert.True(c.F.L.Player.IsTriggerSet("Cry"));

        // Stops at 3.95 s, just short of the step at 4 s; the next 0.1 s crosses it. The later
        // steps are bracketed alike: 10.95 and 11.05 s, then 11.95 and 12.05 s.
        c.Seconds(3.95f);
        Assert.DoesNotContain("Player Caught : Timeline Started", c.F.Lines);
        c.Seconds(0.1f);
        Assert.Contains("Player Caught : Timeline Started", c.F.Lines);
        Assert.True(c.Baby.activeSelf);
        Assert.True(TimelineController.playing);
        Assert.False(c.SitterLook.enabled);
        Assert.True(c.Sitter.GetComponent<TimelineHandler>().enabled);

        c.Seconds(6.9f);
        Assert.False(c.Indicator.activeSelf);
        c.Seconds(0.1f);
        // 11 s: she is back, heading for her first point, blind; the second fade waits 4 s.
        Assert.True(c.Indicator.activeSelf);
        Assert.True(c.Ai.sceneObject.activeSelf);
        Assert.False(c.Fov.enabled);
        Assert.False(c.Baby.activeSelf);
        Assert.False(c.F.L.Player.IsTriggerSet("Cry"));
        Assert.Equal("PatrolA", c.Ai.target.sceneObject.Name);
        Assert.Equal(4f, fade.wait);
        Assert.True(c.Locked);
        Assert.Equal(0, c.Failed);

        c.Seconds(0.9f);
        Assert.Equal(0, c.Failed);
        c.Seconds(0.1f);
        // 12 s: sight back, child at the start, dummy gone, failed once (the failed panel holds the input now).
        Assert.True(c.Fov.enabled);
        Assert.Equal(c.Start.transform.position, c.F.Player.transform.position);
        Assert.False(c.Sitter.activeSelf);
        Assert.Equal(1, c.Failed);
        Assert.True(c.F.L.FailedPanel.activeSelf);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(4f, fade.wait);
        // The failed panel has stopped game time. Without this the next 20 s would add nothing to
        // the sequence's clock, and a second failure could not show up.
        Time.TimeScale = 1f;
        c.Seconds(20f);
        Assert.Equal(1, c.Failed);
    }

    [Fact]
    public void Each_call_fails_the_activity_once_even_when_two_runs_overlap()
    {
        using var c = new Catch();
        c.Seq.StartSequence();
        c.Seconds(1f);
        c.Seq.StartSequence();
        Assert.Equal(2, c.Seq.Running);
        // The first run began at 0 s and ends at 12 s, the second began at 1 s and ends at 13 s.
        // After 1 + 11.05 s only the first has failed the activity, and its failure stops the
        // clock.
        c.Seconds(11.05f);
        Assert.Equal(1, c.Failed);
        Time.TimeScale = 1f;
        // From the stop at about 12 s, 1.1 s more passes the 13 s end of the second run.
        c.Seconds(1.1f);
        Assert.Equal(2, c.Failed);
    }

    [Fact]
    public void The_waits_are_game_time_and_stand_still_while_time_is_stopped()
    {
        using var c = new Catch();
        c.Seq.StartSequence();
        Time.TimeScale = 0f;
        // Thirty seconds of frames would cover the whole sequence if the waits ran on real time.
        // Afterwards the full 12 s are still needed, so none of the stopped time was counted.
        c.Seconds(30f);
        Assert.DoesNotContain("Player Caught : Timeline Started", c.F.Lines);
        Time.TimeScale = 1f;
        c.Seconds(12.05f);
        Assert.Equal(1, c.Failed);
    }

    [Fact]
    public void Without_an_indicator_in_the_level_the_sequence_keeps_the_same_timings()
    {
        // The indicator is destroyed before the first frames, so the sequence never has one to
        // hide or bring back.
        using var c = new Catch(wire: k => EngineObject.DestroyImmediate(k.Indicator));
        c.Seq.StartSequence();
        c.Seconds(11.05f);
        Assert.True(c.Ai.sceneObject.activeSelf);
        Assert.Equal(0, c.Failed);
        c.Seconds(1f);
        Assert.Equal(1, c.Failed);
        Assert.DoesNotContain(c.F.W.Log, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// The first value picks what is taken away, the second is text that the logged warning must
    /// contain. A missing piece may cost a warning but no error, and must neither shorten the run
    /// nor leave the input locked.
    /// </summary>
    [Theory]
    [InlineData("marker", "DummyBabySitterLocation")]
    [InlineData("ai", "ai is not set")]
    [InlineData("aiPatrol", "aiPatrol is not set")]
    [InlineData("dummies", "dummyBabySitter is not set")]
    [InlineData("timeline", "caughtTimeline is not set")]
    [InlineData("fade", "FadeCall is not set")]
    public void A_missing_reference_or_marker_skips_its_step_and_still_fails_the_activity_with_input_given_back(string missing, string warning)
    {
        // The marker is left out through the constructor, since it is found by name; the other
        // pieces are removed in the callback.
        using var c = new Catch(marker: missing != "marker", wire: k =>
        {
            // No HUD: its failed panel would take the input itself, hiding whether the sequence gave it back.
            EngineObject.DestroyImmediate(k.F.L.Hud.sceneObject);
            switch (missing)
            {
                case "ai": k.Seq.ai = null; break;
                case "aiPatrol": k.Seq.aiPatrol = null; break;
                case "dummies": k.Seq.dummyBabySitter = null; k.Seq.dummyBaby = null; break;
                case "timeline": k.Seq.caughtTimeline = null; break;
                case "fade": EngineObject.DestroyImmediate(k.Seq.GetComponent<FadeCall>()); break;
            }
        });
        c.Seq.StartSequence();
        Assert.True(c.Locked);
        c.Seconds(11.9f);
        Assert.True(c.Locked);
        // Brings the run from 11.9 to 12.05 s, so the lock is seen to last until the final step
        // and to end with it.
        c.Seconds(0.15f);
        Assert.False(c.Locked);
        Assert.Equal(1, c.Failed);
        Assert.Equal(c.Start.transform.position, c.F.Player.transform.position);
        Assert.DoesNotContain(c.F.W.Log, e => e.Level == LogLevel.Error);
        Assert.Contains(c.F.W.Log, e => e.Level == LogLevel.Warning && e.Text.Contains(warning));
    }

    [Fact]
    public void Switching_the_sequence_off_mid_run_gives_the_input_and_the_caretaker_back()
    {
        using var c = new Catch();
        c.Seq.StartSequence();
        // At 5 s the timeline has started but the step at 11 s, which normally brings the
        // caretaker back, has not come. Switching off must therefore restore her, her sight and
        // the input by itself.
        c.Seconds(5f);
        Assert.True(c.Locked);
        c.Seq.sceneObject.SetActive(false);
        Assert.False(c.Locked);
        Assert.True(c.Ai.sceneObject.activeSelf);
        Assert.True(c.Fov.enabled);
        // Goes to 15 s, past the 12 s mark, to show that the run was cancelled and its failure
        // does not arrive late.
        c.Seconds(10f);
        Assert.Equal(0, c.Failed);
    }
}
