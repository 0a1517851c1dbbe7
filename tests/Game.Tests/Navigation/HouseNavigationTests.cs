using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Navigation;

namespace Rozede.Game.Tests.Navigation;

/// <summary>The shipped house, baked the way the game does: the levels' start markers are joined for the child and the caretaker.</summary>
[Collection("Runtime")]
public class HouseNavigationTests : IDisposable
{
    readonly Runtime rt;

    public HouseNavigationTests()
    {
        ComponentTypes.Register(typeof(GameManager).Assembly);
        Runtime.Current = rt = new Runtime();
        SceneManager.UseSource(rt, new ContentSceneSource(ContentPaths.FindContentRoot()));
        SceneManager.LoadNow("Controller");
        for (int i = 0; i < 3; i++) rt.RunFrame(1f / 60f);
    }

    public void Dispose() => rt.Dispose();

    public static TheoryData<string, float, float, float> Agents => new()
    {
        { "child", 0.25f, 1.0f, 0.2f },
        { "caretaker", 0.3f, 1.75f, 0.3f },
    };

    [Theory]
    [MemberData(nameof(Agents))]
    public void Every_level_start_reaches_every_other(string who, float radius, float height, float climb)
    {
        var agent = new NavMeshBuildSettings(radius, height, climb, 45f);
        // The levels wait inactive: their markers are read from the activities.
        var starts = SceneObject.FindAllOfType<Activity>(true).Select(x => x.PlayerInitPosition).ToList();
        Assert.True(starts.Count >= 5 && starts.All(s => s != null), "five levels with start markers");
        Assert.True(NavMeshWorld.Current.GetMesh(agent).polygonCount > 0, "the house has no mesh");
        var path = new NavMeshPath();
        foreach (var a in starts)
            foreach (var b in starts)
            {
                if (a == b) continue;
                Assert.True(NavMesh.CalculatePath(a.position, b.position, agent, path), $"{who}: {a.sceneObject.Name} at {a.position} is off the mesh");
                Assert.True(path.status == NavMeshPathStatus.PathComplete, $"{who}: {a.sceneObject.Name} -> {b.sceneObject.Name} is {path.status}");
                float straight = Vector3.Distance(a.position, b.position);
                Assert.True(path.length >= straight - 0.3f, $"{who}: {a.sceneObject.Name} -> {b.sceneObject.Name} shorter than the straight line");
            }
    }
}
