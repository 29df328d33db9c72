/*
 * Covers what happens when a thrown piece meets a character: who is knocked over, who is spared,
 * how the fall runs in time and where the character gets up. Characters, pieces and bridges come
 * from a shared GameplayFixture, and Thrower adds the opponent that picks up a piece and holds it.
 * Some tests throw and let the physics find the victim; others call Init on the victim's
 * CharacterInteractor with a chosen thrower and direction to test one rule alone. In both cases
 * IsActive on the interactor tells whether the character is down, from the hit until it is up
 * again.
 */
using CharacterInteract;
using Tarvo.Characters;
using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Collectors.BrickCollectors;
using Tarvo.Movement;
using Tarvo.Platform.Physics;
using Tarvo.Platform.Services;

namespace Tarvo.Game.Tests.Bricks;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters where they
/// share process-wide state.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class KnockOverTests : IDisposable
{
    private readonly GameplayFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>An opponent at the origin facing +z with a piece carried for 3 s (a full-strength throw).</summary>
    private (CharacterBrickCollector Thrower, BrickCollectibleBase Piece) Thrower(params CharacterBrickCollector[] others)
    {
        var thrower = _f.Character(player: false, Vec3.Zero, colour: 4);
        _f.StartLevel();
        var piece = _f.Piece(new Vec3(0f, 0.316f, 0.7f));
        // One frame is enough for the pickup. Characters and pieces placed before this call live
        // through these frames too, so a victim collects its own piece here.
        _f.Host.Step(1);
        Assert.Same(piece, thrower.Collectible);
        // 180 frames of 1/60 s are the 3 s of carrying.
        _f.Host.Step(180);
        return (thrower, piece);
    }

    private static CharacterInteractor Interactor(CharacterBrickCollector c) => c.Entity.GetBehaviourInChildren<CharacterInteractor>()!;

    [Fact]
    public void A_thrown_piece_knocks_the_player_over_blows_its_piece_away_and_it_gets_up_1_8_seconds_later()
    {
        // The victim faces away, so its own piece is not in the way of the throw.
        var victim = _f.Character(player: true, new Vec3(0f, 0f, 2.6f), colour: 1);
        // Lies 0.7 in front of the victim, the same distance at which the thrower finds its own
        // piece.
        var carried = _f.Piece(new Vec3(0f, 0.316f, 3.3f));
        var (thrower, piece) = Thrower();
        Assert.Same(carried, victim.Collectible);
        var movement = victim.Entity.GetBehaviour<PlayerMovement>()!;
        var interactor = Interactor(victim);
        var pose = victim.Entity.GetBehaviour<CharacterPose>()!;
        var start = victim.Entity.Position;

        thrower.Throw();
        Assert.True(_f.Host.StepUntil(() => interactor.IsActive, maxFrames: 30));
        // Taken in the first frame that shows the hit; the delays below are measured from it, so
        // their ranges leave a few frames of slack (0.05 s is three frames).
        float hit = _f.Host.Time.Time;
        Assert.False(movement.Enabled);
        Assert.Null(piece.ForceAdder.LastCollector); // it knocks over nobody else
        Assert.Equal(1, _f.Host.Haptics.Count(HapticPulse.Heavy));
        // In the hit frame the victim may still collect; the fallen pose and the ban on collecting
        // are expected one frame later.
        Assert.True(victim.canCollect);
        _f.Host.Step(1);
        Assert.True(pose.IsFallen);
        Assert.False(victim.canCollect);

        // 0.1 s after the controller comes back the carried piece is blown away.
        Assert.True(_f.Host.StepUntil(() => victim.Collectible is null, maxFrames: 30));
        Assert.InRange(_f.Host.Time.Time - hit, 0.1f, 0.15f);
        // Blown away means handed back to physics: no parent any more, and a body that is not
        // kinematic.
        Assert.Null(carried.Entity.Parent);
        Assert.False(carried.Entity.GetBehaviour<RigidBody>()!.IsKinematic);

        Assert.True(_f.Host.StepUntil(() => movement.Enabled, maxFrames: 200));
        Assert.InRange(_f.Host.Time.Time - hit, 1.8f, 1.85f);
        Assert.True(victim.canCollect);
        Assert.False(interactor.IsActive);
        // Pushed along the throw, and back on the floor.
        Assert.True(victim.Entity.Position.Z > start.Z + 1f, $"pushed to {victim.Entity.Position}");
        Assert.InRange(victim.Entity.Position.Y, -0.05f, 0.1f);
    }

    [Fact]
    public void Only_the_first_character_in_the_path_is_knocked_over()
    {
        var first = _f.Character(player: false, new Vec3(0f, 0f, 2.2f), colour: 1);
        // Stands 0.7 behind the first on the same line, where a piece that was not used up by the
        // first hit would reach it.
        var second = _f.Character(player: false, new Vec3(0f, 0f, 2.9f), colour: 2);
        var (thrower, _) = Thrower();
        thrower.Throw();
        _f.Host.Step(40);
        Assert.True(Interactor(first).IsActive);
        Assert.False(Interactor(second).IsActive);
    }

    [Fact]
    public void A_character_in_its_own_bridge_area_is_not_knocked_over_and_the_piece_flies_on_to_the_next()
    {
        var sheltered = _f.Character(player: false, new Vec3(0f, 0f, 2.2f), colour: 1);
        var behind = _f.Character(player: false, new Vec3(0f, 0f, 2.9f), colour: 2);
        // Raises the event of entering its own bridge area directly, so that no bridge has to be
        // built.
        sheltered.InvokeConsumerCollideEvent(isEnter: true, boundedToCharacter: true);
        var (thrower, _) = Thrower();
        thrower.Throw();
        _f.Host.Step(40);
        Assert.False(Interactor(sheltered).IsActive);
        Assert.True(Interactor(behind).IsActive);
    }

    [Fact]
    public void Its_own_throw_an_exploded_piece_a_rider_with_its_controller_off_and_a_second_hit_while_down_do_nothing()
    {
        var (thrower, piece) = Thrower();
        var own = Interactor(thrower);
        // Passes the thrower as the one who threw, so the hit is its own and must be ignored.
        own.Init(piece.ForceAdder, thrower, Vec3.UnitZ);
        Assert.False(own.IsActive);

        var victim = _f.Character(player: false, new Vec3(3f, 0f, 0f), colour: 1);
        var other = _f.Character(player: false, new Vec3(-3f, 0f, 0f), colour: 2);
        var interactor = Interactor(victim);
        // A lift's passenger: its controller is off until the ride ends, and stays off.
        var controller = victim.Entity.GetBehaviour<CharacterController>()!;
        controller.Enabled = false;
        // A hit that took effect would switch the controller back on when the character gets up.
        // The two steps and the check on Enabled show that the passenger's controller is left
        // alone.
        interactor.Init(piece.ForceAdder, other, Vec3.UnitZ);
        _f.Host.Step(2);
        Assert.False(interactor.IsActive);
        Assert.False(controller.Enabled);
        controller.Enabled = true;
        interactor.Init(piece.ForceAdder, other, Vec3.UnitZ);
        Assert.True(interactor.IsActive);
        var push = interactor.impactForce;
        // The direction passed in is flat, yet the push has an upward part; its total length is
        // 10.
        Assert.Equal(10f, push.Length(), 3);
        Assert.True(push.Y > 0f && push.Z > 0f);
        // Comes from the opposite side, so that a second hit, if it were taken, would have to
        // change the stored push.
        interactor.Init(piece.ForceAdder, thrower, -Vec3.UnitZ);
        Assert.Equal(push, interactor.impactForce);

        // A piece blown out of a character has no thrower: it passes through everyone.
        var bystander = _f.Character(player: false, new Vec3(0f, 0f, 1.6f), colour: 3);
        // Lets go of the piece without a thrower, in front of a bystander; 60 frames give it time
        // to reach them.
        thrower.Explode();
        _f.Host.Step(60);
        Assert.False(Interactor(bystander).IsActive);
    }

    [Fact]
    public void A_carried_piece_struck_by_a_thrown_piece_stays_carried()
    {
        // The target stands in its own bridge area, so only the two pieces meet.
        var target = _f.Character(player: false, new Vec3(0f, 0f, 2.8f), yawDegrees: 180f, colour: 1);
        // The target is turned to face the thrower, so its piece at z 2.1 lies between the two, in
        // the path of the throw.
        var carried = _f.Piece(new Vec3(0f, 0.316f, 2.1f));
        target.InvokeConsumerCollideEvent(isEnter: true, boundedToCharacter: true);
        var (thrower, piece) = Thrower();
        Assert.Same(carried, target.Collectible);
        float closest = float.MaxValue;
        thrower.Throw();
        // Stepped one frame at a time to catch the closest approach, which a single Step(60) would
        // skip over.
        for (int i = 0; i < 60; i++)
        {
            _f.Host.Step(1);
            closest = MathF.Min(closest, Vec3.Distance(piece.Entity.Position, carried.Entity.Position));
        }
        // Guards the checks that follow: they would also pass if the throw had missed the carried
        // piece.
        Assert.InRange(closest, 0f, 0.7f); // the cubes met
        Assert.Same(carried, target.Collectible);
        Assert.True(carried.Collected);
        Assert.Same(target.Holder.Entity, carried.Entity.Parent);
        Assert.Equal(target.Holder.pos, carried.Entity.LocalPosition);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_piece_thrown_from_inside_another_characters_body_knocks_it_over_unless_it_stands_in_its_own_bridge_area(bool sheltered)
    {
        // The thrower collects its piece before the victim is placed, so the victim cannot take it
        // first.
        var (thrower, piece) = Thrower();
        // Pressed against the thrower's front: the carried piece lies inside the victim's body.
        var victim = _f.Character(player: false, new Vec3(0f, 0f, 0.9f), yawDegrees: 180f, colour: 1);
        if (sheltered) victim.InvokeConsumerCollideEvent(isEnter: true, boundedToCharacter: true);
        _f.Host.Step(30);
        // Half a second of overlap alone must not take the piece from the thrower; only the throw
        // may have an effect.
        Assert.Same(piece, thrower.Collectible);
        thrower.Throw();
        _f.Host.Step(20);
        Assert.Equal(!sheltered, Interactor(victim).IsActive);
        // The thrower touches the piece as well, but must not fall by its own throw.
        Assert.False(Interactor(thrower).IsActive);
        if (!sheltered) Assert.Null(piece.ForceAdder.LastCollector); // its one victim is spent
    }

    [Theory]
    [InlineData(1, 0f, true)]   // knocked onto another colour's bridge: set down in front of its entry
    [InlineData(-1, 0f, true)]  // onto one nobody owns yet: the same
    [InlineData(1, 3f, false)]  // beside the bridge, on the floor: it gets up where it fell
    public void A_character_that_gets_up_on_a_bridge_not_its_own_is_set_down_before_its_entry(int bridgeColour, float beside, bool movedOff)
    {
        var bridge = Tarvo.Game.Tests.Bridge.BridgeFixtures.Bridge(_f, new Vec3(0f, -0.316f, 3f), 3, 6, colour: bridgeColour);
        // Called without free cells it fills the whole bridge, so the victim at z 5.5, 2.5 beyond
        // the entry, has blocks to stand on.
        Tarvo.Game.Tests.Bridge.BridgeFixtures.FillAllBut(bridge);
        var victim = _f.Character(player: false, new Vec3(beside, 0.05f, 5.5f), colour: 0);
        var piece = _f.Piece(new Vec3(6f, 0.316f, 0f));
        // Stands far off to the side; it only serves as the thrower named in the direct call to
        // Init.
        var other = _f.Character(player: false, new Vec3(6f, 0f, -0.7f), colour: 3);
        _f.StartLevel();
        _f.Host.Step(30);
        var interactor = Interactor(victim);
        interactor.Init(piece.ForceAdder, other, Vec3.UnitX * 0.01f);
        Assert.True(interactor.IsActive);
        // Getting up takes about 1.8 s, or 108 frames, so 200 leave room for the fall and the
        // landing.
        Assert.True(_f.Host.StepUntil(() => !interactor.IsActive, maxFrames: 200));
        var at = victim.Entity.Position;
        if (movedOff)
        {
            // Set down on the centre line too, at a fixed distance before the entry, wherever on
            // the bridge it got up.
            Assert.Equal(bridge.Entity.Position.Z - CharacterInteractor.SetDownBeforeEntry, at.Z, 2);
            Assert.Equal(bridge.Entity.Position.X, at.X, 2);
        }
        else Assert.InRange(at.Z, 4.5f, 6.5f);
        Assert.Equal(0, _f.Host.Log.ErrorCount);
    }
}
