using Tarvo.Content;
using Tarvo.Desktop.Commands;
using Tarvo.Platform.Hosting;
using Tarvo.SaveData;

namespace Tarvo.Desktop.Simulation;

/// <summary>
/// Plays chains of a simulation (<see cref="SimulationChains"/>) one after another, each on a host
/// of its own with the chain's seed, in a data folder of its own whose save starts at the run's
/// start level. It keeps what the process measured: frames, errors logged, and the memory in use
/// after the first, the tenth and the last level it played.
/// </summary>
public sealed class ChainPlayer(SimulationChains run, int startLevel, SimulationSettings settings)
{
    public long Frames { get; private set; }
    public int ErrorCount { get; private set; }
    public int LevelsPlayed { get; private set; }
    public long MemoryAfterFirst { get; private set; }
    public long MemoryAfterTenth { get; private set; }
    public long MemoryAfterLast { get; private set; }

    /// <summary>The data folder of the chain that logged the first error, if any.</summary>
    public string? FirstErrorLog { get; private set; }

    /// <summary>Plays chain <paramref name="chain"/>, handing each level to <paramref name="played"/> as it ends.</summary>
    public void Play(int chain, Action<ChainLevel> played)
    {
        int count = run.LevelsOf(chain);
        if (count == 0) return;
        int chainSeed = run.SeedOf(chain);
        var folder = settings.ChainFolder(chain);
        try
        {
            using var host = new GameHost(new GameHostOptions { Seed = chainSeed, DataDirectory = folder, DebugTools = settings.Debug });
            var failure = Startup.RegisterContent(host);
            if (failure is not null) throw new InvalidOperationException($"the game cannot start: {failure.Message}", failure);
            // The campaign starts where the run's save stood.
            if (host.Store.GetInt(LevelSave.Key) != startLevel) host.Store.SetInt(LevelSave.Key, startLevel);
            host.Screen.Resize(settings.Width, settings.Height);
            host.Sound.SetMuted(true, remember: false);
            using var simulation = new SimulationRun(host, chainSeed, settings.Bot);
            host.Boot(TarvoContent.BootScene);
            int first = run.FirstIndex(chain);
            for (int step = 1; step <= count; step++)
            {
                long before = simulation.Frames;
                var record = simulation.PlayLevel(first + step - 1) with { Step = step };
                LevelsPlayed++;
                played(new ChainLevel(record, chain, simulation.Frames - before));
                if (LevelsPlayed == 1) MemoryAfterFirst = SettledMemory();
                // The tenth level is past the first round of every arena: from there on memory should hold still.
                if (LevelsPlayed == 10) MemoryAfterTenth = SettledMemory();
            }
            Frames += simulation.Frames;
            if (host.Log.ErrorCount > 0)
            {
                ErrorCount += host.Log.ErrorCount;
                FirstErrorLog ??= host.LogFilePath;
            }
        }
        finally
        {
            settings.LeaveChainFolder(folder);
        }
    }

    /// <summary>The memory figure of the last level: once the process has played all it will.</summary>
    public void Finish() => MemoryAfterLast = SettledMemory();

    /// <summary>Managed memory in use once garbage is collected.</summary>
    private static long SettledMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
