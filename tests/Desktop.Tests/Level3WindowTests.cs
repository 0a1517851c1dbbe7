namespace Rozede.Desktop.Tests;

/// <summary>The garden level (activity 3) in a real window: its start and the caretaker's cone on the grass.</summary>
public class Level3WindowTests
{
    static Picture Shot(TempDir dir, string name, int frames, params string[] more)
    {
        var args = new List<string> { "--scene", "Controller", "--set", "Activity=3", "--set", "CompletedLevels=3",
            "--frames", frames.ToString(), "--screenshot", dir[name] };
        args.AddRange(more);
        var (code, stdout, stderr) = GameProcess.Run(dir["data-" + name], args.ToArray());
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        return Picture.Load(dir[name]);
    }

    // The pale see-through cone over the grass, about (160, 197, 148): the bare grass has little
    // blue (about 60), the sky far more blue than red.
    static bool Cone(Rgb p) => p.R > 115 && p.B > 115 && p.B - p.R < 30 && p.G < 215;

    // The first goal's yellow ring on the grass.
    static bool Ring(Rgb p) => p.R > 220 && p.G > 200 && p.B < 140;

    [WindowFact]
    public void At_the_start_she_looks_east_at_the_swing_goal_and_its_text()
    {
        using var dir = new TempDir();
        var pic = Shot(dir, "start.png", 90);
        int colours = pic.DistinctColours(0, 0, pic.Width, pic.Height);
        Assert.True(colours > 500, $"only {colours} colours: the view looks flat");
        int ring = pic.CountWhere(Ring, 560, 200, 760, 280);
        Assert.True(ring > 150, $"only {ring} pixels of the swing goal's ring ahead of the child");
        // The goal-info panel with the first goal: its dark plate at the top left.
        Assert.True(pic.Mean(40, 130, 540, 170).Luma < 70, "no goal panel");
    }

    [WindowFact]
    public void Coming_down_from_the_rock_her_cone_lies_on_the_grass_by_the_swing_and_goes_when_she_is_blind()
    {
        using var dir = new TempDir();
        // Frame 200: she walks from beyond the rock toward the fence, her cone east of the swing.
        var seen = Shot(dir, "cone.png", 200);
        var blind = Shot(dir, "blind.png", 200, "--invoke", "2:FieldOfView.SetViewRadius(0)");
        int cone = seen.CountWhere(Cone, 690, 135, 1010, 235);
        int none = blind.CountWhere(Cone, 690, 135, 1010, 235);
        Assert.True(cone > 3000 && none < cone / 10, $"cone pixels {cone}, without her sight {none}");
        int colours = seen.DistinctColours(0, 0, seen.Width, seen.Height);
        Assert.True(colours > 500, $"only {colours} colours: the view looks flat");
        // See-through: the grass shows through (greener than the bare cone colour).
        var mean = seen.Mean(850, 170, 950, 200);
        Assert.True(mean.G > mean.B + 20 && mean.B > 110, $"cone looks {mean}");
    }

    [WindowFact]
    public void The_chase_timer_and_hint_stand_clear_of_the_goal_panel()
    {
        using var dir = new TempDir();
        var script = Path.Combine(AppContext.BaseDirectory, "content", "playthroughs", "activity3.input");
        // Frame 1000 of the won run: the chase's countdown, the child running for the crates.
        var pic = Shot(dir, "chase.png", 1000, "--input", script);
        // The white "Timer : N" right of the caretaker sign, the blue hint below it; both would
        // be cut by the goal panel (to x 560) and the sign (to x 780) at the template's place.
        int timer = pic.CountWhere(p => p.R > 235 && p.G > 235 && p.B > 235, 790, 105, 1100, 165);
        Assert.True(timer > 1500, $"only {timer} pixels of the timer");
        int hint = pic.CountNear(new Rgb(0x7F, 0xD6, 0xFF), 40, 690, 180, 1150, 210);
        Assert.True(hint > 800, $"only {hint} pixels of the hint");
        int panelHint = pic.CountNear(new Rgb(0x7F, 0xD6, 0xFF), 40, 27, 120, 560, 293);
        Assert.True(panelHint < 50, $"{panelHint} hint pixels inside the goal panel");
    }
}
