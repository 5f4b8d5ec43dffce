using System.Runtime.InteropServices;

namespace Orvex.Desktop.Tests;

/// <summary>
/// Just enough of Xlib to find a process's window by title and ask it to close the way a window manager's close
/// button does (a WM_DELETE_WINDOW message), so tests can close the app's window like a user.
/// </summary>
public static class X11
{
    private const string Lib = "libX11.so.6";
    private const int ClientMessage = 33;

    /// <summary>
    /// Asks the window titled <paramref name="title"/> of process <paramref name="pid"/> on $DISPLAY to close;
    /// false when no such window appears within <paramref name="wait"/>.
    /// </summary>
    public static bool RequestClose(int pid, string title, TimeSpan wait)
    {
        var display = XOpenDisplay(null);
        if (display == 0) return false;
        // Other windows come and go while the tree is read (other tests' apps); Xlib's default answer to a window
        // that vanished under a query is to end the whole process.
        var previous = XSetErrorHandler(Marshal.GetFunctionPointerForDelegate(IgnoreErrors));
        try
        {
            var deadline = DateTime.UtcNow + wait;
            nuint window;
            while ((window = Find(display, XDefaultRootWindow(display), pid, title)) == 0)
            {
                if (DateTime.UtcNow > deadline) return false;
                Thread.Sleep(100);
            }
            var message = new ClientMessageEvent
            {
                Type = ClientMessage,
                Window = window,
                MessageType = XInternAtom(display, "WM_PROTOCOLS", 0),
                Format = 32,
                Data0 = (nint)XInternAtom(display, "WM_DELETE_WINDOW", 0),
            };
            XSendEvent(display, window, 0, 0, ref message);
            XFlush(display);
            return true;
        }
        finally
        {
            XSync(display, 0);
            XSetErrorHandler(previous);
            XCloseDisplay(display);
        }
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int ErrorHandler(nint display, nint error);

    private static readonly ErrorHandler IgnoreErrors = (_, _) => 0;

    private static nuint Find(nint display, nuint window, int pid, string title)
    {
        if (XQueryTree(display, window, out _, out _, out var children, out var count) == 0) return 0;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var child = (nuint)Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (XFetchName(display, child, out var name) != 0 && name != 0)
                {
                    var text = Marshal.PtrToStringUTF8(name);
                    XFree(name);
                    if (text == title && Pid(display, child) == pid) return child;
                }
                var below = Find(display, child, pid, title);
                if (below != 0) return below;
            }
            return 0;
        }
        finally
        {
            if (children != 0) XFree(children);
        }
    }

    /// <summary>The _NET_WM_PID the window's owner put on it, or 0.</summary>
    private static long Pid(nint display, nuint window)
    {
        const nuint cardinal = 6;
        var property = XInternAtom(display, "_NET_WM_PID", 0);
        if (XGetWindowProperty(display, window, property, 0, 1, 0, cardinal, out _, out var format, out var items, out _, out var data) != 0)
            return 0;
        try
        {
            // Xlib hands 32-bit properties back as C longs.
            return format == 32 && items == 1 ? Marshal.ReadInt64(data) : 0;
        }
        finally
        {
            if (data != 0) XFree(data);
        }
    }

    /// <summary>XClientMessageEvent laid out as Xlib has it on 64-bit Linux, padded to the size of an XEvent.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct ClientMessageEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(32)] public nuint Window;
        [FieldOffset(40)] public nuint MessageType;
        [FieldOffset(48)] public int Format;
        [FieldOffset(56)] public nint Data0;
    }

    [DllImport(Lib)]
    private static extern nint XOpenDisplay(string? name);

    [DllImport(Lib)]
    private static extern int XCloseDisplay(nint display);

    [DllImport(Lib)]
    private static extern nuint XDefaultRootWindow(nint display);

    [DllImport(Lib)]
    private static extern nuint XInternAtom(nint display, string name, int onlyIfExists);

    [DllImport(Lib)]
    private static extern int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out uint count);

    [DllImport(Lib)]
    private static extern int XFetchName(nint display, nuint window, out nint name);

    [DllImport(Lib)]
    private static extern int XFree(nint data);

    [DllImport(Lib)]
    private static extern int XSendEvent(nint display, nuint window, int propagate, long mask, ref ClientMessageEvent message);

    [DllImport(Lib)]
    private static extern int XFlush(nint display);

    [DllImport(Lib)]
    private static extern int XSync(nint display, int discard);

    [DllImport(Lib)]
    private static extern int XGetWindowProperty(nint display, nuint window, nuint property, long offset, long length, int delete,
        nuint type, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);

    [DllImport(Lib)]
    private static extern nint XSetErrorHandler(nint handler);
}
