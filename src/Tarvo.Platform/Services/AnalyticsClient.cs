using System.Text.Json;

namespace Tarvo.Platform.Services;

/// <summary>
/// The analytics client: progression events appended as JSON lines to "analytics.jsonl" in the
/// data folder (kept in memory only when there is none). Events sent before initialisation are
/// kept and written once the client is initialised, as hosted clients queue them.
/// </summary>
public sealed class AnalyticsClient
{
    public const string FileName = "analytics.jsonl";

    private readonly Log _log;
    private readonly List<AnalyticsEvent> _events = new();
    private readonly List<AnalyticsEvent> _queued = new();
    private readonly Func<float> _gameTime;

    public AnalyticsClient(Log log, string? dataDirectory, Func<float>? gameTime = null)
    {
        _log = log;
        _gameTime = gameTime ?? (static () => 0f);
        FilePath = dataDirectory is null ? null : Path.Combine(dataDirectory, FileName);
    }

    public string? FilePath { get; }

    public bool IsInitialized { get; private set; }

    /// <summary>Every event sent in this run, in order (written or still queued).</summary>
    public IReadOnlyList<AnalyticsEvent> Events => _events;

    public void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        foreach (var e in _queued) Write(e);
        _queued.Clear();
    }

    /// <summary>
    /// Reports that a level started, was completed or failed; <paramref name="level"/> is the level
    /// as text, <paramref name="reason"/> (written only when given) why it ended.
    /// </summary>
    public void ProgressionEvent(ProgressionStatus status, string level, string? reason = null)
    {
        var e = new AnalyticsEvent(status, level, DateTime.UtcNow, _gameTime(), reason);
        _events.Add(e);
        if (IsInitialized) Write(e);
        else _queued.Add(e);
    }

    private void Write(AnalyticsEvent e)
    {
        if (FilePath is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var status = e.Status.ToString().ToLowerInvariant();
            var time = e.WallTime.ToString("O");
            var line = e.Reason is null
                ? JsonSerializer.Serialize(new { type = "progression", status, level = e.Level, time, gameTime = e.GameTime })
                : JsonSerializer.Serialize(new { type = "progression", status, level = e.Level, reason = e.Reason, time, gameTime = e.GameTime });
            File.AppendAllText(FilePath, line + "\n");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"An analytics event could not be written to '{FilePath}': {ex.Message}");
        }
    }
}

/// <summary>One progression event.</summary>
public sealed record AnalyticsEvent(ProgressionStatus Status, string Level, DateTime WallTime, float GameTime, string? Reason = null);
