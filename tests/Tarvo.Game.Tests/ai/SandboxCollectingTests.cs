/*
 * Boots the real game content and lets the four sandbox opponents collect a piece each, then throw
 * it away. Their own machines are disabled before the level starts, and each gets a
 * SingleStateMachine that runs only the state the test hands it. The test gives all four
 * RandomCollectState, waits until each holds a piece, then switches them to ThrowState and waits
 * until their hands are empty.
 */
using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Collectors.BrickCollectors;
using Tarvo.Content;
using Tarvo.GameLoop;
using Tarvo.Movement;
using Tarvo.Platform;
using Tarvo.Platform.Hosting;
using Tarvo.StateMachine.States.Enemy;

namespace Tarvo.Game.Tests.Ai;

/// <summary>The collecting and throwing states driving the opponents of the sandbox level as the game builds it.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class SandboxCollectingTests : IDisposable
{
    private readonly GameHost _host = new(new GameHostOptions { Seed = 5, ContentRoot = TestHosts.ContentRoot, DataDirectory = TestHosts.TempDir() });

    public SandboxCollectingTests() => TarvoContent.Register(_host);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Every_opponent_sees_the_sandbox_pieces_walks_to_one_picks_it_up_and_throws_it_away()
    {
        _host.Boot(ContentKeys.BootScene);
        _host.Step(120);
        var level = _host.Scenes.GetSceneAt(1);
        // GetBehaviour gives null for root entities without this behaviour, and OfType drops those
        // nulls.
        var opponents = level.RootEntities.Select(e => e.GetBehaviour<EnemyMovement>()).OfType<EnemyMovement>().ToList();
        Assert.Equal(4, opponents.Count);
        // The level's own path graph, scanned at the start; the opponents' own machines stay out of the way.
        foreach (var m in opponents) m.Entity.GetBehaviour<EnemyStateMachine>()!.Enabled = false;
        LevelStartEventChannel.InvokeEvent();
        _host.Step();
        Assert.NotNull(_host.Pathing.Graph);

        // ToList at the end runs this once. Left lazy, each later pass over runs would add another
        // machine to the opponents.
        var runs = opponents.Select(m =>
        {
            var e = m.Entity;
            var collector = e.GetBehaviour<CharacterBrickCollector>()!;
            var eye = e.GetBehaviourInChildren<EnemyEye>()!;
            Assert.NotEmpty(eye.bricks);
            Assert.All(eye.bricks, b => Assert.Equal(0, ((BrickCollectibleBase)b).stageIndex));
            var machine = e.AddBehaviour(new SingleStateMachine());
            machine.Run(new RandomCollectState(collector, m, eye, e));
            return (Movement: m, Collector: collector, Machine: machine);
        }).ToList();

        Assert.True(_host.StepUntil(() => runs.All(r => r.Collector.Collectible is not null), maxFrames: 900));
        var carried = runs.Select(r => r.Collector.Collectible!).ToList();
        // Four distinct pieces mean that no two opponents hold the same one.
        Assert.Equal(4, carried.Distinct().Count());

        foreach (var r in runs) r.Machine.Run(new ThrowState(r.Collector, r.Movement, r.Movement.Entity));
        Assert.True(_host.StepUntil(() => runs.All(r => r.Collector.Collectible is null), maxFrames: 900));
        _host.Step(60);
        // Thrown away: free of every opponent (some fly over the open edge into the death zone).
        Assert.All(carried, p => Assert.True(!p.Exists || p.Entity.Parent is null));
        Assert.All(runs, r => Assert.Null(r.Collector.Collectible));
        Assert.Equal(0, _host.Log.ErrorCount);
    }
}
