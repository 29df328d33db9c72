using Xunit.Abstractions;

namespace Tarvo.Game.Tests.Ai;

/// <summary>
/// The sandbox level with the player standing still, on level 1 (the gentlest) and level 10 (the
/// difficulty curve's full values): an opponent wins within 300 s of game time on level 10, and
/// within 900 s on level 1, where the opponents stroll so that a player learning the controls wins
/// (a person who stands still there waits long for the race to end, but it ends); no opponent
/// stands still for more than 5 s. Four seeds in every run; seeds 1 to 50 (or a list, "17,34") with
/// <c>TARVO_SOAK_SEEDS=50 dotnet test tests/Tarvo.Game.Tests -c Release --filter FullyQualifiedName~SandboxSoakTests --logger "console;verbosity=detailed"</c>.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class SandboxSoakTests(ITestOutputHelper output)
{
    public const float MaxStillSeconds = 5f;

    [Theory]
    [InlineData(0, 900f)]
    [InlineData(9, 300f)]
    public void An_opponent_wins_the_sandbox_against_a_player_standing_still_and_none_stands_still_for_long(int completed, float maxSeconds)
    {
        int[] chosen = Seeds(Environment.GetEnvironmentVariable("TARVO_SOAK_SEEDS"));
        int seeds = chosen.Length;
        var results = chosen.Select(seed =>
        {
            var r = SandboxSoak.Run(seed, maxSeconds, completed: completed);
            output.WriteLine(r.ToString());
            return r;
        }).ToList();
        int good = results.Count(r => r.OpponentWon && r.LongestStill <= MaxStillSeconds && r.Errors == 0);
        output.WriteLine($"{good} of {seeds} seeds: an opponent won and none stood still for more than {MaxStillSeconds} s.");
        Assert.All(results, r => Assert.True(r.OpponentWon && r.LongestStill <= MaxStillSeconds && r.Errors == 0, r.ToString()));
    }

    /// <summary>"50" is seeds 1 to 50, "17,34" those seeds; anything else the four of every run.</summary>
    private static int[] Seeds(string? text)
    {
        if (int.TryParse(text, out int n) && n > 0) return Enumerable.Range(1, n).ToArray();
        var listed = (text ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return listed.Length > 1 && listed.All(t => int.TryParse(t, out _)) ? listed.Select(int.Parse).ToArray() : [4, 8, 23, 43];
    }
}
