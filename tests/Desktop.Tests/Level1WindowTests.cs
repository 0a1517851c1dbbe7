namespace Rozede.Desktop.Tests;

/// <summary>The living room level (activity 1) in a real window: its start and Nanny's cone.</summary>
public class Level1WindowTests
{
    static string Playthrough(string name) => Path.Combine(AppContext.BaseDirectory, "content", "playthroughs", name + ".input");

    static Picture Shot(TempDir dir, string name, int frames, string input, params string[] more)
    {
        var args = new List<string> { "--scene", "Controller", "--set", "Activity=1", "--set", "CompletedLevels=1",
            "--frames", frames.ToString(), "--screenshot", dir[name] };
        if (input != null) args.AddRange(new[] { "--input", input });
        args.AddRange(more);
        var (code, stdout, stderr) = GameProcess.Run(dir["data-" + name], args.ToArray());
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        return Picture.Load(dir[name]);
    }

    [WindowFact]
    public void At_the_start_the_room_is_furnished_lit_and_the_goal_panel_says_what_to_do()
    {
        using var dir = new TempDir();
        var pic = Shot(dir, "start.png", 60, null);
        // A furnished, shaded room, not a flat fill.
        int colours = pic.DistinctColours(0, 0, pic.Width, pic.Height);
        Assert.True(colours > 400, $"only {colours} colours at the start");
        // The child in front of the camera: her blue shirt mid-screen.
        int shirt = pic.CountNear(new Rgb(0x4F, 0xA3, 0xE0), 45, 500, 250, 800, 450);
        Assert.True(shirt > 3000, $"only {shirt} pixels of the child's shirt");
        // The goal-info panel's dark plate at the top left, with light text on it.
        var plate = pic.Mean(40, 130, 540, 160);
        Assert.True(plate.Luma < 70, $"goal panel plate is {plate}");
        int letters = pic.CountWhere(p => p.R > 200 && p.G > 200 && p.B > 190, 60, 165, 530, 225);
        Assert.True(letters > 1500, $"only {letters} pixels of the goal text");
    }

    [WindowFact]
    public void Coming_down_the_middle_her_cone_lies_across_the_room_and_goes_when_she_is_blind()
    {
        using var dir = new TempDir();
        // The caught playthrough, about half a second before she sees the child (frame 341): she
        // comes down past the sofa's end, her cone on the floor in front of the child.
        var input = Playthrough("activity1-caught");
        var seen = Shot(dir, "cone.png", 300, input);
        var blind = Shot(dir, "blind.png", 300, input, "--invoke", "2:FieldOfView.SetViewRadius(0)");
        // The see-through cone over the rug and floor lightens them: pale pixels where, without
        // her sight, the floor is red-brown or orange.
        static bool Pale(Rgb p) => p.B > 150 && p.R > 150 && p.R - p.B < 70;
        int cone = seen.CountWhere(Pale, 100, 330, 560, 700);
        int none = blind.CountWhere(Pale, 100, 330, 560, 700);
        Assert.True(cone > 4 * none + 3000, $"cone pixels {cone}, without her sight {none}");
    }
}
