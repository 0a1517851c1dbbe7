/*
 * Exercises LookAtTrigger, MakeChildEvent and DESTROYER in a running scene. A test usually builds
 * a volume with f.Make, moves the player with MovePlayer, then reads transforms, parents or the
 * journal f.J that the volume's listeners fill. The frame-time test has no volume and calls LookAt
 * directly, so it can choose the frame length itself. xUnit creates a new instance per test, so
 * the Flow in f, with its player and journal, starts fresh and is disposed afterwards.
 */
using System.Numerics;
using Rozede.Engine;

namespace Rozede.Game.Tests.LevelFlow;

/// <summary>The volumes that act on what enters them: turning lookers, carrying, removing.</summary>
[Collection("Runtime")]
public class VolumeActionTests : IDisposable
{
    readonly Flow f = new();
    public void Dispose() => f.Dispose();

    /// <summary>
    /// Heading in degrees: 0 faces +Z and 90 faces +X, so a looker at x = -6 facing the origin
    /// reads 90.
    /// </summary>
    static float Yaw(Transform t) => t.eulerAngles.Y;

    [Fact]
    public void Lookers_turn_about_the_vertical_only_to_face_the_player_who_walks_in()
    {
        var a = new SceneObject("Mum").transform;
        a.position = new Vector3(0f, 0f, 10f);
        // Starts at a yaw of 30, so the 180 asserted later can't come from the starting pose.
        a.rotation = MathX.Euler(0f, 30f, 0f);
        var b = new SceneObject("Dad").transform;
        b.position = new Vector3(-6f, 3f, 0f);          // higher up: still only a yaw
        LookAtTrigger look = null;
        f.Make("Hall", Vector3.Zero, o =>
        {
            Flow.Volume(o, 4f);
            look = o.AddComponent<LookAtTrigger>();
            look.Looker = new[] { a, null, b };           // a missing looker is skipped
            look.OnVolumeEnterEvent.AddListener(() => f.J.Add("enter"));
            look.OnVolumeExitEvent.AddListener(() => f.J.Add("exit"));
        });

        f.MovePlayer(Vector3.Zero);
        Assert.Equal(180f, Yaw(a), 2);                     // from z = 10 toward z = 0
        Assert.Equal(90f, Yaw(b), 2);                      // from x = -6 toward x = 0
        // The Y of the rotated up vector is the cosine of the tilt, so 0.9999 allows under one
        // degree. Dad stands 3 up and 6 away: looking straight at the player would pitch him about
        // 27 degrees and give roughly 0.89.
        Assert.True(Vector3.Transform(Vector3.UnitY, a.rotation).Y > 0.9999f);
        Assert.True(Vector3.Transform(Vector3.UnitY, b.rotation).Y > 0.9999f);
        f.MovePlayer(Flow.Away);
        Assert.Equal(new[] { "enter", "exit" }, f.J.Calls);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Outside_a_physics_step_one_turn_covers_frame_time_times_a_hundred_of_the_way()
    {
        var target = new SceneObject("T").transform;
        target.position = new Vector3(10f, 0f, 0f);       // 90 degrees away
        var looker = new SceneObject("L").transform;
        var look = new SceneObject("Look").AddComponent<LookAtTrigger>();

        f.W.Rt.RunFrame(1f / 400f);                         // frame time 0.0025: a quarter of the way
        look.LookAt(target, looker);
        // 0.0025 * 100 = 0.25 of the way, and a quarter of 90 degrees is 22.5.
        Assert.Equal(22.5f, Yaw(looker), 1);
        // 100 / 60 is about 1.67, which has to be capped at 1 or the looker would swing past 90.
        f.W.Rt.RunFrame(1f / 60f);                          // above 1: all the way
        look.LookAt(target, looker);
        Assert.Equal(90f, Yaw(looker), 2);

        look.LookAt(null, looker);                         // no target: nothing
        target.position = looker.position + new Vector3(0f, 2f, 0f);
        look.LookAt(target, looker);                       // straight above: no heading to take
        // Covers both calls above: neither the null target nor the one straight overhead may
        // disturb the heading of 90 already reached.
        Assert.Equal(90f, Yaw(looker), 2);
    }

    [Fact]
    public void Lookers_ignore_an_object_with_another_tag_and_a_direct_contact_call_is_filtered_too()
    {
        var a = new SceneObject("Mum").transform;
        a.position = new Vector3(0f, 0f, 10f);
        LookAtTrigger look = null;
        f.Make("Hall", Vector3.Zero, o =>
        {
            Flow.Volume(o, 4f);
            look = o.AddComponent<LookAtTrigger>();
            look.Looker = new[] { a };
            look.OnVolumeEnterEvent.AddListener(() => f.J.Add("enter"));
        });
        // Retagged before the move, so the walk into the volume already carries the wrong tag.
        f.Player.tag = "Caretaker";
        f.MovePlayer(new Vector3(1f, 0f, 0f));
        ((Component)look).TriggerEntered(f.Contact("Caretaker"));
        ((Component)look).TriggerEntered(null);
        // The looker began at yaw 0 and would read about 174 had it turned to the player at x = 1.
        Assert.Equal(0f, Yaw(a), 3);
        Assert.Empty(f.J.Calls);
    }

    [Fact]
    public void A_moving_platform_carries_the_player_while_inside_and_lets_go_at_the_root()
    {
        SceneObject platform = null;
        f.Make("Raft", new Vector3(0f, 0f, 0f), o =>
        {
            Flow.Volume(o, 3f);
            var m = o.AddComponent<MakeChildEvent>();
            m.OnVolumeEnterEvent.AddListener(() => f.J.Add("aboard"));
            m.OnVolumeExitEvent.AddListener(() => f.J.Add("ashore"));
            platform = o;
        });
        f.MovePlayer(new Vector3(0.5f, 0f, 0f));
        Assert.Same(platform.transform, f.Player.transform.parent);
        Assert.Equal(new Vector3(0.5f, 0f, 0f), f.Player.transform.position);  // kept in place

        // One frame runs after each 0.1 step, so the volume is checked all along the way: 50 * 0.1
        // = 5. The player is never moved here and follows through its parent alone.
        for (int i = 0; i < 50; i++)                       // the platform drifts 5 units along +Z
        {
            platform.transform.position += new Vector3(0f, 0f, 0.1f);
            f.W.Frames(1);
        }
        // The tolerance absorbs the float rounding that builds up over 50 additions.
        Assert.True(Vector3.Distance(new Vector3(0.5f, 0f, 5f), f.Player.transform.position) < 1e-4f);
        Assert.Equal(new[] { "aboard" }, f.J.Calls);

        // A world position, set while the player is still a child of the platform; Settle then
        // lets the exit be noticed.
        f.Player.transform.position = new Vector3(10f, 0f, 5f);
        f.Settle();
        Assert.Null(f.Player.transform.parent);
        Assert.Contains(f.Player, f.Player.Scene.RootObjects);
        // Letting go must keep the world position; keeping the local one would shift the player by
        // the platform's 5 units.
        Assert.Equal(new Vector3(10f, 0f, 5f), f.Player.transform.position);
        Assert.Equal(new[] { "aboard", "ashore" }, f.J.Calls);
    }

    [Fact]
    public void Leaving_one_of_two_overlapping_platforms_keeps_the_player_on_the_other()
    {
        // Builds two equal volumes 1.5 apart, so they overlap: x = -0.5 is in A alone, 0.8 in both
        // and 2.2 in B alone.
        SceneObject Platform(string name, float x) => f.Make(name, new Vector3(x, 0f, 0f), o =>
        {
            Flow.Volume(o, 2f);
            o.AddComponent<MakeChildEvent>();
        });
        var a = Platform("A", 0f);
        var b = Platform("B", 1.5f);
        f.MovePlayer(new Vector3(-0.5f, 0f, 0f));
        Assert.Same(a.transform, f.Player.transform.parent);
        f.MovePlayer(new Vector3(0.8f, 0f, 0f));
        // The platform entered last takes the player over, even though A has not been left yet.
        Assert.Same(b.transform, f.Player.transform.parent);
        f.MovePlayer(new Vector3(2.2f, 0f, 0f));           // off A, still on B
        // A's exit must not clear a parent that is no longer A, or the player would drop to the
        // root while still standing on B.
        Assert.Same(b.transform, f.Player.transform.parent);
    }

    [Fact]
    public void The_destroyer_removes_whatever_enters_it_the_player_included()
    {
        f.Make("Edge", Vector3.Zero, o => { Flow.Volume(o); o.AddComponent<DESTROYER>(); });
        var walker = f.Contact("Untagged", "Walker");
        var body = walker.sceneObject.AddComponent<Rozede.Engine.Physics.PhysicsBody>();
        // Kinematic, so forces don't move the walker and it stays where the next line puts it.
        body.kind = Rozede.Engine.Physics.BodyKind.Kinematic;
        walker.transform.position = new Vector3(0.5f, 0f, 0f);
        f.MovePlayer(Vector3.Zero);
        // Uses == rather than Assert.Null, which would test the bare reference and bypass any
        // equality the engine type defines for destroyed objects.
        Assert.True(walker.sceneObject == null);
        Assert.True(f.Player == null);
    }
}
