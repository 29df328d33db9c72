using System.Runtime.InteropServices;

namespace Tarvo.Desktop.Window;

/// <summary>
/// Asks the X server whether a window can be opened before raylib tries: raylib's platform layer
/// does not survive a display it cannot reach (the process dies in native code), so the program
/// checks first and refuses in one line. Elsewhere than on Linux nothing is asked.
/// </summary>
internal static class DisplayProbe
{
    /// <summary>Whether a window can be tried; otherwise <paramref name="problem"/> says why not.
    /// <paramref name="screenSize"/> is the X screen's size in pixels when it is known.</summary>
    public static bool CanOpen(out string problem, out (int Width, int Height)? screenSize)
    {
        problem = "";
        screenSize = null;
        if (!OperatingSystem.IsLinux()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            problem = "no window can be opened: there is no display (DISPLAY is not set); --headless runs without one";
            return false;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            problem = "no window can be opened: the X11 library (libX11.so.6) is not installed; --headless runs without one";
            return false;
        }
        try
        {
            var open = Marshal.GetDelegateForFunctionPointer<XOpenDisplay>(NativeLibrary.GetExport(x11, "XOpenDisplay"));
            var close = Marshal.GetDelegateForFunctionPointer<XCloseDisplay>(NativeLibrary.GetExport(x11, "XCloseDisplay"));
            // A loaded X server now and then drops a new connection; one refusal is not an answer.
            var dpy = open(IntPtr.Zero);
            for (int attempt = 1; dpy == IntPtr.Zero && attempt < ConnectAttempts; attempt++)
            {
                Thread.Sleep(RetryMilliseconds);
                dpy = open(IntPtr.Zero);
            }
            if (dpy == IntPtr.Zero)
            {
                problem = $"no window can be opened: the display '{display}' cannot be reached; --headless runs without one";
                return false;
            }
            try
            {
                if (NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var defaultScreen)
                    && NativeLibrary.TryGetExport(x11, "XDisplayWidth", out var width)
                    && NativeLibrary.TryGetExport(x11, "XDisplayHeight", out var height))
                {
                    int screen = Marshal.GetDelegateForFunctionPointer<XDefaultScreen>(defaultScreen)(dpy);
                    screenSize = (Marshal.GetDelegateForFunctionPointer<XDisplaySize>(width)(dpy, screen),
                                  Marshal.GetDelegateForFunctionPointer<XDisplaySize>(height)(dpy, screen));
                }
            }
            finally
            {
                close(dpy);
            }
            return true;
        }
        catch (EntryPointNotFoundException)
        {
            return true; // an unusual X library: let raylib try
        }
    }

    private const int ConnectAttempts = 3, RetryMilliseconds = 100;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr XOpenDisplay(IntPtr name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XCloseDisplay(IntPtr display);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XDefaultScreen(IntPtr display);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XDisplaySize(IntPtr display, int screen);
}
