namespace Tarvo.Desktop.Simulation;

/// <summary>
/// One arena's figures over a run (or every arena's, as "all"): levels played there, the player's
/// wins, how many ended in under <see cref="SimulationSummary.ShortSeconds"/>, the median and
/// longest duration (seconds of game time; stuck levels left out), how many stuck, and how many
/// ended each way.
/// </summary>
public sealed record ArenaFigures(string Arena, int Levels, float MedianDuration, float LongestDuration, int Stuck)
{
    public int Wins { get; init; }

    /// <summary>Levels that ended (not stuck) in under <see cref="SimulationSummary.ShortSeconds"/>.</summary>
    public int Short { get; init; }

    /// <summary>The count of every outcome, in the order of <see cref="LevelOutcome"/>, none left out.</summary>
    public IReadOnlyList<(LevelOutcome Outcome, int Count)> Outcomes { get; init; } = [];

    public float WinRate => Levels == 0 ? 0f : (float)Wins / Levels;

    public float ShortShare => Levels == 0 ? 0f : (float)Short / Levels;
}
