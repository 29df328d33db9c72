/*
 * Checks an authored difficulty curve and gathers its faults as pairs of field and message instead
 * of throwing at the first one. Problems walks the ramp itself, then passes the tuned values to
 * CheckEnds and the piece factors to CheckFactors, which add to the same list through the local
 * Report function. A missing part is reported and its inner checks skipped, so one call can name
 * faults in several fields.
 */
using System.Globalization;

namespace Tarvo.Difficulty;

public sealed partial class DifficultyCurve
{
    /// <summary>
    /// What is wrong with the curve as authored, each with the field it is about ("ramp[1].level",
    /// "opponentMaxSpeed.gentle", "pieceWeights.full.S"); empty when it can be used. With
    /// <paramref name="pieceKinds"/>, a factor for a kind not among them is a problem too.
    /// </summary>
    public IReadOnlyList<(string Field, string Message)> Problems(IReadOnlyCollection<string>? pieceKinds = null)
    {
        var problems = new List<(string, string)>();
        void Report(string field, string message) => problems.Add((field, message));

        if (ramp is null || ramp.Length == 0) Report("ramp", "needs at least one key: a level and its share from gentle (0) to full (1)");
        else
        {
            for (int i = 0; i < ramp.Length; i++)
            {
                var key = ramp[i];
                // Levels must rise strictly, each key being compared with the one before it:
                // levels 1, 5, 5 report ramp[2].level. A level below 1 gets the numbering message
                // alone.
                if (key.level < 1) Report($"ramp[{i}].level", $"levels are numbered from 1, not {key.level}");
                else if (i > 0 && key.level <= ramp[i - 1].level) Report($"ramp[{i}].level", $"must come after level {ramp[i - 1].level}: the keys go in rising level order");
                // Negating the range test also catches NaN, which fails both comparisons; testing
                // for below 0 or above 1 would let it pass.
                if (!(key.share >= 0f && key.share <= 1f)) Report($"ramp[{i}].share", $"must be from 0 (gentle) to 1 (full), not {Text(key.share)}");
            }
        }

        CheckEnds(Report, nameof(opponentMaxSpeed), opponentMaxSpeed, v => v > 0f, "a speed above 0, world units per second");
        CheckEnds(Report, nameof(opponentSpeedMultiplier), opponentSpeedMultiplier, v => v > 0f, "a factor above 0");
        CheckEnds(Report, nameof(opponentFitPreference), opponentFitPreference, v => v >= 0f && v <= 1f, "a chance from 0 to 1");
        CheckEnds(Report, nameof(bridgeLength), bridgeLength, v => v > 0f && v <= 1f, "a share of the rows above 0 and up to 1");

        if (pieceWeights is null) Report(nameof(pieceWeights), "missing: the factors on the piece weights by kind, at the gentle end and the full end ({} for none)");
        else
        {
            CheckFactors(Report, "gentle", pieceWeights.gentle, pieceKinds);
            CheckFactors(Report, "full", pieceWeights.full, pieceKinds);
        }
        return problems;
    }

    private static void CheckEnds(Action<string, string> report, string name, Ends? ends, Func<float, bool> valid, string what)
    {
        if (ends is null)
        {
            report(name, $"missing: its gentle and full ends, each {what}");
            return;
        }
        foreach (var (end, value) in new[] { ("gentle", ends.gentle), ("full", ends.full) })
        {
            // NaN is the default in Ends, so it means the end was left out and is tested before
            // the range. The finite test is needed because positive infinity would satisfy a rule
            // such as v > 0.
            if (float.IsNaN(value)) report($"{name}.{end}", $"missing: {what}");
            else if (!float.IsFinite(value) || !valid(value)) report($"{name}.{end}", $"must be {what}, not {Text(value)}");
        }
    }

    private static void CheckFactors(Action<string, string> report, string end, Dictionary<string, float>? factors, IReadOnlyCollection<string>? kinds)
    {
        string field = $"{nameof(pieceWeights)}.{end}";
        if (factors is null)
        {
            report(field, "missing: factors by kind of piece ({} for none)");
            return;
        }
        foreach (var (kind, factor) in factors)
        {
            // The name and factor tests are independent, so an unknown kind with factor -1 yields
            // two entries; null kinds skips the name test.
            if (kinds is not null && !kinds.Contains(kind)) report($"{field}.{kind}", $"'{kind}' is no kind of piece (the kinds are {string.Join(", ", kinds)})");
            if (!float.IsFinite(factor) || factor < 0f) report($"{field}.{kind}", $"must be a factor of 0 or more, not {Text(factor)}");
        }
    }

    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
}
