/*
 * Checks that a navigation mesh taken from a cache equals a fresh bake, and that a cache that
 * cannot be used leads to a bake. A mesh is filed under a key made from a hash of the source
 * triangles and the agent's settings; NavMeshWorld can find it in memory or in a cache file. The
 * tests swap in an empty or shared NavMeshCache, point cacheFile at a file they wrote, and read
 * bakeCount, cacheHitCount and unshippedCount to see which way a mesh came. Replacing the memory
 * cache first matters, since a mesh already held there would spoil those counts.
 */
using System.Numerics;
using Rozede.Engine.Navigation;
using Rozede.Engine.Physics;

namespace Rozede.Engine.Tests.Navigation;

[Collection("Runtime")]
public class NavMeshCacheTests : NavFixture, IDisposable
{
    static readonly NavMeshBuildSettings Tall = new(0.3f, 1.75f, 0.3f, 45f);
    /// <summary>
    /// A new folder for each test instance, so cache files left by one test cannot be read by
    /// another.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "rozede-navcache-" + Guid.NewGuid().ToString("N"));

    public NavMeshCacheTests() { Directory.CreateDirectory(dir); }

    /// <summary>
    /// The class lists IDisposable again, so a call through the interface lands here and not in the
    /// fixture. The fixture's clean-up is therefore called by hand, which also keeps its check for
    /// logged errors. A folder that cannot be deleted does not fail the test.
    /// </summary>
    public new void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    // A room with a doorway, a step up, a turned box and a high table: borders, corners, two
    // surfaces and pieces that do not join.
    static void Room()
    {
        Floor(12, 10);
        Block("WallLeft", new Vector3(-6, 0, -0.1f), new Vector3(-0.5f, 2.5f, 0.1f));
        Block("WallRight", new Vector3(0.5f, 0, -0.1f), new Vector3(6, 2.5f, 0.1f));
        Block("Step", new Vector3(2, 0, 1), new Vector3(5, 0.15f, 4));
        Block("Table", new Vector3(-4, 0.7f, -4), new Vector3(-2, 0.75f, -2));
        var turned = Block("Crate", new Vector3(-0.4f, 0, 2.6f), new Vector3(0.4f, 0.8f, 3.4f));
        turned.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f);
    }

    static void AssertSameQueries(NavMeshData expected, NavMeshData actual)
    {
        // DifferenceFrom returns null when the meshes match. The queries below then compare
        // polygon indices, points and path corners exactly, with no tolerance.
        Assert.Null(actual.DifferenceFrom(expected));
        var qa = new NavMeshQuery(expected);
        var qb = new NavMeshQuery(actual);
        var ca = new List<Vector3>();
        var cb = new List<Vector3>();
        // The grid is 18 by 12 points and runs past the mesh's edges and through the walls, so
        // misses and partial paths are compared as well as complete ones.
        for (float x = -6; x <= 6; x += 0.7f)
            for (float z = -5; z <= 5; z += 0.9f)
            {
                var p = P(x, z, 0.1f);
                Assert.Equal(expected.FindNearest(p, 2f, out var na), actual.FindNearest(p, 2f, out var nb));
                Assert.Equal(na, nb);
                ca.Clear(); cb.Clear();
                Assert.Equal(qa.FindPath(P(-5, -4), p, ca), qb.FindPath(P(-5, -4), p, cb));
                Assert.Equal(ca, cb);
            }
    }

    [Theory]
    [InlineData("child")]
    [InlineData("caretaker")]
    public void A_mesh_read_back_from_a_cache_file_answers_every_query_as_its_bake(string agent)
    {
        Room();
        var settings = agent == "child" ? Child : Tall;
        var (v, i, s) = NavMeshWorld.Current.SourceTriangles();
        // The bake and the key must use the same triangles, solid ids and settings, or the entry
        // would be filed under a key that does not describe it.
        var baked = NavMeshBaker.Bake(v, i, settings, s);
        // Guards the comparison: two nearly empty meshes would agree on every query without
        // proving much.
        Assert.True(baked.polygonCount > 10, $"the room bakes to {baked.polygonCount} polygons");

        var cache = new NavMeshCache();
        string key = NavMeshCache.Key(NavMeshCache.GeometryHash(v, i, s), settings);
        cache.Put(key, baked.ToBytes());
        var path = Path.Combine(dir, "meshes.cache");
        cache.Save(path);
        var back = NavMeshCache.Load(path, out var problem);
        Assert.Null(problem);
        Assert.True(back.TryGet(key, out var bytes));
        AssertSameQueries(baked, NavMeshData.FromBytes(bytes));
    }

    [Fact]
    public void The_key_changes_with_anything_the_baker_reads()
    {
        Room();
        var (v, i, s) = NavMeshWorld.Current.SourceTriangles();
        string Key(List<Vector3> vv, List<int> ii, List<int> ss, NavMeshBuildSettings st) => NavMeshCache.Key(NavMeshCache.GeometryHash(vv, ii, ss), st);
        string key = Key(v, i, s, Tall);
        // Copied lists with equal contents must give the same key, so it depends on the values and
        // not on the list objects.
        Assert.Equal(key, Key(v.ToList(), i.ToList(), s.ToList(), Tall));

        // BitIncrement gives the next larger float, the smallest change a coordinate can have.
        var nudged = v.ToList(); nudged[7] = nudged[7] with { X = MathF.BitIncrement(nudged[7].X) };
        // Swapping two corners of the second triangle keeps its place and shape but reverses the
        // side it faces.
        var turned = i.ToList(); (turned[3], turned[4]) = (turned[4], turned[3]);
        var resolid = s.ToList(); resolid[0] = -1;
        var changes = new (string what, string key)[]
        {
            ("a vertex one bit off", Key(nudged, i, s, Tall)),
            ("a triangle turned over", Key(v, turned, s, Tall)),
            ("a solid id", Key(v, i, resolid, Tall)),
            ("no solids given", Key(v, i, null, Tall)),
            ("a wider agent", Key(v, i, s, Tall with { agentRadius = MathF.BitIncrement(Tall.agentRadius) })),
            ("another agent", Key(v, i, s, Child)),
        };
        foreach (var (what, k) in changes) Assert.True(k != key, $"{what} keeps the key");
        // The changed keys must also differ from each other, so that two different sources cannot
        // share an entry here.
        Assert.Equal(changes.Length, changes.Select(c => c.key).Distinct().Count());
    }

    [Fact]
    public void A_new_runtime_on_the_same_geometry_takes_the_mesh_from_the_process_cache_and_a_changed_one_bakes()
    {
        var memory = new NavMeshCache();
        Room();
        var first = NavMeshWorld.Current;
        first.memory = memory;
        var baked = first.GetMesh(Tall);
        Assert.Equal((1, 0), (first.bakeCount, first.cacheHitCount));

        // A reload: the same scene built again in a fresh runtime.
        using (var again = new Runtime())
        {
            // Room builds into the current runtime, so the switch has to come before it.
            Runtime.Current = again;
            var w = NavMeshWorld.Of(again);
            w.memory = memory;
            Room();
            AssertSameQueries(baked, w.GetMesh(Tall));
            // No bake and one hit. The mesh came from memory, not from a cache file, and so still
            // counts as unshipped.
            Assert.Equal((0, 1, 1), (w.bakeCount, w.cacheHitCount, w.unshippedCount));

            // A shift of 1 mm must already lead to a different mesh, not to a hit on the old one.
            SceneObject.Find("Crate").transform.position += new Vector3(0, 0, 0.001f);
            again.RunFrame(again.FixedStep);
            Assert.NotNull(w.GetMesh(Tall).DifferenceFrom(baked));
            w.GetMesh(Child);
            // The moved crate costs one bake and the Child agent another, because the settings are
            // part of the key. The single hit is the one from before.
            Assert.Equal((2, 1), (w.bakeCount, w.cacheHitCount));
        }
        Runtime.Current = rt;
    }

    /// <summary>
    /// These names select the branches of the switch in the test. The bad mesh has no branch there,
    /// because it is cut before it goes into the cache.
    /// </summary>
    public static TheoryData<string> Damages => new() { "cut short", "a flipped byte", "too large", "not a cache", "a folder", "a bad mesh under a good checksum", "an empty file" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_cache_file_gives_one_warning_and_a_bake(string damage)
    {
        Room();
        var (v, i, s) = NavMeshWorld.Current.SourceTriangles();
        var good = NavMeshBaker.Bake(v, i, Tall, s);
        string key = NavMeshCache.Key(NavMeshCache.GeometryHash(v, i, s), Tall);
        var cache = new NavMeshCache();
        var path = Path.Combine(dir, "meshes.cache");
        // The mesh loses its last five bytes before it is stored, so the file itself is written in
        // good order and the fault shows only when the mesh is read.
        cache.Put(key, damage == "a bad mesh under a good checksum" ? good.ToBytes()[..^5] : good.ToBytes());
        cache.Save(path);
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case "cut short": File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]); break;
            case "a flipped byte": bytes[bytes.Length / 2] ^= 0x10; File.WriteAllBytes(path, bytes); break;
            case "too large": using (var f = File.OpenWrite(path)) f.SetLength(NavMeshCache.MaxFileBytes + 1); break;
            case "not a cache": File.WriteAllText(path, "meshes: [1, 2, 3]\n"); break;
            case "a folder": File.Delete(path); Directory.CreateDirectory(path); break;
            case "an empty file": File.WriteAllBytes(path, Array.Empty<byte>()); break;
        }

        var w = NavMeshWorld.Current;
        // With an empty memory cache the mesh can come only from the file or from a bake.
        w.memory = new NavMeshCache();
        w.cacheFile = path;
        var mesh = w.GetMesh(Tall);
        Assert.Null(mesh.DifferenceFrom(good));
        Assert.Equal((1, 0), (w.bakeCount, w.cacheHitCount));
        // The fixture fails a test on any logged error, so damage has to be reported as a warning,
        // and just once.
        var warnings = log.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text).ToList();
        Assert.True(warnings.Count == 1 && warnings[0].Contains("Navigation cache", StringComparison.Ordinal), $"{damage}: {string.Join(" | ", warnings)}");

        // Asked again, the file is neither read nor warned about again.
        Steps(1);
        w.Invalidate();
        w.GetMesh(Tall);
        Assert.Single(log, e => e.Level == LogLevel.Warning);
    }

    /// <summary>
    /// The order of age is a, b, then b alone, then b, a. Adding c to the full cache drops b. Had
    /// "a" kept its first place after the removal, it would have been dropped instead.
    /// </summary>
    [Fact]
    public void A_full_cache_drops_its_oldest_entry_and_an_entry_put_back_after_removal_counts_as_new()
    {
        var cache = new NavMeshCache(capacity: 2);
        byte[] B(byte b) => new[] { b };
        cache.Put("a", B(1));
        cache.Put("b", B(2));
        cache.Remove("a");
        cache.Put("a", B(3)); // now the newest
        cache.Put("c", B(4)); // full: "b" is the oldest
        Assert.False(cache.TryGet("b", out _));
        Assert.True(cache.TryGet("a", out var a) && a[0] == 3);
        Assert.True(cache.TryGet("c", out _));
    }

    [Fact]
    public void A_good_cache_file_is_used_without_a_bake_or_a_warning_and_a_file_of_another_format_is_passed_over()
    {
        Room();
        var (v, i, s) = NavMeshWorld.Current.SourceTriangles();
        var good = NavMeshBaker.Bake(v, i, Tall, s);
        var cache = new NavMeshCache();
        cache.Put(NavMeshCache.Key(NavMeshCache.GeometryHash(v, i, s), Tall), good.ToBytes());
        var path = Path.Combine(dir, "meshes.cache");
        cache.Save(path);
        var w = NavMeshWorld.Current;
        w.memory = new NavMeshCache();
        w.cacheFile = path;
        AssertSameQueries(good, w.GetMesh(Tall));
        // A mesh from the file is a hit without a bake and, unlike one from memory, does not count
        // as unshipped.
        Assert.Equal((0, 1, 0), (w.bakeCount, w.cacheHitCount, w.unshippedCount));

        // A format version this build does not know: stale, not damaged.
        var bytes = File.ReadAllBytes(path);
        bytes[8] = 99;
        var other = Path.Combine(dir, "other.cache");
        File.WriteAllBytes(other, bytes);
        w.cacheFile = other;
        w.Invalidate();
        w.GetMesh(Tall);
        // bakeCount rises from 0 to 1, so the mesh read from the first file is not served again
        // once cacheFile names another one.
        Assert.Equal((1, 1), (w.bakeCount, w.unshippedCount));
        Assert.DoesNotContain(log, e => e.Level == LogLevel.Warning);
    }

    /// <summary>Changes to the source that leave every triangle the baker reads as it was: (change, whether the signature moves).</summary>
    public static TheoryData<string, bool> SameTriangles => new()
    {
        { "a static transform set to where it was", true },
        { "a moving body leaves the world", false },
        { "a static object off and on in one frame", false },
    };

    /// <summary>
    /// Two levels are tested. A signature that stays the same shows that the source is unchanged,
    /// and one that moves must still not replace the mesh when the triangles turn out equal.
    /// </summary>
    [Theory]
    [MemberData(nameof(SameTriangles))]
    public void The_mesh_is_kept_when_the_triangles_did_not_change(string change, bool signatureMoves)
    {
        // The ball is in the physics world's list ahead of the room, so its leaving moves their slots.
        var ball = new SceneObject("Ball");
        ball.transform.position = P(3, -3, 0.3f);
        ball.AddComponent<SphereShape>().radius = 0.2f;
        ball.AddComponent<PhysicsBody>().kind = BodyKind.Kinematic;
        Room();
        var w = NavMeshWorld.Current;
        w.memory = new NavMeshCache();
        Steps(1);
        var mesh = w.GetMesh(Tall);
        long before = w.Signature();
        // Taken before the change, to show later that the static shapes really changed places in
        // the list.
        string order = StaticOrder();

        switch (change)
        {
            // Setting a position to its own value moves nothing, yet it is enough to change the
            // signature.
            case "a static transform set to where it was": { var t = SceneObject.Find("Step").transform; t.position = t.position; break; }
            case "a moving body leaves the world": EngineObject.Destroy(ball); break;
            case "a static object off and on in one frame": { var o = SceneObject.Find("WallLeft"); o.SetActive(false); o.SetActive(true); break; }
        }
        Steps(1);
        Assert.Equal(signatureMoves, w.Signature() != before);
        // Where the signature stays, the static shapes did move in the list: the case is one it must see through.
        if (!signatureMoves) Assert.NotEqual(order, StaticOrder());
        // The very same object has to come back. An equal mesh from a second bake or from the
        // cache would also show in the counts.
        Assert.Same(mesh, w.GetMesh(Tall));
        Assert.Equal((1, 0), (w.bakeCount, w.cacheHitCount));
    }

    /// <summary>
    /// Lists the shapes that have no body in the order the physics world holds them. The ball has a
    /// body and is left out, so its leaving changes this text only if the static shapes change
    /// places.
    /// </summary>
    string StaticOrder()
    {
        var names = new List<string>();
        foreach (var s in PhysicsSystem.Of(rt, false).ShapesInWorld)
            if (s.attachedBody is null) names.Add(s.sceneObject.Name);
        return string.Join(",", names);
    }
}
