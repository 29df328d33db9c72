using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tarvo.Desktop.Window;

/// <summary>
/// Keeps X protocol errors from ending the process. Xlib's own handler prints the error and exits
/// at once, which a window destroyed from outside (another client destroying it, not the close
/// button) sets off at the next drawing: the run would end with its record cut short. Here an
/// error about the window or its drawable means the window is gone, and the frame loop ends the
/// run as a closed window does; other errors are counted and passed over. On X11 only.
/// </summary>
internal static unsafe class X11ErrorWatch
{
    private const int BadWindow = 3, BadDrawable = 9;

    private static volatile bool s_windowGone;
    private static int s_errors;

    // Connections of the program's own besides the window's (the size guard): their errors say nothing of the window.
    private static nint s_sideConnection;

    /// <summary>The window's X resources went away under it.</summary>
    public static bool WindowGone => s_windowGone;

    /// <summary>X errors seen so far.</summary>
    public static int Errors => s_errors;

    /// <summary>The window was found gone by other means (its size could not be asked for).</summary>
    public static void MarkWindowGone() => s_windowGone = true;

    /// <summary>An X connection of the program's own beside the window's, whose errors are passed over.</summary>
    public static void SetSideConnection(nint display) => s_sideConnection = display;

    /// <summary>Takes over Xlib's error handling; after the window opened, so that the window library's own grabs hand back to it.</summary>
    public static void Install()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        try
        {
            XSetErrorHandler(&OnError);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // No Xlib: the window is not on X11.
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(nint display, XErrorEvent* error)
    {
        Interlocked.Increment(ref s_errors);
        if (display != s_sideConnection && error->ErrorCode is BadWindow or BadDrawable) s_windowGone = true;
        return 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int Type;
        public nint Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }

    [DllImport("libX11.so.6")]
    private static extern nint XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, XErrorEvent*, int> handler);
}
