/*
 * Pins how AIPatrolling chooses the next target of an AIController: in order or at random, one
 * change per arrival, followed by a lock of two seconds of game time. Each test builds a Round,
 * which makes the points, the indicator and the caretaker, then runs one frame so that the first
 * target is set. After that Arrive raises the arrival event and Seconds runs the frames that let
 * the lock run out.
 */
using System.Numerics;
using Rozede.Engine;
using Rozede.Game.Tests.LevelFlow;

namespace Rozede.Game.Tests.Caretaker;

/// <summary>The patrol's point changes, driven by raising the controller's arrival event as its steps would.</summary>
[Collection("Runtime")]
public class PatrolTests
{
    sealed class Round : IDisposable
    {
        public readonly Flow F = new();
        public readonly AIController Ai;
        public readonly AIPatrolling Patrol;
        public readonly SceneObject[] Points;
        public readonly SceneObject Indicator;

        public Round(int points = 3, bool sequential = true)
        {
            // Seeded before anything is made, so draws from GameRandom repeat from run to run.
            GameRandom.Seed(7);
            // The points are named PA, PB, PC and so on, 3 m apart along x. ToArray makes them
            // once; a lazy sequence would create new scene objects each time it was walked.
            Points = Enumerable.Range(0, points).Select(i =>
            {
                var p = new SceneObject("P" + (char)('A' + i));
                p.transform.position = new Vector3(i * 3f, 0f, 5f);
                return p;
            }).ToArray();
            Indicator = new SceneObject("Indicator");
            Indicator.AddComponent<AICameraImage>();
            // Hidden before the caretaker exists, so the indicator test can only find it shown if
            // the controller turned it on.
            Indicator.SetActive(false);
            AIController ai = null;
            AIPatrolling patrol = null;
            F.Make("Caretaker", Vector3.Zero, o =>
            {
                ai = o.AddComponent<AIController>();
                patrol = o.AddComponent<AIPatrolling>();
                patrol.aiCharacter = ai;
                patrol.patrolPoints = Points;
                patrol.sequential = sequential;
            });
            Ai = ai;
            Patrol = patrol;
            F.W.Frames(1);
        }

        public string Target => Ai.target?.sceneObject.Name;
        public void Arrive() => Ai.OnReachDestination.Invoke();
        /// <summary>
        /// Converts at 60 frames a second: 1.9 becomes 114 frames and 0.15 becomes 9.
        /// </summary>
        public void Seconds(float s) => F.W.Frames((int)Math.Round(s * 60f));
        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void Sequential_points_go_round_in_order_one_change_per_arrival_after_each_2_second_lock()
    {
        using var r = new Round();
        var seen = new List<string> { r.Target };
        for (int i = 0; i < 6; i++)
        {
            r.Arrive();
            r.Arrive();   // the same arrival raised again in the next step changes nothing
            seen.Add(r.Target);
            Assert.True(r.Patrol.TimeLocked);
            // At 1.9 s the lock still holds and the arrival is ignored; the further 0.15 s brings
            // the total to 2.05 s, just past it.
            r.Seconds(1.9f);
            r.Arrive();
            Assert.Equal(seen[^1], r.Target);
            r.Seconds(0.15f);
            Assert.False(r.Patrol.TimeLocked);
        }
        Assert.Equal(new[] { "PA", "PB", "PC", "PA", "PB", "PC", "PA" }, seen);
        Assert.InRange(r.Patrol.nextPointIndex, 0, 2);
    }

    [Fact]
    public void The_lock_counts_game_time_and_stands_still_at_time_scale_zero()
    {
        using var r = new Round();
        r.Arrive();
        // The frames still run here, but no game time passes, so five seconds of them take nothing
        // off the lock.
        Time.TimeScale = 0f;
        r.Seconds(5f);
        Assert.True(r.Patrol.TimeLocked);
        Time.TimeScale = 1f;
        r.Seconds(2.05f);
        Assert.False(r.Patrol.TimeLocked);
    }

    [Fact]
    public void StartPatrol_with_reset_goes_to_the_first_point_and_without_it_resumes_at_the_current_index()
    {
        using var r = new Round();
        r.Arrive();
        r.Seconds(2.1f);
        r.Arrive();
        Assert.Equal("PC", r.Target);
        // Retargeting the controller directly leaves the patrol's index at 2, which is why a plain
        // StartPatrol returns to PC.
        r.Ai.SetTarget(r.F.Player.transform);
        r.Patrol.StartPatrol();
        Assert.Equal("PC", r.Target);
        r.Patrol.StartPatrol(true);
        Assert.Equal("PA", r.Target);
        Assert.Equal(0, r.Patrol.nextPointIndex);
    }

    [Fact]
    public void StopPatrol_sends_her_to_the_patrol_object_and_the_next_arrival_resumes()
    {
        using var r = new Round();
        // Stopping leaves the index at 0, so the arrival moves on to PB instead of starting over
        // at PA.
        r.Patrol.StopPatrol();
        Assert.Equal("Caretaker", r.Target);
        r.Arrive();
        Assert.Equal("PB", r.Target);
    }

    [Fact]
    public void A_directed_walk_ends_in_the_patrol_at_its_arrival()
    {
        using var r = new Round();
        r.Ai.SetTargetPlayer();
        Assert.Equal(r.F.Player.transform, r.Ai.target);
        r.Arrive();
        Assert.Equal("PB", r.Target);
    }

    [Fact]
    public void Random_points_stay_in_range_and_an_empty_array_leaves_the_target_alone()
    {
        using var r = new Round(points: 4, sequential: false);
        var names = new HashSet<string>();
        for (int i = 0; i < 40; i++)
        {
            r.Arrive();
            names.Add(r.Target);
            Assert.InRange(r.Patrol.nextPointIndex, 0, 3);
            // Waits out the lock, so that the next arrival really draws a point. It also means the
            // lock is open when the empty array is tried below.
            r.Seconds(2.05f);
        }
        Assert.True(names.Count >= 3, string.Join(",", names));

        r.Patrol.patrolPoints = Array.Empty<SceneObject>();
        var before = r.Ai.target;
        r.Arrive();
        r.Patrol.StartPatrol(true);
        Assert.Equal(before, r.Ai.target);
    }

    [Fact]
    public void The_indicator_is_shown_exactly_while_a_caretaker_controller_is_enabled()
    {
        using var r = new Round();
        Assert.True(r.Indicator.activeSelf);
        Assert.Same(r.Indicator.GetComponent<AICameraImage>(), AICameraImage.Instance);
        r.Ai.sceneObject.SetActive(false);
        Assert.False(r.Indicator.activeSelf);
        r.Ai.sceneObject.SetActive(true);
        Assert.True(r.Indicator.activeSelf);
        // Disabling only the component must hide the sign just as deactivating the whole object
        // does.
        r.Ai.enabled = false;
        Assert.False(r.Indicator.activeSelf);
    }
}
