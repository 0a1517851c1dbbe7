using Rozede.Engine;

namespace Rozede.Desktop.Tests;

/// <summary>The gameplay scene played in a window for 120 frames, as is and with its activity completed at frame 60.</summary>
public sealed class GameplayShots : IDisposable
{
    readonly TempDir dir = new();
    readonly Lazy<Picture> play, complete;

    public GameplayShots()
    {
        play = new(() => Play("play.png"));
        complete = new(() => Play("complete.png", "--invoke", "60:Activity.ActivityComplete()"));
    }

    public Picture PlayShot => play.Value;
    public Picture CompleteShot => complete.Value;

    // Activity 2 (the playroom) starts the child in the middle of the room, the orbit camera behind it.
    Picture Play(string name, params string[] extra)
    {
        var args = new List<string> { "--scene", "Controller", "--set", "Activity=2", "--frames", "120", "--screenshot", dir[name] };
        args.AddRange(extra);
        var (code, stdout, stderr) = GameProcess.Run(dir[name + ".data"], args.ToArray());
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        return Picture.Load(dir[name]);
    }

    public void Dispose() => dir.Dispose();
}

/// <summary>The real game in a window: the gameplay scene with the house, its HUD, and closing the window.</summary>
public class GameWindowTests : IClassFixture<GameplayShots>
{
    readonly GameplayShots shots;
    public GameWindowTests(GameplayShots shots) { this.shots = shots; }

    // The HUD's buttons (the Button template) are this yellow.
    static bool HudYellow(Rgb p) => p.R > 200 && p.G > 140 && p.G < 210 && p.B < 110;

    [WindowFact]
    public void The_gameplay_scene_shows_the_lit_room_with_the_hud_on_top()
    {
        var pic = shots.PlayShot;
        Assert.Equal((1280, 720), (pic.Width, pic.Height));

        // The room fills the view: many colours, faces in light and faces in shade.
        int colours = pic.DistinctColours(0, 120, 1280, 720);
        Assert.True(colours >= 12, $"only {colours} colours below the HUD's top row");
        int bright = pic.CountWhere(p => p.Luma > 170, 0, 120, 1280, 720);
        int dark = pic.CountWhere(p => p.Luma < 110, 0, 120, 1280, 720);
        Assert.True(bright > 20000 && dark > 20000, $"bright {bright}, dark {dark}: no range of light and shade");
        // None of it is the clear colour: the camera is inside the room.
        var background = new Rgb(140, 179, 217);
        int clear = pic.CountNear(background, 4, 0, 0, 1280, 720);
        Assert.True(clear < 1280 * 720 / 100, $"{clear} pixels of the bare background");

        // The HUD's skip button in the top right corner, drawn over the 3D view.
        int skip = pic.CountWhere(HudYellow, 1110, 30, 1250, 85);
        Assert.True(skip > 140 * 55 / 2, $"HUD missing at the top right ({skip} button pixels)");
    }

    [WindowFact]
    public void Completing_the_activity_darkens_the_view_under_the_result_panel()
    {
        var play = shots.PlayShot;
        var done = shots.CompleteShot;

        // Away from the panel's own title and buttons, its 60 % black veil over the room.
        float before = play.Mean(20, 150, 230, 420).Luma, after = done.Mean(20, 150, 230, 420).Luma;
        float ratio = after / before;
        Assert.True(ratio > 0.3f && ratio < 0.5f, $"luma {before:0} before, {after:0} after: {ratio:0.00}");
        // Its "Mission Complete!" title in #FFD54A.
        int title = done.CountNear(new Rgb(0xFF, 0xD5, 0x4A), 24, 300, 130, 980, 250);
        Assert.True(title > 3000, $"only {title} pixels of the title colour");
        Assert.True(play.CountNear(new Rgb(0xFF, 0xD5, 0x4A), 24, 300, 130, 980, 250) < 300, "the title shows before completion");
    }

    [WindowFact]
    public void Closing_the_window_quits_cleanly_and_keeps_the_settings()
    {
        using var dir = new TempDir();
        var log = dir["log.txt"];
        using var game = GameProcess.Start(dir["data"], "--scene", "Controller",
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
