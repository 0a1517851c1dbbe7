namespace Rozede.Desktop.Tests;

/// <summary>The demo level's doorway cutscene in a real window: the reveal from black, the skip button, a skip.</summary>
public class CutsceneWindowTests
{
    static string Script(TempDir dir, bool skip)
    {
        var demo = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "content", "playthroughs", "activity0.input"));
        var path = dir[skip ? "skip.input" : "watch.input"];
        File.WriteAllLines(path, skip ? demo : demo.Where(l => !l.Contains("SkipButton")));
        return path;
    }

    static Picture At(TempDir dir, string script, int frame)
    {
        var shot = dir[$"cut{frame}-{Path.GetFileNameWithoutExtension(script)}.png"];
        var (code, stdout, stderr) = GameProcess.Run(dir[$"data{frame}{Path.GetFileNameWithoutExtension(script)}"], "--scene", "Controller",
            "--set", "Activity=0", "--frames", frame.ToString(), "--input", script, "--screenshot", shot);
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        return Picture.Load(shot);
    }

    // The cutscene starts at about frame 581 (the child reaches the door).
    [WindowFact]
    public void The_cutscene_opens_from_black_shows_its_skip_button_and_a_skip_goes_on_to_the_talk()
    {
        using var dir = new TempDir();
        var watch = Script(dir, skip: false);
        var before = At(dir, watch, 542);
        var black = At(dir, watch, 592);     // 0.2 s in: the overlay is still opaque
        var shown = At(dir, watch, 642);     // 1 s in: the room again, the skip button at the bottom right
        var skipped = At(dir, Script(dir, skip: true), 642);   // skipped at 602

        static bool Dark(Rgb p) => p.Luma < 20f;
        int area = (1280 - 600) * (720 - 320);
        int darkBefore = before.CountWhere(Dark, 600, 320, 1280, 720);
        int darkDuring = black.CountWhere(Dark, 600, 320, 1280, 720);
        int darkAfter = shown.CountWhere(Dark, 600, 320, 1280, 720);
        Assert.True(darkDuring > area * 9 / 10, $"{darkDuring} of {area} pixels dark during the fade");
        Assert.True(darkBefore < area / 10 && darkAfter < area / 10, $"dark pixels before {darkBefore}, after the fade {darkAfter}");

        // The light plate of the skip button, with its dark label in the middle.
        static bool Plate(Rgb p) => p.R > 225 && p.G > 220 && p.B > 205;
        static bool Ink(Rgb p) => p.Luma < 80f;
        int plateBefore = before.CountWhere(Plate, 1060, 630, 1240, 684);
        int plateShown = shown.CountWhere(Plate, 1060, 630, 1240, 684);
        int plateSkipped = skipped.CountWhere(Plate, 1060, 630, 1240, 684);
        int ink = shown.CountWhere(Ink, 1100, 640, 1200, 675);
        Assert.True(plateShown > 5000 && ink > 150, $"skip plate {plateShown} px, label {ink} px");
        Assert.True(plateBefore < 1500 && plateSkipped < 1500, $"plate pixels before {plateBefore}, after the skip {plateSkipped}");
    }

    [WindowFact]
    public void The_failed_panel_draws_above_an_opaque_fade_overlay()
    {
        using var dir = new TempDir();
        var shot = dir["failed.png"];
        // A load fade starts opaque and waits a second; the failure freezes time on it.
        var (code, stdout, stderr) = GameProcess.Run(dir["data"], "--scene", "Controller", "--set", "Activity=0", "--frames", "90",
            "--invoke", "60:HUD/Fading:Fading.DoFadingDo()", "--invoke", "62:HUD:UIManager.MissionFailed()", "--screenshot", shot);
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        var p = Picture.Load(shot);
        static bool Dark(Rgb c) => c.Luma < 25f;
        static bool Title(Rgb c) => c.R > 220 && c.G > 80 && c.G < 140 && c.B > 70 && c.B < 125;
        static bool ButtonPlate(Rgb c) => c.R > 220 && c.G > 160 && c.G < 200 && c.B < 80;
        int floor = p.CountWhere(Dark, 600, 500, 1280, 720);
        Assert.True(floor > 680 * 220 * 9 / 10, $"only {floor} dark pixels: the room shows through the overlay");
        int title = p.CountWhere(Title, 600, 190, 820, 240);
        int plates = p.CountWhere(ButtonPlate, 400, 390, 880, 465);
        Assert.True(title > 1500, $"title pixels {title}");
        Assert.True(plates > 15000, $"button plate pixels {plates}");
    }
}
