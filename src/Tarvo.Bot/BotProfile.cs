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

    /// <summary>
    /// A person in their first minutes, fixed before any tuning of the game: it acts 0.4 s after it
    /// decides (what it sees changing is acted on that much later), decides at most every 0.5 s,
    /// steers up to 15 degrees off, goes first for the nearest free piece whether it fits or not
    /// (a person cannot tell at a glance; a piece that turns out not to fit is thrown away behind
    /// it), and never throws at a rival. Once it carries a piece it places it where the preview
    /// shows the fit, as the expert does.
    /// </summary>
    public static BotProfile Novice { get; } = new()
    {
        Name = "novice",
        DecisionFrames = 30,
        ReactionSeconds = 0.4f,
        SteeringErrorDegrees = 15f,
        PieceChoice = PieceChoice.Nearest,
        ThrowsAtRivals = false,
    };

    /// <summary>The profiles by name, as <c>--bot</c> gives them.</summary>
    public static IReadOnlyList<BotProfile> All { get; } = [Expert, Novice];

    /// <summary>The profile called <paramref name="name"/> (any case), or null.</summary>
    public static BotProfile? Named(string name)
    {
        foreach (var p in All)
            if (string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase)) return p;
        return null;
    }
}
