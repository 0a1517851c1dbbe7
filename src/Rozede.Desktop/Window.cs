using System.Diagnostics;
using Raylib_cs;
using Rozede.Engine;
using Rozede.Engine.Hosting;
using RColor = Raylib_cs.Color;

namespace Rozede.Desktop;

/// <summary>How the game window opens and what it records.</summary>
public sealed class WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>Stop after this many frames; none plays until the window closes or the game quits.</summary>
    public int? Frames { get; init; }
    /// <summary>PNG written from the last frame before the window closes.</summary>
    public string Screenshot { get; init; }
    /// <summary>Frame-time overlay from the start (F3 toggles it either way).</summary>
    public bool ShowFrameTimes { get; init; }
    /// <summary>Navigation debug view from the start (F4 toggles it either way).</summary>
    public bool ShowNavMesh { get; init; }
    /// <summary>No frame-rate cap: benchmarks measure the work, not the wait.</summary>
    public bool Uncapped { get; init; }
    /// <summary>Merge static renderers (off only to compare draw calls).</summary>
    public bool Batching { get; init; } = true;
    /// <summary>Where textures are found (content/textures); none draws plain colours.</summary>
    public string ContentRoot { get; init; }
    /// <summary>Called after each presented frame with the window's renderer (benchmarks, checks).</summary>
    public Action<Renderer> AfterFrame { get; init; }
    /// <summary>
    /// Game time per frame for scripted runs: a script's frame numbers then mean the same game
    /// moment however fast the machine draws. None follows the real clock.
    /// </summary>
    public float? FixedFrameTime { get; init; }
}

/// <summary>What a window run measured.</summary>
public sealed class WindowReport
{
    /// <summary>From process start to the first frame on screen.</summary>
    public double StartupMs { get; set; }
    /// <summary>From <see cref="GameWindow.Run"/> to the first frame on screen.</summary>
    public double OpenToFirstFrameMs { get; set; }
    /// <summary>Of that: the native window and GL context, then the renderer (shaders) and audio.</summary>
    public double InitWindowMs { get; set; }
    public double RendererMs { get; set; }
    /// <summary>Frames drawn and shown.</summary>
    public int Presented { get; set; }
    /// <summary>Wall time of each frame, in milliseconds, from loop top to loop top.</summary>
    public List<double> FrameMs { get; } = new();
    public RenderStats LastStats { get; set; }
    public bool ScreenshotSaved { get; set; }
    public string Error { get; set; }
}

/// <summary>
/// The game's window: raylib at the size asked for, resizable, no vsync, paced to the game's
/// target frame rate. Each loop: input poll, pointer hit tests, then the host's frame, whose
/// render stage draws the 3D view, the UI and the overlay and presents.
/// </summary>
/// <remarks>
/// <see cref="Open"/> and <see cref="Run(HeadlessHost)"/> are apart so the executable can bring the
/// window and GL context up while the first scene loads on another thread. raylib itself stays
/// on the thread that opened the window.
/// </remarks>
public sealed class GameWindow
{
    readonly WindowOptions o;
    readonly WindowReport report = new();
    readonly Stopwatch opened;
    Renderer renderer;
    bool closed;

    /// <summary>False on Linux when neither X11 nor Wayland is there.</summary>
    public static bool HasDisplay(Func<string, string> env)
    {
        if (!OperatingSystem.IsLinux()) return true;
        return !string.IsNullOrEmpty(env("DISPLAY")) || !string.IsNullOrEmpty(env("WAYLAND_DISPLAY"));
    }

    /// <summary>Opens and runs in one go: <see cref="Open"/>, then <see cref="Run(HeadlessHost)"/>.</summary>
    public static WindowReport Run(HeadlessHost host, WindowOptions o)
    {
        var w = Open(o);
        return w.report.Error != null ? w.Close() : w.Run(host);
    }

    GameWindow(WindowOptions o)
    {
        this.o = o;
        opened = Stopwatch.StartNew();
    }

    /// <summary>Opens the window and loads the renderer; on failure the report carries the error and the window is gone.</summary>
    public static GameWindow Open(WindowOptions o)
    {
        var w = new GameWindow(o);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(o.Width, o.Height, "Rozede");
        w.report.InitWindowMs = w.opened.Elapsed.TotalMilliseconds;
        if (!Raylib.IsWindowReady())
        {
            w.report.Error = "the window could not be opened";
            w.closed = true;
            return w;
        }
        X11Errors.Install();
        // A new context: UI fonts and textures of an earlier window died with it.
        UiResources.Release(contextAlive: false);
        // Escape belongs to the game (pause, back), not to raylib's quit.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        try { w.renderer = new Renderer(o.ContentRoot) { Batching = o.Batching }; }
        catch (InvalidOperationException ex)
        {
            w.report.Error = ex.Message;
            w.Close();
            return w;
        }
        w.report.RendererMs = w.opened.Elapsed.TotalMilliseconds - w.report.InitWindowMs;
        return w;
    }

    /// <summary>
    /// While the scenes still load: uploads the fonts and draws one of everything the first
    /// frame draws (3D shaders, blended and not; text; plain and rounded rectangles) into the
    /// back buffer, then clears it. Nothing is shown: the buffer is never presented.
    /// </summary>
    public void WarmUp()
    {
        if (closed) return;
        UiFonts.Load();
        renderer.WarmUp();
        Raylib.DrawRectangleRounded(new Rectangle(0, 0, 40, 20), 0.5f, 6, new Raylib_cs.Color(255, 255, 255, 128));
        Raylib.DrawRectangle(0, 0, 10, 10, new Raylib_cs.Color(255, 255, 255, 128));
        Raylib.DrawTextEx(UiFonts.Regular, "Warm", new System.Numerics.Vector2(0, 0), 20f, 0f, Raylib_cs.Color.White);
        Raylib.DrawTextEx(UiFonts.Bold, "Warm", new System.Numerics.Vector2(0, 20), 40f, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Rlgl.DrawRenderBatchActive();
    }

    public WindowReport Report => report;

    /// <summary>Closes the window without playing (the game could not start).</summary>
    public WindowReport Close()
    {
        if (!closed)
        {
            closed = true;
            renderer?.Dispose();
            renderer = null;
            Raylib.CloseWindow();
        }
        return report;
    }

    /// <summary>Plays until the window closes, the game quits or the frame count is reached; then closes the window.</summary>
    public WindowReport Run(HeadlessHost host)
    {
        if (closed) return report;
        var rt = host.Runtime;
        // Real time: background scene builds are not awaited at the end of the frame.
        // Scripted runs keep the virtual clock so they play the same on every machine.
        rt.VirtualClock = o.FixedFrameTime != null;
        // Free play gets fresh chance; scripted runs keep the host's fixed seed.
        if (!rt.VirtualClock) { Runtime.Current = rt; GameRandom.Seed(Environment.TickCount); }
        var overlay = new FrameTimeOverlay { Visible = o.ShowFrameTimes };
        var navView = new NavDebugView { Visible = o.ShowNavMesh };
        renderer.Debug3D = navView.Draw;
        bool first = true;
        long lastTop = 0;
        int fps = int.MinValue;
        bool hadFocus = false, lastFocus = true;
        var previousRender = rt.Render;
        try
        {
            DesktopAudio.Start(rt);
            X11Errors.WindowLost = false;
            X11Errors.ConnectionLost = host.Quit;

            rt.Render = () =>
            {
                bool last = (o.Frames is int n && host.Frame >= n) || Application.QuitRequested;
                // The first picture waits for the scenes the start scene adds at once (the house
                // under the level): without them it would show the level's empty shell.
                if (first && !last && SceneManager.HasPendingLoads) return;
                int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
                Raylib.BeginDrawing();
                try
                {
                    renderer.Draw(rt, w, h);
                    UiDrawer.Draw(rt, w, h);
                    overlay.Draw(renderer.Stats);
                    if (last && o.Screenshot != null && !report.ScreenshotSaved)
                        report.ScreenshotSaved = RenderScreenshot.Save(o.Screenshot, out var err) || Fail(report, err);
                }
                finally { Raylib.EndDrawing(); }
                report.LastStats = renderer.Stats;
                report.Presented++;
                if (first)
                {
                    first = false;
                    report.OpenToFirstFrameMs = opened.Elapsed.TotalMilliseconds;
                    report.StartupMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                }
                o.AfterFrame?.Invoke(renderer);
            };

            while (!Raylib.WindowShouldClose() && !X11Errors.WindowLost && !Application.QuitRequested && (o.Frames == null || host.Frame < o.Frames))
            {
                long top = Stopwatch.GetTimestamp();
                if (lastTop != 0) report.FrameMs.Add(Stopwatch.GetElapsedTime(lastTop, top).TotalMilliseconds);
                lastTop = top;

                int want = o.Uncapped ? 0 : rt.TargetFrameRate > 0 ? rt.TargetFrameRate : 60;
                if (want != fps) { Raylib.SetTargetFPS(want); fps = want; }
                if (Raylib.IsKeyPressed(KeyboardKey.F3)) overlay.Visible = !overlay.Visible;
                if (Raylib.IsKeyPressed(KeyboardKey.F4)) navView.Visible = !navView.Visible;

                // Focus changes reach the game (reminders are scheduled on focus loss); only once the
                // window has had focus, since a bare virtual screen may never give it any.
                bool focused = Raylib.IsWindowFocused();
                if (focused) hadFocus = true;
                if (hadFocus && focused != lastFocus) { lastFocus = focused; rt.SendAppFocus(focused); }

                int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
                DesktopInput.Poll(rt);
                UiPointerInput.Update(rt, w, h);
                overlay.BeginFrame();
                // Until the first picture, loads started at once are waited for at the frame's end.
                rt.VirtualClock = first || o.FixedFrameTime != null;
                host.RunFrame(o.FixedFrameTime ?? Raylib.GetFrameTime());
            }
            if (lastTop != 0) report.FrameMs.Add(Stopwatch.GetElapsedTime(lastTop).TotalMilliseconds);
            if (X11Errors.WindowLost) DebugLog.Info("The window was closed from outside: the game ends");
            // Leaving the game is a focus loss too: that is when the reminder is scheduled.
            if (hadFocus && lastFocus) rt.SendAppFocus(false);
            // Quit callbacks run while the window still exists; the host writes the settings store.
            host.Quit();
        }
        finally
        {
            rt.Render = previousRender;
            X11Errors.ConnectionLost = null;
            DesktopAudio.Stop();
            Close();
        }
        return report;
    }

    static bool Fail(WindowReport r, string error)
    {
        r.Error = error;
        return false;
    }
}

/// <summary>Frame time, frame rate and draw calls in the top left corner (--fps, F3).</summary>
sealed class FrameTimeOverlay
{
    public bool Visible;
    readonly double[] recent = new double[120];
    int count, next;
    long frameStart;

    public void BeginFrame()
    {
        long now = Stopwatch.GetTimestamp();
        if (frameStart != 0)
        {
            recent[next] = Stopwatch.GetElapsedTime(frameStart, now).TotalMilliseconds;
            next = (next + 1) % recent.Length;
            count = Math.Min(count + 1, recent.Length);
        }
        frameStart = now;
    }

    public void Draw(RenderStats s)
    {
        if (!Visible) return;
        double avg = 0, worst = 0;
        for (int i = 0; i < count; i++) { avg += recent[i]; worst = Math.Max(worst, recent[i]); }
        if (count > 0) avg /= count;
        Raylib.DrawRectangle(8, 8, 330, 76, new RColor(0, 0, 0, 170));
        Raylib.DrawText($"{Raylib.GetFPS()} fps  {avg:0.00} ms avg  {worst:0.0} ms max", 16, 14, 18, RColor.RayWhite);
        Raylib.DrawText($"draws {s.DrawCalls}  batches {s.BatchDraws}/{s.StaticBatches}  culled {s.Culled}", 16, 38, 18, RColor.LightGray);
        Raylib.DrawText($"particles {s.Particles}  {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}", 16, 60, 18, RColor.LightGray);
    }
}
