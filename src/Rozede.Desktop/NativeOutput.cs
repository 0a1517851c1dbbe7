using System.Runtime.InteropServices;

namespace Rozede.Desktop;

/// <summary>
/// Keeps native libraries' own error chatter (the sound stack prints dozens of lines when there
/// is no device) off the console while a call runs. Linux only; elsewhere the call just runs.
/// </summary>
static class NativeOutput
{
    const string Libc = "libc.so.6";
    const int StderrFd = 2, WriteOnly = 1;

    [DllImport(Libc)] static extern int dup(int fd);
    [DllImport(Libc)] static extern int dup2(int fd, int fd2);
    [DllImport(Libc)] static extern int close(int fd);
    [DllImport(Libc)] static extern int open(string path, int flags);

    public static void WithoutStderr(Action call)
    {
        int saved = -1, nul = -1;
        if (OperatingSystem.IsLinux())
        {
            try
            {
                Console.Error.Flush();
                saved = dup(StderrFd);
                nul = open("/dev/null", WriteOnly);
                if (saved >= 0 && nul >= 0) dup2(nul, StderrFd);
            }
            catch (Exception e) when (e is DllNotFoundException || e is EntryPointNotFoundException) { saved = -1; nul = -1; }
            if (nul >= 0) close(nul);
        }
        try { call(); }
        finally
        {
            if (saved >= 0)
            {
                dup2(saved, StderrFd);
                close(saved);
            }
        }
    }
}
