using System.Diagnostics;
using System.Globalization;

namespace Tarvo.Platform.Services;

/// <summary>
/// The engine log: levelled messages, a stack trace with every error, a notification per
/// message and any number of sinks. A failing sink or listener never fails the caller.
/// A message repeated without pause (the same fault every frame) reaches the sinks only
/// <see cref="RepeatsWritten"/> times in a row; further repeats are counted and written as one
/// summary line at most once a second, and when another message comes or the log is flushed.
/// Listeners are told of every message.
/// </summary>
public sealed class Log
{
    /// <summary>How many identical messages in a row are written in full before repeats are counted.</summary>
    public const int RepeatsWritten = 3;

    private static readonly TimeSpan SummaryInterval = TimeSpan.FromSeconds(1);

    private readonly List<ILogSink> _sinks = new();
    private readonly HashSet<ILogSink> _failedSinks = new(ReferenceEqualityComparer.Instance);
    private readonly Func<float> _gameTime;
    private readonly TimeProvider _clock;
    private bool _inNotify;

    private LogLevel _lastLevel;
    private string? _lastMessage;
    private int _lastRun;
    private long _unwritten;
    private DateTimeOffset _lastSummary;

    /// <param name="gameTime">The game time stamped on each message.</param>
    /// <param name="clock">Wall time, for how often repeats are summarised; the system clock by default.</param>
    public Log(Func<float>? gameTime = null, TimeProvider? clock = null)
    {
        _gameTime = gameTime ?? (static () => 0f);
        _clock = clock ?? TimeProvider.System;
    }

    /// <summary>Messages below this level are dropped.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Raised for every message that passes <see cref="MinimumLevel"/>, repeats included.</summary>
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

    /// <summary>Writes the count of repeats not yet summarised; the host calls this before it closes the sinks.</summary>
    public void Flush() => WriteSummary(SafeTime());

    private void Write(LogLevel level, string message, string? stackTrace)
    {
        if (level < MinimumLevel) return;
        float time = SafeTime();
        var entry = new LogEntry(level, message, stackTrace, time, DateTime.Now);
        if (level == LogLevel.Error)
        {
            LastError = entry;
            ErrorCount++;
        }

        if (level == _lastLevel && string.Equals(message, _lastMessage, StringComparison.Ordinal))
        {
            _lastRun++;
        }
        else
        {
            WriteSummary(time);
            _lastLevel = level;
            _lastMessage = message;
            _lastRun = 1;
        }
        if (_lastRun <= RepeatsWritten)
        {
            if (_lastRun == RepeatsWritten) _lastSummary = _clock.GetUtcNow();
            WriteToSinks(entry);
        }
        else
        {
            _unwritten++;
            if (_clock.GetUtcNow() - _lastSummary >= SummaryInterval) WriteSummary(time);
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

    private void WriteSummary(float time)
    {
        if (_unwritten == 0) return;
        var text = string.Format(CultureInfo.InvariantCulture, "The last message repeated {0:N0} time{1}.", _unwritten, _unwritten == 1 ? "" : "s");
        _unwritten = 0;
        _lastSummary = _clock.GetUtcNow();
        WriteToSinks(new LogEntry(_lastLevel, text, null, time, DateTime.Now));
    }

    private void WriteToSinks(LogEntry entry)
    {
        foreach (var sink in _sinks)
        {
            try
            {
                sink.Write(entry);
            }
            catch (Exception ex)
            {
                // A broken sink (full disk, closed console) must not take the game down; the
                // other sinks are told once.
                if (_failedSinks.Add(sink)) ReportFailedSink(sink, ex);
            }
        }
    }

    private void ReportFailedSink(ILogSink failed, Exception ex)
    {
        var where = failed is FileLogSink file ? $"The log file '{file.Path}'" : "A log sink";
        var entry = new LogEntry(LogLevel.Warning, $"{where} could not be written ({ex.Message}); its messages may be lost.", null, SafeTime(), DateTime.Now);
        foreach (var sink in _sinks)
        {
            if (ReferenceEquals(sink, failed)) continue;
            try
            {
                sink.Write(entry);
            }
            catch
            {
                // Nowhere left to tell.
            }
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
