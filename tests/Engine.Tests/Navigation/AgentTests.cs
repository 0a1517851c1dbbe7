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
            Assert.True(gap >= 0.3f * MathF.Cos(MathF.PI / 12) - 1e-3f, $"{gap} from the table at {p}");
            Assert.True(a.velocity.Length() <= a.speed + 1e-4f);
        }
        Assert.True(maxZ > 1.2f, "went round");
        Assert.True(Vector3.Distance(a.transform.position, P(3, 0)) <= a.stoppingDistance + 0.02f, $"at {a.transform.position}");
        Assert.Equal(Vector3.Zero, a.velocity);
        Assert.True(a.remainingDistance <= a.stoppingDistance);
    }
}
