/*
 * Turns the command line into one exit code: a parse error is reported on standard error as a
 * usage failure, help wins over the content check, and otherwise the app runs.
 */
using Tarvo.Desktop.Cli;

namespace Tarvo.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        DesktopOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (CommandLineException ex)
        {
            Console.Error.WriteLine($"tarvo: {ex.Message}");
            return ExitCodes.Usage;
        }
        if (options.Help)
        {
            Console.Out.WriteLine(CommandLine.Usage);
            return ExitCodes.Ok;
        }
        if (options.CheckContent) return ContentCheck.Run(Console.Out);
        return DesktopApp.Run(options, Console.Out, Console.Error);
    }
}
