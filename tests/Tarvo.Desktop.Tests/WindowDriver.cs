using System.Diagnostics;

namespace Tarvo.Desktop.Tests;

/// <summary>
/// The real program in its window, driven as a person would through an X input client (xdotool)
/// and photographed from the display (ImageMagick's import). Needs an X display with both tools;
/// .ci/run provides them.
/// </summary>
internal sealed class WindowDriver : IDisposable
{
    private readonly Process _process;
    private readonly string _dir;
    private int _shots;

    private WindowDriver(Process process, string window, string dir)
    {
        _process = process;
        Window = window;
        _dir = dir;
    }

    public string Window { get; }

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    /// <summary>Starts the program with <paramref name="args"/> and waits for its window and for the log line <paramref name="readyLine"/>.</summary>
    public static WindowDriver Start(string dataDir, string readyLine, params string[] args)
    {
        TarvoProcess.RequireDisplay();
        Skip.IfNot(HasTool("xdotool", "version"), "xdotool is not installed: the window tests drive the program through it (.ci/run installs it)");
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tarvo.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(dataDir);
        var p = Process.Start(info)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            string window = "";
            var log = Path.Combine(dataDir, "logs", "tarvo.log");
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < deadline && !p.HasExited)
            {
                if (window == "") window = Tool("xdotool", "search", "--onlyvisible", "--pid", p.Id.ToString()).Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
                if (window != "" && File.Exists(log) && ReadShared(log).Contains(readyLine, StringComparison.Ordinal)) break;
                Thread.Sleep(100);
            }
            Assert.False(p.HasExited, "the program ended before its window was ready");
            Assert.True(window != "", "the program's window did not appear");
            Assert.Contains(readyLine, ReadShared(log));
            // Nothing of another test's window in front of this one.
            Tool("xdotool", "windowraise", window);
            Thread.Sleep(400);
            return new WindowDriver(p, window, dataDir);
        }
        catch
        {
            p.Kill(entireProcessTree: true);
            p.Dispose();
            throw;
        }
    }

    /// <summary>A click whose press and release are sent back to back, as a touchpad tap sends them.</summary>
    public void QuickClick(float x, float yFromBottom, int windowHeight) =>
        Do("mousemove", "--window", Window, ((int)x).ToString(), ((int)(windowHeight - yFromBottom)).ToString(), "mousedown", "1", "mouseup", "1");

    /// <summary>A key pressed and released back to back (X key names: "space", "Escape", "Return").</summary>
    public void QuickKey(string key) => Do("keydown", "--window", Window, key, "keyup", "--window", Window, key);

    /// <summary>Keys held down together for <paramref name="ms"/> milliseconds, then let go (X key names: "w", "Up").</summary>
    public void HoldKeys(int ms, params string[] keys)
    {
        foreach (var k in keys) Do("keydown", "--window", Window, k);
        Thread.Sleep(ms);
        foreach (var k in keys) Do("keyup", "--window", Window, k);
    }

    /// <summary>The window as it is on the display now, after <paramref name="settleMs"/> of frames.</summary>
    public Screenshot Shot(int settleMs = 600)
    {
        Thread.Sleep(settleMs);
        var file = Path.Combine(_dir, $"shot-{++_shots}.png");
        var r = Tool("import", "-window", Window, file);
        Assert.True(r.ExitCode == 0, $"import could not photograph the window: {r.Output}");
        return Screenshot.Load(file);
    }

    /// <summary>Waits for the program to end; false if it is still running after <paramref name="timeoutMs"/>.</summary>
    public bool WaitForExit(int timeoutMs) => _process.WaitForExit(timeoutMs);

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }

    private static void Do(params string[] args)
    {
        var r = Tool("xdotool", args);
        Assert.True(r.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {r.Output}");
    }

    private static string ReadShared(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(s).ReadToEnd();
    }

    private static bool HasTool(string name, params string[] args) => Tool(name, args).ExitCode == 0;

    private static (int ExitCode, string Output) Tool(string name, params string[] args)
    {
        var info = new ProcessStartInfo(name) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(20_000))
            {
                p.Kill();
                return (-1, $"{name} did not finish");
            }
            return (p.ExitCode, output.Result + error.Result);
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            return (-1, $"{name} could not be run: {ex.Message}");
        }
    }
}
