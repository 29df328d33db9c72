using Tarvo.Desktop.Cli;
using Tarvo.Desktop.Frames;
using Tarvo.Desktop.Recording;
using Tarvo.Desktop.Window;
using Tarvo.Platform.Assets;
using Tarvo.Platform.Physics;

namespace Tarvo.Desktop.Commands;

/// <summary>
/// --replay FILE: plays a recorded run again, in the window or headless, on its recorded time
/// steps and screen, from the saved values it found (the player's saves are left alone), and
/// prints the checksum of the world it ends in beside the recorded one.
/// </summary>
public sealed class ReplayCommand : FrameCommand
{
    // A record fixes how its run starts and goes on; options that would change that cannot be given with it.
    private protected override void CheckOwn(DesktopOptions o)
    {
        RefuseEach("--replay", "the record gives how its run goes",
            (o.RecordPath is not null, "--record"), (o.Seed is not null, "--seed"), (o.Scene is not null, "--scene"),
            (o.InputScriptPath is not null, "--input-script"), (o.FixedStep, "--fixed-step"), (o.Debug, "--debug"),
            (o.DataDirectory is not null, "--data-dir"));
        RefusePractice(o);
    }

    public override int Run(DesktopOptions options, TextWriter output, TextWriter error)
    {
        // From here to the end a signal ends the run as closing the window does.
        using var stop = new StopRequest();
        RunRecord record;
        try
        {
            record = RunRecord.Load(options.ReplayPath!);
        }
        catch (RecordFileException ex)
        {
            error.WriteLine($"tarvo: {ex.Message}");
            return ExitCodes.Usage;
        }
        var replay = new RecordPlayer(record);
        options = ForReplay(options, record);
        PhysicsWarmUp.Start();

        // A record of no frames has nothing to show: its world is the one it booted into.
        bool windowed = !options.Headless && record.Frames.Count > 0;
        using var launch = RunLaunch.Start(options, () => Startup.CreateReplayHost(record), windowed, error, out int failure, replay: true);
        if (launch is null) return failure;
        // The record names the scene the run booted by its key, whichever name started it.
        var scene = new AssetKey(record.Header.Scene);
        if (!launch.Host.Content.TryGetScene(scene, out _))
        {
            error.WriteLine($"tarvo: record file '{options.ReplayPath}' starts from the scene '{scene.Path}', which this program does not hold");
            return ExitCodes.Usage;
        }
        Prepare(launch, scene, options);
        return RunFrames(launch, scene, options, windowed, _ => new RecordFeed(replay), recorder: null, replay, stop, output, error);
    }

    /// <summary>The options of a replay: the record's screen at boot, and as many frames as it holds (or fewer, with --frames).</summary>
    private static DesktopOptions ForReplay(DesktopOptions options, RunRecord record) => options with
    {
        Width = Math.Clamp(record.Header.ScreenWidth, 64, 16384),
        Height = Math.Clamp(record.Header.ScreenHeight, 64, 16384),
        Frames = Math.Min(options.Frames ?? int.MaxValue, record.Frames.Count),
        Seed = record.Header.Seed,
        Debug = record.Header.Debug,
    };
}
