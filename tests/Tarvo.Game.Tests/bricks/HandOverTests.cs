/*
 * Exercises the two things a character does for a bridge: offering its carried piece to a callback
 * and turning see-through. OnConsume passes the piece, or null, to the callback, whose answer
 * decides whether the hands are emptied. The transparency test compares the shared materials of
 * body and piece with those of the character's colour.
 */
using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Platform.Rendering;
using Tarvo.Platform.Services;

namespace Tarvo.Game.Tests.Bricks;

/// <summary>What a bridge consumer asks of a collector: its carried piece, and see-through while it aims.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class HandOverTests : IDisposable
{
    private readonly GameplayFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_consumer_is_offered_the_carried_piece_and_one_that_takes_it_empties_the_hands()
    {
        var player = _f.Character(player: true, Vec3.Zero);
        int nulls = 0;
        // The callback is run even with empty hands and gets null, so consumers must cope with
        // that. Its true answer has no effect here.
        player.OnConsume(p => { if (p is null) nulls++; return true; });
        Assert.Equal(1, nulls); // nothing carried: asked about nothing, nothing changes

        _f.StartLevel();
        var piece = _f.Piece(new Vec3(0f, 0.316f, 0.7f));
        _f.Host.Step(20);
        player.SetTransparency(true);
        // A refusal leaves the piece in the hands.
        player.OnConsume(_ => false);
        Assert.Same(piece, player.Collectible);
        var body = player.Entity.GetBehaviourInChildren<Renderer>()!;
        Assert.Same(_f.Colour(0).normal.atlasMaterial, body.SharedMaterial); // offering makes it opaque again

        // An accepting consumer has moved the piece under its bridge already.
        var bridge = _f.Host.CreateEntity("Bridge");
        BrickCollectibleBase? offered = null;
        player.OnConsume(p =>
        {
            offered = p;
            // The consumer re-parents the piece before it answers. The collector must then only
            // forget it; detaching it would pull it off the bridge, which the parent check below
            // would catch.
            p!.Entity.SetParent(bridge);
            return true;
        });
        Assert.Same(piece, offered);
        Assert.Null(player.Collectible);
        Assert.Same(bridge, piece.Entity.Parent);
        Assert.Equal(2, _f.Host.Haptics.Count(HapticPulse.Light)); // the pick-up and the placement
    }

    [Fact]
    public void Only_the_players_body_and_piece_turn_see_through_and_leaving_its_bridge_restores_them()
    {
        var player = _f.Character(player: true, Vec3.Zero, colour: 1);
        // A different colour gives the opponent materials of its own, so a mix-up between the two
        // characters would be noticed.
        var opponent = _f.Character(player: false, new Vec3(4f, 0f, 0f), colour: 2);
        _f.StartLevel();
        var mine = _f.Piece(new Vec3(0f, 0.316f, 0.7f));
        var theirs = _f.Piece(new Vec3(4f, 0.316f, 0.7f));
        _f.Host.Step(20);

        player.SetTransparency(true);
        // The same call as for the player, but it must change nothing: the opponent's body and
        // piece are checked below for their opaque materials.
        opponent.SetTransparency(true);
        var see = _f.Colour(1);
        Assert.Same(see.normal.atlasMaterialT, player.Entity.GetBehaviourInChildren<Renderer>()!.SharedMaterial);
        // The body takes its material from the colour's normal set, the piece from its light set;
        // both have a see-through twin.
        Assert.All(mine.Entity.GetBehavioursInChildren<MeshRenderer>(), r => Assert.Same(see.light.atlasMaterialT, r.SharedMaterial));
        Assert.Same(_f.Colour(2).normal.atlasMaterial, opponent.Entity.GetBehaviourInChildren<Renderer>()!.SharedMaterial);
        Assert.All(theirs.Entity.GetBehavioursInChildren<MeshRenderer>(), r => Assert.Same(_f.Colour(2).light.atlasMaterial, r.SharedMaterial));

        player.InvokeConsumerCollideEvent(isEnter: true, boundedToCharacter: true);
        // Leaving is what restores the opaque materials; nobody calls SetTransparency(false).
        player.InvokeConsumerCollideEvent(isEnter: false, boundedToCharacter: true);
        Assert.Same(see.normal.atlasMaterial, player.Entity.GetBehaviourInChildren<Renderer>()!.SharedMaterial);
        Assert.All(mine.Entity.GetBehavioursInChildren<MeshRenderer>(), r => Assert.Same(see.light.atlasMaterial, r.SharedMaterial));
    }
}
