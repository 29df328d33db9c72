using System.Globalization;
using System.Text;

namespace Tarvo.Desktop.Simulation;

/// <summary>
/// The figures of a run, computed from its level lines alone: levels, the autopilot's wins and win
/// rate (over every level, stuck ones counting as not won), the losses by their reason, per arena
/// the median and longest duration of the levels that ended, and the stuck levels.
/// </summary>
public sealed record SimulationSummary(int Levels, int Wins, float WinRate, IReadOnlyList<ArenaFigures> Arenas, IReadOnlyList<LevelRecord> StuckLevels)
{
    /// <summary>Levels an opponent won, levels the player fell in, and levels it was left behind in.</summary>
    public int Lost { get; init; }
    public int Fell { get; init; }
    public int LeftBehind { get; init; }

    public static SimulationSummary FromLines(IEnumerable<string> lines) => From(lines.Select(LevelRecord.Parse).ToList());

    public static SimulationSummary From(IReadOnlyList<LevelRecord> levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        int wins = levels.Count(l => l.Outcome == LevelOutcome.Won);
        var arenas = levels.GroupBy(l => l.Arena, StringComparer.Ordinal)
            .OrderBy(g => g.Key, StringComparer.Ordinal)
            .Select(g =>
            {
                var ended = g.Where(l => l.Outcome != LevelOutcome.Stuck).Select(l => l.Duration).Order().ToArray();
                return new ArenaFigures(g.Key, g.Count(), Median(ended), ended.Length == 0 ? 0f : ended[^1], g.Count() - ended.Length);
            })
            .ToList();
        var stuck = levels.Where(l => l.Outcome == LevelOutcome.Stuck).ToList();
        return new SimulationSummary(levels.Count, wins, levels.Count == 0 ? 0f : (float)wins / levels.Count, arenas, stuck)
        {
            Lost = levels.Count(l => l.Outcome == LevelOutcome.Lost),
            Fell = levels.Count(l => l.Outcome == LevelOutcome.Fell),
            LeftBehind = levels.Count(l => l.Outcome == LevelOutcome.LeftBehind),
        };
    }

    /// <summary>The middle value of sorted values (the mean of the two middle ones for an even count); 0 for none.</summary>
    public static float Median(IReadOnlyList<float> sorted)
    {
        int n = sorted.Count;
        if (n == 0) return 0f;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) * 0.5f;
    }

    /// <summary>The summary as printed after the level lines.</summary>
    public string Format()
    {
        var sb = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        sb.Append(c, $"autopilot won {Wins} of {Levels} levels ({WinRate * 100f:0.#}%)").AppendLine();
        sb.Append(c, $"lost {Lost}, fell {Fell}, left behind {LeftBehind}").AppendLine();
        foreach (var a in Arenas)
        {
            sb.Append(c, $"arena {a.Arena,-12} {a.Levels,4} levels  median {a.MedianDuration,6:0.0} s  longest {a.LongestDuration,6:0.0} s");
            if (a.Stuck > 0) sb.Append(c, $"  stuck {a.Stuck}");
            sb.AppendLine();
        }
        sb.Append(c, $"stuck levels: {StuckLevels.Count}");
        return sb.ToString();
    }
}
