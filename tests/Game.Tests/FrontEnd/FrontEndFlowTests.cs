/*
 * Plays the shipped scenes from build index 0 and checks the order of scenes and the saved record.
 * Start builds a host on this instance's data folder, so a second call in the same test acts as a
 * second run over the same files. The walk through the menus invokes handlers by name and waits
 * for each scene to become active; the other test compares the logs of two runs.
 */
using Rozede.Engine;
using Rozede.Engine.Hosting;

namespace Rozede.Game.Tests.FrontEnd;

/// <summary>The shipped scenes played headless from build index 0 into a level, the way a player goes.</summary>
[Collection("Runtime")]
public class FrontEndFlowTests : IDisposable
{
    readonly string data = Path.Combine(Path.GetTempPath(), "rozede-flow-" + Guid.NewGuid().ToString("N"));
    HeadlessHost host;

    HeadlessHost Start()
    {
        var o = new HostOptions { DataDir = data, ContentRoot = ContentPaths.FindContentRoot() };
        o.ExtraAssemblies.Add(typeof(GameManager).Assembly);
        host = new HeadlessHost(o);
        host.LoadBuildIndex(0);
        return host;
    }

    public void Dispose()
    {
        host?.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Matches the whole text in the current host's log, so after a second Start it speaks for the
    /// second run.
    /// </summary>
    bool Has(string text) => host.Log.Any(e => e.Text == text);

    [Fact]
    public void From_the_splash_through_the_menu_and_the_level_list_into_level_one_with_its_house()
    {
        var h = Start();
        Assert.Equal("SplashScreen", SceneManager.ActiveScene.Name);
        Assert.True(h.RunUntil(() => SceneManager.ActiveScene.Name == "MainMenu", 400), "the splash never moved on");
        Assert.Null(h.Invoke("MainMenu", "OnClick_Play"));
        Assert.True(h.RunUntil(() => SceneManager.ActiveScene.Name == "LevelSelection", 60), "Play did not open the level list");
        Assert.Null(h.Invoke("LevelSelection", "OnClick_Level", "1"));
        Assert.True(Has("Level Clicked 1"));
        Assert.Equal(1, Settings.GetInt("Activity"));
        // Waits for both, since the house scene and the started activity need not arrive in the
        // same frame.
        Assert.True(h.RunUntil(() => SceneManager.GetSceneByName("House") != null && Activity.currentActivity != null, 60), "no level with its house");
        h.Step(2);
        Assert.Equal("LivingRoom", Activity.currentActivity.sceneObject.Name);
        // The house is added beside the gameplay scene: both are loaded, but House is the active
        // one.
        Assert.NotNull(SceneManager.GetSceneByName("Controller"));
        Assert.Equal("House", SceneManager.ActiveScene.Name);
        Assert.Contains(h.Log, e => e.Text.Contains("LivingRoom") && e.Text.Contains("Activity") && e.Text.Contains("Start"));
        // Choosing a level logs an error containing "ads show", which is expected here.
        Assert.DoesNotContain(h.Log, e => e.Level == LogLevel.Error && !e.Text.Contains("ads show"));
    }

    [Fact]
    public void The_saved_record_is_made_on_the_first_run_and_read_on_the_second()
    {
        var h = Start();
        h.Step(2);
        Assert.True(Has("Default"));
        Assert.True(File.Exists(Path.Combine(data, "Varovizi.Data")));
        // Closed before the next start, so that the second run reads the files of a finished first
        // one.
        h.Dispose();
        // Keeps Dispose from closing the same host again if the second Start throws before it
        // assigns the field.
        host = null;

        h = Start();
        h.Step(2);
        Assert.True(Has("Load From file"));
        Assert.False(Has("Default"));
    }
}
