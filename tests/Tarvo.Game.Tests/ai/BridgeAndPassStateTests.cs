/*
 * Checks the states that send an opponent to the bridge of its own colour, and in the two pass
 * states on to the bridge's far point. A test lays out bridges, spawns an opponent, rescans, then
 * hands a state to the opponent's machine and reads the movement agent's destination, either at
 * once (what entering does) or after stepping the host (what ticking does). The bridges go in
 * before the rescan, because the walks rely on a path graph that matches the layout. Failing to
 * find a bridge is a normal outcome here: the state then has a null bridge and sets no
 * destination.
 */
using Tarvo.Levels;
using Tarvo.CollectibleConsumers;
using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Game.Tests.Bridge;
using Tarvo.Platform;
using Tarvo.Platform.Physics;
using Tarvo.Stages;
using Tarvo.StateMachine.States.Enemy;

namespace Tarvo.Game.Tests.Ai;

/// <summary>The states that take an opponent to its bridge and over it into the lift.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class BridgeAndPassStateTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one gets its own host, floor
    /// and opponents, and Dispose tears them down.
    /// </summary>
    private readonly OpponentFixture _o = new();
    private GameplayFixture F => _o.F;

    public void Dispose() => _o.Dispose();

    /// <summary>
    /// The colour is an index into the playable colours; the opponents here look for index 0, so
    /// another index makes a bridge that is not theirs.
    /// </summary>
    private BridgeConsumer StageBridge(float x, int colour, int xCount = 3, int zCount = 4) => _o.StageBridge(x, colour, xCount, zCount);

    private void Rescan() => _o.Rescan();

    [Fact]
    public void The_building_state_aims_half_a_unit_before_its_own_bridge_and_lets_it_place_by_itself()
    {
        var other = StageBridge(-4f, colour: 1);
        var own = StageBridge(4f, colour: 0);
        var o = _o.Spawn(new Vec3(0f, 0.05f, 0f));
        Rescan();
        var state = new BridgeBuildingState(o.Movement, F.Colour(0), o.Entity);
        o.Machine.Run(state);
        Assert.Same(own, state.Bridge);
        Assert.Equal(own.Entity.Position - new Vec3(0f, 0f, 0.5f), o.Movement.Agent.Destination);
        Assert.True(own.isAutoConsume);
        Assert.False(other.isAutoConsume);

        // Kept across entries; forgotten by a reset, and found again on the next entry.
        o.Movement.Agent.ClearDestination();
        // The destination was cleared just before, so finding it set again proves that entering
        // sends the opponent anew, even when the bridge is already known.
        state.OnEnter();
        Assert.Equal(BridgeBuildingState.ApproachPoint(own), o.Movement.Agent.Destination);
        state.Reset();
        Assert.Null(state.Bridge);
        state.OnEnter();
        Assert.Same(own, state.Bridge);
    }

    /// <summary>
    /// An opponent sent to its bridge at x = 4 with a box the path graph does not know in its way
    /// (centre, size, given the approach point); answers once its destination first changes.
    /// </summary>
    private (OpponentFixture.Opponent O, Vec3 First) HeldShort(Func<Vec3, Vec3> centre, Vec3 size)
    {
        // The opponent starts at the bridge's own x, so its way runs straight along z and a
        // blocker centred on x = 4 is sure to be in it.
        var own = StageBridge(4f, colour: 0);
        var o = _o.Spawn(new Vec3(4f, 0.05f, 0f));
        Rescan();
        // The blocker is added after the rescan and no scan follows, so the path still leads
        // through it and the opponent is stopped by physics alone.
        var blocker = F.Host.CreateEntity("Blocker");
        blocker.Position = centre(BridgeBuildingState.ApproachPoint(own));
        blocker.AddBehaviour(new Tarvo.Platform.Physics.BoxCollider { Size = size });
        o.Machine.Run(new BridgeBuildingState(o.Movement, F.Colour(0), o.Entity));
        // Read before any frame is stepped, so this is the approach point set on entering; the
        // wait below ends at the first change, whether that is a new point or a cleared
        // destination.
        var first = o.Movement.Agent.Destination;
        Assert.True(F.Host.StepUntil(() => o.Movement.Agent.Destination != first, maxFrames: 300), $"still sent to {first} from {o.Entity.Position}");
        return (o, first);
    }

    [Fact]
    public void Held_short_of_its_approach_point_the_opponent_stops_in_the_bridges_area_or_tries_beside_it()
    {
        // A post on the approach point (as another character standing there).
        var (o, first) = HeldShort(approach => approach with { Y = 1f }, new Vec3(0.5f, 2f, 0.5f));
        // Both outcomes are accepted, as it depends on where the post stops the opponent: inside
        // the consume area it has arrived, outside it the first sidestep is due.
        if (o.Collector.insideConsumeArea)
        {
            // Already in the bridge's area: it stops there, to place its piece or find it does not fit.
            Assert.False(o.Movement.Agent.HasDestination);
            Assert.False(o.Movement.OnTheWay);
        }
        else
        {
            Assert.Equal(first + new Vec3(BridgeBuildingState.SidestepOffset(1), 0f, 0f), o.Movement.Agent.Destination);
        }
    }

    [Fact]
    public void Held_short_outside_the_bridges_area_the_opponent_is_sent_beside_its_approach_point()
    {
        // A wall across the way, well before the bridge.
        var (o, first) = HeldShort(_ => new Vec3(4f, 1f, 3f), new Vec3(6f, 2f, 0.4f));
        Assert.False(o.Collector.insideConsumeArea);
        Assert.Equal(first + new Vec3(BridgeBuildingState.SidestepOffset(1), 0f, 0f), o.Movement.Agent.Destination);
        // The wall spans x = 1 to 7, so the first sidestep, to x = 4.5, is blocked as well. The
        // second must be measured from the first approach point, giving x = 3.5, and not from the
        // point last tried.
        Assert.True(F.Host.StepUntil(() => o.Movement.Agent.Destination == first + new Vec3(BridgeBuildingState.SidestepOffset(2), 0f, 0f), maxFrames: 300));
    }

    /// <summary>
    /// Odd tries go right and even ones left, and the distance grows after each pair. The fifth try
    /// gives the first offset again, so the offsets stay within one unit of the approach point.
    /// </summary>
    [Theory]
    [InlineData(1, 0.5f)]
    [InlineData(2, -0.5f)]
    [InlineData(3, 1f)]
    [InlineData(4, -1f)]
    [InlineData(5, 0.5f)]
    public void The_points_beside_the_approach_point_alternate_right_and_left_half_a_unit_then_a_unit_out(int k, float offset) =>
        Assert.Equal(offset, BridgeBuildingState.SidestepOffset(k));

    [Fact]
    public void On_a_stage_whose_bridges_all_belong_to_others_no_bridge_is_found_and_no_destination_set()
    {
        StageBridge(-4f, colour: 1);
        StageBridge(4f, colour: 2);
        var o = _o.Spawn(new Vec3(0f, 0.05f, 0f));
        Rescan();
        var building = new BridgeBuildingState(o.Movement, F.Colour(0), o.Entity);
        var pass = new StagePassState(F.Colour(0), o.Movement, o.Entity);
        var hacky = new StageHackyPassState(o.Collector, F.Colour(0), o.Movement, o.Entity);
        foreach (IStateUnderTest s in new IStateUnderTest[] { new(building), new(pass), new(hacky) })
        {
            o.Machine.Run(s.State);
            // Thirty frames give the ticks time to search again, so the check covers late finds as
            // well as the search on entering.
            F.Host.Step(30);
            Assert.False(o.Movement.Agent.HasDestination);
        }
        Assert.Null(building.Bridge);
        Assert.Null(pass.Bridge);
        Assert.Null(hacky.Bridge);
    }

    /// <summary>
    /// Gives the three states one element type, so that the array entries can be written as
    /// new(state). Despite its name it is a struct, not an interface.
    /// </summary>
    private readonly record struct IStateUnderTest(StateMachine.States.IState State);

    [Fact]
    public void A_bridge_of_a_stage_other_than_the_opponents_own_is_not_its_bridge()
    {
        // The opponent, still on stage 0, stands on the floor of stage 1 (as on the lift it just rode).
        var upper = F.Stage(new Vec3(0f, 4f, 0f), StageData.Create("Upper", 1, GridData.Create("g", 3, 4)));
        var floor = upper.CreateChild("Upper Floor");
        floor.Layer = F.Layer("Ground");
        // Half the floor's thickness below the root, which puts its top at y = 4, just under the
        // opponent's feet at 4.05.
        floor.LocalPosition = new Vec3(0f, -0.25f, 0f);
        floor.AddBehaviour(new BoxCollider { Size = new Vec3(6f, 0.5f, 6f) });
        var bridge = F.Bridge(new Vec3(0f, 4f - GridData.CellSize * 0.5f, 3.5f), 3, 4, colour: 0);
        // The bridge was placed in world coordinates; without keeping the world pose, the move
        // under a root at y = 4 would shift it.
        bridge.Entity.SetParent(upper, keepWorldPose: true);
        upper.GetBehaviour<StageDataHolder>()!.StageData.AddBridge(bridge);
        var o = _o.Spawn(new Vec3(0f, 4.05f, 0f));
        F.Host.Step(2);
        // Standing on the upper floor does not change the stage index, so a bridge of the right
        // colour right beside the opponent must still be refused.
        Assert.Equal(0, o.Entity.GetBehaviour<CharacterStagePasser>()!.StageIndex);
        Assert.Null(LevelModel.Of(F.Host).OwnBridge(o.Entity, F.Colour(0)));
        o.Entity.Position = new Vec3(0f, 0.05f, 0f);
        Assert.Null(LevelModel.Of(F.Host).OwnBridge(o.Entity, F.Colour(0)));   // stage 0 has no bridge of its colour
    }

    [Theory]
    [InlineData(3f)]     // walks to the bridge first
    [InlineData(5.9f)]   // stands at it already: no longer on the way in the first tick
    public void The_pass_goes_to_the_bridge_then_on_to_its_far_point_as_soon_as_it_is_no_longer_on_the_way(float startZ)
    {
        var own = StageBridge(0f, colour: 0);
        var o = _o.Spawn(new Vec3(0f, 0.05f, startZ));
        Rescan();
        var state = new StagePassState(F.Colour(0), o.Movement, o.Entity);
        o.Machine.Run(state);
        Assert.Equal(own.Entity.Position, o.Movement.Agent.Destination);
        int frames = 0;
        // The counter rises only when a frame is about to be stepped, so it ends as the number of
        // frames needed. On a timeout the flag is still false and the assertion below fails.
        while (!state.WentToBridge && frames++ < 200)
        {
            Assert.Equal(own.Entity.Position, o.Movement.Agent.Destination);
            F.Host.Step();
        }
        Assert.True(state.WentToBridge);
        // At least one frame is required even when starting at the bridge: the switch to the far
        // point belongs to the tick, not to entering.
        if (startZ > 5f) Assert.InRange(frames, 1, 5);
        else Assert.InRange(Vec3.Distance(o.Entity.Position with { Y = 0f }, own.Entity.Position with { Y = 0f }), 0f, 0.6f);
        Assert.Equal(own.maxPoint!.Position, o.Movement.Agent.Destination);
        // Leaving clears the flag, so that the next entry begins with the walk to the bridge
        // again.
        state.OnExit();
        Assert.False(state.WentToBridge);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_far_point_refused_while_knocked_over_is_asked_for_again_afterwards(bool hacky)
    {
        var own = StageBridge(0f, colour: 0);
        var o = _o.Spawn(new Vec3(0f, 0.05f, 3f));
        Rescan();
        // Knocked over: the movement refuses every target.
        o.Movement.Enabled = false;
        StateMachine.States.IState state = hacky
            ? new StageHackyPassState(o.Collector, F.Colour(0), o.Movement, o.Entity)
            : new StagePassState(F.Colour(0), o.Movement, o.Entity);
        o.Machine.Run(state);
        F.Host.Step(30);
        // The flag must stay false while targets are refused. Were it set on a refused request,
        // the far point would count as given and never be asked for again.
        Assert.False(hacky ? ((StageHackyPassState)state).WentToBridge : ((StagePassState)state).WentToBridge);
        Assert.False(o.Movement.Agent.HasDestination);

        o.Movement.Enabled = true;
        // Nothing re-enters the state after the movement is enabled, so the repeated request has
        // to come from its tick.
        Assert.True(F.Host.StepUntil(() => o.Movement.Agent.HasDestination && o.Movement.Agent.Destination == own.maxPoint!.Position, maxFrames: 60));
    }

    [Fact]
    public void The_hacky_pass_completes_the_bridge_on_entering_sends_the_opponent_200_ms_later_and_throws_a_piece_away_on_the_bridge()
    {
        var own = StageBridge(0f, colour: 0);
        var o = _o.Spawn(new Vec3(0f, 0.05f, 3f));
        Rescan();
        var piece = F.Piece(new Vec3(0f, 0.316f, 3.6f));
        piece.stageIndex = 0;
        F.StartLevel();
        Assert.True(F.Host.StepUntil(() => o.Collector.Collectible == piece, maxFrames: 10));
        F.Host.Step(15);

        var state = new StageHackyPassState(o.Collector, F.Colour(0), o.Movement, o.Entity);
        o.Machine.Run(state);
        // No frame has passed since the state was run, so filling the grid and closing the bridge
        // happen on entering, while the walk waits for the delay.
        Assert.True(own.GridData.IsAllFull());
        Assert.False(own.IsActive);
        Assert.False(o.Movement.Agent.HasDestination);
        float entered = F.Host.Time.Time;
        Assert.True(F.Host.StepUntil(() => o.Movement.Agent.HasDestination, maxFrames: 30));
        Assert.InRange(F.Host.Time.Time - entered, 0.2f, 0.25f);

        // Walks in, throws the piece away there, and is sent on to the far point.
        Assert.True(F.Host.StepUntil(() => o.Collector.Collectible is null, maxFrames: 300));
        Assert.True(o.Collector.insideConsumeArea);
        Assert.True(F.Host.StepUntil(() => state.WentToBridge && o.Movement.Agent.Destination == own.maxPoint!.Position, maxFrames: 300));
    }

    [Fact]
    public void A_bridge_the_hacky_pass_finds_only_later_is_completed_all_the_same()
    {
        var own = StageBridge(0f, colour: -1);
        var o = _o.Spawn(new Vec3(0f, 0.05f, 3f));
        Rescan();
        var state = new StageHackyPassState(o.Collector, F.Colour(0), o.Movement, o.Entity);
        o.Machine.Run(state);
        // Well past the 200 ms delay, so the state has been ticking without a bridge before one
        // gets the right colour.
        F.Host.Step(30);
        Assert.Null(state.Bridge);

        own.Entity.GetBehaviour<BridgeSizeSetter>()!.SetColor(F.Colour(0));
        // A single frame has to do both, find the bridge and fill it; completing it on entering
        // alone would leave a bridge found later unfinished.
        F.Host.Step();
        Assert.Same(own, state.Bridge);
        Assert.True(own.GridData.IsAllFull());
        Assert.True(F.Host.StepUntil(() => o.Movement.Agent.Destination == own.maxPoint!.Position, maxFrames: 120));
    }
}
