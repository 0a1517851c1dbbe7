/*
 * Checks the small helper components a level uses: environment switches, scene exits, the street's
 * walker spawner, spinning props, snapping, mesh baking and the ripple shader feed. Each test
 * builds its objects in the world of its own Flow, runs simulated frames and reads the resulting
 * scene. Template, Spawner and Walkers serve the spawner tests: templates wait under inactive
 * holders, and their clones are found among the scene's root objects. Timing is measured in game
 * time, at 1/60 s per frame, so long stretches of play need no real waiting.
 */
using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Animation;
using Rozede.Engine.Rendering;

namespace Rozede.Game.Tests.LevelFlow;

/// <summary>
/// Shares the collection with the other runtime tests so that xunit does not run them in parallel:
/// scene manager, time scale and global shader values are static.
/// </summary>
[Collection("Runtime")]
public class SceneHelperTests : IDisposable
{
    readonly Flow f = new();
    public void Dispose() => f.Dispose();

    /// <summary>
    /// The two switches act at different moments: ActivateEnv already during the activation inside
    /// Make, CityActivator in the first frame. The second pair has no object assigned and must pass
    /// without an error.
    /// </summary>
    [Fact]
    public void The_environment_is_switched_on_at_creation_and_the_city_before_the_first_frame()
    {
        var env = new SceneObject("Env");
        env.SetActive(false);
        var city = new SceneObject("City");
        city.SetActive(false);
        f.Make("Switches", default, o =>
        {
            o.AddComponent<ActivateEnv>().env = env;
            o.AddComponent<CityActivator>().City = city;
            o.AddComponent<ActivateEnv>();               // none set: nothing
            o.AddComponent<CityActivator>();
        });
        Assert.True(env.activeSelf);
        Assert.False(city.activeSelf);
        f.W.Frames(1);
        Assert.True(city.activeSelf);
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// Without a loading screen the exit logs a warning and still loads. With one, LoadScene shows
    /// the panel and resets the time scale at once, before the frame in which the new scene becomes
    /// active.
    /// </summary>
    [Fact]
    public void A_scene_exit_loads_behind_the_loading_screen_or_straight_away_without_one()
    {
        SceneManager.UseSource(f.W.Rt, new BlankScenes("Controller", "MainMenu"));
        var go = new SceneObject("Exit").AddComponent<GoToScene>();
        go.LoadScene("MainMenu");
        f.W.Frames(1);
        Assert.Equal("MainMenu", SceneManager.ActiveScene.Name);
        Assert.Contains(f.Warnings, l => l.Contains("No loading screen for 'MainMenu'"));

        var screen = new SceneObject("Loading").AddComponent<LoadingScreen>();
        var panel = new SceneObject("Panel");
        panel.SetActive(false);
        screen.loadingPanel = panel;
        // The first load replaced the active scene, so a new exit is built in the current one.
        go = new SceneObject("Exit").AddComponent<GoToScene>();
        Time.TimeScale = 0f;                             // as a result panel leaves it
        go.LoadScene("Controller");
        Assert.True(panel.activeSelf);
        Assert.Equal(1f, Time.TimeScale);
        f.W.Frames(1);
        Assert.Equal("Controller", SceneManager.ActiveScene.Name);
    }

    /// <summary>
    /// Makes a template that is active itself but hidden by its inactive holder. A clone placed at
    /// the scene root has no such parent and is therefore active straight away.
    /// </summary>
    SceneObject Template(string name, string controller = "")
    {
        var holder = new SceneObject("Walkers");
        holder.SetActive(false);
        var t = new SceneObject(name);
        t.transform.SetParent(holder.transform, false);
        t.AddComponent<AnimationController>().controller = controller;
        return t;
    }

    /// <summary>
    /// Fills in the spawner while its object is inactive, so its callbacks see the complete setup.
    /// The rotation is nullable because Quaternion.Identity cannot be a default argument, and a
    /// default Quaternion is all zeros, which is no valid rotation.
    /// </summary>
    SPAWNER Spawner(SceneObject[] characters, float deviation = 0f, Vector3 at = default, Quaternion? rotation = null)
    {
        SPAWNER s = null;
        f.Make("Street", at, o =>
        {
            o.transform.rotation = rotation ?? Quaternion.Identity;
            s = o.AddComponent<SPAWNER>();
            s.characters = characters;
            s.F_anim = "controllers/child.yaml";
            s.M_anim = "controllers/caretaker.yaml";
            s.deviation = deviation;
        });
        return s;
    }

    static string ControllerOf(SceneObject o) => o.GetComponent<AnimationController>().controller;

    /// <summary>
    /// Clones are recognised by their name suffix at the scene root; templates sit below their
    /// holders and are not counted. ToList takes a snapshot, so a list obtained earlier does not
    /// grow with later spawns.
    /// </summary>
    List<SceneObject> Walkers() => f.W.Rt.ActiveScene.RootObjects.Where(o => o.Name.EndsWith("(Clone)")).ToList();

    /// <summary>
    /// With five templates, indices 0 and 1 get F_anim and index 3 gets M_anim. Index 2, the
    /// middle, keeps its own asset, and so does index 4, the last. The change is made on the
    /// templates themselves, so clones made later carry it.
    /// </summary>
    [Fact]
    public void The_first_half_of_the_walkers_gets_one_asset_the_second_half_the_other_and_the_middle_keeps_its_own()
    {
        var t = Enumerable.Range(0, 5).Select(i => Template("W" + i, "controllers/own.yaml")).ToArray();
        Spawner(t);
        f.W.Frames(1);
        Assert.Equal(new[] { "controllers/child.yaml", "controllers/child.yaml", "controllers/own.yaml", "controllers/caretaker.yaml", "controllers/own.yaml" },
            t.Select(ControllerOf));
    }

    /// <summary>
    /// Runs 60 seconds of game time and notes the time whenever the number of walkers changes. The
    /// differences between neighbouring times are the spawn gaps, which must lie between one and
    /// three seconds and really vary within that range.
    /// </summary>
    [Fact]
    public void Walkers_come_from_every_template_but_the_last_on_the_second_frame_and_then_every_one_to_three_seconds()
    {
        var t = Enumerable.Range(0, 4).Select(i => Template("W" + i)).ToArray();
        Spawner(t);
        f.W.Frames(1);
        Assert.Empty(Walkers());
        f.W.Frames(1);
        Assert.Single(Walkers());

        var times = new List<double> { Time.GameSeconds };
        int seen = 1;
        for (int i = 0; i < 60 * 60; i++)
        {
            f.W.Frames(1);
            int n = Walkers().Count;
            // A change is noticed at the end of a frame, so a measured gap can be slightly longer
            // than the planned one; the upper limit below allows two frames for it.
            if (n != seen) { times.Add(Time.GameSeconds); seen = n; }
        }
        var gaps = times.Zip(times.Skip(1), (a, b) => b - a).ToList();
        Assert.True(gaps.Count > 20);
        Assert.All(gaps, g => Assert.InRange(g, 1.0, 3.0 + 2.0 / 60));
        Assert.Contains(gaps, g => g < 1.5);
        Assert.Contains(gaps, g => g > 2.5);
        // The spawn order is not fixed, so names are reduced to a sorted set. W3, the last
        // template, must be missing from it.
        var names = Walkers().Select(w => w.Name).Distinct().OrderBy(n => n);
        Assert.Equal(new[] { "W0(Clone)", "W1(Clone)", "W2(Clone)" }, names);
        Assert.All(Walkers(), w => Assert.True(w.activeInHierarchy));   // templates wait inactive; walkers walk
    }

    /// <summary>
    /// Turned 90 degrees, the spawner at (5, 0, 5) has its right axis along world -Z. Walkers
    /// therefore keep X = 5 and spread over Z from 4 to 6, one unit to either side. With a
    /// deviation of 20 their heading lies between 70 and 110 degrees.
    /// </summary>
    [Fact]
    public void Walkers_start_across_the_spawners_right_axis_turned_within_the_deviation()
    {
        var turn = MathX.Euler(0f, 90f, 0f);                 // right axis is world -Z
        // The last of several templates is not spawned, so a second one is needed for W0 to be
        // used under that rule.
        Spawner(new[] { Template("W0"), Template("Unused") }, deviation: 20f, at: new Vector3(5f, 0f, 5f), rotation: turn);
        // Forty seconds with at most about three between spawns give at least 13 walkers, enough
        // for the count and spread checks.
        f.W.Frames(60 * 40);
        var walkers = Walkers();
        Assert.True(walkers.Count > 10);
        foreach (var w in walkers)
        {
            var p = w.transform.position;
            Assert.Equal(5f, p.X, 3);
            Assert.InRange(p.Z, 4f - 1e-4f, 6f + 1e-4f);
            Assert.InRange(MathX.DeltaAngle(90f, w.transform.eulerAngles.Y), -20.01f, 20.01f);
            Assert.Equal("W0(Clone)", w.Name);
        }
        // Staying within the range would also hold if all walkers started at one point; a spread
        // above one unit rules that out.
        Assert.True(walkers.Max(w => w.transform.position.Z) - walkers.Min(w => w.transform.position.Z) > 1f);
    }

    /// <summary>
    /// Leaving out the last template would leave nothing to spawn from a list of one, so a single
    /// template is used after all, and its controller stays untouched. An empty list spawns nothing
    /// and logs no error.
    /// </summary>
    [Fact]
    public void One_template_is_spawned_every_time_with_its_own_asset_and_none_spawns_nothing()
    {
        var only = Template("Only");
        Spawner(new[] { only });
        f.W.Frames(60 * 5);
        Assert.Equal("", ControllerOf(only));
        Assert.True(Walkers().Count >= 2);
        Assert.All(Walkers(), w => Assert.Equal("Only(Clone)", w.Name));

        Spawner(Array.Empty<SceneObject>());
        // The first spawner is still running. With at least a second between its spawns it adds no
        // more than about five in five seconds, so a larger rise would have to come from the empty
        // one.
        int before = Walkers().Count;
        f.W.Frames(60 * 5);
        Assert.True(Walkers().Count - before <= 5);          // only the first spawner's
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// The expected turn is real time × time scale × 100 degrees: 1/3 s × 1.5 = 0.5 s gives 50, 0.1
    /// s × 1 gives 10, and a scale of 0 gives no turn.
    /// </summary>
    [Theory]
    [InlineData(1f / 3f, 1.5f, 50f)]    // a frame time of 0.5 s (real frames are cut to a third)
    [InlineData(0.1f, 1f, 10f)]
    [InlineData(1f / 60f, 0f, 0f)]      // frozen time
    public void A_spinning_prop_turns_a_hundred_degrees_per_second_from_where_it_stood(float real, float scale, float degrees)
    {
        var o = f.Make("Fan", default, o =>
        {
            o.transform.eulerAngles = new Vector3(10f, 20f, 0f);
            o.AddComponent<Rotate>();
        });
        // The first frame runs at normal speed: 100/60 is about 1.67 degrees, which takes Y from
        // 20 to 21.67.
        f.W.Frames(1);                                       // its first frame: 1/60 s of spin
        Assert.Equal(20f + 100f / 60f, o.transform.eulerAngles.Y, 2);
        var before = o.transform.eulerAngles;
        Time.TimeScale = scale;
        // Runs one frame of a chosen real length, which W.Frames with its fixed step does not
        // offer.
        f.W.Rt.RunFrame(real);
        var after = o.transform.eulerAngles;
        // Compares angles by their signed difference, so a reading that wraps around at 360 does
        // not break the check; the same goes for Z below, where 0 may come back as nearly 360.
        Assert.Equal(degrees, MathX.DeltaAngle(before.Y, after.Y), 2);
        Assert.Equal(10f, after.X, 2);
        Assert.Equal(0f, MathX.DeltaAngle(0f, after.Z), 2);
    }

    /// <summary>
    /// The mover hangs under a parent that is shifted and turned, so writing the marker's values
    /// into the local position and rotation would put it elsewhere. Set(null) leaves the mover
    /// where it was.
    /// </summary>
    [Fact]
    public void Snapping_copies_a_markers_world_position_and_rotation()
    {
        var parent = new SceneObject("Parent");
        parent.transform.position = new Vector3(1f, 2f, 3f);
        parent.transform.rotation = MathX.Euler(0f, 45f, 0f);
        var mover = new SceneObject("Mover");
        mover.transform.SetParent(parent.transform, false);
        var snap = mover.AddComponent<SetPositionRotation>();
        var marker = new SceneObject("Marker").transform;
        marker.SetPositionAndRotation(new Vector3(-4f, 0f, 7f), MathX.Euler(0f, 200f, 0f));
        snap.Set(marker);
        Assert.True(Vector3.Distance(marker.position, mover.transform.position) < 1e-4f);
        Assert.True(MathX.Angle(marker.rotation, mover.transform.rotation) < 0.01f);
        snap.Set(null);
        Assert.True(Vector3.Distance(marker.position, mover.transform.position) < 1e-4f);
    }

    /// <summary>
    /// Computes the world position of each part's vertices before baking, then compares them one by
    /// one with the baked mesh. This also fixes the order: the parts' vertices must follow one
    /// another as GetComponentsInChildren returns the parts.
    /// </summary>
    [Fact]
    public void Baking_a_posed_character_makes_one_static_mesh_where_every_part_stood()
    {
        SceneManager.UseSource(f.W.Rt, new ContentSceneSource(ContentPaths.FindContentRoot()));
        var child = Templates.Instantiate("Child", new Vector3(2f, 0f, 3f), MathX.Euler(0f, 60f, 0f));
        f.W.Frames(30);                                      // let the controller pose it
        var arm = child.transform.Find("Model/Hips/Spine/Chest");
        // Set by hand after the last frame, and no frame runs before Convert, so the controller
        // cannot overwrite this pose.
        arm.localRotation = MathX.Euler(20f, 0f, 10f);       // a pose of its own
        var parts = child.GetComponentsInChildren<MeshRenderer>();
        Assert.True(parts.Length > 5);
        var bake = child.AddComponent<SkinMeshToMesh>();
        bake.skinmesh = child.transform;
        // Where every part's vertices stand now, in the world.
        var expected = parts.SelectMany(r => StaticBatcher.MeshOf(r).vertices.Select(v => Vector3.Transform(v, r.transform.localToWorldMatrix))).ToList();
        // Repeats each part's material colour once per vertex, in the same order as the positions.
        // The bake moves the colours into the vertices and leaves one white material.
        var colours = parts.SelectMany(r => Enumerable.Repeat(r.material.baseColor, StaticBatcher.MeshOf(r).vertices.Length)).ToList();

        bake.Convert();
        // The variable still holds a reference; the comparison is true because the engine's
        // equality treats a destroyed component as null. Assert.Null would look at the reference
        // itself and fail.
        Assert.True(bake == null);                           // gone at once
        var baked = SceneObject.Find("SkinMeshToMesh");
        Assert.NotNull(baked);
        Assert.True(Vector3.Distance(child.transform.position, baked.transform.position) < 1e-4f);
        Assert.True(MathX.Angle(child.transform.rotation, baked.transform.rotation) < 0.01f);
        var r = baked.GetComponent<MeshRenderer>();
        Assert.Equal(PrimitiveMesh.None, r.mesh);
        var m = r.customMesh;
        Assert.Equal(expected.Count, m.vertices.Length);
        for (int i = 0; i < expected.Count; i++)
            Assert.True(Vector3.Distance(expected[i], baked.transform.TransformPoint(m.vertices[i])) < 1e-3f, $"vertex {i}");
        Assert.Equal(colours, m.colors);
        Assert.Equal(Color.white, r.material.baseColor);
        // The index count must equal the sum over the parts, so no triangle is lost or doubled.
        Assert.Equal(parts.Sum(p => StaticBatcher.MeshOf(p).triangles.Length), m.triangles.Length);

        // It stays put when the character walks on.
        child.transform.position += new Vector3(5f, 0f, 0f);
        Assert.True(Vector3.Distance(expected[0], baked.transform.TransformPoint(m.vertices[0])) < 1e-3f);
    }

    /// <summary>
    /// A scale of -1 on one axis reverses the winding of each triangle once it is applied to the
    /// vertices. If the bake copied the indices unchanged, the faces would point inward.
    /// </summary>
    [Fact]
    public void Baked_faces_keep_facing_outward_under_a_mirroring_scale()
    {
        var o = f.Make("Mirror", default, o =>
        {
            o.transform.localScale = new Vector3(-1f, 1f, 1f);
            o.AddComponent<MeshRenderer>().mesh = PrimitiveMesh.Box;
        });
        // Its skinmesh is left unset, and Convert still bakes the renderer on its own object.
        var bake = o.AddComponent<SkinMeshToMesh>();
        bake.Convert();
        var m = SceneObject.Find("SkinMeshToMesh").GetComponent<MeshRenderer>().customMesh;
        for (int i = 0; i < m.triangles.Length; i += 3)
        {
            var a = m.vertices[m.triangles[i]];
            var b = m.vertices[m.triangles[i + 1]];
            var c = m.vertices[m.triangles[i + 2]];
            // The box surrounds the origin, so the vector to a triangle's centre points outward. A
            // positive dot product with the normal from the winding means the face does too.
            var centre = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), centre) > 0f, $"triangle {i / 3} faces in");
        }
    }

    /// <summary>
    /// The camera is set from the start and the target is what is missing at first: without it the
    /// feed writes no globals. Once it is set, the values are written again each frame, so moving
    /// the object or resizing the camera shows up one frame later.
    /// </summary>
    [Fact]
    public void The_ripple_feed_sets_the_floor_shaders_globals_each_frame_and_nothing_without_its_camera()
    {
        // The values are static; clearing them first makes sure the failed lookup below is not
        // decided by leftovers.
        GlobalShaderValues.Clear();
        var cam = new SceneObject("RippleCam").AddComponent<RenderTextureCamera>();
        cam.orthographicSize = 7.5f;
        cam.transform.position = new Vector3(1f, 20f, 2f);
        var fx = new SceneObject("Ripples").AddComponent<SetInteractiveShaderEffect>();
        fx.transform.position = new Vector3(3f, 0.5f, -4f);
        fx.rt = new RenderTexture { name = "Ripples", width = 256, height = 256 };
        fx.rippleCam = cam;
        f.W.Frames(1);
        Assert.False(GlobalShaderValues.TryGet("_GlobalEffectRT", out _));   // no target yet

        fx.target = f.Player.transform;
        f.W.Frames(1);
        Assert.True(GlobalShaderValues.TryGet("_GlobalEffectRT", out var rt));
        Assert.Same(fx.rt, rt);
        Assert.Equal(7.5f, GlobalShaderValues.GetFloat("_OrthographicCamSize"));
        Assert.True(GlobalShaderValues.TryGet("_Position", out var pos));
        // This is the position of the effect's own object, not of its target, which stands at
        // Flow.Away. The fourth component is filled with 0.
        Assert.Equal(new Vector4(3f, 0.5f, -4f, 0f), pos);
        Assert.True(GlobalShaderValues.TryGet("_EffectCamPos", out var camPos));
        Assert.Equal(new Vector4(1f, 20f, 2f, 0f), camPos);

        fx.transform.position = new Vector3(9f, 0f, 9f);
        cam.orthographicSize = 3f;
        f.W.Frames(1);
        GlobalShaderValues.TryGet("_Position", out pos);
        Assert.Equal(new Vector4(9f, 0f, 9f, 0f), pos);
        Assert.Equal(3f, GlobalShaderValues.GetFloat("_OrthographicCamSize"));
    }
}
