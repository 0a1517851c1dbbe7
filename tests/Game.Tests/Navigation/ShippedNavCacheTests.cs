/*
 * Starts each of five levels in a headless host and checks that its navigation meshes come from
 * the shipped cache and still equal a fresh bake. The level is chosen by a preset before the scene
 * loads. After five steps the world must hold meshes without having baked one, and each is then
 * baked again from the same source triangles and compared. A failure tells the maintainer which
 * command or version number to update.
 */
using Rozede.Engine;
using Rozede.Engine.Hosting;
using Rozede.Engine.Navigation;

namespace Rozede.Game.Tests.Navigation;

/// <summary>The meshes shipped in content/navmeshes.cache, against what the baker makes of the levels today.</summary>
[Collection("Runtime")]
public class ShippedNavCacheTests : IDisposable
{
    /// <summary>
    /// A new folder name for each test case, so no data of an earlier run can stand in for the
    /// shipped meshes.
    /// </summary>
    readonly string data = Path.Combine(Path.GetTempPath(), "rozede-navcache-" + Guid.NewGuid().ToString("N"));
    HeadlessHost host;

    /// <summary>
    /// The host goes first, as it may still use files in the folder. It is null if the test failed
    /// before creating it. A folder that is missing or still locked raises an IOException, which is
    /// ignored so that cleaning up does not fail the test.
    /// </summary>
    public void Dispose()
    {
        host?.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_level_starts_on_shipped_meshes_equal_to_a_fresh_bake(int activity)
    {
        var o = new HostOptions { DataDir = data, ContentRoot = ContentPaths.FindContentRoot() };
        o.ExtraAssemblies.Add(typeof(GameManager).Assembly);
        // Must be added before the host is created, so that the chosen level is known when the
        // scene loads.
        o.Presets.Add(new("Activity", activity));
        host = new HeadlessHost(o);
        host.LoadScene("Controller");
        host.Step(5);

        var world = NavMeshWorld.Of(host.Runtime);
        var meshes = world.bakedMeshes.ToList();
        // Without this an empty list would pass the loop below with nothing compared.
        Assert.NotEmpty(meshes);
        Assert.True(world.bakeCount == 0 && world.unshippedCount == 0,
            $"level {activity} baked {world.bakeCount} mesh(es) the shipped cache does not hold: run `{NavMeshCache.RegenerateCommand}` from the repository and commit content/{NavMeshCache.FileName}");
        var (v, i, s) = world.SourceTriangles();
        foreach (var mesh in meshes)
        {
            // A shipped mesh that differs from a bake means the baker changed without its output version.
            var fresh = NavMeshBaker.Bake(v, i, mesh.settings, s);
            // Null means no difference; otherwise the text describes it and goes into the failure
            // message.
            var d = mesh.DifferenceFrom(fresh);
            Assert.True(d == null, $"level {activity}: the shipped mesh differs from a bake ({d}); bump NavMeshBaker.OutputVersion and run `{NavMeshCache.RegenerateCommand}`");
        }
    }
}
