/*
 * Loads the real house from the content folder and tests its navigation meshes for two sizes of
 * agent. The constructor starts a runtime, loads the Controller scene and runs three frames, and
 * the tests then work on the current NavMeshWorld. One test joins the start markers of the levels
 * by paths, one compares the quick change check with the full one, and one compares the fast
 * nearest-point search with a plain search over the polygons. The runtime is set as the global
 * current one, so these tests share a collection with the others that use it.
 */
using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Navigation;
using Rozede.Engine.Rendering;

namespace Rozede.Game.Tests.Navigation;

/// <summary>The shipped house, baked the way the game does: the levels' start markers are joined for the child and the caretaker.</summary>
[Collection("Runtime")]
public class HouseNavigationTests : IDisposable
{
    readonly Runtime rt;

    /// <summary>
    /// The order matters: the runtime must be current and the content source set before the scene
    /// is loaded, and the frames then let the scene start up.
    /// </summary>
    public HouseNavigationTests()
    {
        ComponentTypes.Register(typeof(GameManager).Assembly);
        Runtime.Current = rt = new Runtime();
        SceneManager.UseSource(rt, new ContentSceneSource(ContentPaths.FindContentRoot()));
        SceneManager.LoadNow("Controller");
        for (int i = 0; i < 3; i++) rt.RunFrame(1f / 60f);
    }

    public void Dispose() => rt.Dispose();

    /// <summary>
    /// Name, radius, height and climb of each agent. The name serves only the failure messages, and
    /// the tests add a slope of 45 degrees to make the full settings.
    /// </summary>
    public static TheoryData<string, float, float, float> Agents => new()
    {
        { "child", 0.25f, 1.0f, 0.2f },
        { "caretaker", 0.3f, 1.75f, 0.3f },
    };

    /// <summary>
    /// Tries each pair of start markers in both directions, since a path from a to b does not prove
    /// the way back.
    /// </summary>
    [Theory]
    [MemberData(nameof(Agents))]
    public void Every_level_start_reaches_every_other(string who, float radius, float height, float climb)
    {
        var agent = new NavMeshBuildSettings(radius, height, climb, 45f);
        // The levels wait inactive: their markers are read from the activities.
        var starts = SceneObject.FindAllOfType<Activity>(true).Select(x => x.PlayerInitPosition).ToList();
        // Guards the loops below, which would pass without testing anything if no markers were
        // found.
        Assert.True(starts.Count >= 5 && starts.All(s => s != null), "five levels with start markers");
        Assert.True(NavMeshWorld.Current.GetMesh(agent).polygonCount > 0, "the house has no mesh");
        // One path object is reused for the pairs; its status and length are read before the next
        // calculation.
        var path = new NavMeshPath();
        foreach (var a in starts)
            foreach (var b in starts)
            {
                if (a == b) continue;
                Assert.True(NavMesh.CalculatePath(a.position, b.position, agent, path), $"{who}: {a.sceneObject.Name} at {a.position} is off the mesh");
                Assert.True(path.status == NavMeshPathStatus.PathComplete, $"{who}: {a.sceneObject.Name} -> {b.sceneObject.Name} is {path.status}");
                float straight = Vector3.Distance(a.position, b.position);
                // A path cannot really be shorter than the straight line, and 0.3 is allowed as
                // slack: markers 5 apart need a path of at least 4.7.
                Assert.True(path.length >= straight - 0.3f, $"{who}: {a.sceneObject.Name} -> {b.sceneObject.Name} shorter than the straight line");
            }
    }

    [Fact]
    public void On_the_house_the_watched_check_agrees_with_the_full_walk()
    {
        var w = NavMeshWorld.Current;
        var mesh = w.GetMesh(NavMesh.defaultSettings);
        // The counter is not zero at this point, so only its growth over the 120 frames is judged.
        int reads = w.rendererReads;
        for (int i = 0; i < 120; i++)
        {
            rt.RunFrame(1f / 60f);
            Assert.Equal(w.Signature(), w.FastSignature());
        }
        // The same instance means that 120 quiet frames did not cause a new bake.
        Assert.Same(mesh, w.GetMesh(NavMesh.defaultSettings));
        // Read in full when a renderer came or went, not every frame.
        Assert.True(w.rendererReads - reads < 10, $"the renderers were read in full {w.rendererReads - reads} times in 120 frames");
        // A furniture model's root nudged (the model a mesh of its own below it): seen, and the mesh baked again.
        var piece = RenderWorld.Of(rt).MeshRenderers.First(r => r.isStatic && r.customMesh != null && r.transform.parent != null);
        long before = w.FastSignature();
        // Moves the root, not the renderer's own object, so the change has to be noticed through
        // the parent. Both signatures are compared before a frame has run and again after one.
        piece.transform.root.position += new Vector3(0.5f, 0, 0);
        Assert.NotEqual(before, w.FastSignature());
        Assert.Equal(w.Signature(), w.FastSignature());
        rt.RunFrame(1f / 60f);
        Assert.Equal(w.Signature(), w.FastSignature());
        Assert.NotSame(mesh, w.GetMesh(NavMesh.defaultSettings));
    }

    /// <summary>
    /// FindNearest must return exactly what the slow FindNearestLinear returns, for the same point
    /// and reach, whatever polygon it is given as a first guess.
    /// </summary>
    [Theory]
    [MemberData(nameof(Agents))]
    public void Nearest_points_on_the_house_are_those_of_trying_every_polygon(string who, float radius, float height, float climb)
    {
        var mesh = NavMeshWorld.Current.GetMesh(new NavMeshBuildSettings(radius, height, climb, 45f));
        var corners = Enumerable.Range(0, mesh.polygonCount).SelectMany(mesh.PolygonCorners).ToList();
        // The box of the mesh is widened by 1.5 to the sides and 1 in height, so that some points
        // lie outside the house and may find nothing within a short reach.
        float x0 = corners.Min(c => c.X) - 1.5f, x1 = corners.Max(c => c.X) + 1.5f;
        float z0 = corners.Min(c => c.Z) - 1.5f, z1 = corners.Max(c => c.Z) + 1.5f;
        float y0 = corners.Min(c => c.Y) - 1f, y1 = corners.Max(c => c.Y) + 1f;
        // The fixed seed gives the same points on each run, so a failure can be repeated.
        var rng = new Random(3);
        // Random points over and beside the house at every height, and every corner (shared: ties).
        var points = Enumerable.Range(0, 1500).Select(_ => new Vector3(
            x0 + (x1 - x0) * rng.NextSingle(), y0 + (y1 - y0) * rng.NextSingle(), z0 + (z1 - z0) * rng.NextSingle())).Concat(corners).ToList();
        var bad = new List<string>();
        foreach (var p in points)
            foreach (float reach in new[] { radius + 0.05f, 1f, radius + 0.5f + height, float.PositiveInfinity })
            {
                int b = mesh.FindNearestLinear(p, reach, out var qb);
                // With no first guess, the answer as the guess, and a polygon anywhere in the house.
                foreach (int guess in new[] { -1, b, rng.Next(mesh.polygonCount) })
                {
                    int a = mesh.FindNearest(p, reach, out var qa, -1, guess);
                    // Compared without tolerance: where several polygons share a corner and are
                    // equally near, both searches must choose the same one.
                    if (a != b || qa != qb) bad.Add($"{p} within {reach} guessing {guess}: {a} {qa} against {b} {qb}");
                }
            }
        Assert.True(bad.Count == 0, $"{who}: {bad.Count} differ, e.g. {string.Join("; ", bad.Take(3))}");
    }
}
