namespace Tarvo.Platform.Loop;

/// <summary>
/// What a routine waits for. A wait yielded in one frame is first tested in the routine step
/// of the next frame, so every wait lasts at least one frame.
/// </summary>
public readonly struct Wait
{
    internal readonly WaitKind Kind;
    internal readonly float Duration;
    internal readonly Func<bool>? Condition;
    internal readonly Routine? Other;

    private Wait(WaitKind kind, float duration = 0f, Func<bool>? condition = null, Routine? other = null)
    {
        Kind = kind;
        Duration = duration;
        Condition = condition;
        Other = other;
    }

    /// <summary>Resume in the next frame.</summary>
    public static Wait Frame => new(WaitKind.Frame);

    /// <summary>Resume once this many seconds of game time have passed.</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds);

    /// <summary>Resume in the first frame in which the condition holds.</summary>
    public static Wait Until(Func<bool> condition) =>
        new(WaitKind.Until, condition: condition ?? throw new ArgumentNullException(nameof(condition)));

    /// <summary>Resume in the first frame in which the condition no longer holds.</summary>
    public static Wait While(Func<bool> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return new(WaitKind.Until, condition: () => !condition());
    }

    /// <summary>Resume once another routine has finished or been stopped.</summary>
    public static Wait For(Routine routine) =>
        new(WaitKind.Routine, other: routine ?? throw new ArgumentNullException(nameof(routine)));
}

internal enum WaitKind : byte
{
    Frame,
    Seconds,
    Until,
    Routine,
}
