using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Tarvo.Desktop.Simulation;

/// <summary>
/// Plays the chains of a run over worker processes of this same program (<see cref="SimulationWorker"/>):
/// each worker takes the next chain not yet handed out when it starts and whenever it finishes one,
/// so a worker with short levels takes more chains. Levels come back as the workers play them and
/// are handed on in chain order, each chain's as soon as every chain before it is through, so what
/// is printed does not depend on how many workers play or how fast each is.
/// </summary>
public sealed class SimulationWorkerPool(IReadOnlyList<string> workerArguments, TextWriter error)
{
    private abstract record Message(int Worker);
    private sealed record LevelMessage(int Worker, ChainLevel Level) : Message(Worker);
    private sealed record DoneMessage(int Worker, int Chain) : Message(Worker);
    private sealed record StatsMessage(int Worker, WorkerStats Stats) : Message(Worker);
    private sealed record EndMessage(int Worker, string? Problem) : Message(Worker);

    /// <summary>
    /// Plays <paramref name="chains"/> (in the order given, which is the order of the output) over at
    /// most <paramref name="jobs"/> workers; <paramref name="played"/> hears every level in that order.
    /// Answers the workers' figures together.
    /// </summary>
    /// <exception cref="InvalidOperationException">A worker failed; the message says how.</exception>
    public WorkerStats Run(IReadOnlyList<int> chains, int jobs, Action<ChainLevel> played)
    {
        int count = Math.Clamp(jobs, 1, Math.Max(1, chains.Count));
        var messages = new BlockingCollection<Message>();
        var workers = new List<Process>();
        var order = chains.Select((c, i) => (c, i)).ToDictionary(p => p.c, p => p.i);
        var waiting = chains.Select(_ => new List<ChainLevel>()).ToArray();
        var finished = new bool[chains.Count];
        var stats = new List<WorkerStats>();
        int next = 0, printed = 0, shown = 0, ended = 0;
        try
        {
            for (int w = 0; w < count; w++)
            {
                var process = Start(w, messages);
                workers.Add(process);
                Hand(process);
            }
            while (ended < workers.Count)
            {
                var m = messages.Take();
                switch (m)
                {
                    case LevelMessage l:
                        waiting[At(l.Level.Chain)].Add(l.Level);
                        break;
                    case DoneMessage d:
                        finished[At(d.Chain)] = true;
                        Hand(workers[d.Worker]);
                        break;
                    case StatsMessage s:
                        stats.Add(s.Stats);
                        break;
                    case EndMessage e:
                        ended++;
                        if (e.Problem is not null) throw new InvalidOperationException(e.Problem);
                        break;
                }
                // Everything of the earliest chain not yet through goes out as it comes.
                while (printed < chains.Count)
                {
                    var list = waiting[printed];
                    while (shown < list.Count) played(list[shown++]);
                    if (!finished[printed]) break;
                    list.Clear();
                    printed++;
                    shown = 0;
                }
            }
            if (printed < chains.Count) throw new InvalidOperationException("the workers ended before every chain was played");
            return WorkerStats.Combine(stats);
        }
        finally
        {
            foreach (var p in workers)
            {
                try
                {
                    if (!p.HasExited) p.Kill(entireProcessTree: true);
                }
                catch (InvalidOperationException) { }
                p.Dispose();
            }
        }

        int At(int chain) => order.TryGetValue(chain, out int i) ? i : throw new InvalidOperationException($"a worker played chain {chain}, which it was not given");

        void Hand(Process worker)
        {
            worker.StandardInput.WriteLine(next < chains.Count ? string.Create(CultureInfo.InvariantCulture, $"chain {chains[next++]}") : "end");
            worker.StandardInput.Flush();
        }
    }

    private Process Start(int index, BlockingCollection<Message> messages)
    {
        var (file, prefix) = Self();
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in prefix.Concat(workerArguments)) info.ArgumentList.Add(a);
        var process = Process.Start(info) ?? throw new InvalidOperationException("a worker process could not be started");
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { Length: > 0 } text) lock (error) error.WriteLine(text);
        };
        process.BeginErrorReadLine();
        var reader = new Thread(() => Read(index, process, messages)) { IsBackground = true, Name = $"simulation worker {index}" };
        reader.Start();
        return process;
    }

    private static void Read(int index, Process process, BlockingCollection<Message> messages)
    {
        string? problem = null;
        bool gotStats = false;
        try
        {
            while (process.StandardOutput.ReadLine() is { } line)
            {
                if (line.StartsWith('{')) messages.Add(new LevelMessage(index, ShardResults.ReadLevel(line)));
                else if (line.StartsWith("done ", StringComparison.Ordinal))
                    messages.Add(new DoneMessage(index, int.Parse(line.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture)));
                else if (WorkerStats.TryParse(line, out var stats))
                {
                    gotStats = true;
                    messages.Add(new StatsMessage(index, stats));
                }
            }
            process.WaitForExit();
            if (process.ExitCode != ExitCodes.Ok || !gotStats) problem = $"worker {index + 1} ended with exit code {process.ExitCode}";
        }
        catch (Exception ex) when (ex is FormatException or IOException or InvalidOperationException)
        {
            problem = $"worker {index + 1} could not be read: {ex.Message}";
        }
        messages.Add(new EndMessage(index, problem));
    }

    /// <summary>How this program is started again: its own executable, or the .NET host with the program's assembly.</summary>
    private static (string File, string[] Prefix) Self()
    {
        var path = Environment.ProcessPath ?? throw new InvalidOperationException("the program does not know its own path to start workers");
        var name = Path.GetFileNameWithoutExtension(path);
        if (name.Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            return (path, [typeof(SimulationWorkerPool).Assembly.Location]);
        return (path, []);
    }
}
