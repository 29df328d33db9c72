namespace Tarvo.Bot;

/// <summary>
/// How a player bot plays: the handicaps an author sets, and nothing else. Every profile plays by
/// the same rules and through the same input; they differ only in these values.
/// </summary>
public sealed record BotProfile
{
    /// <summary>The profile's name, as the command line gives it.</summary>
    public required string Name { get; init; }

    /// <summary>Frames between two decisions (at 60 frames a second).</summary>
    public int DecisionFrames { get; init; } = 6;

    /// <summary>How long after the world changes the bot acts on it, seconds: what it decides on is what it saw this long ago.</summary>
    public float ReactionSeconds { get; init; }

    /// <summary>The largest error of its steering, degrees either way, drawn anew at every decision.</summary>
    public float SteeringErrorDegrees { get; init; }

    /// <summary>Which piece it goes for.</summary>
    public PieceChoice PieceChoice { get; init; } = PieceChoice.BestFit;

    /// <summary>Whether it throws pieces at carrying rivals within reach.</summary>
    public bool ThrowsAtRivals { get; init; } = true;

    /// <summary>
    /// The bot at its best: it decides ten times a second on what it sees now, steers exactly, takes
    /// the nearest piece that fits in the column that keeps its bridge flattest, and knocks carrying
    /// rivals over.
    /// </summary>
    public static BotProfile Expert { get; } = new() { Name = "expert" };
}
