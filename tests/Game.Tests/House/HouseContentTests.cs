/*
 * Boots the game without a window, loads the house through the Controller scene and checks the
 * objects that result. xUnit creates a new instance for each test, so the constructor starts a
 * fresh host and Dispose tears it down along with its data folder. The tests read the live scene
 * (renderers, box shapes, zones) and hold it against the model assets, the import list and fixed
 * figures. Scene searches, physics and the main camera are reached through statics, so the class
 * sits in the "Runtime" collection, whose tests xUnit runs one at a time.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Rozede.Engine;
using Rozede.Engine.Hosting;
using Rozede.Engine.Physics;
using Rozede.Engine.Rendering;

namespace Rozede.Game.Tests.House;

/// <summary>The shipped house as built: furniture with colliders that match its models, doorways the caretaker fits through, rooms within their triangle budgets.</summary>
[Collection("Runtime")]
public class HouseContentTests : IDisposable
{
    readonly string data = Path.Combine(Path.GetTempPath(), "rozede-house-" + Guid.NewGuid().ToString("N"));
    readonly HeadlessHost host;
    readonly string root = ContentPaths.FindContentRoot();

    public HouseContentTests()
    {
        var o = new HostOptions { DataDir = data, ContentRoot = root };
        o.ExtraAssemblies.Add(typeof(GameManager).Assembly);
        o.Presets.Add(new("Activity", 1));
        host = new HeadlessHost(o);
        host.LoadScene("Controller");
        // The house arrives as a scene of its own after Controller, so stepping goes on until it
        // can be found by name. Being found shows only that it exists, so two more frames run
        // before a test reads it.
        Assert.True(host.RunUntil(() => SceneManager.GetSceneByName("House") != null, 30), "the house never loaded");
        host.Step(2);
    }

    public void Dispose()
    {
        // The host goes first so that it no longer uses the folder being deleted. A leftover
        // folder does not fail the test, but only IOException is swallowed.
        host.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Naming a model is what makes a renderer furniture. The scene is searched again at each
    /// access, so read it once and keep the result.
    /// </summary>
    MeshRenderer[] Furniture => SceneObject.FindAllOfType<MeshRenderer>().Where(r => !string.IsNullOrEmpty(r.model)).ToArray();

    [Fact]
    public void Every_piece_of_furniture_is_static_and_its_colliders_are_the_ones_its_model_was_imported_with()
    {
        var pieces = Furniture;
        // Without this floor an empty scene would pass, because the loop would find no problems.
        Assert.True(pieces.Length > 100, $"only {pieces.Length} pieces of furniture");
        var problems = new List<string>();
        foreach (var r in pieces)
        {
            var o = r.sceneObject;
            if (r.customMesh == null) problems.Add($"{o.Name}: model {r.model} did not load");
            if (!r.isStatic || o.layer != Layers.Obstacle) problems.Add($"{o.Name}: static {r.isStatic}, layer {o.layer}");
            var shapes = o.GetComponentsInChildren<BoxShape>().Where(s => !s.isTrigger).ToArray();
            var model = ModelAssets.Load(r.model);
            // A wrong count is reported once and the piece is skipped, since comparing its boxes
            // would only repeat the news for each collider.
            if (shapes.Length != model.Boxes.Count) { problems.Add($"{o.Name}: {shapes.Length} colliders, model has {model.Boxes.Count}"); continue; }
            // The 0 or 1 factor adds the local position only for a shape on a child. For a shape
            // on the piece itself that position is its place in the house, which the model knows
            // nothing of. A child at (0, 0.5, 0) with centre zero thus matches a model box centred
            // at (0, 0.5, 0), within 2 mm.
            foreach (var s in shapes)
            {
                // Collider children sit at the piece's origin, so their local boxes are the model's.
                bool match = model.Boxes.Any(b => Vector3.Distance(b.center, s.center + s.transform.localPosition * (s.sceneObject == o ? 0 : 1)) < 2e-3f
                                                   && Vector3.Distance(b.size, s.size) < 2e-3f);
                if (!match) problems.Add($"{o.Name}: collider {s.center}/{s.size} is none of its model's");
                if (!s.inWorld) problems.Add($"{o.Name}: a collider is not in the physics world");
            }
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void Imported_models_keep_to_the_triangle_budgets_the_import_list_gives_them()
    {
        // The list the import tool reads: "- { name: X, ... tris: N ... }".
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (repo != null && !File.Exists(Path.Combine(repo.FullName, "Rozede.slnx"))) repo = repo.Parent;
        Assert.NotNull(repo);
        var list = File.ReadAllText(Path.Combine(repo.FullName, "tools", "furniture", "models.yaml"));
        // The dot does not cross line ends, so an entry needs its name and tris on one line, in
        // that order: "name: Chair, tris: 450" gives Chair 450. A name listed twice makes
        // ToDictionary throw.
        var budgets = Regex.Matches(list, @"name:\s*(\w+),.*?tris:\s*(\d+)")
            .ToDictionary(m => m.Groups[1].Value, m => int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
        // If the pattern stopped matching, each model would fall back to the default budget and
        // the last check would have nothing to look at.
        Assert.True(budgets.Count > 40);
        var files = Directory.GetFiles(Path.Combine(root, ModelAssets.Folder), "*" + ModelAssets.Extension);
        var over = new List<string>();
        foreach (var f in files)
        {
            var name = Path.GetFileNameWithoutExtension(f);
            var m = ModelAssets.Load(name);
            // Every material keeps a few triangles of its own, so a model may pass its budget a little.
            int budget = budgets.TryGetValue(name, out var b) ? b : 300;
            // A model missing from the list gets 300, and the tenth on top lets it reach 330
            // triangles but not 331.
            if (m.TriangleCount > budget * 1.1f) over.Add($"{name}: {m.TriangleCount} > {budget}");
            Assert.All(m.Mesh.vertices, v => Assert.True(v.X >= m.BoundsMin.X - 1e-3f && v.Y >= m.BoundsMin.Y - 1e-3f && v.Z <= m.BoundsMax.Z + 1e-3f));
            // Imported pieces stand on their origin.
            Assert.InRange(m.BoundsMin.Y, -0.01f, 0.01f);
        }
        Assert.Empty(over);
        // The loop starts from the imported files, so a list entry without a file has to be caught
        // from this side.
        Assert.All(budgets.Keys, n => Assert.True(File.Exists(Path.Combine(root, ModelAssets.Folder, n + ModelAssets.Extension)), $"{n} is in the list but was never imported"));
    }

    [Fact]
    public void Every_doorway_leaves_room_for_the_caretaker_to_walk_through()
    {
        // A doorway is marked by the lintel over it: its long side is the opening's width.
        var lintels = SceneObject.FindAllOfType<BoxShape>().Where(s => s.sceneObject.Name.Contains("Lintel")).ToArray();
        Assert.True(lintels.Length >= 7, $"only {lintels.Length} doorways");
        const int obstacles = 1 << Layers.Obstacle;
        foreach (var l in lintels)
        {
            var t = l.transform;
            // The lintel's scale is read as its size in metres along the world axes. One scaled
            // 1.0 by 0.3 by 0.15 runs along X and gives a door 1.0 m wide.
            var scale = t.lossyScale;
            bool alongX = scale.X > scale.Z;
            float width = alongX ? scale.X : scale.Z;
            // The position is the lintel's centre, so half its height down is the underside:
            // centre 2.2 and height 0.3 give 2.05 m.
            float head = t.position.Y - scale.Y / 2;
            Assert.True(width >= 0.9f && head >= 2.0f, $"{l.sceneObject.Name}: {width} m wide, {head} m high");
            // The caretaker's 0.3 m radius, 1.75 m tall, walking straight through the middle.
            var across = alongX ? Vector3.UnitZ : Vector3.UnitX;
            var door = new Vector3(t.position.X, 0, t.position.Z);
            // With a 0.3 m radius the three balls cover 0.05 to 0.65, 0.6 to 1.2 and 1.15 to 1.75
            // m. They overlap into one body, and the lowest stays 5 cm above a floor at height 0.
            foreach (float y in new[] { 0.35f, 0.9f, 1.45f })
            {
                // The cast runs from 1.2 m before the door to 1.2 m beyond it, so furniture
                // standing close on either side fails the test too.
                var from = door - across * 1.2f + Vector3.UnitY * y;
                bool blocked = Physics.SphereCast(from, 0.3f, across, out var hit, 2.4f, obstacles, QueryTriggers.Ignore);
                Assert.False(blocked, $"{l.sceneObject.Name}: a 0.3 m ball at {y} m hits {hit.shape?.sceneObject.Name} going through");
            }
        }
    }

    [Fact]
    public void Each_room_keeps_to_its_triangle_budget()
    {
        var zones = RenderWorld.Of(host.Runtime).Zones;
        // Zones start at zero so that one with nothing in it still has an entry for the last
        // check.
        var tris = zones.ToDictionary(z => z.sceneObject.Name, _ => 0);
        foreach (var r in SceneObject.FindAllOfType<MeshRenderer>())
        {
            if (!r.isStatic) continue;
            var (lo, hi) = StaticBatcher.WorldBounds(r);
            int zone = RenderZones.ZoneOf(zones, lo, hi);
            // A negative index means the renderer belongs to no zone, and its triangles count
            // nowhere.
            if (zone < 0) continue;
            tris[zones[zone].sceneObject.Name] += StaticBatcher.MeshOf(r).triangles.Length / 3;
        }
        // The figures in docs/house.md: a room seen from inside draws itself and the rooms its doors show.
        var budget = new Dictionary<string, int>
        {
            ["Kitchen"] = 10000, ["Bathroom"] = 3000, ["Hallway"] = 3000, ["Playroom"] = 5000,
            ["Bedroom"] = 5000, ["LivingRoom"] = 7000, ["Garden"] = 20000,
        };
        Assert.All(budget, kv => Assert.True(tris[kv.Key] <= kv.Value, $"{kv.Key}: {tris[kv.Key]} triangles, budget {kv.Value}"));
        Assert.All(tris, kv => Assert.True(kv.Value > 0, $"{kv.Key} is empty"));
    }

    [Theory]
    [InlineData("Kitchen")]
    [InlineData("Bathroom")]
    [InlineData("Hallway")]
    [InlineData("Playroom")]
    [InlineData("Bedroom")]
    [InlineData("LivingRoom")]
    [InlineData("Garden")]
    public void From_each_room_marker_the_follow_camera_sees_furniture_in_the_room(string room)
    {
        var marker = host.Runtime.FindPathAnyState("RoomMarkers/" + room);
        GameManager.Instance.SetPlayerPosition(marker.transform);
        // The player is moved in one jump, so the camera gets 60 frames to follow before its
        // position is read.
        host.Step(60);
        var cam = Camera.main;
        var camPos = cam.transform.position;
        var zones = RenderWorld.Of(host.Runtime).Zones;
        ulong seen = RenderZones.VisibleFrom(zones, camPos);
        const int obstacles = 1 << Layers.Obstacle;
        var inView = new List<string>();
        foreach (var r in Furniture)
        {
            var (lo, hi) = StaticBatcher.WorldBounds(r);
            var centre = (lo + hi) / 2;
            var vp = cam.WorldToViewportPoint(centre);
            // Viewport X and Y run from 0 to 1 over the screen and Z is the depth. A centre at X
            // 0.97 is dropped as too near the edge, and one behind the camera fails on Z.
            if (vp.Z < 0.3f || vp.X < 0.05f || vp.X > 0.95f || vp.Y < 0.05f || vp.Y > 0.95f) continue;
            if (!RenderZones.Visible(seen, RenderZones.ZoneOf(zones, lo, hi))) continue;
            // Not behind a wall: the first obstacle on the line from the camera is the piece itself.
            if (Physics.Linecast(camPos, centre, out var hit, obstacles, QueryTriggers.Ignore)
                && !hit.shape.transform.IsChildOf(r.transform)) continue;
            // A piece gets here when the line to its centre is clear or first meets one of its own
            // colliders.
            inView.Add(r.sceneObject.Name);
        }
        Assert.True(inView.Count >= 3, $"{room}: the camera at {camPos} sees {inView.Count} pieces: {string.Join(", ", inView)}");
    }
}
