using Tarvo.Desktop.Cli;
using Tarvo.Desktop.Commands;

namespace Tarvo.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Before anything hashes: the same seed and inputs must give the same run in every process.
        Tarvo.Platform.Physics.ProcessHashSeed.Fix();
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
        return DesktopCommand.For(options).Run(options, Console.Out, Console.Error);
    }
}
