namespace Rozede.Desktop.Tests;

/// <summary>The ripple effect in the house: a camera's off-screen picture shown on the pond by the water's shader.</summary>
public class RippleWindowTests
{
    // The garden's pond as the view from its marker on the path frames it (1280x720).
    const int X0 = 665, Y0 = 250, X1 = 935, Y1 = 330;

    static bool Foam(Rgb p) => p.B > 215 && p.R > 170 && p.G > 190;

    static (int count, double x, double y) FoamAt(Picture pic)
    {
        int n = 0; double sx = 0, sy = 0;
        for (int y = Y0; y < Y1; y++)
            for (int x = X0; x < X1; x++)
                if (Foam(pic[x, y])) { n++; sx += x; sy += y; }
        return n == 0 ? (0, 0, 0) : (n, sx / n, sy / n);
    }

    [WindowFact]
    public void The_pond_shows_what_the_ripple_camera_sees_and_it_moves_with_the_stirring_drop()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir["idle.input"], "# only the clock\n");
        // The living room's level: its caretaker stays indoors, far from the garden's pond, and
        // it leaves the camera's heading alone.
        Picture Shot(string name, int frames)
        {
            var r = GameProcess.Run(dir["data"], "--scene", "Controller", "--set", "Activity=1", "--frames", frames.ToString(),
                "--input", dir["idle.input"], "--invoke", "5:PlayerControl.SetPlayerTransform(RoomMarkers/Pond)", "--screenshot", dir[name]);
            Assert.True(r.code == 0, $"exit {r.code}\n{r.stdout}\n{r.stderr}");
            return Picture.Load(dir[name]);
        }
        var early = Shot("early.png", 60);
        var later = Shot("later.png", 150);

        // Water there, and foam on it: the drop that makes it lies inside the stone bed, out of
        // the main view, so only the off-screen picture can put it there.
        int water = early.CountNear(new Rgb(0x3F, 0x7F, 0xB5), 60, X0, Y0, X1, Y1);
        Assert.True(water > 8000, $"only {water} pixels of water");
        var a = FoamAt(early);
        var b = FoamAt(later);
        Assert.True(a.count > 25, $"no foam on the water ({a.count} pixels)");
        Assert.True(b.count > 25, $"no foam on the water later ({b.count} pixels)");
        double moved = Math.Sqrt((a.x - b.x) * (a.x - b.x) + (a.y - b.y) * (a.y - b.y));
        Assert.True(moved > 20, $"the foam stayed at ({a.x:0},{a.y:0}) -> ({b.x:0},{b.y:0})");
    }
}
