using Tarvo.Platform.Assets;

namespace Tarvo.Difficulty;

/// <summary>
/// How hard a level is by its number: the values that content authors (the opponents' run speed and
/// its multiplier, how strongly an opponent goes for a piece that fits, how long the bridges are,
/// the weights of the kinds of piece) each run from a gentle end to a full end along one
/// <see cref="ramp"/> over the level numbers. The rules stay the same at every level; only these
/// values change. Read from one data file:
/// <code>
/// { "ramp": [{ "level": 1, "share": 0 }, { "level": 10, "share": 1 }],
///   "opponentMaxSpeed": { "gentle": 5, "full": 8 }, "opponentSpeedMultiplier": { "gentle": 0.9, "full": 1 },
///   "opponentFitPreference": { "gentle": 0.3, "full": 1 }, "bridgeLength": { "gentle": 0.75, "full": 1 },
///   "pieceWeights": { "gentle": { "S": 0.4 }, "full": {} } }
/// </code>
/// </summary>
public sealed partial class DifficultyCurve : DataAsset
{
    /// <summary>Where the game's curve is authored, under the content root, without its extension.</summary>
    public const string ResourcePath = "Difficulty/Curve";

    /// <summary>How far each level is from gentle (0) to full (1), as keys in rising level order; straight lines between them, held beyond the ends.</summary>
    public RampKey[] ramp = [];

    /// <summary>The opponents' run speed, world units per second.</summary>
    public Ends? opponentMaxSpeed;

    /// <summary>The factor on the opponents' run speed.</summary>
    public Ends? opponentSpeedMultiplier;

    /// <summary>The chance, 0 to 1, that an opponent going for a piece draws among those it sees that fit its bridge (otherwise among all it sees).</summary>
    public Ends? opponentFitPreference;

    /// <summary>The share of its rows a bridge is built with, above 0 up to 1 (see <see cref="LevelDifficulty.RowsShorter"/>).</summary>
    public Ends? bridgeLength;

    /// <summary>Factors on every arena's piece weights, by kind of piece.</summary>
    public PieceFactors pieceWeights = new();

    /// <summary>The share of the way from gentle to full at <paramref name="level"/> (the first level is 1).</summary>
    public float Share(int level)
    {
        if (ramp.Length == 0) return 1f;
        if (level <= ramp[0].level) return ramp[0].share;
        for (int i = 1; i < ramp.Length; i++)
        {
            var (a, b) = (ramp[i - 1], ramp[i]);
            if (level >= b.level) continue;
            return a.share + (b.share - a.share) * (level - a.level) / (b.level - a.level);
        }
        return ramp[^1].share;
    }

    /// <summary>The values of level <paramref name="level"/> (the first level is 1).</summary>
    public LevelDifficulty At(int level)
    {
        float share = Share(level);
        return new LevelDifficulty(level, share,
            Value(opponentMaxSpeed, share), Value(opponentSpeedMultiplier, share),
            Value(opponentFitPreference, share), Value(bridgeLength, share),
            pieceWeights.At(share));
    }

    private static float Value(Ends? ends, float share) =>
        ends?.At(share) ?? throw new InvalidOperationException("The difficulty curve lacks a value; check it before use.");
}
