using Tarvo.Desktop.Cli;

namespace Tarvo.Desktop.Commands;

/// <summary>
/// One way the program runs, chosen by the options: play (in the window or headless), record a run
/// as it is played, replay a record, simulate levels, export the sounds, or check the content. Before anything
/// starts, a command refuses the options that clash with it, in one line.
/// </summary>
public abstract class DesktopCommand
{
    /// <summary>The command the options ask for; the first of the modes given wins (its check refuses the others).</summary>
    public static DesktopCommand For(DesktopOptions options) => options switch
    {
        { CheckContent: true } => new CheckContentCommand(),
        { MergePaths: not null } => new MergeCommand(),
        { Simulate: not null } => new SimulateCommand(),
        { ExportSoundsDirectory: not null } => new ExportSoundsCommand(),
        { ReplayPath: not null } => new ReplayCommand(),
        { RecordPath: not null } => new RecordCommand(),
        _ => new PlayCommand(),
    };

    /// <summary>Throws a <see cref="CommandLineException"/> naming the first option that cannot be used with this command.</summary>
    public void Check(DesktopOptions o)
    {
        Refuse(o.Headless && o.ScreenshotPath is not null, "--screenshot needs a window and cannot be used with --headless");
        Refuse(o.Headless && o.Uncapped, "--uncapped is for the window and cannot be used with --headless");
        CheckOwn(o);
        Refuse(o.ReportPath is not null && o.Simulate is null && o.MergePaths is null, "--report draws the results of --simulate or --merge and needs one");
        Refuse(o.Simulate is null && (o.Jobs is not null || o.ChainLength is not null || o.Shard is not null || o.ResultsPath is not null || o.SimulateWorker is not null),
            "--jobs, --chain, --shard and --results are for --simulate and need it");
        Refuse(o.Shard is not null && o.ResultsPath is null, "--shard writes its levels for --merge and needs --results FILE");
        Refuse(o.Bot is not null && !o.Autoplay && o.Simulate is null,
            "--bot chooses the player bot of --autoplay or --simulate and needs one of them");
        Refuse(o.Autoplay && o.InputScriptPath is not null, "--autoplay and --input-script both play the input; choose one");
    }

    /// <summary>The clashes of this command's own.</summary>
    private protected virtual void CheckOwn(DesktopOptions o) { }

    /// <summary>Runs the command; the program's exit code.</summary>
    public abstract int Run(DesktopOptions options, TextWriter output, TextWriter error);

    // A record does not keep the practice choice yet, so its replay could not repeat the run.
    private protected static void RefusePractice(DesktopOptions o) =>
        Refuse(o.Practice, "--practice cannot be used with --record or --replay");

    private protected static void Refuse(bool clash, string message)
    {
        if (clash) throw new CommandLineException(message);
    }

    /// <summary>Refuses each option given that this command <paramref name="mode"/> cannot be used with, with the reason if any.</summary>
    private protected static void RefuseEach(string mode, string? reason, params (bool Given, string Option)[] options)
    {
        foreach (var (given, option) in options)
            Refuse(given, $"{option} cannot be used with {mode}{(reason is null ? "" : ": " + reason)}");
    }
}
