using System.Globalization;

namespace Tarvo.Desktop.Simulation;

/// <summary>
/// One simulated level as its line shows it: its place in the run, the level number played, the
/// arena, the winner ("player", an opponent's colour, or "none"), the game time from the start
/// tap to the end (seconds) and the outcome; a stuck level also names its chain's seed and its
/// place in the chain (<see cref="Step"/>, 0 for the same as <see cref="Index"/>), the simulation that plays it again.
/// </summary>
public sealed record LevelRecord(int Index, int Level, string Arena, string Winner, float Duration, LevelOutcome Outcome, int Seed, int Step = 0)
{
    /// <summary>The line printed for the level, which <see cref="Parse"/> reads back.</summary>
    public string Format()
    {
        var line = string.Create(CultureInfo.InvariantCulture,
            $"#{Index,-4} level {Level,-4} arena {Arena,-12} winner {Winner,-10} {Duration,7:0.0} s  {LevelOutcomeNames.Of(Outcome)}");
        int step = Step > 0 ? Step : Index;
        return Outcome == LevelOutcome.Stuck ? line + string.Create(CultureInfo.InvariantCulture, $" (seed {Seed}; --simulate {step} --seed {Seed} repeats it)") : line;
    }

    /// <summary>Reads a line written by <see cref="Format"/>.</summary>
    /// <exception cref="FormatException">The line is not a level line.</exception>
    public static LevelRecord Parse(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length < 10 || !words[0].StartsWith('#') || words[1] != "level" || words[3] != "arena" || words[5] != "winner" || words[8] != "s")
            throw new FormatException($"not a level line: '{line}'");
        // "left behind" is the one outcome of two words.
        var word = words[9] == "left" && words.Length > 10 ? "left " + words[10] : words[9];
        var outcome = Enum.GetValues<LevelOutcome>().FirstOrDefault(o => LevelOutcomeNames.Of(o) == word, (LevelOutcome)(-1));
        if (!Enum.IsDefined(outcome)) throw new FormatException($"not a level line (no outcome '{word}'): '{line}'");
        int seed = 0, step = 0;
        int at = line.IndexOf("(seed ", StringComparison.Ordinal);
        if (at >= 0)
        {
            var rest = line[(at + 6)..];
            seed = int.Parse(rest[..rest.IndexOf(';')], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            int simulate = rest.IndexOf("--simulate ", StringComparison.Ordinal);
            if (simulate >= 0)
            {
                var count = rest[(simulate + 11)..];
                step = int.Parse(count[..count.IndexOf(' ')], CultureInfo.InvariantCulture);
            }
        }
        return new LevelRecord(
            int.Parse(words[0][1..], CultureInfo.InvariantCulture),
            int.Parse(words[2], CultureInfo.InvariantCulture),
            words[4], words[6],
            float.Parse(words[7], NumberStyles.Float, CultureInfo.InvariantCulture),
            outcome, seed, step == int.Parse(words[0][1..], CultureInfo.InvariantCulture) ? 0 : step);
    }
}
