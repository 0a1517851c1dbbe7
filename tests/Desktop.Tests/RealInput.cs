using System.Diagnostics;

namespace Rozede.Desktop.Tests;

/// <summary>The real mouse and keyboard on the virtual screen (xdotool), and waiting on a running game's log.</summary>
public static class RealInput
{
    /// <summary>A left click at a screen point, held across a few frames.</summary>
    public static void Click(int x, int y)
    {
        // The window sits at the screen's origin on the bare virtual screen.
        Xdo("mousemove", x.ToString(), y.ToString());
        Thread.Sleep(150);
        // Held across a few frames: the game samples the button once a frame.
        Xdo("mousedown", "1");
        Thread.Sleep(150);
        Xdo("mouseup", "1");
        Thread.Sleep(250);
    }

    public static void Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = VirtualScreen.Display;
        using var p = Process.Start(psi)!;
        p.WaitForExit(10000);
    }

    public static void WaitFor(GameProcess game, string log, string line)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (DateTime.UtcNow < until && !game.HasExited)
        {
            if (File.Exists(log) && Read(log).Contains(line)) return;
            Thread.Sleep(100);
        }
        Assert.Fail($"never saw '{line}' in the log\n{(File.Exists(log) ? Read(log) : "(no log)")}\n{game.Err}");
    }

    /// <summary>A file the game is still writing.</summary>
    public static string Read(string file)
    {
        using var s = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(s).ReadToEnd();
    }

    public static string Which(string exe) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, exe)).FirstOrDefault(File.Exists);
}
