namespace Rozede.Desktop.Tests;

/// <summary>A picture of every room of the house and of the garden, from the follow camera behind the child.</summary>
public class HouseWindowTests
{
    static readonly string[] Rooms = { "Kitchen", "Bathroom", "Hallway", "Playroom", "Bedroom", "LivingRoom", "Garden" };

    [WindowFact]
    public void Every_room_reads_as_a_furnished_lit_room_and_not_a_flat_box()
    {
        using var dir = new TempDir();
        var problems = new List<string>();
        foreach (var room in Rooms)
        {
            var shot = dir[room + ".png"];
            // The living room's level has no goals, so nothing moves the child off the room's marker.
            var (code, stdout, stderr) = GameProcess.Run(dir[room + ".data"], "--scene", "Controller", "--set", "Activity=1",
                "--frames", "75", "--invoke", $"10:PlayerControl.SetPlayerTransform(RoomMarkers/{room})", "--screenshot", shot);
            Assert.True(code == 0, $"{room}: exit {code}\n{stdout}\n{stderr}");
            var pic = Picture.Load(shot);
            // Below the HUD's top row and left of its buttons: the 3D view.
            const int x0 = 0, y0 = 130, x1 = 900, y1 = 720;
            int all = (x1 - x0) * (y1 - y0);
            int colours = pic.DistinctColours(x0, y0, x1, y1);
            var top = Enumerable.Range(y0, y1 - y0).SelectMany(y => Enumerable.Range(x0, x1 - x0).Select(x => pic[x, y]))
                .GroupBy(p => (p.R >> 4, p.G >> 4, p.B >> 4)).Max(g => g.Count());
            int bright = pic.CountWhere(p => p.Luma > 160, x0, y0, x1, y1);
            int shade = pic.CountWhere(p => p.Luma < 120, x0, y0, x1, y1);
            if (colours < 250) problems.Add($"{room}: only {colours} colours");
            if (top > all * 45 / 100) problems.Add($"{room}: one colour covers {100 * top / all}% of the view");
            if (bright < all / 20 || shade < all / 50) problems.Add($"{room}: no light and shade ({bright} bright, {shade} dark pixels)");
        }
        Assert.Empty(problems);
    }
}
