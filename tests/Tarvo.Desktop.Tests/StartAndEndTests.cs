using System.Diagnostics;

namespace Tarvo.Desktop.Tests;

/// <summary>How the program starts when its data or its folders are broken, and how a window run ends.</summary>
public class StartAndEndTests
{
    [Theory]
    [InlineData("Physics/Layers.json", "\u0001\u00fe garbage", "Data file 'Physics/Layers.json' is malformed")]
    [InlineData("Physics/Layers.json", """{ "names": ["Default", "Ground"], "ignore": [["Ground", "Lava"]] }""", "field 'ignore[0][1]': the pair names the unknown layer \"Lava\"")]
    [InlineData(null, null, "'Physics/Layers' not found: no file 'Physics/Layers.json'")] // no data folder
    public void Data_the_game_cannot_start_with_is_one_line_with_the_file_and_the_field_and_exit_code_1(string? file, string? content, string expected)
    {
        var program = TarvoProcess.CopyProgram();
        if (file is null) Directory.Delete(Path.Combine(program, "data"), recursive: true);
        else File.WriteAllText(Path.Combine(program, "data", file), content);
        var dir = TarvoProcess.TempDir();

        var r = TarvoProcess.RunIn(program, null, "--headless", "--frames", "5", "--data-dir", dir);

        Assert.Equal(1, r.ExitCode);
        var line = Assert.Single(r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("tarvo: the game cannot start: ", line);
        Assert.Contains(expected, line);
        Assert.EndsWith($"(the log: {Path.Combine(dir, "logs", "tarvo.log")})", line);
        var log = File.ReadAllText(Path.Combine(dir, "logs", "tarvo.log"));
        Assert.Contains("The game cannot start", log, StringComparison.OrdinalIgnoreCase);
        Assert.Contains(" at ", log); // the trace is in the log, not on the console
    }

    [Fact]
    public void A_default_data_folder_that_cannot_be_made_is_a_warning_and_the_game_runs()
    {
        var home = Path.Combine(TarvoProcess.TempDir(), "file-not-folder");
        File.WriteAllText(home, "");
        var r = TarvoProcess.Run(new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null }, "--headless", "--frames", "30");
        Assert.True(r.ExitCode == 0, r.Error);
        Assert.Contains("The log file could not be opened", r.Error);
    }

    [Fact]
    public void A_window_larger_than_the_screen_is_made_to_fit_with_one_warning()
    {
        TarvoProcess.RequireDisplay();
        var dir = TarvoProcess.TempDir();
        var file = Path.Combine(dir, "big.png");
        var r = TarvoProcess.Run("--scene", "demo", "--frames", "3", "--fixed-step", "--width", "16384", "--height", "16384", "--screenshot", file, "--data-dir", dir);
        Assert.True(r.ExitCode == 0, r.Error);
        var line = Assert.Single(r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("tarvo: the window is limited to the screen: ", line);
        Assert.EndsWith("instead of 16384 x 16384", line);
        var shot = Screenshot.Load(file);
        Assert.Contains($"{shot.Width} x {shot.Height} instead", line);
        Assert.True(shot.Width < 16384 && shot.Height < 16384);
    }

    [Fact]
    public async Task A_screenshot_without_a_frame_count_is_saved_when_the_run_is_stopped()
    {
        TarvoProcess.RequireDisplay();
        if (OperatingSystem.IsWindows()) return;
        var dir = TarvoProcess.TempDir();
        var file = Path.Combine(dir, "end.png");
        using var p = TarvoProcess.Start(AppContext.BaseDirectory, null, "--screenshot", file, "--data-dir", dir);
        var error = p.StandardError.ReadToEndAsync();
        // The start screen records the level's start once the window is up and the level is built.
        var started = Path.Combine(dir, "analytics.jsonl");
        for (int i = 0; i < 600 && !p.HasExited && !File.Exists(started); i++) await Task.Delay(100);
        await Task.Delay(500);
        Assert.False(p.HasExited, "the run ended by itself: " + (error.IsCompleted ? await error : ""));
        // A program started with interrupts ignored (a background job of a shell without job control)
        // rightly keeps ignoring them, and the tests pass that on: then it is stopped by a terminate signal.
        var signal = InterruptsIgnored() ? "-TERM" : "-INT";
        using (var kill = Process.Start("kill", [signal, p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();

        Assert.True(p.WaitForExit(60_000), $"the run did not end after kill {signal}");
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {await error}");
        var shot = Screenshot.Load(file);
        Assert.Equal((Cli.DesktopOptions.DefaultWidth, Cli.DesktopOptions.DefaultHeight), (shot.Width, shot.Height));
    }

    // Bit 2 (SIGINT) of the ignored-signal mask this process inherited.
    private static bool InterruptsIgnored()
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line is not null && (Convert.ToUInt64(line[7..].Trim(), 16) & 0x2) != 0;
    }
}
