/*
 * Measures the furnished house in two ways: frame times per room in a real window, and load time
 * in fresh processes. The tour runs inside the window's after-frame callback, which counts frames,
 * works out the current room from that count, moves the characters when the room changes and files
 * each frame time under its room. The load case starts this assembly again with a marker argument,
 * which RunChild recognises. The child reports through one "house-load-ms=" line on standard
 * output, so both sides must keep that prefix and the invariant number format alike.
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
/// The whole furnished house in a real window at 1280×720, no frame cap: the gameplay scene
/// (the kitchen level, its HUD), the child and the caretaker, taken on a tour that spends an
/// equal share of the frames in each room and the garden (the child placed on the room's marker,
/// the caretaker two metres in front of her). Prints each room and the whole tour.
/// </summary>
public static class HouseBench
{
    /// <summary>
    /// Tour order, and also the object names looked up under RoomMarkers; a name without a marker
    /// makes MoveTo throw.
    /// </summary>
    static readonly string[] Rooms = { "Kitchen", "Bathroom", "Hallway", "Playroom", "Bedroom", "LivingRoom", "Garden" };

    [BenchCase("render-whole-house", "window 1280x720: every room and the garden in turn, with the child, the caretaker and the HUD")]
    public static void Run(BenchContext ctx)
    {
        if (!GameWindow.HasDisplay(Environment.GetEnvironmentVariable))
        {
            Console.WriteLine("render-whole-house: needs a display; run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return;
        }
        // 5000 requested frames are capped to 2100, giving 300 per room; 300 requested would give
        // 42, raised to 50, which still leaves 30 timed after settling.
        int perRoom = Math.Max(50, Math.Min(ctx.Frames, 2100) / Rooms.Length);
        int warm = Math.Clamp(ctx.Warmup, 60, 600);
        // Frames after a move that are not timed: the camera eases in and batches come into view.
        const int settle = 20;

        var options = new HostOptions { FrameRate = 60, MaxLogEntries = 1000 };
        options.ExtraAssemblies.Add(typeof(Rozede.Game.GameManager).Assembly);
        using var host = new HeadlessHost(options);
        host.Runtime.Settings.SetInt("Activity", 0);
        host.LoadScene("Controller");

        var times = Rooms.ToDictionary(r => r, _ => new List<double>());
        var stats = new Dictionary<string, RenderStats>();
        SceneObject caretaker = null;
        // Starting at -1 makes the first room count as a change, so its move happens too.
        int frame = 0, room = -1;
        long last = 0;
        var opts = new WindowOptions
        {
            Frames = warm + perRoom * Rooms.Length,
            Uncapped = true,
            ContentRoot = ContentPaths.FindContentRoot(),
            AfterFrame = r =>
            {
                long now = Stopwatch.GetTimestamp();
                // Time from one callback to the next; the first has no predecessor and counts as
                // zero. The stamp is refreshed on untimed frames as well, so a timed value spans a
                // single frame.
                double ms = last == 0 ? 0 : Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
                last = now;
                frame++;
                if (frame < warm) return;
                int k = (frame - warm) / perRoom;
                // The last frame's number is warm + perRoom * 7, which divides to 7, one past the
                // final room.
                if (k >= Rooms.Length) return;
                if (k != room)
                {
                    room = k;
                    MoveTo(Rooms[k], ref caretaker);
                    // The cost of the move falls into the next interval, which the settle check
                    // discards.
                    return;
                }
                if ((frame - warm) % perRoom < settle) return;
                times[Rooms[k]].Add(ms);
                // Overwritten on each timed frame, so the printed counters are those of the room's
                // last timed frame, not an average.
                stats[Rooms[k]] = r.Stats;
            },
        };
        var report = GameWindow.Run(host, opts);
        if (report.Error != null) { Console.WriteLine($"render-whole-house: {report.Error}"); return; }

        var all = new List<double>();
        foreach (var name in Rooms)
        {
            all.AddRange(times[name]);
            Print(name, times[name], stats.GetValueOrDefault(name));
        }
        // Default stats have zero draw calls, which makes Print leave out the render counters for
        // the total.
        Print("whole house", all, default);
    }

    [BenchCase("house-load", "fresh headless processes: Controller plus the House scene, from process start to both loaded")]
    public static void HouseLoad(BenchContext ctx)
    {
        var dll = typeof(HouseBench).Assembly.Location;
        var runs = new List<(double inProcess, double total)>();
        for (int i = 0; i < 7; i++)
        {
            var sw = Stopwatch.StartNew();
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { dll, "house-load-child" }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Read to the end before waiting: a child that fills the output pipe would block, and
            // waiting first would then never return.
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            // Includes the runtime's startup and the child's shutdown, unlike the child's own
            // figure.
            double total = sw.Elapsed.TotalMilliseconds;
            var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("house-load-ms="));
            if (line == null) { Console.WriteLine("house-load: the child printed no time:\n" + output); return; }
            double ms = double.Parse(line["house-load-ms=".Length..], CultureInfo.InvariantCulture);
            if (i > 0) runs.Add((ms, total));   // the first warms the disk cache
        }
        var loads = runs.Select(r => r.inProcess).OrderBy(x => x).ToArray();
        // Six runs remain after the first is dropped, so the median is index 3, the upper of the
        // two middle values.
        Console.WriteLine(FormattableString.Invariant(
            $"house load (host, Controller, House; in a fresh process): median={loads[loads.Length / 2]:F0} ms  min={loads[0]:F0} ms  max={loads[^1]:F0} ms  (process start to exit {runs.Min(r => r.total):F0}-{runs.Max(r => r.total):F0} ms)"));
    }

    // Run by house-load in a fresh process: not listed as a case of its own.
    public static bool RunChild(string[] args)
    {
        // Returns true whenever the arguments were meant for the child, even if the load failed.
        // In that case no time line is printed, and the parent shows the output and stops.
        if (args.Length == 0 || args[0] != "house-load-child") return false;
        // Started before the host is built, so its construction counts towards the load time.
        var sw = Stopwatch.StartNew();
        var options = new HostOptions { FrameRate = 60, MaxLogEntries = 1000, DataDir = Path.Combine(Path.GetTempPath(), "rozede-house-load") };
        options.ExtraAssemblies.Add(typeof(Rozede.Game.GameManager).Assembly);
        using var host = new HeadlessHost(options);
        host.LoadScene("Controller");
        if (!host.RunUntil(() => SceneManager.GetSceneByName("House") != null, 30)) { Console.WriteLine("house-load: no House scene"); return true; }
        Console.WriteLine(FormattableString.Invariant($"house-load-ms={sw.Elapsed.TotalMilliseconds:F1}"));
        return true;
    }

    // The child on the room's marker, the caretaker two metres in front of her, facing her.
    static void MoveTo(string room, ref SceneObject caretaker)
    {
        var marker = Runtime.Current.FindPathAnyState("RoomMarkers/" + room);
        var player = Runtime.Current.FindPathAnyState("Player");
        if (marker == null || player == null) throw new InvalidOperationException($"no RoomMarkers/{room} or Player");
        Rozede.Game.GameManager.Instance.SetPlayerPosition(marker.transform);
        var ahead = marker.transform.position + marker.transform.forward * 2f;
        // Looks back along the marker's forward. With a marker at the origin facing +Z, the
        // caretaker stands at Z = 2 and faces -Z.
        var facing = MathX.LookRotation(-marker.transform.forward, Vector3.UnitY);
        // The caller's reference is filled on the first move and reused later, so the tour keeps
        // one caretaker instead of adding one per room.
        if (caretaker == null) caretaker = Templates.Instantiate("Caretaker", ahead, facing);
        else { caretaker.transform.position = ahead; caretaker.transform.rotation = facing; }
    }

    static void Print(string label, List<double> ms, RenderStats s)
    {
        // An empty list has no percentile to index, and Average would throw on it.
        if (ms.Count == 0) { Console.WriteLine($"{label}: no frames"); return; }
        var sorted = ms.OrderBy(x => x).ToArray();
        // Nearest-rank percentile: with 280 samples, p = 0.99 gives ceil(277.2) = 278, so index
        // 277. The clamp keeps the index inside the array at both ends.
        double Pct(double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
        var extra = s.DrawCalls == 0 ? "" : FormattableString.Invariant($"  draw calls={s.DrawCalls} triangles={s.Triangles} batches drawn={s.BatchDraws}/{s.StaticBatches} culled={s.Culled}");
        Console.WriteLine(FormattableString.Invariant($"{label,-12}: frames={sorted.Length} median={Pct(0.5):F2} ms  p99={Pct(0.99):F2} ms  mean={sorted.Average():F2} ms{extra}"));
    }
}
