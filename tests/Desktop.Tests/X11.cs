/*
 * Closes another process's window from outside, through the X server. RequestClose opens its own
 * connection, polls with Find until the title turns up, sends the close message and drops the
 * connection on every way out. Find walks the window tree down from the root. The declarations
 * assume 64-bit Xlib, where a long and a window id take eight bytes.
 */
using System.Runtime.InteropServices;

namespace Rozede.Desktop.Tests;

/// <summary>
/// Just enough Xlib to find a window by title and ask it to close the way a window manager's
/// close button does (a WM_DELETE_WINDOW client message), so the game's own quit path runs.
/// </summary>
public static class X11
{
    const string Lib = "libX11.so.6";
    const int ClientMessage = 33;

    [DllImport(Lib)] static extern IntPtr XOpenDisplay(string name);
    [DllImport(Lib)] static extern int XCloseDisplay(IntPtr d);
    [DllImport(Lib)] static extern ulong XDefaultRootWindow(IntPtr d);
    [DllImport(Lib)] static extern int XQueryTree(IntPtr d, ulong w, out ulong root, out ulong parent, out IntPtr children, out uint count);
    [DllImport(Lib)] static extern int XFetchName(IntPtr d, ulong w, out IntPtr name);
    [DllImport(Lib)] static extern int XFree(IntPtr p);
    [DllImport(Lib)] static extern ulong XInternAtom(IntPtr d, string name, bool onlyIfExists);
    [DllImport(Lib)] static extern int XSendEvent(IntPtr d, ulong w, bool propagate, long mask, ref ClientMessageEvent e);
    [DllImport(Lib)] static extern int XFlush(IntPtr d);

    // XClientMessageEvent padded to the size of the XEvent union (24 longs).
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    struct ClientMessageEvent
    {
        /// <summary>
        /// Offsets follow C alignment: an int before an eight-byte field leaves four unused bytes,
        /// so serial sits at 8 and not at 4.
        /// </summary>
        [FieldOffset(0)] public int type;
        [FieldOffset(8)] public ulong serial;
        [FieldOffset(16)] public int sendEvent;
        [FieldOffset(24)] public IntPtr display;
        [FieldOffset(32)] public ulong window;
        [FieldOffset(40)] public ulong messageType;
        [FieldOffset(48)] public int format;
        [FieldOffset(56)] public long l0;
        [FieldOffset(64)] public long l1;
    }

    /// <summary>Waits for a window titled <paramref name="title"/> and sends it a close request; false if none appeared in time.</summary>
    public static bool RequestClose(string display, string title, TimeSpan wait, Func<bool> stillRunning)
    {
        var d = XOpenDisplay(display);
        // A display that cannot be opened fails the test here, so false can only mean that no
        // window was found.
        Assert.True(d != IntPtr.Zero, $"cannot open X display {display}");
        try
        {
            var until = DateTime.UtcNow + wait;
            ulong w = 0;
            // A window may appear some time after its process starts, so the search repeats every
            // 100 ms. If the process ends first, stillRunning cuts the wait short.
            while (w == 0 && DateTime.UtcNow < until && stillRunning())
            {
                w = Find(d, XDefaultRootWindow(d), title);
                if (w == 0) Thread.Sleep(100);
            }
            if (w == 0) return false;
            var e = new ClientMessageEvent
            {
                type = ClientMessage,
                display = d,
                window = w,
                messageType = XInternAtom(d, "WM_PROTOCOLS", false),
                format = 32,
                l0 = (long)XInternAtom(d, "WM_DELETE_WINDOW", false),
                l1 = 0,
            };
            // With an empty event mask and no propagation, the server delivers the event to the
            // client that created the window.
            XSendEvent(d, w, false, 0, ref e);
            // Xlib buffers requests, so the flush pushes the message out now.
            XFlush(d);
            return true;
        }
        finally { XCloseDisplay(d); }
    }

    /// <summary>
    /// Depth first, a parent before its children; the title must match exactly. Returns 0 for no
    /// match, which is no valid window id.
    /// </summary>
    static ulong Find(IntPtr d, ulong w, string title)
    {
        if (XFetchName(d, w, out var name) != 0 && name != IntPtr.Zero)
        {
            var s = Marshal.PtrToStringAnsi(name);
            // Xlib allocated the name; it is freed only after the managed copy has been taken.
            XFree(name);
            if (s == title) return w;
        }
        if (XQueryTree(d, w, out _, out _, out var kids, out var n) == 0) return 0;
        try
        {
            for (int i = 0; i < n; i++)
            {
                // The children are a C array of eight-byte ids, so child 2 is read at byte 16.
                var k = (ulong)Marshal.ReadInt64(kids, i * 8);
                var found = Find(d, k, title);
                if (found != 0) return found;
            }
        }
        finally { if (kids != IntPtr.Zero) XFree(kids); }
        return 0;
    }
}
