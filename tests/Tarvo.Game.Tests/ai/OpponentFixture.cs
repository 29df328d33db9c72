using Tarvo.Collectors.BrickCollectors;
using Tarvo.Movement;
using Tarvo.Platform.Pathing;
using Tarvo.Platform.Scenes;
using Tarvo.StateMachine.States;
using Tarvo.StateMachine.States.Enemy;

namespace Tarvo.Game.Tests.Ai;

/// <summary>
/// The gameplay fixture with its floor scanned into the path graph, and opponents from the
/// authored template whose states are run one at a time by a <see cref="SingleStateMachine"/>.
/// </summary>
internal sealed class OpponentFixture : IDisposable
{
    public OpponentFixture(int seed = 1)
    {
        F = new GameplayFixture(seed);
        // Opponents as the difficulty curve has them at its full values (level 10 on).
        F.Host.Store.SetInt(Tarvo.SaveData.LevelSave.Key, GameplayFixture.FullLevel);
        F.Host.Pathing.Configure(new GridGraphSettings
        {
            Name = "test floor",
            Bounds = new(new Vec3(0f, 2f, 0f), new Vec3(30f, 8f, 30f)),
            nodeSize = 0.5f,
            characterHeight = 1.6f,
            characterRadius = 0.35f,
            walkableLayers = ["Ground"],
        });
        F.Host.Pathing.Scan();
    }

    public GameplayFixture F { get; }

    public Opponent Spawn(Vec3 position, int colour = 0)
    {
        var collector = F.Character(player: false, position, colour: colour);
        var e = collector.Entity;
        // The template's own machine stays out of the way of the state under test.
        e.GetBehaviour<EnemyStateMachine>()!.Enabled = false;
        return new Opponent(e, collector, e.GetBehaviour<EnemyMovement>()!, e.GetBehaviourInChildren<EnemyEye>()!,
            e.AddBehaviour(new SingleStateMachine()));
    }

    /// <summary>An opponent from the template with its own state machine left to play.</summary>
    public (Entity Entity, CharacterBrickCollector Collector, EnemyStateMachine Machine) SpawnPlaying(Vec3 position, int colour = 0)
    {
        var collector = F.Character(player: false, position, colour: colour);
        return (collector.Entity, collector, collector.Entity.GetBehaviour<EnemyStateMachine>()!);
    }

    /// <summary>
    /// An authored bridge on the fixture's floor with its entry edge at (x, 0, 6), registered with
    /// the floor's stage data, owned by <paramref name="colour"/> (none: -1).
    /// </summary>
    public global::Tarvo.CollectibleConsumers.Bridge.BridgeConsumer StageBridge(float x, int colour, int xCount = 3, int zCount = 4)
    {
        var data = F.Floor.GetBehaviour<global::Tarvo.Stages.StageDataHolder>()!.StageData;
        data.bridgeGrids = [.. data.bridgeGrids, global::Tarvo.CollectibleConsumers.GridData.Create($"Grid {data.bridgeGrids.Length}", xCount, zCount)];
        var bridge = Game.Tests.Bridge.BridgeFixtures.Bridge(F, new Vec3(x, -global::Tarvo.CollectibleConsumers.GridData.CellSize * 0.5f, 6f), xCount, zCount, colour);
        data.AddBridge(bridge);
        return bridge;
    }

    /// <summary>Lets new bridges settle, then scans the path graph again.</summary>
    public void Rescan()
    {
        F.Host.Step(4);
        F.Host.Pathing.Scan();
    }

    public void Dispose() => F.Dispose();

    public sealed record Opponent(Entity Entity, CharacterBrickCollector Collector, EnemyMovement Movement, EnemyEye Eye, SingleStateMachine Machine);
}

/// <summary>Runs the one state it is given, every frame after all frame updates.</summary>
internal sealed class SingleStateMachine : StateMachine.States.StateMachine
{
    public void Run(IState state) => SetState(state);
}
