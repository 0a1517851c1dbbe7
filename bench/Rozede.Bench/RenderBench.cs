/*
 * Times the renderer in a live window and the start-up of fresh processes. Measure loads the
 * gameplay scene, adds the props and movers of BuildRoom if asked, and runs one window session
 * whose AfterFrame callback sorts frames into warm-up, batched and unbatched phases by their
 * number. Print then summarises each phase. Startup runs only after a successful Measure, launches
 * the built program repeatedly and reads its timings line through Field.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Rozede.Desktop;
using Rozede.Engine;
using Rozede.Engine.Hosting;
using Rozede.Engine.Rendering;

namespace Rozede.Bench;

/// <summary>
/// The renderer in a real window (run under a virtual screen): the gameplay scene (activity 2, its
/// HUD, the child, the house) with 500 more static props and 20 moving balls, at 1280×720 with no frame cap;
/// then the same with static batching off; then start-up to the first frame of fresh processes.
/// </summary>
public static class RenderBench
{
    /// <summary>
    /// BuildRoom lays the props on a grid 25 wide, so 500 fill 20 rows, and the movers on one 5
    /// wide, so 20 fill 4.
    /// </summary>
    const int Props = 500, Movers = 20;

    /// <summary>
    /// Works out its place from the game clock instead of adding up steps, so the path doesn't
    /// depend on the frame rate. Height swings between 0.2 and 1.0 m, twice per orbit.
    /// </summary>
    sealed class Mover : Component
    {
        public Vector3 centre;
        public float radius, speed, phase;
        protected internal override void EachFrame()
        {
            float a = phase + (float)Time.GameSeconds * speed;
            transform.position = centre + new Vector3(MathF.Cos(a) * radius, 0.6f + 0.4f * MathF.Sin(a * 2f), MathF.Sin(a) * radius);
        }
    }

    /// <summary>
    /// Skips the start-up part when the window run fails, because the child processes open a window
    /// too.
    /// </summary>
    [BenchCase("render", "window 1280x720: house + 500 static + 20 moving + HUD; batching on and off; start-up")]
    public static void Render(BenchContext ctx)
    {
        if (!Measure(ctx, "render", true)) return;
        Startup();
    }

    [BenchCase("render-house", "window 1280x720: the gameplay scene and the house as shipped, with the HUD")]
    public static void RenderHouse(BenchContext ctx) => Measure(ctx, "render-house", false);

    /// <summary>
    /// Returns false, after printing the reason, if there is no display or the window run reports
    /// an error.
    /// </summary>
    static bool Measure(BenchContext ctx, string name, bool props)
    {
        if (!GameWindow.HasDisplay(Environment.GetEnvironmentVariable))
        {
            Console.WriteLine($"{name}: needs a display; run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return false;
        }
        // Caps the default 5000 frames at 2000, as both phases run this many. The warm-up is kept
        // between 60 and 600 frames, so the first frame never lands in a measured phase.
        int frames = Math.Min(ctx.Frames, 2000);
        int warm = Math.Clamp(ctx.Warmup, 60, 600);

        var options = new HostOptions { FrameRate = 60, MaxLogEntries = 1000 };
        options.ExtraAssemblies.Add(typeof(Rozede.Game.GameManager).Assembly);
        using var host = new HeadlessHost(options);
        // The gameplay scene adds the house itself (its environment loader) during the warm-up.
        host.Runtime.Settings.SetInt("Activity", 2);
        host.LoadScene("Controller");
        if (props) BuildRoom();

        // Phases: warm-up, batched, warm-up, unbatched. Each frame is timed from one
        // presented frame to the next: input, game, 3D, UI and the swap.
        var batched = new List<double>();
        var unbatched = new List<double>();
        // Overwritten on each measured frame, so the counts printed are those of the last frame in
        // each phase.
        RenderStats on = default, off = default;
        int frame = 0;
        // Zero means that no frame has been presented yet. The first frame has no predecessor and
        // gets 0 ms, which falls in the warm-up and is dropped.
        long last = 0;
        var opts = new WindowOptions
        {
            Frames = warm + frames + warm + frames,
            Uncapped = true,
            AfterFrame = r =>
            {
                long now = Stopwatch.GetTimestamp();
                double ms = last == 0 ? 0 : Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
                last = now;
                frame++;
                // With warm = 500 and frames = 2000, frames 501 to 2500 are batched, 2501 to 3000
                // warm up again, and 3001 to 5000 are unbatched.
                if (frame > warm && frame <= warm + frames) { batched.Add(ms); on = r.Stats; }
                else if (frame > 2 * warm + frames) { unbatched.Add(ms); off = r.Stats; }
                // Runs after the last batched frame is presented, so the change first affects the
                // next one, and the second warm-up absorbs the cost of switching.
                if (frame == warm + frames) r.Batching = false;
            },
        };
        var report = GameWindow.Run(host, opts);
        if (report.Error != null) { Console.WriteLine($"{name}: {report.Error}"); return false; }

        Print("batched", batched, on);
        Print("unbatched", unbatched, off);
        Console.WriteLine($"window open to first frame (in process, scene already loaded): {report.OpenToFirstFrameMs:F0} ms");
        return true;
    }

    static void BuildRoom()
    {
        var colours = new[] { "#D9534F", "#5BC0DE", "#F0AD4E", "#5CB85C", "#8E6C8A", "#E8DCC8", "#4F6D9A", "#B5485B" };
        var meshes = new[] { PrimitiveMesh.Box, PrimitiveMesh.Sphere, PrimitiveMesh.Cylinder, PrimitiveMesh.Capsule };
        var root = new SceneObject("BenchProps");
        for (int i = 0; i < Props; i++)
        {
            // Column and row of the prop, giving x from -6 to 6 and z from -5.5 to 4.95.
            int gx = i % 25, gz = i / 25;
            var o = new SceneObject("Prop" + i);
            o.transform.SetParent(root.transform, false);
            o.transform.localPosition = new Vector3(-6f + gx * 0.5f, 0.15f, -5.5f + gz * 0.55f);
            o.transform.localScale = new Vector3(0.25f, 0.3f, 0.25f) * (i % 3 == 0 ? 0.6f : 1f);
            // Evaluated left to right as (i * 17) % 90, so prop 10 is turned by 80 degrees. The
            // varied angles are fixed by the index, which keeps the scene the same on each run.
            o.transform.localRotation = MathX.Euler(0, i * 17 % 90, 0);
            var r = o.AddComponent<MeshRenderer>();
            // Four meshes against eight colours repeat every 8 props, so a given colour always
            // comes with the same mesh.
            r.mesh = meshes[i % meshes.Length];
            // Marks the prop for static batching, the feature that the two phases compare. The
            // movers leave it unset because they change position each frame.
            r.isStatic = true;
            Color.TryParseHex(colours[i % colours.Length], out r.material.baseColor);
        }
        for (int i = 0; i < Movers; i++)
        {
            var o = new SceneObject("Mover" + i);
            var r = o.AddComponent<MeshRenderer>();
            r.mesh = PrimitiveMesh.Sphere;
            r.castsBlobShadow = true;
            r.material.baseColor = new Color(1f, 0.85f, 0.3f);
            o.transform.localScale = new Vector3(0.4f);
            var m = o.AddComponent<Mover>();
            // Centres run from -5 to 5 in x and from -3.75 to 3.75 in z. The division i / 5 is a
            // whole-number one and gives the row, 0 to 3.
            m.centre = new Vector3((i % 5 - 2) * 2.5f, 0, (i / 5 - 1.5f) * 2.5f);
            m.radius = 0.8f;
            m.speed = 1f + i * 0.05f;
            // Start angles one radian apart, with slightly different speeds, keep the balls from
            // moving in step.
            m.phase = i;
        }
    }

    static void Print(string label, List<double> ms, RenderStats s)
    {
        var sorted = ms.OrderBy(x => x).ToArray();
        // Same nearest-rank rule as FrameStats, here in milliseconds. The list must not be empty.
        double Pct(double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
        Console.WriteLine(FormattableString.Invariant(
            $"{label}: frames={sorted.Length} median={Pct(0.5):F2} ms  p99={Pct(0.99):F2} ms  mean={sorted.Average():F2} ms  draw calls={s.DrawCalls} triangles={s.Triangles} (static batches {s.StaticBatches} holding {s.BatchedRenderers} renderers, culled {s.Culled})"));
    }

    // Fresh processes of the executable: the first warms the disk cache, the rest are "warm".
    static void Startup()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Rozede.dll");
        if (!File.Exists(dll)) { Console.WriteLine("start-up: Rozede.dll is not next to the bench"); return; }
        var startup = new List<double>();
        var open = new List<double>();
        // Six runs with the first thrown away leave five samples, so the median is the middle one
        // at index 2.
        for (int run = 0; run < 6; run++)
        {
            var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // ArgumentList passes each item as one argument, so a path with spaces needs no
            // quoting. One frame is enough, since only the time up to it is wanted.
            foreach (var a in new[] { dll, "--scene", "Controller", "--set", "Activity=2", "--frames", "1", "--timings" }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Throws away the error output but keeps reading it. If nobody emptied that pipe, a
            // child that writes a lot could block while this process waits on its standard output.
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            // Read to the end before waiting for the exit. The other way round, a full pipe would
            // leave each process waiting for the other.
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("timings ", StringComparison.Ordinal));
            // One run without timings gives up the whole measurement rather than report a median
            // over fewer runs.
            if (line == null) { Console.WriteLine($"start-up: run {run} printed no timings (exit {p.ExitCode})"); return; }
            if (run == 0) continue;
            startup.Add(Field(line, "startup-ms"));
            open.Add(Field(line, "open-to-first-frame-ms"));
        }
        // The lists are sorted separately, so the two medians may come from different runs and
        // shouldn't be subtracted from each other.
        startup.Sort();
        open.Sort();
        Console.WriteLine(FormattableString.Invariant(
            $"start-up, process start to first presented frame (warm, {startup.Count} runs): median={startup[startup.Count / 2]:F0} ms  min={startup[0]:F0} ms  max={startup[^1]:F0} ms; of which window open to first frame: median={open[open.Count / 2]:F0} ms"));
    }

    /// <summary>
    /// Finds name=value among the words of the line: for "startup-ms", the word "startup-ms=812"
    /// gives 812. A missing name gives NaN, which shows up in the printed result instead of
    /// stopping the run.
    /// </summary>
    static double Field(string line, string name)
    {
        foreach (var part in line.Split(' '))
            if (part.StartsWith(name + "=", StringComparison.Ordinal))
                return double.Parse(part[(name.Length + 1)..], CultureInfo.InvariantCulture);
        return double.NaN;
    }
}
