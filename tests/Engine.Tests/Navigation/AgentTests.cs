/*
 * Drives a NavMeshAgent through walking, warping, braking, turning, partial paths and being
 * pushed, and checks its state after a known number of steps. A test builds a floor and boxes with
 * the fixture, adds an agent, sets a destination and calls Steps, which runs frames of exactly
 * rt.FixedStep. Time passes only in those calls, so speeds, angles and distances can be worked out
 * by hand from the 0.02 s step. The helpers build into the static Runtime.Current, so the class
 * sits in the "Runtime" collection, whose tests xUnit does not run side by side.
 */
using System.Numerics;
using Rozede.Engine.Navigation;

namespace Rozede.Engine.Tests.Navigation;

[Collection("Runtime")]
public class AgentTests : NavFixture
{
    NavMeshAgent Agent(Vector3 at)
    {
        var o = new SceneObject("Agent");
        o.transform.position = at;
        var a = o.AddComponent<NavMeshAgent>();
        // Expected values in the tests follow from these numbers. At 6 m/s² the agent reaches 1.5
        // m/s in 0.25 s, within 13 steps of 0.02 s, and covers about 0.19 m doing so.
        a.radius = 0.3f; a.height = 1.75f; a.speed = 1.5f; a.acceleration = 6f; a.stoppingDistance = 0.1f;
        return a;
    }

    [Fact]
    public void An_agent_walks_round_an_obstacle_and_stops_at_its_destination()
    {
        Floor(10, 10);
        Block("Table", new Vector3(-1, 0, -1), new Vector3(1, 0.8f, 1));
        var a = Agent(P(-3, 0));
        Steps(1);
        Assert.True(a.isOnNavMesh);
        Assert.True(a.SetDestination(P(3, 0)));
        Assert.Equal(NavMeshPathStatus.PathComplete, a.pathStatus);
        Assert.True(a.hasPath);
        Assert.False(a.pathPending);
        float start = a.remainingDistance;
        // The straight line is 6 m long but runs through the table, so the lower bound rules out a
        // path that ignores it.
        Assert.InRange(start, 6.1f, 7.5f);

        Steps(1);
        // One step of acceleration from rest.
        Assert.Equal(6f * rt.FixedStep, a.velocity.Length(), 3);
        float maxZ = 0;
        for (int i = 0; i < 500; i++)
        {
            Steps(1);
            var p = a.transform.position;
            maxZ = MathF.Max(maxZ, MathF.Abs(p.Z));
            // Rounded by chords: never nearer than the chords' inner distance.
            var gap = new Vector2(MathF.Max(MathF.Abs(p.X) - 1, 0), MathF.Max(MathF.Abs(p.Z) - 1, 0)).Length();
            // π/12 is 15°, half the angle of a 30° chord, so the middle of a chord lies 0.3 × cos
            // 15° ≈ 0.29 m from the table's corner.
            Assert.True(gap >= 0.3f * MathF.Cos(MathF.PI / 12) - 1e-3f, $"{gap} from the table at {p}");
            Assert.True(a.velocity.Length() <= a.speed + 1e-4f);
        }
        Assert.True(maxZ > 1.2f, "went round");
        Assert.True(Vector3.Distance(a.transform.position, P(3, 0)) <= a.stoppingDistance + 0.02f, $"at {a.transform.position}");
        Assert.Equal(Vector3.Zero, a.velocity);
        Assert.True(a.remainingDistance <= a.stoppingDistance);
    }

    [Fact]
    public void With_position_updates_off_the_agent_plans_and_reports_but_leaves_the_transform()
    {
        Floor(10, 10);
        var a = Agent(P(-3, 0));
        a.updatePosition = false;
        a.SetDestination(P(3, 0));
        Steps(30);
        Assert.Equal(P(-3, 0), a.transform.position);
        Assert.True(a.velocity.X > 1f, $"velocity {a.velocity}");
        Assert.Equal(a.speed, a.desiredVelocity.Length(), 3);
        // 30 steps are 0.6 s: 0.19 m while speeding up, then 0.35 s at 1.5 m/s, about 0.71 m in
        // all, which puts x near -2.29.
        Assert.True(a.nextPosition.X > -2.5f, $"simulated at {a.nextPosition}");
        // Someone else moves the body; the agent's own position keeps its course.
        a.transform.position = P(0, 2);
        var before = a.nextPosition;
        Steps(1);
        Assert.True(a.nextPosition.X > before.X && MathF.Abs(a.nextPosition.Z) < 1e-3f);
    }

    [Fact]
    public void Warp_moves_onto_the_mesh_and_fails_off_it()
    {
        Floor(10, 10);
        Block("Table", new Vector3(-1, 0, -1), new Vector3(1, 0.75f, 1));
        var a = Agent(P(-3, 0));
        a.SetDestination(P(3, 0));
        Steps(10);
        var at = a.transform.position;
        Assert.False(a.Warp(P(20, 0)));
        Assert.False(a.Warp(P(0, 0)), "in the middle of the table");
        Assert.Equal(at, a.transform.position);
        Assert.True(a.Warp(P(2, 3)));
        Assert.Equal(P(2, 3), a.transform.position);
        Assert.Equal(Vector3.Zero, a.velocity);
        // A warp that succeeds drops the speed but keeps the destination. The path now starts at
        // (2, 3), which leaves √(1² + 3²) ≈ 3.16 m.
        Assert.True(a.hasPath);
        Assert.Equal(P(2, 3), a.path.corners[0]);
        Assert.Equal(Vector3.Distance(P(2, 3), P(3, 0)), a.remainingDistance, 3);
    }

    [Fact]
    public void A_stopped_agent_brakes_at_its_acceleration_and_goes_on_when_released()
    {
        Floor(20, 20);
        var a = Agent(P(-8, 0));
        a.SetDestination(P(8, 0));
        Steps(60);
        Assert.Equal(a.speed, a.velocity.Length(), 3);
        a.isStopped = true;
        Steps(1);
        // One step takes off 6 × 0.02 = 0.12, leaving 1.38 m/s. A full stop needs 0.25 s, and the
        // 30 steps that follow give 0.6 s.
        Assert.Equal(a.speed - a.acceleration * rt.FixedStep, a.velocity.Length(), 3);
        Steps(30);
        Assert.Equal(Vector3.Zero, a.velocity);
        var held = a.transform.position;
        Steps(10);
        Assert.Equal(held, a.transform.position);
        Assert.True(a.hasPath);
        a.isStopped = false;
        Steps(10);
        Assert.True(a.transform.position.X > held.X);
    }

    [Fact]
    public void The_agent_turns_at_its_angular_speed()
    {
        Floor(10, 10);
        var a = Agent(P(0, 0));
        a.angularSpeed = 90f;
        a.transform.rotation = Quaternion.Identity; // facing +Z
        a.SetDestination(P(0, -4));                // straight behind
        Steps(1);
        float yaw0 = MathX.ToEuler(a.transform.rotation).Y;
        // One step at 90° per second turns 1.8°. With the target straight behind, both ways round
        // are equally long, so only the size of the angle is checked.
        Assert.InRange(MathF.Abs(MathX.DeltaAngle(0, yaw0)), 1.79f, 1.81f);
        Steps(49);
        float yaw = MathX.ToEuler(a.transform.rotation).Y;
        Assert.InRange(MathF.Abs(MathX.DeltaAngle(0, yaw)), 89.9f, 90.1f);
        Steps(60);
        // By now 110 steps would allow 198°, so this shows that the turn ends at 180° and does not
        // run past it.
        Assert.InRange(MathF.Abs(MathX.DeltaAngle(180, MathX.ToEuler(a.transform.rotation).Y)), 0f, 0.1f);
    }

    [Fact]
    public void An_unreachable_destination_gives_a_partial_path_to_the_nearest_point()
    {
        Floor(10, 10);
        Block("Wall", new Vector3(-5, 0, -0.1f), new Vector3(5, 3, 0.1f));
        var a = Agent(P(0, -3));
        Assert.True(a.SetDestination(P(2, 3)));
        Assert.Equal(NavMeshPathStatus.PathPartial, a.pathStatus);
        Steps(300);
        // The wall's near face is at z = -0.1 and the radius takes another 0.3, so the mesh ends
        // at z = -0.4. The tolerance covers the stopping distance of 0.1.
        Assert.True(Vector3.Distance(a.transform.position, P(2, -0.4f)) < 0.15f, $"at {a.transform.position}");
        Assert.Equal(Vector3.Zero, a.velocity);
    }

    [Fact]
    public void A_moving_destination_is_followed_from_wherever_the_agent_stands()
    {
        Floor(20, 20);
        Block("Table", new Vector3(-1, 0, -1), new Vector3(1, 0.75f, 1));
        var a = Agent(P(-5, 0));
        a.stoppingDistance = 0.5f;
        for (int i = 0; i < 400; i++)
        {
            float t = i * rt.FixedStep;
            // The goal slides at 0.5 m/s, a third of the agent's speed, and is set anew before
            // each step. After 400 steps, 8 s, it is at about (4, 0).
            a.SetDestination(P(4, -4 + t * 0.5f));
            Steps(1);
        }
        var goal = P(4, -4 + 400 * rt.FixedStep * 0.5f);
        Assert.True(Vector3.Distance(a.transform.position, goal) < 1.0f, $"at {a.transform.position}, goal {goal}");
    }

    [Fact]
    public void Runs_repeat_exactly()
    {
        var runs = new List<List<Vector3>>();
        for (int r = 0; r < 2; r++)
        {
            using var world = new Runtime();
            // Floor, Block and SceneObject build into the current runtime, so each run gets a
            // world of its own. The fixture's runtime is put back after the loop.
            Runtime.Current = world;
            Floor(12, 12);
            Block("Table", new Vector3(-1, 0, -1.5f), new Vector3(1.5f, 0.75f, 1));
            var o = new SceneObject("Agent");
            o.transform.position = P(-4, 0.3f);
            var a = o.AddComponent<NavMeshAgent>();
            a.SetDestination(P(4, -0.2f));
            var trace = new List<Vector3>();
            for (int i = 0; i < 300; i++) { world.RunFrame(1f / 60f); trace.Add(a.transform.position); }
            runs.Add(trace);
        }
        Runtime.Current = rt;
        // Positions are compared value for value with no tolerance, so any difference in rounding
        // between the runs fails here.
        Assert.Equal(runs[0], runs[1]);
    }

    [Fact]
    public void A_body_pushed_a_little_off_the_mesh_is_taken_back_onto_it_and_goes_on()
    {
        Floor(10, 10);
        Block("Wall", new Vector3(-5, 0, 2), new Vector3(5, 3, 2.6f));
        var a = Agent(P(-3, 0));
        a.SetDestination(P(3, 0));
        Steps(5);
        // Shoved half into the wall, 0.45 m past the mesh's edge (which a warp would refuse).
        Assert.False(a.Warp(P(-2, 2.15f)));
        a.transform.position = P(-2, 2.15f);
        Steps(1);
        Assert.True(a.isOnNavMesh);
        // The mesh ends at z = 1.7 on this side of the wall and starts again at 2.9 behind it.
        // From 2.15 the near side is closer.
        Assert.True(a.transform.position.Z <= 2 - a.radius + 1e-3f, $"back on the mesh at {a.transform.position}");
        Steps(300);
        Assert.True(Vector3.Distance(a.transform.position, P(3, 0)) <= a.stoppingDistance + 0.02f, $"at {a.transform.position}");
        // Far off the mesh it is not on it, and a warp there fails.
        a.transform.position = P(-2, 7);
        Steps(1);
        Assert.False(a.isOnNavMesh);
    }
}
