using System.Globalization;

namespace Tarvo.Desktop.Simulation;

/// <summary>
/// The worker side of a <c>--jobs</c> run: a process that reads the chains to play from its input,
/// one line <c>chain N</c> each, until <c>end</c> or the end of the input, plays each with a
/// <see cref="ChainPlayer"/> and writes every level as it ends (a line of <see cref="ShardResults"/>),
/// <c>done N</c> after each chain, and last a line <c>stats</c> with what it measured.
/// </summary>
public static class SimulationWorker
{
    public static int Run(ChainPlayer player, TextReader input, TextWriter output)
    {
        while (input.ReadLine() is { } line)
        {
            if (line == "end") break;
            if (!line.StartsWith("chain ", StringComparison.Ordinal) || !int.TryParse(line.AsSpan(6), NumberStyles.None, CultureInfo.InvariantCulture, out int chain))
                throw new InvalidDataException($"a worker was asked '{line}'");
            player.Play(chain, level =>
            {
                output.WriteLine(ShardResults.LevelLine(level));
                output.Flush();
            });
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"done {chain}"));
            output.Flush();
        }
        player.Finish();
        output.WriteLine(WorkerStats.Of(player).Format());
        output.Flush();
        return ExitCodes.Ok;
    }
}
