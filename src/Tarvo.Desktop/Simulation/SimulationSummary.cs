using System.Globalization;

namespace Tarvo.Desktop.Simulation;

/// <summary>
/// The figures of a run, computed from its level lines alone: levels, the autopilot's wins and win
/// rate (over every level, stuck ones counting as not won), per arena and for all of them its
/// <see cref="ArenaFigures"/>, and the stuck levels.
/// </summary>
public sealed record SimulationSummary(int Levels, int Wins, float WinRate, IReadOnlyList<ArenaFigures> Arenas, IReadOnlyList<LevelRecord> StuckLevels)
{
    /// <summary>A level that ends sooner than this, seconds of game time, is over too fast for a fair race.</summary>
    public const float ShortSeconds = 60f;

    /// <summary>Every level's figures together, under the arena name "all".</summary>
    public required ArenaFigures All { get; init; }

    public static SimulationSummary FromLines(IEnumerable<string> lines) => From(lines.Select(LevelRecord.Parse).ToList());

    public static SimulationSummary From(IReadOnlyList<LevelRecord> levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        int wins = levels.Count(l => l.Outcome == LevelOutcome.Won);
        var arenas = levels.GroupBy(l => l.Arena, StringComparer.Ordinal)
            .OrderBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => Figures(g.Key, g.ToList()))
            .ToList();
        var stuck = levels.Where(l => l.Outcome == LevelOutcome.Stuck).ToList();
        return new SimulationSummary(levels.Count, wins, levels.Count == 0 ? 0f : (float)wins / levels.Count, arenas, stuck)
        {
            All = Figures("all", levels),
        };
    }

    private static ArenaFigures Figures(string arena, IReadOnlyList<LevelRecord> levels)
    {
        var ended = levels.Where(l => l.Outcome != LevelOutcome.Stuck).Select(l => l.Duration).Order().ToArray();
        return new ArenaFigures(arena, levels.Count, Median(ended), ended.Length == 0 ? 0f : ended[^1], levels.Count - ended.Length)
        {
            Wins = levels.Count(l => l.Outcome == LevelOutcome.Won),
            Short = ended.Count(d => d < ShortSeconds),
            Outcomes = Enum.GetValues<LevelOutcome>().Select(o => (o, levels.Count(l => l.Outcome == o))).ToList(),
        };
    }

    /// <summary>The middle value of sorted values (the mean of the two middle ones for an even count); 0 for none.</summary>
    public static float Median(IReadOnlyList<float> sorted)
    {
        int n = sorted.Count;
        if (n == 0) return 0f;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) * 0.5f;
    }

    /// <summary>The line printed before the table of the arenas.</summary>
    public string Headline => string.Create(CultureInfo.InvariantCulture, $"autopilot won {Wins} of {Levels} levels ({WinRate * 100f:0.#}%)");
}
