using Tarvo.Content;
using Tarvo.Desktop.Cli;
using Tarvo.Desktop.Input;
using Tarvo.Desktop.Window;
using Tarvo.Platform.Assets;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Physics;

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
        // Compiles the physics' cold paths while the window opens and the game loads, so the first
        // landing or throw in play is not a long frame. Its world is its own; a failure only loses that.
        PhysicsWarmUp.Start();

        InputScriptPlayer? script = null;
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
        TarvoContent.Register(host);
        if (!TryFindScene(host.Content, options.Scene, out var scene, out var problem))
        {
            error.WriteLine($"tarvo: {problem}");
            return ExitCodes.Usage;
        }
        host.Screen.Resize(options.Width, options.Height);

        try
        {
            if (options.Headless)
            {
                host.Boot(scene);
                RunHeadless(host, options, script, output);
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

    public static GameHost CreateHost(DesktopOptions options) => new(new GameHostOptions
    {
        Seed = options.Seed ?? Environment.TickCount,
        DataDirectory = options.DataDirectory ?? GameHostOptions.DefaultDataDirectory,
        LogToConsole = true,
    });

    /// <summary>
    /// Steps frames of the fixed delta with no window; without a frame count it runs until stopped.
    /// With --timing or --stats every frame of simulation is timed, and the figures are printed at the end.
    /// </summary>
    public static void RunHeadless(GameHost host, DesktopOptions options, InputScriptPlayer? script, TextWriter output)
    {
        var times = options.Timing || options.ShowStats ? new FrameTimes(options.Frames) : null;
        for (long frame = 0; options.Frames is null || frame < options.Frames; frame++)
        {
            script?.Apply(host.Input, host.Screen, host.Time.Time);
            times?.Begin();
            host.Step(1);
            times?.End();
        }
        if (times is null) return;
        foreach (var line in times.Report("frames of simulation")) output.WriteLine(line);
    }

    /// <summary>
    /// The scene to boot: the game's boot scene when none is named, else the registered scene whose
    /// key or last part of the key matches the name, ignoring case and dashes ("demo" finds "Scenes/Demo").
    /// </summary>
    public static bool TryFindScene(ContentRegistry content, string? name, out AssetKey key, out string problem)
    {
        problem = "";
        key = TarvoContent.BootScene;
        if (name is null) return true;
        static string Norm(string s) => s.Replace("-", "").Replace("_", "").ToLowerInvariant();
        static string LastPart(AssetKey k) => k.Path[(k.Path.LastIndexOf('/') + 1)..];
        var wanted = Norm(name);
        foreach (var k in content.SceneKeys)
        {
            if (Norm(k.Path) == wanted || Norm(LastPart(k)) == wanted)
            {
                key = k;
                return true;
            }
        }
        var known = content.SceneKeys.Select(k => LastPart(k).ToLowerInvariant()).OrderBy(s => s, StringComparer.Ordinal);
        problem = $"there is no scene '{name}'; the scenes are: {string.Join(", ", known)}";
        return false;
    }
}
