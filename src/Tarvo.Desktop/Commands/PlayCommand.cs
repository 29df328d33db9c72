using Tarvo.Content;
using Tarvo.Desktop.Cli;
using Tarvo.Desktop.Frames;
using Tarvo.Desktop.Input;
using Tarvo.Desktop.Recording;
using Tarvo.Desktop.Window;
using Tarvo.Platform.Assets;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Physics;

namespace Tarvo.Desktop.Commands;

/// <summary>
/// Plays the game, in the window or with --headless: a person at the devices, an input script or
/// the player bot at the controls.
/// </summary>
public class PlayCommand : FrameCommand
{
    public override int Run(DesktopOptions options, TextWriter output, TextWriter error)
    {
        // From here to the end an interrupt, terminate or hang-up signal ends the run as closing the
        // window does: at the next frame, or before the first one when it comes while the program
        // starts (the runtime's own handling would exit from another thread while raylib draws).
        using var stop = new StopRequest();
        // Compiles the physics' cold paths while the window opens and the game loads, so the first
        // landing or throw in play is not a long frame. Its world is its own; a failure only loses that.
        PhysicsWarmUp.Start();
        InputScript? script = null;
        if (options.InputScriptPath is not null)
        {
            try
            {
                script = InputScript.Load(options.InputScriptPath);
            }
            catch (InputScriptException ex)
            {
                error.WriteLine($"tarvo: {ex.Message}");
                return ExitCodes.Usage;
            }
        }
        options = WithSeed(options);
        if (!Startup.TryFindScene(TarvoContent.StartScenes, options.Scene, out var scene, out var problem))
        {
            error.WriteLine($"tarvo: {problem}");
            return ExitCodes.Usage;
        }

        if (!DataFolderHold.TryTake(options.DataDirectory, error, out var folder)) return ExitCodes.Failure;
        using var heldFolder = folder;

        bool windowed = !options.Headless;
        using var launch = RunLaunch.Start(options, () => Startup.CreateHost(options), windowed, error, out int failure);
        if (launch is null) return failure;
        var host = launch.Host;
        if (!host.Content.TryGetScene(scene, out _))
        {
            error.WriteLine($"tarvo: the scene '{options.Scene}' is not built into this program");
            return ExitCodes.Failure;
        }
        Prepare(launch, scene, options);

        using var recorder = StartRecording(options, host, scene, error, out bool recordFailed);
        if (recordFailed) return ExitCodes.Usage;
        // Who plays: the bot (through the input a person has), a script, or the devices.
        IInputFeed? player = options.Autoplay ? new BotFeed(new Bot.PlayerBot(host, options.Bot)) : script is null ? null : new InputScriptPlayer(script);
        return RunFrames(launch, scene, options, windowed,
            clock => player is not null ? new ScriptFeed(player, clock) : windowed ? new DeviceFeed(clock) : new NoInputFeed(clock),
            recorder, replay: null, stop, output, error);
    }

    /// <summary>The options the run goes by: the seed the host is made with, when it must be known.</summary>
    private protected virtual DesktopOptions WithSeed(DesktopOptions options) => options;

    /// <summary>The recorder of the run, or none; <paramref name="failed"/> once its one line is written.</summary>
    private protected virtual RunRecorder? StartRecording(DesktopOptions options, GameHost host, AssetKey scene, TextWriter error, out bool failed)
    {
        failed = false;
        return null;
    }
}
