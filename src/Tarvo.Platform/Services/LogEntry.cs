namespace Tarvo.Platform.Services;

/// <summary>One logged message. <see cref="StackTrace"/> is set for errors and exceptions.</summary>
public sealed record LogEntry(LogLevel Level, string Message, string? StackTrace, float GameTime, DateTime WallTime)
{
    public override string ToString()
    {
        var head = $"{WallTime:HH:mm:ss.fff} [{Level}] t={GameTime:0.000} {Message}";
        return StackTrace is null ? head : head + Environment.NewLine + StackTrace;
    }
}
