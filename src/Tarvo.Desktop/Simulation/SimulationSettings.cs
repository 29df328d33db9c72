using Tarvo.Bot;

namespace Tarvo.Desktop.Simulation;

/// <summary>
/// What every chain of a simulation is played with: the screen's size, the developer tools, the
/// player bot's profile (null for the expert), and
/// where its data folder goes: under <see cref="DataRoot"/> as <c>chain-N</c>, kept, when the run
/// was given a data folder, else a fresh temporary folder, removed once the chain is played.
/// </summary>
public sealed record SimulationSettings(int Width, int Height, bool Debug, string? DataRoot, BotProfile? Bot = null)
{
    public string ChainFolder(int chain)
    {
        if (DataRoot is null) return Directory.CreateTempSubdirectory("tarvo-simulate").FullName;
        var folder = Path.Combine(DataRoot, "simulate", $"chain-{chain}");
        // A chain played again starts afresh.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
        return folder;
    }

    public void LeaveChainFolder(string folder)
    {
        if (DataRoot is not null) return;
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
