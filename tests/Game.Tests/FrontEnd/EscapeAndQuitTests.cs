/*
 * Drives the shipped scenes with button presses and clicks to check what Esc and the quit buttons
 * do. The constructor builds the host, and each test loads its scene and runs a few steps before
 * sending input. An open message box or goal panel takes the press first; with neither open, it
 * pauses or resumes. Outcomes are read from the active panels, the time scale, the active scene
 * and the quit flag.
 */
using Rozede.Engine;
using Rozede.Engine.Hosting;

namespace Rozede.Game.Tests.FrontEnd;

/// <summary>Esc (pause and cancel at once, as on the keyboard), the pause panel's way out and the menu's Quit, in the shipped scenes.</summary>
[Collection("Runtime")]
public class EscapeAndQuitTests : IDisposable
{
    readonly string data = Path.Combine(Path.GetTempPath(), "rozede-esc-" + Guid.NewGuid().ToString("N"));
    readonly HeadlessHost host;

    public EscapeAndQuitTests()
    {
        var o = new HostOptions { DataDir = data, ContentRoot = ContentPaths.FindContentRoot() };
        o.ExtraAssemblies.Add(typeof(GameManager).Assembly);
        host = new HeadlessHost(o);
    }

    public void Dispose()
    {
        host.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    void Escape()
    {
        // Both go down before the step, so one frame sees them together. The step after the
        // release lets the next call count as a new press.
        host.Press("Pause");
        host.Press("Back");
        host.Step();
        host.Release("Pause");
        host.Release("Back");
        host.Step();
    }

    /// <summary>
    /// False for an object hidden by itself or by a parent, and also for a path that finds nothing.
    /// </summary>
    bool Active(string path) => SceneObject.Find(path) is { } o && o.activeInHierarchy;

    [Fact]
    public void Esc_closes_the_message_box_first_then_pauses_and_resumes()
    {
        host.LoadScene("Controller");
        host.Step(5);
        int oks = 0;
        MessageBox.Instance.OnOK += () => oks++;
        MessageBox.Instance.ShowMessageBox("First things first");

        Escape();
        Assert.False(Active("Panels/MessageBoxPanel"));
        Assert.Equal(1, oks);                       // the way OK does it: its listeners ran
        Assert.False(Active("Panels/PausePanel"));  // the same press did not also pause
        Assert.Equal(1f, Time.TimeScale);

        Escape();
        Assert.True(Active("Panels/PausePanel"));
        // Pausing leaves a tiny scale rather than zero, hence a bound instead of an exact value.
        Assert.True(Time.TimeScale < 1e-6f);

        Escape();
        Assert.False(Active("Panels/PausePanel"));
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Esc_closes_the_goal_panel_the_way_its_close_button_does()
    {
        host.LoadScene("Controller");
        host.Step(5);
        SceneObject.FindFirstOfType<InfoManager>().OnClick_InfoShow();
        Assert.True(Active("Panels/InfoPanel"));
        Escape();
        Assert.False(Active("Panels/InfoPanel"));
        // The button is hidden while the panel is open, so its return shows that the full closing
        // path ran.
        Assert.True(Active("Panels/InfoButton"));
        Assert.False(Active("Panels/PausePanel"));
    }

    [Fact]
    public void The_pause_panel_leads_to_the_main_menu_with_time_running_again()
    {
        host.LoadScene("Controller");
        host.Step(5);
        Escape();
        Assert.True(Active("Panels/PausePanel"));
        host.Click("Panels/PausePanel/MainMenuButton");
        // RunUntil steps until the condition holds, here for at most 300 frames, and returns
        // whether it did.
        Assert.True(host.RunUntil(() => SceneManager.ActiveScene.Name == "MainMenu", 300), "Main menu did not open the menu");
        // The pause slowed time almost to a stop; left that way, the menu would hardly move.
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(Application.QuitRequested);
    }

    [Theory]
    [InlineData("Controller", "Panels/PausePanel/QuitButton")]
    [InlineData("MainMenu", "Canvas/QuitButton")]
    public void Quit_ends_the_game(string scene, string button)
    {
        host.LoadScene(scene);
        host.Step(5);
        // In the gameplay scene the quit button sits on the pause panel, which has to be open
        // before the click.
        if (scene == "Controller") Escape();
        // The flag must be clear beforehand, or the last check would prove nothing about the
        // click.
        Assert.False(Application.QuitRequested);
        host.Click(button);
        host.Step();
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void Esc_in_the_level_list_goes_back_to_the_main_menu()
    {
        host.LoadScene("LevelSelection");
        host.Step(5);
        Escape();
        Assert.True(host.RunUntil(() => SceneManager.ActiveScene.Name == "MainMenu", 300), "Esc did not go back");
    }
}
