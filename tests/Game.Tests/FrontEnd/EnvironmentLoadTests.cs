/*
 * Tests how the environment scene chosen by a saved index is loaded on top of the gameplay scene.
 * Build names the scenes on offer and stages a level with a player body and loading panel, but
 * leaves it unattached. Each test stores its index and attaches the level itself, after which the
 * first frames run the load.
 */
using Rozede.Engine;
using Rozede.Engine.Physics;
using Rozede.Engine.Ui;
using Rozede.Game.Tests.Spine;

namespace Rozede.Game.Tests.FrontEnd;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters here because Settings,
/// SceneManager and Time are static.
/// </summary>
[Collection("Runtime")]
public class EnvironmentLoadTests : IDisposable
{
    readonly World w = new();
    public void Dispose() => w.Dispose();

    (Level l, EnvironmentSceneLoadManager env) Build(params string[] envScenes)
    {
        // Has to be in place before the level is attached, since the load finds the environment by
        // name through this source.
        SceneManager.UseSource(w.Rt, new NamedScenes(new[] { "Controller" }.Concat(envScenes).ToArray()));
        var l = Level.Build(w, attach: false);
        l.Player.sceneObject.AddComponent<PhysicsBody>();
        var loading = w.Obj(l.Scene, "Loading", l.Hud.sceneObject, active: false);
        l.Hud.Loading = loading;
        l.Hud.LoadingSlider = w.Obj(l.Scene, "Bar", loading).AddComponent<ProgressSlider>();
        l.Hud.LoadingText = w.Obj(l.Scene, "Percent", loading).AddComponent<TextLabel>();
        var env = w.Obj(l.Scene, "Environment").AddComponent<EnvironmentSceneLoadManager>();
        env.sceneName = envScenes;
        return (l, env);
    }

    [Fact]
    public void The_selected_environment_is_added_and_made_active_with_the_player_held_meanwhile()
    {
        // The index counts from 0, so 1 picks House. The key must keep this spelling, which the
        // error message also uses.
        Settings.SetInt("EnironmentIndex", 1);
        var (l, env) = Build("Garden", "House");
        w.Attach(l.Scene);
        // Starts frozen, so that the load itself has to bring the scale back to 1.
        Time.TimeScale = 0f;
        var body = l.Player.GetComponent<PhysicsBody>();
        bool kinematicDuringLoad = false, overlayDuringLoad = false, barHidden = false;
        env.operation = null;
        w.Frames(1);   // the init chain starts the load
        // Read between the first frame and the three that finish the load; afterwards these states
        // are gone.
        kinematicDuringLoad = body.isKinematic;
        overlayDuringLoad = l.Hud.Loading.activeSelf;
        barHidden = !l.Hud.LoadingSlider.sceneObject.activeSelf;
        Assert.Equal(1f, Time.TimeScale);
        w.Frames(3);
        Assert.True(kinematicDuringLoad);
        Assert.True(overlayDuringLoad);
        Assert.True(barHidden);
        Assert.False(body.isKinematic);
        Assert.False(l.Hud.Loading.activeSelf);
        Assert.NotNull(SceneManager.GetSceneByName("House"));
        Assert.Null(SceneManager.GetSceneByName("Garden"));
        Assert.Equal("House", SceneManager.ActiveScene.Name);
        Assert.True(l.Gm != null); // additive: the gameplay scene stays
    }

    [Fact]
    public void An_index_outside_the_list_is_reported_and_the_level_still_starts()
    {
        // With one scene in the list, 0 is the only index inside it.
        Settings.SetInt("EnironmentIndex", 3);
        var (l, _) = Build("House");
        w.Attach(l.Scene);
        w.Frames(3);
        Assert.Contains(w.Log, e => e.Level == LogLevel.Error && e.Text.Contains("EnironmentIndex 3"));
        Assert.Contains("Level0 Activity Start", w.Lines);
    }
}
