using System.Globalization;
using Spectre.Console;

namespace Tarvo.Desktop.Simulation;

/// <summary>
/// The summary of a run played in shards (<c>--shard I/M --results FILE</c>), from their results
/// files: the files must be of one run, and together hold each of its levels once. The level lines
/// are printed in the run's order, then the summary, as the whole run in one process would print them.
/// </summary>
public static class SimulationMerge
{
    /// <summary>Reads <paramref name="files"/> and prints the whole run; the exit code: 0, 1 for a stuck level or levels missing, 2 for files that cannot be used.</summary>
    public static int Run(IReadOnlyList<string> files, string? reportPath, TextWriter output, TextWriter error)
    {
        var levels = new SortedDictionary<int, LevelRecord>();
        ShardHeader? run = null;
        var shards = new HashSet<int>();
        foreach (var file in files)
        {
            string[] lines;
            try
            {
                lines = File.ReadAllLines(file);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"tarvo: cannot read '{file}': {ex.Message}");
                return ExitCodes.Usage;
            }
            int at = 0;
            try
            {
                if (lines.Length == 0) throw new FormatException("the file is empty");
                var header = ShardResults.ReadHeader(lines[0]);
                run ??= header;
                if (header with { Shard = 0 } != run with { Shard = 0 })
                    throw new FormatException(string.Create(CultureInfo.InvariantCulture,
                        $"results of another run ({header.Levels} levels, seed {header.Seed}, {header.Shards} shards) than the first file's ({run.Levels} levels, seed {run.Seed}, {run.Shards} shards)"));
                if (!shards.Add(header.Shard)) throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"shard {header.Shard} is given twice"));
                for (at = 1; at < lines.Length; at++)
                {
                    if (lines[at].Length == 0) continue;
                    var record = ShardResults.ReadLevel(lines[at]).Record;
                    if (record.Index > run.Levels) throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"level {record.Index} of a run of {run.Levels}"));
                    if (!levels.TryAdd(record.Index, record)) throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"level {record.Index} is there twice"));
                }
            }
            catch (FormatException ex)
            {
                error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"tarvo: {file}: line {at + 1}: {ex.Message}"));
                return ExitCodes.Usage;
            }
        }

        var c = CultureInfo.InvariantCulture;
        var records = levels.Values.ToList();
        var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(output) });
        if (!console.Profile.Capabilities.Interactive) console.Profile.Width = 400;
        foreach (var r in records) console.WriteLine(r.Format());
        var summary = SimulationSummary.From(records);
        Print(summary, console);
        int status = ExitCodes.Ok;
        if (run is not null && records.Count < run.Levels)
        {
            var missing = Enumerable.Range(1, run.Levels).Where(i => !levels.ContainsKey(i)).ToList();
            var shardsMissing = Enumerable.Range(0, run.Shards).Where(i => !shards.Contains(i)).ToList();
            error.WriteLine(string.Create(c, $"tarvo: {missing.Count} of the run's {run.Levels} levels are missing (from level {missing[0]})")
                + (shardsMissing.Count > 0 ? $"; no results of shard {string.Join(", ", shardsMissing)} of {run.Shards}" : ""));
            status = ExitCodes.Failure;
        }
        int report = Report(reportPath, records, summary, console, error);
        foreach (var stuck in summary.StuckLevels)
            error.WriteLine(string.Create(c, $"tarvo: level {stuck.Index} of the run (level {stuck.Level}, arena {stuck.Arena}) was stuck; seed {stuck.Seed}"));
        if (report != ExitCodes.Ok) return report;
        return status != ExitCodes.Ok ? status : summary.StuckLevels.Count > 0 ? ExitCodes.Failure : ExitCodes.Ok;
    }

    /// <summary>The summary after the level lines: the win rate, the table of the arenas and the count of stuck levels.</summary>
    public static void Print(SimulationSummary summary, IAnsiConsole console)
    {
        console.WriteLine(summary.Headline);
        console.Write(SimulationTable.Build(summary));
        console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"stuck levels: {summary.StuckLevels.Count}"));
    }

    /// <summary>Draws the report when <paramref name="path"/> names one; 1 when it cannot be written.</summary>
    public static int Report(string? path, IReadOnlyList<LevelRecord> records, SimulationSummary summary, IAnsiConsole console, TextWriter error)
    {
        if (path is null) return ExitCodes.Ok;
        try
        {
            SimulationReport.Save(path, records, summary);
            console.WriteLine($"report: {path}");
            return ExitCodes.Ok;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"tarvo: cannot write the report '{path}': {ex.Message}");
            return ExitCodes.Failure;
        }
    }
}
