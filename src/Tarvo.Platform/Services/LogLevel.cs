/*
 * Ranks log severity in ascending order, since Log drops entries comparing below MinimumLevel.
 */
namespace Tarvo.Platform.Services;

public enum LogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}
