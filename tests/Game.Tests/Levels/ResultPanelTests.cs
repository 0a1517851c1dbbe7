/*
 * Loads the shipped Controller scene headless and checks the panels shown around a level's end.
 * Level starts the host at a chosen activity, and Find then reaches panels by path whether or not
 * they are active, so Level has to run first. One test follows Skip and Next through to the
 * following level; the other compares draw order for pairs of panels.
 */
using Rozede.Engine;
using Rozede.Engine.Hosting;
using Rozede.Engine.Ui;

namespace Rozede.Game.Tests.Levels;

/// <summary>The shipped result panels: what the player can press after a level ends.</summary>
[Collection("Runtime")]
public class ResultPanelTests : IDisposable
{
    readonly string data = Path.Combine(Path.GetTempPath(), "rozede-results-" + Guid.NewGuid().ToString("N"));
    HeadlessHost host;

    public void Dispose()
    {
        host?.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Both presets get the same index, so the level opens with progress that matches it. The 30
    /// frames let the scene start before a test touches its panels.
    /// </summary>
    HeadlessHost Level(int activity)
    {
        var o = new HostOptions { DataDir = data, ContentRoot = ContentPaths.FindContentRoot() };
        o.ExtraAssemblies.Add(typeof(GameManager).Assembly);
        o.Presets.Add(new("Activity", activity));
        o.Presets.Add(new("CompletedLevels", activity));
        host = new HeadlessHost(o);
        host.LoadScene("Controller");
        host.Step(30);
        return host;
    }

    SceneObject Find(string path) => host.Runtime.FindPathAnyState(path);

    [Fact]
    public void Skip_on_the_failed_panel_takes_it_away_and_Next_on_the_completed_panel_goes_on()
    {
        Level(1);
        // Fails the level directly, with no need to play up to a catch.
        Activity.currentActivity.ActivityFailed();
        host.Step();
        Assert.True(Find("HUD/MissionFailedPanel").activeSelf);

        Assert.True(UiPointer.Click(Find("HUD/MissionFailedPanel/SkipButton")));
        host.Step();
        Assert.False(Find("HUD/MissionFailedPanel").activeSelf);
        Assert.True(Find("HUD/MissionCompletePanel").activeSelf);
        // Nothing covers Next: it is the top-most thing under the pointer where it is drawn.
        var screen = new System.Numerics.Vector2(1920, 1080);
        var next = Find("HUD/MissionCompletePanel/NextButton");
        // Resolve can return null, in which case .Value throws and the test stops here.
        var rect = UiLayout.Resolve(next, screen)!.Value;
        var centre = new System.Numerics.Vector2(rect.x + rect.width / 2, rect.y + rect.height / 2);
        // Click is handed its object, so it alone wouldn't prove that a pointer can reach the
        // button; this hit test at its centre does.
        Assert.Same(next, UiLayout.FindPointerTarget(host.Runtime, screen, centre));

        Assert.True(UiPointer.Click(next));
        host.Step(5);
        // Level 1 was loaded, so going on means activity 2.
        Assert.Equal(2, Settings.GetInt("Activity"));
    }

    [Theory]
    [InlineData("HUD/MissionCompletePanel", "Panels/InfoPanel")]
    [InlineData("HUD/MissionFailedPanel", "Panels/InfoPanel")]
    [InlineData("Panels/PausePanel", "Panels/InfoPanel")]
    [InlineData("Panels/MessageBoxPanel", "Panels/InfoPanel")]
    [InlineData("Panels/MessageBoxPanel", "HUD/MissionCompletePanel")]
    [InlineData("Panels/PausePanel", "HUD/MissionFailedPanel")]
    public void The_goal_panel_never_draws_over_the_result_pause_or_message_panels(string above, string below)
    {
        Level(0);
        Find(above).SetActive(true);
        Find(below).SetActive(true);
        // Collected in draw order, so a later index is drawn on top.
        var order = UiLayout.Collect(host.Runtime, new System.Numerics.Vector2(1920, 1080)).Select(n => n.sceneObject).ToList();
        int a = order.IndexOf(Find(above)), b = order.IndexOf(Find(below));
        // IndexOf gives -1 for a panel that isn't collected, and a missing lower panel would then
        // pass the a > b check.
        Assert.True(a >= 0 && b >= 0);
        Assert.True(a > b, $"{below} draws over {above}");
    }
}
