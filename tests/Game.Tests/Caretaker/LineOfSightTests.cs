/*
 * Checks when LineOfSight raises OnPlayerFound: the distance and angle limits, a wall between, the
 * ignore flag and the static flag for a playing timeline. Each test builds a Watch, which puts a
 * watcher at the origin of a Flow world and counts the events, then moves the player and compares
 * that count with the lines in the log. Disposing the Watch clears the static flag again before it
 * tears the world down.
 */
using System.Numerics;
using Rozede.Engine;
using Rozede.Game.Tests.LevelFlow;

namespace Rozede.Game.Tests.Caretaker;

[Collection("Runtime")]
public class LineOfSightTests
{
    sealed class Watch : IDisposable
    {
        public readonly Flow F = new();
        public readonly LineOfSight Los;
        public int Fired;

        public Watch(float range, float fov)
        {
            TimelineController.playing = false;   // a class-wide flag other tests may leave set
            // A readonly field cannot be assigned inside a lambda, so the callback fills this
            // local and the field is set afterwards.
            LineOfSight los = null;
            F.Make("Watcher", Vector3.Zero, o =>
            {
                los = o.AddComponent<LineOfSight>();
                los.range = range;
                los.fov = fov;
            });
            Los = los;
            Los.OnPlayerFound.AddListener(() => Fired++);
            F.W.Frames(1);
        }

        public int Logged(string line) => F.Lines.Count(l => l == line);
        public void Dispose()
        {
            TimelineController.playing = false;
            F.Dispose();
        }
    }

    [Theory]
    // range, fov, where the child stands, fires: strictly inside the range, up to and including the fov.
    [InlineData(5f, 30f, 0f, 4.9f, true)]
    [InlineData(5f, 30f, 0f, 5f, false)]
    [InlineData(5f, 90f, 3f, 0f, true)]     // exactly 90° off the forward with fov 90
    [InlineData(5f, 89f, 3f, 0f, false)]
    [InlineData(5f, 30f, 0f, -3f, false)]   // behind
    public void The_player_is_found_inside_the_range_and_up_to_the_full_fov(float range, float fov, float x, float z, bool fires)
    {
        using var w = new Watch(range, fov);
        Assert.Equal(w.F.Player.transform, w.Los.player);
        w.F.MovePlayer(new Vector3(x, 0f, z));
        Assert.Equal(fires, w.Fired > 0);
        Assert.Equal(fires, w.Logged("Player Found") > 0);
        // The cast is logged in the cases that must not fire too, so there it is the range or the
        // angle that decides, not a blocked line.
        Assert.True(w.Logged("Line Cast :True") > 0);
    }

    [Fact]
    public void A_wall_between_blocks_it_and_the_ignore_flag_keeps_the_log_but_not_the_event()
    {
        using var w = new Watch(8f, 45f);
        var wall = new SceneObject("Wall");
        wall.transform.position = new Vector3(0f, 1f, 2f);
        wall.AddComponent<Rozede.Engine.Physics.BoxShape>().size = new Vector3(3f, 2f, 0.2f);
        w.F.MovePlayer(new Vector3(0f, 0f, 4f));
        Assert.Equal(0, w.Fired);
        Assert.True(w.Logged("Line Cast Target :False") > 0);

        wall.SetActive(false);
        w.Los.ignoreEndEvent = true;
        w.F.Settle();
        Assert.Equal(0, w.Fired);
        Assert.True(w.Logged("Player Found") > 0);
        w.Los.ignoreEndEvent = false;
        w.F.Settle();
        // A span, since the event is raised again on each frame she stays in sight.
        Assert.InRange(w.Fired, 1, 3);
    }

    [Fact]
    public void While_a_cutscene_plays_it_neither_logs_nor_fires()
    {
        using var w = new Watch(8f, 45f);
        w.F.MovePlayer(new Vector3(0f, 0f, 3f));
        TimelineController.playing = true;
        // Both baselines are read after the flag is set, so finds made during MovePlayer do not
        // count.
        int logged = w.F.Lines.Count(), fired = w.Fired;
        w.F.W.Frames(10);
        Assert.Equal(fired, w.Fired);
        Assert.Equal(logged, w.F.Lines.Count());
        TimelineController.playing = false;
        w.F.W.Frames(1);
        Assert.Equal(fired + 1, w.Fired);
    }
}
