/*
 * Drives pick-ups through a stepped host. Host steps list a nearby piece in a character's
 * PossibleCollectibles, and once StartLevel has run a step moves it from that list into
 * Collectible and parents it to the holder. Each test places characters and pieces, steps a
 * counted number of frames and checks both sides of that hand-over. The order of spawning matters,
 * because the list is worked from its front. xUnit creates a new instance per test, so every test
 * has its own fixture, which Dispose tears down.
 */
using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Core;
using Tarvo.Platform.Animation;
using Tarvo.Platform.Rendering;
using Tarvo.Platform.Services;

namespace Tarvo.Game.Tests.Bricks;

/// <summary>
/// xUnit does not run tests of one collection in parallel, so these never overlap with ThrowTests
/// or BridgeConsumerTests, which carry the same name.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class PickUpTests : IDisposable
{
    private readonly GameplayFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Nothing_is_taken_before_the_level_starts_then_the_listed_piece_arcs_onto_the_holder_in_the_collectors_colour()
    {
        var player = _f.Character(player: true, new Vec3(0f, 0f, 0f));
        var piece = _f.Piece(new Vec3(0f, 0.316f, 0.7f));
        // Ten steps are plenty to list the piece, so a null Collectible here can only mean that
        // the level's start is what is missing.
        _f.Host.Step(10);
        Assert.Null(player.Collectible);
        Assert.Equal([piece], player.PossibleCollectibles);

        _f.StartLevel();
        _f.Host.Step(1);
        Assert.Same(piece, player.Collectible);
        Assert.True(piece.Collected);
        Assert.Empty(player.PossibleCollectibles);
        Assert.Same(player.Holder.Entity, piece.Entity.Parent);
        Assert.True(player.Entity.GetBehaviour<Animator>()!.GetBool(AnimatorParameters.HasBlock));
        Assert.Equal(1, _f.Host.Haptics.Count(HapticPulse.Light));
        var light = _f.Colour(0).light.atlasMaterial;
        Assert.All(piece.Entity.GetBehavioursInChildren<MeshRenderer>(), r => Assert.Same(light, r.SharedMaterial));
        var trail = piece.Entity.GetBehaviourInChildren<Trail>()!;
        // Alpha is overwritten with 1 before comparing, so this line checks the hue only; the fade
        // is checked on the next line.
        Assert.Equal(_f.Colour(0).normal.atlasColor, trail.ColorGradient.Evaluate(0f) with { A = 1f });
        Assert.Equal(0.65f, trail.ColorGradient.Evaluate(1f).A, 3);

        // The arc takes 0.2 s and ends exactly on the holder's point, unturned.
        _f.Host.Step(11);
        // At 60 steps a second, eleven steps after the pick-up are about 0.183 s, just short of
        // the arc's end; two more make about 0.217 s, just past it.
        Assert.NotEqual(player.Holder.pos, piece.Entity.LocalPosition);
        _f.Host.Step(2);
        Assert.Equal(player.Holder.pos, piece.Entity.LocalPosition);
        Assert.Equal(Quat.Identity, piece.Entity.LocalRotation);
    }

    [Fact]
    public void A_listed_piece_beyond_reach_is_not_taken_and_holds_up_those_after_it_until_the_character_comes_closer()
    {
        // A long piece touches the character with its far end while its pivot is beyond √2.
        var far = _f.Piece(new Vec3(0f, 0.316f, 0f), "Straight4");
        var character = _f.Character(player: false, new Vec3(0f, 0f, 2.1f));
        _f.Host.Step(2);
        // Spawned two steps later so that it is listed second. It lies only about 0.95 from the
        // character, well within reach.
        var near = _f.Piece(new Vec3(0.9f, 0.316f, 2.1f));
        _f.Host.Step(2);
        Assert.Equal([far.Entity, near.Entity], character.PossibleCollectibles.Select(p => p.Entity));

        _f.StartLevel();
        _f.Host.Step(3);
        // The near piece could be taken, but the first entry is out of reach and the character
        // does not skip it.
        Assert.Null(character.Collectible);

        // Both pieces are now within √2 (about 1.24 and 1.31 away), so taking the far one shows
        // that list order decides, not a change in which piece is reachable.
        character.Entity.Position = new Vec3(0f, 0f, 1.2f);
        _f.Host.Step(1);
        Assert.Same(far, character.Collectible);
    }

    [Fact]
    public void Refusals_no_colour_full_hands_and_a_piece_taken_by_someone_else_first()
    {
        // Colour -1 gives the character no colour, which alone keeps it from taking the piece that
        // is put 0.7 ahead of it.
        var colourless = _f.Character(player: false, new Vec3(-5f, 0f, 0f), colour: -1);
        var carrier = _f.Character(player: false, new Vec3(5f, 0f, 0f), colour: 1);
        var a = _f.Character(player: false, new Vec3(0f, 0f, 5f), colour: 2);
        var b = _f.Character(player: false, new Vec3(0.8f, 0f, 5f), colour: 3);
        _f.StartLevel();

        _f.Piece(new Vec3(-5f, 0.316f, 0.7f));
        var first = _f.Piece(new Vec3(5f, 0.316f, 0.7f));
        _f.Host.Step(2);
        Assert.Null(colourless.Collectible);
        Assert.Same(first, carrier.Collectible);

        var second = _f.Piece(new Vec3(5.6f, 0.316f, 0f));
        _f.Host.Step(30);
        Assert.Same(first, carrier.Collectible);
        // Full hands do not stop listing: the second piece waits in the list for as long as the
        // first is carried.
        Assert.Contains(second, carrier.PossibleCollectibles);
        Assert.False(second.Collected);

        // Two characters reach the same free piece in one step: the first one asked takes it.
        var shared = _f.Piece(new Vec3(0.4f, 0.316f, 5.6f));
        _f.Host.Step(2);
        Assert.Single(new[] { a.Collectible, b.Collectible }, c => c == shared);
        // Which character is asked first is left open; the checks below hold for either outcome.
        var (taker, other) = a.Collectible == shared ? (a, b) : (b, a);
        Assert.Same(taker.Holder.Entity, shared.Entity.Parent);
        Assert.Same(shared, other.PossibleCollectibles.Single());
        Assert.Equal(0, _f.Host.Haptics.Count(HapticPulse.Light)); // opponents' pick-ups are silent
    }

    [Fact]
    public void A_destroyed_piece_first_in_the_list_no_longer_blocks_later_pick_ups()
    {
        var character = _f.Character(player: false, new Vec3(0f, 0f, 0f));
        var doomed = _f.Piece(new Vec3(0f, 0.316f, 0.7f));
        // Stepping before the second spawn fixes the list order: the doomed piece has to be first
        // for its destruction to matter.
        _f.Host.Step(2);
        var other = _f.Piece(new Vec3(0.7f, 0.316f, -0.3f));
        _f.Host.Step(2);
        Assert.Equal([doomed, other], character.PossibleCollectibles);

        doomed.Entity.Destroy();
        _f.Host.Step(2);
        _f.StartLevel();
        _f.Host.Step(1);
        Assert.Same(other, character.Collectible);
        Assert.Empty(character.PossibleCollectibles);
    }
}
