using static Rozede.Desktop.Tests.RealInput;

namespace Rozede.Desktop.Tests;

/// <summary>The three front-end screens in a real window: their pictures, and their buttons under a real mouse.</summary>
public class FrontEndWindowTests
{
    static Picture Shot(TempDir dir, string name, params string[] args)
    {
        var all = new List<string>(args) { "--screenshot", dir[name] };
        var (code, stdout, stderr) = GameProcess.Run(dir["data"], all.ToArray());
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        return Picture.Load(dir[name]);
    }

    [WindowFact]
    public void Each_front_end_screen_draws_its_own_picture()
    {
        using var dir = new TempDir();
        var splash = Shot(dir, "splash.png", "--frames", "30");
        var menu = Shot(dir, "menu.png", "--scene", "MainMenu", "--frames", "30");
        var levels = Shot(dir, "levels.png", "--scene", "LevelSelection", "--set", "CompletedLevels=1", "--frames", "30");

        // The splash: the title in its warm yellow on the night-blue background.
        Assert.True(splash.CountNear(new Rgb(0xFF, 0xE0, 0x8A), 20, 300, 200, 980, 420) > 4000, "no splash title");
        Assert.True(splash.Mean(0, 600, 200, 720).DistanceTo(new Rgb(0x2E, 0x3B, 0x55)) < 8, "splash background");

        // The menu: a green Play button in the middle, yellow buttons below it.
        Assert.True(menu.CountNear(new Rgb(0x7B, 0xD3, 0x6B), 24, 480, 260, 800, 380) > 15000, "no Play button");
        Assert.True(menu.CountNear(new Rgb(0xF2, 0xB6, 0x32), 24, 500, 400, 780, 640) > 15000, "no yellow menu buttons");

        // The level list: levels 1 and 2 open (green), level 3 dimmed with its lock.
        var open = levels.Mean(260, 260, 460, 330);
        var locked = levels.Mean(820, 260, 1020, 330);
        Assert.True(open.DistanceTo(new Rgb(0x7B, 0xD3, 0x6B)) < 40, $"level 1 looks {open}");
        Assert.True(locked.Luma < open.Luma * 0.6f, $"level 3 ({locked}) is not dimmed against level 1 ({open})");
        Assert.True(levels.CountNear(new Rgb(255, 255, 255), 40, 840, 420, 1000, 460) > 200, "no Locked caption on level 3");
    }

    [WindowFact]
    public void The_mouse_goes_from_the_menu_through_the_level_list_into_a_level_and_back()
    {
        if (Which("xdotool") == null) Assert.Fail("xdotool is needed to move the real mouse (CI installs it)");
        using var dir = new TempDir();
        var log = dir["log.txt"];
        // From the splash, so the analytics facade made there is alive and names each screen.
        using var game = GameProcess.Start(dir["data"], "--set", "CompletedLevels=0", "--log", log);

        WaitFor(game, log, "Main_Menu_Entered");
        Click(640, 320);                         // Play
        WaitFor(game, log, "Enter_Level_Selection");
        Click(1206, 360);                        // the right arrow: page 2
        Click(1206, 360);
        Thread.Sleep(1500);
        Click(73, 360);                          // back to page 1
        Thread.Sleep(1500);
        Click(920, 360);                         // level 3 is locked: nothing
        Click(360, 360);                         // level 1
        WaitFor(game, log, "Level Clicked 0");
        WaitFor(game, log, "Activity_Start");
        var text = Read(log);
        Assert.DoesNotContain("Level Clicked 2", text);
        Assert.True(X11.RequestClose(VirtualScreen.Display, "Rozede", TimeSpan.FromSeconds(30), () => !game.HasExited), "no window titled Rozede");
        var (code, stdout, stderr) = game.WaitForExit();
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
    }
}
