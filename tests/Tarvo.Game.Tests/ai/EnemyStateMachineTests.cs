/*
 * Plays opponents under their own state machine and checks which state follows which as pieces,
 * full bridges and stage changes come in. A test lays its bridges, calls Started to spawn the
 * opponent, rescan the floor and start the level, then drops pieces or raises the bridge and stage
 * events by hand. Those events set flags on the machine, and the state changes in a later step, so
 * tests step the host between raising and checking. The host's log feeds the list of entered
 * states that several tests compare in order.
 */
using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Platform.Physics;
using Tarvo.Platform.Services;
using Tarvo.Stages;
using Tarvo.StateMachine.States.Enemy;

namespace Tarvo.Game.Tests.Ai;

/// <summary>The opponent's own state machine, on the authored template, playing on the fixture's floor.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class EnemyStateMachineTests : IDisposable
{
    private readonly OpponentFixture _o = new();
    /// <summary>
    /// State names, oldest first. The RandomCollectState a machine begins in is not among them:
    /// after a full bridge the list holds StagePassState alone. Every machine on the host writes
    /// here, so the order means little with two opponents playing.
    /// </summary>
    private readonly List<string> _entered = new();
    private GameplayFixture F => _o.F;

    public EnemyStateMachineTests()
    {
        // The states entered are logged at Debug, where the developer tools look.
        F.Host.Log.MinimumLevel = Platform.Services.LogLevel.Debug;
        F.Host.Log.MessageLogged += Record;
    }

    public void Dispose()
    {
        F.Host.Log.MessageLogged -= Record;
        _o.Dispose();
    }

    // The machine logs the type name of every state it enters.
    private void Record(LogEntry e)
    {
        const string prefix = "Tarvo.StateMachine.States.Enemy.";
        // Other log messages are skipped. A match keeps only the part after the prefix, so
        // "Tarvo.StateMachine.States.Enemy.ThrowState" is stored as "ThrowState".
        if (e.Message.StartsWith(prefix, StringComparison.Ordinal)) _entered.Add(e.Message[prefix.Length..]);
    }

    /// <summary>
    /// Bridges must be laid before this call, since the rescan here is what brings them into the
    /// path graph. The rescan also steps four frames, which the machine sits out because the level
    /// starts only afterwards.
    /// </summary>
    private (Platform.Scenes.Entity Entity, Collectors.BrickCollectors.CharacterBrickCollector Collector, EnemyStateMachine Machine) Started(Vec3 at)
    {
        var o = _o.SpawnPlaying(at);
        _o.Rescan();
        F.StartLevel();
        F.Host.Step();
        return o;
    }

    [Fact]
    public void Before_the_level_starts_the_machine_is_inert_then_it_collects_with_its_seven_states_built()
    {
        var o = _o.SpawnPlaying(new Vec3(0f, 0.05f, 0f));
        var controller = o.Entity.GetBehaviour<CharacterController>()!;
        // Switched off by hand so that the later check proves that starting the level turns it on.
        controller.Enabled = false;
        // A piece lies within reach on the opponent's stage, so the missing destination below is
        // not for want of something to collect.
        F.Piece(new Vec3(3f, 0.316f, 3f)).stageIndex = 0;
        F.Host.Step(30);
        Assert.Null(o.Machine._currentState);
        Assert.False(o.Entity.GetBehaviour<Movement.EnemyMovement>()!.Agent.HasDestination);
        Assert.Equal(
            ["RandomCollectState", "BridgeBuildingState", "StagePassState", "StageHackyPassState", "ThrowState", "StageReturnState", "GameEndState"],
            o.Machine.States.Select(s => s.GetType().Name));

        F.StartLevel();
        Assert.True(controller.Enabled);
        Assert.IsType<RandomCollectState>(o.Machine._currentState);
        Assert.All(o.Machine.States, s => Assert.False(s.canTransitionItSelf));
    }

    [Fact]
    public void A_piece_that_fits_is_placed_and_the_opponent_collects_again_without_throwing()
    {
        var bridge = _o.StageBridge(0f, colour: 0);
        var o = Started(new Vec3(0f, 0.05f, 0f));
        F.Piece(new Vec3(3f, 0.316f, 2f)).stageIndex = 0;
        Assert.True(F.Host.StepUntil(() => bridge.GridData._grid.Any(c => c.isFull), maxFrames: 600));
        Assert.True(F.Host.StepUntil(() => o.Machine._currentState is RandomCollectState, maxFrames: 10));
        Assert.Equal(["BridgeBuildingState", "RandomCollectState"], _entered);
        Assert.DoesNotContain("ThrowState", _entered);
    }

    [Fact]
    public void A_piece_that_does_not_fit_is_taken_away_only_once_the_opponent_stands_in_the_consume_area()
    {
        // The grid is 3 by 3 here, one row shorter than the default 3 by 4, and the Straight4
        // piece finds no place in it.
        var bridge = _o.StageBridge(0f, colour: 0, xCount: 3, zCount: 3);
        var o = Started(new Vec3(0f, 0.05f, 0f));
        F.Piece(new Vec3(3f, 0.316f, 2f), "Straight4").stageIndex = 0;
        var movement = o.Entity.GetBehaviour<Movement.EnemyMovement>()!;
        Assert.True(F.Host.StepUntil(() => o.Machine._currentState is BridgeBuildingState, maxFrames: 300));
        // Reported as not fitting as soon as it walks in; it goes on only once it has stopped there.
        Assert.True(F.Host.StepUntil(() => o.Machine._currentState is ThrowState, maxFrames: 600));
        Assert.True(o.Collector.insideConsumeArea);
        Assert.False(o.Machine.Placed);
        Assert.False(movement.OnTheWay);
        Assert.DoesNotContain(bridge.GridData._grid, c => c.isFull);
        // Thrown away somewhere on the floor, then collecting again.
        Assert.True(F.Host.StepUntil(() => o.Machine._currentState is RandomCollectState, maxFrames: 900));
        Assert.Equal(["BridgeBuildingState", "ThrowState", "RandomCollectState"], _entered.Take(3));
    }

    [Fact]
    public void A_full_bridge_switches_the_opponent_to_passing_from_any_state_in_the_next_step()
    {
        var bridge = _o.StageBridge(0f, colour: 0);
        var o = Started(new Vec3(0f, 0.05f, 0f));
        Assert.IsType<RandomCollectState>(o.Machine._currentState);
        // The same bridge is passed in both calls, so the colour argument alone decides whether
        // this opponent's flag is set.
        BridgeConsumer.RaiseBecomeFull(bridge, null, F.Colour(1));   // another colour's bridge
        F.Host.Step();
        Assert.False(o.Machine.NeedNextStage);
        BridgeConsumer.RaiseBecomeFull(bridge, null, F.Colour(0));
        Assert.True(o.Machine.NeedNextStage);
        F.Host.Step();
        Assert.IsType<StagePassState>(o.Machine._currentState);
        F.Host.Step(30);
        // Still a single entry after 30 more steps: the pending flag does not make the machine
        // enter the same state again.
        Assert.Equal(["StagePassState"], _entered);
    }

    [Fact]
    public void The_flags_clear_one_frame_after_the_opponents_own_stage_change_and_not_after_anothers()
    {
        var bridge = _o.StageBridge(0f, colour: 0);
        var o = Started(new Vec3(0f, 0.05f, 0f));
        var other = _o.SpawnPlaying(new Vec3(-3f, 0.05f, 0f), colour: 1);
        BridgeConsumer.RaiseBecomeFull(bridge, null, F.Colour(0));
        F.Host.Step();

        CharacterStagePasser.RaiseStageChange(other.Entity, F.Colour(1), 1);
        F.Host.Step(3);
        Assert.True(o.Machine.NeedNextStage);

        CharacterStagePasser.RaiseStageChange(o.Entity, F.Colour(0), 1);
        // Raising the event clears nothing by itself; the flags go in the next step, and the
        // return to collecting is checked one step after that.
        Assert.True(o.Machine.NeedNextStage);
        F.Host.Step();
        Assert.False(o.Machine.NeedNextStage);
        Assert.False(o.Machine.NeedHack);
        F.Host.Step();
        Assert.IsType<RandomCollectState>(o.Machine._currentState);
    }

    [Theory]
    [InlineData(0, false, true)]    // the player on the opponent's stage: no hack
    [InlineData(1, false, false)]   // behind: hacked after 5 to 14 s
    [InlineData(1, true, true)]     // passing at the end of the wait: not hacked
    public void An_opponent_behind_the_player_is_hacked_after_five_to_fourteen_seconds_unless_it_is_passing(int playerStage, bool passing, bool spared)
    {
        var bridge = _o.StageBridge(0f, colour: 0);
        var o = Started(new Vec3(0f, 0.05f, 0f));
        float start = F.Host.Time.Time;
        CharacterStagePasser.RaisePlayerStageChange(playerStage);
        if (passing) BridgeConsumer.RaiseBecomeFull(bridge, null, F.Colour(0));
        // 295 frames at 60 a second is about 4.9 s, just short of the earliest hack.
        F.Host.Step(60 * 5 - 5);
        Assert.False(o.Machine.NeedHack);
        // Up to 610 further frames bring the total to 905, about 15.1 s. That is past the longest
        // wait, so a spared opponent has sat through all of it.
        bool hacked = F.Host.StepUntil(() => o.Machine.NeedHack, maxFrames: 60 * 10 + 10);
        Assert.Equal(!spared, hacked);
        if (hacked)
        {
            Assert.InRange(F.Host.Time.Time - start, 5f, 15f);
            F.Host.Step();
            Assert.IsType<StageHackyPassState>(o.Machine._currentState);
            // No piece is dropped in this test, so the full grid is the work of the hack.
            Assert.True(bridge.GridData.IsAllFull());
        }
    }

    [Fact]
    public void With_a_hack_and_a_full_bridge_both_pending_the_opponent_keeps_to_the_plain_pass()
    {
        var bridge = _o.StageBridge(0f, colour: 0);
        var o = Started(new Vec3(0f, 0.05f, 0f));
        CharacterStagePasser.RaisePlayerStageChange(1);
        // The limit of 910 frames, about 15.2 s, covers the longest wait before a hack.
        Assert.True(F.Host.StepUntil(() => o.Machine._currentState is StageHackyPassState, maxFrames: 60 * 15 + 10));
        BridgeConsumer.RaiseBecomeFull(bridge, null, F.Colour(0));
        F.Host.Step(60);
        // Both flags are still set after 60 steps, so the plain pass wins by precedence and not
        // because the hack was cleared. The two entries below also show that the machine does not
        // swing back and forth between the states.
        Assert.True(o.Machine.NeedHack && o.Machine.NeedNextStage);
        Assert.IsType<StagePassState>(o.Machine._currentState);
        Assert.Equal(["StageHackyPassState", "StagePassState"], _entered);
        // And it walks on to the lift: sent to the far point.
        Assert.True(F.Host.StepUntil(() => o.Entity.GetBehaviour<Movement.EnemyMovement>()!.Agent.Destination == bridge.maxPoint!.Position, maxFrames: 300));
    }
}
