namespace Tarvo.Platform.Services;

/// <summary>
/// Writes warnings and errors to standard error, the rest to standard output (or to the writers
/// given). A message is one line there: its stack trace, and the lines of a message that has
/// several, are for the log file.
/// </summary>
public sealed class ConsoleLogSink(LogLevel minimum = LogLevel.Info, TextWriter? output = null, TextWriter? error = null) : ILogSink
{
    private List<LogEntry>? _held;

    /// <summary>
    /// Keeps messages back until <see cref="Release"/>: the program holds the console while it
    /// starts, so that a failure to start is its own one line (the details are in the log file).
    /// </summary>
    public void Hold() => _held ??= new List<LogEntry>();

    /// <summary>Ends a <see cref="Hold"/>, writing what was held, or dropping it.</summary>
    public void Release(bool write)
    {
        var held = _held;
        _held = null;
        if (write && held is not null) foreach (var entry in held) Write(entry);
    }

    public void Write(LogEntry entry)
    {
        if (entry.Level < minimum) return;
        if (_held is not null)
        {
            _held.Add(entry);
            return;
        }
        var writer = entry.Level >= LogLevel.Warning ? error ?? Console.Error : output ?? Console.Out;
        writer.WriteLine((entry with { StackTrace = null, Message = entry.Message.ReplaceLineEndings(" ") }).ToString());
    }
}
