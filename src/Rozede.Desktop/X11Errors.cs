using System.Runtime.InteropServices;

namespace Rozede.Desktop;

/// <summary>
/// X11's default error handlers end the process with exit code 1 when the window is destroyed
/// from outside (another client destroys it, or the server drops the connection). These
/// handlers turn the first case into a flag the frame loop ends on, and the second into a
/// clean quit: the settings are written and the process ends with 0.
/// </summary>
static class X11Errors
{
    const string Lib = "libX11.so.6";
    const byte BadWindow = 3, BadDrawable = 9, FirstExtensionError = 128;

    [StructLayout(LayoutKind.Sequential)]
    struct XErrorEvent
    {
        public int type;
        public IntPtr display;
        public ulong resourceId;
        public ulong serial;
        public byte errorCode;
        public byte requestCode;
        public byte minorCode;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int ErrorHandler(IntPtr display, ref XErrorEvent e);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int IOErrorHandler(IntPtr display);

    [DllImport(Lib)] static extern IntPtr XSetErrorHandler(ErrorHandler handler);
    [DllImport(Lib)] static extern IntPtr XSetIOErrorHandler(IOErrorHandler handler);
    [DllImport(Lib)] static extern IntPtr XOpenDisplay(string name);
    [DllImport(Lib)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(Lib)] static extern bool XQueryExtension(IntPtr display, string name, out int major, out int firstEvent, out int firstError);

    // GLX's errors for a drawable or window that is gone: GLXBadDrawable, GLXBadCurrentWindow,
    // GLXBadCurrentDrawable, GLXBadWindow, counted from the extension's first error code.
    static readonly int[] glxGone = { 2, 5, 11, 12 };
    static int glxFirstError = -1;
    static bool reportedOther;

    // Held here: native code keeps only the function pointers.
    static readonly ErrorHandler onError = OnError;
    static readonly IOErrorHandler onIOError = OnIOError;
    static bool installed;

    /// <summary>Set once a request failed because our window or its drawable is gone.</summary>
    public static volatile bool WindowLost;

    /// <summary>Run when the connection to the display is gone, just before the process ends.</summary>
    public static Action ConnectionLost;

    /// <summary>Call after the window opened (the window library has loaded Xlib by then).</summary>
    public static void Install()
    {
        if (installed || !OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        try
        {
            // Extension error codes are the server's, the same on every connection: ask once
            // here, since an error handler may not talk to the server.
            var d = XOpenDisplay(null);
            if (d != IntPtr.Zero)
            {
                if (XQueryExtension(d, "GLX", out _, out _, out int first)) glxFirstError = first;
                XCloseDisplay(d);
            }
            XSetErrorHandler(onError);
            XSetIOErrorHandler(onIOError);
            installed = true;
        }
        catch (Exception e) when (e is DllNotFoundException || e is EntryPointNotFoundException) { }
    }

    static int OnError(IntPtr display, ref XErrorEvent e)
    {
        int code = e.errorCode;
        if (code == BadWindow || code == BadDrawable || (glxFirstError >= FirstExtensionError && Array.IndexOf(glxGone, code - glxFirstError) >= 0))
        {
            WindowLost = true;
            return 0;
        }
        // Anything else would have ended the game before; go on, and say so once.
        if (!reportedOther)
        {
            reportedOther = true;
            Console.Error.WriteLine($"Rozede: X error {code} on request {e.requestCode}.{e.minorCode} (ignored)");
        }
        return 0;
    }

    static int OnIOError(IntPtr display)
    {
        // Xlib ends the process when this returns: quit cleanly first, then end with success.
        WindowLost = true;
        try { ConnectionLost?.Invoke(); }
        catch (Exception ex) { Console.Error.WriteLine($"Rozede: while quitting after the display went away: {ex.Message}"); }
        try { Console.Out.Flush(); Console.Error.Flush(); } catch (IOException) { }
        Environment.Exit(0);
        return 0;
    }
}
