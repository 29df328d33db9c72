using System.Diagnostics;
using System.Globalization;
using Spectre.Console;
using Tarvo.Content;
using Tarvo.Desktop.Cli;
using Tarvo.Desktop.Simulation;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Physics;

namespace Tarvo.Desktop.Commands;

/// <summary>
/// <c>--simulate N</c>: N levels in a row, headless, played by the autopilot. Prints a line per
/// level as it ends (under a progress bar on a terminal only), then the win rate and a table of
/// the arenas; the speed and memory of the simulation, which differ from run to run, go to the
/// error output, so that the same run prints the same text. <c>--report FILE</c> also draws the
/// run as a PNG. The run keeps its level number and log in a data folder of its own (a fresh
/// temporary one unless <c>--data-dir</c> names one). Exit code 1 when a level was stuck or the run failed.
/// </summary>
public sealed class SimulateCommand : DesktopCommand
{
    // A simulation is its own headless run with the bot at the controls.
    private protected override void CheckOwn(DesktopOptions o) => RefuseEach("--simulate", null,
        (o.InputScriptPath is not null, "--input-script"), (o.ScreenshotPath is not null, "--screenshot"), (o.Frames is not null, "--frames"),
        (o.Uncapped, "--uncapped"), (o.Scene is not null, "--scene"), (o.ReplayPath is not null, "--replay"), (o.RecordPath is not null, "--record"),
        (o.ExportSoundsDirectory is not null, "--export-sounds"));

    public override int Run(DesktopOptions options, TextWriter output, TextWriter error)
    {
        PhysicsWarmUp.Start();
        int levels = options.Simulate ?? 0;
        int seed = options.Seed ?? Environment.TickCount;
        string? temp = null;
        var dataDir = options.DataDirectory;
        if (dataDir is null)
        {
            temp = Directory.CreateTempSubdirectory("tarvo-simulate").FullName;
            dataDir = temp;
        }
        int status;
        if (!DataFolderHold.TryTake(dataDir, error, out var folder)) return ExitCodes.Failure;
        try
        {
            using var heldFolder = folder;
            status = Simulate(options, levels, seed, dataDir, output, error);
        }
        finally
        {
            if (temp is not null)
            {
                try { Directory.Delete(temp, recursive: true); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
        return status;
    }

    private static int Simulate(DesktopOptions options, int levels, int seed, string dataDir, TextWriter output, TextWriter error)
    {
        using var host = new GameHost(new GameHostOptions { Seed = seed, DataDirectory = dataDir, DebugTools = options.Debug });
        try
        {
            CheckContentCommand.RegisterChecked(host);
        }
        catch (Exception ex)
        {
            return Startup.CannotStart(host, error, ex);
        }
        host.Screen.Resize(options.Width, options.Height);
        host.Sound.SetMuted(true, remember: false);

        var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(output) });
        // Into a file or a pipe, lines stay whole: whoever reads them reads one level per line.
        if (!console.Profile.Capabilities.Interactive) console.Profile.Width = 400;
        var c = CultureInfo.InvariantCulture;
        console.WriteLine(string.Create(c, $"simulating {levels} levels with seed {seed}"));
        var records = new List<LevelRecord>(levels);
        long memoryAfterFirst = 0, memoryAfterTenth = 0, memoryAfterLast = 0;
        var clock = Stopwatch.StartNew();
        using var run = new SimulationRun(host, seed, options.Bot);
        try
        {
            host.Boot(TarvoContent.BootScene);
            void PlayAll(Action? advance)
            {
                for (int i = 1; i <= levels; i++)
                {
                    var record = run.PlayLevel(i);
                    records.Add(record);
                    console.WriteLine(record.Format());
                    advance?.Invoke();
                    if (i == 1) memoryAfterFirst = SettledMemory();
                    // Level 10 is past the first round of every arena: from there on memory should hold still.
                    if (i == 10 && levels > 10) memoryAfterTenth = SettledMemory();
                }
            }
            // A progress bar only where someone watches: into a file or a pipe it would write lines of its own.
            if (console.Profile.Capabilities.Interactive)
                console.Progress()
                    .AutoClear(true)
                    .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new RemainingTimeColumn())
                    .Start(ctx =>
                    {
                        var task = ctx.AddTask("levels", maxValue: levels);
                        PlayAll(() => task.Increment(1));
                    });
            else PlayAll(null);
            memoryAfterLast = SettledMemory();
        }
        catch (Exception ex)
        {
            host.Log.Exception(ex, "The simulation failed");
            error.WriteLine($"tarvo: the simulation failed at level {records.Count + 1}: {ex.GetType().Name}: {ex.Message}");
            return ExitCodes.Failure;
        }
        clock.Stop();

        var summary = SimulationSummary.From(records);
        console.WriteLine(summary.Headline);
        console.Write(SimulationTable.Build(summary));
        console.WriteLine(string.Create(c, $"stuck levels: {summary.StuckLevels.Count}"));
        double seconds = Math.Max(clock.Elapsed.TotalSeconds, 1e-6);
        error.WriteLine(string.Create(c,
            $"simulated {run.Frames} frames in {seconds:0.0} s: {run.Frames / seconds:0} frames/s, {levels / seconds * 60.0:0.0} levels/min"));
        using (var self = Process.GetCurrentProcess())
            error.WriteLine(string.Create(c,
                $"memory: {memoryAfterFirst / 1048576.0:0.0} MB after level 1, {(levels > 10 ? $"{memoryAfterTenth / 1048576.0:0.0} MB after level 10, " : "")}{memoryAfterLast / 1048576.0:0.0} MB after level {levels}, peak working set {self.PeakWorkingSet64 / 1048576.0:0} MB"));
        if (host.Log.ErrorCount > 0)
            console.WriteLine(string.Create(c, $"{host.Log.ErrorCount} errors were logged{(options.DataDirectory is null ? "" : $" (the log: {host.LogFilePath})")}"));

        if (options.ReportPath is { } report)
        {
            try
            {
                SimulationReport.Save(report, records, summary);
                console.WriteLine($"report: {report}");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"tarvo: cannot write the report '{report}': {ex.Message}");
                return ExitCodes.Failure;
            }
        }
        foreach (var stuck in summary.StuckLevels)
            error.WriteLine(string.Create(c, $"tarvo: level {stuck.Index} of the run (level {stuck.Level}, arena {stuck.Arena}) was stuck; seed {stuck.Seed}"));
        return summary.StuckLevels.Count > 0 ? ExitCodes.Failure : ExitCodes.Ok;
    }

    /// <summary>Managed memory in use once garbage is collected.</summary>
    private static long SettledMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
