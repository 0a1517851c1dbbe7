/*
 * Runs the shipped caretaker on real navigation, where arrivals come from her own walking.
 * WalkingTests builds a Walk with a floor, the KitchenWatch template and a Teleporter, steps
 * frames, and compares her body, agent and target. KitchenCaretakerTests instead hosts the
 * Controller scene headless and reads the outcome from the scene tree and the log. Both take their
 * content from the folder that ContentPaths finds, and both count 60 frames to the second.
 */
using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Hosting;
using Rozede.Engine.Navigation;
using Rozede.Engine.Physics;
using Rozede.Game.Tests.LevelFlow;

namespace Rozede.Game.Tests.Caretaker;

/// <summary>The shipped caretaker (the kitchen's watch template) walking on a baked floor.</summary>
[Collection("Runtime")]
public class WalkingTests
{
    /// <summary>Moves the agent and the body at the start of one chosen physics step, before the controller's step.</summary>
    sealed class Teleporter : Component
    {
        public Action once;
        protected internal override void EachPhysicsStep()
        {
            // The field is cleared before the call, so the action runs in one step only, and a
            // test can wait for null to know that it has been taken.
            var a = once;
            once = null;
            a?.Invoke();
        }
    }

    sealed class Walk : IDisposable
    {
        public readonly Flow F = new();
        public readonly Teleporter Tp;
        public readonly SceneObject Watch;
        public readonly AIController Ai;
        public readonly AIPatrolling Patrol;
        public int Arrivals;

        public Walk()
        {
            Tp = new SceneObject("Teleporter").AddComponent<Teleporter>();
            SceneManager.UseSource(F.W.Rt, new ContentSceneSource(ContentPaths.FindContentRoot()));
            var floor = new SceneObject("Floor") { layer = Layers.Ground };
            // The box is 0.2 m thick and centred 0.1 m down, which puts its top at height 0.
            floor.transform.position = new Vector3(0f, -0.1f, 0f);
            floor.AddComponent<BoxShape>().size = new Vector3(20f, 0.2f, 20f);
            Watch = Templates.Instantiate("KitchenWatch");
            Ai = Watch.transform.Find("Caretaker").GetComponent<AIController>();
            Patrol = Ai.GetComponent<AIPatrolling>();
            // Sight is switched off, so that seeing the child cannot interfere with the walk being
            // measured.
            Ai.GetComponent<FieldOfView>().enabled = false;
            Ai.OnReachDestination.AddListener(() => Arrivals++);
            F.W.Frames(2);
        }

        public Vector3 Body => Ai.transform.position;
        public void Seconds(float s) => F.W.Frames((int)Math.Round(s * 60f));
        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void She_walks_her_points_in_order_on_the_navigation_mesh_and_arrives_at_each()
    {
        using var w = new Walk();
        // Each change of target is one arrival: she must be at the point she leaves.
        var visits = new List<string>();
        // Holds the point she is walking to. When the target changes, this is still the point she
        // has just left.
        var last = w.Ai.target;
        for (int f = 0; f < 60 * 40; f++)
        {
            w.F.W.Frames(1);
            if (w.Ai.target == last) continue;
            // Only the body's height is flattened, so this is a distance along the floor as long
            // as the points lie at height 0. The 5 cm is slack on top of the stopping distance.
            Assert.True(Vector3.Distance(w.Body with { Y = 0 }, last.position) <= w.Ai.StoppingDistance + 0.05f, $"left {last.sceneObject.Name} at {w.Body}");
            visits.Add(last.sceneObject.Name);
            last = w.Ai.target;
        }
        Assert.True(visits.Count >= 5, string.Join(",", visits));
        var order = new[] { "A", "B", "C" };
        // Her first point is not assumed; the order is checked from whichever came first. If that
        // is B, the expected names are B, C, A, B and so on.
        int first = Array.IndexOf(order, visits[0]);
        for (int i = 0; i < visits.Count; i++) Assert.Equal(order[(first + i) % 3], visits[i]);
        Assert.True(w.Arrivals > 0);
        Assert.True(w.Ai.agent.transform.parent == w.Ai.transform);
        Assert.False(w.Ai.agent.updateRotation);
    }

    [Theory]
    // How far the body is from its agent at the start of a step: more than 0.5 warps the agent
    // (its velocity starts again from rest), exactly 0.5 only moves it (the velocity carries on).
    [InlineData(0.75f, true)]
    [InlineData(0.5f, false)]
    [InlineData(0.25f, false)]
    public void The_agent_is_warped_onto_the_body_only_when_more_than_half_a_metre_away(float gap, bool warped)
    {
        using var w = new Walk();
        w.Ai.SetTarget(w.Patrol.patrolPoints[1].transform);
        // She must be at walking speed first, or a low speed after the step would not prove that a
        // warp had reset it.
        w.Seconds(1.5f);
        var agent = w.Ai.agent;
        Assert.True(agent.velocity.Length() > 0.5f, $"walking: {agent.velocity}");
        var at = new Vector3(5f, 0f, 0f);
        w.Tp.once = () =>
        {
            // The body first: the agent's object is its child and would move with it.
            w.Ai.transform.position = at + new Vector3(gap, 0f, 0f);
            agent.transform.position = at;
        };
        // Kept for the failure message. The loop after it waits until a physics step has taken the
        // action, because a frame need not contain one.
        var before = agent.velocity;
        while (w.Tp.once != null) w.F.W.Frames(1);
        // The comparison with 0.3 binds before the equality: a warp must leave the speed under
        // 0.3, and the other gaps must leave it at 0.3 or more.
        Assert.True(warped == agent.velocity.Length() < 0.3f, $"{before} -> {agent.velocity} body {w.Body} agent {agent.transform.position}");
    }

    [Fact]
    public void A_target_she_cannot_reach_completely_never_counts_as_arrived()
    {
        using var w = new Walk();
        // A closed pen: the way in does not exist, so the best path is partial.
        foreach (var (c, s) in new[] { (new Vector3(-5f, 1f, -3f), new Vector3(3f, 2f, 0.2f)), (new Vector3(-5f, 1f, -6f), new Vector3(3f, 2f, 0.2f)),
                                       (new Vector3(-6.5f, 1f, -4.5f), new Vector3(0.2f, 2f, 3f)), (new Vector3(-3.5f, 1f, -4.5f), new Vector3(0.2f, 2f, 3f)) })
        {
            // Four walls from the floor to 2 m enclose x from -6.5 to -3.5 and z from -6 to -3,
            // with the target in the middle.
            var o = new SceneObject("Pen") { layer = Layers.Obstacle };
            o.transform.position = c;
            o.AddComponent<BoxShape>().size = s;
        }
        var inside = new SceneObject("Inside");
        inside.transform.position = new Vector3(-5f, 0f, -4.5f);
        w.Ai.SetTarget(inside.transform);
        w.F.W.Frames(1);
        // Read after a frame with the new target, so an arrival at an earlier one is not counted.
        int before = w.Arrivals;
        w.Seconds(15f);
        Assert.Equal(before, w.Arrivals);
        Assert.Equal(NavMeshPathStatus.PathPartial, w.Ai.agent.pathStatus);
        Assert.False(w.Ai.ReachDestination());
        // An arrival would have handed her back to the patrol and changed the target, so an
        // unchanged target confirms the count.
        Assert.Equal(inside.transform, w.Ai.target);
    }

    [Fact]
    public void Without_a_target_she_stands_still()
    {
        using var w = new Walk();
        w.Ai.SetTarget(null);
        // Half a second lets any remaining speed die away before the resting position is taken.
        w.F.W.Frames(30);
        var at = w.Body;
        w.Seconds(2f);
        Assert.True(Vector3.Distance(at, w.Body) < 0.05f, $"{at} -> {w.Body}");
    }
}

/// <summary>The shipped demonstration level with its caretaker, headless.</summary>
[Collection("Runtime")]
public class KitchenCaretakerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each one gets a data folder of its own.
    /// </summary>
    readonly string data = Path.Combine(Path.GetTempPath(), "rozede-watch-" + Guid.NewGuid().ToString("N"));
    HeadlessHost host;

    public void Dispose()
    {
        // The host goes first, since files it holds open could block the delete. A folder that was
        // never created ends up in the same catch, because DirectoryNotFoundException is an
        // IOException.
        host?.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    HeadlessHost Kitchen()
    {
        var o = new HostOptions { DataDir = data, ContentRoot = ContentPaths.FindContentRoot() };
        o.ExtraAssemblies.Add(typeof(GameManager).Assembly);
        o.Presets.Add(new("Activity", 0));
        // Kept in the field, so that Dispose closes the host even when an assertion fails halfway.
        host = new HeadlessHost(o);
        host.LoadScene("Controller");
        return host;
    }

    [Fact]
    public void Sent_after_the_child_she_walks_to_her_sees_her_and_twelve_seconds_later_the_level_has_failed()
    {
        var h = Kitchen();
        Assert.True(InvokeCall.TryParse("AIController.SetTargetPlayer()", out var call, out _));
        // The order is parsed from text and scheduled for frame 60, which is also where the loop
        // measures the starting gap.
        h.InvokeAt(60, call);
        var her = h.Runtime.FindPathAnyState("Activities/Kitchen/KitchenWatch/Caretaker").transform;
        var child = h.Runtime.FindPathAnyState("Player").transform;
        var sign = h.Runtime.FindPathAnyState("HUD/CaretakerIndicator");
        float startGap = 0, caughtGap = 0;
        long caughtAt = -1, failedAt = -1;
        // Steps until the failure is logged, or for at most 1300 frames; -1 means that the event
        // has not been seen yet.
        for (int f = 1; f <= 1300 && failedAt < 0; f++)
        {
            h.Step();
            if (f == 60) startGap = Vector3.Distance(her.position, child.position);
            // The log keeps its old lines and is searched whole, so the check on caughtAt is what
            // holds on to the first frame.
            if (caughtAt < 0 && h.Log.Any(e => e.Text == "Player Caught : Crying"))
            {
                caughtAt = f;
                caughtGap = Vector3.Distance(her.position, child.position);
                Assert.False(sign.activeSelf);
                Assert.False(her.sceneObject.activeSelf);
            }
            if (h.Log.Any(e => e.Text == "Kitchen Activity Failed")) failedAt = f;
        }
        Assert.True(caughtAt > 60, "she never saw the child");
        Assert.True(caughtGap < startGap - 0.5f, $"she did not walk toward the child: {startGap} -> {caughtGap}");
        // Seen when the child's capsule reaches into her 4 m sphere.
        Assert.True(caughtGap < 4.5f, $"caught {caughtGap} m away");
        // 12 s at 60 frames a second is 720 frames, and the count must match exactly.
        Assert.Equal(720, failedAt - caughtAt);
        Assert.True(h.Runtime.FindPathAnyState("HUD/MissionFailedPanel").activeSelf);
        Assert.Equal(0f, Time.TimeScale);
        // The sign was off when she caught the child and has to be back by the time the level
        // fails.
        Assert.True(sign.activeSelf);
        // (A run started straight in this scene has no ad services; the result panel's banner
        // hider logs that. Nothing of the caretaker's may fail.)
        Assert.DoesNotContain(h.Log, e => e.Level == LogLevel.Error && (e.Text.Contains("KitchenWatch") || e.Text.Contains("Caught")));
    }

    [Fact]
    public void Left_alone_she_patrols_with_her_cone_drawn_and_the_sign_shown_without_seeing_the_child_at_the_start()
    {
        var h = Kitchen();
        var cone = h.Runtime.FindPathAnyState("Activities/Kitchen/KitchenWatch/Caretaker/ViewCone");
        var fov = cone.transform.parent.GetComponent<FieldOfView>();
        h.Step(600);
        Assert.True(cone.activeSelf);
        // Three indices make a triangle, so the cone is drawn with 90 of them.
        Assert.Equal(90 * 3, fov.ViewMesh.triangles.Length);
        Assert.True(h.Runtime.FindPathAnyState("HUD/CaretakerIndicator").activeSelf);
        Assert.DoesNotContain(h.Log, e => e.Text.StartsWith("Player Caught"));
        Assert.DoesNotContain(h.Log, e => e.Level == LogLevel.Error);
    }
}
