/*
 * Checks the program's behaviour under a real window manager by running it on a display that
 * nothing else uses. The constructor starts the display, then openbox on it, and keeps both for
 * Dispose; if it gives up early, RequireManager turns the missing fields into a skip. Each test
 * starts the program through Start, finds its window id with WindowOf, and passes that id to X
 * tools run by Tool on the same display. The verdict comes from the record file in one test, and
 * from window properties and standard error in the other.
 */
using System.Diagnostics;
using System.Globalization;

namespace Tarvo.Desktop.Tests;

/// <summary>
/// The window as a window manager sees it, on a virtual display of the test's own with openbox
/// (a manager changes focus and placement for every window on its display, so it is not put on
/// the display the other window tests share): the icon, minimizing, and a window the size of the
/// screen. Skipped where Xvfb, openbox or xdotool is missing (.ci/run installs them).
/// </summary>
public sealed class WindowManagerTests : IDisposable
{
    private const int ScreenWidth = 1024, ScreenHeight = 768;
    private readonly Process? _server, _manager;
    private readonly string? _display;

    /// <summary>
    /// xUnit builds a new instance for each test, so each gets its own server and manager. An early
    /// return leaves the fields null instead of failing.
    /// </summary>
    public WindowManagerTests()
    {
        if (OperatingSystem.IsWindows() || !HasTool("openbox", "--version") || !HasTool("xdotool", "--version")) return;
        if (VirtualDisplay.StartPrivate(ScreenWidth, ScreenHeight) is not var (server, display)) return;
        _server = server;
        _display = display;
        var info = new ProcessStartInfo("openbox") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment["DISPLAY"] = display;
        _manager = Process.Start(info);
        // Both streams are drained so that openbox cannot block on a full pipe.
        _manager?.BeginOutputReadLine();
        _manager?.BeginErrorReadLine();
        // Gives openbox time to take over the display, or to exit, which RequireManager then sees.
        Thread.Sleep(500);
    }

    public void Dispose()
    {
        // The manager goes before the display it is connected to.
        if (_manager is { HasExited: false }) _manager.Kill();
        _manager?.Dispose();
        if (_server is not null) VirtualDisplay.Stop(_server);
        _server?.Dispose();
    }

    private void RequireManager() =>
        Skip.If(_display is null || _manager is null || _manager.HasExited, "no virtual display with a window manager: Xvfb, openbox and xdotool are needed (.ci/run installs them)");

    [SkippableFact]
    public void Minimized_the_game_pauses_and_a_terminate_signal_ends_the_run_there_with_its_record()
    {
        RequireManager();
        var dir = TarvoProcess.TempDir();
        var record = Path.Combine(dir, "run.rec");
        using var p = Start("--seed", "3", "--record", record, "--data-dir", dir);
        var window = WindowOf(p);
        Thread.Sleep(1000);
        Tool("xdotool", "windowminimize", window);
        Thread.Sleep(1500);
        Assert.False(p.HasExited);
        // Counted once the window has been minimized for a while; the final count must be higher,
        // which shows that frames kept running in that state.
        int framesMinimized = Frames(record);
        Thread.Sleep(1000);
        using (var kill = Process.Start("kill", ["-TERM", p.Id.ToString(CultureInfo.InvariantCulture)])) kill.WaitForExit();

        Assert.True(p.WaitForExit(30_000), "the run did not end on the signal while minimized");
        Assert.Equal(0, p.ExitCode);
        var lines = File.ReadAllLines(record);
        Assert.StartsWith("end ", lines[^1]);
        Assert.Contains("focus lost", lines);                         // minimizing left the game: paused, and the replay pauses there
        Assert.True(Frames(record) > framesMinimized, "no frame ran while the window was minimized");
    }

    [SkippableFact]
    public void The_window_has_an_icon_and_one_the_size_of_the_screen_fits_it_with_its_frame()
    {
        RequireManager();
        var dir = TarvoProcess.TempDir();
        using var p = Start("--scene", "demo", "--width", ScreenWidth.ToString(CultureInfo.InvariantCulture), "--height", ScreenHeight.ToString(CultureInfo.InvariantCulture),
            "--frames", "400", "--data-dir", dir);
        // Reading starts before the waits, so output cannot fill the pipe, and the text is
        // complete once the program has exited.
        var error = p.StandardError.ReadToEndAsync();
        var window = WindowOf(p);
        Thread.Sleep(2500);
        // The window must still exist for these three queries, so they come before the wait for
        // the exit.
        var icon = Tool("xprop", "-id", window, "_NET_WM_ICON");
        var extents = Tool("xprop", "-id", window, "_NET_FRAME_EXTENTS");
        var info = Tool("xwininfo", "-id", window);
        Assert.True(p.WaitForExit(60_000));

        Assert.Contains("Icon (64 x 64)", icon);
        // The values are the frame's left, right, top and bottom widths: "= 1, 1, 20, 4" gives
        // frame[0] = 1 and frame[2] = 20.
        var frame = extents[(extents.IndexOf('=') + 1)..].Split(',').Select(v => int.Parse(v.Trim(), CultureInfo.InvariantCulture)).ToArray();
        // Reads the number after the colon, so "Width: 1022" gives 1022. Single throws unless
        // exactly one line starts with the name.
        int Value(string name) => int.Parse(info.Split('\n').Single(l => l.Trim().StartsWith(name, StringComparison.Ordinal)).Split(':')[1].Trim(), CultureInfo.InvariantCulture);
        int x = Value("Absolute upper-left X"), y = Value("Absolute upper-left Y"), w = Value("Width"), h = Value("Height");
        // The frame, title bar included, lies on the screen.
        Assert.True(x - frame[0] >= 0 && y - frame[2] >= 0, $"frame {string.Join(",", frame)} at {x},{y}");
        // With x = 1, w = 1022 and a right border of 1, the sum is 1024, which just fits.
        Assert.True(x + w + frame[1] <= ScreenWidth && y + h + frame[3] <= ScreenHeight, $"{w} x {h} at {x},{y} with frame {string.Join(",", frame)}");
        Assert.Contains($"tarvo: the window is limited to the screen with its frame: {w} x {h} instead of {ScreenWidth} x {ScreenHeight}", error.Result);
    }

    private Process Start(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tarvo.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = _display;
        // Standard error is left unread here because a test may read it whole, which cannot be
        // combined with BeginErrorReadLine.
        var p = Process.Start(info)!;
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        return p;
    }

    private string WindowOf(Process p)
    {
        // Up to 300 tries with 100 ms between them, at least 30 seconds, cut short if the program
        // exits.
        for (int i = 0; i < 300 && !p.HasExited; i++)
        {
            var found = Tool("xdotool", "search", "--onlyvisible", "--pid", p.Id.ToString(CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (found is not null) return found;
            Thread.Sleep(100);
        }
        Assert.Fail("the program's window did not appear");
        // Never reached, as Assert.Fail throws; the compiler needs it.
        return "";
    }

    private static int Frames(string record) =>
        File.ReadLines(record).Count(l => l.StartsWith("frame ", StringComparison.Ordinal));

    /// <summary>
    /// Returns standard output only and ignores the exit code, so a failed search reads as no
    /// window yet.
    /// </summary>
    private string Tool(string name, params string[] args)
    {
        var info = new ProcessStartInfo(name) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        if (_display is not null) info.Environment["DISPLAY"] = _display;
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(20_000);
        return output;
    }

    private static bool HasTool(string name, string arg)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(name, arg) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true })!;
            p.WaitForExit(10_000);
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when the program is not installed.
            return false;
        }
    }
}
