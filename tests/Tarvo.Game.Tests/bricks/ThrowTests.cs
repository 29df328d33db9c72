/*
 * Follows a carried piece after it leaves its character, whether by Throw, a lifted pointer,
 * Explode or a direct call on its ForceAdder. Carrying builds the common start state, then the
 * host is stepped until the rigid body turns kinematic, which marks the piece as at rest. Flight
 * state such as Collected, LastCollector and the trigger's size must hold in the air and be undone
 * after landing. Some of it is reset with the freeze and the rest is checked one step later, so
 * the number of steps before a check matters.
 */
using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Collectors.BrickCollectors;
using Tarvo.Colors;
using Tarvo.Platform.Physics;
using Tarvo.Platform.Rendering;
using Tarvo.Platform.Services;

namespace Tarvo.Game.Tests.Bricks;

[Collection(ProcessWideCollection.Name)]
public sealed class ThrowTests : IDisposable
{
    private readonly GameplayFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>A character at the origin facing +z that has just picked up a single piece.</summary>
    private (CharacterBrickCollector Character, BrickCollectibleBase Piece) Carrying(bool player = false)
    {
        var character = _f.Character(player, Vec3.Zero);
        // The level starts before the piece exists, so one step is enough both to list and to take
        // it.
        _f.StartLevel();
        var piece = _f.Piece(new Vec3(0f, 0.316f, 0.7f));
        _f.Host.Step(1);
        Assert.Same(piece, character.Collectible);
        return (character, piece);
    }

    /// <summary>
    /// The factor is two thirds of the carry time, capped at 2: 0.75 s gives 0.5 and 3 s gives 2,
    /// while 5 s would give 3.33 and stays at 2. A throw straight after the pick-up has almost no
    /// force.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.75f, 0.5f)]
    [InlineData(1.5f, 1f)]
    [InlineData(3f, 2f)]
    [InlineData(5f, 2f)]
    public void The_throw_impulse_grows_with_the_carry_time_up_to_twice_the_strength_after_3_seconds(float carrySeconds, float factor)
    {
        var (character, piece) = Carrying();
        // Seconds become frames at 60 a second, so 0.75 s is 45 steps. The pick-up step in
        // Carrying comes on top, which the tolerance below absorbs.
        _f.Host.Step((int)MathF.Round(carrySeconds * 60f));
        character.Throw();
        var body = piece.Entity.GetBehaviour<RigidBody>()!;
        Assert.False(body.IsKinematic);
        _f.Host.Step(1);

        // The throw points forward and down by ThrowDip. Normalising makes the forward share
        // slightly less than 1, so the strength cannot be compared with Velocity.Z directly.
        var dir = Vec3.Normalize(new Vec3(0f, -CharacterBrickCollector.ThrowDip, 1f));
        // An impulse divided by the mass is the change in velocity, and the body starts from rest.
        float expected = dir.Z * factor * character.throwStrength / body.Mass;
        Assert.InRange(body.Velocity.Z, expected - 0.05f, expected + 0.05f);
        Assert.Equal(0f, body.Velocity.X, 3);
    }

    [Fact]
    public void A_thrown_piece_flies_neutral_with_half_its_trigger_lands_comes_to_rest_and_is_free_again()
    {
        var (character, piece) = Carrying(player: true);
        var adder = piece.ForceAdder;
        var trigger = adder.TriggerCollider;
        // Taken before the throw, because the throw halves the size and the landing has to restore
        // exactly this value.
        var resting = trigger.Size;
        int stops = 0;
        adder.OnStop += () => stops++;
        _f.Host.Step(120);

        // The finger lifts outside any bridge: the player throws.
        _f.Host.Input.SetPointer(new Vec2(100f, 100f), true);
        _f.Host.Step(1);
        _f.Host.Input.SetPointer(new Vec2(100f, 100f), false);
        _f.Host.Step(1);
        Assert.Null(character.Collectible);
        Assert.Null(piece.Entity.Parent);
        // Collected stays true in the air although nobody holds the piece; it turns false only
        // after the landing, when the piece may be taken again.
        Assert.True(piece.Collected);
        Assert.True(piece.IsThrowed);
        Assert.Same(character, adder.LastCollector);
        Assert.Equal(resting * 0.5f, trigger.Size);
        Assert.True(trigger.Enabled);
        Assert.Equal(1, _f.Host.Haptics.Count(HapticPulse.Medium));
        var neutral = ColorHolder.Neutral.light.atlasMaterial;
        Assert.All(piece.Entity.GetBehavioursInChildren<MeshRenderer>(), r => Assert.Same(neutral, r.SharedMaterial));

        var body = piece.Entity.GetBehaviour<RigidBody>()!;
        Assert.True(_f.Host.StepUntil(() => body.IsKinematic, maxFrames: 300));
        Assert.True(piece.Collected);
        Assert.Equal(1, stops);
        Assert.Equal(resting, trigger.Size);
        // The freeze, OnStop and the trigger's size come together, but Collected and LastCollector
        // are only checked as cleared after one more step.
        _f.Host.Step(1);
        Assert.False(piece.Collected);
        Assert.Null(adder.LastCollector);

        // It lies on the floor ahead, at rest on one of its faces.
        var p = piece.Entity.Position;
        Assert.InRange(p.Z, 2.5f, 9f);
        Assert.InRange(p.Y, 0.30f, 0.33f);
        var e = piece.Entity;
        // If the piece lies on a face, one of its three axes is vertical and has |Y| near 1. The
        // limit 0.99 allows a tilt of about 8 degrees; balanced on an edge at 45 degrees the
        // largest value would be about 0.71.
        Assert.True(MathF.Max(MathF.Abs(e.Up.Y), MathF.Max(MathF.Abs(e.Right.Y), MathF.Abs(e.Forward.Y))) > 0.99f, $"resting on an edge: {e.EulerAngles}");

        // Anyone may take it now.
        var other = _f.Character(player: false, new Vec3(p.X, 0f, p.Z - 0.8f), colour: 2);
        // This character is created after the level started, so the test grants the permission
        // itself.
        other.canCollect = true;
        _f.Host.Step(2);
        Assert.Same(piece, other.Collectible);
    }

    [Fact]
    public void Lifting_the_finger_inside_a_bridge_of_ones_own_colour_never_throws_inside_another_colours_bridge_it_does()
    {
        var (character, piece) = Carrying(player: true);
        // The event is raised by hand, so no bridge is needed: boundedToCharacter stands for a
        // bridge of the character's own colour and is what sets insideConsumeArea.
        character.InvokeConsumerCollideEvent(isEnter: true, boundedToCharacter: true);
        Assert.True(character.insideConsumeArea);
        Tap();
        Assert.Same(piece, character.Collectible);

        character.InvokeConsumerCollideEvent(isEnter: false, boundedToCharacter: true);
        character.InvokeConsumerCollideEvent(isEnter: true, boundedToCharacter: false);
        Assert.False(character.insideConsumeArea);
        Tap();
        Assert.Null(character.Collectible);
    }

    [Fact]
    public void An_explosion_blows_the_piece_away_colourless_with_its_trigger_off_until_it_comes_to_rest()
    {
        var (character, piece) = Carrying();
        // Twenty steps outlast the 0.2 s pick-up arc, so the piece explodes from the holder and
        // not from mid-flight.
        _f.Host.Step(20);
        character.Explode();
        Assert.Null(character.Collectible);
        // Without a last colour the piece cannot place itself on a bridge while it tumbles;
        // BridgeConsumerTests checks that side.
        Assert.Null(piece._lastAtlasGroup);
        Assert.Null(piece.ForceAdder.LastCollector);
        Assert.False(piece.ForceAdder.TriggerCollider.Enabled);
        var start = piece.Entity.Position;
        _f.Host.Step(10);
        Assert.True(Vec3.Distance(start, piece.Entity.Position) > 0.3f);

        var body = piece.Entity.GetBehaviour<RigidBody>()!;
        Assert.True(_f.Host.StepUntil(() => body.IsKinematic, maxFrames: 600));
        _f.Host.Step(1);
        Assert.True(piece.ForceAdder.TriggerCollider.Enabled);
        Assert.False(piece.Collected);
    }

    /// <summary>
    /// Press and release each get their own step, because the release is seen as a change from one
    /// frame to the next; set within one step, the press would go unnoticed.
    /// </summary>
    private void Tap()
    {
        _f.Host.Input.SetPointer(new Vec2(50f, 50f), true);
        _f.Host.Step(1);
        _f.Host.Input.SetPointer(new Vec2(50f, 50f), false);
        _f.Host.Step(1);
    }

    [Theory]
    [InlineData(1.5f)]
    [InlineData(0.9f)]
    [InlineData(3f)]
    public void A_dropped_piece_freezes_at_the_height_it_rests_at_not_sunk_into_the_floor(float dropHeight)
    {
        var piece = _f.Piece(new Vec3(0f, dropHeight, 0f));
        var body = piece.Entity.GetBehaviour<RigidBody>()!;
        // No thrower and no force: the piece simply falls, and enableKinematic lets it freeze once
        // it has come to rest.
        piece.ForceAdder.Throw(null, Vec3.Zero, 0f, enableKinematic: true);
        Assert.True(_f.Host.StepUntil(() => body.IsKinematic, maxFrames: 300));
        // Flush on the floor is 0.316; physics lets a landed body rest a centimetre deep at most.
        float frozen = piece.Entity.Position.Y;
        Assert.InRange(frozen, 0.30f, 0.33f);
        _f.Host.Step(30);
        // Exact equality is intended: a kinematic body is no longer moved by gravity or contacts,
        // so not even a small drift is accepted.
        Assert.Equal(frozen, piece.Entity.Position.Y);
    }
}
