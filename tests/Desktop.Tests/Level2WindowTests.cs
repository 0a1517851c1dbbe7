namespace Rozede.Desktop.Tests;

/// <summary>The playroom level (activity 2) in a real window: its start, and the caretaker's cone in the hallway.</summary>
public class Level2WindowTests
{
    static (Picture pic, string stdout) Shot(TempDir dir, string name, string playthrough, int frames, params string[] more)
    {
        var script = Path.Combine(AppContext.BaseDirectory, "content", "playthroughs", playthrough + ".input");
        var args = new List<string> { "--scene", "Controller", "--set", "Activity=2", "--set", "CompletedLevels=2",
            "--frames", frames.ToString(), "--input", script, "--screenshot", dir[name] };
        args.AddRange(more);
        var (code, stdout, stderr) = GameProcess.Run(dir["data-" + name], args.ToArray());
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        return (Picture.Load(dir[name]), stdout);
    }

    [WindowFact]
    public void At_the_start_the_child_stands_in_the_furnished_playroom_facing_the_shelf_goal()
    {
        using var dir = new TempDir();
        // Frame 40: the camera has turned behind her and she has not moved yet.
        var (pic, stdout) = Shot(dir, "start.png", "activity2", 40, "--watch", "Player");
        Assert.Contains("watch Player active=true pos=-7.5,0,11.2", stdout);

        // A furnished room, not a flat fill.
        int colours = pic.DistinctColours(0, 300, 1280, 720);
        Assert.True(colours > 150, $"only {colours} colours in the room");
        // The camera is behind her, so the shelf goal's yellow ring lies ahead of her, up the view.
        int ring = pic.CountWhere(p => p.R > 220 && p.G > 200 && p.B < 140, 450, 200, 850, 320);
        Assert.True(ring > 300, $"only {ring} ring pixels ahead of the child");
        // The child's blue shirt in the middle.
        int shirt = pic.CountNear(new Rgb(0x4F, 0xA3, 0xE0), 40, 540, 280, 740, 420);
        Assert.True(shirt > 400, $"only {shirt} shirt pixels: no child in the middle");
        // The goal-info panel tells her what to do: its dark plate at the top left.
        Assert.True(pic.Mean(40, 130, 540, 160).Luma < 70, "no goal panel");
    }

    [WindowFact]
    public void Out_of_the_door_the_caretakers_cone_lies_on_the_hallway_floor_before_the_child()
    {
        using var dir = new TempDir();
        // Frame 146 of the caught run: the child steps out of the doorway as the caretaker walks up
        // the hallway towards it, a moment before she is seen; her cone lies over the hallway
        // floor to the right. The same frame with no cone is the floor without it.
        var (seen, _) = Shot(dir, "cone.png", "activity2-caught", 146);
        var (blind, _) = Shot(dir, "blind.png", "activity2-caught", 146, "--invoke", "2:FieldOfView.SetViewRadius(0)");

        // The hallway floor right of the door, left of the buttons: a cone pixel is the same floor
        // tinted, bluer (calm) or redder (the child near) than it is without the cone.
        int cone = 0, changed = 0;
        for (int y = 570; y < 720; y += 2)
            for (int x = 700; x < 960; x += 2)
            {
                Rgb a = seen[x, y], b = blind[x, y];
                if (a.DistanceTo(b) > 12) changed++;
                int tint = (a.B - a.R) - (b.B - b.R);
                if (tint > 15 || tint < -15) cone++;
            }
        Assert.True(cone > 4000 && changed > 4000, $"only {cone} tinted floor pixels: no cone before the child ({changed} changed)");
        Assert.True(seen.DistinctColours(0, 0, 1280, 720) > 150, "a flat picture");
        Assert.True(blind.DistinctColours(0, 0, 1280, 720) > 150, "a flat picture without the cone");
    }
}
