namespace Rozede.Desktop.Tests;

/// <summary>The first level (the kitchen) in a real window: its start, and the caretaker's cone at the back door.</summary>
public class Level0WindowTests
{
    static Picture Shot(TempDir dir, string name, int frames, params string[] more)
    {
        var args = new List<string> { "--scene", "Controller", "--set", "Activity=0", "--set", "CompletedLevels=0",
            "--frames", frames.ToString(), "--screenshot", dir[name] };
        args.AddRange(more);
        var (code, stdout, stderr) = GameProcess.Run(dir["data-" + name], args.ToArray());
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        return Picture.Load(dir[name]);
    }

    [WindowFact]
    public void At_the_start_the_child_faces_the_rug_and_the_goal_panel_teaches_moving()
    {
        using var dir = new TempDir();
        var pic = Shot(dir, "start.png", 60);
        // A furnished room, not a flat fill.
        int colours = pic.DistinctColours(0, 0, pic.Width, pic.Height);
        Assert.True(colours > 250, $"only {colours} colours: not a furnished kitchen");
        // The child in the middle, seen from behind (her blue shirt), the rug and its ring ahead.
        int shirt = pic.CountNear(new Rgb(0x4F, 0xA3, 0xE0), 40, 560, 280, 740, 420);
        Assert.True(shirt > 400, $"only {shirt} shirt pixels: no child in the middle");
        int rug = pic.CountNear(new Rgb(0xB5, 0x48, 0x5B), 60, 440, 200, 840, 340);
        Assert.True(rug > 5000, $"only {rug} rug pixels ahead of her");
        // The goal panel's dark plate with its light text at the top left.
        Assert.True(pic.Mean(40, 130, 540, 160).Luma < 70, "no goal panel");
        int letters = pic.CountWhere(p => p.R > 200 && p.G > 200 && p.B > 190, 40, 160, 540, 225);
        Assert.True(letters > 600, $"only {letters} pixels of the goal text");
    }

    // The caught playthrough's walk to the back door, the camera turned back into the kitchen just
    // before she sees the child: her pale cone lies on the kitchen floor by the doorway. The same
    // shot with her sight off has no cone.
    static bool Cone(Rgb p) => p.R > 150 && p.B > 150 && p.R - p.B < 45;

    [WindowFact]
    public void Her_cone_reaches_the_kitchen_floor_by_the_back_door()
    {
        using var dir = new TempDir();
        var script = Path.Combine(AppContext.BaseDirectory, "content", "playthroughs", "activity0-caught.input");
        string[] look = { "--input", script, "--invoke", "200:CameraManager.CameraRotateTo(150)", "--invoke", "200:Panels/InfoPanel.SetActive(false)" };
        var seen = Shot(dir, "cone.png", 226, look);
        var blind = Shot(dir, "blind.png", 226, look.Append("--invoke").Append("2:FieldOfView.SetViewRadius(0)").ToArray());
        int colours = seen.DistinctColours(0, 0, seen.Width, seen.Height);
        Assert.True(colours > 250, $"only {colours} colours");
        int cone = seen.CountWhere(Cone, 520, 520, 860, 720);
        int none = blind.CountWhere(Cone, 520, 520, 860, 720);
        Assert.True(cone > 3000 && none < cone / 10, $"cone pixels {cone}, without her sight {none}");
    }
}
