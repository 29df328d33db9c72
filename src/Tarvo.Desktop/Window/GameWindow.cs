using Raylib_cs;
using Tarvo.Desktop.Cli;

namespace Tarvo.Desktop.Window;

/// <summary>Opens the program's window; a <see cref="WindowView"/> then shows the run's frames in it.</summary>
internal static class GameWindow
{
    /// <summary>
    /// Opens the window (the program's first raylib call); false with the problem, one line, when
    /// there is no display or no window could be opened. Needs no game host, so the host can be
    /// built while the window opens.
    /// </summary>
    public static bool TryOpen(DesktopOptions options, TextWriter error, out string problem)
    {
        // raylib does not survive a failed start of its platform layer, so ask first.
        if (!DisplayProbe.CanOpen(out problem, out var screen)) return false;
        int width = options.Width, height = options.Height;
        if (screen is { } x) (width, height) = (Math.Min(width, x.Width), Math.Min(height, x.Height));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        RaylibLog.Install();
        // Always run: raylib otherwise waits for the next window event while the window is minimized,
        // stepping no frame, so the pause, a signal or the window manager's close would wait for the
        // window to come back.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(width, height, "Tarvo");
        if (!Raylib.IsWindowReady())
        {
            problem = $"no window could be opened (is there a display? DISPLAY is '{Environment.GetEnvironmentVariable("DISPLAY")}'); --headless runs without one";
            return false;
        }
        X11ErrorWatch.Install();
        WindowIcon.Apply();
        LimitToMonitor(options, width, height, error);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(120, 160);
        return true;
    }

    /// <summary>Closes a window that <see cref="TryOpen"/> opened and that was not handed to a <see cref="WindowView"/>.</summary>
    public static void Close() => Raylib.CloseWindow();

    /// <summary>A window larger than its monitor is not what a size asks for: it is made to fit, with one line saying so.</summary>
    private static void LimitToMonitor(DesktopOptions options, int width, int height, TextWriter error)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw > 0 && mh > 0 && (width > mw || height > mh))
        {
            (width, height) = (Math.Min(width, mw), Math.Min(height, mh));
            Raylib.SetWindowSize(width, height);
        }
        if (width == options.Width && height == options.Height) return;
        error.WriteLine($"tarvo: the window is limited to the screen: {width} x {height} instead of {options.Width} x {options.Height}");
    }
}
