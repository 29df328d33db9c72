using Tarvo.Content;
using Tarvo.Content.Checking;
using Tarvo.Desktop.Cli;
using Tarvo.Platform.Hosting;

namespace Tarvo.Desktop.Commands;

/// <summary>--check-content: one line per problem, then a summary line; exit code 1 when anything is wrong.</summary>
public sealed class CheckContentCommand : DesktopCommand
{
    private protected override void CheckOwn(DesktopOptions o) =>
        Refuse(o.ReplayPath is not null, "--check-content cannot be used with --replay: the record gives how its run goes");

    public override int Run(DesktopOptions options, TextWriter output, TextWriter error) => Run(output);

    /// <param name="contentRoot">The content to check; by default the data beside the program.</param>
    public static int Run(TextWriter output, string? contentRoot = null)
    {
        ContentCheckReport report;
        try
        {
            report = new ContentChecker(contentRoot ?? new GameHostOptions().ContentRoot).Run();
        }
        catch (Exception ex)
        {
            output.WriteLine($"tarvo: the content check itself failed: {ex.GetType().Name}: {ex.Message}");
            return ExitCodes.Failure;
        }
        foreach (var problem in report.Problems) output.WriteLine(problem);
        output.WriteLine(report.Summary);
        return report.IsClean ? ExitCodes.Ok : ExitCodes.Failure;
    }

    /// <summary>
    /// Registers the game's content with a host after reading every data file as the check does:
    /// content the check refuses is not played. The first problem comes back as an
    /// <see cref="InvalidDataException"/> whose message is the problem's one line.
    /// </summary>
    public static void RegisterChecked(GameHost host)
    {
        var problems = new ContentChecker(host.Options.ContentRoot).CheckDataFiles(host, stopAtFirst: true);
        if (problems.Count > 0) throw new InvalidDataException(problems[0].ToString());
        TarvoContent.Register(host);
    }
}
