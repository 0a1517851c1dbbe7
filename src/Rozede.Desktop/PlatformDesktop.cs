using System.Diagnostics;
using System.Net.NetworkInformation;
using Raylib_cs;
using Rozede.Engine;

namespace Rozede.Desktop;

/// <summary>
/// Plugs the desktop's platform services into the engine: the browser for links, the network
/// state, the window size, reminders through the user's session scheduler, modal dialogs and the
/// house ad network drawn in the game window. Call once, before the first scene loads (the game
/// subscribes to the dialog and ad services as its objects start).
/// </summary>
public static class DesktopPlatform
{
    public static void Install(Runtime rt)
    {
        Links.Opener = DesktopLinks.Open;
        Network.ReachabilityProvider = DesktopNetwork.Reachability;
        Device.ScreenSizeProvider = WindowSize;
        LocalNotifications.Service = new DesktopNotifications();
        NativeDialogs.Service = new UiDialogs();
        var ads = new DesktopAdNetwork();
        ads.EnsurePump(rt);
        AdMediation.Sdk = ads;
    }

    static (int, int) WindowSize()
    {
        try { return Raylib.IsWindowReady() ? (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) : (0, 0); }
        catch (Exception e) when (e is DllNotFoundException || e is EntryPointNotFoundException) { return (0, 0); }
    }
}

/// <summary>Opens web addresses in the system browser; the address goes as one argument, never through a shell.</summary>
public static class DesktopLinks
{
    public static void Open(Uri uri)
    {
        // Links.Open lets only http and https through; check again, this is the last step.
        if (uri == null || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)) throw new ArgumentException("only web addresses are opened");
        var address = uri.AbsoluteUri;
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(address) { UseShellExecute = true };
        else
        {
            var opener = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            var path = Executables.Find(opener) ?? throw new InvalidOperationException(opener + " was not found");
            psi = new ProcessStartInfo(path) { UseShellExecute = false };
            psi.ArgumentList.Add(address);
        }
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("the browser could not be started");
        // The opener hands the address on and ends at once; an exit code says no browser took it.
        // One that keeps running (a browser in the foreground) is taken as opened.
        if (!OperatingSystem.IsWindows() && p.WaitForExit(2000) && p.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(psi.FileName)} found no browser (exit code {p.ExitCode})");
    }
}

/// <summary>Whether any network interface is up, checked at most every few seconds.</summary>
public static class DesktopNetwork
{
    static readonly Stopwatch clock = Stopwatch.StartNew();
    static long checkedAt = long.MinValue;
    static NetworkReachability last;

    public static NetworkReachability Reachability()
    {
        long now = clock.ElapsedMilliseconds;
        if (now - checkedAt < 5000 && checkedAt != long.MinValue) return last;
        checkedAt = now;
        bool up;
        try { up = NetworkInterface.GetIsNetworkAvailable(); }
        catch (NetworkInformationException) { up = true; }   // unknown: do not nag the player
        last = up ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        return last;
    }
}

/// <summary>Finds programs on PATH without a shell.</summary>
public static class Executables
{
    public static string Find(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            try
            {
                var full = Path.Combine(dir, name);
                if (File.Exists(full)) return full;
                if (OperatingSystem.IsWindows() && File.Exists(full + ".exe")) return full + ".exe";
            }
            catch (ArgumentException) { }
        }
        return null;
    }
}

/// <summary>
/// Reminders through the user's session scheduler: each one is a transient systemd timer
/// (<c>systemd-run --user --on-active=...</c>) that runs <c>notify-send</c>, so the system shows
/// it at its time even when the game has been closed. Cancelling stops every pending timer of
/// the game. Arguments go to the programs as a list, never through a shell. Without the
/// scheduler, each request logs one line and does nothing.
/// </summary>
public sealed class DesktopNotifications : ILocalNotifications
{
    public const string UnitPrefix = "rozede-reminder-";

    /// <summary>Result of one program run: exit code and the first line it wrote to stderr.</summary>
    public readonly record struct RunResult(int ExitCode, string Error);

    readonly Func<string, string> find;
    readonly Func<ProcessStartInfo, RunResult> run;

    public DesktopNotifications(Func<string, string> find = null, Func<ProcessStartInfo, RunResult> run = null)
    {
        // The user's session scheduler is systemd's: elsewhere there is none.
        this.find = find ?? (OperatingSystem.IsLinux() ? Executables.Find : _ => null);
        this.run = run ?? RunProcess;
    }

    string Tool(string name) => find(name);

    public void Initialize(bool cancelAllPending)
    {
        if (cancelAllPending) CancelAll();
    }

    public void Schedule(LocalNotification n)
    {
        var systemdRun = Tool("systemd-run");
        var notifySend = Tool("notify-send");
        if (systemdRun == null || notifySend == null)
        {
            DebugLog.Info("Reminder not scheduled: no session scheduler (systemd-run and notify-send) on this system.");
            return;
        }
        long seconds = Math.Max(1, (long)Math.Ceiling(n.Delay.TotalSeconds));
        var psi = Start(systemdRun);
        psi.ArgumentList.Add("--user");
        psi.ArgumentList.Add("--collect");
        psi.ArgumentList.Add("--on-active=" + seconds + "s");
        psi.ArgumentList.Add("--timer-property=AccuracySec=1s");
        psi.ArgumentList.Add("--unit=" + UnitPrefix + Guid.NewGuid().ToString("N"));
        psi.ArgumentList.Add("--description=" + Clean(Device.ProductName, 64) + " reminder");
        psi.ArgumentList.Add("--");
        psi.ArgumentList.Add(notifySend);
        psi.ArgumentList.Add("--app-name=" + Clean(Device.ProductName, 64));
        psi.ArgumentList.Add("--");
        psi.ArgumentList.Add(Clean(n.Title, 120));
        psi.ArgumentList.Add(Clean(n.Text, 500));
        var r = run(psi);
        if (r.ExitCode != 0) DebugLog.Warning($"Reminder not scheduled: systemd-run failed ({r.ExitCode}): {r.Error}");
    }

    public void CancelAll()
    {
        var systemctl = Tool("systemctl");
        if (systemctl == null) return;
        var psi = Start(systemctl);
        psi.ArgumentList.Add("--user");
        psi.ArgumentList.Add("stop");
        psi.ArgumentList.Add("--");
        psi.ArgumentList.Add(UnitPrefix + "*.timer");
        var r = run(psi);
        if (r.ExitCode != 0) DebugLog.Warning($"Pending reminders could not be cancelled ({r.ExitCode}): {r.Error}");
    }

    static ProcessStartInfo Start(string program) => new(program)
    {
        UseShellExecute = false,
        RedirectStandardError = true,
        RedirectStandardOutput = true,
        CreateNoWindow = true,
    };

    // Control characters would garble the notification; the texts come from scene data.
    static string Clean(string s, int max)
    {
        s ??= "";
        var chars = s.Where(c => !char.IsControl(c)).Take(max).ToArray();
        return new string(chars);
    }

    static RunResult RunProcess(ProcessStartInfo psi)
    {
        try
        {
            using var p = Process.Start(psi);
            if (p == null) return new RunResult(-1, "could not start " + psi.FileName);
            var err = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(5000))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                return new RunResult(-1, "timed out");
            }
            var first = (err.Wait(1000) ? err.Result : "").Split('\n')[0].Trim();
            return new RunResult(p.ExitCode, first);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception || ex is InvalidOperationException || ex is IOException)
        {
            return new RunResult(-1, ex.Message);
        }
    }
}
