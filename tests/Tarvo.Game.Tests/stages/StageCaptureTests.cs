/*
 * Checks how a stage hands its bridges to arriving characters. The tests build a StageData under a
 * holder, register bridges on it, raise stage changes through CharacterStagePasser and then read
 * the owners listed in BridgeConsumers. The event for a full stage is static, so the constructor
 * subscribes, _full collects the reports and Dispose unsubscribes.
 */
using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Game.Tests.Bridge;
using Tarvo.Platform;
using Tarvo.Stages;

namespace Tarvo.Game.Tests.Stages;

/// <summary>A stage's bridges: registration, a free bridge for every arriving character, and the full stage.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class StageCaptureTests : IDisposable
{
    private readonly GameplayFixture _f = new();
    private readonly List<(int Stage, int Owned)> _full = new();

    public StageCaptureTests() => StageData.OnBecomeFull += OnFull;

    /// <summary>
    /// xUnit makes a new instance for each test, so a handler left on the static event would go on
    /// receiving the reports of later tests.
    /// </summary>
    public void Dispose()
    {
        StageData.OnBecomeFull -= OnFull;
        _f.Dispose();
    }

    /// <summary>
    /// Counts the owned bridges at the moment of the report, so (1, 3) says that all three already
    /// had an owner when stage 1 was reported.
    /// </summary>
    private void OnFull(int stage, List<StageData.BridgeCaptureData> bridges) => _full.Add((stage, bridges.Count(b => b.atlasGroup is not null)));

    /// <summary>
    /// A negative firstColour leaves the bridges uncoloured. Otherwise bridge i is coloured
    /// firstColour + i before it is added, so 0 with two bridges gives colours 0 and 1.
    /// </summary>
    private StageData Stage(int index, int bridges, bool canGetFull = true, int firstColour = -1)
    {
        var stage = _f.Host.CreateEntity($"Stage {index}");
        var holder = stage.AddBehaviour(new StageDataHolder(StageData.Create($"Stage {index}", index, CollectibleConsumers.GridData.Create("Stage Grid", 3, 4), canGetFull)));
        for (int i = 0; i < bridges; i++)
        {
            var b = _f.Bridge(new Vec3(i * 4f, -0.316f, 20f + index * 10f), 3, 4, colour: firstColour < 0 ? -1 : firstColour + i);
            holder.StageData.AddBridge(b);
        }
        return holder.StageData;
    }

    /// <summary>
    /// Raises the event directly, so no character has to be made or walked to the stage.
    /// </summary>
    private void Arrive(int colour, int stage) => CharacterStagePasser.RaiseStageChange(_f.Floor, _f.Colour(colour), stage);

    [Fact]
    public void Arriving_characters_get_different_free_bridges_and_the_last_one_given_makes_the_stage_full()
    {
        var data = Stage(1, 3);
        Assert.All(data.BridgeConsumers, r => Assert.Null(r.atlasGroup));
        Arrive(0, 1);
        Arrive(1, 1);
        Assert.Equal(2, data.BridgeConsumers.Count(r => r.atlasGroup is not null));
        Assert.NotEqual(data.BridgeConsumers.First(r => r.atlasGroup == _f.Colour(0)).consumer, data.BridgeConsumers.First(r => r.atlasGroup == _f.Colour(1)).consumer);
        // The stage's record and the bridge itself must name the same owner; for the bridge still
        // free both are null.
        Assert.All(data.BridgeConsumers, r => Assert.Same(r.atlasGroup, r.consumer.Atlas));
        Assert.Empty(_full);

        Arrive(2, 1);
        Assert.Equal([(1, 3)], _full);
        // Nothing is left for a fourth.
        Arrive(3, 1);
        Assert.DoesNotContain(data.BridgeConsumers, r => r.atlasGroup == _f.Colour(3));
        Assert.Single(_full);
    }

    [Fact]
    public void Another_stages_arrival_leaves_the_list_alone_and_a_stage_that_cannot_fill_never_reports()
    {
        var data = Stage(2, 2, canGetFull: false);
        var order = data.BridgeConsumers.Select(r => r.consumer).ToArray();
        Arrive(0, 1);
        // Compares the sequence and not just the contents, so an arrival at stage 1 that reordered
        // stage 2's list would fail too.
        Assert.Equal(order, data.BridgeConsumers.Select(r => r.consumer));
        Assert.All(data.BridgeConsumers, r => Assert.Null(r.atlasGroup));
        Arrive(0, 2);
        Arrive(1, 2);
        Assert.All(data.BridgeConsumers, r => Assert.NotNull(r.atlasGroup));
        // Both bridges are owned by now, so only canGetFull being false accounts for the silence.
        Assert.Empty(_full);
    }

    [Fact]
    public void Bridges_coloured_before_registration_keep_their_owner_and_registration_alone_never_fills_a_stage()
    {
        var data = Stage(0, 2, firstColour: 0);
        Assert.Equal([_f.Colour(0), _f.Colour(1)], data.BridgeConsumers.Select(r => r.atlasGroup));
        Assert.Empty(_full);
        var second = Stage(0, 2);
        Assert.NotSame(data, second);
        Assert.Equal(2, second.BridgeConsumers.Count);
    }

    [Fact]
    public void A_destroyed_stage_no_longer_hands_out_bridges()
    {
        var data = Stage(3, 2);
        var holder = _f.Host.Scenes.ActiveScene.RootEntities.First(e => e.Name == "Stage 3");
        holder.Destroy();
        // The arrival is raised only after a frame has passed since Destroy; nothing is claimed
        // about one in the same frame.
        _f.Host.Step(1);
        Arrive(0, 3);
        Assert.All(data.BridgeConsumers, r => Assert.Null(r.atlasGroup));
    }
}
