namespace Tarvo.Bot;

/// <summary>How a player bot chooses the piece to go for.</summary>
public enum PieceChoice
{
    /// <summary>The nearest piece that fits its bridge, worth a few steps more when it keeps the bridge flat.</summary>
    BestFit,

    /// <summary>The nearest free piece, whether it fits or not: as a person who cannot tell at a glance.</summary>
    Nearest,
}
