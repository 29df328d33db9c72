using System.Runtime.InteropServices;

namespace Tarvo.Desktop.Window;

/// <summary>
/// The program's window as the X server knows it, found from a connection of the program's own:
/// the window library does not hand out its X window, but it names the process on it
/// (_NET_WM_PID).
/// </summary>
internal static unsafe class X11Window
{
    private const nuint XaCardinal = 6;

    /// <summary>The top-level window that names this process as its owner (the window library sets _NET_WM_PID), or 0.</summary>
    public static nuint OfThisProcess(nint display)
    {
        nuint pidAtom = XInternAtom(display, "_NET_WM_PID", onlyIfExists: true);
        if (pidAtom == 0) return 0;
        return Find(display, XDefaultRootWindow(display), pidAtom, depth: 0);
    }

    /// <summary>
    /// The window manager's frame around the window (left, right, top, bottom pixels, from
    /// _NET_FRAME_EXTENTS), or null while there is none: no window manager, or not framed yet.
    /// </summary>
    public static (int Left, int Right, int Top, int Bottom)? FrameExtents(nint display, nuint window)
    {
        nuint atom = XInternAtom(display, "_NET_FRAME_EXTENTS", onlyIfExists: true);
        if (atom == 0 || window == 0) return null;
        if (XGetWindowProperty(display, window, atom, 0, 4, false, XaCardinal, out _, out int format, out nuint items, out _, out byte* data) != 0 || data == null) return null;
        try
        {
            if (format != 32 || items != 4) return null;
            var v = (nint*)data; // format 32 comes as longs
            return ((int)v[0], (int)v[1], (int)v[2], (int)v[3]);
        }
        finally
        {
            XFree(data);
        }
    }

    // Top-level windows are children of the root, or of a window manager's frame under it.
    private static nuint Find(nint display, nuint parent, nuint pidAtom, int depth)
    {
        if (XQueryTree(display, parent, out _, out _, out nuint* children, out uint count) == 0) return 0;
        try
        {
            for (uint i = 0; i < count; i++)
            {
                var w = children[i];
                if (XGetWindowProperty(display, w, pidAtom, 0, 1, false, XaCardinal, out _, out int format, out nuint items, out _, out byte* data) == 0 && data != null)
                {
                    bool ours = format == 32 && items == 1 && (long)*(nuint*)data == Environment.ProcessId;
                    XFree(data);
                    if (ours) return w;
                }
                if (depth < 2 && Find(display, w, pidAtom, depth + 1) is var found and not 0) return found;
            }
            return 0;
        }
        finally
        {
            if (children != null) XFree(children);
        }
    }

    [DllImport("libX11.so.6")]
    private static extern nuint XDefaultRootWindow(nint display);

    [DllImport("libX11.so.6")]
    private static extern nuint XInternAtom(nint display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);

    [DllImport("libX11.so.6")]
    private static extern int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, [MarshalAs(UnmanagedType.Bool)] bool delete,
        nuint type, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* data);

    [DllImport("libX11.so.6")]
    private static extern int XFree(void* data);
}
