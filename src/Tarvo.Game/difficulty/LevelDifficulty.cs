namespace Tarvo.Difficulty;

/// <summary>
/// The values of one level read off a <see cref="DifficultyCurve"/>: <see cref="Share"/> of the way
/// from gentle (0) to full (1), and each value there.
/// </summary>
/// <param name="Level">The level number (the first level is 1).</param>
/// <param name="OpponentMaxSpeed">The opponents' run speed, world units per second.</param>
/// <param name="OpponentSpeedMultiplier">The factor on that speed.</param>
/// <param name="OpponentFitPreference">The chance an opponent going for a piece draws among those that fit its bridge.</param>
/// <param name="BridgeLength">The share of its rows a bridge is built with.</param>
/// <param name="PieceFactors">The factor on each named kind's weight; a kind not named keeps its weight.</param>
public sealed record LevelDifficulty(int Level, float Share, float OpponentMaxSpeed, float OpponentSpeedMultiplier,
    float OpponentFitPreference, float BridgeLength, IReadOnlyDictionary<string, float> PieceFactors)
{
    /// <summary>
    /// The weights of the level: each kind's <paramref name="authored"/> weight times its factor,
    /// rounded; a kind whose weight comes to 0 does not come at all. Unchanged where every factor
    /// is 1, and unchanged too where no kind would be left.
    /// </summary>
    public (string Kind, int Weight)[] PieceWeights(IReadOnlyList<(string Kind, int Weight)> authored)
    {
        ArgumentNullException.ThrowIfNull(authored);
        var weights = new List<(string, int)>(authored.Count);
        foreach (var (kind, weight) in authored)
        {
            float factor = PieceFactors.GetValueOrDefault(kind, 1f);
            int w = factor == 1f ? weight : (int)MathF.Round(weight * factor, MidpointRounding.AwayFromZero);
            if (w > 0) weights.Add((kind, w));
        }
        return weights.Count == 0 ? [.. authored] : [.. weights];
    }

    /// <summary>
    /// How many rows shorter every bridge of a stage is built, when the stage's shortest bridge has
    /// <paramref name="shortestRows"/> rows: that bridge keeps <see cref="BridgeLength"/> of its rows
    /// (rounded, at least one), and the others lose as many rows as it does, so that every lift of
    /// the stage moves by the same length and what lies beyond them still meets.
    /// </summary>
    public int RowsShorter(int shortestRows)
    {
        if (shortestRows <= 1) return 0;
        int fewer = (int)MathF.Round((1f - BridgeLength) * shortestRows, MidpointRounding.AwayFromZero);
        return Math.Clamp(fewer, 0, shortestRows - 1);
    }
}
