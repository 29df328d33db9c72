using System.Diagnostics;
using System.Globalization;
using Spectre.Console;
using Tarvo.Desktop.Cli;
using Tarvo.Desktop.Simulation;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Physics;
using Tarvo.Platform.Services;

namespace Tarvo.Desktop.Commands;

/// <summary>
/// <c>--simulate N</c>: N levels headless, played by the autopilot in chains (<see cref="SimulationChains"/>)
/// over <c>--jobs</c> processes (one per core unless told). Prints a line per level in the run's
/// order (under a progress bar on a terminal only), then the win rate and a table of the arenas;
/// the speed and memory of the simulation, which differ from run to run, go to the error output, so
/// that the same run prints the same text. <c>--report FILE</c> also draws the run as a PNG,
/// <c>--shard I/M</c> plays only a shard of the chains and <c>--results FILE</c> writes the levels as
/// JSON lines for <c>--merge</c>. Each chain keeps its level number and log in a data folder of its
/// own, a fresh temporary one, or under <c>--data-dir</c>, whose save gives the level every chain
/// starts from. Exit code 1 when a level was stuck or the run failed.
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
        int levels = options.Simulate ?? 0;
        int seed = options.Seed ?? Environment.TickCount;
        var settings = new SimulationSettings(options.Width, options.Height, options.Debug, options.DataDirectory, options.Bot);
        var run = new SimulationChains(levels, seed, options.ChainLength ?? SimulationChains.DefaultLength);
        if (options.SimulateWorker is { } startLevel)
        {
            PhysicsWarmUp.Start();
            return SimulationWorker.Run(new ChainPlayer(run, startLevel, settings), Console.In, output);
        }
        // The run's own folder, when it names one, is this program's while the run goes on; without
        // one it plays in temporary folders and leaves the player's alone.
        DataFolderLock? folder = null;
        if (options.DataDirectory is not null && !DataFolderHold.TryTake(options.DataDirectory, error, out folder)) return ExitCodes.Failure;
        try
        {
            using var heldFolder = folder;
            return Simulate(options, run, settings, output, error);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"tarvo: the simulation failed: {ex.Message}");
            return ExitCodes.Failure;
        }
    }

    private static int Simulate(DesktopOptions options, SimulationChains run, SimulationSettings settings, TextWriter output, TextWriter error)
    {
        int levels = run.Levels, seed = run.Seed;
        // Content that the check refuses stops the run before any chain starts, in one line, with
        // its log in the run's folder.
        using (var probe = new GameHost(new GameHostOptions { Seed = seed, DataDirectory = options.DataDirectory, DebugTools = options.Debug }))
        {
            try
            {
                CheckContentCommand.RegisterChecked(probe);
            }
            catch (Exception ex)
            {
                return Startup.CannotStart(probe, error, ex);
            }
        }
        int startLevel = StartLevel(options.DataDirectory);
        var chains = options.Shard is { } shard
            ? run.OfShard(shard.Index, shard.Count).ToList()
            : Enumerable.Range(0, run.Count).ToList();
        int jobs = Math.Clamp(options.Jobs ?? Environment.ProcessorCount, 1, Math.Max(1, chains.Count));
        int shardLevels = chains.Sum(run.LevelsOf);

        var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(output) });
        // Into a file or a pipe, lines stay whole: whoever reads them reads one level per line.
        if (!console.Profile.Capabilities.Interactive) console.Profile.Width = 400;
        var c = CultureInfo.InvariantCulture;
        string of = options.Shard is { } sh ? string.Create(c, $", shard {sh.Index} of {sh.Count}: {shardLevels} levels") : "";
        console.WriteLine(string.Create(c, $"simulating {levels} levels with seed {seed}{of} ({chains.Count} chains of up to {run.Length} levels from level {startLevel}, {jobs} {(jobs == 1 ? "process" : "processes")})"));

        using var results = options.ResultsPath is { } path ? new StreamWriter(path, append: false) : null;
        results?.WriteLine(ShardResults.HeaderLine(new ShardHeader(levels, seed, run.Length, options.Shard?.Index ?? 0, options.Shard?.Count ?? 1)));
        var records = new List<LevelRecord>(shardLevels);
        var clock = Stopwatch.StartNew();
        WorkerStats stats;
        try
        {
            stats = null!;
            void PlayAll(Action? advance)
            {
                void Played(ChainLevel level)
                {
                    records.Add(level.Record);
                    console.WriteLine(level.Record.Format());
                    results?.WriteLine(ShardResults.LevelLine(level));
                    advance?.Invoke();
                }
                if (jobs == 1)
                {
                    PhysicsWarmUp.Start();
                    var player = new ChainPlayer(run, startLevel, settings);
                    foreach (int chain in chains) player.Play(chain, Played);
                    player.Finish();
                    stats = WorkerStats.Of(player);
                }
                else stats = new SimulationWorkerPool(WorkerArguments(options, run, startLevel), error).Run(chains, jobs, Played);
            }
            // A progress bar only where someone watches: into a file or a pipe it would write lines of its own.
            if (console.Profile.Capabilities.Interactive)
                console.Progress()
                    .AutoClear(true)
                    .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new RemainingTimeColumn())
                    .Start(ctx =>
                    {
                        var task = ctx.AddTask("levels", maxValue: Math.Max(1, shardLevels));
                        PlayAll(() => task.Increment(1));
                    });
            else PlayAll(null);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            error.WriteLine($"tarvo: the simulation failed at level {records.Count + 1}: {ex.GetType().Name}: {ex.Message}");
            return ExitCodes.Failure;
        }
        clock.Stop();

        var summary = SimulationSummary.From(records);
        SimulationMerge.Print(summary, console);
        double seconds = Math.Max(clock.Elapsed.TotalSeconds, 1e-6);
        error.WriteLine(string.Create(c,
            $"simulated {stats.Frames} frames in {seconds:0.0} s: {stats.Frames / seconds:0} frames/s, {records.Count / seconds * 60.0:0.0} levels/min"));
        string each = jobs > 1 ? string.Create(c, $" (the most of {jobs} processes)") : "";
        error.WriteLine(string.Create(c,
            $"memory{each}: {stats.MemoryAfterFirst / 1048576.0:0.0} MB after level 1, {(stats.Levels > 10 ? $"{stats.MemoryAfterTenth / 1048576.0:0.0} MB after level 10, " : "")}{stats.MemoryAfterLast / 1048576.0:0.0} MB after the last, peak working set {stats.PeakWorkingSet / 1048576.0:0} MB"));
        if (stats.Errors > 0)
            console.WriteLine(string.Create(c, $"{stats.Errors} errors were logged{(options.DataDirectory is null || stats.ErrorLog is null ? "" : $" (the first in {stats.ErrorLog})")}"));
        if (options.ResultsPath is { } written) console.WriteLine($"results: {written}");
        int status = SimulationMerge.Report(options.ReportPath, records, summary, console, error);
        foreach (var stuck in summary.StuckLevels)
            error.WriteLine(string.Create(c, $"tarvo: level {stuck.Index} of the run (level {stuck.Level}, arena {stuck.Arena}) was stuck; seed {stuck.Seed}"));
        return status != ExitCodes.Ok ? status : summary.StuckLevels.Count > 0 ? ExitCodes.Failure : ExitCodes.Ok;
    }

    /// <summary>The level the save in <paramref name="dataDirectory"/> holds (levels completed), 0 without one.</summary>
    private static int StartLevel(string? dataDirectory)
    {
        if (dataDirectory is null) return 0;
        var store = new PersistentStore(new Log(), Path.Combine(dataDirectory, PersistentStore.FileName));
        return Math.Max(0, store.GetInt(Tarvo.SaveData.LevelSave.Key));
    }

    // A worker plays what this run would, with the same screen, tools and folder.
    private static List<string> WorkerArguments(DesktopOptions options, SimulationChains run, int startLevel)
    {
        var c = CultureInfo.InvariantCulture;
        var args = new List<string>
        {
            "--simulate", run.Levels.ToString(c), "--seed", run.Seed.ToString(c), "--chain", run.Length.ToString(c), "--simulate-worker", startLevel.ToString(c),
            "--width", options.Width.ToString(c), "--height", options.Height.ToString(c),
        };
        if (options.Debug) args.Add("--debug");
        if (options.Bot is { } bot) args.AddRange(["--bot", bot.Name]);
        if (options.DataDirectory is { } dir) args.AddRange(["--data-dir", Path.GetFullPath(dir)]);
        return args;
    }
}
