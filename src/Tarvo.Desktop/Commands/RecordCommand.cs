using Tarvo.Desktop.Cli;
using Tarvo.Desktop.Recording;
using Tarvo.Platform.Assets;
using Tarvo.Platform.Hosting;

namespace Tarvo.Desktop.Commands;

/// <summary>
/// --record FILE: plays as <see cref="PlayCommand"/> does and writes down, as the run goes, what it
/// needs to repeat itself: the seed (drawn now when none is given), the scene, the saved values it
/// found, and each frame's time step and input. The record ends with the checksum of the final world.
/// </summary>
public sealed class RecordCommand : PlayCommand
{
    private protected override void CheckOwn(DesktopOptions o) => RefusePractice(o);

    // A record needs the seed the run really had.
    private protected override DesktopOptions WithSeed(DesktopOptions options) => options with { Seed = options.Seed ?? Environment.TickCount };

    private protected override RunRecorder? StartRecording(DesktopOptions options, GameHost host, AssetKey scene, TextWriter error, out bool failed)
    {
        failed = false;
        var header = new RunRecordHeader(options.Seed!.Value, scene.Path, options.Debug, host.Store.Entries.ToList(), 0, 0)
        {
            Note = $"recorded {(options.Headless ? "headless" : "in the window")}{(options.FixedStep ? " with --fixed-step" : "")}" +
                   (options.InputScriptPath is null ? "" : $", input script '{options.InputScriptPath}'"),
        };
        try
        {
            return RunRecorder.Create(options.RecordPath!, header);
        }
        catch (RecordFileException ex)
        {
            error.WriteLine($"tarvo: {ex.Message}");
            failed = true;
            return null;
        }
    }
}
