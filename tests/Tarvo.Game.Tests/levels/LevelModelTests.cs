using GameLoop;
using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Game.Tests.Bridge;
using Tarvo.Levels;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Scenes;
using Tarvo.Stages;

namespace Tarvo.Game.Tests.Levels;

/// <summary>The model of the running level: it follows the stages, bridges, characters and end lift as they come and go.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class LevelModelTests : IDisposable
{
    private readonly GameplayFixture _f = new();

    public void Dispose() => _f.Dispose();

    private LevelModel Level => LevelModel.Of(_f.Host);

    // A bridge of the fixture's floor, stage 0, sized 3 x 4.
    private BridgeConsumer FloorBridge(int colour)
    {
        var data = _f.Floor.GetBehaviour<StageDataHolder>()!.StageData;
        data.bridgeGrids = [.. data.bridgeGrids, CollectibleConsumers.GridData.Create("Grid", 3, 4)];
        var bridge = _f.Bridge(new Vec3(4f * data.BridgeConsumers.Count, -0.316f, 5f), 3, 4, colour);
        data.AddBridge(bridge);
        return bridge;
    }

    private Entity Stage(int index, float floorY, float nextStageUp = 0f)
    {
        var e = _f.Host.CreateEntity($"Stage {index}");
        e.Position = new Vec3(0f, floorY, 30f * index);
        e.AddBehaviour(new StageDataHolder(StageData.Create($"Stage {index}", index, CollectibleConsumers.GridData.Create("Grid", 3, 4), nextStageUp: nextStageUp)));
        return e;
    }

    [Fact]
    public void Stages_join_as_they_are_built_and_leave_with_their_entities_and_give_floor_heights_by_index()
    {
        // The fixture's floor is stage 0, its holder half a unit under the floor's top.
        Assert.Equal(0, Level.LastStageIndex);
        var one = Stage(1, 4f);
        var two = Stage(2, 8f, nextStageUp: 5f);
        Assert.Equal([0, 1, 2], Level.Stages.Select(s => s.Index));
        Assert.Equal(2, Level.LastStageIndex);
        Assert.Same(one.GetBehaviour<StageDataHolder>()!.StageData, Level.Stage(1)!.Data);

        Assert.Equal(-0.5f, Level.FloorHeight(0));
        Assert.Equal(4f, Level.FloorHeight(1));
        Assert.Equal(8f, Level.FloorHeight(2));
        // Past the last stage: the summit its rides lead to; below the lowest there is nothing.
        Assert.Equal(13f, Level.FloorHeight(3));
        Assert.Equal(13f, Level.FloorHeight(9));
        Assert.Null(Level.FloorHeight(-1));

        two.Destroy();
        _f.Host.Step();
        Assert.Null(Level.Stage(2));
        Assert.Equal(1, Level.LastStageIndex);
        Assert.Equal(4f, Level.FloorHeight(2));   // now the summit of stage 1, which has no rise
    }

    [Fact]
    public void A_bridge_is_found_by_stage_and_owner_and_follows_its_capture()
    {
        var stage = Stage(1, 4f).GetBehaviour<StageDataHolder>()!.StageData;
        var own = FloorBridge(colour: 0);
        var free = _f.Bridge(new Vec3(0f, 3.7f, 35f), 3, 4, colour: -1);
        stage.AddBridge(free);

        Assert.Same(own, Level.BridgeOf(0, _f.Colour(0)));
        Assert.Null(Level.BridgeOf(0, _f.Colour(1)));
        Assert.Null(Level.BridgeOf(0, null));
        Assert.Null(Level.BridgeOf(1, _f.Colour(0)));
        Assert.Equal(0, Level.StageOf(own)!.Index);
        Assert.Equal(1, Level.StageOf(free)!.Index);

        // An arrival on stage 1 is handed the free bridge: the model sees the new owner at once.
        CharacterStagePasser.RaiseStageChange(_f.Floor, _f.Colour(0), 1);
        Assert.Same(free, Level.BridgeOf(1, _f.Colour(0)));
    }

    [Fact]
    public void Characters_join_with_their_colour_stage_and_bridge_and_leave_when_destroyed()
    {
        var bridge = FloorBridge(colour: 1);
        bridge.Fill((0, 0), (1, 0), (2, 0));
        var player = _f.Character(true, new Vec3(0f, 0.05f, 0f), colour: 1);
        var opponent = _f.Character(false, new Vec3(3f, 0.05f, 0f), colour: 2);

        Assert.Equal([player.Entity, opponent.Entity], Level.Characters.Select(c => c.Entity));
        var me = Level.Player!;
        Assert.Same(player.Entity, me.Entity);
        Assert.Same(player, me.Collector);
        Assert.Same(_f.Colour(1), me.Colour);
        Assert.Equal(0, me.StageIndex);
        Assert.Same(bridge, me.Bridge);
        Assert.Equal((3, 12), (me.BridgeFilledCells, me.BridgeCells));
        // A character without a bridge of its colour here shows none.
        var rival = Level.CharacterOf(opponent.Entity)!;
        Assert.False(rival.IsPlayer);
        Assert.Null(rival.Bridge);
        Assert.Equal((0, 0), (rival.BridgeFilledCells, rival.BridgeCells));

        opponent.Entity.Destroy();
        _f.Host.Step();
        Assert.Equal([player.Entity], Level.Characters.Select(c => c.Entity));
    }

    [Fact]
    public void The_end_lift_joins_the_level_and_each_host_keeps_a_model_of_its_own()
    {
        Assert.Null(Level.EndLift);
        var lift = _f.Host.CreateEntity("End lift").AddBehaviour(new GameEndLift { center = _f.Host.CreateEntity("Centre") });
        Assert.Same(lift, Level.EndLift);

        using var other = new GameHost(new GameHostOptions { Seed = 2 });
        Assert.NotSame(Level, LevelModel.Of(other));
        Assert.Empty(LevelModel.Of(other).Stages);
        Assert.Null(LevelModel.Of(other).EndLift);

        lift.Entity.Destroy();
        _f.Host.Step();
        Assert.Null(Level.EndLift);
    }
}
