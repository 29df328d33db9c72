using Tarvo.Stages;
using Xunit.Abstractions;

namespace Tarvo.Desktop.Tests;

/// <summary>
/// Every arena played headless by the player bot in practice, from the start screen's tap to its end
/// lift: level 0 is the sandbox, level 1 the quarry, level 2 the glacier.
/// </summary>
[Collection(GameCollection.Name)]
public class ArenaBotTests
{
    private readonly ITestOutputHelper _output;

    public ArenaBotTests(ITestOutputHelper output) => _output = output;

    [Theory]
    [InlineData(0, 3, 9)]
    [InlineData(1, 4, 9)]
    [InlineData(2, 3, 9)]
    [InlineData(1, 4, 21)]
    [InlineData(2, 3, 21)]
    public void The_bot_plays_the_arena_of_a_level_to_its_end_within_300_seconds(int level, int stages, int seed)
    {
        const int limit = 60 * 300;
        using var pilot = new BotRun(seed, level);
        pilot.PlayLevels(1, limit, 0);
        // The run as an input script, to watch it again (a failed one too): --input-script with this seed and the level stored.
        var script = System.IO.Path.Combine(TarvoProcess.TempDir(), $"arena-{level}-seed-{seed}.txt");
        File.WriteAllText(script, pilot.Script);
        _output.WriteLine($"script: {script}");
        Assert.True(pilot.LevelEnds.Count > 0, $"level {level} did not end: {pilot.State}; script: {script}");
        Assert.Equal(0, pilot.Host.Log.ErrorCount);
        var arena = pilot.Host.Scenes.GetSceneAt(1).RootEntities.SelectMany(e => e.GetBehavioursInChildren<StageDataHolder>()).Select(s => s.StageData.stageIndex).Distinct().Count();
        Assert.Equal(stages, arena);
        var (end, won) = pilot.LevelEnds[0];
        int played = end - pilot.StartTaps[0];
        _output.WriteLine($"level {level} seed {seed}: {(won ? "won" : "lost")} after {played / 60f:0.0} s, bridges filled at [{string.Join(", ", pilot.FullFrames.Select(f => ((f - pilot.StartTaps[0]) / 60f).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)))}] s");
        // A won level came up every stage: one full bridge per stage.
        if (won) Assert.Equal(stages, pilot.FullFrames.Count);
        Assert.InRange(played, 1, limit);
    }
}
