namespace Rozede.Desktop.Tests;

/// <summary>The bedroom level (activity 4) in a real window: its start, and the caretaker's cone down the hallway.</summary>
public class Level4WindowTests
{
    static Picture Shot(TempDir dir, string name, int frames, string input, params string[] more)
    {
        File.WriteAllText(dir[name + ".input"], input);
        var args = new List<string> { "--scene", "Controller", "--set", "Activity=4", "--set", "CompletedLevels=4",
            "--frames", frames.ToString(), "--input", dir[name + ".input"], "--screenshot", dir[name] };
        args.AddRange(more);
        var (code, stdout, stderr) = GameProcess.Run(dir["data-" + name], args.ToArray());
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        return Picture.Load(dir[name]);
    }

    [WindowFact]
    public void At_the_start_the_child_faces_the_bed_with_the_first_goal_ring_at_its_foot()
    {
        using var dir = new TempDir();
        var start = Shot(dir, "start.png", 90, "# no input: only the clock\n");
        int colours = start.DistinctColours(0, 0, 1280, 720);
        Assert.True(colours > 300, $"only {colours} colours at the start");
        // The yellow goal ring by the slippers, ahead of the child and left of her.
        int ring = start.CountWhere(p => p.R > 200 && p.G > 200 && p.B < 120, 470, 300, 640, 380);
        Assert.True(ring > 1000, $"only {ring} pixels of the slippers' goal ring");
    }

    [WindowFact]
    public void From_the_bedroom_door_her_cone_lies_on_the_hallway_floor_and_goes_when_she_is_blind()
    {
        using var dir = new TempDir();
        // Out through the door into the hallway, the camera turned east along it, a few steps east.
        const string walk = "40 axis Horizontal -1\n80 axis Horizontal 0\n85 axis Vertical -1\n190 axis Vertical 0\n200 axis Vertical 1\n250 axis Vertical 0\n";
        const string east = "195:CameraManager.CameraRotateTo(90)";
        var seen = Shot(dir, "cone.png", 300, walk, "--invoke", east);
        var blind = Shot(dir, "blind.png", 300, walk, "--invoke", east, "--invoke", "2:FieldOfView.SetViewRadius(0)");
        int colours = seen.DistinctColours(0, 0, 1280, 720);
        Assert.True(colours > 300, $"only {colours} colours in the hallway");
        // The pale blue cone over the wooden floor in front of her, at the hallway's far end.
        static bool Cone(Rgb p) => p.R > 150 && p.B > 150 && p.R - p.B < 45;
        int cone = seen.CountWhere(Cone, 560, 200, 720, 290);
        int none = blind.CountWhere(Cone, 560, 200, 720, 290);
        Assert.True(cone > 1500 && none < cone / 10, $"cone pixels {cone}, without her sight {none}");
    }
}
