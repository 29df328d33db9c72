using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Collectors.BrickCollectors;
using Tarvo.Content;
using Tarvo.Desktop.Input;
using Tarvo.Desktop.Simulation;

namespace Tarvo.Desktop.Tests;

/// <summary>
/// The player bot plays the real game through its input: a whole sandbox level headless, its own
/// bridge filled piece by piece, and the simulation of several levels run as the program.
/// </summary>
[Collection(GameCollection.Name)]
public class AutoplayTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void A_headless_autoplay_run_ends_a_sandbox_level_within_300_s_of_game_time(int seed)
    {
        using var host = ContentHosts.Boot(TarvoContent.BootScene, seed);
        using var run = new SimulationRun(host, seed);
        var level = run.PlayLevel(1, limitSeconds: 300f);
        Assert.NotEqual(LevelOutcome.Stuck, level.Outcome);
        Assert.InRange(level.Duration, 0.1f, 300f);
        Assert.Equal("Sandbox", level.Arena);
        Assert.Equal(1, level.Level);
        Assert.Equal(0, host.Log.ErrorCount);
        // The bot taps the end screen too: the next level starts and ends as well.
        var next = run.PlayLevel(2, limitSeconds: 300f);
        Assert.NotEqual(LevelOutcome.Stuck, next.Outcome);
        Assert.Equal(level.Outcome == LevelOutcome.Won ? 2 : 1, next.Level);
    }

    [Fact]
    public void Held_back_from_the_end_lift_the_bot_fills_its_own_bridge_by_releasing_on_fits()
    {
        using var host = ContentHosts.Boot(TarvoContent.BootScene, 9);
        var bot = new PlayerAutopilot(host) { FillBridgesFirst = true };
        BridgeConsumer? bridge = null;
        var doing = new List<string>();
        for (int f = 0; f < 60 * 60 && !(bridge?.GridData.IsAllFull() ?? false); f++)
        {
            bot.Apply(host.Input, host.Screen, host.Time.Time);
            host.Step(1);
            if (doing.Count == 0 || doing[^1] != bot.Doing) doing.Add(bot.Doing);
            if (host.Scenes.SceneCount < 2) continue;
            var player = host.Scenes.GetSceneAt(1).RootEntities.Select(e => e.GetBehaviour<CharacterBrickCollector>()).FirstOrDefault(c => c is { IsPlayer: true });
            if (player?.Atlas is { } colour)
                bridge ??= host.Scenes.GetSceneAt(1).RootEntities.SelectMany(e => e.GetBehavioursInChildren<BridgeConsumer>()).FirstOrDefault(b => b.Atlas == colour);
        }
        Assert.NotNull(bridge);
        int full = bridge!.GridData._grid.Count(c => c.isFull);
        Assert.True(bridge.GridData.IsAllFull(), $"{full} of {bridge.GridData._grid.Length} cells full after {host.Time.Time:0} s; the bot went: {string.Join(" > ", doing.TakeLast(30))}");
        Assert.Contains("placing a piece", doing);
        Assert.Equal(0, host.Log.ErrorCount);
    }
}
