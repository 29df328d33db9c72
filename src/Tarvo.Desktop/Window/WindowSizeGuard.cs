using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tarvo.Desktop.Window;

/// <summary>
/// Keeps the window within the largest size the graphics device draws (16,384 pixels a side on
/// the software renderer): a window made larger from outside would be drawn into at that size on
/// the next frame, and the renderer dies in it. Before each frame the window's real size is asked
/// of the X server on a connection of its own (the window library hears of a resize only later);
/// a window past the limit is set back to it at once, before anything is drawn, and the window
/// stays. Said once.
/// </summary>
internal sealed unsafe class WindowSizeGuard : IDisposable
{
    /// <summary>The limit when the device cannot be asked, pixels a side.</summary>
    public const int FallbackLimit = 16384;

    private const int GlMaxTextureSize = 0x0D33, GlMaxViewportDims = 0x0D3A;

    private nint _display;
    private readonly nuint _window;
    private bool _said;

    public WindowSizeGuard()
    {
        Limit = QueryLimit();
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        try
        {
            _display = XOpenDisplay(0);
            if (_display == 0) return;
            X11ErrorWatch.SetSideConnection(_display);
            _window = X11Window.OfThisProcess(_display);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _display = 0;
        }
    }

    /// <summary>The largest width and height drawn, pixels.</summary>
    public int Limit { get; }

    /// <summary>
    /// Sets a window past the limit back to it; call right before the frame draws. False when the
    /// window is gone (destroyed from outside): nothing may be drawn into it any more.
    /// </summary>
    public bool Keep(TextWriter error)
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        if (_display != 0 && _window != 0)
        {
            if (XGetGeometry(_display, _window, out _, out _, out _, out uint w, out uint h, out _, out _) == 0)
            {
                X11ErrorWatch.MarkWindowGone();
                return false;
            }
            (width, height) = ((int)Math.Min(w, int.MaxValue), (int)Math.Min(h, int.MaxValue));
        }
        if (X11ErrorWatch.WindowGone) return false;
        if (width <= Limit && height <= Limit) return true;
        Raylib.SetWindowSize(Math.Min(width, Limit), Math.Min(height, Limit));
        if (!_said)
        {
            _said = true;
            error.WriteLine($"tarvo: the window is limited to {Limit} x {Limit} pixels, the most the graphics device draws ({width} x {height} was asked for)");
        }
        return true;
    }

    /// <summary>
    /// Under a window manager, a window that fills the screen with its client area has its title
    /// bar and borders past the screen's edges: once the manager has framed it, the window is made
    /// to fit with its frame, placed at the screen's top left, and that is said once. Call each of
    /// the first frames; it acts at most once.
    /// </summary>
    public void FitFrame(int screenWidth, int screenHeight, TextWriter error)
    {
        if (_frameFitted || _display == 0 || _window == 0 || screenWidth <= 0 || screenHeight <= 0) return;
        if (X11Window.FrameExtents(_display, _window) is not { } frame) return;
        _frameFitted = true;
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        int fitWidth = Math.Min(width, screenWidth - frame.Left - frame.Right), fitHeight = Math.Min(height, screenHeight - frame.Top - frame.Bottom);
        if (fitWidth == width && fitHeight == height) return;
        if (fitWidth < 64 || fitHeight < 64) return;
        Raylib.SetWindowSize(fitWidth, fitHeight);
        Raylib.SetWindowPosition(frame.Left, frame.Top);
        error.WriteLine($"tarvo: the window is limited to the screen with its frame: {fitWidth} x {fitHeight} instead of {width} x {height}");
    }

    private bool _frameFitted;

    public void Dispose()
    {
        if (_display == 0) return;
        XCloseDisplay(_display);
        _display = 0;
    }

    // The device's own limit, with the GL context of the window current; the fallback where it cannot be asked.
    private static int QueryLimit()
    {
        if (!NativeLibrary.TryLoad(OperatingSystem.IsLinux() ? "libGL.so.1" : "opengl32", out var gl)) return FallbackLimit;
        if (!NativeLibrary.TryGetExport(gl, "glGetIntegerv", out var address)) return FallbackLimit;
        var getIntegerv = (delegate* unmanaged[Cdecl]<int, int*, void>)address;
        int texture = 0;
        int* viewport = stackalloc int[2];
        viewport[0] = viewport[1] = 0;
        getIntegerv(GlMaxTextureSize, &texture);
        getIntegerv(GlMaxViewportDims, viewport);
        int limit = new[] { texture, viewport[0], viewport[1] }.Where(v => v > 0).DefaultIfEmpty(FallbackLimit).Min();
        return Math.Clamp(limit, 256, FallbackLimit * 4);
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(nint name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XGetGeometry(nint display, nuint drawable, out nuint root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
}
