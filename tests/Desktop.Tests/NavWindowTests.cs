namespace Rozede.Desktop.Tests;

/// <summary>The navigation debug view over the gameplay scene (--navmesh; F4 toggles the same view).</summary>
public class NavWindowTests
{
    static Picture Shot(TempDir dir, string name, params string[] extra)
    {
        var args = new List<string> { "--scene", "Controller", "--frames", "60", "--screenshot", dir[name] };
        args.AddRange(extra);
        var (code, stdout, stderr) = GameProcess.Run(dir[name + ".data"], args.ToArray());
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        return Picture.Load(dir[name]);
    }

    // The fill tints the beige floor green; the borders against obstacles are near white lines.
    static bool Tinted(Rgb p) => p.G > p.R + 8 && p.G > p.B + 8;

    [WindowFact]
    public void The_debug_view_lays_the_baked_mesh_over_the_floor()
    {
        using var dir = new TempDir();
        var plain = Shot(dir, "plain.png");
        var shown = Shot(dir, "nav.png", "--navmesh");
        // The floor below the HUD's top row, left of the buttons.
        int before = plain.CountWhere(Tinted, 0, 300, 900, 720);
        int after = shown.CountWhere(Tinted, 0, 300, 900, 720);
        Assert.True(before < 2000, $"{before} green pixels without the view");
        Assert.True(after > 100000, $"only {after} green pixels with the view");
    }
}
