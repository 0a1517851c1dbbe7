/*
 * Checks the guide path that PathManager draws over a floor, with or without a wall between the
 * player and the target. Each test builds a Room, which lays out the scene, adds the PathManager
 * and steps one frame; the test then calls FindPath and compares Corners, PathLine and the trail
 * after a set number of frames. Room owns the Flow that steps the frames, so each test holds it in
 * a using. The frame counts rest on 60 frames to the second.
 */
using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Physics;
using Rozede.Engine.Rendering;
using Rozede.Game.Tests.LevelFlow;

namespace Rozede.Game.Tests.Guide;

/// <summary>The guide path over a baked floor: the band's corners, a failed query, the trail.</summary>
[Collection("Runtime")]
public class GuidePathOnMeshTests
{
    /// <summary>
    /// The wall switch adds the obstacle and the trail switch sets hasFollowTrail. The Trail object
    /// and its sparks are built either way, so the tests differ in that flag and not in the scene.
    /// </summary>
    sealed class Room : IDisposable
    {
        public readonly Flow F = new();
        public readonly PathManager Pm;
        public readonly SceneObject Target, Trail;
        public readonly ParticleEmitter Sparks;

        public Room(bool wall, bool trail)
        {
            var floor = new SceneObject("Floor") { layer = Layers.Ground };
            // Half the 0.2 thickness below zero puts the floor's top at y = 0, where player and
            // goal stand. The height of a drawn corner is then the path offset alone.
            floor.transform.position = new Vector3(0f, -0.1f, 0f);
            floor.AddComponent<BoxShape>().size = new Vector3(12f, 0.2f, 12f);
            if (wall)
            {
                // From x = -5 to 1 across the middle: the way round is by its right end.
                var w = new SceneObject("Wall") { layer = Layers.Obstacle };
                w.transform.position = new Vector3(-2f, 1f, 0f);
                w.AddComponent<BoxShape>().size = new Vector3(6f, 2f, 0.2f);
            }
            F.Player.transform.position = new Vector3(0f, 0f, -4f);
            Target = new SceneObject("Goal");
            Target.transform.position = new Vector3(0f, 0f, 4f);
            Target.AddComponent<PathTarget>();
            Trail = new SceneObject("Trail");
            var sparks = new SceneObject("Sparks");
            sparks.transform.SetParent(Trail.transform, false);
            Sparks = sparks.AddComponent<ParticleEmitter>();
            // The emitter does not start by itself and the trail begins inactive, so a test that
            // finds them running after FindPath knows that the path code started them.
            Sparks.playOnAwake = false;
            Trail.SetActive(false);
            // A readonly field cannot be assigned inside a lambda, so the component goes through
            // this local.
            PathManager pm = null;
            F.Make("Guide", Vector3.Zero, o =>
            {
                pm = o.AddComponent<PathManager>();
                pm.pathWidth = 0.4f;
                pm.pathOffset = 0.05f;
                pm.hasFollowTrail = trail;
                pm.followObject = Trail;
            });
            Pm = pm;
            F.W.Frames(1);
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void The_band_runs_round_the_wall_from_the_child_to_the_target_raised_by_the_offset()
    {
        using var r = new Room(wall: true, trail: false);
        r.Pm.FindPath();
        var line = r.Pm.PathLine;
        var pts = line.points;
        // Start, end and at least one bend; two corners would be a line straight through the wall.
        Assert.True(pts.Count >= 3, $"{pts.Count} corners");
        Assert.True(Vector3.Distance(pts[0], new Vector3(0f, 0.05f, -4f)) < 0.05f, $"{pts[0]}");
        Assert.True(Vector3.Distance(pts[^1], new Vector3(0f, 0.05f, 4f)) < 0.05f, $"{pts[^1]}");
        Assert.All(pts, p => Assert.Equal(0.05f, p.Y, 3));
        // Round the wall's right end (x = 1, grown by the child's radius).
        Assert.Contains(pts, p => p.X > 1.2f && MathF.Abs(p.Z) < 0.5f);
        Assert.Equal(0.4f, line.startWidth);
        Assert.Equal(0.4f, line.endWidth);
        Assert.Same(r.Pm.pathMaterial, line.material);
    }

    [Fact]
    public void A_failed_query_keeps_the_corners_drawn_last_and_does_not_raise_them_again()
    {
        using var r = new Room(wall: true, trail: false);
        r.Pm.FindPath();
        var before = r.Pm.Corners.ToArray();
        // 160 frames are about 2.67 s, enough for the band to fade out. Until CanFindPath is true
        // again a new request is ignored, and the failed query below would not be tried at all.
        r.F.W.Frames(160);
        Assert.True(r.Pm.CanFindPath);
        r.F.MovePlayer(new Vector3(40f, 0f, 40f));   // off the mesh: the query fails
        r.Pm.FindPath();
        // Raising the kept corners a second time would put them at y = 0.1 instead of 0.05 and
        // fail here.
        Assert.Equal(before, r.Pm.Corners.ToArray());
        Assert.Equal(before, r.Pm.PathLine.points.ToArray());
    }

    [Fact]
    public void The_trail_runs_a_straight_path_once_from_start_to_end_and_stops_its_sparks()
    {
        using var r = new Room(wall: false, trail: true);
        r.Pm.FindPath();
        Assert.True(r.Trail.activeSelf);
        Assert.True(r.Sparks.isPlaying);
        // With no wall the path is only its start and end, so Corners[1] below is the end.
        Assert.Equal(2, r.Pm.Corners.Count);
        // 5 m/s over the 8 m until it is within 1 m of the end: 1.4 s.
        r.F.W.Frames(80);
        // 80 frames are 1.33 s, just short of the 1.4 s; the next 20 bring it to 1.67 s, past the
        // stop.
        Assert.True(r.Sparks.isPlaying);
        r.F.W.Frames(20);
        Assert.False(r.Sparks.isPlaying);
        var at = r.Trail.transform.position;
        // At 5 m/s a frame covers about 0.08 m, so the trail halts just inside 1 m. The lower
        // bound shows that it does not run on to the corner itself.
        Assert.InRange(Vector3.Distance(at, r.Pm.Corners[1]), 0.5f, 1f);
        Assert.True(r.Trail.activeSelf);   // stays where it ended
        Assert.Same(r.Pm.GradientColor, r.Pm.PathLine.colorGradient);
        r.F.W.Frames(30);
        Assert.Equal(at, r.Trail.transform.position);
    }

    [Fact]
    public void The_band_follows_the_child_while_the_trail_runs_and_a_list_shorter_than_the_trail_ends_it()
    {
        using var r = new Room(wall: true, trail: true);
        r.Pm.FindPath();
        int corners = r.Pm.Corners.Count;
        Assert.True(corners >= 3);
        // Past the first bend, then the child steps round the wall: the way is now straight.
        r.F.W.Frames(50);
        r.F.MovePlayer(new Vector3(2f, 0f, 2f));
        Assert.True(Vector3.Distance(r.Pm.PathLine.points[0], new Vector3(2f, 0.05f, 2f)) < 0.05f);
        // After 50 frames the trail has run about 4.2 m and is beyond the first bend. The new list
        // has two corners, fewer than the trail was started with, so a corner index kept from the
        // old list may lie outside it.
        r.F.W.Frames(30);
        Assert.Equal(2, r.Pm.Corners.Count);
        Assert.DoesNotContain(r.F.W.Log, e => e.Level == LogLevel.Error);
    }
}
