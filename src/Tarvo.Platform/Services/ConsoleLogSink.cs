namespace Tarvo.Platform.Services;

/// <summary>Writes warnings and errors to standard error, the rest to standard output.</summary>
public sealed class ConsoleLogSink(LogLevel minimum = LogLevel.Info) : ILogSink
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
        var writer = entry.Level >= LogLevel.Warning ? Console.Error : Console.Out;
        writer.WriteLine(entry.ToString());
    }
}
