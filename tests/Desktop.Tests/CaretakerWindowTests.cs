namespace Rozede.Desktop.Tests;

/// <summary>The demonstration level's caretaker in a real window: her cone, a chase, the catch and the guide path.</summary>
public class CaretakerWindowTests
{
    const string Chase = "60:AIController.SetTargetPlayer()";

    static Picture Shot(TempDir dir, string name, int frames, string input = null, params string[] more) => ShotAndOutput(dir, name, frames, input, more).pic;

    static (Picture pic, string stdout) ShotAndOutput(TempDir dir, string name, int frames, string input, params string[] more)
    {
        var args = new List<string> { "--scene", "Controller", "--set", "Activity=0", "--frames", frames.ToString(), "--screenshot", dir[name] };
        if (input != null)
        {
            File.WriteAllText(dir[name + ".input"], input);
            args.AddRange(new[] { "--input", dir[name + ".input"] });
        }
        args.AddRange(more);
        var (code, stdout, stderr) = GameProcess.Run(dir["data-" + name], args.ToArray());
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        return (Picture.Load(dir[name]), stdout);
    }

    // The cone over the beige floor: the floor is much redder than blue, the pale blue cone is not.
    static bool Cone(Rgb p) => p.R > 150 && p.B > 150 && p.R - p.B < 45;

    const string StepRight = "1 axis Horizontal 1\n70 axis Horizontal 0\n";

    [WindowFact]
    public void Her_cone_lies_on_the_floor_in_a_soft_colour_and_goes_when_she_is_blind()
    {
        using var dir = new TempDir();
        // Her rounds keep her outside the kitchen's back door; sent after the child she comes in,
        // her cone on the tiles right of the child a moment before she sees her.
        const string stepLeft = "1 axis Horizontal -1\n50 axis Horizontal 0\n";
        var seen = Shot(dir, "cone.png", 185, stepLeft, "--invoke", Chase);
        var blind = Shot(dir, "blind.png", 185, stepLeft, "--invoke", Chase, "--invoke", "2:FieldOfView.SetViewRadius(0)");
        int cone = seen.CountWhere(Cone, 790, 260, 1080, 560);
        int none = blind.CountWhere(Cone, 790, 260, 1080, 560);
        Assert.True(cone > 5000 && none < cone / 10, $"cone pixels {cone}, without her sight {none}");
        // See-through: the tiles still show through it (not white, not one flat colour).
        Assert.True(seen.DistinctColours(790, 260, 1080, 560) > 20, "the cone hides the floor");
    }

    [WindowFact]
    public void Sent_after_the_child_she_closes_in_and_her_warm_cone_reaches_the_child()
    {
        using var dir = new TempDir();
        // The child steps left, then she is sent after her; just before she sees the child.
        const string stepLeft = "1 axis Horizontal -1\n50 axis Horizontal 0\n";
        const string who = "Activities/Kitchen/KitchenWatch/Caretaker";
        var (calm, calmOut) = ShotAndOutput(dir, "calm.png", 185, stepLeft, "--watch", who, "--watch", "Player");
        var (chase, chaseOut) = ShotAndOutput(dir, "chase.png", 185, stepLeft, "--invoke", Chase, "--watch", who, "--watch", "Player");
        // The warmed cone on the floor around and right of the child: pinkish, not the calm pale blue.
        static bool Warm(Rgb p) => p.R > 190 && p.R - p.B > 10 && p.R - p.B < 60 && p.G < p.R - 15;
        int warm = chase.CountWhere(Warm, 650, 300, 1100, 600);
        int calmWarm = calm.CountWhere(Warm, 650, 300, 1100, 600);
        Assert.True(warm > 5000 && calmWarm < warm / 5, $"warm cone pixels {warm} in the chase, {calmWarm} on patrol");
        // She is much nearer the child than on her rounds.
        float Gap(string stdout)
        {
            System.Numerics.Vector3 Pos(string path)
            {
                var line = stdout.Split('\n').First(l => l.StartsWith("watch " + path + " ", StringComparison.Ordinal));
                var v = line[(line.IndexOf("pos=", StringComparison.Ordinal) + 4)..].Trim().Split(',').Select(x => float.Parse(x, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
                return new System.Numerics.Vector3(v[0], v[1], v[2]);
            }
            return System.Numerics.Vector3.Distance(Pos(who), Pos("Player"));
        }
        float calmGap = Gap(calmOut), chaseGap = Gap(chaseOut);
        Assert.True(chaseGap < calmGap - 1f, $"she is {chaseGap:0.00} m from the child in the chase, {calmGap:0.00} m on patrol");
    }

    [WindowFact]
    public void Caught_the_caught_scene_shows_the_dummy_caretaker_over_the_crying_child_then_the_failed_panel_opens()
    {
        using var dir = new TempDir();
        // Seen at about frame 144; the caught cutscene runs from 4 s later.
        var (caught, stdout) = ShotAndOutput(dir, "caught.png", 450, null, "--invoke", Chase, "--watch", "HUD/CaretakerIndicator",
            "--watch", "Activities/Kitchen/KitchenWatch/Caretaker");
        Assert.Contains("watch HUD/CaretakerIndicator active=false", stdout);
        Assert.Contains("watch Activities/Kitchen/KitchenWatch/Caretaker active=false", stdout);
        // The cutscene's shot: her pink top by the sofa, the crying dummy child's blue shirt, the caption.
        static bool Top(Rgb p) => p.R > 150 && p.G < 110 && p.B > 80 && p.B < 150 && p.R - p.G > 70;
        int top = caught.CountWhere(Top, 640, 100, 860, 320);
        Assert.True(top > 2000, $"only {top} pixels of the dummy caretaker");
        int shirt = caught.CountNear(new Rgb(0x4F, 0xA3, 0xE0), 45, 470, 330, 580, 440);
        Assert.True(shirt > 800, $"only {shirt} pixels of the dummy child's shirt");
        int caption = caught.CountNear(new Rgb(0xFF, 0x8A, 0x5C), 40, 400, 615, 880, 675);
        Assert.True(caption > 2000, $"only {caption} caption pixels");

        var failed = Shot(dir, "failed.png", 900, null, "--invoke", Chase);
        // Above the still opaque fade: the failed panel's title.
        int title = failed.CountNear(new Rgb(0xFF, 0x6B, 0x5E), 40, 340, 150, 940, 300);
        Assert.True(title > 3000, $"only {title} pixels of \"Mission Failed\"");
    }

    [WindowFact]
    public void The_Way_button_draws_a_band_from_the_child_to_her_next_goal()
    {
        using var dir = new TempDir();
        var way = Shot(dir, "way.png", 125, StepRight + "90 click HUD/Controls/WayButton\n");
        var none = Shot(dir, "noway.png", 125, StepRight);
        // The band over the floor; the child's own blue shirt is far less red.
        static bool Band(Rgb p) => p.B > p.R + 5 && p.B > 150 && p.R > 130;
        int band = way.CountWhere(Band, 330, 300, 680, 490);
        int without = none.CountWhere(Band, 330, 300, 680, 490);
        Assert.True(band > 6000 && without < band / 10, $"band pixels {band}, without asking {without}");
    }
}
