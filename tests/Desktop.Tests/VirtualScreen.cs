using System.Diagnostics;

namespace Rozede.Desktop.Tests;

/// <summary>
/// An X display for the game's windows: the one in DISPLAY if there is one, otherwise a private
/// Xvfb started once for the whole test run (and stopped when it ends).
/// </summary>
public static class VirtualScreen
{
    static readonly object gate = new();
    static string display;
    static Process server;

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string Unavailable
    {
        get
        {
            if (!OperatingSystem.IsLinux()) return "window tests drive an X display and run on Linux only";
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
            if (OnPath("Xvfb") != null) return null;
            return "no DISPLAY and no Xvfb: install the xvfb package (.ci/run does) to run the window tests";
        }
    }

    /// <summary>The display name (":N") children should use.</summary>
    public static string Display
    {
        get
        {
            lock (gate)
            {
                if (display != null) return display;
                var why = Unavailable;
                if (why != null) throw new InvalidOperationException(why);
                var env = Environment.GetEnvironmentVariable("DISPLAY");
                if (!string.IsNullOrEmpty(env)) return display = env;
                display = StartXvfb();
                return display;
            }
        }
    }

    static string StartXvfb()
    {
        // -displayfd: Xvfb picks a free display number itself and tells us on standard output.
        var psi = new ProcessStartInfo(OnPath("Xvfb") ?? "Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        server = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
        {
            try { server.Kill(); } catch (InvalidOperationException) { }
            throw new InvalidOperationException("Xvfb did not report a display number");
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { if (!server.HasExited) server.Kill(); } catch (InvalidOperationException) { }
        };
        return ":" + line.Result.Trim();
    }

    static string OnPath(string exe)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, exe);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}

/// <summary>
/// A test that opens real windows. It always runs: where no screen can be had it fails with the
/// reason (CI installs Xvfb), since a skipped window test would check nothing.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute { }
