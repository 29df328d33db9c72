using System.Diagnostics;
using System.Globalization;

namespace Tarvo.Desktop.Simulation;

/// <summary>What one process of a simulation measured: frames, levels, errors logged (and the first log with one), memory after its first, tenth and last level, and its peak working set (bytes).</summary>
public sealed record WorkerStats(long Frames, int Levels, int Errors, long MemoryAfterFirst, long MemoryAfterTenth, long MemoryAfterLast, long PeakWorkingSet, string? ErrorLog)
{
    public static WorkerStats Of(ChainPlayer player)
    {
        using var self = Process.GetCurrentProcess();
        return new WorkerStats(player.Frames, player.LevelsPlayed, player.ErrorCount, player.MemoryAfterFirst, player.MemoryAfterTenth,
            player.MemoryAfterLast, self.PeakWorkingSet64, player.FirstErrorLog);
    }

    /// <summary>The line a worker ends with: <c>stats</c> and the figures, the log's path last.</summary>
    public string Format() => string.Create(CultureInfo.InvariantCulture,
        $"stats {Frames} {Levels} {Errors} {MemoryAfterFirst} {MemoryAfterTenth} {MemoryAfterLast} {PeakWorkingSet} {ErrorLog ?? ""}").TrimEnd();

    public static bool TryParse(string line, out WorkerStats stats)
    {
        stats = null!;
        var words = line.Split(' ', 9);
        if (words.Length < 8 || words[0] != "stats") return false;
        var n = new long[7];
        for (int i = 0; i < 7; i++)
            if (!long.TryParse(words[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out n[i])) return false;
        stats = new WorkerStats(n[0], (int)n[1], (int)n[2], n[3], n[4], n[5], n[6], words.Length > 8 && words[8].Length > 0 ? words[8] : null);
        return true;
    }

    /// <summary>The figures of several processes together: sums, and the largest memory figures.</summary>
    public static WorkerStats Combine(IReadOnlyList<WorkerStats> all) => new(
        all.Sum(s => s.Frames), all.Sum(s => s.Levels), all.Sum(s => s.Errors),
        all.Max(s => s.MemoryAfterFirst), all.Max(s => s.MemoryAfterTenth), all.Max(s => s.MemoryAfterLast), all.Max(s => s.PeakWorkingSet),
        all.Select(s => s.ErrorLog).FirstOrDefault(l => l is not null));
}
