/*
 * Starts the real program in child processes and judges it by its exit code, its error output and
 * the files it leaves. The refusal tests damage a copy of the program's data, or name a data
 * folder that cannot serve, and expect a single line of explanation. The window tests call
 * RequireDisplay first and mostly check the end of the run through its screenshot. Two tests act
 * on a program that is still running, and wait for analytics.jsonl to appear in its data folder
 * before they do.
 */
using System.Diagnostics;

namespace Tarvo.Desktop.Tests;

/// <summary>How the program starts when its data or its folders are broken, and how a window run ends.</summary>
public class StartAndEndTests
{
    /// <summary>
    /// A null file stands for a data folder that is missing altogether; otherwise the content
    /// replaces the named file.
    /// </summary>
    [SkippableTheory]
    [InlineData("Physics/Layers.json", "\u0001\u00fe garbage", "Physics/Layers.json: '0x01' is an invalid start of a value")]
    [InlineData("Physics/Layers.json", """{ "names": ["Default", "Ground"], "ignore": [["Ground", "Lava"]] }""", "field 'ignore[0][1]': the pair names the unknown layer \"Lava\"")]
    [InlineData(null, null, "'Physics/Layers' not found: no file 'Physics/Layers.json'")] // no data folder
    public void Data_the_game_cannot_start_with_is_one_line_with_the_file_and_the_field_and_exit_code_1(string? file, string? content, string expected)
    {
        // The damage is done to a copy, so the program the other tests run keeps its data.
        var program = TarvoProcess.CopyProgram();
        if (file is null) Directory.Delete(Path.Combine(program, "data"), recursive: true);
        else File.WriteAllText(Path.Combine(program, "data", file), content);
        var dir = TarvoProcess.TempDir();

        var r = TarvoProcess.RunIn(program, null, "--headless", "--frames", "5", "--data-dir", dir);

        Assert.Equal(1, r.ExitCode);
        // Splitting without empty entries drops the piece after the last line break, so Single
        // means exactly one line of text: a stack trace on the console would fail here.
        var line = Assert.Single(r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("tarvo: the game cannot start: ", line);
        Assert.Contains(expected, line);
        Assert.EndsWith($"(the log: {Path.Combine(dir, "logs", "tarvo.log")})", line);
        var log = File.ReadAllText(Path.Combine(dir, "logs", "tarvo.log"));
        Assert.Contains("The game cannot start", log, StringComparison.OrdinalIgnoreCase);
        Assert.Contains(" at ", log); // the trace is in the log, not on the console
    }

    /// <summary>
    /// Each case swaps one piece of text in a good file. The last removes every closing brace,
    /// which leaves broken JSON; there, as for stageIndex, only the start of the message is fixed
    /// and the parser's own wording is left open.
    /// </summary>
    [SkippableTheory]
    [InlineData("Grids/Grid5x12.json", "\"xCount\": 5", "\"xCount\": 0", "Grids/Grid5x12.json: xCount: a bridge grid needs at least one column")]
    [InlineData("Bricks/L/L 90.json", "[[1, 0], [2, 0], [0, 0], [2, 1]]", "[]", "Bricks/L/L 90.json: neededCells: a piece covers at least one cell")]
    [InlineData("Stages/Sandbox.json", "\"stageIndex\": 0", "\"stageIndex\": \"zero\"", "Stages/Sandbox.json: stageIndex: ")]
    [InlineData("Particles/RowBurst.json", "}", "", "Particles/RowBurst.json: ")]
    public void Content_the_check_refuses_is_refused_at_start_with_its_first_problem_and_exit_code_1(string file, string from, string to, string expected)
    {
        var program = TarvoProcess.CopyProgram();
        var path = Path.Combine(program, "data", file);
        var text = File.ReadAllText(path);
        // Replace changes nothing when the text is absent, and the program would then start on
        // good data; this tells an outdated case from a missing refusal.
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to));
        var dir = TarvoProcess.TempDir();

        // Playing and simulating must both refuse the content, so the same damaged copy is started
        // each way.
        foreach (var run in new[] { new[] { "--headless", "--frames", "5" }, ["--simulate", "1", "--seed", "1"] })
        {
            var r = TarvoProcess.RunIn(program, null, [.. run, "--data-dir", dir]);

            Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}: {r.Error}");
            var line = Assert.Single(r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            // The expected text has to follow the opening words directly, so it must be the first
            // problem reported, not just one among several.
            Assert.StartsWith("tarvo: the game cannot start: " + expected, line);
            Assert.Contains(expected, File.ReadAllText(Path.Combine(dir, "logs", "tarvo.log")));
        }
    }

    [SkippableFact]
    public void A_default_data_folder_that_cannot_be_made_is_a_warning_and_the_game_runs()
    {
        // A plain file as the home means no folder can be made below it. XDG_DATA_HOME is given as
        // null so that it cannot lead the program to a usable place, and no --data-dir is passed,
        // since the default folder is what is tested.
        var home = Path.Combine(TarvoProcess.TempDir(), "file-not-folder");
        File.WriteAllText(home, "");
        var r = TarvoProcess.Run(new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null }, "--headless", "--frames", "30");
        Assert.True(r.ExitCode == 0, r.Error);
        // A default folder that fails costs only the log and a warning, while a folder named with
        // --data-dir is refused with code 1, as the next test checks.
        Assert.Contains("The log file could not be opened", r.Error);
    }

    [SkippableTheory]
    [InlineData("file")]
    [InlineData("under a file")]
    [InlineData("/dev/null")]
    public void A_data_folder_that_cannot_be_one_is_refused_in_one_line_with_exit_code_1(string kind)
    {
        if (OperatingSystem.IsWindows()) return;
        var file = Path.Combine(TarvoProcess.TempDir(), "file");
        File.WriteAllText(file, "kept");
        // The two named kinds become the file itself and a path beneath it; any other value is
        // used as the path.
        var dir = kind switch { "file" => file, "under a file" => Path.Combine(file, "data"), _ => kind };

        var r = TarvoProcess.Run("--headless", "--frames", "5", "--data-dir", dir);

        Assert.Equal(1, r.ExitCode);
        var line = Assert.Single(r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"tarvo: the data folder '{dir}' cannot be used: ", line);
        // The refused start must not have overwritten the file that stood in the folder's place.
        Assert.Equal("kept", File.ReadAllText(file));
    }

    [SkippableFact]
    public async Task A_second_program_on_a_data_folder_in_use_is_refused_and_the_first_plays_on()
    {
        var dir = TarvoProcess.TempDir();
        // No frame count is given, so this run goes on until it is killed below.
        using var first = TarvoProcess.Launch("--headless", "--autoplay", "--data-dir", dir);
        var started = Path.Combine(dir, "analytics.jsonl");
        // Waits up to 600 times 100 ms, about a minute, and stops early once the file is there or
        // the process has ended.
        for (int i = 0; i < 600 && !first.Process.HasExited && !File.Exists(started); i++) await Task.Delay(100);
        Assert.False(first.Process.HasExited, "the first run ended by itself");

        // Playing, simulating and exporting sounds must each respect the folder's holder.
        foreach (var args in new[] { new[] { "--headless", "--frames", "5" }, ["--simulate", "1", "--seed", "1"], ["--export-sounds", Path.Combine(dir, "wav")] })
        {
            var second = TarvoProcess.Run([.. args, "--data-dir", dir]);
            Assert.Equal(1, second.ExitCode);
            // The whole error text is compared, so any further line would fail too.
            Assert.Equal($"tarvo: another Tarvo is using {dir}", second.Error.Trim());
        }
        Assert.False(first.Process.HasExited);
        // A previous log in the folder would mean that a refused start had set aside the log of
        // the running program.
        Assert.DoesNotContain("tarvo.prev.log", Directory.GetFiles(Path.Combine(dir, "logs")).Select(Path.GetFileName));

        // A killed process gets no chance to tidy up, so the next start shows that the hold on the
        // folder ends with its holder. Waiting for the exit first makes sure the process is really
        // gone.
        first.Process.Kill();
        await first.Process.WaitForExitAsync();
        // A folder whose holder was killed is free again at once.
        var after = TarvoProcess.Run("--headless", "--frames", "5", "--data-dir", dir);
        Assert.True(after.ExitCode == 0, after.Error);
    }

    [SkippableFact]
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
        // The size in the warning has to be the one really drawn, so it is checked against the
        // screenshot.
        Assert.Contains($"{shot.Width} x {shot.Height} instead", line);
        Assert.True(shot.Width < 16384 && shot.Height < 16384);
    }

    [SkippableFact]
    public void A_window_made_larger_than_the_device_draws_is_set_back_to_its_limit_and_plays_on()
    {
        TarvoProcess.RequireDisplay();
        var dir = TarvoProcess.TempDir();
        var file = Path.Combine(dir, "after.png");
        // Launch returns while the program runs, which leaves time to resize its window from
        // outside; Finish collects the result later.
        using var run = TarvoProcess.Launch("--scene", "demo", "--frames", "240", "--fixed-step", "--screenshot", file, "--data-dir", dir);
        // Another client resizes the window past what the renderer draws (it died drawing the next frame), then back.
        var script = $"W=$(timeout 60 xdotool search --sync --onlyvisible --pid {run.Process.Id} | head -n 1); [ -n \"$W\" ] || exit 3; " +
                     "sleep 0.5; xdotool windowsize $W 32767 32767; sleep 3; xdotool getwindowgeometry $W; xdotool windowsize $W 540 960";
        var xdotool = Process.Start(new ProcessStartInfo("bash", ["-c", script]) { RedirectStandardOutput = true, UseShellExecute = false });
        Skip.If(xdotool is null, "bash and xdotool are needed to resize the window from outside");
        // Reading to the end before waiting keeps the script from blocking on a full pipe. The
        // text holds the geometry taken three seconds after the oversized request, before the
        // window is set to 540 by 960.
        var geometry = xdotool.StandardOutput.ReadToEnd();
        xdotool.WaitForExit();
        Skip.If(xdotool.ExitCode == 127, "xdotool is not installed: this test resizes the window through it (.ci/run installs it)");

        var r = run.Finish();
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Error}");
        var lines = r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("tarvo: ", StringComparison.Ordinal)).ToList();
        // The limit depends on the graphics device, so it is read from the message; \1 demands the
        // same number for width and height. Only lines that open with "tarvo: " are counted, and
        // there must be just one.
        var said = System.Text.RegularExpressions.Regex.Match(Assert.Single(lines),
            @"^tarvo: the window is limited to (\d+) x \1 pixels, the most the graphics device draws \(32767 x 32767 was asked for\)$");
        Assert.True(said.Success, lines[0]);
        var limit = said.Groups[1].Value;
        Assert.Contains($"Geometry: {limit}x{limit}", geometry); // the window stayed, at the limit
        var shot = Screenshot.Load(file);
        // The screenshot has the size asked for last, so the run went on drawing after both
        // resizes.
        Assert.Equal((540, 960), (shot.Width, shot.Height));
    }

    [SkippableFact]
    public async Task A_screenshot_without_a_frame_count_is_saved_when_the_run_is_stopped()
    {
        TarvoProcess.RequireDisplay();
        if (OperatingSystem.IsWindows()) return;
        var dir = TarvoProcess.TempDir();
        var file = Path.Combine(dir, "end.png");
        using var p = TarvoProcess.Start(AppContext.BaseDirectory, null, "--screenshot", file, "--data-dir", dir);
        // Reading starts at once so that a full error pipe cannot stall the program. The task
        // completes only when the stream closes, which is why the check below looks at IsCompleted
        // before awaiting it.
        var error = p.StandardError.ReadToEndAsync();
        // The start screen records the level's start once the window is up and the level is built.
        var started = Path.Combine(dir, "analytics.jsonl");
        for (int i = 0; i < 600 && !p.HasExited && !File.Exists(started); i++) await Task.Delay(100);
        // Half a second more lets the run go on past the level's start before it is stopped.
        await Task.Delay(500);
        Assert.False(p.HasExited, "the run ended by itself: " + (error.IsCompleted ? await error : ""));
        // A program started with interrupts ignored (a background job of a shell without job control)
        // rightly keeps ignoring them, and the tests pass that on: then it is stopped by a terminate signal.
        var signal = InterruptsIgnored() ? "-TERM" : "-INT";
        using (var kill = Process.Start("kill", [signal, p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();

        // The time limit turns a program that ignores the signal into a failed test instead of a
        // hanging one.
        Assert.True(p.WaitForExit(60_000), $"the run did not end after kill {signal}");
        // Being stopped by a signal must count as a normal end, with code 0.
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {await error}");
        var shot = Screenshot.Load(file);
        Assert.Equal((Cli.DesktopOptions.DefaultWidth, Cli.DesktopOptions.DefaultHeight), (shot.Width, shot.Height));
    }

    // Bit 2 (SIGINT) of the ignored-signal mask this process inherited.
    private static bool InterruptsIgnored()
    {
        // The mask is hexadecimal and follows the seven characters of "SigIgn:". Signal n has bit
        // n - 1, so interrupt, signal 2, is 0x2: a mask ending in 6 has it set, one ending in 4
        // does not. Without such a line the answer is false and the interrupt signal is used.
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line is not null && (Convert.ToUInt64(line[7..].Trim(), 16) & 0x2) != 0;
    }
}
