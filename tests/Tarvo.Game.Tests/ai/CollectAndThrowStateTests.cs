/*
 * Checks how an opponent picks a brick to walk to, when it gives that brick up, and where and when
 * it throws a carried piece away. Behaviour over time is tested by running a state on the
 * opponent's machine and stepping the host; the random draws are sampled by calling OnEnter and
 * OnExit directly, many times over. Pieces are placed and the host stepped before a state is
 * entered, since the draw is made among the bricks the eye has listed by then. Picking up also
 * needs the level to have started. The point calculations of the throw are checked on a fixed box
 * with given random values.
 */
using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Game.Tests.Bridge;
using Tarvo.Platform;
using Tarvo.Platform.Physics;
using Tarvo.StateMachine.States.Enemy;

namespace Tarvo.Game.Tests.Ai;

[Collection(ProcessWideCollection.Name)]
public sealed class CollectAndThrowStateTests : IDisposable
{
    private readonly OpponentFixture _o = new();
    private GameplayFixture F => _o.F;

    public void Dispose() => _o.Dispose();

    /// <summary>
    /// Marks the piece as one of stage 0, the stage of the fixture's floor on which the opponents
    /// stand.
    /// </summary>
    private BrickCollectibleBase Piece(Vec3 at)
    {
        var p = F.Piece(at);
        p.stageIndex = 0;
        return p;
    }

    /// <summary>
    /// Leaves FitPreference at its default, which the fitting test below expects to yield the
    /// fitting brick on each of twelve draws.
    /// </summary>
    private static RandomCollectState Collecting(OpponentFixture.Opponent o) => new(o.Collector, o.Movement, o.Eye, o.Entity);

    [Fact]
    public void With_nothing_in_sight_the_collecting_state_sends_the_opponent_nowhere()
    {
        var o = _o.Spawn(new Vec3(0f, 0.05f, 0f));
        F.Host.Step(2);
        var state = Collecting(o);
        o.Machine.Run(state);
        // The ticks must not invent a target either, so the state is left running for a while
        // before the check.
        F.Host.Step(10);
        Assert.Null(state.Target);
        Assert.False(o.Movement.Agent.HasDestination);
    }

    [Fact]
    public void The_opponent_walks_to_a_brick_it_sees_and_picks_it_up_and_keeps_it_as_its_target()
    {
        var o = _o.Spawn(new Vec3(0f, 0.05f, 0f));
        var piece = Piece(new Vec3(5f, 0.316f, 3f));
        F.StartLevel();
        F.Host.Step(2);
        var state = Collecting(o);
        o.Machine.Run(state);
        // The target is chosen on entering: no frame has been stepped since the state was run.
        Assert.Same(piece, state.Target);
        Assert.Equal(piece.Entity.Position, o.Movement.Agent.Destination);
        Assert.True(F.Host.StepUntil(() => o.Collector.Collectible == piece, maxFrames: 200));
        F.Host.Step(30);
        // Once in the opponent's own hand the brick can no longer be collected, yet that must not
        // count as being taken by someone else.
        Assert.Same(piece, state.Target);
    }

    [Fact]
    public void A_target_taken_by_someone_else_is_dropped_in_the_next_tick_for_another_brick()
    {
        var o = _o.Spawn(new Vec3(0f, 0.05f, 0f));
        var first = Piece(new Vec3(8f, 0.316f, 8f));
        F.StartLevel();
        F.Host.Step(2);
        var state = Collecting(o);
        o.Machine.Run(state);
        Assert.Same(first, state.Target);

        // Added after the first target is settled, so the first draw had one possible result; once
        // the thief has the first brick, this is the one left to draw.
        var second = Piece(new Vec3(-8f, 0.316f, 8f));
        // Stands 0.6 units short of the brick and faces it, near enough to take it within a few
        // frames, long before the opponent arrives.
        var thief = F.Character(player: true, new Vec3(8f, 0.05f, 7.4f), colour: 2);
        thief.Activate();
        Assert.True(F.Host.StepUntil(() => thief.Collectible == first, maxFrames: 10));
        F.Host.Step();
        Assert.Same(second, state.Target);
        Assert.Equal(second.Entity.Position, o.Movement.Agent.Destination);
    }

    [Fact]
    public void Entering_with_a_piece_in_hand_throws_it_away_a_second_later()
    {
        var o = _o.Spawn(new Vec3(0f, 0.05f, 0f));
        var carried = Piece(new Vec3(0f, 0.316f, 0.6f));
        F.StartLevel();
        Assert.True(F.Host.StepUntil(() => o.Collector.Collectible == carried, maxFrames: 10));
        F.Host.Step(20);
        var state = Collecting(o);
        o.Machine.Run(state);
        // The two waits bracket the one-second delay: after 50 frames the piece is still held,
        // after 65 it is gone.
        F.Host.Step(50);
        Assert.Same(carried, o.Collector.Collectible);
        F.Host.Step(15);
        Assert.Null(o.Collector.Collectible);
        // Losing the reference is not enough; the piece must also be detached, or it would go on
        // moving with the opponent.
        Assert.True(carried.Entity.Parent is null);
    }

    [Theory]
    [InlineData(true)]   // the path ends outside the pen
    [InlineData(false)]  // the path leads in, and the opponent presses against the wall
    public void A_brick_the_opponent_cannot_reach_is_given_up_for_one_it_can(bool graphKnowsWalls)
    {
        // A walled pen around the far brick.
        var o = _o.Spawn(new Vec3(0f, 0.05f, 0f));
        // The walls are 3.4 long around a centre at (8, 8), reaching from 6.3 to 9.7 on both axes,
        // so they overlap at the corners and leave no gap.
        foreach (var (centre, size) in new[]
                 {
                     (new Vec3(8f, 1f, 6.5f), new Vec3(3.4f, 2f, 0.4f)), (new Vec3(8f, 1f, 9.5f), new Vec3(3.4f, 2f, 0.4f)),
                     (new Vec3(6.5f, 1f, 8f), new Vec3(0.4f, 2f, 3.4f)), (new Vec3(9.5f, 1f, 8f), new Vec3(0.4f, 2f, 3.4f)),
                 })
        {
            var wall = F.Host.CreateEntity("Wall");
            // Walls on the Ground layer are taken into the path graph by the scan below; the
            // others exist for physics alone, so the path runs straight through them.
            if (graphKnowsWalls) wall.Layer = F.Layer("Ground");
            wall.Position = centre;
            wall.AddBehaviour(new BoxCollider { Size = size });
        }
        F.Host.Step();
        F.Host.Pathing.Scan();
        var penned = Piece(new Vec3(8f, 0.316f, 8f));
        F.StartLevel();
        F.Host.Step(2);
        var state = Collecting(o);
        o.Machine.Run(state);
        Assert.Same(penned, state.Target);

        // Placed once the penned brick is the target, so reaching it proves that the state gave up
        // a choice it had made.
        var free = Piece(new Vec3(2f, 0.316f, 9f));
        Assert.True(F.Host.StepUntil(() => o.Collector.Collectible == free, maxFrames: 600));
        Assert.True(penned.IsCollectible());
    }

    [Fact]
    public void The_collecting_state_draws_among_the_bricks_that_fit_its_bridge_when_it_sees_any()
    {
        // Three cells each way leave no room for a Straight4 whichever way it is turned, while a
        // Single fits.
        var bridge = _o.StageBridge(0f, colour: 0, xCount: 3, zCount: 3);
        var o = _o.Spawn(new Vec3(0f, 0.05f, 0f));
        _o.Rescan();
        var misfits = new[] { Piece(new Vec3(-5f, 0.316f, -3f), "Straight4"), Piece(new Vec3(5f, 0.316f, -3f), "Straight4"), Piece(new Vec3(0f, 0.316f, -6f), "Straight4") };
        var single = Piece(new Vec3(-5f, 0.316f, 3f), "Single");
        F.Host.Step(2);
        // Makes sure the misfits are really seen; otherwise drawing the single each time would
        // prove nothing.
        Assert.Equal(4, o.Eye.bricks.Count);
        var state = Collecting(o);
        // With an even draw among four bricks, twelve singles in a row would come up about once in
        // 16.8 million runs.
        for (int i = 0; i < 12; i++)
        {
            state.OnEnter();
            Assert.Same(single, state.Target);
            state.OnExit();
        }

        // A full bridge, or none, leaves the draw to every brick in sight.
        bridge.FillAllBut();
        // Nothing fits a full bridge, so the misfits are back in the draw; one of them in forty
        // draws is enough to show it.
        var drawn = Enumerable.Range(0, 40).Select(_ => { state.OnEnter(); var t = state.Target; state.OnExit(); return t; }).ToList();
        Assert.Contains(drawn, t => misfits.Contains(t));
    }

    [Theory]
    [InlineData(0f, 30, 70)]        // an even draw among the four: a quarter of 200
    [InlineData(0.5f, 105, 145)]    // half the draws among the fitting one, the rest even: 125
    [InlineData(1f, 200, 200)]
    public void How_strongly_the_opponent_prefers_a_piece_that_fits_is_the_share_of_draws_among_those_that_fit(float preference, int least, int most)
    {
        _o.StageBridge(0f, colour: 0, xCount: 3, zCount: 3);
        var o = _o.Spawn(new Vec3(0f, 0.05f, 0f));
        _o.Rescan();
        foreach (var at in new[] { new Vec3(-5f, 0.316f, -3f), new Vec3(5f, 0.316f, -3f), new Vec3(0f, 0.316f, -6f) }) Piece(at, "Straight4");
        var single = Piece(new Vec3(-5f, 0.316f, 3f), "Single");
        F.Host.Step(2);
        var state = new RandomCollectState(o.Collector, o.Movement, o.Eye, o.Entity) { FitPreference = preference };
        int fitting = Enumerable.Range(0, 200).Count(_ => { state.OnEnter(); bool hit = state.Target == single; state.OnExit(); return hit; });
        // The bounds lie 20 either side of the expected 50 and 125, about three standard
        // deviations (6.1 and 6.8) for 200 draws. At full preference no miss is allowed.
        Assert.InRange(fitting, least, most);
    }

    [Fact]
    public void The_draw_leans_to_big_pieces_and_passes_over_bricks_above_or_below_the_opponents_floor()
    {
        // Large enough for both the single and the square, so that fitting does not decide between
        // them and the lean to size shows.
        _o.StageBridge(0f, colour: 0, xCount: 4, zCount: 4);
        var o = _o.Spawn(new Vec3(0f, 0.05f, 0f));
        _o.Rescan();
        var single = Piece(new Vec3(-5f, 0.316f, 3f), "Single");
        var square = Piece(new Vec3(5f, 0.316f, 3f), "Square");
        // A square lying on a ledge over the floor: seen, but no walk leads up there.
        var high = Piece(new Vec3(0f, 2.3f, -5f), "Square");
        // There is no ledge in the scene: being kinematic is what keeps the piece up there instead
        // of falling to the floor.
        high.GetBehaviour<RigidBody>()!.IsKinematic = true;
        F.Host.Step(2);
        // All three are in sight, so the high square's absence from the draws comes from the
        // state's choice and not from the eye.
        Assert.Equal(3, o.Eye.bricks.Count);
        var state = Collecting(o);
        var drawn = Enumerable.Range(0, 60).Select(_ => { state.OnEnter(); var t = state.Target; state.OnExit(); return t; }).ToList();
        Assert.DoesNotContain(high, drawn);
        // Weights 16 to 1: the single is kept for the end.
        Assert.InRange(drawn.Count(t => t == square), 48, 60);
        // At 16 to 1 the single is expected in 60 / 17, or about 3.5, of the draws: rare, but not
        // shut out.
        Assert.Contains(single, drawn);
    }

    [Fact]
    public void A_brick_the_opponent_stands_beside_but_does_not_pick_up_is_given_up()
    {
        var o = _o.Spawn(new Vec3(0f, 0.05f, 0f));
        F.StartLevel();
        F.Host.Step(2);
        // Has to follow the level start, which allows collecting and would undo it.
        o.Collector.canCollect = false;   // as a piece across a rail or on a lift's platform: within reach, yet never taken
        var beside = Piece(new Vec3(0.9f, 0.316f, 0f));
        F.Host.Step(2);
        var state = Collecting(o);
        o.Machine.Run(state);
        Assert.Same(beside, state.Target);
        // Added after the unreachable brick was chosen, to give the state something to change to
        // when it loses patience.
        var other = Piece(new Vec3(-6f, 0.316f, 4f));
        Assert.True(F.Host.StepUntil(() => state.Target == other, maxFrames: 300), $"still going for {state.Target?.Entity.Position}");
    }

    /// <summary>
    /// The box runs from 0 to 10 in x and 0 to 6 in z. From x = 4.9 the low side is nearer (4.9
    /// against 5.1), so the point is at x = 1, facing -1. The random value places it along z
    /// between 1 and 5: 0.5 gives 1 + 0.5 * 4 = 3.
    /// </summary>
    [Theory]
    [InlineData(2f, 0f, 1f, -1f, 1f)]    // nearer the low side: one unit inside it, facing out
    [InlineData(8f, 1f, 9f, 1f, 5f)]     // nearer the high side
    [InlineData(4.9f, 0.5f, 1f, -1f, 3f)]
    public void A_piece_that_no_bridge_wants_goes_over_the_nearer_side_of_the_floor(float fromX, float r, float x, float outX, float z)
    {
        var (point, outward) = ThrowState.EdgePoint(Box3.FromMinMax(Vec3.Zero, new Vec3(10f, 1f, 6f)), new Vec3(fromX, 1f, 3f), r);
        Assert.Equal(new Vec3(x, 1f, z), point);
        Assert.Equal(new Vec3(outX, 0f, 0f), outward);
    }

    [Fact]
    public void When_nothing_in_sight_fits_the_opponent_throws_its_misfit_off_the_floor_to_have_it_replaced()
    {
        // A floor whose sides lie inside the path graph, and nothing under it.
        F.Floor.GetBehaviour<BoxCollider>()!.Size = new Vec3(20f, 1f, 20f);
        // The graph has to be scanned again after the floor shrinks, or paths would still cross
        // ground that is gone.
        _o.Rescan();
        var o = _o.Spawn(new Vec3(5f, 0.05f, -3f));
        var carried = Piece(new Vec3(5f, 0.316f, -2.4f));
        F.StartLevel();
        Assert.True(F.Host.StepUntil(() => o.Collector.Collectible == carried, maxFrames: 10));
        F.Host.Step(20);
        // Recycle decides where the piece goes: true sends the opponent to the edge, false, as
        // checked at the end, keeps the throw on the floor.
        var state = new ThrowState(o.Collector, o.Movement, o.Entity) { Recycle = () => true };
        o.Machine.Run(state);
        Assert.True(state.OverTheEdge);
        // The sides now lie at x = -10 and 10. From x = 5 the high side is nearer, so the target
        // is the margin short of 10.
        Assert.Equal(F.Floor.GetBehaviour<BoxCollider>()!.Bounds.Max.X - ThrowState.EdgeMargin, state.Target.X, 3);
        Assert.True(F.Host.StepUntil(() => o.Collector.Collectible is null, maxFrames: 600), "the piece was never thrown");
        // Thrown facing out, it flies over the side.
        Assert.True(F.Host.StepUntil(() => carried.Entity.Position.X > F.Floor.GetBehaviour<BoxCollider>()!.Bounds.Max.X, maxFrames: 120),
            $"the piece came down at {carried.Entity.Position}");

        var kept = new ThrowState(o.Collector, o.Movement, o.Entity) { Recycle = () => false };
        kept.OnEnter();
        Assert.False(kept.OverTheEdge);
    }

    private BrickCollectibleBase Piece(Vec3 at, string kind)
    {
        var p = F.Piece(at, kind);
        p.stageIndex = 0;
        return p;
    }

    /// <summary>
    /// Each random value runs over the box less one unit at either end: x = 1 + r1 * 8 and z = 1 +
    /// r2 * 4, so 0.5 and 0.25 give (5, 2). The height is the top of the box.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f)]
    [InlineData(1f, 1f, 9f, 5f)]
    [InlineData(0.5f, 0.25f, 5f, 2f)]
    public void The_throw_point_keeps_a_unit_inside_the_ground_on_its_top(float r1, float r2, float x, float z)
    {
        var point = ThrowState.ThrowPoint(Box3.FromMinMax(Vec3.Zero, new Vec3(10f, 1f, 6f)), r1, r2);
        Assert.Equal(new Vec3(x, 1f, z), point);
    }

    [Fact]
    public void The_throw_target_lies_on_the_floor_under_the_opponent_and_without_a_floor_around_the_origin()
    {
        var o = _o.Spawn(new Vec3(4f, 0.05f, -3f));
        F.Host.Step(2);
        var state = new ThrowState(o.Collector, o.Movement, o.Entity);
        for (int i = 0; i < 20; i++)
        {
            state.OnEnter();
            Assert.Equal(0f, state.Target.Y, 4);
            // The floor reaches 20 units each way from the origin, less the unit kept from the
            // edge.
            Assert.InRange(state.Target.X, -19f, 19f);
            Assert.InRange(state.Target.Z, -19f, 19f);
        }
        // The fallback without a floor stays within one unit of the origin, so a draw beyond 2
        // shows that the floor's real extent was used.
        Assert.Contains(Enumerable.Range(0, 20).Select(_ => { state.OnEnter(); return MathF.Abs(state.Target.X); }), x => x > 2f);

        F.Floor.Destroy();
        // The frame lets the removal take effect before the state looks for ground again.
        F.Host.Step();
        for (int i = 0; i < 20; i++)
        {
            state.OnEnter();
            Assert.Equal(0f, state.Target.Y);
            Assert.InRange(state.Target.X, -1f, 1f);
            Assert.InRange(state.Target.Z, -1f, 1f);
        }
    }

    [Fact]
    public void The_piece_is_thrown_only_once_the_opponent_has_stopped_and_a_quarter_second_has_passed()
    {
        var o = _o.Spawn(new Vec3(0f, 0.05f, 0f));
        var carried = Piece(new Vec3(0f, 0.316f, 0.6f));
        F.StartLevel();
        Assert.True(F.Host.StepUntil(() => o.Collector.Collectible == carried, maxFrames: 10));
        F.Host.Step(20);
        var state = new ThrowState(o.Collector, o.Movement, o.Entity);
        o.Machine.Run(state);
        var target = state.Target;
        F.Host.Step(2);
        // A target drawn close by may be reached within two frames, hence the second alternative.
        Assert.True(o.Movement.OnTheWay || Vec3.Distance(o.Entity.Position with { Y = 0f }, target) < 0.5f);
        Assert.True(F.Host.StepUntil(() => o.Collector.Collectible is null, maxFrames: 600));
        // Heights are left out of the distance, since the opponent's own height above the floor
        // says nothing about having arrived.
        Assert.InRange(Vec3.Distance(o.Entity.Position with { Y = 0f }, target with { Y = 0f }), 0f, 0.5f);
        Assert.True(F.Host.Time.Time > 0.25f);

        // Stopped at once (it cannot walk): the throw waits for the quarter second.
        o.Machine.Run(new StayState(o));
        // The idle state is running meanwhile, so the opponent can pick this piece up without a
        // throw state getting rid of it. It is placed 0.6 units ahead of wherever the opponent now
        // faces.
        var second = Piece(o.Entity.Position + o.Entity.Forward * 0.6f + new Vec3(0f, 0.316f, 0f));
        Assert.True(F.Host.StepUntil(() => o.Collector.Collectible == second, maxFrames: 30));
        // With its movement off the opponent refuses the throw point and counts as stopped from
        // the start, which leaves the quarter second as the one thing to wait for.
        o.Movement.Enabled = false;
        float entered = F.Host.Time.Time;
        o.Machine.Run(new ThrowState(o.Collector, o.Movement, o.Entity));
        F.Host.Step(14);
        Assert.Same(second, o.Collector.Collectible);
        Assert.True(F.Host.StepUntil(() => o.Collector.Collectible is null, maxFrames: 30));
        Assert.InRange(F.Host.Time.Time - entered, 0.25f, 0.3f);
    }

    [Fact]
    public void An_opponent_pressed_against_something_on_its_way_to_the_throw_point_throws_from_where_it_stands()
    {
        var o = _o.Spawn(new Vec3(0f, 0.05f, 0f));
        var carried = Piece(new Vec3(0f, 0.316f, 0.6f));
        F.StartLevel();
        Assert.True(F.Host.StepUntil(() => o.Collector.Collectible == carried, maxFrames: 10));
        F.Host.Step(20);
        var state = new ThrowState(o.Collector, o.Movement, o.Entity);
        o.Machine.Run(state);
        // A wall the path graph does not know, right in its way.
        var towards = Vec3.Normalize((state.Target - o.Entity.Position) with { Y = 0f });
        var wall = F.Host.CreateEntity("Wall");
        // Its near face is one unit ahead, and it is turned square to the way and six units wide,
        // so the opponent presses against it instead of sliding past.
        wall.Position = o.Entity.Position + towards * 1.2f + new Vec3(0f, 1f, 0f);
        wall.Rotation = MathX.LookRotation(towards, Vec3.UnitY);
        wall.AddBehaviour(new BoxCollider { Size = new Vec3(6f, 2f, 0.4f) });
        Assert.True(F.Host.StepUntil(() => o.Collector.Collectible is null, maxFrames: 240));
        // Still more than a unit from the target, so the piece was let go because the way was
        // blocked and not because the opponent had arrived.
        Assert.True(Vec3.Distance(o.Entity.Position, state.Target) > 1f);
    }

    /// <summary>
    /// A state that does nothing, used to take the machine out of the previous state while a test
    /// arranges the next scene.
    /// </summary>
    private sealed class StayState(OpponentFixture.Opponent o) : StateMachine.States.StateBase(o.Entity)
    {
        public override bool canTransitionItSelf { get; set; }
        public override void Tick() { }
        public override void Reset() { }
        public override void OnEnter() { }
        public override void OnExit() { }
    }
}
