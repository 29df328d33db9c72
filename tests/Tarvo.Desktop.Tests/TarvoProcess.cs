using System.Diagnostics;

namespace Tarvo.Desktop.Tests;

/// <summary>Runs the real program (the Tarvo.dll built beside the tests) and collects what it printed.</summary>
internal static class TarvoProcess
{
    public sealed record Result(int ExitCode, string Output, string Error);

    public static Result Run(params string[] args) => Run(null, args);

    /// <summary>Runs with the environment changed: a null value removes the variable.</summary>
    public static Result Run(IReadOnlyDictionary<string, string?>? environment, params string[] args) =>
        RunIn(AppContext.BaseDirectory, environment, args);

    /// <summary>Runs the program kept in <paramref name="folder"/> (a copy made by <see cref="CopyProgram"/>, or the one beside the tests).</summary>
    public static Result RunIn(string folder, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        // A loaded X server now and then drops the window library's connection although the display
        // probe reached it; the program then says so and exits 1. That start is tried again, twice at
        // most. Any other ending counts as it is.
        var result = RunOnce(folder, environment, args);
        for (int retry = 0; retry < 2 && IsDroppedConnection(result) && !args.Contains("--headless"); retry++)
            result = RunOnce(folder, environment, args);
        return result;
    }

    private static bool IsDroppedConnection(Result r) =>
        r.ExitCode == 1 && r.Error.Contains("the window library could not connect to the display", StringComparison.Ordinal);

    private static Result RunOnce(string folder, IReadOnlyDictionary<string, string?>? environment, string[] args)
    {
        using var p = Start(folder, environment, args);
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        // A whole sandbox win (some 10,000 frames) drawn by a debug build on a loaded virtual display takes over two minutes.
        if (!p.WaitForExit(240_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"tarvo {string.Join(' ', args)} did not finish within four minutes");
        }
        return new Result(p.ExitCode, output.Result, error.Result);
    }

    /// <summary>Starts the program in <paramref name="folder"/> with its output redirected; the caller waits for it.</summary>
    public static Process Start(string folder, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var dll = Path.Combine(folder, "Tarvo.dll");
        Assert.True(File.Exists(dll), $"the program was not built beside the tests: {dll}");
        if (NeedsWindow(args, environment)) RequireDisplay();
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        foreach (var (k, v) in environment ?? new Dictionary<string, string?>())
        {
            if (v is null) info.Environment.Remove(k);
            else info.Environment[k] = v;
        }
        return Process.Start(info)!;
    }

    /// <summary>A copy of the program and its data in a fresh folder, so a test can break the data.</summary>
    public static string CopyProgram()
    {
        var to = TempDir();
        var from = AppContext.BaseDirectory;
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(from, f);
            bool program = rel.StartsWith("Tarvo.", StringComparison.Ordinal) && !rel.StartsWith("Tarvo.Desktop.Tests", StringComparison.Ordinal)
                           || rel is "Raylib-cs.dll" or "Jitter2.dll" || rel.StartsWith("Spectre.Console", StringComparison.Ordinal)
                           || rel.StartsWith("ScottPlot", StringComparison.Ordinal) || rel.StartsWith("SkiaSharp", StringComparison.Ordinal) || rel.StartsWith("HarfBuzzSharp", StringComparison.Ordinal)
                           || rel.StartsWith("data", StringComparison.Ordinal) || rel.StartsWith("Fonts", StringComparison.Ordinal) || rel.StartsWith("runtimes", StringComparison.Ordinal);
            if (!program) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(to, rel))!);
            File.Copy(f, Path.Combine(to, rel));
        }
        foreach (var name in new[] { "Tarvo.runtimeconfig.json", "Tarvo.deps.json" })
            Assert.True(File.Exists(Path.Combine(to, name)), $"the program's {name} is not beside the tests");
        return to;
    }

    /// <summary>Starts the program and returns at once, for a test that drives its window meanwhile.</summary>
    public static Running Launch(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Tarvo.dll");
        Assert.True(File.Exists(dll), $"the program was not built beside the tests: {dll}");
        if (NeedsWindow(args, null)) RequireDisplay();
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        return new Running(Process.Start(info)!, args);
    }

    public sealed class Running : IDisposable
    {
        private readonly Task<string> _output, _error;
        private readonly string[] _args;

        internal Running(Process process, string[] args)
        {
            Process = process;
            _args = args;
            _output = process.StandardOutput.ReadToEndAsync();
            _error = process.StandardError.ReadToEndAsync();
        }

        public Process Process { get; }

        /// <summary>Waits for the program to end by itself.</summary>
        public Result Finish()
        {
            if (!Process.WaitForExit(120_000))
            {
                Process.Kill(entireProcessTree: true);
                Assert.Fail($"tarvo {string.Join(' ', _args)} did not finish within two minutes");
            }
            return new Result(Process.ExitCode, _output.Result, _error.Result);
        }

        public void Dispose()
        {
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
            Process.Dispose();
        }
    }

    public static string TempDir() => Directory.CreateTempSubdirectory("tarvo-test").FullName;

    /// <summary>Whether a run opens a window: it is not one of the modes without, and the test does not choose the display itself.</summary>
    private static bool NeedsWindow(string[] args, IReadOnlyDictionary<string, string?>? environment) =>
        environment?.ContainsKey("DISPLAY") != true
        && !args.Any(a => a is "--headless" or "--simulate" or "--export-sounds" or "--check-content" or "--help" || a.StartsWith("--simulate=", StringComparison.Ordinal));

    /// <summary>
    /// Window tests need a display: the one set, or a virtual one the tests start. When none can be
    /// had the test is reported as skipped with the reason (the test must be a skippable one).
    /// </summary>
    public static void RequireDisplay()
    {
        VirtualDisplay.Ensure();
        Skip.If(VirtualDisplay.Problem is not null, VirtualDisplay.Problem);
    }
}
