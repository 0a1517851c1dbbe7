using Rozede.Engine;

namespace Rozede.Desktop.Tests;

/// <summary>The real game in a window: the gameplay scene with the house, its HUD, and closing the window.</summary>
public class GameWindowTests
{
    static readonly Rgb Sky = new(140, 179, 217);   // Camera.background's default

    static Picture Play(TempDir dir, string name, params string[] extra)
    {
        var args = new List<string> { "--scene", "Controller", "--also-load", "House", "--frames", "120", "--screenshot", dir[name] };
        args.AddRange(extra);
        var (code, stdout, stderr) = GameProcess.Run(dir["data"], args.ToArray());
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        return Picture.Load(dir[name]);
    }

    [WindowFact]
    public void The_gameplay_scene_shows_the_lit_room_under_the_sky_with_the_hud_on_top()
    {
        using var dir = new TempDir();
        var pic = Play(dir, "play.png");

        Assert.Equal((1280, 720), (pic.Width, pic.Height));
        // The sky above the far wall, between the HUD's corner buttons.
        var top = pic.Mean(300, 0, 980, 20);
        Assert.True(top.DistanceTo(Sky) <= 6, $"top of the picture is {top}, not the sky");

        // The room fills the middle: many colours, lit faces and faces in shade.
        int colours = pic.DistinctColours(0, 160, 1280, 680);
        Assert.True(colours >= 12, $"only {colours} colours in the middle");
        var middle = pic.Mean(300, 300, 980, 460);
        Assert.True(middle.DistanceTo(Sky) > 40, $"the middle {middle} looks like sky");
        int bright = pic.CountWhere(p => p.Luma > 170, 0, 160, 1280, 680);
        int dark = pic.CountWhere(p => p.Luma < 90, 0, 160, 1280, 680);
        Assert.True(bright > 20000 && dark > 20000, $"bright {bright}, dark {dark}: no shading range");

        // Top right holds only sky in the 3D view; the HUD's skip button covers it.
        int covered = pic.CountWhere(p => p.DistanceTo(Sky) > 30, 1110, 30, 1250, 85);
        Assert.True(covered > 140 * 55 / 2, $"HUD missing at the top right ({covered} pixels differ from the sky)");
    }

    [WindowFact]
    public void Completing_the_activity_darkens_the_view_under_the_result_panel()
    {
        using var dir = new TempDir();
        var pic = Play(dir, "complete.png", "--invoke", "60:Activity.ActivityComplete()");

        // The panel's 60 % black veil over the sky.
        var top = pic.Mean(300, 0, 980, 20);
        float ratio = top.Luma / Sky.Luma;
        Assert.True(ratio > 0.3f && ratio < 0.5f, $"top of the picture is {top}: {ratio:0.00} of the sky");
        // Its "Mission Complete!" title in #FFD54A.
        int title = pic.CountNear(new Rgb(0xFF, 0xD5, 0x4A), 24, 300, 130, 980, 250);
        Assert.True(title > 3000, $"only {title} pixels of the title colour");
    }

    [WindowFact]
    public void Closing_the_window_quits_cleanly_and_keeps_the_settings()
    {
        using var dir = new TempDir();
        var log = dir["log.txt"];
        using var game = GameProcess.Start(dir["data"], "--scene", "Controller", "--also-load", "House",
            "--invoke", "20:Activity.ActivityComplete()", "--log", log, "--dump-settings", "--watch", "HUD/MissionCompletePanel");

        // Close only once the game has played past the completion.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (DateTime.UtcNow < until && !game.HasExited && !(File.Exists(log) && ReadShared(log).Contains("Activity Completed")))
            Thread.Sleep(100);
        Assert.False(game.HasExited, $"the game ended by itself\n{game.Out}\n{game.Err}");
        Assert.True(X11.RequestClose(VirtualScreen.Display, "Rozede", TimeSpan.FromSeconds(30), () => !game.HasExited), "no window titled Rozede");

        var (code, stdout, stderr) = game.WaitForExit();
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        // The switches' reports come after the window loop: the run ended through the normal path.
        Assert.Contains("watch HUD/MissionCompletePanel active=true", stdout);
        Assert.Contains("CompletedLevels=", stdout);
        var store = new SettingsStore(dir["data"]);
        Assert.True(store.HasKey("CompletedLevels"), "settings store on disk lacks the completed level");
    }

    static string ReadShared(string file)
    {
        using var s = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(s).ReadToEnd();
    }
}
