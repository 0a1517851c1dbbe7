using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Physics;
using Rozede.Engine.Rendering;

namespace Rozede.Game.Tests.Caretaker;

[Collection("Runtime")]
public class FieldOfViewTests
{
    [Theory]
    // viewAngle, the child's angle off the forward: seen only strictly inside half the angle.
    [InlineData(180f, 90f, false)]
    [InlineData(180f, 89.5f, true)]
    [InlineData(180f, -90f, false)]
    [InlineData(90f, 44f, true)]
    [InlineData(90f, -44f, true)]
    [InlineData(90f, 46f, false)]
    [InlineData(90f, 180f, false)]
    public void A_target_is_seen_only_strictly_inside_half_the_view_angle(float viewAngle, float at, bool seen)
    {
        using var s = new Sight(setup: f => f.viewAngle = viewAngle);
        s.PlaceChild(at, 5f);
        Assert.Equal(seen, s.Found > 0);
        Assert.Equal(seen, s.Fov.Detect);
        Assert.Equal(seen, s.Fov.DetectedTarget == s.F.Player.transform);
    }

    [Fact]
    public void The_angle_is_three_dimensional_so_a_target_high_above_the_forward_line_is_out_of_a_narrow_cone()
    {
        using var s = new Sight(setup: f => f.viewAngle = 60f);
        // 4 m ahead and 4 m up is 45° off the forward, outside a 30° half angle.
        s.F.MovePlayer(new Vector3(0f, 4f, 4f));
        Assert.Equal(0, s.Found);
        s.F.MovePlayer(new Vector3(0f, 1f, 4f));
        Assert.True(s.Found > 0);
    }

    [Theory]
    // Obstacle height: a wall above the raised sight line (2 m) hides, a low one under it does not.
    [InlineData(3f, false)]
    [InlineData(1f, true)]
    public void The_raised_sight_line_is_cut_by_a_wall_and_passes_over_a_low_obstacle(float height, bool seen)
    {
        using var s = new Sight();
        s.Wall(new Vector3(0f, 0f, 4f), new Vector3(4f, 0f, 0.3f), height);
        s.PlaceChild(0f, 7f);
        Assert.Equal(seen, s.Found > 0);
        Assert.Equal(seen, s.Fov.Detect);
    }

    [Fact]
    public void Out_of_reach_and_on_other_layers_nothing_is_seen()
    {
        using var s = new Sight();
        s.PlaceChild(0f, 10.5f);
        Assert.Equal(0, s.Found);
        s.F.Player.layer = Layers.Default;
        s.PlaceChild(0f, 5f);
        Assert.Equal(0, s.Found);
        s.F.Player.layer = Layers.Player;
        s.F.Settle();
        Assert.True(s.Found > 0);
    }

    [Fact]
    public void A_detected_target_stays_detected_out_of_the_cone_until_exactly_the_chase_radius_and_then_Anger_plays()
    {
        using var s = new Sight(animated: true);
        s.PlaceChild(0f, 5f);
        Assert.True(s.Fov.Detect);
        s.F.W.Frames(20);
        Assert.True(s.Anim.IsInState(1, "Scream"), s.Anim.GetCurrentStateName(1));

        // Behind her, within the chase radius: not visible, still detected, no new sightings.
        s.PlaceChild(180f, 11.9f);
        int before = s.Found;
        s.F.W.Frames(5);
        Assert.True(s.Fov.Detect);
        Assert.Equal(before, s.Found);
        Assert.Equal(s.F.Player.transform, s.Fov.DetectedTarget);

        s.F.MovePlayer(new Vector3(0f, 0f, -12f));
        Assert.False(s.Fov.Detect);
        Assert.Null(s.Fov.DetectedTarget);
        Assert.False(s.Fov.Screamed);
        s.F.W.Frames(10);
        Assert.True(s.Anim.IsInState(1, "Anger"), s.Anim.GetCurrentStateName(1));
    }

    [Fact]
    public void The_event_fires_every_frame_while_seen_but_Scream_plays_once_per_detection()
    {
        using var s = new Sight(animated: true);
        s.PlaceChild(10f, 4f);
        s.F.W.Frames(60);
        Assert.InRange(s.Found, 60, 64);
        // Once Scream has run back to None it is not started again while she keeps seeing the child.
        s.F.W.Frames(200);
        Assert.True(s.Anim.IsInState(1, "None"), s.Anim.GetCurrentStateName(1));
        Assert.True(s.Found > 250);

        // Lost, then seen again: a new detection screams again.
        s.F.MovePlayer(new Vector3(0f, 0f, -13f));
        Assert.False(s.Fov.Screamed);
        s.F.W.Frames(200);
        s.PlaceChild(0f, 3f);
        Assert.True(s.Fov.Screamed);
        s.F.W.Frames(10);
        Assert.True(s.Anim.IsInState(1, "Scream"), s.Anim.GetCurrentStateName(1));
    }

    [Fact]
    public void Without_a_target_the_start_counts_as_not_detected_and_the_cone_is_drawn()
    {
        using var s = new Sight();
        Assert.True(s.Fov.Detect);   // as constructed
        s.F.W.Frames(1);
        Assert.False(s.Fov.Detect);
        Assert.True(s.Cone.activeSelf);
        Assert.True(s.Fov.ViewMesh.triangles.Length > 0);
        // Without a mesh holder nothing is drawn and sight still works.
        using var t = new Sight(setup: f => f.viewMeshFilter = null);
        t.PlaceChild(0f, 3f);
        Assert.True(t.Found > 0);
        Assert.Null(t.Fov.ViewMesh);
    }

    [Fact]
    public void The_cone_hides_while_a_target_is_detected_and_comes_back_when_it_is_lost()
    {
        using var s = new Sight();
        s.PlaceChild(0f, 5f);
        Assert.False(s.Cone.activeSelf);
        s.F.MovePlayer(new Vector3(0f, 0f, -12.5f));
        Assert.True(s.Cone.activeSelf);
    }

    [Theory]
    // viewAngle, meshResolution, rays: the nearest integer with a half to the even neighbour.
    [InlineData(90f, 1f, 90)]
    [InlineData(90f, 0.5f, 45)]
    [InlineData(5f, 0.5f, 2)]      // 2.5 rounds to 2
    [InlineData(7f, 0.5f, 4)]      // 3.5 rounds to 4
    [InlineData(90f, 0.005f, 0)]   // 0.45: no triangles, nothing drawn
    public void The_fan_has_step_count_plus_one_rays_and_a_triangle_between_neighbours(float angle, float resolution, int steps)
    {
        using var s = new Sight(setup: f => { f.viewAngle = angle; f.meshResolution = resolution; });
        s.F.W.Frames(1);
        var m = s.Fov.ViewMesh;
        Assert.Equal(steps, s.Fov.StepCount);
        Assert.Equal(steps + 2, m.vertices.Length);
        Assert.Equal(Math.Max(0, steps) * 3, m.triangles.Length);
        Assert.Equal(Vector3.Zero, m.vertices[0]);
        for (int k = 0; k < steps; k++)
            Assert.Equal(new[] { 0, k + 1, k + 2 }, m.triangles.AsSpan(k * 3, 3).ToArray());
        // Open floor: every ray runs the full radius, the first at the left edge of the cone.
        foreach (var v in m.vertices.Skip(1)) Assert.Equal(10f, v.Length(), 3);
        double first = Math.Atan2(m.vertices[1].X, m.vertices[1].Z) * 180 / Math.PI;
        Assert.Equal(-angle / 2f, first, 3);
        if (steps > 0) Assert.All(m.normals, n => Assert.True(n.Y > 0.99f, $"normal {n}"));
    }

    [Fact]
    public void Walls_cut_the_fan_at_the_hit_points_and_the_fan_turns_and_sits_on_the_ground_offset()
    {
        using var s = new Sight(setup: f => f.fovGroundOffset = 0.3f);
        s.Wall(new Vector3(0f, 0f, 4f), new Vector3(1f, 0f, 0.2f), 3f);
        s.Watcher.transform.position = new Vector3(2f, 0f, 1f);
        s.Watcher.transform.rotation = MathX.Euler(0f, 90f, 0f);
        s.F.W.Frames(1);
        var m = s.Fov.ViewMesh;
        // Local space: the middle ray is her forward (world +x); nothing is in the way there.
        Assert.Equal(10f, m.vertices[46].Z, 3);
        Assert.Equal(new Vector3(0f, 0.3f, 0f), s.Cone.transform.localPosition);

        s.Watcher.transform.position = Vector3.Zero;
        s.Watcher.transform.rotation = Quaternion.Identity;
        s.F.W.Frames(1);
        // Straight ahead the wall's near face at z = 3.9 stops the ray; far to the side it does not.
        Assert.Equal(3.9f, m.vertices[46].Z, 2);
        Assert.Equal(10f, m.vertices[1].Length(), 3);
        var cast = s.Fov.ViewCast(0f);
        Assert.True(cast.hit);
        Assert.Equal(3.9f, cast.dst, 2);
        Assert.Equal(0f, cast.angle);
        var open = s.Fov.ViewCast(-40f);
        Assert.False(open.hit);
        Assert.Equal(10f, open.dst);
    }

    [Fact]
    public void The_direction_helper_adds_the_own_yaw_for_local_angles()
    {
        using var s = new Sight();
        s.Watcher.transform.rotation = MathX.Euler(0f, 90f, 0f);
        var g = s.Fov.DirFromAngel(0f, true);
        var l = s.Fov.DirFromAngel(0f, false);
        Assert.Equal(1f, g.Z, 5);
        Assert.Equal(1f, l.X, 5);
        Assert.Equal(0f, l.Y);
        s.Fov.SetViewRadius(3f);
        Assert.Equal(3f, s.Fov.viewRadius);
    }
}

/// <summary>
/// Headless, nothing draws the fan, so its rays wait until the mesh is read; the mesh read then
/// must be the one a window would have drawn in the same frame.
/// </summary>
[Collection("Runtime")]
public class FanWithoutAWindowTests
{
    // One run of the watcher in a room with two walls: after each step the fan as read.
    static List<(Vector3[] v, int[] t, Vector3[] n)> Run(bool drawn, Action<Sight, int> step, int steps, bool readEachStep)
    {
        using var s = new Sight();
        if (drawn) s.F.W.Rt.Render = () => { };
        s.Wall(new Vector3(0f, 0f, 4f), new Vector3(3f, 0f, 0.2f), 3f);
        s.Wall(new Vector3(-5f, 0f, 0f), new Vector3(0.2f, 0f, 6f), 3f);
        var fans = new List<(Vector3[], int[], Vector3[])>();
        for (int i = 0; i < steps; i++)
        {
            step(s, i);
            if (!readEachStep && i < steps - 1) continue;
            var m = s.Fov.ViewMesh;
            fans.Add(((Vector3[])m.vertices.Clone(), (int[])m.triangles.Clone(), (Vector3[])m.normals.Clone()));
        }
        return fans;
    }

    public static TheoryData<string, bool> Walks => new()
    {
        { "turning", true }, { "walking", true }, { "moved after the frame", true }, { "alerted, then turning", true },
        { "switched off, then walking", true },
        // Read only at the end: what was owed from earlier frames must not show.
        { "turning", false }, { "alerted, then turning", false }, { "switched off, then walking", false },
    };

    static void Walk(string walk, Sight s, int i)
    {
        switch (walk)
        {
            case "turning":
                s.Watcher.transform.rotation = MathX.Euler(0f, i * -23f, 0f);
                s.F.W.Frames(1);
                break;
            case "walking":
                s.Watcher.transform.position = new Vector3(-0.7f * i, 0f, 0.4f * i);
                s.F.W.Frames(2);
                break;
            case "moved after the frame":
                // The fan belongs to the frame that asked for it, not to where she stands when it is read.
                s.F.W.Frames(1);
                s.Watcher.transform.position = new Vector3(-1.1f * i, 0f, 0f);
                s.Watcher.transform.rotation = MathX.Euler(0f, -31f * i, 0f);
                break;
            case "switched off, then walking":
                // A disabled component keeps the fan it drew last.
                if (i == 2) s.Fov.enabled = false;
                s.Watcher.transform.position = new Vector3(-0.9f * i, 0f, 0f);
                s.Watcher.transform.rotation = MathX.Euler(0f, -29f * i, 0f);
                s.F.W.Frames(1);
                break;
            case "alerted, then turning":
                // Seen at step 2: the hidden cone keeps the last fan she drew while she turns on.
                if (i == 2) s.PlaceChild(0f, 2f);
                s.Watcher.transform.rotation = MathX.Euler(0f, i * 17f, 0f);
                s.F.W.Frames(1);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Walks))]
    public void The_fan_read_headless_is_the_fan_a_window_draws(string walk, bool readEachStep)
    {
        var drawn = Run(true, (s, i) => Walk(walk, s, i), 6, readEachStep);
        var headless = Run(false, (s, i) => Walk(walk, s, i), 6, readEachStep);
        for (int i = 0; i < drawn.Count; i++)
        {
            Assert.Equal(drawn[i].v, headless[i].v);
            Assert.Equal(drawn[i].t, headless[i].t);
            Assert.Equal(drawn[i].n, headless[i].n);
        }
        // The walls cut rays: not every ray runs the full radius.
        Assert.Contains(drawn, f => f.v.Skip(1).Any(v => v.Length() < 9.9f));
    }

    [Fact]
    public void Headless_frames_leave_the_rays_until_the_mesh_is_read_and_a_window_casts_them_every_frame()
    {
        using var s = new Sight();
        s.F.W.Frames(1);
        var m = s.Fov.ViewMesh;
        int before = m.version;
        s.Watcher.transform.rotation = MathX.Euler(0f, 40f, 0f);
        s.F.W.Frames(5);
        Assert.True(s.Fov.FanPending);
        Assert.Equal(before + 1, m.version);   // five frames, one build when read
        Assert.False(s.Fov.FanPending);
        Assert.Equal(10f, m.vertices[1].Length(), 3);

        s.F.W.Rt.Render = () => { };
        s.F.W.Frames(3);
        Assert.False(s.Fov.FanPending);
        Assert.Equal(before + 4, m.version);
    }
}

[Collection("Runtime")]
public class ViewConeTintTests
{
    [Fact]
    public void The_cone_warms_as_the_child_comes_near_its_edge_and_cools_when_she_leaves()
    {
        using var s = new Sight();
        var r = s.Cone.GetComponent<MeshRenderer>();
        r.material.baseColor = new Color(0.8f, 0.9f, 1f, 0.45f);
        var tint = s.Cone.AddComponent<ViewConeTint>();
        tint.fieldOfView = s.Fov;
        s.PlaceChild(0f, 30f);
        s.F.W.Frames(30);
        Assert.Equal(0f, tint.Warmth, 3);
        Assert.Equal(tint.calmColor.r, r.material.baseColor.r, 3);

        // Just outside her reach, straight ahead: warned but not seen.
        s.PlaceChild(0f, 10.5f);
        s.F.W.Frames(60);
        Assert.Equal(0, s.Found);
        Assert.InRange(tint.Warmth, 0.2f, 0.3f);   // (11 - 10.5) / 2
        Assert.Equal(0.45f, r.material.baseColor.a, 3);   // the cone stays see-through
        // Beside the cone by more than the warning angle: calm again.
        s.PlaceChild(75f, 9f);
        s.F.W.Frames(90);
        Assert.True(tint.Warmth < 0.02f, $"warmth {tint.Warmth}");
    }
}
