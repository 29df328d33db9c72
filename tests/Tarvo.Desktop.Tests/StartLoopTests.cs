using System.Diagnostics;
using System.Globalization;
using Xunit.Abstractions;

namespace Tarvo.Desktop.Tests;

/// <summary>
/// Many windowed starts at once, and many runs stopped by a terminate signal at moments spread
/// over their start and their play, on a loaded display: a start ends in a window or in the one
/// line and exit 1, a stopped run ends with exit 0 and its record finished, and neither dies.
/// It runs on demand, as it loads the machine for a while: TARVO_START_LOOPS=N (starts and stops
/// each) with the console logger at detailed verbosity for its counts.
/// </summary>
public sealed class StartLoopTests(ITestOutputHelper output)
{
    private const int AtOnce = 16;

    private static int Loops => int.TryParse(Environment.GetEnvironmentVariable("TARVO_START_LOOPS"), CultureInfo.InvariantCulture, out var n) ? n : 0;

    [SkippableFact]
    public void Windowed_starts_end_in_a_window_or_in_one_line_and_terminated_runs_end_their_record()
    {
        Skip.If(Loops <= 0, "runs on demand: set TARVO_START_LOOPS=N");
        TarvoProcess.RequireDisplay();
        if (OperatingSystem.IsWindows()) return;
        int n = Loops;

        var starts = Parallel(n, _i =>
        {
            // Each start once: the tests' own retry of a refused connection is not wanted here.
            var dir = TarvoProcess.TempDir();
            using var p = TarvoProcess.Start(AppContext.BaseDirectory, null, "--scene", "demo", "--frames", "30", "--data-dir", dir);
            var error = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(120_000))
            {
                p.Kill();
                return "did not end";
            }
            return p.ExitCode == 1 && error.Result.Contains("could not connect to the display", StringComparison.Ordinal) ? "refused in one line" : $"exit {p.ExitCode}";
        });
        var stops = Parallel(n, i =>
        {
            var dir = TarvoProcess.TempDir();
            var record = Path.Combine(dir, "run.rec");
            using var p = TarvoProcess.Start(AppContext.BaseDirectory, null, "--seed", "3", "--record", record, "--data-dir", dir);
            var error = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            // Spread over the start and the first seconds of play; the runtime is up after some 0.1 s.
            Thread.Sleep(150 + i * 2500 / Math.Max(1, n - 1));
            using (var kill = Process.Start("kill", ["-TERM", p.Id.ToString(CultureInfo.InvariantCulture)])) kill.WaitForExit();
            if (!p.WaitForExit(60_000))
            {
                p.Kill();
                return "did not end";
            }
            if (p.ExitCode == 1 && error.Result.Contains("could not connect to the display", StringComparison.Ordinal)) return "refused in one line";
            if (p.ExitCode != 0) return $"exit {p.ExitCode}: {error.Result.Trim()}";
            return File.Exists(record) && File.ReadLines(record).LastOrDefault()?.StartsWith("end ", StringComparison.Ordinal) == true ? "exit 0, record ended" : "exit 0, record cut short";
        });

        output.WriteLine($"{n} starts: {Counts(starts)}");
        output.WriteLine($"{n} terminated runs: {Counts(stops)}");
        Assert.All(starts, s => Assert.True(s is "exit 0" or "refused in one line", s));
        Assert.All(stops, s => Assert.True(s is "exit 0, record ended" or "refused in one line", s));
    }

    private static List<string> Parallel(int n, Func<int, string> run)
    {
        var results = new string[n];
        System.Threading.Tasks.Parallel.For(0, n, new ParallelOptions { MaxDegreeOfParallelism = AtOnce }, i => results[i] = run(i));
        return [.. results];
    }

    private static string Counts(List<string> results) =>
        string.Join(", ", results.GroupBy(r => r).OrderByDescending(g => g.Count()).Select(g => $"{g.Count()} {g.Key}"));
}
