using Raylib_cs;
using Rozede.Engine;
using Rozede.Engine.Hosting;
using RColor = Raylib_cs.Color;

namespace Rozede.Desktop;

/// <summary>
/// A plain window until the renderer lands: the active scene's name and the latest log lines,
/// with the runtime driven by the real frame time.
/// </summary>
public static class StubWindow
{
    const int LogLines = 14;

    /// <summary>False on Linux when neither X11 nor Wayland is there.</summary>
    public static bool HasDisplay(Func<string, string> env)
    {
        if (!OperatingSystem.IsLinux()) return true;
        return !string.IsNullOrEmpty(env("DISPLAY")) || !string.IsNullOrEmpty(env("WAYLAND_DISPLAY"));
    }

    public static void Run(HeadlessHost host, int? frames)
    {
        var rt = host.Runtime;
        // Real time: background scene builds are not awaited at the end of the frame.
        rt.VirtualClock = false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "Rozede");
        int fps = int.MinValue;
        try
        {
            while (!Raylib.WindowShouldClose() && !Application.QuitRequested && (frames == null || host.Frame < frames))
            {
                // Follow the game's frame-rate choice; "none" (≤ 0) means the usual 60.
                int want = rt.TargetFrameRate > 0 ? rt.TargetFrameRate : 60;
                if (want != fps) { Raylib.SetTargetFPS(want); fps = want; }
                host.RunFrame(Raylib.GetFrameTime());
                Raylib.BeginDrawing();
                Draw(host);
                Raylib.EndDrawing();
            }
            // Quit callbacks run while the window still exists.
            host.Quit();
        }
        finally { Raylib.CloseWindow(); }
    }

    static void Draw(HeadlessHost host)
    {
        Raylib.ClearBackground(new RColor(18, 20, 26, 255));
        var scene = host.Runtime.ActiveScene?.Name ?? "";
        Raylib.DrawText($"Rozede - {scene}", 24, 20, 32, RColor.RayWhite);
        Raylib.DrawText($"frame {host.Frame}", 24, 60, 18, RColor.Gray);
        var log = host.Log;
        int first = Math.Max(0, log.Count - LogLines);
        int y = Raylib.GetScreenHeight() - 24 * (log.Count - first) - 16;
        for (int i = first; i < log.Count; i++, y += 24)
        {
            var e = log[i];
            var color = e.Level switch
            {
                LogLevel.Error => new RColor(255, 110, 100, 255),
                LogLevel.Warning => new RColor(240, 200, 90, 255),
                _ => RColor.LightGray,
            };
            Raylib.DrawText(e.ToLine(), 24, y, 18, color);
        }
    }
}
