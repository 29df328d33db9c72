using Tarvo.Content;
using Tarvo.Desktop.Audio;
using Tarvo.Desktop.Cli;
using Tarvo.Desktop.Input;
using Tarvo.Desktop.Simulation;
using Tarvo.Desktop.Window;
using Tarvo.Platform.Assets;
using Tarvo.Platform.Hosting;

namespace Tarvo.Desktop;

/// <summary>
/// The program: builds the game host from the options, boots the game's boot scene (or the scene
/// asked for), and runs frames in a window or headless. Every failure the user can fix is a
/// one-line message and exit code 2; a failure to run is one line and exit code 1, with the
/// details in the log.
/// </summary>
public static class DesktopApp
{
    public static int Run(DesktopOptions options, TextWriter output, TextWriter error)
    {
        if (options.Simulate is not null) return SimulationCommand.Run(options, output, error);
        IInputFeed? script = null;
        if (options.InputScriptPath is not null)
        {
            try
            {
                script = new InputScriptPlayer(InputScript.Load(options.InputScriptPath));
            }
            catch (InputScriptException ex)
            {
                error.WriteLine($"tarvo: {ex.Message}");
                return ExitCodes.Usage;
            }
        }

        using var host = CreateHost(options);
        if (host.Options.DataDirectory is null)
            host.Log.Warning("There is no data folder for this user (is HOME set?); the game runs without a log file or saved progress (--data-dir names one).");
        // The console is held back while the content registers, so that a failure is the one line below.
        host.ConsoleLog?.Hold();
        try
        {
            TarvoContent.Register(host);
        }
        catch (Exception ex)
        {
            return FailToStart(host, error, "the game cannot start: " + (ex is InvalidDataException ? ex.Message : $"{ex.GetType().Name}: {ex.Message}"), ex);
        }
        host.ConsoleLog?.Release(write: true);
        if (!TryFindScene(TarvoContent.StartScenes, options.Scene, out var scene, out var problem))
        {
            error.WriteLine($"tarvo: {problem}");
            return ExitCodes.Usage;
        }
        if (!host.Content.TryGetScene(scene, out _))
        {
            error.WriteLine($"tarvo: the scene '{options.Scene}' is not built into this program");
            return ExitCodes.Failure;
        }
        host.Log.Info($"Starting from the scene '{scene}'.");
        host.Screen.Resize(options.Width, options.Height);
        if (options.ExportSoundsDirectory is not null) return SoundExport.Run(host.Sound, options.ExportSoundsDirectory, output, error);
        if (options.Mute) host.Sound.SetMuted(true, remember: false);

        if (options.Autoplay) script = new PlayerAutopilot(host);
        try
        {
            if (options.Headless)
            {
                host.Boot(scene);
                RunHeadless(host, options, script);
                return ExitCodes.Ok;
            }
            return GameWindow.Run(host, scene, options, script, output, error);
        }
        catch (Exception ex)
        {
            host.Log.Exception(ex, "The program failed");
            error.WriteLine($"tarvo: {ex.GetType().Name}: {ex.Message}");
            return ExitCodes.Failure;
        }
    }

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
        error.WriteLine($"tarvo: {OneLine(line)}{where}");
        return ExitCodes.Failure;
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ");

    public static GameHost CreateHost(DesktopOptions options) => new(new GameHostOptions
    {
        Seed = options.Seed ?? Environment.TickCount,
        DataDirectory = options.DataDirectory ?? GameHostOptions.DefaultDataDirectory,
        LogToConsole = true,
        DebugTools = options.Debug,
    });

    /// <summary>Steps frames of the fixed delta with no window; without a frame count it runs until stopped.</summary>
    public static void RunHeadless(GameHost host, DesktopOptions options, IInputFeed? script)
    {
        for (long frame = 0; options.Frames is null || frame < options.Frames; frame++)
        {
            script?.Apply(host.Input, host.Screen, host.Time.Time);
            host.Step(1);
            SoundKeys.Apply(host);
        }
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
