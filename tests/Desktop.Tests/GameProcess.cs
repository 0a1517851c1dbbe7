using System.Diagnostics;
using System.Text;

namespace Rozede.Desktop.Tests;

/// <summary>The built executable (Rozede.dll next to these tests) run as a child process on the virtual screen.</summary>
public sealed class GameProcess : IDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    readonly Process p;
    readonly StringBuilder stdout = new(), stderr = new();

    public string DataDir { get; }

    GameProcess(string dataDir, IEnumerable<string> args, IReadOnlyDictionary<string, string> env = null)
    {
        DataDir = dataDir;
        var dll = Path.Combine(AppContext.BaseDirectory, "Rozede.dll");
        Assert.True(File.Exists(dll), $"the game is not built next to the tests: {dll}");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = VirtualScreen.Display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
    }

    public static GameProcess Start(string dataDir, params string[] args) => new(dataDir, args);

    /// <summary>Starts with some environment variables changed (PATH without a browser opener, say).</summary>
    public static GameProcess StartWith(IReadOnlyDictionary<string, string> env, string dataDir, params string[] args) => new(dataDir, args, env);

    /// <summary>Runs to the end and returns exit code and output; a run that hangs is killed and fails the test.</summary>
    public static (int code, string stdout, string stderr) Run(string dataDir, params string[] args)
    {
        using var g = Start(dataDir, args);
        return g.WaitForExit();
    }

    public int Id => p.Id;
    public bool HasExited => p.HasExited;

    public (int code, string stdout, string stderr) WaitForExit()
    {
        if (!p.WaitForExit(Timeout))
        {
            p.Kill(true);
            Assert.Fail($"the game did not finish within {Timeout.TotalSeconds} s.\nstdout:\n{Out}\nstderr:\n{Err}");
        }
        p.WaitForExit();
        return (p.ExitCode, Out, Err);
    }

    public string Out { get { lock (stdout) return stdout.ToString(); } }
    public string Err { get { lock (stderr) return stderr.ToString(); } }

    public void Dispose()
    {
        try { if (!p.HasExited) p.Kill(true); } catch (InvalidOperationException) { }
        p.Dispose();
    }
}

/// <summary>A temporary folder for a test's data directory, screenshots and content; removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "rozede-window-" + Guid.NewGuid().ToString("N"));
    public TempDir() { Directory.CreateDirectory(Path); }
    public string this[string name] => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // ROZEDE_KEEP_SHOTS=DIR keeps the pictures of a run for a person to look at.
        var keep = Environment.GetEnvironmentVariable("ROZEDE_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            foreach (var f in Directory.GetFiles(Path, "*.png"))
                File.Copy(f, System.IO.Path.Combine(keep, System.IO.Path.GetFileName(f)), true);
        }
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
