using static Rozede.Desktop.Tests.RealInput;
using System.Globalization;

namespace Rozede.Desktop.Tests;

/// <summary>The level camera in a real window: the demo's focus shot, and the real mouse turning the orbit camera.</summary>
public class CameraWindowTests
{
    static Picture DemoAt(TempDir dir, int frame)
    {
        var script = Path.Combine(AppContext.BaseDirectory, "content", "playthroughs", "activity0.input");
        var shot = dir[$"demo{frame}.png"];
        var (code, stdout, stderr) = GameProcess.Run(dir[$"data{frame}"], "--scene", "Controller", "--set", "Activity=0",
            "--frames", frame.ToString(), "--input", script, "--screenshot", shot);
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        return Picture.Load(shot);
    }

    [WindowFact]
    public void The_demo_level_cuts_to_a_look_at_the_door_while_the_teddy_is_picked_up()
    {
        using var dir = new TempDir();
        var before = DemoAt(dir, 170);     // the action button is clicked at 175
        var during = DemoAt(dir, 240);     // the shot holds from about 223 to 247
        var after = DemoAt(dir, 345);      // blended back behind the child

        // The door leaf, dark brown and standing open into the kitchen, fills much of the right of
        // the focus shot; from behind the child the right shows the wall and the counter.
        static bool Door(Rgb p) => p.R > 70 && p.R < 115 && p.G > 50 && p.G < 80 && p.B > 35 && p.B < 65;
        int doorDuring = during.CountWhere(Door, 770, 160, 900, 350);
        int doorBefore = before.CountWhere(Door, 770, 160, 900, 350);
        int doorAfter = after.CountWhere(Door, 770, 160, 900, 350);
        Assert.True(doorDuring > 8000, $"only {doorDuring} door pixels in the focus shot");
        Assert.True(doorBefore < 2000 && doorAfter < 2000, $"door pixels before {doorBefore}, after {doorAfter}");
        // The on-screen controls are hidden while input is locked: no plate where Jump sits.
        static bool Plate(Rgb p) => p.R > 220 && p.G > 210 && p.B > 180;
        int jumpDuring = during.CountWhere(Plate, 1100, 540, 1190, 630);
        int jumpBefore = before.CountWhere(Plate, 1100, 540, 1190, 630);
        Assert.True(jumpBefore > 3000 && jumpDuring < 300, $"jump plate pixels before {jumpBefore}, during {jumpDuring}");
    }

    [WindowFact]
    public void A_mouse_drag_over_the_room_turns_the_camera_round_the_child()
    {
        if (Which("xdotool") == null) Assert.Fail("xdotool is needed to move the real mouse (CI installs it)");
        float still = CameraXAfter(drag: false);
        float dragged = CameraXAfter(drag: true);
        // Heading 0 keeps the camera straight behind the child (x = 0); dragging right turns the
        // view right, which swings the camera out to the child's left (−x).
        Assert.InRange(still, -0.3f, 0.3f);
        Assert.True(dragged < -1f, $"camera x {dragged} after the drag (without: {still})");
    }

    static float CameraXAfter(bool drag)
    {
        using var dir = new TempDir();
        var log = dir["log.txt"];
        using var game = GameProcess.Start(dir["data"], "--scene", "Controller", "--set", "Activity=0", "--log", log, "--watch", "MainCamera");
        WaitFor(game, log, "Kitchen Activity Start");
        Thread.Sleep(2500);
        if (drag)
        {
            // Over the floor to the right of the child, clear of every HUD control.
            Xdo("mousemove", "700", "330");
            Thread.Sleep(150);
            Xdo("mousedown", "1");
            Thread.Sleep(150);
            for (int i = 1; i <= 12; i++)
            {
                Xdo("mousemove", (700 + 25 * i).ToString(), "330");
                Thread.Sleep(40);
            }
            Xdo("mouseup", "1");
            Thread.Sleep(1500);
        }
        Assert.True(X11.RequestClose(VirtualScreen.Display, "Rozede", TimeSpan.FromSeconds(30), () => !game.HasExited), "no window titled Rozede");
        var (code, stdout, stderr) = game.WaitForExit();
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        var line = stdout.Split('\n').FirstOrDefault(l => l.StartsWith("watch MainCamera active=true pos="));
        Assert.True(line != null, $"no watch line\n{stdout}");
        return float.Parse(line["watch MainCamera active=true pos=".Length..].Split(',')[0], CultureInfo.InvariantCulture);
    }
}
