/*
 * Runs the game as a child process, drives it with input scripts or xdotool, and judges it by exit
 * code, console output, log, screenshot and the settings.json it leaves behind. Script writes the
 * input file that a run receives through --input, and Ok checks the exit code before a test reads
 * the run's other results. Runs within one test share the data directory, so settings saved by an
 * earlier run are there for the next. Tests that need a changed environment or a live window start
 * the process themselves and then wait for its exit.
 */
using System.Diagnostics;

namespace Rozede.Desktop.Tests;

/// <summary>The ways out of the game, Esc on dialogs and screens, and what the player is told when no browser opens, in a real window.</summary>
public class ExitAndEscapeWindowTests
{
    /// <summary>
    /// A script line is a frame number and an action, so "30 click Panels/PauseButton" clicks at
    /// frame 30. Reusing a name in the same directory overwrites the earlier script.
    /// </summary>
    static string Script(TempDir dir, string name, string text)
    {
        File.WriteAllText(dir[name], text);
        return dir[name];
    }

    /// <summary>
    /// Takes the tuple that Run and WaitForExit return, and puts both output streams in the failure
    /// message.
    /// </summary>
    static void Ok((int code, string stdout, string stderr) r) => Assert.True(r.code == 0, $"exit {r.code}\n{r.stdout}\n{r.stderr}");

    /// <summary>
    /// Call it only after the game has exited. A run that left no settings.json fails the test
    /// here, because ReadAllText throws.
    /// </summary>
    static string Settings(TempDir dir) => File.ReadAllText(Path.Combine(dir["data"], "settings.json"));

    [WindowTheory]
    [InlineData("Controller", "30 click Panels/PauseButton\n60 click Panels/PausePanel/QuitButton\n")]
    [InlineData("MainMenu", "30 click Canvas/QuitButton\n")]
    public void Quit_ends_the_run_with_success_and_the_settings_written(string scene, string script)
    {
        using var dir = new TempDir();
        // No --frames: only Quit ends this run.
        var r = GameProcess.Run(dir["data"], "--scene", scene, "--set", "QuitProbe=7", "--input", Script(dir, "quit.input", script));
        Ok(r);
        Assert.Contains("\"QuitProbe\": 7", Settings(dir));
    }

    [WindowFact]
    public void Main_menu_in_the_pause_panel_opens_the_menu()
    {
        using var dir = new TempDir();
        // HUD must be "missing", not just inactive: the level has to be gone, not hidden behind
        // the menu.
        var r = GameProcess.Run(dir["data"], "--scene", "Controller", "--frames", "400", "--watch", "Menu", "--watch", "HUD",
            "--input", Script(dir, "menu.input", "30 click Panels/PauseButton\n60 click Panels/PausePanel/MainMenuButton\n"));
        Ok(r);
        Assert.Contains("watch Menu active=true", r.stdout);
        Assert.Contains("watch HUD missing", r.stdout);
    }

    [WindowFact]
    public void Esc_answers_the_rate_dialog_with_later_and_goes_back_from_the_level_list()
    {
        using var dir = new TempDir();
        const string rate = "~Dialog Like this game?";
        // From the second start on the rate dialog comes up over the menu a few seconds in.
        var shown = GameProcess.Run(dir["data"], "--set", "CanShowRate=1", "--frames", "450", "--watch", rate,
            "--input", Script(dir, "idle.input", "# only the clock\n"));
        Ok(shown);
        Assert.Contains($"watch {rate} active=true", shown.stdout);

        // The run above proves the dialog is up by frame 450; without it, "missing" here could
        // also mean it never appeared. Esc goes down at 420, which leaves 30 frames for the dialog
        // to close.
        var escaped = GameProcess.Run(dir["data"], "--set", "CanShowRate=1", "--frames", "450", "--watch", rate, "--log", dir["rate.log"],
            "--input", Script(dir, "esc.input", "420 press Back\n422 release Back\n"));
        Ok(escaped);
        Assert.Contains($"watch {rate} missing", escaped.stdout);
        // "Later" asks again another time: the prompt stays allowed.
        Assert.Contains("CanShowRate\": 1", Settings(dir));

        var back = GameProcess.Run(dir["data"], "--scene", "LevelSelection", "--frames", "200", "--watch", "Menu", "--watch", "Selection",
            "--input", Script(dir, "back.input", "30 press Back\n32 release Back\n"));
        Ok(back);
        Assert.Contains("watch Menu active=true", back.stdout);
        Assert.Contains("watch Selection missing", back.stdout);
    }

    [WindowFact]
    public void Without_a_browser_the_player_is_told_in_a_message_box_and_Esc_closes_it()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir["emptybin"]);
        // With an empty directory as the whole PATH, a browser opener looked up by name cannot be
        // found.
        var env = new Dictionary<string, string> { ["PATH"] = dir["emptybin"] };
        const string box = "~Dialog No browser";
        string[] Args(string input, string shot) => new[]
        {
            "--scene", "MainMenu", "--frames", "90", "--watch", box, "--log", dir["links.log"], "--screenshot", dir[shot], "--input", input,
        };
        using (var g = GameProcess.StartWith(env, dir["data"], Args(Script(dir, "click.input", "20 click Canvas/PrivacyButton\n"), "box.png")))
        {
            var r = g.WaitForExit();
            Ok(r);
            Assert.Contains($"watch {box} active=true", r.stdout);
        }
        // Read before the second run starts, since that run is given the same log path.
        Assert.Contains("Could not open", File.ReadAllText(dir["links.log"]));   // the developer's log line stays
        var pic = Picture.Load(dir["box.png"]);
        Assert.True(pic.Mean(0, 650, 300, 720).Luma < 60, "the menu is not dimmed under the message");

        // Same click at frame 20, then Esc at 50, so the box has until frame 90 to disappear.
        using (var g = GameProcess.StartWith(env, dir["data"], Args(Script(dir, "close.input", "20 click Canvas/PrivacyButton\n50 press Back\n52 release Back\n"), "closed.png")))
        {
            var r = g.WaitForExit();
            Ok(r);
            Assert.Contains($"watch {box} missing", r.stdout);
        }
    }

    [WindowTheory]
    [InlineData("windowclose")]   // another client destroys the window
    [InlineData("windowkill")]    // the server drops the game's connection
    public void A_window_destroyed_from_outside_ends_the_game_with_success(string how)
    {
        if (Which("xdotool") == null) Assert.Fail("xdotool is needed to destroy the window (CI installs it)");
        using var dir = new TempDir();
        using var game = GameProcess.Start(dir["data"], "--scene", "MainMenu", "--set", "DestroyProbe=3");
        var window = "";
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        // Polls until xdotool prints a window id, for at most 60 seconds, and stops early if the
        // game exits. The anchored pattern matches the exact title only, and the first id is taken
        // if several are printed.
        while (window.Length == 0 && DateTime.UtcNow < until && !game.HasExited)
        {
            window = Xdo("search", "--name", "^Rozede$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
            if (window.Length == 0) Thread.Sleep(200);
        }
        Assert.True(window.Length > 0, "no window titled Rozede");
        Thread.Sleep(1500);   // a few frames drawn
        Xdo(how, window);
        var r = game.WaitForExit();
        Ok(r);
        // Xlib's default error handler prints "X Error" and exits with a failure code.
        Assert.DoesNotContain("X Error", r.stderr);
        Assert.Contains("\"DestroyProbe\": 3", Settings(dir));
    }

    [WindowFact]
    public void Without_a_sound_device_the_console_shows_one_line_at_most()
    {
        using var dir = new TempDir();
        var r = GameProcess.Run(dir["data"], "--scene", "MainMenu", "--frames", "10");
        Ok(r);
        // Blank lines are dropped before counting, and a silent run passes too.
        var lines = r.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length <= 1, "stderr:\n" + r.stderr);
        Assert.DoesNotContain("ALSA", r.stderr);
        Assert.DoesNotContain("AUDIO:", r.stdout);
    }

    /// <summary>
    /// Returns trimmed standard output without looking at the exit code; a search that finds
    /// nothing yields an empty string, which the polling loop relies on.
    /// </summary>
    static string Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Points xdotool at the virtual screen where the game's window is, whatever display the
        // test run inherited.
        psi.Environment["DISPLAY"] = VirtualScreen.Display;
        using var p = Process.Start(psi)!;
        // Read to the end before waiting: a child blocked on a full output pipe would not exit.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10000);
        return output.Trim();
    }

    /// <summary>
    /// Gives the first match in PATH order, or null when there is none or PATH is unset.
    /// </summary>
    static string Which(string exe) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, exe)).FirstOrDefault(File.Exists);
}

/// <summary>A window test with a table of cases; like <see cref="WindowFactAttribute"/> it always runs.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute { }
