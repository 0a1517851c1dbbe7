namespace Rozede.Desktop.Tests;

/// <summary>The demonstration level in a real window: the goal chain's marker, info panel and countdown.</summary>
public class LevelWindowTests
{
    [WindowFact]
    public void The_demo_level_shows_its_countdown_goal_marker_and_goal_text()
    {
        using var dir = new TempDir();
        var script = Path.Combine(AppContext.BaseDirectory, "content", "playthroughs", "demo.input");
        var (code, stdout, stderr) = GameProcess.Run(dir["data"], "--scene", "Controller", "--set", "Activity=0",
            "--frames", "420", "--input", script, "--screenshot", dir["demo.png"]);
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
}
