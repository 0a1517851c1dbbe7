namespace Rozede.Desktop.Tests;

/// <summary>The demonstration level in a real window: the goal chain's marker, info panel and countdown.</summary>
public class LevelWindowTests
{
    [WindowFact]
    public void The_demo_level_shows_its_countdown_goal_marker_and_goal_text()
    {
        using var dir = new TempDir();
        var script = Path.Combine(AppContext.BaseDirectory, "content", "playthroughs", "activity0.input");
        var (code, stdout, stderr) = GameProcess.Run(dir["data"], "--scene", "Controller", "--set", "Activity=0",
            "--frames", "225", "--input", script, "--screenshot", dir["demo.png"]);
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        var pic = Picture.Load(dir["demo.png"]);

        // The countdown digit in the HUD's yellow above the child.
        int digit = pic.CountNear(new Rgb(0xFF, 0xD5, 0x4A), 30, 560, 170, 720, 280);
        Assert.True(digit > 800, $"only {digit} pixels of the countdown");
        // A glowing ring on the floor: bright yellow pixels around the child's feet or beyond.
        int ring = pic.CountWhere(p => p.R > 220 && p.G > 200 && p.B < 140, 400, 250, 900, 360);
        Assert.True(ring > 300, $"only {ring} ring pixels");
        // The goal-info panel opened when the goal began: its dark plate at the top left.
        var plate = pic.Mean(40, 130, 540, 170);
        Assert.True(plate.Luma < 70, $"goal panel plate is {plate}");
    }

    [WindowFact]
    public void The_child_talks_to_her_teddy_in_the_dialogue_box_by_the_door()
    {
        using var dir = new TempDir();
        var script = Path.Combine(AppContext.BaseDirectory, "content", "playthroughs", "activity0.input");
        // Frame 742: the second line, typed out after the first click.
        var (code, stdout, stderr) = GameProcess.Run(dir["data"], "--scene", "Controller", "--set", "Activity=0",
            "--frames", "742", "--input", script, "--screenshot", dir["talk.png"]);
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        var pic = Picture.Load(dir["talk.png"]);

        // The dark box across the bottom, the speaker's yellow name tag on its top edge,
        // and light text on it.
        var plate = pic.Mean(300, 600, 800, 620);
        Assert.True(plate.Luma < 70, $"dialogue box plate is {plate}");
        int tag = pic.CountNear(new Rgb(0xF2, 0xB6, 0x32), 30, 215, 478, 425, 525);
        Assert.True(tag > 3000, $"only {tag} name-tag pixels");
        int letters = pic.CountWhere(p => p.R > 200 && p.G > 200 && p.B > 190, 215, 535, 700, 575);
        Assert.True(letters > 400, $"only {letters} pixels of the line's text");
    }

    [WindowFact]
    public void The_first_picture_of_the_gameplay_scene_already_holds_the_house()
    {
        using var dir = new TempDir();
        // Two frames: the first waits for the house the level adds at once, so it is never shown
        // without it; the second is the first picture.
        var (code, stdout, stderr) = GameProcess.Run(dir["data"], "--scene", "Controller", "--set", "Activity=0",
            "--frames", "2", "--timings");
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        var line = stdout.Split('\n').First(l => l.StartsWith("timings ", StringComparison.Ordinal));
        Assert.Contains(" presented=1 ", line);
        var batches = int.Parse(line.Split(' ').First(p => p.StartsWith("batches=", StringComparison.Ordinal))["batches=".Length..]);
        Assert.True(batches > 0, $"no static batch of the house in the first picture: {line}");
    }

    [WindowFact]
    public void The_child_runs_on_the_playground_and_leaves_footprints()
    {
        using var dir = new TempDir();
        var script = Path.Combine(AppContext.BaseDirectory, "content", "playthroughs", "playground-walk.input");
        var (code, stdout, stderr) = GameProcess.Run(dir["data"], "--scene", "Playground", "--frames", "110",
            "--input", script, "--screenshot", dir["run.png"], "--watch", "Player");
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.Contains("watch Player active=true", stdout);
        var pic = Picture.Load(dir["run.png"]);

        // The child's blue shirt in the middle of the view, followed by the camera.
        int shirt = pic.CountNear(new Rgb(0x4F, 0xA3, 0xE0), 40, 540, 250, 740, 450);
        Assert.True(shirt > 400, $"only {shirt} shirt pixels: no child in the middle");
        // Dark footprints left on the floor behind it.
        float rug = pic.Mean(450, 600, 560, 700).Luma;
        int prints = pic.CountWhere(p => p.Luma < rug - 25, 590, 470, 700, 720);
        Assert.True(prints > 30, $"only {prints} dark pixels behind the child: no footprints");
    }
}
