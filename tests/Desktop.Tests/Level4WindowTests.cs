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
    public void When_she_looks_in_at_the_door_her_cone_reaches_into_the_bedroom_and_goes_when_she_is_blind()
    {
        using var dir = new TempDir();
        // The child waits at the start with the camera turned to the door; about 13 s in, her
        // patrol brings her to the doorway for her first look in (she sees the child just after).
        const string idle = "# no input: only the clock\n";
        const string south = "2:CameraManager.CameraRotateTo(180)";
        var seen = Shot(dir, "cone.png", 760, idle, "--invoke", south);
        var blind = Shot(dir, "blind.png", 760, idle, "--invoke", south, "--invoke", "2:FieldOfView.SetViewRadius(0)");
        int colours = seen.DistinctColours(0, 0, 1280, 720);
        Assert.True(colours > 300, $"only {colours} colours in the bedroom");
        // The see-through pale blue cone on the wooden floor inside the door: the same floor,
        // much bluer than in the shot without her sight.
        int cone = 0;
        for (int y = 265; y < 350; y++)
            for (int x = 520; x < 840; x++)
                if (seen[x, y].B > blind[x, y].B + 25) cone++;
        Assert.True(cone > 3000, $"only {cone} pixels of her cone inside the door");
    }
}
