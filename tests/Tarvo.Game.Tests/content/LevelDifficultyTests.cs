/*
 * Boots the sandbox level at three points of the difficulty curve and compares what was built with
 * what the curve gives for that level number. The stored progress is written first, because the
 * boot builds the level from it; then opponents, bridges and piece weights are read off the live
 * entities. Expected values come from the same difficulty content, so the test checks that they
 * reach the level, not what they are.
 */
using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Content;
using Tarvo.Content.Templates.Gameplay;
using Tarvo.Movement;
using Tarvo.SaveData;
using Tarvo.Spawners;
using Tarvo.Stages;
using Tarvo.StateMachine.States.Enemy;

namespace Tarvo.Game.Tests.Content;

/// <summary>The levels the game builds take the values of their number off the difficulty curve.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class LevelDifficultyTests : IDisposable
{
    private readonly SandboxGame _game = new();

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(0)]     // level 1: gentle
    [InlineData(3)]     // level 4: on the way
    [InlineData(9)]     // level 10: full, as authored
    public void A_sandbox_level_builds_its_opponents_bridges_and_pieces_with_the_values_of_its_number(int completed)
    {
        var host = _game.Host;
        // The store holds levels completed, so the number is one higher: 0 builds level 1 and 9
        // builds level 10.
        host.Store.SetInt(LevelSave.Key, completed);
        host.Boot(ContentKeys.BootScene);
        Assert.True(host.StepUntil(() => _game.CanvasHiddenAt > 0, maxFrames: 120));
        Assert.Equal(0, host.Log.ErrorCount);
        var d = DifficultyContent.Load(host).At(completed + 1);
        var level = _game.Level.RootEntities;

        var opponents = level.SelectMany(e => e.GetBehavioursInChildren<EnemyStateMachine>()).ToList();
        Assert.Equal(4, opponents.Count);
        Assert.All(opponents, o =>
        {
            var movement = o.GetBehaviour<EnemyMovement>()!;
            Assert.Equal((d.OpponentMaxSpeed, d.OpponentSpeedMultiplier, d.OpponentFitPreference), (movement.maxSpeed, movement.speedMultiplier, o.fitPreference));
            // The agent moves at the product of the two values, while the movement behaviour keeps
            // them apart.
            Assert.Equal(d.OpponentMaxSpeed * d.OpponentSpeedMultiplier, movement.Agent.MaxSpeed, 4);
        });

        // Every bridge of a stage as many rows shorter as its shortest one gives up.
        foreach (var (path, index) in new[] { ("Stages/Sandbox", 0), ("Stages/Sandbox1", 1), ("Stages/Sandbox2", 2) })
        {
            var authored = host.Resources.Load<StageData>(path)!;
            int fewer = d.RowsShorter(authored.ShortestBridgeRows);
            var holder = level.SelectMany(e => e.GetBehavioursInChildren<StageDataHolder>()).Single(h => h.StageData.stageIndex == index);
            // Both lists of (columns, rows) are sorted, so the order in which bridges are found in
            // the hierarchy does not matter.
            var bridges = holder.Entity.GetBehavioursInChildren<BridgeConsumer>().Select(b => (b.GridData.xCount, b.GridData.zCount)).Order().ToList();
            var expected = Enumerable.Range(0, bridges.Count).Select(i => StageBuilder.BridgeGrid(authored, i)!).Select(g => (g.xCount, g.zCount - fewer)).Order().ToList();
            Assert.Equal(expected, bridges);
            Assert.Equal(authored.GridData!.zCount - fewer, holder.StageData.GridData!.zCount);
            // Levels 1 and 4 must shorten each of these stages by at least one row; level 10 must
            // shorten none.
            Assert.Equal(completed == 9, fewer == 0);
        }

        var weights = level.Single(e => e.Name == "Sandbox Arena").GetBehaviour<ArenaPieceWeights>()!.weights;
        // A weight is held as an index range, so its size is maxIndex minus minIndex. The order of
        // the kinds is compared too.
        Assert.Equal(d.PieceWeights(GameplayServicesTemplate.Weights).Select(w => (ContentKeys.Brick(w.Kind), w.Weight)),
            weights.Select(w => (w.assetKey, w.maxIndex - w.minIndex)));
    }
}
