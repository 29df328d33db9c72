using System.Diagnostics;

namespace Tarvo.Desktop.Tests;

/// <summary>
/// The X display the window tests use: the one in DISPLAY, or, when none is set, a virtual one
/// that this test run starts itself (Xvfb, when it is installed) and ends when the run ends. Every
/// program the tests start inherits it. When none can be had, <see cref="Problem"/> says why, and
/// the window tests are reported as skipped with that reason.
/// </summary>
internal static class VirtualDisplay
{
    private static readonly Lock Gate = new();
    private static bool s_ensured;

    /// <summary>Why there is no display for the window tests, or null when there is one.</summary>
    public static string? Problem { get; private set; }

    /// <summary>Makes sure DISPLAY names a display when one can be had; runs once per test run.</summary>
    public static void Ensure()
    {
        lock (Gate)
        {
            if (s_ensured) return;
            s_ensured = true;
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
            if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            {
                Problem = "no display: the window tests need an X display (DISPLAY is not set)";
                return;
            }
            var xvfb = FindOnPath("Xvfb");
            if (xvfb is null)
            {
                Problem = "no display: DISPLAY is not set and Xvfb is not installed to start a virtual one (.ci/run installs it)";
                return;
            }
            Problem = Start(xvfb);
        }
    }

    private static string? Start(string xvfb)
    {
        if (StartServer(xvfb, 1280, 1024) is not var (server, display)) return "no display: DISPLAY is not set and Xvfb could not start a virtual display (displays :90 to :199 tried)";
        Environment.SetEnvironmentVariable("DISPLAY", display);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop(server);
        // Said once, on the run's error stream, so that a run without a display tells where its windows went.
        Console.Error.WriteLine($"window tests: DISPLAY was not set; they run on the virtual display {display} that the tests started ({xvfb})");
        return null;
    }

    /// <summary>A virtual display of its own for a test that changes how the display behaves (a window manager); null when Xvfb is missing or fails.</summary>
    public static (Process Server, string Display)? StartPrivate(int width, int height) =>
        FindOnPath("Xvfb") is { } xvfb ? StartServer(xvfb, width, height) : null;

    /// <summary>Ends a server started here with a terminate signal, so that it removes its lock and socket.</summary>
    public static void Stop(Process server)
    {
        try
        {
            if (server.HasExited) return;
            using (var kill = Process.Start("kill", ["-TERM", server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit(2000);
            if (!server.WaitForExit(2000)) server.Kill();
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // It has ended by itself.
        }
    }

    private static readonly Lock Numbers = new();

    private static (Process, string)? StartServer(string xvfb, int width, int height)
    {
        lock (Numbers)
            for (int n = 90; n < 200; n++)
        {
            // A display another server holds is passed over; one whose server has gone, Xvfb takes over.
            if (Held(n)) continue;
            var info = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
            var server = Process.Start(info)!;
            server.OutputDataReceived += (_, _) => { };
            server.ErrorDataReceived += (_, _) => { };
            server.BeginOutputReadLine();
            server.BeginErrorReadLine();
            var socket = $"/tmp/.X11-unix/X{n}";
            for (int i = 0; i < 100 && !server.HasExited && !File.Exists(socket); i++) Thread.Sleep(50);
            if (server.HasExited || !File.Exists(socket))
            {
                if (!server.HasExited) server.Kill();
                server.Dispose();
                continue;
            }
            return (server, $":{n}");
        }
        return null;
    }

    /// <summary>Whether a live server holds display <paramref name="n"/>: its lock file names a running process.</summary>
    private static bool Held(int n)
    {
        var lockFile = $"/tmp/.X{n}-lock";
        if (!File.Exists(lockFile)) return false; // a socket left without its lock fails the start, and the next number is tried
        try
        {
            var pid = int.Parse(File.ReadAllText(lockFile).Trim(), System.Globalization.CultureInfo.InvariantCulture);
            using var holder = Process.GetProcessById(pid);
            return !holder.HasExited;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or OverflowException or ArgumentException or InvalidOperationException)
        {
            return true; // unreadable: someone else's
        }
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }
}
