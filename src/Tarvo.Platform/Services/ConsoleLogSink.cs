namespace Tarvo.Platform.Services;

/// <summary>Writes warnings and errors to standard error, the rest to standard output.</summary>
public sealed class ConsoleLogSink(LogLevel minimum = LogLevel.Info) : ILogSink
{
    public void Write(LogEntry entry)
    {
        if (entry.Level < minimum) return;
        var writer = entry.Level >= LogLevel.Warning ? Console.Error : Console.Out;
        writer.WriteLine(entry.ToString());
    }
}
