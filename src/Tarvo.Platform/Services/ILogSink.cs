namespace Tarvo.Platform.Services;

/// <summary>Where log messages are written (console, file).</summary>
public interface ILogSink
{
    void Write(LogEntry entry);
}
