using Tarvo.Content;
using Tarvo.Desktop.Cli;
using Tarvo.Desktop.Recording;
using Tarvo.Platform.Assets;
using Tarvo.Platform.Hosting;

namespace Tarvo.Desktop.Commands;

/// <summary>
/// What the commands start a run with: the game host, built from the options (or from a record),
/// with the content registered, and the one-line failure to start. Every failure the user can fix
/// is a one-line message and exit code 2; a failure to run is one line and exit code 1, with the
/// details in the log.
/// </summary>
public static class Startup
{
    public static GameHost CreateHost(DesktopOptions options) => new(new GameHostOptions
    {
        Seed = options.Seed ?? Environment.TickCount,
        DataDirectory = options.DataDirectory ?? GameHostOptions.DefaultDataDirectory,
        LogToConsole = true,
        DebugTools = options.Debug,
        Practice = options.Practice,
    });

    /// <summary>
    /// The host of a replay: the record's seed and tools, and the saved values the recorded run
    /// found, kept in memory, so that a replay neither reads nor changes the player's saves.
    /// </summary>
    public static GameHost CreateReplayHost(RunRecord record)
    {
        var host = new GameHost(new GameHostOptions
        {
            Seed = record.Header.Seed,
            DataDirectory = null,
            LogToConsole = true,
            DebugTools = record.Header.Debug,
        });
        foreach (var (key, value) in record.Header.Store) host.Store.SetInt(key, value);
        return host;
    }

    /// <summary>
    /// Registers the content with a new host; a failure comes back with the host, so that it can be
    /// logged there. The console is held back while the content registers, so that a failure is one line.
    /// </summary>
    internal static Exception? RegisterContent(GameHost host, bool replay = false)
    {
        // A replay keeps the saves it was given in memory by design: it has no folder to miss.
        if (!replay && host.Options.DataDirectory is null)
            host.Log.Warning("There is no data folder for this user (is HOME set?); the game runs without a log file or saved progress (--data-dir names one).");
        host.ConsoleLog?.Hold();
        try
        {
            CheckContentCommand.RegisterChecked(host);
        }
        catch (Exception ex)
        {
            return ex;
        }
        host.ConsoleLog?.Release(write: true);
        return null;
    }

    /// <summary>The content could not be registered: the game cannot start (exit code 1).</summary>
    internal static int CannotStart(GameHost host, TextWriter error, Exception registerFailure) =>
        FailToStart(host, error, "the game cannot start: " + (registerFailure is InvalidDataException
            ? registerFailure.Message
            : $"{registerFailure.GetType().Name}: {registerFailure.Message}"), registerFailure);

    /// <summary>
    /// A failure to start: the details (and the exception's trace) go to the log file, the console
    /// gets one line, <c>tarvo: </c> and <paramref name="line"/>, that says where the log is; exit code 1.
    /// </summary>
    internal static int FailToStart(GameHost host, TextWriter error, string line, Exception? ex = null)
    {
        host.ConsoleLog?.Hold();
        if (ex is null) host.Log.Warning(line);
        else host.Log.Exception(ex, line);
        host.ConsoleLog?.Release(write: false);
        var where = host.LogFilePath is { } log ? $" (the log: {log})" : "";
        error.WriteLine($"tarvo: {line.ReplaceLineEndings(" ")}{where}");
        return ExitCodes.Failure;
    }

    /// <summary>
    /// The scene to boot: the game's boot scene when none is named, else the scene that starts the
    /// named one (<see cref="TarvoContent.StartScenes"/>), ignoring case and dashes.
    /// </summary>
    public static bool TryFindScene(IReadOnlyDictionary<string, AssetKey> startScenes, string? name, out AssetKey key, out string problem)
    {
        problem = "";
        key = TarvoContent.BootScene;
        if (name is null) return true;
        static string Norm(string s) => s.Replace("-", "").Replace("_", "").ToLowerInvariant();
        var wanted = Norm(name);
        foreach (var (startName, startKey) in startScenes)
        {
            if (Norm(startName) == wanted)
            {
                key = startKey;
                return true;
            }
        }
        var known = startScenes.Keys.Select(k => k.ToLowerInvariant()).OrderBy(s => s, StringComparer.Ordinal);
        problem = $"there is no scene '{name}'; the scenes are: {string.Join(", ", known)}";
        return false;
    }
}
