/*
 * Passes the results files and the optional report path to SimulationMerge and returns its exit
 * code, building no host here.
 */
using Tarvo.Desktop.Cli;
using Tarvo.Desktop.Simulation;

namespace Tarvo.Desktop.Commands;

/// <summary><c>--merge FILE... [--report PNG]</c>: the level lines and summary of a run played in shards, from their results files.</summary>
public sealed class MergeCommand : DesktopCommand
{
    /// <summary>
    /// Pairs are tested in order and the first one given throws: --seed with --frames reports
    /// "--seed cannot be used with --merge: it only reads results files".
    /// </summary>
    private protected override void CheckOwn(DesktopOptions o) => RefuseEach("--merge", "it only reads results files",
        (o.Simulate is not null, "--simulate"), (o.Headless, "--headless"), (o.Autoplay, "--autoplay"), (o.Seed is not null, "--seed"),
        (o.DataDirectory is not null, "--data-dir"), (o.InputScriptPath is not null, "--input-script"), (o.Frames is not null, "--frames"),
        (o.ScreenshotPath is not null, "--screenshot"), (o.ReplayPath is not null, "--replay"), (o.RecordPath is not null, "--record"),
        (o.Scene is not null, "--scene"), (o.ExportSoundsDirectory is not null, "--export-sounds"), (o.CheckContent, "--check-content"));

    /// <summary>
    /// MergePaths is not null here, as For picks this command by it; ReportPath may be.
    /// </summary>
    public override int Run(DesktopOptions options, TextWriter output, TextWriter error) =>
        SimulationMerge.Run(options.MergePaths!, options.ReportPath, output, error);
}
