using static Rozede.Desktop.Tests.RealInput;

namespace Rozede.Desktop.Tests;

/// <summary>
/// Each mini-game in a real window: the oven in the demonstration level, the others in the
/// mini-game yard, one switched on per run; the wires are cut with the real mouse.
/// </summary>
public class MinigameWindowTests
{
    static string Script(TempDir dir, string name, string text)
    {
        File.WriteAllText(dir[name], text);
        return dir[name];
    }

    static Picture Yard(TempDir dir, string game, int frames, string input = "")
    {
        var (code, stdout, stderr) = GameProcess.Run(dir["data"], "--scene", "MiniGames",
            "--invoke", $"20:{game}.SetActive(true)", "--frames", frames.ToString(),
            "--input", Script(dir, "in.input", input), "--screenshot", dir["shot.png"]);
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        return Picture.Load(dir["shot.png"]);
    }

    [WindowFact]
    public void The_oven_shows_its_filling_gauge_and_tap_button_in_the_demo_level()
    {
        using var dir = new TempDir();
        var script = Path.Combine(AppContext.BaseDirectory, "content", "playthroughs", "activity0.input");
        // Frame 962: twenty taps in, the gauge about a third full.
        var (code, stdout, stderr) = GameProcess.Run(dir["data"], "--scene", "Controller", "--set", "Activity=0",
            "--frames", "962", "--input", script, "--screenshot", dir["oven.png"]);
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        var pic = Picture.Load(dir["oven.png"]);
        var orange = new Rgb(0xFF, 0x7A, 0x2F);
        int arc = pic.CountNear(orange, 40, 970, 160, 1195, 395);
        Assert.True(arc > 1500, $"only {arc} pixels of the gauge's arc");
        Assert.True(arc < 12000, $"{arc} arc pixels: the gauge looks full already");
        int button = pic.CountNear(orange, 40, 1000, 505, 1165, 670);
        Assert.True(button > 8000, $"only {button} pixels of the tap button");
    }

    [WindowFact]
    public void The_chase_counts_down_after_OK_with_its_hiding_spot_ahead()
    {
        using var dir = new TempDir();
        var pic = Yard(dir, "Chase", 130, "60 click Panels/MessageBoxPanel/OkButton\n");
        // "Timer : 8" in white at the top, the hint in light blue under it, the sheet ahead.
        int timer = pic.CountWhere(p => p.R > 235 && p.G > 235 && p.B > 235, 540, 110, 740, 160);
        Assert.True(timer > 400, $"only {timer} pixels of the timer");
        int hint = pic.CountNear(new Rgb(0x7F, 0xD6, 0xFF), 40, 420, 180, 860, 210);
        Assert.True(hint > 200, $"only {hint} pixels of the hint");
        // The intro panel is gone after OK.
        Assert.True(pic.Mean(300, 250, 500, 300).DistanceTo(new Rgb(31, 36, 56)) > 40, "the message panel is still up");
    }

    [WindowFact]
    public void The_toy_car_is_driven_under_its_own_camera_with_the_pedals_shown()
    {
        using var dir = new TempDir();
        var pic = Yard(dir, "CarRide", 170, "30 axis Vertical 0.25\n");
        // The car camera sits low behind the red car.
        int car = pic.CountWhere(p => p.R > 170 && p.G < 90 && p.B < 80, 540, 280, 740, 450);
        Assert.True(car > 4000, $"only {car} pixels of the red car in the middle");
        int go = pic.CountNear(new Rgb(0x7B, 0xD3, 0x6B), 30, 1100, 555, 1230, 685);
        Assert.True(go > 8000, $"only {go} pixels of the GO pedal");
    }

    [WindowFact]
    public void The_laptop_screen_fills_its_bar_by_itself_and_glitches_when_shut_down()
    {
        using var dir = new TempDir();
        var pic = Yard(dir, "Laptop", 110);
        Assert.True(pic.Mean(150, 150, 250, 250).DistanceTo(new Rgb(0x20, 0x3A, 0x7A)) < 25, "no laptop screen");
        // The auto slider about half way after 1.5 s: green on the left of the bar, dark on the right.
        var green = new Rgb(0x7B, 0xD3, 0x6B);
        Assert.True(pic.CountNear(green, 30, 280, 318, 420, 348) > 2500, "the bar's start is not filled");
        Assert.True(pic.CountNear(green, 30, 860, 318, 1000, 348) < 100, "the bar's end is filled already");

        using var dir2 = new TempDir();
        var glitch = Yard(dir2, "Laptop", 150, "60 click Laptop/UI/Screen/ShutDown\n");
        int bars = glitch.CountWhere(p => p.R > 150 && p.G < 110 && p.B > 70, 0, 0, 1280, 720)
                 + glitch.CountWhere(p => p.R < 120 && p.G > 170 && p.B > 170, 0, 0, 1280, 720);
        Assert.True(bars > 5000, $"only {bars} pixels of glitch bars");
    }

    [WindowFact]
    public void The_fuse_box_shows_cut_and_picked_wires()
    {
        using var dir = new TempDir();
        var pic = Yard(dir, "FuseBox", 100,
            "50 click FuseBox/UI/Board/Wire1\n60 press Action\n62 release Action\n70 axis Horizontal 1\n74 axis Horizontal 0\n");
        var red = new Rgb(0xE0, 0x41, 0x3A);
        // Wire 1 cut: red above and below, a gap in the middle.
        Assert.True(pic.CountNear(red, 40, 295, 230, 330, 330) > 300, "no upper piece of the red wire");
        Assert.True(pic.CountNear(red, 40, 295, 340, 330, 380) < 30, "the red wire is not cut");
        // The pick moves on to wire 2 (yellow), which E cuts; the keys then pick wire 4 (green).
        var yellow = new Rgb(0xF2, 0xB6, 0x32);
        Assert.True(pic.CountNear(yellow, 40, 385, 340, 420, 380) < 30, "the yellow wire is not cut");
        Assert.True(pic.CountNear(new Rgb(0x3B, 0x8F, 0xE0), 40, 485, 340, 515, 380) > 100, "the blue wire should be whole");
        // The pick's pale frame stands around the green wire, not the blue one.
        float board = pic.Mean(530, 250, 545, 300).Luma;
        Assert.True(pic.Mean(560, 250, 575, 300).Luma > board + 15, "no pick frame around the green wire");
        Assert.True(pic.Mean(465, 250, 480, 300).Luma < board + 5, "the pick frame is still on the blue wire");
    }

    [WindowFact]
    public void All_eight_wires_cut_with_the_real_mouse_win_the_fuse_box()
    {
        if (Which("xdotool") == null) Assert.Fail("xdotool is needed to move the real mouse (CI installs it)");
        using var dir = new TempDir();
        var log = dir["log.txt"];
        using var game = GameProcess.Start(dir["data"], "--scene", "MiniGames", "--invoke", "20:FuseBox.SetActive(true)", "--log", log);
        WaitFor(game, log, "Mini-game started: FuseBox");
        Thread.Sleep(500);
        // The wires stand 140 reference pixels apart around the centre (2/3 of that on 1280x720).
        for (int i = 0; i < 8; i++) Click(640 + (int)MathF.Round((-490 + 140 * i) * 2f / 3f), 300);
        WaitFor(game, log, "Mini-game won: FuseBox");
        Assert.True(X11.RequestClose(VirtualScreen.Display, "Rozede", TimeSpan.FromSeconds(30), () => !game.HasExited), "no window titled Rozede");
        var (code, stdout, stderr) = game.WaitForExit();
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
    }

    [WindowFact]
    public void Holding_the_GO_pedal_with_the_real_mouse_drives_the_car_to_the_flag()
    {
        if (Which("xdotool") == null) Assert.Fail("xdotool is needed to move the real mouse (CI installs it)");
        using var dir = new TempDir();
        var log = dir["log.txt"];
        using var game = GameProcess.Start(dir["data"], "--scene", "MiniGames", "--invoke", "20:CarRide.SetActive(true)", "--log", log);
        WaitFor(game, log, "Mini-game started: CarRide");
        Thread.Sleep(500);
        Xdo("mousemove", "1167", "620");
        Thread.Sleep(150);
        Xdo("mousedown", "1");
        try { WaitFor(game, log, "Mini-game won: CarRide"); }
        finally { Xdo("mouseup", "1"); }
        Assert.True(X11.RequestClose(VirtualScreen.Display, "Rozede", TimeSpan.FromSeconds(30), () => !game.HasExited), "no window titled Rozede");
        var (code, stdout, stderr) = game.WaitForExit();
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
    }
}
