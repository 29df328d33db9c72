using System.Diagnostics;

namespace Tarvo.Platform.Services;

/// <summary>
/// The engine log: levelled messages, a stack trace with every error, a notification per
/// message and any number of sinks. A failing sink or listener never fails the caller.
/// </summary>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = new();
    private readonly Func<float> _gameTime;
    private bool _inNotify;

    public Log(Func<float>? gameTime = null) => _gameTime = gameTime ?? (static () => 0f);

    /// <summary>Messages below this level are dropped.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Raised for every message that passes <see cref="MinimumLevel"/>.</summary>
    public event Action<LogEntry>? MessageLogged;

    /// <summary>The last error or exception logged, for the debug overlay.</summary>
    public LogEntry? LastError { get; private set; }

    public int ErrorCount { get; private set; }

    public void AddSink(ILogSink sink) => _sinks.Add(sink);

    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);

    public void Debug(string message) => Write(LogLevel.Debug, message, null);

    public void Info(string message) => Write(LogLevel.Info, message, null);

    public void Warning(string message) => Write(LogLevel.Warning, message, null);

    /// <summary>Logs an error with the stack trace of the caller.</summary>
    public void Error(string message) => Write(LogLevel.Error, message, new StackTrace(1, true).ToString());

    /// <summary>Logs an exception with its own stack trace.</summary>
    public void Exception(Exception ex, string? context = null)
    {
        var message = context is null ? $"{ex.GetType().Name}: {ex.Message}" : $"{context}: {ex.GetType().Name}: {ex.Message}";
        Write(LogLevel.Error, message, ex.ToString());
    }

    private void Write(LogLevel level, string message, string? stackTrace)
    {
        if (level < MinimumLevel) return;
        var entry = new LogEntry(level, message, stackTrace, SafeTime(), DateTime.Now);
        if (level == LogLevel.Error)
        {
            LastError = entry;
            ErrorCount++;
        }
        foreach (var sink in _sinks)
        {
            try
            {
                sink.Write(entry);
            }
            catch
            {
                // A broken sink (full disk, closed console) must not take the game down.
            }
        }
        if (_inNotify) return; // a listener that logs does not notify itself again
        _inNotify = true;
        try
        {
            MessageLogged?.Invoke(entry);
        }
        catch
        {
            // Listeners are diagnostics; their faults stay theirs.
        }
        finally
        {
            _inNotify = false;
        }
    }

    private float SafeTime()
    {
        try
        {
            return _gameTime();
        }
        catch
        {
            return 0f;
        }
    }
}
