using System.Globalization;
using Spectre.Console;
using Spectre.Console.Rendering;

namespace Tarvo.Desktop.Simulation;

/// <summary>
/// The arenas of a run as a table, a row per arena and one for all: levels, how many ended each
/// way, the win rate, the share of levels over in under a minute, and the median and longest
/// duration. Plain text, no colour: the same run prints the same table.
/// </summary>
public static class SimulationTable
{
    public static Table Build(SimulationSummary summary)
    {
        ArgumentNullException.ThrowIfNull(summary);
        var outcomes = Enum.GetValues<LevelOutcome>();
        var table = new Table { Border = TableBorder.Simple };
        table.AddColumn("arena");
        table.AddColumn(Right("levels"));
        foreach (var outcome in outcomes) table.AddColumn(Right(LevelOutcomeNames.Of(outcome)));
        table.AddColumn(Right("win rate"));
        table.AddColumn(Right(string.Create(CultureInfo.InvariantCulture, $"under {SimulationSummary.ShortSeconds:0} s")));
        table.AddColumn(Right("median"));
        table.AddColumn(Right("longest"));
        foreach (var arena in summary.Arenas) table.AddRow(Row(arena));
        if (summary.Arenas.Count > 0)
        {
            table.AddEmptyRow();
            table.AddRow(Row(summary.All));
        }
        return table;
    }

    private static TableColumn Right(string header) => new TableColumn(header).RightAligned();

    private static IRenderable[] Row(ArenaFigures a)
    {
        var c = CultureInfo.InvariantCulture;
        var cells = new List<string> { a.Arena, a.Levels.ToString(c) };
        cells.AddRange(a.Outcomes.Select(o => o.Count.ToString(c)));
        cells.Add(string.Create(c, $"{a.WinRate * 100f:0.0}%"));
        cells.Add(string.Create(c, $"{a.ShortShare * 100f:0.0}%"));
        cells.Add(string.Create(c, $"{a.MedianDuration:0.0} s"));
        cells.Add(string.Create(c, $"{a.LongestDuration:0.0} s"));
        return cells.Select(t => (IRenderable)new Text(t)).ToArray();
    }
}
